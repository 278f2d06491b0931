using System.Globalization;
using System.Text;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The byte form of "value, then key" that every ordered read sorts by, in memory
/// and in Redis (as members of a sorted set with one score, compared byte by byte).
/// A value's kind comes first: absent '0', booleans '1', numbers '2', texts '3',
/// maps '4'; then the value: booleans one digit, numbers 20 hex digits (a sortable
/// double, then the exact remainder of a 64-bit integer that the double rounds),
/// texts their UTF-8 bytes up to <see cref="MaxTextBytes"/> (bytes 0 and 1 escaped)
/// closed by a 0. Then the key: 0x01 and 8 hex digits for an integer key, 0x02 and
/// its UTF-8 bytes for any other, which is <see cref="KeyOrder"/>.
/// Hostile values therefore always have a place: a huge text is ordered by its start.
/// </summary>
internal static class IndexKey
{
    internal const int MaxTextBytes = 256;

    internal static byte[] Member(Node? value, string key)
    {
        var b = new List<byte>(40);
        AppendValue(b, value);
        AppendKey(b, key);
        return b.ToArray();
    }

    internal static byte[] LowerBound(Node? value, string? key)
    {
        var b = new List<byte>(40);
        AppendValue(b, value);
        if (key != null) AppendKey(b, key);
        return b.ToArray();
    }

    internal static byte[] UpperBound(Node? value, string? key)
    {
        var b = new List<byte>(40);
        AppendValue(b, value);
        if (key != null)
        {
            AppendKey(b, key);
            b.Add(0);
        }
        else b.Add(3);
        return b.ToArray();
    }

    /// <summary>The child key at the end of a member.</summary>
    internal static string? KeyOf(ReadOnlySpan<byte> member)
    {
        int i = ValueLength(member);
        if (i < 0 || i >= member.Length) return null;
        if (member[i] == 1)
        {
            if (member.Length != i + 9) return null;
            if (!uint.TryParse(Encoding.ASCII.GetString(member.Slice(i + 1, 8)), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u)) return null;
            return ((int)(u ^ 0x80000000u)).ToString(CultureInfo.InvariantCulture);
        }
        if (member[i] != 2) return null;
        var key = Encoding.UTF8.GetString(member[(i + 1)..]);
        return DatabasePath.IsValidKey(key) ? key : null;
    }

    /// <summary>Where the value part of a member ends; -1 when it is not in this form.</summary>
    private static int ValueLength(ReadOnlySpan<byte> m)
    {
        if (m.Length == 0) return -1;
        switch (m[0])
        {
            case (byte)'0': case (byte)'4': return 1;
            case (byte)'1': return 2;
            case (byte)'2': return 21;
            case (byte)'3':
                for (int i = 1; i < m.Length; i++)
                {
                    if (m[i] == 0) return i + 1;
                    if (m[i] == 1) i++;
                }
                return -1;
            default: return -1;
        }
    }

    internal static int Compare(byte[] a, byte[] b) => a.AsSpan().SequenceCompareTo(b);

    internal static readonly IComparer<byte[]> Comparer = Comparer<byte[]>.Create(Compare);

    private static void AppendValue(List<byte> b, Node? v)
    {
        if (v == null) { b.Add((byte)'0'); return; }
        if (!v.IsLeaf) { b.Add((byte)'4'); return; }
        switch (v.Leaf)
        {
            case bool x:
                b.Add((byte)'1');
                b.Add(x ? (byte)'1' : (byte)'0');
                return;
            case long l:
            {
                double d = l;
                long rest = (long)((Int128)l - (Int128)d);
                AppendNumber(b, d, rest);
                return;
            }
            case double d:
                AppendNumber(b, d, 0);
                return;
            case string s:
            {
                b.Add((byte)'3');
                var bytes = Encoding.UTF8.GetBytes(s);
                int n = Math.Min(bytes.Length, MaxTextBytes);
                // Cut on a character boundary so that the order is by whole code points.
                while (n < bytes.Length && n > 0 && (bytes[n] & 0xC0) == 0x80) n--;
                for (int i = 0; i < n; i++)
                {
                    if (bytes[i] <= 1) { b.Add(1); b.Add((byte)(bytes[i] + 1)); }
                    else b.Add(bytes[i]);
                }
                b.Add(0);
                return;
            }
        }
    }

    private static void AppendNumber(List<byte> b, double d, long rest)
    {
        b.Add((byte)'2');
        if (d == 0) d = 0; // -0 sorts as 0
        long bits = BitConverter.DoubleToInt64Bits(d);
        ulong u = bits < 0 ? ~(ulong)bits : (ulong)bits | 0x8000000000000000UL;
        foreach (var c in u.ToString("x16", CultureInfo.InvariantCulture)) b.Add((byte)c);
        foreach (var c in ((int)(rest + 0x8000)).ToString("x4", CultureInfo.InvariantCulture)) b.Add((byte)c);
    }

    private static void AppendKey(List<byte> b, string key)
    {
        if (KeyOrder.TryIndex(key, out int i))
        {
            b.Add(1);
            foreach (var c in ((uint)i ^ 0x80000000u).ToString("x8", CultureInfo.InvariantCulture)) b.Add((byte)c);
        }
        else
        {
            b.Add(2);
            b.AddRange(Encoding.UTF8.GetBytes(key));
        }
    }
}
