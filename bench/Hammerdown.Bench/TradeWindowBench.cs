using System.Diagnostics;
using System.Globalization;

namespace Hammerdown.Bench;

/// <summary>
/// The trading view in a window while bots bid, against the bare Raylib-cs window at 60 frames a
/// second, side by side in one run under the current display: the process's CPU time per second
/// (from /proc) over 8 s of a live trade (from 1 s after the autoplay's first bid), and for the bare
/// window over 8 s after a 5 s warm-up. Rounds taken in turn. A second game build may be given
/// (`trade-window ROUNDS GAME.dll [OTHER.dll]`) to measure two builds in the same run.
/// </summary>
public sealed class TradeWindowBench : IBenchmark
{
    public string Name => "trade-window";
    private const double Measured = 8;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 3;
        var games = args.Skip(1).ToList();
        if (games.Count == 0) games.Add(Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll"));
        var bare = Path.Combine(AppContext.BaseDirectory, "Hammerdown.BareWindow.dll");
        for (int round = 1; round <= rounds; round++)
        {
            var b = Bare(bare);
            Console.WriteLine($"trade.window.round_{round}.bare {b * 100:0.0}% of a core");
            foreach (var game in games)
            {
                var (g, drawn) = Trade(game);
                Console.WriteLine($"trade.window.round_{round}.game {g * 100:0.0}% of a core, ratio {g / b:0.00} ({drawn}) [{game}]");
            }
        }
    }

    private static double Bare(string bare)
    {
        var p = GameProcess.Launch(new[] { bare, "--frames", ((5 + Measured + 3) * 60).ToString(CultureInfo.InvariantCulture) }, null);
        Thread.Sleep(5000);
        double c0 = GameProcess.Cpu(p.Id);
        Thread.Sleep(TimeSpan.FromSeconds(Measured));
        double c1 = GameProcess.Cpu(p.Id);
        p.WaitForExit(30_000);
        return (c1 - c0) / Measured;
    }

    private static (double share, string drawn) Trade(string game)
    {
        var data = Directory.CreateTempSubdirectory("hammerdown-trade-bench-").FullName;
        var bid = new ManualResetEventSlim();
        string frames = "";
        var p = GameProcess.Launch(new[] { game, "--data-dir", data, "--company", "Bench Motors", "--autoplay", "--play-auctions", "on", "--verbose" }, line =>
        {
            if (line.Contains("autoplay: bid ", StringComparison.Ordinal)) bid.Set();
            if (line.Contains(" frames in ", StringComparison.Ordinal)) frames = line[(line.IndexOf(" frames in ", StringComparison.Ordinal) - 6)..].Trim();
        });
        try
        {
            if (!bid.Wait(TimeSpan.FromSeconds(90))) return (double.NaN, "no bid within 90 s");
            Thread.Sleep(1000);
            double c0 = GameProcess.Cpu(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(Measured));
            double c1 = GameProcess.Cpu(p.Id);
            return ((c1 - c0) / Measured, frames);
        }
        finally
        {
            try { p.Kill(true); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
