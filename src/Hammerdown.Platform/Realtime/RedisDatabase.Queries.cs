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
                    await Build(db, path, rule, place).ConfigureAwait(false);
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

    private Task Build(IDatabase db, string[] parent, IndexRule rule, IndexPlace place) =>
        place == IndexPlace.Local ? BuildLocal(db, parent, rule) : BuildRemote(db, parent, rule);

    /// <summary>Fills an index of a node inside one shard from one read (data written before the index was declared, or migrated).</summary>
    private async Task BuildLocal(IDatabase db, string[] parent, IndexRule rule)
    {
        var shard = DatabasePath.Join(ShardOf(parent));
        var tag = _keys.LocalIndex(shard, DatabasePath.Join(parent), rule.Name);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var (version, node) = await ReadShard(db, parent).ConfigureAwait(false);
            var args = new List<RedisValue> { version, DatabasePath.Join(parent) + "\0" + tag + ":z\0" + tag + ":h" };
            if (node != null && !node.IsLeaf)
                for (int i = 0; i < node.Count; i++)
                {
                    args.Add(node.Keys[i]);
                    args.Add(IndexKey.Member(Node.At(node.Kids[i], rule.By), node.Keys[i]));
                }
            var keys = new RedisKey[] { _keys.Version(shard), _keys.Registry(shard), tag + ":z", tag + ":h", tag + ":b" };
            if ((long)await RunStep(db, RedisScripts.BuildStep, keys, args.ToArray()).ConfigureAwait(false) == 1) return;
        }
        throw new DatabaseException($"The index of \"{DatabasePath.Join(parent)}\" by \"{rule.Name}\" could not be built: the node changes too fast.");
    }

    /// <summary>Fills an index whose children are shards, from each child at its own version.</summary>
    private async Task BuildRemote(IDatabase db, string[] parent, IndexRule rule)
    {
        var keys = await db.SortedSetRangeByRankAsync(_keys.Dir(DatabasePath.Join(parent))).ConfigureAwait(false);
        var reads = keys.Select(k => (string?)k).OfType<string>().Where(k => DatabasePath.IsValidKey(k))
            .Select(k => (key: k, read: ReadShard(db, DatabasePath.Concat(parent, new[] { k })))).ToList();
        var moves = new List<(string, long, byte[]?)>(reads.Count);
        foreach (var (key, read) in reads)
        {
            var (version, node) = await read.ConfigureAwait(false);
            moves.Add((key, version, node == null ? null : IndexKey.Member(Node.At(node, rule.By), key)));
        }
        for (int i = 0; i < moves.Count; i += 500)
            await UpdateRemoteIndex(db, parent, rule, moves.Skip(i).Take(500), false).ConfigureAwait(false);
        await UpdateRemoteIndex(db, parent, rule, Array.Empty<(string, long, byte[]?)>(), true).ConfigureAwait(false);
    }

    private async Task<QueryResult> LocalQuery(IDatabase db, string[] parent, IndexRule rule, QueryRange range)
    {
        var shard = DatabasePath.Join(ShardOf(parent));
        var p = DatabasePath.Join(parent);
        var tag = _keys.LocalIndex(shard, p, rule.Name);
        for (int attempt = 0; ; attempt++)
        {
            var args = new List<RedisValue> { Low(range), High(range), range.Limit, range.FromEnd ? "1" : "0", p };
            if (range.Only != null) foreach (var name in range.Only) args.Add(name);
            var r = Values(await RunStep(db, RedisScripts.QueryStep,
                new RedisKey[] { _keys.Tree(shard), _keys.Version(shard), tag + ":z", tag + ":b" }, args.ToArray()).ConfigureAwait(false));
            if ((long)r[0] == 0)
            {
                if (attempt > 0) throw new DatabaseException($"The index of \"{p}\" by \"{rule.Name}\" is not there after building it.");
                await BuildLocal(db, parent, rule).ConfigureAwait(false);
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
                await BuildRemote(db, parent, rule).ConfigureAwait(false);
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
