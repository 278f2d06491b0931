using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Realtime;

/// <summary>Choosing the database from the settings, and publishing its root.</summary>
[Collection("Scene")]
public class RealtimeSetupTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly string _dir = TempDirs.Make();

    public RealtimeSetupTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        TempDirs.Remove(_dir);
    }

    private Settings With(Dictionary<string, string> env, params string[] args)
        => new(args.Concat(new[] { "--data-dir", _dir }).ToArray(), n => env.TryGetValue(n, out var v) ? v : null);

    [Theory]
    [InlineData(null, "embedded (")]
    [InlineData("embedded", "embedded (")]
    [InlineData("memory", "in memory")]
    [InlineData("redis://127.0.0.1:1", "redis 127.0.0.1:1 (prefix hammerdown)")]
    [InlineData("rediss://game:@127.0.0.1:1?prefix=hd2", "redis 127.0.0.1:1 (prefix hd2, user game, TLS)")]
    [InlineData("redis://127.0.0.1:1, 127.0.0.1:2,[::1]:3", "redis 127.0.0.1:1,127.0.0.1:2,::1:3 (prefix hammerdown)")]
    public void TheSettingChoosesTheDatabase(string db, string described)
    {
        var env = new Dictionary<string, string>();
        if (db != null) env["HAMMERDOWN_DB"] = db;
        using var chosen = RealtimeDatabases.FromSettings(With(env));
        Assert.Contains(described, chosen.Description);
        Assert.Contains(_log.Lines, l => l == "Realtime database: " + chosen.Description);
    }

    [Fact]
    public void PasswordsNeverReachTheLog()
    {
        var env = new Dictionary<string, string> { ["HAMMERDOWN_DB_PASSWORD"] = "s3cret-env" };
        using (var a = RealtimeDatabases.FromSettings(With(env, "--db", "redis://127.0.0.1:1")))
        using (var b = RealtimeDatabases.FromSettings(With(new(), "--db", "redis://user:s3cret-url@127.0.0.1:1")))
        {
            // Both failed connections have said so (the warning names the cause, which must not carry the password).
            ProcessWait.For(() => _log.Lines.Count(l => l.Contains("lost the connection to Redis at 127.0.0.1:1")) >= 2, "both connection warnings");
            Assert.DoesNotContain("s3cret", a.Description + b.Description);
        }
        var bad = Assert.Throws<ArgumentException>(() => RealtimeDatabases.FromSettings(With(new(), "--db", "mysql://root:s3cret-bad@host/db")));
        Assert.DoesNotContain("s3cret", bad.Message);
        Assert.DoesNotContain(_log.Lines, l => l.Contains("s3cret"));
    }

    [Fact]
    public async Task AQueryWithoutAnIndexAnswersAndNamesTheMissingIndexOnce()
    {
        using var db = EmbeddedDatabase.InMemory();
        var node = "Unindexed" + Guid.NewGuid().ToString("N")[..8];
        await db.RootReference.Child(node + "/a/score").SetValueAsync(2);
        await db.RootReference.Child(node + "/b/score").SetValueAsync(1);
        for (int i = 0; i < 3; i++)
        {
            var snap = await db.RootReference.Child(node).OrderByChild("score").LimitToFirst(1).GetValueAsync();
            Assert.Equal("b", Assert.Single(snap.Children).Key);
        }
        var lines = _log.Lines.Where(l => l.Contains($"\"{node}\" by \"score\"")).ToList();
        Assert.Contains("DeclareIndex", Assert.Single(lines));
        // A declared index answers without a word.
        DatabaseLayout.DeclareIndex(node, "score");
        await db.RootReference.Child(node).OrderByChild("score").GetValueAsync();
        Assert.Single(_log.Lines, l => l.Contains(node));
    }

    [Theory]
    [InlineData("redis//user:PASSWORD@host", true)]
    [InlineData("redis:/user:PASSWORD@host:6379", true)]
    [InlineData("user:PASSWORD@host", true)]
    [InlineData("PASSWORD@host", true)]
    [InlineData("redis://user:PASSWORD@host:notaport", true)]
    [InlineData("redis://user:PASSWORD@host,:1", true)]
    [InlineData("redis://host?password=PASSWORD&what=1", false)]
    public void AnUnreadableSettingIsEchoedWithThePasswordMasked(string db, bool echoed)
    {
        var ex = Assert.Throws<ArgumentException>(() => RealtimeDatabases.FromSettings(With(new(), "--db", db)));
        Assert.DoesNotContain("PASSWORD", ex.Message);
        if (echoed) Assert.Contains("***@host", ex.Message);
    }

    [Theory]
    [InlineData("redis://")]
    [InlineData("redis://host:6379?unknown=1")]
    [InlineData("redis://host:6379?prefix=bad prefix")]
    [InlineData("ftp://host")]
    public void BadAddressesAreRefusedClearly(string db)
    {
        var ex = Assert.Throws<ArgumentException>(() => RealtimeDatabases.FromSettings(With(new(), "--db", db)));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    private sealed class EarlyReader : Component
    {
        public static DatabaseReference SeenAtAwake, SeenAtStart;
        protected internal override void Awake() => SeenAtAwake = DatabaseControl.reference;
        protected internal override void Start() => SeenAtStart = DatabaseControl.reference;
    }

    [Fact]
    public void DatabaseControlPublishesTheRootBeforeOtherComponentsWake()
    {
        Scene.ResetEngine();
        var before = RealtimeDatabase.Default;
        try
        {
            using var db = EmbeddedDatabase.InMemory();
            RealtimeDatabase.Default = db;
            DatabaseControl.reference = null;
            var scene = new Scene("Test");
            new GameObject("First").AddComponent<EarlyReader>();
            new GameObject("Database").AddComponent<DatabaseControl>();
            scene.Step(0.016f);
            Assert.Same(db, EarlyReader.SeenAtAwake.Database);
            Assert.Same(db, EarlyReader.SeenAtStart.Database);
            Assert.Equal("", DatabaseControl.reference.Path);

            // Without a host's database it plays on a private in-memory one, says so, and sets no global.
            RealtimeDatabase.Default = null;
            var scene2 = new Scene("Test2");
            new GameObject("Database").AddComponent<DatabaseControl>();
            scene2.Step(0.016f);
            Assert.Null(RealtimeDatabase.Default);
            Assert.NotNull(DatabaseControl.reference.Database);
            Assert.Contains(_log.Lines, l => l.Contains("using an in-memory one"));
            DatabaseControl.reference.Database.Dispose();
        }
        finally
        {
            RealtimeDatabase.Default = before;
            DatabaseControl.reference = null;
            Scene.ResetEngine();
        }
    }
}
