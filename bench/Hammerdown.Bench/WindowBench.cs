using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hammerdown.Bench;

/// <summary>
/// The game's window against a bare Raylib-cs window (bench/Hammerdown.BareWindow),
/// side by side in one run under the current display: start-up to the first frame
/// (runs taken in turn, median), and the idle cost of a frame on the main page
/// (the process's CPU time over 10 s, from /proc, after a warm-up).
/// </summary>
public sealed partial class WindowBench : IBenchmark
{
    public string Name => "window";

    [GeneratedRegex(@"first frame drawn after (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"(\d+) frames in ([\d.]+) s")]
    private static partial Regex FrameCount();

    private const double Warmup = 5, Measured = 10;

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x1024x24\")");
            return;
        }
        if (!File.Exists("/proc/self/stat"))
        {
            Console.WriteLine("skipped: the CPU time is read from /proc, which this system lacks");
            return;
        }
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        // The game as `dotnet run` starts it: the Desktop project's own output (compiled ahead of time there).
        var game = GameOutput() ?? Path.Combine(AppContext.BaseDirectory, "Hammerdown.Desktop.dll");
        Console.WriteLine("game: " + game);
        var bare = Path.Combine(AppContext.BaseDirectory, "Hammerdown.BareWindow.dll");
        var data = Directory.CreateTempSubdirectory("hammerdown-window-bench-").FullName;
        try
        {
            string[] GameArgs(int frames) => new[] { game, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--verbose", "--data-dir", data };
            string[] BareArgs(int frames) => new[] { bare, "--frames", frames.ToString(CultureInfo.InvariantCulture) };

            // One untimed start of each: the first start of a program pays for the disk cache.
            Start(GameArgs(1), out _);
            Start(BareArgs(1), out _);

            var g = new List<double>();
            var b = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                if (FirstFrameMs(BareArgs(1)) is double bm) b.Add(bm);
                if (FirstFrameMs(GameArgs(1)) is double gm) g.Add(gm);
            }
            double gs = Median(g), bs = Median(b);
            Console.WriteLine($"start-up to the first frame, median of {runs}: game {gs:0} ms, bare window {bs:0} ms, ratio {gs / bs:0.00}");
            Console.WriteLine($"  game runs: {string.Join(", ", g.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}");
            Console.WriteLine($"  bare runs: {string.Join(", ", b.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}");
            // One more start with the game's timeline: where the time to the first frame goes.
            var trace = Start(GameArgs(1), out _, env: ("HAMMERDOWN_START_TRACE", "1"));
            foreach (var line in trace.Split('\n').Where(l => l.StartsWith("start: ", StringComparison.Ordinal)))
                Console.WriteLine("  " + line.Trim());

            int frames = (int)((Warmup + Measured + 3) * 60);
            var bi = Idle(BareArgs(frames));
            var gi = Idle(GameArgs(frames));
            Console.WriteLine($"idle CPU on the main page over {Measured:0} s: game {gi.perFrameUs:0} us a frame ({gi.fps:0.0} frames a second, {gi.cpuShare:P1} of a core), "
                              + $"bare window {bi.perFrameUs:0} us a frame ({bi.fps:0.0} frames a second, {bi.cpuShare:P1} of a core), ratio {gi.perFrameUs / bi.perFrameUs:0.00}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static string GameOutput()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Hammerdown.Desktop", "bin", config, "net10.0", "Hammerdown.Desktop.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    private static double Median(List<double> xs)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    private static double? FirstFrameMs(string[] args)
    {
        var err = Start(args, out _);
        var m = FirstFrame().Match(err);
        if (m.Success) return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Console.WriteLine("  no first frame: " + err.Trim());
        return null;
    }

    /// <summary>CPU time of the process between the end of the warm-up and 10 s later, per frame of the frame rate it held.</summary>
    private static (double perFrameUs, double fps, double cpuShare) Idle(string[] args)
    {
        double cpu0 = 0, cpu1 = 0;
        var err = Start(args, out _, p =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(Warmup));
            cpu0 = CpuSeconds(p.Id);
            Thread.Sleep(TimeSpan.FromSeconds(Measured));
            cpu1 = CpuSeconds(p.Id);
        });
        var m = FrameCount().Match(err);
        double fps = m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 60;
        if (!m.Success) Console.WriteLine("  no frame count, taking 60 frames a second: " + err.Trim());
        double cpu = cpu1 - cpu0;
        return (cpu / (Measured * fps) * 1e6, fps, cpu / Measured);
    }

    /// <summary>User and system time of a process so far, from /proc/PID/stat (in clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14 and stime 15 (1-based over the whole line).
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    private static string Start(string[] args, out int exit, Action<Process> during = null, (string name, string value)? env = null)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is var (name, value)) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        during?.Invoke(p);
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) { p.Kill(true); exit = -1; return "did not finish"; }
        exit = p.ExitCode;
        return err.Result;
    }
}
