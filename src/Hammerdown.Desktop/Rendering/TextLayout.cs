using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Rendering;

/// <summary>Glyph widths of a font, in units of the font size (so they scale linearly).</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint, bool bold);
    bool Has(int codepoint, bool bold);
}

public struct PlacedGlyph
{
    public int codepoint;
    /// <summary>Left edge of the glyph's advance box and top of its line, from the rectangle's top-left, y down, design units.</summary>
    public float x, y;
    public short run;
    public bool bold;
}

/// <summary>
/// Text broken into lines and placed inside its rectangle: word wrap, explicit
/// line breaks, alignment, rich-text colour runs and best-fit shrinking. Pure
/// maths over glyph widths, so it is computed once per change and reused each frame.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;
    /// <summary>Baseline below the line top, as a multiple of the font size (capitals sit centred in the line).</summary>
    public const float Baseline = 0.925f;
    /// <summary>Capital height, as a multiple of the font size.</summary>
    public const float CapHeight = 0.70f;

    public float size;
    public PlacedGlyph[] glyphs = Array.Empty<PlacedGlyph>();
    public int count;
    public Color?[] runColours = Array.Empty<Color?>();
    public int lineCount;
    public float caretX, caretY;
    public float blockWidth, blockHeight;

    // What the layout was made from; a change of any of these means a new layout.
    internal string? keyText;
    internal float keySize, keyW, keyH;
    internal bool keyWrap, keyBest, keyRich;
    internal FontStyle keyStyle;
    internal TextAnchor keyAlign;

    // Scratch, reused between rebuilds.
    private int[] _cps = Array.Empty<int>();
    private short[] _runOf = Array.Empty<short>();
    private bool[] _boldOf = Array.Empty<bool>();
    private int _n;
    private readonly List<(int start, int end, float width, float fullWidth)> _lines = new();

    /// <summary>The fonts' generation this layout was made with.</summary>
    public int generation;

    public bool Matches(Text t)
        => keyText == t.text && keySize == t.fontSize && keyW == t.rect.width && keyH == t.rect.height
           && keyWrap == t.wrap && keyBest == t.bestFit && keyRich == t.richText && keyStyle == t.fontStyle && keyAlign == t.alignment;

    public void Build(Text t, IGlyphMetrics m)
    {
        keyText = t.text; keySize = t.fontSize; keyW = t.rect.width; keyH = t.rect.height;
        keyWrap = t.wrap; keyBest = t.bestFit; keyRich = t.richText; keyStyle = t.fontStyle; keyAlign = t.alignment;
        Build(t.text, t.richText, t.fontStyle == FontStyle.Bold, t.fontSize, t.rect.width, t.rect.height, t.wrap, t.bestFit, t.alignment, m);
    }

    public void Build(string text, bool rich, bool bold, float fontSize, float width, float height, bool wrap, bool bestFit, TextAnchor align, IGlyphMetrics m)
    {
        Flatten(text ?? "", rich, bold, m);
        float s = Math.Max(fontSize, 0.01f);
        if (bestFit && !Fits(s, width, height, wrap, m))
        {
            // The largest size that fits, never below a readable floor.
            float lo = Math.Min(s, 10f), hi = s;
            if (Fits(lo, width, height, wrap, m))
            {
                for (int i = 0; i < 10; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Fits(mid, width, height, wrap, m)) lo = mid; else hi = mid;
                }
            }
            s = lo;
        }
        BreakLines(s, width, wrap, m);
        Place(s, width, height, align, m);
    }

    private void Flatten(string text, bool rich, bool boldAll, IGlyphMetrics m)
    {
        var runs = RichText.Parse(text, rich);
        int cap = text.Length;
        if (_cps.Length < cap) { _cps = new int[cap]; _runOf = new short[cap]; _boldOf = new bool[cap]; }
        if (runColours.Length < runs.Count) runColours = new Color?[runs.Count];
        _n = 0;
        bool shape = false;
        for (int r = 0; r < runs.Count; r++)
        {
            runColours[r] = runs[r].color;
            var s = runs[r].text;
            bool b = boldAll || runs[r].bold;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    cp = char.ConvertToUtf32(s[i], s[i + 1]);
                    i++;
                }
                if (cp == '\r') continue;
                if (cp == '\t') cp = ' ';
                shape |= TextShaping.IsRightToLeft(cp);
                _cps[_n] = cp; _runOf[_n] = (short)r; _boldOf[_n] = b; _n++;
            }
        }
        if (shape) ShapeLines();
        // What no font has: a look-alike or "?"; formatting marks take no room.
        int k = 0;
        for (int i = 0; i < _n; i++)
        {
            int cp = _cps[i];
            bool b = _boldOf[i];
            if (cp != '\n' && !m.Has(cp, b))
            {
                if (IsInvisible(cp)) continue;
                cp = StandIn(cp, b, m);
            }
            _cps[k] = cp; _runOf[k] = _runOf[i]; _boldOf[k] = b; k++;
        }
        _n = k;
    }

    /// <summary>Each line with right-to-left letters: Arabic joined, then in display order.</summary>
    private void ShapeLines()
    {
        var glyphs = new int[_n];
        var source = new int[_n];
        var runOf = new short[_n];
        var boldOf = new bool[_n];
        int k = 0, start = 0;
        for (int i = 0; i <= _n; i++)
        {
            if (i < _n && _cps[i] != '\n') continue;
            var line = _cps.AsSpan(start, i - start);
            int count = TextShaping.Shape(line, glyphs.AsSpan(k, line.Length), source.AsSpan(k, line.Length));
            for (int j = 0; j < count; j++)
            {
                int from = start + source[k + j];
                runOf[k + j] = _runOf[from];
                boldOf[k + j] = _boldOf[from];
            }
            k += count;
            if (i < _n) { glyphs[k] = '\n'; runOf[k] = _runOf[i]; boldOf[k] = _boldOf[i]; k++; }
            start = i + 1;
        }
        Array.Copy(glyphs, _cps, k);
        Array.Copy(runOf, _runOf, k);
        Array.Copy(boldOf, _boldOf, k);
        _n = k;
    }

    /// <summary>Direction marks and other formatting characters: they take no room and show nothing.</summary>
    public static bool IsInvisible(int cp)
        => cp is 0x200B or 0x200C or 0x200D or 0x200E or 0x200F or 0x061C or 0x2060 or 0xFEFF or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>Spaces other than the plain one: no ink, and no line break at the no-break ones.</summary>
    public static bool IsSpace(int cp) => cp is 0x00A0 or 0x202F or 0x2007 or 0x2009 or 0x2008 or 0x200A or 0x205F or (>= 0x2000 and <= 0x2006);

    /// <summary>The glyph drawn for one the font lacks: a look-alike (a no-break space stays one), else "?".</summary>
    public static int StandIn(int cp, bool bold, IGlyphMetrics m)
    {
        int alike = cp switch
        {
            _ when IsSpace(cp) => 0x00A0,
            0x2212 or 0x2010 or 0x2011 or 0x2013 => '-',
            0x2019 or 0x2018 => '\'',
            0x066C or 0x2E41 => ',',
            0x066B => '.',
            0x066A => '%',
            _ => 0,
        };
        if (alike != 0 && alike != cp && m.Has(alike, bold)) return alike;
        if (alike == 0x00A0) return ' ';
        return m.Has('?', bold) ? '?' : ' ';
    }

    private bool Fits(float s, float width, float height, bool wrap, IGlyphMetrics m)
    {
        BreakLines(s, width, wrap, m);
        if (_lines.Count * s * LineSpacing > height + 0.5f) return false;
        foreach (var l in _lines) if (l.width > width + 0.5f) return false;
        return true;
    }

    private void BreakLines(float s, float maxW, bool wrap, IGlyphMetrics m)
    {
        _lines.Clear();
        int start = 0;
        float w = 0;
        int lastSpace = -1;
        for (int i = 0; i < _n; i++)
        {
            int cp = _cps[i];
            if (cp == '\n')
            {
                AddLine(start, i, s, m);
                start = i + 1; w = 0; lastSpace = -1;
                continue;
            }
            float adv = m.Advance(cp, _boldOf[i]) * s;
            if (cp == ' ') { lastSpace = i; w += adv; continue; }
            if (wrap && w + adv > maxW + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, s, m);
                    start = lastSpace + 1;
                    while (start < i && _cps[start] == ' ') start++;
                }
                else
                {
                    // One word longer than the line: break inside it.
                    AddLine(start, i, s, m);
                    start = i;
                }
                lastSpace = -1;
                w = 0;
                for (int k = start; k < i; k++) w += m.Advance(_cps[k], _boldOf[k]) * s;
            }
            w += adv;
        }
        AddLine(start, _n, s, m);
    }

    private void AddLine(int start, int end, float s, IGlyphMetrics m)
    {
        float full = 0;
        for (int k = start; k < end; k++) full += m.Advance(_cps[k], _boldOf[k]) * s;
        float trimmed = full;
        for (int k = end - 1; k >= start && _cps[k] == ' '; k--) trimmed -= m.Advance(' ', _boldOf[k]) * s;
        _lines.Add((start, end, trimmed, full));
    }

    private void Place(float s, float width, float height, TextAnchor align, IGlyphMetrics m)
    {
        size = s;
        lineCount = _lines.Count;
        float lh = s * LineSpacing;
        blockHeight = lineCount * lh;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch { 0 => 0, 1 => (height - blockHeight) / 2, _ => height - blockHeight };
        if (glyphs.Length < _n) glyphs = new PlacedGlyph[Math.Max(_n, 8)];
        count = 0;
        blockWidth = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, lw, full) = _lines[li];
            blockWidth = Math.Max(blockWidth, lw);
            float x = col switch { 0 => 0, 1 => (width - lw) / 2, _ => width - lw };
            float y = top + li * lh;
            for (int k = start; k < end; k++)
            {
                int cp = _cps[k];
                float adv = m.Advance(cp, _boldOf[k]) * s;
                if (cp != ' ') glyphs[count++] = new PlacedGlyph { codepoint = cp, x = x, y = y, run = _runOf[k], bold = _boldOf[k] };
                x += adv;
            }
            if (li == _lines.Count - 1)
            {
                caretX = col switch { 0 => full, 1 => (width - lw) / 2 + full, _ => width - lw + full };
                caretY = y;
            }
        }
    }
}
