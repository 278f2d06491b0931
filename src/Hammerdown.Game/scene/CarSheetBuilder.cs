/*
 * Builds the card that describes one car and returns its ShowCarInfo, with each text, picture and
 * needle already assigned but no car shown yet. Vertical places are measured from the card's fixed
 * height and horizontal ones from the width passed in, so a caller can narrow the sheet but not
 * shorten it. BuildPanel wraps such a sheet in a hidden, closable panel, whose CarSheetPanel
 * component holds the sheet.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Garage;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The car sheet: a card with a car's picture, name, year, mileage, damage gauges with
/// their costs and the market price. The shop shows it in a panel; the auction can
/// place sheets of its own with <see cref="Build"/>.
/// </summary>
public static class CarSheetBuilder
{
    public const float Width = 960, Height = 1180;
    /// <summary>The caption under each part's figure.</summary>
    public const string PossibleRepair = "possible repair";

    public static ShowCarInfo Build(GameObject parent, string name, float x, float y, float w = Width)
    {
        var card = Card(parent, name, w, Height).At(x, y);
        var o = card.gameObject;
        var sheet = o.AddComponent<ShowCarInfo>();

        sheet.carName = Label(o, "Name", "", Theme.TitleText, w - 80, 80).At(0, Height / 2 - 80);

        // Two pills with a Gap between them and one at each side use up w exactly: 2 * pw + 3 *
        // Gap = w.
        float pw = (w - 3 * Theme.Gap) / 2;
        sheet.carYear = Pill(o, "Year", "Year", -(pw + Theme.Gap) / 2, Height / 2 - 190, pw);
        sheet.carKilometrage = Pill(o, "Mileage", "Mileage", (pw + Theme.Gap) / 2, Height / 2 - 190, pw);

        var stage = Panel(o, "Stage", w - 80, 360, new PanelStyle(Theme.CardAlt, radius: 28)).At(0, Height / 2 - 470);
        stage.raycastTarget = false;
        var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/1", 640);
        pic.rect.height = 320;
        sheet.carImage = pic;

        // The same division for three columns and four gaps. The centres come out at -(colW +
        // Gap), 0 and colW + Gap for i = 0, 1 and 2.
        float colW = (w - 4 * Theme.Gap) / 3;
        string[] parts = { "Engine", "Gearbox", "Body" };
        var needles = new RectTransform[3];
        var costs = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float cx = (i - 1) * (colW + Theme.Gap);
            var col = Panel(o, parts[i], colW, 300, new PanelStyle(Theme.CardAlt, radius: 24)).At(cx, Height / 2 - 850);
            col.raycastTarget = false;
            var c = col.gameObject;
            Label(c, "Name", parts[i], Theme.BodyText.Bold, colW - 20, 50).At(0, 114);
            float gw = colW - 60, gy = 10;
            var gauge = Icon(c, "Gauge", "gauge", gw).At(0, gy);
            gauge.rect.height = gw / 2;
            // The needle's place is the middle of the gauge's lower edge: the gauge is gw / 2 high
            // and centred on gy, so its edge lies gw / 4 below.
            var needle = Icon(c, "Needle", "needle", 10).At(0, gy - gw / 4);
            needle.rect.width = 22;
            needle.rect.height = gw / 2 * 0.86f;
            // With the pivot at its foot, the needle swings around that point when rotated; a
            // centred pivot would make it spin about its middle. Its length, 0.86 of the gauge's
            // height, keeps the tip inside the gauge.
            needle.rect.pivotY = 0f;
            needle.rect.rotation = 90f;
            needles[i] = needle.rect;
            costs[i] = Label(c, "Cost", Words.Money(0), Theme.HeadingText.In(Theme.Danger), colW - 20, 56).At(0, -80);
            // The figure is what the part may cost to repair, not a price to pay now.
            Label(c, "CostCaption", PossibleRepair, Theme.TinyText.In(Theme.InkSoft), colW - 20, 34).At(0, -126);
        }
        // These indexes follow the order of the parts array; reordering the names there without
        // changing these lines would put figures under the wrong part.
        sheet.engineCrash = needles[0];
        sheet.gearCrash = needles[1];
        sheet.bodyCrash = needles[2];
        sheet.engineCost = costs[0];
        sheet.gearCost = costs[1];
        sheet.bodyCost = costs[2];

        sheet.marketPrice = Label(o, "MarketPrice", "", Theme.HeadingText.In(Theme.Success), w - 80, 80).At(0, -Height / 2 + 70);
        return sheet;
    }

    /// <summary>A panel over its parent with one sheet and a close button; the backdrop closes it too.</summary>
    public static CarSheetPanel BuildPanel(GameObject parent, string name)
    {
        // The panel copies the parent's height once, so the parent must have its size before this
        // call.
        float h = parent.rect.height;
        var root = Node(parent, name, DesignSpace.Width, h);
        var panel = root.AddComponent<CarSheetPanel>();
        var scrim = Panel(root, "Backdrop", DesignSpace.Width, h, new PanelStyle(Theme.Scrim, radius: 0));
        var dismiss = scrim.gameObject.AddComponent<Button>();
        dismiss.targetGraphic = scrim;
        dismiss.onClick.Subscribe(panel.Close);
        panel.sheet = Build(root, "Sheet", 0, 90);
        // Works out at 90 - 590 - 100 = -600. The sheet ends at -500 and the button starts at
        // -540, which leaves 40 between them.
        var close = Button(root, "Close", "Close", 420, 120, ButtonStyle.Secondary, textSize: Theme.Heading).At(0, 90 - Height / 2 - 100);
        close.onClick.Subscribe(panel.Close);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Splits a rounded strip into a caption on the left half and a value on the right, and returns
    /// only the value's label, since the caption stays fixed.
    /// </summary>
    private static Text Pill(GameObject parent, string name, string caption, float x, float y, float w)
    {
        var pill = Panel(parent, name, w, 110, new PanelStyle(Theme.CardAlt, radius: 55)).At(x, y);
        pill.raycastTarget = false;
        Label(pill.gameObject, "Caption", caption, Theme.HintText.Left.Bold, w / 2 - 30, 60).At(-w / 4, 0);
        return Label(pill.gameObject, "Value", "", Theme.HeadingText.Right, w / 2 - 20, 70).At(w / 4 - 10, 0);
    }
}
