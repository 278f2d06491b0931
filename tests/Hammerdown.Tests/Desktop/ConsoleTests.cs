/*
 * Checks what the desktop game tells its user: the console's choice of lines, the rotating log
 * file, the help text and the messages about wrong options. Some tests call ConsoleLog, LogFile
 * and Options directly; others start the real executable through DesktopProcess and compare its
 * error stream with the log file in its data folder. The two are meant to differ: the console
 * stays short while the file keeps the details.
 */
using System.Text.RegularExpressions;
using Hammerdown.Desktop;
using Hammerdown.Desktop.Logging;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Desktop;

/// <summary>What the console shows, what the log file keeps, and the options the help and the README list.</summary>
public sealed class ConsoleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not see one another's log files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-console-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failure, so a failed
        // clean-up is ignored.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The rows pair up to show the rules: "0" at Info is hidden at Normal and shown at Verbose,
    /// while "1" at Error is shown at Normal. The autoplay line passes at Normal and is dropped at
    /// Quiet, where a warning still gets through.
    /// </summary>
    [Theory]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "0", false)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "Scene loaded!!!", false)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "raylib: WARNING: AUDIO: Failed to initialize playback device", false)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "autoplay: buy a car", true)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "no audio device: running silent", true)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Info, "screenshot saved to /tmp/x.png", true)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Warning, "picture from example.org timed out", true)]
    [InlineData(ConsoleDetail.Normal, LogLevel.Error, "1", true)]
    [InlineData(ConsoleDetail.Quiet, LogLevel.Info, "autoplay: buy a car", false)]
    [InlineData(ConsoleDetail.Quiet, LogLevel.Warning, "a warning", true)]
    [InlineData(ConsoleDetail.Verbose, LogLevel.Info, "0", true)]
    public void The_console_level_picks_the_lines(ConsoleDetail detail, LogLevel level, string line, bool shown)
    {
        var output = new StringWriter();
        new ConsoleLog(detail, output).Write(level, line);
        // Looks for the line inside the output, so the console may add a prefix or a line end.
        Assert.Equal(shown, output.ToString().Contains(line));
    }

    [Fact]
    public void The_log_file_rotates_at_its_limit_and_keeps_three_old_files()
    {
        // A fixed clock makes the stamps predictable down to the character.
        var t = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        using (var log = LogFile.Open(_dir, out var problem, limit: 1000, now: () => t))
        {
            Assert.Null(problem);
            // One line takes 41 bytes with its line end, so a file of 1000 bytes holds 24 of them
            // (984 bytes). The 200 lines need more than the four files that may remain, which
            // forces the oldest to be deleted.
            for (int i = 0; i < 200; i++) log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"line {i:000}");
        }
        var path = Path.Combine(_dir, LogFile.Name);
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "hammerdown.log", "hammerdown.log.1", "hammerdown.log.2", "hammerdown.log.3" }, files);
        Assert.All(files, f => Assert.True(new FileInfo(Path.Combine(_dir, f)).Length <= 1000, f + " is over the limit"));
        // Newest in the current file, in order, each line whole and stamped.
        var current = File.ReadAllLines(path);
        // 199 is odd, so the loop wrote it as a warning.
        Assert.Equal("2026-01-02T03:04:05.000Z [warn] line 199", current[^1]);
        var older = File.ReadAllLines(path + ".1");
        // The last three characters are the line number. The current file must go on where the
        // previous one stopped, which shows that no line is lost or doubled at a rotation.
        Assert.Equal(int.Parse(older[^1][^3..]) + 1, int.Parse(current[0][^3..]));
        Assert.All(older.Concat(current), l => Assert.Matches(@"^\S+Z \[(info|warn)\] line \d{3}$", l));

        // A new run appends to the current file.
        using (var again = LogFile.Open(_dir, out _, limit: 1000, now: () => t)) again.Write(LogLevel.Error, "after a restart");
        Assert.Equal("2026-01-02T03:04:05.000Z [error] after a restart", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        // The data folder's log path is taken by a folder: no file can be opened there.
        Directory.CreateDirectory(Path.Combine(_dir, LogFile.Name));
        Assert.Null(LogFile.Open(_dir, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));

        // The same obstacle is put in the way of the real program, in a data folder of its own; it
        // must warn and still exit with 0.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, LogFile.Name));
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "30", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.Contains("[warn] no log file: ", err);
    }

    [Fact]
    public void A_headless_run_keeps_its_console_quiet_and_its_log_file_complete()
    {
        var data = Path.Combine(_dir, "data");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "120", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The whole error stream has to be this one line, so a new console message at the normal
        // level breaks the test on purpose.
        Assert.Equal(new[] { "headless run ended after 120 frames" }, lines);
        var file = File.ReadAllText(Path.Combine(data, LogFile.Name));
        Assert.Contains("[info] Scene loaded!!!\n", file);
        // The line end in the expected text makes sure that "0" is the complete message and not
        // the start of a longer one.
        Assert.Contains("[info] 0\n", file);
        Assert.Contains("[info] headless run ended after 120 frames\n", file);

        // The folder is used again, so its log already holds the scene line; the check therefore
        // reads this run's console and not the file.
        var (_, verbose) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "10", "--verbose", "--data-dir", data);
        Assert.Contains("Scene loaded!!!", verbose);
    }

    [SkippableFact]
    public void A_window_without_a_sound_card_says_so_in_one_line()
    {
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var data = Path.Combine(_dir, "data");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--frames", "30", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.DoesNotContain("ALSA", err);
        Assert.DoesNotContain("raylib", err, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("AUDIO:", err);
        var file = File.ReadAllText(Path.Combine(data, LogFile.Name));
        // The native library's messages are kept, but in the file. The lines above require them to
        // be absent from the console.
        Assert.Contains("raylib: Initializing raylib", file);
        // Where a sound card answers nothing is said at all.
        var silent = err.Split('\n').Count(l => l.Trim() == "no audio device: running silent");
        // The expected count follows the machine: 1 where the log says there is no audio device,
        // otherwise 0. The test thus holds with and without a sound card.
        Assert.Equal(file.Contains("[info] no audio device: running silent") ? 1 : 0, silent);
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 1, "the console says more than it needs:\n" + err);
    }

    [Fact]
    public void Help_lists_the_options_and_the_readme_describes_every_one()
    {
        var (exit, _, output) = DesktopProcess.RunWithOutput(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, exit);
        Assert.Equal(Program.Usage.Trim(), output.Trim());
        // Takes an option only where it is the first thing on an indented line; one mentioned
        // inside a description is not collected.
        var options = Regex.Matches(Program.Usage, @"^\s+(--[a-z][a-z-]*)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("--verbose", options);
        Assert.Contains("--page", options);
        var readme = File.ReadAllText(FindReadme());
        // The option must open a code span and be followed by its end or by a space before a
        // value. A README that has `--plot-from` alone therefore does not count as describing
        // --plot.
        var missing = options.Where(o => !Regex.IsMatch(readme, "`" + Regex.Escape(o) + @"[` ]")).ToList();
        Assert.True(missing.Count == 0, "the README does not describe " + string.Join(", ", missing));
        // And the other way: every option of the README's option tables is in the help.
        var listed = Regex.Matches(readme, @"^\|([^|]*)\|", RegexOptions.Multiline)
            .SelectMany(row => Regex.Matches(row.Groups[1].Value, @"`(--[a-z][a-z-]*)").Select(m => m.Groups[1].Value))
            .Distinct().ToList();
        // Two known options guard the pattern: if it stopped matching, the list would be empty and
        // the comparison below would pass without checking anything.
        Assert.Contains("--tab", listed);
        Assert.Contains("--db-prefix", listed);
        var unlisted = listed.Except(options).ToList();
        Assert.True(unlisted.Count == 0, "--help leaves out " + string.Join(", ", unlisted));
    }

    [Theory]
    [InlineData("--frames 0", "--frames needs a positive whole number, not \"0\"")]
    [InlineData("--page garag", "--page needs one of auctions, garage, selling, rental, rating, shop, settings, not \"garag\"")]
    [InlineData("--screenshot-scale 3", "--screenshot-scale needs a number above 0 and at most 2")]
    [InlineData("--sign-in google", "--sign-in needs \"guest\"")]
    [InlineData("--company a/b", "--company needs a name of 1 to 32 characters")]
    [InlineData("--quit-after-sign-in", "--quit-after-sign-in needs --sign-in guest or --company NAME")]
    [InlineData("--plot out.png", "--plot OUT.png needs --plot-from")]
    [InlineData("--headless --autoplay --shots dir", "--shots needs a window")]
    [InlineData("--autoplay --play-market lease", "--play-market needs sell, panel or rent")]
    public void The_option_table_says_what_is_wrong_with_each_option(string args, string problem)
    {
        // The row is split at spaces, so no argument in it may contain one. The second argument of
        // Settings answers null to whatever it is asked.
        var problems = Options.Problems(new Settings(args.Split(' '), _ => null));
        Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void Several_wrong_options_are_all_told_at_once_and_good_ones_pass()
    {
        // A seed of -3 must pass: a value that starts with a dash is not mistaken for another
        // option.
        Assert.Empty(Options.Problems(new Settings(new[] { "--headless", "--frames", "10", "--page", "shop", "--seed", "-3", "--sim-speed", "60" }, _ => null)));
        var problems = Options.Problems(new Settings(new[] { "--frames", "x", "--seed", "1.5", "--ad-seconds", "-1" }, _ => null));
        // Three wrong values give exactly three problems, so checking does not stop at the first
        // and does not report one twice.
        Assert.Equal(3, problems.Count);
    }

    /// <summary>
    /// Climbs from the test's output folder towards the root. The solution file must lie beside the
    /// README, so a README in some folder on the way is not taken for the main one.
    /// </summary>
    private static string FindReadme()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "README.md");
            if (File.Exists(p) && File.Exists(Path.Combine(d.FullName, "Hammerdown.slnx"))) return p;
        }
        throw new Xunit.Sdk.XunitException("no README.md above " + AppContext.BaseDirectory);
    }
}
