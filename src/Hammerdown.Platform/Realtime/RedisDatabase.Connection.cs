using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>The connection: calls that always end within the time-out, outages, reconnects and the layout check.</summary>
public sealed partial class RedisDatabase
{
    private readonly Task<ConnectionMultiplexer> _connect;
    private readonly Timer _health;
    private DateTime _reloadDue = DateTime.MaxValue;
    private DateTime _nextFailedRetry = DateTime.MinValue;
    private bool _outage;
    private volatile string? _authFailure;

    private static ConfigurationOptions Configuration(RedisOptions options)
    {
        var ms = (int)options.Timeout.TotalMilliseconds;
        var cfg = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = ms,
            AsyncTimeout = ms,
            SyncTimeout = ms,
            ConnectRetry = 1,
            KeepAlive = 2,
            ReconnectRetryPolicy = new ExponentialRetry(250, 2000),
            ClientName = "hammerdown",
            // No tie-breaker key or configuration channel: the game's user may only touch its own prefix.
            TieBreaker = "",
            ConfigurationChannel = "",
            SetClientLibrary = false,
            User = options.User,
            Password = options.Password,
            Ssl = options.Tls,
            SslHost = options.TlsHost ?? (options.Tls ? options.Host : null),
        };
        cfg.EndPoints.Add(options.Host, options.Port);
        foreach (var (host, port) in options.MoreEndpoints) cfg.EndPoints.Add(host, port);
        return cfg;
    }

    private string UserName => _options.User ?? "default";

    /// <summary>
    /// A TLS client at a plain server waits for a handshake that never comes: ask the server in
    /// plain words once, and if it answers, say that the address asks for TLS where there is none.
    /// </summary>
    private async Task ProbeForPlainServer()
    {
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await tcp.ConnectAsync(_options.Host, _options.Port, cut.Token).ConfigureAwait(false);
            var stream = tcp.GetStream();
            await stream.WriteAsync("PING\r\n"u8.ToArray(), cut.Token).ConfigureAwait(false);
            var answer = new byte[1];
            int n = await stream.ReadAsync(answer, cut.Token).ConfigureAwait(false);
            // A plain Redis answers "+PONG", "-NOAUTH ..." or "-ERR ..."; a TLS server answers nothing readable.
            if (n != 1 || (answer[0] != (byte)'+' && answer[0] != (byte)'-')) return;
            var why = $"the server at {_options.Host}:{_options.Port} does not speak TLS, but the address asks for it (rediss:// or ssl=true); use redis:// for a plain server";
            lock (_gate)
            {
                if (IsDisposed || _tlsMismatch != null) return;
                _tlsMismatch = why;
            }
            Debug.LogError("Realtime database: TLS mismatch: " + why + ".");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.IO.IOException or OperationCanceledException or ObjectDisposedException) { }
    }

    private volatile string? _tlsMismatch;

    private async Task<ConnectionMultiplexer> ConnectAsync(ConfigurationOptions cfg)
    {
        await Task.Yield();
        if (_options.Tls) _ = ProbeForPlainServer();
        // A refused login shows first in the connection's own log, seconds before the connect gives up.
        var mux = await ConnectionMultiplexer.ConnectAsync(cfg, new LoginWatch(this));
        mux.ConnectionFailed += OnConnectionFailed;
        mux.ConnectionRestored += OnConnectionRestored;
        if (!mux.IsConnected)
        {
            // The first failure came before the handlers above: ask once what it was.
            var type = ConnectionFailureType.UnableToConnect;
            var why = "could not connect";
            try { await mux.GetDatabase().PingAsync().ConfigureAwait(false); }
            catch (RedisConnectionException e)
            {
                type = e.FailureType;
                why = e.FailureType.ToString();
                if (e.Message.Contains("WRONGPASS", StringComparison.Ordinal) || e.Message.Contains("NOAUTH", StringComparison.Ordinal)) type = ConnectionFailureType.AuthenticationFailure;
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
            if (!mux.IsConnected) OnConnectionLost(type, why);
        }
        if (mux.IsConnected) _ = CheckLayout(mux);
        return mux;
    }

    /// <summary>A database written before the tree had shards is not read: say how to move it.</summary>
    private async Task CheckLayout(ConnectionMultiplexer mux)
    {
        try
        {
            if (await mux.GetDatabase().KeyExistsAsync(_keys.OldTree).ConfigureAwait(false))
                Debug.LogError($"Realtime database: {_options.Host}:{_options.Port} holds a tree in the earlier one-key layout ({_keys.OldTree}), which this version does not read. "
                             + "Move it once with: Hammerdown --db-migrate (with the same --db settings).");
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { }
    }

    /// <summary>
    /// Moves a tree kept in the earlier one-key layout into the shards, then removes the old keys.
    /// Returns the number of values moved. Safe to run again: a failed run leaves the old keys.
    /// </summary>
    public async Task<long> MigrateOneKeyLayoutAsync()
    {
        var mux = await _connect.ConfigureAwait(false);
        var db = mux.GetDatabase();
        var members = await db.SortedSetRangeByRankAsync(_keys.OldTree).ConfigureAwait(false);
        if (members.Length == 0) return 0;
        var root = RedisTreeCodec.Decode(Array.Empty<string>(), new List<RedisValue[]> { members });
        long moved = root?.LeafCount() ?? 0;
        if (root != null && !root.IsLeaf)
            for (int i = 0; i < root.Count; i++)
            {
                var path = new[] { root.Keys[i] };
                var value = root.Kids[i];
                if (value.IsLeaf && DatabaseLayout.SpansShards(path))
                {
                    Debug.LogWarning($"Realtime database: not moved: \"{root.Keys[i]}\" holds a plain value where only maps can stand.");
                    continue;
                }
                await SetAsync(path, value).ConfigureAwait(false);
            }
        await db.KeyDeleteAsync(new[] { _keys.OldTree, _keys.OldVersion }).ConfigureAwait(false);
        Debug.Log($"Realtime database: moved {moved} values into the sharded layout.");
        return moved;
    }

    // ---- calls ----

    internal Task<T> Call<T>(string what, Func<IDatabase, Task<T>> op)
    {
        if (IsDisposed) return Task.FromException<T>(Disposed());
        Task<T> work;
        try { work = _connect.IsCompletedSuccessfully ? op(_connect.Result.GetDatabase()) : Run(op); }
        catch (Exception e) { work = Task.FromException<T>(e); }
        return Guard(what, work);
    }

    /// <summary>Turns every failure into a DatabaseException and gives up after the time-out.</summary>
    private async Task<T> Guard<T>(string what, Task<T> work)
    {
        try { return await work.WaitAsync(_options.Timeout).ConfigureAwait(false); }
        catch (TimeoutException) when (!work.IsCompleted)
        {
            _ = work.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            if (_authFailure != null) throw new DatabaseException($"{what}: {_authFailure}.");
            if (_tlsMismatch != null) throw new DatabaseException($"{what}: TLS mismatch: {_tlsMismatch}.");
            throw new DatabaseException($"{what}: the database did not answer within {_options.Timeout.TotalSeconds:0} s.");
        }
        catch (DatabaseException) { throw; }
        catch (RedisServerException e) when (e.Message.StartsWith("NOPERM", StringComparison.Ordinal))
        {
            throw new DatabaseException($"{what}: the user {UserName} is not allowed to do this ({e.Message}).", e);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("WRONGPASS", StringComparison.Ordinal) || e.Message.StartsWith("NOAUTH", StringComparison.Ordinal))
        {
            throw new DatabaseException($"{what}: authentication failed for user {UserName}.", e);
        }
        catch (RedisServerException e) { throw new DatabaseException($"{what}: the database refused it ({e.Message}).", e); }
        catch (RedisConnectionException e) when (e.FailureType == ConnectionFailureType.AuthenticationFailure || _authFailure != null)
        {
            throw new DatabaseException($"{what}: authentication failed for user {UserName}.", e);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or System.IO.IOException)
        {
            throw new DatabaseException($"{what}: the database is unreachable ({e.Message}).", e);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException or InvalidOperationException)
        {
            // A key of the wrong type or an answer not in the expected shape: stored data that is not ours.
            throw new DatabaseException($"{what}: the stored data is not in the game's format ({e.Message}).", e);
        }
    }

    // A node above the shards is read and written shard by shard: each step has the time-out
    // (a whole class of rooms may take longer), and only so many steps are under way at once.
    private readonly SemaphoreSlim _steps = new(256);

    private Task<T> Spanning<T>(string what, Func<IDatabase, Task<T>> op)
    {
        if (IsDisposed) return Task.FromException<T>(Disposed());
        return SpanningCore(what, op);
    }

    private async Task<T> SpanningCore<T>(string what, Func<IDatabase, Task<T>> op)
    {
        var mux = await Guard(what, _connect).ConfigureAwait(false);
        return await op(mux.GetDatabase()).ConfigureAwait(false);
    }

    private async Task<T> Step<T>(string what, Func<Task<T>> op)
    {
        await _steps.WaitAsync().ConfigureAwait(false);
        try
        {
            Task<T> work;
            try { work = op(); }
            catch (Exception e) { work = Task.FromException<T>(e); }
            return await Guard(what, work).ConfigureAwait(false);
        }
        finally { _steps.Release(); }
    }

    private async Task<T> Run<T>(Func<IDatabase, Task<T>> op)
    {
        var mux = await _connect.ConfigureAwait(false);
        return await op(mux.GetDatabase()).ConfigureAwait(false);
    }

    // ---- connection state ----

    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e) =>
        OnConnectionLost(e.FailureType, e.FailureType.ToString() + (e.Exception != null ? ": " + e.Exception.Message : ""));

    private void OnConnectionLost(ConnectionFailureType type, string why)
    {
        List<Watch> hit;
        bool auth = type == ConnectionFailureType.AuthenticationFailure;
        var what = auth ? $"authentication failed for user {UserName}" : "the database connection was lost";
        lock (_gate)
        {
            if (IsDisposed) return;
            if (auth && _authFailure == null)
                Debug.LogError($"Realtime database: authentication failed for user {UserName} at {_options.Host}:{_options.Port}; check db-user and db-password.");
            else if (!auth && !_outage)
                Debug.LogWarning($"Realtime database: lost the connection to Redis at {_options.Host}:{_options.Port} ({why}); retrying.");
            if (auth) _authFailure = what;
            _outage = true;
            _reloadDue = DateTime.MaxValue;
            hit = _live.Where(w => !w.Failed).ToList();
            foreach (var w in hit)
            {
                w.Failed = true;
                w.Loading = false;
                w.Pending = null;
                w.Generation++;
            }
        }
        var error = auth ? new DatabaseError("The database refused the game's login.", what) : new DatabaseError("The database connection was lost.", why);
        foreach (var w in hit) w.PostError(error);
    }

    private void OnConnectionRestored(object? sender, ConnectionFailedEventArgs e)
    {
        lock (_gate)
        {
            // The client reports a connection's first start as a restore too (the notices'
            // connection opens with the first watch): only one after a loss calls for reading again.
            if (IsDisposed || !_outage) return;
            _authFailure = null;
            // The connections (commands and notices) come back one after the other; read once, a moment later.
            _reloadDue = MachineClock.UtcNow.AddMilliseconds(200);
        }
    }

    private void Tick()
    {
        try { TickCore(); }
        catch (Exception e) { Debug.LogWarning("Realtime database: connection check failed: " + e.Message); }
    }

    private void TickCore()
    {
        if (IsDisposed || !_connect.IsCompletedSuccessfully) return;
        CompactIfDue();
        var mux = _connect.Result;
        if (!mux.IsConnected) return;
        lock (_gate)
        {
            var now = MachineClock.UtcNow;
            if (_reloadDue != DateTime.MaxValue && now >= _reloadDue)
            {
                if (_outage) Debug.Log($"Realtime database: connected to Redis at {_options.Host}:{_options.Port} again.");
                _outage = false;
                _reloadDue = DateTime.MaxValue;
                foreach (var w in _live) if (!w.Flooded) Reload(w);
            }
            else if (_outage && _reloadDue == DateTime.MaxValue)
            {
                // Connected without a restore notice (the first connection came late).
                _reloadDue = now.AddMilliseconds(200);
            }
            else if (!_outage && now >= _nextFailedRetry)
            {
                _nextFailedRetry = now.AddSeconds(2);
                foreach (var w in _live) if (w.Failed && !w.Loading && !w.Flooded) Reload(w);
            }
            if (!_outage) ReadDeferred(now);
        }
        CheckLibraryLater();
    }

    /// <summary>Waits until the server has answered once (tests and tools; the game never waits).</summary>
    public bool WaitUntilConnected(TimeSpan timeout)
    {
        var until = MachineClock.UtcNow + timeout;
        while (MachineClock.UtcNow < until)
        {
            if (_connect.IsCompletedSuccessfully && _connect.Result.IsConnected)
            {
                try
                {
                    _connect.Result.GetDatabase().Ping();
                    return true;
                }
                catch (Exception e) when (e is RedisException or TimeoutException) { }
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Reads the client's connection log for a refused login; passes nothing on.</summary>
    private sealed class LoginWatch(RedisDatabase owner) : System.IO.TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { }
        public override void Write(string? value) => Look(value);
        public override void WriteLine(string? value) => Look(value);

        private void Look(string? line)
        {
            if (line == null || owner._authFailure != null) return;
            if (line.Contains("WRONGPASS", StringComparison.Ordinal) || line.Contains("NOAUTH", StringComparison.Ordinal) || line.Contains("AuthenticationFailure", StringComparison.Ordinal))
                owner.OnConnectionLost(ConnectionFailureType.AuthenticationFailure, "authentication failed");
        }
    }

    /// <summary>The raw connection, for the benchmark's reference figures.</summary>
    internal Task<ConnectionMultiplexer> Connection => _connect;

    internal RedisKeys Keys => _keys;

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        _health.Dispose();
        lock (_gate)
        {
            _live.Clear();
            _listeners.Clear();
        }
        _connect.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            try { t.Result.Close(false); } catch (Exception) { }
            t.Result.Dispose();
        });
    }
}
