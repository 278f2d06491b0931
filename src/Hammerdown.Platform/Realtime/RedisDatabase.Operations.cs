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
        try { r = await db.ExecuteAsync(command, list).ConfigureAwait(false); }
        catch (RedisServerException e) when (e.Message.Contains("Function not found", StringComparison.OrdinalIgnoreCase))
        {
            if (!await TryLoadLibrary(db, _keys.Tree(shard)).ConfigureAwait(false))
                throw new DatabaseException($"{what}: the server has no \"hammerdown\" function library; load it with --db-install as an administrator (see the README).", e);
            r = await db.ExecuteAsync(command, list).ConfigureAwait(false);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("HDVERSION", StringComparison.Ordinal))
        {
            throw new DatabaseException($"{what}: the server's function library is version {e.Message[9..].Trim()}, this game needs version {ServerOperations.Version}; load this game's library with --db-install on every master (see the README).", e);
        }
        if (op.ReadOnly) return Reply(r);
        var items = (RedisResult[])r;
        int n = (int)(long)items[3];
        await AfterOperation(db, path, shardPath, above, (long)items[0] == 1, (long)items[1] == 1, (long)items[2], items.Skip(4).Take(n).Select(m => (byte[])m).ToList()).ConfigureAwait(false);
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
            follow.Add(UpdateRemoteIndex(db, shardPath[..^1], above[j], new[] { (shardPath[^1], version, members[j]) }, false));
        }
        Task<bool> first = null;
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

    internal static OperationReply Reply(RedisResult r)
    {
        if (r.IsNull) return new OperationReply(Array.Empty<object>());
        if (r.Resp2Type != ResultType.Array) return new OperationReply(new[] { Value(r) });
        return Reply((RedisResult[])r);
    }

    private static OperationReply Reply(RedisResult[] items) => new(items.Select(Value).ToArray());

    private static object Value(RedisResult r) => r.Resp2Type switch
    {
        ResultType.Integer => (long)r,
        ResultType.BulkString or ResultType.SimpleString => (string)r ?? "",
        _ => "",
    };

    /// <summary>Loads this game's library on the master of <paramref name="key"/> when it has none; false when that is not allowed.</summary>
    private async Task<bool> TryLoadLibrary(IDatabase db, RedisKey key)
    {
        try
        {
            var mux = db.Multiplexer;
            var endpoint = await db.IdentifyEndpointAsync(key).ConfigureAwait(false);
            var server = endpoint != null ? mux.GetServer(endpoint) : mux.GetServers().First(s => !s.IsReplica);
            await server.ExecuteAsync("FUNCTION", "LOAD", ServerOperations.Library).ConfigureAwait(false);
            Debug.Log("Realtime database: loaded the function library version " + ServerOperations.Version + " on " + endpoint);
            return true;
        }
        catch (RedisServerException e) when (e.Message.Contains("already exists", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        catch (Exception e) when (e is RedisException or InvalidOperationException)
        {
            if (!_libraryTried) Debug.LogWarning("Realtime database: the function library could not be loaded (" + e.Message + ").");
            _libraryTried = true;
            return false;
        }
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
