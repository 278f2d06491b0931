using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// Two devices pressing BID at the same moment for the same amount, in 200 rooms at once: the
/// database takes one bid, so each car has one buyer, paid once, and the other device is told it
/// was outbid. Each device has its own connection; the two bids of a room leave together.
/// </summary>
public abstract class TieConformance : IDisposable
{
    // The first car stays open 30 s of the machine's time: room for a loaded machine to get all the bids in.
    private const long Speed = 1000, LotMs = 30_000_000;
    private readonly List<IRealtimeDatabase> _opened = new();

    protected abstract (IRealtimeDatabase a, IRealtimeDatabase b) OpenPair();

    protected TieConformance() { TestOperations.DeclareAll(); }

    public void Dispose()
    {
        foreach (var db in _opened) db.Dispose();
    }

    private sealed record Room(DatabaseReference A, DatabaseReference B, string SecretA, string SecretB);

    private static async Task<Room> Open(DatabaseReference rootA, DatabaseReference rootB, string key)
    {
        var a = rootA.Child("Auctions/SEDAN/" + key);
        var b = rootB.Child("Auctions/SEDAN/" + key);
        string sa = RoomOperations.NewSecret(), sb = RoomOperations.NewSecret();
        Assert.True(await RoomRecord.TryCreate(a, RoomRecord.NewRoom("Device A", "", RoomOperations.Hash(sa), new[] { 0, 0, 0, 0 }, DateTime.UtcNow, Speed)));
        Assert.Equal("ok", (await b.CallAsync(RoomOperations.Claim, 1, "Device B", "", RoomOperations.Hash(sb), Speed)).Status);
        return new Room(a, b, sa, sb);
    }

    private static Task WaitForRoomTime(DatabaseReference room, string secret, Func<long, bool> reached)
    {
        ProcessWait.For(() => reached(room.CallAsync(RoomOperations.Touch, 0, secret).GetAwaiter().GetResult().Long(1)!.Value),
            "the room's clock", TimeSpan.FromSeconds(60), pollMs: 5);
        return Task.CompletedTask;
    }

    [SkippableFact]
    public async Task TwoEqualBidsAtOnceMakeOneBuyerPaidOnce()
    {
        var (dbA, dbB) = OpenPair();
        _opened.Add(dbA);
        if (!ReferenceEquals(dbA, dbB)) _opened.Add(dbB);
        const int rooms = 200;
        var opened = new Room[rooms];
        for (int i = 0; i < rooms; i += 50)
            await Task.WhenAll(Enumerable.Range(i, 50).Select(async n => opened[n] = await Open(dbA.RootReference, dbB.RootReference, "T" + n.ToString("000"))));
        // Closed all at once, so every room's first car is open at the same time, 6 room-seconds after its close.
        await Task.WhenAll(opened.Select(async r => Assert.Equal("ok", (await r.A.CallAsync(RoomOperations.Close, 0, r.SecretA, LotMs, 4, "", "C\nbot-1", "D\nbot-2")).Status)));
        long start = opened.Max(r => (long)r.A.Child("Start").GetValueAsync().GetAwaiter().GetResult().Value!);
        await WaitForRoomTime(opened[^1].A, opened[^1].SecretA, now => now >= start + RoomOperations.GapMs);

        var ties = await Task.WhenAll(opened.Select(async room =>
        {
            var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var a = Task.Run(async () => { await go.Task; return await room.A.CallAsync(RoomOperations.Bid, 0, room.SecretA, 0, 100); });
            var b = Task.Run(async () => { await go.Task; return await room.B.CallAsync(RoomOperations.Bid, 1, room.SecretB, 0, 100); });
            go.SetResult();
            return (a: await a, b: await b);
        }));

        long close = opened.Max(r => (long)r.A.Child("Lots/0/Close").GetValueAsync().GetAwaiter().GetResult().Value!);
        await WaitForRoomTime(opened[^1].A, opened[^1].SecretA, now => now >= close);
        int paidA = 0, paidB = 0;
        for (int n = 0; n < rooms; n++)
        {
            var (a, b) = ties[n];
            Assert.True(a.Ok ^ b.Ok, $"room {n}: {a} / {b}");
            var loser = a.Ok ? b : a;
            int winner = a.Ok ? 0 : 1;
            // The device that lost is told it was outbid, and by whom.
            Assert.Equal($"amount 100 {winner}", loser.ToString());
            // Each device settles from the record, and only the recorded buyer pays.
            var recordA = await opened[n].A.CallAsync(RoomOperations.KnockDown, 0);
            var recordB = await opened[n].B.CallAsync(RoomOperations.KnockDown, 0);
            Assert.Equal(recordA.Long(1), recordB.Long(1));
            Assert.Equal(winner, recordA.Long(1));
            Assert.Equal(100, recordA.Long(2));
            if (recordA.Long(1) == 0) paidA++;
            if (recordB.Long(1) == 1) paidB++;
        }
        Assert.Equal(rooms, paidA + paidB);
    }
}

public class EmbeddedTieTests : TieConformance
{
    protected override (IRealtimeDatabase a, IRealtimeDatabase b) OpenPair()
    {
        var db = EmbeddedDatabase.InMemory();
        return (db, db);
    }
}

public class RedisTieTests : TieConformance
{
    protected override (IRealtimeDatabase a, IRealtimeDatabase b) OpenPair()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        return (RedisTestServer.Shared.OpenGameDatabase(o), RedisTestServer.Shared.OpenGameDatabase(o));
    }
}

public class ClusterTieTests : TieConformance
{
    protected override (IRealtimeDatabase a, IRealtimeDatabase b) OpenPair()
    {
        Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
        var o = RedisTestCluster.Shared.NewGameUser();
        return (RedisTestCluster.Shared.OpenGameDatabase(o), RedisTestCluster.Shared.OpenGameDatabase(o));
    }
}
