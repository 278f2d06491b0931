using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// A Redis Cluster of three masters of our own on free loopback ports, made once for the
/// test run: three "redis-server --cluster-enabled yes" and one "redis-cli --cluster create".
/// As with <see cref="RedisTestServer"/>, the game code connects as a restricted user,
/// made on every node with the README's rules.
/// </summary>
internal sealed class RedisTestCluster : IDisposable
{
    public static readonly string Cli = RedisTestServer.OnPath("redis-cli");
    public static bool Available => RedisTestServer.Available && Cli != null;
    public const string SkipReason = "redis-server and redis-cli are not installed (apt-get install redis-server)";

    private static readonly Lazy<RedisTestCluster> SharedCluster = new(() => new RedisTestCluster());
    public static RedisTestCluster Shared => SharedCluster.Value;

    public int[] Ports { get; }
    private readonly string _folder;
    private readonly string _adminPassword = "admin-" + Guid.NewGuid().ToString("N");
    /// <summary>The password of the server's default user (the administrator).</summary>
    public string AdminPassword => _adminPassword;
    private readonly List<Process> _nodes = new();
    private readonly ConnectionMultiplexer _admin;

    /// <summary>A cluster of its own (tests that stop a node); most tests share <see cref="Shared"/>.</summary>
    public RedisTestCluster()
    {
        _folder = Path.Combine(Path.GetTempPath(), "hd-cluster-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(_folder);
        Ports = FreePorts(3);
        foreach (var port in Ports) _nodes.Add(StartNode(port));
        foreach (var port in Ports) WaitForPing(port);
        var create = new List<string> { "-a", _adminPassword, "--no-auth-warning", "--cluster", "create" };
        create.AddRange(Ports.Select(p => "127.0.0.1:" + p));
        create.Add("--cluster-yes");
        var (code, output) = RunCli(create, 60_000);
        if (code != 0) throw new InvalidOperationException("redis-cli --cluster create failed: " + output);
        if (!ProcessWait.Until(() => Ports.All(p => RunCli(new[] { "-p", p.ToString(), "-a", _adminPassword, "--no-auth-warning", "cluster", "info" }, 5000).output.Contains("cluster_state:ok")),
                ProcessWait.ChildFloor, pollMs: 100))
            throw new InvalidOperationException("the test cluster did not become ready");
        var cfg = new ConfigurationOptions { Password = _adminPassword, AllowAdmin = true, AbortOnConnectFail = false, ConnectTimeout = 5000 };
        foreach (var p in Ports) cfg.EndPoints.Add(IPAddress.Loopback, p);
        _admin = ConnectionMultiplexer.Connect(cfg);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    /// <summary>The node (0-2) that serves a key.</summary>
    public int NodeOf(RedisKey key)
    {
        var ep = (IPEndPoint)_admin.GetDatabase().IdentifyEndpoint(key)!;
        return Array.IndexOf(Ports, ep.Port);
    }

    private static int[] FreePorts(int n)
    {
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        var ports = new int[n];
        for (int i = 0; i < n; i++)
        {
            listeners[i].Start();
            ports[i] = ((IPEndPoint)listeners[i].LocalEndpoint).Port;
        }
        // The cluster bus takes port + 10000: keep clear of the top of the range.
        foreach (var l in listeners) l.Stop();
        return ports.Any(p => p > 55000) ? FreePorts(n) : ports;
    }

    private Process StartNode(int port)
    {
        var dir = Path.Combine(_folder, port.ToString());
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(RedisTestServer.Binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", dir, "--save", "", "--appendonly", "no",
            "--cluster-enabled", "yes", "--cluster-config-file", Path.Combine(dir, "nodes.conf"), "--cluster-node-timeout", "2000", "--cluster-require-full-coverage", "no",
            "--daemonize", "no", "--protected-mode", "yes", "--logfile", Path.Combine(dir, "redis.log"),
            "--requirepass", _adminPassword,
        }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void WaitForPing(int port)
    {
        // A node of a loaded machine gets the floor every child process gets before it counts as not started.
        if (!ProcessWait.Until(() => RunCli(new[] { "-p", port.ToString(), "-a", _adminPassword, "--no-auth-warning", "ping" }, 2000).output.Contains("PONG"),
                ProcessWait.ChildFloor, pollMs: 50))
            throw new InvalidOperationException($"the cluster node on {port} did not start");
    }

    private static (int code, string output) RunCli(IEnumerable<string> args, int timeoutMs)
    {
        var psi = new ProcessStartInfo(Cli) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-h");
        psi.ArgumentList.Add("127.0.0.1");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(); return (-1, "timed out"); }
        return (p.ExitCode, output.Result + error.Result);
    }

    // ---- a slot move, as redis-cli --cluster reshard makes it, in steps a test can stop between ----

    public int SlotOf(RedisKey key) => (int)(long)Admin.Execute("CLUSTER", "KEYSLOT", key.ToString());

    private IServer Node(int node) => _admin.GetServer(IPAddress.Loopback, Ports[node]);

    private string IdOf(int node) => (string)Node(node).Execute("CLUSTER", "MYID")!;

    /// <summary>Marks the slot as leaving <paramref name="from"/> for <paramref name="to"/>: its keys answer from where they are, a call over keys on both sides is refused with TRYAGAIN.</summary>
    public void BeginSlotMove(int slot, int from, int to)
    {
        Node(to).Execute("CLUSTER", "SETSLOT", slot, "IMPORTING", IdOf(from));
        Node(from).Execute("CLUSTER", "SETSLOT", slot, "MIGRATING", IdOf(to));
    }

    /// <summary>Moves the slot's keys that <paramref name="which"/> picks (all when null) from node to node; the number moved.</summary>
    public int MoveKeys(int slot, int from, int to, Func<string, bool> which = null)
    {
        var keys = ((RedisResult[])Node(from).Execute("CLUSTER", "GETKEYSINSLOT", slot, 10_000)!).Select(k => (string)k!).Where(k => which == null || which(k)).ToList();
        if (keys.Count == 0) return 0;
        var args = new List<object> { "127.0.0.1", Ports[to], "", 0, 10_000, "AUTH", _adminPassword, "KEYS" };
        args.AddRange(keys);
        Node(from).Execute("MIGRATE", args.ToArray());
        return keys.Count;
    }

    /// <summary>Ends the move: every key to <paramref name="to"/>, and every node told that the slot is its.</summary>
    public void EndSlotMove(int slot, int from, int to)
    {
        MoveKeys(slot, from, to);
        var id = IdOf(to);
        foreach (var n in new[] { to, from }.Concat(Enumerable.Range(0, Ports.Length).Where(n => n != to && n != from)))
            Node(n).Execute("CLUSTER", "SETSLOT", slot, "NODE", id);
    }

    public void Pause(int node) => Signal(node, "STOP");
    public void Resume(int node) => Signal(node, "CONT");

    private void Signal(int node, string sig)
    {
        using var p = Process.Start("kill", new[] { "-" + sig, _nodes[node].Id.ToString() })!;
        p.WaitForExit();
    }

    /// <summary>The masters' servers, for counting where keys went.</summary>
    public IEnumerable<IServer> Masters => Ports.Select(p => _admin.GetServer(IPAddress.Loopback, p));

    public IDatabase Admin => _admin.GetDatabase();

    /// <summary>Options of a fresh restricted game user on a fresh prefix, made on every node (see <see cref="RedisTestServer.CreateGameUser"/>).</summary>
    public RedisOptions NewGameUser(bool plainWrites = true)
    {
        EnsureLibrary();
        var prefix = "c" + Guid.NewGuid().ToString("N")[..10];
        var password = "pw-" + Guid.NewGuid().ToString("N");
        foreach (var server in Masters)
            RedisTestServer.CreateGameUser(server, prefix, password, plainWrites);
        var o = new RedisOptions { Host = "127.0.0.1", Port = Ports[0], User = RedisTestServer.UserFor(prefix), Password = password, Prefix = prefix };
        foreach (var p in Ports.Skip(1)) o.MoreEndpoints.Add(("127.0.0.1", p));
        return o;
    }

    public RedisDatabase OpenGameDatabase(RedisOptions options = null)
    {
        EnsureLibrary();
        return RedisTestServer.OpenConnected(options ?? NewGameUser());
    }

    private string _loaded;
    private readonly object _libraryGate = new();

    /// <summary>Loads the game's function library on every master, as an administrator does, when they lack this version.</summary>
    public void EnsureLibrary()
    {
        lock (_libraryGate)
        {
            TestOperations.DeclareAll();
            if (_loaded == ServerOperations.Version) return;
            foreach (var server in Masters) RedisTestServer.LoadLibrary(server);
            _loaded = ServerOperations.Version;
        }
    }

    public void Dispose()
    {
        try { _admin?.Dispose(); } catch (Exception) { }
        foreach (var p in _nodes)
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (Exception) { }
        }
        try { Directory.Delete(_folder, true); } catch (Exception) { }
    }
}

public class ClusterConformanceTests : RealtimeConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Cluster();
}

public class ClusterQueryTests : QueryConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Cluster();
}

[Collection("Scene")]
public class ClusterNotificationTests : NotificationConformance
{
    protected override IRealtimeDatabase OpenFresh() => TestBackends.Cluster();
}
