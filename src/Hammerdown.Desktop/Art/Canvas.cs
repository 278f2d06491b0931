/*
 * Turns vector outlines into anti-aliased RGBA pictures in plain managed code. A Shape collects
 * closed contours, flattening curves to points as they are added, and a Paint gives the colour at
 * a position. Canvas.Fill scales the contours to pixels, measures how much of each pixel they
 * cover and has Blend composite the paint over what is there, so the order of fills decides what
 * lies on top. ToRgba reads out the finished picture. A Canvas reuses its pixel and scratch
 * buffers between calls, so one instance must not be drawn on by two threads at once.
 */
using System.Numerics;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>How a shape is coloured: a solid colour or a two-stop linear or radial gradient (canvas units).</summary>
public readonly struct Paint
{
    internal readonly int kind; // 0 solid, 1 linear, 2 radial
    /// <summary>
    /// Colours are straight, not premultiplied; Blend does the multiplying. A solid paint reads
    /// only c0, a radial one has c0 at the centre and c1 from the radius outwards.
    /// </summary>
    internal readonly Color c0, c1;
    internal readonly Vector2 p0, p1;
    internal readonly float radius;

    private Paint(int kind, Color c0, Color c1, Vector2 p0, Vector2 p1, float radius)
    {
        this.kind = kind; this.c0 = c0; this.c1 = c1; this.p0 = p0; this.p1 = p1; this.radius = radius;
    }

    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Color c) => new(0, c, c, default, default, 0);
    public static Paint Linear(float x0, float y0, Color c0, float x1, float y1, Color c1) => new(1, c0, c1, new(x0, y0), new(x1, y1), 0);
    /// <summary>
    /// Both ends share x = 0, so only the y position affects the colour.
    /// </summary>
    public static Paint Vertical(float y0, Color c0, float y1, Color c1) => Linear(0, y0, c0, 0, y1, c1);
    public static Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new(2, inner, outer, new(cx, cy), default, r);
}

/// <summary>
/// A small anti-aliased rasteriser for the procedural pictures: paths filled with
/// exact horizontal coverage over several sub-scanlines, blended in premultiplied
/// RGBA. Pure C#, so pictures can be drawn off the main thread and in tests.
/// Coordinates are canvas units (see <see cref="unit"/>), y down.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Sample lines per pixel row. Coverage is exact across a row but counted in fifths down it,
    /// and fill time grows with this number.
    /// </summary>
    private const int Sub = 5;

    public readonly int width, height;
    /// <summary>Pixels per unit of the shapes' coordinates.</summary>
    public float unit = 1f;
    /// <summary>Where the units' origin lies, in pixels.</summary>
    public float originX, originY;
    /// <summary>
    /// Four floats per pixel, premultiplied by alpha, rows from the top.
    /// </summary>
    private readonly float[] _px;
    /// <summary>
    /// Coverage of the row being filled, indexed by pixel column. It is kept between fills to save
    /// allocations.
    /// </summary>
    private float[] _cov = Array.Empty<float>();
    /// <summary>
    /// Where the current sample line crosses the outline, with the edge's direction.
    /// </summary>
    private readonly List<(float x, int dir)> _cross = new();

    public Canvas(int width, int height)
    {
        this.width = width; this.height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>While set, every fill is limited to this coverage (one value per pixel).</summary>
    public float[]? mask;

    /// <summary>The coverage of a path over the whole canvas, for <see cref="mask"/>.</summary>
    public float[] Coverage(Shape path, bool evenOdd = false)
    {
        // The path is rendered in white on the canvas's own buffer, where the resulting alpha is
        // the coverage. The picture is saved first and copied back after, and the mask is lifted
        // meanwhile so that the result describes the path alone.
        var saved = (float[])_px.Clone();
        var oldMask = mask;
        mask = null;
        Array.Clear(_px);
        Fill(path, Color.white, evenOdd);
        var cov = new float[width * height];
        for (int i = 0; i < cov.Length; i++) cov[i] = _px[i * 4 + 3];
        Array.Copy(saved, _px, _px.Length);
        mask = oldMask;
        return cov;
    }

    /// <summary>Keeps only what lies inside the path (the rest becomes transparent).</summary>
    public void Clip(Shape path, bool evenOdd = false)
    {
        var cov = Coverage(path, evenOdd);
        for (int i = 0; i < cov.Length; i++)
        {
            float k = cov[i];
            if (k >= 1) continue;
            // Premultiplied pixels fade by scaling all four values; scaling alpha alone would
            // brighten the colour on readout.
            _px[i * 4] *= k; _px[i * 4 + 1] *= k; _px[i * 4 + 2] *= k; _px[i * 4 + 3] *= k;
        }
    }

    /// <summary>
    /// Scan-converts the path: edges are collected in pixels, each row is sampled on Sub lines, the
    /// spans between crossings add up in _cov, and covered pixels are blended. By default
    /// overlapping contours that wind the same way merge; with evenOdd they cut holes in each
    /// other. Empty paths and paths outside the canvas change nothing.
    /// </summary>
    public void Fill(Shape path, Paint paint, bool evenOdd = false, float opacity = 1f)
    {
        if (path.contours.Count == 0) return;
        // Edges in pixel space, with the bounding box.
        var edges = new List<(float x0, float y0, float x1, float y1)>();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in path.contours)
        {
            // Fewer than three points enclose no area. The modulo below joins the last point to
            // the first, so contours need no closing point.
            if (c.Count < 3) continue;
            for (int i = 0; i < c.Count; i++)
            {
                var a = c[i] * unit + new Vector2(originX, originY);
                var b = c[(i + 1) % c.Count] * unit + new Vector2(originX, originY);
                minX = Math.Min(minX, a.X); maxX = Math.Max(maxX, a.X);
                minY = Math.Min(minY, a.Y); maxY = Math.Max(maxY, a.Y);
                // Horizontal edges never cross a sample line, and dropping them keeps the division
                // by e.y1 - e.y0 away from zero.
                if (a.Y != b.Y) edges.Add((a.X, a.Y, b.X, b.Y));
            }
        }
        if (edges.Count == 0) return;
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(maxY));
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(maxX));
        if (x1 < x0 || y1 < y0) return;
        // The two spare entries let the clear below run one past x1, even at the right border.
        if (_cov.Length < width + 2) _cov = new float[width + 2];
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(_cov, x0, x1 - x0 + 2);
            bool any = false;
            for (int s = 0; s < Sub; s++)
            {
                // Samples sit mid-strip, at y + 0.1, 0.3, 0.5, 0.7 and 0.9.
                float sy = y + (s + 0.5f) / Sub;
                _cross.Clear();
                foreach (var e in edges)
                {
                    float ya = e.y0, yb = e.y1;
                    int dir = 1;
                    if (ya > yb) { (ya, yb) = (yb, ya); dir = -1; }
                    // The upper end counts and the lower does not, so a corner shared by two
                    // stacked edges is crossed once. Counting it twice would upset the winding for
                    // the rest of the line.
                    if (sy < ya || sy >= yb) continue;
                    float t = (sy - e.y0) / (e.y1 - e.y0);
                    _cross.Add((e.x0 + t * (e.x1 - e.x0), dir));
                }
                if (_cross.Count < 2) continue;
                _cross.Sort((p, q) => p.x.CompareTo(q.x));
                int wind = 0;
                for (int k = 0; k < _cross.Count - 1; k++)
                {
                    // Non-zero mode sums directions, so the inside lasts until they cancel;
                    // even-odd mode flips between 0 and 1 at each crossing.
                    wind = evenOdd ? wind ^ 1 : wind + _cross[k].dir;
                    if (wind == 0) continue;
                    Span(_cross[k].x, _cross[k + 1].x, x0, x1, 1f / Sub);
                    any = true;
                }
            }
            if (!any) continue;
            int row = y * width;
            for (int x = x0; x <= x1; x++)
            {
                float cov = _cov[x];
                if (cov <= 0.0005f) continue;
                // Five fifths can add up to slightly more than one in floating point.
                if (cov > 1) cov = 1;
                if (mask != null) cov *= mask[row + x];
                // The paint is evaluated at the pixel's centre, converted back to canvas units
                // because gradients are defined there.
                Blend(row + x, paint, (x + 0.5f - originX) / unit, (y + 0.5f - originY) / unit, cov * opacity);
            }
        }
    }

    /// <summary>
    /// Adds one sample line's span to _cov, with end pixels weighted by the part covered. From 2.25
    /// to 4.5 at w = 0.2, pixel 2 gains 0.15, pixel 3 gains 0.2 and pixel 4 gains 0.1.
    /// </summary>
    private void Span(float xa, float xb, int x0, int x1, float w)
    {
        xa = Math.Max(xa, x0); xb = Math.Min(xb, x1 + 1);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib) { _cov[ia] += (xb - xa) * w; return; }
        _cov[ia] += (ia + 1 - xa) * w;
        for (int i = ia + 1; i < ib; i++) _cov[i] += w;
        // A span ending on the right limit has ib = x1 + 1, which has nothing left to cover.
        if (ib <= x1) _cov[ib] += (xb - ib) * w;
    }

    private void Blend(int pixel, in Paint p, float ux, float uy, float cov)
    {
        Color c;
        switch (p.kind)
        {
            case 1:
            {
                var d = p.p1 - p.p0;
                float len2 = d.LengthSquared();
                // Projects the position onto the line from p0 to p1. Clamping extends the end
                // colours beyond it, and two equal points give c0 rather than a division by zero.
                float t = len2 <= 0 ? 0 : Math.Clamp(((ux - p.p0.X) * d.X + (uy - p.p0.Y) * d.Y) / len2, 0, 1);
                c = Mix(p.c0, p.c1, t);
                break;
            }
            case 2:
            {
                float t = p.radius <= 0 ? 1 : Math.Clamp(Vector2.Distance(new Vector2(ux, uy), p.p0) / p.radius, 0, 1);
                c = Mix(p.c0, p.c1, t);
                break;
            }
            default: c = p.c0; break;
        }
        float a = c.a * cov;
        if (a <= 0) return;
        int i = pixel * 4;
        // Source-over blending: the new colour is premultiplied by a and the old pixel keeps the
        // remaining 1 - a.
        float k = 1 - a;
        _px[i] = c.r * a + _px[i] * k;
        _px[i + 1] = c.g * a + _px[i + 1] * k;
        _px[i + 2] = c.b * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    public static Color Mix(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    // Shorthands the art uses most.
    public void Circle(float cx, float cy, float r, Paint p) => Fill(Shape.Circle(cx, cy, r), p);
    public void Ellipse(float cx, float cy, float rx, float ry, Paint p) => Fill(Shape.Ellipse(cx, cy, rx, ry), p);
    public void RoundRect(float x, float y, float w, float h, float r, Paint p) => Fill(Shape.RoundRect(x, y, w, h, r), p);
    public void Polygon(Paint p, params float[] xy) => Fill(Shape.Polygon(xy), p);
    public void Line(float x0, float y0, float x1, float y1, float w, Paint p) => Fill(Shape.Capsule(x0, y0, x1, y1, w), p);
    /// <summary>
    /// Both circles wind the same way, so without even-odd the hole would be filled in.
    /// </summary>
    public void Ring(float cx, float cy, float r, float w, Paint p) => Fill(Shape.Circle(cx, cy, r + w / 2).Add(Shape.Circle(cx, cy, r - w / 2)), p, evenOdd: true);

    /// <summary>The pixels as straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            float a = _px[i * 4 + 3];
            // Nearly transparent pixels stay all zero, which also avoids dividing by a tiny alpha.
            if (a <= 0.0005f) continue;
            float inv = 1f / a;
            bytes[i * 4] = ToByte(_px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Closed contours, flattened to points as they are built.</summary>
public sealed class Shape
{
    internal readonly List<List<Vector2>> contours = new();
    /// <summary>
    /// The contour being extended; null before the first point and after Add.
    /// </summary>
    private List<Vector2>? _cur;
    private List<Vector2> Current => _cur ?? throw new InvalidOperationException("A curve starts from a point: MoveTo first.");

    public Shape MoveTo(float x, float y)
    {
        _cur = new List<Vector2> { new(x, y) };
        contours.Add(_cur);
        return this;
    }

    public Shape LineTo(float x, float y)
    {
        // Without a current contour a line starts one, whereas QuadTo and CubicTo throw, as they
        // need a starting point.
        if (_cur == null) return MoveTo(x, y);
        _cur.Add(new Vector2(x, y));
        return this;
    }

    public Shape QuadTo(float cx, float cy, float x, float y)
    {
        var cur = Current;
        var p0 = cur[^1];
        // The control polygon's length, an upper bound on the curve's, sets the number of pieces.
        // From (40, 74) by (50, 82) to (60, 74) it is about 25.6, giving 17.
        int n = Segments(Vector2.Distance(p0, new(cx, cy)) + Vector2.Distance(new(cx, cy), new(x, y)));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            cur.Add(new Vector2(u * u * p0.X + 2 * u * t * cx + t * t * x, u * u * p0.Y + 2 * u * t * cy + t * t * y));
        }
        return this;
    }

    public Shape CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var cur = Current;
        var p0 = cur[^1];
        int n = Segments(Vector2.Distance(p0, new(c1x, c1y)) + Vector2.Distance(new(c1x, c1y), new(c2x, c2y)) + Vector2.Distance(new(c2x, c2y), new(x, y)));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            cur.Add(new Vector2(a * p0.X + b * c1x + c * c2x + d * x, a * p0.Y + b * c1y + c * c2y + d * y));
        }
        return this;
    }

    /// <summary>An arc about (cx, cy) from angle a0 to a1 (degrees, 0 = right, clockwise on screen since y is down).</summary>
    public Shape ArcTo(float cx, float cy, float r, float a0, float a1)
    {
        // About one piece per 4 degrees, so a quarter turn gets 22. The first point goes through
        // LineTo, so an existing contour is joined to the arc by a straight line.
        int n = Math.Max(2, (int)(Math.Abs(a1 - a0) / 4f));
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            LineTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return this;
    }

    /// <summary>
    /// Length is in shape units, not pixels, so a larger canvas unit does not add pieces.
    /// </summary>
    private static int Segments(float length) => Math.Clamp((int)(length / 1.5f), 6, 48);

    public Shape Add(Shape other)
    {
        // Points are copied, so transforming this shape later leaves the other one unchanged.
        foreach (var c in other.contours) contours.Add(new List<Vector2>(c));
        _cur = null;
        return this;
    }

    /// <summary>
    /// Changes the points in place and returns the same shape; Rotate and Offset do too. Add a
    /// shape to a new one first if the original is still needed.
    /// </summary>
    public Shape Transform(Func<Vector2, Vector2> f)
    {
        foreach (var c in contours)
            for (int i = 0; i < c.Count; i++) c[i] = f(c[i]);
        return this;
    }

    /// <summary>
    /// Positive angles turn clockwise on screen because y points down.
    /// </summary>
    public Shape Rotate(float cx, float cy, float degrees)
    {
        float rad = degrees * MathF.PI / 180f, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        return Transform(p => new Vector2(cx + (p.X - cx) * cs - (p.Y - cy) * sn, cy + (p.X - cx) * sn + (p.Y - cy) * cs));
    }

    public Shape Offset(float dx, float dy) => Transform(p => new Vector2(p.X + dx, p.Y + dy));

    /// <summary>
    /// Takes x, y pairs and needs at least one; an odd value at the end is ignored.
    /// </summary>
    public static Shape Polygon(params float[] xy)
    {
        var p = new Shape();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p;
    }

    public static Shape Ellipse(float cx, float cy, float rx, float ry)
    {
        var p = new Shape();
        // Pieces follow the larger radius: 49 gives 58, while small ellipses still get 24.
        int n = Math.Clamp((int)(MathF.Max(rx, ry) * 1.2f), 24, 160);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            if (i == 0) p.MoveTo(cx + rx, cy); else p.LineTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return p;
    }

    public static Shape Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        // Limits the radius to half the shorter side so that the corners cannot overlap. Width and
        // height must not be negative, or Math.Clamp throws.
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        var p = new Shape();
        if (r <= 0) return Polygon(x, y, x + w, y, x + w, y + h, x, y + h);
        p.MoveTo(x + r, y);
        p.LineTo(x + w - r, y);
        p.ArcTo(x + w - r, y + r, r, -90, 0);
        p.LineTo(x + w, y + h - r);
        p.ArcTo(x + w - r, y + h - r, r, 0, 90);
        p.LineTo(x + r, y + h);
        p.ArcTo(x + r, y + h - r, r, 90, 180);
        p.LineTo(x, y + r);
        p.ArcTo(x + r, y + r, r, 180, 270);
        return p;
    }

    /// <summary>A thick line with round ends.</summary>
    public static Shape Capsule(float x0, float y0, float x1, float y1, float w)
    {
        var p = new Shape();
        float r = w / 2;
        float ang = MathF.Atan2(y1 - y0, x1 - x0) * 180f / MathF.PI;
        p.MoveTo(x1 + r * MathF.Cos((ang - 90) * MathF.PI / 180), y1 + r * MathF.Sin((ang - 90) * MathF.PI / 180));
        // Half a turn round the end point, then half round the start; the straight sides come from
        // joining the arcs. Equal ends give a circle.
        p.ArcTo(x1, y1, r, ang - 90, ang + 90);
        p.ArcTo(x0, y0, r, ang + 90, ang + 270);
        return p;
    }

    /// <summary>A polyline drawn with a round pen, as the union of its segments.</summary>
    public static Shape Stroke(float w, params float[] xy)
    {
        var p = new Shape();
        // Each pair of neighbouring points gets its own capsule, whose round ends make the joints.
        // The capsules overlap there and wind alike, so the result needs the default fill, not
        // even-odd. Fewer than two points give an empty shape.
        for (int i = 0; i + 3 < xy.Length; i += 2) p.Add(Capsule(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], w));
        return p;
    }

    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        var p = new Shape();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Tips and notches alternate every 180 / points degrees, 36 for five points; the
            // default rotation puts the first tip at the top.
            float a = (rotation + i * 180f / points) * MathF.PI / 180f;
            if (i == 0) p.MoveTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)); else p.LineTo(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return p;
    }

    /// <summary>A band between two radii from angle a0 to a1 (degrees, y down).</summary>
    public static Shape ArcBand(float cx, float cy, float r0, float r1, float a0, float a1)
    {
        var p = new Shape();
        int n = Math.Max(4, (int)(Math.Abs(a1 - a0) / 2f));
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            if (i == 0) p.MoveTo(cx + r1 * MathF.Cos(a), cy + r1 * MathF.Sin(a)); else p.LineTo(cx + r1 * MathF.Cos(a), cy + r1 * MathF.Sin(a));
        }
        // Returning along the inner radius in reverse makes the band one closed outline.
        for (int i = n; i >= 0; i--)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            p.LineTo(cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a));
        }
        return p;
    }
}
