/*
 * Measures start-up by launching the game as a child process once per run and picking the elapsed
 * time out of the line it logs to standard error. Run first checks that a display and the game's
 * dll exist, then launches the runs one after another on one shared temporary data directory. A
 * run that hangs or logs no such line is reported and left out, so the closing summary covers the
 * successful runs alone.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hammerdown.Bench;

/// <summary>
/// Time from process start to the first frame on screen: starts the game with
/// --frames 1 under the current display five times and reports the median of
/// what it prints ("first frame drawn after N ms").
/// </summary>
public sealed partial class StartupBench : IBenchmark
{
    public string Name => "startup";

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("skipped: no display (set DISPLAY, for example: xvfb-run -a dotnet run --project bench/Hammerdown.Bench -- startup)");
            return;
        }
        var dll = Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll");
        if (!File.Exists(dll))
        {
            Console.WriteLine("skipped: the game is not next to the benchmarks: " + dll);
            return;
        }
        const int runs = 5;
        var times = new List<double>();
        var data = Directory.CreateTempSubdirectory("hammerdown-startup-").FullName;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                // The dotnet command line sets DOTNET_HOST_PATH for what it starts, so the game
                // runs on the same host; otherwise dotnet is looked up on the PATH.
                var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                foreach (var a in new[] { dll, "--frames", "1", "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
                var wall = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                // Both pipes are drained while the game runs: a full pipe would block the game,
                // and the wait below would time out.
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(true); Console.WriteLine($"run {i + 1}: did not finish"); continue; }
                var m = FirstFrame().Match(err.Result);
                if (!m.Success) { Console.WriteLine($"run {i + 1}: no first frame (exit {p.ExitCode}): {err.Result.Trim()}"); continue; }
                double ms = double.Parse(m.Groups[1].Value);
                times.Add(ms);
                Console.WriteLine($"run {i + 1}: first frame after {ms:0} ms (process ran {wall.ElapsedMilliseconds} ms)");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        if (times.Count == 0) { Console.WriteLine("startup: no measurement"); return; }
        times.Sort();
        // With five times this takes index 2, the true middle; with four it also takes index 2,
        // the upper of the middle two.
        Console.WriteLine($"startup: median first frame after {times[times.Count / 2]:0} ms over {times.Count} runs (min {times[0]:0}, max {times[^1]:0})");
    }
}
