/*
 * Builds the garage page's objects and connects its buttons to methods of the page and its slots;
 * it does not choose which stage a slot shows. Build lays out the header and the list, then hands
 * the page the list's content and a prefab made from SlotView. SlotView stacks all stage views on
 * one card and stores each in the card's ParkingSlot, which needs those references to switch
 * between them. Guidance looks buttons up by path, so object names such as Inspect/Button,
 * Repair/Button, Ready/Sell and Ready/Rent have to match the paths it uses.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Garage;

namespace Hammerdown.Game.Scene;

/// <summary>The garage page: level header, the list of parking slots, and the mark on its nav button.</summary>
public static class GaragePageBuilder
{
    public const float SlotWidth = DesignSpace.Width - 2 * Theme.Pad, SlotHeight = 330;

    public static void Build(SceneRefs refs)
    {
        var page = MainScene.Page<GaragePage>(refs, "GaragePage", MainScene.GaragePageId, "Garage");
        var o = page.gameObject;
        float w = SlotWidth;

        // Header: level, slot count, and the upgrade.
        var header = Card(o, "Header", w, 230);
        header.gameObject.Top(140);
        var h = header.gameObject;
        // The badge is 140 wide and centred 110 from the card's left edge, so it ends at 180; the
        // labels beside it start at 200, leaving a gap of 20.
        Panel(h, "Badge", 140, 140, new PanelStyle(Theme.Primary, radius: 70)).At(-w / 2 + 110, 0).raycastTarget = false;
        Icon(h, "Icon", "icon/garage", 84, tint: Color.white).At(-w / 2 + 110, 0);
        page.lvlView = Label(h, "Level", "Lv.1", Theme.HeadingText.Left, 340, 70).At(-w / 2 + 200 + 170, 34);
        page.lotsCount = Label(h, "Lots", "Parking lots: 2", Theme.HintText.Left, 340, 56).At(-w / 2 + 200 + 170, -34);
        // Spans 48 to 88 above the header's centre, while the upgrade button below it reaches up
        // to 38. Moving or enlarging either one uses up that gap of 10.
        var caption = Label(h, "NextLevel", "Next level: +1 parking lot", Theme.TinyText.In(Theme.InkSoft), 380, 40).At(w / 2 - 210, 68);
        page.upgradeCaption = caption.gameObject;
        (page.buyButton, page.price) = UpgradeButton(h, "Upgrade", Words.Money(1000), w / 2 - 210, -22, 360, 120);
        page.buyButton.onClick.Subscribe(page.AskUpgrade);

        // The slot list.
        float top = 140 + 230 + Theme.Gap;
        // The top is the header's offset of 140 plus its height of 230 plus one gap, so a change
        // to either header number has to be repeated in that sum.
        var content = VerticalList(o, "Slots", top, w, catchesPointer: true);
        page.parkingContent = content;
        // The prefab is given the method itself rather than a finished card, because each slot
        // needs its own ParkingSlot and its own button subscriptions.
        page.parkingSlot = new Prefab("ParkingSlot", SlotView);

        // The page starts hidden, so an object that is shown at start builds its slots.
        var startup = new GameObject("GarageStartup", refs.system);
        startup.rect.Set(0, 0, 0, 0);
        startup.AddComponent<GarageStartup>().page = page;
    }

    /// <summary>One slot card with every look; the slot shows the one of its stage.</summary>
    private static GameObject SlotView(GameObject? parent)
    {
        float w = SlotWidth, hgt = SlotHeight;
        // The number is the parent's child count before this card is added: the first card is
        // Slot0, the next Slot1. Without a parent it is Slot0 too.
        var card = Card(parent, "Slot" + (parent?.childCount ?? 0), w, hgt);
        var o = card.gameObject;
        var slot = o.AddComponent<ParkingSlot>();

        // Left: the car and its wear.
        float lx = -w / 2 + Theme.Pad + 190;
        // Half the view's width (190) is part of lx, so the view's left edge lies exactly one
        // Theme.Pad inside the card.
        var carView = Node(o, "Car", 380, hgt).At(lx, 0);
        Panel(carView, "Backdrop", 380, 210, new PanelStyle(Theme.CardAlt, radius: 28)).At(0, 30).raycastTarget = false;
        var pic = Icon(carView, "Picture", "car/SEDAN/1", 360).At(0, 30);
        // Icon takes a single size, so the height is set afterwards; 180 keeps the picture within
        // the 210 high backdrop.
        pic.rect.height = 180;
        slot.carPicture = pic;
        var name = Label(carView, "Name", "", Theme.HintText.Left.Bold, 340, 40).At(0, 112);
        name.color = Theme.Ink;
        name.wrap = false;
        // Sits on the card rather than on the car view, so hiding the car view does not deactivate
        // this component.
        var nameView = o.AddComponent<CarNameView>();
        nameView.place = slot;
        nameView.label = name;
        // The three texts share the 380 wide row: mileage from -190 to 0, percent from 5 to 115
        // and the word from 120 to 190. Widening one means moving its neighbours.
        slot.milleage = Label(carView, "Mileage", "0km", Theme.HintText.Left.Bold, 190, 40).At(-95, -106);
        slot.milleagePecent = Label(carView, "Percent", "0%", Theme.HintText.Right.Bold, 110, 40).At(60, -106);
        Label(carView, "Worn", "worn", Theme.HintText.Left, 70, 40).At(155, -106);
        slot.milleageBar = Bar(carView, "Wear", 380, 16, Theme.Accent, track: Theme.Track, initial: 0f).At(0, -138);
        // Hidden from the start because a fresh card shows the empty place, whose bay is drawn on
        // the same spot.
        carView.SetActive(false);
        slot.carView = carView;

        float rx = lx + 190 + 40 + 260; // centre of the right-hand area
        // The 260 in rx is half of this width, so the two must change together. From the card's
        // left edge the row needs Pad + 380 + 40 + 520.
        const float rw = 520;

        // Stage 0: an empty place.
        var empty = Node(o, "Empty", w, hgt);
        var bay = Panel(empty, "Bay", 380, 250, new PanelStyle(Theme.CardAlt, radius: 28)).At(lx, 0);
        bay.raycastTarget = false;
        Icon(bay.gameObject, "Icon", "icon/garage", 120, tint: Theme.InkFaint).At(0, 10);
        Label(empty, "Title", "Empty slot", Theme.HeadingText.Left, rw, 60).At(rx, 95);
        Label(empty, "Hint", "Win a car at an auction or buy one in the shop", Theme.HintText.Left, rw, 70).At(rx, 25);
        GoButton(empty, "ToAuctions", "Auctions", 250, 90, MainScene.HomePageId, ButtonStyle.Primary).At(rx - 135, -90);
        GoButton(empty, "ToShop", "Shop", 250, 90, MainScene.ShopPageId).At(rx + 135, -90);
        // The one stage view that is not deactivated here, so it is what a new card shows until
        // its slot picks another.
        slot.parkingWithoutCarState.stateObject = empty;

        // Stage 1: waiting for inspection.
        var inspect = Node(o, "Inspect", rw, hgt).At(rx, 0);
        Label(inspect, "Title", "Waiting for inspection", Theme.BodyText.Left.Bold, rw, 60).At(0, 96);
        Label(inspect, "Hint", "The workshop checks engine, gearbox and body", Theme.HintText.Left, rw, 70).At(0, 30);
        var check = Button(inspect, "Button", "Inspect", rw, 116, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -88);
        check.onClick.Subscribe(slot.Check);
        // Guidance prints this key in its hint, as it does R, S and T below; a changed key needs
        // its text changed as well.
        Keyed(check, KeyCode.I);
        slot.checkState.stateObject = inspect;
        inspect.SetActive(false);

        // Stage 2: damage found, the bill to pay.
        var fix = Node(o, "Repair", rw, hgt).At(rx, 0);
        Label(fix, "Caption", "Repair bill", Theme.HintText.Left.Bold, rw, 44).At(0, 104);
        // Starts empty: the bill's amount is the slot's to write, through this reference.
        slot.fixState.indicator = Label(fix, "Indicator", "", Theme.TitleText.In(Theme.Danger).Left, rw, 80).At(0, 44);
        slot.fixButton = Button(fix, "Button", "Repair", rw, 116, ButtonStyle.Success, textSize: Theme.Heading).At(0, -88);
        slot.fixButton.onClick.Subscribe(slot.Fix);
        Keyed(slot.fixButton, KeyCode.R);
        slot.fixState.stateObject = fix;
        fix.SetActive(false);

        // Stage 3: ready to sell, rent or price.
        var ready = Node(o, "Ready", rw, hgt).At(rx, 0);
        // The centres lie 136 either side of the middle, which leaves 18 between the two 254 wide
        // pills.
        slot.marketprice = Figure(ready, "Market", "Market price", -rw / 4 - 6, 70, Theme.Success);
        slot.rentPrice = Figure(ready, "RentPrice", "Per rental", rw / 4 + 6, 70, Theme.Primary);
        float bw = (rw - 2 * 16) / 3;
        // Three buttons and two gaps of 16 fill the 520: each is about 162.7 wide, with centres at
        // -178.7, 0 and 178.7.
        Keyed(Button(ready, "Sell", "Sell", bw, 110, ButtonStyle.Primary).At(-bw - 16, -88), KeyCode.S).onClick.Subscribe(slot.Sell);
        Keyed(Button(ready, "Rent", "Rent", bw, 110, ButtonStyle.Accent).At(0, -88), KeyCode.T).onClick.Subscribe(slot.Rent);
        Keyed(Button(ready, "Price", "Price", bw, 110, ButtonStyle.Secondary).At(bw + 16, -88), KeyCode.P).onClick.Subscribe(slot.OpenPricePanel);
        slot.sellState.stateObject = ready;
        ready.SetActive(false);

        // Stage 5: priced for sale from the garage; the money waits for the sale time.
        var sale = Node(o, "ForSale", rw, hgt).At(rx, 0);
        Label(sale, "Caption", "On sale from the garage", Theme.HintText.Left.Bold, rw, 44).At(0, 104);
        // The price is 380 wide and shifted left by 70, so it ends at 120, exactly where the timer
        // pill begins.
        slot.profitPrice = Label(sale, "Price", "0$", Theme.TitleText.In(Theme.Success).Left, rw - 140, 80).At(-70, 44);
        var timerPill = Panel(sale, "TimerPill", 140, 64, new PanelStyle(Theme.CardAlt, radius: 32)).At(rw / 2 - 70, 44);
        timerPill.raycastTarget = false;
        slot.profitTimer = Label(timerPill.gameObject, "Timer", "", Theme.CaptionText.Bold, 130, 50);
        slot.takeProfitButton = Button(sale, "TakeProfit", "Take profit", rw, 116, ButtonStyle.Success, textSize: Theme.Heading).At(0, -88);
        slot.takeProfitButton.onClick.Subscribe(slot.TakeProfit);
        slot.profitState.stateObject = sale;
        sale.SetActive(false);

        // A stage above 0 without a car: a video frees the place.
        var stuck = Node(o, "Reopen", w, hgt);
        var lockBay = Panel(stuck, "Bay", 380, 250, new PanelStyle(Theme.CardAlt, radius: 28)).At(lx, 0);
        lockBay.raycastTarget = false;
        Icon(lockBay.gameObject, "Icon", "icon/lock", 110, tint: Theme.InkFaint).At(0, 10);
        Label(stuck, "Title", "This place is blocked", Theme.BodyText.Left.Bold, rw, 60).At(rx, 96);
        Label(stuck, "Hint", "Watch a short video to free it", Theme.HintText.Left, rw, 50).At(rx, 36);
        Button(stuck, "Button", "Watch video", rw, 116, ButtonStyle.Accent, textSize: Theme.Heading).At(rx, -88).onClick.Subscribe(slot.OpenSlot);
        slot.openSlotState.stateObject = stuck;
        stuck.SetActive(false);

        return o;
    }

    /// <summary>A small pill with a caption and a figure; returns the figure's text.</summary>
    private static Text Figure(GameObject parent, string name, string caption, float x, float y, Color ink)
    {
        var pill = Panel(parent, name, 254, 120, new PanelStyle(Theme.CardAlt, radius: 24)).At(x, y);
        pill.raycastTarget = false;
        Label(pill.gameObject, "Caption", caption, Theme.TinyText.In(Theme.InkSoft).Bold, 230, 40).At(0, 28);
        // Hands back the figure alone, so the slot can rewrite the amount while the caption stays
        // as built.
        return Label(pill.gameObject, "Value", "0$", Theme.HeadingText.In(ink), 230, 56).At(0, -18);
    }
}
