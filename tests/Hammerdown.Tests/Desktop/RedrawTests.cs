using System.Text.RegularExpressions;
using Hammerdown.Desktop.Rendering;

namespace Hammerdown.Tests.Desktop;

/// <summary>
/// The window draws a frame only when the screen would change. The scene's fingerprint
/// decides it: equal on an idle page, different for every change a player could see.
/// </summary>
[Collection("Scene")]
public sealed class RedrawTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-redraw-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static readonly Viewport Window = Viewport.Fit(540, 960);

    [Fact]
    public void An_idle_page_changes_only_with_its_once_a_second_countdown()
    {
        using var h = GameHarness.Start();
        h.Step(120);
        // The day's place is read on a worker thread: under load it can land inside the window below.
        var board = Component.FindObjectOfType<Hammerdown.Game.Ranking.LeaderBoardPanel>(true);
        Auction.AuctionKit.Settle(h, () => board?.reading?.isDone != false, "the day's place");
        h.Step(2);
        var print = new SceneFingerprint();
        ulong last = print.Take(h.Scene, Window, false);
        int changes = 0;
        for (int f = 0; f < 300; f++)
        {
            h.Step();
            ulong now = print.Take(h.Scene, Window, false);
            if (now != last) changes++;
            last = now;
        }
        // Five seconds: the energy countdown ticks five times (and nothing else moves).
        Assert.InRange(changes, 4, 6);
        Assert.NotEmpty(print.audioSources);
    }

    public static TheoryData<string, Action<GameHarness>> Changes => new()
    {
        { "a page switch", h => h.Click("Canvas/Nav/Garage") },
        { "a text", h => h.Get<Text>("Canvas/TopBar/Money/Amount").text = "1$" },
        { "a colour", h => h.Get<Text>("Canvas/TopBar/Money/Amount").color = Theme.Danger },
        { "a fill", h => h.Get<Image>("Canvas/TopBar/Energy/Bar/Fill").fillAmount = 0.9f },
        { "a move", h => h.Find("Canvas/TopBar/Money").rect.x += 1 },
        { "a turn", h => h.Find("Canvas/TopBar/Money").rect.rotation = 3 },
        { "a hidden object", h => h.Find("Canvas/TopBar/Diamonds").SetActive(false) },
        { "a pointer over a button", h => { var c = h.Find("Canvas/Nav/Shop").rect.WorldCentre; UiInput.PointerMove(c.X, c.Y); } },
        { "a button pressed", h => { var c = h.Find("Canvas/Nav/Shop").rect.WorldCentre; UiInput.PointerDown(c.X, c.Y); } },
        { "a disabled button", h => h.Get<Button>("Canvas/Nav/Shop").interactable = false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_changes_the_fingerprint(string what, Action<GameHarness> change)
    {
        using var h = GameHarness.Start();
        h.Step(10);
        var print = new SceneFingerprint();
        ulong before = print.Take(h.Scene, Window, false);
        Assert.Equal(before, print.Take(h.Scene, Window, false));
        change(h);
        Assert.True(before != print.Take(h.Scene, Window, false), what + " left the fingerprint as it was");
        // The window's size and a blinking caret count as well.
        Assert.NotEqual(before, print.Take(h.Scene, Viewport.Fit(1080, 1920), false));
        Assert.NotEqual(before, print.Take(h.Scene, Window, true));
    }

    [SkippableFact]
    public void The_window_draws_an_idle_page_a_few_times_a_second_not_every_frame()
    {
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), "--frames", "300", "--verbose", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        var m = Regex.Match(err, @"(\d+) frames in ([\d.]+) s, (\d+) drawn");
        Assert.True(m.Success, err);
        Assert.Equal(300, int.Parse(m.Groups[1].Value));
        int drawn = int.Parse(m.Groups[3].Value);
        double seconds = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Start-up (fonts and pictures arriving), the countdown once a second, a keep-alive twice a second.
        Assert.True(drawn <= 30 + 3 * seconds, $"{drawn} of 300 frames drawn in {seconds} s");
        Assert.True(seconds >= 4.5, $"300 frames took only {seconds} s: the loop is not paced to 60 a second");
    }
}

/// <summary>
/// A frame drawn again only where the scene changed must show what a whole frame would. The
/// window checks itself (HAMMERDOWN_CHECK_REGIONS): after each frame drawn in regions, it draws
/// the whole frame apart and compares the pictures, through an autoplay that trades at an auction.
/// </summary>
public sealed class RegionRedrawTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-regions-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Frames_drawn_in_regions_match_whole_frames_through_a_trade()
    {
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var env = new Dictionary<string, string> { ["HAMMERDOWN_CHECK_REGIONS"] = "1" };
        var (exit, err, _) = DesktopProcess.RunWithOutput(TimeSpan.FromSeconds(180), env,
            "--autoplay", "--play-auctions", "on", "--company", "Region Motors", "--frames", "1500", "--verbose", "--data-dir", Path.Combine(_dir, "data"));
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        Assert.Contains("autoplay: bid ", err);
        var m = Regex.Match(err, @"region check: (\d+) frames drawn in regions compared, (\d+) differing");
        Assert.True(m.Success, err);
        Assert.DoesNotContain("differs from the whole frame", err);
        Assert.Equal("0", m.Groups[2].Value);
        // The trade's countdown moves every frame: most frames are drawn in regions, not whole.
        Assert.True(int.Parse(m.Groups[1].Value) > 100, m.Value);
    }
}
