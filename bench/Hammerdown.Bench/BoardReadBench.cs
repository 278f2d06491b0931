using System.Diagnostics;
using System.Globalization;
using Hammerdown.Game.Ranking;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Bench;

/// <summary>
/// The daily board's read as a row shows it (today's first 99 with name, picture and total, the
/// player's entry and place) through Redis, beside the same rows read by hand from raw Redis
/// (ZREVRANGE of a sorted set of totals, then HMGET of each row's hash, the player's ZREVRANK
/// and HMGET with them), sample by sample in turn in one run. Entries are written as the game
/// writes them (the board_report operation, on the database's day). Also the report
/// itself beside a raw ZADD + HSET, and the commands a report with its read costs.
/// </summary>
public sealed class BoardReadBench : IBenchmark
{
    public string Name => "board-read";
    private const string Me = "Bench Player";

    public void Run(string[] args)
    {
        if (BenchRedis.Binary == null) { Console.WriteLine("board-read skipped: redis-server is not installed"); return; }
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 1_000, 10_000, 100_000 };
        const int rounds = 3, samples = 1000;
        using var redis = new BenchRedis();
        BoardOperations.Declare();
        RedisDatabase.LoadLibraryAsync(redis.Admin.GetServers()[0]).GetAwaiter().GetResult();
        using var db = redis.Open();
        var raw = redis.Admin.GetDatabase();
        var server = redis.Admin.GetServers()[0];
        int today = LeaderBoard.DateKey(DateTime.UtcNow);
        foreach (var n in sizes)
        {
            var board = db.RootReference.Child("LeaderBoards").Child(n.ToString(CultureInfo.InvariantCulture));
            var fill = Stopwatch.StartNew();
            Fill(board, raw, n);
            fill.Stop();
            Console.WriteLine($"board-read.{n}.fill {fill.ElapsedMilliseconds} ms (game and raw)");
            // Warm both paths.
            for (int i = 0; i < 50; i++) { Game(board, today); Raw(raw, n); }
            for (int round = 1; round <= rounds; round++)
            {
                var game = new List<double>(samples);
                var reference = new List<double>(samples);
                server.Execute("CONFIG", "RESETSTAT");
                for (int i = 0; i < samples; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var r = Game(board, today);
                    long t1 = Stopwatch.GetTimestamp();
                    Raw(raw, n);
                    long t2 = Stopwatch.GetTimestamp();
                    game.Add(t1 - t0);
                    reference.Add(t2 - t1);
                    if (i == 0 && ((DataSnapshot)r[0]).ChildrenCount < Math.Min(99, n * 8 / 10)) throw new InvalidOperationException("the read found too few rows");
                }
                var stats = (string)server.Execute("INFO", "commandstats");
                game.Sort(); reference.Sort();
                double g50 = Stats.Percentile(game, 0.5), g99 = Stats.Percentile(game, 0.99);
                double r50 = Stats.Percentile(reference, 0.5), r99 = Stats.Percentile(reference, 0.99);
                Console.WriteLine($"board-read.{n}.round{round} load {Load()}: game p50 {Stats.Us(g50)} p99 {Stats.Us(g99)}; raw p50 {Stats.Us(r50)} p99 {Stats.Us(r99)}; "
                    + $"ratio p50 {g50 / r50:0.00} p99 {g99 / r99:0.00}; inside Redis: game {PerRead(stats, samples, GameCommands):0.0} us a read, raw {PerRead(stats, samples, RawCommands):0.0} us a read");
            }
            // The report as the game sends it, beside a raw ZADD + HSET of the same entry.
            var rep = new List<double>();
            var rawRep = new List<double>();
            for (int i = 0; i < 500; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var ok = BoardOperations.ReportAsync(board, Me, Secret(-1), 2_000_000 + i, 3, 0).GetAwaiter().GetResult();
                long t1 = Stopwatch.GetTimestamp();
                var b = raw.CreateBatch();
                var z = b.SortedSetAddAsync($"raw:{n}:z", Me, 1_000 + i);
                var h = b.HashSetAsync($"raw:{n}:e:{Me}", new[] { new HashEntry("name", Me), new HashEntry("picture", 3), new HashEntry("total", 1_000 + i) });
                b.Execute();
                Task.WaitAll(z, h);
                long t2 = Stopwatch.GetTimestamp();
                if (!ok.Ok) throw new InvalidOperationException("report refused: " + ok);
                rep.Add(t1 - t0); rawRep.Add(t2 - t1);
            }
            rep.Sort(); rawRep.Sort();
            Console.WriteLine($"board-read.{n}.report p50 {Stats.Us(Stats.Percentile(rep, 0.5))} p99 {Stats.Us(Stats.Percentile(rep, 0.99))}; raw ZADD+HSET p50 {Stats.Us(Stats.Percentile(rawRep, 0.5))} p99 {Stats.Us(Stats.Percentile(rawRep, 0.99))}; ratio p50 {Stats.Percentile(rep, 0.5) / Stats.Percentile(rawRep, 0.5):0.00}");
        }
    }

    private static object[] Game(DatabaseReference board, int today) =>
        BoardReads.ReadToday(board, today, Me, LeaderBoard.MaxRows).GetAwaiter().GetResult();

    /// <summary>The same rows by hand: the first 99 totals, each row's hash, and the player's place and hash.</summary>
    private static void Raw(IDatabase raw, int n)
    {
        var key = $"raw:{n}:z";
        var top = raw.SortedSetRangeByRankAsync(key, 0, 98, Order.Descending);
        var place = raw.SortedSetRankAsync(key, Me, Order.Descending);
        var mine = raw.HashGetAsync($"raw:{n}:e:{Me}", Fields);
        var names = top.GetAwaiter().GetResult();
        var rows = names.Select(m => raw.HashGetAsync($"raw:{n}:e:{m}", Fields)).ToArray();
        Task.WaitAll(rows);
        place.GetAwaiter().GetResult();
        mine.GetAwaiter().GetResult();
    }

    private static readonly RedisValue[] Fields = { "name", "picture", "total" };

    private static string Secret(int i) => "bench-secret-" + i.ToString("D8", CultureInfo.InvariantCulture);

    private static void Fill(DatabaseReference board, IDatabase raw, int n)
    {
        var rng = new System.Random(n);
        var pending = new List<Task>();
        for (int i = 0; i < n; i++)
        {
            bool me = i == n * 2 / 3;
            var name = me ? Me : "Company " + i.ToString("D6", CultureInfo.InvariantCulture);
            // The database's clock decides the entry's day (UTC here): every entry is today's.
            int total = rng.Next(0, 1_000_000), rank = rng.Next(0, 12);
            pending.Add(BoardOperations.ReportAsync(board, name, Secret(me ? -1 : i), total, rank, 0));
            pending.Add(raw.SortedSetAddAsync($"raw:{n}:z", name, total));
            pending.Add(raw.HashSetAsync($"raw:{n}:e:{name}", new[] { new HashEntry("name", name), new HashEntry("picture", rank), new HashEntry("total", total) }));
            if (pending.Count >= 3000) { Task.WaitAll(pending.ToArray()); pending.Clear(); }
        }
        Task.WaitAll(pending.ToArray());
    }

    // Whatever the game's read is sent as (a library function now, a script before), and every command of the raw read.
    private static readonly string[] GameCommands = { "fcall_ro", "fcall", "evalsha", "eval" };
    private static readonly string[] RawCommands = { "zrevrange", "zrevrank", "hmget" };

    /// <summary>The server's own time (the commands' total usec since the stats were reset) over the reads made.</summary>
    private static double PerRead(string stats, int reads, string[] commands)
    {
        double total = 0;
        foreach (var command in commands)
        {
            var line = stats.Split('\n').FirstOrDefault(l => l.StartsWith("cmdstat_" + command + ":", StringComparison.Ordinal));
            var f = line?.Split(',').FirstOrDefault(x => x.StartsWith("usec=", StringComparison.Ordinal));
            if (f != null) total += double.Parse(f.Split('=')[1].Trim(), CultureInfo.InvariantCulture);
        }
        if (total == 0) throw new InvalidOperationException("no time inside Redis found for " + string.Join("/", commands) + " in INFO commandstats");
        return total / reads;
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
