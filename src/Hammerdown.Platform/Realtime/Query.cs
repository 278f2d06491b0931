namespace Hammerdown.Platform.Realtime;

/// <summary>
/// An ordered read of the children of one node, by the value at a path below each
/// child. Children whose value is equal come in key order (<see cref="KeyOrder"/>).
/// Values order as: absent, false, true, numbers, texts (by code point, on their
/// first <see cref="IndexKey.MaxTextBytes"/> bytes of UTF-8), maps. Each method
/// returns a new query; the original is left as it is.
/// </summary>
public sealed class Query
{
    private readonly DatabaseReference _ref;
    internal readonly QueryRange Range;

    internal Query(DatabaseReference reference, QueryRange range) { _ref = reference; Range = range; }

    public DatabaseReference Reference => _ref;

    /// <summary>
    /// Only children whose value is at least <paramref name="value"/> (null: absent, the lowest);
    /// with <paramref name="key"/>, children whose value equals it need a key at least that one.
    /// </summary>
    public Query StartAt(object? value, string? key = null) => new(_ref, Range with { Start = Bound(value, key, nameof(StartAt)) });

    /// <summary>Only children whose value is at most <paramref name="value"/>; <paramref name="key"/> bounds the ties like <see cref="StartAt"/>.</summary>
    public Query EndAt(object? value, string? key = null) => new(_ref, Range with { End = Bound(value, key, nameof(EndAt)) });

    /// <summary>The first <paramref name="count"/> children of the range.</summary>
    public Query LimitToFirst(int count) => new(_ref, Range with { Limit = CheckLimit(count), FromEnd = false });

    /// <summary>The last <paramref name="count"/> children of the range (still returned in ascending order).</summary>
    public Query LimitToLast(int count) => new(_ref, Range with { Limit = CheckLimit(count), FromEnd = true });

    /// <summary>
    /// Each child comes with only these children of its own (what a row of a list shows), so a
    /// shared database sends less; a child that holds a plain value comes whole.
    /// </summary>
    public Query Only(params string[] children)
    {
        if (children == null || children.Length == 0) throw new ArgumentException("Only needs at least one child name.", nameof(children));
        foreach (var c in children)
        {
            var problem = DatabasePath.KeyProblem(c);
            if (problem != null) throw new ArgumentException($"Only: {problem}.", nameof(children));
        }
        return new(_ref, Range with { Only = children.Distinct(StringComparer.Ordinal).ToArray() });
    }

    /// <summary>
    /// The node with only the children in range; <see cref="DataSnapshot.Children"/> come in
    /// value order. A node that holds a plain value reads as that value.
    /// </summary>
    public Task<DataSnapshot> GetValueAsync() => _ref.Query(Range);

    /// <summary>
    /// The query's children and, in the same step (one request to a shared database, one
    /// moment of the node), the child <paramref name="key"/> whole and its 1-based place among
    /// the children of the query's range, the limit aside (0 when it is absent or out of range):
    /// a list and the reader's own row, wherever it stands.
    /// </summary>
    public Task<QueryPlace> GetValueAndPlaceAsync(string key)
    {
        var problem = DatabasePath.KeyProblem(key);
        if (problem != null) throw new ArgumentException($"GetValueAndPlaceAsync: {problem}.", nameof(key));
        return _ref.QueryPlace(Range, key);
    }

    /// <summary>How many children the query returns (the range, capped by a limit), without reading them.</summary>
    public Task<long> CountAsync() => _ref.Database.CountAsync(_ref.Segments, Range);

    private int CheckLimit(int count)
    {
        if (count <= 0) throw new ArgumentException($"A query limit must be positive (got {count}).", nameof(count));
        if (Range.Limit > 0) throw new ArgumentException("A query takes one limit: LimitToFirst or LimitToLast, once.");
        return count;
    }

    private QueryBound Bound(object? value, string? key, string what)
    {
        if (what == nameof(StartAt) ? Range.Start != null : Range.End != null)
            throw new ArgumentException($"{what} is already set on this query.");
        var node = NodeCodec.FromObject(value, _ref.Path);
        if (node != null && !node.IsLeaf) throw new ArgumentException($"{what} takes a text, a number, a boolean or null, not a map or a list.");
        if (key != null)
        {
            var problem = DatabasePath.KeyProblem(key);
            if (problem != null) throw new ArgumentException($"{what}: {problem}.", nameof(key));
        }
        return new QueryBound(node, key);
    }

    public override string ToString() => $"/{_ref.Path} ordered by {DatabasePath.Join(Range.By)}";
}

/// <summary>A query's children, one child of the node whole, and that child's 1-based place in the query's range (0: none).</summary>
public sealed record QueryPlace(DataSnapshot List, DataSnapshot Child, long Place);

/// <summary>One end of a range: a value and, optionally, the key that bounds the children holding exactly that value.</summary>
internal sealed record QueryBound(Node? Value, string? Key);

/// <summary>What a query asks, in a form the backends share.</summary>
internal sealed record QueryRange(string[] By)
{
    internal QueryBound? Start { get; init; }
    internal QueryBound? End { get; init; }
    /// <summary>0: no limit.</summary>
    internal int Limit { get; init; }
    internal bool FromEnd { get; init; }
    /// <summary>The children's own children to return (null: all of them).</summary>
    internal string[]? Only { get; init; }

    /// <summary>A child as the query returns it: with only the children named by <see cref="Only"/>.</summary>
    internal Node? Project(Node? child)
    {
        if (Only == null || child == null || child.IsLeaf) return child;
        List<KeyValuePair<string, Node?>>? kept = null;
        foreach (var name in Only)
        {
            var n = child.Get(name);
            if (n != null) (kept ??= new()).Add(new(name, n));
        }
        // A child with none of them comes whole: it is still listed, as an empty map would not be.
        if (kept == null || kept.Count == child.Count) return child;
        return Node.OfUnsorted(kept);
    }

    /// <summary>True when an index member lies in the range (the limit aside).</summary>
    internal bool Holds(byte[] member)
    {
        byte[]? low = Low, high = High;
        return (low == null || IndexKey.Compare(member, low) >= 0) && (high == null || IndexKey.Compare(member, high) < 0);
    }

    /// <summary>The lowest index member in range (inclusive).</summary>
    internal byte[]? Low => Start == null ? null : IndexKey.LowerBound(Start.Value, Start.Key);

    /// <summary>The first index member past the range (exclusive).</summary>
    internal byte[]? High => End == null ? null : IndexKey.UpperBound(End.Value, End.Key);

    /// <summary>The query over an already read node: the ordered children in range.</summary>
    internal KeyValuePair<string, Node?>[] Evaluate(Node? node)
    {
        if (node == null || node.IsLeaf) return Array.Empty<KeyValuePair<string, Node?>>();
        var all = new List<(byte[] member, int i)>(node.Count);
        byte[]? low = Low, high = High;
        for (int i = 0; i < node.Count; i++)
        {
            var m = IndexKey.Member(Node.At(node.Kids[i], By), node.Keys[i]);
            if (low != null && IndexKey.Compare(m, low) < 0) continue;
            if (high != null && IndexKey.Compare(m, high) >= 0) continue;
            all.Add((m, i));
        }
        all.Sort((a, b) => IndexKey.Compare(a.member, b.member));
        int from = 0, count = all.Count;
        if (Limit > 0 && count > Limit)
        {
            if (FromEnd) from = count - Limit;
            count = Limit;
        }
        var r = new KeyValuePair<string, Node?>[count];
        for (int j = 0; j < count; j++)
        {
            int i = all[from + j].i;
            r[j] = new(node.Keys[i], node.Kids[i]);
        }
        return r;
    }
}
