using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// Every room operation, its acceptances and its refusals, the same on each backend. The room
/// runs at 10 times the database's clock, so its 6-second gaps take 0.6 s; waits poll the
/// database's own clock (the touch operation) under a deadline.
/// </summary>
public abstract class RoomOperationConformance : IDisposable
{
    private const long Speed = 10, LotMs = 40_000;
    private readonly List<IRealtimeDatabase> _opened = new();

    protected abstract IRealtimeDatabase OpenFresh();

    protected RoomOperationConformance() { TestOperations.DeclareAll(); }

    public void Dispose()
    {
        foreach (var db in _opened) db.Dispose();
    }

    private sealed record Seat(int N, string Secret);

    private async Task<(DatabaseReference room, Seat creator)> NewRoom(string key = "ABCD")
    {
        var db = OpenFresh();
        _opened.Add(db);
        var room = db.RootReference.Child("Auctions").Child("SEDAN").Child(key);
        var secret = RoomOperations.NewSecret();
        Assert.True(await RoomRecord.TryCreate(room, RoomRecord.NewRoom("Creator", "", RoomOperations.Hash(secret), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, Speed)));
        return (room, new Seat(0, secret));
    }

    private static async Task<Seat> Claim(DatabaseReference room, int n, string name)
    {
        var secret = RoomOperations.NewSecret();
        var r = await room.CallAsync(RoomOperations.Claim, n, name, "", RoomOperations.Hash(secret), Speed);
        Assert.Equal("ok", r.Status);
        return new Seat(n, secret);
    }

    /// <summary>The room's own time, from the database.</summary>
    private static async Task<long> RoomNow(DatabaseReference room, Seat s) => (await room.CallAsync(RoomOperations.Touch, s.N, s.Secret)).Long(1)!.Value;

    private static Task WaitUntil(DatabaseReference room, Seat s, long roomMs)
    {
        ProcessWait.For(() => RoomNow(room, s).GetAwaiter().GetResult() >= roomMs, "the room's clock to reach " + roomMs, TimeSpan.FromSeconds(30), pollMs: 10);
        return Task.CompletedTask;
    }

    private static async Task<long> Close(DatabaseReference room, int lot) => (long)(await room.Child("Lots").Child(lot.ToString()).Child("Close").GetValueAsync()).Value!;

    [SkippableFact]
    public async Task CreateClaimLeaveAndClose()
    {
        var (room, creator) = await NewRoom();
        // Creating where a room is: refused, and the room is as it was.
        Assert.False(await RoomRecord.TryCreate(room, RoomRecord.NewRoom("Intruder", "", RoomOperations.Hash("x"), new[] { 0, 0, 0, 0 }, DateTime.UtcNow, Speed)));
        Assert.Equal("Creator", (await room.Child("Players/Player0/Name").GetValueAsync()).Value);

        var hash = RoomOperations.Hash("s");
        var missing = room.Parent.Child("NONE");
        foreach (var (at, args, expected) in new (DatabaseReference, object[], string)[]
        {
            (missing, new object[] { 1, "A", "", hash, Speed }, "gone"),
            (room, new object[] { 0, "A", "", hash, Speed }, "bad"),
            (room, new object[] { 4, "A", "", hash, Speed }, "bad"),
            (room, new object[] { 1, "", "", hash, Speed }, "bad"),
            (room, new object[] { 1, "A", "", "not-a-hash", Speed }, "bad"),
            (room, new object[] { 1, "A", "", hash, 1 }, "speed"),
        }) Assert.Equal(expected, (await at.CallAsync(RoomOperations.Claim, args)).Status);

        var joiner = await Claim(room, 1, "Joiner");
        Assert.Equal("taken", (await room.CallAsync(RoomOperations.Claim, 1, "Other", "", hash, Speed)).Status);
        // The wait's end: a joiner's beat does not set it, nor the creator's before its waiting room shows;
        // the creator's first one with it shown does, and later ones keep it.
        Assert.Equal(0L, (await room.CallAsync(RoomOperations.Touch, 1, joiner.Secret, "1")).Long(3));
        Assert.Equal(0L, (await room.CallAsync(RoomOperations.Touch, 0, creator.Secret, "0")).Long(3));
        Assert.False((await room.Child("WaitEnd").GetValueAsync()).Exists);
        var beat = await room.CallAsync(RoomOperations.Touch, 0, creator.Secret, "1");
        Assert.Equal(beat.Long(1) + RoomOperations.WaitMs, beat.Long(3));
        Assert.Equal(beat.Long(3), (await room.Child("WaitEnd").GetValueAsync()).Value);
        Assert.Equal(beat.Long(3), (await room.CallAsync(RoomOperations.Touch, 1, joiner.Secret)).Long(3));
        Assert.Equal(beat.Long(3), (await room.CallAsync(RoomOperations.Touch, 0, creator.Secret)).Long(3));
        // The room keeps the hash, never the secret.
        Assert.Equal(RoomOperations.Hash(joiner.Secret), (await room.Child("Players/Player1/Secret").GetValueAsync()).Value);

        Assert.Equal("secret", (await room.CallAsync(RoomOperations.Leave, 1, creator.Secret)).Status);
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.Leave, 1, joiner.Secret)).Status);
        Assert.Equal("", (await room.Child("Players/Player1/Name").GetValueAsync()).Value);
        Assert.False((await room.Child("Players/Player1/Secret").GetValueAsync()).Exists);
        joiner = await Claim(room, 1, "Joiner");

        Assert.Equal("secret", (await room.CallAsync(RoomOperations.Close, 0, "wrong", LotMs, 4, "", "", "")).Status);
        Assert.Equal("bad", (await room.CallAsync(RoomOperations.Close, 0, creator.Secret, 10, 4, "", "", "")).Status);
        var first = await room.CallAsync(RoomOperations.Close, 0, creator.Secret, LotMs, 4, "Bot A\nbot-0", "Bot B\nbot-1", "Bot C\nbot-2");
        Assert.Equal("ok", first.Status);
        // Idempotent: a retried close answers the same start and changes nothing.
        var again = await room.CallAsync(RoomOperations.Close, 1, joiner.Secret, LotMs, 4, "X\nbot-3", "Y\nbot-4", "Z\nbot-5");
        Assert.Equal(first.ToString(), again.ToString());
        var snap = await room.GetValueAsync();
        Assert.Equal(true, snap.Child("isFull").Value);
        Assert.Equal("Joiner", snap.Child("Players/Player1/Name").Value);
        Assert.Equal("Bot B", snap.Child("Players/Player2/Name").Value);
        Assert.Equal("bot-2", snap.Child("Players/Player3/Icon").Value);
        long start = first.Long(1)!.Value;
        for (int k = 0; k < 4; k++) Assert.Equal(start + (k + 1) * (LotMs + RoomOperations.GapMs), snap.Child($"Lots/{k}/Close").Value);
        // A closed room takes no more seats; a seat left after the start is only marked.
        Assert.Equal("full", (await room.CallAsync(RoomOperations.Claim, 2, "Late", "", hash, Speed)).Status);
        // The one who leaves is told how many players are still there: the creator, seen at its close.
        Assert.Equal("ok 1", (await room.CallAsync(RoomOperations.Leave, 1, joiner.Secret)).ToString());
        Assert.Equal(true, (await room.Child("Players/Player1/Left").GetValueAsync()).Value);
        Assert.Equal("ok 0", (await room.CallAsync(RoomOperations.Leave, 0, creator.Secret)).ToString());
        Assert.Equal("Joiner", (await room.Child("Players/Player1/Name").GetValueAsync()).Value);
    }

    [SkippableFact]
    public async Task BidsBotBidsAndKnockDown()
    {
        var (room, creator) = await NewRoom();
        var joiner = await Claim(room, 1, "Joiner");
        Assert.Equal("closed", (await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 0, 100)).Status);
        var closed = await room.CallAsync(RoomOperations.Close, 0, creator.Secret, LotMs, 4, "", "Bot B\nbot-1", "Bot C\nbot-2");
        long start = closed.Long(1)!.Value;
        // Before the car opens.
        Assert.Equal("closed", (await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 0, 100)).Status);
        await WaitUntil(room, creator, start + RoomOperations.GapMs);
        Assert.Equal("closed", (await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 1, 100)).Status);

        var cases = new (Seat who, int seat, long amount, string status)[]
        {
            (joiner, 0, 100, "secret"),          // another seat's secret
            (creator, 0, 200, "amount"),         // not the highest + 100
            (creator, 0, 100, "ok"),
            (creator, 0, 200, "lead"),           // the leader does not raise itself
            (joiner, 1, 100, "amount"),          // the same amount a moment later: outbid
            (joiner, 1, 200, "ok"),
        };
        foreach (var (who, seat, amount, status) in cases)
        {
            var r = await room.CallAsync(RoomOperations.Bid, seat, who.Secret, 0, amount);
            Assert.True(status == r.Status, $"bid {amount} by seat {seat}: {r}");
        }
        // Bots: only the lowest-numbered human present bids for them, and only for bot seats.
        await room.CallAsync(RoomOperations.Touch, 1, joiner.Secret);
        Assert.Equal("runner", (await room.CallAsync(RoomOperations.BotBid, 1, joiner.Secret, 2, 0, 300)).Status);
        Assert.Equal("notbot", (await room.CallAsync(RoomOperations.BotBid, 0, creator.Secret, 1, 0, 300)).Status);
        Assert.Equal("secret", (await room.CallAsync(RoomOperations.BotBid, 0, joiner.Secret, 2, 0, 300)).Status);
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.BotBid, 0, creator.Secret, 2, 0, 300)).Status);
        Assert.Equal(300L, (await room.Child("Players/Player2/Value").GetValueAsync()).Value);

        Assert.Equal("open", (await room.CallAsync(RoomOperations.KnockDown, 0)).Status);
        long close = await Close(room, 0);
        await WaitUntil(room, creator, close);
        Assert.Equal("closed", (await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 0, 400)).Status);
        var sold = await room.CallAsync(RoomOperations.KnockDown, 0);
        Assert.Equal("ok 2 300 Bot B 1", sold.ToString());
        // Later calls return the same record, marked as not new.
        Assert.Equal("ok 2 300 Bot B 0", (await room.CallAsync(RoomOperations.KnockDown, 0)).ToString());
        Assert.Equal("none", (await RoomOperations_KnockMissing(room)).Status);
    }

    [SkippableFact]
    public async Task ARoomNobodyIsInAnyMoreEndsOnceAndItsCarsAreKnockedDown()
    {
        var (room, creator) = await NewRoom();
        var joiner = await Claim(room, 1, "Joiner");
        Assert.Equal("gone", (await room.Parent.Child("NONE").CallAsync(RoomOperations.End)).Status);
        // The creator, seen when its room was made, is somebody.
        Assert.Equal("present 0", (await room.CallAsync(RoomOperations.End)).ToString());
        long start = (await room.CallAsync(RoomOperations.Close, 0, creator.Secret, LotMs, 4, "", "Bot B\nbot-1", "Bot C\nbot-2")).Long(1)!.Value;
        await WaitUntil(room, creator, start + RoomOperations.GapMs);
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.Bid, 1, joiner.Secret, 0, 100)).Status);
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.BotBid, 0, creator.Secret, 2, 0, 200)).Status);
        Assert.Equal("present 0", (await room.CallAsync(RoomOperations.End)).ToString());
        // The joiner leaves; the creator's device is heard from no more (its last beat long ago).
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.Leave, 1, joiner.Secret)).Status);
        Assert.Equal("present 0", (await room.CallAsync(RoomOperations.End)).ToString());
        await room.Child("Players/Player0/Seen").SetValueAsync(1L);
        // Every car without a record is knocked down from the bids it holds, once.
        Assert.Equal("ok 4", (await room.CallAsync(RoomOperations.End)).ToString());
        Assert.Equal("ok 0", (await room.CallAsync(RoomOperations.End)).ToString());
        Assert.Equal("ok 2 200 Bot B 0", (await room.CallAsync(RoomOperations.KnockDown, 0)).ToString());
        Assert.Equal("ok -1 0  0", (await room.CallAsync(RoomOperations.KnockDown, 3)).ToString());
        Assert.Equal(true, (await room.Child("Ended").GetValueAsync()).Value);
        Assert.Equal("closed", (await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 0, 300)).Status);

        // An open room whose creator is heard from no more takes nobody in, and ends.
        var (open, _) = await NewRoom("EFGH");
        await open.Child("Players/Player0/Seen").SetValueAsync(1L);
        Assert.Equal("abandoned", (await open.CallAsync(RoomOperations.Claim, 1, "Late", "", RoomOperations.Hash("s"), Speed)).Status);
        Assert.Equal("ok 0", (await open.CallAsync(RoomOperations.End)).ToString());
        Assert.Equal("gone", (await open.CallAsync(RoomOperations.Claim, 1, "Late", "", RoomOperations.Hash("s"), Speed)).Status);
    }

    private static Task<OperationReply> RoomOperations_KnockMissing(DatabaseReference room) => room.Parent.Child("NONE").CallAsync(RoomOperations.KnockDown, 0);

    [SkippableFact]
    public async Task ALateBidMovesThisCloseAndTheLaterOnes()
    {
        // The late bid must land in the lot's last seconds: a fifth of a second of the machine's
        // time at this room's speed. A machine too loaded to get it there in time (the database
        // says the lot closed, and its clock agrees) arranges the case again in a fresh room.
        for (int attempt = 1; ; attempt++)
        {
            var (room, creator) = await NewRoom("LATE" + attempt);
            await room.CallAsync(RoomOperations.Close, 0, creator.Secret, LotMs, 4, "A\nbot-0", "B\nbot-1", "C\nbot-2");
            long c0 = await Close(room, 0), c2 = await Close(room, 2);
            await WaitUntil(room, creator, c0 - 4 * RoomOperations.LateMs);
            var early = await room.CallAsync(RoomOperations.Bid, 0, creator.Secret, 0, 100);
            Assert.Equal("ok", early.Status);
            // Well before the last seconds: the close stays.
            Assert.Equal(c0, early.Long(2));
            await WaitUntil(room, creator, c0 - 2 * RoomOperations.LateMs / 3);
            var late = await room.CallAsync(RoomOperations.BotBid, 0, creator.Secret, 1, 0, 200);
            if (late.Status == "closed" && attempt < 5)
            {
                Assert.True(await RoomNow(room, creator) >= c0, "a bid before the close was refused as closed");
                continue;
            }
            Assert.Equal("ok", late.Status);
            long moved = late.Long(2)!.Value - c0;
            Assert.InRange(moved, 1, RoomOperations.LateMs);
            Assert.Equal(late.Long(2), await Close(room, 0));
            // The later cars move with it, by as much.
            Assert.Equal(c2 + moved, await Close(room, 2));
            return;
        }
    }
}

public class EmbeddedRoomOperationTests : RoomOperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => EmbeddedDatabase.InMemory();
}

public class RedisRoomOperationTests : RoomOperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Redis();
}

public class ClusterRoomOperationTests : RoomOperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Cluster();
}
