/*
 * Measures how fast a change reaches another process and how fast a whole class of rooms is read,
 * with a private redis-server as the backend. BenchRedis starts that server, creates the
 * restricted user and owns both the process and the admin connection, so it must outlive whatever
 * borrows them. The latency benchmark pairs each write with one event from a probe process, one
 * notice at a plain subscriber and one raw publish, while the read benchmark runs the same loop on
 * the embedded database first and then on Redis. Samples are Stopwatch ticks, sorted before Stats
 * turns them into figures.
 */
using Hammerdown.DbProbe;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Bench;

/// <summary>A redis-server of the benchmark's own on a free loopback port, with a restricted game user.</summary>
internal sealed class BenchRedis : IDisposable
{
    /// <summary>
    /// Null when neither path exists, so a benchmark checks this before it constructs a BenchRedis.
    /// </summary>
    public static readonly string Binary = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
    private readonly Process _process;
    private readonly string _dir;
    public int Port { get; }
    public RedisOptions Game { get; }
    public ConnectionMultiplexer Admin { get; }

    public BenchRedis()
    {
        _dir = Directory.CreateTempSubdirectory("hammerdown-redis-bench-").FullName;
        // Port 0 makes the system choose a free port. The listener has to stop before redis-server
        // starts, or the server could not bind the same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var admin = "admin-" + Guid.NewGuid().ToString("N");
        var psi = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", _dir, "--save", "", "--appendonly", "no", "--requirepass", admin, "--logfile", Path.Combine(_dir, "redis.log") })
            psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        // With AbortOnConnectFail off, Connect returns even if the new server is not listening
        // yet; the ping loop below does the real waiting.
        var cfg = new ConfigurationOptions { Password = admin, AbortOnConnectFail = false, AllowAdmin = true };
        cfg.EndPoints.Add(IPAddress.Loopback, Port);
        Admin = ConnectionMultiplexer.Connect(cfg);
        var until = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            // A RedisException is swallowed only until the 15 seconds are up; after that the
            // filter is false and it leaves the constructor.
            try { Admin.GetDatabase().Ping(); break; }
            catch (RedisException) when (DateTime.UtcNow < until) { Thread.Sleep(50); }
        }
        Game = NewGameUser(Port);
        AddGameUser(Admin.GetServer(IPAddress.Loopback, Port), Game);
    }

    public RedisDatabase Open() => Open(Game);

    /// <summary>
    /// Only builds the options, with a new password on each call. The user does not exist on a
    /// server until AddGameUser has run there.
    /// </summary>
    internal static RedisOptions NewGameUser(int port) =>
        new() { Host = "127.0.0.1", Port = port, User = "bench-game", Password = "pw-" + Guid.NewGuid().ToString("N"), Prefix = "bench" };

    /// <summary>The restricted game user of the README, on one server.</summary>
    internal static void AddGameUser(IServer server, RedisOptions game)
    {
        // In ACL SETUSER, "on" enables the user and the ">" prefix adds the password that follows
        // it; the rules for the prefix come after.
        var args = new List<object> { "SETUSER", game.User, "on", ">" + game.Password };
        args.AddRange(RedisDatabase.AclRules(game.Prefix, plainWrites: true));
        server.Execute("ACL", args.ToArray());
        // As an administrator installs it: the game's operations (and the mechanism's steps) live in the library.
        Hammerdown.Game.Auction.RoomOperations.Declare();
        RedisDatabase.LoadLibraryAsync(server).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Connects as the restricted user, not the admin, so benchmarks work under the game's own
    /// permissions. The caller disposes the result.
    /// </summary>
    internal static RedisDatabase Open(RedisOptions game)
    {
        var db = new RedisDatabase(game);
        if (!db.WaitUntilConnected(TimeSpan.FromSeconds(15))) throw new InvalidOperationException("redis did not answer");
        return db;
    }

    /// <summary>
    /// The process is stopped before its folder is deleted, because it keeps its log there. An
    /// IOException on deletion is ignored and leaves the folder behind.
    /// </summary>
    public void Dispose()
    {
        Admin.Dispose();
        if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

internal static class Stats
{
    /// <summary>
    /// Converts Stopwatch ticks to whole microseconds: at a frequency of 1,000,000,000 a second,
    /// 25,000 ticks give "25 us".
    /// </summary>
    public static string Us(double ticks) => (ticks * 1e6 / Stopwatch.Frequency).ToString("0") + " us";
    /// <summary>
    /// Expects a list that is not empty and already sorted ascending. For 3,000 samples p = 0.5
    /// picks index 1500, and the Min keeps p = 1 on the last element.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

/// <summary>
/// From a set in this process to the ValueChanged handler in a second process
/// (a database probe pumping its main thread without pause), beside the raw
/// SPUBLISH-to-SSUBSCRIBE delivery and the Redis round trip (PING) measured in the same run.
/// </summary>
public sealed class RealtimeLatencyBench : IBenchmark
{
    public string Name => "realtime-latency";

    /// <summary>
    /// The first argument is the number of samples kept, the second the probe's poll interval in
    /// milliseconds. The probe's timestamps are subtracted from ones taken here, which works only
    /// while both processes read the same machine-wide counter.
    /// </summary>
    public void Run(string[] args)
    {
        if (BenchRedis.Binary == null) { Console.WriteLine("realtime-latency skipped: redis-server is not installed"); return; }
        int n = args.Length > 0 ? int.Parse(args[0]) : 3000;
        using var redis = new BenchRedis();
        using var db = redis.Open();
        var dir = Directory.CreateTempSubdirectory("hammerdown-probe-").FullName;
        using var probe = DbProbeClient.Start(new[]
        {
            "--db", $"redis://127.0.0.1:{redis.Port}", "--db-user", redis.Game.User, "--db-prefix", redis.Game.Prefix,
            "--data-dir", dir, "--probe-poll-ms", args.Length > 1 ? args[1] : "0",
        }, redis.Game.Password);
        // A room of the game's shape, so the write's bookkeeping is the game's.
        db.RootReference.Child("Auctions/SEDAN/QBTA").SetValueAsync(RealtimeReadBench.Room(1)).Wait();
        probe.Post("watch\tw\tAuctions/SEDAN/QBTA/Players/Player1/Value");
        // Takes the event that arrives before any write of the loop; left in the queue, it would
        // shift every later event by one write.
        probe.NextEvent("w", TimeSpan.FromSeconds(10));

        const string path = "Auctions/SEDAN/QBTA/Players/Player1/Value";
        var value = db.RootReference.Child(path);
        // The game's own notice, heard by a plain subscriber too: splits the write from the receiving game's work.
        var segments = DatabasePath.Split(path);
        // Notices are published for the shard a path belongs to, not for the full path, so only
        // the first ShardDepth segments go into the channel name.
        var tapChannel = new RedisKeys(redis.Game.Prefix).Channel(DatabasePath.Join(segments[..DatabaseLayout.ShardDepth(segments)]));
        var tapped = new System.Collections.Concurrent.BlockingCollection<long>();
        redis.Admin.GetSubscriber().Subscribe(tapChannel).OnMessage(_ => tapped.Add(Stopwatch.GetTimestamp()));
        var noticeOut = new List<double>();
        var notify = new List<double>();
        var setTrip = new List<double>();
        // Raw samples are taken between the game's, so that both see the same machine.
        using var rawDelivery = new RawDelivery(redis);
        var spublish = new List<double>();
        // The first 300 rounds are warm-up and are not recorded, which leaves exactly n samples,
        // from i = 301 to n + 300.
        for (int i = 1; i <= n + 300; i++)
        {
            double rawSample = rawDelivery.Sample(i);
            if (i > 300) spublish.Add(rawSample);
            long t0 = Stopwatch.GetTimestamp();
            // Round 1 writes 101 over the 100 that Room(1) stored, round 2 writes 201, and so on.
            // Each value differs from the one before, so each write is a real change and its event
            // can be recognised.
            value.SetValueAsync(i * 100 + 1).Wait();
            long t1 = Stopwatch.GetTimestamp();
            var (ticks, json) = probe.NextEvent("w", TimeSpan.FromSeconds(10));
            if (json != (i * 100 + 1).ToString()) throw new InvalidOperationException($"expected {i * 100 + 1}, got {json}");
            // One notice is taken per write, which keeps this queue in step with the loop; a
            // missing one ends the run instead of pairing a later notice with the wrong start
            // time.
            if (!tapped.TryTake(out var heard, TimeSpan.FromSeconds(10))) throw new InvalidOperationException("the plain subscriber missed a notice");
            // All three figures count from t0: the event in the probe, the completed write here,
            // and the notice at the plain subscriber.
            if (i > 300) { notify.Add(ticks - t0); setTrip.Add(t1 - t0); noticeOut.Add(heard - t0); }
        }

        var raw = redis.Admin.GetDatabase();
        var ping = new List<double>();
        for (int i = 0; i < n + 300; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            raw.Ping();
            if (i >= 300) ping.Add(Stopwatch.GetTimestamp() - t0);
        }
        // Percentile only indexes, so each list has to be sorted before the figures are taken.
        notify.Sort();
        ping.Sort();
        setTrip.Sort();
        spublish.Sort();
        noticeOut.Sort();
        double nMed = Stats.Percentile(notify, 0.5), n99 = Stats.Percentile(notify, 0.99);
        double pMed = Stats.Percentile(ping, 0.5), p99 = Stats.Percentile(ping, 0.99);
        double sMed = Stats.Percentile(spublish, 0.5), s99 = Stats.Percentile(spublish, 0.99);
        Console.WriteLine($"realtime.notify.median {Stats.Us(nMed)}");
        Console.WriteLine($"realtime.notify.p99 {Stats.Us(n99)}");
        Console.WriteLine($"realtime.raw_spublish.median {Stats.Us(sMed)}");
        Console.WriteLine($"realtime.raw_spublish.p99 {Stats.Us(s99)}");
        Console.WriteLine($"realtime.redis_ping.median {Stats.Us(pMed)}");
        Console.WriteLine($"realtime.redis_ping.p99 {Stats.Us(p99)}");
        Console.WriteLine($"realtime.notice_at_plain_subscriber.median {Stats.Us(Stats.Percentile(noticeOut, 0.5))}");
        Console.WriteLine($"realtime.notice_at_plain_subscriber.p99 {Stats.Us(Stats.Percentile(noticeOut, 0.99))}");
        Console.WriteLine($"realtime.set_round_trip.median {Stats.Us(Stats.Percentile(setTrip, 0.5))}");
        Console.WriteLine($"realtime.set_round_trip.p99 {Stats.Us(Stats.Percentile(setTrip, 0.99))}");
        // Divides one median by the other, not sample by sample: 300 us against 100 us prints 3.0.
        Console.WriteLine($"realtime.notify_to_spublish.median_ratio {nMed / sMed:0.0}");
        Console.WriteLine($"realtime.notify_to_spublish.p99_ratio {n99 / s99:0.0}");
        Console.WriteLine($"realtime.samples {notify.Count}");
        // Time inside Redis per call, from its own counters (the game's writes are the EVALSHAs).
        var stats = (string)redis.Admin.GetServer("127.0.0.1", redis.Port).Execute("INFO", "commandstats");
        foreach (var line in stats.Split('\n'))
            if (line.StartsWith("cmdstat_evalsha:") || line.StartsWith("cmdstat_spublish:") || line.StartsWith("cmdstat_ping:"))
                Console.WriteLine("realtime.inside_redis." + line.Trim());
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>Raw SPUBLISH on one connection to a handler of SSUBSCRIBE on another, one message at a time.</summary>
internal sealed class RawDelivery : IDisposable
{
    private readonly ConnectionMultiplexer _sub;
    private readonly IDatabase _pub;
    private readonly RedisChannel _channel;
    private readonly System.Collections.Concurrent.BlockingCollection<long> _arrived = new();

    /// <summary>
    /// The subscriber logs in on a connection of its own as the restricted user, so the channel
    /// name has to be one that user's rules allow. Publishing goes through the admin connection.
    /// </summary>
    public RawDelivery(BenchRedis redis)
    {
        var cfg = ConfigurationOptions.Parse("127.0.0.1:" + redis.Port);
        cfg.User = redis.Game.User;
        cfg.Password = redis.Game.Password;
        _sub = ConnectionMultiplexer.Connect(cfg);
        _channel = RedisChannel.Sharded("{" + redis.Game.Prefix + ":raw}:c");
        _sub.GetSubscriber().Subscribe(_channel).OnMessage(_ => _arrived.Add(Stopwatch.GetTimestamp()));
        _pub = redis.Admin.GetDatabase();
    }

    /// <summary>
    /// Returns the ticks from just before the publish until the handler runs. The next message is
    /// sent only after this one has arrived, so messages never queue behind each other.
    /// </summary>
    public double Sample(int i)
    {
        long t0 = Stopwatch.GetTimestamp();
        _pub.Publish(_channel, i);
        if (!_arrived.TryTake(out var t1, TimeSpan.FromSeconds(10))) throw new InvalidOperationException("a raw notice did not arrive");
        return t1 - t0;
    }

    /// <summary>
    /// Closes only the subscriber's connection; the publishing side belongs to BenchRedis.
    /// </summary>
    public void Dispose() => _sub.Dispose();
}

/// <summary>A one-time read of a class node holding N rooms of the auction-room shape, on both implementations.</summary>
public sealed class RealtimeReadBench : IBenchmark
{
    public string Name => "realtime-read";

    /// <summary>
    /// Builds a four-seat room that depends only on i: every third is full, seat 0 is named and the
    /// other seats are empty. The latency benchmark uses it too and relies on Player1 starting at
    /// 100.
    /// </summary>
    internal static Dictionary<string, object> Room(int i) => new()
    {
        ["isFull"] = i % 3 == 0,
        ["CreatTime"] = 5250082658427387904L + i,
        ["Players"] = Enumerable.Range(0, 4).ToDictionary(s => "Player" + s, s => (object)new Dictionary<string, object>
        {
            ["Name"] = s == 0 ? "Company " + i : "",
            ["Value"] = s * 100,
            ["Icon"] = s == 0 ? "guest" : "",
        }),
        ["Cars"] = new[] { i % 17, 3, 0, 9 },
    };

    /// <summary>
    /// Writes i in base 25 with the lowest digit first, so 0 gives AAAAAA, 1 gives BAAAAA and 26
    /// gives BBAAAA. Keys stay distinct as long as i is below 25 to the sixth power.
    /// </summary>
    private static string Key(int i)
    {
        var c = new char[6];
        for (int k = 0; k < 6; k++) { c[k] = (char)('A' + i % 25); i /= 25; }
        return new string(c);
    }

    public void Run(string[] args)
    {
        var sizes = new[] { 10, 100, 1_000, 10_000 };
        // The embedded database comes first because it needs no server, so its figures appear even
        // where Redis is not installed.
        using (var embedded = EmbeddedDatabase.InMemory()) Measure("embedded", embedded, sizes);
        if (BenchRedis.Binary == null) { Console.WriteLine("realtime-read redis skipped: redis-server is not installed"); return; }
        using var redis = new BenchRedis();
        using var db = redis.Open();
        Measure("redis", db, sizes);
    }

    private static void Measure(string label, IRealtimeDatabase db, int[] sizes)
    {
        // A silent first pass, so the figures come from compiled code.
        foreach (var pass in new[] { false, true })
        foreach (var n in sizes)
        {
            // The silent pass fills its own class, such as SIZE10w, so the measured pass writes to
            // a node that was not used before.
            var cls = db.RootReference.Child("Auctions/SIZE" + n + (pass ? "" : "w"));
            var rooms = new Dictionary<string, object>();
            for (int i = 0; i < n; i++) rooms[Key(i)] = Room(i);
            cls.SetValueAsync(rooms).Wait();

            // Larger classes get fewer repetitions, which keeps the total time bounded.
            int reps = n >= 10_000 ? 8 : n >= 1_000 ? 30 : 200;
            var read = new List<double>();
            var scan = new List<double>();
            // The first three reads of each size are made but not recorded.
            for (int r = 0; r < reps + 3; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var snap = cls.GetValueAsync().Result;
                long t1 = Stopwatch.GetTimestamp();
                // What the room search does with it: every room's time, flag and seat names.
                int open = 0;
                foreach (var room in snap.Children)
                {
                    var t = room.Child("CreatTime").Value;
                    if (room.Child("isFull").Value is false && t is long) open++;
                    for (int s = 0; s < 4; s++) _ = room.Child("Players/Player" + s + "/Name").Value;
                    _ = room.Child("Cars").Value;
                }
                // Taken from t0 as well, so the scan figure includes the read and the two must not
                // be added together.
                long t2 = Stopwatch.GetTimestamp();
                // Checked after the last timestamp, so the check costs the samples nothing.
                if (snap.ChildrenCount != n) throw new InvalidOperationException("wrong room count");
                if (r >= 3) { read.Add(t1 - t0); scan.Add(t2 - t0); }
            }
            read.Sort();
            scan.Sort();
            if (pass) Console.WriteLine($"realtime.read.{label}.rooms_{n} median {Stats.Us(Stats.Percentile(read, 0.5))}, with the search's scan {Stats.Us(Stats.Percentile(scan, 0.5))}");
        }
    }
}
