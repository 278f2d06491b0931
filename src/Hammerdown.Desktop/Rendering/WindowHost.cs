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
    /// <summary>The smallest window: the design space at half size, where the smallest text is 12 pixels high.</summary>
    public const int MinWidth = 540, MinHeight = 960;
    public const int FramesPerSecond = 60;
    /// <summary>An unchanged screen is still drawn once a second, in case the desktop lost it (an uncovered window).</summary>
    public const double KeepAliveSeconds = 1.0;

    private sealed record Job(GameHost host, int frames, string? screenshot, float screenshotScale, Func<bool> stop);

    private readonly Settings _settings;
    private readonly TaskCompletionSource<Job?> _job = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _show = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread? _thread;
    private int _exit;
    private volatile bool _ready;
    private Exception? _error;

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

    private readonly Task<(FontFiles files, FontFace.Prepared? regular, FontFace.Prepared? bold)> _fontWork;
    private readonly Task<Renderer.ShapePixels> _shapes;

    /// <summary>Starts opening the window, hidden; <see cref="Show"/> shows it, <see cref="Run"/> then plays the scene in it.</summary>
    public static WindowHost Open(Settings settings) => new(settings);

    /// <summary>Lets the window show (the data folder is the game's).</summary>
    public void Show() => _show.TrySetResult(true);

    /// <summary>Plays the scene in the window until it closes, the frame count is reached or <paramref name="stop"/> says so.</summary>
    public int Run(GameHost host, int frames, string? screenshot, float screenshotScale, Func<bool> stop)
    {
        // The scene's first step (every component's start) is the longest of the first frame: while
        // the window is still opening it is taken here, on the thread that built the scene.
        if (!_ready && _thread != null)
        {
            StartTrace.Mark("first step while the window opens");
            host.Step(0);
            StartTrace.Mark("first step taken");
        }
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
        StartTrace.Mark("window opening");
        Raylib.InitWindow(StartWidth, StartHeight, "Hammerdown");
        StartTrace.Mark("window open");
        _ready = true;
        probe?.Invoke();
        if (!Raylib.IsWindowReady()) return NoWindow();
        // The smallest text (24 design units) stays 12 pixels high at this size.
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape belongs to the game (it closes dialogs); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The loop paces itself: raylib's own wait would also run on frames that are not drawn.
        Raylib.SetTargetFPS(0);

        // Pictures and font sizes arrive between frames, never within one: a frame drawn again in
        // parts matches the whole frame, and an arrival redraws all of it.
        var fonts = new FontSet(_fontWork.Result) { FinishOnDraw = false };
        StartTrace.Mark("fonts ready");
        // The name prompt refuses what these fonts cannot draw.
        PlatformServices.canDraw = fonts.CanDraw;
        var textures = new TextureCache { FinishOnDraw = false };
        var renderer = new Renderer(fonts, textures, _shapes.Result);
        var input = new InputBridge();
        var audio = new DesktopAudio();
        var canvas = new Canvas();
        try
        {
            // While the scene is still being built: the GL's first draws, and the font sizes rasterised so far.
            renderer.Prepare();
            // The kept picture too, and a first draw into it and a copy of it to the window: making a
            // framebuffer and the copy's first use cost the software GL 150 to 250 ms in the first frame.
            var first = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            canvas.Fit(first.targetWidth, first.targetHeight);
            Raylib.BeginTextureMode(canvas.Target);
            renderer.Prepare();
            Raylib.EndTextureMode();
            canvas.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.DrawRenderBatchActive();
            if (!_job.Task.IsCompleted) fonts.FinishReady();
            StartTrace.Mark("drawing warmed up");
            if (hidden)
            {
                if (!_show.Task.Result) return 0;
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            var job = _job.Task.Result;
            if (job == null) return 0;
            job.host.BindThread();
            return Loop(job, renderer, fonts, textures, input, audio, canvas);
        }
        finally
        {
            canvas.Dispose();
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
    private static bool DisplayAnswers(out Action? close)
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

    private static int Loop(Job job, Renderer renderer, FontSet fonts, TextureCache textures, InputBridge input, DesktopAudio audio, Canvas canvas)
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
        int frames = 0, drawn = 0, whole = 0, regions = 0;
        bool focused = Raylib.IsWindowFocused();
        var check = RegionCheck.Wanted() ? new RegionCheck(renderer) : null;
        try
        {
            while (!Raylib.WindowShouldClose() && !job.stop())
            {
                double now = Now();
                float dt = (float)Math.Max(0, now - last);
                last = now;
                // Drawn at the window's size: a larger render target (a scaled desktop) gets the picture stretched.
                var vp = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                long work = MachineClock.Timestamp;
                if (drawn == 0) StartTrace.Mark("first step");
                input.Poll(vp);
                host.Step(dt);
                ulong print1 = print.Take(scene, vp, Renderer.CaretOn());
                if (drawn == 0) StartTrace.Mark("first step done");
                stepMs += MachineClock.Since(work).TotalMilliseconds;
                bool focusNow = Raylib.IsWindowFocused();
                // A picture or font size that arrived may show anywhere: the whole frame is drawn again.
                bool arrived = textures.FinishReady() | fonts.FinishReady();
                bool changed = drawn == 0 || print1 != shown || arrived;
                bool present = changed || Raylib.IsWindowResized() || focusNow != focused || now - lastDrawn >= KeepAliveSeconds;
                focused = focusNow;
                if (present)
                {
                    work = MachineClock.Timestamp;
                    if (canvas.Fit(vp.targetWidth, vp.targetHeight) || drawn == 0 || arrived) print.Dirty.SetWhole(vp.targetWidth, vp.targetHeight);
                    if (changed && !print.Dirty.None)
                    {
                        // Only what changed is drawn again, into the picture kept from the frames before.
                        Raylib.BeginTextureMode(canvas.Target);
                        renderer.Draw(scene, vp, print.Dirty.Whole ? null : print.Dirty.Rects);
                        if (drawn == 0) StartTrace.Mark("first frame laid out");
                        Rlgl.DrawRenderBatchActive();
                        Raylib.EndTextureMode();
                        if (drawn == 0) StartTrace.Mark("first frame handed to the GL");
                        if (check != null && !print.Dirty.Whole) check.Compare(canvas.Target, scene, vp, print.Dirty.Rects, drawn);
                        regions += print.Dirty.Whole ? 0 : print.Dirty.Rects.Count;
                        if (print.Dirty.Whole) whole++;
                    }
                    print.ClearDirty();
                    Raylib.BeginDrawing();
                    canvas.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    double ms = MachineClock.Since(work).TotalMilliseconds;
                    drawMs += ms;
                    if (drawTimes.Count < 100_000) drawTimes.Add(ms);
                    if (drawn == 0) StartTrace.Mark("first frame drawn, presenting");
                    Raylib.EndDrawing(); // presents and takes the input
                    textures.EndFrame();
                    shown = print1;
                    lastDrawn = now;
                    drawn++;
                    if (drawn == 1)
                    {
                        StartTrace.Mark("first frame on screen");
                        Debug.Log($"first frame drawn after {DesktopApp.SinceProcessStart():0} ms");
                        fonts.PrepareNames();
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
        }
        finally
        {
            check?.Dispose();
        }
        if (frames > 0)
        {
            drawTimes.Sort();
            var ic = CultureInfo.InvariantCulture;
            Debug.Log($"{frames} frames in {Now().ToString("0.00", ic)} s, {drawn} drawn: "
                      + $"{(stepMs / frames).ToString("0.00", ic)} ms a frame in the game, drawing {(drawMs / Math.Max(1, drawn)).ToString("0.00", ic)} ms on average, "
                      + $"{(drawTimes.Count > 0 ? drawTimes[drawTimes.Count / 2] : 0).ToString("0.00", ic)} ms median ({renderer.DrawnElements} elements in the last frame; "
                      + $"{whole} whole, {regions} regions drawn again)");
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

    /// <summary>
    /// The picture on screen, kept between frames at the window's size: a frame draws into it only
    /// where something changed, then copies it to the window, whose own buffer holds nothing
    /// certain after a present.
    /// </summary>
    private sealed class Canvas : IDisposable
    {
        public RenderTexture2D Target;
        private int _w, _h;

        /// <summary>Makes the picture the window's size; true when it is new (and holds nothing yet).</summary>
        public bool Fit(int width, int height)
        {
            if (Target.Id != 0 && width == _w && height == _h) return false;
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            Target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
            _w = width;
            _h = height;
            return true;
        }

        /// <summary>
        /// Copies the picture over the whole window (<paramref name="width"/> x <paramref name="height"/>
        /// pixels of its buffer) as it is: a framebuffer copy, which a software GL does as a memory copy
        /// instead of drawing a textured rectangle over every pixel.
        /// </summary>
        public unsafe void Present(int width, int height)
        {
            const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColourBuffer = 0x4000, Nearest = 0x2600;
            Rlgl.DrawRenderBatchActive();
            var blit = Blit();
            if (blit == null)
            {
                // No framebuffer copy: the picture drawn as one rectangle, without blending (off-screen targets are upside down).
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                return;
            }
            Rlgl.BindFramebuffer(ReadFramebuffer, Target.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            ((delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit)(0, 0, _w, _h, 0, 0, width, height, ColourBuffer, Nearest);
            Rlgl.BindFramebuffer(Framebuffer, 0);
        }

        private static IntPtr _blit;
        private static bool _blitLooked;

        /// <summary>The GL's glBlitFramebuffer, as raylib's loader found it (its binding here takes no arguments).</summary>
        private static unsafe void* Blit()
        {
            if (!_blitLooked)
            {
                _blitLooked = true;
                if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "glad_glBlitFramebuffer", out var slot))
                    _blit = *(IntPtr*)slot;
            }
            return (void*)_blit;
        }

        public void Dispose()
        {
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            Target = default;
        }
    }
}
