using System.Globalization;
using System.Text;
using System.Text.Json;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>One change as published by a writer: its shard's change number, its path and the new value there.</summary>
internal sealed record RedisChange(long Version, string[] Path, Node? Value);

/// <summary>
/// How the tree is kept in Redis: each leaf is one member "path NUL tag value" of its
/// shard's sorted set (all scores 0), so a node and everything below it are two
/// lexical ranges: [p NUL, (p \1 for the leaf at p and [p/, (p0 for the nodes under
/// it ('0' follows '/'). Tags: 's' text, 't'/'f' booleans, 'i' integer, 'd' double.
/// Change notices are "version\n{"p":path,"v":json}".
/// </summary>
internal static class RedisTreeCodec
{
    /// <summary>Builds the node at <paramref name="path"/> from its members; members that are not ours are passed over with a log line.</summary>
    internal static Node? Decode(string[] path, List<RedisValue[]> ranges)
    {
        var decoder = new TreeDecoder(path.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(DatabasePath.Join(path)) + 1, DatabasePath.MaxDepth - path.Length);
        Node? self = null;
        foreach (var range in ranges)
        {
            foreach (var m in range)
            {
                var bytes = ((ReadOnlyMemory<byte>)m).Span;
                int nul = bytes.IndexOf((byte)0);
                if (nul < 0 || !TryLeaf(bytes[(nul + 1)..], out var leaf)) { decoder.Skipped++; continue; }
                if (path.Length > 0 && nul == decoder.Start - 1) self = Node.OfLeaf(leaf);
                else decoder.Add(bytes[..nul], leaf);
            }
        }
        var below = decoder.Finish();
        if (decoder.Skipped > 0)
            Debug.LogWarning($"Realtime database: passed over {decoder.Skipped} stored entries under \"{DatabasePath.Join(path)}\" that are not in the game's format.");
        // A node that somehow holds both a value and children reads as its children.
        return below ?? self;
    }

    /// <summary>
    /// Builds a tree from leaf members in byte order: everything below one node is one
    /// contiguous run, so only the path segments that differ from the previous member
    /// are decoded, and each branch is closed once its run ends.
    /// </summary>
    private sealed class TreeDecoder
    {
        internal readonly int Start;
        internal int Skipped;
        private readonly List<string> _keys = new();
        private readonly List<int> _ends = new();                       // byte offset where each open segment ends
        private readonly List<List<KeyValuePair<string, Node>>> _open = new() { new() };

        private readonly int _maxLevels;

        internal TreeDecoder(int start, int maxLevels) { Start = start; _maxLevels = maxLevels; }

        private readonly List<string> _fresh = new();
        private readonly List<int> _freshEnds = new();
        private byte[] _prevBytes = new byte[256];
        private int _prevLength = -1;
        private readonly Dictionary<ulong, string> _names = new();

        /// <summary>One leaf; <paramref name="b"/> is its full path in UTF-8.</summary>
        internal void Add(ReadOnlySpan<byte> b, object leaf)
        {
            int nul = b.Length;
            if (nul <= Start) { Skipped++; return; }
            // Segments shared with the previous member.
            int shared = 0;
            if (_prevLength >= 0)
            {
                for (int i = 0; i < _keys.Count; i++)
                {
                    int from = i == 0 ? Start : _ends[i - 1] + 1, end = _ends[i];
                    if (end >= nul || b[end] != (byte)'/' || !b[from..(end + 1)].SequenceEqual(_prevBytes.AsSpan(from, end + 1 - from))) break;
                    shared = i + 1;
                }
            }
            _fresh.Clear();
            _freshEnds.Clear();
            int pos = shared == 0 ? Start : _ends[shared - 1] + 1;
            while (true)
            {
                int slash = b[pos..].IndexOf((byte)'/');
                int end = slash < 0 ? nul : pos + slash;
                var key = Name(b[pos..end]);
                if (key == null) { Skipped++; return; }
                _fresh.Add(key);
                _freshEnds.Add(end);
                // Deeper than any path the game can write: refused on read as on write.
                if (shared + _fresh.Count > _maxLevels) { Skipped++; return; }
                if (slash < 0) break;
                pos = end + 1;
            }
            while (_keys.Count > shared) Close();
            for (int i = 0; i < _fresh.Count - 1; i++)
            {
                _keys.Add(_fresh[i]);
                _ends.Add(_freshEnds[i]);
                _open.Add(new List<KeyValuePair<string, Node>>());
            }
            _open[^1].Add(new(_fresh[^1], Node.OfLeaf(leaf)));
            if (_prevBytes.Length < b.Length) _prevBytes = new byte[b.Length * 2];
            b.CopyTo(_prevBytes);
            _prevLength = b.Length;
        }

        /// <summary>The key for these bytes, or null when it is no valid key; short keys are shared between rooms.</summary>
        private string? Name(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > 24) return Checked(Encoding.UTF8.GetString(bytes));
            ulong h = System.IO.Hashing.XxHash3.HashToUInt64(bytes);
            if (_names.TryGetValue(h, out var known) && known.Length == bytes.Length && Ascii.Equals(bytes, known)) return known;
            var key = Checked(Encoding.UTF8.GetString(bytes));
            if (key != null && key.Length == bytes.Length && _names.Count < 4096) _names[h] = key;
            return key;
        }

        private static string? Checked(string key) => DatabasePath.IsValidKey(key) ? key : null;

        private void Close()
        {
            var kids = _open[^1];
            _open.RemoveAt(_open.Count - 1);
            var key = _keys[^1];
            _keys.RemoveAt(_keys.Count - 1);
            _ends.RemoveAt(_ends.Count - 1);
            var node = Freeze(kids);
            if (node != null) _open[^1].Add(new(key, node));
        }

        internal Node? Finish()
        {
            while (_keys.Count > 0) Close();
            return Freeze(_open[0]);
        }

        private static Node? Freeze(List<KeyValuePair<string, Node>> kids)
        {
            if (kids.Count == 0) return null;
            bool sorted = true;
            for (int i = 1; i < kids.Count && sorted; i++) sorted = KeyOrder.Instance.Compare(kids[i - 1].Key, kids[i].Key) < 0;
            if (!sorted)
            {
                // Byte order differs from the key order (number keys, some characters), and
                // a value stored beside children of the same key reads as the children.
                kids.Sort((x, y) =>
                {
                    int c = KeyOrder.Instance.Compare(x.Key, y.Key);
                    return c != 0 ? c : (x.Value.IsLeaf ? 0 : 1) - (y.Value.IsLeaf ? 0 : 1);
                });
                for (int i = kids.Count - 1; i > 0; i--)
                    if (kids[i].Key == kids[i - 1].Key) kids.RemoveAt(i - 1);
            }
            var keys = new string[kids.Count];
            var nodes = new Node[kids.Count];
            for (int i = 0; i < kids.Count; i++) { keys[i] = kids[i].Key; nodes[i] = kids[i].Value; }
            return Node.OfSorted(keys, nodes);
        }
    }

    internal static bool TryLeaf(ReadOnlySpan<byte> v, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? leaf)
    {
        leaf = null;
        if (v.Length == 0) return false;
        switch ((char)v[0])
        {
            case 's': leaf = Encoding.UTF8.GetString(v[1..]); return true;
            case 't': leaf = true; return v.Length == 1;
            case 'f': leaf = false; return v.Length == 1;
            case 'i':
                if (!System.Buffers.Text.Utf8Parser.TryParse(v[1..], out long l, out int used) || used != v.Length - 1) return false;
                leaf = l; return true;
            case 'd':
                if (!double.TryParse(Encoding.ASCII.GetString(v[1..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
                leaf = d; return true;
            default: return false;
        }
    }

    internal static RedisValue Member(string path, object leaf)
    {
        string enc = leaf switch
        {
            string s => "s" + s,
            bool b => b ? "t" : "f",
            long l => "i" + l.ToString(CultureInfo.InvariantCulture),
            double d => "d" + d.ToString("R", CultureInfo.InvariantCulture),
            _ => throw new InvalidOperationException(),
        };
        return path + "\0" + enc;
    }

    internal static List<RedisValue> Members(string[] path, Node? value)
    {
        var list = new List<RedisValue>();
        if (value == null) return list;
        var p = DatabasePath.Join(path);
        value.ForEachLeaf("", (rel, leaf) =>
            list.Add(Member(rel.Length == 0 ? p : p.Length == 0 ? rel : p + "/" + rel, leaf)));
        return list;
    }

    internal static string Payload(string[] path, Node? value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("p", DatabasePath.Join(path));
            w.WritePropertyName("v");
            NodeCodec.WriteJson(w, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    internal static RedisChange ParseChange(byte[]? bytes)
    {
        if (bytes == null) throw new FormatException("empty notice");
        int nl = Array.IndexOf(bytes, (byte)'\n');
        if (nl <= 0 || !long.TryParse(Encoding.ASCII.GetString(bytes, 0, nl), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new FormatException("no change number");
        var r = new Utf8JsonReader(bytes.AsSpan(nl + 1), new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException("not a JSON object");
        string[]? path = null;
        Node? value = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            if (name == "p")
            {
                var p = r.GetString() ?? throw new FormatException("the path is not a text");
                if (p.Length > 0 && p.Count(c => c == '/') >= DatabasePath.MaxDepth) throw new FormatException("a path deeper than " + DatabasePath.MaxDepth + " levels");
                path = p.Length == 0 ? Array.Empty<string>() : DatabasePath.Split(p);
            }
            else if (name == "v") value = NodeCodec.ReadJson(ref r, "");
            else r.Skip();
        }
        if (path == null) throw new FormatException("no path");
        return new RedisChange(version, path, value);
    }

}
