/*
 * Checks the SQLite-backed store through real database files, mostly by writing with one instance,
 * disposing it and reading with another, so that results come from disk. The first class covers
 * values, keys, threads, locks and file creation. The second covers damaged files, malformed rows
 * and the static KeyValueStore facade; it shares the "Scene" collection because it touches the
 * engine log and a static backend. Raw opens the same file without the store, to hold locks,
 * inspect settings or plant rows the store itself would not write.
 */
using System.Text.RegularExpressions;
using Hammerdown.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string DbPath => _dir.File("store.db");
    private SqliteKeyValueStore Open() => new(DbPath);
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Opens the file behind the store's back; the caller disposes the connection. With pooling on,
    /// a disposed connection could keep the file handle, and with it the file, in use for the next
    /// step of a test.
    /// </summary>
    internal static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        return c;
    }

    private static readonly int[] Ints = { 0, 1, -1, int.MaxValue, int.MinValue };
    /// <summary>
    /// Includes the values a detour through text or rounding tends to spoil: negative zero, the
    /// smallest denormal, both infinities and NaN.
    /// </summary>
    private static readonly float[] Floats = { 0f, -0f, 1.5f, -3.25e-7f, float.Epsilon, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN };
    private static readonly string[] Texts = { "", "plain", "ünïcödé 車 🚗 \u200d", "line\nbreak\ttab", "it's \"quoted\"", new string('x', 100_000) };

    [Fact]
    public void Values_of_every_kind_survive_reopen_exactly()
    {
        // The block closes the first store before the next one opens, because a second store on an
        // open file is refused.
        using (var s = Open())
        {
            for (int i = 0; i < Ints.Length; i++) s.SetInt("i" + i, Ints[i]);
            for (int i = 0; i < Floats.Length; i++) s.SetFloat("f" + i, Floats[i]);
            for (int i = 0; i < Texts.Length; i++) s.SetString("t" + i, Texts[i]);
        }
        using var r = Open();
        for (int i = 0; i < Ints.Length; i++) { Assert.True(r.TryGetInt("i" + i, out var v)); Assert.Equal(Ints[i], v); }
        for (int i = 0; i < Floats.Length; i++)
        {
            Assert.True(r.TryGetFloat("f" + i, out var v));
            // Compares bits because 0f == -0f: a lost sign would pass an ordinary comparison,
            // while the bit patterns are 0 and int.MinValue.
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(v));
        }
        for (int i = 0; i < Texts.Length; i++) { Assert.True(r.TryGetString("t" + i, out var v)); Assert.Equal(Texts[i], v); }
    }

    [Fact]
    public void Each_key_holds_one_kind_and_reads_of_another_kind_find_nothing()
    {
        using (var s = Open())
        {
            s.SetString("k", "text");
            s.SetInt("k", 5); // replaces the text
        }
        using var r = Open();
        Assert.True(r.TryGetInt("k", out var i));
        Assert.Equal(5, i);
        Assert.False(r.TryGetString("k", out _));
        Assert.False(r.TryGetFloat("k", out _));
        // One entry shows that the int took the place of the text instead of being stored next to
        // it under another kind.
        Assert.Equal(new[] { "k" }, r.Keys());
    }

    [Fact]
    public void Deletes_and_absent_keys_persist()
    {
        using (var s = Open())
        {
            s.SetInt("gone", 1);
            s.SetInt("kept", 2);
            s.DeleteKey("gone");
            // Deleting a key that does not exist must go through without an exception.
            s.DeleteKey("never-there");
        }
        using var r = Open();
        Assert.False(r.HasKey("gone"));
        Assert.False(r.TryGetInt("gone", out _));
        Assert.True(r.HasKey("kept"));
        // A null key is answered with false, not with an exception.
        Assert.False(r.HasKey(null));
    }

    /// <summary>
    /// Quotes and SQL fragments would break out of a concatenated statement, the $, @, : and ?
    /// entries look like parameters, and %_* holds wildcards. The empty string and a single space
    /// are valid keys as well.
    /// </summary>
    public static TheoryData<string> HostileKeys => new()
    {
        "it's", "\"double\"", "'; DROP TABLE kv; --", "x' OR '1'='1", "a\"); DELETE FROM kv; --",
        "", " ", "$key", "@key", ":key", "?", "%_*", "車🚗", "back\\slash", "new\nline",
    };

    [Theory, MemberData(nameof(HostileKeys))]
    public void Keys_are_plain_data_whatever_they_contain(string key)
    {
        using (var s = Open())
        {
            s.SetString("other", "kept");
            s.SetString(key, "v");
            // A neighbour that differs by one character, so a key matched by prefix or pattern
            // would show up in the reads below.
            s.SetInt(key + "#", 7);
        }
        using (var r = Open())
        {
            Assert.True(r.TryGetString(key, out var v));
            Assert.Equal("v", v);
            Assert.True(r.TryGetInt(key + "#", out var n));
            Assert.Equal(7, n);
            // Keys must come back in ordinal order: for "?" that is "?", "?#", "other", while a
            // key starting with x sorts after "other".
            Assert.Equal(new[] { "other", key, key + "#" }.OrderBy(k => k, StringComparer.Ordinal), r.Keys());
            r.DeleteKey(key);
        }
        using var again = Open();
        Assert.False(again.HasKey(key));
        Assert.True(again.TryGetString("other", out var o));
        Assert.Equal("kept", o);
    }

    [Fact]
    public void Writes_from_many_threads_all_land()
    {
        using (var s = Open())
        {
            // All iterations share one store, and each key name is unique to its iteration, so 8 *
            // 40 = 320 keys must exist at the end. A lost or overwritten write lowers that count.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 40; i++)
                {
                    s.SetInt($"t{t}.{i}", i);
                    Assert.True(s.TryGetInt($"t{t}.{i}", out _));
                }
            });
        }
        using var r = Open();
        Assert.Equal(8 * 40, r.Keys().Count);
        Assert.True(r.TryGetInt("t7.39", out var v));
        Assert.Equal(39, v);
    }

    [Fact]
    public void The_file_is_in_wal_mode_and_its_folder_is_made()
    {
        var path = Path.Combine(_dir.Path, "a", "b", "store.db");
        using var s = new SqliteKeyValueStore(path);
        s.SetInt("x", 1);
        // The journal mode is recorded in the database file, so a separate connection sees what
        // the store has set.
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_folder_where_the_file_belongs_is_kept_aside_and_a_fresh_store_opens()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside.txt"), "kept");
        using (var s = Open()) s.SetInt("x", 1);
        // Lists file system entries instead of files because what was moved aside is a folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "*.damaged-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        using var again = Open();
        Assert.True(again.TryGetInt("x", out var x) && x == 1);
    }

    [Fact]
    public void A_locked_file_gives_a_clear_error_after_waiting_and_loses_nothing()
    {
        // A short wait keeps the test quick, as each refused call below may use it up before it
        // throws.
        var wait = TimeSpan.FromMilliseconds(200);
        using var s = new SqliteKeyValueStore(DbPath, wait);
        s.SetInt("a", 1);

        using (var other = Raw(DbPath))
        using (var tx = other.BeginTransaction(deferred: false)) // holds the write lock
        {
            var e = Assert.Throws<StoreUnavailableException>(() => s.SetInt("a", 2));
            Assert.Contains("locked", e.Message);
            Assert.Contains(DbPath, e.Message);
            // Reading must still work while another connection holds the write lock.
            Assert.True(s.TryGetInt("a", out var still));
            Assert.Equal(1, still); // the failed write is not reported as done
        }
        // The other transaction has ended, so the same instance must recover and write without
        // being reopened.
        s.SetInt("a", 2);
        // Closed early so that the next connection can get the file to itself; the using then
        // disposes it a second time, which has to be harmless.
        s.Dispose();

        using (var other = Raw(DbPath))
        {
            using (var cmd = other.CreateCommand())
            {
                // In WAL mode BEGIN EXCLUSIVE alone still admits readers. The exclusive locking
                // mode shuts them out too, so that even opening a store fails. The lock belongs to
                // the connection and outlives the command.
                cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM kv;";
                cmd.ExecuteScalar();
            }
            var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(DbPath, wait));
            Assert.Contains("locked", e.Message);
        }
        using var r = Open();
        Assert.True(r.TryGetInt("a", out var v));
        Assert.Equal(2, v);
    }
}

/// <summary>Cases that read the engine log or the static facade.</summary>
[Collection("Scene")]
public sealed class SqliteKeyValueStoreRecoveryTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();
    private string DbPath => _dir.File("store.db");

    public SqliteKeyValueStoreRecoveryTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _dir.Dispose();
    }

    [Fact]
    public void Reads_of_the_wrong_kind_through_the_facade_give_the_default()
    {
        // The backend is static and seen by other tests, so it is put back in the finally block,
        // which runs before the store is disposed.
        var before = KeyValueStore.backend;
        using var store = new SqliteKeyValueStore(DbPath);
        KeyValueStore.backend = store;
        try
        {
            KeyValueStore.SetInt("n", 5);
            KeyValueStore.SetFloat("f", 2.5f);
            KeyValueStore.SetString("s", "hi");
            Assert.Equal(5, KeyValueStore.GetInt("n", 9));
            // No conversion between kinds: the stored 5 does not come back as 5f, the caller's
            // default does.
            Assert.Equal(9f, KeyValueStore.GetFloat("n", 9f));
            Assert.Equal("dflt", KeyValueStore.GetString("n", "dflt"));
            Assert.Equal(7, KeyValueStore.GetInt("f", 7));
            Assert.Equal(7, KeyValueStore.GetInt("s", 7));
            Assert.Equal(1.5f, KeyValueStore.GetFloat("s", 1.5f));
            Assert.Equal(3, KeyValueStore.GetInt("absent", 3));
            Assert.False(KeyValueStore.HasKey("absent")); // a read never writes
        }
        finally { KeyValueStore.backend = before; }
    }

    public static TheoryData<string> Damage => new() { "not a database", "header wiped", "pages scrambled" };

    [Theory, MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_a_fresh_store_works(string damage)
    {
        // 400 values of 300 characters make about 120,000 bytes, enough to spread over many
        // 4096-byte pages for the scrambling case.
        using (var s = new SqliteKeyValueStore(DbPath))
            for (int i = 0; i < 400; i++) s.SetString("k" + i, new string((char)('a' + i % 26), 300));
        var bytes = File.ReadAllBytes(DbPath);
        switch (damage)
        {
            case "not a database":
                bytes = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("these are not the rows you saved\n", 200)));
                break;
            case "header wiped":
                // The SQLite header takes up the first 100 bytes; the pages after it stay intact.
                Array.Clear(bytes, 0, 100);
                break;
            case "pages scrambled":
                var rng = new System.Random(7);
                // Starts at 1 to spare the first page with its header, then overwrites pages 1, 3,
                // 5 and so on. The file still looks like a database from the front, and the fixed
                // seed repeats the same damage in each run.
                for (int p = 1; p < bytes.Length / 4096; p += 2) rng.NextBytes(bytes.AsSpan(p * 4096, 4096));
                break;
        }
        File.WriteAllBytes(DbPath, bytes);

        using (var s = new SqliteKeyValueStore(DbPath))
        {
            // Nothing is salvaged from a damaged main file here, not even from pages that were
            // left alone.
            Assert.Empty(s.Keys());
            s.SetInt("fresh", 1);
        }

        var aside = Directory.GetFiles(_dir.Path, "store.db.damaged-*").Single();
        Assert.Matches(new Regex(@"store\.db\.damaged-\d{8}T\d{6}Z$"), aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(_log.Lines, l => l.Contains("damaged") && l.Contains(aside));

        using var r = new SqliteKeyValueStore(DbPath);
        Assert.True(r.TryGetInt("fresh", out var v));
        Assert.Equal(1, v);
        // Opening the fresh store again must not move anything aside a second time.
        Assert.Single(Directory.GetFiles(_dir.Path, "store.db.damaged-*"));
    }

    [Fact]
    public void Malformed_rows_read_as_absent_and_are_named_in_the_log()
    {
        // Opening the store once creates the kv table that the raw insert needs.
        using (var s = new SqliteKeyValueStore(DbPath)) s.SetInt("good", 1);
        using (var c = SqliteKeyValueStoreTests.Raw(DbPath))
        using (var cmd = c.CreateCommand())
        {
            // 1099511627776 is 2^40, too big for an int; cutting it to 32 bits would give 0, so
            // the reader has to check the range. The other rows have an unknown kind, or a value
            // whose type does not fit the kind.
            cmd.CommandText = "INSERT INTO kv (key, kind, value) VALUES ('badKind', 9, 'x'), ('intAsText', 1, 'abc'), " +
                              "('tooBig', 1, 1099511627776), ('textAsBlob', 3, X'00ff')";
            cmd.ExecuteNonQuery();
        }
        using var r = new SqliteKeyValueStore(DbPath);
        Assert.True(r.TryGetInt("good", out _));
        Assert.False(r.TryGetInt("intAsText", out _));
        Assert.False(r.TryGetInt("tooBig", out _));
        Assert.False(r.TryGetString("textAsBlob", out _));
        // A row of unknown kind counts as absent even for HasKey, which asks for no kind.
        Assert.False(r.HasKey("badKind"));
        foreach (var key in new[] { "badKind", "intAsText", "tooBig", "textAsBlob" })
            Assert.Contains(_log.Lines, l => l.Contains($"'{key}'"));

        r.SetInt("intAsText", 4); // a write repairs the row
        Assert.True(r.TryGetInt("intAsText", out var v));
        Assert.Equal(4, v);
    }
}
