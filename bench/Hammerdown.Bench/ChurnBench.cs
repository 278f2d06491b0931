/*
 * Starts a throwaway Redis on a free port and, for each round, has One play the game twice against
 * it, first with the churn elsewhere and then in the game's own room. One launches the game, waits
 * until its output says it is in a room, runs Flood on a task and reads the process's CPU time
 * around a fixed window. The game's output lines set the room signal, the frame rate and the left
 * flag from a callback while One waits. The rate Flood reached goes back to Run through the static
 * field rate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Bench;

/// <summary>
/// A hostile writer changes a room 10,000 times a second while the game, in a window, sits in
/// that room (watched) or in another (unwatched, the reference), side by side in one run: the
/// game's CPU over 8 s from 1 s into the churn, its frames a second over the whole run, and
/// whether its log still holds its start-up lines. `churn [ROUNDS] [GAME.dll]` under a display.
/// </summary>
public sealed class ChurnBench : IBenchmark
{
    public string Name => "churn";
    private const double Measured = 8;
    private const int PerSecond = 10_000;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        var server = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (server == null) { Console.WriteLine("skipped: no redis-server"); return; }
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 2;
        // The port is released again before Redis binds it, so the server must be started straight
        // after.
        int port = FreePort();
        var dir = Directory.CreateTempSubdirectory("hammerdown-churn-redis-").FullName;
        using var redis = Process.Start(new ProcessStartInfo(server, $"--port {port} --bind 127.0.0.1 --save \"\" --appendonly no --dir {dir}")
            { RedirectStandardOutput = true, UseShellExecute = false })!;
        try
        {
            // Nothing checks that Redis answers; this pause is the time it gets to start
            // listening.
            Thread.Sleep(500);
            // Another build of the game may be given, to measure an earlier one the same way.
            var game = args.Length > 1 ? args[1] : Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll");
            for (int round = 1; round <= rounds; round++)
                foreach (var watched in new[] { false, true })
                {
                    // The prefix differs per run (churn1u, churn1w, churn2u), so FindRoom sees
                    // only the room of the game just launched and not one left by an earlier run.
                    var (cpu, fps, kept, left) = One(game, port, "churn" + round + (watched ? "w" : "u"), watched);
                    Console.WriteLine($"churn.round_{round}.{(watched ? "watched" : "unwatched")} cpu {cpu * 100:0.0}% of a core, {fps:0.0} frames a second, start-up lines kept: {kept}, left the room: {left}, churn {rate:0} changes a second");
                }
        }
        finally
        {
            // Redis must be gone before its working folder is deleted.
            try { redis.Kill(); redis.WaitForExit(5000); } catch (InvalidOperationException) { }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Changes a second reached by the last flood, set in One once the churn is over and printed by
    /// Run.
    /// </summary>
    private static double rate;

    private static (double cpu, double fps, bool kept, bool left) One(string game, int port, string prefix, bool watched)
    {
        var data = Directory.CreateTempSubdirectory("hammerdown-churn-").FullName;
        var inRoom = new ManualResetEventSlim();
        double fps = double.NaN;
        bool left = false;
        // 60 frames a second for about 30 s: start-up, the waiting room, the churn.
        var p = GameProcess.Launch(new[] { game, "--data-dir", data, "--company", "Churn Motors", "--autoplay", "--play-auctions", "on", "--verbose",
            "--db", $"redis://127.0.0.1:{port}", "--db-prefix", prefix, "--frames", "1800" }, line =>
        {
            if (line.Contains("Room Created", StringComparison.Ordinal) || line.Contains("Joined room ", StringComparison.Ordinal)) inRoom.Set();
            if (line.Contains("changes faster than the game can follow", StringComparison.Ordinal)) left = true;
            // The marker is 11 characters long, and the words on either side of it are the
            // figures: "1800 frames in 30.0 s" gives 1800 / 30.0 = 60. Without such a line fps
            // stays NaN.
            int at = line.IndexOf(" frames in ", StringComparison.Ordinal);
            if (at > 0)
            {
                var head = line[..at].Split(' ').Last();
                var secs = line[(at + 11)..].Split(' ')[0];
                if (long.TryParse(head, out var n) && double.TryParse(secs, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0) fps = n / s;
            }
        });
        using var db = new RedisDatabase(new RedisOptions { Host = "127.0.0.1", Port = port, Prefix = prefix });
        var stop = new CancellationTokenSource();
        try
        {
            // A game that reaches no room within 60 s gives NaN figures; the finally block still
            // stops it and removes its data.
            if (!inRoom.Wait(TimeSpan.FromSeconds(60))) return (double.NaN, double.NaN, false, false);
            Thread.Sleep(300);
            // The reference run writes to a fixed path outside the game's room, so Redis and this
            // process do the same work in both cases.
            var room = watched ? FindRoom(db) : "Auctions/PICKUP/CHURN";
            if (room == null) return (double.NaN, double.NaN, false, false);
            var flood = Task.Run(() => Flood(db, room, stop.Token));
            Thread.Sleep(1000);
            double c0 = GameProcess.Cpu(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(Measured));
            double c1 = GameProcess.Cpu(p.Id);
            stop.Cancel();
            flood.Wait(10_000);
            // A flood still running 10 s after the stop signal counts as a rate of 0.
            rate = flood.IsCompletedSuccessfully ? flood.Result : 0;
            // The game has to end by itself first: its frame count arrives in its output, and the
            // log is read whole afterwards.
            p.WaitForExit(60_000);
            var log = File.ReadAllText(Path.Combine(data, "hammerdown.log"));
            // Both are needed: the start-up line is still in the log, and no hammerdown.log.1
            // stands beside it.
            bool kept = log.Contains("Realtime database: redis", StringComparison.Ordinal) && !File.Exists(Path.Combine(data, "hammerdown.log.1"));
            // CPU seconds over wall seconds: 4 s of CPU in the 8 s window gives 0.5, printed as
            // 50% of a core. Several busy threads can take it above 100%.
            return ((c1 - c0) / Measured, fps, kept, left);
        }
        finally
        {
            stop.Cancel();
            try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The room the game sits in: the only one in the tree.</summary>
    private static string FindRoom(RedisDatabase db)
    {
        var auctions = db.RootReference.Child("Auctions").GetValueAsync().GetAwaiter().GetResult();
        foreach (var cls in auctions.Children)
            foreach (var room in cls.Children)
                return "Auctions/" + cls.Key + "/" + room.Key;
        return null;
    }

    /// <summary>Writes a value into the room 10,000 times a second, in steps of 100 every 10 ms.</summary>
    private static double Flood(RedisDatabase db, string room, CancellationToken stop)
    {
        var target = db.RootReference.Child(room).Child("Churn");
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (!stop.IsCancellationRequested)
        {
            // The number owed comes from elapsed time and not from counting sleeps, so late
            // wake-ups are made up: at 0.5 s 5,000 are due, and with 4,900 sent the batch is 100.
            // The cap of 1,000 spreads the catching up after a stall over several batches.
            long due = (long)(clock.Elapsed.TotalSeconds * PerSecond);
            var batch = new List<Task>();
            while (sent < due && batch.Count < 1000) batch.Add(target.SetValueAsync(sent++));
            // Failed writes do not stop the churn, and they stay in the count: sent is the number
            // of writes issued.
            try { Task.WaitAll(batch.ToArray(), 5000); } catch (AggregateException) { }
            Thread.Sleep(10);
        }
        return sent / clock.Elapsed.TotalSeconds;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
