/*
 * Measures how room search, leaderboards and change notices behave as the data grows, on the
 * embedded database, one redis-server and a three-master cluster. Backends.All starts these one
 * after another as the benchmark's loop asks for them, and the loop disposes each database and its
 * owner before the next starts. Each benchmark times the game's database and then repeats the work
 * by hand on a raw connection to the same Redis, so both halves must use the same data, sizes and
 * rates. Backends.Median and Backends.Ms turn the collected ticks into the printed search and
 * board figures.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Bench;

/// <summary>A Redis Cluster of three masters of the benchmark's own on free loopback ports, with a restricted game user on every node.</summary>
internal sealed class BenchCluster : IDisposable
{
    /// <summary>
    /// Needed only to form the cluster; Backends.All skips the cluster when this is null.
    /// </summary>
    public static readonly string Cli = new[] { "/usr/bin/redis-cli", "/usr/local/bin/redis-cli" }.FirstOrDefault(File.Exists);
    private readonly List<Process> _nodes = new();
    private readonly string _dir;
    private readonly int[] _ports;
    public RedisOptions Game { get; }
    public ConnectionMultiplexer Admin { get; }

    public BenchCluster()
    {
        _dir = Directory.CreateTempSubdirectory("hammerdown-cluster-bench-").FullName;
        var admin = "admin-" + Guid.NewGuid().ToString("N");
        _ports = new int[3];
        for (int i = 0; i < 3; i++)
        {
            // Draws again when the port is above 55000, because a cluster node also opens a bus
            // port 10,000 higher and that must not pass 65535. It also draws again when an earlier
            // node already has the port.
            do
            {
                var l = new TcpListener(IPAddress.Loopback, 0);
                l.Start();
                _ports[i] = ((IPEndPoint)l.LocalEndpoint).Port;
                l.Stop();
            } while (_ports[i] > 55000 || _ports.Take(i).Contains(_ports[i]));
            var dir = Path.Combine(_dir, i.ToString());
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo(BenchRedis.Binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--port", _ports[i].ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no",
                         "--cluster-enabled", "yes", "--cluster-config-file", Path.Combine(dir, "nodes.conf"), "--cluster-require-full-coverage", "no",
                         "--requirepass", admin, "--logfile", Path.Combine(dir, "redis.log") })
                psi.ArgumentList.Add(a);
            _nodes.Add(Process.Start(psi)!);
        }
        // Gives the nodes a moment to start listening before redis-cli contacts them.
        Thread.Sleep(300);
        var create = new ProcessStartInfo(Cli) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With no replica count given, all three nodes become masters and share the slots. The
        // --cluster-yes option answers the confirmation that redis-cli would otherwise wait for.
        foreach (var a in new[] { "-a", admin, "--no-auth-warning", "--cluster", "create" }.Concat(_ports.Select(p => "127.0.0.1:" + p)).Append("--cluster-yes"))
            create.ArgumentList.Add(a);
        using (var p = Process.Start(create)!)
        {
            // Reads the output to its end before waiting, so redis-cli cannot block on a full
            // pipe.
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000) || p.ExitCode != 0) throw new InvalidOperationException("redis-cli --cluster create failed");
        }
        var cfg = new ConfigurationOptions { Password = admin, AbortOnConnectFail = false, AllowAdmin = true };
        foreach (var port in _ports) cfg.EndPoints.Add(IPAddress.Loopback, port);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // Connects anew each round, so the connection finally kept has seen the formed
            // cluster. The first round has nothing to dispose, hence the null check.
            Admin?.Dispose();
            Admin = ConnectionMultiplexer.Connect(cfg);
            // Each node learns the cluster's state for itself, so all three have to report ok, not
            // just the one that answers first.
            if (_ports.All(port => Admin.GetServer(IPAddress.Loopback, port).Execute("CLUSTER", "INFO").ToString().Contains("cluster_state:ok"))) break;
            if (DateTime.UtcNow > until) throw new InvalidOperationException("the cluster did not become ready");
            Thread.Sleep(200);
        }
        // One user and password serve the whole cluster: the first port is the main endpoint and
        // the others are added to it.
        Game = BenchRedis.NewGameUser(_ports[0]);
        foreach (var port in _ports.Skip(1)) Game.MoreEndpoints.Add(("127.0.0.1", port));
        // Masters do not pass ACL users or function libraries on to each other, so the setup is
        // repeated on each node.
        foreach (var port in _ports) BenchRedis.AddGameUser(Admin.GetServer(IPAddress.Loopback, port), Game);
    }

    public RedisDatabase Open() => BenchRedis.Open(Game);

    /// <summary>
    /// Stops all nodes before deleting the folder that holds their logs and configuration. An
    /// IOException on deletion is ignored.
    /// </summary>
    public void Dispose()
    {
        Admin.Dispose();
        foreach (var p in _nodes) if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>The backends a scale benchmark runs on, each with a raw connection to the same Redis for the reference figure.</summary>
internal static class Backends
{
    /// <summary>
    /// This is a lazy iterator, so a server starts only when the caller asks for the next item. The
    /// caller must dispose both db and owner. For the embedded database raw and owner are null,
    /// which a using statement accepts.
    /// </summary>
    public static IEnumerable<(string label, IRealtimeDatabase db, IDatabase raw, IDisposable owner)> All()
    {
        yield return ("embedded", EmbeddedDatabase.InMemory(), null, null);
        if (BenchRedis.Binary == null) { Console.WriteLine("  redis skipped: redis-server is not installed"); yield break; }
        var redis = new BenchRedis();
        yield return ("redis", redis.Open(), redis.Admin.GetDatabase(), redis);
        // Ends the sequence here, with the embedded and single-server backends already delivered.
        if (BenchCluster.Cli == null) { Console.WriteLine("  cluster skipped: redis-cli is not installed"); yield break; }
        var cluster = new BenchCluster();
        yield return ("cluster", cluster.Open(), cluster.Admin.GetDatabase(), cluster);
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle for an even count: index 100 of
    /// 200 samples. An empty list throws.
    /// </summary>
    public static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>
    /// Shows two decimals below 10 ms and one from there on, as in "0.42 ms" and "12.3 ms".
    /// </summary>
    public static string Ms(double ticks) => (ticks * 1000.0 / Stopwatch.Frequency).ToString(ticks * 1000.0 / Stopwatch.Frequency < 10 ? "0.00" : "0.0") + " ms";
}

/// <summary>
/// The room search: rooms created in the last 2 minutes, first 8, at 10, 1,000 and 100,000 rooms
/// in one class. Beside it, the same search done by hand on raw Redis in the same run: one
/// ZRANGEBYSCORE with a limit on a sorted set of creation times, then the 8 rooms as hashes.
/// </summary>
public sealed class RealtimeSearchBench : IBenchmark
{
    public string Name => "realtime-search";
    /// <summary>
    /// A fixed time in place of the clock, so the rooms' ages relative to it, and the search's
    /// answer, are the same in each run.
    /// </summary>
    private const long Now = 5250082658427387904L + 200_000_000L;

    private static Dictionary<string, object> Room(int i, long created) => new()
    {
        ["isFull"] = false,
        ["CreatTime"] = created,
        ["Player0"] = new Dictionary<string, object> { ["Name"] = "Company " + i, ["Value"] = 0, ["Icon"] = "guest" },
        ["Player1"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
        ["Cars"] = new[] { i % 17, 3, 0, 9 },
    };

    public void Run(string[] args)
    {
        var sizes = new[] { 10, 1_000, 100_000 };
        foreach (var (label, db, raw, owner) in Backends.All())
        {
            using (db)
            using (owner)
            {
                foreach (var n in sizes)
                {
                    // Most rooms are old; the newest 20 were created within the last 2 minutes (1.2e9 ticks).
                    var cls = db.RootReference.Child("Auctions/C" + n);
                    var rooms = new Dictionary<string, object>(n);
                    // A tick is 100 ns, so with 1,000 rooms R980 is 20 s old and R999 is 1 s old,
                    // while the rest are at least 500 s old. With 10 rooms the first branch covers
                    // them all, at ages of 1 to 10 s.
                    for (int i = 0; i < n; i++) rooms["R" + i] = Room(i, i >= n - 20 ? Now - 10_000_000L * (n - i) : Now - 5_000_000_000L - i);
                    var sw = Stopwatch.StartNew();
                    cls.SetValueAsync(rooms).Wait();
                    var fill = sw.Elapsed;
                    // The lower bound lies two minutes before Now. It matches 20 rooms, or 10 in
                    // the smallest class, so the limit of 8 is always reached and any other count
                    // is an error.
                    var search = cls.OrderByChild("CreatTime").StartAt(Now - 1_200_000_000L).LimitToFirst(8);
                    int reps = 200;
                    var times = new List<double>();
                    for (int r = 0; r < reps + 20; r++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        var snap = search.GetValueAsync().Result;
                        long t1 = Stopwatch.GetTimestamp();
                        if (snap.ChildrenCount != 8) throw new InvalidOperationException($"the search found {snap.ChildrenCount} rooms");
                        // The first 20 searches are warm-up, leaving 200 samples.
                        if (r >= 20) times.Add(t1 - t0);
                    }
                    string rawFigure = "";
                    if (raw != null) rawFigure = ", raw Redis " + Backends.Ms(RawSearch(raw, n));
                    Console.WriteLine($"realtime.search.{label}.rooms_{n} median {Backends.Ms(Backends.Median(times))}{rawFigure} (filled in {fill.TotalSeconds:0.0} s)");
                    // Empties the class so that its rooms are gone before the next size is filled.
                    cls.RemoveValueAsync().Wait();
                }
            }
        }
    }

    /// <summary>The same search on raw Redis: a sorted set of creation times, rooms as hashes, one slot per room.</summary>
    private static double RawSearch(IDatabase raw, int n)
    {
        var index = (RedisKey)("{raw:search" + n + "}");
        var batch = new List<Task>();
        for (int i = 0; i < n; i++)
        {
            // Repeats the ages that Run gives its rooms. Both formulas have to change together, or
            // the two searches no longer answer the same question.
            long created = i >= n - 20 ? Now - 10_000_000L * (n - i) : Now - 5_000_000_000L - i;
            batch.Add(raw.SortedSetAddAsync(index, "R" + i, created));
            batch.Add(raw.HashSetAsync("{raw:room" + n + ":R" + i + "}", new HashEntry[] { new("isFull", "0"), new("CreatTime", created), new("Name", "Company " + i), new("Cars", "1,3,0,9") }));
            // Each room adds two tasks, so the loop pauses after 1,001 rooms, which bounds the
            // number of commands in flight.
            if (batch.Count > 2000) { Task.WaitAll(batch.ToArray()); batch.Clear(); }
        }
        Task.WaitAll(batch.ToArray());
        var times = new List<double>();
        for (int r = 0; r < 220; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Scores are doubles, which at this size are 1,024 ticks apart, about 0.1 ms. The
            // recent rooms are a whole second apart, so the rounding does not change which ones
            // are found.
            var ids = raw.SortedSetRangeByScore(index, Now - 1_200_000_000L, double.PositiveInfinity, take: 8);
            // The hashes can be requested only once the ids are known, so a search costs two
            // steps; the eight reads of the second step are sent together.
            var rooms = ids.Select(id => raw.HashGetAllAsync("{raw:room" + n + ":" + id + "}")).ToArray();
            Task.WaitAll(rooms);
            long t1 = Stopwatch.GetTimestamp();
            if (rooms.Length != 8) throw new InvalidOperationException("raw search found " + rooms.Length);
            if (r >= 20) times.Add(t1 - t0);
        }
        raw.KeyDelete(index);
        // Deletes the rooms 500 at a time, with Min cutting the last group to what is left.
        for (int i = 0; i < n; i += 500)
            Task.WaitAll(Enumerable.Range(i, Math.Min(500, n - i)).Select(j => (Task)raw.KeyDeleteAsync("{raw:room" + n + ":R" + j + "}")).ToArray());
        return Backends.Median(times);
    }
}

/// <summary>
/// A board's top 99 and the player's position, at 100, 10,000 and 100,000 entries; beside it the same
/// on raw Redis in the same run: a sorted set of values, ZRANGE 0 98 and ZRANK.
/// </summary>
public sealed class RealtimeBoardBench : IBenchmark
{
    public string Name => "realtime-board";

    public void Run(string[] args)
    {
        var sizes = new[] { 100, 10_000, 100_000 };
        foreach (var (label, db, raw, owner) in Backends.All())
        {
            using (db)
            using (owner)
            {
                foreach (var n in sizes)
                {
                    var board = db.RootReference.Child("LeaderBoards/" + n);
                    var entries = new Dictionary<string, object>(n);
                    // Spreads the values without randomness: entry 1 gets -7919 and entry 200 gets
                    // -583797. They are negated so that ascending order puts the largest first,
                    // and no two entries share a value at these sizes.
                    for (int i = 0; i < n; i++)
                        entries["Co" + i] = new Dictionary<string, object> { ["value"] = -(long)((i * 7919L) % 1_000_003), ["rank"] = i % 9, ["time"] = 24 };
                    var sw = Stopwatch.StartNew();
                    board.SetValueAsync(entries).Wait();
                    var fill = sw.Elapsed;
                    var me = "Co" + (n / 2);
                    // Must stay the same formula as the one that filled the board, since it is the
                    // end point of the position query: for n = 100, entry 50 has -395950.
                    long mine = -(long)(((n / 2) * 7919L) % 1_000_003);
                    var byValue = board.OrderByChild("value");
                    var times = new List<double>();
                    for (int r = 0; r < 120; r++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        var top = byValue.LimitToFirst(99).GetValueAsync();
                        // Counts the entries up to and including the player's own, so the position
                        // starts at 1. The key me settles the order among equal values.
                        var position = byValue.EndAt(mine, me).CountAsync();
                        // Both queries are in flight at once, so a sample lasts as long as the
                        // slower one.
                        Task.WaitAll(top, position);
                        long t1 = Stopwatch.GetTimestamp();
                        // With 100 entries the top still holds 99; the Min would matter only for a
                        // smaller board.
                        if (top.Result.ChildrenCount != Math.Min(99, n) || position.Result < 1) throw new InvalidOperationException("wrong board answer");
                        if (r >= 20) times.Add(t1 - t0);
                    }
                    string rawFigure = raw != null ? ", raw Redis " + Backends.Ms(RawBoard(raw, n)) : "";
                    Console.WriteLine($"realtime.board.{label}.entries_{n} top 99 + position median {Backends.Ms(Backends.Median(times))}{rawFigure} (filled in {fill.TotalSeconds:0.0} s)");
                    board.RemoveValueAsync().Wait();
                }
            }
        }
    }

    private static double RawBoard(IDatabase raw, int n)
    {
        var key = (RedisKey)("{raw:board" + n + "}");
        // Adds the entries in groups of at most 5,000 per command, using the same value formula as
        // Run.
        for (int i = 0; i < n; i += 5000)
            raw.SortedSetAdd(key, Enumerable.Range(i, Math.Min(5000, n - i)).Select(j => new SortedSetEntry("Co" + j, -(double)((j * 7919L) % 1_000_003))).ToArray());
        var times = new List<double>();
        for (int r = 0; r < 120; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Both ends of the range are inclusive, so 0 to 98 is 99 entries.
            var top = raw.SortedSetRangeByRankWithScoresAsync(key, 0, 98);
            var rank = raw.SortedSetRankAsync(key, "Co" + (n / 2));
            Task.WaitAll(top, rank);
            long t1 = Stopwatch.GetTimestamp();
            if (r >= 20) times.Add(t1 - t0);
        }
        raw.KeyDelete(key);
        return Backends.Median(times);
    }
}

/// <summary>
/// Notices a game receives per second while it watches one room that changes 50 times a second and
/// 1, 100 or 1,000 other rooms are busy too (2,000 writes a second in all, for 2 s). Beside it the
/// same on raw Redis: a client that SSUBSCRIBEs to its room's channel while every room's channel
/// gets SPUBLISHes at the same rates.
/// </summary>
public sealed class RealtimeNoticesBench : IBenchmark
{
    public string Name => "realtime-notices";

    public void Run(string[] args)
    {
        foreach (var (label, db, raw, owner) in Backends.All())
        {
            using (db)
            using (owner)
            {
                // The embedded database has no notice counter to read, so it is passed over; the
                // using statements still dispose it.
                if (db is not RedisDatabase watcher) continue;
                // Writes go through a second client, so the watcher's counter shows what reached a
                // game that only watches.
                RedisDatabase writer = owner is BenchRedis r ? r.Open() : ((BenchCluster)owner).Open();
                using (writer)
                {
                    // Events are waited for by pumping the main thread, so this thread is bound as
                    // that one before a handler is added.
                    MainThread.Bind();
                    foreach (var busy in new[] { 1, 100, 1_000 })
                    {
                        int seen = 0;
                        var mine = watcher.RootReference.Child($"Auctions/N{busy}/MINE");
                        EventHandler<ValueChangedEventArgs> h = (_, _) => seen++;
                        mine.ValueChanged += h;
                        var until = DateTime.UtcNow.AddSeconds(5);
                        // The first event shows that the subscription works, so the counted writes
                        // begin after it. The wait ends after five seconds in any case.
                        while (seen == 0 && DateTime.UtcNow < until) { MainThread.Pump(); Thread.Sleep(1); }
                        long before = watcher.NoticesReceived;
                        // Every 40th of the 4,000 writes goes to the watched room: 100 writes in 2
                        // s, or 50 a second. The others are spread by i % busy, so with one busy
                        // room they all go to R0.
                        double seconds = Load(i => writer.RootReference.Child(i % 40 == 0 ? $"Auctions/N{busy}/MINE/Player1/Value" : $"Auctions/N{busy}/R{i % busy}/Player1/Value").SetValueAsync(i));
                        // Pumps for at least another 100 ms so that notices still on their way are
                        // counted. This time is not part of the seconds used for the rate.
                        for (int p = 0; p < 50; p++) { MainThread.Pump(); Thread.Sleep(2); }
                        long got = watcher.NoticesReceived - before;
                        mine.ValueChanged -= h;
                        double rawRate = RawNotices(raw, busy);
                        Console.WriteLine($"realtime.notices.{label}.busy_{busy} {got / seconds:0} per second received by the game (raw Redis {rawRate:0})");
                    }
                }
            }
        }
    }

    /// <summary>2,000 writes a second for 2 s, every 40th to the watched room; returns the seconds taken.</summary>
    private static double Load(Func<int, Task> write)
    {
        var sw = Stopwatch.StartNew();
        var inFlight = new List<Task>();
        // Stops after 10 s even if fewer than 4,000 writes were made. The real duration is
        // returned, so rates are computed from the time actually taken.
        for (int i = 0; i < 4000 && sw.Elapsed < TimeSpan.FromSeconds(10); i++)
        {
            inFlight.Add(write(i));
            // Write i is followed by a wait until i * 0.5 ms after the start, which makes 2,000 a
            // second. The wait spins because a sleep is too coarse for half a millisecond, and a
            // loop that is behind does not wait and so catches up.
            var due = TimeSpan.FromMilliseconds(i * 0.5);
            while (sw.Elapsed < due) Thread.SpinWait(100);
            // Caps the writes in flight at about 200, so a slow backend slows the loop down
            // instead of piling up tasks.
            if (inFlight.Count > 200) { Task.WaitAll(inFlight.ToArray()); inFlight.Clear(); }
        }
        Task.WaitAll(inFlight.ToArray());
        return sw.Elapsed.TotalSeconds;
    }

    private static double RawNotices(IDatabase raw, int busy)
    {
        var mux = raw.Multiplexer;
        int got = 0;
        var channel = RedisChannel.Sharded("{raw:n" + busy + ":MINE}");
        var sub = mux.GetSubscriber();
        // The handler can run on other threads while Load is still publishing, hence the
        // interlocked count.
        sub.Subscribe(channel, (_, _) => Interlocked.Increment(ref got));
        // The braces make the whole name the hash tag, so in a cluster each room's channel falls
        // in a slot by its own name. The rooms are chosen by the same rule as in Run.
        double seconds = Load(i => raw.PublishAsync(RedisChannel.Sharded(i % 40 == 0 ? "{raw:n" + busy + ":MINE}" : "{raw:n" + busy + ":R" + (i % busy) + "}"), i));
        // Leaves time for the last notices to arrive before the handler is removed and the count
        // is read.
        Thread.Sleep(100);
        sub.Unsubscribe(channel);
        return got / seconds;
    }
}
