using System.Numerics;
using System.Runtime.CompilerServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Hammerdown.Platform.Ui.Color;
using UiImage = Hammerdown.Platform.Ui.Image;

namespace Hammerdown.Desktop.Rendering;

/// <summary>Quads, rounded rectangles, nine patches and pie fills.</summary>
internal sealed unsafe partial class Renderer
{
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
}
