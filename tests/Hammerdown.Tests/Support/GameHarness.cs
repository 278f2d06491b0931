using System.Globalization;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests;

/// <summary>Tests that build scenes share the engine's statics, so they never run in parallel.</summary>
[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }

/// <summary>
/// Builds the real main scene headless: in-memory store, fake clock, seeded random
/// source, the local ad service. Steps frames, finds objects by path, clicks
/// buttons through the pointer router, reads texts and the log.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    public FakeClock Clock { get; }
    public MemoryKeyValueStore Store { get; }
    public MemoryCredentialStore Credentials { get; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedRandomSource Rolls { get; }
    public Settings Settings { get; }
    /// <summary>The shared database of this run; an in-memory embedded tree that a restart keeps.</summary>
    public IRealtimeDatabase Database { get; }
    public Scene Scene { get; private set; }
    public LocalAdService Ads => PlatformServices.ads as LocalAdService;
    public LocalDataBase Db => LocalDataBase.instance;
    private readonly CultureInfo _culture;
    private readonly CultureInfo _previousCulture;

    public static readonly DateTime DefaultStart = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    private GameHarness(MemoryKeyValueStore store, MemoryCredentialStore creds, FakeClock clock, string[] args, int seed, CultureInfo culture,
        IRealtimeDatabase database = null)
    {
        Database = database ?? EmbeddedDatabase.InMemory();
        Store = store ?? new MemoryKeyValueStore();
        Credentials = creds ?? new MemoryCredentialStore();
        Clock = clock ?? new FakeClock(DefaultStart);
        Rolls = new ScriptedRandomSource(new SeededRandomSource(seed));
        Settings = new Settings(args ?? Array.Empty<string>(), _ => null);
        _culture = culture ?? CultureInfo.GetCultureInfo("en-US");
        _previousCulture = CultureInfo.CurrentCulture;
    }

    /// <summary>The company of a player who has signed in before (see <c>newPlayer</c>).</summary>
    public const string TestCompany = "Test Motors";

    /// <summary>
    /// A fresh game; pass a store to start from saved data. Unless <paramref name="newPlayer"/>
    /// is set, the player has named a company before, so the sign-in screen stays away.
    /// </summary>
    public static GameHarness Start(MemoryKeyValueStore store = null, FakeClock clock = null, string[] args = null,
        int seed = 1234, CultureInfo culture = null, MemoryCredentialStore credentials = null, bool newPlayer = false,
        IRealtimeDatabase database = null, Action services = null)
    {
        var h = new GameHarness(store, credentials, clock, args, seed, culture, database) { _services = services };
        if (!newPlayer && !h.Store.HasKey("CompanyName")) h.Store.SetString("CompanyName", TestCompany);
        h.Boot();
        return h;
    }

    private void Boot()
    {
        CultureInfo.CurrentCulture = _culture;
        Scene.ResetEngine();
        Debug.ClearSinks();
        Debug.AddSink(Log);
        MainThread.Bind();
        Time.clock = Clock;
        Random.source = Rolls;
        KeyValueStore.backend = Store;
        CredentialStore.backend = Credentials;
        PlatformServices.settings = Settings;
        PlatformServices.ads = null;
        PlatformServices.network = new FixedReachability(true);
        // Sign-in providers, review and links are absent unless the test brings its own.
        PlatformServices.auth = null;
        PlatformServices.googleSignIn = null;
        PlatformServices.gameService = null;
        PlatformServices.socialLogin = null;
        PlatformServices.review = null;
        PlatformServices.links = null;
        _services?.Invoke();
        RealtimeDatabase.Default = Database;
        GameStatics.Reset();
        Scene = GameBoot.Build(Settings);
    }

    private Action _services;

    /// <summary>Closes this run and starts the game again on the same store and clock (a restart), with the same services.</summary>
    public GameHarness Restart(string[] args = null, CultureInfo culture = null)
    {
        var next = new GameHarness(Store, Credentials, Clock, args, 99, culture ?? _culture, Database) { _services = _services };
        next.Boot();
        return next;
    }

    /// <summary>Steps frames; the clock moves with the frame time.</summary>
    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Scene.Step(dt);
        }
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
