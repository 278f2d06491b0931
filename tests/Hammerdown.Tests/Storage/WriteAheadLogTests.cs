/*
 * Builds the files a killed game leaves, damages the store, its write-ahead log or both, and opens
 * a store on the result. Crashed produces such a pair by copying a store that is still open; the
 * theory then applies one kind of damage, records the bytes, reopens and compares values, files
 * set aside and log lines. A last test covers two stores on one file. The log sink is attached for
 * each test and cleared just before the open under test.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Storage;

/// <summary>
/// The store opened after a crash left its write-ahead log in every state the disk can leave it:
/// nothing valid is lost, every case is logged, and what cannot be used is kept.
/// </summary>
[Collection("Scene")]
public sealed class WriteAheadLogTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public WriteAheadLogTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _dir.Dispose();
    }

    /// <summary>
    /// A store in <paramref name="folder"/> with <paramref name="saved"/> checkpointed (closed once),
    /// then <paramref name="crashed"/> written and the files copied while it is still open, as a killed game leaves them.
    /// </summary>
    private static string Crashed(string folder, Dictionary<string, int> saved, Dictionary<string, int> crashed)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "store.db");
        // Closing this first store moves its values into the main file, so they survive without
        // the log. With nothing to save, the step is skipped and the crashed values depend on the
        // log.
        if (saved.Count > 0)
            using (var s = new SqliteKeyValueStore(path))
                foreach (var (k, v) in saved) s.SetInt(k, v);
        var copy = Path.Combine(folder, "crashed");
        Directory.CreateDirectory(copy);
        using (var s = new SqliteKeyValueStore(path))
        {
            foreach (var (k, v) in crashed) s.SetInt(k, v);
            // Guards the setup: with an empty log the copies would not resemble a crash.
            Assert.True(new FileInfo(path + "-wal").Length > 0);
            // Copied while the store is open, since closing it would fold the log into the main
            // file. The separate folder keeps the copies out of reach of that close.
            File.Copy(path, Path.Combine(copy, "store.db"));
            File.Copy(path + "-wal", Path.Combine(copy, "store.db-wal"));
        }
        return Path.Combine(copy, "store.db");
    }

    /// <summary>
    /// Gives prefix0 = 1, prefix1 = 8, prefix2 = 15 and so on; none is 0, so a default cannot pass
    /// for a stored value.
    /// </summary>
    private static Dictionary<string, int> Values(string prefix, int n)
        => Enumerable.Range(0, n).ToDictionary(i => prefix + i, i => i * 7 + 1);

    public static TheoryData<string> Cases => new()
    {
        "own log", "empty store, good log", "damaged store, good log", "empty store, random log",
        "random log", "empty log", "foreign log",
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_write_ahead_log_is_applied_only_when_it_is_the_stores_own_and_is_never_lost(string damage)
    {
        var before = Values("before", 50);
        var after = Values("after", 300);
        // These cases keep a sound main file, whose values must survive whatever happens to the
        // log. In the others the main file is destroyed, so nothing is checkpointed first and the
        // log alone has to carry the store.
        bool firstCheckpointed = damage is "random log" or "empty log" or "foreign log" or "own log";
        var path = Crashed(_dir.File("game"), firstCheckpointed ? before : new(), after);
        var wal = path + "-wal";
        byte[] keptDb = null, keptWal;
        switch (damage)
        {
            case "empty store, good log":
            case "empty store, random log":
                File.WriteAllBytes(path, Array.Empty<byte>());
                if (damage.EndsWith("random log")) File.WriteAllBytes(wal, RandomBytes(40_000));
                break;
            case "damaged store, good log":
                File.WriteAllBytes(path, RandomBytes((int)new FileInfo(path).Length));
                break;
            case "random log":
                File.WriteAllBytes(wal, RandomBytes(40_000));
                break;
            case "empty log":
                File.WriteAllBytes(wal, Array.Empty<byte>());
                break;
            case "foreign log":
                // This log is intact but belongs to another store, so applying it would bring in
                // Company or overwrite pages with foreign content.
                var other = Crashed(_dir.File("other"), new(), new() { ["Company"] = 999, ["Money"] = 123 });
                File.Copy(other + "-wal", wal, overwrite: true);
                break;
        }
        // Taken after the damage and before the store opens: the files set aside must match these
        // bytes exactly.
        keptDb = File.ReadAllBytes(path);
        keptWal = File.ReadAllBytes(wal);
        _log.Clear();

        using (var s = new SqliteKeyValueStore(path))
        {
            bool logUsable = damage is "own log" or "empty store, good log" or "damaged store, good log";
            if (firstCheckpointed)
                foreach (var (k, v) in before) Assert.True(s.TryGetInt(k, out var got) && got == v, $"{damage}: {k} lost");
            // Works in both directions: with a usable log each value must be back, and with an
            // unusable one none may be.
            foreach (var (k, v) in after)
                Assert.Equal(logUsable, s.TryGetInt(k, out var got) && got == v);
            Assert.False(s.HasKey("Company"));
            s.SetInt("later", 1); // the store goes on working
        }

        var folder = Path.GetDirectoryName(path)!;
        // This pattern does not match names starting with store.db-wal, so the two kinds of kept
        // file are counted separately.
        var asideDb = Directory.GetFiles(folder, "store.db.damaged-*");
        var asideWal = Directory.GetFiles(folder, "store.db-wal.damaged-*");
        // Ordinary crash recovery: the log is applied without a message and nothing is set aside.
        if (damage == "own log")
        {
            Assert.Empty(asideDb);
            Assert.Empty(asideWal);
            Assert.DoesNotContain(_log.Lines, l => l.Contains("write-ahead log"));
            return;
        }
        // Every other case says so in one line, naming the store and where the damaged files went.
        var line = Assert.Single(_log.Lines, l => l.Contains("write-ahead log") || l.Contains("could not be used"));
        Assert.Contains(path, line);
        // The log is kept even in the "good log" cases, where its content has already been used
        // for the rebuild.
        var kept = Assert.Single(asideWal);
        Assert.Contains(kept, line);
        Assert.Equal(keptWal, File.ReadAllBytes(kept));
        if (damage.StartsWith("empty store") || damage.StartsWith("damaged store"))
            Assert.Equal(keptDb, File.ReadAllBytes(Assert.Single(asideDb)));
        else
            Assert.Empty(asideDb); // the store itself was sound and stays in place
        if (damage.EndsWith("good log")) Assert.Contains("rebuilt from its write-ahead log", line);
        if (damage == "foreign log") Assert.Contains("another store", line);
        if (damage == "empty log") Assert.Contains("0 bytes", line);

        // A second open shows that the store was left in a usable state and that a write made
        // after the recovery reached the disk.
        using var again = new SqliteKeyValueStore(path);
        Assert.True(again.TryGetInt("later", out _));
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The length doubles as the seed, so 40,000 bytes come out the same in each run and a
        // failure can be repeated.
        new System.Random(n).NextBytes(b);
        return b;
    }

    [Fact]
    public void A_second_store_on_an_open_file_is_refused_and_the_first_keeps_its_values()
    {
        var path = _dir.File("store.db");
        using var first = new SqliteKeyValueStore(path);
        first.SetInt("Money", 90_000);
        var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(path));
        Assert.Contains("already open", e.Message);
        Assert.Contains(path, e.Message);
        // The extra "." spells the same file differently, so comparing the path strings as given
        // would not be enough.
        Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(Path.Combine(_dir.Path, ".", "store.db")));
        // The refused attempts must not have disturbed the first store, which goes on writing.
        first.SetInt("Money", 95_000);
        first.Dispose();

        using var next = new SqliteKeyValueStore(path); // free again once the first is closed
        Assert.True(next.TryGetInt("Money", out var m) && m == 95_000);
    }
}
