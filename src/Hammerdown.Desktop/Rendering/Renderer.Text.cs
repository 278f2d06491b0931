/*
 * Draws a Text from a cached TextLayout, which holds glyph positions in design units, while
 * atlases are picked at draw time for the size on screen. DrawText asks Layout for the current
 * arrangement, then places each glyph as a textured quad and finally adds the blinking caret if
 * this text belongs to the focused input. Both rely on _fonts, whose generation number decides
 * whether a layout is still valid.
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

/// <summary>Text laid out once per change and drawn glyph by glyph from the font atlases.</summary>
internal sealed unsafe partial class Renderer
{
    private TextLayout Layout(Text t)
    {
        if (!_layouts.TryGetValue(t, out var lay))
        {
            lay = new TextLayout();
            _layouts.Add(t, lay);
        }
        // An unchanged text is still laid out again when the fonts' generation moves on.
        if (!lay.Matches(t) || lay.generation != _fonts.Generation)
        {
            lay.Build(t, _fonts);
            lay.generation = _fonts.Generation;
        }
        return lay;
    }

    private void DrawText(Text t, in Xf xf, float w, float h)
    {
        var baseCol = Tinted(t);
        var focused = UiInput.focused;
        // The caret shows for the first 0.55 of each second.
        bool caret = focused != null && focused.textComponent == t && focused.isActiveAndEnabled
                     && (Time.realtimeSinceStartup % 1.0f) < 0.55f;
        // An empty text goes on only when its caret is due.
        if (baseCol.a <= 0.002f || (string.IsNullOrEmpty(t.text) && !caret)) return;
        var lay = Layout(t);
        DrawnElements++;
        float size = lay.size;
        float left = -w / 2, top = -h / 2;
        var reg = _fonts.Face(false);
        var bold = _fonts.Face(true);
        FontAtlas? atlasR = null, atlasB = null;
        bool fakeBold = _fonts.SyntheticBold;
        var glyphs = lay.glyphs;
        for (int i = 0; i < lay.count; i++)
        {
            ref var g = ref glyphs[i];
            var face = g.bold ? bold : reg;
            float e = size * face.scale;
            // Each face's atlas is looked up at most once per call, when its first glyph needs it.
            var atlas = g.bold ? (atlasB ??= face.For(e * xf.k)) : (atlasR ??= face.For(e * xf.k));
            int idx = atlas.Index(g.codepoint);
            bool synthetic = g.bold && fakeBold;
            if (idx < 0)
            {
                // A character from outside the rasterised set: drawn from the face that has it.
                face = _fonts.ExtraFor(g.codepoint, g.bold, out synthetic);
                // A character that no face offers is skipped; the layout's positions for the
                // others stand.
                if (face == null) continue;
                e = size * face.scale;
                atlas = face.For(e * xf.k);
                idx = atlas.Index(g.codepoint);
                if (idx < 0) continue;
            }
            var rec = atlas.font.Recs[idx];
            var gi = atlas.font.Glyphs[idx];
            float pad = atlas.font.GlyphPadding;
            // Turns atlas texels into design units: a 32 atlas drawn at e 16 gives 0.5.
            float f = e / atlas.size;
            float lx = left + g.x + (gi.OffsetX - pad) * f;
            // Goes down to the baseline, up by the face's ascent, then to the glyph's own offset.
            // The padding taken off here matches the margin added to src.
            float ly = top + g.y + TextLayout.Baseline * size - face.ascent * e + (gi.OffsetY - pad) * f;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var run = lay.runColours[g.run];
            var c = run.HasValue ? new UiColor(run.Value.r, run.Value.g, run.Value.b, run.Value.a * baseCol.a) : baseCol;
            // baseCol.a already carries the tint's alpha, so the tint is applied with alpha 1.
            // Otherwise a tint of 0.5 would fade a coloured run to 0.25.
            if (run.HasValue && _tints.TryGetValue(t, out var tint)) c = c.Times(tint with { a = 1 });
            var rc = Rl(c);
            Quad(atlas.font.Texture, src, xf, lx, ly, src.Width * f, src.Height * f, rc);
            // Imitates bold with a second copy shifted right by at least one pixel; size 40 at
            // scale 1 shifts 1.4.
            if (synthetic) Quad(atlas.font.Texture, src, xf, lx + Math.Max(1f / xf.k, size * 0.035f), ly, src.Width * f, src.Height * f, rc);
        }
        if (caret)
        {
            // At least two pixels wide, so small text keeps a visible caret.
            float cw = Math.Max(2f / xf.k, size * 0.06f);
            RoundRect(xf, left + lay.caretX + size * 0.03f, top + lay.caretY + size * 0.08f, cw, size * TextLayout.LineSpacing * 0.86f, 0, Rl(baseCol.WithAlpha(1)));
        }
    }
}
