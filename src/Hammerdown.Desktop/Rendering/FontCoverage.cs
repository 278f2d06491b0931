#nullable enable
using System.Buffers.Binary;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// The characters a TrueType or OpenType file has glyphs for, read from its character map
/// (formats 4 and 12) without rasterising anything: which font of the set draws a character.
/// </summary>
public sealed class FontCoverage
{
    private readonly (int from, int to)[] _ranges;

    private FontCoverage((int, int)[] ranges, float emPerHeight = 0, float ascentShare = 0)
    {
        _ranges = ranges;
        EmPerHeight = emPerHeight;
        AscentShare = ascentShare;
    }

    public static readonly FontCoverage Empty = new(Array.Empty<(int, int)>());

    /// <summary>
    /// The em over the height raylib sizes glyphs by (ascent less descent): how large the
    /// letters of this font are at one raylib size against another font's; 0 when unknown.
    /// </summary>
    public float EmPerHeight { get; }

    /// <summary>The baseline's depth under the top of that height, as a share of it.</summary>
    public float AscentShare { get; }

    public int RangeCount => _ranges.Length;

    public bool Has(int cp)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (from, to) = _ranges[mid];
            if (cp < from) hi = mid - 1;
            else if (cp > to) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The map of a font file; empty when it is not one or has no Unicode map.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> file)
    {
        try
        {
            var ranges = ReadRanges(file);
            float em = 0, asc = 0;
            int head = Table(file, "head"), hhea = Table(file, "hhea");
            if (head >= 0 && hhea >= 0)
            {
                int upem = U16(file, head + 18);
                int ascent = (short)U16(file, hhea + 4), descent = (short)U16(file, hhea + 6);
                if (upem > 0 && ascent - descent > 0) { em = (float)upem / (ascent - descent); asc = (float)ascent / (ascent - descent); }
            }
            return new FontCoverage(ranges, em, asc);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return Empty;
        }
    }

    /// <summary>Where a table starts, or -1.</summary>
    private static int Table(ReadOnlySpan<byte> f, string tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3]) return (int)U32(f, rec + 8);
        }
        return -1;
    }

    private static (int, int)[] ReadRanges(ReadOnlySpan<byte> f)
    {
        int cmap = Table(f, "cmap");
        if (cmap < 0) return Array.Empty<(int, int)>();
        int best = -1, bestRank = 0;
        int subtables = U16(f, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int at = cmap + (int)U32(f, rec + 4);
            int format = U16(f, at);
            // Full Unicode maps first, then the Basic Multilingual Plane ones.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                     : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
            if (rank > bestRank) { best = at; bestRank = rank; }
        }
        if (best < 0) return Array.Empty<(int, int)>();
        var ranges = new List<(int from, int to)>();
        void Add(int cp)
        {
            if (ranges.Count > 0 && ranges[^1].to == cp - 1) ranges[^1] = (ranges[^1].from, cp);
            else ranges.Add((cp, cp));
        }
        if (bestRank == 2)
        {
            long groups = U32(f, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)(12 * g);
                int from = (int)U32(f, at), to = (int)U32(f, at + 4);
                long glyph = U32(f, at + 8);
                if (to < from || to > 0x10FFFF) continue;
                // Glyph 0 is the "missing" glyph: a group starting there does not cover its first character.
                if (glyph == 0) from++;
                if (from > to) continue;
                if (ranges.Count > 0 && ranges[^1].to >= from - 1 && ranges[^1].from <= from) ranges[^1] = (ranges[^1].from, Math.Max(to, ranges[^1].to));
                else ranges.Add((from, to));
            }
        }
        else
        {
            int segs = U16(f, best + 6) / 2;
            int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, offsets = deltas + 2 * segs;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(f, ends + 2 * s), start = U16(f, starts + 2 * s);
                int delta = (short)U16(f, deltas + 2 * s);
                int offAt = offsets + 2 * s, off = U16(f, offAt);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (off == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = U16(f, offAt + off + 2 * (c - start));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) Add(c);
                }
            }
        }
        ranges.Sort((a, b) => a.from.CompareTo(b.from));
        return ranges.ToArray();
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static long U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
