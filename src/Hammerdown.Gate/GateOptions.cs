using System.Net;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Gate;

/// <summary>Where the gate listens, the database it stands in front of, and its limits.</summary>
public sealed class GateOptions
{
    /// <summary>The address the gate listens on (port 0: a free one, see <see cref="GateServer.Port"/>).</summary>
    public IPEndPoint Listen { get; set; } = new(IPAddress.Loopback, 6380);

    /// <summary>The Redis server the gate forwards to (on a cluster: the master this gate stands for).</summary>
    public string UpstreamHost { get; set; } = "127.0.0.1";
    public int UpstreamPort { get; set; } = 6379;

    /// <summary>The database user that holds the operations' writes (the game user of the ACL recipe); null: the default user.</summary>
    public string? User { get; set; }

    /// <summary>Its password: from a setting or the environment, never shown or logged.</summary>
    public string? Password { get; set; }

    /// <summary>The game's key prefix.</summary>
    public string Prefix { get; set; } = "hammerdown";

    /// <summary>The largest command a client may send, in bytes (a room's record is at most 64 KB).</summary>
    public int MaxCommandBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>The most arguments one command may have.</summary>
    public int MaxArguments { get; set; } = 100_000;

    /// <summary>The most client connections open at once; one more is told so and closed.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>How long the upstream connection and its login may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// On a cluster: each master's address (as the cluster names it, host:port) and the gate that
    /// stands for it (host:port), so that a client only ever sees gate addresses.
    /// </summary>
    public Dictionary<string, string> AddressMap { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where the gate's log lines go (one line each; never a password).</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(MachineClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss") + " gate: " + line);
}
