using Hammerdown.Game.Auction;
using Hammerdown.Platform.Storage;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>Settling cars at the end of their clocks, the collections they complete, and the bots' bidding.</summary>
[Collection("Scene")]
public class AuctionTradeTests
{
    /// <summary>A game in a scooter room against quiet bots, at the start of the first car's bidding.</summary>
    private static GameHarness Trading(MemoryKeyValueStore store = null, params int[] draws)
    {
        var h = GameHarness.Start(store);
        PlayerInfo.companyName.value = "Acme Motors";
        h.Step();
        h.Rolls.Enqueue(draws);
        Enter(h);
        h.Run(10.1);
        Settle(h, () => h.IsShown(Preview), "the preview");
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        h.Run(3.05);
        // Quiet bots from the first car on: they would bid only after its get-ready seconds.
        NoBots(h);
        RunClockTo(h, 9f);
        return h;
    }

    private static void Bid(GameHarness h)
    {
        var c = h.Find(Trade + "/Bid").rect.WorldCentre;
        UiInput.Click(c.X, c.Y);
        h.Step();
    }

    public static IEnumerable<object[]> Guards() => new[]
    {
        new object[] { "garage filled during the trade", "Your garage is full!" },
        new object[] { "money spent during the trade", "Not enough money to buy Zippa Dash" },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void AWonCarThatCannotBeTakenIsNeitherChargedNorPlaced(string what, string message)
    {
        using var h = Trading(null, 0, 0, 0, 0);
        Bid(h);
        Assert.Equal(100, h.Db.playerPrice[0]);
        if (what.StartsWith("garage")) foreach (var s in h.Db.parkings) s.car = CarCatalog.LoadCopies("MINI")[0];
        else h.Db.money = 1000;
        int money = h.Db.money;
        RunClockTo(h, 0.9f);
        Assert.Equal(money, h.Db.money);
        Assert.Equal(message, h.TextOf("Canvas/MessageBox/Message"));
        Assert.DoesNotContain(h.Db.parkings, s => s.car?.name == "Zippa Dash");
        Assert.Contains(h.LogLines, l => l.Contains("Zippa Dash") && l.Contains("not"));
    }

    [Fact]
    public void TheFourthCollectionCarUnlocksTheNextClass()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SCOOTERcollections", "tgtgtgf");
        // Lumo Glide, the last scooter of the collection, comes first.
        using var h = Trading(store, 7, 0, 0, 0);
        Assert.True(h.Find(Panel("MINI") + "/Locked").activeSelf);
        Assert.Equal("3/4", h.TextOf(Panel("MINI") + "/Locked/Progress/Counter"));
        Bid(h);
        RunClockTo(h, 0.9f);
        Assert.Equal("tgtgtgt", store.Raw("SCOOTERcollections")?.value);
        Assert.False(h.Find(Panel("MINI") + "/Locked").activeSelf);
        Assert.True(h.Find(Panel("MINI") + "/Unlocked").activeSelf);
        Assert.Equal("4/4", h.TextOf(Panel("MINI") + "/Locked/Progress/Counter"));
    }

    [Fact]
    public void TheCollectionWindowMovesOnFromACompleteCollection()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("SCOOTERcollections", "tgtgtgt");
        using var h = GameHarness.Start(store);
        h.Step(2);
        Assert.False(h.Find(Panel("MINI") + "/Locked").activeSelf);
        h.Click(Home + "/CollectionButton");
        h.Step();
        Assert.Equal(1, store.Raw("CurrentCollections")?.value);
        Assert.True(h.IsShown("Canvas/Panels/NextClass"));
        Assert.Equal("Mini class", h.TextOf("Canvas/Panels/Collections/Window/Card/Class"));
    }

    [Fact]
    public void BotsBidOnTheCreatorsDeviceButNeverOutbidThemselves()
    {
        using var h = Trading(null, 0, 0, 0, 0);
        HomePage.instance.bots[1] = true;
        // The only bot leads after its first bid and then keeps quiet.
        Settle(h, () => h.Db.playerPrice[2] == 100, "the bot's bid");
        Assert.Contains("Trade!", h.LogLines);
        Assert.True(h.IsShown(Trade + "/Seat1/Lit"));
        int trades = h.LogLines.Count(l => l == "Trade!");
        h.Run(3);
        Assert.Equal(trades, h.LogLines.Count(l => l == "Trade!"));
        // Outbid by the player, it answers 100 above.
        Bid(h);
        Assert.Equal(200, h.Db.playerPrice[0]);
        h.Run(4.5);
        Settle(h, () => h.Db.playerPrice[2] == 300, "the answer");
        Assert.Equal(300L, Value(h, RoomPath + "/Players/Player2/Value"));
    }

    [Fact]
    public void ASeatsBidOnTheNextCarReachesTheTableEvenWhenItEqualsItsLastOne()
    {
        using var h = Trading(null, 0, 0, 0, 0);
        var room = RoomPath;
        HomePage.instance.bots[0] = true;
        // Car 1: the player opens, the bot of seat 1 answers and keeps the lead to the hammer.
        Bid(h);
        Assert.True(h.RunUntil(() => h.Db.playerPrice[1] == 200, 6), "the bot did not answer");
        RunClockTo(h, 0.9f);
        Assert.Equal(1, h.Db.trade_car);
        // The car went to the bot, as its record says.
        Assert.Equal(1L, Value(h, room + "/Lots/0/Buyer"));
        Assert.Equal(200L, Value(h, room + "/Lots/0/Price"));
        // Car 2: the bot opens with 100 and the player answers with 200, the very bids of car 1.
        HomePage.instance.bots[0] = false;
        while (h.Db.trade_time < 15) h.Step();
        RunClockTo(h, 9f);
        Bid(h);
        Assert.Equal(100, h.Db.playerPrice[0]);
        HomePage.instance.bots[0] = true;
        Assert.True(h.RunUntil(() => h.Db.playerPrice[1] == 200, 6), "the bot's bid on the second car was lost");
        // Bids only go up: a lower value arriving for the car (a hostile write) is logged once and ignored.
        Write(h, room + "/Lots/1/High", 100L);
        Write(h, room + "/Lots/1/High", 50L);
        h.Step(3);
        Assert.Equal(200, h.Db.playerPrice[1]);
        Assert.Equal(1, h.LogLines.Count(l => l.Contains("below the 200 already seen")));
        Assert.Equal(((long)h.Db.playCar[1].startingPrice + 200).ToString("N0") + "$", h.TextOf(Trade + "/Seat0/Offer"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void AfterTheLastCarOfTheRoomNothingIsWrittenBack(int cars)
    {
        using var h = Trading(null, 0, 0, 0, 0);
        var room = RoomPath;
        // A catalogue of fewer cars leaves the last places empty.
        for (int i = cars; i < h.Db.playCar.Length; i++) h.Db.playCar[i] = null;
        Assert.True(h.RunUntil(() => h.Db.trade_car == cars - 1 && h.Db.trade_time > 3 && h.Db.trade_time < 9, 80), "the last car did not come");
        Bid(h);
        Settle(h, () => Value(h, room + "/Players/Player0/Value") is 100L, "the bid");
        Assert.True(h.RunUntil(() => h.IsShown(Results), 10), "no results");
        h.Run(1);
        // The others may be removing the room by now: the last bid stays as it was.
        Assert.Equal(100L, Value(h, room + "/Players/Player0/Value"));
        Assert.Contains(h.Db.parkings, s => s.car != null);
    }

    [Fact]
    public async Task ARoomRemovedWhileThisDeviceIsStillBiddingIsNeverWrittenAgain()
    {
        using var h = Trading(null, 0, 0, 0, 0);
        var room = RoomPath;
        // This device runs a car or two behind: the others have finished and closed their results.
        await h.Database.RootReference.Child(room).RemoveValueAsync();
        Settle(h, () => AuctionSession.RoomGone, "the removal");
        HomePage.instance.bots[0] = true;
        Bid(h);
        // The database refuses a bid in a room that is not there: nothing stands, nothing will be paid.
        Settle(h, () => h.LogLines.Any(l => l.Contains("refused: gone")), "the refusal");
        Assert.Equal(0, h.Db.playerPrice[0]);
        // Neither the bid, nor a bot's, nor the seats put back after a car bring the room back.
        Assert.True(h.RunUntil(() => h.IsShown(Results), 120), "no results");
        h.Run(1);
        Assert.False(Read(h, room).Exists, "the removed room was written again");
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Paid "));
    }

    [Fact]
    public async Task ARoomRemovedByAFasterDeviceIsNotWrittenAgainByTheLastCar()
    {
        using var h = Trading(null, 0, 0, 0, 0);
        var room = RoomPath;
        Assert.True(h.RunUntil(() => h.Db.trade_car == 3 && h.Db.trade_time > 3 && h.Db.trade_time < 9, 60), "the last car did not come");
        // Another device of the room closed its results first and removed the room.
        await h.Database.RootReference.Child(room).RemoveValueAsync();
        Assert.True(h.RunUntil(() => h.IsShown(Results), 10), "no results");
        h.Run(1);
        Assert.False(Read(h, room).Exists, "the room was written again after its removal");
    }
}
