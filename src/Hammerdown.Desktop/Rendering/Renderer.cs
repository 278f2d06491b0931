using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// Draws the element tree: roots in order, children in order, later on top.
/// Rounded shapes and soft shadows come from a few anti-aliased textures drawn
/// as nine patches, so the whole frame batches into few draw calls; scroll views
/// clip their content with nested scissor rectangles.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    public static readonly RlColor Bars = new(18, 20, 26, 255);

    /// <summary>Where an element lands on the target: centre in pixels, pixels per design unit, rotation (raylib degrees).</summary>
    private struct Xf
    {
        public float sx, sy, k, rot, cos, sin;

        public Vector2 S(float lx, float ly)
            => new(sx + (lx * cos - ly * sin) * k, sy + (lx * sin + ly * cos) * k);
    }

    private struct Clip { public int x, y, w, h; }

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Dictionary<Graphic, UiColor> _tints = new();
    private readonly Dictionary<int, Texture2D> _rings = new();
    private Clip[] _clips = new Clip[32];
    private int _clipDepth;
    private Viewport _vp;
    private Texture2D _disc, _shadow;
    private Shader _roundMask;
    private int _locUv, _locShape;
    private bool _maskReady, _maskTried;

    public int DrawnElements { get; private set; }

    private const int DiscSize = 512, ShadowSize = 128, RingSize = 256;
    private const float ShadowBlur = 26f, ShadowDrop = 10f, ShadowAlpha = 0.22f;

    /// <summary>The shape textures' pictures with their smaller levels; pure maths, so it can run while the window opens.</summary>
    public sealed record ShapePixels(Raylib_cs.Image disc, Raylib_cs.Image shadow);

    public static ShapePixels MakeShapePixels() => new(
        Mipmapped(DiscSize, DiscSize, Pixels(DiscSize, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(DiscSize / 2f));
            return Math.Clamp(DiscSize / 2f - d + 0.5f, 0, 1);
        })),
        Mipmapped(ShadowSize, ShadowSize, Pixels(ShadowSize, (x, y) =>
        {
            float t = Math.Clamp(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(ShadowSize / 2f)) / (ShadowSize / 2f), 0, 1);
            float s = t * t * (3 - 2 * t);
            return (1 - s) * (1 - s * 0.3f);
        })));

    /// <summary>
    /// An RGBA picture in raylib's memory with all its smaller levels, made on the calling thread.
    /// Levels left to the GL are made there by a draw whose shader a software GL compiles first,
    /// which costs the frame that uploads the first picture a tenth of a second.
    /// </summary>
    internal static Raylib_cs.Image Mipmapped(int width, int height, ReadOnlySpan<byte> px)
    {
        var data = (byte*)Raylib.MemAlloc((uint)px.Length);
        px.CopyTo(new Span<byte>(data, px.Length));
        var img = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(&img);
        return img;
    }

    public Renderer(FontSet fonts, TextureCache textures, ShapePixels shapes = null)
    {
        _fonts = fonts;
        _textures = textures;
        shapes ??= MakeShapePixels();
        _disc = Upload(shapes.disc);
        _shadow = Upload(shapes.shadow);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Before the first frame: compiles the picture shader and makes a first draw of each kind
    /// the frame makes (shapes, glyphs, pictures, rounded pictures, all clipped) on the back
    /// buffer, then clears it. A software GL compiles the code of each such kind the first
    /// time it is drawn, so this moves that work ahead of the first frame, while the scene is built.
    /// </summary>
    public void Prepare()
    {
        MaskReady();
        var odd = Upload(Mipmapped(6, 10, new byte[6 * 10 * 4]));
        try
        {
            var xf = new Xf { sx = 4, sy = 4, k = 1, cos = 1 };
            Raylib.BeginScissorMode(0, 0, 8, 8);
            Quad(_disc, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            Quad(_shadow, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            Quad(odd, new Rectangle(0, 0, 6, 10), xf, 0, 0, 2, 2, RlColor.White);
            foreach (var face in new[] { _fonts.Face(false), _fonts.Face(true) })
            {
                var atlas = face.For(FontFace.Sizes[0]);
                Quad(atlas.font.Texture, new Rectangle(0, 0, 8, 8), xf, 0, 0, 2, 2, RlColor.White);
            }
            TexturedRect(_disc, new Rectangle(0, 0, 8, 8), xf, 0, 0, 4, 4, 1, RlColor.White);
            TexturedRect(odd, new Rectangle(0, 0, 6, 10), xf, 0, 0, 4, 4, 1, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Raylib.ClearBackground(Bars);
            Rlgl.DrawRenderBatchActive();
        }
        finally { Raylib.UnloadTexture(odd); }
    }

    /// <summary>The rounded-corner mask for pictures, compiled the first time one is drawn.</summary>
    private bool MaskReady()
    {
        if (_maskTried) return _maskReady;
        _maskTried = true;
        _roundMask = Raylib.LoadShaderFromMemory((string)null, RoundMaskShader);
        _maskReady = _roundMask.Id != 0 && _roundMask.Id != Rlgl.GetShaderIdDefault();
        if (_maskReady)
        {
            _locUv = Raylib.GetShaderLocation(_roundMask, "uvRect");
            _locShape = Raylib.GetShaderLocation(_roundMask, "shape");
        }
        else Debug.LogWarning("rounded picture corners are not available (shader did not compile)");
        return _maskReady;
    }

    private const string RoundMaskShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform vec3 shape;
        out vec4 finalColor;
        void main()
        {
            vec2 t = (fragTexCoord - uvRect.xy) / max(uvRect.zw, vec2(1e-6));
            vec2 hs = shape.xy * 0.5;
            vec2 p = (t - 0.5) * shape.xy;
            vec2 q = abs(p) - (hs - shape.z);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - shape.z;
            float cov = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * cov);
        }
        """;

    private static byte[] Pixels(int size, Func<int, int, float> alpha)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)(alpha(x, y) * 255 + 0.5f), 0, 255);
            }
        return px;
    }

    /// <summary>Uploads a picture with its levels, then frees it.</summary>
    private static Texture2D Upload(Raylib_cs.Image img)
    {
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Draws the whole frame, the bars beside the design area included.</summary>
    public void Draw(Scene scene, Viewport vp)
    {
        _vp = vp;
        _tints.Clear();
        DrawnElements = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        var area = vp.DesignArea;
        // A plain opaque picture over the whole design area (the scene's backdrop) is a clear
        // in its colour, not a quad blended over every pixel.
        var backdrop = Backdrop(roots);
        bool bars = area.x > 0 || area.y > 0 || area.w < vp.targetWidth || area.h < vp.targetHeight;
        if (backdrop == null || bars) Raylib.ClearBackground(Bars);
        _clipDepth = 0;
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
    }

    private UiImage _skip;

    /// <summary>The first root's image when it is a plain opaque rectangle covering the design area.</summary>
    private static UiImage Backdrop(IReadOnlyList<GameObject> roots)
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
        bool visible = Overlaps(xf, w, h);

        bool clips = false;
        Outline outline = null;
        var comps = o.Components;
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

    /// <summary>Does the element's rectangle touch the current clip? (Its children are walked anyway.)</summary>
    private bool Overlaps(in Xf xf, float w, float h)
    {
        var c = _clips[_clipDepth - 1];
        float ext = xf.rot == 0 ? 0 : Math.Max(w, h) * xf.k * 0.21f; // room for the corners when rotated
        float hw = w * xf.k / 2 + ext + 40 * xf.k, hh = h * xf.k / 2 + ext + 40 * xf.k; // shadows and outlines reach outside
        return xf.sx + hw >= c.x && xf.sx - hw <= c.x + c.w && xf.sy + hh >= c.y && xf.sy - hh <= c.y + c.h;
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

    // ---------------------------------------------------------------- elements

    private UiColor Tinted(Graphic g)
    {
        var c = g.color;
        return _tints.TryGetValue(g, out var t) ? c.Times(t) : c;
    }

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
            if (img.shadow) DrawShadow(xf, -w / 2, -h / 2, w, h, radius, col.a);
            if (!filled) { RoundRect(xf, -w / 2, -h / 2, w, h, radius, Rl(col)); return; }
            float f = img.fillAmount;
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal:
                    RoundRect(xf, img.fillOrigin == 1 ? w / 2 - w * f : -w / 2, -h / 2, w * f, h, radius, Rl(col));
                    break;
                case FillMethod.Vertical:
                    RoundRect(xf, -w / 2, img.fillOrigin == 1 ? -h / 2 : h / 2 - h * f, w, h * f, radius, Rl(col));
                    break;
                default:
                {
                    // A round image fills as a pie of the disc; anything else as a pie of the rectangle.
                    bool round = radius >= Math.Min(w, h) / 2 - 0.5f;
                    var uv = round ? new Rectangle(0, 0, DiscSize, DiscSize) : new Rectangle(DiscSize / 2f - 1, DiscSize / 2f - 1, 2, 2);
                    Radial(_disc, uv, xf, -w / 2, -h / 2, w, h, f, img.fillOrigin, Rl(col));
                    break;
                }
            }
            return;
        }

        if (!_textures.TryGet(img.sprite, out var tex)) return;
        float dx = -w / 2, dy = -h / 2, dw = w, dh = h;
        if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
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
        float radius = o.GetComponent<UiImage>()?.cornerRadius ?? o.GetComponent<RawImage>()?.cornerRadius ?? 0;
        float outer = Math.Max(0, radius) + d;
        float ow = w + 2 * d, oh = h + 2 * d;
        outer = Math.Min(outer, Math.Min(ow, oh) / 2);
        if (outer <= 0) return;
        var ring = Ring(Math.Clamp(d / outer, 0.02f, 1f));
        NinePatch(ring, RingSize / 2f, xf, -ow / 2, -oh / 2, ow, oh, outer, Rl(ol.effectColor), centre: false);
    }

    private void DrawShadow(in Xf xf, float x, float y, float w, float h, float radius, float alpha)
    {
        float s = ShadowBlur;
        float ww = w + 2 * s, hh = h + 2 * s;
        float corner = Math.Min(radius + s, Math.Min(ww, hh) / 2);
        var col = new RlColor((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(ShadowAlpha * alpha * 255), 0, 255));
        NinePatch(_shadow, ShadowSize / 2f, xf, x - s, y - s + ShadowDrop, ww, hh, corner, col, centre: true);
    }

    // ---------------------------------------------------------------- text

    private TextLayout Layout(Text t)
    {
        if (!_layouts.TryGetValue(t, out var lay))
        {
            lay = new TextLayout();
            _layouts.Add(t, lay);
        }
        if (!lay.Matches(t)) lay.Build(t, _fonts);
        return lay;
    }

    private void DrawText(Text t, in Xf xf, float w, float h)
    {
        var baseCol = Tinted(t);
        var focused = UiInput.focused;
        bool caret = focused != null && focused.textComponent == t && focused.isActiveAndEnabled
                     && (Time.realtimeSinceStartup % 1.0f) < 0.55f;
        if (baseCol.a <= 0.002f || (string.IsNullOrEmpty(t.text) && !caret)) return;
        var lay = Layout(t);
        DrawnElements++;
        float size = lay.size;
        float left = -w / 2, top = -h / 2;
        var reg = _fonts.Face(false);
        var bold = _fonts.Face(true);
        FontAtlas atlasR = null, atlasB = null;
        bool fakeBold = _fonts.SyntheticBold;
        var glyphs = lay.glyphs;
        for (int i = 0; i < lay.count; i++)
        {
            ref var g = ref glyphs[i];
            var face = g.bold ? bold : reg;
            float e = size * face.scale;
            var atlas = g.bold ? (atlasB ??= face.For(e * xf.k)) : (atlasR ??= face.For(e * xf.k));
            int idx = atlas.Index(g.codepoint);
            if (idx < 0) continue;
            var rec = atlas.font.Recs[idx];
            var gi = atlas.font.Glyphs[idx];
            float pad = atlas.font.GlyphPadding;
            float f = e / atlas.size;
            float lx = left + g.x + (gi.OffsetX - pad) * f;
            float ly = top + g.y + TextLayout.Baseline * size - face.ascent * e + (gi.OffsetY - pad) * f;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var run = lay.runColours[g.run];
            var c = run.HasValue ? new UiColor(run.Value.r, run.Value.g, run.Value.b, run.Value.a * baseCol.a) : baseCol;
            if (run.HasValue && _tints.TryGetValue(t, out var tint)) c = c.Times(tint with { a = 1 });
            var rc = Rl(c);
            Quad(atlas.font.Texture, src, xf, lx, ly, src.Width * f, src.Height * f, rc);
            if (g.bold && fakeBold) Quad(atlas.font.Texture, src, xf, lx + Math.Max(1f / xf.k, size * 0.035f), ly, src.Width * f, src.Height * f, rc);
        }
        if (caret)
        {
            float cw = Math.Max(2f / xf.k, size * 0.06f);
            RoundRect(xf, left + lay.caretX + size * 0.03f, top + lay.caretY + size * 0.08f, cw, size * TextLayout.LineSpacing * 0.86f, 0, Rl(baseCol.WithAlpha(1)));
        }
    }

    // ---------------------------------------------------------------- primitives

    private static void Quad(Texture2D tex, Rectangle src, in Xf xf, float lx, float ly, float lw, float lh, RlColor col)
    {
        Raylib.DrawTexturePro(tex, src, new Rectangle(xf.sx, xf.sy, lw * xf.k, lh * xf.k), new Vector2(-lx * xf.k, -ly * xf.k), xf.rot, col);
    }

    /// <summary>A rectangle with rounded corners of <paramref name="r"/> design units, anti-aliased by the disc texture.</summary>
    private void RoundRect(in Xf xf, float x, float y, float w, float h, float r, RlColor col)
    {
        if (w <= 0 || h <= 0 || col.A == 0) return;
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r * xf.k < 0.6f)
        {
            Quad(_disc, new Rectangle(DiscSize / 2f - 1, DiscSize / 2f - 1, 2, 2), xf, x, y, w, h, col);
            return;
        }
        NinePatch(_disc, DiscSize / 2f, xf, x, y, w, h, r, col, centre: true);
    }

    /// <summary>
    /// Nine patches from a texture whose four quadrants are corners of <paramref name="half"/>
    /// texels: corners scale to <paramref name="c"/> design units, edges stretch.
    /// </summary>
    private static void NinePatch(Texture2D tex, float half, in Xf xf, float x, float y, float w, float h, float c, RlColor col, bool centre)
    {
        c = Math.Min(c, Math.Min(w, h) / 2);
        float mw = w - 2 * c, mh = h - 2 * c;
        // Texel columns: left corner, a thin middle strip, right corner (same for rows).
        Span<float> u0 = stackalloc float[] { 0, half - 1, half };
        Span<float> uw = stackalloc float[] { half, 2, half };
        Span<float> px = stackalloc float[] { x, x + c, x + c + mw };
        Span<float> pw = stackalloc float[] { c, mw, c };
        Span<float> py = stackalloc float[] { y, y + c, y + c + mh };
        Span<float> ph = stackalloc float[] { c, mh, c };
        for (int row = 0; row < 3; row++)
        {
            if (ph[row] <= 0.0001f) continue;
            for (int colI = 0; colI < 3; colI++)
            {
                if (pw[colI] <= 0.0001f) continue;
                if (row == 1 && colI == 1 && !centre) continue;
                Quad(tex, new Rectangle(u0[colI], u0[row], uw[colI], uw[row]), xf, px[colI], py[row], pw[colI], ph[row], col);
            }
        }
    }

    private void TexturedRect(Texture2D tex, Rectangle src, in Xf xf, float x, float y, float w, float h, float radius, RlColor col)
    {
        if (w <= 0 || h <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        if (radius * xf.k < 0.75f || !MaskReady())
        {
            Quad(tex, src, xf, x, y, w, h, col);
            return;
        }
        Raylib.BeginShaderMode(_roundMask);
        var uv = new Vector4(src.X / tex.Width, src.Y / tex.Height, src.Width / tex.Width, src.Height / tex.Height);
        var shape = new Vector3(w * xf.k, h * xf.k, radius * xf.k);
        Raylib.SetShaderValue(_roundMask, _locUv, &uv, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_roundMask, _locShape, &shape, ShaderUniformDataType.Vec3);
        Quad(tex, src, xf, x, y, w, h, col);
        Raylib.EndShaderMode();
    }

    /// <summary>A pie of the rectangle, clockwise from the fill origin (0 bottom, 1 right, 2 top, 3 left), textured through <paramref name="src"/>.</summary>
    private static void Radial(Texture2D tex, Rectangle src, in Xf xf, float x, float y, float w, float h, float amount, int origin, RlColor col)
    {
        if (amount >= 0.9999f)
        {
            Quad(tex, src, xf, x, y, w, h, col);
            return;
        }
        float cx = x + w / 2, cy = y + h / 2, hw = w / 2, hh = h / 2;
        // Screen angles with y down: 0 right, 90 bottom, 180 left, 270 top.
        float start = origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float end = start + amount * 360f;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = start;
        float cornerA = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[] { cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA };
        for (float turn = 0; turn <= 360; turn += 360)
            foreach (var ca in corners)
            {
                float a = ca + turn;
                if (a > start && a < end && n < 7) angles[n++] = a;
            }
        angles[n++] = end;
        angles[..n].Sort();
        float tw = tex.Width, th = tex.Height;
        // Triangles go out as quads with the last corner doubled, as raylib's own shapes do:
        // the batch then never changes its draw mode, which would drop the texture.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var c0 = Edge(cx, cy, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var c1 = Edge(cx, cy, hw, hh, angles[i]);
            Vertex(xf, cx, cy, x, y, w, h, src, tw, th);
            Vertex(xf, c0.X, c0.Y, x, y, w, h, src, tw, th);
            Vertex(xf, c1.X, c1.Y, x, y, w, h, src, tw, th);
            Vertex(xf, c1.X, c1.Y, x, y, w, h, src, tw, th);
            c0 = c1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Edge(float cx, float cy, float hw, float hh, float deg)
    {
        float a = deg * MathF.PI / 180f, dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = Math.Min(Math.Abs(dx) > 1e-6f ? hw / Math.Abs(dx) : float.MaxValue, Math.Abs(dy) > 1e-6f ? hh / Math.Abs(dy) : float.MaxValue);
        return new Vector2(cx + dx * t, cy + dy * t);
    }

    private static void Vertex(in Xf xf, float lx, float ly, float x, float y, float w, float h, Rectangle src, float tw, float th)
    {
        float u = (src.X + (lx - x) / w * src.Width) / tw, v = (src.Y + (ly - y) / h * src.Height) / th;
        var p = xf.S(lx, ly);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A ring whose band is <paramref name="ratio"/> of its radius, as nine-patch corners.</summary>
    private Texture2D Ring(float ratio)
    {
        int key = Math.Clamp((int)MathF.Round(ratio * 32), 1, 32);
        if (_rings.TryGetValue(key, out var tex)) return tex;
        float R = RingSize / 2f, inner = R * (1 - key / 32f);
        tex = Upload(Mipmapped(RingSize, RingSize, Pixels(RingSize, (x, y) =>
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(R));
            return Math.Clamp(R - d + 0.5f, 0, 1) * (key >= 32 ? 1 : Math.Clamp(d - inner + 0.5f, 0, 1));
        })));
        _rings[key] = tex;
        return tex;
    }

    // ---------------------------------------------------------------- screenshot

    /// <summary>Draws the scene once more into an off-screen picture and saves it as PNG.</summary>
    /// <param name="scale">Its size against the design space: 1 is 1080 x 1920, 0.5 the window's 540 x 960.</param>
    /// <param name="settle">Finishes pictures and font sizes that the first pass asked for.</param>
    public bool SavePicture(Scene scene, string path, float scale = 1, Action settle = null)
    {
        int pw = Math.Max(1, (int)MathF.Round(DesignSpace.Width * scale)), ph = Math.Max(1, (int)MathF.Round(DesignSpace.Height * scale));
        var rt = Raylib.LoadRenderTexture(pw, ph);
        if (rt.Id == 0) { Console.Error.WriteLine("screenshot: no off-screen target could be made"); return false; }
        try
        {
            // Drawn at the picture's own size, so text is rasterised as a window of that size shows it.
            var vp = Viewport.Fit(pw, ph);
            for (int pass = 0; pass < 2; pass++)
            {
                // The first pass asks for the textures and font sizes of the design size; the second draws with them.
                Raylib.BeginTextureMode(rt);
                Draw(scene, vp);
                Raylib.EndTextureMode();
                if (pass == 0) settle?.Invoke();
            }
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            // Off-screen targets come out upside down; the alpha channel means nothing in a screenshot.
            Raylib.ImageFlipVertical(&img);
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            var type = ".png\0"u8.ToArray();
            byte* data;
            fixed (byte* t = type) data = Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
            Raylib.UnloadImage(img);
            if (data == null || size <= 0) { Console.Error.WriteLine("screenshot: the picture could not be encoded"); return false; }
            var bytes = new byte[size];
            new ReadOnlySpan<byte>(data, size).CopyTo(bytes);
            Raylib.MemFree(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screenshot: {path} could not be written: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadTexture(_shadow);
        foreach (var t in _rings.Values) Raylib.UnloadTexture(t);
        _rings.Clear();
        if (_maskReady) Raylib.UnloadShader(_roundMask);
    }
}
