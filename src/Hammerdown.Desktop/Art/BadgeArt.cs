/*
 * Paints a rank badge on a Canvas, turning one number into a metal (tier) and a step within it.
 * Rank layers from back to front: wings, shadow, rim, face, gloss, chevrons and stars. The tier
 * picks the colours, the outline and the extras, while the step sets only the number of chevrons.
 * Shield and Gem build the outlines for the upper tiers, each called once for the rim and once,
 * smaller, for the face.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// Rank badges: twelve ranks in four metals (bronze, silver, gold, platinum),
/// three steps each shown by chevrons; the shape grows grander with the metal.
/// </summary>
internal static class BadgeArt
{
    public const int Size = 192;

    /// <summary>
    /// Indexed by tier, so the order matters: hi and lo shade the rim, hi and mid the wings and
    /// chevrons, and face the centre.
    /// </summary>
    private static readonly (string hi, string mid, string lo, string face)[] Metals =
    {
        ("#ffd2a1", "#cd8a4d", "#7a4421", "#5a3118"), // bronze
        ("#ffffff", "#c3ccd6", "#6f7b88", "#4a5562"), // silver
        ("#fff3a6", "#f2b824", "#a66a00", "#7a4b00"), // gold
        ("#e9fbff", "#8fd3f4", "#5b6fd6", "#36318f"), // platinum
    };

    public static Canvas Rank(int n)
    {
        var c = new Canvas(Size, Size) { unit = Size / 100f };
        // Out-of-range ranks take the nearest end, which keeps the tier within the four rows of
        // Metals.
        n = Math.Clamp(n, 0, 11);
        // Rank 7 gives tier 7 / 3 = 2 (gold) and 7 % 3 + 1 = 2 chevrons.
        int tier = n / 3, steps = n % 3 + 1;
        var (hiS, midS, loS, faceS) = Metals[tier];
        Color hi = Palette.Hex(hiS), mid = Palette.Hex(midS), lo = Palette.Hex(loS), face = Palette.Hex(faceS);

        // Wings for gold and platinum, behind the badge.
        if (tier >= 2)
        {
            // The side is -1 then 1 and multiplies each x distance from 50, so one outline serves
            // both wings.
            for (int side = -1; side <= 1; side += 2)
            {
                for (int f = 0; f < 3; f++)
                {
                    // Feathers get lower and shorter: lengths 30, 24 and 18. They start 20 units
                    // from the centre, where the badge painted later hides their roots.
                    float y = 34 + f * 9, len = 30 - f * 6;
                    var wing = new Shape().MoveTo(50 + side * 20, y).QuadTo(50 + side * (22 + len), y - 8, 50 + side * (24 + len), y + 2).QuadTo(50 + side * (22 + len * 0.6f), y + 7, 50 + side * 20, y + 7);
                    c.Fill(wing, Paint.Vertical(y - 8, hi, y + 7, mid));
                }
            }
        }

        // The outer shape is filled as the rim and the inner as the face, so their difference is
        // the rim's width: 8 units for bronze, 7 for silver, 7.5 for gold.
        Shape outer, inner;
        switch (tier)
        {
            case 0:
                outer = Shape.Circle(50, 52, 36);
                inner = Shape.Circle(50, 52, 28);
                break;
            case 1:
                outer = Shield(50, 14, 62, 76);
                inner = Shield(50, 21, 48, 62);
                break;
            case 2:
                outer = Shield(50, 12, 64, 80);
                inner = Shield(50, 19.5f, 49, 65);
                break;
            default:
                outer = Gem(50, 52, 38);
                inner = Gem(50, 52, 29);
                break;
        }
        // Drop shadow, rim, face.
        c.Fill(new Shape().Add(outer).Offset(0, 2.5f), new Color(0, 0, 0, 0.25f));
        c.Fill(outer, Paint.Linear(30, 15, hi, 70, 90, lo));
        c.Fill(inner, Paint.Vertical(20, Palette.Lighten(face, 0.15f), 85, Palette.Darken(face, 0.2f)));
        // Keeps the tilted gloss on the face; without the mask it would spill onto the rim.
        c.mask = c.Coverage(inner);
        c.Fill(Shape.Ellipse(42, 30, 30, 14).Rotate(42, 30, -20), new Color(1, 1, 1, 0.12f));
        c.mask = null;

        // Chevrons for the step within the metal.
        float total = steps * 9f;
        for (int i = 0; i < steps; i++)
        {
            // Centres the stack whatever its height: one chevron has y = 49.5, three have 40.5,
            // 49.5 and 58.5.
            float y = 52 - total / 2 + i * 9 + 2;
            var chev = Shape.Stroke(5.2f, 38, y + 4, 50, y - 3, 62, y + 4);
            // Offset moves points in place, so the shadow is made from a copy and the chevron
            // stays where it is.
            c.Fill(new Shape().Add(chev).Offset(0, 1.2f), new Color(0, 0, 0, 0.3f));
            c.Fill(chev, Paint.Vertical(y - 4, hi, y + 6, mid));
        }
        // A crown of stars above the higher metals.
        if (tier >= 1)
        {
            int stars = tier;
            for (int i = 0; i < stars; i++)
            {
                // Spreads the stars evenly about x = 50: one at 50, two at 44 and 56, three at 38,
                // 50 and 62.
                float x = 50 + (i - (stars - 1) / 2f) * 12;
                float y = tier == 3 ? 11 : 8;
                c.Fill(Shape.Star(x, y + 1, 6, 2.6f, 5), new Color(0, 0, 0, 0.25f));
                c.Fill(Shape.Star(x, y, 6, 2.6f, 5), Paint.Vertical(y - 6, Palette.Hex("#fff7b0"), y + 6, Palette.Hex("#f5a623")));
            }
        }
        return c;
    }

    /// <summary>
    /// Starts at the top centre, runs down the right side to the point at top + h, and mirrors back
    /// up the left.
    /// </summary>
    private static Shape Shield(float cx, float top, float w, float h)
    {
        float l = cx - w / 2, r = cx + w / 2;
        return new Shape().MoveTo(cx, top).QuadTo(cx + w * 0.3f, top + h * 0.1f, r, top + h * 0.06f).LineTo(r, top + h * 0.45f)
            .QuadTo(r - w * 0.05f, top + h * 0.82f, cx, top + h).QuadTo(l + w * 0.05f, top + h * 0.82f, l, top + h * 0.45f)
            .LineTo(l, top + h * 0.06f).QuadTo(cx - w * 0.3f, top + h * 0.1f, cx, top);
    }

    /// <summary>
    /// A hexagon of corner radius r; starting at -90 degrees puts a corner at the top.
    /// </summary>
    private static Shape Gem(float cx, float cy, float r)
    {
        var p = new Shape();
        for (int i = 0; i < 6; i++)
        {
            float a = (i * 60 - 90) * MathF.PI / 180f;
            float rr = r;
            if (i == 0) p.MoveTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a)); else p.LineTo(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
        return p;
    }
}
