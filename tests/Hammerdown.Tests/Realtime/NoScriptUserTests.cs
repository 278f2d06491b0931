using Hammerdown.Game.Account;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Ranking;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// Everything the game writes goes through the function library: a game user that may not send
/// EVAL, SET or DEL still signs guests in, registers names, makes, searches and removes rooms,
/// reports to, reads, watches and cleans a board, on one server, on the cluster, and through the
/// game's gate (which holds that user; the game connects to it with no password at all).
/// </summary>
[Collection("Scene")]
public class NoScriptUserTests
{
    public enum Backend { Server, Cluster, Gate, GateCluster }

    private static (RedisDatabase db, IDisposable gate) OpenWithoutScripts(Backend backend)
    {
        bool cluster = backend is Backend.Cluster or Backend.GateCluster;
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        TestOperations.DeclareAll();
        BoardEntry.DeclareIndexes();
        var options = cluster ? RedisTestCluster.Shared.NewGameUser() : RedisTestServer.Shared.NewGameUser();
        var servers = cluster ? RedisTestCluster.Shared.Masters.ToList() : RedisTestServer.Shared.Admin.Multiplexer.GetServers().ToList();
        // The recipe's rules without the plain writes (scripts, SET, DEL and the rest).
        var rules = RedisDatabase.AclRules(options.Prefix).Where(r => !r.Contains("+eval", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(rules, r => r.Contains("+set ", StringComparison.Ordinal) || r.Contains("+del ", StringComparison.Ordinal));
        var args = new List<object> { "SETUSER", options.User, "reset", "on", ">" + options.Password };
        args.AddRange(rules);
        foreach (var s in servers) s.Execute("ACL", args.ToArray());
        if (backend == Backend.GateCluster)
        {
            var (gates, seed) = TestGate.StartCluster(options);
            return (RedisTestServer.OpenConnected(seed), gates);
        }
        if (backend != Backend.Gate) return (RedisTestServer.OpenConnected(options), null);
        var (gate, client) = TestGate.Start(options);
        return (RedisTestServer.OpenConnected(client), gate);
    }

    [SkippableTheory]
    [InlineData(Backend.Server)]
    [InlineData(Backend.Cluster)]
    [InlineData(Backend.Gate)]
    [InlineData(Backend.GateCluster)]
    public async Task TheGamesWritesNeedNoScriptsNorSetNorDel(Backend backend)
    {
        var (db, gate) = OpenWithoutScripts(backend);
        using var closeGate = gate;
        using var closeDb = db;
        MainThread.Bind();
        MainThread.Clear();
        var root = db.RootReference;
        // The start's check: every master holds this game's library.
        Assert.Null(await db.CheckLibraryAsync());
        // The user really may not write the plain way.
        await Assert.ThrowsAsync<DatabaseException>(() => root.Child("Auctions/SEDAN/X/isFull").SetValueAsync(true));

        var counter = root.Child(SignIn.GuestCounter);
        Assert.Equal("ok 1", (await counter.CallAsync(AccountOperations.GuestNext)).ToString());
        Assert.Equal("ok 2", (await counter.CallAsync(AccountOperations.GuestNext)).ToString());
        Assert.Equal("ok", (await root.Child(NameRegistry.Tree).Child("Acme").CallAsync(AccountOperations.NameClaim, "acme-secret-0123456789")).Status);

        var rooms = root.Child("Auctions/SEDAN");
        var secret = RoomOperations.NewSecret();
        long created = RoomRecord.ToBinary(DateTime.UtcNow);
        Assert.True(await RoomRecord.TryCreate(rooms.Child("QBTA"), RoomRecord.NewRoom("Acme", "", RoomOperations.Hash(secret), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, 1)));
        var found = await RoomSearch.Read(rooms, DateTime.UtcNow);
        Assert.Equal(new[] { "QBTA" }, found.Select(r => r.Key));
        // A watcher of the room hears of its change (a sharded subscription).
        var seen = new List<DataSnapshot>();
        rooms.Child("QBTA/Players/Player0/Name").ValueChanged += (_, e) => { if (e.Snapshot != null) seen.Add(e.Snapshot); };
        NotificationConformance.PumpUntil(() => seen.Count >= 1);
        Assert.Equal("Acme", seen[^1].Value);
        Assert.Equal("ok", (await rooms.Child("QBTA").CallAsync(RoomOperations.Leave, 0, secret)).Status);
        NotificationConformance.PumpUntil(() => seen.Count >= 2 && (string)seen[^1].Value == "");
        Assert.Equal("ok", (await rooms.Child("QBTA").CallAsync(RoomOperations.Remove, -1, "")).Status);
        Assert.Empty(await RoomSearch.Read(rooms, DateTime.UtcNow));
        Assert.False((await rooms.GetValueAsync()).Exists);

        var board = root.Child(LeaderBoard.Tree).Child("-1");
        var today = DateTime.UtcNow;
        // The day is the database's (here in UTC, zone 0).
        var day = LeaderBoard.DateKey(today);
        Assert.Equal("ok 500 " + day, (await BoardOperations.ReportAsync(board, "Acme", "acme-secret-0123456789", 500, 3, 0)).ToString());
        Assert.Equal("ok 300 " + day, (await BoardOperations.ReportAsync(board, "Bolt", "bolt-secret-0123456789", 300, 1, 0)).ToString());
        var standings = await BoardReads.TodayQuery(board, LeaderBoard.DateKey(today)).GetValueAsync();
        Assert.Equal(new[] { "Acme", "Bolt" }, standings.Children.Select(e => e.Key));
        Assert.Equal(2, await board.OrderByChild(LeaderBoard.ValueChild).CountAsync());
        Assert.Equal("ok 0", (await BoardOperations.CleanAsync(board, new[] { "Acme" })).ToString());
        var all = await root.GetValueAsync();
        Assert.Equal(3L, all.Child(SignIn.GuestCounter).Value);
        Assert.True(all.HasChild(NameRegistry.Tree + "/Acme"));
        Assert.Equal(2, all.Child(LeaderBoard.Tree + "/-1").ChildrenCount);
    }
}
