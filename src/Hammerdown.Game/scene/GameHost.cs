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
    public IPictureDownloader Pictures { get; set; }
    public ILinkOpener Links { get; set; }
    public IReviewService Review { get; set; }
    /// <summary>Null: the game's own local ad service, drawn inside the scene.</summary>
    public IAdService Ads { get; set; }
    public IAuthService Auth { get; set; }
    public IGoogleSignIn GoogleSignIn { get; set; }
    public IGameService GameService { get; set; }
    public ISocialLogin SocialLogin { get; set; }
}

/// <summary>What a host is made of. Everything left out gets the same default for the window, headless runs and tests.</summary>
public sealed class GameHostOptions
{
    public Settings Settings { get; set; }
    /// <summary>The player's saved data; null: a fresh in-memory store.</summary>
    public IKeyValueBackend Store { get; set; }
    /// <summary>Commit each frame on a worker thread (the real store), or on the frame's own thread.</summary>
    public bool CommitInBackground { get; set; }
    /// <summary>Null: in memory.</summary>
    public ICredentialStore Credentials { get; set; }
    /// <summary>Null: the machine's clock. A stepped clock moves by each frame's time.</summary>
    public IClock Clock { get; set; }
    /// <summary>Null: seeded from --seed when given, otherwise from the machine.</summary>
    public IRandomSource Random { get; set; }
    /// <summary>Null: the one --db names (embedded in the data folder by default).</summary>
    public IRealtimeDatabase Database { get; set; }
    public HostServices Services { get; set; } = new();
    /// <summary>The content folder; null: the one beside the program.</summary>
    public string Content { get; set; }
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
    public IAdService Ads { get; }
    public EngineScene Scene { get; }

    /// <summary>The host of the running game, if any.</summary>
    public static GameHost Current { get; private set; }

    private readonly bool _ownsDatabase;

    private GameHost(GameHostOptions o, Settings settings, IRealtimeDatabase database, bool ownsDatabase)
    {
        Settings = settings;
        Clock = o.Clock ?? new SystemClock();
        Store = o.Store ?? new MemoryKeyValueStore();
        Database = database;
        _ownsDatabase = ownsDatabase;

        EngineScene.ResetEngine();
        if (o.Content != null && Resources.root != o.Content) Resources.root = o.Content;
        MainThread.Bind();
        Time.clock = Clock;
        Random.source = o.Random ?? (int.TryParse(Settings.Get("seed"), out var seed) ? new SeededRandomSource(seed) : new SeededRandomSource());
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
        GameStatics.Reset();
        foreach (var hook in o.WhenLoaded) EngineScene.WhenLoaded(hook);

        var unusable = Hammerdown.Game.State.CarCatalog.NothingUsable();
        if (unusable != null) throw new Hammerdown.Game.State.ContentRefusedException(unusable);
        Scene = MainScene.Build(Settings);
        Scene.endOfFrame = KeyValueStore.EndFrame;
        Ads = s.Ads ?? Scene.Find("Ads")?.GetComponent<LocalAdService>();
        PlatformServices.ads = Ads;
        Current = this;
        Scene.Load();
        OpenPage(Settings.Get("page"));
    }

    /// <summary>
    /// Puts the game together and wakes its main scene. A --db setting that cannot be
    /// understood throws <see cref="GameHostSetupException"/> before anything is set up.
    /// </summary>
    public static GameHost Start(GameHostOptions options = null)
    {
        options ??= new GameHostOptions();
        var settings = options.Settings ?? new Settings(Array.Empty<string>(), _ => null);
        var database = options.Database;
        if (database == null)
        {
            try { database = RealtimeDatabases.FromSettings(settings); }
            catch (ArgumentException e) { throw new GameHostSetupException(e.Message); }
        }
        return new GameHost(options, settings, database, ownsDatabase: options.Database == null);
    }

    /// <summary>One frame: the clock moves first, so the frame sees the "now" its frame time leads to.</summary>
    public void Step(float dt)
    {
        (Clock as ISteppedClock)?.Advance(dt);
        Scene.Step(dt);
    }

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
                KeyValueStore.backend = null;
            }
        }
    }

    /// <summary>Shows the page named by --page (its menu label) instead of the auctions.</summary>
    private static void OpenPage(string name)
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
