using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>The walk of the element tree: tints, the backdrop, visibility and nested clips.</summary>
internal sealed unsafe partial class Renderer
{
    /// <summary>Draws the whole frame, the bars beside the design area included.</summary>
    public void Draw(Scene scene, Viewport vp) => Draw(scene, vp, null);

    /// <summary>
    /// Draws the frame again inside <paramref name="regions"/> only (null: all of it): each region
    /// is cleared and every element that reaches into it drawn again in order, clipped to it.
    /// </summary>
    public void Draw(Scene scene, Viewport vp, IReadOnlyList<PixelRect>? regions)
    {
        _vp = vp;
        _tints.Clear();
        DrawnElements = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // A plain opaque picture over the whole design area (the scene's backdrop) is a clear
        // in its colour, not a quad blended over every pixel.
        var backdrop = Backdrop(roots);
        if (regions == null) DrawRegion(roots, new PixelRect(0, 0, vp.targetWidth, vp.targetHeight), backdrop);
        else
            for (int i = 0; i < regions.Count; i++) DrawRegion(roots, regions[i], backdrop);
    }

    private void DrawRegion(IReadOnlyList<GameObject> roots, PixelRect region, UiImage? backdrop)
    {
        var area = _vp.DesignArea;
        bool bars = area.x > 0 || area.y > 0 || area.w < _vp.targetWidth || area.h < _vp.targetHeight;
        _clipDepth = 0;
        // Clears and draws respect the scissor: outside the region the target keeps what it had.
        if (!PushClip(region.x, region.y, region.w, region.h)) { PopClip(); return; }
        if (backdrop == null || bars) Raylib.ClearBackground(Bars);
        PushClip(area.x, area.y, area.w, area.h);
        if (backdrop != null)
        {
            Raylib.ClearBackground(Rl(Tinted(backdrop)));
            DrawnElements++;
        }
        _skip = backdrop;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Vector2.Zero, 0, 1);
        _skip = null;
        PopClip();
        PopClip();
    }

    private UiImage? _skip;

    /// <summary>The first root's image when it is a plain opaque rectangle covering the design area.</summary>
    private static UiImage? Backdrop(IReadOnlyList<GameObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (!o.activeSelf || o.destroyed) continue;
            var img = o.GetComponent<UiImage>();
            if (img == null || !img.enabled) continue;
            var r = o.rect;
            bool covers = r.rotation == 0 && r.scale == 1 && r.width >= DesignSpace.Width && r.height >= DesignSpace.Height
                          && Math.Abs(r.x + r.CentreOffset.X) <= (r.width - DesignSpace.Width) / 2
                          && Math.Abs(r.y + r.CentreOffset.Y) <= (r.height - DesignSpace.Height) / 2;
            bool plain = img.sprite == null && img.type == ImageType.Simple && !img.shadow && img.color.a >= 0.999f;
            return covers && plain ? img : null;
        }
        return null;
    }

    /// <summary>Is the focused input field's caret in the visible half of its blink?</summary>
    public static bool CaretOn()
    {
        var focused = UiInput.focused;
        return focused != null && focused.isActiveAndEnabled && (Time.realtimeSinceStartup % 1.0f) < 0.55f;
    }

    /// <summary>First pass: state tints of controls (the tinted graphic may be drawn before its control) and the audio sources.</summary>
    private void Collect(GameObject o)
    {
        if (!o.activeSelf || o.destroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Selectable s && s.enabled)
            {
                var t = s.StateTint;
                if (t != UiColor.white)
                {
                    var g = s.targetGraphic ?? o.GetComponent<Graphic>();
                    if (g != null) _tints[g] = t;
                }
            }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    private void Walk(GameObject o, Vector2 parentCentre, float parentRot, float parentScale)
    {
        if (!o.activeSelf || o.destroyed) return;
        var r = o.rect;
        var pivot = parentCentre + RectTransform.Rotate(new Vector2(r.x, r.y) * parentScale, parentRot);
        float rot = parentRot + r.rotation, s = parentScale * r.scale;
        var centre = pivot + RectTransform.Rotate(r.CentreOffset * s, rot);

        var sc = _vp.ToScreen(centre.X, centre.Y);
        float rad = -rot * MathF.PI / 180f;
        var xf = new Xf { sx = sc.X, sy = sc.Y, k = s * _vp.scale, rot = -rot, cos = MathF.Cos(rad), sin = MathF.Sin(rad) };
        float w = r.width, h = r.height;
        var comps = o.Components;
        bool text = false;
        for (int i = 0; i < comps.Count && !text; i++) text = comps[i] is Text;
        bool visible = Overlaps(xf, w, h, text);

        bool clips = false;
        Outline? outline = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case UiImage img when img.enabled && visible && img != _skip: DrawImage(img, xf, w, h); break;
                case RawImage raw when raw.enabled && visible: DrawRaw(raw, xf, w, h); break;
                case Text txt when txt.enabled && visible: DrawText(txt, xf, w, h); break;
                case Outline ol when ol.enabled: outline = ol; break;
                case ScrollRect sr when sr.enabled: clips = true; break;
            }
        }
        if (outline != null && visible) DrawOutline(o, outline, xf, w, h);

        var kids = o.Children;
        if (kids.Count == 0) return;
        if (clips)
        {
            float hw = w * xf.k / 2, hh = h * xf.k / 2;
            int x0 = (int)MathF.Floor(xf.sx - hw), y0 = (int)MathF.Floor(xf.sy - hh);
            int x1 = (int)MathF.Ceiling(xf.sx + hw), y1 = (int)MathF.Ceiling(xf.sy + hh);
            if (!PushClip(x0, y0, x1 - x0, y1 - y0)) { PopClip(); return; }
        }
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], centre, rot, s);
        if (clips) PopClip();
    }

    /// <summary>Does what the element may paint (<see cref="PixelRect.Around"/>) touch the current clip? (Its children are walked anyway.)</summary>
    private bool Overlaps(in Xf xf, float w, float h, bool text)
    {
        var c = _clips[_clipDepth - 1];
        var b = PixelRect.Around(xf.sx, xf.sy, w, h, xf.k, xf.rot != 0, text);
        return b.Right >= c.x && b.x <= c.x + c.w && b.Bottom >= c.y && b.y <= c.y + c.h;
    }

    private bool PushClip(int x, int y, int w, int h)
    {
        if (_clipDepth > 0)
        {
            var p = _clips[_clipDepth - 1];
            int x1 = Math.Min(x + w, p.x + p.w), y1 = Math.Min(y + h, p.y + p.h);
            x = Math.Max(x, p.x); y = Math.Max(y, p.y);
            w = Math.Max(0, x1 - x); h = Math.Max(0, y1 - y);
        }
        if (_clipDepth >= _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = new Clip { x = x, y = y, w = w, h = h };
        Raylib.BeginScissorMode(x, y, w, h);
        return w > 0 && h > 0;
    }

    private void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) { Raylib.EndScissorMode(); return; }
        var p = _clips[_clipDepth - 1];
        Raylib.BeginScissorMode(p.x, p.y, p.w, p.h);
    }
}
