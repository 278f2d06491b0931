using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using Hammerdown.Platform.Services.Auth;
using Hammerdown.Platform.Storage;
using EngineScene = Hammerdown.Platform.Engine.Scene;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The services the platform lends the game. A null one counts as not available, which
/// is what a host gets unless it brings its own (the desktop brings links and pictures).
/// </summary>
public sealed class HostServices
{
    public INetworkReachability Network { get; set; } = new FixedReachability(true);
    public IPictureDownloader? Pictures { get; set; }
    public ILinkOpener? Links { get; set; }
    public IReviewService? Review { get; set; }
    /// <summary>Null: the game's own local ad service, drawn inside the scene.</summary>
    public IAdService? Ads { get; set; }
    public IAuthService? Auth { get; set; }
    public IGoogleSignIn? GoogleSignIn { get; set; }
    public IGameService? GameService { get; set; }
    public ISocialLogin? SocialLogin { get; set; }
}

/// <summary>What a host is made of. Everything left out gets the same default for the window, headless runs and tests.</summary>
public sealed class GameHostOptions
{
    public Settings? Settings { get; set; }
    /// <summary>The game's options of the run; null: read from <see cref="Settings"/>.</summary>
    public GameOptions? Game { get; set; }
    /// <summary>The player's saved data; null: a fresh in-memory store.</summary>
    public IKeyValueBackend? Store { get; set; }
    /// <summary>Commit each frame on a worker thread (the real store), or on the frame's own thread.</summary>
    public bool CommitInBackground { get; set; }
    /// <summary>Null: in memory.</summary>
    public ICredentialStore? Credentials { get; set; }
    /// <summary>Null: the machine's clock. A stepped clock moves by each frame's time.</summary>
    public IClock? Clock { get; set; }
    /// <summary>Null: seeded from --seed when given, otherwise from the machine.</summary>
    public IRandomSource? Random { get; set; }
    /// <summary>Null: the one --db names (embedded in the data folder by default).</summary>
    public IRealtimeDatabase? Database { get; set; }
    public HostServices Services { get; set; } = new();
    /// <summary>The content folder; null: the one beside the program.</summary>
    public string? Content { get; set; }
    /// <summary>
    /// After each frame, wait (up to <see cref="GameHost.WorkerWait"/>) until the worker threads
    /// are idle, so that what they post reaches the next frame however loaded the machine
    /// is: simulated runs and tests repeat frame for frame. A window keeps to real time instead.
    /// </summary>
    public bool AwaitWorkers { get; set; }
    /// <summary>What start-up options put into the scene once it has woken (the autoplay driver, a scripted sign-in).</summary>
    public List<Action<EngineScene>> WhenLoaded { get; } = new();
}

/// <summary>
/// The one place a game is put together: it owns the clock, the store, the realtime
/// database and the platform services, builds the main scene and runs its frames in one
/// order (the clock moves, then the scene steps and commits what the frame changed). The
/// window, the headless loop and the test harness all start the game through it.
/// The game reads these through the engine's statics; only the host sets them.
/// </summary>
public sealed class GameHost : IDisposable
{
    public Settings Settings { get; }
    public IClock Clock { get; }
    public IKeyValueBackend Store { get; }
    public IRealtimeDatabase Database { get; }
    public IAdService? Ads { get; }
    public EngineScene Scene { get; }

    /// <summary>The host of the running game, if any.</summary>
    public static GameHost? Current { get; private set; }

    private readonly bool _ownsDatabase;

    private GameHost(GameHostOptions o, Settings settings, IRealtimeDatabase database, bool ownsDatabase)
    {
        Settings = settings;
        Clock = o.Clock ?? new SystemClock();
        Store = o.Store ?? new MemoryKeyValueStore();
        Database = database;
        _ownsDatabase = ownsDatabase;
        _awaitWorkers = o.AwaitWorkers;
        _baseline = o.AwaitWorkers ? BusyWorkers() : 0;

        EngineScene.ResetEngine();
        if (o.Content != null && Resources.root != o.Content) Resources.root = o.Content;
        MainThread.Bind();
        Time.clock = Clock;
        var game = GameOptions.Current = o.Game ?? GameOptions.From(settings);
        Random.source = o.Random ?? (game.Seed is int seed ? new SeededRandomSource(seed) : new SeededRandomSource());
        KeyValueStore.backend = Store;
        KeyValueStore.commitInBackground = o.CommitInBackground;
        CredentialStore.backend = o.Credentials ?? new MemoryCredentialStore();
        PlatformServices.settings = Settings;
        var s = o.Services ?? new HostServices();
        PlatformServices.network = s.Network;
        PlatformServices.pictures = s.Pictures;
        PlatformServices.links = s.Links;
        PlatformServices.review = s.Review;
        PlatformServices.auth = s.Auth;
        PlatformServices.googleSignIn = s.GoogleSignIn;
        PlatformServices.gameService = s.GameService;
        PlatformServices.socialLogin = s.SocialLogin;
        PlatformServices.ads = null;
        RealtimeDatabase.Default = Database;
        // The embedded database's clock is the game's (rooms' times, the board's day), so a simulated run repeats.
        Hammerdown.Game.Auction.RoomClock.Attach();
        GameStatics.Reset();
        foreach (var hook in o.WhenLoaded) EngineScene.WhenLoaded(hook);

        var unusable = Hammerdown.Game.State.CarCatalog.NothingUsable();
        if (unusable != null) throw new Hammerdown.Game.State.ContentRefusedException(unusable);
        Scene = MainScene.Build(game);
        Scene.endOfFrame = KeyValueStore.EndFrame;
        Ads = s.Ads ?? Scene.Find("Ads")?.GetComponent<LocalAdService>();
        PlatformServices.ads = Ads;
        Current = this;
        Scene.Load();
        OpenPage(game.Page);
    }

    /// <summary>How long the start waits for a shared database's first answer before it plays on without it.</summary>
    public static readonly TimeSpan LibraryWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Puts the game together and wakes its main scene. A --db setting that cannot be
    /// understood throws <see cref="GameHostSetupException"/> before anything is set up.
    /// </summary>
    public static GameHost Start(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        var settings = options.Settings ?? new Settings(Array.Empty<string>(), _ => null);
        var database = options.Database;
        if (database == null)
        {
            try { database = RealtimeDatabases.FromSettings(settings); }
            catch (ArgumentException e) { throw new GameHostSetupException(e.Message); }
            // A shared database without this game's operations would refuse every seat, bid and report.
            var refusal = RealtimeDatabases.StartRefusal(database, LibraryWait);
            if (refusal != null)
            {
                Debug.Log("Realtime database: " + refusal);
                database.Dispose();
                throw new GameHostSetupException("Hammerdown cannot start: " + refusal);
            }
        }
        return new GameHost(options, settings, database, ownsDatabase: options.Database == null);
    }

    /// <summary>One frame: the clock moves first, so the frame sees the "now" its frame time leads to.</summary>
    public void Step(float dt)
    {
        (Clock as ISteppedClock)?.Advance(dt);
        long started = MachineClock.Timestamp;
        Scene.Step(dt);
        LastStepMicroseconds = MachineClock.Since(started).TotalMicroseconds;
        if (_awaitWorkers) SettleWorkers();
    }

    /// <summary>How long the last frame's scene step took (the wait for the workers left out).</summary>
    public double LastStepMicroseconds { get; private set; }

    private bool _awaitWorkers;
    private int _stuck;

    /// <summary>The longest a frame waits for the work it started on worker threads.</summary>
    public static readonly TimeSpan WorkerWait = TimeSpan.FromMilliseconds(500);

    private void SettleWorkers()
    {
        _stuck = AwaitWorkers(WorkerWait, _baseline) ? 0 : _stuck + 1;
        if (_stuck < 3) return;
        // Something holds a worker for good: waiting every frame would stall the run.
        _awaitWorkers = false;
        Debug.LogWarning($"worker threads stayed busy for three frames in a row ({BusyWorkers()} busy, {_baseline} before the game started): the run goes on without waiting for them, and a seeded run may not repeat");
    }

    /// <summary>
    /// Waits until the worker threads have nothing left to do (reads and saved writes of the
    /// database and the handlers they continue with), at most <paramref name="limit"/>.
    /// Otherwise a reply that lands a frame later on a busy machine changes the bots' dice,
    /// and a seeded run would not repeat. Work that waits on the network (a shared database)
    /// holds no worker and is not waited for.
    /// </summary>
    public static bool AwaitWorkers(TimeSpan limit, int baseline = 0)
    {
        long started = MachineClock.Timestamp;
        var spin = new SpinWait();
        while (!WorkersIdle(baseline))
        {
            if (MachineClock.Since(started) > limit) return false;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        return true;
    }

    // The embedded database completes its writes on its own thread once they are saved, and
    // the continuations then go to the pool: the pool is looked at on both sides of it.
    private static bool WorkersIdle(int baseline)
        => PoolIdle(baseline) && !(RealtimeDatabase.Default is EmbeddedDatabase { Saving: true }) && PoolIdle(baseline);

    private static bool PoolIdle(int baseline)
        => ThreadPool.PendingWorkItemCount == 0 && BusyWorkers() <= baseline;

    /// <summary>
    /// Pool threads at work, the frame loop's own left out. What was already busy before the game
    /// started (a test runner's threads) is the host's baseline, not the game's work.
    /// </summary>
    private static int BusyWorkers()
    {
        ThreadPool.GetAvailableThreads(out int free, out _);
        ThreadPool.GetMaxThreads(out int max, out _);
        return max - free - (Thread.CurrentThread.IsThreadPoolThread ? 1 : 0);
    }

    private readonly int _baseline;

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, at most <paramref name="frames"/> of
    /// them; true when it held. Simulated time only: a loaded machine takes longer, never fails.
    /// </summary>
    public bool StepUntil(Func<bool> done, int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step(dt);
        }
        return done();
    }

    /// <summary>
    /// The scene tree as lines: each object's path and its components (not what is shown,
    /// texts or times, which follow the clock). Two games put together the same way outline the same.
    /// </summary>
    public IReadOnlyList<string> Outline()
    {
        var lines = new List<string>();
        foreach (var root in Scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                lines.Add($"{o.Path} {string.Join(",", o.Components.Select(c => c.GetType().Name))}");
        return lines;
    }

    /// <summary>The frame loop's thread is the main thread (the window steps on its own thread).</summary>
    public void BindThread() => MainThread.Bind();

    /// <summary>Whether the last changes were saved when the host closed.</summary>
    public bool SaveHealthy { get; private set; } = true;

    /// <summary>
    /// A clean quit: saves what is pending (waiting at most five seconds), closes the database
    /// the host opened and lets go of the statics. The store itself stays the caller's to close.
    /// </summary>
    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        try { if (_ownsDatabase) Database?.Dispose(); }
        finally
        {
            if (ReferenceEquals(RealtimeDatabase.Default, Database)) RealtimeDatabase.Default = null;
            if (ReferenceEquals(KeyValueStore.backend, Store))
            {
                SaveHealthy = KeyValueStore.Flush(TimeSpan.FromSeconds(5));
                KeyValueStore.backend = new MemoryKeyValueStore();
            }
        }
    }

    /// <summary>Shows the page named by --page (its menu label) instead of the auctions.</summary>
    private static void OpenPage(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        if (MainScene.PageIdOf(name) is int id) Hammerdown.Game.Ui.SelectButton.SelectById(id);
        else Debug.LogWarning($"no page is called \"{name}\"; pages: {string.Join(", ", MainScene.PageIds.Keys)}");
    }
}

/// <summary>A setting the host cannot start with (the message says which and why).</summary>
public sealed class GameHostSetupException : Exception
{
    public GameHostSetupException(string message) : base(message) { }
}
