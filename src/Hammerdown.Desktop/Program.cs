using Hammerdown.Platform.Services;

namespace Hammerdown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Logging.StartTrace.Mark("main");
        var settings = new Settings(args);
        if (settings.Flag("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // A run in a window starts opening it (hidden) first of all: the window is the longest step
        // of the start-up, and the checks, the data folder and the scene are made meanwhile.
        Rendering.WindowHost? window = null;
        if (WantsWindow(settings))
        {
            Logging.NativeLogs.Hold();
            window = Rendering.WindowHost.Open(settings);
            // SQLite's first open loads its native library and code: done meanwhile, the store opens sooner.
            _ = Task.Run(WarmSqlite);
        }
        // Every option is checked here, before anything starts: one place says what is wrong.
        var problems = Options.Problems(settings);
        if (problems.Count > 0)
        {
            window?.Dispose();
            foreach (var p in problems) Console.Error.WriteLine(p);
            return 2;
        }
        Logging.StartTrace.Mark("options checked");
        if (settings.Get("plot") != null) return Art.ReportPlot.Run(settings);
        Hammerdown.Game.Auction.RoomOperations.Declare();
        if (settings.Flag("db-install")) return Hammerdown.Platform.Realtime.RealtimeDatabases.InstallOperations(settings);
        if (settings.Flag("db-migrate")) return Hammerdown.Platform.Realtime.RealtimeDatabases.Migrate(settings);
        Logging.StartTrace.Mark("operations declared");
        return DesktopApp.Run(settings, window);
    }

    private static void WarmSqlite()
    {
        try
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            cmd.ExecuteScalar();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or DllNotFoundException)
        {
            // The store's own open says what is wrong.
        }
    }

    /// <summary>Whether the run plays in a window (not headless, and none of the steps that end before the game).</summary>
    private static bool WantsWindow(Settings s)
        => !s.Flag("headless") && s.Get("plot") == null && !s.Flag("db-install") && !s.Flag("db-migrate") && string.IsNullOrEmpty(s.Get("dump-art"));

    /// <summary>What --help prints: written from the option table.</summary>
    public static string Usage => Options.Help();
}
