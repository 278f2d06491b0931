/*
 * Measures how many writes and reads per second SqliteKeyValueStore sustains on a database in a
 * temporary directory. Integer writes run in rounds that alternate with RawSqlite, a bare
 * connection making one insert per transaction, which gives a ratio as well as a rate. Report then
 * times text writes and both kinds of read through a delegate. Last, the store is closed and
 * reopened to time opening a filled file.
 */
using System.Diagnostics;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Bench;

/// <summary>Key-value store throughput with every write durable (WAL, synchronous=FULL).</summary>
public sealed class StoreBench : IBenchmark
{
    public string Name => "kv";

    public void Run(string[] args)
    {
        int writes = 3000, reads = 200_000;
        var dir = Directory.CreateTempSubdirectory("hammerdown-kv-bench-");
        try
        {
            // Declared inside the try, so the store is closed before the finally block deletes its
            // directory.
            using var store = new SqliteKeyValueStore(Path.Combine(dir.FullName, "store.db"));
            // Untimed writes, so that first-call costs such as JIT compilation don't fall into
            // round 0.
            for (int i = 0; i < 100; i++) store.SetInt("warm" + i, i);

            // The reference, side by side in alternating rounds: raw SQLite with the same settings,
            // one plain insert per transaction (the store also writes its number into the header each commit).
            using (var rawDb = RawStore(Path.Combine(dir.FullName, "raw.db")))
            {
                var ratios = new List<double>();
                double ownSum = 0, rawSum = 0;
                const int rounds = 7, per = 300;
                for (int r = 0; r < rounds; r++)
                {
                    // Each round takes a fresh key range, the same on both sides: round 2 writes
                    // int600 to int899. Every timed write therefore adds a row instead of updating
                    // one.
                    double rawRate = rawDb.Writes(r * per, per);
                    var round = Stopwatch.StartNew();
                    for (int i = 0; i < per; i++) store.SetInt("int" + (r * per + i), i);
                    double ownRate = per / round.Elapsed.TotalSeconds;
                    // The ratio is taken within a round, where both sides ran back to back, so a
                    // slow spell of the disk tends to hit both; the median then discounts a round
                    // that was disturbed on one side.
                    ratios.Add(ownRate / rawRate);
                    ownSum += ownRate;
                    rawSum += rawRate;
                }
                ratios.Sort();
                Console.WriteLine($"kv.int.writes_per_s {ownSum / rounds:0}");
                Console.WriteLine($"kv.raw_sqlite.int.writes_per_s {rawSum / rounds:0}");
                Console.WriteLine($"kv.int.writes_vs_raw_sqlite_median {ratios[rounds / 2]:0.00}");
            }
            Report("kv.text.writes_per_s", writes, i => store.SetString("text" + i, "a saved value of modest length #" + i));
            Report("kv.int.reads_per_s", reads, i => store.TryGetInt("int" + (i % writes), out _));
            // The remainder keeps the index in 0 to 2999, the text keys written above, so 200,000
            // reads cycle over them.
            Report("kv.text.reads_per_s", reads, i => store.TryGetString("text" + (i % writes), out _));

            // Closed by hand so that the timing below covers opening a closed file. The using
            // declaration disposes the store again on leaving the block, so its Dispose has to
            // accept a second call.
            store.Dispose();
            var sw = Stopwatch.StartNew();
            using (new SqliteKeyValueStore(Path.Combine(dir.FullName, "store.db"))) { }
            Console.WriteLine($"kv.open_ms_{2 * writes + 100}_keys {sw.Elapsed.TotalMilliseconds:0.0}");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static double Report(string name, int count, Action<int> op)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op(i);
        double rate = count / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{name} {rate:0}");
        return rate;
    }

    private static RawSqlite RawStore(string path) => new(path);

    /// <summary>Raw SQLite set up as the store is (WAL, synchronous=FULL, the same table).</summary>
    private sealed class RawSqlite : IDisposable
    {
        private readonly Microsoft.Data.Sqlite.SqliteConnection _c;
        private readonly Microsoft.Data.Sqlite.SqliteCommand _insert;
        private readonly Microsoft.Data.Sqlite.SqliteParameter _k, _v;

        public RawSqlite(string path)
        {
            // Without pooling, Dispose really closes the file instead of keeping the connection
            // open for reuse.
            _c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            _c.Open();
            using (var cmd = _c.CreateCommand())
            {
                // In WAL mode, FULL syncs the log at every commit, so each one-row transaction
                // pays for its own sync.
                cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                                  "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";
                cmd.ExecuteNonQuery();
            }
            _insert = _c.CreateCommand();
            _insert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($k, 1, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
            _k = _insert.Parameters.Add("$k", Microsoft.Data.Sqlite.SqliteType.Text);
            _v = _insert.Parameters.Add("$v", Microsoft.Data.Sqlite.SqliteType.Integer);
        }

        /// <summary>Writes per second over <paramref name="count"/> one-value transactions.</summary>
        public double Writes(int from, int count)
        {
            var sw = Stopwatch.StartNew();
            for (int i = from; i < from + count; i++)
            {
                using var tx = _c.BeginTransaction();
                // Microsoft.Data.Sqlite refuses to run a command whose Transaction isn't the
                // connection's open one, so the reused command is tied to each new transaction.
                _insert.Transaction = tx;
                _k.Value = "int" + i;
                _v.Value = i;
                _insert.ExecuteNonQuery();
                tx.Commit();
            }
            return count / sw.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            _insert.Dispose();
            _c.Dispose();
        }
    }
}
