using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// Icons on a 100 x 100 unit board (128 x 128 pixels). Currency, reward and
/// status icons are in full colour; navigation glyphs (garage, home, sell, rent,
/// shop, settings, music, sound) are white so an Image's colour tints them.
/// </summary>
internal static class IconArt
{
    public const int Size = 128;
    private static readonly Color Glyph = Color.white;

    public static Canvas Draw(string name, string id)
    {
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
            default: return SpriteArt.Placeholder(id);
        }
        return c;
    }

    private static void Shadowed(Canvas c, Shape p, Paint fill, Color edge, float grow = 0)
    {
        c.Fill(new Shape().Add(p).Offset(0, 3), new Color(0, 0, 0, 0.22f));
        c.Fill(p, edge);
        c.Fill(p, fill);
    }

    private static Shape Bolt(float s, float ox, float oy)
    {
        var pts = new float[] { 58, 6, 20, 56, 46, 56, 38, 94, 80, 40, 53, 40, 66, 6 };
        for (int i = 0; i < pts.Length; i += 2) { pts[i] = ox + (pts[i] - 50) * s + 50; pts[i + 1] = oy + (pts[i + 1] - 50) * s + 50; }
        return Shape.Polygon(pts);
    }

    private static void Energy(Canvas c)
    {
        c.Fill(Bolt(1.0f, 0, 3), new Color(0, 0, 0, 0.22f));
        c.Fill(Bolt(1.0f, 0, 0), Palette.Hex("#c86b00"));
        c.Fill(Bolt(0.86f, 0, 0), Paint.Vertical(10, Palette.Hex("#fff27a"), 90, Palette.Hex("#ffae1a")));
        c.mask = c.Coverage(Bolt(0.86f, 0, 0));
        c.Fill(Shape.Polygon(30, 0, 60, 0, 30, 60, 20, 60), new Color(1, 1, 1, 0.35f));
        c.mask = null;
    }

    private static void Money(Canvas c)
    {
        c.Circle(50, 53, 44, new Color(0, 0, 0, 0.2f));
        c.Fill(Shape.Circle(50, 50, 44), Paint.Linear(20, 10, Palette.Hex("#ffe680"), 80, 90, Palette.Hex("#d48a00")));
        c.Fill(Shape.Circle(50, 50, 35), Paint.Linear(80, 90, Palette.Hex("#ffe680"), 20, 10, Palette.Hex("#e8a10c")));
        var ink = Palette.Hex("#a35f00");
        // A dollar sign from two arcs and a bar.
        var s = new Shape();
        var pts = new List<float>();
        for (int i = 0; i <= 16; i++) { float a = (-30 - i * 13.125f) * MathF.PI / 180f; pts.Add(50 + 11 * MathF.Cos(a)); pts.Add(40 + 9 * MathF.Sin(a)); }
        for (int i = 0; i <= 16; i++) { float a = (-90 + i * 13.125f) * MathF.PI / 180f; pts.Add(50 + 11 * MathF.Cos(a)); pts.Add(58 + 9 * MathF.Sin(a)); }
        c.Fill(Shape.Stroke(7.5f, pts.ToArray()), ink);
        c.Line(50, 23, 50, 77, 6, ink);
        c.Fill(Shape.Ellipse(36, 28, 14, 7).Rotate(36, 28, -35), new Color(1, 1, 1, 0.35f));
    }

    private static void Diamond(Canvas c)
    {
        var gem = Shape.Polygon(28, 20, 72, 20, 94, 42, 50, 92, 6, 42);
        c.Fill(new Shape().Add(gem).Offset(0, 3), new Color(0, 0, 0, 0.2f));
        c.Fill(gem, Paint.Vertical(20, Palette.Hex("#7ff1ff"), 92, Palette.Hex("#1c7fe0")));
        c.Polygon(Palette.Hex("#c9fbff"), 28, 20, 50, 20, 38, 42, 6, 42);
        c.Polygon(Palette.Hex("#a6f3ff"), 50, 20, 72, 20, 62, 42, 38, 42);
        c.Polygon(Palette.Hex("#5fd4ff"), 72, 20, 94, 42, 62, 42);
        c.Polygon(Palette.Hex("#3aa8f0"), 38, 42, 62, 42, 50, 92);
        c.Polygon(Palette.Hex("#2b8ae6"), 62, 42, 94, 42, 50, 92);
        c.Polygon(Palette.Hex("#62c6ff"), 6, 42, 38, 42, 50, 92);
        c.Fill(Shape.Star(30, 28, 7, 1.6f, 4, 0), Color.white);
    }

    private static void Garage(Canvas c)
    {
        c.Fill(Shape.Stroke(9, 8, 42, 50, 14, 92, 42), Glyph);
        c.Fill(new Shape().Add(Shape.RoundRect(18, 40, 64, 50, 6)).Add(Shape.RoundRect(28, 52, 44, 38, 2)), Glyph, evenOdd: true);
        for (int i = 0; i < 4; i++) c.Line(30, 57 + i * 9, 70, 57 + i * 9, 4, Glyph);
    }

    private static void Home(Canvas c)
    {
        c.Fill(Shape.Stroke(9, 8, 48, 50, 12, 92, 48), Glyph);
        var house = new Shape().Add(Shape.Polygon(20, 46, 50, 22, 80, 46, 80, 90, 20, 90)).Add(Shape.RoundRect(42, 62, 16, 28, 3));
        c.Fill(house, Glyph, evenOdd: true);
    }

    private static void Sell(Canvas c)
    {
        var tag = Shape.Polygon(46, 8, 90, 8, 90, 52, 48, 94, 4, 50).Add(Shape.Circle(74, 24, 7));
        c.Fill(tag, Glyph, evenOdd: true);
        c.Fill(Shape.Stroke(5, 36, 56, 52, 40), new Color(0, 0, 0, 0.2f));
    }

    private static void Rent(Canvas c)
    {
        var key = new Shape().Add(Shape.Circle(32, 36, 24)).Add(Shape.Circle(32, 36, 10));
        c.Fill(key, Glyph, evenOdd: true);
        c.Fill(Shape.Stroke(12, 48, 52, 88, 92), Glyph);
        c.Fill(Shape.Stroke(9, 68, 72, 78, 62), Glyph);
        c.Fill(Shape.Stroke(9, 80, 84, 90, 74), Glyph);
    }

    private static void Rating(Canvas c)
    {
        var star = Shape.Star(50, 54, 46, 20, 5);
        c.Fill(new Shape().Add(star).Offset(0, 3), new Color(0, 0, 0, 0.2f));
        c.Fill(star, Palette.Hex("#d98a00"));
        c.Fill(Shape.Star(50, 54, 38, 16.5f, 5), Paint.Vertical(16, Palette.Hex("#fff27a"), 90, Palette.Hex("#ffb21a")));
        c.Fill(Shape.Ellipse(40, 38, 10, 5).Rotate(40, 38, -30), new Color(1, 1, 1, 0.45f));
    }

    private static void Shop(Canvas c)
    {
        var bag = new Shape().MoveTo(14, 34).LineTo(86, 34).LineTo(80, 92).LineTo(20, 92).LineTo(14, 34);
        c.Fill(bag, Glyph);
        c.Fill(new Shape().Add(Shape.Circle(50, 34, 22)).Add(Shape.Circle(50, 34, 15)), Glyph, evenOdd: true);
        c.Fill(Shape.Polygon(26, 34, 74, 34, 74, 58, 26, 58), new Color(0, 0, 0, 0));
        c.Circle(36, 48, 4, new Color(0, 0, 0, 0.22f));
        c.Circle(64, 48, 4, new Color(0, 0, 0, 0.22f));
    }

    private static void Settings(Canvas c)
    {
        var gear = new Shape();
        int teeth = 8;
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
        c.Fill(Shape.Polygon(36, 78, 36, 20, 88, 8, 88, 68, 82, 68, 82, 26, 42, 35, 42, 78), Glyph);
    }

    private static void Sound(Canvas c)
    {
        c.Fill(Shape.Polygon(8, 36, 28, 36, 52, 14, 52, 86, 28, 64, 8, 64), Glyph);
        c.Fill(Shape.ArcBand(52, 50, 14, 22, -50, 50), Glyph);
        c.Fill(Shape.ArcBand(52, 50, 30, 38, -55, 55), Glyph);
    }

    private static void Lock(Canvas c)
    {
        c.Fill(new Shape().Add(Shape.RoundRect(26, 8, 48, 56, 24)).Add(Shape.RoundRect(36, 18, 28, 50, 14)), Paint.Vertical(8, Palette.Hex("#e6eaef"), 50, Palette.Hex("#8a949f")), evenOdd: true);
        c.RoundRect(14, 45, 72, 52, 10, new Color(0, 0, 0, 0.2f));
        c.Fill(Shape.RoundRect(14, 42, 72, 52, 10), Paint.Vertical(42, Palette.Hex("#ffd34d"), 94, Palette.Hex("#e09400")));
        c.Circle(50, 62, 7, Palette.Hex("#8a5a00"));
        c.Fill(Shape.RoundRect(47, 62, 6, 16, 3), Palette.Hex("#8a5a00"));
        c.RoundRect(18, 45, 64, 8, 4, new Color(1, 1, 1, 0.3f));
    }

    private static void Badge(Canvas c, string top, string bottom, bool check)
    {
        c.Circle(50, 53, 45, new Color(0, 0, 0, 0.2f));
        c.Fill(Shape.Circle(50, 50, 45), Paint.Vertical(5, Palette.Hex(top), 95, Palette.Hex(bottom)));
        c.Fill(Shape.Ellipse(50, 28, 30, 14), new Color(1, 1, 1, 0.18f));
        if (check) c.Fill(Shape.Stroke(12, 27, 52, 43, 67, 73, 35), Color.white);
        else { c.Line(31, 31, 69, 69, 12, Color.white); c.Line(69, 31, 31, 69, 12, Color.white); }
    }

    private static void Timer(Canvas c)
    {
        c.RoundRect(40, 2, 20, 10, 4, Palette.Hex("#3a6ee8"));
        c.Fill(Shape.Stroke(8, 78, 20, 85, 27), Palette.Hex("#3a6ee8"));
        c.Circle(50, 58, 41, new Color(0, 0, 0, 0.2f));
        c.Fill(Shape.Circle(50, 55, 41), Paint.Vertical(14, Palette.Hex("#6ea2ff"), 96, Palette.Hex("#2a55c9")));
        c.Fill(Shape.Circle(50, 55, 32), Paint.Vertical(22, Color.white, 88, Palette.Hex("#e6ecf5")));
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180f;
            c.Line(50 + 26 * MathF.Cos(a), 55 + 26 * MathF.Sin(a), 50 + 29 * MathF.Cos(a), 55 + 29 * MathF.Sin(a), 2.5f, Palette.Hex("#9aa6b8"));
        }
        c.Fill(Shape.ArcBand(50, 55, 0, 24, -90, 30), Palette.Hex("#ff6b5b").WithAlpha(0.35f));
        c.Line(50, 55, 50, 33, 5, Palette.Hex("#1f2430"));
        c.Line(50, 55, 66, 64, 5, Palette.Hex("#ff5a4a"));
        c.Circle(50, 55, 4.5f, Palette.Hex("#1f2430"));
    }
}
