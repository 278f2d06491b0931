using Hammerdown.Platform.Engine;
using TextShaping = Hammerdown.Platform.Ui.TextShaping;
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
/// A typeface at a few pixel sizes. Glyphs are rasterised on worker threads (no
/// window needed) and only uploaded on the main thread, so a size that is not
/// ready yet is drawn from the nearest one that is, for a frame or two.
/// Sizes are normalised so that capitals are <see cref="TextLayout.CapHeight"/> of the font size, whatever the font.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192 };
    private const int MetricSize = 64, Padding = 4;

    /// <summary>Glyph images and their packed atlas, made off the main thread.</summary>
    internal sealed class Raster
    {
        public IntPtr glyphs, recs;
        public Image atlas;
        public int size, count;

        public void Free()
        {
            if (glyphs != IntPtr.Zero) Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
            if (recs != IntPtr.Zero) Raylib.MemFree((void*)recs);
            if (atlas.Data != null) Raylib.UnloadImage(atlas);
            glyphs = recs = IntPtr.Zero;
            atlas = default;
        }
    }

    /// <summary>What a worker prepared for one face: the file and its first atlases.</summary>
    internal sealed class Prepared
    {
        public required byte[] file;
        public required string path;
        public required Raster metrics;
        /// <summary>The sizes being rasterised already (null for the others).</summary>
        public required Task<Raster?>?[] warm;
    }

    // Null for the built-in face and for one that only measures.
    private readonly byte[]? _file;
    private readonly int[] _codepoints;
    private readonly FontAtlas?[] _atlases = new FontAtlas?[Sizes.Length];
    private readonly Task<Raster?>?[] _pending = new Task<Raster?>?[Sizes.Length];
    private readonly bool _builtIn;
    private readonly FontAtlas _metrics;
    private Raster? _measureOnly;
    private readonly bool[] _hasSmall = new bool[0x3000];
    private readonly HashSet<int> _hasLarge = new();
    private readonly float[] _advSmall = new float[0x3000];
    private readonly Dictionary<int, float> _advLarge = new();

    /// <summary>Draw size multiplier: the raylib size that gives capitals of the wanted height.</summary>
    public readonly float scale;
    /// <summary>Baseline below the top of a raylib glyph box, as a fraction of the raylib size.</summary>
    public float ascent { get; }
    public bool IsBuiltIn => _builtIn;
    /// <summary>See <see cref="FontSet.FinishOnDraw"/>.</summary>
    internal bool finishOnDraw = true;

    /// <summary>Reads the file and rasterises the sizes text is most often drawn at. Runs on a worker.</summary>
    public static Prepared? Prepare(string? path, int[] codepoints, int[] warmSizes)
    {
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            Debug.LogWarning($"font {path} could not be read ({e.Message}); using the built-in font");
            return null;
        }
        return Prepare(file, path, codepoints, warmSizes);
    }

    /// <summary>The same for a file already read.</summary>
    public static Prepared? Prepare(byte[] file, string path, int[] codepoints, int[] warmSizes)
    {
        var metrics = Rasterize(file, MetricSize, codepoints);
        if (metrics == null)
        {
            Debug.LogWarning($"font {path} is not a font raylib can read; using the built-in font");
            return null;
        }
        var warm = new Task<Raster?>?[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] != MetricSize && Array.IndexOf(warmSizes, Sizes[i]) >= 0)
            {
                int size = Sizes[i];
                warm[i] = Task.Run(() => Rasterize(file, size, codepoints));
            }
        return new Prepared { file = file, path = path, metrics = metrics, warm = warm };
    }

    private static Raster? Rasterize(byte[] file, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var atlas = PackAtlas(glyphs, codepoints.Length, out var recs);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // The smaller levels are made here, off the main thread: the GPU driver may make them on the CPU, in the frame.
        Raylib.ImageMipmaps(&atlas);
        return new Raster { glyphs = (IntPtr)glyphs, recs = (IntPtr)recs, atlas = atlas, size = size, count = codepoints.Length };
    }

    /// <summary>
    /// The glyph images packed in rows into one grey-and-alpha image, each with its padding, and
    /// where each went. Raylib's own packer guesses the image's size from the font size and does
    /// not check that a glyph fits its row: with few glyphs, or one taller than the size (a tall
    /// accent, a wide ligature), it writes past the image's end.
    /// </summary>
    private static Image PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        recs = (Rectangle*)Raylib.MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            area += (long)w * h;
            widest = Math.Max(widest, w);
        }
        int width = 64;
        while ((long)width * width < area * 13 / 10 || width < widest) width *= 2;
        int x = 0, y = 0, rowHeight = 0;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding, h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width) { x = 0; y += rowHeight; rowHeight = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = 1;
        while (height < y + rowHeight) height *= 2;
        // Two bytes a pixel, white with the glyph's coverage as alpha, zeroed (MemAlloc clears).
        var data = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        if (data == null) return default;
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null) continue;
            int ox = (int)recs[i].X, oy = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
            {
                byte* row = data + ((oy + gy) * width + ox) * 2;
                for (int gx = 0; gx < img.Width; gx++)
                {
                    row[2 * gx] = 255;
                    row[2 * gx + 1] = src[gy * img.Width + gx];
                }
            }
        }
        // Transparent pixels white too, so the smaller levels do not darken the edges.
        for (long k = 0, n = (long)width * height; k < n; k++) data[2 * k] = 255;
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Uploads a raster as a font texture (main thread).</summary>
    private static FontAtlas Upload(Raster r)
    {
        var f = new Font
        {
            BaseSize = r.size,
            GlyphCount = r.count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.glyphs,
            Recs = (Rectangle*)r.recs,
            Texture = Raylib.LoadTextureFromImage(r.atlas),
        };
        Raylib.UnloadImage(r.atlas);
        r.atlas = default;
        r.glyphs = r.recs = IntPtr.Zero; // the font owns them now
        if (f.Texture.Id != 0)
        {
            if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        return new FontAtlas(f, r.size);
    }

    public FontFace(Prepared? p, int[] codepoints) : this(p, codepoints, upload: true) { }

    /// <summary>The glyph table of a prepared face without a window: for checking what a font covers.</summary>
    internal static FontFace MetricsOnly(Prepared? p, int[] codepoints) => new(p, codepoints, upload: false);

    /// <summary>A face drawn beside another: its size and baseline given (its em matched to the other's), not taken from its capitals.</summary>
    internal FontFace(Prepared? p, int[] codepoints, bool upload, (float scale, float ascent) fixedSize) : this(p, codepoints, upload, (float?)fixedSize.scale)
    {
        ascent = fixedSize.ascent;
    }

    private FontFace(Prepared? p, int[] codepoints, bool upload, float? fixedScale = null)
    {
        _codepoints = codepoints;
        _builtIn = p == null;
        if (p == null)
        {
            var f = Raylib.GetFontDefault();
            _metrics = new FontAtlas(f, f.BaseSize);
            for (int i = 0; i < Sizes.Length; i++) _atlases[i] = _metrics;
        }
        else if (!upload)
        {
            _metrics = new FontAtlas(new Font { BaseSize = p.metrics.size, GlyphCount = p.metrics.count, GlyphPadding = Padding, Glyphs = (GlyphInfo*)p.metrics.glyphs, Recs = (Rectangle*)p.metrics.recs }, p.metrics.size);
            _measureOnly = p.metrics;
        }
        else
        {
            _file = p.file;
            _metrics = Upload(p.metrics);
            _atlases[Array.IndexOf(Sizes, MetricSize)] = _metrics;
            for (int i = 0; i < Sizes.Length; i++) _pending[i] = p.warm[i];
        }
        int h = _metrics.Index('H');
        float capPx = h >= 0 ? _metrics.font.Recs[h].Height : _metrics.size * 0.7f;
        float basePx = h >= 0 ? _metrics.font.Glyphs[h].OffsetY + _metrics.font.Recs[h].Height : _metrics.size * 0.8f;
        float capRatio = Math.Max(capPx / _metrics.size, 0.2f);
        scale = fixedScale ?? TextLayout.CapHeight / capRatio;
        ascent = basePx / _metrics.size;
        for (int i = 0; i < _metrics.font.GlyphCount; i++)
        {
            int cp = _metrics.font.Glyphs[i].Value;
            var rec = _metrics.font.Recs[i];
            // A glyph the font lacks comes back empty and without width; a space has no ink but a width.
            float rawAdv = _metrics.Advance(i);
            bool present = cp == ' ' || cp == 0xA0 || (rec.Width > 0 && rec.Height > 0)
                           || (TextLayout.IsSpace(cp) && _metrics.font.Glyphs[i].AdvanceX > 0);
            float adv = rawAdv / _metrics.size * scale;
            if (cp >= 0 && cp < _hasSmall.Length) { _hasSmall[cp] = present; _advSmall[cp] = adv; }
            else { if (present) _hasLarge.Add(cp); _advLarge[cp] = adv; }
        }
        if (!_builtIn) SetSpaceWidths();
    }

    /// <summary>
    /// Raylib reads a glyph's width only when it has ink (or is the plain space), so the other
    /// spaces come back with none: "50 000$" would show as "50000$". Give them their usual widths.
    /// </summary>
    private void SetSpaceWidths()
    {
        float em = scale, space = Advance(' ');
        void Set(int cp, float adv)
        {
            if (adv <= 0) return;
            if (cp < _hasSmall.Length) { _hasSmall[cp] = true; _advSmall[cp] = adv; }
        }
        Set(0x00A0, space);
        Set(0x2007, Advance('0'));
        Set(0x2008, Advance('.'));
        Set(0x202F, em * 0.2f);
        Set(0x2009, em * 0.2f);
        Set(0x200A, em * 0.1f);
        Set(0x205F, em * 4 / 18f);
        Set(0x2000, em / 2); Set(0x2002, em / 2);
        Set(0x2001, em); Set(0x2003, em);
        Set(0x2004, em / 3); Set(0x2005, em / 4); Set(0x2006, em / 6);
    }

    /// <summary>The atlas to draw glyphs that end up <paramref name="pixels"/> tall (raylib size).</summary>
    public FontAtlas For(float pixels)
    {
        if (_builtIn) return _metrics;
        int want = 0;
        while (want < Sizes.Length - 1 && Sizes[want] < pixels) want++;
        if (_atlases[want] is { } ready) return ready;
        var task = _pending[want];
        if (task == null)
        {
            int size = Sizes[want];
            // A face that only measures has no file to draw from.
            if (_file is not { } file) return _metrics;
            var cps = _codepoints;
            _pending[want] = task = Task.Run(() => Rasterize(file, size, cps));
        }
        if (finishOnDraw && task.IsCompleted) return Finish(want) ?? Nearest(want);
        return Nearest(want);
    }

    private FontAtlas Finish(int i)
    {
        var t = _pending[i];
        _pending[i] = null;
        var r = t is { IsCompletedSuccessfully: true } ? t.Result : null;
        if (r == null) { _atlases[i] = _metrics; return _metrics; }
        return _atlases[i] = Upload(r);
    }

    /// <summary>A ready atlas close to the wanted one: the next larger, else the next smaller.</summary>
    private FontAtlas Nearest(int want)
    {
        for (int i = want + 1; i < Sizes.Length; i++) if (_atlases[i] is { } a) return a;
        for (int i = want - 1; i >= 0; i--) if (_atlases[i] is { } a) return a;
        return _metrics;
    }

    public bool AnyPending()
    {
        foreach (var t in _pending) if (t != null) return true;
        return false;
    }

    /// <summary>Uploads the sizes whose rasters are done; true when there were any (the screen may look better now).</summary>
    public bool FinishReady()
    {
        bool any = false;
        for (int i = 0; i < _pending.Length; i++)
            if (_pending[i] is { IsCompleted: true }) { Finish(i); any = true; }
        return any;
    }

    /// <summary>Finishes every size being rasterised (before a screenshot).</summary>
    public void WaitForPending(TimeSpan limit)
    {
        var tasks = _pending.OfType<Task>().ToArray();
        if (tasks.Length > 0) Task.WaitAll(tasks, limit);
        for (int i = 0; i < _pending.Length; i++)
            if (_pending[i] is { IsCompleted: true }) Finish(i);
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
        if (_measureOnly != null) { _measureOnly.Free(); _measureOnly = null; return; }
        foreach (var t in _pending)
        {
            if (t == null) continue;
            try { t.Wait(); } catch { }
            if (t.IsCompletedSuccessfully) t.Result?.Free();
        }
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
    /// <summary>The scripts of company names beyond Latin-1 that the game draws.</summary>
    public static readonly (int from, int to)[] NameRanges =
    {
        (0x0100, 0x024F), (0x0370, 0x03FF), (0x0400, 0x04FF),
    };

    /// <summary>Latin-1, typographic punctuation and the symbols the game's texts use: what the first frame draws with.</summary>
    public static readonly int[] BaseCodepoints = BuildCodepoints(false);

    /// <summary>The base set and the name scripts: swapped in once rasterised after the first frame.</summary>
    public static readonly int[] Codepoints = BuildCodepoints(true);

    /// <summary>Text sizes at the window's first size; rasterised while the window opens.</summary>
    private static readonly int[] Warm = { 16, 24, 32, 48 };

    public FontFace regular { get; private set; }
    public FontFace? bold { get; private set; }
    /// <summary>Where characters outside the rasterised set come from: the regular file, the bold one, the fallbacks.</summary>
    private readonly List<ExtraFace> _extras = new();
    private ExtraFace? _extraBold;
    private readonly Dictionary<int, ExtraFace?> _route = new(), _routeBold = new();
    /// <summary>Raised when the faces with the name scripts took over: text laid out before must be laid out again.</summary>
    public int Generation { get; private set; }
    private readonly FontFiles _files;
    private Task<(FontFace.Prepared? regular, FontFace.Prepared? bold)>? _full;
    /// <summary>True when bold text must be faked by drawing twice.</summary>
    public bool SyntheticBold => bold == null;

    /// <summary>Work that needs no window: find the files, read them, rasterise the first sizes.</summary>
    public static Task<(FontFiles files, FontFace.Prepared? regular, FontFace.Prepared? bold)> Prepare(Func<FontFiles> locate)
        => Task.Run(() =>
        {
            var files = locate();
            var reg = Task.Run(() => FontFace.Prepare(files.Regular, BaseCodepoints, Warm));
            var b = Task.Run(() => files.Bold != null ? FontFace.Prepare(files.Bold, BaseCodepoints, Warm) : null);
            return (files, reg.Result, reg.Result != null ? b.Result : null);
        });

    /// <summary>
    /// Whether a font size that is done is uploaded when a draw first asks for it. The window says
    /// no: its sizes arrive between frames (<see cref="FinishReady"/>), so every part of one frame
    /// shows the same ones, and one arriving redraws the whole frame.
    /// </summary>
    public bool FinishOnDraw
    {
        get => _finishOnDraw;
        set
        {
            _finishOnDraw = value;
            regular.finishOnDraw = value;
            if (bold != null) bold.finishOnDraw = value;
            foreach (var x in AllExtras()) x.finishOnDraw = value;
        }
    }
    private bool _finishOnDraw = true;

    public FontSet((FontFiles files, FontFace.Prepared? regular, FontFace.Prepared? bold) p)
    {
        _files = p.files;
        regular = new FontFace(p.regular, BaseCodepoints);
        bold = p.bold != null ? new FontFace(p.bold, BaseCodepoints) : null;
        AddExtras(p.regular, p.bold, upload: true);
        Debug.Log(regular.IsBuiltIn ? "font: built-in" : $"font: {p.files.Regular}" + (bold != null ? $" (bold {p.files.Bold})" : "")
            + (_extras.Count > 1 ? "; fallback " + string.Join(", ", p.files.FallbackFiles) : ""));
    }

    private FontSet(FontFiles files)
    {
        _files = files;
        var reg = FontFace.Prepare(files.Regular, Codepoints, Array.Empty<int>());
        var b = reg != null && files.Bold != null ? FontFace.Prepare(files.Bold, Codepoints, Array.Empty<int>()) : null;
        regular = FontFace.MetricsOnly(reg, Codepoints);
        bold = b != null ? FontFace.MetricsOnly(b, Codepoints) : null;
        HasNames = true;
        AddExtras(reg, b, upload: false);
    }

    /// <summary>The whole set's glyph tables without a window (every script at once, fallbacks rasterised when asked): for checking what it draws.</summary>
    internal static FontSet MetricsOnly(FontFiles files) => new(files);

    private void AddExtras(FontFace.Prepared? reg, FontFace.Prepared? b, bool upload)
    {
        if (reg == null) return;
        var main = new ExtraFace(reg.path, reg.file, upload, null);
        // The fallbacks' letters are drawn at the regular font's em (a fallback may have no Latin capitals to size by).
        Func<float> em = () => main.Coverage().EmPerHeight * regular.scale;
        main.SetEm(em);
        _extras.Add(main);
        if (b != null) _extraBold = new ExtraFace(b.path, b.file, upload, () => main.Coverage().EmPerHeight * (bold ?? regular).scale);
        foreach (var f in _files.FallbackFiles) _extras.Add(new ExtraFace(f, null, upload, em));
    }

    public bool AnyPending() => regular.AnyPending() || (bold?.AnyPending() ?? false) || AllExtras().Any(x => x.Pending);

    public bool FinishReady()
    {
        bool extra = false;
        foreach (var x in AllExtras()) extra |= x.FinishReady();
        // A fallback's glyphs (or its map) arrived: text laid out without them is laid out again.
        if (extra) Generation++;
        return SwapInNames() | regular.FinishReady() | (bold?.FinishReady() ?? false) | extra;
    }

    private IEnumerable<ExtraFace> AllExtras() => _extraBold == null ? _extras : _extras.Append(_extraBold);

    /// <summary>
    /// The face that draws a character the rasterised set lacks, or null: the bold file for bold
    /// text when it has it, else the regular file, else the first fallback that has it. Asking
    /// starts its rasterising. A map still being read counts as no face and
    /// <paramref name="unknown"/> says so; with <paramref name="wait"/> the maps are read first.
    /// </summary>
    private ExtraFace? Route(int cp, bool isBold, bool wait, out bool unknown)
    {
        unknown = false;
        var routes = isBold && _extraBold != null ? _routeBold : _route;
        if (routes.TryGetValue(cp, out var known)) return known;
        ExtraFace? found = null;
        foreach (var x in isBold && _extraBold != null ? _extras.Prepend(_extraBold) : _extras)
        {
            var cov = wait ? x.Coverage() : x.TryCoverage();
            if (cov == null) { unknown = true; break; }
            if (cov.Has(cp)) { found = x; break; }
        }
        if (unknown) return null;
        routes[cp] = found;
        found?.Want(cp);
        return found;
    }

    /// <summary>The face (and whether bold must be faked) that draws a character missing from the rasterised set; null when none has it yet.</summary>
    internal FontFace? ExtraFor(int cp, bool isBold, out bool fakeBold)
    {
        var x = Route(cp, isBold, false, out _);
        fakeBold = isBold && x != _extraBold;
        return x?.face != null && x.face.Has(cp) ? x.face : null;
    }

    /// <summary>After the first frame: rasterises the faces with the name scripts on a worker.</summary>
    public void PrepareNames()
    {
        if (_full != null || regular.IsBuiltIn) return;
        var files = _files;
        _full = Task.Run(() =>
        {
            var reg = FontFace.Prepare(files.Regular, Codepoints, Warm);
            var b = reg != null && files.Bold != null ? FontFace.Prepare(files.Bold, Codepoints, Warm) : null;
            // Swapped in whole: every warm size of both faces ready, so no text shows at a stand-in size.
            var warm = new[] { reg, b }.OfType<FontFace.Prepared>().SelectMany(x => x.warm).OfType<Task>().ToArray();
            Task.WaitAll(warm);
            return (reg, b);
        });
    }

    /// <summary>Whether the faces with the name scripts are in use.</summary>
    public bool HasNames { get; private set; }

    private bool SwapInNames()
    {
        if (_full == null || !_full.IsCompleted) return false;
        var t = _full;
        _full = Task.FromResult<(FontFace.Prepared?, FontFace.Prepared?)>((null, null));
        if (!t.IsCompletedSuccessfully || t.Result.regular == null) return false;
        var oldR = regular; var oldB = bold;
        regular = new FontFace(t.Result.regular, Codepoints);
        bold = t.Result.bold != null ? new FontFace(t.Result.bold, Codepoints) : null;
        FinishOnDraw = _finishOnDraw;
        regular.FinishReady();
        bold?.FinishReady();
        oldR.Dispose();
        oldB?.Dispose();
        HasNames = true;
        Generation++;
        return true;
    }

    /// <summary>Whether these fonts draw a character (before the name scripts are in, those count as drawable when the file has them).</summary>
    public bool CanDraw(int cp)
    {
        if (InSet(cp)) return regular.Has(cp) || (!HasNames && !regular.IsBuiltIn && !BaseSet.Contains(cp));
        // Outside the set: what a file's map has, in every form the layout may draw it.
        if (!TextShaping.CanLayOut(cp)) return false;
        foreach (var d in TextShaping.DrawnFor(cp))
            if (!(InSet(d) ? regular.Has(d) : Route(d, false, true, out _) != null)) return false;
        return true;
    }

    private static readonly HashSet<int> BaseSet = new(BaseCodepoints);

    public void WaitForPending(TimeSpan limit)
    {
        PrepareNames();
        _full?.Wait(limit);
        SwapInNames();
        regular.WaitForPending(limit);
        bold?.WaitForPending(limit);
        WaitForExtras(limit);
    }

    /// <summary>Finishes the fallback glyphs asked for so far.</summary>
    public void WaitForExtras(TimeSpan limit)
    {
        bool any = false;
        foreach (var x in AllExtras()) any |= x.Wait(limit);
        if (any) Generation++;
    }

    public FontFace Face(bool b) => b && bold != null ? bold : regular;

    public float Advance(int cp, bool b)
    {
        var f = Face(b);
        if (f.Has(cp) || InSet(cp)) return f.Advance(cp);
        var x = Route(cp, b, false, out _);
        // Until its glyph is rasterised (a frame or two), a figure's width stands in.
        return x?.face != null && x.face.Has(cp) ? x.face.Advance(cp) : f.Advance('0');
    }

    public bool Has(int cp, bool b)
    {
        var f = Face(b);
        if (f.Has(cp) || InSet(cp) || f.IsBuiltIn) return f.Has(cp);
        // Drawn from another file: blank while its map is read or its glyph rasterised; "?" when no file has it.
        var x = Route(cp, b, false, out bool unknown);
        return unknown || x != null;
    }

    /// <summary>Whether a character is among those the game rasterises (the font file may still lack it).</summary>
    public static bool InSet(int cp) => CodepointSet.Contains(cp);

    private static readonly HashSet<int> CodepointSet = new(Codepoints);

    private static int[] BuildCodepoints(bool names)
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Company names: Latin Extended-A and B, Greek and Cyrillic.
        if (names)
            foreach (var (from, to) in NameRanges)
                for (int c = from; c <= to; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2026, 0x20AC, 0x2713, 0x2715, 0x2605, 0x26A1, 0x266A, 0x25C6, // … € ✓ ✕ ★ ⚡ ♪ ◆
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25B6, 0x25C0,
            0x2606, 0x2665, 0x2714, 0x2716, 0x266B, 0x2699, 0x23F1, 0x231B, 0x0152, 0x0153, 0x0160, 0x0161, 0x017D, 0x017E, 0x0178,
        });
        list.AddRange(NumberCharacters);
        return list.Distinct().ToArray();
    }

    /// <summary>
    /// What the number formats of every culture put beside the digits: no-break and narrow
    /// no-break spaces (fr-FR, ...), the minus sign U+2212 (sv-SE, et-EE, ...), the apostrophe
    /// of de-CH, the Arabic separators and percent sign. Direction marks are drawn as nothing.
    /// </summary>
    public static int[] NumberCharacters => new[]
    {
        0x00A0, 0x202F, 0x2009, 0x2007, 0x2212, 0x2019, 0x066A, 0x066B, 0x066C, 0x2E41,
    };

    public void Dispose()
    {
        regular.Dispose();
        bold?.Dispose();
        foreach (var x in AllExtras()) x.Dispose();
    }

}

/// <summary>
/// A font file's glyphs for the characters outside the rasterised set, made when first asked
/// for: the map is read on a worker, and the face is rasterised again on a worker whenever new
/// characters are asked for, then swapped in whole (start-up never pays for them).
/// </summary>
internal sealed class ExtraFace : IDisposable
{
    private static readonly int[] Warm = { 16, 24, 32, 48 };
    public readonly string path;
    private readonly byte[]? _known;
    private readonly bool _upload;
    private Task<(byte[]? file, FontCoverage map)>? _load;
    private bool _loadSeen;
    private readonly SortedSet<int> _wanted = new() { 'H', ' ' };
    private Task<FontFace.Prepared?>? _build;
    private int[] _building = Array.Empty<int>();
    public FontFace? face { get; private set; }
    /// <summary>See <see cref="FontSet.FinishOnDraw"/>.</summary>
    internal bool finishOnDraw = true;

    private Func<float>? _em;

    /// <param name="em">The em (in raylib size units per font size) to draw at; null: sized by the file's own capitals.</param>
    public ExtraFace(string path, byte[]? file, bool upload, Func<float>? em)
    {
        this.path = path;
        _known = file;
        _upload = upload;
        _em = em;
    }

    public void SetEm(Func<float> em) => _em = em;

    public bool Pending => _build != null || (_load != null && !_loadSeen);

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_load))]
    private void Start()
    {
        if (_load != null) return;
        var known = _known;
        var p = path;
        _load = Task.Run(() =>
        {
            try
            {
                var file = known ?? File.ReadAllBytes(p);
                return (file, FontCoverage.Read(file));
            }
            catch (Exception e)
            {
                Debug.LogWarning($"fallback font {p} could not be read ({e.Message})");
                return ((byte[]?)null, FontCoverage.Empty);
            }
        });
    }

    /// <summary>
    /// The file's map, or null while it is being read. A map read on the worker counts only from
    /// the next <see cref="FinishReady"/> between frames, so every text of one frame is laid out
    /// and drawn with the same answers.
    /// </summary>
    public FontCoverage? TryCoverage()
    {
        Start();
        return _loadSeen ? _load.Result.map : null;
    }

    public FontCoverage Coverage()
    {
        Start();
        return _load.Result.map;
    }

    public void Want(int cp)
    {
        if (_wanted.Add(cp) && _build == null) Build();
    }

    private void Build()
    {
        var file = _load?.Result.file;
        if (file == null) return;
        var cps = _building = _wanted.ToArray();
        var p = path;
        var warm = _upload ? Warm : Array.Empty<int>();
        _build = Task.Run(() =>
        {
            var prepared = FontFace.Prepare(file, p, cps, warm);
            // Swapped in whole: every warm size ready, so no glyph shows at a stand-in size.
            if (prepared != null) Task.WaitAll(prepared.warm.OfType<Task>().ToArray());
            return prepared;
        });
    }

    /// <summary>Swaps in a finished face; true when something changed that text laid out before lacks.</summary>
    public bool FinishReady()
    {
        bool changed = false;
        if (_load != null && !_loadSeen && _load.IsCompleted) { _loadSeen = true; changed = true; }
        if (_build == null || !_build.IsCompleted) return changed;
        var t = _build;
        _build = null;
        var prepared = t.IsCompletedSuccessfully ? t.Result : null;
        if (prepared != null && _load != null)
        {
            var old = face;
            var map = _load.Result.map;
            float em = _em?.Invoke() ?? 0;
            face = em > 0 && map.EmPerHeight > 0
                ? new FontFace(prepared, _building, _upload, (em / map.EmPerHeight, map.AscentShare))
                : _upload ? new FontFace(prepared, _building) : FontFace.MetricsOnly(prepared, _building);
            face.finishOnDraw = finishOnDraw;
            face.FinishReady();
            old?.Dispose();
            changed = true;
        }
        else Debug.LogWarning($"fallback font {path}: its glyphs could not be rasterised");
        // Asked for more while this one was being made: again, with all of them.
        if (prepared != null && _wanted.Count > _building.Length) Build();
        return changed;
    }

    /// <summary>Finishes what is being rasterised (and what was asked for meanwhile).</summary>
    public bool Wait(TimeSpan limit)
    {
        bool any = false;
        for (int i = 0; i < 4 && (_build != null || (_load != null && !_loadSeen)); i++)
        {
            try { _load?.Wait(limit); _build?.Wait(limit); } catch { }
            any |= FinishReady();
        }
        return any;
    }

    public void Dispose()
    {
        if (_build != null)
        {
            try { _build.Wait(); } catch { }
            if (_build.IsCompletedSuccessfully && _build.Result is { } p)
            {
                p.metrics?.Free();
                foreach (var w in p.warm) if (w is { IsCompletedSuccessfully: true }) w.Result?.Free();
            }
            _build = null;
        }
        face?.Dispose();
        face = null;
    }
}
