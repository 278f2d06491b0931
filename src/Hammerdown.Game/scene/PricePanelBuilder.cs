/*
 * Builds the modal where the player picks a sale price, and hands the views to a PriceButton
 * component on the modal's root. Build only places things and fills in zero amounts; PriceButton
 * receives the references to the texts, slider and buttons that change later. The root also goes
 * into db.pricePanel, so db must be set first, and it is left inactive until something opens it.
 * PriceSlider assembles the slider from plain panels.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Market;

namespace Hammerdown.Game.Scene;

/// <summary>The price panel of a ready garage car: the car, its costs, the price slider and the expected profit.</summary>
public static class PricePanelBuilder
{
    public const float CardWidth = 980, CardHeight = 1500;

    public static void Build(SceneRefs refs)
    {
        var root = Modal(refs.panels, "PricePanel", CardWidth, CardHeight, out var card);
        var panel = root.AddComponent<PriceButton>();
        refs.db.pricePanel = root;

        // A margin of 70 on both sides leaves 980 - 140 = 840 for the content, and the rows below
        // take their widths and offsets from it.
        float w = CardWidth - 2 * 70;
        Label(card, "Title", "Set the price", Theme.TitleText, w, 90).At(0, 670);

        var backdrop = Panel(card, "Backdrop", 720, 330, new PanelStyle(Theme.CardAlt, radius: 32)).At(0, 450);
        backdrop.raycastTarget = false;
        var pic = Icon(backdrop.gameObject, "Picture", "car/SEDAN/0", 680);
        // Icon takes a single size, so the height is set separately: 300 stays inside the
        // backdrop's 330, while the width of 680 fits its 720.
        pic.rect.height = 300;
        panel.carPicture = pic;
        panel.carName = Label(card, "CarName", "", Theme.HeadingText, w, 70).At(0, 235);

        // Caption and figure each take half the width and are centred a quarter of it from the
        // middle, at -210 and 210, so they meet at the centre without overlapping.
        Label(card, "MarketCaption", "Market price", Theme.BodyText.In(Theme.InkSoft).Left, w / 2, 56).At(-w / 4, 150);
        panel.marketPrice = Label(card, "MarketPrice", Words.Money(0), Theme.HeadingText.In(Theme.Success).Right, w / 2, 64).At(w / 4, 150);
        Panel(card, "Divider", w, 3, new PanelStyle(Theme.Track, radius: 0)).At(0, 100).raycastTarget = false;
        panel.vehicleExpenses = Label(card, "Vehicle", Words.Money("Vehicle: ", 0), Theme.BodyText.In(Theme.InkSoft).Left, w, 56).At(0, 50);
        panel.fixExpenses = Label(card, "Repair", Words.Money("Repair: ", 0), Theme.BodyText.In(Theme.InkSoft).Left, w, 56).At(0, -10);
        panel.totalExpenses = Label(card, "Total", Words.Money("Total: ", 0), Theme.BodyText.In(Theme.Danger).Left.Bold, w, 56).At(0, -70);
        Panel(card, "Divider2", w, 3, new PanelStyle(Theme.Track, radius: 0)).At(0, -120).raycastTarget = false;

        // Price against time: left sells sooner for less, right later for more.
        Label(card, "Quick", "Quick sale", Theme.HintText.Left.Bold, w / 2, 48).At(-w / 4, -175);
        Label(card, "Top", "Top price", Theme.HintText.Right.Bold, w / 2, 48).At(w / 4, -175);
        // The track is 40 narrower than the content, 800 wide, which leaves room for the handle to
        // overhang at both ends.
        panel.sldr = PriceSlider(card, 0, -250, w - 40);
        Label(card, "Trade", "A higher price takes longer to sell", Theme.HintText, w, 36).At(0, -316);

        panel.profit = Label(card, "Profit", Words.Money("Profit: ", 0), Theme.TitleText.In(Theme.Success), w, 90).At(0, -390);
        // The builder supplies both colours, so a change of theme colour for gain or loss belongs
        // here.
        panel.gainColour = Theme.Success;
        panel.lossColour = Theme.Danger;

        // Two buttons and one gap fill the content width. Each centre lies half a button plus half
        // a gap from the middle, which keeps the outer edges in line with the rows above.
        float bw = (w - Theme.Gap) / 2;
        // No click handler is subscribed here for Cancel or Accept; PriceButton is given both
        // buttons.
        panel.exit = Button(card, "Exit", "Cancel", bw, 140, ButtonStyle.Secondary, textSize: Theme.Heading).At(-bw / 2 - Theme.Gap / 2, -610);
        panel.exit.shortcut = KeyCode.Escape;
        panel.accept = Button(card, "Accept", "Accept", bw, 140, ButtonStyle.Success, textSize: Theme.Heading).At(bw / 2 + Theme.Gap / 2, -610);

        root.SetActive(false);
    }

    /// <summary>A five-step slider (0 to 4, 2 in the middle) with tick dots.</summary>
    private static Slider PriceSlider(GameObject parent, float x, float y, float w)
    {
        // A taller transparent hit area around the track makes the slider easy to grab.
        var hit = Panel(parent, "Slider", w, 96, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).At(x, y);
        var o = hit.gameObject;
        // The track, ticks, fill and handle all ignore the pointer, so a press anywhere on them
        // reaches the hit panel that carries the Slider.
        var track = Panel(o, "Track", w, 28, new PanelStyle(Theme.Track, radius: 14));
        track.raycastTarget = false;
        // Five ticks need four intervals, hence the division by 4. For w = 800 they stand at -400,
        // -200, 0, 200 and 400, one under each whole value, so a different maxValue needs a
        // matching change here.
        for (int i = 0; i < 5; i++)
            Panel(o, "Tick" + i, 14, 14, new PanelStyle(Theme.InkFaint, radius: 7)).At(-w / 2 + w * i / 4f, -44).raycastTarget = false;
        var fill = Panel(o, "Fill", w, 28, new PanelStyle(Theme.Primary, radius: 14));
        fill.raycastTarget = false;
        var handle = Panel(o, "Handle", 76, 76, new PanelStyle(Color.white, radius: 38, shadow: true));
        handle.raycastTarget = false;
        Panel(handle.gameObject, "Dot", 36, 36, new PanelStyle(Theme.Primary, radius: 18)).raycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.minValue = 0;
        s.maxValue = 4;
        s.wholeNumbers = true;
        s.fillRect = fill.gameObject;
        s.handleRect = handle.gameObject;
        // The starting value is set without raising the change event, so building the slider does
        // not count as the player moving it.
        s.SetValueWithoutNotify(PriceButton.Neutral);
        return s;
    }
}
