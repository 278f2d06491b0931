/*
 * Builds the auctions page and hands its controls to LocalDataBase, to the HomePage component and
 * to one AuctionSession per car class, which drive them later. Build makes the class list first,
 * then the trading view, the car preview and the waiting room, three room-sized panels that start
 * hidden. That order matters: the waiting room reads the seat names and pictures that the trading
 * view stored in LocalDataBase, and the panel that the preview stored there. Positions are mostly
 * offsets from the parent's centre with y pointing up, and the room views count theirs from "top",
 * half the room's height.
 */
using System.Globalization;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The auctions page: the class panels, and over them the waiting room, the car
/// preview and the trading view with its knock-down panel.
/// </summary>
public static class HomePageBuilder
{
    /// <summary>
    /// The pitch is the panel width plus a gap of 40, so 940. The content width, the panel
    /// positions and the pager's step are all derived from it and have to agree.
    /// </summary>
    public const float ClassW = 900, ClassH = 1110, ClassPitch = ClassW + 40;
    /// <summary>The room views cover the page and the navigation's place (the navigation is hidden in a room).</summary>
    public const float RoomH = Theme.PageHeight + Theme.NavHeight, RoomY = -Theme.NavHeight / 2;

    public static readonly Color Night = Color.Hex("#16203A");
    public static readonly Color NightCard = Color.Hex("#223056");
    public static readonly Color NightLine = Color.Hex("#33457A");

    public static void Build(SceneRefs refs)
    {
        var page = MainScene.Page<HomePage>(refs, "HomePage", MainScene.HomePageId, "Auctions");
        var o = page.gameObject;
        var db = refs.db;
        db.home = o;

        // The leaderboard summary fills this place.
        Node(o, "LeaderBoardPanelSlot", DesignSpace.Width, 150).Top(130);

        Button(o, "CollectionButton", "Collections", 320, 90, ButtonStyle.Secondary, textSize: Theme.Caption).At(330, Theme.PageHeight / 2 - 70);

        db.botNames = Content.Bots().ToArray();
        page.botStyles = Content.BotStyles();
        // Icon i belongs to bot name i. At least one sprite is made, so the array is not empty
        // even when there are no names.
        db.botIcons = Enumerable.Range(0, Math.Max(1, db.botNames.Length)).Select(i => Sprite.Get("bot/" + i)).ToArray();

        BuildClassList(o, db);
        BuildTradingView(o, db, refs);
        BuildPreview(o, db);
        BuildWaitingRoom(o, db);

        var music = o.AddComponent<AudioSource>();
        music.volume = 0.5f;
        o.AddComponent<AudioController>().type = AudioController.MusicType.Music;
        page.source = music;
        page.auctionMusic = AudioClip.Get("auctionMusic", 12f);
        page.lastSecond = AudioClip.Get("lastSecond", 0.3f);
        page.hammer = AudioClip.Get("hammer", 0.5f);
        // Stays null when the system node has no Music child, so code that uses menuMusic has to
        // allow for that.
        page.menuMusic = refs.system.Find("Music")?.GetComponent<AudioSource>();
        var botSound = o.AddComponent<BotSound>();
        botSound.audioClip = AudioClip.Get("bid", 0.2f);

    }

    /// <summary>
    /// Only text shown to the player goes through here. The raw class name remains the key for
    /// catalogue lookups, object names and picture paths.
    /// </summary>
    private static string Pretty(string cls) => AuctionWords.ClassName(cls);

    // ---- Class panels ----

    private static void BuildClassList(GameObject page, LocalDataBase db)
    {
        // The list starts 300 below the top of the page, under the summary and the Collections
        // button, and stops 10 short of the bottom.
        float top = 300, viewH = Theme.PageHeight - top - 10;
        var view = Panel(page, "Classes", DesignSpace.Width, viewH, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).Top(top).gameObject;
        db.economy_scroll = view;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.horizontal = true;
        int n = CarCatalog.Classes.Length;
        // One screen width holds the first panel and each further class adds one pitch, so the
        // first and the last panel can both be scrolled to the middle. Four classes, for example,
        // would need 3 * 940 = 2820 plus the screen width.
        float contentW = (n - 1) * ClassPitch + DesignSpace.Width;
        var content = Node(view, "Focuser", contentW, viewH).At(-DesignSpace.Width / 2, 0);
        // With the pivot on the left edge, the x of -DesignSpace.Width / 2 lays the content's left
        // edge on the view's left edge, which puts the first class in the middle of the screen at
        // the start.
        content.rect.pivotX = 0f;
        scroll.content = content;
        content.AddComponent<RoomsFocuser>();

        // The x values count from the content's centre: class 0 lies half a screen inside the left
        // edge and the last class half a screen inside the right one. The index i is also what
        // ClassPanel turns into the session's class.
        for (int i = 0; i < n; i++)
            ClassPanel(content, db, CarCatalog.Classes[i], i, -contentW / 2 + DesignSpace.Width / 2 + i * ClassPitch);

        var pager = view.AddComponent<ClassPager>();
        pager.scroll = scroll;
        pager.pitch = ClassPitch;
        // The arrows are children of the view and not of the content, so they keep their place
        // while the panels scroll. Their label is null because a chevron icon takes its place.
        var left = Button(view, "Previous", null, 64, 180, ButtonStyle.Primary, textSize: Theme.Title).At(-505, 0);
        Icon(left.gameObject, "Icon", "icon/chevron-left", 48, tint: Color.white);
        left.onClick.Subscribe(pager.Left);
        left.shortcut = KeyCode.Left;
        var right = Button(view, "Next", null, 64, 180, ButtonStyle.Primary, textSize: Theme.Title).At(505, 0);
        Icon(right.gameObject, "Icon", "icon/chevron-right", 48, tint: Color.white);
        right.onClick.Subscribe(pager.Right);
        right.shortcut = KeyCode.Right;
        pager.previous = left.gameObject;
        pager.next = right.gameObject;
    }

    private static void ClassPanel(GameObject parent, LocalDataBase db, string cls, int index, float x)
    {
        // Builds one class panel with its AuctionSession, which receives references to the labels,
        // marks and buttons made here; several labels are left empty for it to fill. The lock view
        // and the congratulation are added last so that they cover everything else on the card.
        var gate = Content.ClassOf(cls);
        var card = Card(parent, cls, ClassW, ClassH).At(x, 0);
        var o = card.gameObject;
        var p = o.AddComponent<AuctionSession>();
        // The cast needs CarCatalog.Classes to be in the same order as the CarClass enum.
        // Reordering only one of the two would give panels the wrong class.
        p.carClass = (AuctionSession.CarClass)index;
        p.minimumCash = gate.minimumCash;
        p.neededEnergy = gate.neededEnergy;
        // At most four cars are taken, to match the four tiles. The tiles are built even if the
        // collection has fewer, so the list can be shorter than the tile arrays.
        p.collectionCars = CarCatalog.Collection(cls).Take(4).ToList();

        float h = ClassH, w = ClassW;
        var band = Panel(o, "Band", w, 190, new PanelStyle(Theme.TopBar, radius: Theme.RadiusCard)).At(0, h / 2 - 95);
        band.raycastTarget = false;
        Icon(band.gameObject, "Badge", "car/" + cls + "/0", 220).At(-300, 0);
        p.title = Label(band.gameObject, "Title", Pretty(cls), Theme.TitleText.In(Color.white).Left, 560, 80).At(110, 30);
        p.minimumCashBar = Label(band.gameObject, "MinimumCash", Words.Money("Minimum cash: ", gate.minimumCash), Theme.CaptionText.In(Theme.Money).Left.Bold, 560, 50).At(110, -40);

        Label(o, "CollectionCaption", Pretty(cls) + " collection", Theme.BodyText.In(Theme.InkSoft).Left.Bold, w - 80, 50).At(0, h / 2 - 240);
        // Two rows of tiles between the caption and the energy row, clear of both.
        float tw = (w - 3 * Theme.Gap - 40) / 2, th = 245;
        // The caption's lower edge is at 290 and the energy row's upper edge at -265, which leaves
        // 555. Two rows of 245 use 490 of it and the start at 275 another 15, so the gap between
        // the rows must stay under 50.
        var grid = Grid.TwoColumns(tw, th, top: h / 2 - 280);
        for (int i = 0; i < 4; i++)
        {
            var tile = Panel(o, "Car" + i, tw, th, new PanelStyle(Theme.CardAlt, radius: 28)).At(grid.Cell(i));
            tile.raycastTarget = false;
            var t = tile.gameObject;
            var pic = Icon(t, "Picture", "car/" + cls + "/0", tw - 90).At(0, 25);
            // Overrides the height so that the picture is twice as wide as it is high.
            pic.rect.height = (tw - 90) / 2;
            p.carImages[i] = pic;
            p.carNames[i] = Label(t, "Name", "", Theme.CaptionText.Bold, tw - 40, 50).At(0, -th / 2 + 40);
            // The check and the lock share one corner, so only one of the two should be active for
            // a tile. Both go to the session in parallel arrays under the tile's index.
            var have = Panel(t, "Have", 56, 56, new PanelStyle(Theme.Success, radius: 28)).At(tw / 2 - 40, th / 2 - 40);
            have.raycastTarget = false;
            Icon(have.gameObject, "Icon", "icon/check", 36, tint: Color.white);
            var havent = Panel(t, "Havent", 56, 56, new PanelStyle(Theme.Track, radius: 28)).At(tw / 2 - 40, th / 2 - 40);
            havent.raycastTarget = false;
            Icon(havent.gameObject, "Icon", "icon/lock", 32, tint: Theme.InkFaint);
            p.carHave[i] = have.gameObject;
            p.carHavent[i] = havent.gameObject;
        }

        // Energy of the player and what one auction costs.
        var energy = Panel(o, "Energy", w - 80, 90, new PanelStyle(Theme.CardAlt, radius: 45)).At(0, -h / 2 + 245);
        energy.raycastTarget = false;
        var e = energy.gameObject;
        Icon(e, "Icon", "icon/energy", 50, tint: Theme.Energy).At(-(w - 80) / 2 + 50, 0);
        p.energy = Label(e, "Amount", "", Theme.BodyText.Left.Bold, 150, 60).At(-(w - 80) / 2 + 170, 0);
        p.energyBar = Bar(e, "Bar", 300, 18, Theme.Energy, track: Theme.Track, initial: 0.5f).At(60, 0);
        Icon(e, "TimerIcon", "icon/timer", 36, tint: Theme.InkFaint).At(250, 0);
        p.energyTimer = Label(e, "Timer", "", Theme.CaptionText.In(Theme.InkSoft).Left, 100, 50).At(330, 0);

        // Enter and Video have the same place and size and must not be shown together. Video is
        // switched off below, so Enter is the one seen at first.
        p.buttonNormal = Button(o, "Enter", "Enter auction  -" + gate.neededEnergy, w - 80, 140, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -h / 2 + 110);
        Icon(p.buttonNormal.gameObject, "Energy", "icon/energy", 56, tint: Theme.Energy).At((w - 80) / 2 - 70, 0);
        p.buttonVideo = Button(o, "Video", "Watch a video to enter", w - 80, 140, ButtonStyle.Accent, textSize: Theme.Heading).At(0, -h / 2 + 110);
        Icon(p.buttonVideo.gameObject, "Icon", "icon/video", 56, tint: Theme.Ink).At(-(w - 80) / 2 + 70, 0);
        p.buttonVideo.gameObject.SetActive(false);

        // The lock view: what unlocks the class.
        var lockView = Panel(o, "Locked", w, h, new PanelStyle(new Color(0.09f, 0.12f, 0.22f, 0.93f), radius: Theme.RadiusCard));
        // Unlike the decorative panels, this one keeps its raycasts: while it is shown it covers
        // the whole card and takes the clicks that would otherwise reach the Enter button.
        var l = lockView.gameObject;
        var ring = Panel(l, "Ring", 240, 240, new PanelStyle(new Color(1, 1, 1, 0.08f), radius: 120)).At(0, 200);
        ring.raycastTarget = false;
        Icon(ring.gameObject, "Lock", "icon/lock", 130, Color.white).At(0, 0);
        p.closeTitle = Label(l, "Title", Pretty(cls), Theme.TitleText.In(Color.white), w - 80, 90).At(0, 20);
        // The class before this one in the catalogue is the one whose collection unlocks it. The
        // first class has none, so its description is empty and its lock view starts switched off.
        var prev = index > 0 ? CarCatalog.Classes[index - 1] : "";
        p.closeDescription = Label(l, "Description", index > 0 ? string.Format("Complete your {0} collection", Pretty(prev)) : "", Theme.BodyText.In(new Color(1, 1, 1, 0.8f)), w - 120, 70).At(0, -80);
        var counterPill = Panel(l, "Progress", 260, 96, new PanelStyle(Theme.Accent, 48)).At(0, -200);
        counterPill.raycastTarget = false;
        p.counter = Label(counterPill.gameObject, "Counter", "0/4", Theme.HeadingText, 220, 70);
        Label(l, "Hint", "Win or buy its four cars", Theme.CaptionText.In(new Color(1, 1, 1, 0.6f)), w - 120, 50).At(0, -300);
        p.closePanel = l;
        // Every class but the first starts locked. The session holds this panel as closePanel and
        // can lift the lock from there.
        l.SetActive(index > 0);

        // Shown once when a completed collection unlocks this class.
        var congrats = Panel(o, "Unlocked", w, h, new PanelStyle(new Color(0.02f, 0.45f, 0.25f, 0.95f), radius: Theme.RadiusCard));
        // Added after the lock view, so it lies on top of that as well. Its button hides only this
        // card's own message.
        var c = congrats.gameObject;
        Icon(c, "Badge", "icon/check", 180, tint: Color.white).At(0, 220);
        Label(c, "Title", "Class unlocked!", Theme.TitleText.In(Color.white), w - 80, 90).At(0, 40);
        Label(c, "Text", "Your " + Pretty(prev) + " collection is complete. " + Pretty(cls) + " auctions are open.", Theme.BodyText.In(new Color(1, 1, 1, 0.9f)), w - 140, 130).At(0, -80);
        var ok = Button(c, "Ok", "Let's go", 420, 120, ButtonStyle.Accent, textSize: Theme.Heading).At(0, -260);
        ok.onClick.Subscribe(() => c.SetActive(false));
        p.congratulationsPanel = c;
        c.SetActive(false);
    }

    // ---- Trading view ----

    private static void BuildTradingView(GameObject page, LocalDataBase db, SceneRefs refs)
    {
        // RoomY shifts the panel down by half the navigation's height. RoomY + RoomH / 2 is then
        // PageHeight / 2: the upper edge stays level with the page and the added height falls at
        // the bottom, over the navigation.
        var bg = Panel(page, "Trade", DesignSpace.Width, RoomH, new PanelStyle(Night, radius: 0)).At(0, RoomY);
        var o = bg.gameObject;
        db.panel_bid = o;
        float top = RoomH / 2;

        var counter = Panel(o, "CarCounter", 240, 80, new PanelStyle(NightCard, radius: 40)).At(-390, top - 60);
        counter.raycastTarget = false;
        db.trade_car_id = Label(counter.gameObject, "Text", "1/4", Theme.BodyText.In(Color.white).Bold, 200, 60);
        Label(o, "Caption", "LIVE AUCTION", Theme.BodyText.In(Theme.Accent).Right.Bold, 560, 60).At(200, top - 60);

        // The four seats, the player's own first; the one holding the highest bid is lit.
        float sw = 240, sh = 260, sy = top - 250, sgap = 16;
        // Both are set in the k == 0 pass and used after the loop, where the player's seat is tied
        // to the "You lead" pill and to the own offer.
        GameObject? ownLit = null;
        Text? ownOffer = null;
        for (int k = 0; k < 4; k++)
        {
            // Centres the row of four: with a pitch of 256 the seats lie at -384, -128, 128 and
            // 384, and the row spans -504 to 504.
            float sx = (k - 1.5f) * (sw + sgap);
            // Index into the opponent arrays: seats 1 to 3 become 0 to 2. For the player's own
            // seat it is -1, which must not be used as an index.
            int i = k - 1;
            var slot = Panel(o, k == 0 ? "SeatYou" : "Seat" + i, sw, sh, new PanelStyle(NightCard, Theme.RadiusCard)).At(sx, sy);
            slot.raycastTarget = false;
            var s = slot.gameObject;
            // As large as the seat and added before the picture and the texts, so when it is
            // switched on it recolours the background without hiding them.
            var glow = Panel(s, "Lit", sw, sh, new PanelStyle(Theme.Accent, Theme.RadiusCard)).At(0, 0);
            glow.raycastTarget = false;
            glow.gameObject.SetActive(false);
            Panel(s, "Ring", 114, 114, new PanelStyle(NightLine, 57)).At(0, 62).raycastTarget = false;
            var pic = Panel(s, "Picture", 102, 102, new PanelStyle(NightLine, 51)).At(0, 62);
            // An image's colour multiplies its sprite, so white shows a portrait in its own
            // colours instead of tinting it with the panel colour.
            pic.color = Color.white;
            pic.raycastTarget = false;
            var name = Label(s, "Name", "", Theme.CaptionText.In(Color.white).Bold, sw - 16, 56).At(0, -22);
            var tag = Panel(s, "Style", sw - 30, 36, new PanelStyle(NightLine, 18)).At(0, -68);
            tag.raycastTarget = false;
            var tagText = Label(tag.gameObject, "Text", "", Theme.TinyText.In(Theme.Accent).Bold, sw - 40, 32);
            var offer = Label(s, "Offer", "", Theme.BodyText.In(Color.white).Bold, sw - 16, 44).At(0, -105);
            if (k == 0)
            {
                // The player's seat has fixed texts and its own picture component. The continue
                // below skips the opponent arrays, for which i would be out of range here.
                s.AddComponent<OwnPicture>().target = pic;
                name.text = "You";
                tagText.text = "Your seat";
                ownLit = glow.gameObject;
                ownOffer = offer;
                continue;
            }
            // LocalDataBase keeps the parts of each opponent's seat under the same index.
            // BuildWaitingRoom reads the names and pictures from these slots, so they must be
            // filled before it runs.
            db.tradeBlinkObjects[i] = glow.gameObject;
            db.playerIcons[i] = pic;
            db.opponentNames[i] = name;
            db.tradePlayer[i] = offer;
            var style = s.AddComponent<SeatStyleTag>();
            style.slot = i;
            style.label = tagText;
            style.pill = tag.gameObject;
        }
        Label(o, "StyleHelp", "Bargain hunters bid low · Traders pay resale less repairs · Collectors want collection cars",
            Theme.TinyText.In(new Color(1, 1, 1, 0.6f)), 1000, 50).At(0, sy - sh / 2 - 30);

        // The car under the hammer.
        var carCard = Card(o, "Car", 1000, 420).At(0, top - 650);
        var sheet = carCard.gameObject.AddComponent<ShowCarInfo>();
        var cc = carCard.gameObject;
        var stage = Panel(cc, "Stage", 520, 360, new PanelStyle(Theme.CardAlt, radius: 28)).At(-210, 0);
        stage.raycastTarget = false;
        var carPic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 500);
        carPic.rect.height = 250;
        sheet.carImage = carPic;
        sheet.carName = Label(cc, "Name", "", Theme.HeadingText.Left, 440, 70).At(260, 130);
        sheet.carYear = Label(cc, "Year", "", Theme.BodyText.In(Theme.InkSoft).Left, 440, 50).At(260, 60);
        sheet.carKilometrage = Label(cc, "Mileage", "", Theme.BodyText.In(Theme.InkSoft).Left, 440, 50).At(260, 0);
        sheet.marketPrice = Label(cc, "MarketPrice", "", Theme.CaptionText.In(Theme.Success).Left.Bold, 440, 50).At(260, -70);
        db.bidCarInfo = sheet;
        var collectionMark = Panel(cc, "Collection", 300, 50, new PanelStyle(Theme.Accent, 25)).At(260, -140);
        collectionMark.raycastTarget = false;
        Label(collectionMark.gameObject, "Text", "Collection car", Theme.CaptionText.Bold, 280, 44);
        // The component sits on the card, which stays active while the mark itself is hidden.
        cc.AddComponent<CollectionMark>().mark = collectionMark.gameObject;
        collectionMark.gameObject.SetActive(false);

        // Clock and the auctioneer's call.
        float cy = top - 975;
        // The car card ends at top - 860 and the clock starts at top - 885. The bar 120 below the
        // clock's centre leaves 19 under the clock and 29 above the player's row, so a change in
        // height here has to move the neighbours too.
        var clock = Panel(o, "Clock", 280, 180, new PanelStyle(NightCard, 40)).At(-330, cy);
        clock.raycastTarget = false;
        Icon(clock.gameObject, "Icon", "icon/timer", 56, tint: Theme.Accent).At(-80, 40);
        db.game_timer = Label(clock.gameObject, "Time", "", Theme.TitleText.In(Color.white), 240, 90).At(20, -20);
        var bubble = Panel(o, "Call", 620, 180, new PanelStyle(Color.white, radius: 40)).At(150, cy);
        bubble.raycastTarget = false;
        Icon(bubble.gameObject, "Hammer", "icon/hammer", 90, tint: Theme.TopBar).At(-250, 0);
        db.trader = Label(bubble.gameObject, "Text", "", Theme.HeadingText, 480, 160).At(50, 0);
        var clockBar = Bar(o, "ClockBar", 960, 22, Theme.Accent, track: NightCard, initial: 1f).At(0, cy - 120);
        var cb = o.AddComponent<TradeClockBar>();
        cb.bar = clockBar;
        // The bar's own image is passed as well, so that its colour can change. The calm colour is
        // the one the bar is built with, so there is no jump at the start.
        cb.fill = clockBar.GetComponent<Image>();
        cb.calm = Theme.Accent;
        cb.hurry = Theme.Danger;

        // The player's own offer.
        float py = top - 1205;
        var own = Panel(o, "You", 1000, 140, new PanelStyle(NightCard, radius: 40)).At(0, py);
        own.raycastTarget = false;
        var ownPic = Panel(own.gameObject, "Picture", 110, 110, new PanelStyle(NightLine, radius: 55)).At(-420, 0);
        ownPic.color = Color.white;
        ownPic.raycastTarget = false;
        own.gameObject.AddComponent<OwnPicture>().target = ownPic;
        var offerCaption = own.gameObject.AddComponent<OfferCaptionView>();
        offerCaption.db = db;
        offerCaption.label = Label(own.gameObject, "Caption", OfferCaptionView.Starting, Theme.CaptionText.In(new Color(1, 1, 1, 0.7f)).Left, 360, 50).At(-160, 30);
        db.playerBid = Label(own.gameObject, "Offer", "0$", Theme.HeadingText.In(Color.white).Left, 360, 70).At(-160, -25);
        // Shares its left edge (-340) and its height on the row with the offer label, so the two
        // must not be seen together; ShowWhileHidden links them. At 720 wide it also runs under
        // the "You lead" pill, which starts at 190.
        var hint = Label(own.gameObject, "Hint", "Not leading: BID to take the lead", Theme.CaptionText.In(new Color(1, 1, 1, 0.75f)).Left, 720, 60).At(20, -25);
        var swap = own.gameObject.AddComponent<ShowWhileHidden>();
        swap.other = db.playerBid.gameObject;
        swap.target = hint.gameObject;
        var lead = Panel(own.gameObject, "Leading", 280, 90, new PanelStyle(Theme.Success, radius: 45)).At(330, 0);
        lead.raycastTarget = false;
        Label(lead.gameObject, "Text", "You lead", Theme.BodyText.In(Color.white).Bold, 250, 60);
        db.bidBack = lead.gameObject;
        lead.gameObject.SetActive(false);
        // Ties the light of the player's seat to the pill that LocalDataBase holds as bidBack, so
        // code that switches the pill need not know about the seat. The component sits on the
        // trading view because both objects start inactive.
        var mirror = o.AddComponent<ActiveMirror>();
        mirror.source = lead.gameObject;
        mirror.target = ownLit;
        own.gameObject.AddComponent<OwnOffer>().label = ownOffer;

        BuildAutoBid(o, top);

        var reason = Label(o, "BidReason", "", Theme.CaptionText.In(Theme.Accent).Bold, 1000, 50).At(0, -top + 225);
        o.AddComponent<BidReason>().label = reason;
        // Spans -500 to 100. The auto-bid button takes 120 to 500, and together they are as wide
        // as the ceiling row above them.
        var bid = Button(o, "Bid", "BID  +100$", 600, 170, ButtonStyle.Success, Theme.Title).At(-200, -top + 110);
        bid.shortcut = KeyCode.Space;
        bid.gameObject.AddComponent<BidButton>();
        db.playerBIDButton = bid;

        // Built after everything else in the trading view so that its scrim lies on top.
        BuildKnockDown(o, db);
        o.SetActive(false);
    }

    /// <summary>
    /// The player's own limit: the ceiling with its steps and the expected repairs above BID, and
    /// beside BID the button that sets it ("Bid up to X") and cancels it ("Auto-bid up to X").
    /// </summary>
    private static void BuildAutoBid(GameObject o, float top)
    {
        // The AutoBid component goes on the trading view and gets the row's buttons and labels
        // together with the toggle. No click is subscribed here: the component works through the
        // references it is given.
        float ry = -top + 320;
        var row = Panel(o, "Ceiling", 1000, 120, new PanelStyle(NightCard, radius: 40)).At(0, ry);
        row.raycastTarget = false;
        var r = row.gameObject;
        var auto = o.AddComponent<AutoBid>();
        auto.lower = Keyed(Button(r, "Lower", "-", 110, 100, ButtonStyle.Secondary, Theme.Title).At(-435, 0), KeyCode.Down);
        auto.raise = Keyed(Button(r, "Raise", "+", 110, 100, ButtonStyle.Secondary, Theme.Title).At(435, 0), KeyCode.Up);
        auto.ceilingText = Label(r, "Amount", "", Theme.BodyText.In(Color.white).Bold, 740, 50).At(0, 22);
        auto.repairsText = Label(r, "Repairs", "", Theme.CaptionText.In(new Color(1, 1, 1, 0.7f)), 740, 44).At(0, -28);

        // Made without a label because the "Set" panel added next would cover it. The label is
        // added after that panel, so the text stays readable in both looks.
        var toggle = Button(o, "AutoBid", null, 380, 170, ButtonStyle.Accent).At(310, -top + 110);
        var lit = Panel(toggle.gameObject, "Set", 380, 170, new PanelStyle(Theme.Primary, Theme.RadiusButton));
        lit.raycastTarget = false;
        lit.gameObject.SetActive(false);
        auto.setLook = lit.gameObject;
        auto.toggleText = Label(toggle.gameObject, "Label", "Bid up to ...", Theme.BodyText.Bold, 350, 150);
        auto.setColor = Theme.Ink;
        auto.toggle = Keyed(toggle, KeyCode.A);
    }

    private static void BuildKnockDown(GameObject trade, LocalDataBase db)
    {
        // Child of the trading view and just as large, so it needs no offset. Its raycasts stay
        // on, which keeps clicks from reaching the bid buttons while the result is shown.
        var scrim = Panel(trade, "KnockDown", DesignSpace.Width, RoomH, new PanelStyle(Theme.Scrim, radius: 0));
        var o = scrim.gameObject;
        var card = Card(o, "Card", 940, 1080).At(0, 80);
        var c = card.gameObject;
        // The centre at 470 with a height of 140 brings the ribbon's upper edge to 540, level with
        // the top of the 1080 high card.
        var ribbon = Panel(c, "Ribbon", 940, 140, new PanelStyle(Theme.Accent, radius: Theme.RadiusCard)).At(0, 470);
        ribbon.raycastTarget = false;
        Icon(ribbon.gameObject, "Hammer", "icon/hammer", 96, tint: Theme.Ink).At(-330, 0);
        Label(ribbon.gameObject, "Title", "SOLD!", Theme.DisplayText, 600, 100).At(40, 0);
        Label(c, "To", "to", Theme.CaptionText.In(Theme.InkSoft), 400, 50).At(0, 360);
        // A disc of 170 behind a photo of 150 at the same centre leaves a rim 10 wide.
        Panel(c, "Ring", 170, 170, new PanelStyle(Theme.Accent, radius: 85)).At(-250, 240).raycastTarget = false;
        var photo = Panel(c, "Photo", 150, 150, new PanelStyle(Theme.CardAlt, radius: 75)).At(-250, 240);
        photo.color = Color.white;
        photo.raycastTarget = false;
        // A starting picture only; LocalDataBase keeps the image as winnerPhoto, so it can be
        // replaced for each winner.
        photo.sprite = Sprite.Get("player");
        db.winnerPhoto = photo;
        db.winnerName = Label(c, "Winner", "", Theme.TitleText.Left, 520, 90).At(110, 265);
        c.AddComponent<KnockDownPrice>().label = Label(c, "Price", "", Theme.HeadingText.In(Theme.Primary).Left, 520, 70).At(110, 190);

        // This sheet gets a picture, a name and a market price, but no year or mileage label as
        // the trading view's sheet does. A change to ShowCarInfo has to allow for those two being
        // unset.
        var sheet = c.AddComponent<ShowCarInfo>();
        var stage = Panel(c, "Stage", 860, 380, new PanelStyle(Theme.CardAlt, radius: 28)).At(0, -60);
        stage.raycastTarget = false;
        var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 640);
        pic.rect.height = 320;
        sheet.carImage = pic;
        sheet.carName = Label(c, "CarName", "", Theme.HeadingText, 860, 70).At(0, -310);
        sheet.marketPrice = Label(c, "MarketPrice", "", Theme.BodyText.In(Theme.Success).Bold, 860, 56).At(0, -390);
        db.winnerCar = sheet;
        db.winPanel = o;
        o.SetActive(false);
    }

    // ---- Car preview ----

    private static void BuildPreview(GameObject page, LocalDataBase db)
    {
        // Stored as panel_carPlay, which BuildWaitingRoom passes to its countdown text. This view
        // therefore has to be built before the waiting room.
        var bg = Panel(page, "Preview", DesignSpace.Width, RoomH, new PanelStyle(Night, radius: 0)).At(0, RoomY);
        var o = bg.gameObject;
        db.panel_carPlay = o;
        float top = RoomH / 2;
        Label(o, "Title", "Up for auction", Theme.TitleText.In(Color.white), 960, 100).At(0, top - 110);
        Label(o, "Subtitle", "Four cars, one after the other. Highest bid takes each.", Theme.CaptionText.In(new Color(1, 1, 1, 0.7f)), 960, 60).At(0, top - 200);
        float tw = 480, th = 420;
        var grid = Grid.TwoColumns(tw, th, top: top - 290);
        // RoomCarsView takes the parts of four tiles in parallel arrays; index i has to mean the
        // same tile in each of them.
        var shown = o.AddComponent<RoomCarsView>();
        for (int i = 0; i < 4; i++)
        {
            var tile = Panel(o, "Car" + i, tw, th, new PanelStyle(NightCard, radius: Theme.RadiusCard)).At(grid.Cell(i));
            tile.raycastTarget = false;
            var t = tile.gameObject;
            Label(t, "Number", "#" + (i + 1), Theme.BodyText.In(Theme.Accent).Left.Bold, 100, 50).At(-tw / 2 + 60, th / 2 - 45);
            var pic = Icon(t, "Picture", "car/SEDAN/0", tw - 90).At(0, 45);
            pic.rect.height = (tw - 90) / 2;
            // What is stored here is the picture's object and not the tile, so switching it off
            // would leave the tile and its texts in place.
            db.playCarPanel[i] = pic.gameObject;
            db.playCarNames[i] = Label(t, "Name", "", Theme.BodyText.In(Color.white).Bold, tw - 40, 52).At(0, -th / 2 + 105);
            shown.prices[i] = Label(t, "Price", "", Theme.TinyText.In(Theme.Money).Bold, tw - 30, 36).At(0, -th / 2 + 62);
            shown.damage[i] = Label(t, "Damage", "", Theme.TinyText.In(new Color(1, 1, 1, 0.7f)), tw - 30, 34).At(0, -th / 2 + 28);
            shown.pictures[i] = pic;
            // The same label is known to LocalDataBase and to the view, so whichever writes last
            // decides the name shown.
            shown.names[i] = db.playCarNames[i];
            shown.tiles[i] = t;
            // Spans 20 to 220 across the tile, while the number on the left ends at -130, so both
            // fit on one line.
            var mark = Panel(t, "Collection", 200, 44, new PanelStyle(Theme.Accent, 22)).At(tw / 2 - 120, th / 2 - 45);
            mark.raycastTarget = false;
            Label(mark.gameObject, "Text", "Collection car", Theme.TinyText.Bold, 190, 38);
            shown.collection[i] = mark.gameObject;
        }
        Label(o, "Starts", "Bidding opens in", Theme.BodyText.In(new Color(1, 1, 1, 0.75f)), 800, 60).At(0, -top + 360);
        // The text and the full bar are starting values; LocalDataBase holds both controls so that
        // they can follow the countdown.
        db.timer_play = Label(o, "Timer", "3 sec", Theme.DisplayText.In(Theme.Accent), 600, 110).At(0, -top + 270);
        db.timerProgresBar = Bar(o, "Progress", 800, 26, Theme.Accent, track: NightCard, initial: 1f).At(0, -top + 170);
        o.SetActive(false);
    }

    // ---- Waiting room ----

    private static void BuildWaitingRoom(GameObject page, LocalDataBase db)
    {
        var bg = Panel(page, "Waiting", DesignSpace.Width, RoomH, new PanelStyle(Night, radius: 0)).At(0, RoomY);
        var o = bg.gameObject;
        db.panel_wait = o;
        float top = RoomH / 2;
        var wait = o.AddComponent<WaitForOtherPlayers>();
        var anim = o.AddComponent<WaitingAnimation>();

        var ring = Panel(o, "Countdown", 240, 240, new PanelStyle(NightCard, radius: 120)).At(0, top - 200);
        ring.raycastTarget = false;
        // A smaller disc in the background colour turns the filled circle into a ring 20 wide. The
        // seconds are added after it and so lie on top.
        Panel(ring.gameObject, "Inner", 200, 200, new PanelStyle(Night, radius: 100)).raycastTarget = false;
        var count = Label(ring.gameObject, "Seconds", "10", Theme.DisplayText.In(Theme.Accent), 180, 130);
        wait.countdown = count;
        var tick = count.gameObject.AddComponent<LastSecondText>();
        // Set by BuildPreview; if the waiting room were built first, the countdown text would get
        // no preview panel.
        tick.previewPanel = db.panel_carPlay;
        tick.secondAudio = AudioClip.Get("tick", 0.05f);
        anim.waitingText = Label(o, "Text", "Waiting for other players.", Theme.HeadingText.In(Color.white), 960, 70).At(0, top - 390);
        Label(o, "Hint", "Seats nobody takes go to bots when the time is up", Theme.CaptionText.In(new Color(1, 1, 1, 0.6f)), 960, 50).At(0, top - 460);

        // The four seats: the player's own, then the three others as they join.
        float sw = 470, sh = 140;
        for (int i = 0; i < 4; i++)
        {
            // Fills a grid of two by two: even seats go left and odd ones right, and the integer
            // division i / 2 gives the row. Seat 0 is upper left, seat 1 upper right, seat 2 lower
            // left and seat 3 lower right.
            float sx = (i % 2 == 0 ? -1 : 1) * (sw + Theme.Gap) / 2;
            float sy = top - 580 - (i / 2) * (sh + Theme.Gap);
            var seat = Panel(o, "Seat" + i, sw, sh, new PanelStyle(NightCard, Theme.RadiusCard)).At(sx, sy);
            seat.raycastTarget = false;
            var s = seat.gameObject;
            Panel(s, "Ring", 112, 112, new PanelStyle(NightLine, 56)).At(-sw / 2 + 80, 0).raycastTarget = false;
            var pic = Panel(s, "Picture", 100, 100, new PanelStyle(NightLine, 50)).At(-sw / 2 + 80, 0);
            pic.color = Color.white;
            pic.raycastTarget = false;
            var name = Label(s, "Name", "", Theme.BodyText.In(Color.white).Left.Bold, sw - 190, 60).At(70, 0);
            if (i == 0)
            {
                s.AddComponent<OwnPicture>().target = pic;
                s.AddComponent<OwnName>().target = name;
            }
            else
            {
                // Seats 1 to 3 mirror opponents 0 to 2 of the trading view, hence i - 1. Names and
                // pictures set there then need no second copy of the logic here, but the trading
                // view must already have filled these slots.
                var m = s.AddComponent<SeatMirror>();
                m.sourceName = db.opponentNames[i - 1];
                m.sourcePicture = db.playerIcons[i - 1];
                m.label = name;
                m.picture = pic;
                // Lies at the centre of the picture and is added after it, so it marks a free seat
                // on top of the blank portrait.
                var empty = Icon(s, "Empty", "icon/timer", 56, new Color(1, 1, 1, 0.4f)).At(-sw / 2 + 80, 0);
                m.empty = empty.gameObject;
            }
        }

        // The room's own four cars: what each is worth and what the inspection may find.
        float listTop = top - 850;
        Label(o, "CarsCaption", "Up for auction in this room", Theme.BodyText.In(new Color(1, 1, 1, 0.8f)).Left.Bold, 1000, 50).At(0, listTop);
        // A second instance of the component the preview uses, with its own set of rows. All the
        // arrays have to be filled here too.
        var cars = o.AddComponent<RoomCarsView>();
        float rw = 1000, rh = 120;
        for (int i = 0; i < 4; i++)
        {
            // Rows are 130 apart and the first begins 40 below the caption's centre. The centres
            // run from top - 950 to top - 1340, so the list ends at top - 1400; the buttons below
            // are placed from the lower edge.
            var row = Panel(o, "Car" + i, rw, rh, new PanelStyle(NightCard, 28)).At(0, listTop - 40 - rh / 2 - i * (rh + 10));
            row.raycastTarget = false;
            var r = row.gameObject;
            var stage = Panel(r, "Stage", 220, rh - 20, new PanelStyle(NightLine, 22)).At(-rw / 2 + 125, 0);
            stage.raycastTarget = false;
            var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 190).At(0, 0);
            // Kept just under the stage's height of 100, so the picture stays 4 inside it at the
            // top and the bottom.
            pic.rect.height = 92;
            cars.pictures[i] = pic;
            cars.names[i] = Label(r, "Name", "", Theme.BodyText.In(Color.white).Left.Bold, 500, 44).At(20, 34);
            cars.prices[i] = Label(r, "Price", "", Theme.CaptionText.In(Theme.Money).Left.Bold, 700, 38).At(120, -4);
            cars.damage[i] = Label(r, "Damage", "", Theme.TinyText.In(new Color(1, 1, 1, 0.7f)).Left, 700, 34).At(120, -38);
            var mark = Panel(r, "Collection", 220, 44, new PanelStyle(Theme.Accent, 22)).At(rw / 2 - 130, 34);
            mark.raycastTarget = false;
            Label(mark.gameObject, "Text", "Collection car", Theme.TinyText.Bold, 210, 38);
            cars.collection[i] = mark.gameObject;
            cars.tiles[i] = r;
        }

        var leave = Button(o, "Leave", "Leave", 440, 140, ButtonStyle.Secondary, textSize: Theme.Heading).At(-250, -top + 110);
        // Leaving is handled by this component, so no click is subscribed here, unlike the button
        // beside it.
        leave.gameObject.AddComponent<EconomyPlayButton>();
        var now = Button(o, "StartNow", "Start now", 440, 140, ButtonStyle.Accent, textSize: Theme.Heading).At(250, -top + 110);
        // Calls the same WaitForOtherPlayers component that owns the countdown label, so an early
        // start and the countdown are handled in one place.
        now.onClick.Subscribe(wait.StartNow);
        // Hidden only after the parts are wired; the room is shown later through panel_wait.
        o.SetActive(false);
    }
}
