using System.Collections.Concurrent;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// How the tree is cut into shards, and which ordered reads have an index.
/// A shard is a node that a shared database keeps as one unit (one key set, one
/// notice channel): every node matching a declared shard pattern, else the top-level
/// node a path starts with. The game's trees: each room "Auctions/{class}/{room}",
/// each board "LeaderBoards/{board}", and each other top-level node ("GuestsCount").
/// Nodes above the shards ("Auctions", "Auctions/{class}", "LeaderBoards", the root)
/// hold only maps.
///
/// Which ordered reads have an index. A declaration names the node whose children are
/// ordered (a path in which '*' stands for any one key) and the child path they are
/// ordered by: <c>DeclareIndex("LeaderBoards/*", "value")</c> indexes every board's
/// entries by their "value". Declare before the first write that should be indexed;
/// a query on an undeclared index still answers, by reading the whole node, and logs
/// once that the index is missing.
/// </summary>
public static class DatabaseLayout
{
    private static readonly object Gate = new();
    private static IndexRule[] _indexes = Array.Empty<IndexRule>();
    private static string[][] _shards = Array.Empty<string[]>();
    private static readonly ConcurrentDictionary<string, bool> Warned = new(StringComparer.Ordinal);

    static DatabaseLayout()
    {
        DeclareShards("Auctions/*/*");
        DeclareShards("LeaderBoards/*");
        // The game's own ordered reads: the room search and the boards.
        DeclareIndex("Auctions/*", "CreatTime");
        DeclareIndex("LeaderBoards/*", "value");
        // A room holds four seats and four cars: far less than this. A record past it is a writer's mistake or an attack.
        DeclareSizeLimit("Auctions/*/*", RoomLimit);
    }

    /// <summary>The most a room's record may hold, in bytes.</summary>
    public const long RoomLimit = 64 * 1024;

    private static (string[] pattern, long bytes)[] _limits = Array.Empty<(string[], long)>();

    /// <summary>
    /// Caps the records of the shards matching <paramref name="shardPattern"/>: a write of a value
    /// larger than <paramref name="bytes"/> into one is refused, and a shared database's record or
    /// notice larger than it is passed over with a log line.
    /// </summary>
    public static void DeclareSizeLimit(string shardPattern, long bytes)
    {
        if (bytes <= 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        var p = SplitPattern(shardPattern);
        lock (Gate) _limits = _limits.Where(l => !l.pattern.SequenceEqual(p)).Append((p, bytes)).ToArray();
    }

    /// <summary>The byte limit of the shard that holds <paramref name="path"/>; 0 when it has none or the path spans shards.</summary>
    internal static long SizeLimit(string[] path)
    {
        int depth = ShardDepth(path);
        if (depth == 0) return 0;
        var shard = path[..depth];
        foreach (var (pattern, bytes) in Volatile.Read(ref _limits))
            if (Matches(pattern, shard)) return bytes;
        return 0;
    }

    /// <summary>Declares an index; declaring the same one again does nothing.</summary>
    public static void DeclareIndex(string parentPattern, string childPath)
    {
        var rule = new IndexRule(SplitPattern(parentPattern), DatabasePath.Split(childPath));
        lock (Gate)
        {
            if (_indexes.Any(r => r.Same(rule))) return;
            _indexes = _indexes.Append(rule).ToArray();
        }
    }

    /// <summary>
    /// Makes every node matching <paramref name="pattern"/> (at least two levels deep) a shard.
    /// Declare before any write: data written under another layout is not found again.
    /// </summary>
    public static void DeclareShards(string pattern)
    {
        var p = SplitPattern(pattern);
        if (p.Length < 2) throw new ArgumentException("A shard pattern has at least two levels; top-level nodes are shards anyway.", nameof(pattern));
        lock (Gate)
        {
            foreach (var known in _shards)
            {
                if (known.SequenceEqual(p)) return;
                if (Overlaps(known, p)) throw new ArgumentException($"The shard pattern \"{pattern}\" overlaps \"{string.Join('/', known)}\".", nameof(pattern));
            }
            _shards = _shards.Append(p).ToArray();
        }
    }

    private static bool Overlaps(string[] a, string[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != "*" && b[i] != "*" && a[i] != b[i]) return false;
        return true;
    }

    /// <summary>The depth of the shard that holds <paramref name="path"/>, or 0 when the path is above the shards (it spans several).</summary>
    internal static int ShardDepth(string[] path)
    {
        if (path.Length == 0) return 0;
        foreach (var p in Volatile.Read(ref _shards))
        {
            bool prefixMatches = true;
            for (int i = 0; i < Math.Min(p.Length, path.Length) && prefixMatches; i++)
                prefixMatches = p[i] == "*" || p[i] == path[i];
            if (!prefixMatches) continue;
            return path.Length >= p.Length ? p.Length : 0;
        }
        return 1;
    }

    /// <summary>True when <paramref name="path"/> is above the shards: it can only hold a map, and is read and written shard by shard.</summary>
    internal static bool SpansShards(string[] path) => ShardDepth(path) == 0;

    internal static IndexRule[] Indexes => Volatile.Read(ref _indexes);

    /// <summary>The declared index for children of <paramref name="parent"/> ordered by <paramref name="by"/>, or null.</summary>
    internal static IndexRule? FindIndex(string[] parent, string[] by)
    {
        foreach (var r in Indexes)
            if (r.MatchesParent(parent) && r.By.SequenceEqual(by, StringComparer.Ordinal)) return r;
        return null;
    }

    /// <summary>Logs once per node and child path that an ordered read found no index.</summary>
    internal static void NoteMissingIndex(string[] parent, string[] by)
    {
        var name = $"\"{DatabasePath.Join(parent)}\" by \"{DatabasePath.Join(by)}\"";
        if (Warned.Count >= 64 || !Warned.TryAdd(name, true)) return;
        if (FindIndex(parent, by) != null)
            Debug.LogWarning($"Realtime database: the index of the children of {name} cannot be kept, as they span several shards; the query reads the whole node.");
        else
            Debug.LogWarning($"Realtime database: no index for the children of {name}; the query reads the whole node. Declare it with DatabaseLayout.DeclareIndex.");
    }

    internal static string[] SplitPattern(string pattern)
    {
        if (pattern == null) throw new ArgumentNullException(nameof(pattern));
        if (pattern.Length == 0) return Array.Empty<string>();
        var parts = pattern.Split('/');
        foreach (var p in parts)
            if (p != "*" && !DatabasePath.IsValidKey(p))
                throw new ArgumentException($"Invalid path pattern \"{DatabasePath.Printable(pattern)}\": use keys and '*' separated by '/'.", nameof(pattern));
        return parts;
    }

    internal static bool Matches(string[] pattern, string[] path)
    {
        if (pattern.Length != path.Length) return false;
        for (int i = 0; i < pattern.Length; i++)
            if (pattern[i] != "*" && !string.Equals(pattern[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }
}

/// <summary>One declared index: the children of nodes matching <see cref="Parent"/>, ordered by the value at <see cref="By"/>.</summary>
internal sealed class IndexRule
{
    internal readonly string[] Parent;
    internal readonly string[] By;
    /// <summary>A short stable name, used in storage keys.</summary>
    internal readonly string Name;

    internal IndexRule(string[] parent, string[] by)
    {
        Parent = parent;
        By = by;
        Name = DatabasePath.Join(by);
    }

    internal bool MatchesParent(string[] path) => DatabaseLayout.Matches(Parent, path);

    internal bool Same(IndexRule o) => Parent.SequenceEqual(o.Parent, StringComparer.Ordinal) && By.SequenceEqual(o.By, StringComparer.Ordinal);

    public override string ToString() => $"\"{string.Join('/', Parent)}\" by \"{Name}\"";
}
