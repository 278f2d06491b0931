/*
 * Describes the command line as a table of options and turns a run's Settings into either a list
 * of complaints or a typed record. The table feeds the help text, the lookup by name and the first
 * pass of Options.Problems, while the rules about pairs of options are written out by hand after
 * that pass. Program.Main prints the help and ends before any check, and otherwise calls Problems
 * and stops with exit code 2 if the list has entries. RunOptions.Read belongs after an empty list,
 * because it converts values without testing their ranges and can throw on a malformed date.
 * Nothing here changes after type initialisation, so a run's values live only in the Settings
 * passed in and the record that comes out.
 */
using System.Globalization;
using System.Text;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop;

/// <summary>One option of the command line: its name, the form of its value (none for a flag), what it does, and what a value must be.</summary>
public sealed record Option(string Name, string? Value, string Meaning, Func<string, bool>? Valid = null, string? Needs = null)
{
    /// <summary>
    /// A missing value form is the only mark of a flag, so giving an option a Value text also
    /// brings it under the value check in Problems.
    /// </summary>
    public bool IsFlag => Value == null;
    /// <summary>
    /// The option as the help shows it, with the placeholder rather than a real value: "--frames N"
    /// for one that takes a value, "--headless" for a flag.
    /// </summary>
    public string Form => "--" + Name + (Value == null ? "" : " " + Value);
}

/// <summary>
/// Every option the game takes, in one table: <c>--help</c> is written from it, every value
/// and every pair of options that cannot go together is checked here before anything
/// starts, and the values are read into one <see cref="RunOptions"/>. Settings from the
/// environment and settings.json are checked the same way.
/// </summary>
public static class Options
{
    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5" and " 5" are refused along with "0"; a
    /// number too large for an int fails the parse and is refused too.
    /// </summary>
    private static bool Positive(string v) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
    /// <summary>
    /// Unlike Positive this takes a sign and zero, so "-3" passes, while "1.5", surrounding spaces
    /// and anything outside the int range do not.
    /// </summary>
    private static bool Whole(string v) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    /// <summary>
    /// The lower bound is exclusive and the upper one inclusive. An option that may equal its
    /// lowest value therefore passes a bound slightly below it: -1e-9 lets "0" through, and 0.001 -
    /// 1e-12 lets "0.001" through. The finite test turns away NaN and infinity, which the parser
    /// itself accepts, and the invariant culture keeps the decimal point a point on every machine.
    /// </summary>
    private static bool Number(string v, double above, double atMost)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d > above && d <= atMost;
    /// <summary>
    /// Tests only that there is some text; whether the file or folder exists is not looked at here.
    /// </summary>
    private static bool Named(string v) => !string.IsNullOrWhiteSpace(v);

    /// <summary>
    /// The order here is the order of the help and of the value complaints. An entry with a Valid
    /// test also needs a Needs text, since Problems puts it into the message; a value option
    /// without Valid is passed over by that loop. In screenshot-scale the Number test must come
    /// first, as it keeps double.Parse from throwing. The rounding then demands a picture at least
    /// one pixel wide: at a design width of 1080, 0.001 gives 1 and passes, 0.0004 gives 0 and is
    /// refused.
    /// </summary>
    public static readonly IReadOnlyList<Option> All = new Option[]
    {
        new("data-dir", "DIR", "where the player's data lives (default $XDG_DATA_HOME/hammerdown, else ~/.local/share/hammerdown)", Named, "a folder"),
        new("headless", null, "run the game without a window"),
        new("frames", "N", "stop after N frames", Positive, "a positive whole number"),
        new("outline", "FILE", "write the scene tree (each object's path and components) at the end of the run", Named, "a file name"),
        new("screenshot", "FILE", "save a picture of the last frame (PNG)", Named, "a file name"),
        new("screenshot-scale", "S", "the size of --screenshot and --shots pictures against the 1080 x 1920 design: 1 (default), 0.5 = the window's 540 x 960",
            v => Number(v, 0, 2) && (int)Math.Round(DesignSpace.Width * double.Parse(v, CultureInfo.InvariantCulture)) >= 1,
            "a number above 0 and at most 2 (0.5 is the window size, 1 the design size)"),
        new("page", "NAME", "open on a page: auctions, garage, selling, rental, rating, shop or settings",
            v => MainScene.PageIdOf(v) != null, "one of " + string.Join(", ", MainScene.PageIds.Keys)),
        new("tab", "daily", "with --page rating: open the rating page on the daily board", v => v == "daily", "daily"),
        new("ad-seconds", "N", "length of a rewarded video (default 5)", v => Number(v, 0, 3600), "a number of seconds above 0"),
        new("ad-load-seconds", "N", "time an ad takes to load (default 0.5)", v => Number(v, -1e-9, 3600), "a number of seconds"),
        new("ads-fail-load", null, "make every ad load fail (to try the retry paths)"),
        new("ads-fail-show", null, "make every ad fail to show"),
        new("rewarded-id", "ID", "the rewarded ad unit (default local-rewarded)", Named, "an ad unit name"),
        new("interstitial-id", "ID", "the interstitial ad unit (default local-interstitial)", Named, "an ad unit name"),
        new("offline", null, "behave as if there were no network"),
        new("font", "FILE", "TrueType font to draw with (default: the system's, found with fc-match)", Named, "a font file"),
        new("dump-art", "DIR", "write every procedural picture as a PNG file and stop", Named, "a folder"),
        new("quiet", null, "console: warnings and errors only"),
        new("verbose", null, "console: every log line"),
        new("help", null, "show this and stop"),
        new("autoplay", null, "let a driver play the game through its buttons"),
        new("play-auctions", "on|first", "with --autoplay: play for money from the start, auctions included (first: the next auction before any other errand)"),
        new("play-class", "NAME", "with --autoplay: enter only the auctions of this car class (SCOOTER, MINI, ...)",
            v => Hammerdown.Game.State.CarCatalog.Classes.Contains(v.Trim().ToUpperInvariant()), "a car class: " + string.Join(", ", Hammerdown.Game.State.CarCatalog.Classes)),
        new("play-leave", "joined", "with --autoplay: leave the waiting room of a room it made once another player has come in", v => v.Equals("joined", StringComparison.OrdinalIgnoreCase), "joined"),
        new("play-arrive", "S", "with --autoplay: come to the first auction S seconds of the game's clock later than the tour would",
            v => Number(v, -1e-9, 600), "a number of seconds from 0 to 600"),
        new("play-bid-share", "S", "the autoplay's bid limit as a share of the market price (default 0.9)"),
        new("shots", "DIR", "with --autoplay in a window: save pictures of the tour's moments in DIR", Named, "a folder"),
        new("sim-speed", "N", "headless: run the clock and every wait N times faster than real time",
            v => Number(v, 0, HeadlessLoop.MaxSpeed), "a number above 0 and at most " + HeadlessLoop.MaxSpeed.ToString("0", CultureInfo.InvariantCulture)),
        new("sim-hours", "H", "with --sim-speed: stop after H simulated hours", v => Number(v, 0, 24 * 365), "a number of hours above 0"),
        new("sim-start", "TIME", "with --sim-speed: where the simulated clock starts, such as 2026-03-14T09:00:00Z (default now)",
            v => DateTime.TryParse(v, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _),
            "a date and time such as 2026-03-14T09:00:00Z"),
        new("sim-frame", "SECONDS", "with --sim-speed: the length of every simulated frame (default 1/60 s times the speed, at most 0.05)",
            v => Number(v, 0.001 - 1e-12, HeadlessLoop.MaxSimFrame), "a frame length in seconds from 0.001 to " + HeadlessLoop.MaxSimFrame.ToString(CultureInfo.InvariantCulture)),
        new("seed", "N", "seed of the game's random numbers", Whole, "a whole number"),
        new("policy", "NAME", "with --autoplay: play for the money as careful-seller, renter or video-watcher"),
        new("play-market", "sell|panel|rent", "with --policy: where the cars are sold"),
        new("play-price", "0-4", "with --policy: the price panel's step"),
        new("play-videos", "on|off", "with --policy: whether videos are watched"),
        new("play-diamonds", "none|shop,sell-now,double-rent", "with --policy: what diamonds are spent on"),
        new("play-reaction", "SECONDS", "with --policy: the time to answer (or a range such as 0.6-1.6)"),
        new("report", "FILE", "with --autoplay: one CSV line per event in FILE, and FILE.json with the summary", Named, "a file name"),
        new("plot", "OUT.png", "chart the reports of --plot-from: company value and money over play time, and stop", Named, "a file name"),
        new("plot-from", "A.csv,B.csv,...", "with --plot: the report files, separated by commas", Named, "the report files, separated by commas"),
        new("company", "NAME", "a first start names the company NAME instead of asking",
            Game.Account.SignIn.IsAcceptableName, "a name of 1 to 32 characters without . # $ [ ] / that is not only spaces"),
        new("sign-in", "guest", "a first start signs in as a guest instead of asking", v => v == "guest", "\"guest\" (the one sign-in of this platform)"),
        new("quit-after-sign-in", null, "with --company or --sign-in: end the run once signed in"),
        new("db", "URL", "shared database: redis://host:port[,host:port...] (a cluster), rediss://..., memory (default: embedded)"),
        new("db-user", "NAME", "the database's user"),
        new("db-password", "SECRET", "its password (better in the environment: HAMMERDOWN_DB_PASSWORD)"),
        new("db-prefix", "NAME", "key prefix in the shared database (default hammerdown)"),
        new("db-install", null, "load the game's function library on every master of the shared database (as an administrator), and stop"),
        new("db-migrate", null, "move a shared database of the earlier one-key layout into shards, and stop"),
    };

    /// <summary>
    /// Must stay below All, because static fields are initialised in the order they are written.
    /// Two entries whose names differ only in case would make ToDictionary throw and the whole
    /// class fail to initialise.
    /// </summary>
    private static readonly Dictionary<string, Option> ByName = All.ToDictionary(o => o.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Takes the bare name in any case, so "Data-Dir" is found but "--data-dir" is not; an unknown
    /// name gives null.
    /// </summary>
    public static Option? Find(string name) => ByName.TryGetValue(name, out var o) ? o : null;

    /// <summary>What <c>--help</c> prints, written from the table.</summary>
    public static string Help()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Hammerdown - a car-trading game");
        sb.AppendLine("usage: Hammerdown.Desktop [options]    (dotnet run --project src/Hammerdown.Desktop -- [options])");
        sb.AppendLine();
        // Forms of up to 22 characters share a line with their meaning, which starts after 2 + 24
        // = 26 columns. "--play-auctions on|first" has 24, so its meaning goes on the next line
        // behind 26 spaces and still lines up.
        const int width = 24;
        foreach (var o in All)
        {
            // A long form gets its meaning on the next line, so the column stays narrow.
            if (o.Form.Length < width - 1) sb.Append("  ").Append(o.Form.PadRight(width)).AppendLine(o.Meaning);
            else sb.Append("  ").AppendLine(o.Form).Append(' ', width + 2).AppendLine(o.Meaning);
        }
        sb.AppendLine();
        sb.AppendLine("Every option can also be set in the environment (HAMMERDOWN_DATA_DIR, HAMMERDOWN_DB, ...)");
        sb.AppendLine("or in settings.json in the data folder. The full log is in hammerdown.log in the data folder.");
        sb.AppendLine("Close the window to quit; Escape closes pop-ups.");
        return sb.ToString();
    }

    /// <summary>
    /// Every problem with the options of this run, each in one line: a value of the wrong
    /// form, and options that need another or cannot go with one. Empty when the run can start.
    /// </summary>
    public static List<string> Problems(Settings s)
    {
        // Complaints are collected rather than returned at the first, so the player sees them
        // together: first those about single values, then those about combinations.
        var problems = new List<string>();
        foreach (var o in All)
        {
            if (o.IsFlag || o.Valid == null) continue;
            // Null means the option was not given, which is fine for the table; an empty string
            // counts as given and goes to the test.
            var v = s.Get(o.Name);
            if (v == null) continue;
            // With frames set to "0" this reads: --frames needs a positive whole number, not "0".
            if (!o.Valid(v)) problems.Add($"--{o.Name} needs {o.Needs}, not \"{v}\"");
        }
        bool headless = s.Flag("headless"), autoplay = s.Flag("autoplay");
        if (headless && s.Get("screenshot") != null) problems.Add("--screenshot needs a window: it cannot be used with --headless");
        // The three other sim options mean something only beside a speed, so without one they
        // share a single complaint; with one, the run must be headless.
        if (s.Get("sim-speed") == null)
        {
            if (s.Get("sim-hours") != null || s.Get("sim-start") != null || s.Get("sim-frame") != null)
                problems.Add("--sim-hours and --sim-start need --sim-speed (so does --sim-frame)");
        }
        else if (!headless) problems.Add("--sim-speed needs --headless: a window keeps to the real clock");
        // Complains only when the driver is on as well; a headless run without autoplay gets no
        // message about shots from this line.
        if (autoplay && headless && !string.IsNullOrEmpty(s.Get("shots"))) problems.Add("--shots needs a window: it cannot be used with --headless");
        if (s.Get("report") != null && !autoplay) problems.Add("--report needs --autoplay: it reports what the driver played");
        // Either of the two is enough, since both stand in for an answer the first start would
        // otherwise ask for.
        if (s.Flag("quit-after-sign-in") && s.Get("sign-in") == null && s.Get("company") == null)
            problems.Add("--quit-after-sign-in needs --sign-in guest or --company NAME");
        // The plot needs its source files, and no more of them than ReportPlot has colours. Empty
        // entries are dropped before counting, so "a.csv,,b.csv" counts as two.
        if (s.Get("plot") != null)
        {
            var from = s.Get("plot-from");
            if (string.IsNullOrWhiteSpace(from)) problems.Add("--plot OUT.png needs --plot-from with the report files, separated by commas");
            else if (from.Split(',', StringSplitOptions.RemoveEmptyEntries).Length > Art.ReportPlot.Colours.Length)
                problems.Add($"--plot-from takes at most {Art.ReportPlot.Colours.Length} reports");
        }
        // Runs whether or not autoplay is on. Building the policy is itself the test: the result
        // is thrown away, null means failure, and the fixed text stands in when no reason came
        // back.
        if (Hammerdown.Autoplay.AutoplayPolicy.FromSettings(s, out var policyError) == null) problems.Add(policyError ?? "the autoplay policy cannot work");
        return problems;
    }
}

/// <summary>The options of one run, read once from the settings after <see cref="Options.Problems"/> found none.</summary>
public sealed record RunOptions
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// 0 stands for not given, as the table's check refuses a frame count of 0.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public float ScreenshotScale { get; init; } = 1;
    public string? Outline { get; init; }
    public string? Page { get; init; }
    /// <summary>
    /// 0 when not given, but 0 is also a valid seed, so the two cannot be told apart here.
    /// </summary>
    public int Seed { get; init; }
    public bool Autoplay { get; init; }
    public string? Shots { get; init; }
    /// <summary>
    /// Null when not given, which keeps a real-time run distinct from a simulated one at speed 1.
    /// </summary>
    public double? SimSpeed { get; init; }
    /// <summary>
    /// 0 when not given; the check accepts only hours above 0, so a given value cannot be mistaken
    /// for it.
    /// </summary>
    public double SimHours { get; init; }
    /// <summary>
    /// In UTC, or null when no start was given.
    /// </summary>
    public DateTime? SimStart { get; init; }
    /// <summary>
    /// 0 when not given; the shortest frame the check lets through is 0.001.
    /// </summary>
    public double SimFrame { get; init; }
    public string? Company { get; init; }
    public string? SignIn { get; init; }
    public bool QuitAfterSignIn { get; init; }
    public string? Report { get; init; }
    public string? Plot { get; init; }
    /// <summary>
    /// Empty rather than null without the option, so it can be looped over directly.
    /// </summary>
    public string[] PlotFrom { get; init; } = Array.Empty<string>();
    public string? DumpArt { get; init; }
    public bool DbMigrate { get; init; }
    public bool Offline { get; init; }

    /// <summary>
    /// Gives the fallback for a missing value and also for text that is no number, without a word;
    /// bounds are not looked at, so a range error has to be caught by Options.Problems.
    /// </summary>
    private static double D(string? v, double fallback)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : fallback;

    /// <summary>
    /// A start time with an offset is converted and one without a zone is taken as UTC: 11:00 at
    /// +02:00 becomes 09:00. Parse throws on bad text, where the numbers quietly fall back. The
    /// plot files are trimmed before empty ones are dropped, so "a.csv, ,b.csv" gives two names.
    /// </summary>
    public static RunOptions Read(Settings s) => new()
    {
        Help = s.Flag("help"),
        Headless = s.Flag("headless"),
        Frames = s.GetInt("frames", 0),
        Screenshot = s.Get("screenshot"),
        ScreenshotScale = string.IsNullOrWhiteSpace(s.Get("screenshot-scale")) ? 1f : (float)D(s.Get("screenshot-scale"), 1),
        Outline = s.Get("outline"),
        Page = s.Get("page"),
        Seed = s.GetInt("seed", 0),
        Autoplay = s.Flag("autoplay"),
        Shots = s.Get("shots"),
        SimSpeed = s.Get("sim-speed") == null ? null : D(s.Get("sim-speed"), 1),
        SimHours = D(s.Get("sim-hours"), 0),
        SimStart = s.Get("sim-start") is string start
            ? DateTime.Parse(start, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal)
            : null,
        SimFrame = D(s.Get("sim-frame"), 0),
        Company = s.Get("company"),
        SignIn = s.Get("sign-in"),
        QuitAfterSignIn = s.Flag("quit-after-sign-in"),
        Report = s.Get("report"),
        Plot = s.Get("plot"),
        PlotFrom = (s.Get("plot-from") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        DumpArt = s.Get("dump-art"),
        DbMigrate = s.Flag("db-migrate"),
        Offline = s.Flag("offline"),
    };
}
