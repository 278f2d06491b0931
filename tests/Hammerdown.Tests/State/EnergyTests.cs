/*
 * Checks how energy refills, is spent and is cut to its maximum. Energy.AddTime turns the seconds
 * since the stored tick time into points, one per 180 seconds, and keeps the remainder in
 * energyTime. Several tests use Closed to put the saved values under a running game and then tick
 * by hand; others let the harness run the game's own one-second tick. Energy is static, so the
 * class sits in the "Scene" collection, whose tests xUnit does not run in parallel with one
 * another.
 */
using Hammerdown.Platform.Storage;
using static Hammerdown.Game.State.LocalDataBase;

namespace Hammerdown.Tests.State;

[Collection("Scene")]
public class EnergyTests
{
    /// <summary>A game whose last refill tick was some time ago, with the given energy and gathered seconds.</summary>
    private static GameHarness Closed(TimeSpan away, int energy, int time, string maxEnergyTimer = null)
    {
        var store = new MemoryKeyValueStore();
        // The end of the raised maximum is stored before the start; the other values go in after
        // the first frame, so nothing in that frame can change them and the last tick lies exactly
        // the given time behind the clock.
        if (maxEnergyTimer != null) store.SetString("maxEnergyTimer", maxEnergyTimer);
        var h = GameHarness.Start(store);
        h.Step(); // the energy views register when first shown
        h.Clock.Set(GameHarness.DefaultStart.AddSeconds(1)); // stored dates keep whole seconds
        store.SetInt("energy", energy);
        store.SetInt("energyTime", time);
        store.SetString("EnergyTimer", DateText.Format(h.Clock.UtcNow - away));
        return h;
    }

    [Fact]
    public void FreshInstallationHasTwentyFiveOfFifty()
    {
        using var h = GameHarness.Start();
        Assert.Equal(25, Energy.energy.value);
        h.Step();
        Assert.Equal(50, Energy.CurrentMaximum());
        // The first tick only stores the tick time; the second counts a second.
        h.Run(1.05);
        Assert.True(h.Store.HasKey("EnergyTimer"));
        Assert.Equal(0, Energy.time.value);
        h.Run(1);
        Assert.Equal(1, Energy.time.value);
        Assert.Equal("2:59", h.TextOf("Canvas/TopBar/Energy/Countdown"));
    }

    /// <summary>
    /// At 180 seconds a point, 600 seconds away plus 100 gathered make 700: three points with 160
    /// left over, so the countdown shows 20 seconds. Three days would be worth 1440 points, but the
    /// maximum stops them at 50.
    /// </summary>
    [Theory]
    // away, energy, time -> energy, time, countdown
    [InlineData(3600, 10, 0, 30, 0, "3:00")]
    [InlineData(600, 10, 100, 13, 160, "0:20")]
    // A last tick ahead of now (the clock was turned back) counts as now: nothing taken.
    [InlineData(-1800, 20, 0, 20, 0, "3:00")]
    [InlineData(-1800, 4, 0, 4, 0, "3:00")]
    [InlineData(86400 * 3, 10, 0, 50, 0, "3:00")]
    public void ATickAddsTheWholePeriodsSinceTheLastOne(int awaySeconds, int energy, int time, int expectEnergy, int expectTime, string countdown)
    {
        using var h = Closed(TimeSpan.FromSeconds(awaySeconds), energy, time);
        Energy.AddTime();
        Assert.Equal(expectEnergy, Energy.energy.value);
        Assert.Equal(expectTime, Energy.time.value);
        Assert.Equal(countdown, h.TextOf("Canvas/TopBar/Energy/Countdown"));
        Assert.Equal($"{expectEnergy}/50", h.TextOf("Canvas/TopBar/Energy/Amount"));
    }

    [Fact]
    public void TheRaisedMaximumLastsUntilItsEndThenEnergyIsCut()
    {
        var clockStart = GameHarness.DefaultStart;
        using var h = Closed(TimeSpan.Zero, 60, 0, DateText.Format(clockStart.AddMinutes(10)));
        Assert.Equal(100, Energy.CurrentMaximum());
        Energy.AddTime();
        Assert.Equal(60, Energy.energy.value);
        Assert.Equal("60/100", h.TextOf("Canvas/TopBar/Energy/Amount"));
        h.Sleep(TimeSpan.FromMinutes(11));
        // The clock stands 661 seconds after the start and the raised maximum ended at 600, so the
        // time away adds nothing and the 60 points drop to 50.
        Energy.AddTime();
        Assert.Equal(50, Energy.energy.value);
    }

    [Fact]
    public void TakingMoreThanThereIsChangesNothing()
    {
        using var h = Closed(TimeSpan.Zero, 2, 0);
        int redraws = 0;
        Energy.energyUpdated.Subscribe(() => redraws++);
        // A spend above the stock is refused whole, without notifying subscribers; spending
        // exactly the stock is allowed.
        Energy.TakeEnergy(3);
        Assert.Equal(2, Energy.energy.value);
        Assert.Equal(0, redraws);
        Energy.TakeEnergy(2);
        Assert.Equal(0, Energy.energy.value);
        Assert.Equal(1, redraws);
    }

    [Theory]
    [InlineData("EnergyTimer")]
    [InlineData("maxEnergyTimer")]
    public void AnUnreadableDateCountsAsNowWithALogLine(string key)
    {
        using var h = Closed(TimeSpan.FromHours(1), 10, 0);
        h.Store.SetString(key, "31/31/31 garbage");
        Energy.AddTime();
        Assert.Equal(50, Energy.CurrentMaximum());
        Assert.Contains(h.LogLines, l => l.Contains("Unreadable date") && l.Contains(key));
        // An unreadable tick time leaves no elapsed time to pay for. With the other key damaged
        // the tick time is still an hour old, so 3600 / 180 = 20 points arrive.
        if (key == "EnergyTimer") Assert.Equal(10, Energy.energy.value);
        else Assert.Equal(30, Energy.energy.value);
        h.Step();
    }

    [Fact]
    public void ADateWrittenUnderAnotherLocaleIsStillReadInItsRoundTripForm()
    {
        using var h = Closed(TimeSpan.Zero, 10, 0);
        h.Store.SetString("EnergyTimer", (h.Clock.UtcNow - TimeSpan.FromHours(1)).ToString("o"));
        Energy.AddTime();
        Assert.Equal(30, Energy.energy.value);
    }

    [Fact]
    public void EnergyEarnedWhileClosedArrivesAtTheFirstTickAfterARestart()
    {
        using var h = GameHarness.Start();
        // Long enough for a tick to store its time, from which the hour away is counted after the
        // restart.
        h.Run(2.5);
        h.Step();
        Energy.energy.value = 10;
        h.Sleep(TimeSpan.FromHours(1));
        using var again = h.Restart();
        again.Run(1.05);
        Assert.Equal(30, Energy.energy.value);
        Assert.Equal("30/50", again.TextOf("Canvas/TopBar/Energy/Amount"));
    }
}
