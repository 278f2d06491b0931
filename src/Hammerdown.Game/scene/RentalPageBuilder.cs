/*
 * Builds the rental page on the frame shared with the selling page, then gives it a prefab whose
 * factory, LotView, makes one lot card. A card holds the car on the left and, on the right, five
 * nodes stacked in the same place, one for each stage of a rental, plus a free-lot cover over
 * everything. LotView hides the five and hands them all to a RentalSlot, which has the references
 * it needs to switch between them. The buttons call straight into that slot.
 */
using static Hammerdown.Game.Scene.UiBuild;
using static Hammerdown.Game.Scene.SellingPageBuilder;
using Hammerdown.Game.Market;

using Hammerdown.Game.State;
namespace Hammerdown.Game.Scene;

/// <summary>The rental page: level header, the list of rental lots, and the mark on its nav button.</summary>
public static class RentalPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        // LotPage also makes sure that db has client pictures before it builds the header and the
        // list, so db must be set by then.
        var page = LotPage<RentalPage, RentalSlot>(refs, "RentalPage", MainScene.RentalPageId, "Rental", "icon/rent", "rental lot");
        // The page gets the factory rather than finished cards, so a lot's layout runs when the
        // prefab is used, not here.
        page.slot = new Prefab("RentalSlot", LotView);
    }

    /// <summary>One rental lot with its six looks.</summary>
    private static GameObject LotView(GameObject? parent)
    {
        float w = LotWidth, hgt = LotHeight;
        // The name takes the number of children the parent has at this moment, so the first card
        // in an empty list is "Lot0"; with no parent it is "Lot0" too.
        var card = Card(parent, "Lot" + (parent?.childCount ?? 0), w, hgt);
        var o = card.gameObject;
        var lot = o.AddComponent<RentalSlot>();
        lot.videoReward = AudioClip.Get("reward", 0.6f);

        // The car box stays outside the state nodes, so the picture, mileage and wear remain in
        // place whichever state is showing.
        var car = CarBox(o);
        lot.carImage = car.picture;
        lot.carMilleage = car.mileage;
        lot.carMilleageBar = car.bar;

        lot.rentalPrice = Label(o, "RentalPrice", "Rental price: 0$", Theme.HeadingText.Left, RightW, 70).At(RightX, 150);
        lot.sellingPrice = Label(o, "SellingPrice", "Selling price: 0$", Theme.HintText.Left, RightW, 40).At(RightX, 100);

        // State 1: waiting for a client.
        var wait = Node(o, "Waiting", RightW, 280).At(RightX, -60);
        Pill(wait, "Status", "icon/timer", "Waiting for a client...", 0, 60, RightW, 84, Theme.InkSoft);
        Label(wait, "Hint", "Someone will ask for the car in a moment", Theme.HintText.Left, RightW, 80).At(0, -50);
        lot.waitForclient = wait;
        wait.SetActive(false);

        // State 2: a client is here; the player hands the car over.
        var client = Node(o, "Client", RightW, 280).At(RightX, -60);
        // The ring is 12 wider than the picture, 100 in all, so a centre 50 from the left puts it
        // flush with the column's edge. The text beside it starts 10 after the ring.
        lot.clientImage = Avatar(client, "Avatar", -RightW / 2 + 50, 60, 88);
        Label(client, "Text", "A client wants this car", Theme.BodyText.Left.Bold, RightW - 120, 70).At(50, 60);
        var give = Button(client, "HandOver", "Hand over", RightW, 120, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -70);
        give.onClick.Subscribe(lot.GiveToRental);
        Keyed(give, KeyCode.T);
        lot.rentState = client;
        client.SetActive(false);

        // State 3: rented out; the timer runs.
        var rented = Node(o, "Rented", RightW, 280).At(RightX, -60);
        var pill = Panel(rented, "Timer", RightW, 150, new PanelStyle(Theme.CardAlt, radius: 40)).At(0, 30);
        pill.raycastTarget = false;
        Icon(pill.gameObject, "Icon", "icon/timer", 64, tint: Theme.Primary).At(-RightW / 2 + 60, 0);
        lot.rentalTimer = Label(pill.gameObject, "Text", "The car is rented:\n0:0:0", Theme.BodyText.Left.Bold, RightW - 140, 130).At(44, 0);
        // The distance comes from the slot's own constant, so the hint changes with the rule.
        Label(rented, "Hint", "It comes back with " + Figures.Distance(RentalSlot.KmPerRent) + " more", Theme.HintText.Left, RightW, 50).At(0, -90);
        lot.inRentState = rented;
        rented.SetActive(false);

        // State 4: back; the income waits, or twice as much for diamonds or a video.
        var back = Node(o, "Income", RightW, 280).At(RightX, -60);
        Label(back, "Caption", "Income", Theme.HintText.Left.Bold, 180, 50).At(-RightW / 2 + 90, 60);
        lot.rentalReward = Label(back, "Reward", "0$", Theme.TitleText.In(Theme.Success).Left, RightW - 140, 80).At(70, 60);
        // Three buttons and two gaps of 14 fill the column: (520 - 28) / 3 = 164. The centres at
        // -178, 0 and 178 put the outer edges at -260 and 260.
        float bw = (RightW - 2 * 14) / 3;
        Keyed(Button(back, "Collect", "Collect", bw, 120, ButtonStyle.Success).At(-bw - 14, -70), KeyCode.C).onClick.Subscribe(() => lot.TakeProfit());
        // The price shown is read from RentalSlot, so the label cannot drift from that constant.
        CostButton(back, "Double", "x2", RentalSlot.DoubleIncomeDiamonds.ToString(), "icon/diamond", 0, -70, bw, 120, ButtonStyle.Primary)
            .onClick.Subscribe(lot.AskDouble);
        // With null for the icon, CostButton centres the word "Video" instead of setting a figure
        // beside a picture.
        CostButton(back, "DoubleVideo", "x2", "Video", null, bw + 14, -70, bw, 120, ButtonStyle.Accent)
            .onClick.Subscribe(lot.Get2XByVideo);
        lot.takeProfitState = back;
        back.SetActive(false);

        // State 5: worn out; only a sale is left.
        var worn = Node(o, "Worn", RightW, 280).At(RightX, -60);
        var badge = Panel(worn, "Badge", RightW, 84, new PanelStyle(new Color(0.94f, 0.27f, 0.35f, 0.12f), radius: 42)).At(0, 60);
        badge.raycastTarget = false;
        Label(badge.gameObject, "Text", "Worn out: no more rentals", Theme.BodyText.In(Theme.Danger).Bold, RightW - 40, 70);
        Keyed(Button(worn, "Sell", "Sell", RightW, 120, ButtonStyle.Danger, textSize: Theme.Heading).At(0, -70), KeyCode.S).onClick.Subscribe(lot.Sell);
        lot.sellState = worn;
        worn.SetActive(false);

        // State 0, last so it covers the car views.
        lot.noCarState = FreeLot(o, "icon/rent", "Send a ready car here from the garage to rent it out");
        return o;
    }
}
