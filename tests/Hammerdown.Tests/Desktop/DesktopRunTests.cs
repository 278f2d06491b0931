/*
 * Starts the built desktop program as a child process through DesktopProcess and judges it by exit
 * code, error output and the files it leaves. Exit code 0 is a run that finished, 1 a start that
 * failed, and 2 a command line that was refused. xunit builds a new instance of the class for each
 * test case and disposes it afterwards, so each case has its own temporary folder and no run finds
 * a store left by another case. The tests that need pixels are skipped when no display answers.
 */
namespace Hammerdown.Tests.Desktop;

/// <summary>The real executable: in a window when a display answers, and headless.</summary>
public sealed class DesktopRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-desktop-").FullName;

    public void Dispose()
    {
        // Only an IOException, such as a file still held open, is ignored here; other exception
        // types would still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_windowed_run_saves_a_screenshot_that_shows_the_game()
    {
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));
        // The child's error text goes into the assert message, because a bare exit code would not
        // tell why the run failed.
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.True(File.Exists(shot), "no screenshot: " + err);

        var (w, h, px) = DesktopProcess.ReadPng(shot);
        Assert.Equal((1080, 1920), (w, h));
        var colours = new HashSet<int>();
        bool anyLight = false;
        // A pixel takes four bytes. The first three are packed into one int, so 255, 128, 0
        // becomes 0xFF8000, and the fourth is ignored.
        for (int i = 0; i < px.Length; i += 4)
        {
            colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            // The sum of the three channels must pass 60: a pixel of 20, 20, 20 still counts as
            // black, while 21, 20, 20 counts as light.
            if (px[i] + px[i + 1] + px[i + 2] > 60) anyLight = true;
        }
        Assert.True(colours.Count > 1, "the screenshot is one flat colour");
        Assert.True(anyLight, "the screenshot is black");
    }

    [SkippableFact]
    public void A_screenshot_at_the_window_size_shows_the_page_asked_for()
    {
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var data = Path.Combine(_dir, "data");
        var home = Path.Combine(_dir, "home.png");
        var garage = Path.Combine(_dir, "garage.png");
        // The runs go one after the other on the same data folder, so the second starts with what
        // the first stored, and the page is the only option that changes what is shown.
        foreach (var (page, shot) in new[] { ("auctions", home), ("garage", garage) })
        {
            var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--frames", "10", "--company", "Test Motors", "--page", page, "--screenshot-scale", "0.5", "--screenshot", shot, "--data-dir", data);
            Assert.True(exit == 0, "exit " + exit + ": " + err);
        }
        var (w, h, a) = DesktopProcess.ReadPng(home);
        // Half of 1080 by 1920. The offsets in the loop below rely on this width of 540.
        Assert.Equal((540, 960), (w, h));
        var (_, _, b) = DesktopProcess.ReadPng(garage);
        // The two pages differ below the top bar; the top bar itself is the same.
        int differing = 0;
        // Row r starts at byte r * 540 * 4, so this compares rows 300 to 699, which is 216,000
        // pixels.
        for (int i = 300 * 540 * 4; i < 700 * 540 * 4; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differing++;
        // The limit is 10,800 pixels, twenty full rows or 5% of the compared band, so a few stray
        // pixels do not pass for another page.
        Assert.True(differing > 540 * 20, $"the garage looks like the auctions ({differing} pixels differ)");
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_keeps_the_store_in_the_data_folder()
    {
        var data = Path.Combine(_dir, "data");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--frames", "120", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.True(File.Exists(Path.Combine(data, "store.db")), "no store file: " + err);
        Assert.Contains("headless run ended after 120 frames", err);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4871")]
    public void A_window_without_a_display_ends_with_a_message_not_a_crash(string display)
    {
        // WAYLAND_DISPLAY is null in both cases, so only DISPLAY varies: no value at first, then a
        // display number where no server is expected.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        var (exit, err, _) = DesktopProcess.RunWithOutput(TimeSpan.FromSeconds(60), env, "--frames", "1", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 1, "exit " + exit + ": " + err);
        Assert.Contains("no window could be opened (is there a display?)", err);
    }

    /// <summary>
    /// The first value of each row is the expected message and the rest fill args. The scale rows
    /// do not pass --headless, yet they must give 2 and not the 1 of a missing display, so the
    /// arguments have to be checked before a window is opened.
    /// </summary>
    [Theory]
    [InlineData("needs a window", "--headless", "--screenshot", "x.png")]
    [InlineData("positive whole number", "--headless", "--frames", "0")]
    [InlineData("positive whole number", "--headless", "--frames", "many")]
    [InlineData("--page needs one of auctions, garage", "--headless", "--page", "lobby")]
    [InlineData("--screenshot-scale needs a number", "--screenshot-scale", "0")]
    [InlineData("--screenshot-scale needs a number", "--screenshot-scale", "half")]
    [InlineData("--screenshot-scale needs a number", "--screenshot-scale", "NaN")]
    public void Impossible_requests_end_with_a_message_and_exit_code_2(string message, params string[] args)
    {
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(60), args.Append("--data-dir").Append(Path.Combine(_dir, "data")).ToArray());
        Assert.Equal(2, exit);
        Assert.Contains(message, err);
    }
}
