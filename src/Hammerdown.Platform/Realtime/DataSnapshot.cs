namespace Hammerdown.Platform.Realtime;

/// <summary>
/// An immutable picture of one node at one moment. <see cref="Value"/> is a long,
/// double, bool, string, List&lt;object&gt; (a node whose keys are exactly "0"…"n-1")
/// or Dictionary&lt;string, object&gt;, or null when the node does not exist.
/// <see cref="Children"/> come in <see cref="KeyOrder"/>, or in value order for
/// the result of an ordered read.
/// </summary>
public sealed class DataSnapshot
{
    private readonly Node? _node;
    private readonly KeyValuePair<string, Node?>[]? _ordered;

    internal DataSnapshot(DatabaseReference reference, Node? node, KeyValuePair<string, Node?>[]? ordered = null)
    {
        Reference = reference;
        _node = node;
        _ordered = ordered;
    }

    internal Node? Node => _node;

    public DatabaseReference Reference { get; }
    public string? Key => Reference.Key;
    public bool Exists => _node != null;
    public bool HasChildren => _node != null && !_node.IsLeaf;
    public long ChildrenCount => _node?.Count ?? 0;

    /// <summary>A fresh copy of the value on every call; callers may change it freely.</summary>
    public object? Value
    {
        get
        {
            if (_ordered == null || _node == null || _node.IsLeaf) return Node.ToObject(_node);
            var map = new Dictionary<string, object?>(_ordered.Length, StringComparer.Ordinal);
            foreach (var (k, n) in _ordered) map[k] = Node.ToObject(n);
            return map;
        }
    }

    public DataSnapshot Child(string path)
    {
        var parts = DatabasePath.Split(path);
        return new DataSnapshot(Reference.Child(parts), Node.At(_node, parts));
    }

    public bool HasChild(string path) => Node.At(_node, DatabasePath.Split(path)) != null;

    public IEnumerable<DataSnapshot> Children
    {
        get
        {
            if (_node == null || _node.IsLeaf) yield break;
            if (_ordered != null)
            {
                foreach (var (k, n) in _ordered) yield return new DataSnapshot(Reference.Child(new[] { k }), n);
                yield break;
            }
            for (int i = 0; i < _node.Keys.Length; i++)
                yield return new DataSnapshot(Reference.Child(new[] { _node.Keys[i] }), _node.Kids[i]);
        }
    }

    /// <summary>The value as JSON: integers without a decimal point, doubles with one, lists as arrays; "null" when absent.</summary>
    public string GetRawJsonValue() => NodeCodec.ToJson(_node);

    public override string ToString() => $"DataSnapshot {{ key = {Key ?? "(root)"}, value = {GetRawJsonValue()} }}";
}
