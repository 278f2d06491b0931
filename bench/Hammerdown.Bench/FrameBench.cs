/*
 * Times single steps of the main scene, once with settings kept in memory and once with them in
 * SQLite on disk. Run alternates the two for five rounds and prints the middle round's median and
 * 99th percentile of each. Measure builds a fresh host on a fake clock, warms it up, then steps
 * the scene at a fixed spacing and times only the step. CountingStore sits between the game and
 * the real store to count commits, and the static _commits carries that count back to Run. Rounds
 * cannot overlap, because the key-value store's backend is static too.
 */
using System.Diagnostics;
using System.Globalization;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Bench;

/// <summary>Cost of one headless frame of the main scene, against the 16.7 ms budget of 60 frames a second.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5000;
        const int rounds = 5;
        // In memory (the reference) and the real store on disk with its commits on the worker,
        // in alternating rounds so that both see the same machine; the median round of each counts.
        var memory = new List<(double median, double p99)>();
        var disk = new List<(double median, double p99)>();
        int objects = 0, commits = 0;
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
        {
            // The object count and the allocated bytes are overwritten each round, so the printed
            // ones are those of the last in-memory round.
            memory.Add(Measure(new MemoryKeyValueStore(), background: false, frames, out objects, out allocated));
            var dir = Directory.CreateTempSubdirectory("hammerdown-frame-bench-");
            try
            {
                using var sqlite = new SqliteKeyValueStore(Path.Combine(dir.FullName, "store.db"));
                disk.Add(Measure(sqlite, background: true, frames, out _, out _));
                // Read at once, since the next Measure overwrites the field.
                commits = _commits;
                // The static backend is let go first, then the using closes the SQLite store as
                // the try block ends, and only then does finally delete the folder that holds its
                // file.
                KeyValueStore.backend = null;
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
        // With five rounds this takes index 2 of the sorted values, the third. Median and p99 are
        // picked separately, so they may come from different rounds.
        double Mid(IEnumerable<double> xs) => xs.OrderBy(x => x).ElementAt(rounds / 2);
        double memMedian = Mid(memory.Select(m => m.median)), memP99 = Mid(memory.Select(m => m.p99));
        double diskMedian = Mid(disk.Select(m => m.median)), diskP99 = Mid(disk.Select(m => m.p99));
        Console.WriteLine($"frame.objects {objects}");
        Console.WriteLine($"frame.median_us {memMedian:F1}");
        Console.WriteLine($"frame.p99_us {memP99:F1}");
        // 16,667 microseconds is one frame at 60 a second; a median of 100 would print as 0.6
        // percent.
        Console.WriteLine($"frame.budget_share_median {memMedian / 16667.0:P3}");
        Console.WriteLine($"frame.alloc_bytes_per_frame {allocated / (double)frames:F0}");
        Console.WriteLine($"frame.sqlite.median_us {diskMedian:F1}");
        Console.WriteLine($"frame.sqlite.p99_us {diskP99:F1}");
        Console.WriteLine($"frame.sqlite.commits_per_round {commits}");
        Console.WriteLine($"frame.sqlite_over_memory.p99 {diskP99 / memP99:F2}");
        Console.WriteLine($"frame.p99_rounds memory {string.Join(" ", memory.Select(m => m.p99.ToString("F1", CultureInfo.InvariantCulture)))}; sqlite {string.Join(" ", disk.Select(m => m.p99.ToString("F1", CultureInfo.InvariantCulture)))}");
    }

    private static int _commits;

    /// <summary>Time from one frame's start to the next: 2 ms, eight times as dense as 60 frames a second.</summary>
    public const int SpacingMicroseconds = 2000;

    /// <summary>
    /// Needs at least one frame, since the percentiles index into the samples.
    /// </summary>
    private static (double median, double p99) Measure(IKeyValueBackend backend, bool background, int frames, out int objects, out long allocated)
    {
        // This stays set on the thread after the return, so the figures Run prints also use a
        // decimal point.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        var clock = new FakeClock(new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc));
        var counting = new CountingStore(backend);
        var host = GameHost.Start(new GameHostOptions
        {
            Clock = clock, Store = counting, CommitInBackground = background, Database = EmbeddedDatabase.InMemory(),
        });
        var scene = host.Scene;
        const float dt = 1f / 60f;
        // Ten seconds of game time go by untimed, so start-up and first-call costs stay out of the
        // samples.
        for (int i = 0; i < 600; i++) host.Step(dt);

        var samples = new double[frames];
        var starts = new long[frames];
        var ends = new long[frames];
        var sw = new Stopwatch();
        // Multiplying before dividing keeps the whole-number result exact: at 1,000,000,000 ticks
        // a second the gap is 2,000,000 ticks. With next at 0 the first frame starts without
        // waiting.
        long gap = Stopwatch.Frequency * SpacingMicroseconds / 1_000_000, next = 0;
        // Counts this thread only, so what a store worker allocates is left out, while the page
        // switches inside the loop are included.
        long gcBefore = GC.GetAllocatedBytesForCurrentThread();
        // The page changes every 600 frames and goes round seven: frame 0 selects 1, frame 3600
        // selects 7, frame 4200 selects 1 again. The selecting call comes before the stopwatch
        // starts, so only its effect on the following steps is timed.
        for (int i = 0; i < frames; i++)
        {
            // Switch pages now and then, as a player would.
            if (i % 600 == 0) SelectButton.SelectById(1 + (i / 600) % 7);
            clock.Advance(dt);
            // Frames are spaced as a faster-than-life game would space them, so the store's worker
            // works between frames as it does in the game instead of under every one of them.
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
            // The next start is counted from this one and not from a fixed timetable, so a slow
            // frame is not followed by a burst of crowded ones.
            next = Stopwatch.GetTimestamp() + gap;
            starts[i] = Stopwatch.GetTimestamp();
            sw.Restart();
            scene.Step(dt);
            sw.Stop();
            ends[i] = Stopwatch.GetTimestamp();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - gcBefore;
        // Writes still waiting must reach the store before the count is read, or the last commits
        // would be missing.
        KeyValueStore.Flush();
        _commits = counting.commits;
        Array.Sort(samples);
        objects = scene.Roots.Sum(r => r.SelfAndDescendants().Count());
        // Indexes into the sorted times: 5,000 frames give 2,500 and 4,950.
        return (samples[frames / 2], samples[(int)(frames * 0.99)]);
    }

    /// <summary>Counts the commits that reach the store.</summary>
    private sealed class CountingStore : IKeyValueBackend
    {
        private readonly IKeyValueBackend _inner;
        public int commits;
        public CountingStore(IKeyValueBackend inner) => _inner = inner;
        public readonly List<(long start, long end)> spans = new();
        public void Commit(IReadOnlyList<StoreWrite> writes)
        {
            long a = Stopwatch.GetTimestamp();
            _inner.Commit(writes);
            long b = Stopwatch.GetTimestamp();
            lock (spans) spans.Add((a, b));
            // Commits may come from the background worker, hence the atomic increment here and the
            // lock above. A commit that throws is not counted.
            Interlocked.Increment(ref commits);
        }
        public bool TryGetInt(string key, out int value) => _inner.TryGetInt(key, out value);
        public bool TryGetFloat(string key, out float value) => _inner.TryGetFloat(key, out value);
        public bool TryGetString(string key, out string value) => _inner.TryGetString(key, out value);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        public IReadOnlyList<string> Keys() => _inner.Keys();
        /// <summary>
        /// The wrapped store belongs to the caller, which closes it itself, so disposing the
        /// wrapper leaves it open.
        /// </summary>
        public void Dispose() { }
    }
}
