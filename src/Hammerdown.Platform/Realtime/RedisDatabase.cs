using System.Globalization;
using System.Text.Json;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The tree on a Redis server or a Redis Cluster that several game processes share.
/// The tree is cut into shards (<see cref="DatabaseLayout"/>), each its own key set and
/// notice channel (<see cref="RedisKeys"/>): a write inside one shard is one Lua script
/// on one slot, and publishes one notice on that shard's sharded channel, so a game
/// hears only about the shards it watches. Nodes above the shards are read and written
/// shard by shard, through directories of their child keys.
/// Each watch keeps its node and applies the notices in its shard's change order; a gap
/// in the numbers or a reconnect makes it read the node again.
/// </summary>
public sealed partial class RedisDatabase : TreeDatabase
{
    private readonly RedisOptions _options;
    private readonly RedisKeys _keys;

    public RedisDatabase(string address, string? password = null, string? prefix = null)
        : this(RedisOptions.Parse(address, password, prefix)) { }

    public RedisDatabase(RedisOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        RedisOptions.CheckPrefix(options.Prefix);
        _keys = new RedisKeys(options.Prefix);
        _connect = ConnectAsync(Configuration(options));
        _health = new Timer(_ => Tick(), null, 250, 250);
    }

    public override string Description => "redis " + _options;

    internal RedisOptions Options => _options;

    /// <summary>
    /// The ACL rules of a game user (ACL SETUSER's arguments after the name and password; a selector in
    /// parentheses is one argument). It reads its own keys, subscribes to its own channels and calls the
    /// game's operations: everything the game writes is an operation. Redis checks the commands a function
    /// runs against the calling user too, and no rule tells a function's write from the same command sent
    /// plainly: the writes the operations make inside (<see cref="OperationWrites"/>) are allowed on the
    /// game's keys, and nothing else is written. With <paramref name="plainWrites"/> the user may also write
    /// the tree the plain way (<see cref="PlainWrites"/>: scripts, SET, DEL), which the game never does:
    /// for tools and test fixtures.
    /// </summary>
    public static IReadOnlyList<string> AclRules(string prefix, bool plainWrites = false)
    {
        RedisOptions.CheckPrefix(prefix);
        var keys = "~{" + prefix + ":*";
        var rules = new List<string>
        {
            "resetkeys", "%R" + keys, "%R~{" + prefix + "}:*", "resetchannels", "&{" + prefix + ":*", "-@all",
        };
        rules.AddRange(ConnectCommands.Concat(ReadCommands).Select(c => "+" + c));
        rules.Add("(" + string.Join(" ", OperationWrites.Select(c => "+" + c)) + " " + keys + " &{" + prefix + ":*)");
        if (plainWrites)
            rules.Add("(" + string.Join(" ", PlainWrites.Select(c => "+" + c)) + " " + keys + " ~{" + prefix + "}:* &{" + prefix + ":*)");
        return rules;
    }

    /// <summary>What the client sends while it connects and keeps the connection (StackExchange.Redis).</summary>
    internal static readonly IReadOnlyList<string> ConnectCommands = new[]
    {
        "hello", "auth", "ping", "echo", "client|setname", "info", "cluster|nodes", "cluster|slots", "readonly",
    };

    /// <summary>Reads (on the game's keys only), subscriptions to its channels, read-only operations and the clock.</summary>
    internal static readonly IReadOnlyList<string> ReadCommands = new[]
    {
        "get", "exists", "zrange", "zrangebylex", "zrevrangebylex", "zlexcount", "hget", "hkeys", "smembers", "lindex",
        "multi", "exec", "ssubscribe", "sunsubscribe", "fcall_ro", "time",
    };

    /// <summary>Calling the operations, and the writes they make inside (Redis checks those against the caller).</summary>
    internal static readonly IReadOnlyList<string> OperationWrites = new[]
    {
        "fcall", "zadd", "zrem", "hset", "hdel", "sadd", "incr", "spublish",
    };

    /// <summary>The tree's plain writes (scripts and the commands inside them), which the game does not send.</summary>
    internal static readonly IReadOnlyList<string> PlainWrites = new[]
    {
        "eval", "evalsha", "set", "del", "unlink", "zremrangebylex", "srem",
    };

    /// <summary>The rules as one redis-cli command line, quoted for a shell (the README's recipe).</summary>
    public static string AclCommand(string prefix, string user, string password)
        => "redis-cli ACL SETUSER " + user + " on '>" + password + "' "
           + string.Join(" ", AclRules(prefix).Select(r => r.IndexOfAny(new[] { '{', '(', '|', '~', '&', '%', ' ' }) >= 0 ? "'" + r + "'" : r));

    private static string[] ShardOf(string[] path) => path[..DatabaseLayout.ShardDepth(path)];

    // ---- reads ----

    internal override Task<Node?> GetAsync(string[] path)
    {
        var what = "Read of \"" + DatabasePath.Join(path) + "\"";
        return DatabaseLayout.SpansShards(path)
            ? Spanning(what, db => ReadSpan(db, path, null, what))
            : Call(what, async db => (await ReadShard(db, path).ConfigureAwait(false)).node);
    }

    /// <summary>The node at a path inside one shard, with the shard's change number, in one step.</summary>
    private async Task<(long version, Node? node)> ReadShard(IDatabase db, string[] path)
    {
        Interlocked.Increment(ref _shardReads);
        var shard = DatabasePath.Join(ShardOf(path));
        var p = DatabasePath.Join(path);
        var tx = db.CreateTransaction();
        var ver = tx.StringGetAsync(_keys.Version(shard));
        var leaf = tx.SortedSetRangeByValueAsync(_keys.Tree(shard), p + "\0", p + "\u0001", Exclude.Stop);
        var below = tx.SortedSetRangeByValueAsync(_keys.Tree(shard), p + "/", p + "0", Exclude.Stop);
        if (!await tx.ExecuteAsync().ConfigureAwait(false)) throw new DatabaseException("The read was not carried out.");
        long version = ParseVersion(await ver.ConfigureAwait(false), shard);
        var members = new List<RedisValue[]> { await leaf.ConfigureAwait(false), await below.ConfigureAwait(false) };
        long limit = DatabaseLayout.SizeLimit(path);
        if (limit > 0)
        {
            long bytes = members.Sum(ms => ms.Sum(m => (long)m.Length()));
            if (bytes > limit)
            {
                PassedOver(shard, bytes, limit);
                return (version, null);
            }
        }
        return (version, RedisTreeCodec.Decode(path, members));
    }

    private readonly HashSet<string> _passedOver = new(StringComparer.Ordinal);
    private DateTime _lastGiveBack = DateTime.MinValue;

    /// <summary>A record or notice past its shard's limit: one log line per shard, and the memory it took given back.</summary>
    private void PassedOver(string shard, long bytes, long limit)
    {
        bool first;
        lock (_passedOver) first = _passedOver.Count < 64 && _passedOver.Add(shard);
        if (first)
            Debug.LogWarning($"Realtime database: \"{shard}\" holds {bytes / 1024} KB, more than the {limit / 1024} KB its record may hold; passed over as absent.");
        GiveBackMemory(bytes);
    }

    // Compactions still to make after the last large value: it may be held until it is replaced.
    private int _compactionsDue;

    /// <summary>
    /// After a large value the heap of large objects is compacted, at most every few seconds, and
    /// again over the following half minute (from the connection check), so the memory goes back
    /// once the value is replaced.
    /// </summary>
    internal void GiveBackMemory(long bytes)
    {
        if (bytes < 1024 * 1024) return;
        lock (_passedOver) _compactionsDue = 3;
        Compact();
    }

    /// <summary>The connection check's part: a compaction due after a large value, every 10 s.</summary>
    private void CompactIfDue()
    {
        lock (_passedOver)
            if (_compactionsDue <= 0 || MachineClock.UtcNow - _lastGiveBack < TimeSpan.FromSeconds(10)) return;
        Compact();
    }

    private void Compact()
    {
        var now = MachineClock.UtcNow;
        lock (_passedOver)
        {
            if (now - _lastGiveBack < TimeSpan.FromSeconds(5)) return;
            _lastGiveBack = now;
            _compactionsDue--;
        }
        // A moment later, once the value is no longer held by the call that read it.
        _ = Task.Delay(1000).ContinueWith(_ =>
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }, TaskScheduler.Default);
    }

    /// <summary>Runs right after a shard's own write, before the steps that follow it (tests stop a writer there).</summary>
    internal Action<string[]>? StopAfterShardWrite;

    /// <summary>Every read of a shard this process has made, for the tests of what a change costs.</summary>
    internal long ShardReads => Interlocked.Read(ref _shardReads);
    private long _shardReads;

    private static long ParseVersion(RedisValue v, string shard)
    {
        if (v.IsNull) return 0;
        var text = (string?)v ?? "";
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n;
        throw new DatabaseException($"The change counter of \"{shard}\" holds \"{DatabasePath.Printable(text)}\", not a number; the stored data is damaged.");
    }

    /// <summary>A script's answer as its list of values; one that is no list is the server's fault, and fails the call.</summary>
    private static RedisResult[] Values(RedisResult r) =>
        (RedisResult[]?)r ?? throw new DatabaseException("The server answered a script with nothing where a list belongs.");

    /// <summary>
    /// A node above the shards: its directory, then each child, shard by shard, at once.
    /// For a watch, each directory and shard is listened to before it is read, and each
    /// shard's change number is kept, so later notices apply to what was read.
    /// </summary>
    private async Task<Node?> ReadSpan(IDatabase db, string[] path, SpanRead? seen, string what)
    {
        var node = DatabasePath.Join(path);
        if (seen != null)
        {
            var channel = _keys.DirTag(node) + ":c";
            lock (seen) seen.Dirs[channel] = path;
            await Step(what, () => seen.Listen(this, channel)).ConfigureAwait(false);
        }
        var keys = await Step(what, () => db.SortedSetRangeByRankAsync(_keys.Dir(node))).ConfigureAwait(false);
        var reads = new List<(string key, Task<Node?> read)>(keys.Length);
        foreach (var k in keys)
        {
            var key = (string?)k;
            if (!DatabasePath.IsValidKey(key) || path.Length + 1 > DatabasePath.MaxDepth) continue;
            var child = DatabasePath.Concat(path, new[] { key });
            if (DatabaseLayout.SpansShards(child)) reads.Add((key, ReadSpan(db, child, seen, what)));
            else if (seen != null) reads.Add((key, Step(what, () => ReadShardFor(db, child, seen))));
            else reads.Add((key, Step(what, () => ReadShardNode(db, child))));
        }
        var kids = new List<KeyValuePair<string, Node?>>(reads.Count);
        foreach (var (key, read) in reads) kids.Add(new(key, await read.ConfigureAwait(false)));
        return Node.OfUnsorted(kids);
    }

    private async Task<Node?> ReadShardFor(IDatabase db, string[] shard, SpanRead seen)
    {
        var name = DatabasePath.Join(shard);
        await seen.Listen(this, _keys.ShardTag(name) + ":c").ConfigureAwait(false);
        var (version, node) = await ReadShard(db, shard).ConfigureAwait(false);
        lock (seen) seen.Versions[name] = version;
        return node;
    }

    /// <summary>What a watch above the shards learns while it reads its node.</summary>
    private sealed class SpanRead(Watch watch)
    {
        internal readonly Dictionary<string, long> Versions = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, string[]> Dirs = new(StringComparer.Ordinal);

        internal Task<bool> Listen(RedisDatabase db, string channel)
        {
            Task subscribed;
            lock (db._gate)
            {
                if (watch.Stopped) return Task.FromResult(false);
                db.Listen(watch, channel);
                subscribed = db.Subscribed(channel);
            }
            return subscribed.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default);
        }
    }

    private async Task<Node?> ReadShardNode(IDatabase db, string[] path) => (await ReadShard(db, path).ConfigureAwait(false)).node;

    // ---- writes ----

    internal override Task SetAsync(string[] path, Node? value)
    {
        var what = "Write to \"" + DatabasePath.Join(path) + "\"";
        return DatabaseLayout.SpansShards(path)
            ? Spanning(what, async db => { await WriteSpan(db, path, value, what).ConfigureAwait(false); return true; })
            : Call(what, db => WriteShard(db, path, null, false, value));
    }

    internal override Task<bool> CompareAndSetAsync(string[] path, Node? expected, Node? value) =>
        Call("Compare-and-set of \"" + DatabasePath.Join(path) + "\"", async db => await WriteShard(db, path, expected, true, value).ConfigureAwait(false) >= 0);

    /// <summary>
    /// Writes a node above the shards one shard at a time: every shard below it now and every
    /// shard the value holds. Each shard's part is atomic; the whole is not.
    /// </summary>
    private async Task WriteSpan(IDatabase db, string[] path, Node? value, string what)
    {
        var shards = new Dictionary<string, string[]>(StringComparer.Ordinal);
        await ListShards(db, path, shards, what).ConfigureAwait(false);
        ShardsIn(path, value, shards);
        var writes = shards.Values.Select(s => Step(what, () => WriteShard(db, s, null, false, Node.At(value, s, path.Length)))).ToList();
        await Task.WhenAll(writes).ConfigureAwait(false);
    }

    private async Task ListShards(IDatabase db, string[] path, Dictionary<string, string[]> into, string what)
    {
        var keys = await Step(what, () => db.SortedSetRangeByRankAsync(_keys.Dir(DatabasePath.Join(path)))).ConfigureAwait(false);
        var deeper = new List<Task>();
        foreach (var k in keys)
        {
            var key = (string?)k;
            if (!DatabasePath.IsValidKey(key) || path.Length + 1 > DatabasePath.MaxDepth) continue;
            var child = DatabasePath.Concat(path, new[] { key });
            if (DatabaseLayout.SpansShards(child)) deeper.Add(ListShards(db, child, into, what));
            else lock (into) into[DatabasePath.Join(child)] = child;
        }
        await Task.WhenAll(deeper).ConfigureAwait(false);
    }

    private static void ShardsIn(string[] path, Node? value, Dictionary<string, string[]> into)
    {
        if (value == null || value.IsLeaf) return;
        for (int i = 0; i < value.Count; i++)
        {
            var child = DatabasePath.Concat(path, new[] { value.Keys[i] });
            if (DatabaseLayout.SpansShards(child)) ShardsIn(child, value.Kids[i], into);
            else lock (into) into[DatabasePath.Join(child)] = child;
        }
    }

    private static IEnumerable<RedisValue> AncestorsInShard(string[] path, int shardDepth)
    {
        for (int i = Math.Max(1, shardDepth); i < path.Length; i++) yield return DatabasePath.Join(path[..i]);
    }

    /// <summary>
    /// One write inside one shard, with the shard's indexes, then the indexes kept elsewhere and
    /// the directories. -1: not as expected; 0: unchanged; otherwise the shard's new change number.
    /// </summary>
    private async Task<long> WriteShard(IDatabase db, string[] path, Node? expected, bool conditional, Node? value)
    {
        var shardPath = ShardOf(path);
        var shard = DatabasePath.Join(shardPath);
        var plan = IndexPlan.For(_keys, shardPath, path, value);
        var keys = new List<RedisKey> { _keys.Tree(shard), _keys.Version(shard), _keys.Registry(shard) };
        keys.AddRange(plan.Keys);
        var ancestors = AncestorsInShard(path, shardPath.Length).ToList();
        var exp = conditional ? RedisTreeCodec.Members(path, expected) : new List<RedisValue>();
        var members = RedisTreeCodec.Members(path, value);
        var args = new List<RedisValue>
        {
            DatabasePath.Join(path), _keys.ShardTag(shard) + ":c", RedisTreeCodec.Payload(path, value),
            ancestors.Count, conditional ? exp.Count : -1, members.Count, plan.Entries.Count, plan.Bulks.Count, plan.Clear ?? "",
        };
        args.AddRange(ancestors);
        args.AddRange(exp);
        args.AddRange(members);
        plan.AddArguments(args, keys.Count - plan.Keys.Count);
        // A write that gives a room its indexed value (a new room, a new creation time) names the room
        // in its class's index first: a writer that stops after the room's own write leaves the room
        // findable, and a query that reads the room puts the rest of the index right.
        List<IndexPlan.Entry>? early = null;
        if (value != null)
            foreach (var entry in plan.Entries)
                if (!entry.Local && entry.Relation == 'c') (early ??= new()).Add(entry);
        bool[] added = Array.Empty<bool>();
        if (early != null)
            added = await Task.WhenAll(early.Select(e => db.SortedSetAddAsync(_keys.RemoteIndex(DatabasePath.Join(e.Parent), e.Rule.Name) + ":z", e.IfSet, 0))).ConfigureAwait(false);
        var r = Values(await RedisScripts.Evaluate(db, RedisScripts.Write, keys.ToArray(), args.ToArray()).ConfigureAwait(false));
        long status = (long)r[0];
        if (status <= 0)
        {
            // Not written: an entry added just now goes again, unless the index names the room there.
            if (early != null)
                await Task.WhenAll(early.Where((_, i) => added[i]).Select(e =>
                {
                    var tag = _keys.RemoteIndex(DatabasePath.Join(e.Parent), e.Rule.Name);
                    return RunStep(db, RedisScripts.DropStep, new RedisKey[] { tag + ":z", tag + ":h" }, new RedisValue[] { e.ChildKey, e.IfSet });
                })).ConfigureAwait(false);
            return status;
        }
        StopAfterShardWrite?.Invoke(path);
        bool before = (long)r[1] == 1, after = (long)r[2] == 1;
        var follow = new List<Task>();
        int o = 3;
        foreach (var entry in plan.Entries)
        {
            if (entry.Local) continue;
            var outcome = (byte[]?)r[o++];
            if (outcome is [(byte)'-']) continue;
            follow.Add(UpdateRemoteIndex(db, entry.Parent, entry.Rule, new[] { (entry.ChildKey, status, outcome) }, false));
        }
        Task<bool>? first = null;
        if (!before && after) first = AddToDirectories(db, shardPath);
        else if (before && !after) follow.Add(RemoveFromDirectory(db, shardPath));
        if (follow.Count > 0) await Task.WhenAll(follow).ConfigureAwait(false);
        // The first child of an empty node: every child it has is now in its indexes (each write adds
        // its own entry before this point), so they are complete from here on and no query reads them all.
        if (first != null && await first.ConfigureAwait(false)) await MarkIndexesBuilt(db, shardPath[..^1]).ConfigureAwait(false);
        return status;
    }

    /// <summary>Sets the built mark of every index of <paramref name="parent"/> whose children are shards.</summary>
    private Task MarkIndexesBuilt(IDatabase db, string[] parent)
    {
        var marks = new List<Task>();
        foreach (var rule in DatabaseLayout.Indexes)
            if (DatabaseLayout.Matches(rule.Parent, parent) && PlaceOf(parent, rule) == IndexPlace.Remote)
                marks.Add(RunStep(db, RedisScripts.MarkStep, new RedisKey[] { _keys.RemoteIndex(DatabasePath.Join(parent), rule.Name) + ":b" }, Array.Empty<RedisValue>()));
        return Task.WhenAll(marks);
    }

    private Task UpdateRemoteIndex(IDatabase db, string[] parent, IndexRule rule, IEnumerable<(string child, long version, byte[]? member)> moves, bool built)
    {
        var tag = _keys.RemoteIndex(DatabasePath.Join(parent), rule.Name);
        var args = new List<RedisValue> { built ? "1" : "0" };
        foreach (var (child, version, member) in moves)
        {
            args.Add(child);
            args.Add(version);
            args.Add(member ?? Array.Empty<byte>());
        }
        return RunStep(db, RedisScripts.IndexStep, new RedisKey[] { tag + ":z", tag + ":h", tag + ":b" }, args.ToArray());
    }

    /// <summary>
    /// A new shard: its key goes into the directory of every node above it. True when it is the
    /// only key of its parent's directory now (the parent had no shard before).
    /// </summary>
    private async Task<bool> AddToDirectories(IDatabase db, string[] shard)
    {
        var steps = new Task<RedisResult>[shard.Length];
        for (int i = 0; i < shard.Length; i++)
        {
            var node = DatabasePath.Join(shard[..i]);
            steps[i] = RunStep(db, RedisScripts.DirectoryStep, new[] { _keys.Dir(node) },
                new RedisValue[] { "+", shard[i], _keys.DirTag(node) + ":c" });
        }
        await Task.WhenAll(steps).ConfigureAwait(false);
        var last = Values(steps[^1].Result);
        return (long)last[0] == 1 && (long)last[1] == 1;
    }

    /// <summary>An emptied shard leaves its parent's directory, unless another writer filled it again meanwhile.</summary>
    private async Task RemoveFromDirectory(IDatabase db, string[] shard)
    {
        var node = DatabasePath.Join(shard[..^1]);
        var dir = new[] { _keys.Dir(node) };
        var channel = _keys.DirTag(node) + ":c";
        await RunStep(db, RedisScripts.DirectoryStep, dir, new RedisValue[] { "-", shard[^1], channel }).ConfigureAwait(false);
        if (await db.KeyExistsAsync(_keys.Tree(DatabasePath.Join(shard))).ConfigureAwait(false))
            await RunStep(db, RedisScripts.DirectoryStep, dir, new RedisValue[] { "+", shard[^1], channel }).ConfigureAwait(false);
    }

    internal override Task<long> IncrementAsync(string[] path, long by) =>
        Call("Increment of \"" + DatabasePath.Join(path) + "\"", db => Increment(db, path, by));

    private async Task<long> Increment(IDatabase db, string[] path, long by)
    {
        var p = DatabasePath.Join(path);
        var shardPath = ShardOf(path);
        var shard = DatabasePath.Join(shardPath);
        // An indexed value moves in its index: that takes the full write.
        if (!IndexPlan.Touches(shardPath, path))
        {
            var ancestors = AncestorsInShard(path, shardPath.Length).ToList();
            var args = new List<RedisValue> { p, _keys.ShardTag(shard) + ":c", JsonSerializer.Serialize(p), by.ToString(CultureInfo.InvariantCulture), ancestors.Count };
            args.AddRange(ancestors);
            var r = Values(await RedisScripts.Evaluate(db, RedisScripts.Increment, new[] { _keys.Tree(shard), _keys.Version(shard) }, args.ToArray()).ConfigureAwait(false));
            var status = (string?)r[0];
            if (status == "ok")
            {
                if ((long)r[2] == 0 && await AddToDirectories(db, shardPath).ConfigureAwait(false)) await MarkIndexesBuilt(db, shardPath[..^1]).ConfigureAwait(false);
                return long.Parse((string?)r[1] ?? "", CultureInfo.InvariantCulture);
            }
            if (status == "notint")
            {
                var tag = (string?)r[1];
                var what = tag switch { "s" => "a text", "t" or "f" => "a boolean", "d" => "a double", "a map" => "a map", _ => "a value" };
                throw new DatabaseException($"Cannot increment \"{p}\": it holds {what}, not an integer.");
            }
        }
        // Numbers too large for an exact sum inside Redis, or an indexed value: add here and write with compare-and-set.
        for (int attempt = 0; ; attempt++)
        {
            var (_, current) = await ReadShard(db, path).ConfigureAwait(false);
            long old;
            if (current == null) old = 0;
            else if (current.IsLeaf && current.Leaf is long l) old = l;
            else throw EmbeddedDatabase.NotAnInteger(path, current);
            long next;
            try { next = checked(old + by); }
            catch (OverflowException e) { throw new DatabaseException($"Adding {by} to \"{p}\" overflows a 64-bit integer.", e); }
            if (await WriteShard(db, path, current, true, Node.OfLeaf(next)).ConfigureAwait(false) >= 0) return old;
            if (attempt > 1000) throw new DatabaseException($"Increment of \"{p}\": too many writers at once.");
        }
    }
}
