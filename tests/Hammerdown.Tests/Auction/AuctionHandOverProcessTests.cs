using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;
using GameContent = Hammerdown.Game.State.Content;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// The creator of a room goes, with real game processes on one Redis server: it presses Leave in the
/// waiting room, or its process is killed in the middle of the trade. The device of the player who
/// came in then runs the room's bots, and their bids go on (read from the room's record). The players
/// themselves do not bid (a bid share of 1%), so a bot bids wherever its limit allows.
/// </summary>
public abstract class AuctionHandOverBase : AuctionProcessBase
{
    private RedisDatabase _db;

    private static readonly string[] NoBids = { "--play-bid-share", "0.01" };

    /// <summary>A creator and a joiner in one room, at the real clock (the room waits 10 s for the joiner to start up and come in).</summary>
    protected (Game creator, Game joiner, string room) Meet(params string[] creatorOptions)
    {
        var o = RedisTestServer.Shared.NewGameUser();
        _db?.Dispose();
        _db = RedisTestServer.Shared.OpenGameDatabase(o);
        var (creator, joiner, key) = Pair(o, 1, 0.1, NoBids.Concat(creatorOptions).ToArray(), NoBids);
        return (creator, joiner, "Auctions/SCOOTER/" + key);
    }

    protected DataSnapshot Room(string room) => _db.RootReference.Child(room).GetValueAsync().GetAwaiter().GetResult();

    protected static int[] BotSeats(DataSnapshot room) =>
        Enumerable.Range(1, 3).Where(n => (room.Child($"Players/Player{n}/Icon").Value as string ?? "").StartsWith("bot-", StringComparison.Ordinal)).ToArray();

    /// <summary>The standing bid and its seat on each car, as the room's record holds them now.</summary>
    protected static (long high, long seat)[] Bids(DataSnapshot room) =>
        Enumerable.Range(0, 4).Select(k => (room.Child($"Lots/{k}/High").Value as long? ?? 0, room.Child($"Lots/{k}/Seat").Value as long? ?? -1)).ToArray();

    /// <summary>
    /// Whether a bot of the room would still bid on some car without a record, as any device computes
    /// its limits (the room's class, key and cars): a room whose bots want none of its cars shows nothing.
    /// </summary>
    protected static bool BotsWouldBid(DataSnapshot room)
    {
        var key = room.Key;
        var left = CarCatalog.LoadCopies("SCOOTER");
        var cars = (room.Child("Cars").Value as List<object>)!.Select(v => { var c = left[(int)(long)v]; left.RemoveAt((int)(long)v); return c; }).ToList();
        var bids = Bids(room);
        for (int k = 0; k < cars.Count; k++)
        {
            if (room.Child($"Lots/{k}/Buyer").Exists) continue;
            foreach (var seat in BotSeats(room))
                if (seat != bids[k].seat && BotLimits.Limit(GameContent.BotStyles(), "SCOOTER", key, seat, k, cars[k], BotLimits.IsCollectionCar("SCOOTER", cars[k])) >= bids[k].high + 100)
                    return true;
        }
        return false;
    }

    /// <summary>Polls the room's record until a bot's bid stands that was not there in <paramref name="before"/>.</summary>
    protected void AwaitBotBidAfter(string room, (long high, long seat)[] before, Game joiner)
    {
        bool Seen()
        {
            var r = Room(room);
            if (!r.Exists) return false;
            var bots = BotSeats(r);
            var now = Bids(r);
            return Enumerable.Range(0, 4).Any(k => bots.Contains((int)now[k].seat) && now[k].high > before[k].high);
        }
        Assert.True(ProcessWait.Until(Seen, TimeSpan.FromSeconds(120), pollMs: 100), "no bot bid stood after the creator went:\n" + joiner.Log);
        Assert.Contains("Trade!", joiner.Log);
    }

    /// <summary>Runs the case until a room that makes it came up (at most three pairs of games).</summary>
    protected void Tried(Func<bool> attempt)
    {
        for (int i = 0; i < 3; i++)
        {
            if (attempt()) return;
            StopGames();
        }
        Assert.Fail("three rooms in a row that did not make the case (bots that wanted none of the cars, or a joiner seen only after the close)");
    }

    public override void Dispose()
    {
        _db?.Dispose();
        base.Dispose();
    }
}

public sealed class AuctionCreatorLeavesProcessTests : AuctionHandOverBase
{
    [SkippableFact]
    public void TheCreatorPressesLeaveAndTheJoinersDeviceRunsTheBots()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        Tried(() =>
        {
            var (creator, joiner, room) = Meet("--play-leave", "joined");
            // A joiner that came in at the very end of the wait (a loaded machine) is seen only after the
            // close: the creator then trades instead of leaving, and the case is tried again.
            Assert.True(creator.WaitFor(l => l.Contains("left room ") || l.Contains(": car 0 ("), TimeSpan.FromSeconds(60)), creator.Log);
            if (!creator.Log.Contains("left room ", StringComparison.Ordinal)) return false;
            // Left before the close, the creator's seat is free again; the joiner's close seats bots in the others.
            Assert.True(joiner.WaitFor(l => l.Contains(": this device runs the bots now (seat 1)"), TimeSpan.FromSeconds(60)), joiner.Log);
            ProcessWait.For(() => Room(room).Child("isFull").Value is true, "the joiner's close", TimeSpan.FromSeconds(60));
            var closed = Room(room);
            Assert.Equal("", closed.Child("Players/Player0/Name").Value);
            Assert.Equal(new[] { 2, 3 }, BotSeats(closed));
            if (!BotsWouldBid(closed)) return false;
            AwaitBotBidAfter(room, Bids(closed), joiner);
            return true;
        });
    }
}

public sealed class AuctionCreatorKilledProcessTests : AuctionHandOverBase
{
    [SkippableFact]
    public void TheCreatorsProcessIsKilledMidTradeAndTheJoinersDeviceRunsTheBots()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        Tried(() =>
        {
            var (creator, joiner, room) = Meet();
            ProcessWait.For(() => Room(room).Child("isFull").Value is true, "the creator's close", TimeSpan.FromSeconds(60));
            var closed = Room(room);
            // The trade runs, and the creator's device bids for the bots, in this room: a room whose
            // results came first had no bot bid, and the games go on to rooms of their own.
            creator.WaitFor(l => l.Contains("Trade!") || l.Contains("autoplay: close the results"), TimeSpan.FromSeconds(120));
            int trade = creator.Log.IndexOf("Trade!", StringComparison.Ordinal), end = creator.Log.IndexOf("autoplay: close the results", StringComparison.Ordinal);
            if (trade < 0 || (end >= 0 && end < trade))
            {
                Assert.False(BotsWouldBid(closed), "the creator's device did not bid for the bots:\n" + creator.Log);
                return false;
            }
            Assert.DoesNotContain(": this device runs the bots now", joiner.Log);
            creator.Kill();
            var before = Bids(Room(room));
            // Seen no more for 6 s, the creator counts as gone: the joiner, the lowest seat still present, takes the bots over.
            Assert.True(joiner.WaitFor(l => l.Contains(": this device runs the bots now (seat 1)"), TimeSpan.FromSeconds(60)), joiner.Log);
            if (!BotsWouldBid(Room(room))) return false;
            AwaitBotBidAfter(room, before, joiner);
            return true;
        });
    }
}
