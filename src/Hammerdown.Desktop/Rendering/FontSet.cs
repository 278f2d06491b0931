using Hammerdown.Platform.Engine;
using Raylib_cs;

namespace Hammerdown.Desktop.Rendering;

/// <summary>One font rasterised at one pixel size, with a codepoint lookup of its own.</summary>
internal sealed unsafe class FontAtlas
{
    public Font font;
    public readonly int size;
    private readonly int[] _small = new int[0x3000];
    private readonly Dictionary<int, int> _large = new();

    public FontAtlas(Font font, int size)
    {
        this.font = font;
        this.size = size;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < _small.Length) { if (_small[cp] == 0) _small[cp] = i + 1; }
            else _large.TryAdd(cp, i);
        }
    }

    /// <summary>The glyph index of a codepoint, or -1.</summary>
    public int Index(int cp)
    {
        if (cp >= 0 && cp < _small.Length) return _small[cp] - 1;
        return _large.TryGetValue(cp, out var i) ? i : -1;
    }

    public float Advance(int index)
    {
        var g = font.Glyphs[index];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[index].Width;
    }
}

/// <summary>
/// A typeface loaded lazily at a few pixel sizes. Text picks the smallest atlas at
/// least as large as it is drawn, so glyphs are only ever scaled down a little.
/// Sizes are normalised so that capitals are <see cref="TextLayout.CapHeight"/> of the font size, whatever the font.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192 };
    private const int MetricSize = 64;

    private readonly byte[] _file;
    private readonly string _fileType;
    private readonly int[] _codepoints;
    private readonly FontAtlas[] _atlases = new FontAtlas[Sizes.Length];
    private readonly bool _builtIn;
    private readonly FontAtlas _metrics;
    private readonly bool[] _hasSmall = new bool[0x3000];
    private readonly HashSet<int> _hasLarge = new();
    private readonly float[] _advSmall = new float[0x3000];
    private readonly Dictionary<int, float> _advLarge = new();

    /// <summary>Draw size multiplier: the raylib size that gives capitals of the wanted height.</summary>
    public readonly float scale;
    /// <summary>Baseline below the top of a raylib glyph box, as a fraction of the raylib size.</summary>
    public readonly float ascent;
    public bool IsBuiltIn => _builtIn;

    private FontFace(byte[] file, string path, int[] codepoints)
    {
        _file = file;
        _fileType = Path.GetExtension(path ?? ".ttf").ToLowerInvariant();
        _codepoints = codepoints;
        _builtIn = file == null;
        if (_builtIn)
        {
            var f = Raylib.GetFontDefault();
            _metrics = new FontAtlas(f, f.BaseSize);
            for (int i = 0; i < Sizes.Length; i++) _atlases[i] = _metrics;
        }
        else
        {
            _metrics = Atlas(MetricSize);
        }
        int h = _metrics.Index('H');
        float capPx = h >= 0 ? _metrics.font.Recs[h].Height : _metrics.size * 0.7f;
        float basePx = h >= 0 ? _metrics.font.Glyphs[h].OffsetY + _metrics.font.Recs[h].Height : _metrics.size * 0.8f;
        float capRatio = Math.Max(capPx / _metrics.size, 0.2f);
        scale = TextLayout.CapHeight / capRatio;
        ascent = basePx / _metrics.size;
        for (int i = 0; i < _metrics.font.GlyphCount; i++)
        {
            int cp = _metrics.font.Glyphs[i].Value;
            var rec = _metrics.font.Recs[i];
            // A glyph the font lacks comes back empty and without width.
            bool present = cp == ' ' || cp == 0xA0 || (rec.Width > 0 && rec.Height > 0);
            float adv = _metrics.Advance(i) / _metrics.size * scale;
            if (cp >= 0 && cp < _hasSmall.Length) { _hasSmall[cp] = present; _advSmall[cp] = adv; }
            else { if (present) _hasLarge.Add(cp); _advLarge[cp] = adv; }
        }
    }

    public static FontFace Load(string path, int[] codepoints)
    {
        if (path != null)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                var face = new FontFace(bytes, path, codepoints);
                if (face._metrics.font.GlyphCount > 0 && face._metrics.font.Texture.Id != Raylib.GetFontDefault().Texture.Id) return face;
                face.Dispose();
                Debug.LogWarning($"font {path} could not be read; using the built-in font");
            }
            catch (Exception e)
            {
                Debug.LogWarning($"font {path} could not be loaded ({e.Message}); using the built-in font");
            }
        }
        return new FontFace(null, null, codepoints);
    }

    private FontAtlas Atlas(int size)
    {
        fixed (byte* data = _file)
        fixed (int* cps = _codepoints)
        {
            var type = System.Text.Encoding.ASCII.GetBytes(_fileType + "\0");
            fixed (byte* t = type)
            {
                var f = Raylib.LoadFontFromMemory((sbyte*)t, data, _file.Length, size, cps, _codepoints.Length);
                if (f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                {
                    Raylib.GenTextureMipmaps(&f.Texture);
                    Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                }
                return new FontAtlas(f, size);
            }
        }
    }

    /// <summary>The atlas to draw glyphs that end up <paramref name="pixels"/> tall (raylib size).</summary>
    public FontAtlas For(float pixels)
    {
        if (_builtIn) return _metrics;
        int i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return _atlases[i] ??= Sizes[i] == MetricSize ? _metrics : Atlas(Sizes[i]);
    }

    public bool Has(int cp) => cp >= 0 && cp < _hasSmall.Length ? _hasSmall[cp] : _hasLarge.Contains(cp);

    public float Advance(int cp)
    {
        if (cp >= 0 && cp < _advSmall.Length) return _advSmall[cp];
        return _advLarge.TryGetValue(cp, out var a) ? a : 0.5f;
    }

    public void Dispose()
    {
        if (_builtIn) return;
        var done = new HashSet<uint>();
        foreach (var a in _atlases.Append(_metrics))
        {
            if (a == null || !done.Add(a.font.Texture.Id)) continue;
            Raylib.UnloadFont(a.font);
        }
    }
}

/// <summary>The regular and bold faces, and the glyph widths the layout uses.</summary>
internal sealed class FontSet : IGlyphMetrics, IDisposable
{
    /// <summary>Latin-1, typographic punctuation and the symbols the game's texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    public readonly FontFace regular, bold;
    /// <summary>True when bold text must be faked by drawing twice.</summary>
    public bool SyntheticBold => bold == null;

    public FontSet(FontFiles files)
    {
        regular = FontFace.Load(files.Regular, Codepoints);
        bold = files.Bold != null && !regular.IsBuiltIn ? FontFace.Load(files.Bold, Codepoints) : null;
        if (bold != null && bold.IsBuiltIn) { bold.Dispose(); bold = null; }
        Debug.Log(regular.IsBuiltIn ? "font: built-in" : $"font: {files.Regular}" + (bold != null ? $" (bold {files.Bold})" : ""));
    }

    public FontFace Face(bool b) => b && bold != null ? bold : regular;

    public float Advance(int cp, bool b) => Face(b).Advance(cp);
    public bool Has(int cp, bool b) => Face(b).Has(cp);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2026, 0x20AC, 0x2713, 0x2715, 0x2605, 0x26A1, 0x266A, 0x25C6, // … € ✓ ✕ ★ ⚡ ♪ ◆
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25B6, 0x25C0,
            0x2606, 0x2665, 0x2714, 0x2716, 0x266B, 0x2699, 0x23F1, 0x231B, 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178,
        });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        regular.Dispose();
        bold?.Dispose();
    }
}
