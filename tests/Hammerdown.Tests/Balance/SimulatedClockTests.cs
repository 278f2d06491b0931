using System.Text.RegularExpressions;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Desktop;

namespace Hammerdown.Tests.Balance;

/// <summary>
/// --headless --sim-speed N: the real executable runs its game clock, frame time and
/// real-time waits N times faster than the machine's clock, and nothing in the game
/// reaches past that clock to the machine's.
/// </summary>
public sealed class SimulatedClockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-sim-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Half_a_simulated_hour_refills_energy_and_turns_over_rents_as_half_an_hour_would()
    {
        var data = Path.Combine(_dir, "data");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--autoplay", "--sim-speed", "900", "--sim-hours", "0.5", "--seed", "7",
            "--sim-start", "2026-03-14T09:00:00Z", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        var end = Regex.Match(err, @"ended after (\d+) frames: 0\.5 simulated hours in ([\d.]+) s");
        Assert.True(end.Success, err);
        // Paced to the speed asked: 1,800 simulated seconds at x900 take about 2 s, not less.
        Assert.True(double.Parse(end.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1.8, end.Value);

        using var store = new SqliteKeyValueStore(Path.Combine(data, "store.db"));
        // The energy tick saw 1,799 s pass after its first, storing tick: 9 points and 179 s towards the next.
        Assert.True(store.TryGetInt("energy", out var energy), err);
        Assert.True(store.TryGetInt("energyTime", out var gathered), err);
        // Auctions entered with energy (not through a video) took their cost from it.
        int spent = Regex.Matches(err, @"autoplay: enter the (\w+) auction").Sum(m => Hammerdown.Game.State.Content.ClassOf(m.Groups[1].Value).neededEnergy);
        Assert.Equal((34, 179), (energy + spent, gathered));
        Assert.True(store.TryGetString("EnergyTimer", out var stamp));
        // ... and the last tick's stamp is the simulated present, not the machine's.
        Assert.Matches(@"(?<!\d)0?9:(29:5\d|30:00)(?!\d)", stamp);

        // Selling and renting ran on the same clock: client waits of 5 s and rents of
        // 45 s came round again and again within the half hour.
        var lines = err.Split('\n');
        Assert.Contains(lines, l => l.Contains("autoplay: sold "));
        Assert.True(lines.Count(l => l.Contains("autoplay: rent collected")) >= 10, err);
    }

    /// <summary>
    /// A seeded run repeats event for event, however fast the machine plays it: the
    /// database's replies reach the same frame whether the run is paced or flat out,
    /// alone or beside others.
    /// </summary>
    [Fact]
    public void A_seeded_run_repeats_at_any_speed()
    {
        string Play(string name, string speed)
        {
            var folder = Path.Combine(_dir, name);
            var report = Path.Combine(folder, "report.csv");
            var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(90),
                "--headless", "--autoplay", "--quiet", "--policy", "careful-seller", "--play-reaction", "0.8",
                "--sim-speed", speed, "--sim-hours", "1", "--seed", "5", "--sim-start", "2026-03-14T09:00:00Z",
                "--data-dir", Path.Combine(folder, "data"), "--report", report);
            Assert.True(exit == 0, "exit " + exit + ": " + err);
            return File.ReadAllText(report);
        }
        var runs = new[] { ("flat-out", "100000"), ("again", "100000"), ("paced", "3600") }
            .Select(r => Task.Run(() => Play(r.Item1, r.Item2))).ToArray();
        var reports = runs.Select(t => t.GetAwaiter().GetResult()).ToArray();
        Assert.Contains(",won", reports[0]);
        Assert.Contains(",sold,", reports[0]);
        Assert.Equal(reports[0], reports[1]);
        Assert.Equal(reports[0], reports[2]);
    }

    [Theory]
    [InlineData("--headless --sim-speed 0", "--sim-speed needs a number above 0")]
    [InlineData("--headless --sim-speed -5", "--sim-speed needs a number above 0")]
    [InlineData("--headless --sim-speed fast", "--sim-speed needs a number above 0")]
    [InlineData("--headless --sim-speed NaN", "--sim-speed needs a number above 0")]
    [InlineData("--sim-speed 60", "--sim-speed needs --headless")]
    [InlineData("--headless --sim-hours 2", "--sim-hours and --sim-start need --sim-speed")]
    [InlineData("--headless --sim-speed 60 --sim-hours 0", "--sim-hours needs a number of hours above 0")]
    [InlineData("--headless --sim-speed 60 --sim-start yesterday", "--sim-start needs a date and time")]
    [InlineData("--headless --seed 1.5", "--seed needs a whole number")]
    public void Options_that_cannot_work_are_refused_with_a_message(string args, string message)
    {
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60),
            args.Split(' ').Concat(new[] { "--frames", "5", "--data-dir", Path.Combine(_dir, "data") }).ToArray());
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// The machine's clock is read in one place. Game time anywhere else would not
    /// speed up with a simulated run (and would not stop for a test's fake clock).
    /// </summary>
    [Fact]
    public void Only_the_clock_reads_the_machine_clock()
    {
        var src = Path.Combine(RepoRoot(), "src");
        var allowed = Path.Combine(src, "Hammerdown.Platform", "Engine", "Time.cs");
        var reads = new Regex(@"\b(DateTime(Offset)?\s*\.\s*(Now|UtcNow|Today)|Stopwatch|Environment\s*\.\s*TickCount(64)?|Raylib\s*\.\s*GetTime\s*\()\b?");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") ||
                file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || file == allowed) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var code = Regex.Replace(lines[i], @"(^|[^:""])//.*$", "$1");
                if (reads.IsMatch(code)) found.Add($"{Path.GetRelativePath(src, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "read Time.clock (game time) or MachineClock (timeouts, stamps, measurements) instead:\n" + string.Join("\n", found));
    }

    internal static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hammerdown.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }
}
