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
            using var store = new SqliteKeyValueStore(Path.Combine(dir.FullName, "store.db"));
            for (int i = 0; i < 100; i++) store.SetInt("warm" + i, i);

            Report("kv.int.writes_per_s", writes, i => store.SetInt("int" + i, i));
            Report("kv.text.writes_per_s", writes, i => store.SetString("text" + i, "a saved value of modest length #" + i));
            Report("kv.int.reads_per_s", reads, i => store.TryGetInt("int" + (i % writes), out _));
            Report("kv.text.reads_per_s", reads, i => store.TryGetString("text" + (i % writes), out _));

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

    private static void Report(string name, int count, Action<int> op)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) op(i);
        Console.WriteLine($"{name} {count / sw.Elapsed.TotalSeconds:0}");
    }
}
