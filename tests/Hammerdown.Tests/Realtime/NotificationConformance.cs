/*
 * Checks, through real writes and removals, when value watchers are called, with which snapshot
 * and on which thread. A subclass supplies the database through OpenFresh, and the inherited tests
 * then run against it. Each test attaches Recorder handlers, waits for their first delivery,
 * writes with the blocking Set helper and pumps until the expected events are in. Handlers are
 * expected to run only while the test thread pumps the main-thread queue, so a test that stops
 * pumping sees nothing new. That queue is shared state, which is why it is cleared before and
 * after each test.
 */
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// The change-notification rules, run against each implementation. The test
/// thread plays the main thread: it binds itself and pumps, so these tests stay
/// synchronous and share the engine's main-thread queue with other scene tests.
/// </summary>
public abstract class NotificationConformance : IDisposable
{
    private readonly List<IRealtimeDatabase> _opened = new();

    /// <summary>
    /// Must return a database with nothing stored at the paths the tests use: several tests count
    /// on a first snapshot that is empty or holds just their own writes. The caller takes
    /// ownership, since Fresh registers the result for disposal.
    /// </summary>
    protected abstract IRealtimeDatabase OpenFresh();

    protected NotificationConformance()
    {
        MainThread.Bind();
        MainThread.Clear();
    }

    protected DatabaseReference Fresh()
    {
        var db = OpenFresh();
        _opened.Add(db);
        return db.RootReference;
    }

    /// <summary>
    /// Databases are closed before the queue is cleared, so callbacks they queued while open are
    /// not left for the next test. An override has to call this base method to keep that.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var db in _opened) db.Dispose();
        MainThread.Clear();
    }

    /// <summary>
    /// Records instead of asserting, so the test thread judges the events after pumping.
    /// OffMainThread stays set once any call arrives on another thread. Last needs at least one
    /// event with a snapshot, while Values turns a missing snapshot into null.
    /// </summary>
    protected sealed class Recorder
    {
        public readonly List<ValueChangedEventArgs> Events = new();
        public bool OffMainThread;
        public void Handle(object sender, ValueChangedEventArgs e)
        {
            if (!MainThread.IsMainThread) OffMainThread = true;
            Events.Add(e);
        }
        public object Last => Events[^1].Snapshot.Value;
        public List<object> Values => Events.Select(e => e.Snapshot?.Value).ToList();
    }

    /// <summary>Pumps the main-thread queue until the notices arrive (the database answers on its own threads or server).</summary>
    internal static void PumpUntil(Func<bool> done, int timeoutMs = 0)
    {
        // The larger value wins, so timeoutMs can lengthen the default wait but not shorten it; 0
        // means the default.
        var deadline = TimeSpan.FromMilliseconds(Math.Max(timeoutMs, ProcessWait.Default.TotalMilliseconds));
        ProcessWait.For(() => { MainThread.Pump(); return done(); }, "the expected notifications", deadline);
    }

    /// <summary>Pumps for a while in which no further notice may come.</summary>
    internal static void PumpFor(int ms) => ProcessWait.Quiet(TimeSpan.FromMilliseconds(ms), MainThread.Pump);

    /// <summary>
    /// Blocks until the write is complete, which fixes the order of successive writes. Nothing is
    /// pumped meanwhile, so a write has to finish without help from the main-thread queue.
    /// </summary>
    private static void Set(DatabaseReference r, string path, object v) => r.Child(path).SetValueAsync(v).GetAwaiter().GetResult();

    [SkippableFact]
    public void RegistrationDeliversTheCurrentValueOnceOnTheMainThread()
    {
        var root = Fresh();
        Set(root, "a", 1);
        var present = new Recorder();
        var absent = new Recorder();
        // Added from a worker thread: delivery still happens on the main thread.
        Task.Run(() => root.Child("a").ValueChanged += present.Handle).Wait();
        root.Child("nothing/here").ValueChanged += absent.Handle;
        PumpUntil(() => present.Events.Count == 1 && absent.Events.Count == 1);
        // PumpUntil returns as soon as the counts match; this extra time lets a wrongly repeated
        // delivery show up before Assert.Single.
        PumpFor(150);

        Assert.Single(present.Events);
        // Integers are read back as long, so the int 1 written above is compared as 1L.
        Assert.Equal(1L, present.Last);
        Assert.Null(present.Events[0].DatabaseError);
        Assert.Equal("a", present.Events[0].Snapshot.Key);
        Assert.Single(absent.Events);
        Assert.False(absent.Events[0].Snapshot.Exists);
        Assert.False(present.OffMainThread || absent.OffMainThread);
    }

    [SkippableFact]
    public void ChangesAtAboveAndBelowNotifyButSiblingsAndEqualWritesDoNot()
    {
        var root = Fresh();
        Set(root, "r", new Dictionary<string, object> { ["isFull"] = false, ["Players"] = new Dictionary<string, object> { ["Player1"] = new Dictionary<string, object> { ["Value"] = 0 } } });
        var room = new Recorder();
        var bid = new Recorder();
        root.Child("r").ValueChanged += room.Handle;
        root.Child("r/Players/Player1/Value").ValueChanged += bid.Handle;
        PumpUntil(() => room.Events.Count == 1 && bid.Events.Count == 1);

        Set(root, "r/Players/Player1/Value", 100);   // room + bid
        Set(root, "r/Players/Player2/Value", 5);     // room only
        Set(root, "r/Players/Player1/Value", 100);   // equal: nobody
        Set(root, "other", 1);                       // elsewhere: nobody
        Set(root, "r/isFull", true);                 // room only
        Set(root, "r/Players", new Dictionary<string, object>   // above the bid, bid unchanged: room only
        {
            ["Player1"] = new Dictionary<string, object> { ["Value"] = 100 },
            ["Player2"] = new Dictionary<string, object> { ["Value"] = 6 },
        });
        Set(root, "r", new Dictionary<string, object> { ["Players"] = new Dictionary<string, object> { ["Player1"] = new Dictionary<string, object> { ["Value"] = 200 } } }); // both
        // Counts include the first delivery. The bid hears 0, 100 and 200; the room hears its
        // start, Player1 at 100, Player2 at 5, isFull, the new Players and the new room, which
        // makes 6.
        PumpUntil(() => bid.Events.Count == 3 && room.Events.Count == 6);
        PumpFor(150);

        Assert.Equal(new List<object> { 0L, 100L, 200L }, bid.Values);
        Assert.Equal(6, room.Events.Count);
        var last = room.Events[^1].Snapshot;
        Assert.Equal(200L, last.Child("Players/Player1/Value").Value);
        // Writing "r" replaces the whole subtree, so isFull, absent from the last write, is gone.
        Assert.False(last.HasChild("isFull"));
        Assert.Equal(true, room.Events[3].Snapshot.Child("isFull").Value);
        Assert.False(room.OffMainThread || bid.OffMainThread);
    }

    [SkippableFact]
    public void RemovalNotifiesWithAnEmptySnapshot()
    {
        var root = Fresh();
        Set(root, "Auctions/SEDAN/QBTA/Players/Player1/Value", 300);
        Set(root, "Auctions/SEDAN/QBTA/isFull", true);
        var room = new Recorder();
        var bid = new Recorder();
        root.Child("Auctions/SEDAN/QBTA").ValueChanged += room.Handle;
        root.Child("Auctions/SEDAN/QBTA/Players/Player1/Value").ValueChanged += bid.Handle;
        PumpUntil(() => room.Events.Count == 1 && bid.Events.Count == 1);

        // One removal at the room must reach both the watch on that path and the one three levels
        // below it.
        root.Child("Auctions/SEDAN/QBTA").RemoveValueAsync().GetAwaiter().GetResult();
        PumpUntil(() => room.Events.Count == 2 && bid.Events.Count == 2);
        foreach (var e in new[] { room.Events[1], bid.Events[1] })
        {
            Assert.Null(e.DatabaseError);
            Assert.False(e.Snapshot.Exists);
            Assert.Null(e.Snapshot.Value);
            Assert.Empty(e.Snapshot.Children);
        }
    }

    [SkippableFact]
    public void EveryChangeArrivesInOrder()
    {
        var root = Fresh();
        var r = new Recorder();
        root.Child("n").ValueChanged += r.Handle;
        PumpUntil(() => r.Events.Count == 1);
        for (int i = 1; i <= 25; i++) Set(root, "n", i);
        PumpUntil(() => r.Events.Count == 26);
        // The 25 writes finish before any pumping, so their changes pile up. They may not be
        // merged: the list is null from registration, then 1 to 25, 26 events in all.
        Assert.Equal(new object[] { null }.Concat(Enumerable.Range(1, 25).Select(i => (object)(long)i)), r.Values);
    }

    [SkippableFact]
    public void AnUnregisteredHandlerHearsNothingMore()
    {
        var root = Fresh();
        Set(root, "x", 1);
        var gone = new Recorder();
        var stays = new Recorder();
        root.Child("x").ValueChanged += gone.Handle;
        root.Child("x").ValueChanged += stays.Handle;
        PumpUntil(() => gone.Events.Count == 1 && stays.Events.Count == 1);

        Set(root, "x", 2);
        // Removed through another reference to the same path, before the pending change is pumped.
        root.Child("x").ValueChanged -= gone.Handle;
        Set(root, "x", 3);
        PumpUntil(() => stays.Events.Count == 3);
        PumpFor(150);

        // Only the first value, 1, was delivered: the write of 2 came before the removal, yet its
        // pending notice must not reach the removed handler.
        Assert.Single(gone.Events);
        Assert.Equal(new List<object> { 1L, 2L, 3L }, stays.Values);
    }

    [SkippableFact]
    public void AWatchAboveTheShardsHearsEveryRoomBelowIt()
    {
        var root = Fresh();
        Set(root, "Auctions/SEDAN/A/isFull", false);
        var cls = new Recorder();
        root.Child("Auctions/SEDAN").ValueChanged += cls.Handle;
        PumpUntil(() => cls.Events.Count == 1);
        Assert.Equal(new[] { "A" }, cls.Events[0].Snapshot.Children.Select(c => c.Key));

        Set(root, "Auctions/SEDAN/B/isFull", true);                // a new room
        // Waits for content rather than a number of events, so the rule leaves open how many
        // snapshots a wide watch delivers per change.
        PumpUntil(() => cls.Events[^1].Snapshot.HasChild("B"));
        Set(root, "Auctions/SEDAN/A/isFull", true);                // a change in a known room
        PumpUntil(() => cls.Events[^1].Snapshot.Child("A/isFull").Value is true);
        Set(root, "Auctions/COUPE/C/isFull", true);                // another class: nothing for this watch
        root.Child("Auctions/SEDAN/A").RemoveValueAsync().GetAwaiter().GetResult();
        PumpUntil(() => !cls.Events[^1].Snapshot.HasChild("A"));
        // Gives a stray notice from the COUPE write time to arrive before the checks below.
        PumpFor(200);
        Assert.All(cls.Events, e => Assert.Null(e.DatabaseError));
        Assert.DoesNotContain(cls.Events, e => e.Snapshot.HasChild("C"));
        Assert.Equal(new[] { "B" }, cls.Events[^1].Snapshot.Children.Select(c => c.Key));
        Assert.False(cls.OffMainThread);
    }
}
