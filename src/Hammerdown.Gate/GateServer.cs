using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Gate;

/// <summary>
/// The game's gate: a RESP proxy in front of one Redis server (on a cluster, one per master). Each
/// client connection gets one connection to Redis, logged in as the user that holds the operations'
/// writes; the client's commands are judged one by one (<see cref="GatePolicy"/>) and only the game's
/// pass. A refused command is sent on as a command Redis itself answers with an error, and that
/// error is replaced by the refusal, so pipelined replies keep their order; every other reply is
/// relayed as it came.
/// </summary>
public sealed class GateServer : IAsyncDisposable, IDisposable
{
    private readonly GateOptions _options;
    private readonly GatePolicy _policy;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GateConnection, byte> _open = new();
    private readonly GateLog _log;
    private readonly Task _accepting;
    private int _count;

    public GateServer(GateOptions options, GatePolicy policy)
    {
        _options = options;
        _policy = policy;
        _log = new GateLog(options.Log);
        _listener = new Socket(options.Listen.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(options.Listen);
        _listener.Listen(512);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
        _log.Line("listening on " + options.Listen.Address + ":" + Port + " in front of " + options.UpstreamHost + ":" + options.UpstreamPort
                  + " as user " + (options.User ?? "default") + "; it passes " + policy.Functions.Count + " functions of the game's library");
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>The port the gate listens on.</summary>
    public int Port { get; }

    /// <summary>The client connections open now.</summary>
    public int Connections => Volatile.Read(ref _count);

    internal GateOptions Options => _options;
    internal GatePolicy Policy => _policy;
    internal GateLog Log => _log;

    /// <summary>On a cluster, the masters' addresses as gates; null in front of one server. The map is read as clients come (filled before the first).</summary>
    internal ClusterMap? Topology => _options.AddressMap.Count == 0 ? null : _topology ??= new ClusterMap(_options, _log);

    private ClusterMap? _topology;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                _log.Once("accept", "a connection could not be accepted (" + e.SocketErrorCode + ")");
                continue;
            }
            if (Interlocked.Increment(ref _count) > _options.MaxConnections)
            {
                Interlocked.Decrement(ref _count);
                _log.Once("full", "refused a connection: " + _options.MaxConnections + " are open, the most it takes");
                _ = RefuseFull(client);
                continue;
            }
            var c = new GateConnection(this, client);
            _open[c] = 0;
            _ = Task.Run(async () =>
            {
                try { await c.RunAsync(_stop.Token).ConfigureAwait(false); }
                finally
                {
                    _open.TryRemove(c, out _);
                    Interlocked.Decrement(ref _count);
                }
            });
        }
    }

    private static async Task RefuseFull(Socket client)
    {
        try
        {
            await client.SendAsync(Encoding.ASCII.GetBytes("-ERR the game's gate has no room for more connections\r\n"), SocketFlags.None).ConfigureAwait(false);
            client.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        finally { client.Dispose(); }
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Dispose();
        foreach (var c in _open.Keys) c.Close();
        try { await _accepting.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>The gate's log: one line each, and a line that repeats is counted, not repeated (at most one a minute per kind).</summary>
internal sealed class GateLog
{
    private readonly Action<string> _write;
    private readonly Dictionary<string, (long at, int more)> _seen = new(StringComparer.Ordinal);

    internal GateLog(Action<string> write) { _write = write; }

    internal void Line(string text)
    {
        try { _write(text); }
        catch (Exception) { /* a log that cannot be written stops nothing */ }
    }

    internal void Once(string kind, string text)
    {
        int more;
        lock (_seen)
        {
            // A flood of ever new kinds (a hostile client's invented commands) is one kind of its own.
            if (!_seen.ContainsKey(kind) && _seen.Count >= 256) kind = "(more kinds)";
            var now = MachineClock.Timestamp;
            if (_seen.TryGetValue(kind, out var s) && MachineClock.Since(s.at) < TimeSpan.FromMinutes(1))
            {
                _seen[kind] = (s.at, s.more + 1);
                return;
            }
            more = _seen.TryGetValue(kind, out s) ? s.more : 0;
            _seen[kind] = (now, 0);
        }
        Line(more > 0 ? text + " (and " + more + " more like it in the last minute)" : text);
    }
}
