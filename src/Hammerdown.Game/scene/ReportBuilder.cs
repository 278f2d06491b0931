/*
 * Builds the modal that sums up a finished sale and gives its views to a FinancialReport component
 * on the root. The texts that depend on the sale start empty, and the incomes and expenses come
 * from two calls to Section, which returns its text through an out parameter. The root is hidden
 * once everything is in place.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Market;

namespace Hammerdown.Game.Scene;

/// <summary>The financial report that settles a sale: the car, its incomes and expenses, the net profit and the sell button.</summary>
public static class ReportBuilder
{
    public const float CardWidth = 980, CardHeight = 1500;

    public static void Build(SceneRefs refs)
    {
        var root = Modal(refs.panels, "Report", CardWidth, CardHeight, out var card);
        var report = root.AddComponent<FinancialReport>();

        float w = CardWidth - 2 * 70;
        // The title gives up 200 of the width for the close button: it ends at 320 from the
        // middle, and the button begins at 345.
        Label(card, "Title", "Financial report", Theme.TitleText, w - 200, 90).At(0, 670);
        var close = Button(card, "Close", "X", 110, 110, ButtonStyle.Secondary, textSize: Theme.Heading).At(CardWidth / 2 - 90, 670);
        close.shortcut = KeyCode.Escape;
        close.onClick.Subscribe(report.Close);

        var backdrop = Panel(card, "Backdrop", 640, 290, new PanelStyle(Theme.CardAlt, radius: 32)).At(0, 470);
        backdrop.raycastTarget = false;
        var pic = Icon(backdrop.gameObject, "Picture", "car/SEDAN/0", 600);
        pic.rect.height = 260;
        report.carPicture = pic;
        report.carName = Label(card, "CarName", "", Theme.HeadingText, w, 66).At(0, 280);

        // Both boxes are 250 high, so the centres at 100 and -180 leave a gap of 30 between them;
        // a taller box needs new centres.
        Section(card, "IncomesBox", "Income", Theme.Success, 100, w, out report.incomes, "");
        Section(card, "ExpensesBox", "Expenses", Theme.Danger, -180, w, out report.expenses, "");

        report.profit = Label(card, "Profit", "", Theme.TitleText, w, 100).At(0, -410);

        // The car is sold already: the button takes the money in.
        report.sellButton = Button(card, "Sell", FinancialReport.CollectLabel, w, 140, ButtonStyle.Success, textSize: Theme.Heading).At(0, -610);
        report.sellButton.shortcut = KeyCode.Enter;

        root.SetActive(false);
    }

    /// <summary>A tinted box with a heading and three lines of figures.</summary>
    private static void Section(GameObject card, string name, string heading, Color tint, float y, float w, out Text lines, string sample)
    {
        var box = Panel(card, name, w, 250, new PanelStyle(Theme.CardAlt, radius: 28)).At(0, y);
        box.raycastTarget = false;
        Panel(box.gameObject, "Stripe", 12, 210, new PanelStyle(tint, radius: 6)).At(-w / 2 + 10, 0).raycastTarget = false;
        // The heading is 320 wide and centred 200 from the left edge, so it starts 40 in, level
        // with the lines below.
        Label(box.gameObject, "Heading", heading, Theme.CaptionText.In(tint).Left.Bold, 320, 50).At(-w / 2 + 200, 90);
        lines = Label(box.gameObject, "Lines", sample, Theme.BodyText.Left, w - 80, 170).At(0, -20);
        // The text may be resized to fit its 170 of height, so long figures stay within the box.
        lines.bestFit = true;
    }
}
