using System.Globalization;
using System.Runtime.InteropServices;
using Hammerdown.Desktop.Audio;
using Hammerdown.Desktop.Logging;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;
using Raylib_cs;

using Hammerdown.Game.Scene;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// The window: frame loop, drawing, input and sound.
/// It opens at the top of the start, hidden and on a thread of its own, while the
/// game locks its data folder, reads its store and builds the scene; the fonts and
/// the shape textures are prepared meanwhile on workers. It shows only once the
/// folder is the game's (<see cref="Show"/>), so a second game on the same folder
/// is refused without a window. The scene then runs on the window's thread, which
/// becomes the game's main thread. (On macOS windows belong to the process's first
/// thread, so there the window opens only when the scene is ready.)
/// A frame is drawn only when something on screen changed; otherwise the loop takes
/// the input and waits for the next frame.
/// </summary>
internal sealed class WindowHost : IDisposable
{
    public const int StartWidth = 540, StartHeight = 960;
    public const int FramesPerSecond = 60;
    /// <summary>An unchanged screen is still drawn once a second, in case the desktop lost it (an uncovered window).</summary>
    public const double KeepAliveSeconds = 1.0;

    private sealed record Job(GameHost host, int frames, string screenshot, float screenshotScale, Func<bool> stop);

    private readonly Settings _settings;
    private readonly TaskCompletionSource<Job> _job = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _show = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private int _exit;
    private Exception _error;

    private WindowHost(Settings settings)
    {
        _settings = settings;
        // What needs no window (finding and rasterising the fonts, the shape textures) starts on workers.
        _fontWork = FontSet.Prepare(() => new FontLocator().Find(settings.Get("font")));
        _shapes = Task.Run(Renderer.MakeShapePixels);
        if (OperatingSystem.IsMacOS()) return;
        _thread = new Thread(Body) { Name = "window", IsBackground = true };
        _thread.Start();
    }

    private readonly Task<(FontFiles files, FontFace.Prepared regular, FontFace.Prepared bold)> _fontWork;
    private readonly Task<Renderer.ShapePixels> _shapes;

    /// <summary>Starts opening the window, hidden; <see cref="Show"/> shows it, <see cref="Run"/> then plays the scene in it.</summary>
    public static WindowHost Open(Settings settings) => new(settings);

    /// <summary>Lets the window show (the data folder is the game's).</summary>
    public void Show() => _show.TrySetResult(true);

    /// <summary>Plays the scene in the window until it closes, the frame count is reached or <paramref name="stop"/> says so.</summary>
    public int Run(GameHost host, int frames, string screenshot, float screenshotScale, Func<bool> stop)
    {
        Show();
        _job.TrySetResult(new Job(host, frames, screenshot, screenshotScale, stop));
        if (_thread == null) Body();
        else _thread.Join();
        if (_error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(_error).Throw();
        return _exit;
    }

    /// <summary>Closes a window that never got its scene (the game stopped while starting).</summary>
    public void Dispose()
    {
        _show.TrySetResult(false);
        if (_job.TrySetResult(null)) _thread?.Join();
    }

    private void Body()
    {
        try { _exit = Play(); }
        catch (Exception e) { _error = e; _exit = 1; }
    }

    private int Play()
    {
        NativeLogs.RouteRaylib();
        if (!DisplayAnswers(out var probe)) return NoWindow();
        bool hidden = !_show.Task.IsCompleted;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (hidden ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(StartWidth, StartHeight, "Hammerdown");
        probe?.Invoke();
        if (!Raylib.IsWindowReady()) return NoWindow();
        Raylib.SetWindowMinSize(StartWidth / 3, StartHeight / 3);
        // Escape belongs to the game (it closes dialogs); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself: raylib's own wait would also run on frames that are not drawn.
        Raylib.SetTargetFPS(0);

        var fonts = new FontSet(_fontWork.Result);
        var textures = new TextureCache();
        var renderer = new Renderer(fonts, textures, _shapes.Result);
        var input = new InputBridge();
        var audio = new DesktopAudio();
        try
        {
            // While the scene is still being built: the GL's first draws, and the font sizes rasterised so far.
            renderer.Prepare();
            if (!_job.Task.IsCompleted) fonts.FinishReady();
            if (hidden)
            {
                if (!_show.Task.Result) return 0;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            var job = _job.Task.Result;
            if (job == null) return 0;
            job.host.BindThread();
            return Loop(job, renderer, fonts, textures, input, audio);
        }
        finally
        {
            audio.Dispose();
            renderer.Dispose();
            textures.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>No window: said once the game has asked for one (a game that stopped while starting asked for none).</summary>
    private int NoWindow()
    {
        if (_job.Task.Result == null) return 0;
        Console.Error.WriteLine("no window could be opened (is there a display?); use --headless to run without one");
        return 1;
    }

    /// <summary>
    /// Can a window open at all? Raylib goes on after its platform failed to start and
    /// crashes in its first GL call, so on X11 the display is tried first. The trial
    /// connection stays open until the window has its own (<paramref name="close"/>):
    /// an X server left without clients resets, and would refuse the window meanwhile.
    /// </summary>
    private static bool DisplayAnswers(out Action close)
    {
        close = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true; // cannot tell; let the window try
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeDisplay)) return true;
        IntPtr display;
        unsafe { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (display == IntPtr.Zero) return false;
        close = () => { unsafe { ((delegate* unmanaged<IntPtr, int>)closeDisplay)(display); } };
        return true;
    }

    private static int Loop(Job job, Renderer renderer, FontSet fonts, TextureCache textures, InputBridge input, DesktopAudio audio)
    {
        var host = job.host;
        var scene = host.Scene;
        var print = new SceneFingerprint();
        long started = MachineClock.Timestamp;
        double Now() => MachineClock.Since(started).TotalSeconds;
        double period = 1.0 / FramesPerSecond, due = 0, last = 0, lastDrawn = double.NegativeInfinity;
        double stepMs = 0, drawMs = 0;
        var drawTimes = new List<double>();
        ulong shown = 0;
        int frames = 0, drawn = 0;
        bool focused = Raylib.IsWindowFocused();
        while (!Raylib.WindowShouldClose() && !job.stop())
        {
            double now = Now();
            float dt = (float)Math.Max(0, now - last);
            last = now;
            var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            long work = MachineClock.Timestamp;
            input.Poll(vp);
            host.Step(dt);
            ulong print1 = print.Take(scene, vp, Renderer.CaretOn());
            stepMs += MachineClock.Since(work).TotalMilliseconds;
            bool focusNow = Raylib.IsWindowFocused();
            bool draw = drawn == 0 || print1 != shown || textures.FinishReady() | fonts.FinishReady()
                        || Raylib.IsWindowResized() || focusNow != focused || now - lastDrawn >= KeepAliveSeconds;
            focused = focusNow;
            if (draw)
            {
                Raylib.BeginDrawing();
                work = MachineClock.Timestamp;
                renderer.Draw(scene, vp);
                Rlgl.DrawRenderBatchActive();
                double ms = MachineClock.Since(work).TotalMilliseconds;
                drawMs += ms;
                if (drawTimes.Count < 100_000) drawTimes.Add(ms);
                Raylib.EndDrawing(); // presents and takes the input
                textures.EndFrame();
                shown = print1;
                lastDrawn = now;
                drawn++;
                if (drawn == 1)
                {
                    Debug.Log($"first frame drawn after {DesktopApp.SinceProcessStart():0} ms");
                    audio.Open();
                }
            }
            else Raylib.PollInputEvents();
            audio.Update(print.audioSources);
            frames++;
            if (job.frames > 0 && frames >= job.frames) break;

            // Wait for the next frame; after a stall (a suspended process) start the count again.
            due += period;
            double wait = due - Now();
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) due = Now();
        }
        if (frames > 0)
        {
            drawTimes.Sort();
            var ic = CultureInfo.InvariantCulture;
            Debug.Log($"{frames} frames in {Now().ToString("0.00", ic)} s, {drawn} drawn: "
                      + $"{(stepMs / frames).ToString("0.00", ic)} ms a frame in the game, drawing {(drawMs / Math.Max(1, drawn)).ToString("0.00", ic)} ms on average, "
                      + $"{(drawTimes.Count > 0 ? drawTimes[drawTimes.Count / 2] : 0).ToString("0.00", ic)} ms median ({renderer.DrawnElements} elements in the last frame)");
        }
        if (!string.IsNullOrEmpty(job.screenshot))
        {
            // The picture shows the last frame with every procedural picture finished.
            if (renderer.SavePicture(scene, job.screenshot, job.screenshotScale, () => { textures.WaitForPending(TimeSpan.FromSeconds(10)); fonts.WaitForPending(TimeSpan.FromSeconds(10)); }))
                Debug.Log($"screenshot saved to {job.screenshot}");
            else return 1;
        }
        return 0;
    }
}
