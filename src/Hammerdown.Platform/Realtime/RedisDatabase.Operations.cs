using System.Net;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Server operations on Redis: one FCALL on the shard's own slot. The library is installed by
/// an administrator (<see cref="InstallOperationsAsync"/>, --db-install) on every master; a
/// server without it is given it on the first call when the user may load functions.
/// </summary>
public sealed partial class RedisDatabase
{
    private volatile bool _libraryTried;

    internal override Task<OperationReply> RunAsync(string[] path, ServerOperation op, string[] args)
    {
        var what = "Operation " + op.Name + " on \"" + DatabasePath.Join(path) + "\"";
        return Call(what, db => RunOperation(db, path, op, args, what));
    }

    private async Task<OperationReply> RunOperation(IDatabase db, string[] path, ServerOperation op, string[] args, string what)
    {
        var shardPath = ShardOf(path);
        var shard = DatabasePath.Join(shardPath);
        // The indexes of the called node's children that live in the shard (a board's): the body keeps them.
        var indexes = DatabaseLayout.Indexes
            .Where(rule => rule.Parent.Length == path.Length && rule.Parent.Length >= shardPath.Length && DatabaseLayout.Matches(rule.Parent, path))
            .ToList();
        var keys = new List<object> { _keys.Tree(shard), _keys.Version(shard) };
        if (indexes.Count > 0)
        {
            keys.Add(_keys.Registry(shard));
            foreach (var rule in indexes)
            {
                var tag = _keys.LocalIndex(shard, DatabasePath.Join(path), rule.Name);
                keys.Add((RedisKey)(tag + ":z"));
                keys.Add((RedisKey)(tag + ":h"));
            }
        }
        // Called on a shard whose parent's index lists the shards (a class's rooms by "CreatTime"):
        // the call answers where the shard now belongs there, and the index is moved after it.
        var above = path.Length == shardPath.Length
            ? DatabaseLayout.Indexes.Where(rule => rule.MatchesParent(path[..^1]) && PlaceOf(path[..^1], rule) == IndexPlace.Remote).ToList()
            : new List<IndexRule>();
        var list = new List<object>(10 + keys.Count + indexes.Count + above.Count + args.Length) { op.FunctionName, keys.Count };
        list.AddRange(keys);
        list.Add(ServerOperations.Version);
        list.Add(DatabasePath.Join(path));
        list.Add(_keys.ShardTag(shard) + ":c");
        list.Add(indexes.Count);
        foreach (var rule in indexes) list.Add(DatabasePath.Join(rule.By));
        list.Add(above.Count);
        foreach (var rule in above) list.Add(DatabasePath.Join(rule.By));
        foreach (var a in args) list.Add(a);
        var command = op.ReadOnly ? "FCALL_RO" : "FCALL";
        RedisResult r;
        try { r = await ExecuteAgainOnTryAgain(db, command, list).ConfigureAwait(false); }
        catch (RedisServerException e) when (e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase))
        {
            if (!await TryLoadLibrary(db, _keys.Tree(shard)).ConfigureAwait(false))
                throw new DatabaseException($"{what}: the server has no \"hammerdown\" function library; load it with --db-install as an administrator (see the README).", e);
            r = await ExecuteAgainOnTryAgain(db, command, list).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("HDVERSION", StringComparison.Ordinal))
        {
            throw new DatabaseException($"{what}: the server's function library is version {e.Message[9..].Trim()}, this game needs version {ServerOperations.Version}; load this game's library with --db-install on every master (see the README).", e);
        }
        if (op.ReadOnly) return Reply(r);
        var items = (RedisResult[]?)r ?? Array.Empty<RedisResult>();
        if (items.Length < 4) throw new DatabaseException($"{what}: the server's function library answered in another form; load this game's library with --db-install (see the README).");
        int n = (int)(long)items[3];
        await AfterOperation(db, path, shardPath, above, (long)items[0] == 1, (long)items[1] == 1, (long)items[2], items.Skip(4).Take(n).Select(m => (byte[]?)m ?? Array.Empty<byte>()).ToList()).ConfigureAwait(false);
        return Reply(items.Skip(4 + n).ToArray());
    }

    /// <summary>
    /// What an operation's call leaves to the caller, as a tree write does: a shard that appeared
    /// joins the directories above it (and, the first of its parent, marks the parent's indexes
    /// complete), one that emptied leaves its parent's directory, and a shard that moved in its
    /// parent's index is moved there at the shard's new change number.
    /// </summary>
    private async Task AfterOperation(IDatabase db, string[] path, string[] shardPath, List<IndexRule> above, bool before, bool after, long version, List<byte[]> members)
    {
        if (version <= 0) return;
        StopAfterShardWrite?.Invoke(path);
        var follow = new List<Task>();
        for (int j = 0; j < above.Count && j < members.Count; j++)
        {
            if (members[j] is [(byte)'-']) continue;
            follow.Add(UpdateRemoteIndex(db, shardPath[..^1], above[j], new (string, long, byte[]?)[] { (shardPath[^1], version, members[j]) }, false));
        }
        Task<bool>? first = null;
        if (!before && after) first = AddToDirectories(db, shardPath);
        else if (before && !after) follow.Add(RemoveFromDirectory(db, shardPath));
        if (follow.Count > 0) await Task.WhenAll(follow).ConfigureAwait(false);
        if (first != null && await first.ConfigureAwait(false)) await MarkIndexesBuilt(db, shardPath[..^1]).ConfigureAwait(false);
    }

    private static bool NotFound(RedisServerException e) => e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// One of the mechanism's own steps (a query, index or directory upkeep) as the library's
    /// function; on a server without the library, as a script, for a user that may run them.
    /// </summary>
    internal async Task<RedisResult> RunStep(IDatabase db, RedisScripts.Helper step, RedisKey[] keys, RedisValue[] args)
    {
        var list = new List<object>(3 + keys.Length + args.Length) { step.FunctionName, keys.Length };
        foreach (var k in keys) list.Add(k);
        list.Add(ServerOperations.Version);
        foreach (var a in args) list.Add(a);
        var command = step.ReadOnly ? "FCALL_RO" : "FCALL";
        string missing;
        RedisServerException why;
        try { return await db.ExecuteAsync(command, list).ConfigureAwait(false); }
        catch (RedisServerException e) when (NotFound(e))
        {
            if (await TryLoadLibrary(db, keys[0]).ConfigureAwait(false))
            {
                try { return await db.ExecuteAsync(command, list).ConfigureAwait(false); }
                catch (RedisServerException again) when (NotFound(again)) { }
            }
            missing = $"The server has no \"hammerdown\" function library of version {ServerOperations.Version}; load it with --db-install as an administrator (see the README).";
            why = e;
        }
        catch (RedisServerException e) when (e.Message.StartsWith("HDVERSION", StringComparison.Ordinal))
        {
            missing = $"The server's function library is version {e.Message[9..].Trim()}, this game needs version {ServerOperations.Version}; load this game's library with --db-install on every master (see the README).";
            why = e;
        }
        // This process's own step, as a script, for a user that may run them (tools, tests, an earlier setup).
        try { return await RedisScripts.Evaluate(db, step.Script, keys, args).ConfigureAwait(false); }
        catch (RedisServerException refused) when (refused.Message.StartsWith("NOPERM", StringComparison.Ordinal) || refused.Message.Contains("can't run this command", StringComparison.Ordinal))
        {
            throw new DatabaseException(missing, why);
        }
    }

    /// <summary>
    /// A call refused with TRYAGAIN (its slot is moving between masters, and its keys are on both sides),
    /// or sent to the master its slot has just left (MOVED, which the client does not follow for a
    /// function call but learns the slot's new master from), was not run, so it is sent again, after
    /// 10, 20, 40 ... ms, for up to half the time-out; after that the refusal goes to the caller, who
    /// knows that nothing was changed.
    /// </summary>
    private async Task<RedisResult> ExecuteAgainOnTryAgain(IDatabase db, string command, List<object> args)
    {
        long started = MachineClock.Timestamp;
        int pause = 10;
        while (true)
        {
            try { return await db.ExecuteAsync(command, args).ConfigureAwait(false); }
            catch (RedisServerException e) when (NotRun(e) && MachineClock.Since(started) + TimeSpan.FromMilliseconds(pause) < _options.Timeout / 2)
            {
                await Task.Delay(pause).ConfigureAwait(false);
                pause = Math.Min(pause * 2, 200);
            }
        }
    }

    private static bool NotRun(RedisServerException e)
        => e.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal) || e.Message.StartsWith("Key has MOVED", StringComparison.Ordinal) || e.Message.StartsWith("MOVED ", StringComparison.Ordinal);

    internal static OperationReply Reply(RedisResult r)
    {
        if (r.IsNull) return new OperationReply(Array.Empty<object>());
        if (r.Resp2Type != ResultType.Array) return new OperationReply(new[] { Value(r) });
        return Reply((RedisResult[]?)r ?? Array.Empty<RedisResult>());
    }

    private static OperationReply Reply(RedisResult[] items) => new(items.Select(Value).ToArray());

    private static object Value(RedisResult r) => r.Resp2Type switch
    {
        ResultType.Integer => (long)r,
        ResultType.BulkString or ResultType.SimpleString => (string?)r ?? "",
        _ => "",
    };

    /// <summary>Loads this game's library on the master of <paramref name="key"/> when it has none; false when that is not allowed.</summary>
    private async Task<bool> TryLoadLibrary(IDatabase db, RedisKey key)
    {
        IServer server;
        try
        {
            var mux = db.Multiplexer;
            var endpoint = await db.IdentifyEndpointAsync(key).ConfigureAwait(false);
            server = endpoint != null ? mux.GetServer(endpoint) : mux.GetServers().First(s => !s.IsReplica);
        }
        catch (Exception e) when (e is RedisException or InvalidOperationException) { return false; }
        return await TryLoadLibrary(server).ConfigureAwait(false);
    }

    private async Task<bool> TryLoadLibrary(IServer server, bool quiet = false)
    {
        try
        {
            await server.ExecuteAsync("FUNCTION", "LOAD", ServerOperations.Library).ConfigureAwait(false);
            Debug.Log("Realtime database: loaded the function library version " + ServerOperations.Version + " on " + server.EndPoint);
            return true;
        }
        catch (RedisServerException e) when (e.Message.Contains("already exists", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        catch (Exception e) when (e is RedisException or InvalidOperationException)
        {
            if (!_libraryTried && !quiet) Debug.LogWarning("Realtime database: the function library could not be loaded (" + e.Message + ").");
            if (!quiet) _libraryTried = true;
            return false;
        }
    }

    /// <summary>The function that answers a library's version (libraries before version 5 lack it).</summary>
    internal const string VersionFunction = "hd_version";

    private volatile bool _libraryChecked;

    /// <summary>
    /// Why this game cannot run on the database, or null: every master it reaches holds the function
    /// library of this game's version. Waits at most <paramref name="wait"/> for the first answer; a server
    /// that does not answer by then is checked when it does (the problem then goes to the log).
    /// </summary>
    public string? LibraryRefusal(TimeSpan wait)
    {
        var check = CheckLibraryAsync();
        try
        {
            if (check.Wait(wait)) return check.Result;
        }
        catch (AggregateException) { return null; }
        Debug.Log("Realtime database: no answer yet; the function library is checked when the server answers.");
        _libraryCheckWanted = true;
        return null;
    }

    /// <summary>The check of every master's library; null when each holds this game's version (or none answered yet).</summary>
    public async Task<string?> CheckLibraryAsync()
    {
        var mux = await _connect.ConfigureAwait(false);
        var masters = mux.GetServers().Where(s => !s.IsReplica && s.IsConnected).ToList();
        if (masters.Count == 0) return null;
        foreach (var server in masters)
        {
            string? held;
            try
            {
                held = await HeldVersion(server).ConfigureAwait(false);
                // A user allowed FUNCTION LOAD gives a bare server the library itself.
                if (held == null && await TryLoadLibrary(server, quiet: true).ConfigureAwait(false)) held = await HeldVersion(server).ConfigureAwait(false);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Debug.LogWarning("Realtime database: the function library of " + server.EndPoint + " could not be checked (" + e.Message + ").");
                continue;
            }
            var refusal = LibraryRefusal(held, Describe(server.EndPoint));
            if (refusal != null) return refusal;
        }
        _libraryChecked = true;
        return null;
    }

    /// <summary>The health timer's check of a server that did not answer at start.</summary>
    private void CheckLibraryLater()
    {
        if (!_libraryCheckWanted || _libraryChecked || _libraryCheckRunning || IsDisposed) return;
        _libraryCheckRunning = true;
        _ = CheckLibraryAsync().ContinueWith(t =>
        {
            _libraryCheckRunning = false;
            if (t.IsCompletedSuccessfully && t.Result != null)
            {
                _libraryChecked = true;
                Debug.LogError("Realtime database: " + t.Result);
            }
        }, TaskScheduler.Default);
    }

    private volatile bool _libraryCheckRunning, _libraryCheckWanted;

    /// <summary>The one line that says what the library lacks and the command that installs it; null when it is this game's.</summary>
    internal static string? LibraryRefusal(string? held, string where)
    {
        var need = ServerOperations.Version;
        if (held == need) return null;
        const string how = "--db-install (run the game once with the same --db and an administrator's --db-user, such as default; see the README)";
        if (held == null)
            return $"the shared database at {where} has no function library \"hammerdown\" (this game needs version {need}): an administrator installs it with {how}.";
        if (long.TryParse(held, out var h) && long.TryParse(need, out var n) && h > n)
            return $"the shared database at {where} holds the function library \"hammerdown\" version {held}, newer than this game's {need}: start the newer game.";
        return $"the shared database at {where} holds the function library \"hammerdown\" version {held}, older than this game's {need}: an administrator upgrades it with {how}.";
    }

    private static string Describe(EndPoint? ep) => ep switch
    {
        IPEndPoint ip => ip.Address + ":" + ip.Port,
        DnsEndPoint dns => dns.Host + ":" + dns.Port,
        _ => ep?.ToString() ?? "?",
    };

    /// <summary>The version of the library one server holds, or null when it holds none.</summary>
    private static async Task<string?> HeldVersion(IServer server)
    {
        try { return (string?)await server.ExecuteAsync("FCALL_RO", VersionFunction, 0).ConfigureAwait(false); }
        catch (RedisServerException e) when (e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase)) { }
        // A library before the version function: every operation answers a call naming no version with its own.
        foreach (var op in ServerOperations.All)
        {
            try
            {
                await server.ExecuteAsync("FCALL", op.FunctionName, 0, "").ConfigureAwait(false);
                return "?";
            }
            catch (RedisServerException e) when (e.Message.StartsWith("HDVERSION", StringComparison.Ordinal)) { return e.Message[9..].Trim(); }
            catch (RedisServerException e) when (e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase)) { }
        }
        return null;
    }

    /// <summary>Loads (or replaces) this game's function library on every master this connection knows. The number of masters loaded.</summary>
    public async Task<int> InstallOperationsAsync()
    {
        var mux = await _connect.ConfigureAwait(false);
        int n = 0;
        foreach (var server in mux.GetServers())
        {
            if (server.IsReplica || !server.IsConnected) continue;
            await LoadLibraryAsync(server).ConfigureAwait(false);
            n++;
        }
        return n;
    }

    /// <summary>FUNCTION LOAD REPLACE of this game's library on one server (an administrator's connection).</summary>
    public static Task LoadLibraryAsync(IServer server) => server.ExecuteAsync("FUNCTION", "LOAD", "REPLACE", ServerOperations.Library);
}
