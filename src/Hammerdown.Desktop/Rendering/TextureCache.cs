using Hammerdown.Desktop.Art;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// Textures for sprites, made once. Procedural pictures are drawn on worker
/// threads and uploaded when ready (a picture appears a frame or two after it is
/// first needed); downloaded pictures are decoded from their PNG or JPEG bytes.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D tex;
        public bool ready, failed;
        public Task<Image>? pending;
        public int version;
        public long lastUsed;
    }

    private readonly Dictionary<Sprite, Entry> _entries = new();
    private readonly List<Sprite> _evict = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>
    /// Whether a picture that is done is uploaded when a draw first asks for it. The window says
    /// no: its pictures arrive between frames (<see cref="FinishReady"/>), so every part of one
    /// frame shows the same ones, and one arriving redraws the whole frame.
    /// </summary>
    public bool FinishOnDraw { get; init; } = true;

    public bool TryGet(Sprite s, out Texture2D tex)
    {
        tex = default;
        if (s == null) return false;
        if (!_entries.TryGetValue(s, out var e))
        {
            e = new Entry { version = s.version };
            _entries[s] = e;
            Start(s, e);
        }
        else if (e.version != s.version)
        {
            Unload(e);
            e.version = s.version;
            Start(s, e);
        }
        e.lastUsed = _frame;
        if (FinishOnDraw && !e.ready && e.pending != null && e.pending.IsCompleted) Finish(s, e);
        tex = e.tex;
        return e.ready;
    }

    private void Start(Sprite s, Entry e)
    {
        e.ready = e.failed = false;
        if (s.encoded != null)
        {
            Decode(s, e);
            return;
        }
        var id = s.id;
        e.pending = Task.Run(() =>
        {
            var art = SpriteArt.Draw(id);
            return art == null ? default : Renderer.Mipmapped(art.Width, art.Height, art.Rgba);
        });
    }

    private void Finish(Sprite s, Entry e)
    {
        var t = e.pending;
        e.pending = null;
        if (t == null) return;
        if (t.IsFaulted || t.Result.Data == null)
        {
            e.failed = true;
            Debug.LogWarning($"picture {s.id} could not be drawn: {t.Exception?.GetBaseException().Message}");
            return;
        }
        var img = t.Result;
        e.tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Prepare(ref e.tex);
        e.ready = e.tex.Id != 0;
    }

    private void Decode(Sprite s, Entry e)
    {
        var bytes = s.encoded;
        if (bytes == null)
        {
            e.failed = true;
            Debug.LogWarning("a picture without image bytes cannot be decoded");
            return;
        }
        var type = System.Text.Encoding.ASCII.GetBytes(Hammerdown.Desktop.HttpPictureDownloader.FileTypeOf(bytes) + "\0");
        Image img;
        fixed (byte* t = type)
        fixed (byte* d = bytes)
            img = Raylib.LoadImageFromMemory((sbyte*)t, d, bytes.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            e.failed = true;
            Debug.LogWarning("a downloaded picture could not be decoded");
            return;
        }
        Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(&img);
        e.tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Prepare(ref e.tex);
        e.ready = e.tex.Id != 0;
    }

    private static void Prepare(ref Texture2D tex)
    {
        if (tex.Id == 0) return;
        if (tex.Mipmaps <= 1) fixed (Texture2D* p = &tex) Raylib.GenTextureMipmaps(p);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
    }

    /// <summary>Finishes every picture still being drawn (before a screenshot).</summary>
    public void WaitForPending(TimeSpan limit)
    {
        var tasks = _entries.Values.Select(e => e.pending).OfType<Task>().ToArray();
        if (tasks.Length > 0) Task.WaitAll(tasks, limit);
        foreach (var (s, e) in _entries)
            if (e.pending is { IsCompleted: true }) Finish(s, e);
    }

    /// <summary>Uploads the pictures whose drawing is done; true when there were any.</summary>
    public bool FinishReady()
    {
        bool any = false;
        foreach (var (s, e) in _entries)
            if (!e.ready && e.pending != null && e.pending.IsCompleted) { Finish(s, e); any = true; }
        return any;
    }

    public bool AnyPending()
    {
        foreach (var e in _entries.Values) if (e.pending != null) return true;
        return false;
    }

    /// <summary>Once a frame: forgets downloaded pictures nobody has drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        _evict.Clear();
        foreach (var (s, e) in _entries)
            if (s.encoded != null && _frame - e.lastUsed > 1200) _evict.Add(s);
        foreach (var s in _evict)
        {
            Unload(_entries[s]);
            _entries.Remove(s);
        }
    }

    private static void Unload(Entry e)
    {
        if (e.ready && e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        e.ready = false;
        e.tex = default;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Unload(e);
            // A picture drawn but never uploaded is still in raylib's memory.
            if (e.pending is { IsCompletedSuccessfully: true } p && p.Result.Data != null) Raylib.UnloadImage(p.Result);
        }
        _entries.Clear();
    }
}
