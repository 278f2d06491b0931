/*
 * Composes two fixed pictures by filling shapes from back to front, so moving a step changes what
 * covers what. AdVideo works in pixels, except while CarArt draws the car under a changed canvas
 * scale and origin. Logo draws a badge with a gavel and then the two words, which Word assembles
 * from the pen strokes in Letters; Arc supplies the curved strokes of that table.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>The larger pictures: the car commercial still for the ad overlay and the game's logo.</summary>
internal static class SceneArt
{
    public static Canvas AdVideo()
    {
        const int w = 720, h = 972;
        var c = new Canvas(w, h);
        // Sky, hills, ground and road all meet at this height, so moving it keeps their shared
        // edge together.
        float horizon = 560;
        // Sunset sky, sun with a glow, two mountain ranges.
        c.Fill(Shape.Polygon(0, 0, w, 0, w, horizon, 0, horizon), Paint.Vertical(0, Palette.Hex("#3b2a7a"), horizon, Palette.Hex("#ff9a5a")));
        c.Fill(Shape.Circle(470, 420, 260), Paint.Radial(470, 420, 260, new Color(1, 0.85f, 0.5f, 0.55f), new Color(1, 0.6f, 0.4f, 0)));
        c.Fill(Shape.Circle(470, 430, 92), Paint.Vertical(338, Palette.Hex("#fff3b0"), 522, Palette.Hex("#ffb347")));
        // Five faint haze bands, 4 pixels high at the left and 6 at the right, each at its own
        // slant.
        for (int i = 0; i < 5; i++) c.Fill(Shape.Polygon(0, 70 + i * 38, w, 40 + i * 44, w, 46 + i * 44, 0, 74 + i * 38), new Color(1, 1, 1, 0.05f));
        c.Fill(Shape.Polygon(0, horizon, 0, 430, 90, 380, 170, 440, 260, 360, 360, 450, 430, 410, 520, 470, 610, 400, 720, 450, 720, horizon), Palette.Hex("#6b3f8f"));
        c.Fill(Shape.Polygon(0, horizon, 0, 490, 120, 455, 240, 500, 330, 470, 470, 515, 600, 480, 720, 505, 720, horizon), Palette.Hex("#4a2c6e"));
        // Ground and a road running to the horizon.
        c.Fill(Shape.Polygon(0, horizon, w, horizon, w, h, 0, h), Paint.Vertical(horizon, Palette.Hex("#2e2447"), h, Palette.Hex("#15121f")));
        // The road widens from 60 pixels at the horizon to 800 at the bottom, running 40 past the
        // picture on both sides.
        c.Fill(Shape.Polygon(330, horizon, 390, horizon, 760, h, -40, h), Paint.Vertical(horizon, Palette.Hex("#3a3550"), h, Palette.Hex("#23202e")));
        c.Fill(Shape.Polygon(330, horizon, 336, horizon, 20, h, -20, h), Palette.Hex("#ffd166").WithAlpha(0.8f));
        c.Fill(Shape.Polygon(384, horizon, 390, horizon, 740, h, 700, h), Palette.Hex("#ffd166").WithAlpha(0.8f));
        for (int i = 0; i < 7; i++)
        {
            // The power 1.6 gives the centre dashes perspective: they grow longer and further
            // apart towards the viewer. The first runs from y = 560 to about 565, the last from
            // about 882 to 921. Each fills 45 percent of its slot, and its width grows with the
            // same t.
            float t0 = MathF.Pow(i / 7f, 1.6f), t1 = MathF.Pow((i + 0.45f) / 7f, 1.6f);
            float y0 = horizon + (h - horizon) * t0, y1 = horizon + (h - horizon) * t1;
            float hw0 = 2 + 16 * t0, hw1 = 2 + 16 * t1;
            c.Fill(Shape.Polygon(360 - hw0, y0, 360 + hw0, y0, 360 + hw1, y1, 360 - hw1, y1), new Color(1, 1, 1, 0.85f));
        }
        // Speed streaks, then the car, big in the foreground.
        for (int i = 0; i < 6; i++)
        {
            // The streaks start off the left edge and end at x = 160, 220 or 280 in turn.
            float y = 680 + i * 26;
            c.Line(-20, y, 160 + (i % 3) * 60, y, 5, new Color(1, 1, 1, 0.18f + 0.05f * (i % 2)));
        }
        // Places and enlarges the car, which is drawn in its own units. The values must be reset
        // afterwards, because the sparkle and the vignette below are given in pixels again.
        c.unit = 7.4f; c.originX = -10; c.originY = 540;
        CarArt.DrawInto(c, "SUPERCARS", "ad/video/car");
        c.unit = 1; c.originX = 0; c.originY = 0;
        // Lens sparkle and a gentle vignette.
        c.Fill(Shape.Star(560, 640, 40, 4, 4, 0), new Color(1, 1, 1, 0.8f));
        c.Fill(Shape.Circle(560, 640, 14), new Color(1, 1, 1, 0.7f));
        c.Fill(Shape.Polygon(0, 0, w, 0, w, 120, 0, 120), Paint.Vertical(0, new Color(0, 0, 0, 0.35f), 120, new Color(0, 0, 0, 0)));
        c.Fill(Shape.Polygon(0, h - 140, w, h - 140, w, h, 0, h), Paint.Vertical(h - 140, new Color(0, 0, 0, 0), h, new Color(0, 0, 0, 0.45f)));
        return c;
    }

    // Letters of the word mark as pen strokes on a 10 x 14 grid (y down).
    private static readonly Dictionary<char, float[][]> Letters = new()
    {
        ['H'] = new[] { new float[] { 0, 0, 0, 14 }, new float[] { 10, 0, 10, 14 }, new float[] { 0, 7, 10, 7 } },
        ['A'] = new[] { new float[] { 0, 14, 5, 0, 10, 14 }, new float[] { 2.2f, 9, 7.8f, 9 } },
        ['M'] = new[] { new float[] { 0, 14, 0, 0, 5, 8, 10, 0, 10, 14 } },
        ['E'] = new[] { new float[] { 10, 0, 0, 0, 0, 14, 10, 14 }, new float[] { 0, 7, 7, 7 } },
        ['R'] = new[] { Arc(new float[] { 0, 14, 0, 0, 5.5f, 0 }, 5.5f, 4, 4, -90, 90, new float[] { 0, 8 }), new float[] { 5, 8, 10, 14 } },
        ['D'] = new[] { Arc(new float[] { 0, 0, 0, 14, 3, 14 }, 3, 7, 7, 90, -90, new float[] { 0, 0 }) },
        ['O'] = new[] { Arc(Array.Empty<float>(), 5, 7, 5, 0, 360, Array.Empty<float>(), 7) },
        ['W'] = new[] { new float[] { 0, 0, 2.5f, 14, 5, 5, 7.5f, 14, 10, 0 } },
        ['N'] = new[] { new float[] { 0, 14, 0, 0, 10, 14, 10, 0 } },
    };

    /// <summary>
    /// Builds one stroke: the points in before, 25 samples along an ellipse, then the points in
    /// after. Angles are in degrees and may run backwards, as for D, from 90 to -90. In R the arc
    /// goes from (5.5, 0) through (9.5, 4) to (5.5, 8), meeting the straight parts at both ends. A
    /// negative ry means a circle.
    /// </summary>
    private static float[] Arc(float[] before, float cx, float cy, float r, float a0, float a1, float[] after, float ry = -1)
    {
        if (ry < 0) ry = r;
        var pts = new List<float>(before);
        int n = 24;
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            pts.Add(cx + r * MathF.Cos(a)); pts.Add(cy + ry * MathF.Sin(a));
        }
        pts.AddRange(after);
        return pts.ToArray();
    }

    /// <summary>
    /// Gathers all letters in one Shape, so a translucent fill such as the shadow is laid down once
    /// and does not darken where strokes cross.
    /// </summary>
    private static Shape Word(string word, float x, float y, float grid, float pen)
    {
        var p = new Shape();
        // Ten units of letter and 4.2 of gap. At grid 5.6 that is 79.5 pixels, so HAMMER, starting
        // at 292, ends near 746 plus half the pen; a seventh letter would leave the 800-pixel
        // canvas.
        float advance = (10 + 4.2f) * grid;
        for (int i = 0; i < word.Length; i++)
        {
            // A character missing from the table, small letters included, leaves an empty cell, as
            // positions depend on i.
            if (!Letters.TryGetValue(word[i], out var strokes)) continue;
            float ox = x + i * advance;
            foreach (var s in strokes)
            {
                var pts = new float[s.Length];
                for (int k = 0; k < s.Length; k += 2) { pts[k] = ox + s[k] * grid; pts[k + 1] = y + s[k + 1] * grid; }
                p.Add(Shape.Stroke(pen, pts));
            }
        }
        return p;
    }

    public static Canvas Logo()
    {
        var c = new Canvas(800, 300);
        // Emblem: a round badge with a gavel coming down.
        c.Circle(150, 156, 128, new Color(0, 0, 0, 0.25f));
        c.Fill(Shape.Circle(150, 150, 128), Paint.Linear(40, 30, Palette.Hex("#ffb347"), 260, 280, Palette.Hex("#ff4e50")));
        c.Ring(150, 150, 116, 8, new Color(1, 1, 1, 0.9f));
        var gavel = new Shape().Add(Shape.RoundRect(92, 70, 120, 56, 14)).Add(Shape.Capsule(152, 110, 152, 240, 22));
        // Head and handle are laid out upright and turned together about the badge's centre.
        gavel.Rotate(150, 150, -35);
        // The offset is applied to a new Shape, because gavel itself is filled next in its own
        // place.
        c.Fill(new Shape().Add(gavel).Offset(4, 6), new Color(0, 0, 0, 0.25f));
        c.Fill(gavel, Paint.Vertical(60, Palette.Hex("#ffffff"), 240, Palette.Hex("#ffe3c2")));
        c.Fill(Shape.RoundRect(84, 214, 92, 20, 10), Palette.Hex("#ffffff"));
        // Word mark in two rows, outlined and shaded.
        float grid = 5.6f, pen = 16;
        foreach (var (word, x, y) in new[] { ("HAMMER", 292f, 52f), ("DOWN", 292f, 170f) })
        {
            // Three passes per word: shadow, dark outline, then face. The outline's pen is 10
            // wider, so 5 pixels show on each side. The face's gradient reaches 8 pixels, half the
            // pen, beyond the letters at top and bottom to span the full stroke.
            c.Fill(Word(word, x + 4, y + 7, grid, pen + 10), new Color(0, 0, 0, 0.3f));
            c.Fill(Word(word, x, y, grid, pen + 10), Palette.Hex("#2b1b4a"));
            c.Fill(Word(word, x, y, grid, pen), Paint.Vertical(y - 8, Palette.Hex("#fff27a"), y + 14 * grid + 8, Palette.Hex("#ff8a1e")));
        }
        return c;
    }
}
