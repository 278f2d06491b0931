/*
 * Runs the embedded realtime database through the shared conformance suites, on disk and in
 * memory, and then tests how its files survive restarts, crashes and damage. On disk the tree
 * lives in a snapshot, realtime.json, and a journal, realtime.journal, which is folded into the
 * snapshot when the database closes or the journal grows long. The persistence tests write through
 * one instance, close it, change or copy the files where needed, and read through a new instance.
 * The closing matters: a second instance opened beside the first on the same folder works in
 * memory only.
 */
using System.Text;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

internal static class TempDirs
{
    /// <summary>
    /// Part of a new Guid goes into the name, so tests running side by side do not share a folder.
    /// </summary>
    public static string Make()
    {
        var d = Path.Combine(Path.GetTempPath(), "hd-rt-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Clean-up must not fail a test, so a folder that is locked, protected or already gone is
    /// passed over.
    /// </summary>
    public static void Remove(string d)
    {
        try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The conformance suite on an embedded tree kept in a data folder, so every test also runs through the journal.</summary>
public class EmbeddedConformanceTests : RealtimeConformance
{
    /// <summary>
    /// OpenFresh may be called more than once in a test, so every folder it made is remembered for
    /// removal.
    /// </summary>
    private readonly List<string> _dirs = new();

    protected override IRealtimeDatabase OpenFresh()
    {
        var d = TempDirs.Make();
        _dirs.Add(d);
        return new EmbeddedDatabase(d);
    }

    public override void Dispose()
    {
        // The base class cleans up first, and the folders are deleted only after that.
        base.Dispose();
        foreach (var d in _dirs) TempDirs.Remove(d);
    }
}

[Collection("Scene")]
public class EmbeddedNotificationTests : NotificationConformance
{
    protected override IRealtimeDatabase OpenFresh() => EmbeddedDatabase.InMemory();
}

/// <summary>The embedded tree on disk: restarts, crashes and damaged files.</summary>
[Collection("Scene")]
public class EmbeddedPersistenceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test, so a test has its own folder, which
    /// it can open again and again.
    /// </summary>
    private readonly string _dir = TempDirs.Make();
    private readonly MemoryLogSink _log = new();

    public EmbeddedPersistenceTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        // The sink was added to the shared Debug log, so without this it would go on collecting
        // lines from other tests.
        Debug.RemoveSink(_log);
        TempDirs.Remove(_dir);
    }

    /// <summary>
    /// Covers the kinds of write that have to survive: a map, a single value deep in the tree, an
    /// increment of a missing number, an array, a fraction, and a value that is written and then
    /// removed.
    /// </summary>
    private static async Task FillAsync(DatabaseReference root)
    {
        await root.Child("LeaderBoards/-1/Acme").SetValueAsync(new Dictionary<string, object> { ["value"] = -500, ["rank"] = 2, ["time"] = 14 });
        await root.Child("LeaderBoards/3/Bolt/value").SetValueAsync(-120);
        await root.Child("GuestsCount").IncrementAsync(41);
        await root.Child("Auctions/SEDAN/QBTA/Cars").SetValueAsync(new[] { 1, 2, 3, 0 });
        await root.Child("Auctions/SEDAN/QBTA/score").SetValueAsync(2.5);
        await root.Child("Auctions/SEDAN/gone").SetValueAsync("soon");
        await root.Child("Auctions/SEDAN/gone").RemoveValueAsync();
    }

    /// <summary>
    /// Whole numbers are written as int and come back as long, and the array comes back as a list
    /// of objects, so the expected values are typed that way.
    /// </summary>
    private static async Task CheckFilledAsync(DatabaseReference root)
    {
        var all = await root.GetValueAsync();
        Assert.Equal(41L, all.Child("GuestsCount").Value);
        Assert.Equal(-500L, all.Child("LeaderBoards/-1/Acme/value").Value);
        Assert.Equal(-120L, all.Child("LeaderBoards/3/Bolt/value").Value);
        Assert.Equal(new List<object> { 1L, 2L, 3L, 0L }, all.Child("Auctions/SEDAN/QBTA/Cars").Value);
        Assert.Equal(2.5, all.Child("Auctions/SEDAN/QBTA/score").Value);
        Assert.False(all.HasChild("Auctions/SEDAN/gone"));
    }

    /// <summary>
    /// The second opening also writes, so the third shows that a tree loaded from disk can be
    /// changed and saved again: 41 + 1 = 42.
    /// </summary>
    [Fact]
    public async Task TheTreeSurvivesARestart()
    {
        using (var db = new EmbeddedDatabase(_dir)) await FillAsync(db.RootReference);
        using (var db = new EmbeddedDatabase(_dir))
        {
            await CheckFilledAsync(db.RootReference);
            await db.RootReference.Child("GuestsCount").IncrementAsync(1);
        }
        using (var db = new EmbeddedDatabase(_dir)) Assert.Equal(42L, (await db.RootReference.Child("GuestsCount").GetValueAsync()).Value);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("damaged"));
    }

    [Fact]
    public async Task ACrashKeepsEveryFinishedWrite()
    {
        // The files as a crash leaves them: copied while the database is still open, without the final fold.
        var crashed = TempDirs.Make();
        try
        {
            using (var db = new EmbeddedDatabase(_dir))
            {
                await FillAsync(db.RootReference);
                // The pattern matches both realtime.json and realtime.journal.
                foreach (var f in Directory.GetFiles(_dir, "realtime.j*")) File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
            }
            // Makes sure the copy really has entries in its journal; otherwise the test could pass
            // on the snapshot alone.
            Assert.True(new FileInfo(Path.Combine(crashed, "realtime.journal")).Length > 0);
            using var again = new EmbeddedDatabase(crashed);
            await CheckFilledAsync(again.RootReference);
        }
        finally { TempDirs.Remove(crashed); }
    }

    /// <summary>
    /// One tail breaks off in the middle of its text, the other is a whole line that fails its
    /// check. At the very end of the journal both are taken as a write cut short: they are dropped
    /// and not reported as damage.
    /// </summary>
    [Theory]
    [InlineData("1234abcd {\"s\":1000,\"p\":\"c\",\"v\"")]
    [InlineData("0badc0de {\"s\":1000,\"p\":\"c\",\"v\":1}\n")]
    public async Task AnUnfinishedLastJournalLineIsDroppedAndTheRestKept(string tornTail)
    {
        var crashed = TempDirs.Make();
        try
        {
            using (var db = new EmbeddedDatabase(_dir))
            {
                await db.RootReference.Child("a").SetValueAsync(1);
                await db.RootReference.Child("b").SetValueAsync(2);
                foreach (var f in Directory.GetFiles(_dir, "realtime.j*")) File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
            }
            File.AppendAllText(Path.Combine(crashed, "realtime.journal"), tornTail);
            using (var db = new EmbeddedDatabase(crashed))
            {
                var all = await db.RootReference.GetValueAsync();
                Assert.Equal(1L, all.Child("a").Value);
                Assert.Equal(2L, all.Child("b").Value);
                Assert.False(all.HasChild("c"));
                // Written after the torn tail was dropped. The last opening checks that this entry
                // can be read, so nothing of the tail may be left in front of it.
                await db.RootReference.Child("d").SetValueAsync(4);
            }
            Assert.Contains(_log.Lines, l => l.Contains("dropped the unfinished last entry"));
            Assert.DoesNotContain(_log.Lines, l => l.Contains("damaged"));
            using (var db = new EmbeddedDatabase(crashed)) Assert.Equal(4L, (await db.RootReference.Child("d").GetValueAsync()).Value);
        }
        finally { TempDirs.Remove(crashed); }
    }

    /// <summary>
    /// The snapshot is cut off, is no JSON at all, or is sound JSON with a key the database does
    /// not accept because of its dot.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "realtime.json", "{\"seq\":3,\"tree\":{\"a\":" },
        { "realtime.json", "not json at all" },
        { "realtime.json", "{\"seq\":3,\"tree\":{\"bad.key\":1}}" },
    };

    /// <summary>
    /// A damaged snapshot gives up the whole tree, "old" included. The file is kept under a new
    /// name with its content unchanged, so the data can still be looked at by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedFileIsMovedAsideAndTheTreeStartsEmpty(string file, string content)
    {
        using (var db = new EmbeddedDatabase(_dir)) await db.RootReference.Child("old").SetValueAsync("data");
        File.WriteAllText(Path.Combine(_dir, file), content, new UTF8Encoding(false));

        using (var db = new EmbeddedDatabase(_dir))
        {
            var all = await db.RootReference.GetValueAsync();
            Assert.False(all.Exists);
            await db.RootReference.Child("fresh").SetValueAsync(true);
        }
        Assert.Contains(_log.Lines, l => l.Contains("is damaged") && l.Contains(file) && l.Contains("moved it aside"));
        var aside = Directory.GetFiles(_dir, file + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // The new tree is saved normally from then on.
        using (var db = new EmbeddedDatabase(_dir)) Assert.Equal(true, (await db.RootReference.Child("fresh").GetValueAsync()).Value);
    }

    /// <summary>
    /// Builds one journal line: the CRC-32 of the UTF-8 body as eight lowercase hex digits, a
    /// space, the body and a newline. Path and JSON go in as they are, so a path must not need
    /// escaping.
    /// </summary>
    private static string Entry(long seq, string path, string json)
    {
        var body = $"{{\"s\":{seq},\"p\":\"{path}\",\"v\":{json}}}";
        return System.IO.Hashing.Crc32.HashToUInt32(Encoding.UTF8.GetBytes(body)).ToString("x8") + " " + body + "\n";
    }

    /// <summary>
    /// The bad line stands between good ones, so unlike a torn tail it counts as damage: it is
    /// moved to a file of its own and the entries after it are still applied.
    /// </summary>
    [Theory]
    [InlineData("00000000 {\"s\":101,\"p\":\"b\",\"v\":2}\n")]   // a checksum that does not match
    [InlineData("\u0001\u0002garbage\n")]
    [InlineData("{\"s\":101}\n")]
    public async Task ADamagedJournalLineIsSetAsideAndEveryOtherEntryKept(string bad)
    {
        // Closing this instance leaves "old" in the snapshot, so it outlives the replacing of the
        // journal below. The hand-made entries are numbered from 100, well above this single
        // write. "a" is set to 1 and later to 4, and the later entry wins.
        using (var db = new EmbeddedDatabase(_dir)) await db.RootReference.Child("old").SetValueAsync("data");
        File.WriteAllText(Path.Combine(_dir, "realtime.journal"),
            Entry(100, "a", "1") + bad + Entry(102, "c", "3") + Entry(103, "a", "4"), new UTF8Encoding(false));

        using (var db = new EmbeddedDatabase(_dir))
        {
            var all = await db.RootReference.GetValueAsync();
            Assert.Equal("data", all.Child("old").Value);
            Assert.Equal(4L, all.Child("a").Value);
            Assert.Equal(3L, all.Child("c").Value);
            Assert.False(all.HasChild("b"));
        }
        Assert.Contains(_log.Lines, l => l.Contains("1 damaged entry") && l.Contains("kept every other entry"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "realtime.journal.damaged-*"));
        Assert.Equal(bad, File.ReadAllText(aside));
        // Opened once more to show that the repaired state was itself saved.
        using (var db = new EmbeddedDatabase(_dir)) Assert.Equal(3L, (await db.RootReference.Child("c").GetValueAsync()).Value);
    }

    /// <summary>
    /// The first instance stays open throughout. The second must say that it runs in memory, and
    /// its write must not show up in the first.
    /// </summary>
    [Fact]
    public async Task ASecondGameOnTheSameFolderRunsInMemoryAndLeavesTheFilesAlone()
    {
        using var first = new EmbeddedDatabase(_dir);
        await first.RootReference.Child("mine").SetValueAsync(1);
        using (var second = new EmbeddedDatabase(_dir))
        {
            Assert.Contains("in memory", second.Description);
            await second.RootReference.Child("theirs").SetValueAsync(2);
        }
        Assert.Contains(_log.Lines, l => l.Contains("another game may be running"));
        Assert.False((await first.RootReference.Child("theirs").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task ALongJournalIsFoldedIntoTheSnapshot()
    {
        using (var db = new EmbeddedDatabase(_dir))
        {
            var text = new string('x', 2000);
            // 2500 writes of a little over 2000 characters come to about 5,000,000, above the
            // limit checked below, so a journal that was never folded would fail. The keys repeat
            // every 50 writes, and the last, 2499, goes to key 49.
            for (int i = 0; i < 2500; i++) await db.RootReference.Child("big/" + (i % 50)).SetValueAsync(text + i);
            // About 5 MB went through the journal; it has been folded at least once.
            Assert.True(new FileInfo(Path.Combine(_dir, "realtime.journal")).Length < 4_300_000);
        }
        using (var db = new EmbeddedDatabase(_dir))
        {
            var big = await db.RootReference.Child("big").GetValueAsync();
            Assert.Equal(50, big.ChildrenCount);
            Assert.EndsWith("2499", (string)big.Child("49").Value);
        }
    }
}

/// <summary>
/// Runs the query suite on a tree in memory, so there are no folders to clean up.
/// </summary>
public class EmbeddedQueryTests : QueryConformance
{
    protected override IRealtimeDatabase OpenFresh() => EmbeddedDatabase.InMemory();
}
