using Hammerdown.DbProbe;
using System.Diagnostics;
using System.Net;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Bench;

/// <summary>
/// The bid operation: from the call in this process to the other device's handler (a database
/// probe watching the car's record in a second process), and its time inside Redis, beside raw
/// SPUBLISH-to-SSUBSCRIBE delivery measured between its samples in the same run.
/// </summary>
public sealed class AuctionBidBench : IBenchmark
{
    public string Name => "auction-bid";

    public void Run(string[] args)
    {
        if (BenchRedis.Binary == null) { Console.WriteLine("auction-bid skipped: redis-server is not installed"); return; }
        RoomOperations.Declare();
        if (args.Length > 1 && args[0] == "library")
        {
            File.WriteAllText(args[1], ServerOperations.Library);
            return;
        }
        int n = args.Length > 0 ? int.Parse(args[0]) : 3000;
        // "parts": after the run, bids back to back and operations that do a part of a bid each, by Redis's own time per call.
        bool profile = args.Length > 1 && args[1] == "parts";
        var parts = profile ? new[]
        {
            // Nothing but the call; the first read of the room; the bid's reads; one write and its notice; the same on a leaf of the room itself.
            ServerOperation.Declare("p_nothing", "return {'ok'}", (c, a) => new object[] { "ok" }),
            ServerOperation.Declare("p_load", "return {'ok', c:int('Start')}", (c, a) => new object[] { "ok" }),
            ServerOperation.Declare("p_reads", "local h = c:text('Players/Player0/Secret'); local x = c:int('Lots/0/Close'); local y = c:int('Lots/0/High'); local z = c:int('Lots/0/Seat'); local s = c:int('Speed'); local t = c:now(); return {'ok'}", (c, a) => new object[] { "ok" }),
            ServerOperation.Declare("p_onewrite", "c:seti('Lots/3/High', tonumber(a[1])); return {'ok'}", (c, a) => new object[] { "ok" }),
            ServerOperation.Declare("p_leafwrite", "c:seti('Speed2', tonumber(a[1])); return {'ok'}", (c, a) => new object[] { "ok" }),
        } : Array.Empty<ServerOperation>();
        using var redis = new BenchRedis();
        RedisDatabase.LoadLibraryAsync(redis.Admin.GetServer(IPAddress.Loopback, redis.Port)).Wait();
        using var db = redis.Open();
        var dir = Directory.CreateTempSubdirectory("hammerdown-probe-").FullName;
        using var probe = DbProbeClient.Start(new[]
        {
            "--db", $"redis://127.0.0.1:{redis.Port}", "--db-user", redis.Game.User, "--db-prefix", redis.Game.Prefix,
            "--data-dir", dir, "--probe-poll-ms", "0",
        }, redis.Game.Password);

        // A room of the game's own shape at 100 times the clock: its first car opens 60 ms after the close and stays open 6 minutes (bids come every 12 ms).
        const long speed = 100;
        var room = db.RootReference.Child("Auctions/SEDAN/QBTA");
        string s0 = RoomOperations.NewSecret(), s1 = RoomOperations.NewSecret();
        if (!RoomRecord.TryCreate(room, RoomRecord.NewRoom("Company A", "", RoomOperations.Hash(s0), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, speed)).Result)
            throw new InvalidOperationException("the room was not made");
        Check(room.CallAsync(RoomOperations.Claim, 1, "Company B", "", RoomOperations.Hash(s1), speed).Result);
        Check(room.CallAsync(RoomOperations.Close, 0, s0, 36_000_000, 4, "", "C\nbot-1", "D\nbot-2").Result);
        probe.Post("watch\tw\tAuctions/SEDAN/QBTA/Lots/0/High");
        probe.NextEvent("w", TimeSpan.FromSeconds(10));
        Thread.Sleep(100);

        using var rawDelivery = new RawDelivery(redis);
        // Where the time goes, sampled between the bids at the same pace: a PING and a bare function on
        // the game's own connection, and the bid's notice as it reaches a plain subscriber in this process.
        var game = db.Connection.Result.GetDatabase();
        var notices = new System.Collections.Concurrent.BlockingCollection<long>();
        using var plain = StackExchange.Redis.ConnectionMultiplexer.Connect(new StackExchange.Redis.ConfigurationOptions
            { EndPoints = { { "127.0.0.1", redis.Port } }, User = redis.Game.User, Password = redis.Game.Password });
        plain.GetSubscriber().Subscribe(StackExchange.Redis.RedisChannel.Sharded(db.Keys.ShardTag("Auctions/SEDAN/QBTA") + ":c")).OnMessage(_ => notices.Add(Stopwatch.GetTimestamp()));
        Thread.Sleep(50);
        var raw = new List<double>();
        var handler = new List<double>();
        var trip = new List<double>();
        var ping = new List<double>();
        var bare = new List<double>();
        var notice = new List<double>();
        int lostSamples = 0;
        long paced = Stopwatch.GetTimestamp();
        for (int i = 1; i <= n + 300; i++)
        {
            // One bid every 12 ms at most (two notices each): a room changing more than 200 times a second is no longer followed.
            while (Stopwatch.GetElapsedTime(paced).TotalMilliseconds < 12) Thread.Sleep(1);
            paced = Stopwatch.GetTimestamp();
            double rawSample = rawDelivery.Sample(i);
            long p0 = Stopwatch.GetTimestamp();
            game.Ping();
            long p1 = Stopwatch.GetTimestamp();
            game.Execute("FCALL_RO", "hd_version", 0);
            long p2 = Stopwatch.GetTimestamp();
            int seat = i % 2;
            long t0 = Stopwatch.GetTimestamp();
            var r = room.CallAsync(RoomOperations.Bid, seat, seat == 0 ? s0 : s1, 0, i * 100L).Result;
            long t1 = Stopwatch.GetTimestamp();
            Check(r);
            var (ticks, json) = probe.NextEvent("w", TimeSpan.FromSeconds(10));
            // A watch error (the probe's connection timed out on a loaded machine) is followed by a read: the sample is lost.
            bool lost = false;
            while (json == null) { lost = true; (ticks, json) = probe.NextEvent("w", TimeSpan.FromSeconds(10)); }
            if (json != (i * 100L).ToString()) throw new InvalidOperationException($"expected {i * 100}, got {json}");
            // The bid's first notice (the car's), and the seat's after it.
            if (!notices.TryTake(out var n0, TimeSpan.FromSeconds(10)) || !notices.TryTake(out _, TimeSpan.FromSeconds(10))) throw new InvalidOperationException("a notice did not arrive");
            if (lost) { lostSamples++; continue; }
            if (i > 300)
            {
                raw.Add(rawSample); handler.Add(ticks - t0); trip.Add(t1 - t0);
                ping.Add(p1 - p0); bare.Add(p2 - p1); notice.Add(n0 - t0);
            }
        }
        foreach (var (name, list) in new[] { ("ping_round_trip", ping), ("bare_function_round_trip", bare), ("bid_to_plain_subscriber", notice) })
        {
            list.Sort();
            Console.WriteLine($"auction.{name}.median {Stats.Us(Stats.Percentile(list, 0.5))}");
            Console.WriteLine($"auction.{name}.p99 {Stats.Us(Stats.Percentile(list, 0.99))}");
        }
        raw.Sort();
        handler.Sort();
        trip.Sort();
        double hMed = Stats.Percentile(handler, 0.5), h99 = Stats.Percentile(handler, 0.99);
        double rMed = Stats.Percentile(raw, 0.5), r99 = Stats.Percentile(raw, 0.99);
        Console.WriteLine($"auction.bid_to_other_handler.median {Stats.Us(hMed)}");
        Console.WriteLine($"auction.bid_to_other_handler.p99 {Stats.Us(h99)}");
        Console.WriteLine($"auction.raw_spublish.median {Stats.Us(rMed)}");
        Console.WriteLine($"auction.raw_spublish.p99 {Stats.Us(r99)}");
        Console.WriteLine($"auction.bid_round_trip.median {Stats.Us(Stats.Percentile(trip, 0.5))}");
        Console.WriteLine($"auction.bid_round_trip.p99 {Stats.Us(Stats.Percentile(trip, 0.99))}");
        Console.WriteLine($"auction.bid_to_spublish.median_ratio {hMed / rMed:0.00}");
        Console.WriteLine($"auction.bid_to_spublish.p99_ratio {h99 / r99:0.00}");
        Console.WriteLine($"auction.samples {handler.Count} (lost to a watch error: {lostSamples})");
        // Time inside Redis per call, from its own counters: the bid's FCALL beside a plain SPUBLISH.
        var stats = (string)redis.Admin.GetServer("127.0.0.1", redis.Port).Execute("INFO", "commandstats");
        foreach (var line in stats.Split('\n'))
            if (line.StartsWith("cmdstat_fcall:") || line.StartsWith("cmdstat_spublish:"))
                Console.WriteLine("auction.inside_redis." + line.Trim());
        if (profile)
        {
            var admin = redis.Admin.GetServer("127.0.0.1", redis.Port);
            admin.Execute("CONFIG", "RESETSTAT");
            long b0 = Stopwatch.GetTimestamp();
            for (int i = n + 301; i <= n + 2300; i++)
            {
                int seat = i % 2;
                Check(room.CallAsync(RoomOperations.Bid, seat, seat == 0 ? s0 : s1, 0, i * 100L).Result);
            }
            Console.WriteLine($"back-to-back: {Stopwatch.GetElapsedTime(b0).TotalMilliseconds / 2000 * 1000:0} us a bid");
            foreach (var line in ((string)admin.Execute("INFO", "commandstats")!).Split('\n'))
                if (line.StartsWith("cmdstat_fcall:")) Console.WriteLine("back-to-back inside redis: " + line.Trim());
            foreach (var op in parts)
            {
                admin.Execute("CONFIG", "RESETSTAT");
                for (int i = 0; i < 2000; i++) room.CallAsync(op, i).Wait();
                foreach (var line in ((string)admin.Execute("INFO", "commandstats")!).Split('\n'))
                    if (line.StartsWith("cmdstat_fcall:")) Console.WriteLine(op.Name + " inside redis: " + line.Trim());
            }
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void Check(OperationReply r)
    {
        if (!r.Ok) throw new InvalidOperationException("the operation was refused: " + r);
    }
}
