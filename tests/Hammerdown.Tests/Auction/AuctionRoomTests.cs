using Hammerdown.Game.Auction;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>Finding, joining and closing rooms, the class gates, and rooms that other devices left in any shape.</summary>
[Collection("Scene")]
public class AuctionRoomTests
{
    private static GameHarness Started()
    {
        var h = GameHarness.Start();
        PlayerInfo.companyName.value = "Acme Motors";
        h.Step();
        return h;
    }

    private static string[] Names(GameHarness h, string room)
        => Enumerable.Range(0, 4).Select(n => Value(h, $"{room}/Players/Player{n}/Name") as string).ToArray();

    [Theory]
    // age in seconds, full, seat names (null = free) -> seat taken (-1: a room of its own is made), kept afterwards
    [InlineData(30, false, "Rival", "Other", null, null, 2, true)]
    [InlineData(30, false, "Rival", null, "Other", null, 1, true)]
    [InlineData(150, false, "Rival", null, null, null, -1, true)]   // older than 2 minutes: closed
    [InlineData(30, true, "Rival", null, null, null, -1, true)]     // full
    [InlineData(960, false, "Rival", null, null, null, -1, false)]  // older than 15 minutes: removed
    [InlineData(-960, false, "Rival", null, null, null, -1, false)] // dated 16 minutes ahead: removed
    [InlineData(30, false, null, null, null, null, -1, false)]      // no creator: nobody is in it; ended and removed
    public void TheSearchJoinsTheFirstOpenRoomOrMakesOne(int ageSeconds, bool full, string s0, string s1, string s2, string s3, int seat, bool kept)
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-ageSeconds), full, new[] { s0, s1, s2, s3 });
        Enter(h, "SCOOTER");
        Assert.Equal(kept, Read(h, "Auctions/SCOOTER/QBTA").Exists);
        if (seat < 0)
        {
            Assert.Contains("Room not found. Creating Room;", h.LogLines);
            Assert.NotEqual("QBTA", AuctionSession._roomName);
            Assert.Equal(0, AuctionSession._playerId);
            return;
        }
        Assert.Equal("QBTA", AuctionSession._roomName);
        Assert.Equal(seat, AuctionSession._playerId);
        var names = Names(h, "Auctions/SCOOTER/QBTA");
        Assert.Equal("Acme Motors", names[seat]);
        Assert.Equal("Rival", names[0]);
        Assert.Equal(1, names.Count(n => n == "Acme Motors"));
        Assert.Equal(25 - ScooterCost, LocalDataBase.Energy.energy.value);

        // The other seats show in slot order, and a bid of the last seat lands in the last entry.
        Settle(h, () => h.TextOf(Trade + "/Seat0/Name") == "Rival", "the names");
        var rival = Rival.Of(h, "Auctions/SCOOTER/QBTA", 0);
        Assert.Equal("ok", rival.Close("Bot B\nbot-1", "Bot C\nbot-2", "Bot D\nbot-3").Status);
        Assert.True(h.RunUntil(() => h.Db.BID_play && h.Db.trade_time <= h.Db.trade_static_time + 2.9f, 20), "the first car did not open");
        rival.Touch();
        Assert.Equal("ok", rival.BotBid(3, 0, 100).Status);
        Settle(h, () => h.Db.playerPrice[3] == 100, "the bid");
        Assert.Equal("ok", rival.Bid(0, 200).Status);
        Settle(h, () => h.Db.playerPrice[1] == 200, "the bid");
    }

    [Fact]
    public void JoiningTheLastSeatClosesTheRoomAndStartsTheTradeWithAFullFirstCar()
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-20), false, new[] { "Rival", "Two", "Three", null }, new long[] { 5, 0, 3, 1 });
        Enter(h, "SCOOTER");
        Assert.Equal(3, AuctionSession._playerId);
        Assert.Equal(true, Value(h, "Auctions/SCOOTER/QBTA/isFull"));
        // The same catalogue and the stored picks give the same cars: the sixth, then the first of the rest, ...
        var catalogue = CarCatalog.LoadCopies("SCOOTER");
        var expected = new List<string>(catalogue.Select(c => c.name));
        var picks = new List<string>();
        foreach (var i in new[] { 5, 0, 3, 1 }) { picks.Add(expected[i]); expected.RemoveAt(i); }
        Assert.Equal(picks, h.Db.playCar.Select(c => c.name));
        Assert.Equal(expected, h.Db.auctionList.Select(c => c.name));
        Settle(h, () => h.IsShown(Preview), "the preview");
        h.Run(3.1);
        Assert.True(h.IsShown(Trade));
        Assert.InRange(h.Db.trade_time, 15.8f, 16f);
        Assert.Equal("3 sec", h.TextOf(Trade + "/Clock/Time"));
        // No bots on a joiner's device, and none left over from before.
        Assert.All(HomePage.instance.bots, b => Assert.False(b));
    }

    [Fact]
    public void APlayerWhoJoinsDuringTheWaitKeepsTheSeatAndOnlyFreeSeatsBecomeBots()
    {
        using var h = Started();
        Enter(h, "SCOOTER");
        var room = RoomPath;
        h.Run(4);
        Rival.Claim(h, room, 1, "Rival");
        h.Run(6.2);
        Settle(h, () => Names(h, room).All(n => n != ""), "the bots");
        Settle(h, () => HomePage.instance.bots[1] && HomePage.instance.bots[2], "the flags");
        Assert.Equal(new[] { false, true, true }, HomePage.instance.bots);
        Assert.Equal("Rival", Names(h, room)[1]);
    }

    /// <summary>
    /// A joiner's wait ring counts down to the end of the wait the room recorded (the creator's first
    /// beat wrote it in the database's time), read through the joiner's own offset to that clock,
    /// and its device closes the room then: not 10 seconds after its own entry.
    /// </summary>
    [Theory]
    // the database's clock against the game's (hours), seconds of the wait left when the joiner enters
    [InlineData(0, 4)]
    [InlineData(5, 6)]
    [InlineData(-2, 3)]
    public void AJoinersWaitFollowsTheRoomsRecordedEnd(int offsetHours, int left)
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-5), false, new[] { "Rival", null, null, null });
        Enter(h, "SCOOTER");
        Assert.Equal(1, AuctionSession._playerId);
        var db = (Hammerdown.Platform.Realtime.EmbeddedDatabase)h.Database;
        long shift = offsetHours * 3_600_000_000L;
        db.ClockMicros = () => (h.Clock.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10 + shift;
        // The joiner's beats measure its offset to the database's clock.
        h.Run(1.1);
        // The creator's beat with its waiting room shown records the end; its wait began earlier than the joiner's.
        var creator = Rival.Of(h, "Auctions/SCOOTER/QBTA", 0);
        var beat = creator.Call(RoomOperations.Touch, "1");
        Assert.Equal("ok", beat.Status);
        long end = beat.Long(3)!.Value;
        Assert.Equal(beat.Long(1)!.Value + RoomOperations.WaitMs, end);
        Write(h, "Auctions/SCOOTER/QBTA/WaitEnd", end - (RoomOperations.WaitMs - left * 1000L));
        h.Run(1.2);
        Assert.Equal((left - 1).ToString(), h.TextOf(Waiting + "/Countdown/Seconds"));
        Assert.False((bool)Value(h, "Auctions/SCOOTER/QBTA/isFull")!);
        h.Run(left - 1.2 + 0.3);
        Settle(h, () => Value(h, "Auctions/SCOOTER/QBTA/isFull") is true, "the joiner's close");
        Assert.Equal("0", h.TextOf(Waiting + "/Countdown/Seconds"));
    }

    [Fact]
    public void BotsThatAJoinersCloseSeatedAreBidForByTheCreator()
    {
        using var h = Started();
        Enter(h, "SCOOTER");
        var room = RoomPath;
        h.Run(3);
        // A joiner's wait ran out first: its close gave seats 2 and 3 to bots.
        var rival = Rival.Claim(h, room, 1, "Rival");
        Assert.Equal("ok", rival.Close("", "Dana Deals\nbot-1", "Nitro Nina\nbot-8").Status);
        Settle(h, () => h.IsShown(Preview), "the preview");
        Assert.Equal(new[] { false, true, true }, HomePage.instance.bots);
        // The creator is the lowest-numbered player present: its device runs them.
        Settle(h, () => RoomTrade.RunsBots, "the bots' runner");
    }

    [Fact]
    public void TwoClosesSeatTheBotsOnceAndTheFirstOneStands()
    {
        using var h = Started();
        Enter(h, "SCOOTER");
        var room = RoomPath;
        var rival = Rival.Claim(h, room, 1, "Rival");
        Assert.Equal("ok", rival.Close("", "Dana Deals\nbot-1", "Nitro Nina\nbot-8").Status);
        // This device's own close, sent a moment later (its wait ran out as the other's came in): acknowledged, it changes nothing.
        RoomTrade.RequestClose();
        Settle(h, () => RoomTrade.CloseAcknowledged, "the close");
        Settle(h, () => HomePage.instance.bots[1] && HomePage.instance.bots[2], "the bots");
        Assert.Equal(new[] { "Acme Motors", "Rival", "Dana Deals", "Nitro Nina" }, Names(h, room));
        Assert.Equal(new[] { false, true, true }, HomePage.instance.bots);
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("crash")]
    public void WhenTheCreatorGoesTheJoinersDeviceRunsTheBotsAndTheirBidsGoOn(string how)
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-20), false, new[] { "Rival", null, null, null });
        Enter(h, "SCOOTER");
        Assert.Equal(1, AuctionSession._playerId);
        var creator = Rival.Of(h, "Auctions/SCOOTER/QBTA", 0);
        Assert.Equal("ok", creator.Close("", "Dana Deals\nbot-1", "Nitro Nina\nbot-8").Status);
        h.Run(1.5);
        // While the creator's device is there, it runs the bots.
        Assert.Equal(0, RoomTrade.Runner);
        Assert.False(RoomTrade.RunsBots);
        // It leaves (Leave), or its process is killed and it is seen no more.
        if (how == "leave") Assert.Equal("ok", creator.Leave().Status);
        Assert.True(h.RunUntil(() => RoomTrade.RunsBots, 10), "the joiner's device did not take the bots over");
        Assert.True(h.RunUntil(() => Value(h, "Auctions/SCOOTER/QBTA/Lots/0/Seat") is 2L or 3L, 20), "no bot bid after the creator went");
        Assert.True(h.RunUntil(() => Read(h, "Auctions/SCOOTER/QBTA/Lots/0/Buyer").Exists, 60), $"the car was not knocked down (car {h.Db.trade_car}, t {h.Db.trade_time}, playing {h.Db.BID_play})");
        Assert.Contains(Value(h, "Auctions/SCOOTER/QBTA/Lots/0/Buyer"), new object[] { 2L, 3L });
    }

    [Fact]
    public void ARefusedCloseIsSentAgainUntilTheRoomCloses()
    {
        using var h = Started();
        var db = Assert.IsType<Hammerdown.Platform.Realtime.EmbeddedDatabase>(h.Database);
        int refused = 0;
        // The first five closes fail as a write refused mid-slot-move would.
        db.FailOperation = op => op == RoomOperations.Close && refused++ < 5
            ? new Hammerdown.Platform.Realtime.DatabaseException("TRYAGAIN Multiple keys request during rehashing of slot") : null;
        Enter(h, "SCOOTER");
        var room = RoomPath;
        h.Run(10.1);
        Assert.Equal(false, Value(h, room + "/isFull"));
        // Sent again every 0.3 s: closed within a few seconds, and the trade starts.
        Assert.True(h.RunUntil(() => Value(h, room + "/isFull") is true, 3), "the room stayed open");
        Assert.Equal(6, refused);
        Assert.True(h.RunUntil(() => h.Db.BID_play, 5), "the trade did not start");
        Assert.False(h.IsShown(Waiting));
        Assert.Contains(h.LogLines, l => l.Contains("the close was not acknowledged; sending it again"));
    }

    /// <summary>What one SCOOTER auction costs in energy (content).</summary>
    private static int ScooterCost => Hammerdown.Game.State.Content.ClassOf("SCOOTER").neededEnergy;

    [Theory]
    // money, energy above the class's cost -> normal button shown, buttons usable
    [InlineData(2000, 0, true, true)]    // exactly the minimum cash and the cost
    [InlineData(1999, 20, true, false)]  // a dollar short
    [InlineData(50000, -1, false, true)] // energy short: the video entry instead
    public void TheClassGatesFollowMoneyAndEnergy(int money, int energyAboveCost, bool normal, bool usable)
    {
        using var h = Started();
        h.Db.money = money;
        LocalDataBase.Energy.energy.value = ScooterCost + energyAboveCost;
        h.Step();
        var p = Panel("SCOOTER");
        Assert.Equal(normal, h.IsShown(p + "/Enter"));
        Assert.Equal(!normal, h.IsShown(p + "/Video"));
        Assert.Equal(usable, h.Get<Button>(p + (normal ? "/Enter" : "/Video")).interactable);
        // The money gate follows every change of money.
        h.Db.money = usable ? 0 : 2000;
        Assert.Equal(!usable, h.Get<Button>(p + (normal ? "/Enter" : "/Video")).interactable);
    }

    [Fact]
    public void TheVideoEntryWaitsForTheRewardBeforeTheWaitingRoom()
    {
        using var h = Started();
        LocalDataBase.Energy.energy.value = ScooterCost - 1;
        h.Run(1);
        string before = AuctionSession._roomName;
        h.Click(Panel("SCOOTER") + "/Video");
        Settle(h, () => AuctionSession._roomName != before && h.Ads.IsShowing, "the ad");
        // The room exists before the reward, the waiting room does not.
        Assert.True(Read(h, RoomPath).Exists);
        Assert.False(h.IsShown(Waiting));
        h.Ads.FinishCountdown();
        h.Step(2);
        Assert.True(h.IsShown(Waiting));
        Assert.Equal(ScooterCost - 1, LocalDataBase.Energy.energy.value);
        Assert.Contains("Room Created", h.LogLines);
    }

    [Fact]
    public void AFullGarageRefusesTheEntry()
    {
        using var h = Started();
        foreach (var s in h.Db.parkings) GaragePage.AddCarToGarage(CarCatalog.LoadCopies("SCOOTER")[0]);
        h.Click(Panel("SCOOTER") + "/Enter");
        Assert.Equal("Your garage is full!", h.TextOf("Canvas/MessageBox/Message"));
        Assert.False(h.IsShown(Waiting));
        Assert.Null(AuctionSession._roomName);
    }

    [Fact]
    public void TheLeaveButtonGivesTheSeatBackAndTheRoomNoLongerCallsThePlayerBack()
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-20), false, new[] { "Rival", null, null, null });
        Enter(h, "SCOOTER");
        Assert.Equal(1, AuctionSession._playerId);
        h.Click(Waiting + "/Leave");
        Settle(h, () => Names(h, "Auctions/SCOOTER/QBTA")[1] == "", "the seat");
        Assert.False(Read(h, "Auctions/SCOOTER/QBTA/Players/Player1/Secret").Exists);
        Assert.True(h.IsShown("Canvas/Nav"));
        Assert.True(h.IsShown(Home + "/Classes"));
        Assert.Equal("ok", Rival.Of(h, "Auctions/SCOOTER/QBTA", 0).Close().Status);
        h.Step(5);
        Assert.False(h.IsShown(Waiting));
        Assert.False(h.Db.isplayCarPanel);
    }

    /// <summary>Rooms written by a careless or hostile device: each is passed over with a log line, nothing throws, nothing is charged.</summary>
    public static IEnumerable<object[]> HostileRooms()
    {
        Dictionary<string, object> Seat(object name, object value = null, object icon = null)
            => new() { ["Name"] = name, ["Value"] = value ?? 0L, ["Icon"] = icon ?? "" };
        Dictionary<string, object> Room(object creat = null, object full = null, object cars = null, object p1 = null)
        {
            var r = new Dictionary<string, object>
            {
                ["isFull"] = full ?? false,
                ["Players"] = new Dictionary<string, object>
                {
                    ["Player0"] = Seat("Rival"), ["Player1"] = p1 ?? Seat(""), ["Player2"] = Seat(""), ["Player3"] = Seat(""),
                },
                ["Cars"] = cars ?? new List<object> { 0L, 0L, 0L, 0L },
            };
            if (creat != null) r["CreatTime"] = creat;
            return r;
        }
        long now = RoomRecord.ToBinary(GameHarness.DefaultStart);
        yield return new object[] { "no creation time", Room(), false };
        yield return new object[] { "creation time as text", Room(creat: "yesterday"), true };
        yield return new object[] { "creation time as a fraction", Room(creat: 1.5), false };
        yield return new object[] { "isFull as text", Room(creat: now, full: "no"), true };
        yield return new object[] { "seat name as a number", Room(creat: now, p1: Seat(42L)), true };
        yield return new object[] { "seat without a name", Room(creat: now, p1: new Dictionary<string, object> { ["Value"] = 0L }), true };
        yield return new object[] { "three cars", Room(creat: now, cars: new List<object> { 0L, 0L, 0L }), true };
        yield return new object[] { "nine cars", Room(creat: now, cars: Enumerable.Repeat((object)0L, 9).ToList()), true };
        yield return new object[] { "car index out of range", Room(creat: now, cars: new List<object> { 0L, 0L, 0L, 5L }), true };
        yield return new object[] { "negative car index", Room(creat: now, cars: new List<object> { -1L, 0L, 0L, 0L }), true };
        yield return new object[] { "cars as text", Room(creat: now, cars: "all of them"), true };
        yield return new object[] { "ticks beyond the calendar", Room(creat: long.MaxValue), true };
    }

    [Theory]
    [MemberData(nameof(HostileRooms))]
    public void AHostileRoomIsPassedOverWithALogLine(string what, Dictionary<string, object> room, bool read)
    {
        using var h = Started();
        PassedOver(h, what, room, read);
    }

    [SkippableTheory]
    [MemberData(nameof(HostileRooms))]
    public void AHostileRoomInRedisIsPassedOverWithALogLine(string what, Dictionary<string, object> room, bool read)
    {
        Skip.IfNot(Hammerdown.Tests.Realtime.RedisTestServer.Available, Hammerdown.Tests.Realtime.RedisTestServer.SkipReason);
        using var db = Hammerdown.Tests.Realtime.RedisTestServer.Shared.OpenGameDatabase();
        using var h = GameHarness.Start(database: db);
        h.Step();
        PassedOver(h, what, room, read);
    }

    private static void PassedOver(GameHarness h, string what, Dictionary<string, object> room, bool read)
    {
        Write(h, "Auctions/SCOOTER/EVIL", room);
        int money = h.Db.money;
        Enter(h, "SCOOTER");
        // A room without a creation time in the index is never read; every other one is read and passed over.
        Assert.Equal(read, h.LogLines.Contains("Room exception"));
        Assert.True(Read(h, "Auctions/SCOOTER/EVIL").Exists, what);
        Assert.NotEqual("EVIL", AuctionSession._roomName);
        Assert.Equal(0, AuctionSession._playerId);
        Assert.Equal(money, h.Db.money);
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Update of", StringComparison.Ordinal));
    }

    [Fact]
    public void HostileValuesInTheRoomThePlayerIsInAreClampedAndCut()
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-20), false, new[] { new string('x', 5000) + "<color=red>", null, null, null });
        Enter(h, "SCOOTER");
        Settle(h, () => h.TextOf(Trade + "/Seat0/Name").Length > 0, "the names");
        Assert.Equal(RoomRecord.MaxNameLength, h.TextOf(Trade + "/Seat0/Name").Length);
        Assert.Equal("ok", Rival.Of(h, "Auctions/SCOOTER/QBTA", 0).Close("", "B\nbot-1", "C\nbot-2").Status);
        Assert.True(h.RunUntil(() => h.Db.BID_play && h.Db.trade_time <= h.Db.trade_static_time + 2.9f, 20), "the first car did not open");
        // A car's record written past the operations, as a hostile device might: kinds and bounds are checked.
        Write(h, "Auctions/SCOOTER/QBTA/Lots/0/High", -5000L);
        Write(h, "Auctions/SCOOTER/QBTA/Lots/0/Seat", 0L);
        h.Step(3);
        Assert.Equal(0, h.Db.playerPrice[1]);
        Write(h, "Auctions/SCOOTER/QBTA/Lots/0/High", long.MaxValue);
        Settle(h, () => h.Db.playerPrice[1] == RoomRecord.MaxBid, "the clamp");
        Write(h, "Auctions/SCOOTER/QBTA/Lots/0/High", "lots");
        Write(h, "Auctions/SCOOTER/QBTA/Lots/0/Seat", 9L);
        h.Step(3);
        Assert.Equal(RoomRecord.MaxBid, h.Db.playerPrice[1]);
        Assert.Equal(0, h.Db.playerPrice[2]);
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Update of", StringComparison.Ordinal));
    }
}
