#nullable enable
using System.Globalization;

namespace Hammerdown.Platform.Ui;

/// <summary>
/// What the text drawing needs beyond one glyph per character for the scripts it lays out:
/// Arabic letters take their joined forms (with the lam-alef ligatures), and right-to-left
/// runs are put in display order (first strong letter sets the direction; digits keep theirs).
/// Scripts whose letters must be reordered or stacked (the Indic ones, combining marks) are
/// not laid out; <see cref="CanLayOut"/> says which characters are safe to show.
/// </summary>
public static class TextShaping
{
    // The Arabic letters with joined forms: letter, its isolated form, and whether it joins
    // on both sides (four forms: isolated, final, initial, medial) or on the right only (two).
    private static readonly (int letter, int isolated, bool dual)[] ArabicTable =
    {
        (0x0621, 0xFE80, false), (0x0622, 0xFE81, false), (0x0623, 0xFE83, false), (0x0624, 0xFE85, false),
        (0x0625, 0xFE87, false), (0x0626, 0xFE89, true), (0x0627, 0xFE8D, false), (0x0628, 0xFE8F, true),
        (0x0629, 0xFE93, false), (0x062A, 0xFE95, true), (0x062B, 0xFE99, true), (0x062C, 0xFE9D, true),
        (0x062D, 0xFEA1, true), (0x062E, 0xFEA5, true), (0x062F, 0xFEA9, false), (0x0630, 0xFEAB, false),
        (0x0631, 0xFEAD, false), (0x0632, 0xFEAF, false), (0x0633, 0xFEB1, true), (0x0634, 0xFEB5, true),
        (0x0635, 0xFEB9, true), (0x0636, 0xFEBD, true), (0x0637, 0xFEC1, true), (0x0638, 0xFEC5, true),
        (0x0639, 0xFEC9, true), (0x063A, 0xFECD, true), (0x0641, 0xFED1, true), (0x0642, 0xFED5, true),
        (0x0643, 0xFED9, true), (0x0644, 0xFEDD, true), (0x0645, 0xFEE1, true), (0x0646, 0xFEE5, true),
        (0x0647, 0xFEE9, true), (0x0648, 0xFEED, false), (0x0649, 0xFEEF, false), (0x064A, 0xFEF1, true),
        // Persian letters.
        (0x067E, 0xFB56, true), (0x0686, 0xFB7A, true), (0x0698, 0xFB8A, false), (0x06A9, 0xFB8E, true),
        (0x06AF, 0xFB92, true), (0x06CC, 0xFBFC, true),
    };

    private static readonly Dictionary<int, (int isolated, bool dual)> Arabic = ArabicTable.ToDictionary(a => a.letter, a => (a.isolated, a.dual));

    // Lam followed by one of these alefs is one ligature: its isolated form (the final one follows it).
    private static readonly Dictionary<int, int> LamAlef = new() { [0x0622] = 0xFEF5, [0x0623] = 0xFEF7, [0x0625] = 0xFEF9, [0x0627] = 0xFEFB };

    private const int Lam = 0x0644, Tatweel = 0x0640;

    /// <summary>Whether a character is laid out correctly by this shaping (one glyph each, at most reordered and joined).</summary>
    public static bool CanLayOut(int cp)
    {
        if (cp is >= 0xD800 and <= 0xDFFF || IsMark(cp)) return false;
        // Scripts whose vowels reorder or letters stack (Devanagari to Sinhala, Myanmar, Khmer, Tibetan) and Mongolian (vertical).
        if (cp is >= 0x0900 and <= 0x0DFF or >= 0x0F00 and <= 0x109F or >= 0x1780 and <= 0x18AF or >= 0xA8E0 and <= 0xA8FF) return false;
        if (!IsRightToLeft(cp)) return true;
        // Of the right-to-left scripts: Hebrew letters and Arabic's table, digits and punctuation.
        return cp is >= 0x05D0 and <= 0x05EA or >= 0x05F0 and <= 0x05F4 or 0x05BE or 0x05C0 or 0x05C3 or 0x05C6
               or 0x060C or 0x061B or 0x061F or >= 0x0660 and <= 0x066C or >= 0x06F0 and <= 0x06F9 or Tatweel
               || Arabic.ContainsKey(cp);
    }

    /// <summary>A combining mark: drawn over or beside the letter before it, which one glyph after another cannot do.</summary>
    public static bool IsMark(int cp)
        => Category(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static UnicodeCategory Category(int cp)
        => cp <= 0xFFFF ? char.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);

    /// <summary>The characters drawn for one that <see cref="Shape"/> may turn into another (an Arabic letter's forms).</summary>
    public static IEnumerable<int> DrawnFor(int cp)
    {
        if (!Arabic.TryGetValue(cp, out var a)) return new[] { cp };
        var forms = Enumerable.Range(a.isolated, a.dual ? 4 : 2);
        return cp == Lam ? forms.Concat(LamAlef.Values.SelectMany(l => new[] { l, l + 1 })) : forms;
    }

    /// <summary>Hebrew, Arabic, Syriac, Thaana, N'Ko and the other right-to-left blocks, with their presentation forms.</summary>
    public static bool IsRightToLeft(int cp)
        => cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>Whether a run of characters needs <see cref="Shape"/> at all.</summary>
    public static bool Needed(ReadOnlySpan<int> cps)
    {
        foreach (var c in cps) if (IsRightToLeft(c)) return true;
        return false;
    }

    /// <summary>
    /// One line of characters (no line breaks) in logical order to the glyphs in display order:
    /// writes the glyph codes to <paramref name="glyphs"/> and, for each, the index of the character
    /// it comes from to <paramref name="source"/>; returns how many (a lam-alef pair gives one).
    /// Both spans must hold <paramref name="cps"/>.Length entries.
    /// </summary>
    public static int Shape(ReadOnlySpan<int> cps, Span<int> glyphs, Span<int> source)
    {
        int n = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int c = cps[i];
            if (Arabic.TryGetValue(c, out var a))
            {
                bool joinsBefore = JoinsForward(PrevLetter(cps, i));
                if (c == Lam && i + 1 < cps.Length && LamAlef.TryGetValue(cps[i + 1], out var lig))
                {
                    glyphs[n] = lig + (joinsBefore ? 1 : 0);
                    source[n++] = i;
                    i++;
                    continue;
                }
                bool joinsAfter = a.dual && JoinsBackward(NextLetter(cps, i));
                int form = a.dual ? (joinsBefore ? (joinsAfter ? 3 : 1) : (joinsAfter ? 2 : 0)) : (joinsBefore ? 1 : 0);
                glyphs[n] = a.isolated + form;
            }
            else glyphs[n] = c;
            source[n++] = i;
        }
        Reorder(glyphs[..n], source[..n]);
        return n;
    }

    private static int PrevLetter(ReadOnlySpan<int> cps, int i) => i > 0 ? cps[i - 1] : 0;
    private static int NextLetter(ReadOnlySpan<int> cps, int i) => i + 1 < cps.Length ? cps[i + 1] : 0;

    /// <summary>Whether a letter before joins the one after it (a dual-joining letter or the tatweel).</summary>
    private static bool JoinsForward(int cp) => cp == Tatweel || (Arabic.TryGetValue(cp, out var a) && a.dual);
    /// <summary>Whether a letter after joins the one before it (any letter with joined forms, or the tatweel).</summary>
    private static bool JoinsBackward(int cp) => cp == Tatweel || Arabic.ContainsKey(cp);

    private enum Dir : byte { L, R, Number, Neutral }

    private static Dir Class(int cp)
    {
        if (cp is >= '0' and <= '9' or >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return Dir.Number;
        if (IsRightToLeft(cp)) return cp is 0x060C or 0x061B or 0x061F or 0x066B or 0x066C ? Dir.Neutral : Dir.R;
        return Category(cp) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter ? Dir.L : Dir.Neutral;
    }

    /// <summary>
    /// Display order for one line: the line's direction from its first strong letter; digits
    /// after left-to-right letters (or at the start of a left-to-right line) go with them, other
    /// digits count as right-to-left for what is around them; neutrals take the direction of the
    /// letters on both sides when they agree, else the line's; then levels (left-to-right 0 or 2,
    /// right-to-left 1, digits 2) and every run at a level or above reversed, highest level first.
    /// </summary>
    private static void Reorder(Span<int> glyphs, Span<int> source)
    {
        int n = glyphs.Length;
        if (!Needed(glyphs)) return;
        var orig = new Dir[n];
        for (int i = 0; i < n; i++) orig[i] = Class(glyphs[i]);
        bool rtl = false;
        foreach (var d in orig)
        {
            if (d == Dir.L) break;
            if (d == Dir.R) { rtl = true; break; }
        }
        var dir = (Dir[])orig.Clone();
        for (int i = 0; i < n; i++)
            if (orig[i] == Dir.Number && !LastStrongIsRtl(orig, i, rtl)) dir[i] = Dir.L;
        Dir edge = rtl ? Dir.R : Dir.L;
        for (int i = 0; i < n; i++)
        {
            if (dir[i] != Dir.Neutral) continue;
            int j = i;
            while (j < n && dir[j] == Dir.Neutral) j++;
            Dir before = i > 0 ? (dir[i - 1] == Dir.L ? Dir.L : Dir.R) : edge;
            Dir after = j < n ? (dir[j] == Dir.L ? Dir.L : Dir.R) : edge;
            var resolved = before == after ? before : edge;
            for (int k = i; k < j; k++) dir[k] = resolved;
            i = j - 1;
        }
        var level = new byte[n];
        byte max = 0;
        for (int i = 0; i < n; i++)
        {
            level[i] = dir[i] switch { Dir.L => (byte)(rtl ? 2 : 0), Dir.R => 1, _ => 2 };
            max = Math.Max(max, level[i]);
        }
        for (int lv = max; lv >= 1; lv--)
        {
            for (int i = 0; i < n; i++)
            {
                if (level[i] < lv) continue;
                int j = i;
                while (j < n && level[j] >= lv) j++;
                glyphs[i..j].Reverse();
                source[i..j].Reverse();
                level.AsSpan(i, j - i).Reverse();
                i = j;
            }
        }
        // Brackets in a right-to-left run face the other way.
        for (int i = 0; i < n; i++)
            if ((level[i] & 1) == 1) glyphs[i] = Mirror(glyphs[i]);
    }

    /// <summary>Whether the last strong letter before <paramref name="i"/> is right-to-left (the line's direction when there is none).</summary>
    private static bool LastStrongIsRtl(Dir[] dir, int i, bool rtl)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            if (dir[k] == Dir.R) return true;
            if (dir[k] == Dir.L) return false;
        }
        return rtl;
    }

    private static int Mirror(int cp) => cp switch
    {
        '(' => ')', ')' => '(', '<' => '>', '>' => '<', '{' => '}', '}' => '{', '«' => '»', '»' => '«',
        _ => cp,
    };
}
