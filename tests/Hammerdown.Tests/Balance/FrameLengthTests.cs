using System.Globalization;
using System.Text.Json;
using Hammerdown.Tests.Desktop;

namespace Hammerdown.Tests.Balance;

/// <summary>
/// The frame length decides no auction: the same seeded players, run with 1/60 s frames and with
/// the balance runs' 50 ms frames, win the same share of the cars they bid on. A player of 1.0 s
/// sits where a bot's longest answer (4 s, less the 3 s a late bid gives) meets the player's own,
/// so a rule that counted frames would tip there first.
/// </summary>
public sealed class FrameLengthTests
{
    public const double Hours = 2;
    /// <summary>
    /// Past the first frame that differs the game's dice go another way, so the runs are compared
    /// over all their cars, not car by car: with about 150 contested cars a side, two runs of the
    /// same rules differ by some 0.06 in share (one standard deviation), so 0.15 leaves room for
    /// chance and still fails a rule that moves with the frame (before the bots' limits, a 1.0 s
    /// player won 60% of its contested cars at 1/60 s and none at 50 ms).
    /// </summary>
    public const double Tolerance = 0.15;

    private static readonly int[] Seeds = { 3, 5, 7 };

    private static (int bidOn, int botsWon) Play(int seed, double frame)
    {
        var dir = Directory.CreateTempSubdirectory("hammerdown-frames-").FullName;
        try
        {
            var report = Path.Combine(dir, "report.csv");
            var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(240),
                "--headless", "--autoplay", "--quiet", "--sim-speed", "100000", "--sim-hours", Hours.ToString(CultureInfo.InvariantCulture),
                "--sim-frame", frame.ToString("R", CultureInfo.InvariantCulture),
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--sim-start", "2026-03-14T09:00:00Z",
                "--data-dir", Path.Combine(dir, "data"), "--report", report,
                "--policy", "careful-seller", "--play-reaction", "1.0");
            Assert.True(exit == 0 && File.Exists(report + ".json"), $"the run of seed {seed} at {frame} s frames failed: exit {exit}: {err}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report + ".json"));
            var r = doc.RootElement;
            return (r.GetProperty("auctionCarsBidOn").GetInt32(), r.GetProperty("contestedCarsBotsWon").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_same_players_win_the_same_share_with_short_and_long_frames()
    {
        // Two at a time: these runs share the machine with the rest of the suite.
        var jobs = Seeds.SelectMany(s => new[] { (seed: s, frame: 1.0 / 60), (seed: s, frame: 0.05) }).ToList();
        var results = new (int bidOn, int botsWon)[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i => results[i] = Play(jobs[i].seed, jobs[i].frame));
        double Share(double frame)
        {
            var mine = jobs.Select((j, i) => (j, r: results[i])).Where(x => x.j.frame == frame).Select(x => x.r).ToList();
            int bidOn = mine.Sum(r => r.bidOn), bots = mine.Sum(r => r.botsWon);
            Assert.True(bidOn >= 60, $"only {bidOn} contested cars at {frame} s frames");
            return (bidOn - bots) / (double)bidOn;
        }
        double shortFrames = Share(1.0 / 60), longFrames = Share(0.05);
        Assert.True(Math.Abs(shortFrames - longFrames) <= Tolerance,
            $"the player won {shortFrames:P0} of its contested cars with 1/60 s frames and {longFrames:P0} with 50 ms frames");
    }
}
