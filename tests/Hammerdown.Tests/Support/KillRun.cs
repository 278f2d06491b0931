using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Hammerdown.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Tests;

/// <summary>
/// Kills the real game, playing by itself (--headless --autoplay), with SIGKILL at random
/// moments, again and again on one data folder. After every kill the store must pass SQLite's
/// integrity check, the game must start from it, and the money must hold every sale the log had
/// reported as saved (less what the log says was spent after it). Shared by the test suite
/// (a short run) and the benchmarks (the long one).
/// </summary>
public sealed class KillRun
{
    public string DesktopDll { get; init; }
    public string DataDir { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>How long the game plays before it is killed, at most (at least a fifth of it); counted from when it plays, for three kills in four.</summary>
    public TimeSpan MaxLife { get; init; } = TimeSpan.FromSeconds(4);
    /// <summary>How long a start may take before the game plays (a loaded machine is slow; a hung start is killed then).</summary>
    public TimeSpan StartFloor { get; init; } = TimeSpan.FromMinutes(5);
    public Action<string> Note { get; init; } = _ => { };

    public int Kills { get; private set; }
    public int PayoutsReported { get; private set; }
    public List<string> Problems { get; } = new();

    // A payout the game reported once it was on disk, with the money after it.
    private static readonly Regex SaleLine = new(@"\[info\] (?:Sale|Rent) saved: .* money (-?\d+)\$", RegexOptions.Compiled);
    private static readonly Regex SpentLine = new(@"\[info\] Money spent: (\d+)\$", RegexOptions.Compiled);

    public void Run(int kills)
    {
        Directory.CreateDirectory(DataDir);
        var rng = new System.Random(Seed);
        for (int i = 0; i < kills; i++)
        {
            var life = TimeSpan.FromMilliseconds(MaxLife.TotalMilliseconds * (0.2 + 0.8 * rng.NextDouble()));
            PlayAndKill(life, i);
            Kills++;
            Check(i);
        }
        // The last store opens and plays.
        var (exit, err) = RunToEnd("--headless", "--frames", "30", "--data-dir", DataDir);
        if (exit != 0) Problems.Add($"the game did not start after the last kill (exit {exit}): {err}");
    }

    private void PlayAndKill(TimeSpan life, int round)
    {
        using var p = Start("--headless", "--autoplay", "--sim-speed", "60", "--data-dir", DataDir);
        var err = new System.Text.StringBuilder();
        // Set when the game says it plays, or when its output ends (it exited).
        using var playing = new ManualResetEventSlim(false);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) { playing.Set(); return; }
            lock (err) err.AppendLine(e.Data);
            if (e.Data.Contains("autoplay: on", StringComparison.Ordinal)) playing.Set();
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // Most kills come a random time into the play: counted from the start of the process, a
        // loaded machine spent the whole life starting up and the game never got to a sale. Every
        // fourth comes a random time after the start, the start-up itself included.
        if (round % 4 != 3) playing.Wait(StartFloor);
        bool ended = p.WaitForExit(life);
        if (!ended) p.Kill();
        p.WaitForExit();
        if (ended) lock (err) Problems.Add($"round {round}: the game ended by itself (exit {p.ExitCode}) before it was killed: {err}");
    }

    private void Check(int round)
    {
        var path = Path.Combine(DataDir, "store.db");
        try
        {
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                var ok = cmd.ExecuteScalar() as string;
                if (ok != "ok") Problems.Add($"round {round}: integrity check says {ok}");
            }
            int money;
            using (var store = new SqliteKeyValueStore(path))
                money = store.TryGetInt("Money", out var m) ? m : 50000;

            // The last sale the log reported as saved, and what was spent after it.
            long? afterSale = null;
            long spentSince = 0;
            int sales = 0;
            foreach (var line in LogLines())
            {
                var s = SaleLine.Match(line);
                if (s.Success)
                {
                    afterSale = long.Parse(s.Groups[1].Value, CultureInfo.InvariantCulture);
                    spentSince = 0;
                    sales++;
                    continue;
                }
                var sp = SpentLine.Match(line);
                if (sp.Success) spentSince += long.Parse(sp.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            PayoutsReported = sales;
            if (afterSale is long m0 && money < m0 - spentSince)
                Problems.Add($"round {round}: money {money} is below the {m0} of the last sale reported as saved less {spentSince} spent since");
            Note($"kill {round + 1}: store sound, money {money}, {sales} payouts reported");
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            Problems.Add($"round {round}: the store cannot be read after the kill: {e.Message}");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private IEnumerable<string> LogLines()
    {
        var logs = Directory.EnumerateFiles(DataDir, "hammerdown.log*")
            .OrderByDescending(f => Path.GetExtension(f) is var e && int.TryParse(e.TrimStart('.'), out var n) ? n : 0);
        foreach (var f in logs)
        {
            string[] lines;
            try { lines = File.ReadAllLines(f); }
            catch (IOException) { continue; }
            foreach (var l in lines) yield return l;
        }
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private (int exit, string err) RunToEnd(params string[] args)
    {
        using var p = Start(args);
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); return (-1, "timed out"); }
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }
}
