/*
 * Writes the player's own daily total into a SQLite key-value store and a matching board of rivals
 * into an embedded database, both under one folder. Run stores the settings first, then queues one
 * board write per rival plus the player's, and waits for them before closing the database and the
 * store. The date and the player's total are set once and used in both places, so the two agree.
 */
using System.Globalization;
using Hammerdown.Game.Ranking;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Bench;

/// <summary>
/// Not a measurement: fills a data folder with a busy day on the global board, for
/// looking at the daily tab in the window. board-fixture DIR [N] writes N entries of
/// today (default 150) with the player, "Acme Motors", at about two thirds down.
/// </summary>
public sealed class BoardFixture : IBenchmark
{
    public string Name => "board-fixture";

    public void Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("usage: board-fixture DIR [N]   (skipped without a folder)");
            return;
        }
        var dir = args[0];
        int n = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 150;
        Directory.CreateDirectory(dir);
        const string me = "Acme Motors";
        using (var store = new SqliteKeyValueStore(Path.Combine(dir, "store.db")))
        {
            store.SetString("CompanyName", me);
            int mine = 48_000;
            store.SetInt("Leaderboard_dayliprofit", mine);
            var today = DateTime.Now;
            store.SetInt("Leaderboard_lastDate", LeaderBoard.DateKey(today));
            store.SetInt("Leaderboard_lastDay", today.Day);
            var db = new EmbeddedDatabase(dir);
            var board = db.RootReference.Child("LeaderBoards/-1");
            var rng = new System.Random(7);
            var writes = new List<Task>();
            for (int i = 0; i < n; i++)
            {
                // The 18 names repeat with a number, so no rival overwrites another's child: i = 0
                // gives Bolt Cars, i = 18 gives Bolt Cars 2.
                var name = Names[i % Names.Length] + (i >= Names.Length ? " " + (i / Names.Length + 1).ToString(CultureInfo.InvariantCulture) : "");
                // Each step drops 950 while the draw takes off at most 899, so totals fall
                // strictly. Rivals 0 to 106 stay above 48,000 (the last is at least 48,401), so by
                // default the player comes about 108th of 151.
                long total = 150_000 - i * 950 - rng.Next(0, 900);
                // Totals are stored negated, so ascending order has the highest first.
                writes.Add(board.Child(name).SetValueAsync(BoardEntry.Make(-total, rng.Next(0, 8), today)));
            }
            writes.Add(board.Child(me).SetValueAsync(BoardEntry.Make(-mine, 2, today)));
            Task.WaitAll(writes.ToArray());
            (db as IDisposable)?.Dispose();
        }
        Console.WriteLine($"wrote {n + 1} entries of today to {dir}");
    }

    private static readonly string[] Names =
    {
        "Bolt Cars", "Redline Trading", "Kerbside Kings", "Northgate Autos", "Piston & Sons", "Blue Lane Motors",
        "Gearhead Garage", "Torque Traders", "Mile Marker", "Chrome Corner", "Valley Wheels", "Turbo Exchange",
        "Old Town Autos", "Sunset Motors", "Ironside Cars", "Quickshift Ltd", "Harbour Cars", "Summit Autos",
    };
}
