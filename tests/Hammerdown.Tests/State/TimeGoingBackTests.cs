/*
 * Feeds the game stored moments that its clock cannot have produced and checks that the player
 * neither gains nor loses by them. Each test writes the bad value into the store, starts or
 * restarts a game on it, and then lets time pass to see that the feature goes on normally from the
 * present. Energy, sale and rent waits, the welcome-back panel and the daily board are covered in
 * turn. Each test also expects exactly one log line about the bad value, so the correction must be
 * stored and not repeated on later reads.
 */
using Hammerdown.Platform.Storage;
using static Hammerdown.Game.State.LocalDataBase;
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.State;

/// <summary>
/// Stored times the clock cannot have given (ahead of now after the clock was turned back,
/// negative, or beyond belief): nothing the player owns is taken or given, and each says so once.
/// </summary>
[Collection("Scene")]
public class TimeGoingBackTests
{
    /// <summary>
    /// Shares its name with the Start() helper imported by a static using. A call such as Start()
    /// passes over this field, because a DateTime cannot be invoked.
    /// </summary>
    private static readonly DateTime Start = GameHarness.DefaultStart;

    [Theory]
    [InlineData("an hour ahead")]
    [InlineData("ten minutes ahead")]
    [InlineData("year 9999")]
    [InlineData("year 0001")]
    [InlineData("negative seconds gathered")]
    public void An_energy_time_that_cannot_be_right_counts_as_now(string stored)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("energy", 20);
        store.SetInt("energyTime", 0);
        store.SetString("EnergyTimer", stored switch
        {
            "an hour ahead" => DateText.Format(Start.AddHours(1)),
            "ten minutes ahead" => DateText.Format(Start.AddMinutes(10)),
            "year 9999" => "9999-12-31 23:59:59Z",
            "year 0001" => "0001-01-01 00:00:00Z",
            _ => DateText.Format(Start),
        });
        // Here the tick time is good and the count of seconds is the impossible part. Taken as it
        // is, -5000 would hold back the next point for well over an hour.
        if (stored == "negative seconds gathered") store.SetInt("energyTime", -5000);

        using var h = GameHarness.Start(store);
        h.Run(5.5); // five refill ticks
        // Year 0001 taken literally would fill the energy to its maximum, and a moment ahead of
        // now would give a negative time away; 20 points must survive both.
        Assert.Equal(20, Energy.energy.value);
        Assert.InRange(Energy.time.value, 3, 6); // the seconds since the start count as usual
        Assert.Single(h.LogLines, l => l.Contains("EnergyTimer") || l.Contains("energyTime"));
        Assert.Equal(20, (int)h.Store.Raw("energy")!.Value.value);
    }

    [Theory]
    [InlineData("selling", "an hour beyond the wait")]
    [InlineData("selling", "year 9999")]
    [InlineData("selling", "year 1900")]
    [InlineData("selling", "unreadable")]
    [InlineData("rental", "an hour beyond the wait")]
    [InlineData("rental", "year 9999")]
    [InlineData("rental", "year 1900")]
    [InlineData("rental", "unreadable")]
    public void A_stored_end_of_a_sale_or_rent_that_cannot_be_right_waits_at_most_its_own_time_and_pays_its_price(string lotKind, string stored)
    {
        const int wait = 600;
        using var h = Start();
        var car = Car(market: 15000, addTime: wait, rentTime: wait, rentPrice: 500, mileage: 50000);
        bool selling = lotKind == "selling";
        if (selling) Assert.True(SellingSlot.TryMoveCarToSell(car));
        else
        {
            Assert.True(RentalSlot.TryMoveCarToRent(car));
            // A rental lot first waits for a client. The pay time exists only once the car is
            // handed over, so this wait has to pass before GiveToRental.
            h.Run(RentalSlot.ClientWaitSeconds + 0.2);
            h.Db.rentalSlots[0].GiveToRental();
        }
        // Lets the game's own pay time reach the store at the end of a frame; still pending, it
        // could later overwrite the false one written below.
        h.Step();
        var key = (selling ? "SellingSlot0" : "RentalSlot0") + "PayTimer";
        var now = h.Clock.Now;
        h.Store.SetString(key, stored switch
        {
            "an hour beyond the wait" => now.AddSeconds(wait + 3600).ToString("o"),
            "year 9999" => new DateTime(9999, 12, 30, 0, 0, 0, DateTimeKind.Local).ToString("o"),
            "year 1900" => new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Local).ToString("o"),
            _ => "-1",
        });

        using var again = h.Restart();
        again.Step();
        CarInfo lotCar = selling ? again.Db.sellingSlots[0].car : again.Db.rentalSlots[0].car;
        double left = (lotCar.payTimer - again.Clock.Now).TotalSeconds;
        // An end too far ahead is cut to the full wait of 600 seconds from now, with two seconds
        // allowed for the frames since the restart. A past or unreadable end is simply due, so the
        // player is never made to wait longer than the car's own time.
        if (stored is "an hour beyond the wait" or "year 9999") Assert.InRange(left, wait - 2, wait);
        else Assert.True(left <= 0, $"{left} s left");
        Assert.Single(again.LogLines, l => l.Contains(key) || l.Contains(selling ? "Selling lot 0" : "Rental lot 0"));

        // What the car earns is the same: the sale pays its price, the rent its income.
        int money = again.Db.money;
        if (selling) again.ShowSelling();
        else again.ShowRental();
        // Passes whatever wait is left, which may be none, and then runs frames so that the lot
        // can notice its time is up.
        again.Sleep(TimeSpan.FromSeconds(Math.Max(0, left) + 1));
        again.Run(1.5);
        if (selling)
        {
            Assert.Equal(SellingLotState.Sold, again.Db.sellingSlots[0].state);
            again.Db.sellingSlots[0].ShowProfitWindow();
            again.Step();
            again.Click(ReportCard + "/Sell");
            Assert.Equal(money + 15000, again.Db.money);
        }
        else
        {
            Assert.Equal(RentalLotState.IncomeWaiting, again.Db.rentalSlots[0].state);
            again.Click(RentLot(0) + "/Income/Collect");
            Assert.Equal(money + 500, again.Db.money);
        }
    }

    [Theory]
    [InlineData("a day ahead")]
    [InlineData("year 9999")]
    public void A_welcome_back_moment_ahead_of_now_counts_as_now(string stored)
    {
        var store = new MemoryKeyValueStore();
        var clock = new FakeClock(Start);
        // Both moments lie ahead of the clock. The year 9999 text is written out by hand, while
        // the other goes through the game's own writer.
        store.SetString(WelcomeBack.Key, stored == "year 9999" ? "9999-12-30 00:00:00" : WelcomeBack.WriteMoment(clock.Now.AddDays(1)));
        int money;
        using (var h = GameHarness.Start(store, clock, welcomeBack: true))
        {
            h.Step();
            Assert.False(h.IsShown("Canvas/Panels/WelcomeBack"));
            Assert.Single(h.LogLines, l => l.Contains(WelcomeBack.Key));
            money = h.Db.money;
            // Slightly more than a day after the corrected moment. Measured from the stored one, a
            // day ahead, only 0.1 hours would have passed and the panel would stay hidden.
            h.Sleep(TimeSpan.FromHours(24.1));
            using var again = h.Restart();
            again.Step();
            Assert.True(again.IsShown("Canvas/Panels/WelcomeBack")); // a day after "now", not after the stored moment
            // The first start replaced the stored moment, so the second has nothing to complain
            // about.
            Assert.DoesNotContain(again.LogLines, l => l.Contains(WelcomeBack.Key));
            Assert.Equal(money, again.Db.money);
        }
    }

    [Fact]
    public void A_board_day_ahead_of_today_counts_as_today_so_the_days_profit_stays_and_nothing_is_paid()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Leaderboard_lastDate", 20261231);
        store.SetInt("Leaderboard_lastDay", 31);
        store.SetInt("Leaderboard_dayliprofit", 7000);
        using var h = GameHarness.Start(store);
        h.Step();
        int money = h.Db.money;
        Assert.Equal(7000, LeaderBoard.TodaysTotal());
        // Adds to the 7000 already there, which shows that the day was kept open and not closed
        // with its total reset.
        LeaderBoard.ReportProfit(100);
        h.Step(10);
        Assert.Equal(7100, LeaderBoard.TodaysTotal());
        // Reporting a profit leaves today's date in the store, so the false day is gone for later
        // starts.
        Assert.Equal(LeaderBoard.Today, h.Store.Raw("Leaderboard_lastDate")!.Value.value);
        Assert.Single(h.LogLines, l => l.Contains("daily profit") && l.Contains("20261231"));
        Assert.Equal(money, h.Db.money);
    }
}
