/*
 * Checks that server operations behave alike on an embedded, a Redis and a cluster database. A
 * small set of operations is declared once per process, each with a Lua body and a C# body that
 * must make the same writes and give the same reply. An abstract class holds the tests, and its
 * three subclasses supply only the database to open. The constructor declares the operations and
 * binds the main thread; a test then takes a root from Fresh, calls operations on nodes below it
 * and compares replies, stored values and watcher events, and Dispose closes what was opened.
 */
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>Operations the tests declare beside the game's, to hold the mechanism itself to one behaviour.</summary>
internal static class TestOperations
{
    /// <summary>
    /// Turned to 1 by the first DeclareAll. xUnit constructs the test class anew for each test, so
    /// the declarations below would otherwise be repeated.
    /// </summary>
    private static int _done;

    /// <summary>take(n): adds n to "count" unless that passes "limit" (refused without a write); also writes "log/last".</summary>
    public static ServerOperation Take, Peek, Clear, Make, Drop;

    public static void DeclareAll()
    {
        // Stands ahead of the guard, so it runs on every call and has to bear repetition.
        Hammerdown.Game.Auction.RoomOperations.Declare();
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        // Lua counts arguments from 1 and C# from 0, so a[1] in the text is a[0] in the delegate.
        // With count 18 and limit 20, take(2) stores 20 and replies ok with 20 and the clock;
        // take(3) would reach 21, so it replies full with 18.
        Take = ServerOperation.Declare("test_take", """
            local n = tonumber(a[1])
            local count = c:int('count') or 0
            local limit = c:int('limit') or 0
            if count + n > limit then return {'full', count} end
            c:seti('count', count + n)
            c:sets('log/last', a[1])
            c:setb('log/seen', true)
            return {'ok', count + n, c:now()}
            """, (c, a) =>
            {
                long n = long.Parse(a[0]);
                // A value that is absent or not an integer reads as null and counts as 0, so a
                // node with neither value refuses any n above zero.
                long count = c.Int("count") ?? 0, limit = c.Int("limit") ?? 0;
                // Decided before the first Set, because a refusal must leave both the count and
                // the log untouched.
                if (count + n > limit) return new object[] { "full", count };
                c.Set("count", count + n);
                c.Set("log/last", a[0]);
                c.Set("log/seen", true);
                // The tests read this reply by place: 0 is the status, 1 the new count, 2 the
                // database's clock in microseconds.
                return new object[] { "ok", count + n, c.NowMicros };
            });
        Peek = ServerOperation.Declare("test_peek", """
            local e = 0
            if c:exists('log') then e = 1 end
            return {'ok', c:text('name') or '-', c:int('count') or -1, e, tostring(c:bool('flag'))}
            """, (c, a) => new object[] { "ok", c.Text("name") ?? "-", c.Int("count") ?? -1, c.Exists("log") ? 1 : 0, c.Bool("flag") is bool b ? (b ? "true" : "false") : "nil" },
            readOnly: true);
        // make(time): fills the called node with a creation time; drop: empties it.
        Make = ServerOperation.Declare("test_make", """
            if c:exists('') then return {'taken'} end
            c:seti('CreatTime', a[1])
            c:sets('name', 'made')
            return {'ok'}
            """, (c, a) =>
            {
                // The empty path is the node the operation was called on, so a second make is
                // refused and the first creation time stays.
                if (c.Exists("")) return new object[] { "taken" };
                c.Set("CreatTime", long.Parse(a[0]));
                c.Set("name", "made");
                return new object[] { "ok" };
            });
        Drop = ServerOperation.Declare("test_drop", """
            c:del('')
            return {'ok'}
            """, (c, a) =>
            {
                c.Remove("");
                return new object[] { "ok" };
            });
        Clear = ServerOperation.Declare("test_clear", """
            c:del('log')
            c:del('nothing/here')
            return {'ok'}
            """, (c, a) =>
            {
                c.Remove("log");
                // Nothing is ever stored at this path: removing an absent node must pass without
                // an error.
                c.Remove("nothing/here");
                return new object[] { "ok" };
            });
    }
}

/// <summary>The server-operation mechanism, the same on every backend: atomic, typed, refusing without writing, told to watchers.</summary>
public abstract class OperationConformance : IDisposable
{
    private readonly List<IRealtimeDatabase> _opened = new();

    protected abstract IRealtimeDatabase OpenFresh();

    protected OperationConformance()
    {
        TestOperations.DeclareAll();
        MainThread.Bind();
        MainThread.Clear();
    }

    /// <summary>
    /// Opens one more database on each call and records it, so that a test never has to close it
    /// itself.
    /// </summary>
    protected DatabaseReference Fresh()
    {
        var db = OpenFresh();
        _opened.Add(db);
        return db.RootReference;
    }

    /// <summary>
    /// Closes the databases first and clears the main thread's state after, so that nothing they
    /// left there reaches the next test.
    /// </summary>
    public void Dispose()
    {
        foreach (var db in _opened) db.Dispose();
        MainThread.Clear();
    }

    private static void PumpUntil(Func<bool> done) => NotificationConformance.PumpUntil(done, 10_000);
    private static void PumpFor(int ms) => NotificationConformance.PumpFor(ms);

    /// <summary>
    /// Keeps the events a watcher receives, in order of arrival. A call off the main thread is only
    /// noted here, for the test to assert in its own flow.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<ValueChangedEventArgs> Events = new();
        public bool OffMainThread;
        public void Handle(object sender, ValueChangedEventArgs e)
        {
            if (!MainThread.IsMainThread) OffMainThread = true;
            Events.Add(e);
        }
        /// <summary>
        /// Needs at least one event, so the tests wait for the first before they read it.
        /// </summary>
        public object Last => Events[^1].Snapshot?.Value;
    }

    [SkippableFact]
    public async Task ConcurrentCallsAreDecidedOnceEach()
    {
        var root = Fresh();
        var at = root.Child("OpTest");
        await at.SetValueAsync(new Dictionary<string, object> { ["limit"] = 20, ["name"] = "x" });
        // 50 calls of take(1) race for a limit of 20, so 20 must win and 30 be refused.
        var calls = Enumerable.Range(0, 50).Select(_ => Task.Run(() => at.CallAsync(TestOperations.Take, 1))).ToArray();
        var replies = await Task.WhenAll(calls);
        // Calls finish in any order, so the counts are sorted first. They must then be 1 to 20
        // without gap or repeat; two calls that had read the same count would both return the same
        // number.
        var ok = replies.Where(r => r.Ok).Select(r => r.Long(1)!.Value).OrderBy(v => v).ToList();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), ok);
        Assert.All(replies.Where(r => !r.Ok), r => Assert.Equal("full", r.Status));
        Assert.Equal(20L, (await at.Child("count").GetValueAsync()).Value);
        // The clock is the database's: on this machine, within a minute of the machine's.
        long micros = replies.First(r => r.Ok).Long(2)!.Value;
        var machine = DateTime.UtcNow;
        Assert.InRange(DateTimeOffset.FromUnixTimeMilliseconds(micros / 1000).UtcDateTime, machine.AddMinutes(-1), machine.AddMinutes(1));
    }

    [SkippableFact]
    public async Task ReadsAreTypedAndARefusalWritesNothing()
    {
        var root = Fresh();
        var at = root.Child("OpTest");
        var empty = await at.CallAsync(TestOperations.Peek);
        Assert.Equal("ok - -1 0 nil", empty.ToString());
        // A text where an integer belongs reads as absent, not as a number.
        await at.SetValueAsync(new Dictionary<string, object> { ["name"] = "Zoë 車", ["count"] = "5", ["limit"] = 3, ["flag"] = false });
        Assert.Equal("ok Zoë 車 -1 0 false", (await at.CallAsync(TestOperations.Peek)).ToString());
        // The text "5" reads as absent, so the count starts at 0 and 0 + 4 passes the limit of 3.
        // The refusal leaves the text in place, while take(2) below fits and replaces it with the
        // integer 2.
        var refused = await at.CallAsync(TestOperations.Take, 4);
        Assert.Equal("full", refused.Status);
        Assert.False((await at.Child("log").GetValueAsync()).Exists);
        Assert.Equal("5", (await at.Child("count").GetValueAsync()).Value);
        Assert.Equal("ok", (await at.CallAsync(TestOperations.Take, 2)).Status);
        Assert.Equal(2L, (await at.Child("count").GetValueAsync()).Value);
        Assert.Equal("ok", (await at.CallAsync(TestOperations.Clear)).Status);
        Assert.False((await at.Child("log").GetValueAsync()).Exists);
        // The lambda drops the task, so this passes only if the call itself throws rather than
        // returning a failed task.
        Assert.Throws<ArgumentException>(() => { _ = root.Child("Auctions").CallAsync(TestOperations.Peek); });
    }

    [SkippableFact]
    public async Task AnOperationMayFillAndEmptyItsShardAndItsPlacesAboveFollow()
    {
        var root = Fresh();
        var cls = root.Child("Auctions/OPS");
        // The shards appear in the whole-node reads and in the parent's index, from their first call on.
        Assert.Equal("ok", (await cls.Child("B").CallAsync(TestOperations.Make, 5250082658427387907L)).Status);
        // A is made after B but with a smaller time, so the order A, B below comes from the time
        // or the key and not from the order of the calls. The two times differ by 2 where
        // neighbouring doubles lie 1024 apart, so they must be kept as integers.
        Assert.Equal("ok", (await cls.Child("A").CallAsync(TestOperations.Make, 5250082658427387905L)).Status);
        Assert.Equal("taken", (await cls.Child("A").CallAsync(TestOperations.Make, 1)).Status);
        Assert.Equal("ok", (await root.Child("Top").CallAsync(TestOperations.Make, 7)).Status);
        var all = await root.GetValueAsync();
        Assert.Equal(new[] { "A", "B" }, all.Child("Auctions/OPS").Children.Select(c => c.Key));
        Assert.Equal("made", all.Child("Top/name").Value);
        var byTime = await cls.OrderByChild("CreatTime").StartAt(5250082658427387905L).GetValueAsync();
        Assert.Equal(new[] { "A", "B" }, byTime.Children.Select(c => c.Key));
        // The bound lies between the two times, one above A's and one below B's.
        Assert.Equal(new[] { "B" }, (await cls.OrderByChild("CreatTime").StartAt(5250082658427387906L).GetValueAsync()).Children.Select(c => c.Key));
        // Emptied, they leave both.
        Assert.Equal("ok", (await cls.Child("A").CallAsync(TestOperations.Drop)).Status);
        Assert.Equal(new[] { "B" }, (await cls.OrderByChild("CreatTime").GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal("ok", (await cls.Child("B").CallAsync(TestOperations.Drop)).Status);
        Assert.Equal("ok", (await root.Child("Top").CallAsync(TestOperations.Drop)).Status);
        Assert.Equal(0, await cls.OrderByChild("CreatTime").CountAsync());
        Assert.False((await cls.GetValueAsync()).Exists);
        Assert.False((await root.Child("Top").GetValueAsync()).Exists);
    }

    /// <summary>
    /// Blocks on each task instead of awaiting it, since an await could resume on a thread other
    /// than the one the constructor bound.
    /// </summary>
    [SkippableFact]
    public void WatchersSeeEachChangeAndNothingForAReadOnlyCall()
    {
        var root = Fresh();
        var at = root.Child("OpTest");
        at.SetValueAsync(new Dictionary<string, object> { ["limit"] = 100 }).GetAwaiter().GetResult();
        var whole = new Recorder();
        var log = new Recorder();
        at.ValueChanged += whole.Handle;
        at.Child("log/last").ValueChanged += log.Handle;
        // Both watchers must have had their first event before the writes begin, even the one on
        // log/last, where nothing is stored yet.
        PumpUntil(() => whole.Events.Count >= 1 && log.Events.Count >= 1);
        for (int i = 1; i <= 3; i++) Assert.True(at.CallAsync(TestOperations.Take, i).GetAwaiter().GetResult().Ok);
        // Waits for the final state and not for a number of events: 1 + 2 + 3 gives a count of 6,
        // and the last argument leaves "3" in the log.
        PumpUntil(() => whole.Events.Count > 0 && whole.Last is Dictionary<string, object> m && m.TryGetValue("count", out var c) && c is 6L);
        PumpUntil(() => log.Last is "3");
        var final = Assert.IsType<Dictionary<string, object>>(whole.Last);
        Assert.Equal(new Dictionary<string, object> { ["last"] = "3", ["seen"] = true }, final["log"]);
        Assert.Equal(100L, final["limit"]);
        Assert.False(log.OffMainThread);
        // Taken once the last write has arrived, so an event during the 200 ms after the read-only
        // call would raise the count and fail the test.
        int seen = whole.Events.Count;
        at.CallAsync(TestOperations.Peek).GetAwaiter().GetResult();
        PumpFor(200);
        Assert.Equal(seen, whole.Events.Count);
        // The value built up for the watcher must equal what a fresh read of the node returns.
        Assert.Equal(final, (Dictionary<string, object>)at.GetValueAsync().GetAwaiter().GetResult().Value);
        at.ValueChanged -= whole.Handle;
        at.Child("log/last").ValueChanged -= log.Handle;
    }
}

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which these need because they share the
/// static MainThread.
/// </summary>
[Collection("Scene")]
public class EmbeddedOperationTests : OperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => EmbeddedDatabase.InMemory();
}

[Collection("Scene")]
public class RedisOperationTests : OperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Redis();
}

[Collection("Scene")]
public class ClusterOperationTests : OperationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Cluster();
}
