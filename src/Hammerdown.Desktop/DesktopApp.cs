using System.Diagnostics;
using Debug = Hammerdown.Platform.Engine.Debug;
using System.Runtime.InteropServices;
using Hammerdown.Desktop.Art;
using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Desktop;

/// <summary>Sets up the platform services from the settings and runs the game in a window or headless.</summary>
public static class DesktopApp
{
    private static volatile bool _stop;

    /// <summary>Asks the running loop to end after the current frame.</summary>
    public static void RequestStop() => _stop = true;

    public static int Run(Settings settings)
    {
        _stop = false;
        var sink = new StderrLogSink(settings.Flag("quiet"));
        Debug.AddSink(sink);
        IDisposable store = null, database = null;
        try
        {
            var dump = settings.Get("dump-art");
            if (!string.IsNullOrEmpty(dump)) return ArtSheet.Dump(dump);

            bool headless = settings.Flag("headless");
            var shot = settings.Get("screenshot");
            if (headless && !string.IsNullOrEmpty(shot))
            {
                Console.Error.WriteLine("--screenshot needs a window: it cannot be used with --headless");
                return 2;
            }
            int frames = 0;
            var framesText = settings.Get("frames");
            if (framesText != null && (!int.TryParse(framesText, out frames) || frames <= 0))
            {
                Console.Error.WriteLine($"--frames needs a positive whole number, not \"{framesText}\"");
                return 2;
            }
            foreach (var u in settings.Unknown) Debug.LogWarning($"ignoring argument {u}");

            var dataDir = settings.DataDir;
            try { Directory.CreateDirectory(dataDir); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"the data folder {dataDir} cannot be created: {e.Message}");
                return 1;
            }
            var kv = new SqliteKeyValueStore(System.IO.Path.Combine(dataDir, "store.db"));
            store = kv;
            KeyValueStore.backend = kv;
            KeyValueStore.commitInBackground = true;
            CredentialStore.backend = new ProtectedCredentialStore(dataDir);
            Time.clock = new SystemClock();
            MainThread.Bind();
            PlatformServices.network = new FixedReachability(!settings.Flag("offline"));
            PlatformServices.pictures = new HttpPictureDownloader();
            PlatformServices.links = new DesktopLinkOpener();
            try { database = ConnectRealtimeDatabase(settings); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            if (!Autoplay.Arm(settings, headless)) return 2;

            using var signals = ListenForStop();
            var scene = GameBoot.Build(settings);
            return headless ? RunHeadless(scene, frames) : WindowHost.Run(scene, settings, frames, shot, () => _stop);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Hammerdown stopped: {e.GetType().Name}: {e.Message}");
            Debug.LogError(e.StackTrace);
            return 1;
        }
        finally
        {
            try { database?.Dispose(); } catch (Exception e) { Console.Error.WriteLine("closing the database: " + e.Message); }
            if (ReferenceEquals(RealtimeDatabase.Default, database)) RealtimeDatabase.Default = null;
            if (store != null && ReferenceEquals(KeyValueStore.backend, store) && !KeyValueStore.Flush(TimeSpan.FromSeconds(5)))
                Console.Error.WriteLine($"Hammerdown could not save the last changes: {KeyValueStore.health.reason}");
            try { store?.Dispose(); } catch (Exception e) { Console.Error.WriteLine("closing the store: " + e.Message); }
            if (ReferenceEquals(KeyValueStore.backend, store)) KeyValueStore.backend = null;
            Debug.RemoveSink(sink);
        }
    }

    /// <summary>
    /// REALTIME DATABASE: the one place the host picks the shared database (embedded,
    /// in memory or Redis, from --db), before the scene is built.
    /// </summary>
    private static IRealtimeDatabase ConnectRealtimeDatabase(Settings settings)
    {
        var db = RealtimeDatabases.FromSettings(settings);
        RealtimeDatabase.Default = db;
        return db;
    }

    /// <summary>The same scene without a window: fixed 1/60 s frames, paced to real time unless a frame count is given.</summary>
    public static int RunHeadless(Scene scene, int frames)
    {
        const double dt = 1.0 / 60.0;
        var clock = Stopwatch.StartNew();
        double due = 0;
        for (int f = 0; frames == 0 || f < frames; f++)
        {
            if (_stop) break;
            scene.Step((float)dt);
            if (frames > 0) continue;
            due += dt;
            double wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.5) due = clock.Elapsed.TotalSeconds; // fell behind (suspended): do not race to catch up
        }
        Debug.Log($"headless run ended after {Time.frameCount} frames");
        return 0;
    }

    private static IDisposable ListenForStop()
    {
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; _stop = true; };
        Console.CancelKeyPress += onCancel;
        PosixSignalRegistration term = null;
        try { term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; _stop = true; }); }
        catch (PlatformNotSupportedException) { }
        return new Unsubscribe(() => { Console.CancelKeyPress -= onCancel; term?.Dispose(); });
    }

    private sealed class Unsubscribe : IDisposable
    {
        private Action _a;
        public Unsubscribe(Action a) { _a = a; }
        public void Dispose() { _a?.Invoke(); _a = null; }
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }
}
