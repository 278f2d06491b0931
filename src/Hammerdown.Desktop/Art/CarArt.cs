/*
 * Paints side views of vehicles from vector shapes, sized in board units rather than pixels. Draw
 * makes a canvas and hands it to DrawInto, which seeds a random source with the id, rolls a Look
 * from it and passes both canvas and Look to one painter chosen by the class string. The painters
 * work from back to front, because later shapes simply cover earlier ones: ground shadow first,
 * then body, glass and small parts, with a car's arches and wheels last. They share the canvas's
 * unit, origin and mask, so code that changes one of these has to put it back before the next part
 * is drawn.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// Side views of the vehicles, facing right, on a 100 x 50 unit board (512 x 256
/// pixels). The class sets the silhouette; the model number picks paint, rims and
/// trim, deterministically from the id.
/// </summary>
internal static class CarArt
{
    /// <summary>
    /// 512 pixels over 100 units gives 5.12 pixels per unit, and 256 / 5.12 gives the board height
    /// of 50 units. Changing the ratio of the two constants changes how much of the board fits
    /// vertically.
    /// </summary>
    public const int W = 512, H = 256;
    /// <summary>
    /// Height of the road in board units, with y growing downwards. A wheel of radius r is centred
    /// at Ground - r so that its lowest point touches this line, and the 7.5 units left below it
    /// hold the lower half of the shadow.
    /// </summary>
    private const float Ground = 42.5f;

    /// <summary>
    /// The paint is picked from one of these three lists by the seeded random source, so reordering
    /// or resizing a list repaints vehicles whose ids already exist.
    /// </summary>
    private static readonly string[] Everyday = { "#d8413a", "#2f6fdb", "#f2c230", "#eef1f5", "#2a2d34", "#aeb6c1", "#2fa56b", "#f07b2a", "#1fa7a8", "#7b4fd1", "#5bb8f0", "#e86aa8" };
    private static readonly string[] Vivid = { "#e0302a", "#f6c10f", "#ff7a1a", "#8fd130", "#2766e8", "#1c1e24", "#f4f5f7", "#9b3df0" };
    private static readonly string[] Stately = { "#1c1f26", "#f1f2f4", "#aab3bd", "#22375c", "#6e1f30", "#3c4a3f", "#5b5f66" };

    /// <summary>
    /// The rolled choices for one vehicle, filled in by DrawInto and only read by the painters. Not
    /// every class uses every choice: spoiler matters to the hatchback alone, and roofRack to the
    /// luxury SUV alone.
    /// </summary>
    private sealed class Look
    {
        public Color paint, trim, rim;
        /// <summary>
        /// Selects the spoke pattern in Wheel, where 0, 1 and 2 have their own cases and other
        /// values fall to the twin spokes. The motorbike only asks whether it is 1, which gives it
        /// wire wheels.
        /// </summary>
        public int rimStyle;
        public bool stripe, spoiler, roofRack;
        /// <summary>
        /// A tone chosen to contrast with the paint. The Mini uses it for its roof, and the stripe
        /// on a car body or motorbike tank uses a lightened form of it.
        /// </summary>
        public Color roof;
    }

    public static Canvas Draw(string cls, string model, string id)
    {
        // The unit must be set before drawing, since the painters give positions on the 100-unit
        // board and rely on the canvas to turn them into pixels.
        var c = new Canvas(W, H) { unit = W / 100f };
        DrawInto(c, cls, id);
        return c;
    }

    /// <summary>Draws the vehicle with the canvas's current unit and origin (the ad still reuses it).</summary>
    public static void DrawInto(Canvas c, string cls, string id)
    {
        // The same id gives the same vehicle because the rolls come from this seeded source in a
        // fixed order: paint, rimStyle, stripe, spoiler, roofRack, then the rim colour. Adding,
        // removing or moving a roll shifts the ones after it and changes the look of existing ids.
        // Rolls are made even for classes that ignore them, so the order does not depend on the
        // class.
        var rng = new Rng(id);
        var look = new Look
        {
            paint = Palette.Hex(rng.Pick(cls switch { "SUPERCARS" => Vivid, "LUXURY_SUV" or "PREMIUM" => Stately, _ => Everyday })),
            rimStyle = rng.Range(0, 4),
            stripe = rng.Chance(0.3f),
            spoiler = rng.Chance(0.4f),
            roofRack = rng.Chance(0.5f),
        };
        look.trim = Palette.Hex("#2a2e36");
        look.rim = rng.Pick(new[] { Palette.Hex("#dfe4ea"), Palette.Hex("#c9ced6"), Palette.Hex("#3a3f48"), Palette.Hex("#d9b56b") });
        // Bright paint gets a dark roof and other paint a light one. For example #f2c230 has a
        // luma of about 0.75 and gets the dark tone, while #d8413a has about 0.43 and gets the
        // light one.
        look.roof = Luma(look.paint) > 0.6f ? Palette.Hex("#26292f") : Palette.Hex("#f3f4f6");
        // The match is exact and case-sensitive. An unknown class is drawn as a sedan, and the
        // paint switch above likewise falls back to the Everyday list for it.
        switch (cls)
        {
            case "SCOOTER": Scooter(c, look); break;
            case "MOTORBIKES": Motorbike(c, look); break;
            case "MINI": Mini(c, look); break;
            // The hatchback's coordinates are written at full size and shrunk here to 92 percent,
            // so its 7.1-unit wheels come out at about 6.5 units.
            case "HATCHBACK": Scaled(c, 0.92f, () => Hatchback(c, look)); break;
            case "SUV": Suv(c, look, luxury: false); break;
            case "LUXURY_SUV": Suv(c, look, luxury: true); break;
            case "PREMIUM": Premium(c, look); break;
            case "PICKUP": Pickup(c, look); break;
            case "SUPERCARS": Supercar(c, look); break;
            default: Sedan(c, look); break;
        }
    }

    /// <summary>Draws a smaller vehicle standing on the same ground line, centred.</summary>
    private static void Scaled(Canvas c, float k, Action draw)
    {
        // Shrinking the unit alone would pull the drawing towards the origin, so the origin moves
        // to keep the point (50, Ground) where it was. With a unit of 5.12 and k = 0.92 the shift
        // is 50 * 5.12 * 0.08, about 20.5 pixels right, and 42.5 * 5.12 * 0.08, about 17.4 pixels
        // down.
        float u = c.unit, ox = c.originX, oy = c.originY;
        c.unit = u * k;
        c.originX = ox + 50 * u * (1 - k);
        c.originY = oy + Ground * u * (1 - k);
        // The finally block restores the caller's unit and origin even when the drawing throws,
        // which matters because DrawInto can be given a canvas that is used again afterwards.
        try { draw(); }
        finally { c.unit = u; c.originX = ox; c.originY = oy; }
    }

    /// <summary>
    /// Weighted brightness, with green counting most. The weights add up to 1, so components from 0
    /// to 1 give a result from 0 to 1, which is what the 0.6 threshold for the roof colour expects.
    /// Alpha is ignored.
    /// </summary>
    private static float Luma(Color k) => 0.3f * k.r + 0.59f * k.g + 0.11f * k.b;

    // ---- shared parts ----

    private static void GroundShadow(Canvas c, float x0, float x1)
    {
        // The span from x0 to x1 becomes a centre and a half width. A wide ellipse fades out
        // towards its ends, and a flatter one at 85 percent of the width darkens the middle.
        // Painters call this first so that the vehicle covers the upper part of the shadow.
        float cx = (x0 + x1) / 2, rx = (x1 - x0) / 2;
        c.Fill(Shape.Ellipse(cx, Ground + 0.2f, rx, 3.2f), Paint.Radial(cx, Ground, rx, new Color(0, 0, 0, 0.38f), new Color(0, 0, 0, 0)));
        c.Fill(Shape.Ellipse(cx, Ground, rx * 0.85f, 1.3f), new Color(0, 0, 0, 0.25f));
    }

    /// <summary>
    /// The values top and bottom are the y range of the paint gradient and should match the highest
    /// and lowest points of the outline, so a change to a body path usually needs a change here
    /// too. The shoulder is the height of the light line, and the stripe is placed relative to it.
    /// </summary>
    private static void Body(Canvas c, Shape body, Look l, float top, float bottom, float shoulder)
    {
        var p = l.paint;
        c.Fill(body, Paint.Vertical(top, Palette.Lighten(p, 0.32f), bottom, Palette.Darken(p, 0.25f)));
        // With the outline as mask, the overlays below can be plain bands running across the whole
        // board from 0 to 100 and still show only on the bodywork.
        c.mask = c.Coverage(body);
        // A soft light line along the shoulder and a darker rocker panel give the body its volume.
        c.Fill(Shape.Polygon(0, shoulder - 0.9f, 100, shoulder - 1.4f, 100, shoulder + 0.5f, 0, shoulder + 1.0f), new Color(1, 1, 1, 0.28f));
        c.Fill(Shape.Polygon(0, bottom - 3.2f, 100, bottom - 3.6f, 100, 50, 0, 50), new Color(0, 0, 0, 0.16f));
        // The stripe lies about 2 to 3.5 units below the shoulder and takes its colour from the
        // roof tone, which was chosen to stand out from the paint.
        if (l.stripe)
            c.Fill(Shape.Polygon(0, shoulder + 2.2f, 100, shoulder + 1.6f, 100, shoulder + 3.0f, 0, shoulder + 3.6f), Palette.Lighten(l.roof, 0.1f).WithAlpha(0.85f));
        // Leaving the mask set would clip the glass, lights and wheels that the painters draw next
        // to the body outline.
        c.mask = null;
    }

    /// <summary>
    /// The pillars are read in pairs, the x at the top and then the x at the bottom of each bar.
    /// The hatchback's 29.5, 30.5, 46, 45.5 therefore makes two slightly leaning pillars. With no
    /// values the glass stays undivided, and a last value without a partner is ignored.
    /// </summary>
    private static void Glass(Canvas c, Shape glass, float top, float bottom, params float[] pillars)
    {
        c.Fill(glass, Paint.Vertical(top, Palette.Hex("#a9cdee"), bottom, Palette.Hex("#2c3e5a")));
        c.mask = c.Coverage(glass);
        // Reflection streaks across the glass.
        c.Fill(Shape.Polygon(30, bottom, 44, top - 2, 50, top - 2, 36, bottom), new Color(1, 1, 1, 0.22f));
        // Both streaks sit at fixed x positions for every car, and the glass mask trims them to
        // whichever window shape is in place.
        c.Fill(Shape.Polygon(52, bottom, 64, top - 2, 66.5f, top - 2, 54.5f, bottom), new Color(1, 1, 1, 0.14f));
        for (int i = 0; i + 1 < pillars.Length; i += 2)
            c.Fill(Shape.Polygon(pillars[i] - 0.9f, top - 3, pillars[i] + 0.9f, top - 3, pillars[i + 1] + 0.9f, bottom + 1, pillars[i + 1] - 0.9f, bottom + 1), Palette.Hex("#20242c"));
        c.mask = null;
    }

    /// <summary>
    /// Takes the same centre and radius as the wheel it belongs to and adds 13 percent, so a
    /// 7.4-unit wheel keeps a dark gap of nearly 1 unit around it. It must come after the body,
    /// which it cuts into, and before the wheel, which it would otherwise hide.
    /// </summary>
    private static void Arch(Canvas c, float cx, float cy, float r)
    {
        c.Circle(cx, cy, r * 1.13f, Palette.Hex("#15171b"));
    }

    /// <summary>
    /// Built as stacked discs from the tyre inwards: tyre, sidewall ring, rim, optional brake,
    /// spokes, then edge and hub. Sizes are fractions of r or of the rim radius, so the pattern
    /// scales with the wheel.
    /// </summary>
    private static void Wheel(Canvas c, float cx, float cy, float r, Look l, bool brake = false)
    {
        c.Circle(cx, cy, r, Palette.Hex("#1b1d22"));
        c.Ring(cx, cy, r * 0.86f, r * 0.06f, Palette.Hex("#34373f"));
        // The rim takes 64 percent of the radius and the rest stays tyre. For r = 7.4 the rim
        // radius is about 4.7 units.
        float rr = r * 0.64f;
        c.Fill(Shape.Circle(cx, cy, rr), Paint.Radial(cx - rr * 0.3f, cy - rr * 0.3f, rr * 1.4f, Palette.Lighten(l.rim, 0.35f), Palette.Darken(l.rim, 0.35f)));
        // Sits at the upper left of the rim, between hub and edge. It is painted before the spokes
        // so that it appears behind them.
        if (brake) c.Fill(Shape.ArcBand(cx, cy, rr * 0.55f, rr * 0.8f, 200, 250), Palette.Hex("#e23b2e"));
        var dark = Palette.Darken(l.rim, 0.55f);
        switch (l.rimStyle)
        {
            case 0: // five spokes
                // Passing true asks Spoke for a triangular vent rather than a line, and the width
                // argument then has no effect.
                for (int i = 0; i < 5; i++) Spoke(c, cx, cy, rr * 0.2f, rr * 0.92f, i * 72, rr * 0.26f, dark, true);
                break;
            case 1: // many thin spokes
                for (int i = 0; i < 10; i++) Spoke(c, cx, cy, rr * 0.25f, rr * 0.92f, i * 36 + 9, rr * 0.09f, dark, false);
                break;
            case 2: // a dish with vents
                c.Ring(cx, cy, rr * 0.62f, rr * 0.2f, Palette.Darken(l.rim, 0.18f));
                for (int i = 0; i < 8; i++) Spoke(c, cx, cy, rr * 0.75f, rr * 0.85f, i * 45, rr * 0.12f, dark, false);
                break;
            default: // six twin spokes
                for (int i = 0; i < 6; i++)
                {
                    Spoke(c, cx, cy, rr * 0.2f, rr * 0.92f, i * 60 - 6, rr * 0.1f, dark, false);
                    Spoke(c, cx, cy, rr * 0.2f, rr * 0.92f, i * 60 + 6, rr * 0.1f, dark, false);
                }
                break;
        }
        // Spokes end at 0.92 of the rim radius, and this ring covers 0.92 to 1.0, so it finishes
        // their outer ends cleanly. It has to be drawn after them.
        c.Ring(cx, cy, rr * 0.96f, rr * 0.08f, Palette.Darken(l.rim, 0.3f));
        c.Circle(cx, cy, rr * 0.22f, Palette.Darken(l.rim, 0.2f));
        c.Circle(cx, cy, rr * 0.1f, Palette.Lighten(l.rim, 0.4f));
    }

    /// <summary>The gap between two spokes is what reads as a spoke on a light rim, so spokes are drawn as dark vents.</summary>
    private static void Spoke(Canvas c, float cx, float cy, float r0, float r1, float deg, float w, Color col, bool vent)
    {
        // Because y grows downwards, increasing angles turn clockwise, with 0 pointing right.
        float a = deg * MathF.PI / 180f;
        if (vent)
        {
            // Triangular vents between the spokes.
            float a0 = a + 0.2f, a1 = a + 1.05f;
            // The triangle has its point near the hub and its wide side near the rim edge,
            // spanning 0.2 to 1.05 radians past the given angle, about 49 degrees. At the
            // 72-degree spacing used by Wheel, some 23 degrees of bare rim remain between vents
            // and read as the spoke.
            c.Polygon(col,
                cx + r0 * 1.6f * MathF.Cos((a0 + a1) / 2), cy + r0 * 1.6f * MathF.Sin((a0 + a1) / 2),
                cx + r1 * MathF.Cos(a0), cy + r1 * MathF.Sin(a0),
                cx + r1 * MathF.Cos(a1), cy + r1 * MathF.Sin(a1));
            return;
        }
        c.Line(cx + r0 * MathF.Cos(a), cy + r0 * MathF.Sin(a), cx + r1 * MathF.Cos(a), cy + r1 * MathF.Sin(a), w, col);
    }

    private static void HeadLight(Canvas c, float x, float y, float w, float h)
    {
        // The corner radius of h / 2 gives fully rounded ends and suits lamps that are wider than
        // they are tall.
        c.Fill(Shape.RoundRect(x, y, w, h, h / 2), Paint.Linear(x, y, Palette.Hex("#fffbe6"), x + w, y + h, Palette.Hex("#ffd76a")));
        c.Fill(Shape.RoundRect(x + w * 0.15f, y + h * 0.2f, w * 0.35f, h * 0.35f, h * 0.15f), new Color(1, 1, 1, 0.9f));
    }

    private static void TailLight(Canvas c, float x, float y, float w, float h)
    {
        // The radius follows the shorter side because some tail lights are upright, such as the
        // hatchback's at 2.6 by 4.5 units.
        c.Fill(Shape.RoundRect(x, y, w, h, Math.Min(w, h) / 2), Paint.Vertical(y, Palette.Hex("#ff6b5b"), y + h, Palette.Hex("#b3191d")));
    }

    /// <summary>
    /// Panel gaps are translucent black rather than a fixed colour, so they darken whatever paint
    /// lies beneath them.
    /// </summary>
    private static void Detail(Canvas c, float x0, float y0, float x1, float y1) => c.Line(x0, y0, x1, y1, 0.35f, new Color(0, 0, 0, 0.3f));

    private static void Handle(Canvas c, float x, float y) => c.RoundRect(x, y, 3.2f, 0.9f, 0.45f, new Color(0, 0, 0, 0.35f));

    private static void Mirror(Canvas c, float x, float y, Look l)
    {
        c.Fill(Shape.Polygon(x, y, x + 2.6f, y - 0.6f, x + 3.0f, y + 1.6f, x + 0.4f, y + 2.0f), Palette.Darken(l.paint, 0.15f));
    }

    private static void Bumper(Canvas c, float x, float y, float w, float h) => c.RoundRect(x, y, w, h, h / 2, Palette.Hex("#2a2e36"));

    // ---- cars ----

    private static void Sedan(Canvas c, Look l)
    {
        const float rw = 7.4f;
        // Vehicles face right, so rx is the rear axle and fx the front one. Here wy is 42.5 - 7.4
        // = 35.1, which puts the tyre on the ground line.
        float rx = 22, fx = 78, wy = Ground - rw;
        GroundShadow(c, 5, 96);
        // The outline starts at the lower rear corner and runs over the boot, roof and bonnet to
        // the nose, then back along the sill to its starting point.
        var body = new Shape().MoveTo(7, 35).LineTo(6, 29.5f).QuadTo(6, 25.5f, 11, 25).LineTo(28, 23.8f)
            .QuadTo(33, 15.5f, 41, 14).LineTo(56, 13.6f).QuadTo(61.5f, 13.8f, 69, 22.5f).LineTo(86, 24.3f)
            .QuadTo(94, 25.3f, 95, 30).LineTo(95, 34.5f).QuadTo(95, 37.6f, 91, 37.6f).LineTo(9, 37.6f).QuadTo(7, 37.6f, 7, 35);
        Body(c, body, l, 13.6f, 37.6f, 26.5f);
        var glass = new Shape().MoveTo(31.5f, 23.3f).QuadTo(35.5f, 16.6f, 41.5f, 15.6f).LineTo(55.5f, 15.3f).QuadTo(60, 15.6f, 66, 22.6f).LineTo(31.5f, 23.3f);
        Glass(c, glass, 15.3f, 23.3f, 49.5f, 49);
        Mirror(c, 65.5f, 21.4f, l);
        Detail(c, 48.5f, 24, 48, 36.5f); Detail(c, 66, 24.2f, 64.5f, 36.5f); Detail(c, 31, 24, 31.5f, 36.5f);
        Handle(c, 42, 26.2f); Handle(c, 58.5f, 26.2f);
        HeadLight(c, 89.5f, 26.6f, 5, 2.4f);
        TailLight(c, 6.2f, 26.4f, 3.2f, 2.8f);
        Bumper(c, 86.5f, 34.3f, 9, 2.2f); Bumper(c, 5.5f, 34.3f, 8, 2.2f);
        // Both arches come after the body, details and bumpers, so they cut a clean opening
        // through anything that reaches into the wheel area.
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Premium(Canvas c, Look l)
    {
        const float rw = 7.8f;
        float rx = 21, fx = 79, wy = Ground - rw;
        GroundShadow(c, 4, 97);
        var body = new Shape().MoveTo(6, 35).LineTo(5.5f, 29.5f).QuadTo(6, 26.2f, 11, 25.6f).LineTo(23, 24.6f)
            .QuadTo(34, 15.2f, 45, 14.6f).LineTo(57, 14.6f).QuadTo(63.5f, 15, 72, 22.8f).LineTo(88, 24.8f)
            .QuadTo(95.5f, 26, 96, 30.5f).LineTo(96, 34.5f).QuadTo(96, 37.6f, 91.5f, 37.6f).LineTo(8, 37.6f).QuadTo(6, 37.6f, 6, 35);
        Body(c, body, l, 14.6f, 37.6f, 27f);
        // The chrome trim drawn below follows these same points a few tenths of a unit further
        // out, so the two paths have to be moved together.
        var glass = new Shape().MoveTo(28.5f, 23.6f).QuadTo(36, 16.8f, 45.5f, 16.3f).LineTo(56.5f, 16.3f).QuadTo(62, 16.8f, 68.5f, 23).LineTo(28.5f, 23.6f);
        Glass(c, glass, 16.3f, 23.6f, 51.5f, 51);
        // Chrome window trim and a chrome line along the sill.
        c.Fill(Shape.Stroke(0.55f, 28.5f, 23.8f, 36, 16.6f, 45.5f, 16.1f, 56.5f, 16.1f, 62, 16.6f, 68.8f, 23.2f), Palette.Hex("#e8ecf0"));
        c.Line(27, 33.8f, 73, 33.6f, 0.6f, Palette.Hex("#dfe4ea"));
        Mirror(c, 68.5f, 21.8f, l);
        Detail(c, 50.5f, 24.4f, 50, 36.8f); Detail(c, 69, 24.6f, 67.5f, 36.8f); Detail(c, 28.5f, 24.2f, 29.5f, 36.8f);
        Handle(c, 42.5f, 26.6f); Handle(c, 60, 26.6f);
        HeadLight(c, 88.5f, 26.8f, 6.6f, 1.9f);
        TailLight(c, 5.8f, 26.6f, 5, 1.8f);
        Bumper(c, 88, 34.8f, 8.4f, 1.8f); Bumper(c, 5.5f, 34.8f, 7, 1.8f);
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Hatchback(Canvas c, Look l)
    {
        const float rw = 7.1f;
        float rx = 25, fx = 75, wy = Ground - rw;
        GroundShadow(c, 9, 92);
        var body = new Shape().MoveTo(11.5f, 35).LineTo(10.5f, 27).QuadTo(10.6f, 22.5f, 12.6f, 20.6f).QuadTo(18, 13.6f, 28, 12.8f)
            .LineTo(51, 12.6f).QuadTo(56.5f, 13, 65, 22.3f).LineTo(83, 24.6f).QuadTo(90, 25.6f, 91, 30).LineTo(91, 34.5f)
            .QuadTo(91, 37.6f, 87, 37.6f).LineTo(13.5f, 37.6f).QuadTo(11.5f, 37.6f, 11.5f, 35);
        Body(c, body, l, 12.6f, 37.6f, 26f);
        var glass = new Shape().MoveTo(15.2f, 22.6f).LineTo(15.6f, 21).QuadTo(20, 15.2f, 28.5f, 14.4f).LineTo(50.5f, 14.3f)
            .QuadTo(55.5f, 14.8f, 62, 22.5f).LineTo(15.2f, 22.6f);
        Glass(c, glass, 14.3f, 22.6f, 29.5f, 30.5f, 46, 45.5f);
        // A darkened wedge at the rear end of the roof. It is drawn after the glass, so it
        // overlaps the upper rear corner of the window.
        if (l.spoiler) c.Fill(Shape.Polygon(17.5f, 14.6f, 28, 12.4f, 27.5f, 14.0f, 18.5f, 16.2f), Palette.Darken(l.paint, 0.3f));
        Mirror(c, 61.5f, 21.2f, l);
        Detail(c, 45.2f, 23.6f, 44.8f, 36.6f); Detail(c, 62.3f, 23.6f, 61, 36.6f);
        Handle(c, 48, 25.8f);
        HeadLight(c, 85.5f, 26.8f, 5, 2.5f);
        TailLight(c, 10.8f, 22.5f, 2.6f, 4.5f);
        Bumper(c, 83, 34.3f, 8.5f, 2.3f); Bumper(c, 10.5f, 34.3f, 7, 2.3f);
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Mini(Canvas c, Look l)
    {
        const float rw = 6.9f;
        float rx = 28, fx = 72, wy = Ground - rw;
        GroundShadow(c, 14, 86);
        var body = new Shape().MoveTo(17.5f, 35).LineTo(16.5f, 27).QuadTo(16.5f, 22.2f, 19.5f, 20.6f).QuadTo(21.5f, 13.2f, 28, 12.4f)
            .LineTo(57.5f, 12.2f).QuadTo(63, 12.6f, 68, 21.6f).LineTo(78, 23.3f).QuadTo(84, 24.4f, 84.5f, 29.5f).LineTo(84.5f, 34.5f)
            .QuadTo(84.5f, 37.6f, 81, 37.6f).LineTo(19.5f, 37.6f).QuadTo(17.5f, 37.6f, 17.5f, 35);
        Body(c, body, l, 12.2f, 37.6f, 25.5f);
        // The contrasting roof that makes a mini a mini.
        {
            // The roof is a separate shape painted after the body with no mask. Its top at 11.7 is
            // above the body's 12.2, so it stands half a unit proud of the bodywork.
            var roof = new Shape().MoveTo(21.2f, 14.6f).QuadTo(23.5f, 12.2f, 28, 11.9f).LineTo(57.5f, 11.7f).QuadTo(60.5f, 11.9f, 62.2f, 14.2f).LineTo(21.2f, 14.6f);
            c.Fill(roof, Paint.Vertical(11.7f, Palette.Lighten(l.roof, 0.15f), 14.6f, Palette.Darken(l.roof, 0.1f)));
        }
        var glass = new Shape().MoveTo(20.8f, 21.6f).QuadTo(21.8f, 16.5f, 24.5f, 15.5f).LineTo(57.5f, 15.3f).QuadTo(61, 15.8f, 64.8f, 21.8f).LineTo(20.8f, 21.6f);
        Glass(c, glass, 15.3f, 21.8f, 31.5f, 31.5f, 47.5f, 47);
        Mirror(c, 64.5f, 20.6f, l);
        Detail(c, 47, 22.8f, 46.6f, 36.6f); Detail(c, 65, 22.9f, 63.5f, 36.6f);
        Handle(c, 50, 25);
        // A round lamp made of two discs: the 2.2-unit dark one leaves a 0.5-unit bezel around the
        // 1.7-unit lens drawn over it.
        c.Fill(Shape.Circle(81.2f, 27.6f, 2.2f), Palette.Hex("#2a2e36"));
        c.Fill(Shape.Circle(81.2f, 27.6f, 1.7f), Paint.Radial(80.8f, 27.2f, 2f, Palette.Hex("#fffbe6"), Palette.Hex("#ffd76a")));
        TailLight(c, 16.8f, 24.5f, 2.2f, 3.4f);
        Bumper(c, 77.5f, 34.4f, 7.8f, 2.2f); Bumper(c, 16, 34.4f, 7, 2.2f);
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Suv(Canvas c, Look l, bool luxury)
    {
        // One painter serves both SUVs. The luxury version has larger wheels, a longer body at
        // 90.5 against 86.5 units between x0 and x1, and a roof 0.8 units higher.
        float rw = luxury ? 9.0f : 8.6f;
        float x0 = luxury ? 5 : 7, x1 = luxury ? 95.5f : 93.5f;
        float rx = luxury ? 22.5f : 24, fx = luxury ? 77.5f : 76, wy = Ground - rw;
        GroundShadow(c, x0 - 1, x1 + 1);
        // The underside at 35.6 is 2 units higher than the sedan's 37.6, which gives the SUV its
        // extra ground clearance.
        float roofY = luxury ? 9.6f : 10.4f, bot = 35.6f;
        // The ends and the roof follow x0, x1 and roofY, while the windscreen points between 62
        // and 72.5 stay fixed. Mirror, doors and handles use fixed x positions as well and so fit
        // both versions.
        var body = new Shape().MoveTo(x0 + 1, bot - 2.5f).LineTo(x0, 17).QuadTo(x0, roofY + 0.6f, x0 + 6, roofY).LineTo(62, roofY - 0.2f)
            .QuadTo(66.5f, roofY, 72.5f, 19.2f).LineTo(x1 - 5, 21).QuadTo(x1, 22, x1 + 0.4f, 27).LineTo(x1 + 0.4f, bot - 3)
            .QuadTo(x1 + 0.4f, bot, x1 - 4, bot).LineTo(x0 + 3, bot).QuadTo(x0 + 1, bot, x0 + 1, bot - 2.5f);
        Body(c, body, l, roofY, bot, 23.5f);
        var glass = new Shape().MoveTo(x0 + 3, 20).LineTo(x0 + 3, 15.2f).QuadTo(x0 + 3.3f, roofY + 2.4f, x0 + 7.5f, roofY + 2.2f).LineTo(61.2f, roofY + 2.0f)
            .QuadTo(64.5f, roofY + 2.3f, 69.2f, 20.2f).LineTo(x0 + 3, 20);
        Glass(c, glass, roofY + 2f, 20.2f, 33.5f, 33.5f, 51.5f, 51.5f);
        if (luxury)
        {
            // Chrome around the glass, a tall chrome grille and chrome sill.
            c.Fill(Shape.Stroke(0.6f, x0 + 3, 20.3f, x0 + 3, 15.2f, x0 + 7.5f, roofY + 1.9f, 61.2f, roofY + 1.7f, 69.5f, 20.4f, x0 + 3, 20.4f), Palette.Hex("#e9edf1"));
            c.Fill(Shape.RoundRect(x1 - 1.6f, 22.6f, 2.2f, 8.5f, 0.8f), Palette.Hex("#cfd5dc"));
            // Four bars at 23.8, 25.8, 27.8 and 29.8, which stay inside the grille's height of
            // 22.6 to 31.1.
            for (int i = 0; i < 4; i++) c.Line(x1 - 1.4f, 23.8f + i * 2, x1 + 0.4f, 23.8f + i * 2, 0.35f, Palette.Hex("#5a616b"));
            c.Line(28, 31.6f, 70, 31.6f, 0.6f, Palette.Hex("#e2e6ea"));
        }
        else
        {
            // Unpainted plastic cladding low down.
            c.mask = c.Coverage(body);
            // Body has already cleared its own mask, so the outline is set again to trim this band
            // to the lowest 3.8 units of the bodywork. The arches drawn later cut through it.
            c.Fill(Shape.Polygon(0, 31.8f, 100, 31.8f, 100, 50, 0, 50), Palette.Hex("#33373f"));
            c.mask = null;
        }
        // The standard SUV gets roof rails in every case, the luxury one only when its roofRack
        // roll came up.
        if (!luxury || l.roofRack)
        {
            c.Line(x0 + 7, roofY - 1.1f, 58, roofY - 1.3f, 0.9f, Palette.Hex("#2a2e36"));
            // The rail floats about 1.1 units above the roof, and these two short posts join it to
            // the bodywork.
            c.Line(x0 + 9, roofY - 1.1f, x0 + 9, roofY, 0.8f, Palette.Hex("#2a2e36"));
            c.Line(55, roofY - 1.3f, 55, roofY - 0.2f, 0.8f, Palette.Hex("#2a2e36"));
        }
        Mirror(c, 68.6f, 18.4f, l);
        Detail(c, 51.6f, 21.3f, 51.3f, 34.6f); Detail(c, 33.5f, 21.3f, 33.5f, 34.6f); Detail(c, 70, 21.3f, 69, 34.6f);
        Handle(c, 39, 23.4f); Handle(c, 56.5f, 23.4f);
        HeadLight(c, x1 - 6, 23.2f, 5.6f, 2.5f);
        TailLight(c, x0 - 0.4f, 17.5f, 2.4f, 5.5f);
        Bumper(c, x1 - 7, bot - 2.6f, 7.8f, 2.4f); Bumper(c, x0 - 0.4f, bot - 2.6f, 7, 2.4f);
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Pickup(Canvas c, Look l)
    {
        const float rw = 8.6f;
        float rx = 21, fx = 79, wy = Ground - rw, bot = 35.6f;
        GroundShadow(c, 3, 97);
        // The outline runs level along the bed at 20.2 and then steps up almost vertically near x
        // = 45 to the cab roof at 10. The bed rim and the panel gap behind the cab rely on those
        // two positions.
        var body = new Shape().MoveTo(5, bot - 2.5f).LineTo(4.5f, 20.2f).LineTo(45.3f, 20.2f).LineTo(45.6f, 12).QuadTo(46, 10.2f, 49, 10.1f)
            .LineTo(63.5f, 10).QuadTo(67, 10.2f, 73, 19.6f).LineTo(89.5f, 21.6f).QuadTo(95.6f, 22.6f, 96, 27.2f).LineTo(96, bot - 3)
            .QuadTo(96, bot, 92, bot).LineTo(7, bot).QuadTo(5, bot, 5, bot - 2.5f);
        Body(c, body, l, 10, bot, 24.5f);
        // The open bed: its rim and the shadow inside it.
        c.Fill(Shape.Polygon(5.2f, 20.2f, 44.8f, 20.2f, 44.8f, 21.6f, 5.2f, 21.6f), Palette.Darken(l.paint, 0.45f));
        c.Line(4.8f, 20.1f, 45.2f, 20.1f, 0.7f, Palette.Hex("#2a2e36"));
        Detail(c, 45.2f, 20.5f, 45.2f, 34.8f);
        var glass = new Shape().MoveTo(48, 19.6f).LineTo(48, 13.4f).QuadTo(48.3f, 12.2f, 50, 12.2f).LineTo(62.8f, 12.1f).QuadTo(65.5f, 12.4f, 69.6f, 19.6f).LineTo(48, 19.6f);
        Glass(c, glass, 12.1f, 19.6f, 56.5f, 56.5f);
        Mirror(c, 69, 18.6f, l);
        Detail(c, 70.5f, 21, 69.5f, 34.5f);
        Handle(c, 59, 22.8f);
        // The dark grille comes before the headlight because the two overlap between x = 92.8 and
        // 94.6, where the lamp should stay visible.
        c.Fill(Shape.RoundRect(92.8f, 22.8f, 3.4f, 7.4f, 1), Palette.Hex("#2a2e36"));
        HeadLight(c, 90, 23.3f, 4.6f, 2.6f);
        TailLight(c, 4.1f, 21.8f, 2.2f, 4.6f);
        Bumper(c, 88, bot - 2.7f, 8.6f, 2.6f); Bumper(c, 3.8f, bot - 2.7f, 7, 2.6f);
        Arch(c, rx, wy, rw); Arch(c, fx, wy, rw);
        Wheel(c, rx, wy, rw, l); Wheel(c, fx, wy, rw, l);
    }

    private static void Supercar(Canvas c, Look l)
    {
        // The rear wheels are larger than the front ones, so there is no shared axle height: the
        // centres lie at 34.5 and 35.0, and both tyres still touch the ground.
        float rr = 8.0f, rf = 7.5f;
        float rx = 22, fx = 78;
        GroundShadow(c, 3, 98);
        var body = new Shape().MoveTo(5, 34.5f).LineTo(4.6f, 27.5f).QuadTo(5, 24.2f, 9.5f, 23.4f).LineTo(22, 22.4f)
            .QuadTo(35, 16.4f, 46, 16.1f).QuadTo(55, 16.3f, 63.5f, 22.6f).LineTo(84, 26.6f).QuadTo(95.5f, 28.8f, 96.5f, 32.4f)
            .LineTo(96.5f, 34.8f).QuadTo(96.5f, 37.4f, 92.5f, 37.4f).LineTo(7, 37.4f).QuadTo(5, 37.4f, 5, 34.5f);
        Body(c, body, l, 16.1f, 37.4f, 27.5f);
        // Side intake behind the door.
        c.Fill(new Shape().MoveTo(32, 27.8f).QuadTo(38, 26.6f, 45, 27.2f).LineTo(41, 32).QuadTo(36, 32.4f, 33.5f, 31.2f).LineTo(32, 27.8f),
            Paint.Vertical(27, Palette.Hex("#101216"), 32, Palette.Hex("#2c3038")));
        var glass = new Shape().MoveTo(30.5f, 22.2f).QuadTo(38, 17.8f, 46, 17.6f).QuadTo(53, 17.8f, 60.5f, 22.7f).LineTo(30.5f, 22.2f);
        Glass(c, glass, 17.6f, 22.7f, 42.5f, 42);
        Detail(c, 42, 23, 45, 31.5f); Detail(c, 61, 23, 58, 35.5f);
        // Rear wing.
        var wing = Palette.Darken(l.paint, 0.35f);
        // The two struts are drawn before the wing blade, which then covers their upper ends at
        // 19.8.
        c.Line(9, 23.4f, 10, 19.8f, 0.9f, Palette.Hex("#22252c"));
        c.Line(15, 22.8f, 15.5f, 19.8f, 0.9f, Palette.Hex("#22252c"));
        c.Fill(Shape.Polygon(3.5f, 18.2f, 18.5f, 18.0f, 17.5f, 20.0f, 4.6f, 20.2f), Paint.Vertical(18, Palette.Lighten(wing, 0.2f), 20.2f, wing));
        // Low slim lights.
        c.Fill(Shape.Polygon(86.5f, 27.6f, 93.5f, 29.2f, 93, 30.4f, 86.5f, 29.2f), Paint.Linear(86, 28, Palette.Hex("#fffbe6"), 93, 30, Palette.Hex("#ffd76a")));
        TailLight(c, 4.6f, 25.2f, 4.4f, 1.5f);
        c.Fill(Shape.Polygon(84, 35.4f, 96.5f, 35.0f, 96.5f, 37.4f, 84, 37.4f), Palette.Hex("#1f2228"));
        Bumper(c, 4.5f, 34.6f, 8, 2);
        Arch(c, rx, Ground - rr, rr); Arch(c, fx, Ground - rf, rf);
        Wheel(c, rx, Ground - rr, rr, l, brake: true); Wheel(c, fx, Ground - rf, rf, l, brake: true);
    }

    // ---- two wheels ----

    private static void TwoWheel(Canvas c, float cx, float cy, float r, float tyre, Look l, int spokes, bool disc)
    {
        // A tyre ring and a thin rim; the wheel stays open between the spokes.
        c.Ring(cx, cy, r - tyre / 2, tyre, Palette.Hex("#1b1d22"));
        // Radius of the opening inside the tyre, for example 9.6 - 2.6 = 7 on the motorbike. Rim,
        // disc, spokes and hub are sized from it, so tyre must stay well below r.
        float ri = r - tyre;
        // This ring reaches from 0.75 inside the opening to 0.05 past it, overlapping the tyre
        // slightly so that no background shows between them.
        c.Ring(cx, cy, ri - 0.35f, 0.8f, l.rim);
        var dark = Palette.Darken(l.rim, 0.25f);
        if (disc) c.Ring(cx, cy, ri * 0.5f, ri * 0.22f, Palette.Hex("#9aa1ab"));
        for (int i = 0; i < spokes; i++)
        {
            // Spokes are spread evenly and turned by 15 degrees. Five of them lie 72 degrees
            // apart, and sixteen lie 22.5 degrees apart. The float division keeps that half
            // degree.
            float a = (i * 360f / spokes + 15) * MathF.PI / 180f;
            // More than six spokes are drawn as thin wires, fewer as broad cast spokes. They stop
            // 0.6 short of the opening, which is within the rim ring.
            c.Line(cx + ri * 0.15f * MathF.Cos(a), cy + ri * 0.15f * MathF.Sin(a), cx + (ri - 0.6f) * MathF.Cos(a), cy + (ri - 0.6f) * MathF.Sin(a), spokes > 6 ? 0.28f : 0.8f, dark);
        }
        c.Circle(cx, cy, ri * 0.2f, Palette.Darken(l.rim, 0.1f));
        c.Circle(cx, cy, ri * 0.08f, Palette.Lighten(l.rim, 0.4f));
    }

    private static void Scooter(Canvas c, Look l)
    {
        const float r = 6.2f;
        float rx = 27, fx = 74, wy = Ground - r;
        GroundShadow(c, 14, 86);
        var p = l.paint;
        // Exhaust and the little stand.
        c.Line(19, 37.2f, 30, 37.4f, 1.6f, Palette.Hex("#9aa1ab"));
        // Fork down to the front wheel.
        c.Line(70.6f, 14, 74, wy, 1.6f, Palette.Hex("#6b727d"));
        TwoWheel(c, rx, wy, r, 2.2f, l, 5, false);
        TwoWheel(c, fx, wy, r, 2.2f, l, 5, false);
        // These discs fill the 4-unit opening inside the tyres and cover the spokes just drawn, so
        // the scooter's wheels look solid. The small dark hubs must follow them.
        c.Circle(rx, wy, r - 2.2f, Palette.Lighten(l.rim, 0.1f));
        c.Circle(fx, wy, r - 2.2f, Palette.Lighten(l.rim, 0.1f));
        c.Circle(rx, wy, 1.2f, Palette.Darken(l.rim, 0.3f));
        c.Circle(fx, wy, 1.2f, Palette.Darken(l.rim, 0.3f));
        // One gradient in board coordinates is shared by the cowl, leg shield, mudguard and
        // headlight housing, so separate panels match in tone at the same height.
        var paint = Paint.Vertical(10, Palette.Lighten(p, 0.3f), 36, Palette.Darken(p, 0.25f));
        // Rear cowl over the engine and rear wheel.
        var cowl = new Shape().MoveTo(13, 32.5f).QuadTo(12, 20, 29, 19.3f).QuadTo(45, 19.6f, 47.5f, 28.5f).LineTo(47.5f, 33.4f).LineTo(15, 33.4f).QuadTo(13, 33.4f, 13, 32.5f);
        c.Fill(cowl, paint);
        c.mask = c.Coverage(cowl);
        c.Fill(Shape.Polygon(0, 22.5f, 100, 22.5f, 100, 24, 0, 24), new Color(1, 1, 1, 0.3f));
        c.mask = null;
        // Floorboard between the cowl and the leg shield.
        c.RoundRect(44, 31.2f, 22, 3.2f, 1.4f, Palette.Hex("#3a3f48"));
        // Leg shield and steering column.
        var shield = new Shape().MoveTo(62.5f, 34).LineTo(66.2f, 13).QuadTo(67, 10.6f, 69.8f, 10.8f).LineTo(71.4f, 11.6f).LineTo(70.4f, 34.2f).QuadTo(67, 35.6f, 62.5f, 34);
        c.Fill(shield, paint);
        // Front mudguard.
        c.Fill(new Shape().MoveTo(66, 33).QuadTo(74, 24.6f, 82.5f, 32.6f).LineTo(80.6f, 33.4f).QuadTo(74, 28.4f, 68, 33.8f).LineTo(66, 33), paint);
        // Handlebar, headlight, mirrors.
        c.Line(69.6f, 11, 70.2f, 6.8f, 1.6f, Palette.Hex("#6b727d"));
        c.Line(63.5f, 6.6f, 76, 6.0f, 1.4f, Palette.Hex("#2a2e36"));
        // The painted housing goes over the middle of the handlebar, leaving only the bar's ends
        // in view.
        c.Fill(Shape.RoundRect(66.5f, 5.0f, 8.2f, 3.6f, 1.6f), paint);
        c.Fill(Shape.Circle(74.6f, 7.2f, 2.1f), Paint.Radial(74.2f, 6.8f, 2.2f, Palette.Hex("#fffbe6"), Palette.Hex("#ffcf4a")));
        c.Line(66, 5.6f, 64.5f, 2.6f, 0.5f, Palette.Hex("#2a2e36"));
        c.Ellipse(64.2f, 2.2f, 1.4f, 0.9f, Palette.Hex("#c9ced6"));
        // Seat and a rear rack.
        c.Fill(new Shape().MoveTo(19, 19.6f).QuadTo(19.5f, 15.6f, 25, 15.4f).LineTo(42, 15.6f).QuadTo(45.5f, 16, 45.5f, 19.6f).LineTo(19, 19.6f),
            Paint.Vertical(15.4f, Palette.Hex("#5a3e2b"), 19.6f, Palette.Hex("#2e1f16")));
        c.Line(13.5f, 18.6f, 20, 18.6f, 0.8f, Palette.Hex("#9aa1ab"));
        TailLight(c, 12.4f, 25.5f, 2, 2.6f);
    }

    private static void Motorbike(Canvas c, Look l)
    {
        const float r = 9.6f;
        float rx = 21, fx = 77, wy = Ground - r;
        GroundShadow(c, 9, 90);
        var p = l.paint;
        var paint = Paint.Vertical(9, Palette.Lighten(p, 0.3f), 24, Palette.Darken(p, 0.25f));
        var metal = Palette.Hex("#3a3f48");
        // Swing arm and frame.
        c.Line(rx, wy, 43, 28.5f, 2.2f, metal);
        c.Fill(Shape.Stroke(1.4f, 43, 28.5f, 52, 17, 64.5f, 11.5f), metal);
        c.Fill(Shape.Stroke(1.4f, 43, 28.5f, 57, 28, 64.5f, 13.5f), metal);
        c.Fill(Shape.Stroke(1.2f, 43, 22, 27, 17, 24, 17), metal);
        // Wheels.
        TwoWheel(c, rx, wy, r, 2.6f, l, l.rimStyle == 1 ? 16 : 5, false);
        // Style 1 gives sixteen spokes, enough for TwoWheel to draw them as thin wires, and other
        // styles give five broad ones. Only the front wheel has a brake disc.
        TwoWheel(c, fx, wy, r, 2.6f, l, l.rimStyle == 1 ? 16 : 5, true);
        // Exhaust: a header pipe running back to a chrome silencer.
        c.Fill(Shape.Stroke(1.5f, 50, 32.5f, 42, 35.5f, 31, 32), Palette.Hex("#9aa1ab"));
        c.Fill(new Shape().MoveTo(16, 27.5f).LineTo(31, 30).QuadTo(33, 31.6f, 31, 33.4f).LineTo(16, 31.5f).QuadTo(14.4f, 29.5f, 16, 27.5f),
            Paint.Vertical(27.5f, Palette.Hex("#f0f3f6"), 33.4f, Palette.Hex("#7d858f")));
        // Engine block with cooling fins.
        c.Fill(Shape.RoundRect(42, 22.5f, 15.5f, 11, 2.5f), Paint.Vertical(22.5f, Palette.Hex("#5a616b"), 33.5f, Palette.Hex("#262a31")));
        // Four fins, from 24.5 to 31.1 in steps of 2.2, which keeps them within the block's height
        // of 22.5 to 33.5.
        for (int i = 0; i < 4; i++) c.Line(44, 24.5f + i * 2.2f, 55.5f, 24.5f + i * 2.2f, 0.45f, Palette.Hex("#8b929c"));
        c.Circle(46, 31, 2.2f, Palette.Hex("#9aa1ab"));
        // Tail, seat and tank.
        c.Fill(new Shape().MoveTo(13.5f, 15.2f).LineTo(28, 17.2f).LineTo(30, 20.6f).LineTo(19, 19.6f).QuadTo(14.5f, 18.4f, 13.5f, 15.2f), paint);
        TailLight(c, 12.6f, 14.8f, 2.4f, 1.6f);
        c.Fill(new Shape().MoveTo(25, 17.2f).QuadTo(34, 16.4f, 44, 17.6f).LineTo(45, 20.8f).LineTo(29, 20.8f).QuadTo(25.5f, 20, 25, 17.2f),
            Paint.Vertical(16.4f, Palette.Hex("#3b3f47"), 20.8f, Palette.Hex("#17191d")));
        var tank = new Shape().MoveTo(43.5f, 18.5f).QuadTo(48, 10.2f, 60, 10.8f).LineTo(63.5f, 13.2f).QuadTo(58.5f, 21.6f, 45, 21.8f).LineTo(43.5f, 18.5f);
        c.Fill(tank, paint);
        // The motorbike does not go through Body, so it sets its own mask to keep the highlight
        // and the stripe on the tank, and clears it before the fork and fairing are drawn.
        c.mask = c.Coverage(tank);
        c.Fill(Shape.Polygon(44, 14.5f, 62, 11.6f, 62, 13.2f, 44, 16.4f), new Color(1, 1, 1, 0.35f));
        if (l.stripe) c.Fill(Shape.Polygon(44, 18.2f, 62, 15.2f, 62, 16.6f, 44, 19.6f), Palette.Lighten(l.roof, 0.1f).WithAlpha(0.9f));
        c.mask = null;
        // Fork, front mudguard, fairing with headlight, handlebar.
        c.Line(64.5f, 11, fx, wy, 2.4f, Palette.Hex("#c9ced6"));
        c.Line(65.5f, 11.5f, fx + 0.8f, wy, 1.0f, Palette.Hex("#8b929c"));
        c.Fill(new Shape().MoveTo(69.5f, 24.6f).QuadTo(77, 19.8f, 85.5f, 24.6f).LineTo(84.5f, 25.8f).QuadTo(77, 21.8f, 70.5f, 25.8f).LineTo(69.5f, 24.6f), paint);
        c.Fill(new Shape().MoveTo(62.5f, 9.5f).QuadTo(69, 7.5f, 71.5f, 13.5f).QuadTo(70, 18, 65, 17).LineTo(62.5f, 9.5f), paint);
        c.Fill(Shape.Ellipse(69.4f, 13.2f, 1.8f, 2.2f), Paint.Radial(69, 12.8f, 2.4f, Palette.Hex("#fffbe6"), Palette.Hex("#ffcf4a")));
        c.Line(59.5f, 9.5f, 65.5f, 8.2f, 1.1f, Palette.Hex("#2a2e36"));
        // The windscreen is partly transparent and is drawn last, so the fairing edge and
        // handlebar behind it show through.
        c.Fill(Shape.Polygon(62.5f, 9.6f, 66, 4.5f, 67.2f, 5.2f, 64.2f, 9.8f), new Color(0.75f, 0.85f, 0.95f, 0.6f));
    }
}
