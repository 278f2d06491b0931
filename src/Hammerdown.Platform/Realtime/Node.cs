using System.Collections;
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
    internal readonly object Leaf;
    internal readonly string[] Keys;
    internal readonly Node[] Kids;

    private Node(object leaf) { Leaf = leaf; }
    private Node(string[] keys, Node[] kids) { Keys = keys; Kids = kids; }

    internal bool IsLeaf => Keys == null;
    internal int Count => Keys?.Length ?? 0;

    internal static Node OfLeaf(object value) => new(value);

    /// <summary>A branch from keys already in <see cref="KeyOrder"/>; null when empty.</summary>
    internal static Node OfSorted(string[] keys, Node[] kids) => keys.Length == 0 ? null : new Node(keys, kids);

    internal static Node OfUnsorted(List<KeyValuePair<string, Node>> kids)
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
            nodes[i] = kids[i].Value;
        }
        return new Node(keys, nodes);
    }

    internal int IndexOf(string key) => Keys == null ? -1 : Array.BinarySearch(Keys, key, KeyOrder.Instance);

    internal Node Get(string key)
    {
        int i = IndexOf(key);
        return i >= 0 ? Kids[i] : null;
    }

    internal static Node At(Node node, string[] path, int from = 0)
    {
        for (int i = from; i < path.Length && node != null; i++) node = node.Get(path[i]);
        return node;
    }

    /// <summary>The branch with <paramref name="key"/> set to <paramref name="child"/> (removed when null).</summary>
    private Node With(string key, Node child)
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
    internal static Node Replace(Node root, string[] path, Node value, int depth = 0)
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
    internal static bool Same(Node a, Node b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        if (a.IsLeaf || b.IsLeaf) return a.IsLeaf && b.IsLeaf && LeafEquals(a.Leaf, b.Leaf);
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
    internal static object ToObject(Node n)
    {
        if (n == null) return null;
        if (n.IsLeaf) return n.Leaf;
        if (n.IsList)
        {
            var list = new List<object>(n.Keys.Length);
            foreach (var k in n.Kids) list.Add(ToObject(k));
            return list;
        }
        var map = new Dictionary<string, object>(n.Keys.Length, StringComparer.Ordinal);
        for (int i = 0; i < n.Keys.Length; i++) map[n.Keys[i]] = ToObject(n.Kids[i]);
        return map;
    }
}

/// <summary>Turns values given by callers into nodes, checking every key and type before anything is written.</summary>
internal static class NodeCodec
{
    internal static Node FromObject(object value, string where = "") => From(value, where, 0);

    private static Node From(object value, string where, int depth)
    {
        if (depth > DatabasePath.MaxDepth)
            throw new ArgumentException($"The value at \"{where}\" nests deeper than {DatabasePath.MaxDepth} levels (or contains itself).");
        switch (value)
        {
            case null: return null;
            case string s: return Node.OfLeaf(s);
            case bool b: return Node.OfLeaf(b);
            case long l: return Node.OfLeaf(l);
            case int i: return Node.OfLeaf((long)i);
            case short i: return Node.OfLeaf((long)i);
            case sbyte i: return Node.OfLeaf((long)i);
            case byte i: return Node.OfLeaf((long)i);
            case ushort i: return Node.OfLeaf((long)i);
            case uint i: return Node.OfLeaf((long)i);
            case ulong u:
                if (u > long.MaxValue) throw new ArgumentException($"The number {u} at \"{where}\" does not fit a signed 64-bit integer.");
                return Node.OfLeaf((long)u);
            case double d: return Node.OfLeaf(CheckFinite(d, where));
            case float f: return Node.OfLeaf(CheckFinite(f, where));
            case decimal m: return Node.OfLeaf((double)m);
            case IDictionary<string, object> map: return FromPairs(map, where, depth);
            case IDictionary dict:
            {
                var kids = new List<KeyValuePair<string, Node>>(dict.Count);
                foreach (DictionaryEntry e in dict)
                {
                    if (e.Key is not string k)
                        throw new ArgumentException($"The map at \"{where}\" has a key of type {e.Key?.GetType().Name ?? "null"}; keys must be strings.");
                    kids.Add(new(CheckKey(k, where), From(e.Value, Sub(where, k), depth + 1)));
                }
                return Node.OfUnsorted(kids);
            }
            case IEnumerable seq when value is not string:
            {
                if (value.GetType().IsGenericType && IsPairSequence(value.GetType()))
                    throw new ArgumentException($"Unsupported value type {value.GetType().Name} at \"{where}\": use a dictionary with string keys.");
                var kids = new List<KeyValuePair<string, Node>>();
                int n = 0;
                foreach (var item in seq)
                {
                    var key = n.ToString(CultureInfo.InvariantCulture);
                    kids.Add(new(key, From(item, Sub(where, key), depth + 1)));
                    n++;
                }
                return Node.OfUnsorted(kids);
            }
            default:
                throw new ArgumentException($"Unsupported value type {value.GetType().FullName} at \"{where}\": use text, booleans, integers, doubles, lists or maps with string keys.");
        }
    }

    private static bool IsPairSequence(Type t)
    {
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>)
                && i.GetGenericArguments()[0].IsGenericType
                && i.GetGenericArguments()[0].GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
                return true;
        return false;
    }

    private static Node FromPairs(IDictionary<string, object> map, string where, int depth)
    {
        var kids = new List<KeyValuePair<string, Node>>(map.Count);
        foreach (var (k, v) in map) kids.Add(new(CheckKey(k, where), From(v, Sub(where, k), depth + 1)));
        return Node.OfUnsorted(kids);
    }

    private static string CheckKey(string k, string where)
    {
        var problem = DatabasePath.KeyProblem(k);
        if (problem != null) throw new ArgumentException($"Invalid key in the value at \"{where}\": {problem}.");
        return k;
    }

    private static double CheckFinite(double d, string where)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new ArgumentException($"The number at \"{where}\" is {d}; only finite numbers can be stored.");
        return d;
    }

    private static string Sub(string where, string key) => where.Length == 0 ? key : where + "/" + key;

    // ---- typed JSON: integers without a point, doubles always with a point or exponent ----

    internal static string ToJson(Node n)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteJson(w, n);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    internal static void WriteJson(Utf8JsonWriter w, Node n)
    {
        if (n == null) { w.WriteNullValue(); return; }
        if (n.IsLeaf)
        {
            switch (n.Leaf)
            {
                case string s: w.WriteStringValue(s); break;
                case bool b: w.WriteBooleanValue(b); break;
                case long l: w.WriteRawValue(l.ToString(CultureInfo.InvariantCulture), true); break;
                case double d: w.WriteRawValue(DoubleText(d), true); break;
            }
            return;
        }
        if (n.IsList)
        {
            w.WriteStartArray();
            foreach (var k in n.Kids) WriteJson(w, k);
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        for (int i = 0; i < n.Keys.Length; i++)
        {
            w.WritePropertyName(n.Keys[i]);
            WriteJson(w, n.Kids[i]);
        }
        w.WriteEndObject();
    }

    internal static string DoubleText(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(new[] { '.', 'E', 'e' }) >= 0 ? s : s + ".0";
    }

    internal static Node FromJson(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        if (!r.Read()) throw new FormatException("empty JSON");
        var n = ReadJson(ref r, "");
        if (r.Read()) throw new FormatException("text after the JSON value");
        return n;
    }

    /// <summary>Reads one value at the reader's current token; keys are checked like written ones.</summary>
    internal static Node ReadJson(ref Utf8JsonReader r, string where)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return Node.OfLeaf(true);
            case JsonTokenType.False: return Node.OfLeaf(false);
            case JsonTokenType.String: return Node.OfLeaf(r.GetString());
            case JsonTokenType.Number:
            {
                var raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan.ToArray();
                bool fractional = Array.IndexOf(raw, (byte)'.') >= 0 || Array.IndexOf(raw, (byte)'e') >= 0 || Array.IndexOf(raw, (byte)'E') >= 0;
                if (!fractional && r.TryGetInt64(out var l)) return Node.OfLeaf(l);
                return Node.OfLeaf(r.GetDouble());
            }
            case JsonTokenType.StartArray:
            {
                var kids = new List<KeyValuePair<string, Node>>();
                int i = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    var key = i.ToString(CultureInfo.InvariantCulture);
                    kids.Add(new(key, ReadJson(ref r, Sub(where, key))));
                    i++;
                }
                return Node.OfUnsorted(kids);
            }
            case JsonTokenType.StartObject:
            {
                var kids = new List<KeyValuePair<string, Node>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = CheckKey(r.GetString(), where);
                    r.Read();
                    kids.Add(new(key, ReadJson(ref r, Sub(where, key))));
                }
                return Node.OfUnsorted(kids);
            }
            default: throw new FormatException($"unexpected JSON token {r.TokenType}");
        }
    }
}

/// <summary>The order of an ordered read: missing values, booleans, numbers, texts, then branches; ties by key.</summary>
internal static class ValueOrder
{
    internal static KeyValuePair<string, Node>[] SortByChild(Node n, string[] childPath)
    {
        if (n == null || n.IsLeaf) return Array.Empty<KeyValuePair<string, Node>>();
        var items = new KeyValuePair<string, Node>[n.Keys.Length];
        var sortKeys = new Node[n.Keys.Length];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = new(n.Keys[i], n.Kids[i]);
            sortKeys[i] = Node.At(n.Kids[i], childPath);
        }
        var index = Enumerable.Range(0, items.Length).ToArray();
        // Children are already in key order, so a stable sort by value leaves ties by key.
        var ordered = index.OrderBy(i => sortKeys[i], Comparer<Node>.Create(Compare)).ToArray();
        return ordered.Select(i => items[i]).ToArray();
    }

    private static int Rank(Node n) => n == null ? 0 : !n.IsLeaf ? 4 : n.Leaf switch
    {
        bool => 1,
        long or double => 2,
        _ => 3,
    };

    internal static int Compare(Node a, Node b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        switch (ra)
        {
            case 1: return ((bool)a.Leaf).CompareTo((bool)b.Leaf);
            case 2: return CompareNumbers(a.Leaf, b.Leaf);
            case 3: return string.CompareOrdinal((string)a.Leaf, (string)b.Leaf);
            default: return 0;
        }
    }

    private static int CompareNumbers(object x, object y)
    {
        if (x is long a && y is long b) return a.CompareTo(b);
        if (x is double d && y is double e) return d.CompareTo(e);
        if (x is long l) return -CompareDoubleLong((double)y, l);
        return CompareDoubleLong((double)x, (long)y);
    }

    private static int CompareDoubleLong(double d, long l)
    {
        if (d < -9.3e18) return -1;
        if (d > 9.3e18) return 1;
        int c = d.CompareTo((double)l);
        if (c != 0) return c;
        // Equal as doubles: look at the exact integer part.
        var t = Math.Truncate(d);
        if (t >= long.MinValue && t < 9.2233720368547758e18)
        {
            int ci = ((long)t).CompareTo(l);
            if (ci != 0) return ci;
            return d > t ? 1 : d < t ? -1 : 0;
        }
        return 0;
    }
}
