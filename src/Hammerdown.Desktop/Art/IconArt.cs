/*
 * Paints one named icon per call as vector shapes on a fresh Canvas. Draw sets the canvas unit so
 * that 0 to 100 spans the bitmap, then passes the canvas to the helper for that name, which fills
 * it from back to front; later fills lie over earlier ones, so their order matters. Holes such as
 * doors and keyholes in tags come from even-odd fills, where an area inside two outlines stays
 * empty. Calls share only constants, and a name outside the switch yields a placeholder picture.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// Icons on a 100 x 100 unit board (128 x 128 pixels). They are white glyphs,
/// shaded with greys, so an Image's colour tints them (a white tint shows them
/// white). The check and cross marks are the exception: green and red badges,
/// because their colour is their meaning.
/// </summary>
internal static class IconArt
{
    public const int Size = 128;
    /// <summary>
    /// Equal to Shade(1); used where an icon part needs no grey.
    /// </summary>
    private static readonly Color Glyph = Color.white;

    public static Canvas Draw(string name, string id)
    {
        // The unit is 1.28, so board point 50 lands on pixel 64 and the helpers need no pixel
        // values.
        var c = new Canvas(Size, Size) { unit = Size / 100f };
        switch (name)
        {
            case "energy": Energy(c); break;
            case "money": Money(c); break;
            case "diamond": Diamond(c); break;
            case "garage": Garage(c); break;
            case "home": Home(c); break;
            case "sell": Sell(c); break;
            case "rent": Rent(c); break;
            case "rating": Rating(c); break;
            case "shop": Shop(c); break;
            case "settings": Settings(c); break;
            case "music": Music(c); break;
            case "sound": Sound(c); break;
            case "lock": Lock(c); break;
            case "check": Badge(c, "#3ccf6e", "#1f9d4c", true); break;
            case "cross": Badge(c, "#ff6b5b", "#d33a2c", false); break;
            case "timer": Timer(c); break;
            case "video": Video(c); break;
            case "hammer": Hammer(c); break;
            case "trophy": Trophy(c); break;
            // The two chevrons mirror each other about x = 50: 64 becomes 36 and 32 becomes 68.
            case "chevron-left": c.Fill(Shape.Stroke(15, 64, 16, 32, 50, 64, 84), Shade(1)); break;
            case "chevron-right": c.Fill(Shape.Stroke(15, 36, 16, 68, 50, 36, 84), Shade(1)); break;
            // An unknown name drops the blank canvas; this is the one case that uses id.
            default: return SpriteArt.Placeholder(id);
        }
        return c;
    }

    /// <summary>A shade of the glyph colour: white multiplied by the tint gives the tint, greys give darker tones of it.</summary>
    private static Color Shade(float v, float a = 1f) => new(v, v, v, a);

    /// <summary>
    /// Scales the outline about the board's centre: with s = 0.5 the x of 58 becomes (58 - 50) *
    /// 0.5 + 50 = 54, while s = 1 leaves the points as listed.
    /// </summary>
    private static Shape Bolt(float s)
    {
        var pts = new float[] { 58, 6, 20, 56, 46, 56, 38, 94, 80, 40, 53, 40, 66, 6 };
        for (int i = 0; i < pts.Length; i += 2) { pts[i] = (pts[i] - 50) * s + 50; pts[i + 1] = (pts[i + 1] - 50) * s + 50; }
        return Shape.Polygon(pts);
    }

    private static void Energy(Canvas c)
    {
        var bolt = Bolt(1.0f);
        c.Fill(bolt, Shade(1));
        // The mask confines the darker facet to the bolt, so its polygon can be a rough slab
        // reaching the board's edges. It must be cleared afterwards, or later fills on this canvas
        // would be clipped too.
        c.mask = c.Coverage(bolt);
        c.Fill(Shape.Polygon(50, 0, 100, 0, 100, 100, 36, 100), Shade(0.86f));
        c.mask = null;
    }

    private static void Money(Canvas c)
    {
        c.Fill(Shape.Circle(50, 50, 46), Shade(1));
        c.Ring(50, 50, 38, 3, Shade(0.8f));
        var ink = Shade(0.62f);
        // A dollar sign from two arcs and a bar.
        var pts = new List<float>();
        // The upper arc sweeps 16 * 13.125 = 210 degrees, from -30 at the upper right over the top
        // to -240 at the lower left. The next loop sweeps 210 degrees the other way, from the top
        // of the lower bowl to its lower left. Both add to one point list, so the stroke joins
        // them into a single S.
        for (int i = 0; i <= 16; i++) { float a = (-30 - i * 13.125f) * MathF.PI / 180f; pts.Add(50 + 11 * MathF.Cos(a)); pts.Add(40 + 9 * MathF.Sin(a)); }
        for (int i = 0; i <= 16; i++) { float a = (-90 + i * 13.125f) * MathF.PI / 180f; pts.Add(50 + 11 * MathF.Cos(a)); pts.Add(58 + 9 * MathF.Sin(a)); }
        c.Fill(Shape.Stroke(7.5f, pts.ToArray()), ink);
        c.Line(50, 23, 50, 77, 6, ink);
    }

    /// <summary>
    /// Six facets that meet along shared edges: three in the crown between y = 20 and 42, three
    /// running down to the point at (50, 92). Moving a shared corner means changing it in each
    /// facet that uses it, or a gap opens.
    /// </summary>
    private static void Diamond(Canvas c)
    {
        c.Polygon(Shade(1.0f), 28, 20, 50, 20, 38, 42, 6, 42);
        c.Polygon(Shade(0.94f), 50, 20, 72, 20, 62, 42, 38, 42);
        c.Polygon(Shade(0.84f), 72, 20, 94, 42, 62, 42);
        c.Polygon(Shade(0.8f), 38, 42, 62, 42, 50, 92);
        c.Polygon(Shade(0.68f), 62, 42, 94, 42, 50, 92);
        c.Polygon(Shade(0.9f), 6, 42, 38, 42, 50, 92);
    }

    private static void Garage(Canvas c)
    {
        c.Fill(Shape.Stroke(9, 8, 42, 50, 14, 92, 42), Glyph);
        // The inner rectangle is the door opening, cut out by the even-odd rule; the four slats at
        // y = 57, 66, 75 and 84 then fall inside it.
        c.Fill(new Shape().Add(Shape.RoundRect(18, 40, 64, 50, 6)).Add(Shape.RoundRect(28, 52, 44, 38, 2)), Glyph, evenOdd: true);
        for (int i = 0; i < 4; i++) c.Line(30, 57 + i * 9, 70, 57 + i * 9, 4, Glyph);
    }

    private static void Home(Canvas c)
    {
        c.Fill(Shape.Stroke(9, 8, 48, 50, 12, 92, 48), Glyph);
        // The body's peak at y = 22 lies below the roof stroke's lower edge, near 18, which leaves
        // a thin gap between roof and walls. The door reaches y = 90, the floor line, so it is
        // open at the bottom.
        var house = new Shape().Add(Shape.Polygon(20, 46, 50, 22, 80, 46, 80, 90, 20, 90)).Add(Shape.RoundRect(42, 62, 16, 28, 3));
        c.Fill(house, Glyph, evenOdd: true);
    }

    private static void Sell(Canvas c)
    {
        // The circle is the string hole, left transparent by the even-odd fill.
        var tag = Shape.Polygon(46, 8, 90, 8, 90, 52, 48, 94, 4, 50).Add(Shape.Circle(74, 24, 7));
        c.Fill(tag, Glyph, evenOdd: true);
        c.Fill(Shape.Stroke(5, 36, 56, 52, 40), new Color(0, 0, 0, 0.2f));
    }

    private static void Rent(Canvas c)
    {
        var key = new Shape().Add(Shape.Circle(32, 36, 24)).Add(Shape.Circle(32, 36, 10));
        c.Fill(key, Glyph, evenOdd: true);
        // Shaft and teeth are filled apart from the bow because the shaft starts inside the ring,
        // and an even-odd fill of them together would cut out the overlap. The teeth start on the
        // shaft's line (y = x + 4) and run at right angles to it.
        c.Fill(Shape.Stroke(12, 48, 52, 88, 92), Glyph);
        c.Fill(Shape.Stroke(9, 68, 72, 78, 62), Glyph);
        c.Fill(Shape.Stroke(9, 80, 84, 90, 74), Glyph);
    }

    private static void Rating(Canvas c)
    {
        c.Fill(Shape.Star(50, 54, 47, 20, 5), Shade(1));
        // Two nested stars under the even-odd rule leave just the band between them, which becomes
        // a darker rim on the white star.
        c.Fill(Shape.Star(50, 54, 47, 20, 5).Add(Shape.Star(50, 54, 36, 15.5f, 5)), Shade(0.86f), evenOdd: true);
    }

    private static void Shop(Canvas c)
    {
        var bag = new Shape().MoveTo(14, 34).LineTo(86, 34).LineTo(80, 92).LineTo(20, 92).LineTo(14, 34);
        c.Fill(bag, Glyph);
        // The ring is centred on the bag's top edge at y = 34. Its lower half merges into the
        // white bag, so only the upper half reads as a handle.
        c.Fill(new Shape().Add(Shape.Circle(50, 34, 22)).Add(Shape.Circle(50, 34, 15)), Glyph, evenOdd: true);
        c.Fill(Shape.Polygon(26, 34, 74, 34, 74, 58, 26, 58), new Color(0, 0, 0, 0));
        c.Circle(36, 48, 4, new Color(0, 0, 0, 0.22f));
        c.Circle(64, 48, 4, new Color(0, 0, 0, 0.22f));
    }

    private static void Settings(Canvas c)
    {
        var gear = new Shape();
        int teeth = 8;
        // Each tooth takes four points 11.25 degrees apart: two at radius 46 for the tip, two at
        // 35 for the valley. The extra 5.625 degrees centres the pattern: points 0 and 1 lie at
        // -84.4 and -73.1 degrees, points 2 and 3 at -61.9 and -50.6.
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = (i * 360f / (teeth * 4) - 90 + 360f / (teeth * 8)) * MathF.PI / 180f;
            float r = (i % 4 < 2) ? 46 : 35;
            if (i == 0) gear.MoveTo(50 + r * MathF.Cos(a), 50 + r * MathF.Sin(a)); else gear.LineTo(50 + r * MathF.Cos(a), 50 + r * MathF.Sin(a));
        }
        gear.Add(Shape.Circle(50, 50, 14));
        c.Fill(gear, Glyph, evenOdd: true);
    }

    private static void Music(Canvas c)
    {
        c.Ellipse(28, 78, 14, 10.5f, Glyph);
        c.Ellipse(74, 68, 14, 10.5f, Glyph);
        // Stems and beam are one outline. The stems' right edges, x = 42 and 88, match the right
        // edges of the note heads (28 + 14 and 74 + 14), so changing a head means moving its stem.
        c.Fill(Shape.Polygon(36, 78, 36, 20, 88, 8, 88, 68, 82, 68, 82, 26, 42, 35, 42, 78), Glyph);
    }

    private static void Sound(Canvas c)
    {
        c.Fill(Shape.Polygon(8, 36, 28, 36, 52, 14, 52, 86, 28, 64, 8, 64), Glyph);
        // Both waves are centred on the cone's mouth at x = 52, and angle 0 points right.
        c.Fill(Shape.ArcBand(52, 50, 14, 22, -50, 50), Glyph);
        c.Fill(Shape.ArcBand(52, 50, 30, 38, -55, 55), Glyph);
    }

    private static void Lock(Canvas c)
    {
        // The shackle must come before the body: its two outlines end at y = 64 and 68, and the
        // body, from y = 42 down, covers those uneven ends.
        c.Fill(new Shape().Add(Shape.RoundRect(26, 8, 48, 56, 24)).Add(Shape.RoundRect(36, 18, 28, 50, 14)), Shade(0.82f), evenOdd: true);
        c.Fill(Shape.RoundRect(14, 42, 72, 52, 10), Shade(1));
        c.Circle(50, 62, 7, Shade(0.5f));
        c.Fill(Shape.RoundRect(47, 62, 6, 16, 3), Shade(0.5f));
    }

    private static void Badge(Canvas c, string top, string bottom, bool check)
    {
        c.Circle(50, 53, 45, new Color(0, 0, 0, 0.2f));
        // The gradient runs from 5 to 95, the full height of a circle of radius 45 about 50, so
        // both colours are reached exactly at its rim.
        c.Fill(Shape.Circle(50, 50, 45), Paint.Vertical(5, Palette.Hex(top), 95, Palette.Hex(bottom)));
        c.Fill(Shape.Ellipse(50, 28, 30, 14), new Color(1, 1, 1, 0.18f));
        if (check) c.Fill(Shape.Stroke(12, 27, 52, 43, 67, 73, 35), Color.white);
        else { c.Line(31, 31, 69, 69, 12, Color.white); c.Line(69, 31, 31, 69, 12, Color.white); }
    }

    private static void Timer(Canvas c)
    {
        c.RoundRect(40, 2, 20, 10, 4, Shade(1));
        c.Fill(Shape.Stroke(8, 78, 20, 85, 27), Shade(1));
        c.Ring(50, 56, 36, 9, Shade(1));
        // An inner radius of 0 turns the band into a pie slice, 120 degrees clockwise from twelve
        // o'clock.
        c.Fill(Shape.ArcBand(50, 56, 0, 27, -90, 30), Shade(1, 0.35f));
        c.Line(50, 56, 50, 36, 6, Shade(1));
        c.Line(50, 56, 64, 64, 6, Shade(1));
        c.Circle(50, 56, 5, Shade(1));
    }

    /// <summary>A screen with a play mark: watch a video.</summary>
    private static void Video(Canvas c)
    {
        c.RoundRect(6, 18, 88, 64, 14, Shade(1));
        c.Polygon(Shade(0.55f), 40, 34, 66, 50, 40, 66);
    }

    /// <summary>The auctioneer's gavel over its sound block.</summary>
    private static void Hammer(Canvas c)
    {
        c.Fill(Shape.RoundRect(8, 80, 50, 14, 5), Shade(0.78f));
        c.Fill(Shape.Capsule(30, 74, 70, 34, 10), Shade(0.86f));
        // The head: a block turned a quarter to the handle.
        float cx = 58, cy = 26, hw = 26, hh = 13, k = 0.7071f;
        float[] pts = { -hw, -hh, hw, -hh, hw, hh, -hw, hh };
        var rotated = new float[8];
        // Turns each corner by 45 degrees about (cx, cy), k being both sine and cosine. The corner
        // (-26, -13) goes to 58 - 39 * 0.7071 = 30.4 and 26 + 13 * 0.7071 = 35.2.
        for (int i = 0; i < 8; i += 2)
        {
            rotated[i] = cx + (pts[i] + pts[i + 1]) * k;
            rotated[i + 1] = cy + (pts[i + 1] - pts[i]) * k;
        }
        c.Fill(Shape.Polygon(rotated), Shade(1));
    }

    private static void Trophy(Canvas c)
    {
        // The handles are whole rings; the cup drawn next hides their inner parts.
        c.Ring(22, 34, 14, 6, Shade(0.82f));
        c.Ring(78, 34, 14, 6, Shade(0.82f));
        c.Fill(Shape.Polygon(22, 12, 78, 12, 74, 44, 62, 60, 38, 60, 26, 44), Shade(1));
        c.Fill(Shape.RoundRect(44, 58, 12, 18, 3), Shade(0.86f));
        c.Fill(Shape.RoundRect(28, 76, 44, 14, 5), Shade(1));
        c.Fill(Shape.Polygon(34, 16, 44, 16, 40, 44, 34, 36), Shade(1, 0.35f));
    }
}
