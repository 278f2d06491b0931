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
        if (settings.Get("plot") != null) return Art.ReportPlot.Run(settings);
        Hammerdown.Game.Auction.RoomOperations.Declare();
        if (settings.Flag("db-install")) return Hammerdown.Platform.Realtime.RealtimeDatabases.InstallOperations(settings);
        if (settings.Flag("db-migrate")) return Hammerdown.Platform.Realtime.RealtimeDatabases.Migrate(settings);
        return DesktopApp.Run(settings);
    }

    public const string Usage = """
        Hammerdown - a car-trading game
        usage: Hammerdown.Desktop [options]    (dotnet run --project src/Hammerdown.Desktop -- [options])

          --data-dir DIR         where the player's data lives (default $XDG_DATA_HOME/hammerdown)
          --headless             run the game without a window
          --frames N             stop after N frames
          --outline FILE         write the scene tree (each object's path and components) at the end of the run
          --screenshot FILE      save a picture of the last frame (PNG)
          --screenshot-scale S   the size of --screenshot and --shots pictures against the 1080 x 1920 design: 1 (default), 0.5 = the window's 540 x 960
          --page NAME            open on a page: auctions, garage, selling, rental, rating, shop or settings
          --autoplay             let a driver play the game through its buttons
          --shots DIR            with --autoplay in a window: save pictures of the tour's moments in DIR
          --sim-speed N          headless: run the clock and every wait N times faster than real time
          --sim-hours H          with --sim-speed: stop after H simulated hours
          --sim-start TIME       with --sim-speed: where the simulated clock starts (default now)
          --sim-frame SECONDS    with --sim-speed: the length of every simulated frame (default 1/60 s times the speed, at most 0.05)
          --seed N               seed of the game's random numbers
          --company NAME         a first start names the company NAME instead of asking
          --sign-in guest        a first start signs in as a guest instead of asking
          --quit-after-sign-in   with --company or --sign-in: end the run once signed in
          --db URL               shared database: redis://host:port[,host:port...] (a cluster), rediss://..., memory (default: embedded)
          --db-user NAME         the database's user
          --db-password SECRET   its password (better in the environment: HAMMERDOWN_DB_PASSWORD)
          --db-prefix NAME       key prefix in the shared database (default hammerdown)
          --db-install           load the game's function library on every master of the shared database (as an administrator), and stop
          --db-migrate           move a shared database of the earlier one-key layout into shards, and stop
          --offline              behave as if there were no network
          --ad-seconds N         length of a rewarded video (default 5)
          --ad-load-seconds N    time an ad takes to load (default 0.5)
          --ads-fail-load        make every ad load fail (to try the retry paths)
          --ads-fail-show        make every ad fail to show
          --rewarded-id ID       the rewarded ad unit (default local-rewarded)
          --interstitial-id ID   the interstitial ad unit (default local-interstitial)
          --font FILE            TrueType font to draw with (default: the system's, found with fc-match)
          --dump-art DIR         write every procedural picture as a PNG file and stop
          --quiet                console: warnings and errors only
          --verbose              console: every log line
          --help                 show this and stop

        Every option can also be set in the environment (HAMMERDOWN_DATA_DIR, HAMMERDOWN_DB, ...)
        or in settings.json in the data folder. The full log is in hammerdown.log in the data folder.
        """;
}
