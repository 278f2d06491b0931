/*
 * Turns command-line options and environment variables into a GateOptions, runs one GateServer on
 * it and holds the process open until Ctrl+C or process exit. Main calls Parse, then NewPolicy,
 * then the server's constructor, which already binds, listens and starts accepting, so options and
 * policy must be complete by then. The parsing helpers report bad input as ArgumentException,
 * which Main turns into a message, the usage text and exit code 2.
 */
using System.Globalization;
using System.Net;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Ranking;

namespace Hammerdown.Gate;

/// <summary>
/// The gate as a program:
///   HAMMERDOWN_GATE_PASSWORD=... dotnet run --project src/Hammerdown.Gate -- --listen 0.0.0.0:6380 --upstream 127.0.0.1:6379 --user hammerdown-game
/// The password comes from the environment or a file (--password-file), never from the command line.
/// </summary>
public static class Program
{
    /// <summary>
    /// The defaults quoted here are plain text; those in force are set in GateOptions (4194304 is
    /// its 4 * 1024 * 1024), so change both together.
    /// </summary>
    private const string Usage = """
        Hammerdown's gate: stands in front of the shared Redis database and passes only what the game sends.
        options (each also as HAMMERDOWN_GATE_NAME in the environment, such as HAMMERDOWN_GATE_UPSTREAM):
          --listen [HOST:]PORT        where players' games connect (default 127.0.0.1:6380)
          --upstream HOST:PORT        the Redis server, or on a cluster the master this gate stands for (default 127.0.0.1:6379)
          --user NAME                 the database user that holds the operations' writes (the README's game user)
          --password-file FILE        a file holding its password (else HAMMERDOWN_GATE_PASSWORD)
          --prefix NAME               the game's key prefix (default hammerdown)
          --map MASTER=GATE[,...]     on a cluster: each master's host:port and the gate's host:port that stands for it
          --max-command-bytes N       the largest command a client may send (default 4194304)
          --max-connections N         the most client connections at once (default 1000)
        """;

    public static int Main(string[] argv)
    {
        GateOptions? options;
        try { options = Parse(argv, Environment.GetEnvironmentVariable); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Null means help was requested, which is a success: usage goes to standard output with
        // code 0, not to the error stream.
        if (options == null)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var policy = NewPolicy(options.Prefix);
        GateServer gate;
        try { gate = new GateServer(options, policy); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine("the gate cannot listen on " + options.Listen + " (" + e.SocketErrorCode + ")");
            return 2;
        }
        using var _ = gate;
        using var done = new ManualResetEventSlim();
        // Cancelling the key press keeps the runtime from ending the process at once, so Main gets
        // past the wait and disposes the gate, which closes its open connections.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        return 0;
    }

    /// <summary>The policy of this game: its operations and layout declared, then read.</summary>
    public static GatePolicy NewPolicy(string prefix = "hammerdown")
    {
        // Declarations come first because the GatePolicy constructor copies the operation names
        // once; an operation declared after it would be refused.
        RoomOperations.Declare();
        BoardEntry.DeclareIndexes();
        return new GatePolicy(prefix);
    }

    /// <summary>The options from the command line, then the environment; null when help was asked for.</summary>
    internal static GateOptions? Parse(string[] argv, Func<string, string?> env)
    {
        var given = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] known = { "listen", "upstream", "user", "password-file", "prefix", "map", "max-command-bytes", "max-connections" };
        for (int i = 0; i < argv.Length; i++)
        {
            var a = argv[i];
            if (a is "--help" or "-h") return null;
            // The name must match whole, so "--listen=7000" is unknown. An argument starting with
            // "--password" gets a message that does not echo it, since it may contain the secret.
            if (!a.StartsWith("--", StringComparison.Ordinal) || !known.Contains(a[2..]))
                throw new ArgumentException(a.StartsWith("--password", StringComparison.Ordinal) && a != "--password-file"
                    ? "the gate takes no password on the command line: set HAMMERDOWN_GATE_PASSWORD or --password-file"
                    : "unknown option " + a);
            if (i + 1 >= argv.Length) throw new ArgumentException(a + " needs a value");
            // The next argument is the value whatever it looks like ("--user --help" names a user
            // "--help"), and a repeated option keeps its last value.
            given[a[2..]] = argv[++i];
        }
        // The command line wins over the environment; "max-connections" falls back to
        // HAMMERDOWN_GATE_MAX_CONNECTIONS.
        string? Get(string name) => given.TryGetValue(name, out var v) ? v : env("HAMMERDOWN_GATE_" + name.Replace('-', '_').ToUpperInvariant());

        var o = new GateOptions();
        if (Get("listen") is { } listen)
        {
            var (host, port) = HostPort(listen, "--listen", "127.0.0.1");
            // Host names are not resolved here: "localhost:6380" is rejected, while "*" listens on
            // every IPv4 address.
            var address = host == "*" ? IPAddress.Any : IPAddress.TryParse(host, out var a) ? a : throw new ArgumentException("--listen takes an IP address and a port, not " + listen);
            o.Listen = new IPEndPoint(address, port);
        }
        if (Get("upstream") is { } up) (o.UpstreamHost, o.UpstreamPort) = HostPort(up, "--upstream", null);
        o.User = Get("user");
        if (Get("prefix") is { } prefix) o.Prefix = prefix;
        if (Get("password-file") is { } file)
        {
            // Trimming drops the newline editors leave at the end, but also any outer spaces of
            // the password itself. A named file wins over HAMMERDOWN_GATE_PASSWORD.
            try { o.Password = File.ReadAllText(file).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException("the password file " + file + " cannot be read (" + e.GetType().Name + ")"); }
        }
        else o.Password = env("HAMMERDOWN_GATE_PASSWORD");
        if (Get("map") is { } map)
            foreach (var pair in map.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var eq = pair.Split('=');
                if (eq.Length != 2) throw new ArgumentException("--map takes MASTER=GATE pairs, not " + pair);
                var (mh, mp) = HostPort(eq[0], "--map", null);
                var (gh, gp) = HostPort(eq[1], "--map", null);
                // Rebuilding the key from the parsed port normalizes it ("a:07000" becomes
                // "a:7000"); a master given twice keeps its last gate.
                o.AddressMap[mh + ":" + mp] = gh + ":" + gp;
            }
        if (Get("max-command-bytes") is { } mb) o.MaxCommandBytes = Positive(mb, "--max-command-bytes");
        if (Get("max-connections") is { } mc) o.MaxConnections = Positive(mc, "--max-connections");
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as does a number too
    /// large for an int.
    /// </summary>
    private static int Positive(string s, string what)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException(what + " takes a whole number above 0, not " + s);

    private static (string host, int port) HostPort(string s, string what, string? defaultHost)
    {
        // Splitting at the last colon keeps an IPv6 host whole: "::1:6380" gives "::1" and 6380.
        // Without a colon the text is the port and needs a default host; ":6380" is rejected even
        // with one.
        int colon = s.LastIndexOf(':');
        string host = colon < 0 ? defaultHost ?? "" : s[..colon];
        string port = colon < 0 ? s : s[(colon + 1)..];
        if (host.Length == 0 || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 0 || p > 65535)
            throw new ArgumentException(what + " takes HOST:PORT, not " + s);
        return (host, p);
    }
}
