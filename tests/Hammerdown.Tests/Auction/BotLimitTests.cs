using Hammerdown.Game.Auction;
using static Hammerdown.Tests.Auction.AuctionKit;
using GameContent = Hammerdown.Game.State.Content;

namespace Hammerdown.Tests.Auction;

/// <summary>The bots' styles and price limits, played through the real scene.</summary>
[Collection("Scene")]
public class BotLimitTests
{
    /// <summary>A scooter room of the given key against three bots, at the end of its wait.</summary>
    internal static GameHarness InRoomWithBots(string key, params int[] cars)
    {
        var h = GameHarness.Start();
        PlayerInfo.companyName.value = "Acme Motors";
        h.Step();
        h.Rolls.Enqueue(cars);
        h.Rolls.Enqueue(key.Select(c => (int)c).ToArray());
        Enter(h);
        Assert.Equal(key, AuctionSession._roomName);
        h.Run(10.1);
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        return h;
    }

    public static TheoryData<string, int> Rooms => new() { { "ABCD", 0 }, { "QBTA", 2 }, { "MYKX", 5 }, { "HWPE", 1 } };

    /// <summary>
    /// Nobody but the bots bids: each stops at its own limit, and the car goes to the bot of the
    /// highest limit at the second-highest limit (or 100 above it), never past what it would pay.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rooms))]
    public void ABotNeverBidsPastItsLimitAndTheHighestLimitTakesTheCar(string key, int car)
    {
        using var h = InRoomWithBots(key, car, 0, 0, 0);
        var home = HomePage.instance;
        Assert.True(h.RunUntil(() => h.Db.BID_play, 10), "the trade did not start");
        var limits = Enumerable.Range(1, 3).Select(s => home.BotLimit(h.Db, s)).ToArray();
        var highest = new int[4];
        int[] atHammer = null;
        while (h.Db.trade_car == 0)
        {
            h.Step();
            for (int s = 1; s < 4; s++) highest[s] = Math.Max(highest[s], h.Db.playerPrice[s]);
            if (h.Db.trade_time <= 3 && atHammer == null) atHammer = (int[])h.Db.playerPrice.Clone();
        }
        for (int s = 1; s < 4; s++) Assert.True(highest[s] <= limits[s - 1], $"seat {s} bid {highest[s]} over its limit {limits[s - 1]}");
        var sorted = limits.OrderByDescending(l => l).ToArray();
        int price = atHammer.Max();
        if (sorted[0] < 100) Assert.Equal(0, price);
        else
        {
            Assert.InRange(price, Math.Max(100, sorted[1]), Math.Max(100, sorted[1] + 100));
            if (sorted[0] > sorted[1]) Assert.Equal(Array.IndexOf(limits, sorted[0]) + 1, HomePage.Leader(atHammer));
        }
        Assert.Equal(0, atHammer[0]);
    }

    /// <summary>
    /// Limits come from the room's class and key, its seat and the car's place, through a fixed hash:
    /// a device that runs the room's bots draws what the content and the key give, and the draws are
    /// the same figures in every process (a per-process string hash would change them every run).
    /// </summary>
    [Fact]
    public void EveryDeviceOfARoomDrawsTheSameStylesAndLimits()
    {
        Assert.Equal(0.9084, BotLimits.Draw("SCOOTER", "ABCD", 1, 0), 4);
        Assert.Equal(0.3191, BotLimits.Draw("SCOOTER", "ABCD", 2, 0), 4);
        Assert.Equal(0.8942, BotLimits.Draw("SEDAN", "QBTA", 3, 2), 4);
        Assert.NotEqual(BotLimits.Draw("SCOOTER", "ABCD", 1, 0), BotLimits.Draw("SCOOTER", "ABCE", 1, 0));

        using var h = InRoomWithBots("ABCD", 3, 1, 4, 0);
        var styles = GameContent.BotStyles();
        Assert.Equal(new[] { "bargain", "trader", "collector" }, styles.Select(s => s.style));
        Assert.Equal(styles, HomePage.instance.botStyles);
        Assert.True(h.RunUntil(() => h.Db.BID_play, 10), "the trade did not start");
        for (int place = 0; place < 4; place++)
        {
            var car = h.Db.playCar[place];
            bool collection = BotLimits.IsCollectionCar("SCOOTER", car);
            for (int seat = 1; seat < 4; seat++)
            {
                // What another device computes from its own copy of the content and the room's record.
                int other = BotLimits.Limit(GameContent.BotStyles(), "SCOOTER", "ABCD", seat, place, CarCatalog.LoadCopies("SCOOTER").First(c => c.name == car.name), collection);
                h.Db.trade_car = place;
                Assert.Equal(other, HomePage.instance.BotLimit(h.Db, seat));
            }
        }
    }
}
