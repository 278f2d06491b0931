/*
 * Tests the gate, a proxy that logs in to Redis as the game's user and passes on only the game's
 * commands, from raw socket bytes up to the built program run as a child process. TestGate starts
 * gates inside the test process and returns client options without a login; TestGates owns a
 * cluster's set of them. In GateTests, Start skips when no Redis server is available, then
 * Connect, Cmd and Read act as a minimal RESP client over a blocking socket. Two tests need no
 * gate: they call the option parser and the cluster address rewriting directly. Whoever starts a
 * gate must dispose it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hammerdown.Gate;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>The game's gate in this process, on a free port, in front of a test server as its game user.</summary>
internal static class TestGate
{
    /// <summary>A gate holding <paramref name="upstream"/>'s login, and the options a game uses to reach it (no user, no password).</summary>
    public static (GateServer gate, RedisOptions client) Start(RedisOptions upstream, Action<string> log = null, int maxCommandBytes = 0)
    {
        // Runs again for each gate started, as StartCluster calls Start once per master, so
        // declaring has to bear repetition within one process.
        TestOperations.DeclareAll();
        // Port 0 lets the system pick a free port, so tests can run side by side; the real number
        // is known only from gate.Port once the server is built.
        var options = new GateOptions
        {
            Listen = new IPEndPoint(IPAddress.Loopback, 0),
            UpstreamHost = upstream.Host, UpstreamPort = upstream.Port,
            User = upstream.User, Password = upstream.Password, Prefix = upstream.Prefix,
            Log = log ?? (_ => { }),
        };
        // Zero means "not given": the option then keeps the default that GateOptions sets.
        if (maxCommandBytes > 0) options.MaxCommandBytes = maxCommandBytes;
        var gate = new GateServer(options, Hammerdown.Gate.Program.NewPolicy(upstream.Prefix));
        // User and Password are left unset on purpose: the login stays with the gate, and a client
        // reaches Redis only by way of it.
        return (gate, new RedisOptions { Host = "127.0.0.1", Port = gate.Port, Prefix = upstream.Prefix });
    }

    /// <summary>One gate per master of the test cluster, each with the whole address map; the client is given one gate and finds the others.</summary>
    public static (TestGates gates, RedisOptions client) StartCluster(RedisOptions upstream, Action<string> log = null)
    {
        var masters = RedisTestCluster.Shared.Ports;
        // ToList starts each gate exactly once; a lazy sequence would start new gates every time
        // it was walked. Order is kept, so gates[i] stands in front of masters[i], which the
        // address map relies on.
        var gates = masters.Select(p => Start(new RedisOptions { Host = "127.0.0.1", Port = p, User = upstream.User, Password = upstream.Password, Prefix = upstream.Prefix }, log).gate).ToList();
        foreach (var g in gates)
            for (int i = 0; i < masters.Length; i++) g.Options.AddressMap["127.0.0.1:" + masters[i]] = "127.0.0.1:" + gates[i].Port;
        return (new TestGates(gates), new RedisOptions { Host = "127.0.0.1", Port = gates[0].Port, Prefix = upstream.Prefix });
    }
}

/// <summary>The gates of a cluster, closed together.</summary>
internal sealed class TestGates : IDisposable
{
    private readonly List<GateServer> _gates;

    public TestGates(List<GateServer> gates) { _gates = gates; }

    /// <summary>
    /// In the order of the cluster's masters, not sorted; compare it with a client's endpoints only
    /// after ordering both.
    /// </summary>
    public int[] Ports => _gates.Select(g => g.Port).ToArray();

    public void Dispose()
    {
        foreach (var g in _gates) g.Dispose();
    }
}

/// <summary>
/// The gate as a hand-written client meets it on the wire: the replies of pipelined commands come
/// back in order with the gate's refusals among them, and a client that sends what is not the
/// game's protocol (a command too large, bytes that are not RESP) loses its own connection only.
/// </summary>
public class GateTests
{
    /// <summary>
    /// Skips the calling test before the shared server is touched. The log callback locks the list
    /// itself, because the gate may log from other threads while the test reads; a test must take
    /// the same lock to look at the list. The caller owns the returned gate.
    /// </summary>
    private static (GateServer gate, RedisOptions client, string prefix) Start(List<string> log = null, int maxCommandBytes = 0)
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var user = RedisTestServer.Shared.NewGameUser(plainWrites: false);
        var (gate, client) = TestGate.Start(user, log == null ? null : line => { lock (log) log.Add(line); }, maxCommandBytes);
        return (gate, client, user.Prefix);
    }

    private static Socket Connect(int port)
    {
        // NoDelay sends small writes at once instead of holding them back to be merged, so a short
        // command does not wait on an earlier one's acknowledgement.
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        s.Connect(IPAddress.Loopback, port);
        return s;
    }

    /// <summary>
    /// Encodes one command as a RESP array of bulk strings: Cmd("ECHO", "a") gives
    /// "*2\r\n$4\r\nECHO\r\n$1\r\na\r\n". Lengths count UTF-8 bytes, not characters, and a zero
    /// byte inside an argument is carried as it is, so "GuestsCount\0i5" goes out with length 14.
    /// </summary>
    private static string Cmd(params string[] args)
    {
        var sb = new StringBuilder("*" + args.Length + "\r\n");
        foreach (var a in args) sb.Append('$').Append(Encoding.UTF8.GetByteCount(a)).Append("\r\n").Append(a).Append("\r\n");
        return sb.ToString();
    }

    /// <summary>What the gate sends back until <paramref name="done"/> holds or it closes (null then stands for the close), within the deadline.</summary>
    private static (string text, bool closed) Read(Socket s, Func<string, bool> done, TimeSpan? deadline = null)
    {
        var got = new StringBuilder();
        var buf = new byte[64 * 1024];
        long started = MachineClock.Timestamp;
        var limit = deadline ?? ProcessWait.Default;
        // The condition is tested on all the text so far, before each receive, so a reply that
        // arrives in pieces is still recognised.
        while (!done(got.ToString()))
        {
            if (MachineClock.Since(started) > limit) throw new Xunit.Sdk.XunitException($"Timed out after {limit.TotalSeconds:0} s; the gate sent: {got}");
            // Waits at most 20,000 microseconds (20 ms) for data, so the deadline above is checked
            // even when the gate sends nothing; a bare Receive would block past it.
            if (!s.Poll(20_000, SelectMode.SelectRead)) continue;
            int n;
            // A reset counts as a close, like the zero-byte receive below, and what arrived before
            // it is kept. Closing a socket that still has unread input can reset the connection,
            // which is likely when the gate drops a client in the middle of a large write.
            try { n = s.Receive(buf); }
            catch (SocketException) { return (got.ToString(), true); }
            if (n == 0) return (got.ToString(), true);
            got.Append(Encoding.UTF8.GetString(buf, 0, n));
        }
        return (got.ToString(), false);
    }

    /// <summary>
    /// Counts finished lines only: "+PONG\r\n" splits into two pieces and gives 1, while text
    /// without a line end gives 0.
    /// </summary>
    private static int Lines(string s) => s.Split("\r\n").Length - 1;

    [SkippableFact]
    public void PipelinedRepliesComeBackInOrderWithTheRefusalsAmongThem()
    {
        var (gate, _, p) = Start();
        using var _gate = gate;
        using var s = Connect(gate.Port);
        // The braces are a Redis hash tag: on a cluster, only the part inside them decides the
        // slot, so keys such as this one and the same with ":v" added stay together.
        string key = "{" + p + ":s:GuestsCount}";
        // One write: reads, refused writes and a refused command inside a transaction, back to back.
        var sent = Cmd("ECHO", "a") + Cmd("ZADD", key, "0", "GuestsCount\0i5") + Cmd("AUTH", "anyone", "anything") + Cmd("ECHO", "b")
                   + Cmd("MULTI") + Cmd("EXISTS", key) + Cmd("SET", key + ":v", "0") + Cmd("EXEC") + Cmd("GET", "{elsewhere}:x") + Cmd("ECHO", "c");
        s.Send(Encoding.UTF8.GetBytes(sent));
        // The last ECHO's reply marks the end: since replies keep the order of the commands,
        // everything before it has arrived too.
        var (text, closed) = Read(s, t => t.EndsWith("$1\r\nc\r\n", StringComparison.Ordinal));
        Assert.False(closed);
        var replies = text.Split("\r\n");
        // ECHO's bulk reply takes two entries, and the final "" is what Split leaves after the
        // last line end. AUTH gets +OK for any name here, as the client has no login of its own.
        // EXISTS was queued, but the refused SET spoils the transaction, so EXEC aborts instead of
        // running the half that was allowed.
        Assert.Equal(new[]
        {
            "$1", "a",
            "-NOPERM the game's gate does not pass 'zadd'",
            "+OK",
            "$1", "b",
            "+OK", "+QUEUED",
            "-NOPERM the game's gate does not pass 'set'",
            "-EXECABORT Transaction discarded because of previous errors.",
            "-NOPERM the game's gate does not pass 'get' with a key that is not the game's",
            "$1", "c", "",
        }, replies);
        // Nothing of the refused write reached the server.
        Assert.False(RedisTestServer.Shared.Admin.KeyExists(key));
    }

    /// <summary>Each row: what a client sends, and the first line it is told before its connection closes ("" for none).</summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "a 100 MB write", "*3\r\n$3\r\nSET\r\n$1\r\nk\r\n$104857600\r\n" + new string('x', 60_000), "-ERR the game's gate takes commands of at most 1048576 bytes" },
        new object[] { "two billion arguments", "*2000000000\r\n", "-ERR the game's gate takes commands of at most 1048576 bytes" },
        new object[] { "many arguments adding up past the limit", "*50000\r\n" + string.Concat(Enumerable.Repeat("$30\r\n" + new string('y', 30) + "\r\n", 50_000)), "-ERR the game's gate takes commands of at most 1048576 bytes" },
        new object[] { "an inline command", "PING\r\n", "" },
        new object[] { "an argument that is not a bulk string", "*1\r\n+PING\r\n", "" },
        new object[] { "a length that is not a number", "*1\r\n$x\r\nPING\r\n", "" },
        new object[] { "an argument longer than its length", "*1\r\n$2\r\nPING\r\n", "" },
    };

    [SkippableFact]
    public void ACommandTooLargeOrNotRespClosesOnlyItsOwnConnection()
    {
        var log = new List<string>();
        // The limit has to equal the 1048576 written in the replies that Hostile() expects. Its
        // third row passes it only in total: 50,000 arguments of 30 bytes are 1,500,000 bytes,
        // though each one is small.
        var (gate, _, _) = Start(log, maxCommandBytes: 1024 * 1024);
        using var _gate = gate;
        // An honest client, connected before and used after every hostile one.
        using var honest = Connect(gate.Port);
        // Failures are gathered rather than asserted at once, so one run reports on all the rows.
        var failures = new List<string>();
        foreach (var row in Hostile())
        {
            string what = (string)row[0], bytes = (string)row[1], told = (string)row[2];
            using (var s = Connect(gate.Port))
            {
                // A command just before the bad one is still answered, in order.
                s.Send(Encoding.UTF8.GetBytes(Cmd("ECHO", "before")));
                // Takes the ECHO reply off the stream, so that the next Read holds only what the
                // gate says about the bad bytes.
                Read(s, t => t.EndsWith("before\r\n", StringComparison.Ordinal));
                try { s.Send(Encoding.UTF8.GetBytes(bytes)); }
                catch (SocketException) { /* the gate may close while the rest is still being sent */ }
                // The condition never holds, so this returns only once the gate closes the
                // connection; one left open ends in Read's timeout exception.
                var (text, closed) = Read(s, _ => false);
                if (!closed) failures.Add(what + ": the connection stayed open");
                // Where a message is expected it must be the one and only line; where none is, a
                // single byte received is a failure.
                if (told.Length > 0 ? !text.StartsWith(told, StringComparison.Ordinal) || Lines(text) != 1 : text.Length > 0)
                    failures.Add($"{what}: told \"{text.Trim()}\", not \"{told}\"");
            }
            // Echoes the row's own name, so a reply left over from an earlier row cannot pass for
            // this one.
            honest.Send(Encoding.UTF8.GetBytes(Cmd("ECHO", what)));
            var (reply, gone) = Read(honest, t => t.EndsWith(what + "\r\n", StringComparison.Ordinal));
            if (gone) failures.Add(what + ": the honest client's connection closed too");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Every closed connection is let go; a new client is served.
        ProcessWait.For(() => gate.Connections == 1, "the gate to let the closed connections go");
        // Connected only after the wait above, which expects exactly one connection, the honest
        // client's; this socket would make it two.
        using var later = Connect(gate.Port);
        later.Send(Encoding.UTF8.GetBytes(Cmd("PING")));
        Assert.Equal("+PONG\r\n", Read(later, t => t.EndsWith("\r\n", StringComparison.Ordinal)).text);
        // One log line per kind of closing, not one per connection (a flood cannot fill the log).
        lock (log)
        {
            // Seven rows were closed, yet each of the two wordings must appear exactly once. The
            // second filter shuts out "bytes or", so a line of the first wording cannot count for
            // both.
            Assert.Single(log, l => l.Contains("closed the connection", StringComparison.Ordinal) && l.Contains("bytes or", StringComparison.Ordinal));
            Assert.Single(log, l => l.Contains("closed the connection", StringComparison.Ordinal) && l.Contains("it sent a", StringComparison.Ordinal) && !l.Contains("bytes or", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains(RedisTestServer.Shared.AdminPassword, StringComparison.Ordinal));
        }
    }

    [SkippableFact]
    public void OptionsTakeThePasswordFromTheEnvironmentAndRefuseItOnTheCommandLine()
    {
        var env = new Dictionary<string, string> { ["HAMMERDOWN_GATE_PASSWORD"] = "s3cret", ["HAMMERDOWN_GATE_USER"] = "hammerdown-game" };
        // The environment comes in as a lookup function, so the test leaves the process's real
        // variables alone; a missing name gives null. In --map, commas part the pairs and "="
        // parts a node's address from its gate's.
        var o = Hammerdown.Gate.Program.Parse(new[] { "--listen", "0.0.0.0:7000", "--upstream", "db.local:6379", "--map", "10.0.0.1:6379=gate1:7000,10.0.0.2:6379=gate2:7000" }, n => env.GetValueOrDefault(n));
        Assert.Equal(("0.0.0.0", 7000), (o.Listen.Address.ToString(), o.Listen.Port));
        Assert.Equal(("db.local", 6379, "hammerdown-game", "s3cret"), (o.UpstreamHost, o.UpstreamPort, o.User, o.Password));
        Assert.Equal("gate2:7000", o.AddressMap["10.0.0.2:6379"]);
        var e = Assert.Throws<ArgumentException>(() => Hammerdown.Gate.Program.Parse(new[] { "--password", "s3cret" }, _ => null));
        // An exception's message tends to end up on a console or in a log, so the refusal must not
        // repeat the value it refuses.
        Assert.DoesNotContain("s3cret", e.Message);
    }

    [Fact]
    public void OnAClusterEveryAddressAClientIsToldIsAGatesAndNodesWithoutOneAreLeftOut()
    {
        var o = new GateOptions { UpstreamHost = "10.0.0.1", UpstreamPort = 6379 };
        o.AddressMap["10.0.0.1:6379"] = "gate1:7001";
        o.AddressMap["10.0.0.2:6379"] = "gate2:7002";
        var log = new List<string>();
        var map = new ClusterMap(o, new GateLog(log.Add));
        // A replica (10.0.0.3) has no gate: a client must not learn its address.
        var nodes = "a1 10.0.0.1:6379@16379,host1 myself,master - 0 0 1 connected 0-8000\n"
                    + "b2 10.0.0.2:6379@16379 master - 0 0 2 connected 8001-16383\n"
                    + "c3 10.0.0.3:6379@16379 slave a1 0 0 1 connected\n";
        // The node's address and its host name ",host1" are both replaced by the gate's, while the
        // bus port after "@" stays. The c3 line goes entirely. The text is ASCII, so its character
        // count serves as the bulk length.
        const string kept = "a1 gate1:7001@16379 myself,master - 0 0 1 connected 0-8000\nb2 gate2:7002@16379 master - 0 0 2 connected 8001-16383\n";
        Assert.Equal("$" + kept.Length + "\r\n" + kept + "\r\n", Encoding.UTF8.GetString(map.Nodes(RespValue.OfBulk('$', Encoding.UTF8.GetBytes(nodes))).Encode()));
        static RespValue Node(string ip, int port, string id) => new('*', new List<RespValue> { RespValue.OfBulk('$', Encoding.UTF8.GetBytes(ip)), RespValue.OfLine(':', port.ToString()), RespValue.OfBulk('$', Encoding.UTF8.GetBytes(id)) });
        var slots = new RespValue('*', new List<RespValue>
        {
            new('*', new List<RespValue> { RespValue.OfLine(':', "0"), RespValue.OfLine(':', "8000"), Node("10.0.0.1", 6379, "a1"), Node("10.0.0.3", 6379, "c3") }),
            new('*', new List<RespValue> { RespValue.OfLine(':', "8001"), RespValue.OfLine(':', "16383"), Node("10.0.0.9", 6379, "z9") }),
        });
        // Two kinds of omission: the first range loses only its replica and keeps start, end and
        // one node, hence "*3"; the second range has no node with a gate and vanishes whole, hence
        // the outer "*1".
        Assert.Equal("*1\r\n*3\r\n:0\r\n:8000\r\n*3\r\n$5\r\ngate1\r\n:7001\r\n$2\r\na1\r\n", Encoding.UTF8.GetString(map.Slots(slots).Encode()));
        // Redirections: the address becomes the gate's; one to a node without a gate says the cluster is down there.
        var cases = new (string error, string told)[]
        {
            ("-MOVED 3999 10.0.0.2:6379", "-MOVED 3999 gate2:7002\r\n"),
            ("-ASK 12 :6379", "-ASK 12 gate1:7001\r\n"),
            ("-MOVED 5 10.0.0.3:6379", "-CLUSTERDOWN the game's gate has no gate for 10.0.0.3:6379\r\n"),
            ("-ERR something else", null),
        };
        foreach (var (error, told) in cases)
        {
            // Null means the error is no redirection and is not rewritten. A rewritten one comes
            // back with its line end, which the input lacks.
            var got = map.Redirection(Encoding.ASCII.GetBytes(error));
            Assert.Equal(told, got == null ? null : Encoding.ASCII.GetString(got));
        }
    }

    [SkippableFact]
    public void TheProgramTakesItsPasswordFromTheEnvironmentServesAndNeverShowsIt()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var user = RedisTestServer.Shared.NewGameUser(plainWrites: false);
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; otherwise the one on the search path is used.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Hammerdown.Gate.dll"), "--listen", "127.0.0.1:0", "--upstream", "127.0.0.1:" + user.Port, "--user", user.User, "--prefix", user.Prefix })
            psi.ArgumentList.Add(a);
        // Set for the child process only. The password is not among the arguments, which other
        // processes on the machine could list.
        psi.Environment["HAMMERDOWN_GATE_PASSWORD"] = user.Password;
        var output = new StringBuilder();
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both handlers run on background threads and share one builder, hence the lock here and
        // in Said. At the end of a stream Data is null, which adds just an empty line.
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            string Said() { lock (output) return output.ToString(); }
            // The child picks its own port, so its output is the only place to learn it. Lines are
            // appended whole, so the number is never read half written. If the child exits early
            // the wait ends as well, and the parse below fails at once instead of running out the
            // time.
            ProcessWait.For(() => Said().Contains("listening on", StringComparison.Ordinal) || p.HasExited, "the gate's first line", ProcessWait.ChildFloor, pollMs: 50);
            var port = int.Parse(System.Text.RegularExpressions.Regex.Match(Said(), @"listening on 127\.0\.0\.1:(\d+)").Groups[1].Value);
            using var s = Connect(port);
            s.Send(Encoding.UTF8.GetBytes(Cmd("PING") + Cmd("SET", "{" + user.Prefix + ":s:x}", "1") + Cmd("FCALL_RO", "hd_version", "0")));
            var (text, closed) = Read(s, t => Lines(t) >= 3);
            Assert.False(closed);
            Assert.Equal("+PONG\r\n-NOPERM the game's gate does not pass 'set'\r\n$" + ServerOperations.Version.Length + "\r\n" + ServerOperations.Version + "\r\n", text);
            // The log line travels through a pipe apart from the socket and may come after the
            // reply. Waiting for it also means the password check below covers what is logged
            // about a refusal.
            ProcessWait.For(() => Said().Contains("refused a command", StringComparison.Ordinal), "the refusal's log line");
            Assert.DoesNotContain(user.Password, Said());
        }
        finally
        {
            // Runs after a failed assertion too, so no child outlives the test holding its port.
            // Kill only requests the end; WaitForExit waits until it has happened.
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
    }
}
