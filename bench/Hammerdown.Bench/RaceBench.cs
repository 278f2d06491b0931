/*
 * Plays several copies of the game against one private redis-server and prints the outcome as
 * "race." lines. Run starts the server, gives RaceRun the restricted user's options and a
 * temporary folder, and lets it drive the games, calling back for notes and for waiting. The
 * folder is deleted even when the run throws, and the server stops after that.
 */
using System.Globalization;
using System.Net;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Bench;

/// <summary>
/// The long race: four games (--headless --autoplay --play-auctions first --play-class SCOOTER --sim-speed 20) on one
/// redis-server of the benchmark's own, 300 rooms between them (the test suite plays 30), their
/// reports and logs compared car by car as in the tests.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    public string Name => "race";

    public void Run(string[] args)
    {
        if (BenchRedis.Binary == null) { Console.WriteLine("race skipped: redis-server is not installed"); return; }
        int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        double speed = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        RoomOperations.Declare();
        using var redis = new BenchRedis();
        RedisDatabase.LoadLibraryAsync(redis.Admin.GetServer(IPAddress.Loopback, redis.Port)).Wait();
        var dir = Directory.CreateTempSubdirectory("hammerdown-race-bench-");
        try
        {
            var run = new Hammerdown.Tests.RaceRun
            {
                DesktopDll = Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll"),
                Db = redis.Game,
                Folder = dir.FullName,
                Games = 4,
                Speed = speed,
                Rounds = rounds,
                Deadline = TimeSpan.FromMinutes(60),
                Note = Console.Error.WriteLine,
                Poll = (done, limit) =>
                {
                    // Tests the condition about four times a second; the final call decides, so a
                    // condition met during the last sleep still counts as success.
                    var until = DateTime.UtcNow + limit;
                    while (!done() && DateTime.UtcNow < until) Thread.Sleep(250);
                    return done();
                },
            };
            run.Run();
            foreach (var line in run.Summary().Split('\n')) Console.WriteLine("race." + line);
            // Groups the complete rooms by how many seats they report, so "2: 40" in the output
            // means forty complete rooms with two seats each.
            var byPlayers = run.Rooms.Where(r => r.Complete).GroupBy(r => r.Seats.Count).OrderBy(g => g.Key);
            Console.WriteLine("race.rooms_by_games " + string.Join(", ", byPlayers.Select(g => $"{g.Key}: {g.Count()}")));
            foreach (var p in run.Problems) Console.WriteLine("race.problem " + p);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
