/*
 * Tests ordered queries by writing the same rows under a parent with an index and one without,
 * then comparing keys, counts and places with fixed answers. Board, Cases and Places are tables
 * that belong together: Cases gives the expected order of Board's rows, and Places refers to Cases
 * by name. Another table, Moves, is a chain of writes in which the unindexed parent itself
 * supplies the expected order. Each test takes its own root from Fresh, and the class is abstract,
 * so a subclass has to run the tests.
 */
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// Ordered, bounded and limited reads, on a node with a declared index and on one without
/// (which answers by a full read): both must give the same answers on every backend.
/// </summary>
public abstract class QueryConformance : RealtimeConformanceBase
{
    // In value order: absent, true, 5.5, 10, the three 20s by key ("7" is an integer key, so first), 30, a text.
    private static readonly (string key, object value)[] Board =
    {
        ("d", 30), ("b", 20), ("a", 10), ("f", "x"), ("c", 20), ("7", 20.0), ("e", 5.5), ("g", true), ("h", null),
    };

    /// <summary>
    /// Bounds include their own value, and a key beside a bound cuts within a tie: from (20, "b")
    /// on, "7" drops out although its value is 20. A limit applies after the bounds. In "between
    /// kinds" the range opens at (true, "g") and so holds g, while "a key past the tie" opens at
    /// (true, "h") and loses it.
    /// </summary>
    private static readonly Dictionary<string, (Func<Query, Query> make, string expected)> Cases = new()
    {
        ["all"] = (q => q, "h g e a 7 b c d f"),
        ["start at a value"] = (q => q.StartAt(20), "7 b c d f"),
        ["start at a value and key"] = (q => q.StartAt(20, "b"), "b c d f"),
        ["end at a value"] = (q => q.EndAt(20), "h g e a 7 b c"),
        ["end at a value and key"] = (q => q.EndAt(20L, "b"), "h g e a 7 b"),
        ["a double bound equals the integer"] = (q => q.StartAt(20.0).EndAt(20.0), "7 b c"),
        ["first two of a range"] = (q => q.StartAt(10).EndAt(20).LimitToFirst(2), "a 7"),
        ["last two of a range"] = (q => q.StartAt(10).EndAt(20).LimitToLast(2), "b c"),
        ["last one"] = (q => q.LimitToLast(1), "f"),
        ["a limit past the size"] = (q => q.LimitToFirst(50), "h g e a 7 b c d f"),
        ["an empty range"] = (q => q.StartAt(25).EndAt(15), ""),
        ["only the absent"] = (q => q.StartAt(null).EndAt(null), "h"),
        ["only booleans"] = (q => q.StartAt(false).EndAt(true), "g"),
        ["only texts"] = (q => q.StartAt(""), "f"),
        ["between kinds"] = (q => q.StartAt(true, "g").EndAt(6), "g e"),
        ["a key past the tie"] = (q => q.StartAt(true, "h").EndAt(6), "e"),
    };

    /// <summary>
    /// Crosses both parents with every case, 32 rows in all. Only names are passed, and the test
    /// looks the query up in Cases.
    /// </summary>
    public static TheoryData<string, string> CaseNames()
    {
        var data = new TheoryData<string, string>();
        foreach (var parent in new[] { "LeaderBoards/-1", "Elsewhere/board" })
            foreach (var name in Cases.Keys) data.Add(parent, name);
        return data;
    }

    private static async Task<DatabaseReference> FillBoard(DatabaseReference root, string parent)
    {
        var board = root.Child(parent);
        foreach (var (key, value) in Board)
        {
            // Written for every row, so that "h", whose value is null, still exists and can be
            // sorted as absent.
            await board.Child(key + "/time").SetValueAsync(1);
            if (value != null) await board.Child(key + "/value").SetValueAsync(value);
        }
        return board;
    }

    [SkippableTheory]
    [MemberData(nameof(CaseNames))]
    public async Task RangesLimitsAndCounts(string parent, string name)
    {
        var board = await FillBoard(Fresh(), parent);
        var (make, expected) = Cases[name];
        var query = make(board.OrderByChild("value"));
        var snap = await query.GetValueAsync();
        // Joined into one text, so a failure shows the whole order at once.
        Assert.Equal(expected, string.Join(' ', snap.Children.Select(c => c.Key)));
        // The snapshot holds exactly the children in range.
        var keys = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(keys.Length, snap.ChildrenCount);
        Assert.Equal(keys.Length > 0, snap.Exists);
        foreach (var k in keys) Assert.Equal(1L, snap.Child(k + "/time").Value);
        Assert.False(snap.HasChild("zz"));
        // The count obeys the limit too: "first two of a range" must count 2, although four rows
        // lie in the range.
        Assert.Equal(keys.Length, await query.CountAsync());
    }

    [SkippableTheory]
    [InlineData("LeaderBoards/-1")]
    [InlineData("Elsewhere/board")]
    [InlineData("Auctions/SEDAN")]
    public async Task OnlyReturnsTheNamedChildrenOfEachRowAndKeepsEveryRow(string parent)
    {
        // Ordered by "time", row d is a plain 7 without that child and so comes first, while a, b
        // and c tie at 9 and follow by key.
        var board = Fresh().Child(parent);
        await board.Child("a").SetValueAsync(new Dictionary<string, object> { ["value"] = 3, ["rank"] = 2, ["time"] = 9, ["deep"] = new Dictionary<string, object> { ["x"] = 1 } });
        await board.Child("b").SetValueAsync(new Dictionary<string, object> { ["value"] = 1, ["time"] = 9 });
        // Rows with none of the named children come whole; "valuex" is not "value".
        await board.Child("c").SetValueAsync(new Dictionary<string, object> { ["valuex"] = 2, ["time"] = 9 });
        await board.Child("d").SetValueAsync(7);
        // "time" decides the order but is not named in Only, so it must be missing from the rows
        // that are cut.
        var snap = await board.OrderByChild("time").Only("value", "rank", "deep").GetValueAsync();
        Assert.Equal("d a b c", string.Join(' ', snap.Children.Select(c => c.Key)));
        Assert.Equal(new[] { "deep", "rank", "value" }, snap.Child("a").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(1L, snap.Child("a/deep/x").Value);
        Assert.Equal(new[] { "value" }, snap.Child("b").Children.Select(c => c.Key));
        Assert.Equal(new[] { "time", "valuex" }, snap.Child("c").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(7L, snap.Child("d").Value);
        // One name: a row whose leaves all sort before or after it still comes whole.
        var one = await board.OrderByChild("time").Only("rank").GetValueAsync();
        // Rows b, c and d have no "rank", so only a is cut and the order stays as before.
        Assert.Equal("d a b c", string.Join(' ', one.Children.Select(c => c.Key)));
        Assert.Equal(new[] { "rank" }, one.Child("a").Children.Select(c => c.Key));
        Assert.Equal(new[] { "time", "value" }, one.Child("b").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(new[] { "time", "valuex" }, one.Child("c").Children.Select(c => c.Key).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(7L, one.Child("d").Value);
        // A name that is a map's whole part of a row: its leaves below it come, a longer name's do not.
        var deep = await board.OrderByChild("time").Only("deep", "de").GetValueAsync();
        Assert.Equal(new[] { "deep" }, deep.Child("a").Children.Select(c => c.Key));
        Assert.Equal(1L, deep.Child("a/deep/x").Value);
        // An empty list of names and a name that is a path are both refused when the query is
        // built.
        Assert.Throws<ArgumentException>(() => board.OrderByChild("time").Only());
        Assert.Throws<ArgumentException>(() => board.OrderByChild("time").Only("a/b"));
    }

    // A list with one child and its place in the range, the limit aside (0: absent or out of range).
    private static readonly (string query, string key, long place)[] Places =
    {
        ("all", "a", 4), ("all", "h", 1), ("all", "f", 9), ("start at a value", "b", 2), ("start at a value", "a", 0),
        ("end at a value", "d", 0), ("first two of a range", "c", 4), ("last one", "a", 4), ("all", "zz", 0),
        ("a key past the tie", "e", 1), ("a key past the tie", "g", 0), ("an empty range", "a", 0),
    };

    [SkippableTheory]
    [InlineData("LeaderBoards/-1")]
    [InlineData("Elsewhere/board")]
    public async Task AListComesWithOneChildWholeAndItsPlaceInTheRange(string parent)
    {
        var board = await FillBoard(Fresh(), parent);
        // Gives row a something beyond "value", so that a child cut like the list would differ
        // from the whole one.
        await board.Child("a/deep/x").SetValueAsync(1);
        foreach (var (name, key, place) in Places)
        {
            // The place ignores the limit: "first two of a range" lists a and 7, yet c is fourth
            // among a, 7, b, c.
            var query = Cases[name].make(board.OrderByChild("value")).Only("value");
            var r = await query.GetValueAndPlaceAsync(key);
            Assert.True(Cases[name].expected == string.Join(' ', r.List.Children.Select(c => c.Key)), $"{name}: the list");
            Assert.True(place == r.Place, $"{name}, {key}: place {r.Place}, not {place}");
            // The key must come back even for "zz", which is not on the board and has place 0.
            Assert.Equal(key, r.Child.Key);
            var whole = await board.Child(key).GetValueAsync();
            Assert.Equal(whole.Exists, r.Child.Exists);
            if (whole.Exists) Assert.Equal(whole.Children.Select(c => c.Key), r.Child.Children.Select(c => c.Key));
        }
        // The child comes whole, not cut to the list's children.
        var a = await board.OrderByChild("value").Only("value").GetValueAndPlaceAsync("a");
        Assert.Equal(1L, a.Child.Child("deep/x").Value);
        Assert.Equal(1L, a.Child.Child("time").Value);
        // A later write moves the child's place.
        await board.Child("a/value").SetValueAsync(100);
        // With 100, a moves behind d (30) but stays before the text in f: h g e 7 b c d a makes it
        // eighth.
        Assert.Equal(8, (await board.OrderByChild("value").GetValueAndPlaceAsync("a")).Place);
        Assert.Throws<ArgumentException>(() => { _ = board.OrderByChild("value").GetValueAndPlaceAsync("a/b"); });
    }

    /// <summary>
    /// A row's position is the count of a range that ends at its own value and key.
    /// </summary>
    [SkippableTheory]
    [InlineData("LeaderBoards/-1")]
    [InlineData("Elsewhere/board")]
    public async Task APositionOnABoardIsACount(string parent)
    {
        var board = await FillBoard(Fresh(), parent);
        var byValue = board.OrderByChild("value");
        // Up to (20, "b") come h, g, e, a, 7 and b; c has the same value but a later key.
        Assert.Equal(6, await byValue.EndAt(20, "b").CountAsync());
        Assert.Equal(9, await byValue.CountAsync());
        // The one text on the board is "x", which sorts before "y".
        Assert.Equal(0, await byValue.StartAt("y").CountAsync());
        // Later writes move entries in and out of the index.
        await board.Child("b/value").SetValueAsync(1);
        await board.Child("a").RemoveValueAsync();
        await board.Child("new/value").SetValueAsync(-3);
        // The absent value and the boolean still come before new at -3 and b at 1, since the kind
        // is compared before the value.
        Assert.Equal("h g new b e 7 c d f", string.Join(' ', (await byValue.GetValueAsync()).Children.Select(c => c.Key)));
        // Counts h, g, new, b, e and 7; c ties at 20 but its key comes later.
        Assert.Equal(6, await byValue.EndAt(20, "7").CountAsync());
        await board.RemoveValueAsync();
        Assert.Equal(0, await byValue.CountAsync());
        Assert.False((await byValue.GetValueAsync()).Exists);
    }

    [SkippableTheory]
    [InlineData("Auctions/SEDAN")]
    [InlineData("Elsewhere/rooms")]
    public async Task LargeIntegersAndHostileValuesKeepAFixedOrder(string parent)
    {
        var root = Fresh();
        var rooms = root.Child(parent);
        const long created = 5250082658427387904L; // above 2^53: a double cannot tell these apart
        var huge = new string('z', 300);
        await rooms.Child("r3/CreatTime").SetValueAsync(created + 1);
        await rooms.Child("r1/CreatTime").SetValueAsync(created);
        // This value is exact as a double, so r2 equals r1 and follows it by key, while r0 and r3,
        // one below and one above, must stay apart from both.
        await rooms.Child("r2/CreatTime").SetValueAsync((double)created);
        await rooms.Child("r0/CreatTime").SetValueAsync(created - 1);
        // Texts where a number is expected go after every number; two texts that agree on
        // their first 256 bytes tie and come in key order.
        await rooms.Child("t2/CreatTime").SetValueAsync(huge + "a");
        await rooms.Child("t1/CreatTime").SetValueAsync(huge + "b");
        // Makes CreatTime a map, which sorts behind the texts; x below has no CreatTime and sorts
        // first.
        await rooms.Child("m/CreatTime/deep").SetValueAsync(1);
        await rooms.Child("x/isFull").SetValueAsync(false);
        var order = (await rooms.OrderByChild("CreatTime").GetValueAsync()).Children.Select(c => c.Key);
        Assert.Equal("x r0 r1 r2 r3 t1 t2 m", string.Join(' ', order));
        var recent = await rooms.OrderByChild("CreatTime").StartAt(created).LimitToFirst(2).GetValueAsync();
        Assert.Equal("r1 r2", string.Join(' ', recent.Children.Select(c => c.Key)));
        Assert.Equal(3, await rooms.OrderByChild("CreatTime").StartAt(created).EndAt(created + 1).CountAsync());
    }

    // Every way a write can stand to a child's indexed value "B": at or above it, below it, beside it;
    // creating, keeping, moving and removing the child.
    private static readonly (string what, Func<DatabaseReference, Task> step)[] Moves =
    {
        ("a whole child", n => n.Child("r1").SetValueAsync(new Dictionary<string, object> { ["B"] = 5, ["x"] = 1 })),
        ("the same value again", n => n.Child("r1/B").SetValueAsync(5)),
        ("a value beside it", n => n.Child("r1/x").SetValueAsync(2)),
        ("a new value", n => n.Child("r1/B").SetValueAsync(3)),
        ("the value removed, the child kept", n => n.Child("r1/B").RemoveValueAsync()),
        ("a child made by a value beside it", n => n.Child("r2/x").SetValueAsync(1)),
        ("that child's last value removed", n => n.Child("r2/x").RemoveValueAsync()),
        ("a map below the value", n => n.Child("r3/B/deep").SetValueAsync(1)),
        ("the map's last value removed", n => n.Child("r3/B/deep").RemoveValueAsync()),
        ("a child made and removed whole", async n => { await n.Child("r4").SetValueAsync(new Dictionary<string, object> { ["B"] = 1 }); await n.Child("r4").RemoveValueAsync(); }),
        ("a whole child again", n => n.Child("r1").SetValueAsync(new Dictionary<string, object> { ["B"] = 7, ["y"] = 1 })),
        ("a text value", n => n.Child("r5/B").SetValueAsync("t")),
        ("a compare-and-set", n => n.Child("r1/B").CompareAndSetAsync(7, 8)),
        ("an increment", n => n.Child("r6/B").IncrementAsync(2)),
        ("a value above a plain one", n => n.Child("r5/B/x").SetValueAsync(true)),
    };

    /// <summary>
    /// Runs each write on both trees and compares after every one, so a failure names the step that
    /// broke the index. The steps build on one another and cannot be reordered: the compare-and-set
    /// expects the 7 that "a whole child again" wrote.
    /// </summary>
    [SkippableTheory]
    [InlineData("Auctions/MOVES", "Elsewhere/rooms")]
    [InlineData("Tables/moves", "Elsewhere/board")]
    public async Task EveryKindOfWriteLeavesTheIndexAsAFullReadWouldOrder(string indexed, string plain)
    {
        // A board-like tree of the test's own (each child a shard, indexed inside it): an index declared
        // on the game's boards would reach every board of this test process, the gate's checks included.
        if (indexed.StartsWith("Tables/", StringComparison.Ordinal)) DatabaseLayout.DeclareShards("Tables/*");
        DatabaseLayout.DeclareIndex(indexed.Split('/')[0] + "/*", "B");
        var root = Fresh();
        foreach (var (what, step) in Moves)
        {
            await step(root.Child(indexed));
            await step(root.Child(plain));
            // The unindexed tree is the measure here, as no expected order is written down. The
            // sequence reads a snapshot already fetched, so walking it again does not query the
            // database.
            var want = (await root.Child(plain).OrderByChild("B").GetValueAsync()).Children.Select(c => c.Key);
            var got = await root.Child(indexed).OrderByChild("B").GetValueAsync();
            Assert.True(want.SequenceEqual(got.Children.Select(c => c.Key)), $"after {what}: {string.Join(' ', got.Children.Select(c => c.Key))}, not {string.Join(' ', want)}");
            // Catches an entry left behind in the index, which would be counted even if the read
            // no longer showed its row.
            Assert.Equal(want.Count(), await root.Child(indexed).OrderByChild("B").CountAsync());
        }
    }

    /// <summary>
    /// A query on a plain value returns that value with no children, and one on an absent node
    /// gives an empty snapshot and a count of 0; neither is an error.
    /// </summary>
    [SkippableFact]
    public async Task QueriesOnALeafOrAnAbsentNode()
    {
        var root = Fresh();
        await root.Child("LeaderBoards/5").SetValueAsync("not a board");
        var leaf = await root.Child("LeaderBoards/5").OrderByChild("value").LimitToFirst(3).GetValueAsync();
        Assert.Equal("not a board", leaf.Value);
        Assert.Empty(leaf.Children);
        var none = await root.Child("LeaderBoards/6").OrderByChild("value").GetValueAsync();
        Assert.False(none.Exists);
        Assert.Equal(0, await root.Child("LeaderBoards/6").OrderByChild("value").CountAsync());
    }

    /// <summary>
    /// These are refused while the query is being built, before anything is read: a limit of 0, a
    /// second limit or start, a map as a bound, and a key or child name with a forbidden character.
    /// </summary>
    [SkippableFact]
    public void BadQueriesAreRefusedAtOnce()
    {
        var q = Fresh().Child("LeaderBoards/1").OrderByChild("value");
        Assert.Throws<ArgumentException>(() => q.LimitToFirst(0));
        Assert.Throws<ArgumentException>(() => q.LimitToFirst(2).LimitToLast(2));
        Assert.Throws<ArgumentException>(() => q.StartAt(1).StartAt(2));
        Assert.Throws<ArgumentException>(() => q.StartAt(new Dictionary<string, object> { ["a"] = 1 }));
        Assert.Throws<ArgumentException>(() => q.EndAt(1, "bad/key"));
        Assert.Throws<ArgumentException>(() => Fresh().OrderByChild("a#b"));
    }
}
