using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// One number for everything the renderer would draw: which objects are shown, where,
/// how big, turned how far, in what colours, with which text, picture, fill and state
/// tint, and whether a caret blinks on. Equal numbers on two frames mean the picture
/// on screen is still right, so the window need not draw it again. Each object also
/// keeps a number of its own, so the walk tells where the picture changed: the old and
/// new places of every object that changed, appeared or went (<see cref="Dirty"/>). The
/// same walk collects the audio sources, which play whether or not a frame is drawn.
/// </summary>
internal sealed class SceneFingerprint
{
    public readonly List<AudioSource> audioSources = new();

    private struct Seen
    {
        public ulong hash;
        public PixelRect bounds;
        public int pass;
    }

    private readonly Dictionary<GameObject, Seen> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Graphic, Color> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _gone = new();
    private readonly DirtyRegions _dirty = new();
    private ulong _h;
    private int _pass, _order, _targetW, _targetH;
    private Viewport _vp;
    private Text? _caretText;

    /// <summary>Where the picture changed since <see cref="ClearDirty"/>, in target pixels; <see cref="DirtyRegions.Whole"/> when everywhere.</summary>
    public DirtyRegions Dirty => _dirty;

    /// <summary>The regions are drawn: what changes from here on is new.</summary>
    public void ClearDirty() => _dirty.Clear();

    public ulong Take(Scene scene, Viewport vp, bool caretOn)
    {
        _h = 14695981039346656037UL;
        audioSources.Clear();
        _pass++;
        _order = 0;
        _vp = vp;
        if (vp.targetWidth != _targetW || vp.targetHeight != _targetH)
        {
            _targetW = vp.targetWidth;
            _targetH = vp.targetHeight;
            _dirty.SetWhole(vp.targetWidth, vp.targetHeight);
            _seen.Clear();
        }
        _dirty.Bound(vp.targetWidth, vp.targetHeight);
        Mix(ref _h, vp.targetWidth); Mix(ref _h, vp.targetHeight);
        Mix(ref _h, caretOn ? 1 : 0);
        var focused = UiInput.focused;
        _caretText = caretOn && focused != null ? focused.textComponent : null;
        _tints.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) CollectTints(roots[i]);
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Vector2.Zero, 0, 1);
        // Objects no longer drawn leave their old place to repaint.
        _gone.Clear();
        foreach (var (o, s) in _seen)
            if (s.pass != _pass) { _gone.Add(o); _dirty.Add(s.bounds); }
        foreach (var o in _gone) _seen.Remove(o);
        return _h;
    }

    private static void Mix(ref ulong h, int v)
    {
        h ^= (uint)v;
        h *= 1099511628211UL;
        h ^= h >> 29;
    }

    private static void Mix(ref ulong h, float v) => Mix(ref h, BitConverter.SingleToInt32Bits(v));
    private static void Mix(ref ulong h, bool v) => Mix(ref h, v ? 1 : 0);
    private static void Mix(ref ulong h, Color c) { Mix(ref h, c.r); Mix(ref h, c.g); Mix(ref h, c.b); Mix(ref h, c.a); }
    private static void Mix(ref ulong h, object? o) => Mix(ref h, o == null ? 0 : RuntimeHelpers.GetHashCode(o));
    private static void Mix(ref ulong h, Sprite? s) { Mix(ref h, (object?)s); if (s != null) Mix(ref h, s.version); }

    /// <summary>The state tints of controls, which colour a graphic that may be drawn before its control (as the renderer does).</summary>
    private void CollectTints(GameObject o)
    {
        if (!o.activeSelf || o.destroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s.enabled)
            {
                var t = s.StateTint;
                if (t != Color.white)
                {
                    var g = s.targetGraphic ?? o.GetComponent<Graphic>();
                    if (g != null) _tints[g] = t;
                }
            }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectTints(kids[i]);
    }

    private void MixTint(ref ulong h, Graphic g)
    {
        if (_tints.TryGetValue(g, out var t)) Mix(ref h, t);
    }

    private void Walk(GameObject o, Vector2 parentCentre, float parentRot, float parentScale)
    {
        if (!o.activeSelf || o.destroyed) return;
        var r = o.rect;
        var pivot = parentCentre + RectTransform.Rotate(new Vector2(r.x, r.y) * parentScale, parentRot);
        float rot = parentRot + r.rotation, s = parentScale * r.scale;
        var centre = pivot + RectTransform.Rotate(r.CentreOffset * s, rot);

        // The object's own number: its place on the target, its place in the drawing order and what it draws.
        ulong h = 14695981039346656037UL;
        Mix(ref h, (object)o);
        Mix(ref h, _order++);
        Mix(ref h, centre.X); Mix(ref h, centre.Y); Mix(ref h, r.width); Mix(ref h, r.height); Mix(ref h, rot); Mix(ref h, s);
        bool text = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case UiImage img:
                    Mix(ref h, img.enabled); Mix(ref h, img.color); Mix(ref h, img.sprite); Mix(ref h, (int)img.type); Mix(ref h, (int)img.fillMethod); Mix(ref h, img.fillOrigin);
                    Mix(ref h, img.fillAmount); Mix(ref h, img.cornerRadius); Mix(ref h, img.shadow); Mix(ref h, img.preserveAspect);
                    MixTint(ref h, img);
                    break;
                case RawImage raw:
                    Mix(ref h, raw.enabled); Mix(ref h, raw.color); Mix(ref h, raw.texture); Mix(ref h, raw.cornerRadius);
                    MixTint(ref h, raw);
                    break;
                case Text t:
                    Mix(ref h, t.enabled); Mix(ref h, t.color); Mix(ref h, t.text.GetHashCode()); Mix(ref h, t.fontSize); Mix(ref h, (int)t.alignment); Mix(ref h, (int)t.fontStyle);
                    Mix(ref h, t.wrap); Mix(ref h, t.richText); Mix(ref h, t.bestFit);
                    Mix(ref h, ReferenceEquals(t, _caretText));
                    MixTint(ref h, t);
                    text = true;
                    break;
                case Outline ol:
                    Mix(ref h, ol.enabled); Mix(ref h, ol.effectColor); Mix(ref h, ol.effectDistance);
                    break;
                case ScrollRect sr:
                    Mix(ref h, sr.enabled);
                    break;
                case Selectable sel:
                    Mix(ref h, sel.enabled);
                    if (sel.enabled) { Mix(ref h, sel.StateTint); Mix(ref h, (object?)sel.targetGraphic); }
                    break;
                case AudioSource a when a.enabled:
                    audioSources.Add(a);
                    break;
            }
        }
        _h ^= h;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;

        var sc = _vp.ToScreen(centre.X, centre.Y);
        var bounds = PixelRect.Around(sc.X, sc.Y, r.width, r.height, s * _vp.scale, rot != 0, text);
        if (_seen.TryGetValue(o, out var was))
        {
            if (was.hash != h)
            {
                _dirty.Add(was.bounds);
                _dirty.Add(bounds);
            }
        }
        else _dirty.Add(bounds);
        _seen[o] = new Seen { hash = h, bounds = bounds, pass = _pass };

        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], centre, rot, s);
    }
}

/// <summary>A rectangle of target pixels: left, top, width, height.</summary>
internal readonly record struct PixelRect(int x, int y, int w, int h)
{
    public bool Empty => w <= 0 || h <= 0;
    public int Right => x + w;
    public int Bottom => y + h;

    /// <summary>
    /// Everything an element of <paramref name="w"/> x <paramref name="h"/> design units centred at
    /// (<paramref name="cx"/>, <paramref name="cy"/>) may paint: its shadow and outline reach 40
    /// units outside it, a turned one its corners, and a text may run past its sides.
    /// </summary>
    public static PixelRect Around(float cx, float cy, float w, float h, float k, bool turned, bool text)
    {
        float ext = turned ? Math.Max(w, h) * k * 0.21f : 0;
        float hw = w * k / 2 + ext + 40 * k, hh = h * k / 2 + ext + 40 * k;
        if (text) hw += w * k / 2;
        int x0 = (int)MathF.Floor(cx - hw), y0 = (int)MathF.Floor(cy - hh);
        return new PixelRect(x0, y0, (int)MathF.Ceiling(cx + hw) - x0, (int)MathF.Ceiling(cy + hh) - y0);
    }

    public bool Touches(PixelRect o, int slack) => x - slack <= o.Right && o.x - slack <= Right && y - slack <= o.Bottom && o.y - slack <= Bottom;

    public PixelRect Union(PixelRect o)
    {
        int x0 = Math.Min(x, o.x), y0 = Math.Min(y, o.y);
        return new PixelRect(x0, y0, Math.Max(Right, o.Right) - x0, Math.Max(Bottom, o.Bottom) - y0);
    }

    public PixelRect Clamp(int width, int height)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        return new PixelRect(x0, y0, Math.Min(width, Right) - x0, Math.Min(height, Bottom) - y0);
    }
}

/// <summary>
/// The regions of the target to draw again: a few rectangles, merged when they touch, and
/// the whole target once they are many or cover most of it (a walk per region has its cost).
/// </summary>
internal sealed class DirtyRegions
{
    public const int MaxRegions = 4;
    private readonly List<PixelRect> _rects = new();
    private int _w = 1, _h = 1;

    public IReadOnlyList<PixelRect> Rects => _rects;
    public bool None => _rects.Count == 0;
    public bool Whole => _rects.Count == 1 && _rects[0].x <= 0 && _rects[0].y <= 0 && _rects[0].w >= _w && _rects[0].h >= _h;

    public void Bound(int width, int height) { _w = Math.Max(1, width); _h = Math.Max(1, height); }

    public void Clear() => _rects.Clear();

    public void SetWhole(int width, int height)
    {
        Bound(width, height);
        _rects.Clear();
        _rects.Add(new PixelRect(0, 0, _w, _h));
    }

    public void Add(PixelRect r)
    {
        r = r.Clamp(_w, _h);
        if (r.Empty || Whole) return;
        for (int i = 0; i < _rects.Count; i++)
        {
            if (!_rects[i].Touches(r, 8)) continue;
            r = r.Union(_rects[i]);
            _rects.RemoveAt(i);
            i = -1; // the larger rectangle may now touch others
        }
        _rects.Add(r);
        long area = 0;
        foreach (var x in _rects) area += (long)x.w * x.h;
        if (_rects.Count > MaxRegions || area * 10 > (long)_w * _h * 6) SetWhole(_w, _h);
    }
}
