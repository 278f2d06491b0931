using System.Diagnostics;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>What only the Redis backend has: other clients' records, the restricted user, outages.</summary>
[Collection("Scene")]
public class RedisDatabaseTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly List<IDisposable> _cleanup = new();

    public RedisDatabaseTests()
    {
        Debug.AddSink(_log);
        MainThread.Bind();
        MainThread.Clear();
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_cleanup)) d.Dispose();
        Debug.RemoveSink(_log);
        MainThread.Clear();
    }

    private (RedisDatabase db, RedisOptions options) Open(RedisTestServer server = null)
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        server ??= RedisTestServer.Shared;
        var options = server.NewGameUser();
        var db = server.OpenGameDatabase(options);
        _cleanup.Add(db);
        return (db, options);
    }

    [SkippableFact]
    public async Task RecordsOfAnotherShapeReadBackAsTheyAreAndForeignEntriesArePassedOver()
    {
        var (db, _) = Open();
        var keys = db.Keys;
        var admin = RedisTestServer.Shared.Admin;
        var deep = "Odd/" + string.Join('/', Enumerable.Repeat("d", 100_000)) + "\0i1";
        foreach (var m in new[]
        {
            "Odd/AAAA/isFull\0sYES",           // a text where a boolean belongs: kept as text
            "Odd/AAAA/CreatTime\0d1.5",        // a double where an integer belongs
            "Odd/BBBB\0x???",                  // unknown kind
            "Odd/no separator at all",
            "Odd/CC.C/x\0i1",                  // a key the game could never write
            "Odd//x\0i1",
            "Odd/DDDD/n\0inot-a-number",
            "Odd/EEEE\0i5",                    // a value and children at once: the children win
            "Odd/EEEE/x\0i6",
            deep,                              // deeper than any path the game writes
        }) await admin.SortedSetAddAsync(keys.Tree("Odd"), m, 0);

        var rooms = await db.RootReference.Child("Odd").GetValueAsync();
        Assert.Equal(new[] { "AAAA", "EEEE" }, rooms.Children.Select(c => c.Key));
        Assert.Equal("YES", rooms.Child("AAAA/isFull").Value);
        Assert.Equal(1.5, rooms.Child("AAAA/CreatTime").Value);
        Assert.Equal(new Dictionary<string, object> { ["x"] = 6L }, rooms.Child("EEEE").Value);
        Assert.Contains(_log.Lines, l => l.Contains("passed over 6 stored entries"));

        // A watcher of the same node gets the same picture, and a notice with a path that deep is ignored.
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("Odd").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);
        Assert.Equal(2, events[0].Snapshot.ChildrenCount);
        admin.Publish(keys.Channel("Odd"), "99\n{\"p\":\"" + deep[..^3] + "\",\"v\":1}");
        NotificationConformance.PumpUntil(() => _log.Lines.Any(l => l.Contains("deeper than")));

        // Keys of another type: a clean failure, no crash, and a watcher hears of it.
        await admin.StringSetAsync(keys.Tree("x"), "not a sorted set");
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => db.RootReference.Child("x").GetValueAsync());
        Assert.Contains("WRONGTYPE", ex.Message);
        await admin.StringSetAsync(keys.Version("y"), "text");
        ex = await Assert.ThrowsAsync<DatabaseException>(() => db.RootReference.Child("y").GetValueAsync());
        Assert.Contains("not a number", ex.Message);
        var failed = new List<ValueChangedEventArgs>();
        db.RootReference.Child("y/z").ValueChanged += (_, e) => failed.Add(e);
        NotificationConformance.PumpUntil(() => failed.Count == 1);
        Assert.Contains("not a number", failed[0].DatabaseError.ToString());
    }

    [SkippableFact]
    public void ForeignChangeNoticesAreIgnored()
    {
        var (db, _) = Open();
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("n").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);
        var channel = db.Keys.Channel("n");
        RedisTestServer.Shared.Admin.Publish(channel, "garbage");
        RedisTestServer.Shared.Admin.Publish(channel, "12\n{\"p\":\"n\",\"v\":");
        db.RootReference.Child("n").SetValueAsync(7).Wait();
        NotificationConformance.PumpUntil(() => events.Count == 2);
        Assert.Equal(7L, events[1].Snapshot.Value);
        Assert.Contains(_log.Lines, l => l.Contains("ignored a change notice"));
    }

    [SkippableFact]
    public void AMissedNoticeCostsOneReadAndAForgedOneNoMore()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var server = new RedisTestServer();
        _cleanup.Add(server);
        var (db, _) = Open(server);
        db.RootReference.Child("n").SetValueAsync(1).Wait();
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("n").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);

        // Another client changed "n" twice, and this process saw only the notice of the second change.
        var admin = server.Admin;
        var keys = db.Keys;
        admin.SortedSetRemoveRangeByValue(keys.Tree("n"), "n\0", "n\u0001", Exclude.Stop);
        admin.SortedSetAdd(keys.Tree("n"), "n\0i5", 0);
        var ver = admin.StringIncrement(keys.Version("n"), 2);
        admin.Publish(keys.Channel("n"), ver + "\n{\"p\":\"n\",\"v\":5}");
        NotificationConformance.PumpUntil(() => events.Count == 2);
        Assert.Equal(5L, events[1].Snapshot.Value);

        // A notice numbered far ahead costs one read that finds nothing new, and no more.
        long Commands() => long.Parse(admin.Execute("INFO", "stats").ToString().Split('\n').First(l => l.StartsWith("total_commands_processed:"))[25..].Trim());
        NotificationConformance.PumpFor(300);
        long before = Commands();
        admin.Publish(keys.Channel("n"), (ver + 1_000_000) + "\n{\"p\":\"n\",\"v\":2}");
        NotificationConformance.PumpFor(1000);
        Assert.InRange(Commands() - before, 1, 40);
        db.RootReference.Child("n").SetValueAsync(6).Wait();
        NotificationConformance.PumpUntil(() => events.Count >= 3);
        NotificationConformance.PumpFor(300);
        Assert.Equal(new object[] { 1L, 5L, 6L }, events.Select(e => e.Snapshot.Value));
    }

    [SkippableFact]
    public async Task AWrongPasswordIsReportedAsSuchAndNotAsALostConnection()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        o.Password = "wrong-" + Guid.NewGuid().ToString("N");
        using var db = new RedisDatabase(o);
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("x").ValueChanged += (_, e) => events.Add(e);
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => db.RootReference.Child("x").GetValueAsync());
        Assert.Contains("authentication failed for user " + o.User, ex.Message);
        NotificationConformance.PumpUntil(() => events.Count > 0, 6000);
        Assert.Contains("authentication failed for user " + o.User, events[0].DatabaseError.ToString());
        Assert.Contains(_log.Lines, l => l.Contains("authentication failed for user " + o.User));
        Assert.DoesNotContain(_log.Lines, l => l.Contains(o.Password));

        // A command outside the user's rights names the user and the refusal.
        var (good, g) = Open();
        var denied = await Assert.ThrowsAsync<DatabaseException>(() => good.Call("Test", d => d.ExecuteAsync("HGETALL", good.Keys.Tree("x"))));
        Assert.Contains("the user " + g.User + " is not allowed", denied.Message);
    }

    [SkippableFact]
    public async Task ATreeInTheEarlierOneKeyLayoutIsNamedAtStartAndMovedByTheMigration()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        var admin = RedisTestServer.Shared.Admin;
        var old = "{" + o.Prefix + "}:tree";
        foreach (var m in new[]
        {
            "Auctions/SEDAN/R1/isFull\0f", "Auctions/SEDAN/R1/CreatTime\0i5250082658427387905",
            "Auctions/SEDAN/R2/isFull\0t", "Auctions/SEDAN/R2/CreatTime\0i5250082658427387904",
            "LeaderBoards/-1/Co/value\0i-5", "LeaderBoards/-1/Other/value\0i-9", "GuestsCount\0i7",
        }) await admin.SortedSetAddAsync(old, m, 0);
        await admin.StringSetAsync("{" + o.Prefix + "}:ver", "12");

        using (var db = RedisTestServer.Shared.OpenGameDatabase(o))
        {
            ProcessWait.Until(() => _log.Lines.Any(l => l.Contains("earlier one-key layout")), ProcessWait.Default);
            Assert.Contains(_log.Lines, l => l.Contains("earlier one-key layout") && l.Contains("--db-migrate"));
        }

        var env = new Dictionary<string, string> { ["HAMMERDOWN_DB_PASSWORD"] = o.Password };
        var settings = new Hammerdown.Platform.Services.Settings(
            new[] { "--db", $"redis://127.0.0.1:{o.Port}", "--db-user", o.User, "--db-prefix", o.Prefix, "--data-dir", TempDirs.Make() },
            n => env.TryGetValue(n, out var v) ? v : null);
        Assert.Equal(0, RealtimeDatabases.Migrate(settings));
        Assert.False(await admin.KeyExistsAsync(old));

        using var moved = RedisTestServer.Shared.OpenGameDatabase(o);
        var root = moved.RootReference;
        Assert.Equal(7L, (await root.Child("GuestsCount").GetValueAsync()).Value);
        var rooms = await root.Child("Auctions/SEDAN").OrderByChild("CreatTime").LimitToFirst(8).GetValueAsync();
        Assert.Equal(new[] { "R2", "R1" }, rooms.Children.Select(c => c.Key));
        var board = await root.Child("LeaderBoards/-1").OrderByChild("value").GetValueAsync();
        Assert.Equal(new[] { "Other", "Co" }, board.Children.Select(c => c.Key));
        Assert.Equal(0, RealtimeDatabases.Migrate(settings));   // a second run finds nothing to move
    }

    [SkippableFact]
    public async Task TheGameUserCannotReachBeyondItsPrefix()
    {
        var (_, o) = Open();
        var cfg = new ConfigurationOptions { User = o.User, Password = o.Password, AbortOnConnectFail = false };
        cfg.EndPoints.Add(o.Host, o.Port);
        using var raw = await ConnectionMultiplexer.ConnectAsync(cfg);
        var d = raw.GetDatabase();
        await Assert.ThrowsAsync<RedisServerException>(() => d.StringSetAsync("elsewhere", "1"));
        await Assert.ThrowsAsync<RedisServerException>(() => d.ExecuteAsync("SCAN", "0"));
        // Inside its prefix, only the commands it needs.
        var tree = new RedisKeys(o.Prefix).Tree("x");
        await Assert.ThrowsAsync<RedisServerException>(() => d.ExecuteAsync("HGETALL", tree));
        // Its scripts are held to the same rules: a script may not touch another key.
        await Assert.ThrowsAsync<RedisServerException>(() => d.ScriptEvaluateAsync("return redis.call('SET', KEYS[1], '1')", new RedisKey[] { "{other}:tree" }));
        Assert.Equal(0, (await d.SortedSetRangeByRankAsync(tree)).Count(m => m.ToString().StartsWith("probe")));
    }

    private static long Stat(IDatabase admin, string command, string field)
    {
        var info = (string)admin.Execute("INFO", "commandstats");
        var line = info.Split('\n').FirstOrDefault(l => l.StartsWith("cmdstat_" + command + ":", StringComparison.Ordinal));
        if (line == null) return 0;
        var part = line.Split(':', 2)[1].Split(',').First(f => f.StartsWith(field + "=", StringComparison.Ordinal));
        return long.Parse(part.Split('=')[1].Trim());
    }

    [SkippableFact]
    public async Task ScriptsGoByHashAndSurviveTheServerForgettingThem()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var server = new RedisTestServer();
        _cleanup.Add(server);
        var (db, _) = Open(server);
        var room = db.RootReference.Child("Auctions/SEDAN/QBTA");
        await room.Child("Players/Player1/Value").SetValueAsync(1);
        long evals = Stat(server.Admin, "eval", "calls");
        for (int i = 2; i <= 20; i++) await room.Child("Players/Player1/Value").SetValueAsync(i);
        // Known scripts are not sent again, and no load the game's user may not run is tried.
        Assert.Equal(evals, Stat(server.Admin, "eval", "calls"));
        Assert.True(Stat(server.Admin, "evalsha", "calls") >= 19);
        Assert.Equal(0, Stat(server.Admin, "script|load", "rejected_calls"));

        // A restarted or flushed server has no scripts: the body goes once more and all carries on.
        await server.Admin.ExecuteAsync("SCRIPT", "FLUSH");
        await room.Child("Players/Player1/Value").SetValueAsync(21);
        Assert.Equal(21L, await room.Child("Players/Player1/Value").IncrementAsync(1));
        Assert.Equal(22L, (await room.Child("Players/Player1/Value").GetValueAsync()).Value);
    }

    [SkippableFact]
    public void WhenTheServerDiesCallsFailQuicklyHandlersHearAndEverythingResumes()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var server = new RedisTestServer(persistent: true);
        _cleanup.Add(server);
        var (db, _) = Open(server);
        var root = db.RootReference;
        root.Child("room/isFull").SetValueAsync(false).Wait();
        var events = new List<ValueChangedEventArgs>();
        root.Child("room").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);

        server.Kill();
        NotificationConformance.PumpUntil(() => events.Any(e => e.DatabaseError != null), 6000);
        Assert.Null(events.Last().Snapshot);

        var sw = Stopwatch.StartNew();
        var read = root.Child("room").GetValueAsync();
        var write = root.Child("room/late").SetValueAsync(1);
        Assert.True(sw.ElapsedMilliseconds < 200, "the calls must not block the caller");
        var failed = Assert.Throws<AggregateException>(() => read.Wait(TimeSpan.FromSeconds(10)));
        Assert.IsType<DatabaseException>(failed.InnerException);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5.5), $"a call failed only after {sw.Elapsed}");
        Assert.Throws<AggregateException>(() => write.Wait(TimeSpan.FromSeconds(10)));
        MainThread.Pump();

        server.Start();
        int errors = events.Count;
        NotificationConformance.PumpUntil(() => events.Count > errors && events[^1].Snapshot != null, 15000);
        Assert.Equal(false, events[^1].Snapshot.Child("isFull").Value);

        root.Child("room/isFull").SetValueAsync(true).Wait(TimeSpan.FromSeconds(5));
        NotificationConformance.PumpUntil(() => events[^1].Snapshot?.Child("isFull").Value is true);
        Assert.Contains(_log.Lines, l => l.Contains("lost the connection to Redis"));
    }

    [SkippableFact]
    public void AServerThatStopsAnsweringFailsCallsWithinFiveSeconds()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var server = new RedisTestServer();
        _cleanup.Add(server);
        var (db, _) = Open(server);
        db.RootReference.Child("x").SetValueAsync(1).Wait();
        server.Pause();
        try
        {
            var sw = Stopwatch.StartNew();
            var read = db.RootReference.Child("x").GetValueAsync();
            var inc = db.RootReference.Child("c").IncrementAsync(1);
            Assert.Throws<AggregateException>(() => read.Wait(TimeSpan.FromSeconds(10)));
            Assert.Throws<AggregateException>(() => inc.Wait(TimeSpan.FromSeconds(10)));
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5.5), $"a call failed only after {sw.Elapsed}");
        }
        finally { server.Resume(); }
        // Back: the next read answers again.
        ProcessWait.For(() =>
        {
            try { return Equals(1L, db.RootReference.Child("x").GetValueAsync().Result.Value); }
            catch (AggregateException) { return false; }
        }, "the server's answers after its pause", pollMs: 100);
    }

    [SkippableFact]
    public void AServerThatIsNotThereFailsCallsAndTellsTheHandlers()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        using var db = new RedisDatabase(new RedisOptions { Host = "127.0.0.1", Port = 1, Password = "never-logged-9f3" });
        var events = new List<ValueChangedEventArgs>();
        var sw = Stopwatch.StartNew();
        db.RootReference.Child("x").ValueChanged += (_, e) => events.Add(e);
        var read = db.RootReference.Child("x").GetValueAsync();
        Assert.True(sw.ElapsedMilliseconds < 200);
        Assert.Throws<AggregateException>(() => read.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5.5));
        NotificationConformance.PumpUntil(() => events.Count > 0, 6000);
        Assert.NotNull(events[0].DatabaseError);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("never-logged-9f3"));
        Assert.DoesNotContain("never-logged-9f3", events[0].DatabaseError.ToString());
    }
}
