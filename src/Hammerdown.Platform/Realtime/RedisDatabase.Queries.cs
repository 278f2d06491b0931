using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>Ordered reads through the indexes: a range of one sorted set, then only the children it names.</summary>
public sealed partial class RedisDatabase
{
    private enum IndexPlace { None, Local, Remote }

    private static IndexPlace PlaceOf(string[] parent, IndexRule? rule)
    {
        if (rule == null) return IndexPlace.None;
        if (!DatabaseLayout.SpansShards(parent)) return IndexPlace.Local;
        // The children of a node above the shards are shards themselves only one level above them.
        var probe = DatabasePath.Concat(parent, new[] { "x" });
        return DatabaseLayout.ShardDepth(probe) == probe.Length ? IndexPlace.Remote : IndexPlace.None;
    }

    private static RedisValue Low(QueryRange range) => range.Low == null ? (RedisValue)"-" : (RedisValue)Concat((byte)'[', range.Low);
    private static RedisValue High(QueryRange range) => range.High == null ? (RedisValue)"+" : (RedisValue)Concat((byte)'(', range.High);

    private static byte[] Concat(byte head, byte[] rest)
    {
        var b = new byte[rest.Length + 1];
        b[0] = head;
        rest.CopyTo(b, 1);
        return b;
    }

    internal override Task<QueryResult> QueryAsync(string[] path, QueryRange range)
    {
        var rule = DatabaseLayout.FindIndex(path, range.By);
        var place = PlaceOf(path, rule);
        if (rule == null || place == IndexPlace.None) return base.QueryAsync(path, range);
        return Call("Query of \"" + DatabasePath.Join(path) + "\"", db => place == IndexPlace.Local ? LocalQuery(db, path, rule, range) : RemoteQuery(db, path, rule, range));
    }

    internal override Task<(QueryResult list, Node? child, long place)> QueryPlaceAsync(string[] path, QueryRange range, string key)
    {
        var rule = DatabaseLayout.FindIndex(path, range.By);
        if (rule == null || PlaceOf(path, rule) != IndexPlace.Local) return base.QueryPlaceAsync(path, range, key);
        return Call("Query of \"" + DatabasePath.Join(path) + "\"", async db =>
        {
            var mine = new Mine(key);
            var list = await LocalQuery(db, path, rule, range, mine).ConfigureAwait(false);
            return (list, (Node?)mine.Node, mine.Place);
        });
    }

    /// <summary>A child read with a query, and its place in the query's range.</summary>
    private sealed class Mine(string key)
    {
        internal readonly string Key = key;
        internal Node? Node;
        internal long Place;
    }

    internal override Task<long> CountAsync(string[] path, QueryRange range)
    {
        var rule = DatabaseLayout.FindIndex(path, range.By);
        var place = PlaceOf(path, rule);
        if (rule == null || place == IndexPlace.None) return base.CountAsync(path, range);
        return Call("Count of \"" + DatabasePath.Join(path) + "\"", async db =>
        {
            for (int attempt = 0; ; attempt++)
            {
                var tag = place == IndexPlace.Local
                    ? _keys.LocalIndex(DatabasePath.Join(ShardOf(path)), DatabasePath.Join(path), rule.Name)
                    : _keys.RemoteIndex(DatabasePath.Join(path), rule.Name);
                var tx = db.CreateTransaction();
                var built = tx.KeyExistsAsync(tag + ":b");
                var count = tx.SortedSetLengthByValueAsync(tag + ":z", LowValue(range), HighValue(range), Exclude.Stop);
                await tx.ExecuteAsync().ConfigureAwait(false);
                if (!await built.ConfigureAwait(false) && attempt == 0)
                {
                    await Rebuild(db, path, rule, place).ConfigureAwait(false);
                    continue;
                }
                long n = await count.ConfigureAwait(false);
                return range.Limit > 0 ? Math.Min(n, range.Limit) : n;
            }
        });
    }

    // SE.Redis adds the '[' / '(' of a lexical range itself.
    private static RedisValue LowValue(QueryRange range) => range.Low == null ? default : (RedisValue)range.Low;
    private static RedisValue HighValue(QueryRange range) => range.High == null ? default : (RedisValue)range.High;

    /// <summary>Children an index without its built mark is rebuilt by in one step (rooms read, or a board's leaves scanned).</summary>
    internal const int RebuildRooms = 64, RebuildLeaves = 2000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> _rebuilds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rebuildSaid = new(StringComparer.Ordinal);

    /// <summary>Tests: false leaves a rebuild to the steps the searches take themselves.</summary>
    internal bool RebuildInBackground = true;

    /// <summary>Rebuild steps taken by this process (tests of what a rebuild costs).</summary>
    internal long RebuildSteps => Interlocked.Read(ref _rebuildSteps);
    private long _rebuildSteps;

    /// <summary>
    /// An index without its built mark (its node was written before the writers kept the mark,
    /// or moved by the migration) is rebuilt in bounded steps: the caller's query takes one step
    /// and reads the index again, whole when that step reached the node's end (true), otherwise
    /// as it stands (false) while the steps go on in the background, one at a time.
    /// </summary>
    private async Task<bool> Rebuild(IDatabase db, string[] parent, IndexRule rule, IndexPlace place)
    {
        var name = (place == IndexPlace.Local ? "local " : "remote ") + DatabasePath.Join(parent) + "|" + rule.Name;
        if (_rebuilds.ContainsKey(name)) return false;
        if (await RebuildStep(db, parent, rule, place).ConfigureAwait(false)) return true;
        lock (_rebuildSaid)
            if (_rebuildSaid.Add(name))
                Debug.Log($"Realtime database: the index of \"{DatabasePath.Join(parent)}\" by \"{rule.Name}\" has no built mark; it is rebuilt in steps, and searches answer from it as it stands meanwhile.");
        if (!RebuildInBackground) return false;
        var loop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_rebuilds.TryAdd(name, loop.Task)) return false;
        _ = Task.Run(async () =>
        {
            try
            {
                while (!IsDisposed)
                {
                    if (await Call("Index rebuild of \"" + DatabasePath.Join(parent) + "\"", d => RebuildStep(d, parent, rule, place)).ConfigureAwait(false)) break;
                    // Others' requests go first between two steps.
                    await Task.Yield();
                }
            }
            catch (DatabaseException e) { Debug.LogWarning($"Realtime database: the rebuild of the index of \"{DatabasePath.Join(parent)}\" stopped ({e.Message}); the next search takes it up."); }
            finally
            {
                _rebuilds.TryRemove(name, out _);
                loop.TrySetResult();
            }
        });
        return false;
    }

    /// <summary>One bounded step of a rebuild; true once the index is whole and marked.</summary>
    private Task<bool> RebuildStep(IDatabase db, string[] parent, IndexRule rule, IndexPlace place)
    {
        Interlocked.Increment(ref _rebuildSteps);
        return place == IndexPlace.Local ? LocalRebuildStep(db, parent, rule) : RemoteRebuildStep(db, parent, rule);
    }

    /// <summary>Waits for this process's index rebuilds under way (tests).</summary>
    internal Task RebuildsDone() => Task.WhenAll(_rebuilds.Values.ToArray());

    private async Task<bool> LocalRebuildStep(IDatabase db, string[] parent, IndexRule rule)
    {
        var shard = DatabasePath.Join(ShardOf(parent));
        var p = DatabasePath.Join(parent);
        var tag = _keys.LocalIndex(shard, p, rule.Name);
        var (built, from) = await RebuildState(db, tag).ConfigureAwait(false);
        if (built) return true;
        var by = DatabasePath.Join(rule.By);
        var r = Values(await RunStep(db, RedisScripts.ScanStep, new RedisKey[] { _keys.Tree(shard) },
            new RedisValue[] { p, by, from.IsNull ? "" : from, RebuildLeaves }).ConfigureAwait(false));
        var next = (RedisValue)r[0];
        var args = new List<RedisValue> { p, p + "\0" + tag + ":z\0" + tag + ":h", next };
        var byPath = DatabasePath.Concat(parent, new[] { "x" }.Concat(rule.By).ToArray());
        for (int i = 1; i + 2 < r.Length; i += 3)
        {
            var key = (string?)r[i];
            if (key == null || !DatabasePath.IsValidKey(key)) continue;
            var leaf = (RedisValue)r[i + 1];
            Node? value = null;
            if ((long)r[i + 2] == 1) value = AnyMap;
            else if (!leaf.IsNullOrEmpty)
            {
                byPath[parent.Length] = key;
                value = RedisTreeCodec.Decode(byPath, new List<RedisValue[]> { new[] { leaf } });
            }
            args.Add(key);
            args.Add(IndexKey.Member(value, key));
        }
        await RunStep(db, RedisScripts.AddStep,
            new RedisKey[] { _keys.Tree(shard), _keys.Registry(shard), tag + ":z", tag + ":h", tag + ":b", tag + ":r" }, args.ToArray()).ConfigureAwait(false);
        return next.IsNullOrEmpty;
    }

    /// <summary>An index's rebuild as it stands, read at one moment: whether it is marked built, and its cursor.</summary>
    private static async Task<(bool built, RedisValue from)> RebuildState(IDatabase db, string tag)
    {
        var tx = db.CreateTransaction();
        var built = tx.KeyExistsAsync(tag + ":b");
        var cursor = tx.HashGetAsync(tag + ":r", "at");
        await tx.ExecuteAsync().ConfigureAwait(false);
        return (await built.ConfigureAwait(false), await cursor.ConfigureAwait(false));
    }

    private static readonly Node? AnyMap = Node.OfUnsorted(new List<KeyValuePair<string, Node?>> { new("x", Node.OfLeaf(1L)) });

    /// <summary>Reads the next rooms of the class's directory after the cursor, each at its own version, into the index.</summary>
    private async Task<bool> RemoteRebuildStep(IDatabase db, string[] parent, IndexRule rule)
    {
        var tag = _keys.RemoteIndex(DatabasePath.Join(parent), rule.Name);
        var (built, from) = await RebuildState(db, tag).ConfigureAwait(false);
        if (built) return true;
        var keys = await db.SortedSetRangeByValueAsync(_keys.Dir(DatabasePath.Join(parent)), from.IsNull ? default : from, default,
            from.IsNull ? Exclude.None : Exclude.Start, Order.Ascending, 0, RebuildRooms).ConfigureAwait(false);
        var reads = keys.Select(k => (string?)k).OfType<string>().Where(k => DatabasePath.IsValidKey(k))
            .Select(k => (key: k, read: ReadShard(db, DatabasePath.Concat(parent, new[] { k })))).ToList();
        var moves = new List<(string, long, byte[]?)>(reads.Count);
        foreach (var (key, read) in reads)
        {
            var (version, node) = await read.ConfigureAwait(false);
            moves.Add((key, version, node == null ? null : IndexKey.Member(Node.At(node, rule.By), key)));
        }
        bool done = keys.Length < RebuildRooms;
        await UpdateRemoteIndex(db, parent, rule, moves, done).ConfigureAwait(false);
        await RunStep(db, RedisScripts.CursorStep, new RedisKey[] { tag + ":r" }, new RedisValue[] { done ? "" : keys[^1] }).ConfigureAwait(false);
        return done;
    }

    private async Task<QueryResult> LocalQuery(IDatabase db, string[] parent, IndexRule rule, QueryRange range, Mine? mine = null)
    {
        var shard = DatabasePath.Join(ShardOf(parent));
        var p = DatabasePath.Join(parent);
        var tag = _keys.LocalIndex(shard, p, rule.Name);
        for (int attempt = 0; ; attempt++)
        {
            var args = new List<RedisValue> { Low(range), High(range), range.Limit, range.FromEnd ? "1" : "0", p, mine?.Key ?? "" };
            if (range.Only != null) foreach (var name in range.Only) args.Add(name);
            var r = Values(await RunStep(db, RedisScripts.QueryStep,
                new RedisKey[] { _keys.Tree(shard), _keys.Version(shard), tag + ":z", tag + ":b", tag + ":h" }, args.ToArray()).ConfigureAwait(false));
            if ((long)r[0] == 0 && attempt == 0)
            {
                await Rebuild(db, parent, rule, IndexPlace.Local).ConfigureAwait(false);
                continue;
            }
            int n = (int)(long)r[2];
            var items = new List<KeyValuePair<string, Node?>>(n);
            int at = 3 + n;
            for (int i = 0; i < n; i++)
            {
                var key = IndexKey.KeyOf((byte[]?)r[3 + i]);
                int count = (int)(long)r[at++];
                var leaves = new RedisValue[count];
                for (int j = 0; j < count; j++) leaves[j] = (RedisValue)r[at++];
                if (key == null) continue;
                var child = RedisTreeCodec.Decode(DatabasePath.Concat(parent, new[] { key }), new List<RedisValue[]> { leaves });
                if (child != null) items.Add(new(key, child));
            }
            if (mine != null && at + 1 < r.Length)
            {
                mine.Place = (long)r[at++];
                int count = (int)(long)r[at++];
                var leaves = new RedisValue[count];
                for (int j = 0; j < count; j++) leaves[j] = (RedisValue)r[at++];
                mine.Node = RedisTreeCodec.Decode(DatabasePath.Concat(parent, new[] { mine.Key }), new List<RedisValue[]> { leaves });
            }
            if (range.FromEnd) items.Reverse();
            if (items.Count == 0)
            {
                // The node may hold a plain value instead of children.
                var (_, node) = await ReadShard(db, parent).ConfigureAwait(false);
                if (node != null && node.IsLeaf) return new QueryResult(node, Array.Empty<KeyValuePair<string, Node?>>());
            }
            return new QueryResult(null, items.ToArray());
        }
    }

    /// <summary>
    /// The index names the children; each is then read from its own shard. A child whose stored
    /// value no longer matches its place (a writer between its two steps, or one that stopped
    /// between them) is put right in the index and answered by its stored value.
    /// </summary>
    private async Task<QueryResult> RemoteQuery(IDatabase db, string[] parent, IndexRule rule, QueryRange range)
    {
        var tag = _keys.RemoteIndex(DatabasePath.Join(parent), rule.Name);
        RedisValue[] members;
        for (int attempt = 0; ; attempt++)
        {
            var tx = db.CreateTransaction();
            var built = tx.KeyExistsAsync(tag + ":b");
            var listed = tx.SortedSetRangeByValueAsync(tag + ":z", LowValue(range), HighValue(range), Exclude.Stop,
                range.FromEnd ? Order.Descending : Order.Ascending, 0, range.Limit > 0 ? range.Limit : -1);
            await tx.ExecuteAsync().ConfigureAwait(false);
            if (!await built.ConfigureAwait(false) && attempt == 0)
            {
                await Rebuild(db, parent, rule, IndexPlace.Remote).ConfigureAwait(false);
                continue;
            }
            members = await listed.ConfigureAwait(false);
            break;
        }
        var reads = new List<(byte[] member, string key, Task<(long, Node?)> read, Task<RedisValue> named)>(members.Length);
        foreach (var m in members)
        {
            var bytes = (byte[]?)m;
            var key = IndexKey.KeyOf(bytes);
            if (bytes == null || key == null) continue;
            // Where the child map puts the room, beside the room itself: a writer that stopped after the room's write left it behind.
            reads.Add((bytes, key, ReadShard(db, DatabasePath.Concat(parent, new[] { key })), db.HashGetAsync(tag + ":h", key)));
        }
        var found = new List<(byte[] member, KeyValuePair<string, Node?> item)>(reads.Count);
        var repairs = new List<(string, long, byte[]?)>();
        var stale = new List<RedisValue>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        byte[]? low = range.Low, high = range.High;
        foreach (var (member, key, read, named) in reads)
        {
            var (version, node) = await read.ConfigureAwait(false);
            var now = node == null ? null : IndexKey.Member(Node.At(node, rule.By), key);
            if (now == null || IndexKey.Compare(now, member) != 0)
            {
                repairs.Add((key, version, now));
                stale.Add(key);
                stale.Add(member);
            }
            else if (!Names((byte[]?)await named.ConfigureAwait(false), now)) repairs.Add((key, version, now));
            if (now == null || !seen.Add(key)) continue;
            if (low != null && IndexKey.Compare(now, low) < 0) continue;
            if (high != null && IndexKey.Compare(now, high) >= 0) continue;
            found.Add((now, new(key, node)));
        }
        if (repairs.Count > 0)
        {
            await UpdateRemoteIndex(db, parent, rule, repairs, false).ConfigureAwait(false);
            await RunStep(db, RedisScripts.DropStep, new RedisKey[] { tag + ":z", tag + ":h" }, stale.ToArray()).ConfigureAwait(false);
        }
        found.Sort((a, b) => IndexKey.Compare(a.member, b.member));
        return new QueryResult(null, found.Select(f => f.item).ToArray());
    }

    /// <summary>True when a child map entry ("version member") names this member.</summary>
    private static bool Names(byte[]? entry, byte[] member)
    {
        if (entry == null) return false;
        int sp = Array.IndexOf(entry, (byte)' ');
        return sp >= 0 && entry.AsSpan(sp + 1).SequenceEqual(member);
    }
}
