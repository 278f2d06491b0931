namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The children of one node in index order (<see cref="IndexKey"/>), kept beside the
/// embedded tree: a sorted array of members for ranges and counts by binary search,
/// and each child's member to move it when its value changes.
/// </summary>
internal sealed class EmbeddedIndex
{
    private readonly List<byte[]> _members = new();
    private readonly Dictionary<string, byte[]> _byKey = new(StringComparer.Ordinal);
    internal readonly string[] By;

    internal EmbeddedIndex(string[] by) { By = by; }

    internal int Count => _members.Count;

    internal static EmbeddedIndex Build(Node? parent, string[] by)
    {
        var ix = new EmbeddedIndex(by);
        if (parent == null || parent.IsLeaf) return ix;
        for (int i = 0; i < parent.Count; i++)
        {
            var m = IndexKey.Member(Node.At(parent.Kids[i], by), parent.Keys[i]);
            ix._members.Add(m);
            ix._byKey[parent.Keys[i]] = m;
        }
        ix._members.Sort(IndexKey.Comparer);
        return ix;
    }

    /// <summary>Puts one child where its value (null: removed) now belongs.</summary>
    internal void Update(string key, Node? child)
    {
        byte[]? now = child == null ? null : IndexKey.Member(Node.At(child, By), key);
        if (_byKey.TryGetValue(key, out var before))
        {
            if (now != null && IndexKey.Compare(before, now) == 0) return;
            int at = _members.BinarySearch(before, IndexKey.Comparer);
            if (at >= 0) _members.RemoveAt(at);
            _byKey.Remove(key);
        }
        if (now == null) return;
        int i = _members.BinarySearch(now, IndexKey.Comparer);
        _members.Insert(i < 0 ? ~i : i, now);
        _byKey[key] = now;
    }

    /// <summary>The members in range: the first position and how many.</summary>
    internal (int from, int count) Range(QueryRange range)
    {
        int lo = range.Low == null ? 0 : Position(range.Low);
        int hi = range.High == null ? _members.Count : Position(range.High);
        int n = Math.Max(0, hi - lo);
        if (range.Limit > 0 && n > range.Limit)
        {
            if (range.FromEnd) lo = hi - range.Limit;
            n = range.Limit;
        }
        return (lo, n);
    }

    /// <summary>The 1-based place of a child among the members of the range, the limit aside; 0 when it is not there.</summary>
    internal long PlaceOf(string key, QueryRange range)
    {
        if (!_byKey.TryGetValue(key, out var m) || !range.Holds(m)) return 0;
        int lo = range.Low == null ? 0 : Position(range.Low);
        return Position(m) - lo + 1;
    }

    private int Position(byte[] bound)
    {
        int i = _members.BinarySearch(bound, IndexKey.Comparer);
        return i < 0 ? ~i : i;
    }

    // Every member is made from a child's key, so it always reads back as one.
    internal string KeyAt(int i) => IndexKey.KeyOf(_members[i]) ?? throw new InvalidOperationException("an index member without a key");
}
