using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// What one write inside a shard does to the declared indexes. An index of a node inside the
/// shard (a board's entries) is kept by the write's own script; an index of a node whose children
/// are shards (a class's rooms) lives on its own slot, so the script reports where the child now
/// belongs and the writer moves it there after. The writer can name a child's new place itself
/// only when the write set its indexed value; otherwise the script works it out from what is stored.
/// </summary>
internal sealed class IndexPlan
{
    internal sealed record Entry(IndexRule Rule, string[] Parent, string ChildKey, string ChildPath, byte[] IfSet, char Relation, RedisValue ByLeaf, bool Local, int KeyPos);
    internal sealed record Bulk(string Entry, int KeyPos, List<(string key, byte[] member)> Entries);

    internal readonly List<Entry> Entries = new();
    internal readonly List<Bulk> Bulks = new();
    internal readonly List<RedisKey> Keys = new();
    internal string? Clear;

    private static readonly Node? AnyMap = Node.OfUnsorted(new List<KeyValuePair<string, Node?>> { new("x", Node.OfLeaf(0L)) });

    /// <summary>True when the index is kept at all: by the shard itself, or beside it for a node whose children are shards.</summary>
    internal static bool Supported(IndexRule rule, int shardDepth) => rule.Parent.Length >= shardDepth || rule.Parent.Length + 1 == shardDepth;

    /// <summary>True when a write at <paramref name="path"/> may move a child within an index.</summary>
    internal static bool Touches(string[] shard, string[] path)
    {
        foreach (var rule in DatabaseLayout.Indexes)
        {
            int d = rule.Parent.Length;
            if (!Supported(rule, shard.Length)) continue;
            if (path.Length > d ? DatabaseLayout.Matches(rule.Parent, path[..d]) : PrefixMatches(rule.Parent, path)) return true;
        }
        return false;
    }

    private static bool PrefixMatches(string[] pattern, string[] path)
    {
        for (int i = 0; i < path.Length; i++)
            if (pattern[i] != "*" && pattern[i] != path[i]) return false;
        return true;
    }

    internal static IndexPlan For(RedisKeys keys, string[] shard, string[] path, Node? value)
    {
        var plan = new IndexPlan();
        var shardName = DatabasePath.Join(shard);
        foreach (var rule in DatabaseLayout.Indexes)
        {
            int d = rule.Parent.Length;
            if (!Supported(rule, shard.Length)) continue;
            bool local = d >= shard.Length;
            if (path.Length > d)
            {
                if (!DatabaseLayout.Matches(rule.Parent, path[..d])) continue;
                var parent = path[..d];
                var childKey = path[d];
                var child = path[..(d + 1)];
                var by = DatabasePath.Concat(child, rule.By);
                bool covers = DatabasePath.IsPrefix(path, by);
                char relation = covers ? 'c' : DatabasePath.IsPrefix(by, path) ? 'b' : 'u';
                var at = covers ? Node.At(value, by, path.Length) : null;
                byte[] ifSet = covers ? IndexKey.Member(at, childKey) : Array.Empty<byte>();
                var byLeaf = at != null && at.IsLeaf ? RedisTreeCodec.Member(DatabasePath.Join(by), at.Leaf) : (RedisValue)"";
                int pos = 0;
                if (local)
                {
                    var tag = keys.LocalIndex(shardName, DatabasePath.Join(parent), rule.Name);
                    pos = plan.Keys.Count;
                    plan.Keys.Add(tag + ":z");
                    plan.Keys.Add(tag + ":h");
                }
                plan.Entries.Add(new Entry(rule, parent, childKey, DatabasePath.Join(child), ifSet, relation, byLeaf, local, pos));
            }
            else if (local && PrefixMatches(rule.Parent, path))
            {
                // The write replaces whole indexed nodes: drop their indexes and fill them from the value.
                plan.Clear = DatabasePath.Join(path);
                foreach (var (parent, node) in Parents(rule.Parent, path, value))
                {
                    var tag = keys.LocalIndex(shardName, DatabasePath.Join(parent), rule.Name);
                    var entries = new List<(string, byte[])>(node.Count);
                    if (!node.IsLeaf)
                        for (int i = 0; i < node.Count; i++) entries.Add((node.Keys[i], IndexKey.Member(Node.At(node.Kids[i], rule.By), node.Keys[i])));
                    int pos = plan.Keys.Count;
                    plan.Keys.Add(tag + ":z");
                    plan.Keys.Add(tag + ":h");
                    plan.Bulks.Add(new Bulk(DatabasePath.Join(parent) + "\0" + tag + ":z\0" + tag + ":h", pos, entries));
                }
            }
        }
        return plan;
    }

    /// <summary>The nodes matching <paramref name="pattern"/> within a value written at <paramref name="path"/>.</summary>
    private static IEnumerable<(string[] path, Node node)> Parents(string[] pattern, string[] path, Node? value)
    {
        if (value == null || value.IsLeaf) yield break;
        if (path.Length == pattern.Length)
        {
            yield return (path, value);
            yield break;
        }
        var want = pattern[path.Length];
        for (int i = 0; i < value.Count; i++)
        {
            if (want != "*" && want != value.Keys[i]) continue;
            foreach (var found in Parents(pattern, DatabasePath.Concat(path, new[] { value.Keys[i] }), value.Kids[i])) yield return found;
        }
    }

    /// <summary>Appends the entries and bulks to the script's arguments; <paramref name="keyOffset"/> keys come before the plan's.</summary>
    internal void AddArguments(List<RedisValue> args, int keyOffset)
    {
        foreach (var s in Entries)
        {
            args.Add(s.ChildPath);
            args.Add(s.ChildPath + "/" + s.Rule.Name);
            args.Add(s.IfSet);
            args.Add(IndexKey.Member(null, s.ChildKey));
            args.Add(IndexKey.Member(AnyMap, s.ChildKey));
            args.Add(s.Relation.ToString());
            args.Add(s.Local ? keyOffset + s.KeyPos + 1 : 0);
            args.Add(s.ByLeaf);
        }
        foreach (var b in Bulks)
        {
            args.Add(keyOffset + b.KeyPos + 1);
            args.Add(b.Entry);
            args.Add(b.Entries.Count);
            foreach (var (key, member) in b.Entries)
            {
                args.Add(key);
                args.Add(member);
            }
        }
    }
}
