using Hammerdown.Platform.Realtime;
using System.Text;
using Hammerdown.Desktop.Logging;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// Traffic a hostile writer with the server's rights can send: a flood of changes to a watched
/// room, notices with forged numbers, a flood of one log line. Each costs a bounded amount.
/// </summary>
[Collection("Scene")]
public class HostileTrafficTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly List<IDisposable> _cleanup = new();

    public HostileTrafficTests()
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

    private (RedisDatabase db, RedisOptions o, string channel) OpenRoom(string room)
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        var db = RedisTestServer.Shared.OpenGameDatabase(o);
        _cleanup.Add(db);
        db.RootReference.Child(room + "/isFull").SetValueAsync(false).Wait();
        return (db, o, db.Keys.ShardTag(room) + ":c");
    }

    /// <summary>Publishes on a shard's channel as the server's admin would let anyone with SPUBLISH.</summary>
    private static Task Publish(string channel, string notice) =>
        RedisTestServer.Shared.Admin.Multiplexer.GetSubscriber().PublishAsync(RedisChannel.Sharded(channel), notice);

    [SkippableFact]
    public void ARoomChangingFasterThanItsBudgetIsLeftWithAReasonAndCostsNothingMore()
    {
        const string room = "Auctions/SEDAN/FLOOD";
        var (db, _, channel) = OpenRoom(room);
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child(room).ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);

        // Notices in order, as the shard's own writes would publish them, far above the budget.
        long n = 1;
        ProcessWait.Until(() =>
        {
            if (events.Any(e => e.DatabaseError != null)) return true;
            var batch = new List<Task>();
            for (int i = 0; i < 500; i++, n++)
                batch.Add(Publish(channel, n + 1 + "\n{\"p\":\"" + room + "/x\",\"v\":" + n + "}"));
            Task.WaitAll(batch.ToArray());
            NotificationConformance.PumpFor(20);
            return false;
        }, TimeSpan.FromSeconds(20), pollMs: 0);
        var error = events.Select(e => e.DatabaseError).FirstOrDefault(e => e != null);
        Assert.NotNull(error);
        Assert.True(error.TooFast);
        Assert.Single(_log.Lines, l => l.Contains("changes more than") && l.Contains(room));
        // Left for good: its channel is dropped, so more of the flood no longer reaches the game.
        NotificationConformance.PumpFor(300);
        long heard = db.NoticesReceived;
        for (int i = 0; i < 2000; i++, n++) Publish(channel, n + 1 + "\n{\"p\":\"" + room + "/x\",\"v\":1}").Wait();
        NotificationConformance.PumpFor(300);
        Assert.InRange(db.NoticesReceived - heard, 0, 50);
        Assert.Single(events, e => e.DatabaseError != null);
    }

    [SkippableFact]
    public void ForgedNoticesWithGapsCostABoundedNumberOfReadsAndHonestChangesStillArrive()
    {
        const string room = "Auctions/SEDAN/GAPS";
        var (db, _, channel) = OpenRoom(room);
        var events = new List<ValueChangedEventArgs>();
        db.RootReference.Child(room).ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);

        long reads = db.ShardReads;
        var rng = new System.Random(5);
        var started = System.Diagnostics.Stopwatch.StartNew();
        // 150 forged notices a second, each with a number far ahead (under the flood budget).
        for (int s = 0; s < 3; s++)
        {
            for (int i = 0; i < 150; i++)
                Publish(channel, rng.Next(1_000, 1_000_000_000) + "\n{\"p\":\"" + room + "/x\",\"v\":666}").Wait();
            NotificationConformance.PumpFor(Math.Max(0, (int)((s + 1) * 1000 - started.ElapsedMilliseconds)));
        }
        NotificationConformance.PumpFor(1200);
        double seconds = started.Elapsed.TotalSeconds;
        long cost = db.ShardReads - reads;
        Assert.True(cost <= RedisDatabase.GapReadsPerSecond * (seconds + 1) + 2, $"{cost} reads in {seconds:0.0} s");
        // The forged value never shows; an honest write still does.
        Assert.DoesNotContain(events, e => e.Snapshot?.Child("x").Value is 666L);
        db.RootReference.Child(room + "/isFull").SetValueAsync(true).Wait();
        NotificationConformance.PumpUntil(() => events[^1].Snapshot?.Child("isFull").Value is true, 8000);
        Assert.DoesNotContain(events, e => e.DatabaseError != null);
    }

    [SkippableTheory]
    [InlineData("embedded")]
    [InlineData("redis")]
    public async Task ARoomRecordPastItsLimitIsRefusedOnWriteAndPassedOverOnRead(string backend)
    {
        const string room = "Auctions/SEDAN/HUGE";
        IRealtimeDatabase db = backend == "redis" ? TestBackends.Redis() : EmbeddedDatabase.InMemory();
        _cleanup.Add(db);
        var big = new string('x', (int)DatabaseLayout.RoomLimit + 10);
        await db.RootReference.Child(room + "/isFull").SetValueAsync(false);
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => db.RootReference.Child(room + "/Cars/0").SetValueAsync(big));
        Assert.Contains("64 KB", refused.Message);
        Assert.False((await db.RootReference.Child(room + "/Cars").GetValueAsync()).Exists);
        // A board holds far more than a room and has no such limit.
        await db.RootReference.Child("LeaderBoards/-1/Big/name").SetValueAsync(big);
        if (db is not RedisDatabase redis) return;

        // Written past the game by another client: what holds it reads as absent, with one line.
        await RedisTestServer.Shared.Admin.SortedSetAddAsync(redis.Keys.Tree(room), room + "/Cars/0\0s" + big, 0);
        Assert.False((await db.RootReference.Child(room).GetValueAsync()).Exists);
        Assert.False((await db.RootReference.Child(room + "/Cars").GetValueAsync()).Exists);
        // A small part read on its own is bounded anyway, and still answers.
        Assert.Equal(false, (await db.RootReference.Child(room + "/isFull").GetValueAsync()).Value);
        Assert.Single(_log.Lines, l => l.Contains("passed over") && l.Contains(room));
    }

    [Fact]
    public void AFloodOfOneLineIsCountedSoTheStartUpHistoryStaysInTheLog()
    {
        var dir = TempDirs.Make();
        try
        {
            var t = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            using (var log = LogFile.Open(dir, out _, limit: 20_000, now: () => t))
            {
                log.Write(LogLevel.Info, "Realtime database: redis 127.0.0.1:6379 (prefix hammerdown)");
                for (int i = 0; i < 100_000; i++)
                {
                    log.Write(LogLevel.Warning, "Leaderboard read failed: the same thing again");
                    if (i % 10_000 == 0) t = t.AddSeconds(30);
                }
                log.Write(LogLevel.Info, "a different line");
            }
            var files = Directory.GetFiles(dir, "hammerdown.log*");
            var lines = files.SelectMany(File.ReadAllLines).ToList();
            Assert.Single(files);
            Assert.Contains(lines, l => l.EndsWith("Realtime database: redis 127.0.0.1:6379 (prefix hammerdown)"));
            Assert.Contains(lines, l => l.EndsWith("a different line"));
            int shown = lines.Count(l => l.EndsWith("Leaderboard read failed: the same thing again"));
            // Twenty a minute over the run's minutes, and the rest counted.
            Assert.InRange(shown, RepeatGate.Budget, RepeatGate.Budget * 6);
            var counted = lines.Where(l => l.Contains("more times in a minute")).Select(l => long.Parse(System.Text.RegularExpressions.Regex.Match(l, @"came (\d+) more").Groups[1].Value)).Sum();
            Assert.Equal(100_000, shown + counted);
        }
        finally { TempDirs.Remove(dir); }
    }
}
