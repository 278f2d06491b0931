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
        if (settings.Flag("db-probe")) return Hammerdown.Platform.Realtime.DbProbe.Run(settings);
        if (settings.Flag("write-loop"))
            return Hammerdown.Platform.Storage.StoreWriteLoop.Run(settings);
        return DesktopApp.Run(settings);
    }

    public const string Usage = """
        Hammerdown - a car-trading game
          --data-dir DIR       where the player's data lives (default $XDG_DATA_HOME/hammerdown)
          --headless           run the game without a window
          --frames N           stop after N frames
          --screenshot FILE    save a picture of the last frame (PNG)
          --screenshot-scale S its size against the 1080 x 1920 design: 1 (default), 0.5 = the window's 540 x 960
          --page NAME          open on a page: auctions, garage, selling, rental, rating, shop or settings
          --autoplay           let a driver play the game through its buttons
          --shots DIR          with --autoplay in a window: save pictures of the tour's moments in DIR
          --sim-speed N        headless: run the clock and every wait N times faster than real time
          --sim-hours H        with --sim-speed: stop after H simulated hours
          --sim-start TIME     with --sim-speed: where the simulated clock starts (default now)
          --seed N             seed of the game's random numbers
          --db URL             shared database: redis://host:port (default: embedded)
          --ads-fail-load      make every ad load fail (to try the retry paths)
          --ad-seconds N       length of a rewarded video (default 5)
          --font FILE          TrueType font to draw with
          --offline            behave as if there were no network
          --quiet              log only warnings and errors
          --dump-art DIR       write every procedural picture as a PNG file and stop
        """;
}
