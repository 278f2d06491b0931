/*
 * Draws pictures, raw textures, outlines and shadows in local units centred on the element, so a
 * box runs from -w/2 to w/2 with y downwards. DrawImage and DrawRaw take their colour from Tinted,
 * stop early when it is all but transparent, and count themselves in DrawnElements. They then hand
 * the geometry to the shared primitives: RoundRect for plain colour, TexturedRect for pictures,
 * Radial for pies. Shadows and outlines are nine patches, stretched from a soft disc and from a
 * cached ring.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>Images, raw pictures, outlines and shadows.</summary>
internal sealed unsafe partial class Renderer
{
    /// <summary>
    /// A graphic without an entry in _tints keeps its own colour.
    /// </summary>
    private UiColor Tinted(Graphic g)
    {
        var c = g.color;
        return _tints.TryGetValue(g, out var t) ? c.Times(t) : c;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 gives 128; the clamp keeps
    /// colours outside 0 to 1 from wrapping round in the byte.
    /// </summary>
    private static RlColor Rl(UiColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255 + 0.5f), 0, 255));

    private void DrawImage(UiImage img, in Xf xf, float w, float h)
    {
        var col = Tinted(img);
        if (col.a <= 0.002f) return;
        bool filled = img.type == ImageType.Filled;
        if (filled && img.fillAmount <= 0) return;
        DrawnElements++;
        float radius = Math.Max(0, img.cornerRadius);

        if (img.sprite == null)
        {
            // Drawn first so that it lies beneath the shape. It takes the full box, even when the
            // image is only partly filled.
            if (img.shadow) DrawShadow(xf, -w / 2, -h / 2, w, h, radius, col.a);
            if (!filled) { RoundRect(xf, -w / 2, -h / 2, w, h, radius, Rl(col)); return; }
            float f = img.fillAmount;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Origin 1 holds the right edge: with w 100 and f 0.25 the bar runs from 25 to
                    // 50. Other origins grow from the left edge.
                    RoundRect(xf, img.fillOrigin == 1 ? w / 2 - w * f : -w / 2, -h / 2, w * f, h, radius, Rl(col));
                    break;
                case FillMethod.Vertical:
                    // Origin 1 grows down from the top, other origins up from the bottom edge at
                    // h/2.
                    RoundRect(xf, -w / 2, img.fillOrigin == 1 ? -h / 2 : h / 2 - h * f, w, h * f, radius, Rl(col));
                    break;
                default:
                {
                    // A round image fills as a pie of the disc; anything else as a pie of the rectangle.
                    bool round = radius >= Math.Min(w, h) / 2 - 0.5f;
                    // The two texels at the disc's centre are solid white, so the rectangle's pie
                    // gets an even colour.
                    var uv = round ? new Rectangle(0, 0, DiscSize, DiscSize) : new Rectangle(DiscSize / 2f - 1, DiscSize / 2f - 1, 2, 2);
                    Radial(_disc, uv, xf, -w / 2, -h / 2, w, h, f, img.fillOrigin, Rl(col));
                    break;
                }
            }
            return;
        }

        // A sprite whose texture is not available draws nothing, not even its shadow.
        if (!_textures.TryGet(img.sprite, out var tex)) return;
        float dx = -w / 2, dy = -h / 2, dw = w, dh = h;
        if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            // Fits the picture inside the box and centres it: a square texture in a 200 x 100 box
            // gets dw 100 and dx -50.
            float aspect = tex.Width / (float)tex.Height;
            if (w / h > aspect) { dw = h * aspect; dx = -dw / 2; }
            else { dh = w / aspect; dy = -dh / 2; }
        }
        if (img.shadow) DrawShadow(xf, dx, dy, dw, dh, radius, col.a);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        if (filled)
        {
            float f = img.fillAmount;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    // Source and target are cropped by the same share, so the picture is
                    // uncovered, not squeezed. The offset must be worked out before the widths
                    // shrink: a width of 200 at f 0.25 starts at 150 and keeps 50.
                    if (img.fillOrigin == 1) { src.X += src.Width * (1 - f); dx += dw * (1 - f); }
                    src.Width *= f; dw *= f;
                    break;
                case FillMethod.Vertical:
                    if (img.fillOrigin != 1) { src.Y += src.Height * (1 - f); dy += dh * (1 - f); }
                    src.Height *= f; dh *= f;
                    break;
                default:
                    Radial(tex, src, xf, dx, dy, dw, dh, f, img.fillOrigin, Rl(col));
                    return;
            }
        }
        TexturedRect(tex, src, xf, dx, dy, dw, dh, radius, Rl(col));
    }

    private void DrawRaw(RawImage raw, in Xf xf, float w, float h)
    {
        var col = Tinted(raw);
        if (col.a <= 0.002f) return;
        DrawnElements++;
        // Without a texture the element is a plain coloured box; a texture that is set but not
        // available draws nothing.
        if (raw.texture == null || !_textures.TryGet(raw.texture, out var tex))
        {
            if (raw.texture == null) RoundRect(xf, -w / 2, -h / 2, w, h, raw.cornerRadius, Rl(col));
            return;
        }
        TexturedRect(tex, new Rectangle(0, 0, tex.Width, tex.Height), xf, -w / 2, -h / 2, w, h, raw.cornerRadius, Rl(col));
    }

    private void DrawOutline(GameObject o, Outline ol, in Xf xf, float w, float h)
    {
        float d = Math.Max(0.5f, ol.effectDistance);
        // An Image's radius wins over a RawImage's, even when it is zero.
        float radius = o.GetComponent<UiImage>()?.cornerRadius ?? o.GetComponent<RawImage>()?.cornerRadius ?? 0;
        float outer = Math.Max(0, radius) + d;
        float ow = w + 2 * d, oh = h + 2 * d;
        // The ring lies outside the box, so its outer radius is the corner radius plus the band,
        // up to half the shorter side. Radius 8 with d 2 gives 10 and a band ratio of 0.2.
        outer = Math.Min(outer, Math.Min(ow, oh) / 2);
        if (outer <= 0) return;
        var ring = Ring(Math.Clamp(d / outer, 0.02f, 1f));
        NinePatch(ring, RingSize / 2f, xf, -ow / 2, -oh / 2, ow, oh, outer, Rl(ol.effectColor), centre: false);
    }

    /// <summary>
    /// The patch reaches ShadowBlur beyond the box on each side and is shifted by ShadowDrop. The
    /// element's alpha scales it, so both fade together.
    /// </summary>
    private void DrawShadow(in Xf xf, float x, float y, float w, float h, float radius, float alpha)
    {
        float s = ShadowBlur;
        float ww = w + 2 * s, hh = h + 2 * s;
        float corner = Math.Min(radius + s, Math.Min(ww, hh) / 2);
        var col = new RlColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(ShadowAlpha * alpha * 255), 0, 255));
        NinePatch(_shadow, ShadowSize / 2f, xf, x - s, y - s + ShadowDrop, ww, hh, corner, col, centre: true);
    }
}
