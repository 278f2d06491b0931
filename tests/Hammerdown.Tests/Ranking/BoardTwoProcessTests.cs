/*
 * Runs two real game processes against one Redis database and checks that they see each other on
 * the daily board. Each game gets its own data folder, seeded with a company name, while the
 * database user and prefix are common to both. The order matters: the folders are seeded and the
 * database's clock is set before the games start, and the stores and logs are read only after both
 * have exited. The final totals come from each game's store and are compared with the board's
 * entries. What each game saw or published on the way is parsed from its log files.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Desktop;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Ranking;

/// <summary>Two headless games trading on one Redis server share one daily board.</summary>
public class BoardTwoProcessTests
{
    private const string Start = "2026-03-14T09:00:00Z";

    /// <summary>
    /// Disposing the store on return closes the database file before the child process opens it.
    /// The caller removes the folder.
    /// </summary>
    private static string Seeded(string company)
    {
        var dir = TempDirs.Make();
        using var store = new SqliteKeyValueStore(Path.Combine(dir, "store.db"));
        store.SetString("CompanyName", company);
        return dir;
    }

    private static Process Game(string dir, Hammerdown.Platform.Realtime.RedisOptions o, int seed)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DesktopProcess.Dll);
        foreach (var a in new[] { "--headless", "--autoplay", "--sim-speed", "600", "--sim-hours", "1.5", "--sim-start", Start,
                     "--seed", seed.ToString(), "--data-dir", dir, "--db", $"redis://127.0.0.1:{o.Port}", "--db-user", o.User, "--db-prefix", o.Prefix })
            psi.ArgumentList.Add(a);
        // The password travels in the environment, since command-line arguments show up in process
        // listings.
        psi.Environment["HAMMERDOWN_DB_PASSWORD"] = o.Password;
        var p = Process.Start(psi)!;
        // Both redirected streams are drained though their text is dropped: a child that filled a
        // pipe nobody reads would block and never exit.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Every total the game saw for each company on the board, in the order seen.</summary>
    private static Dictionary<string, List<long>> Seen(string dir)
    {
        var seen = new Dictionary<string, List<long>>();
        var text = string.Join("\n", Directory.GetFiles(dir, "*.log*").Select(File.ReadAllText));
        foreach (Match line in Regex.Matches(text, "autoplay: daily board: (.*)"))
            foreach (var place in line.Groups[1].Value.Split(" | "))
            {
                // The greedy middle group lets names contain spaces: "1 Alpha Cars 1200" gives
                // "Alpha Cars" and 1200. Pieces of another shape are skipped.
                var m = Regex.Match(place, @"^\d+ (.+) (-?\d+)$");
                if (!m.Success) continue;
                var name = m.Groups[1].Value;
                if (!seen.TryGetValue(name, out var list)) seen[name] = list = new List<long>();
                list.Add(long.Parse(m.Groups[2].Value));
            }
        return seen;
    }

    /// <summary>Every total of the day the game published, in order.</summary>
    private static List<long> Published(string dir)
    {
        var text = string.Join("\n", Directory.GetFiles(dir, "*.log*").Select(File.ReadAllText));
        return Regex.Matches(text, @"Leaderboard total (-?\d+)").Select(m => long.Parse(m.Groups[1].Value)).ToList();
    }

    private static int StoredTotal(string dir)
    {
        using var store = new SqliteKeyValueStore(Path.Combine(dir, "store.db"));
        // A missing total reads as 0, which the test's check for a profit then rejects.
        return store.TryGetInt("Leaderboard_dayliprofit", out var v) ? v : 0;
    }

    [SkippableFact]
    public void BothTradersAppearInOrderAndEachSeesTheOthersNewTotals()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        string a = Seeded("Alpha Cars"), b = Seeded("Bravo Cars");
        // The board's day is the database's: its clock is set to the simulated start, which an hour and a half of simulation stays within.
        using (var clockDb = RedisTestServer.Shared.OpenGameDatabase(o))
            TestClocks.FollowBoards(clockDb, new FakeClock(DateTime.Parse(Start, null, System.Globalization.DateTimeStyles.AdjustToUniversal)));
        try
        {
            // Both games are started before either is waited for, so that they trade at the same
            // time.
            var games = new[] { Game(a, o, 11), Game(b, o, 29) };
            foreach (var g in games)
            {
                // A child game gets the floor every child gets on a loaded machine before it counts as hung.
                Assert.True(g.WaitForExit(ProcessWait.ChildFloor), "a game did not end");
                Assert.Equal(0, g.ExitCode);
            }

            int ta = StoredTotal(a), tb = StoredTotal(b);
            Assert.True(ta > 0 && tb > 0, $"both should have made a profit: {ta}, {tb}");
            using var db = RedisTestServer.Shared.OpenGameDatabase(o);
            var board = db.RootReference.Child("LeaderBoards/-1").OrderByChild("value").GetValueAsync().GetAwaiter().GetResult();
            // Totals are stored negated, so ascending order by value puts the largest first; -1200
            // becomes 1200 again here.
            var entries = board.Children.Select(e => (e.Key, total: -(long)e.Child("value").Value, date: (long)e.Child("date").Value)).ToList();
            var expected = new[] { ("Alpha Cars", (long)ta), ("Bravo Cars", (long)tb) }
                .OrderByDescending(x => x.Item2).ThenBy(x => x.Item1, StringComparer.Ordinal).ToArray();
            // Compares order as well as content, so a third entry on the board would also fail.
            Assert.Equal(expected, entries.Select(e => (e.Key, e.total)).ToArray());
            Assert.All(entries, e => Assert.Equal(20260314L, e.date));

            // Each game's view of the other: totals the other published, seen changing after its sales.
            var seenByA = Seen(a);
            var seenByB = Seen(b);
            // Each viewer's sightings are checked against the log of the other game, the one that
            // published them.
            foreach (var (viewer, other, publisher) in new[] { (seenByA, "Bravo Cars", b), (seenByB, "Alpha Cars", a) })
            {
                var published = Published(publisher);
                Assert.True(viewer.TryGetValue(other, out var totals), other + " never showed on the other's board");
                Assert.True(totals.Distinct().Count() >= 2, $"{other}'s total never changed on the other's board: {string.Join(",", totals)}");
                // What a game sees of the other are totals the other published, in the order published.
                int at = 0;
                // The index only moves forward. With 100, 250, 400 published, seeing 100, 100, 400
                // passes, as repeats and missed totals are allowed; seeing 400, then 250 runs off
                // the end and fails.
                foreach (var t in totals)
                {
                    while (at < published.Count && published[at] != t) at++;
                    Assert.True(at < published.Count, $"{other} was seen at {t}, which it did not publish at that point: seen {string.Join(",", totals)}; published {string.Join(",", published)}");
                }
            }
        }
        finally
        {
            TempDirs.Remove(a);
            TempDirs.Remove(b);
        }
    }
}
