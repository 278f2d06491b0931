using Hammerdown.Game.Auction;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>The player's own limit ("Bid up to ..."), played against the room's bots through the real scene.</summary>
[Collection("Scene")]
public class AutoBidTests
{
    private const string Ceiling = Trade + "/Ceiling";
    private const string Toggle = Trade + "/AutoBid";

    /// <summary>Presses a control of the limit by a click or by its key.</summary>
    private static void Press(GameHarness h, string path, KeyCode key, bool keys)
    {
        if (keys) h.Key(key);
        else h.Click(path);
        h.Step();
    }

    /// <summary>
    /// Rooms (key, car drawn) and where the ceiling stands against the highest bot limit on the car:
    /// above it, the player wins at that limit (or 100 over it), which is the bidding's natural end
    /// with the player holding the highest limit; below it, a bot wins and the player never offered
    /// more than its ceiling. Half the rows set the limit with the keys.
    /// </summary>
    public static TheoryData<string, int, bool, bool> Rooms => new()
    {
        { "ABCD", 0, true, false },
        { "QBTA", 2, true, true },
        { "MYKX", 5, true, false },
        { "HWPE", 1, true, true },
        { "ABCD", 0, false, true },
        { "QBTA", 2, false, false },
        { "MYKX", 5, false, true },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void ACeilingWinsAboveTheBotsLimitsAndNeverPaysPastIt(string key, int draw, bool above, bool keys)
    {
        using var h = BotLimitTests.InRoomWithBots(key, draw, 0, 0, 0);
        var home = HomePage.instance;
        Assert.True(h.RunUntil(() => h.Db.BID_play, 10), "the trade did not start");
        var car = h.Db.playCar[0];
        var auto = h.Get<AutoBid>(Trade);
        int highest = Enumerable.Range(1, 3).Max(s => home.BotLimit(h.Db, s));
        long top = car.startingPrice + highest;
        // The bidding opens after the car's get-ready seconds.
        RunClockTo(h, h.Db.trade_static_time + 2.9f);
        Assert.True(h.Get<Button>(Toggle).interactable, "the limit cannot be set while the car is open for bids");
        Assert.StartsWith("Bid up to", h.TextOf(Toggle + "/Label"));
        Assert.StartsWith("Expected repairs about ", h.TextOf(Ceiling + "/Repairs"));
        // Steps of the market price: up to the first ceiling past the highest limit + 100, or down to the last one under it.
        for (int i = 0; i < 40 && above && auto.Ceiling < top + 100; i++) Press(h, Ceiling + "/Raise", KeyCode.Up, keys);
        for (int i = 0; i < 40 && !above && auto.Ceiling >= top; i++) Press(h, Ceiling + "/Lower", KeyCode.Down, keys);
        long ceiling = auto.Ceiling;
        Assert.True(above ? ceiling >= top + 100 : ceiling < top, $"no step of the ceiling lies {(above ? "above" : "below")} {top}: {ceiling}");
        Assert.Equal(0, ceiling % 100);
        Press(h, Toggle, KeyCode.A, keys);
        Assert.True(auto.isSet);
        Assert.Equal("Auto-bid up to\n" + AuctionWords.Money(ceiling), h.TextOf(Toggle + "/Label"));

        // Nobody presses BID: the limit does the bidding.
        int ownTop = 0;
        int[] atHammer = null;
        while (h.Db.trade_car == 0)
        {
            h.Step();
            ownTop = Math.Max(ownTop, h.Db.playerPrice[0]);
            if (h.Db.trade_time <= 3 && atHammer == null) atHammer = (int[])h.Db.playerPrice.Clone();
        }
        Assert.True(car.startingPrice + ownTop <= ceiling, $"the player offered {car.startingPrice + ownTop} over its ceiling {ceiling}");
        var record = RoomTrade.RecordOf(0);
        Settle(h, () => RoomTrade.RecordOf(0) != null, "the car's record");
        record = RoomTrade.RecordOf(0);
        if (above)
        {
            Assert.Equal(AuctionSession._playerId, record.Buyer);
            // The bidding's natural end: the highest bot limit (or 100 over it); 100 when no bot bids at all.
            if (highest < 100) Assert.Equal(100, record.Price);
            else Assert.InRange(record.Price, highest, highest + 100);
            Assert.Equal(record.Price, atHammer[0]);
            Assert.Contains(h.Db.parkings, s => s.car?.name == car.name);
        }
        else
        {
            Assert.NotEqual(AuctionSession._playerId, record.Buyer);
            Assert.True(record.Price > ceiling - car.startingPrice - 100, $"the car went for {record.Price} while the player's ceiling left room to {ceiling - car.startingPrice}");
            Assert.True(ownTop > 0, "the limit never bid");
        }
        // It ends with the car: the next one starts without it.
        Assert.False(auto.isSet);
        Assert.StartsWith("Bid up to", h.TextOf(Toggle + "/Label"));
    }

    [Fact]
    public void PressingAgainCancelsTheLimitAndNoFurtherBidIsMade()
    {
        using var h = BotLimitTests.InRoomWithBots("ABCD", 0, 0, 0, 0);
        Assert.True(h.RunUntil(() => h.Db.BID_play, 10), "the trade did not start");
        RunClockTo(h, h.Db.trade_static_time + 2.9f);
        var auto = h.Get<AutoBid>(Trade);
        h.Click(Toggle);
        h.Step();
        Assert.True(auto.isSet);
        h.Click(Toggle);
        h.Step();
        Assert.False(auto.isSet);
        Assert.StartsWith("Bid up to\n", h.TextOf(Toggle + "/Label"));
        while (h.Db.trade_car == 0) { h.Step(); Assert.Equal(0, h.Db.playerPrice[0]); }
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Auto-bid of", StringComparison.Ordinal));
    }
}
