using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// The damage gauge: a half dial (512 x 256, its centre on the bottom edge) that
/// runs from green on the left to red on the right, and a needle (64 x 256) that
/// points straight up from its bottom centre, so it turns about that point.
/// </summary>
internal static class GaugeArt
{
    public static Canvas Gauge()
    {
        var c = new Canvas(512, 256);
        float cx = 256, cy = 256;
        c.Fill(Shape.ArcBand(cx, cy, 0, 254, 180, 360), Paint.Vertical(0, Palette.Hex("#3a4458"), 256, Palette.Hex("#1d2330")));
        var green = Palette.Hex("#37d26a");
        var yellow = Palette.Hex("#ffd23f");
        var red = Palette.Hex("#f0473c");
        const int steps = 90;
        for (int i = 0; i < steps; i++)
        {
            float t = (i + 0.5f) / steps;
            var col = t < 0.5f ? Canvas.Mix(green, yellow, t * 2) : Canvas.Mix(yellow, red, (t - 0.5f) * 2);
            float a0 = 180 + 180f * i / steps, a1 = 180 + 180f * (i + 1) / steps + 0.4f;
            c.Fill(Shape.ArcBand(cx, cy, 168, 236, a0, Math.Min(a1, 360)), col);
        }
        // Gloss over the band and tick marks.
        c.Fill(Shape.ArcBand(cx, cy, 214, 236, 180, 360), new Color(1, 1, 1, 0.18f));
        for (int i = 1; i < 10; i++)
        {
            float a = (180 + i * 18) * MathF.PI / 180f;
            float r0 = i % 5 == 0 ? 128 : 142;
            c.Line(cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a), cx + 158 * MathF.Cos(a), cy + 158 * MathF.Sin(a), i % 5 == 0 ? 7 : 4, new Color(1, 1, 1, 0.75f));
        }
        c.Fill(Shape.ArcBand(cx, cy, 0, 34, 180, 360), Palette.Hex("#11151d"));
        c.Fill(Shape.ArcBand(cx, cy, 0, 24, 180, 360), Palette.Hex("#5a6475"));
        return c;
    }

    public static Canvas Needle()
    {
        var c = new Canvas(64, 256);
        c.Fill(Shape.Polygon(32, 6, 42.5f, 250, 21.5f, 250), new Color(0, 0, 0, 0.25f));
        c.Fill(Shape.Polygon(32, 4, 41, 252, 23, 252), Paint.Linear(23, 0, Palette.Hex("#ff7a6b"), 41, 0, Palette.Hex("#c4231a")));
        c.Fill(Shape.Polygon(32, 4, 32, 252, 23, 252), new Color(1, 1, 1, 0.18f));
        c.Circle(32, 256, 14, Palette.Hex("#2b303b"));
        c.Circle(32, 256, 7, Palette.Hex("#c9ced6"));
        return c;
    }
}
