using Hammerdown.Desktop.Audio;
using Hammerdown.Desktop.Logging;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;
using Raylib_cs;

namespace Hammerdown.Desktop.Rendering;

/// <summary>The window: frame loop, drawing, input and sound.</summary>
internal static class WindowHost
{
    public const int StartWidth = 540, StartHeight = 960;

    public static int Run(Scene scene, Settings settings, int frames, string screenshot, float screenshotScale, Func<bool> stop)
    {
        // Looking up the font (it runs fc-match) and drawing the shape textures need no window: do them while it opens.
        var fontWork = FontSet.Prepare(() => new FontLocator().Find(settings.Get("font")));
        var shapes = Task.Run(Renderer.MakeShapePixels);
        NativeLogs.RouteRaylib();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(StartWidth, StartHeight, "Hammerdown");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened (is there a display?); use --headless to run without one");
            return 1;
        }
        Raylib.SetWindowMinSize(StartWidth / 3, StartHeight / 3);
        // Escape belongs to the game (it closes dialogs); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        var fonts = new FontSet(fontWork.Result);
        var textures = new TextureCache();
        var renderer = new Renderer(fonts, textures, shapes.Result);
        var input = new InputBridge();
        var audio = new DesktopAudio();
        int exit = 0;
        try
        {
            int drawn = 0;
            long work = 0;
            double stepMs = 0, drawMs = 0;
            var drawTimes = new List<double>();
            while (!Raylib.WindowShouldClose() && !stop())
            {
                var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                work = MachineClock.Timestamp;
                input.Poll(vp);
                scene.Step(Raylib.GetFrameTime());
                stepMs += MachineClock.Since(work).TotalMilliseconds;
                Raylib.BeginDrawing();
                work = MachineClock.Timestamp;
                Raylib.ClearBackground(Renderer.Bars);
                renderer.Draw(scene, vp);
                Rlgl.DrawRenderBatchActive();
                double drawn1 = MachineClock.Since(work).TotalMilliseconds;
                drawMs += drawn1;
                if (drawTimes.Count < 100_000) drawTimes.Add(drawn1);
                Raylib.EndDrawing();
                textures.EndFrame();
                audio.Update(renderer.audioSources);
                drawn++;
                if (drawn == 1)
                {
                    Debug.Log($"first frame drawn after {DesktopApp.SinceProcessStart():0} ms");
                    audio.Open();
                }
                if (frames > 0 && drawn >= frames) break;
            }
            if (drawn > 0)
            {
                drawTimes.Sort();
                Debug.Log($"{drawn} frames: {stepMs / drawn:0.00} ms a frame in the game, drawing {drawMs / drawn:0.00} ms on average, "
                          + $"{drawTimes[drawTimes.Count / 2]:0.00} ms median ({renderer.DrawnElements} elements in the last frame)");
            }
            if (!string.IsNullOrEmpty(screenshot))
            {
                // The picture shows the last frame with every procedural picture finished.
                if (renderer.SavePicture(scene, screenshot, screenshotScale, () => { textures.WaitForPending(TimeSpan.FromSeconds(10)); fonts.WaitForPending(TimeSpan.FromSeconds(10)); })) Debug.Log($"screenshot saved to {screenshot}");
                else exit = 1;
            }
        }
        finally
        {
            audio.Dispose();
            renderer.Dispose();
            textures.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }
}
