/*
 * Turns report files into one PNG chart. Run reads the reports with Read, asks PolicyOf for a
 * label for each, lets Draw lay out grid, curves and legend, and passes the pixels to PngWriter.
 * Runs, labels and Colours are matched by index, so their order must stay the same throughout.
 * Draw first fixes the two axis ranges, and everything plotted afterwards goes through its X and Y
 * functions. All text is painted by PixelFont, which needs no font file.
 */
using System.Globalization;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>
/// --plot OUT.png --plot-from A.csv,B.csv,...: a chart of autoplay reports (--report),
/// drawn with the game's own rasteriser: company value (thick) and money (thin) of
/// each run over its play time, one colour per run, in the order given. Hours along
/// the bottom, dollars up the side, in a small built-in pixel font.
/// </summary>
public static class ReportPlot
{
    public const int Width = 1400, Height = 800;
    /// <summary>
    /// The margins leave a plot area of 1260 x 700 pixels: Left holds the dollar labels, Bottom the
    /// hour labels and the axis title.
    /// </summary>
    private const float Left = 110, Right = 30, Top = 30, Bottom = 70;

    /// <summary>The colours of the runs, in order (also named in the usage line).</summary>
    public static readonly (string name, Color color)[] Colours =
    {
        ("blue", new Color(0.16f, 0.42f, 0.86f)),
        ("orange", new Color(0.93f, 0.52f, 0.12f)),
        ("green", new Color(0.18f, 0.62f, 0.32f)),
        ("red", new Color(0.83f, 0.2f, 0.22f)),
        ("purple", new Color(0.55f, 0.3f, 0.75f)),
        ("grey", new Color(0.4f, 0.4f, 0.4f)),
    };

    /// <summary>
    /// Returns the exit code: 0 when the chart is written, 1 when an option is missing or a file
    /// fails. Messages go to the error stream.
    /// </summary>
    public static int Run(Settings settings)
    {
        var output = settings.Get("plot");
        var from = settings.Get("plot-from");
        // The option table checked that both are there and how many reports come (Program.Main).
        if (output == null || from == null)
        {
            Console.Error.WriteLine("--plot needs --plot-from");
            return 1;
        }
        // Blank entries are dropped and names trimmed, so "a.csv, b.csv," gives two files.
        var files = from.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var runs = new List<List<(double hours, double money, double value)>>();
        foreach (var f in files)
        {
            // One unreadable report ends the whole run before anything is drawn or written, so an
            // existing chart is not replaced by a partial one.
            try { runs.Add(Read(f)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"the report {f} cannot be read: {e.Message}");
                return 1;
            }
        }
        // Opens each file a second time, just for its label; the order follows files and therefore
        // runs.
        var names = files.Select(PolicyOf).ToList();
        var png = PngWriter.Encode(Width, Height, Draw(runs, names).ToRgba());
        try { File.WriteAllBytes(output, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the chart {output} cannot be written: {e.Message}");
            return 1;
        }
        // Prints which colour belongs to which file, as the legend shows the policy and not the
        // path.
        for (int i = 0; i < files.Length; i++) Console.Error.WriteLine($"{Colours[i].name}: {files[i]}");
        Console.Error.WriteLine("chart written to " + output);
        return 0;
    }

    /// <summary>The policy a report was played with, as its start line names it (the part before the first colon), or the file's name.</summary>
    public static string PolicyOf(string path)
    {
        try
        {
            // ReadLines is lazy, so reading stops at the first start line after the header.
            var start = File.ReadLines(path).Skip(1).FirstOrDefault(l => l.Contains(",start,", StringComparison.Ordinal));
            int q = start?.IndexOf('"') ?? -1;
            if (start != null && q >= 0)
            {
                var how = start[(q + 1)..];
                int colon = how.IndexOf(':');
                // A quoted text such as "careful+custom: reaction 0.2 to 0.5 s" gives the name
                // careful, then the reaction 0.2-0.5, together "careful 0.2-0.5 S". Without a
                // colon the rest of the line is the name. The reaction is searched in the whole
                // text, since it stands after the colon.
                var name = (colon > 0 ? how[..colon] : how).Replace("+custom", "");
                var reaction = System.Text.RegularExpressions.Regex.Match(how, @"reaction ([0-9. to]+) s");
                return reaction.Success ? name + " " + reaction.Groups[1].Value.Replace(" to ", "-") + " S" : name;
            }
        }
        catch (IOException) { }
        return Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Time, money and company value of every line of a report.</summary>
    public static List<(double hours, double money, double value)> Read(string path)
    {
        var lines = File.ReadAllLines(path);
        // The header check stops a different CSV from being plotted as nonsense. Run catches this
        // exception type and reports it with the file's name.
        if (lines.Length == 0 || !lines[0].StartsWith("time_s,event,money,", StringComparison.Ordinal))
            throw new FormatException("not an autoplay report (no report header)");
        var points = new List<(double, double, double)>();
        var c = CultureInfo.InvariantCulture;
        foreach (var line in lines.Skip(1))
        {
            // At most seven parts: commas after the sixth stay in the last field, so free text
            // there cannot shift the columns. Fields 0, 2 and 5 are seconds, money and company
            // value.
            var f = line.Split(',', 7);
            if (f.Length < 7) continue;
            // Numbers are read with a decimal point whatever the system's language. A line where
            // one of the three does not parse is skipped, not reported. Seconds become hours: 1800
            // gives 0.5.
            if (double.TryParse(f[0], NumberStyles.Float, c, out var t) && double.TryParse(f[2], NumberStyles.Float, c, out var money)
                && double.TryParse(f[5], NumberStyles.Float, c, out var value))
                points.Add((t / 3600, money, value));
        }
        if (points.Count == 0) throw new FormatException("the report has no lines");
        return points;
    }

    /// <summary>The chart with a legend that names each run (its policy) and says what the two lines are.</summary>
    public static Canvas Draw(List<List<(double hours, double money, double value)>> runs) => Draw(runs, null);

    /// <summary>
    /// Takes at most as many runs as there are Colours. A null or short names list is fine: runs
    /// without a name are labelled by number.
    /// </summary>
    public static Canvas Draw(List<List<(double hours, double money, double value)>> runs, IReadOnlyList<string>? names)
    {
        var c = new Canvas(Width, Height);
        c.Fill(Shape.RoundRect(0, 0, Width, Height, 0), Color.white);
        // Rounds up to whole hours so the last grid line closes the plot: 2.3 hours gives 3, and
        // anything below one hour gives 1. DefaultIfEmpty keeps Max from throwing when there are
        // no points.
        double hours = Math.Max(1, Math.Ceiling(runs.SelectMany(r => r).Select(p => p.hours).DefaultIfEmpty(1).Max()));
        double top = runs.SelectMany(r => r).Select(p => Math.Max(p.money, p.value)).DefaultIfEmpty(1).Max();
        // Aims at about six intervals. A highest value of 47,000 gives 7,833 raw, a step of 10,000
        // and a top of 50,000, so the highest point stays inside the plot.
        double step = NiceStep(top / 6);
        top = Math.Ceiling(top / step) * step;
        float plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        float X(double h) => Left + (float)(h / hours) * plotW;
        // Pixel rows count downwards, so the value is subtracted: 0 lies at y = 730 and top at y =
        // 30.
        float Y(double v) => Top + plotH - (float)(v / top) * plotH;
        var grid = new Color(0.88f, 0.9f, 0.93f);
        var ink = new Color(0.25f, 0.27f, 0.32f);

        // The extra half step keeps the top line from being lost when repeated addition lands
        // slightly above top.
        for (double v = 0; v <= top + step / 2; v += step)
        {
            c.Fill(Shape.RoundRect(Left, Y(v) - 1, plotW, 2, 0), grid);
            var label = Money(v);
            // Right-aligned, ending 14 pixels left of the axis. A glyph is 21 pixels high at this
            // size, so 10 up centres it on its grid line.
            PixelFont.Draw(c, label, Left - 14 - PixelFont.WidthOf(label, 3), Y(v) - 10, 3, ink);
        }
        for (int h = 0; h <= hours; h++)
        {
            c.Fill(Shape.RoundRect(X(h) - 1, Top, 2, plotH, 0), grid);
            var label = h.ToString(CultureInfo.InvariantCulture) + "h";
            PixelFont.Draw(c, label, X(h) - PixelFont.WidthOf(label, 3) / 2, Height - Bottom + 18, 3, ink);
        }
        c.Fill(Shape.RoundRect(Left, Top + plotH - 1, plotW, 3, 0), ink);
        c.Fill(Shape.RoundRect(Left - 1, Top, 3, plotH, 0), ink);

        // Curves come after grid and axes so that they lie on top. Within a run, money goes first
        // and the thick value line covers it where they meet; later runs cover earlier ones.
        for (int i = 0; i < runs.Count; i++)
        {
            var colour = Colours[i].color;
            var light = Canvas.Mix(colour, Color.white, 0.45f);
            c.Fill(Line(runs[i].Select(p => (X(p.hours), Y(p.money))), 2.5f), light);
            c.Fill(Line(runs[i].Select(p => (X(p.hours), Y(p.value))), 5f), colour);
        }

        // Axis titles.
        const string across = "PLAY TIME (HOURS)", up = "DOLLARS";
        PixelFont.Draw(c, across, Left + plotW / 2 - PixelFont.WidthOf(across, 3) / 2, Height - 26, 3, ink);
        PixelFont.Draw(c, up, Left + 12, Top + 4, 3, ink);

        // The legend, top left inside the plot: one line per run, then what thick and thin mean.
        float lx = Left + 24, ly = Top + 40;
        // Capitals are forced here because the font has separate small h and k, which would stand
        // out in a label.
        var entries = Enumerable.Range(0, runs.Count).Select(i => (names != null && i < names.Count ? names[i] : "RUN " + (i + 1)).ToUpperInvariant()).ToList();
        float boxW = Math.Max(entries.Select(e => PixelFont.WidthOf(e, 3)).DefaultIfEmpty(0).Max(), PixelFont.WidthOf("THIN: MONEY", 3)) + 90;
        // One 30-pixel row per run, two more for the thick and thin keys, and 20 for padding.
        float boxH = (entries.Count + 2) * 30 + 20;
        c.Fill(Shape.RoundRect(lx - 14, ly - 14, boxW, boxH, 8), new Color(1, 1, 1, 0.92f));
        for (int i = 0; i < entries.Count; i++)
        {
            c.Fill(Shape.RoundRect(lx, ly + i * 30 + 6, 44, 8, 4), Colours[i].color);
            PixelFont.Draw(c, entries[i], lx + 60, ly + i * 30, 3, ink);
        }
        float ky = ly + entries.Count * 30;
        // The keys use the neutral ink since they hold for each run; the thin one is lightened by
        // the same 0.45 as the money curves.
        c.Fill(Shape.RoundRect(lx, ky + 6, 44, 8, 4), ink);
        PixelFont.Draw(c, "THICK: COMPANY VALUE", lx + 60, ky, 3, ink);
        c.Fill(Shape.RoundRect(lx, ky + 30 + 8, 44, 3, 1.5f), Canvas.Mix(ink, Color.white, 0.45f));
        PixelFont.Draw(c, "THIN: MONEY", lx + 60, ky + 30, 3, ink);
        return c;
    }

    /// <summary>A polyline through the points, thinned to about one point per pixel column.</summary>
    private static Shape Line(IEnumerable<(float x, float y)> points, float width)
    {
        var xy = new List<float>();
        float lastX = float.NegativeInfinity;
        foreach (var (x, y) in points)
        {
            // A point less than 1.5 pixels right of the last kept one only replaces its height.
            // For x = 100, 100.6, 101.2 and 102 the result is 100 with the height of 101.2, then
            // 102. The latest value thus survives, but a short spike within that span is lost. The
            // infinite start value lets the first point through.
            if (x - lastX < 1.5f && xy.Count > 0) { xy[^1] = y; continue; }
            xy.Add(x); xy.Add(y);
            lastX = x;
        }
        // A single point has no length to stroke, so a second one is added a tenth of a pixel to
        // the right.
        if (xy.Count == 2) { xy.Add(xy[0] + 0.1f); xy.Add(xy[1]); }
        return Shape.Stroke(width, xy.ToArray());
    }

    /// <summary>
    /// Rounds up to 1, 2, 2.5, 5 or 10 times a power of ten. For 7,833 the power is 1,000; 5,000 is
    /// too small, so 10,000 is returned. Zero and negatives have no usable logarithm and give 1.
    /// </summary>
    private static double NiceStep(double raw)
    {
        if (raw <= 0) return 1;
        double p = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        foreach (var m in new[] { 1, 2, 2.5, 5, 10 }) if (m * p >= raw) return m * p;
        return 10 * p;
    }

    /// <summary>
    /// Millions keep two decimals because a step of 250,000 gives labels like 1.25M. The small k
    /// has its own glyph in PixelFont.
    /// </summary>
    private static string Money(double v)
    {
        var c = CultureInfo.InvariantCulture;
        if (v >= 1_000_000) return (v / 1_000_000).ToString("0.##", c) + "M";
        if (v >= 1000) return (v / 1000).ToString("0.#", c) + "k";
        return v.ToString("0", c);
    }
}

/// <summary>A 3 x 5 pixel font for the digits, the capitals and the signs a chart needs (lower case is drawn as capitals), drawn as squares of a given size.</summary>
internal static class PixelFont
{
    /// <summary>
    /// Each glyph is five rows of exactly three characters, where # is a filled cell; Draw relies
    /// on that width.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['0'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
        ['1'] = new[] { ".#.", "##.", ".#.", ".#.", "###" },
        ['2'] = new[] { "###", "..#", "###", "#..", "###" },
        ['3'] = new[] { "###", "..#", ".##", "..#", "###" },
        ['4'] = new[] { "#.#", "#.#", "###", "..#", "..#" },
        ['5'] = new[] { "###", "#..", "###", "..#", "###" },
        ['6'] = new[] { "###", "#..", "###", "#.#", "###" },
        ['7'] = new[] { "###", "..#", ".#.", ".#.", ".#." },
        ['8'] = new[] { "###", "#.#", "###", "#.#", "###" },
        ['9'] = new[] { "###", "#.#", "###", "..#", "###" },
        ['.'] = new[] { "...", "...", "...", "...", ".#." },
        ['h'] = new[] { "#..", "#..", "###", "#.#", "#.#" },
        ['k'] = new[] { "#..", "#.#", "##.", "#.#", "#.#" },
        ['M'] = new[] { "#.#", "###", "###", "#.#", "#.#" },
        ['A'] = new[] { "###", "#.#", "###", "#.#", "#.#" },
        ['B'] = new[] { "##.", "#.#", "##.", "#.#", "##." },
        ['C'] = new[] { "###", "#..", "#..", "#..", "###" },
        ['D'] = new[] { "##.", "#.#", "#.#", "#.#", "##." },
        ['E'] = new[] { "###", "#..", "##.", "#..", "###" },
        ['F'] = new[] { "###", "#..", "##.", "#..", "#.." },
        ['G'] = new[] { "###", "#..", "#.#", "#.#", "###" },
        ['H'] = new[] { "#.#", "#.#", "###", "#.#", "#.#" },
        ['I'] = new[] { "###", ".#.", ".#.", ".#.", "###" },
        ['J'] = new[] { "..#", "..#", "..#", "#.#", "###" },
        ['K'] = new[] { "#.#", "#.#", "##.", "#.#", "#.#" },
        ['L'] = new[] { "#..", "#..", "#..", "#..", "###" },
        ['N'] = new[] { "##.", "#.#", "#.#", "#.#", "#.#" },
        ['O'] = new[] { "###", "#.#", "#.#", "#.#", "###" },
        ['P'] = new[] { "###", "#.#", "###", "#..", "#.." },
        ['Q'] = new[] { "###", "#.#", "#.#", "###", "..#" },
        ['R'] = new[] { "##.", "#.#", "##.", "#.#", "#.#" },
        ['S'] = new[] { "###", "#..", "###", "..#", "###" },
        ['T'] = new[] { "###", ".#.", ".#.", ".#.", ".#." },
        ['U'] = new[] { "#.#", "#.#", "#.#", "#.#", "###" },
        ['V'] = new[] { "#.#", "#.#", "#.#", "#.#", ".#." },
        ['W'] = new[] { "#.#", "#.#", "###", "###", "#.#" },
        ['X'] = new[] { "#.#", "#.#", ".#.", "#.#", "#.#" },
        ['Y'] = new[] { "#.#", "#.#", ".#.", ".#.", ".#." },
        ['Z'] = new[] { "###", "..#", ".#.", "#..", "###" },
        ['-'] = new[] { "...", "...", "###", "...", "..." },
        ['('] = new[] { ".#.", "#..", "#..", "#..", ".#." },
        [')'] = new[] { ".#.", "..#", "..#", "..#", ".#." },
        ['$'] = new[] { ".##", "##.", ".#.", ".##", "##." },
        [':'] = new[] { "...", ".#.", "...", ".#.", "..." },
        [','] = new[] { "...", "...", "...", ".#.", "#.." },
        ['/'] = new[] { "..#", "..#", ".#.", "#..", "#.." },
    };

    /// <summary>
    /// Each character advances four cells, three of glyph and one of gap; the gap after the last is
    /// taken off. "12h" at size 3 is 36 - 3 = 33 pixels wide.
    /// </summary>
    public static float WidthOf(string text, float px) => text.Length * 4 * px - px;

    public static void Draw(Canvas c, string text, float x, float y, float px, Color colour)
    {
        foreach (var ch in text)
        {
            // The exact character is tried first so that h and k keep their small forms; others
            // fall back to the capital. A character without a glyph, such as a space, draws
            // nothing but still advances. Cells are 1.4 times as high as wide.
            if (Glyphs.TryGetValue(ch, out var rows) || Glyphs.TryGetValue(char.ToUpperInvariant(ch), out rows))
                for (int r = 0; r < rows.Length; r++)
                    for (int k = 0; k < 3; k++)
                        if (rows[r][k] == '#') c.Fill(Shape.RoundRect(x + k * px, y + r * px * 1.4f, px, px * 1.4f, 0), colour);
            x += 4 * px;
        }
    }
}
