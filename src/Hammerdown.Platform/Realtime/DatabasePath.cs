using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Keys and paths of the tree. A key is one path segment: not empty, at most
/// 768 bytes of UTF-8, and free of control characters and of . # $ [ ] /.
/// A path is keys joined with '/'.
/// </summary>
public static class DatabasePath
{
    public const int MaxKeyBytes = 768;
    public const int MaxDepth = 32;

    /// <summary>Why <paramref name="key"/> is no valid key, or null when it is one.</summary>
    public static string? KeyProblem([NotNullWhen(false)] string? key)
    {
        if (key == null) return "a key is null";
        if (key.Length == 0) return "a key is empty";
        foreach (var c in key)
        {
            if (char.IsControl(c)) return $"the key \"{Printable(key)}\" holds a control character";
            switch (c)
            {
                case '.': case '#': case '$': case '[': case ']':
                    return $"the key \"{key}\" holds '{c}' (not allowed: . # $ [ ] /)";
                case '/':
                    return $"the key \"{key}\" holds '/', which only separates path segments";
            }
        }
        if (key.Length > MaxKeyBytes / 3 && Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return $"a key is longer than {MaxKeyBytes} bytes";
        return null;
    }

    public static bool IsValidKey([NotNullWhen(true)] string? key) => KeyProblem(key) == null;

    /// <summary>The longest name a player may give (a company name is a key of the boards).</summary>
    public const int MaxNameChars = 32;

    /// <summary>
    /// A key that a player types as a name: a valid key of at most <see cref="MaxNameChars"/>
    /// characters that is not only spaces. With <paramref name="maxChars"/> it checks a key
    /// against a tighter length.
    /// </summary>
    public static bool IsValidKey([NotNullWhen(true)] string? key, int maxChars)
    {
        if (!IsValidKey(key)) return false;
        if (key.Length > maxChars * 2) return false;
        int chars = 0;
        for (int i = 0; i < key.Length; i++)
        {
            // Half a surrogate pair cannot be stored as text.
            if (char.IsHighSurrogate(key[i]))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(key[i])) return false;
            chars++;
        }
        return chars <= maxChars && !string.IsNullOrWhiteSpace(key);
    }

    public static bool IsValidName(string name) => IsValidKey(name, MaxNameChars);

    /// <summary>Splits and checks a path of one or more keys; throws ArgumentException on the first bad segment.</summary>
    public static string[] Split(string path)
    {
        if (path == null) throw new ArgumentNullException(nameof(path), "A database path is null.");
        var parts = path.Split('/');
        foreach (var p in parts)
        {
            var problem = KeyProblem(p);
            if (problem != null)
                throw new ArgumentException($"Invalid database path \"{Printable(path)}\": {(p.Length == 0 ? "it has an empty segment" : problem)}.", nameof(path));
        }
        return parts;
    }

    internal static string[] Concat(string[] a, string[] b)
    {
        if (a.Length + b.Length > MaxDepth)
            throw new ArgumentException($"Database paths are limited to {MaxDepth} levels.");
        var r = new string[a.Length + b.Length];
        a.CopyTo(r, 0);
        b.CopyTo(r, a.Length);
        return r;
    }

    internal static string Join(string[] path) => string.Join('/', path);

    /// <summary>True when <paramref name="prefix"/> is <paramref name="path"/> or one of its ancestors.</summary>
    internal static bool IsPrefix(string[] prefix, string[] path)
    {
        if (prefix.Length > path.Length) return false;
        for (int i = 0; i < prefix.Length; i++)
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }

    internal static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.Length > 200 ? sb.ToString(0, 200) + "…" : sb.ToString();
    }
}

/// <summary>
/// The order of children everywhere: keys that are 32-bit integers in canonical
/// decimal form ("0", "7", "-3", not "07") first, by number; then every other
/// key by Unicode code point. List entries therefore come in
/// index order.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? a, string? b)
    {
        // Keys are never null; a null sorts first, as the comparer contract asks.
        if (a == null || b == null) return a == null ? (b == null ? 0 : -1) : 1;
        bool ai = TryIndex(a, out int x), bi = TryIndex(b, out int y);
        if (ai && bi) return x.CompareTo(y);
        if (ai) return -1;
        if (bi) return 1;
        return CompareCodePoints(a, b);
    }

    /// <summary>Ordinal order by Unicode code point (the order of the UTF-8 bytes), not by UTF-16 unit.</summary>
    internal static int CompareCodePoints(string a, string b)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            int x = a[i], y = b[i];
            if (x == y) continue;
            if (x >= 0xD800) x = x >= 0xE000 ? x - 0x800 : x + 0x2000;
            if (y >= 0xD800) y = y >= 0xE000 ? y - 0x800 : y + 0x2000;
            return x - y;
        }
        return a.Length - b.Length;
    }

    internal static bool TryIndex(string s, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(s) || s.Length > 11) return false;
        int start = s[0] == '-' ? 1 : 0;
        if (start == s.Length) return false;
        if (s[start] == '0' && (s.Length > start + 1 || start == 1)) return false;
        for (int i = start; i < s.Length; i++) if (s[i] < '0' || s[i] > '9') return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
