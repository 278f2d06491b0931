/*
 * Paints round portraits by stacking filled shapes on a Canvas, later shapes covering earlier
 * ones. Face takes its colours and features from a generator seeded with the id, then paints from
 * back to front: backdrop, shoulders, head, hair, features, accessories. Hairdo is its helper for
 * the hair in front of the head. Silhouette paints a featureless figure on the same board. Both
 * painters mask their drawing to the backdrop disc and must clear the mask before adding the white
 * rim.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>Round portrait avatars on a 100 x 100 unit board (192 x 192 pixels).</summary>
internal static class AvatarArt
{
    /// <summary>
    /// Pixels along each side. The canvas unit becomes 192 / 100 = 1.92 pixels, so coordinates
    /// below read as percentages of the board and do not depend on this number.
    /// </summary>
    public const int Size = 192;

    private static readonly string[] Skins = { "#f6d3b3", "#eec19a", "#d9a27a", "#b97b52", "#8d5a3b", "#5f3b27", "#f3c9a8" };
    private static readonly string[] Hair = { "#2b2220", "#4a3224", "#7a4a2a", "#c58b3c", "#e4c27a", "#a33c25", "#8f8f96", "#1d1d26" };
    private static readonly string[] Backs = { "#8ec5ff", "#ffb38a", "#b5e48c", "#f7a1c4", "#c3b1ff", "#ffd670", "#7fdbd0", "#ff9f9f" };
    private static readonly string[] Shirts = { "#3a6ee8", "#e8553a", "#2fa56b", "#f2b632", "#7b4fd1", "#1fa7a8", "#2a2d34", "#e86aa8", "#eeeeee" };

    public static Canvas Face(string id, bool bot)
    {
        var c = new Canvas(Size, Size) { unit = Size / 100f };
        // All choices come from this one generator in sequence, so adding, removing or reordering
        // a draw shifts the later ones and changes existing faces.
        var rng = new Rng(id);
        var back = Palette.Hex(rng.Pick(Backs));
        var skin = Palette.Hex(rng.Pick(Skins));
        var hair = Palette.Hex(rng.Pick(Hair));
        var shirt = Palette.Hex(rng.Pick(Shirts));
        int hairStyle = rng.Range(0, 7);
        bool glasses = rng.Chance(0.3f);
        // The chance is drawn before the style is tested, so long hair (style 4) suppresses the
        // beard without skipping a draw.
        bool beard = rng.Chance(0.22f) && hairStyle != 4;
        // Either branch uses one draw; only the odds differ, 35% for a bot and 10% otherwise.
        bool cap = bot ? rng.Chance(0.35f) : rng.Chance(0.1f);
        // Headphones are for bots without a cap, as both sit on top of the head. The short circuit
        // skips this draw for the rest, so the bot flag can also change the mouth and later picks.
        bool phones = bot && !cap && rng.Chance(0.35f);
        int mouth = rng.Range(0, 3);

        var disc = Shape.Circle(50, 50, 49);
        c.Fill(disc, Paint.Vertical(0, Palette.Lighten(back, 0.25f), 100, Palette.Darken(back, 0.12f)));
        // From here each fill is trimmed to the disc. The shoulders rely on it, since their
        // outline runs down to y = 104, below the board.
        c.mask = c.Coverage(disc);

        // Long hair falls behind the shoulders.
        if (hairStyle == 4) c.Fill(Shape.RoundRect(29, 30, 42, 46, 18), Palette.Darken(hair, 0.1f));
        // Shoulders and neck.
        c.Fill(new Shape().MoveTo(12, 104).QuadTo(14, 76, 50, 73).QuadTo(86, 76, 88, 104).LineTo(12, 104), Paint.Vertical(72, Palette.Lighten(shirt, 0.15f), 100, Palette.Darken(shirt, 0.2f)));
        // The neck spans y 58 to 76 and the head, painted later, reaches down to 45 + 21 = 66, so
        // the join is hidden under the chin.
        c.Fill(Shape.RoundRect(42, 58, 16, 18, 6), Palette.Darken(skin, 0.12f));
        c.Fill(new Shape().MoveTo(40, 74).QuadTo(50, 82, 60, 74).LineTo(60, 73).QuadTo(50, 78, 40, 73), Palette.Darken(shirt, 0.3f));
        // Ears and head.
        c.Ellipse(32.5f, 47, 4, 5.5f, Palette.Darken(skin, 0.06f));
        c.Ellipse(67.5f, 47, 4, 5.5f, Palette.Darken(skin, 0.06f));
        // The gradient is centred up and left of the head's middle, which puts the light on that
        // side and the darker skin at the far edge.
        c.Fill(Shape.Ellipse(50, 45, 17.5f, 21), Paint.Radial(45, 38, 26, Palette.Lighten(skin, 0.12f), Palette.Darken(skin, 0.08f)));
        // Beard under the mouth.
        if (beard)
            c.Fill(new Shape().MoveTo(33, 45).QuadTo(34, 67, 50, 67).QuadTo(66, 67, 67, 45).QuadTo(64, 58, 50, 58).QuadTo(36, 58, 33, 45), hair);
        // Hair goes on after the head and beard but before the face, so a fringe cannot cover the
        // eyes or brows.
        Hairdo(c, hairStyle, hair);
        // Eyes, brows, cheeks, nose, mouth.
        c.Ellipse(43, 46, 2.3f, 2.9f, Palette.Ink);
        c.Ellipse(57, 46, 2.3f, 2.9f, Palette.Ink);
        c.Circle(43.8f, 45, 0.8f, Color.white);
        c.Circle(57.8f, 45, 0.8f, Color.white);
        var brow = Palette.Darken(hair, 0.2f);
        c.Line(39.5f, 40, 46, 39.2f, 1.5f, brow);
        c.Line(54, 39.2f, 60.5f, 40, 1.5f, brow);
        c.Ellipse(38.5f, 53, 3.6f, 2.2f, new Color(1, 0.45f, 0.45f, 0.22f));
        c.Ellipse(61.5f, 53, 3.6f, 2.2f, new Color(1, 0.45f, 0.45f, 0.22f));
        c.Fill(Shape.Stroke(1.3f, 50, 47, 48.6f, 52, 50.6f, 52.4f), Palette.Darken(skin, 0.25f));
        switch (mouth)
        {
            case 0: c.Fill(Shape.Stroke(1.6f, 44.5f, 56.5f, 47, 58.6f, 50, 59.2f, 53, 58.6f, 55.5f, 56.5f), Palette.Hex("#8a3a3a")); break;
            case 1:
                c.Fill(new Shape().MoveTo(44, 56).QuadTo(50, 64, 56, 56).LineTo(44, 56), Palette.Hex("#7a2b2b"));
                c.Fill(Shape.Polygon(45.2f, 56.1f, 54.8f, 56.1f, 54, 57.4f, 46, 57.4f), Color.white);
                break;
            default: c.Line(46, 57.5f, 54, 57.5f, 1.6f, Palette.Hex("#8a3a3a")); break;
        }
        // The moustache half of the beard waits until the mouth is painted so that it lies over
        // it.
        if (beard) c.Fill(new Shape().MoveTo(43, 55).QuadTo(50, 51.5f, 57, 55).QuadTo(50, 54, 43, 55), hair);
        if (glasses)
        {
            var frame = rng.Pick(new[] { Palette.Ink, Palette.Hex("#7a4a2a"), Palette.Hex("#c0392b") });
            c.Fill(Shape.RoundRect(37, 41.5f, 11.5f, 9, 3.5f), new Color(1, 1, 1, 0.25f));
            c.Fill(Shape.RoundRect(51.5f, 41.5f, 11.5f, 9, 3.5f), new Color(1, 1, 1, 0.25f));
            // Even-odd filling leaves only the border between the two rectangles. The inner one is
            // inset by 1.3 units per side (11.5 - 2.6 = 8.9 wide), and the faint white lens
            // painted before shows through the hole.
            c.Fill(Shape.RoundRect(37, 41.5f, 11.5f, 9, 3.5f).Add(Shape.RoundRect(38.3f, 42.8f, 8.9f, 6.4f, 2.6f)), frame, evenOdd: true);
            c.Fill(Shape.RoundRect(51.5f, 41.5f, 11.5f, 9, 3.5f).Add(Shape.RoundRect(52.8f, 42.8f, 8.9f, 6.4f, 2.6f)), frame, evenOdd: true);
            c.Line(48.5f, 44.5f, 51.5f, 44.5f, 1.2f, frame);
        }
        if (cap)
        {
            var col = Palette.Hex(rng.Pick(Shirts));
            c.Fill(new Shape().MoveTo(31.5f, 37).QuadTo(32, 20, 50, 19.5f).QuadTo(68, 20, 68.5f, 37).LineTo(31.5f, 37), Paint.Vertical(19, Palette.Lighten(col, 0.2f), 37, Palette.Darken(col, 0.15f)));
            // The brim ends at x = 76 on one side but x = 31 on the other, which turns the cap to
            // the right.
            c.Fill(new Shape().MoveTo(31, 36).QuadTo(50, 31, 76, 37.5f).QuadTo(60, 40.5f, 31, 38.8f).LineTo(31, 36), Palette.Darken(col, 0.3f));
            c.Circle(50, 20.5f, 1.6f, Palette.Darken(col, 0.3f));
        }
        if (phones)
        {
            var col = Palette.Hex(rng.Pick(new[] { "#2a2d34", "#e8553a", "#3a6ee8", "#f2b632" }));
            // Angles grow clockwise from the right, so 185 to 355 degrees passes through 270, the
            // top of the head. The band's ends meet the ear cups filled next.
            c.Fill(Shape.ArcBand(50, 46, 19.5f, 22.5f, 185, 355), col);
            c.Fill(Shape.RoundRect(27, 40, 7.5f, 14, 3.5f), col);
            c.Fill(Shape.RoundRect(65.5f, 40, 7.5f, 14, 3.5f), col);
            c.Fill(Shape.Stroke(1.2f, 30, 53, 33, 60, 41, 60.5f), col);
        }
        // The rim covers radii 48.6 ± 1.1, that is 47.5 to 49.7. With the mask still set it would
        // be cut off at the disc's radius of 49 instead of covering the disc's soft edge.
        c.mask = null;
        c.Ring(50, 50, 48.6f, 2.2f, new Color(1, 1, 1, 0.9f));
        return c;
    }

    /// <summary>
    /// Paints the hair that lies over the head. Styles 0 to 5 have their own shapes and any other
    /// number falls to the bald default. Style 4 is completed by the back hair that Face fills
    /// before the shoulders, so the two must be changed together.
    /// </summary>
    private static void Hairdo(Canvas c, int style, Color hair)
    {
        var shade = Paint.Vertical(22, Palette.Lighten(hair, 0.15f), 44, hair);
        switch (style)
        {
            case 0: // short crop
                c.Fill(new Shape().MoveTo(32, 44).QuadTo(30, 22, 50, 22).QuadTo(70, 22, 68, 44).QuadTo(66, 33, 58, 31).QuadTo(47, 35, 38, 31).QuadTo(33, 35, 32, 44), shade);
                break;
            case 1: // side part with a sweep
                c.Fill(new Shape().MoveTo(32, 45).QuadTo(28, 20, 52, 21).QuadTo(71, 22, 68.5f, 45).QuadTo(66, 32, 60, 29.5f).QuadTo(48, 33, 36, 30).QuadTo(33.5f, 36, 32, 45), shade);
                c.Fill(new Shape().MoveTo(36, 30).QuadTo(46, 24, 62, 28).QuadTo(50, 27, 40, 33).LineTo(36, 30), Palette.Lighten(hair, 0.25f));
                break;
            case 2: // curly
                for (int i = 0; i < 9; i++)
                {
                    // Nine curls step from 180 to 360 degrees over the top of the head; i = 4
                    // gives 270 degrees, the curl at (50, 25).
                    float a = (180 + i * 22.5f) * MathF.PI / 180f;
                    c.Circle(50 + 17.5f * MathF.Cos(a), 40 + 15 * MathF.Sin(a), 6.2f, i % 2 == 0 ? hair : Palette.Lighten(hair, 0.1f));
                }
                c.Circle(50, 27, 8, hair);
                break;
            case 3: // buzz
                // The slight transparency lets the skin tint the hair, so it reads as cropped
                // close.
                c.Fill(new Shape().MoveTo(33, 40).QuadTo(33, 23, 50, 23.5f).QuadTo(67, 23, 67, 40).QuadTo(60, 29, 50, 29).QuadTo(40, 29, 33, 40), hair.WithAlpha(0.85f));
                break;
            case 4: // long, with a fringe
                c.Fill(new Shape().MoveTo(31, 56).QuadTo(26, 21, 50, 21).QuadTo(74, 21, 69, 56).QuadTo(68, 36, 62, 31).QuadTo(50, 36, 40, 30).QuadTo(33, 38, 31, 56), shade);
                break;
            case 5: // bun on top
                c.Circle(50, 19.5f, 7, hair);
                c.Fill(new Shape().MoveTo(32.5f, 42).QuadTo(31, 23, 50, 23).QuadTo(69, 23, 67.5f, 42).QuadTo(63, 30, 50, 30).QuadTo(37, 30, 32.5f, 42), shade);
                break;
            default: // bald with a rim of hair
                c.Fill(Shape.RoundRect(31.5f, 36, 4, 10, 2), hair);
                c.Fill(Shape.RoundRect(64.5f, 36, 4, 10, 2), hair);
                c.Ellipse(44, 29, 5, 2.2f, new Color(1, 1, 1, 0.25f));
                break;
        }
    }

    /// <summary>A person's outline: grey for a guest, warm colours for the player's own default picture.</summary>
    public static Canvas Silhouette(bool guest)
    {
        var c = new Canvas(Size, Size) { unit = Size / 100f };
        var disc = Shape.Circle(50, 50, 49);
        if (guest) c.Fill(disc, Paint.Vertical(0, Palette.Hex("#dfe3ea"), 100, Palette.Hex("#b8bfca")));
        else c.Fill(disc, Paint.Linear(10, 0, Palette.Hex("#ffb347"), 90, 100, Palette.Hex("#ff5f6d")));
        // Trims the shoulders, which run down to y = 102, to the disc.
        c.mask = c.Coverage(disc);
        var fg = guest ? Palette.Hex("#f7f8fa") : Color.white;
        c.Fill(Shape.Circle(50, 40, 17), fg);
        c.Fill(new Shape().MoveTo(16, 102).QuadTo(18, 64, 50, 62).QuadTo(82, 64, 84, 102).LineTo(16, 102), fg);
        // The star sits on the white shoulders, so it needs the amber tone to be visible; it has
        // to come after them.
        if (!guest) c.Fill(Shape.Star(50, 84, 7, 3, 5), Palette.Hex("#ffb347"));
        c.mask = null;
        c.Ring(50, 50, 48.6f, 2.2f, new Color(1, 1, 1, 0.9f));
        return c;
    }
}
