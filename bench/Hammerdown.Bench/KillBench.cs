using System.Diagnostics;
using System.Globalization;

namespace Hammerdown.Bench;

/// <summary>
/// The long kill run: the real game, playing by itself, killed with SIGKILL at random moments
/// 200 times on one data folder (the test suite does 16). Every kill is checked as in the tests.
/// </summary>
public sealed class KillBench : IBenchmark
{
    public string Name => "kill";

    public void Run(string[] args)
    {
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var dir = Directory.CreateTempSubdirectory("hammerdown-kill-bench-");
        try
        {
            var run = new Hammerdown.Tests.KillRun
            {
                DesktopDll = Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll"),
                DataDir = Path.Combine(dir.FullName, "data"),
                Seed = 20261224,
                Note = line => { if (line.StartsWith("kill ") && line.Split(':')[0].EndsWith("0")) Console.Error.WriteLine(line); },
            };
            var sw = Stopwatch.StartNew();
            run.Run(kills);
            Console.WriteLine($"kill.kills {run.Kills}");
            Console.WriteLine($"kill.payouts_reported {run.PayoutsReported}");
            Console.WriteLine($"kill.problems {run.Problems.Count}");
            Console.WriteLine($"kill.seconds {sw.Elapsed.TotalSeconds:F0}");
            foreach (var p in run.Problems) Console.WriteLine("kill.problem " + p);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
