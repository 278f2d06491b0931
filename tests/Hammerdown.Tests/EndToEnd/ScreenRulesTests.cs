using System.Text;
using Hammerdown.Desktop.Rendering;
using Hammerdown.Tests.Desktop;
using static Hammerdown.Game.Scene.UiBuild;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>
/// Every page and every modal panel of the real scene, shown in turn, checked on its element
/// tree as a player at the 540 x 960 window would see it: no text smaller than 12 pixels (24
/// design units) once fitted to its box; text against what lies under it at a contrast of at
/// least 4.5:1 (3:1 for large text); no two controls overlapping, nor a control on a text, and closing
/// controls inside their cards; every modal panel dimmed
/// behind by the same full-screen scrim; every amount the scene writes itself made by the one money helper.
/// </summary>
[Collection("Scene")]
public sealed class ScreenRulesTests
{
    public const float MinTextSize = 24;

    private static readonly string[] PageButtons = { "Auctions", "Garage", "Selling", "Rental", "Rating", "Shop", "Settings" };

    /// <summary>What the player is shown, by name, and how to get there from the first screen.</summary>
    public static IEnumerable<(string name, Action<GameHarness> open)> Screens()
    {
        yield return ("the first-run hint", h => { });  // opened by the first sign-in of a new player, below
        foreach (var p in PageButtons) yield return ("page " + p, h => { h.Click("Canvas/Nav/" + p); });
        yield return ("the daily board", h => { h.Click("Canvas/Nav/Rating"); h.Click("Canvas/Pages/RatingPage/Tabs/Daily"); h.Step(5); });
        yield return ("the daily board of the rank", h => { h.Click("Canvas/Nav/Rating"); h.Click("Canvas/Pages/RatingPage/Tabs/Daily"); h.Click("Canvas/Pages/RatingPage/Daily/Switch/Rank"); h.Step(5); });
        foreach (var panel in new[] { "InspectionPanel", "PricePanel", "Report", "Results", "Collections", "NextClass", "ComingSoon", "WelcomeBack" })
            yield return ("panel " + panel, h => { Show(h, "Canvas/Panels/" + panel); });
        yield return ("the sign-in choices", h => { Show(h, "Canvas/SignIn"); });
        yield return ("the company-name prompt", h => { Show(h, "Canvas/SignIn"); h.Click("Canvas/SignIn/Choices/NewCompany"); h.Step(2); });
        yield return ("the no-network notice", h => { Show(h, "Canvas/NoNetwork"); });
        yield return ("a message", h => { Hammerdown.Game.Ui.MessageBox.Show("Not enough money"); h.Step(); });
        yield return ("a confirmation", h => { h.Click("Canvas/Nav/Garage"); h.Click("Canvas/Pages/GaragePage/Header/Upgrade"); });
        yield return ("the help panel", h => { h.Click("Canvas/Nav/Settings"); h.Click("Canvas/Pages/SettingsPage/Help"); });
        yield return ("a problem line", h => { Hammerdown.Game.Ui.ProblemLine.Show("The shared database cannot be reached: no auction room could be opened. Try again in a moment."); h.Step(); });
        yield return ("a car sheet", h => { h.Click("Canvas/Nav/Shop"); ClickFirst(h, "Details"); });
        yield return ("a rewarded video", h => { h.Click("Canvas/Nav/Shop"); ClickFirst(h, "Video"); h.Run(1); });
    }

    private static void Show(GameHarness h, string path)
    {
        h.Find(path).SetActive(true);
        h.Step(2);
    }

    private static void ClickFirst(GameHarness h, string nameStart)
    {
        var b = h.Scene.FindObjectsOfType<Button>(false).FirstOrDefault(b => b.gameObject.activeInHierarchy && b.gameObject.name.StartsWith(nameStart));
        Assert.True(b != null, "no shown button called " + nameStart + "...");
        h.Click(b.gameObject.Path);
        h.Step(2);
    }

    public static TheoryData<string> ScreenNames()
    {
        var d = new TheoryData<string>();
        foreach (var (n, _) in Screens()) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void Every_screen_is_legible_clear_and_dimmed_alike(string screen)
    {
        var open = Screens().First(s => s.name == screen).open;
        bool newPlayer = screen == "the first-run hint";
        using var h = GameHarness.Start(newPlayer: newPlayer);
        h.Step(30);
        if (newPlayer) FirstStartTests.SignInAsGuest(h);
        open(h);
        h.Step(2);
        var files = new FontLocator().Find(null);
        using var font = files.Regular != null ? new RealFont(files) : null;
        var problems = ScreenRules.Check(h.Scene, font);
        Assert.True(problems.Count == 0, $"{screen}:\n  " + string.Join("\n  ", problems));
    }
}

/// <summary>The rules find each kind of fault on a small scene made to show it.</summary>
[Collection("Scene")]
public sealed class ScreenRulesFixtureTests
{
    [Fact]
    public void Each_rule_reports_its_fault()
    {
        Scene.ResetEngine();
        var scene = new Scene("Fixture");
        var canvas = new GameObject("Canvas");
        canvas.rect.Set(0, 0, 1080, 1920);
        canvas.AddComponent<Image>().color = Theme.Background;
        var pages = Node(canvas, "Pages", 1080, 1920);
        var page = Node(pages, "Page", 1080, 1920);
        Label(page, "Tiny", "tiny words", Theme.BodyText.Sized(20), 600, 60).At(0, 800);
        Label(page, "Pale", "pale words", Theme.CaptionText.In(Color.Hex("#B0B8C4")), 600, 60).At(0, 700);
        Button(page, "A", "A", 300, 100).At(0, 500);
        Button(page, "B", "B", 300, 100).At(100, 520);
        Label(page, "Tag", "Rank 2", Theme.CaptionText, 200, 60).At(-300, 300);
        Label(page, "Made", Words.Money(1000), Theme.BodyText, 400, 60).At(0, 100);
        Label(page, "Joined", 1000.ToString("N0", System.Globalization.CultureInfo.CurrentCulture) + "$", Theme.BodyText, 400, 60);
        Panel(page, "Cover", 400, 100, new PanelStyle(Theme.CardAlt, radius: 0)).At(-300, 300);
        var sheet = Panel(page, "Sheet", 600, 300, new PanelStyle(Theme.Card, radius: 0)).At(0, -500).gameObject;
        Label(sheet, "Title", "A long title of the sheet", Theme.BodyText, 560, 60).At(0, 110);
        Button(sheet, "Close", "x", 120, 100, style: UiBuild.ButtonStyle.Secondary).At(280, 120);
        var panels = Node(canvas, "Panels", 1080, 1920);
        var dialog = Node(panels, "Dialog", 1080, 1920);
        Panel(dialog, "Dim", 1080, 1920, new PanelStyle(new Color(0, 0, 0, 0.3f), radius: 0)).raycastTarget = false;
        scene.Load();
        var problems = ScreenRules.Check(scene, null);
        void Has(string what) => Assert.True(problems.Any(p => p.Contains(what)), $"no \"{what}\" in:\n" + string.Join("\n", problems));
        Has("Canvas/Pages/Page/Tiny \"tiny words\" is 10 px");
        Has("Canvas/Pages/Page/Pale \"pale words\" has a contrast of");
        Has("Canvas/Pages/Page/A and Canvas/Pages/Page/B overlap");
        Has("Canvas/Pages/Page/Tag \"Rank 2\" is hidden under Canvas/Pages/Page/Cover");
        Has("Canvas/Pages/Page/A/Label \"A\" is hidden under Canvas/Pages/Page/B");
        Has("Canvas/Panels/Dialog/Dim dims with");
        Has("Canvas/Pages/Page/Joined \"1,000$\" is an amount the scene wrote without the money helper");
        Has("Canvas/Pages/Page/A lies on the text Canvas/Pages/Page/B/Label");
        Has("Canvas/Pages/Page/Sheet/Close lies on the text Canvas/Pages/Page/Sheet/Title");
        Has("Canvas/Pages/Page/Sheet/Close reaches outside its card Canvas/Pages/Page/Sheet");
        Assert.True(problems.Count == 10, string.Join("\n", problems));
    }
}

/// <summary>The rules, over the element tree as the renderer would draw it.</summary>
internal static class ScreenRules
{
    private sealed class Drawn
    {
        public GameObject o;
        public Graphic g;
        public (float l, float b, float r, float t) box, clip;
        public int order;
    }

    private sealed class Wide : IGlyphMetrics
    {
        public float Advance(int cp, bool bold) => bold ? 0.62f : 0.56f;
        public bool Has(int cp, bool bold) => true;
    }

    public static List<string> Check(Scene scene, IGlyphMetrics font)
    {
        font ??= new Wide();
        var drawn = new List<Drawn>();
        var screen = (l: -DesignSpace.Width / 2, b: -DesignSpace.Height / 2, r: DesignSpace.Width / 2, t: DesignSpace.Height / 2);
        foreach (var root in scene.Roots) Collect(root, screen, drawn);
        var problems = new List<string>();
        var inked = new List<(Drawn d, (float l, float b, float r, float t) box)>();
        foreach (var d in drawn)
        {
            if (d.g is not Text t || string.IsNullOrWhiteSpace(RichText.Strip(t.text))) continue;
            if (t.color.a < 0.05f) continue;
            var lay = new TextLayout();
            lay.Build(t, font);
            if (lay.size < ScreenRulesTests.MinTextSize - 0.01f)
                problems.Add($"{d.o.Path} \"{Short(t.text)}\" is {lay.size / 2:0.#} px at the window size (at least {ScreenRulesTests.MinTextSize / 2:0} px)");
            // Disabled controls and texts faded to half to mark something not yet had (a car of a
            // collection not owned) are meant to recede, as disabled controls do.
            var cover = Covered(d, drawn);
            if (cover == null) inked.Add((d, Inked(d, t, lay)));
            if (cover != null && Layer(cover.o) == Layer(d.o) && !IsScrim(cover.g) && !Conceals(cover, d) && Inside(d.box, screen))
                problems.Add($"{d.o.Path} \"{Short(t.text)}\" is hidden under {cover.o.Path}");
            if (Disabled(d.o) || cover != null || t.color.a <= 0.5f) continue;
            var back = Behind(d, drawn);
            if (back == null) continue;
            bool large = lay.size >= 48 || (t.fontStyle == FontStyle.Bold && lay.size >= 37);
            float need = large ? 3f : 4.5f;
            foreach (var run in RichText.Parse(t.text, t.richText))
            {
                if (string.IsNullOrWhiteSpace(run.text)) continue;
                var c = run.color is Color rc ? rc with { a = rc.a * t.color.a } : t.color;
                var seen = Over(c, back.Value);
                float ratio = Contrast(seen, back.Value);
                if (ratio < need - 0.005f)
                    problems.Add($"{d.o.Path} \"{Short(run.text)}\" has a contrast of {ratio:0.0}:1 against {Hex(back.Value)} (at least {need:0.0}:1)");
            }
        }
        problems.AddRange(MoneyTexts(scene, drawn));
        problems.AddRange(Overlaps(scene, drawn, inked));
        problems.AddRange(Dimming(scene));
        return problems;
    }

    /// <summary>
    /// An amount of money the scene writes itself goes through the one helper; texts the game's
    /// components write (the counters, the prices and bills of their own fixed forms) are theirs.
    /// </summary>
    private static IEnumerable<string> MoneyTexts(Scene scene, List<Drawn> drawn)
    {
        var theirs = new HashSet<Text>();
        foreach (var o in scene.FindObjectsOfType<Component>(true))
        {
            var type = o.GetType();
            if (type.Namespace == null || type.Namespace.StartsWith("Hammerdown.Game.Scene") || !type.Namespace.StartsWith("Hammerdown.Game")) continue;
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                {
                    var v = f.GetValue(o);
                    if (v is Text one) theirs.Add(one);
                    else if (v is IEnumerable<Text> many) foreach (var m in many) if (m != null) theirs.Add(m);
                }
        }
        foreach (var d in drawn)
        {
            if (d.g is not Text t || theirs.Contains(t)) continue;
            var plain = RichText.Strip(t.text);
            if (!System.Text.RegularExpressions.Regex.IsMatch(plain, @"\d\s?\$|\$\s?\d")) continue;
            if (!Hammerdown.Game.Scene.Words.IsMade(t.text))
                yield return $"{d.o.Path} \"{Short(t.text)}\" is an amount the scene wrote without the money helper";
        }
    }

    private static string Short(string s)
    {
        s = RichText.Strip(s).Replace('\n', ' ');
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    private static void Collect(GameObject o, (float l, float b, float r, float t) clip, List<Drawn> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        var box = o.rect.WorldBounds;
        foreach (var c in o.Components)
            if (c is Graphic g && g.enabled && Intersects(box, clip))
                into.Add(new Drawn { o = o, g = g, box = Filled(g, box), clip = clip, order = into.Count });
        if (o.GetComponent<ScrollRect>() is ScrollRect sr && sr.enabled) clip = Intersect(clip, box);
        foreach (var k in o.Children) Collect(k, clip, into);
    }

    /// <summary>The part of a filled image that is drawn (a bar, a receding cover).</summary>
    private static (float l, float b, float r, float t) Filled(Graphic g, (float l, float b, float r, float t) box)
    {
        if (g is not Image i || i.type != ImageType.Filled) return box;
        float f = Math.Clamp(i.fillAmount, 0, 1), w = box.r - box.l, h = box.t - box.b;
        return i.fillMethod switch
        {
            FillMethod.Horizontal when i.fillOrigin == 1 => (box.r - w * f, box.b, box.r, box.t),
            FillMethod.Horizontal => (box.l, box.b, box.l + w * f, box.t),
            FillMethod.Vertical when i.fillOrigin == 1 => (box.l, box.t - h * f, box.r, box.t),
            FillMethod.Vertical => (box.l, box.b, box.r, box.b + h * f),
            _ => box,
        };
    }

    private static bool Intersects((float l, float b, float r, float t) a, (float l, float b, float r, float t) b)
        => a.l < b.r && b.l < a.r && a.b < b.t && b.b < a.t;

    private static (float l, float b, float r, float t) Intersect((float l, float b, float r, float t) a, (float l, float b, float r, float t) b)
        => (Math.Max(a.l, b.l), Math.Max(a.b, b.b), Math.Min(a.r, b.r), Math.Min(a.t, b.t));

    private static bool Disabled(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
            if (p.GetComponent<Selectable>() is Selectable s && s.enabled && !s.interactable) return true;
        return false;
    }

    private static Color Tinted(Graphic g)
    {
        var tint = Color.white;
        for (var p = g.gameObject; p != null; p = p.parent)
            if (p.GetComponent<Selectable>() is Selectable s && s.enabled && (s.targetGraphic ?? p.GetComponent<Graphic>()) == g) { tint = s.StateTint; break; }
        return g.color.Times(tint);
    }

    /// <summary>The colour under the text's centre, from the plain fills drawn before it; null where a picture lies under it.</summary>
    private static Color? Behind(Drawn text, List<Drawn> drawn)
    {
        var box = Intersect(text.box, text.clip);
        float x = (box.l + box.r) / 2, y = (box.b + box.t) / 2;
        var layers = new List<Graphic>();
        for (int i = text.order - 1; i >= 0; i--)
        {
            var d = drawn[i];
            if (d.g is Text) continue;
            var b = Intersect(d.box, d.clip);
            if (x < b.l || x > b.r || y < b.b || y > b.t) continue;
            layers.Add(d.g);
            var col = Tinted(d.g);
            if (col.a >= 0.999f) break;
        }
        var c = new Color(0.07f, 0.08f, 0.10f, 1f); // the bars beside the design area
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var g = layers[i];
            if ((g is Image im && im.sprite != null) || (g is RawImage ri && ri.texture != null)) return null;
            c = Over(Tinted(g), c);
        }
        return c;
    }

    /// <summary>The part of the screen an object belongs to: a page, a panel over the pages, a bar, the ad.</summary>
    private static string Layer(GameObject o)
    {
        var parts = o.Path.Split('/');
        int depth = parts.Length > 1 && (parts[1] == "Pages" || parts[1] == "Panels") ? 3 : 2;
        return string.Join('/', parts.Take(depth));
    }

    /// <summary>
    /// A cover over the whole of the card it lies on hides that card's texts on purpose (an
    /// empty lot's notice over its car's details, a lock over a class); one over part of it is a clash.
    /// </summary>
    private static bool Conceals(Drawn cover, Drawn text)
    {
        var parent = cover.o.parent;
        if (parent == null || !IsAncestor(parent, text.o)) return false;
        if (Contains(cover.box, parent.rect.WorldBounds)) return true;
        // A card shown in place of another of its size (a prompt over the choices it replaces).
        var branch = text.o;
        while (branch.parent != parent) branch = branch.parent;
        var s = branch.rect.WorldBounds;
        return Contains(cover.box, s) && Area(cover.box) <= 1.25f * Area(s);
    }

    private static bool Contains((float l, float b, float r, float t) outer, (float l, float b, float r, float t) inner)
        => outer.l <= inner.l + 1 && outer.r >= inner.r - 1 && outer.b <= inner.b + 1 && outer.t >= inner.t - 1;

    private static float Area((float l, float b, float r, float t) a) => Math.Max(0, a.r - a.l) * Math.Max(0, a.t - a.b);

    private static bool Inside((float l, float b, float r, float t) a, (float l, float b, float r, float t) screen)
        => a.l >= screen.l - 1 && a.r <= screen.r + 1 && a.b >= screen.b - 1 && a.t <= screen.t + 1;

    private static bool IsScrim(Graphic g) => g is Image i && i.sprite == null && i.color == Theme.Scrim;

    /// <summary>The later layer (a modal's scrim, a panel, a cover) over the text's centre, if any.</summary>
    private static Drawn Covered(Drawn text, List<Drawn> drawn)
    {
        var box = Intersect(text.box, text.clip);
        float x = (box.l + box.r) / 2, y = (box.b + box.t) / 2;
        for (int i = text.order + 1; i < drawn.Count; i++)
        {
            var d = drawn[i];
            if (d.g is Text || IsAncestor(d.o, text.o)) continue;
            var b = Intersect(d.box, d.clip);
            if (x >= b.l && x <= b.r && y >= b.b && y <= b.t && Tinted(d.g).a >= 0.5f) return d;
        }
        return null;
    }

    private static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.a, 0, 1);
        return new Color(top.r * a + under.r * (1 - a), top.g * a + under.g * (1 - a), top.b * a + under.b * (1 - a), 1);
    }

    private static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.r) + 0.7152f * L(c.g) + 0.0722f * L(c.b);
    }

    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    private static string Hex(Color c) => $"#{(int)(c.r * 255 + 0.5f):X2}{(int)(c.g * 255 + 0.5f):X2}{(int)(c.b * 255 + 0.5f):X2}";

    /// <summary>Where a text's letters are: its laid-out block, placed by its alignment in its box.</summary>
    private static (float l, float b, float r, float t) Inked(Drawn d, Text t, TextLayout lay)
    {
        var box = d.box;
        float w = Math.Min(lay.blockWidth, box.r - box.l), h = Math.Min(lay.blockHeight, box.t - box.b);
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float l = col switch { 0 => box.l, 1 => (box.l + box.r - w) / 2, _ => box.r - w };
        float top = row switch { 0 => box.t, 1 => (box.b + box.t + h) / 2, _ => box.b + h };
        return (l, top - h, l + w, top);
    }

    /// <summary>Controls a pointer can reach (the hit test finds them at their centre) must not overlap each other nor lie on a text.</summary>
    private static IEnumerable<string> Overlaps(Scene scene, List<Drawn> drawn, List<(Drawn d, (float l, float b, float r, float t) box)> texts)
    {
        var controls = new List<(GameObject o, (float l, float b, float r, float t) box)>();
        foreach (var s in scene.FindObjectsOfType<Selectable>(false))
        {
            var o = s.gameObject;
            if (!o.activeInHierarchy || !s.enabled) continue;
            var d = drawn.FirstOrDefault(d => d.o == o);
            if (d == null) continue;
            var box = Intersect(d.box, d.clip);
            if (box.r - box.l < 1 || box.t - box.b < 1) continue;
            // A full-screen backdrop that closes its dialog is not one of the controls on the screen.
            if (IsScrim(d.g) || Area(box) >= 0.9f * DesignSpace.Width * DesignSpace.Height) continue;
            // The pointer reaches it, or lands on another control over it (a clash); under a
            // dialog's backdrop or a card in its place it is out of reach.
            var hit = UiInput.HitTest((box.l + box.r) / 2, (box.b + box.t) / 2);
            var hitControl = hit;
            while (hitControl != null && hitControl.GetComponent<Selectable>() == null) hitControl = hitControl.parent;
            if (hit == null || hitControl == null || Layer(hitControl) != Layer(o)) continue;
            if (hitControl != o && !IsAncestor(o, hitControl) && (hitControl.GetComponent<Graphic>() is Graphic hg && (IsScrim(hg) || Area(hitControl.rect.WorldBounds) >= 0.9f * DesignSpace.Width * DesignSpace.Height))) continue;
            controls.Add((o, box));
        }
        // A message must not sit on the controls it reports on.
        var message = scene.Find("Canvas/MessageBox");
        if (message != null && message.activeInHierarchy)
            foreach (var (o, b) in controls)
                if (Intersect(b, message.rect.WorldBounds) is var x && x.r - x.l > 2 && x.t - x.b > 2)
                    yield return $"the message {message.Path} lies on {o.Path}";
        foreach (var (o, b) in controls)
            foreach (var (d, tb) in texts)
            {
                if (IsAncestor(o, d.o) || IsAncestor(d.o, o) || Layer(d.o) != Layer(o)) continue;
                var x = Intersect(b, tb);
                if (x.r - x.l > 4 && x.t - x.b > 4)
                    yield return $"{o.Path} lies on the text {d.o.Path} \"{Short(((Text)d.g).text)}\"";
            }
        // Closing controls sit inside the card they close.
        foreach (var (o, b) in controls.Where(c => c.o.name is "Close" or "Back" or "Exit"))
        {
            var card = o.parent;
            while (card != null && !(card.GetComponent<Image>() is Image ci && ci.color.a >= 0.5f && ci.sprite == null)) card = card.parent;
            if (card == null || Area(card.rect.WorldBounds) >= 0.9f * DesignSpace.Width * DesignSpace.Height) continue;
            if (!Contains(card.rect.WorldBounds, o.rect.WorldBounds))
                yield return $"{o.Path} reaches outside its card {card.Path}";
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ab) = controls[i];
                var (b, bb) = controls[j];
                if (IsAncestor(a, b) || IsAncestor(b, a)) continue;
                var x = Intersect(ab, bb);
                if (x.r - x.l > 2 && x.t - x.b > 2)
                    yield return $"{a.Path} and {b.Path} overlap by {x.r - x.l:0} x {x.t - x.b:0} units";
            }
    }

    private static bool IsAncestor(GameObject a, GameObject d)
    {
        for (var p = d; p != null; p = p.parent) if (p == a) return true;
        return false;
    }

    /// <summary>A shown modal panel lies on the one scrim of the theme, over the whole screen.</summary>
    private static IEnumerable<string> Dimming(Scene scene)
    {
        var panels = scene.Find("Canvas/Panels")?.Children ?? new List<GameObject>();
        foreach (var p in panels.Where(p => p.activeSelf))
        {
            // A panel with an opaque page of its own (the workshop) is a screen, not a dialog over one.
            if (p.GetComponent<Image>() is Image own && own.color.a >= 0.999f && p.rect.WorldBounds is var ob
                && ob.l <= -539 && ob.r >= 539 && ob.t - ob.b >= Theme.PageHeight) continue;
            var scrim = Enumerable.Repeat(p, 1).Concat(p.Children).FirstOrDefault(o => o.activeSelf && o.GetComponent<Image>() is Image i && i.sprite == null
                          && o.rect.WorldBounds is var b && b.l <= -539 && b.r >= 539 && b.b <= -959 && b.t >= 959);
            if (scrim == null) { yield return $"{p.Path} is shown without a full-screen scrim behind it"; continue; }
            var c = scrim.GetComponent<Image>().color;
            if (c != Theme.Scrim) yield return $"{scrim.Path} dims with {Hex(c)} at {c.a:0.00}, not the theme's scrim";
        }
    }
}
