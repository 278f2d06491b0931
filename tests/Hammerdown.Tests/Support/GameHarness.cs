using System.Globalization;
using Hammerdown.Autoplay;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests;

/// <summary>Tests that build scenes share the engine's statics, so they never run in parallel.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection : ICollectionFixture<BalanceHeadStart> { }

/// <summary>
/// Builds the real main scene headless: in-memory store, fake clock, seeded random
/// source, the local ad service. Steps frames, finds objects by path, clicks
/// buttons through the pointer router, reads texts and the log.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public FakeClock Clock { get; }
    /// <summary>What the store holds once this frame's writes are committed (reading it commits them).</summary>
    public MemoryKeyValueStore Store
    {
        get
        {
            if (ReferenceEquals(KeyValueStore.backend, _backend ?? _store)) KeyValueStore.Flush(TimeSpan.Zero);
            return _store;
        }
    }
    private readonly MemoryKeyValueStore _store;
    public MemoryCredentialStore Credentials { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedRandomSource Rolls { get; }
    public Settings Settings { get; }
    /// <summary>The shared database of this run; an in-memory embedded tree that a restart keeps.</summary>
    public IRealtimeDatabase Database { get; }
    public Scene Scene { get; private set; }
    public LocalAdService Ads => Host.Ads as LocalAdService;
    public LocalDataBase Db => LocalDataBase.instance;
    private readonly CultureInfo _culture;
    private readonly CultureInfo _previousCulture;
    /// <summary>What the game writes through: the store itself, or a wrapper around it that fails chosen commits.</summary>
    private IKeyValueBackend _backend;
    /// <summary>The content folder the game reads; the real one unless a test plays other data.</summary>
    private string _content = TempContent.Real;

    public static readonly DateTime DefaultStart = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    private GameHarness(MemoryKeyValueStore store, MemoryCredentialStore creds, FakeClock clock, string[] args, int seed, CultureInfo culture,
        IRealtimeDatabase database = null)
    {
        Database = database ?? EmbeddedDatabase.InMemory();
        _store = store ?? new MemoryKeyValueStore();
        Credentials = creds ?? new MemoryCredentialStore();
        Clock = clock ?? new FakeClock(DefaultStart);
        Rolls = new ScriptedRandomSource(new SeededRandomSource(seed));
        Settings = new Settings(args ?? Array.Empty<string>(), _ => null);
        _culture = culture ?? CultureInfo.GetCultureInfo("en-US");
        _previousCulture = CultureInfo.CurrentCulture;
    }

    /// <summary>The company of a player who has signed in before (see <c>newPlayer</c>).</summary>
    public const string TestCompany = "Test Motors";

    /// <summary>A game whose store writes through <paramref name="faulty"/> (which fails the commits a test picks).</summary>
    public static GameHarness StartOn(FaultyStore faulty, FakeClock clock = null, string[] args = null, int seed = 1234)
    {
        var h = new GameHarness(faulty.Inner, null, clock, args, seed, null) { _backend = faulty };
        if (!faulty.Inner.HasKey("CompanyName")) faulty.Inner.SetString("CompanyName", TestCompany);
        h.Boot();
        return h;
    }

    /// <summary>
    /// A fresh game; pass a store to start from saved data, a content folder to play other data.
    /// Unless <paramref name="newPlayer"/> is set, the player has named a company before, so
    /// the sign-in screen stays away.
    /// </summary>
    public static GameHarness Start(MemoryKeyValueStore store = null, FakeClock clock = null, string[] args = null,
        int seed = 1234, CultureInfo culture = null, MemoryCredentialStore credentials = null, string content = null,
        bool newPlayer = false, IRealtimeDatabase database = null, Action<HostServices> services = null, bool welcomeBack = false)
    {
        var h = new GameHarness(store, credentials, clock, args, seed, culture, database)
            { _content = content ?? TempContent.Real, _services = services, _welcomeBack = welcomeBack };
        if (!newPlayer && !h._store.HasKey("CompanyName")) h._store.SetString("CompanyName", TestCompany);
        h.Boot();
        return h;
    }

    private void Boot()
    {
        CultureInfo.CurrentCulture = _culture;
        Debug.ClearSinks();
        Debug.AddSink(Log);
        // Sign-in providers, review and links are absent unless the test brings its own.
        var services = new HostServices();
        _services?.Invoke(services);
        // Tests that let a day pass and restart would otherwise meet the welcome-back panel.
        if (!_welcomeBack) _store.SetString(WelcomeBack.Key, WelcomeBack.WriteMoment(Clock.Now));
        Host = GameHost.Start(new GameHostOptions
        {
            Settings = Settings,
            Store = _backend ?? _store,
            Credentials = Credentials,
            Clock = Clock,
            Random = Rolls,
            Database = Database,
            Services = services,
            Content = _content,
            AwaitWorkers = true,
        });
        Scene = Host.Scene;
    }

    /// <summary>The host this game runs in, as the window's and the headless loop's does.</summary>
    public GameHost Host { get; private set; }

    private Action<HostServices> _services;
    /// <summary>Whether the welcome-back panel may come up; otherwise each start counts as the day's reward taken.</summary>
    private bool _welcomeBack;

    /// <summary>Closes this run and starts the game again on the same store and clock (a restart), with the same services.</summary>
    public GameHarness Restart(string[] args = null, CultureInfo culture = null)
    {
        // A clean quit saves what is pending.
        KeyValueStore.Flush();
        var next = new GameHarness(_store, Credentials, Clock, args, 99, culture ?? _culture, Database)
            { _backend = _backend, _content = _content, _services = _services, _welcomeBack = _welcomeBack };
        next.Boot();
        return next;
    }

    /// <summary>
    /// The process dies here: what was not committed is gone, and the game starts again from
    /// what the store holds, with the store's faults cleared.
    /// </summary>
    public GameHarness Crash()
    {
        KeyValueStore.DiscardUnsaved();
        (_backend as FaultyStore)?.Heal();
        var next = new GameHarness(_store, Credentials, Clock, null, 99, _culture, Database)
            { _backend = _backend, _content = _content, _services = _services, _welcomeBack = _welcomeBack };
        next.Boot();
        return next;
    }

    /// <summary>Steps frames; the clock moves with the frame time.</summary>
    public void Step(int frames = 1, float dt = Frame)
    {
        // The test steps the frames: its thread is the main thread, also after an await resumed it on another.
        Host.BindThread();
        for (int i = 0; i < frames; i++) Host.Step(dt);
    }

    /// <summary>Lets the given seconds pass at 60 frames a second.</summary>
    public void Run(double seconds, float dt = Frame)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-6);
        Step(frames, dt);
    }

    /// <summary>Time passes with the game closed or suspended: no frames, clocks move.</summary>
    public void Sleep(TimeSpan t)
    {
        Clock.Advance(t);
        Time.AdvanceRealtime(t.TotalSeconds);
    }

    /// <summary>Puts the autoplay driver into the scene: the tour the window plays, here on the fake clock.</summary>
    public AutoplayDriver Autoplay(AutoplayOptions options = null, AutoplayTour tour = null)
        => AutoplayDriver.Attach(options, tour: tour);

    /// <summary>Frames a wait gives the game's own workers (database replies, provider answers) when a test names none.</summary>
    public const int WaitFrames = 600;

    /// <summary>
    /// Steps frames until the condition holds, at most <paramref name="frames"/>; false when they
    /// ran out. Each frame waits for the in-process workers, so this counts simulated frames and
    /// never wall time: a loaded machine is slower, never different.
    /// </summary>
    public bool StepUntil(Func<bool> done, int frames, float dt = Frame)
    {
        Host.BindThread();
        return Host.StepUntil(done, frames, dt);
    }

    /// <summary>
    /// Steps frames until the condition holds, or fails the test naming what it waited for. On a
    /// database of another process (a Redis server), whose replies no frame waits for, it polls
    /// one frame at a time under the deadline of <see cref="ProcessWait"/>.
    /// </summary>
    public void Await(Func<bool> done, string what, int frames = WaitFrames, float dt = Frame)
    {
        if (Database is not EmbeddedDatabase)
        {
            ProcessWait.For(() => { if (done()) return true; Step(1, dt); return false; }, what);
            return;
        }
        if (StepUntil(done, frames, dt)) return;
        // Each frame waits for the game's workers only while the pool is otherwise quiet; tests beside this
        // one on a loaded machine keep it busy. Frames of no length then give the workers their time without
        // moving the game's clock, under the deadline of a wait on another thread.
        if (ProcessWait.Until(() => { if (done()) return true; Step(1, 0f); return false; }, ProcessWait.Default)) return;
        throw new Xunit.Sdk.XunitException($"Timed out waiting for {what} ({frames} frames, then {ProcessWait.Default.TotalSeconds:0} s for its workers)");
    }

    /// <summary>Steps frames until the condition holds; false when the simulated seconds ran out first.</summary>
    public bool RunUntil(Func<bool> done, double seconds, float dt = Frame)
        => StepUntil(done, (int)Math.Ceiling(seconds / dt - 1e-6), dt);

    public GameObject Find(string path) => Scene.Find(path) ?? throw new Xunit.Sdk.XunitException("No object at " + path);
    public GameObject TryFind(string path) => Scene.Find(path);
    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} at {path}");
    public string TextOf(string path) => Get<Text>(path).text;
    public bool IsShown(string path) => Find(path).activeInHierarchy;

    /// <summary>Clicks the centre of an object the way a pointer would, then steps a frame.</summary>
    public void Click(string path)
    {
        var o = Find(path);
        Assert.True(o.activeInHierarchy, path + " is not shown");
        var c = o.rect.WorldCentre;
        var hit = UiInput.HitTest(c.X, c.Y);
        Assert.True(hit != null && (hit == o || IsAncestor(o, hit)), $"{path} is covered by {hit?.Path ?? "nothing"}");
        UiInput.Click(c.X, c.Y);
        Step();
    }

    private static bool IsAncestor(GameObject a, GameObject d)
    {
        for (var p = d; p != null; p = p.parent) if (p == a) return true;
        return false;
    }

    /// <summary>Answers the confirmation that a spend asks (diamonds, a level) with its Pay button.</summary>
    public void Confirm()
    {
        Assert.True(IsShown("Canvas/Panels/Confirm"), "no confirmation was asked");
        Click("Canvas/Panels/Confirm/Card/Yes");
    }

    /// <summary>Clicks a spend's button and pays when it asks (a disabled or refused spend asks nothing).</summary>
    public void ClickAndConfirm(string path)
    {
        Click(path);
        if (IsShown("Canvas/Panels/Confirm")) Click("Canvas/Panels/Confirm/Card/Yes");
    }

    public void Key(KeyCode key)
    {
        UiInput.KeyDown(key);
        Step();
    }

    public List<string> LogLines => Log.Lines;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _previousCulture;
        Debug.RemoveSink(Log);
    }
}
