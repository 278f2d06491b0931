using System.Collections.Concurrent;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>A fresh database per test, closed after it.</summary>
public abstract class RealtimeConformanceBase : IDisposable
{
    private readonly List<IRealtimeDatabase> _opened = new();

    /// <summary>A fresh database; skips the test when the implementation cannot run here.</summary>
    protected abstract IRealtimeDatabase OpenFresh();

    protected DatabaseReference Fresh()
    {
        var db = OpenFresh();
        _opened.Add(db);
        return db.RootReference;
    }

    public virtual void Dispose()
    {
        foreach (var db in _opened) db.Dispose();
    }

    protected static async Task<object> Read(DatabaseReference r, string path) => (await r.Child(path).GetValueAsync()).Value;
}

/// <summary>
/// What every realtime database must do, run against each implementation.
/// Each test works on a fresh, empty tree (apart from the guest counter).
/// </summary>
public abstract class RealtimeConformance : RealtimeConformanceBase
{
    [SkippableTheory]
    [InlineData("a")]
    [InlineData("a/b")]
    [InlineData("a/b/c/d/e/f/g/h")]
    public async Task SetReadRemoveAtEveryDepth(string path)
    {
        var root = Fresh();
        await root.Child(path).SetValueAsync("here");
        Assert.Equal("here", await Read(root, path));

        // The parent sees the value nested under the last key.
        var parts = path.Split('/');
        if (parts.Length > 1)
        {
            var parent = await root.Child(string.Join('/', parts[..^1])).GetValueAsync();
            Assert.Equal("here", Assert.IsType<Dictionary<string, object>>(parent.Value)[parts[^1]]);
        }

        await root.Child(path).RemoveValueAsync();
        var gone = await root.Child(path).GetValueAsync();
        Assert.False(gone.Exists);
        Assert.Null(gone.Value);
        // Branches left empty disappear with their last leaf.
        Assert.False((await root.Child(parts[0]).GetValueAsync()).Exists);
    }

    public static TheoryData<object, object> RoundTrips => new()
    {
        { 7, 7L },
        { (byte)200, 200L },
        { (short)-3, -3L },
        { 4_000_000_000u, 4_000_000_000L },
        { long.MaxValue, long.MaxValue },
        { long.MinValue, long.MinValue },
        { 5250082658427387904L, 5250082658427387904L },
        { 1.5, 1.5 },
        { 3.0, 3.0 },
        { 0.1f, (double)0.1f },
        { -1e300, -1e300 },
        { true, true },
        { false, false },
        { "", "" },
        { "Guest-41", "Guest-41" },
        { "ünïcødé 車 🚗", "ünïcødé 車 🚗" },
        { "line\nbreak\0nul\ttab", "line\nbreak\0nul\ttab" },
        { new[] { 3, 1, 2 }, new List<object> { 3L, 1L, 2L } },
        { new List<string> { "a", "b" }, new List<object> { "a", "b" } },
        { new List<object> { 1, "x", true, 2.5 }, new List<object> { 1L, "x", true, 2.5 } },
    };

    [SkippableTheory]
    [MemberData(nameof(RoundTrips))]
    public async Task ValuesReadBackInTheirStoredKind(object written, object expected)
    {
        var root = Fresh();
        await root.Child("v").SetValueAsync(written);
        var value = await Read(root, "v");
        Assert.Equal(expected, value);
        Assert.Equal(expected.GetType(), value.GetType());
    }

    [SkippableFact]
    public async Task NestedMapsAndListsReadBackAsTheyWereWritten()
    {
        var root = Fresh();
        var room = new Dictionary<string, object>
        {
            ["isFull"] = false,
            ["CreatTime"] = 5250082658427387904L,
            ["Cars"] = new List<int> { 4, 0, 7, 2 },
            ["Players"] = new Dictionary<string, object>
            {
                ["Player0"] = new Dictionary<string, object> { ["Name"] = "Acme", ["Value"] = 0, ["Icon"] = "guest" },
                ["Player1"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 300, ["Icon"] = "" },
            },
        };
        await root.Child("Auctions/SEDAN/QBTA").SetValueAsync(room);

        var snap = await root.Child("Auctions/SEDAN/QBTA").GetValueAsync();
        Assert.Equal(5250082658427387904L, snap.Child("CreatTime").Value);
        Assert.Equal(new List<object> { 4L, 0L, 7L, 2L }, snap.Child("Cars").Value);
        Assert.Equal(7L, snap.Child("Cars/2").Value);
        Assert.Equal(300L, snap.Child("Players/Player1/Value").Value);
        Assert.Equal("", snap.Child("Players/Player1/Name").Value);
        Assert.True(snap.HasChild("Players/Player0/Icon"));
        Assert.False(snap.HasChild("Players/Player3"));
        Assert.Equal(4, snap.ChildrenCount);
        Assert.Equal("QBTA", snap.Key);
        Assert.Equal("Auctions/SEDAN/QBTA", snap.Reference.Path);
        Assert.Equal("Auctions/SEDAN/QBTA/Players/Player1", snap.Child("Players/Player1").Reference.Path);

        var whole = Assert.IsType<Dictionary<string, object>>(snap.Value);
        var players = Assert.IsType<Dictionary<string, object>>(whole["Players"]);
        Assert.Equal("Acme", ((Dictionary<string, object>)players["Player0"])["Name"]);
    }

    [SkippableFact]
    public async Task WritesReplaceWhatIsThereAtAnyLevel()
    {
        var root = Fresh();
        await root.Child("n").SetValueAsync(5);
        await root.Child("n/inner").SetValueAsync("x");
        Assert.Equal(new Dictionary<string, object> { ["inner"] = "x" }, await Read(root, "n"));

        await root.Child("n").SetValueAsync(new Dictionary<string, object> { ["a"] = 1, ["b"] = 2 });
        await root.Child("n/a").SetValueAsync(10);
        Assert.Equal(new Dictionary<string, object> { ["a"] = 10L, ["b"] = 2L }, await Read(root, "n"));

        await root.Child("n").SetValueAsync("flat");
        Assert.Equal("flat", await Read(root, "n"));
        Assert.False((await root.Child("n/a").GetValueAsync()).Exists);

        // Removing below a leaf leaves the leaf alone; an empty map or list removes.
        await root.Child("n/missing").RemoveValueAsync();
        Assert.Equal("flat", await Read(root, "n"));
        await root.Child("n").SetValueAsync(new Dictionary<string, object>());
        Assert.False((await root.Child("n").GetValueAsync()).Exists);
        await root.Child("l").SetValueAsync(new[] { 1 });
        await root.Child("l").SetValueAsync(Array.Empty<int>());
        Assert.False((await root.Child("l").GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task ListWithAHoleReadsBackAsAMap()
    {
        var root = Fresh();
        await root.Child("cars").SetValueAsync(new[] { 1, 2, 3 });
        await root.Child("cars/1").RemoveValueAsync();
        Assert.Equal(new Dictionary<string, object> { ["0"] = 1L, ["2"] = 3L }, await Read(root, "cars"));
    }

    [SkippableFact]
    public async Task ChildrenComeIntegerKeysFirstThenByOrdinal()
    {
        var root = Fresh();
        foreach (var k in new[] { "b", "10", "a", "9", "-1", "07", "B", "Player3", "Player0" })
            await root.Child("k/" + k).SetValueAsync(1);
        var keys = (await root.Child("k").GetValueAsync()).Children.Select(c => c.Key).ToArray();
        Assert.Equal(new[] { "-1", "9", "10", "07", "B", "Player0", "Player3", "a", "b" }, keys);
    }

    [SkippableFact]
    public async Task OrderedReadSortsByKindThenValueThenKey()
    {
        var root = Fresh();
        var board = root.Child("LeaderBoards/-1");
        var entries = new (string key, object value)[]
        {
            ("map", new Dictionary<string, object> { ["x"] = 1 }),
            ("textB", "b"), ("textA", "abc"),
            ("num3", 3), ("numHalf", 2.5), ("numNeg", -500), ("numNeg2", -500),
            ("yes", true), ("no", false),
            ("missing", null),
        };
        foreach (var (key, value) in entries)
        {
            await board.Child(key + "/time").SetValueAsync(1);
            if (value != null) await board.Child(key + "/value").SetValueAsync(value);
        }
        var snap = await board.OrderByChild("value").GetValueAsync();
        Assert.Equal(new[] { "missing", "no", "yes", "numNeg", "numNeg2", "numHalf", "num3", "textA", "textB", "map" },
            snap.Children.Select(c => c.Key).ToArray());
        Assert.Equal(10, snap.ChildrenCount);

        // A nested child path works the same way; a plain read keeps key order.
        await root.Child("q/a/x/y").SetValueAsync(2);
        await root.Child("q/b/x/y").SetValueAsync(1);
        Assert.Equal(new[] { "b", "a" }, (await root.Child("q").OrderByChild("x/y").GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(new[] { "a", "b" }, (await root.Child("q").GetValueAsync()).Children.Select(c => c.Key));
    }

    [SkippableFact]
    public async Task SnapshotsDoNotChangeAfterLaterWrites()
    {
        var root = Fresh();
        await root.Child("s/a").SetValueAsync(1);
        var before = await root.Child("s").GetValueAsync();
        var copy = (Dictionary<string, object>)before.Value;
        copy["a"] = 99L;
        await root.Child("s/a").SetValueAsync(2);
        await root.Child("s/b").SetValueAsync(3);
        Assert.Equal(1L, before.Child("a").Value);
        Assert.Equal(1, before.ChildrenCount);
        Assert.Equal("{\"a\":1}", before.GetRawJsonValue());
    }

    [SkippableFact]
    public async Task OneTimeReadsCompleteOnThreadPoolThreads()
    {
        var root = Fresh();
        await root.Child("x/y").SetValueAsync(1);
        foreach (var read in new Func<Task<DataSnapshot>>[] { () => root.Child("x").GetValueAsync(), () => root.Child("x").OrderByChild("y").GetValueAsync() })
        {
            // A handler that runs where the read completes: on a pool thread, or inline here when it had already completed.
            int caller = Environment.CurrentManagedThreadId;
            var (inline, onPool) = await read().ContinueWith(
                _ => (Environment.CurrentManagedThreadId == caller, Thread.CurrentThread.IsThreadPoolThread),
                TaskContinuationOptions.ExecuteSynchronously);
            Assert.True(inline || onPool);
        }
    }

    [SkippableFact]
    public async Task CompareAndSetWritesOnlyOverTheExpectedValue()
    {
        var root = Fresh();
        var name = root.Child("Auctions/SEDAN/QBTA/Players/Player1/Name");
        Assert.False(await name.CompareAndSetAsync("", "Acme"));          // absent is not ""
        Assert.False((await name.GetValueAsync()).Exists);
        Assert.True(await name.CompareAndSetAsync(null, ""));
        Assert.True(await name.CompareAndSetAsync("", "Acme"));
        Assert.False(await name.CompareAndSetAsync("", "Rival"));
        Assert.Equal("Acme", await Read(root, "Auctions/SEDAN/QBTA/Players/Player1/Name"));

        // Kinds must match exactly.
        var n = root.Child("n");
        await n.SetValueAsync(1);
        Assert.False(await n.CompareAndSetAsync(1.0, 2));
        Assert.True(await n.CompareAndSetAsync(1, 2));

        // A whole map can be the expectation; a null value removes.
        var seat = root.Child("seat");
        await seat.SetValueAsync(new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0 });
        Assert.False(await seat.CompareAndSetAsync(new Dictionary<string, object> { ["Name"] = "" }, "x"));
        Assert.True(await seat.CompareAndSetAsync(new Dictionary<string, object> { ["Value"] = 0, ["Name"] = "" }, null));
        Assert.False((await seat.GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task IncrementReturnsTheOldValue()
    {
        var root = Fresh();
        // An absent node counts as 0 and is made by the increment.
        Assert.Null(await Read(root, "GuestsCount"));
        Assert.Equal(0L, await root.Child("GuestsCount").IncrementAsync(1));
        Assert.Equal(1L, await root.Child("GuestsCount").IncrementAsync(1));
        Assert.Equal(2L, await Read(root, "GuestsCount"));

        var c = root.Child("counters/new");
        Assert.Equal(0L, await c.IncrementAsync(5));
        Assert.Equal(5L, await c.IncrementAsync(-7));
        Assert.Equal(-2L, await Read(root, "counters/new"));

        var big = root.Child("counters/big");
        await big.SetValueAsync(long.MaxValue - 1);
        Assert.Equal(long.MaxValue - 1, await big.IncrementAsync(1));
        Assert.Equal(long.MaxValue, await Read(root, "counters/big"));
        await Assert.ThrowsAsync<DatabaseException>(() => big.IncrementAsync(1));
        Assert.Equal(long.MaxValue, await Read(root, "counters/big"));

        foreach (object wrong in new object[] { "7", 1.5, true, new Dictionary<string, object> { ["a"] = 1 } })
        {
            var w = root.Child("counters/wrong");
            await w.SetValueAsync(wrong);
            await Assert.ThrowsAsync<DatabaseException>(() => w.IncrementAsync(1));
        }
    }

    [SkippableFact]
    public async Task ConcurrentIncrementsAndSeatClaimsLoseNothing()
    {
        var root = Fresh();
        const int threads = 12, each = 40;
        var counter = root.Child("GuestsCount");
        var olds = new ConcurrentBag<long>();
        await Task.WhenAll(Enumerable.Range(0, threads).Select(_ => Task.Run(async () =>
        {
            for (int i = 0; i < each; i++) olds.Add(await counter.IncrementAsync(1));
        })));
        Assert.Equal((long)threads * each, await Read(root, "GuestsCount"));
        Assert.Equal(Enumerable.Range(0, threads * each).Select(i => (long)i), olds.OrderBy(x => x));

        // One free seat, many claimants at once: exactly one wins, and its name stays.
        var seat = root.Child("Auctions/SEDAN/QBTA/Players/Player2/Name");
        await seat.SetValueAsync("");
        var wins = new ConcurrentBag<string>();
        using var go = new ManualResetEventSlim();
        var claims = Enumerable.Range(0, threads).Select(i => Task.Run(async () =>
        {
            go.Wait();
            if (await seat.CompareAndSetAsync("", "Company" + i)) wins.Add("Company" + i);
        })).ToArray();
        go.Set();
        await Task.WhenAll(claims);
        Assert.Equal(wins.Single(), await Read(root, "Auctions/SEDAN/QBTA/Players/Player2/Name"));
    }

    [SkippableFact]
    public async Task ANewDatabaseHoldsNothing()
    {
        // Not even the guest counter: the game's guest operation makes it at the first guest.
        var root = Fresh();
        Assert.Null(await Read(root, "GuestsCount"));
        Assert.False((await root.GetValueAsync()).Exists);
    }

    public static TheoryData<string> BadPaths => new()
    {
        "", "/", "a//b", "/a", "a/", "a.b", "a#b", "a$b", "a[0]", "b]", "tab\there", "nul\0", "bell\u0007", "del\u007f",
        new string('k', 769), new string('é', 385),
    };

    [SkippableTheory]
    [MemberData(nameof(BadPaths))]
    public async Task BadKeysAreRefusedBeforeAnythingIsWritten(string bad)
    {
        var root = Fresh();
        var ex = Assert.Throws<ArgumentException>(() => root.Child(bad));
        Assert.Contains("Invalid database path", ex.Message);

        // The same key inside a value: nothing of the value is written.
        if (bad.Length > 0 && !bad.Contains('/'))
        {
            var value = new Dictionary<string, object> { ["good"] = 1, [bad] = 2 };
            Assert.Throws<ArgumentException>(() => { _ = root.Child("w").SetValueAsync(value); });
            Assert.Throws<ArgumentException>(() => { _ = root.Child("w").CompareAndSetAsync(null, value); });
            var snap = await root.Child("w").GetValueAsync();
            Assert.Throws<ArgumentException>(() => snap.Child(bad));
        }
        Assert.False((await root.Child("w").GetValueAsync()).Exists);
    }

    [SkippableFact]
    public async Task LongestKeysAreAccepted()
    {
        var root = Fresh();
        var ascii = new string('k', 768);
        var wide = new string('é', 384);   // 768 bytes of UTF-8
        await root.Child(ascii).SetValueAsync(1);
        await root.Child(wide + "/x").SetValueAsync(2);
        Assert.Equal(1L, await Read(root, ascii));
        Assert.Equal(2L, await Read(root, wide + "/x"));
    }

    public static TheoryData<object> BadValues()
    {
        return new TheoryData<object>
        {
            DateTime.UtcNow, new object(), Guid.NewGuid(), double.NaN, double.PositiveInfinity, float.NegativeInfinity,
            ulong.MaxValue, 'c', DayOfWeek.Friday,
            new Dictionary<int, object> { [1] = "x" },
            new List<object> { 1, new { a = 1 } },
            new Dictionary<string, object> { ["ok"] = 1, ["nested"] = new Dictionary<string, object> { ["when"] = DateTime.Now } },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadValues))]
    public async Task UnsupportedValuesAreRefusedBeforeAnythingIsWritten(object bad)
    {
        var root = Fresh();
        await root.Child("w/keep").SetValueAsync("old");
        Assert.Throws<ArgumentException>(() => { _ = root.Child("w").SetValueAsync(bad); });
        Assert.Throws<ArgumentException>(() => { _ = root.Child("w").CompareAndSetAsync(bad, 1); });
        Assert.Equal(new Dictionary<string, object> { ["keep"] = "old" }, await Read(root, "w"));
    }

    [SkippableFact]
    public async Task AValueThatContainsItselfIsRefused()
    {
        var root = Fresh();
        var self = new Dictionary<string, object>();
        self["me"] = self;
        var ex = Assert.Throws<ArgumentException>(() => { _ = root.Child("w").SetValueAsync(self); });
        Assert.Contains("contains itself", ex.Message);
        Assert.False((await root.Child("w").GetValueAsync()).Exists);
    }

    [SkippableTheory]
    [InlineData("Auctions")]
    [InlineData("Auctions/SEDAN")]
    [InlineData("LeaderBoards")]
    public async Task NodesAboveTheShardsHoldOnlyMapsAndAreWrittenWhole(string path)
    {
        var root = Fresh();
        Assert.Throws<ArgumentException>(() => { _ = root.Child(path).SetValueAsync(5); });
        Assert.Throws<ArgumentException>(() => { _ = root.Child(path).IncrementAsync(1); });
        Assert.Throws<ArgumentException>(() => { _ = root.Child(path).CompareAndSetAsync(null, new Dictionary<string, object> { ["x"] = 1 }); });
        Assert.Throws<ArgumentException>(() => { _ = root.SetValueAsync(new Dictionary<string, object> { ["Auctions"] = new Dictionary<string, object> { ["SEDAN"] = 1 } }); });
        Assert.False((await root.Child(path).GetValueAsync()).Exists);

        // A map written there replaces everything below, shard by shard.
        var deep = path == "Auctions" ? "SEDAN/R1" : path == "Auctions/SEDAN" ? "R1" : "7";
        await root.Child(path + "/" + deep + "/old").SetValueAsync(1);
        await root.Child(path + "/other/x").SetValueAsync(1);
        var value = new Dictionary<string, object>();
        var at = value;
        foreach (var k in deep.Split('/')) { var next = new Dictionary<string, object>(); at[k] = next; at = next; }
        at["new"] = 2;
        await root.Child(path).SetValueAsync(value);
        var read = await root.Child(path).GetValueAsync();
        Assert.Equal(2L, read.Child(deep + "/new").Value);
        Assert.False(read.HasChild(deep + "/old"));
        Assert.False(read.HasChild("other"));
        await root.Child(path).RemoveValueAsync();
        Assert.False((await root.Child(path).GetValueAsync()).Exists);
    }

    [SkippableFact]
    public void TheRootHoldsOnlyAMap()
    {
        var root = Fresh();
        Assert.Throws<ArgumentException>(() => { _ = root.SetValueAsync(5); });
        Assert.Throws<ArgumentException>(() => { _ = root.IncrementAsync(1); });
        Assert.Null(root.Key);
        Assert.Null(root.Parent);
        Assert.Equal("b", root.Child("a/b").Key);
        Assert.Equal("a", root.Child("a/b").Parent.Path);
        Assert.Equal("", root.Child("a/b").Root.Path);
    }
}
