using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// One immutable node of the tree: a leaf (long, double, bool or string) or a
/// branch of children sorted by <see cref="KeyOrder"/>. An absent node is null;
/// a branch is never empty. Changes copy the path from the root down and share
/// everything else, so a snapshot is just a node reference.
/// </summary>
internal sealed class Node
{
    // A leaf has its value and no keys; a branch has keys and kids and no value.
    internal readonly object? Leaf;
    internal readonly string[]? Keys;
    internal readonly Node[]? Kids;

    private Node(object leaf) { Leaf = leaf; }
    private Node(string[] keys, Node[] kids) { Keys = keys; Kids = kids; }

    [MemberNotNullWhen(true, nameof(Leaf))]
    [MemberNotNullWhen(false, nameof(Keys), nameof(Kids))]
    internal bool IsLeaf => Keys == null;
    internal int Count => Keys?.Length ?? 0;

    internal static Node OfLeaf(object value) => new(value);

    /// <summary>A branch from keys already in <see cref="KeyOrder"/>; null when empty.</summary>
    internal static Node? OfSorted(string[] keys, Node[] kids) => keys.Length == 0 ? null : new Node(keys, kids);

    /// <summary>A branch of the present children (absent ones are left out); null when none is.</summary>
    internal static Node? OfUnsorted(List<KeyValuePair<string, Node?>> kids)
    {
        kids.RemoveAll(k => k.Value == null);
        if (kids.Count == 0) return null;
        kids.Sort((a, b) => KeyOrder.Instance.Compare(a.Key, b.Key));
        var keys = new string[kids.Count];
        var nodes = new Node[kids.Count];
        for (int i = 0; i < kids.Count; i++)
        {
            if (i > 0 && keys[i - 1] == kids[i].Key) throw new ArgumentException($"The key \"{kids[i].Key}\" appears twice.");
            keys[i] = kids[i].Key;
            nodes[i] = kids[i].Value is Node n ? n : throw new InvalidOperationException("an absent child was kept");
        }
        return new Node(keys, nodes);
    }

    internal int IndexOf(string key) => Keys == null ? -1 : Array.BinarySearch(Keys, key, KeyOrder.Instance);

    internal Node? Get(string key)
    {
        if (IsLeaf) return null;
        int i = Array.BinarySearch(Keys, key, KeyOrder.Instance);
        return i >= 0 ? Kids[i] : null;
    }

    internal static Node? At(Node? node, string[] path, int from = 0)
    {
        for (int i = from; i < path.Length && node != null; i++) node = node.Get(path[i]);
        return node;
    }

    /// <summary>The branch with <paramref name="key"/> set to <paramref name="child"/> (removed when null).</summary>
    private Node? With(string key, Node? child)
    {
        var keys = Keys ?? Array.Empty<string>();
        var kids = Kids ?? Array.Empty<Node>();
        int i = Array.BinarySearch(keys, key, KeyOrder.Instance);
        if (i >= 0)
        {
            if (child == null)
            {
                if (keys.Length == 1) return null;
                var k2 = new string[keys.Length - 1];
                var n2 = new Node[keys.Length - 1];
                Array.Copy(keys, 0, k2, 0, i); Array.Copy(keys, i + 1, k2, i, keys.Length - i - 1);
                Array.Copy(kids, 0, n2, 0, i); Array.Copy(kids, i + 1, n2, i, kids.Length - i - 1);
                return new Node(k2, n2);
            }
            var n3 = (Node[])kids.Clone();
            n3[i] = child;
            return new Node(keys, n3);
        }
        if (child == null) return this;
        i = ~i;
        var k4 = new string[keys.Length + 1];
        var n4 = new Node[keys.Length + 1];
        Array.Copy(keys, 0, k4, 0, i); k4[i] = key; Array.Copy(keys, i, k4, i + 1, keys.Length - i);
        Array.Copy(kids, 0, n4, 0, i); n4[i] = child; Array.Copy(kids, i, n4, i + 1, kids.Length - i);
        return new Node(k4, n4);
    }

    private static readonly Node EmptyBranch = new(Array.Empty<string>(), Array.Empty<Node>());

    /// <summary>
    /// <paramref name="root"/> with the node at <paramref name="path"/> replaced by
    /// <paramref name="value"/>. Writing below a leaf turns it into a branch; removing
    /// below a leaf changes nothing; branches left empty disappear.
    /// </summary>
    internal static Node? Replace(Node? root, string[] path, Node? value, int depth = 0)
    {
        if (depth == path.Length) return value;
        var current = root;
        if (current != null && current.IsLeaf)
        {
            if (value == null) return current;
            current = null;
        }
        var child = current?.Get(path[depth]);
        var next = Replace(child, path, value, depth + 1);
        if (current != null && ReferenceEquals(next, child)) return current;
        return (current ?? EmptyBranch).With(path[depth], next);
    }

    /// <summary>Deep equality; shared subtrees compare by reference.</summary>
    internal static bool Same(Node? a, Node? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a.IsLeaf) return b.IsLeaf && LeafEquals(a.Leaf, b.Leaf);
        if (b.IsLeaf) return false;
        if (a.Keys.Length != b.Keys.Length) return false;
        for (int i = 0; i < a.Keys.Length; i++)
        {
            if (!string.Equals(a.Keys[i], b.Keys[i], StringComparison.Ordinal)) return false;
            if (!Same(a.Kids[i], b.Kids[i])) return false;
        }
        return true;
    }

    private static bool LeafEquals(object x, object y) => x switch
    {
        long l => y is long m && l == m,
        double d => y is double e && d.Equals(e),
        bool b => y is bool c && b == c,
        string s => y is string t && string.Equals(s, t, StringComparison.Ordinal),
        _ => false,
    };

    internal long LeafCount()
    {
        if (IsLeaf) return 1;
        long n = 0;
        foreach (var k in Kids) n += k.LeafCount();
        return n;
    }

    /// <summary>About the bytes the node takes as stored: its keys and its values in UTF-8, eight for a number or a flag.</summary>
    internal long ByteSize()
    {
        if (IsLeaf) return Leaf is string t ? System.Text.Encoding.UTF8.GetByteCount(t) : 8;
        long n = 0;
        for (int i = 0; i < Keys.Length; i++) n += System.Text.Encoding.UTF8.GetByteCount(Keys[i]) + 1 + Kids[i].ByteSize();
        return n;
    }

    /// <summary>Visits every leaf with its path relative to this node ("" for the node itself).</summary>
    internal void ForEachLeaf(string prefix, Action<string, object> visit)
    {
        if (IsLeaf) { visit(prefix, Leaf); return; }
        for (int i = 0; i < Keys.Length; i++)
            Kids[i].ForEachLeaf(prefix.Length == 0 ? Keys[i] : prefix + "/" + Keys[i], visit);
    }

    /// <summary>True for a branch whose keys are exactly "0" … "n-1": it reads back as a list.</summary>
    internal bool IsList
    {
        get
        {
            if (IsLeaf) return false;
            int n = Keys.Length;
            return Keys[0] == "0" && Keys[n - 1] == (n - 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The plain value: long, double, bool, string, List&lt;object&gt; or Dictionary&lt;string, object&gt;.</summary>
    [return: NotNullIfNotNull(nameof(n))]
    internal static object? ToObject(Node? n)
    {
        if (n == null) return null;
        if (n.IsLeaf) return n.Leaf;
        if (n.IsList)
        {
            var list = new List<object?>(n.Keys.Length);
            foreach (var k in n.Kids) list.Add(ToObject(k));
            return list;
        }
        var map = new Dictionary<string, object?>(n.Keys.Length, StringComparer.Ordinal);
        for (int i = 0; i < n.Keys.Length; i++) map[n.Keys[i]] = ToObject(n.Kids[i]);
        return map;
    }
}
