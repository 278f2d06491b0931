/*
 * Runs the desktop program as a child process, with and without a window, and compares the scene
 * outline it writes with the one from the in-process harness, line by line and in order. Outlines
 * and save data go into a temp directory that Dispose deletes.
 */
using Hammerdown.Tests.Desktop;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>The window, the headless loop and the test harness put the game together through one host.</summary>
[Collection("Scene")]
public sealed class GameHostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hd-host-").FullName;

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string[] RunDesktop(string name, params string[] extra)
    {
        var outline = Path.Combine(_dir, name + ".txt");
        // Each run name has its own data directory, so the window run does not start from what the
        // headless run saved.
        var args = new List<string> { "--frames", "3", "--seed", "7", "--data-dir", Path.Combine(_dir, name), "--outline", outline };
        args.AddRange(extra);
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120), args.ToArray());
        Assert.True(exit == 0, $"the {name} run failed ({exit}): {err}");
        return File.ReadAllLines(outline);
    }

    [SkippableFact]
    public void TheWindowTheHeadlessLoopAndTheHarnessBuildTheSameSceneTree()
    {
        // The seed and the three steps match --seed and --frames in RunDesktop; change them
        // together.
        using var h = GameHarness.Start(newPlayer: true, seed: 7, welcomeBack: true);
        h.Step(3);
        var harness = h.Host.Outline();
        Assert.Contains(harness, l => l.StartsWith("Canvas/Pages/HomePage ", StringComparison.Ordinal));

        var headless = RunDesktop("headless", "--headless");
        Assert.Equal(harness, headless);

        // Placed after the headless comparison, so that half is still checked where no display
        // answers.
        Skip.IfNot(DesktopProcess.DisplayAnswers(), "no X display answers (set DISPLAY, for example under xvfb-run)");
        var window = RunDesktop("window");
        Assert.Equal(harness, window);
    }
}
