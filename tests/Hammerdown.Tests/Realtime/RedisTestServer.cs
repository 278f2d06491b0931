using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// A redis-server of our own on a free loopback port with a temporary folder.
/// The default user gets a random password and makes one restricted game user per
/// key prefix, with exactly the ACL rules that the README gives; the game code
/// under test always connects as such a user.
/// </summary>
internal sealed class RedisTestServer : IDisposable
{
    public static readonly string Binary = OnPath("redis-server");
    public static bool Available => Binary != null;
    public const string SkipReason = "redis-server is not installed (apt-get install redis-server)";

    /// <summary>A program as the shell finds it: the first folder of PATH that holds it, or null.</summary>
    internal static string OnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var file = Path.Combine(dir, program);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private static readonly Lazy<RedisTestServer> SharedServer = new(() => new RedisTestServer());
    /// <summary>One server for the whole test run; tests keep apart by prefix.</summary>
    public static RedisTestServer Shared => SharedServer.Value;

    public int Port { get; }
    public string Folder { get; }
    private readonly string _adminPassword = "admin-" + Guid.NewGuid().ToString("N");
    /// <summary>The password of the server's default user (the administrator).</summary>
    public string AdminPassword => _adminPassword;
    private Process _process;
    private ConnectionMultiplexer _admin;
    private readonly object _gate = new();
    private readonly Dictionary<string, (string password, bool plainWrites)> _users = new();

    private readonly bool _persistent;

    /// <param name="persistent">Keep the data across a kill (append-only file, synced on every write).</param>
    public RedisTestServer(bool persistent = false)
    {
        _persistent = persistent;
        Folder = Path.Combine(Path.GetTempPath(), "hd-redis-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Folder);
        Port = FreePort();
        Start();
        if (!persistent) AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Start()
    {
        var psi = new ProcessStartInfo(Binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "--port", Port.ToString(), "--bind", "127.0.0.1", "--dir", Folder, "--save", "", "--appendonly", _persistent ? "yes" : "no", "--appendfsync", "always",
            "--daemonize", "no", "--protected-mode", "yes", "--logfile", Path.Combine(Folder, "redis.log"),
            "--requirepass", _adminPassword,
        }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        var cfg = new ConfigurationOptions { Password = _adminPassword, AllowAdmin = true, AbortOnConnectFail = false, ConnectTimeout = 2000 };
        cfg.EndPoints.Add(IPAddress.Loopback, Port);
        _admin?.Dispose();
        _admin = ConnectionMultiplexer.Connect(cfg);
        // A loaded machine may let the first pings time out while the server starts.
        ProcessWait.For(() =>
        {
            try { _admin.GetDatabase().Ping(); return true; }
            catch (Exception e) when (e is RedisException or TimeoutException) { return false; }
        }, "the test Redis server's first answer", ProcessWait.ChildFloor, pollMs: 50);
        // ACL users and functions of a server without its data: given back after a restart, as an administrator would.
        lock (_gate)
        {
            foreach (var (prefix, (password, plain)) in _users) CreateUser(prefix, password, plain);
            _loaded = null;
            EnsureLibrary();
        }
    }

    /// <summary>Kills the server (the port stays ours for <see cref="Start"/>).</summary>
    public void Kill()
    {
        if (_process == null || _process.HasExited) return;
        _process.Kill();
        _process.WaitForExit(5000);
    }

    public void Pause() => Signal("STOP");
    public void Resume() => Signal("CONT");

    private void Signal(string sig)
    {
        using var p = Process.Start("kill", new[] { "-" + sig, _process.Id.ToString() })!;
        p.WaitForExit();
    }

    public IDatabase Admin => _admin.GetDatabase();

    /// <summary>The server as an administrator sees it (the same shape as a cluster's masters).</summary>
    public IEnumerable<IServer> Masters => new[] { _admin.GetServer(IPAddress.Loopback, Port) };

    private string _loaded;

    /// <summary>Loads the game's function library (with the tests' own operations) when the server lacks this version.</summary>
    public void EnsureLibrary()
    {
        lock (_gate)
        {
            TestOperations.DeclareAll();
            if (_loaded == ServerOperations.Version) return;
            LoadLibrary(_admin.GetServer(IPAddress.Loopback, Port));
            _loaded = ServerOperations.Version;
        }
    }

    public static void LoadLibrary(IServer server)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                RedisDatabase.LoadLibraryAsync(server).GetAwaiter().GetResult();
                return;
            }
            catch (RedisTimeoutException) when (attempt < 3) { }
        }
    }

    public static string UserFor(string prefix) => "game-" + prefix;

    private void CreateUser(string prefix, string password, bool plainWrites) => CreateGameUser(_admin.GetServer(IPAddress.Loopback, Port), prefix, password, plainWrites);

    /// <summary>
    /// The game user of the README's recipe for <paramref name="prefix"/>, on one server; with
    /// <paramref name="plainWrites"/> it may also write the tree the plain way (the tests' fixtures,
    /// and the tests of the tree's own writes), which the game never does.
    /// </summary>
    public static void CreateGameUser(IServer server, string prefix, string password, bool plainWrites = false)
    {
        var args = new List<object> { "SETUSER", UserFor(prefix), "reset", "on", ">" + password };
        args.AddRange(RedisDatabase.AclRules(prefix, plainWrites));
        // SETUSER is idempotent: on a loaded machine a reply that came too late is asked for again.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                server.Execute("ACL", args.ToArray());
                return;
            }
            catch (RedisTimeoutException) when (attempt < 3) { }
        }
    }

    /// <summary>A game database that has answered once.</summary>
    public static RedisDatabase OpenConnected(RedisOptions options)
    {
        var db = new RedisDatabase(options);
        // Long enough for a loaded machine's first connection.
        if (!db.WaitUntilConnected(TimeSpan.FromSeconds(60))) throw new InvalidOperationException($"the test database at {options} did not answer");
        return db;
    }

    /// <summary>
    /// Options of a fresh restricted game user on a fresh prefix: the README's recipe, and (unless
    /// <paramref name="plainWrites"/> is false, as for the tests that hold the game to the recipe alone)
    /// the plain writes the tests' fixtures make.
    /// </summary>
    public RedisOptions NewGameUser(string prefix = null, string password = null, bool plainWrites = true)
    {
        EnsureLibrary();
        prefix ??= "t" + Guid.NewGuid().ToString("N")[..10];
        password ??= "pw-" + Guid.NewGuid().ToString("N");
        lock (_gate)
        {
            _users[prefix] = (password, plainWrites);
            CreateUser(prefix, password, plainWrites);
        }
        return new RedisOptions { Host = "127.0.0.1", Port = Port, User = UserFor(prefix), Password = password, Prefix = prefix };
    }

    public RedisDatabase OpenGameDatabase(RedisOptions options = null)
    {
        EnsureLibrary();
        return OpenConnected(options ?? NewGameUser());
    }

    public void Dispose()
    {
        try { _admin?.Dispose(); } catch (Exception) { }
        try { Kill(); } catch (Exception) { }
        try { Directory.Delete(Folder, true); } catch (Exception) { }
    }
}

/// <summary>
/// The database's clock as the operations on a shard read it, set by the tests as an administrator:
/// the embedded database's clock itself, a Redis shard's clock list (which no game user can write).
/// </summary>
internal static class TestClocks
{
    /// <summary>From now on the operations on <paramref name="shards"/> read the database's clock as <paramref name="utc"/> (and on from there).</summary>
    public static void Set(IRealtimeDatabase db, DateTime utc, params string[] shards)
    {
        long target = (DateTime.SpecifyKind(utc, DateTimeKind.Utc).Ticks - DateTime.UnixEpoch.Ticks) / 10;
        if (db is EmbeddedDatabase e)
        {
            long startedAt = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
            e.ClockMicros = () => target + (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10 - startedAt;
            return;
        }
        var redis = (RedisDatabase)db;
        var admin = redis.Options.Port == RedisTestServer.Shared.Port ? RedisTestServer.Shared.Admin : RedisTestCluster.Shared.Admin;
        foreach (var shard in shards)
        {
            RedisKey key = "{" + redis.Options.Prefix + ":s:" + shard + "}:clock";
            long shift = target - (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
            var tx = admin.CreateTransaction();
            _ = tx.KeyDeleteAsync(key);
            _ = tx.ListRightPushAsync(key, shift);
            Assert.True(tx.Execute(), "the test clock of " + shard + " was not set");
        }
    }

    /// <summary>The day's boards (global and the first ranks') read the database's clock as the game's fake clock reads it now.</summary>
    public static void FollowBoards(IRealtimeDatabase db, Hammerdown.Platform.Engine.IClock clock)
        => Set(db, clock.UtcNow, Enumerable.Range(-1, 12).Select(i => "LeaderBoards/" + i).ToArray());
}

/// <summary>A fresh game database on each shared test backend; skips the test when the backend cannot run here.</summary>
/// <summary>The three shared databases an operation must behave the same on.</summary>
public enum Backend { Embedded, Redis, Cluster }

internal static class TestBackends
{
    /// <summary>A fresh database of the kind, with every operation declared; skips without Redis.</summary>
    public static IRealtimeDatabase Open(Backend b)
    {
        TestOperations.DeclareAll();
        return b switch
        {
            Backend.Redis => Redis(),
            Backend.Cluster => Cluster(),
            _ => EmbeddedDatabase.InMemory(),
        };
    }

    public static IRealtimeDatabase Redis()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        return RedisTestServer.Shared.OpenGameDatabase();
    }

    public static IRealtimeDatabase Cluster()
    {
        Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
        return RedisTestCluster.Shared.OpenGameDatabase();
    }
}

public class RedisConformanceTests : RealtimeConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Redis();
}

[Collection("Scene")]
public class RedisNotificationTests : NotificationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Redis();
}

public class RedisQueryTests : QueryConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Redis();
}
