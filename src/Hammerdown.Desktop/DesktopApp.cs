using System.Diagnostics;
using Debug = Hammerdown.Platform.Engine.Debug;
using System.Runtime.InteropServices;
using Hammerdown.Desktop.Art;
using Hammerdown.Desktop.Logging;
using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;

using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop;

/// <summary>Sets up the platform services from the settings and runs the game in a window or headless.</summary>
public static class DesktopApp
{
    private static volatile bool _stop;

    /// <summary>Asks the running loop to end after the current frame.</summary>
    public static void RequestStop() => _stop = true;

    public static int Run(Settings settings) => Run(settings, null);

    /// <param name="early">A window already opening (hidden) for this run, or null: this run opens one when it needs it, and closes it either way.</param>
    internal static int Run(Settings settings, WindowHost? early)
    {
        using var opened = early;
        _stop = false;
        RealtimeDatabases.KeepSecrets(settings);
        var sink = new ConsoleLog(ConsoleLog.DetailOf(settings));
        Debug.AddSink(sink);
        LogFile? logFile = null;
        IDisposable? store = null;
        GameHost? host = null;
        try
        {
            var dump = settings.Get("dump-art");
            if (!string.IsNullOrEmpty(dump)) return ArtSheet.Dump(dump);

            // The options were checked by the option table before the run (Program.Main).
            var run = RunOptions.Read(settings);
            bool headless = run.Headless;
            // Without a window the set the window would rasterise decides what a name may hold.
            if (headless) PlatformServices.canDraw = Hammerdown.Desktop.Rendering.FontSet.InSet;
            var shot = run.Screenshot;
            int frames = run.Frames;
            var loop = HeadlessLoop.From(run);
            // Auction rooms count time at the game clock's speed, so simulated games meet only their own kind.
            Hammerdown.Game.Auction.RoomClock.Speed = loop.Simulated ? Math.Max(1, (long)Math.Round(loop.Speed)) : 1;
            float shotScale = run.ScreenshotScale;
            foreach (var u in settings.Unknown) Debug.LogWarning($"ignoring argument {u}");

            var dataDir = settings.DataDir;
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"the data folder {dataDir} cannot be created: {e.Message}");
                return 1;
            }
            logFile = LogFile.Open(dataDir, out var logProblem);
            if (logFile != null) Debug.AddSink(logFile);
            else Debug.LogWarning($"no log file: {logProblem}");
            if (settings.FileProblem != null) Debug.LogWarning(settings.FileProblem);
            // The lines of a window that started opening before the log was set up.
            NativeLogs.Release();
            // The window opens now, hidden (its first log lines go to the file too); it shows once the data folder is ours.
            StartTrace.Mark("log open");
            using var window = headless ? null : early ?? WindowHost.Open(settings);
            StartTrace.Mark("store opening");
            var saved = SavedData.Open(dataDir, out int refused);
            if (saved == null) return refused;
            StartTrace.Mark("store open");
            store = saved;
            window?.Show();
            var options = new GameHostOptions
            {
                Settings = settings,
                Store = saved.Store,
                CommitInBackground = true,
                Credentials = saved.Credentials,
                Clock = loop.Clock,
                // Frames that do not keep to the machine's clock (simulated, or a count run flat out) wait for their own workers.
                AwaitWorkers = headless && (loop.Simulated || loop.Frames > 0),
                Services = new HostServices
                {
                    Network = new FixedReachability(!settings.Flag("offline")),
                    Pictures = new HttpPictureDownloader(),
                    Links = new DesktopLinkOpener(),
                    // The phone platform's sign-ins and reviews are left out: the game offers guests and named companies.
                },
            };
            var policy = Hammerdown.Autoplay.AutoplayPolicy.FromSettings(settings, out _);
            if (!Autoplay.Arm(settings, headless, policy, options)) return 2;
            if (!Hammerdown.Autoplay.AutoplayReport.Arm(settings, policy, options)) return 2;
            if (!ScriptedSignIn.Arm(settings, options)) return 2;

            using var signals = ListenForStop();
            try { host = GameHost.Start(options); StartTrace.Mark("scene built"); }
            catch (GameHostSetupException e)
            {
                Console.Error.WriteLine(Debug.Mask(e.Message));
                return 2;
            }
            try
            {
                return window == null ? loop.Run(host, () => _stop) : window.Run(host, frames, shot, shotScale, () => _stop);
            }
            finally
            {
                Hammerdown.Autoplay.AutoplayReport.current?.Finish();
                WriteOutline(settings.Get("outline"), host);
            }
        }
        catch (Game.State.ContentRefusedException e)
        {
            Console.Error.WriteLine($"Hammerdown cannot start: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(Debug.Mask($"Hammerdown stopped: {e.GetType().Name}: {e.Message}"));
            Debug.LogError(e.StackTrace ?? "");
            return 1;
        }
        finally
        {
            if (host != null)
            {
                try { host.Dispose(); } catch (Exception e) { Console.Error.WriteLine(Debug.Mask("closing the database: " + e.Message)); }
                if (!host.SaveHealthy) Console.Error.WriteLine($"Hammerdown could not save the last changes: {KeyValueStore.health.reason}");
            }
            try { store?.Dispose(); } catch (Exception e) { Console.Error.WriteLine("closing the store: " + e.Message); }
            Debug.RemoveSink(sink);
            if (logFile != null) { Debug.RemoveSink(logFile); logFile.Dispose(); }
        }
    }

    /// <summary>--outline FILE: the scene tree at the end of the run, one object a line (tests compare hosts with it).</summary>
    private static void WriteOutline(string? file, GameHost host)
    {
        if (string.IsNullOrEmpty(file)) return;
        try { File.WriteAllLines(file, host.Outline()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"the outline could not be written to {file}: {e.Message}"); }
    }

    private static IDisposable ListenForStop()
    {
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; _stop = true; };
        Console.CancelKeyPress += onCancel;
        PosixSignalRegistration? term = null;
        try { term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; _stop = true; }); }
        catch (PlatformNotSupportedException) { }
        return new Unsubscribe(() => { Console.CancelKeyPress -= onCancel; term?.Dispose(); });
    }

    private sealed class Unsubscribe : IDisposable
    {
        private Action? _a;
        public Unsubscribe(Action a) { _a = a; }
        public void Dispose() { _a?.Invoke(); _a = null; }
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (MachineClock.UtcNow - p.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
