using Hammerdown.Platform.Services;

namespace Hammerdown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var settings = new Settings(args);
        if (settings.Flag("help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Every option is checked here, before anything starts: one place says what is wrong.
        var problems = Options.Problems(settings);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine(p);
            return 2;
        }
        if (settings.Get("plot") != null) return Art.ReportPlot.Run(settings);
        Hammerdown.Game.Auction.RoomOperations.Declare();
        if (settings.Flag("db-install")) return Hammerdown.Platform.Realtime.RealtimeDatabases.InstallOperations(settings);
        if (settings.Flag("db-migrate")) return Hammerdown.Platform.Realtime.RealtimeDatabases.Migrate(settings);
        return DesktopApp.Run(settings);
    }

    /// <summary>What --help prints: written from the option table.</summary>
    public static string Usage => Options.Help();
}
