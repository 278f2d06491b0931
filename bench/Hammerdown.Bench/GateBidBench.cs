/*
 * Measures how long a bid takes to reach another device, directly over Redis and through a gate
 * running in this process. Run starts Redis, the gate, one connection and one probe process on
 * each side, then makes a room whose seat 0 bids directly and seat 1 through the gate. After both
 * probes watch the lot's high bid, each pass takes a raw publish sample, sends one bid and waits
 * until both probes have heard it. Times are Stopwatch ticks, kept per seat and sorted before the
 * percentiles are printed.
 */
using System.Diagnostics;
using System.Net;
using Hammerdown.DbProbe;
using Hammerdown.Game.Auction;
using Hammerdown.Gate;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Bench;

/// <summary>
/// A bid through the game's gate beside the same bid straight to Redis and raw SPUBLISH, in one run:
/// bids take turns, seat 0 from a game connected straight to Redis (its notice timed at a probe
/// process connected the same way), seat 1 from a game behind the gate (timed at a probe behind
/// the gate too, as every device is in that deployment).
/// </summary>
public sealed class GateBidBench : IBenchmark
{
    public string Name => "gate-bid";

    public void Run(string[] args)
    {
        if (BenchRedis.Binary == null) { Console.WriteLine("gate-bid skipped: redis-server is not installed"); return; }
        int n = args.Length > 0 ? int.Parse(args[0]) : 2000;
        RoomOperations.Declare();
        using var redis = new BenchRedis();
        RedisDatabase.LoadLibraryAsync(redis.Admin.GetServer(IPAddress.Loopback, redis.Port)).Wait();
        var g = redis.Game;
        // Port 0 lets the system choose, so the real one is read from gate.Port once the gate
        // exists. The gate holds the Redis user and password, and clients behind it connect
        // without either.
        using var gate = new GateServer(new GateOptions
        {
            Listen = new IPEndPoint(IPAddress.Loopback, 0), UpstreamHost = g.Host, UpstreamPort = g.Port,
            User = g.User, Password = g.Password, Prefix = g.Prefix, Log = _ => { },
        }, Hammerdown.Gate.Program.NewPolicy(g.Prefix));
        var behind = new RedisOptions { Host = "127.0.0.1", Port = gate.Port, Prefix = g.Prefix };
        using var direct = redis.Open();
        using var gated = BenchRedis.Open(behind);
        var dirs = new List<string>();
        // Each probe gets a data folder of its own, remembered in dirs so that it can be removed
        // at the end. The password is handed over apart from the argument list.
        DbProbeClient Probe(IEnumerable<string> db, string password)
        {
            var dir = Directory.CreateTempSubdirectory("hammerdown-probe-").FullName;
            dirs.Add(dir);
            return DbProbeClient.Start(db.Concat(new[] { "--db-prefix", g.Prefix, "--data-dir", dir, "--probe-poll-ms", "0" }), password);
        }
        using var probeDirect = Probe(new[] { "--db", $"redis://127.0.0.1:{g.Port}", "--db-user", g.User }, g.Password);
        using var probeGated = Probe(new[] { "--db", $"redis://127.0.0.1:{gate.Port}" }, null);

        const long speed = 100;
        var path = "Auctions/SEDAN/QBTA";
        var room = direct.RootReference.Child(path);
        string s0 = RoomOperations.NewSecret(), s1 = RoomOperations.NewSecret();
        // Creating and claiming pass only the hash of a seat's secret; closing and bidding then
        // pass the secret itself. The order matters: the room must exist before seat 1 claims, and
        // seat 1 must be in before seat 0 closes with bots for the other two.
        if (!RoomRecord.TryCreate(room, RoomRecord.NewRoom("Company A", "", RoomOperations.Hash(s0), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, speed)).Result)
            throw new InvalidOperationException("the room was not made");
        var roomGated = gated.RootReference.Child(path);
        Check(roomGated.CallAsync(RoomOperations.Claim, 1, "Company B", "", RoomOperations.Hash(s1), speed).Result);
        Check(room.CallAsync(RoomOperations.Close, 0, s0, 36_000_000, 4, "", "C\nbot-1", "D\nbot-2").Result);
        foreach (var p in new[] { probeDirect, probeGated })
        {
            p.Post("watch\tw\t" + path + "/Lots/0/High");
            // The first event of each watch is taken off here, so that the next one the loop reads
            // belongs to bid 1.
            p.NextEvent("w", TimeSpan.FromSeconds(10));
        }
        Thread.Sleep(100);
        using var rawDelivery = new RawDelivery(redis);

        var raw = new List<double>();
        // Index 0 is the direct seat and index 1 the one behind the gate, here and in trip.
        var handler = new[] { new List<double>(), new List<double>() };
        var trip = new[] { new List<double>(), new List<double>() };
        int lost = 0;
        long paced = Stopwatch.GetTimestamp();
        // The first 300 passes are warm-up. With the default of 2,000 that makes 2,300 bids, at
        // least 27.6 s at the 12 ms pace, and up to 1,000 samples for each seat.
        for (int i = 1; i <= n + 300; i++)
        {
            // One bid every 12 ms at most, as auction-bid paces them.
            while (Stopwatch.GetElapsedTime(paced).TotalMilliseconds < 12) Thread.Sleep(1);
            paced = Stopwatch.GetTimestamp();
            // Taken in the same pass as the bid, so both see the machine under the same load.
            double rawSample = rawDelivery.Sample(i);
            int seat = i % 2;
            long t0 = Stopwatch.GetTimestamp();
            // Amounts rise by 100 a pass, so every bid beats the last and its value identifies it:
            // pass 7 is seat 1 bidding 700.
            var r = (seat == 0 ? room : roomGated).CallAsync(RoomOperations.Bid, seat, seat == 0 ? s0 : s1, 0, i * 100L).Result;
            long t1 = Stopwatch.GetTimestamp();
            Check(r);
            // Both devices hear every bid; the one on the bidder's side of the gate is timed.
            long heard = 0;
            bool missed = false;
            foreach (var (p, side) in new[] { (probeDirect, 0), (probeGated, 1) })
            {
                // Both probes are read on every pass, though only one is timed; an event left
                // unread would be taken for the next bid's.
                var (ticks, json) = p.NextEvent("w", TimeSpan.FromSeconds(10));
                // An event without a value marks the pass as missed, and reading goes on until a
                // real value comes, which keeps the probe in step.
                while (json == null) { missed = true; (ticks, json) = p.NextEvent("w", TimeSpan.FromSeconds(10)); }
                if (json != (i * 100L).ToString()) throw new InvalidOperationException($"expected {i * 100}, got {json}");
                if (side == seat) heard = ticks;
            }
            // A missed pass gives no sample at all, the raw one included. This test stands before
            // the warm-up one, so lost counts warm-up passes too.
            if (missed) { lost++; continue; }
            if (i <= 300) continue;
            raw.Add(rawSample);
            // The probe's tick is from another process, so the subtraction relies on both reading
            // the same machine-wide clock. The time runs from before the call, while trip ends
            // with the bidder's own reply.
            handler[seat].Add(heard - t0);
            trip[seat].Add(t1 - t0);
        }
        raw.Sort();
        // Sorted in place because the percentiles are read by position.
        foreach (var l in handler.Concat(trip)) l.Sort();
        double P(List<double> l, double q) => Stats.Percentile(l, q);
        Console.WriteLine($"gate.bid_to_other_handler.direct.median {Stats.Us(P(handler[0], 0.5))}");
        Console.WriteLine($"gate.bid_to_other_handler.direct.p99 {Stats.Us(P(handler[0], 0.99))}");
        Console.WriteLine($"gate.bid_to_other_handler.gate.median {Stats.Us(P(handler[1], 0.5))}");
        Console.WriteLine($"gate.bid_to_other_handler.gate.p99 {Stats.Us(P(handler[1], 0.99))}");
        Console.WriteLine($"gate.bid_round_trip.direct.median {Stats.Us(P(trip[0], 0.5))}");
        Console.WriteLine($"gate.bid_round_trip.gate.median {Stats.Us(P(trip[1], 0.5))}");
        Console.WriteLine($"gate.raw_spublish.median {Stats.Us(P(raw, 0.5))}");
        Console.WriteLine($"gate.raw_spublish.p99 {Stats.Us(P(raw, 0.99))}");
        // Above 1 the gate is slower: 300 against 200 microseconds prints 1.50.
        Console.WriteLine($"gate.gate_to_direct.median_ratio {P(handler[1], 0.5) / P(handler[0], 0.5):0.00}");
        Console.WriteLine($"gate.gate_to_direct.p99_ratio {P(handler[1], 0.99) / P(handler[0], 0.99):0.00}");
        Console.WriteLine($"gate.gate_to_spublish.median_ratio {P(handler[1], 0.5) / P(raw, 0.5):0.00}");
        Console.WriteLine($"gate.gate_to_spublish.p99_ratio {P(handler[1], 0.99) / P(raw, 0.99):0.00}");
        Console.WriteLine($"gate.samples {handler[0].Count} + {handler[1].Count} (lost to a watch error: {lost})");
        foreach (var d in dirs)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// A refused operation ends the run, since a bid that was not accepted would leave the probes
    /// waiting for a value that never comes.
    /// </summary>
    private static void Check(OperationReply r)
    {
        if (!r.Ok) throw new InvalidOperationException("the operation was refused: " + r);
    }
}
