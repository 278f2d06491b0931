/*
 * Builds the workshop panel once, hidden, and hands its widgets to the RepairButton component on
 * the panel's root. Build needs refs.db and refs.panels to be set, which MainScene does first.
 * KeyMap runs later and finds Check, Repair, Close and Back by their object names, skipping a path
 * it cannot find, so a renamed button loses its key without an error. Dots serves both the part
 * marks and the inspecting indicator.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Garage;

namespace Hammerdown.Game.Scene;

/// <summary>The workshop: inspection and repair of one garage car.</summary>
public static class InspectionPanelBuilder
{
    /// <summary>
    /// The order matters: the same index addresses RepairButton's arrows, text and details. Each
    /// entry is both the column's object name and its visible label.
    /// </summary>
    public static readonly string[] PartNames = { "Engine", "Gearbox", "Body" };

    public static void Build(SceneRefs refs)
    {
        // Below the top bar, so the money stays in sight while paying.
        float h = DesignSpace.Height - Theme.TopBarHeight;
        // Lowering the centre by half the bar puts the top edge at the bar's lower edge: -bar/2 +
        // (H - bar)/2 = H/2 - bar.
        var root = Panel(refs.panels, "InspectionPanel", DesignSpace.Width, h, new PanelStyle(Theme.Background, radius: 0)).At(0, -Theme.TopBarHeight / 2);
        var o = root.gameObject;
        var rb = o.AddComponent<RepairButton>();
        // Both fields hold the same panel object, which carries the RepairButton component.
        refs.db.garageRepairPanel = o;
        refs.db.garageRepairButton = o;
        float w = DesignSpace.Width - 2 * Theme.Pad;

        // Header: back and title.
        var back = Button(o, "Back", "Back", 190, 96, ButtonStyle.Secondary).At(-w / 2 + 95, 0).Top(36);
        back.gameObject.AddComponent<ExitRepairMenu>();
        rb.backButton = back;
        Label(o, "Title", "Workshop", Theme.TitleText, 560, 96).Top(36);

        // The car.
        var carCard = Card(o, "CarCard", w, 380).Top(160);
        Panel(carCard.gameObject, "Floor", w - 120, 40, new PanelStyle(Theme.BackgroundDeep, radius: 20)).At(0, -120).raycastTarget = false;
        var pic = Icon(carCard.gameObject, "Picture", "car/SEDAN/1", 680).At(0, 10);
        pic.rect.height = 340;
        rb.carPicture = pic;

        // The three parts: gauge, name, mark and cost.
        var parts = Card(o, "Parts", w, 480).Top(564);
        // Four gaps for three columns: two between them and one at each side, since 3 * colW + 2 *
        // Gap leaves 2 * Gap of w.
        float colW = (w - 4 * Theme.Gap) / 3;
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * (colW + Theme.Gap);
            var col = Panel(parts.gameObject, PartNames[i], colW, 440, new PanelStyle(Theme.CardAlt, radius: 28)).At(x, 0);
            col.raycastTarget = false;
            var c = col.gameObject;
            Label(c, "Name", PartNames[i], Theme.BodyText.Left.Bold, colW - 100, 60).At(-20, 174);

            var gauge = Icon(c, "Gauge", "gauge", colW - 30).At(0, 40);
            gauge.rect.height = (colW - 30) / 2;
            // The gauge is centred at y 40 and half as high as wide, so a width of 270 gives
            // height 135 and a bottom edge at -27.5. The needle stands there and, with pivotY 0,
            // turns about its lower end instead of its middle.
            float gaugeBottom = 40 - gauge.rect.height / 2;
            var needle = Icon(c, "Needle", "needle", 10).At(0, gaugeBottom);
            needle.rect.width = 28;
            needle.rect.height = 112;
            needle.rect.pivotY = 0f;
            needle.rect.rotation = 90f;
            // The arrays are not created here; RepairButton must already have room for three
            // entries in each.
            rb.arrows[i] = needle.rect;

            rb.text[i] = Label(c, "Cost", "", Theme.HeadingText.In(Theme.Danger), colW - 20, 70).At(0, -110);
            var costCaption = Label(c, "CostCaption", PartCaptionView.NotChecked, Theme.TinyText.In(Theme.InkFaint), colW - 20, 40).At(0, -168);

            var mark = Node(c, "Mark", 64, 64).At(colW / 2 - 48, 174);
            var ds = mark.AddComponent<DetailState>();
            var captionView = c.AddComponent<PartCaptionView>();
            captionView.state = ds;
            captionView.label = costCaption;
            captionView.cost = rb.text[i];
            captionView.gauge = gauge.gameObject;
            captionView.needle = needle.gameObject;
            ds.good = Icon(mark, "Good", "icon/check", 60).gameObject;
            ds.bad = Icon(mark, "Bad", "icon/cross", 60).gameObject;
            ds.loading = Dots(mark, "Loading", 0, 0, 12);
            ds.LoadState(-1);
            rb.details[i] = ds;
        }

        // The title line: the bill or the all-clear.
        rb.onButtonTitle = Label(o, "Result", "", Theme.TitleText, w, 100).Top(1070);

        // One place for the action: check, then repair or close; the indicator while checking.
        float by = 1196;
        // Check, Repair, Close and the Checking panel share one spot and size. Only Check starts
        // active, so code that shows another must hide the current one.
        rb.check = Button(o, "Check", "Start inspection", 640, 140, ButtonStyle.Primary, textSize: Theme.Heading).Top(by);
        rb.repair = Button(o, "Repair", "Repair", 640, 140, ButtonStyle.Success, textSize: Theme.Heading).Top(by);
        rb.repair.gameObject.SetActive(false);
        rb.close = Button(o, "Close", "Close", 640, 140, ButtonStyle.Secondary, textSize: Theme.Heading).Top(by);
        rb.close.gameObject.SetActive(false);
        var checking = Panel(o, "Checking", 640, 140, new PanelStyle(Theme.CardAlt, radius: Theme.RadiusButton)).Top(by);
        checking.raycastTarget = false;
        Label(checking.gameObject, "Label", "Inspecting", Theme.HeadingText.In(Theme.InkSoft).Right, 320, 80).At(-50, 0);
        Dots(checking.gameObject, "Dots", 170, 0, 16);
        checking.gameObject.SetActive(false);
        rb.cheking = checking.gameObject;

        // The 3 seconds is plain text; no duration is set here, so the two must be kept in step by
        // hand.
        Label(o, "Hint", "Each part takes 3 seconds. Found damage adds its cost to the bill.", Theme.CaptionText.In(Theme.InkFaint), w, 60).At(0, -h / 2 + 90);

        rb.checkClip = AudioClip.Get("check", 0.4f);
        rb.repairClip = AudioClip.Get("repair", 0.6f);
        rb.closeClip = AudioClip.Get("close", 0.3f);
        o.SetActive(false);
    }

    /// <summary>Three pulsing dots: the "still checking" look.</summary>
    internal static GameObject Dots(GameObject parent, string name, float x, float y, float size)
    {
        // Dot centres lie 1.7 sizes apart, so the row spans 4.4 sizes and fits the node's 5: for
        // size 12, 52.8 of 60.
        var node = Node(parent, name, size * 5, size).At(x, y);
        var dots = node.AddComponent<LoadingDots>();
        dots.dots = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var d = Panel(node, "Dot" + i, size, size, new PanelStyle(Theme.Primary, radius: size / 2)).At((i - 1) * size * 1.7f, 0);
            d.raycastTarget = false;
            dots.dots[i] = d;
        }
        return node;
    }
}
