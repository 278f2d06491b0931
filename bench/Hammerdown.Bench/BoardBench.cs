using System.Diagnostics;
using System.Globalization;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Bench;

/// <summary>
/// The daily board at 100, 10,000 and 100,000 entries of today, embedded and through
/// Redis: the read the board makes (today's first 99 and the player's place), the
/// drawing of its rows in the real scene, and beside them the whole-board read the
/// board made before and, for Redis, the raw ZRANGE of 99 members of a sorted set of
/// the same size on the same server.
/// </summary>
public sealed class BoardBench : IBenchmark
{
    public string Name => "board";
    private const string Me = "Bench Player";
    private static readonly DateTime Day = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    public void Run(string[] args)
    {
        // "redis" among the arguments: only the Redis reads, without the whole-board read (for runs taken in turn with another build).
        _redisOnly = args.Contains("redis");
        var numbers = args.Where(a => a != "redis").ToArray();
        var sizes = numbers.Length > 0 ? numbers.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 100, 10_000, 100_000 };
        var board = SceneBoard();
        // A silent first pass, so the figures come from compiled code.
        using (var warm = EmbeddedDatabase.InMemory()) Measure(null, warm, new[] { 1000 }, board, null);
        if (!_redisOnly)
            using (var embedded = EmbeddedDatabase.InMemory()) Measure("embedded", embedded, sizes, board, null);
        if (BenchRedis.Binary == null) { Console.WriteLine("board redis skipped: redis-server is not installed"); return; }
        using var redis = new BenchRedis();
        using var db = redis.Open();
        Measure("redis", db, sizes, board, redis);
    }

    /// <summary>The global board of the real main scene, built headless on a fake clock.</summary>
    private static Scene _scene;
    private static bool _redisOnly;

    private static LeaderBoard SceneBoard()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        var store = new MemoryKeyValueStore();
        store.SetString("CompanyName", Me);
        var host = GameHost.Start(new GameHostOptions
        {
            Settings = new Settings(new[] { "--page", "rating", "--tab", "daily" }, _ => null),
            Clock = new FakeClock(Day),
            Store = store,
            Database = EmbeddedDatabase.InMemory(),
        });
        var scene = _scene = host.Scene;
        for (int i = 0; i < 10; i++) scene.Step(1f / 60f);
        return Component.FindObjectsOfType<LeaderBoard>(true).First(b => b.RankId == -1);
    }

    private static void Fill(DatabaseReference board, int n)
    {
        var rng = new System.Random(n);
        var pending = new List<Task>();
        for (int i = 0; i < n; i++)
        {
            var name = i == n * 2 / 3 ? Me : "Company " + i.ToString("D6", CultureInfo.InvariantCulture);
            // A tenth of the entries are of earlier days: no place, but they lie in the board.
            var day = i % 10 == 9 ? Day.AddDays(-(1 + i % 7)) : Day;
            pending.Add(board.Child(name).SetValueAsync(BoardEntry.Make(-rng.Next(0, 2_000_000), rng.Next(0, 12), day)));
            if (pending.Count >= 2000) { Task.WaitAll(pending.ToArray()); pending.Clear(); }
        }
        Task.WaitAll(pending.ToArray());
    }

    private static void Measure(string label, IRealtimeDatabase db, int[] sizes, LeaderBoard scene, BenchRedis redis)
    {
        int today = LeaderBoard.DateKey(Day);
        foreach (var n in sizes)
        {
            var board = db.RootReference.Child("LeaderBoards").Child(n.ToString(CultureInfo.InvariantCulture));
            var fill = Stopwatch.StartNew();
            Fill(board, n);
            fill.Stop();

            var mine = board.Child(Me).GetValueAsync().GetAwaiter().GetResult();
            var expected = mine.Child(LeaderBoard.DayValueChild).Value as string;
            var read = new List<double>();
            var draw = new List<double>();
            int rounds = _redisOnly ? 1000 : 200;
            object[] last = null;
            // The scripts' own time inside Redis over the reads (the list's script is the only one they run).
            if (redis != null) redis.Admin.GetServers()[0].Execute("CONFIG", "RESETSTAT");
            for (int i = 0; i < rounds + 20; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                last = BoardReads.ReadToday(board, today, Me, LeaderBoard.MaxRows).GetAwaiter().GetResult();
                long t1 = Stopwatch.GetTimestamp();
                // The drawing and the rest of its frame: the old rows go, the pinned rows follow.
                scene.Draw(last);
                _scene.Step(1f / 60f);
                long t2 = Stopwatch.GetTimestamp();
                if (i >= 20) { read.Add(t1 - t0); draw.Add(t2 - t1); }
            }
            string inside = "";
            if (redis != null)
            {
                var stats = (string)redis.Admin.GetServers()[0].Execute("INFO", "commandstats");
                var line = stats.Split('\n').FirstOrDefault(l => l.StartsWith("cmdstat_evalsha:", StringComparison.Ordinal));
                if (line != null) inside = line.Split(',').FirstOrDefault(f => f.StartsWith("usec_per_call=", StringComparison.Ordinal))?.Trim() ?? "";
            }
            if (scene.playerSlot == null || scene.slots.Count < Math.Min(90, n * 9 / 10)) throw new InvalidOperationException($"drew {scene.slots.Count} rows of {n}, the player's {(scene.playerSlot == null ? "missing" : "there")}");

            // The board's read before: every entry, ordered by value.
            var whole = new List<double>();
            int wholeRounds = _redisOnly ? 0 : n >= 100_000 ? 5 : n >= 10_000 ? 20 : 200;
            for (int i = 0; i < (wholeRounds == 0 ? 0 : wholeRounds + 2); i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync().GetAwaiter().GetResult();
                if (i >= 2) whole.Add(Stopwatch.GetTimestamp() - t0);
            }

            read.Sort(); draw.Sort(); whole.Sort();
            if (label == null) continue;
            double rMed = Stats.Percentile(read, 0.5), dMed = Stats.Percentile(draw, 0.5), wMed = whole.Count > 0 ? Stats.Percentile(whole, 0.5) : double.NaN;
            Console.WriteLine($"board.{label}.{n}.fill {fill.ElapsedMilliseconds} ms");
            Console.WriteLine($"board.{label}.{n}.read.median {Stats.Us(rMed)}");
            Console.WriteLine($"board.{label}.{n}.read.p99 {Stats.Us(Stats.Percentile(read, 0.99))}");
            if (inside != "") Console.WriteLine($"board.{label}.{n}.list_script_inside_redis {inside} us");
            Console.WriteLine($"board.{label}.{n}.draw_frame.median {Stats.Us(dMed)}");
            Console.WriteLine($"board.{label}.{n}.read_and_draw.median {Stats.Us(rMed + dMed)}");
            Console.WriteLine($"board.{label}.{n}.whole_board_read.median {Stats.Us(wMed)}");
            if (redis != null)
            {
                // The same size as a bare sorted set, read 99 at a time in one round trip.
                var raw = redis.Admin.GetDatabase();
                var key = "raw-board-" + n;
                var members = Enumerable.Range(0, n).Select(i => new StackExchange.Redis.SortedSetEntry("Company " + i, i)).ToArray();
                foreach (var chunk in members.Chunk(5000)) raw.SortedSetAdd(key, chunk);
                var zr = new List<double>();
                for (int i = 0; i < rounds + 200; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    raw.SortedSetRangeByRankWithScores(key, 0, 98);
                    if (i >= 200) zr.Add(Stopwatch.GetTimestamp() - t0);
                }
                zr.Sort();
                double zMed = Stats.Percentile(zr, 0.5);
                Console.WriteLine($"board.{label}.{n}.raw_zrange99.median {Stats.Us(zMed)}");
                Console.WriteLine($"board.{label}.{n}.read_to_raw {rMed / zMed:0.0}");
                raw.KeyDelete(key);
            }
        }
    }
}
