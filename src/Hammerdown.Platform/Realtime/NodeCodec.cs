/*
 * Converts plain .NET values into Node trees, and Node trees to and from JSON text. FromObject and
 * ReadJson both recurse through a value, gather its children in a list and hand that to
 * Node.OfUnsorted, which drops absent children, sorts the rest and returns null when none remain,
 * so null, an empty map and an empty list all end up absent. WriteJson keeps integers and doubles
 * apart by their text, and ReadJson picks the leaf type from that same text. The path passed down
 * as "where" serves error messages and never shapes the result.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hammerdown.Platform.Realtime;

/// <summary>Turns values given by callers into nodes, checking every key and type before anything is written.</summary>
internal static class NodeCodec
{
    internal static Node? FromObject(object? value, string where = "") => From(value, where, 0);

    private static Node? From(object? value, string where, int depth)
    {
        // The root is depth 0, so a value at exactly MaxDepth still passes. The check comes before
        // the switch because a collection that contains itself would otherwise recurse until the
        // stack overflows, which cannot be caught.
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
                // The cast below would wrap a larger number to a negative one: 9223372036854775808
                // would be stored as long.MinValue.
                if (u > long.MaxValue) throw new ArgumentException($"The number {u} at \"{where}\" does not fit a signed 64-bit integer.");
                return Node.OfLeaf((long)u);
            case double d: return Node.OfLeaf(CheckFinite(d, where));
            case float f: return Node.OfLeaf(CheckFinite(f, where));
            // A decimal is always finite, so it needs no check, but it is rounded to the nearest
            // double; 1m becomes the double 1, not an integer leaf.
            case decimal m: return Node.OfLeaf((double)m);
            // The map cases must stand before IEnumerable, which dictionaries also implement. A
            // Dictionary<string, int> is not an IDictionary<string, object> and is taken by the
            // next case.
            case IDictionary<string, object> map: return FromPairs(map, where, depth);
            case IDictionary dict:
            {
                var kids = new List<KeyValuePair<string, Node?>>(dict.Count);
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
                // Catches generic pair collections that are not an IDictionary. Without this an
                // empty one would pass as an empty list and be stored as absent instead of being
                // refused.
                if (value.GetType().IsGenericType && IsPairSequence(value.GetType()))
                    throw new ArgumentException($"Unsupported value type {value.GetType().Name} at \"{where}\": use a dictionary with string keys.");
                var kids = new List<KeyValuePair<string, Node?>>();
                int n = 0;
                foreach (var item in seq)
                {
                    var key = n.ToString(CultureInfo.InvariantCulture);
                    kids.Add(new(key, From(item, Sub(where, key), depth + 1)));
                    // A null item still uses up its index: [a, null, c] gives keys "0" and "2",
                    // which Node.IsList rejects, so it reads back as a map.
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

    private static Node? FromPairs(IDictionary<string, object> map, string where, int depth)
    {
        var kids = new List<KeyValuePair<string, Node?>>(map.Count);
        foreach (var (k, v) in map) kids.Add(new(CheckKey(k, where), From(v, Sub(where, k), depth + 1)));
        return Node.OfUnsorted(kids);
    }

    private static string CheckKey(string k, string where)
    {
        var problem = DatabasePath.KeyProblem(k);
        if (problem != null) throw new ArgumentException($"Invalid key in the value at \"{where}\": {problem}.");
        return k;
    }

    /// <summary>
    /// NaN and the infinities have no JSON number form, and WriteJson writes doubles raw without
    /// validation, so they are stopped here.
    /// </summary>
    private static double CheckFinite(double d, string where)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
            throw new ArgumentException($"The number at \"{where}\" is {d}; only finite numbers can be stored.");
        return d;
    }

    private static string Sub(string where, string key) => where.Length == 0 ? key : where + "/" + key;

    // ---- typed JSON: integers without a point, doubles always with a point or exponent ----

    internal static string ToJson(Node? n)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and flushes it on dispose, so this inner using must end
        // before the stream is read.
        using (var w = new Utf8JsonWriter(ms)) WriteJson(w, n);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    internal static void WriteJson(Utf8JsonWriter w, Node? n)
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
        // An array drops the keys "0" to "n-1", and ReadJson rebuilds the same keys by counting.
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

    /// <summary>
    /// The double 3 formats as "3" and becomes "3.0"; without the suffix it would read back as a
    /// long, which Node.Same treats as different. 1E+20 already has its exponent and stays as it
    /// is.
    /// </summary>
    internal static string DoubleText(double d)
    {
        var s = d.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(new[] { '.', 'E', 'e' }) >= 0 ? s : s + ".0";
    }

    internal static Node? FromJson(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        // ReadJson counts no depth itself, so for this text the reader's limit is what bounds the
        // recursion; deeper JSON throws from Read.
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        if (!r.Read()) throw new FormatException("empty JSON");
        var n = ReadJson(ref r, "");
        if (r.Read()) throw new FormatException("text after the JSON value");
        return n;
    }

    /// <summary>Reads one value at the reader's current token; keys are checked like written ones.</summary>
    internal static Node? ReadJson(ref Utf8JsonReader r, string where)
    {
        // Returns with the reader on the value's last token, so that the next Read in a calling
        // loop lands on the following item or the closing bracket.
        switch (r.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.True: return Node.OfLeaf(true);
            case JsonTokenType.False: return Node.OfLeaf(false);
            case JsonTokenType.String: return Node.OfLeaf(r.GetString() ?? "");
            case JsonTokenType.Number:
            {
                var raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan.ToArray();
                bool fractional = Array.IndexOf(raw, (byte)'.') >= 0 || Array.IndexOf(raw, (byte)'e') >= 0 || Array.IndexOf(raw, (byte)'E') >= 0;
                // "3" becomes a long, "3.0" and "1e3" doubles. An integer too large for 64 bits,
                // such as 12345678901234567890, falls through to a rounded double.
                if (!fractional && r.TryGetInt64(out var l)) return Node.OfLeaf(l);
                return Node.OfLeaf(r.GetDouble());
            }
            case JsonTokenType.StartArray:
            {
                var kids = new List<KeyValuePair<string, Node?>>();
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
                var kids = new List<KeyValuePair<string, Node?>>();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var key = CheckKey(r.GetString() ?? throw new FormatException("a key without a name"), where);
                    // Steps from the property name to its value, where ReadJson expects to start.
                    r.Read();
                    kids.Add(new(key, ReadJson(ref r, Sub(where, key))));
                }
                // A repeated key throws here, but nulls are dropped first: {"a":1,"a":2} fails
                // while {"a":null,"a":1} gives a = 1.
                return Node.OfUnsorted(kids);
            }
            default: throw new FormatException($"unexpected JSON token {r.TokenType}");
        }
    }
}
