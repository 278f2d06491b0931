/*
 * Builds the interface of the first-run tour and of the Help panel that can start it again. Build
 * hangs a Guidance component on a full-size node of the canvas and hands it the ring, the bubble,
 * the buttons and two other panels; stepping through the tour is left to that component.
 * HelpButton calls BuildHelp once, keeps the hidden panel and shows it on a click. Both sides
 * depend on Guidance.Steps and the stored keys named after them, which is how the Help panel can
 * reset the tour.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Scene;

/// <summary>The first loop's pointer (a ring and a one-line bubble) and the Help panel that repeats its steps and the keys.</summary>
public static class GuidanceBuilder
{
    public const float BubbleWidth = 1020, BubbleHeight = 150;
    public const float HelpWidth = 980, HelpHeight = 1560;

    /// <summary>The keys, as the Help panel lists them.</summary>
    public static readonly string[] KeyLines =
    {
        "1 to 7: the pages of the bottom bar",
        "Tab: the next control; Enter presses it",
        "Enter: the main button of a dialog; Esc closes it",
        "\u2190 \u2192: the auction classes, the price slider",
        "E: enter an auction; Space: bid; A: bid up to (\u2191 \u2193)",
        "I, R, S, T, P: inspect, repair, sell, rent, price",
        "F11: full screen",
    };

    public static void Build(SceneRefs refs)
    {
        var root = Node(refs.canvas, "Guide", 0, 0, DesignSpace.Width, DesignSpace.Height);
        var guide = root.AddComponent<Guidance>();

        var ring = Node(root, "Ring", 0, 0, 100, 100);
        var ringImage = ring.AddComponent<Image>();
        // The fully transparent image takes no raycasts, so only the outline is seen and clicks
        // still reach the control inside the ring.
        ringImage.color = new Color(1, 1, 1, 0);
        ringImage.raycastTarget = false;
        var outline = ring.AddComponent<Outline>();
        outline.effectColor = Theme.Accent;
        outline.effectDistance = 10;
        guide.ring = ring;
        guide.ringImage = ringImage;
        guide.ringOutline = outline;

        var bubble = Panel(root, "Bubble", BubbleWidth, BubbleHeight, new PanelStyle(new Color(0.1f, 0.14f, 0.27f, 0.96f), Theme.RadiusCard, true)).At(0, Theme.PageTop - BubbleHeight / 2);
        bubble.raycastTarget = false;
        // The 250 taken off is room for the buttons: the text is 770 wide and spans -480 to 290,
        // and the buttons centred on x = 400 start at 310.
        float textW = BubbleWidth - 250;
        guide.line = Label(bubble.gameObject, "Line", "", Theme.CaptionText.In(Color.white).Bold.Left, textW, BubbleHeight - 20).At(-BubbleWidth / 2 + 30 + textW / 2, 0);
        guide.line.bestFit = true;
        guide.skip = Button(bubble.gameObject, "Skip", "Skip", 180, 64, ButtonStyle.Ghost, textSize: Theme.Caption).At(BubbleWidth / 2 - 110, 30);
        guide.endTour = Button(bubble.gameObject, "End", "End tour", 180, 56, ButtonStyle.Ghost, textSize: Theme.Tiny).At(BubbleWidth / 2 - 110, -36);
        foreach (var b in new[] { guide.skip, guide.endTour })
            b?.gameObject.Part("Label").Part<Text>().color = new Color(1, 1, 1, 0.85f);
        guide.bubble = bubble.gameObject;
        guide.signIn = refs.logining.CompanyPanel;
        guide.firstRun = refs.panels.Find("FirstRun");
        // Only the ring and the bubble are switched off. The root stays active, so the Guidance
        // component on it can run and show them.
        ring.SetActive(false);
        bubble.gameObject.SetActive(false);
    }

    /// <summary>The Help panel: the tour's steps and the keys, over everything.</summary>
    public static GameObject BuildHelp(SceneRefs refs)
    {
        var root = Modal(refs.panels, "Help", HelpWidth, HelpHeight, out var card);
        float w = HelpWidth - 2 * 60;
        Label(card, "Title", "How to play", Theme.TitleText, w - 160, 90).At(-60, HelpHeight / 2 - 80);
        var close = Button(card, "Close", "X", 110, 110, ButtonStyle.Secondary, textSize: Theme.Heading).At(HelpWidth / 2 - 90, HelpHeight / 2 - 80);
        close.shortcut = KeyCode.Escape;
        close.onClick.Subscribe(() => root.SetActive(false));

        // Steps run down from y = 580, 150 apart, and the keys follow from where the steps end.
        // With n steps the last key line ends at 188 - 150n, while the button at the bottom has
        // its top edge at -620, so five steps fit (-562) and a sixth would overlap it (-712).
        float y = HelpHeight / 2 - 200;
        for (int i = 0; i < Guidance.Steps.Length; i++, y -= 150)
        {
            var row = Node(card, "Step" + (i + 1), 0, y, w, 140);
            var n = Panel(row, "Number", 72, 72, new PanelStyle(Theme.Primary, 36)).At(-w / 2 + 36, 20);
            n.raycastTarget = false;
            Label(n.gameObject, "Label", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodyText.In(Theme.OnPrimary).Bold, 70, 70);
            Label(row, "Text", Guidance.Steps[i].help, Theme.CaptionText.Left, w - 110, 140).At(55, 0);
        }
        Label(card, "KeysTitle", "Keys", Theme.HeadingText.Left, w, 60).At(0, y + 40);
        y -= 30;
        for (int i = 0; i < KeyLines.Length; i++, y -= 56)
            Label(card, "Key" + (i + 1), KeyLines[i], Theme.CaptionText.In(Theme.InkSoft).Left, w, 52).At(0, y);

        var again = Button(card, "TourAgain", "Show the tour again", w, 120, ButtonStyle.Primary, textSize: Theme.Body).At(0, -HelpHeight / 2 + 100);
        again.onClick.Subscribe(() =>
        {
            // The stored marks are cleared before the component is enabled, so the tour does not
            // resume with old ones. The search includes inactive objects; if it finds no Guidance,
            // the stored state is still reset and the panel still closes.
            foreach (var s in Guidance.Steps) KeyValueStore.DeleteKey(Guidance.KeyPrefix + s.id);
            KeyValueStore.SetInt(Guidance.StartedKey, 1);
            var g = Component.FindObjectOfType<Guidance>(true);
            if (g != null) g.enabled = true;
            root.SetActive(false);
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>The Help entry of the settings page.</summary>
    public static Button HelpButton(SceneRefs refs, GameObject page, float x, float y, float w, float h)
    {
        var help = BuildHelp(refs);
        var b = Button(page, "Help", "Help and keys", w, h, ButtonStyle.Primary).At(x, y);
        b.shortcut = KeyCode.H;
        b.onClick.Subscribe(() => help.SetActive(true));
        return b;
    }
}
