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
        var (db, o) = Open();
        var tree = "{" + o.Prefix + "}:tree";
        var admin = RedisTestServer.Shared.Admin;
        foreach (var m in new[]
        {
            "Auctions/SEDAN/AAAA/isFull\0sYES",           // a text where a boolean belongs: kept as text
            "Auctions/SEDAN/AAAA/CreatTime\0d1.5",        // a double where an integer belongs
            "Auctions/SEDAN/BBBB\0x???",                  // unknown kind
            "Auctions/SEDAN/no separator at all",
            "Auctions/SEDAN/CC.C/x\0i1",                  // a key the game could never write
            "Auctions/SEDAN//x\0i1",
            "Auctions/SEDAN/DDDD/n\0inot-a-number",
            "Auctions/SEDAN/EEEE\0i5",                    // a value and children at once: the children win
            "Auctions/SEDAN/EEEE/x\0i6",
        }) await admin.SortedSetAddAsync(tree, m, 0);

        var rooms = await db.RootReference.Child("Auctions/SEDAN").GetValueAsync();
        Assert.Equal(new[] { "AAAA", "EEEE" }, rooms.Children.Select(c => c.Key));
        Assert.Equal("YES", rooms.Child("AAAA/isFull").Value);
        Assert.Equal(1.5, rooms.Child("AAAA/CreatTime").Value);
        Assert.Equal(new Dictionary<string, object> { ["x"] = 6L }, rooms.Child("EEEE").Value);
        Assert.Contains(_log.Lines, l => l.Contains("passed over 5 stored entries"));

        // The key itself of another type: a clean failure, no crash.
        await admin.KeyDeleteAsync(tree);
        await admin.StringSetAsync(tree, "not a sorted set");
        var ex = await Assert.ThrowsAsync<DatabaseException>(() => db.RootReference.Child("x").GetValueAsync());
        Assert.Contains("WRONGTYPE", ex.Message);
    }

    [SkippableFact]
    public void ForeignChangeNoticesAreIgnored()
    {
        var (db, o) = Open();
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("n").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);
        var channel = RedisChannel.Literal("{" + o.Prefix + "}:changes");
        RedisTestServer.Shared.Admin.Publish(channel, "garbage");
        RedisTestServer.Shared.Admin.Publish(channel, "12\n{\"p\":\"n\",\"v\":");
        db.RootReference.Child("n").SetValueAsync(7).Wait();
        NotificationConformance.PumpUntil(() => events.Count == 2);
        Assert.Equal(7L, events[1].Snapshot.Value);
        Assert.Contains(_log.Lines, l => l.Contains("ignored a change notice"));
    }

    [SkippableFact]
    public void AMissedNoticeMakesAWatchReadAgainWithoutRepeatingItself()
    {
        var (db, o) = Open();
        db.RootReference.Child("n").SetValueAsync(1).Wait();
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child("n").ValueChanged += (_, e) => events.Add(e);
        db.RootReference.Child("other").ValueChanged += (_, _) => { };
        NotificationConformance.PumpUntil(() => events.Count == 1);

        // Another client changed "n" and "other", and this process saw only the notice of the second change.
        var admin = RedisTestServer.Shared.Admin;
        var tag = "{" + o.Prefix + "}:";
        admin.SortedSetRemoveRangeByValue(tag + "tree", "n\0", "n\u0001", Exclude.Stop);
        admin.SortedSetAdd(tag + "tree", "n\0i5", 0);
        var ver = admin.StringIncrement(tag + "ver", 2);
        admin.Publish(RedisChannel.Literal(tag + "changes"), ver + "\n{\"p\":\"other\",\"v\":1}");
        NotificationConformance.PumpUntil(() => events.Count == 2);
        Assert.Equal(5L, events[1].Snapshot.Value);

        // A read that finds nothing new delivers nothing.
        admin.Publish(RedisChannel.Literal(tag + "changes"), (ver + 5) + "\n{\"p\":\"other\",\"v\":2}");
        db.RootReference.Child("n").SetValueAsync(6).Wait();
        NotificationConformance.PumpUntil(() => events.Count >= 3);
        NotificationConformance.PumpFor(300);
        Assert.Equal(new object[] { 1L, 5L, 6L }, events.Select(e => e.Snapshot.Value));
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
        await Assert.ThrowsAsync<RedisServerException>(() => d.ExecuteAsync("HGETALL", "{" + o.Prefix + "}:tree"));
        // Its scripts are held to the same rules: a script may not touch another key.
        await Assert.ThrowsAsync<RedisServerException>(() => d.ScriptEvaluateAsync("return redis.call('SET', KEYS[1], '1')", new RedisKey[] { "{other}:tree" }));
        Assert.Equal(0, (await d.SortedSetRangeByRankAsync("{" + o.Prefix + "}:tree")).Count(m => m.ToString().StartsWith("probe")));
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
        var until = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            try
            {
                Assert.Equal(1L, db.RootReference.Child("x").GetValueAsync().Result.Value);
                break;
            }
            catch (AggregateException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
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
