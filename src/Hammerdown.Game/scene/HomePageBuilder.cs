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
        NodeTop(o, "LeaderBoardPanelSlot", 0, 130, MainScene.Width, 150);

        Button(o, "CollectionButton", "Collections", 330, Theme.PageHeight / 2 - 70, 320, 90, ButtonStyle.Secondary, Theme.Caption);

        db.botNames = Content.Bots().ToArray();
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
        page.menuMusic = refs.system.Find("Music")?.GetComponent<AudioSource>();
        var botSound = o.AddComponent<BotSound>();
        botSound.audioClip = AudioClip.Get("bid", 0.2f);

    }

    private static string Pretty(string cls)
    {
        var words = cls.ToLowerInvariant().Split('_', StringSplitOptions.RemoveEmptyEntries);
        return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(string.Join(' ', words));
    }

    // ---- Class panels ----

    private static void BuildClassList(GameObject page, LocalDataBase db)
    {
        float top = 300, viewH = Theme.PageHeight - top - 10;
        var view = Panel(page, "Classes", 0, Theme.PageHeight / 2 - top - viewH / 2, MainScene.Width, viewH, new Color(1, 1, 1, 0), 0).gameObject;
        db.economy_scroll = view;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        scroll.horizontal = true;
        int n = CarCatalog.Classes.Length;
        float contentW = (n - 1) * ClassPitch + MainScene.Width;
        var content = Node(view, "Focuser", -MainScene.Width / 2, 0, contentW, viewH);
        content.rect.pivotX = 0f;
        scroll.content = content;
        content.AddComponent<RoomsFocuser>();

        for (int i = 0; i < n; i++)
            ClassPanel(content, db, CarCatalog.Classes[i], i, -contentW / 2 + MainScene.Width / 2 + i * ClassPitch);

        var pager = view.AddComponent<ClassPager>();
        pager.scroll = scroll;
        pager.pitch = ClassPitch;
        var left = Button(view, "Previous", null, -505, 0, 64, 180, ButtonStyle.Primary, Theme.Title);
        Icon(left.gameObject, "Icon", "icon/chevron-left", 0, 0, 48, Color.white);
        left.onClick.AddListener(pager.Left);
        left.shortcut = KeyCode.Left;
        var right = Button(view, "Next", null, 505, 0, 64, 180, ButtonStyle.Primary, Theme.Title);
        Icon(right.gameObject, "Icon", "icon/chevron-right", 0, 0, 48, Color.white);
        right.onClick.AddListener(pager.Right);
        right.shortcut = KeyCode.Right;
    }

    private static void ClassPanel(GameObject parent, LocalDataBase db, string cls, int index, float x)
    {
        var gate = Content.ClassOf(cls);
        var card = Card(parent, cls, x, 0, ClassW, ClassH);
        var o = card.gameObject;
        var p = o.AddComponent<BIDPlay>();
        p.carClass = (BIDPlay.CarClass)index;
        p.minimumCash = gate.minimumCash;
        p.needenergy = gate.needenergy;
        p.collectionCars = CarCatalog.Collection(cls).Take(4).ToList();

        float h = ClassH, w = ClassW;
        var band = Panel(o, "Band", 0, h / 2 - 95, w, 190, Theme.TopBar, Theme.RadiusCard);
        band.raycastTarget = false;
        Icon(band.gameObject, "Badge", "car/" + cls + "/0", -300, 0, 220);
        p.title = Label(band.gameObject, "Title", cls, 110, 30, 560, 80, Theme.Title, Color.white, TextAnchor.MiddleLeft, true);
        p.minimumCashBar = Label(band.gameObject, "MinimumCash", "Minimum cash: $" + gate.minimumCash.ToString("N0", CultureInfo.InvariantCulture),
            110, -40, 560, 50, Theme.Caption, Theme.Money, TextAnchor.MiddleLeft, true);

        Label(o, "CollectionCaption", Pretty(cls) + " collection", 0, h / 2 - 240, w - 80, 50, Theme.Body, Theme.InkSoft, TextAnchor.MiddleLeft, true);
        // Two rows of tiles between the caption and the energy row, clear of both.
        float tw = (w - 3 * Theme.Gap - 40) / 2, th = 245;
        for (int i = 0; i < 4; i++)
        {
            float tx = (i % 2 == 0 ? -1 : 1) * (tw + Theme.Gap) / 2;
            float ty = h / 2 - 280 - th / 2 - (i / 2) * (th + Theme.Gap);
            var tile = Panel(o, "Car" + i, tx, ty, tw, th, Theme.CardAlt, 28);
            tile.raycastTarget = false;
            var t = tile.gameObject;
            var pic = Icon(t, "Picture", "car/" + cls + "/0", 0, 25, tw - 90);
            pic.rect.height = (tw - 90) / 2;
            p.carImages[i] = pic;
            p.carNames[i] = Label(t, "Name", "", 0, -th / 2 + 40, tw - 40, 50, Theme.Caption, Theme.Ink, TextAnchor.MiddleCenter, true);
            var have = Panel(t, "Have", tw / 2 - 40, th / 2 - 40, 56, 56, Theme.Success, 28);
            have.raycastTarget = false;
            Icon(have.gameObject, "Icon", "icon/check", 0, 0, 36, Color.white);
            var havent = Panel(t, "Havent", tw / 2 - 40, th / 2 - 40, 56, 56, Theme.Track, 28);
            havent.raycastTarget = false;
            Icon(havent.gameObject, "Icon", "icon/lock", 0, 0, 32, Theme.InkFaint);
            p.carHave[i] = have.gameObject;
            p.carHavent[i] = havent.gameObject;
        }

        // Energy of the player and what one auction costs.
        var energy = Panel(o, "Energy", 0, -h / 2 + 245, w - 80, 90, Theme.CardAlt, 45);
        energy.raycastTarget = false;
        var e = energy.gameObject;
        Icon(e, "Icon", "icon/energy", -(w - 80) / 2 + 50, 0, 50, Theme.Energy);
        p.energy = Label(e, "Amount", "", -(w - 80) / 2 + 170, 0, 150, 60, Theme.Body, Theme.Ink, TextAnchor.MiddleLeft, true);
        p.energyBar = Bar(e, "Bar", 60, 0, 300, 18, Theme.Energy, Theme.Track, 0.5f);
        Icon(e, "TimerIcon", "icon/timer", 250, 0, 36, Theme.InkFaint);
        p.energyTimer = Label(e, "Timer", "", 330, 0, 100, 50, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleLeft);

        p.buttonNormal = Button(o, "Enter", "Enter auction  -" + gate.needenergy, 0, -h / 2 + 110, w - 80, 140, ButtonStyle.Primary, Theme.Heading);
        Icon(p.buttonNormal.gameObject, "Energy", "icon/energy", (w - 80) / 2 - 70, 0, 56, Theme.Energy);
        p.buttonVideo = Button(o, "Video", "Watch a video to enter", 0, -h / 2 + 110, w - 80, 140, ButtonStyle.Accent, Theme.Heading);
        Icon(p.buttonVideo.gameObject, "Icon", "icon/video", -(w - 80) / 2 + 70, 0, 56, Theme.Ink);
        p.buttonVideo.gameObject.SetActive(false);

        // The lock view: what unlocks the class.
        var lockView = Panel(o, "Locked", 0, 0, w, h, new Color(0.09f, 0.12f, 0.22f, 0.93f), Theme.RadiusCard);
        var l = lockView.gameObject;
        var ring = Panel(l, "Ring", 0, 200, 240, 240, new Color(1, 1, 1, 0.08f), 120);
        ring.raycastTarget = false;
        Icon(ring.gameObject, "Lock", "icon/lock", 0, 0, 130, Color.white);
        p.closeTitle = Label(l, "Title", cls, 0, 20, w - 80, 90, Theme.Title, Color.white, TextAnchor.MiddleCenter, true);
        var prev = index > 0 ? CarCatalog.Classes[index - 1] : "";
        p.closeDescription = Label(l, "Description", index > 0 ? string.Format("Complete your {0} collection", prev) : "",
            0, -80, w - 120, 70, Theme.Body, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleCenter);
        var counterPill = Panel(l, "Progress", 0, -200, 260, 96, Theme.Accent, 48);
        counterPill.raycastTarget = false;
        p.counter = Label(counterPill.gameObject, "Counter", "0/4", 0, 0, 220, 70, Theme.Heading, Theme.Ink, TextAnchor.MiddleCenter, true);
        Label(l, "Hint", "Win or buy its four cars", 0, -300, w - 120, 50, Theme.Caption, new Color(1, 1, 1, 0.6f));
        p.closePanel = l;
        l.SetActive(index > 0);

        // Shown once when a completed collection unlocks this class.
        var congrats = Panel(o, "Unlocked", 0, 0, w, h, new Color(0.02f, 0.45f, 0.25f, 0.95f), Theme.RadiusCard);
        var c = congrats.gameObject;
        Icon(c, "Badge", "icon/check", 0, 220, 180, Color.white);
        Label(c, "Title", "Class unlocked!", 0, 40, w - 80, 90, Theme.Title, Color.white, TextAnchor.MiddleCenter, true);
        Label(c, "Text", "Your " + Pretty(prev) + " collection is complete. " + Pretty(cls) + " auctions are open.",
            0, -80, w - 140, 130, Theme.Body, new Color(1, 1, 1, 0.9f));
        var ok = Button(c, "Ok", "Let's go", 0, -260, 420, 120, ButtonStyle.Accent, Theme.Heading);
        ok.onClick.AddListener(() => c.SetActive(false));
        p.congratulationsPanel = c;
        c.SetActive(false);
    }

    // ---- Trading view ----

    private static void BuildTradingView(GameObject page, LocalDataBase db, SceneRefs refs)
    {
        var bg = Panel(page, "Trade", 0, RoomY, MainScene.Width, RoomH, Night, 0);
        var o = bg.gameObject;
        db.panel_bid = o;
        float top = RoomH / 2;

        var counter = Panel(o, "CarCounter", -390, top - 60, 240, 80, NightCard, 40);
        counter.raycastTarget = false;
        db.trade_car_id = Label(counter.gameObject, "Text", "1/4", 0, 0, 200, 60, Theme.Body, Color.white, TextAnchor.MiddleCenter, true);
        Label(o, "Caption", "LIVE AUCTION", 200, top - 60, 560, 60, Theme.Body, Theme.Accent, TextAnchor.MiddleRight, true);

        // The three other seats; each lights up while its latest offer is shown.
        float sw = 320, sh = 250, sy = top - 250;
        for (int i = 0; i < 3; i++)
        {
            float sx = (i - 1) * (sw + 24);
            var slot = Panel(o, "Seat" + i, sx, sy, sw, sh, NightCard, Theme.RadiusCard);
            slot.raycastTarget = false;
            var s = slot.gameObject;
            // Lit while the seat's latest offer shows: the card turns bright and the name dark.
            var glow = Panel(s, "Lit", 0, 0, sw, sh, Theme.Accent, Theme.RadiusCard);
            glow.raycastTarget = false;
            db.tradeBlinkObjects[i] = glow.gameObject;
            glow.gameObject.SetActive(false);
            Panel(s, "Ring", 0, 50, 132, 132, NightLine, 66).raycastTarget = false;
            var pic = Panel(s, "Picture", 0, 50, 120, 120, NightLine, 60);
            pic.color = Color.white;
            pic.raycastTarget = false;
            db.playerIcons[i] = pic;
            db.playersName[i] = Label(s, "Name", "", 0, -50, sw - 24, 50, Theme.Caption, Color.white, TextAnchor.MiddleCenter, true);
            db.tradePlayer[i] = Label(s, "Offer", "", 0, -98, sw - 24, 48, Theme.Body, Theme.Ink, TextAnchor.MiddleCenter, true);
        }

        // The car under the hammer.
        var carCard = Card(o, "Car", 0, top - 620, 1000, 420);
        var sheet = carCard.gameObject.AddComponent<ShowCarInfo>();
        var cc = carCard.gameObject;
        var stage = Panel(cc, "Stage", -210, 0, 520, 360, Theme.CardAlt, 28);
        stage.raycastTarget = false;
        var carPic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 0, 0, 500);
        carPic.rect.height = 250;
        sheet.carImage = carPic;
        sheet.carName = Label(cc, "Name", "", 260, 130, 440, 70, Theme.Heading, Theme.Ink, TextAnchor.MiddleLeft, true);
        sheet.carYear = Label(cc, "Year", "", 260, 60, 440, 50, Theme.Body, Theme.InkSoft, TextAnchor.MiddleLeft);
        sheet.carKilometrage = Label(cc, "Mileage", "", 260, 0, 440, 50, Theme.Body, Theme.InkSoft, TextAnchor.MiddleLeft);
        sheet.marketPrice = Label(cc, "MarketPrice", "", 260, -70, 440, 50, Theme.Caption, Theme.Success, TextAnchor.MiddleLeft, true);
        db.bidCarInfo = sheet;

        // Clock and the auctioneer's call.
        float cy = top - 960;
        var clock = Panel(o, "Clock", -330, cy, 280, 180, NightCard, 40);
        clock.raycastTarget = false;
        Icon(clock.gameObject, "Icon", "icon/timer", -80, 40, 56, Theme.Accent);
        db.game_timer = Label(clock.gameObject, "Time", "", 20, -20, 240, 90, Theme.Title, Color.white, TextAnchor.MiddleCenter, true);
        var bubble = Panel(o, "Call", 150, cy, 620, 180, Color.white, 40);
        bubble.raycastTarget = false;
        Icon(bubble.gameObject, "Hammer", "icon/hammer", -250, 0, 90, Theme.TopBar);
        db.trader = Label(bubble.gameObject, "Text", "", 50, 0, 480, 160, Theme.Heading, Theme.Ink, TextAnchor.MiddleCenter, true);
        var clockBar = Bar(o, "ClockBar", 0, cy - 120, 960, 22, Theme.Accent, NightCard, 1f);
        var cb = o.AddComponent<TradeClockBar>();
        cb.bar = clockBar;
        cb.fill = clockBar.GetComponent<Image>();
        cb.calm = Theme.Accent;
        cb.hurry = Theme.Danger;

        // The player's own offer.
        float py = top - 1230;
        var own = Panel(o, "You", 0, py, 1000, 160, NightCard, 40);
        own.raycastTarget = false;
        var ownPic = Panel(own.gameObject, "Picture", -420, 0, 120, 120, NightLine, 60);
        ownPic.color = Color.white;
        ownPic.raycastTarget = false;
        own.gameObject.AddComponent<OwnPicture>().target = ownPic;
        Label(own.gameObject, "Caption", "Your offer", -160, 30, 360, 50, Theme.Caption, new Color(1, 1, 1, 0.7f), TextAnchor.MiddleLeft);
        db.playerBid = Label(own.gameObject, "Offer", "0$", -160, -25, 360, 70, Theme.Heading, Color.white, TextAnchor.MiddleLeft, true);
        var lead = Panel(own.gameObject, "Leading", 330, 0, 280, 90, Theme.Success, 45);
        lead.raycastTarget = false;
        Label(lead.gameObject, "Text", "You lead", 0, 0, 250, 60, Theme.Body, Color.white, TextAnchor.MiddleCenter, true);
        db.bidBack = lead.gameObject;
        lead.gameObject.SetActive(false);

        var bid = Button(o, "Bid", "BID  +100$", 0, -top + 110, 1000, 170, ButtonStyle.Success, Theme.Title);
        bid.shortcut = KeyCode.Space;
        bid.gameObject.AddComponent<ClickBID>();
        db.playerBIDButton = bid;

        BuildKnockDown(o, db);
        o.SetActive(false);
    }

    private static void BuildKnockDown(GameObject trade, LocalDataBase db)
    {
        var scrim = Panel(trade, "KnockDown", 0, 0, MainScene.Width, RoomH, new Color(0.04f, 0.06f, 0.12f, 0.8f), 0);
        var o = scrim.gameObject;
        var card = Card(o, "Card", 0, 80, 940, 1080);
        var c = card.gameObject;
        var ribbon = Panel(c, "Ribbon", 0, 470, 940, 140, Theme.Accent, Theme.RadiusCard);
        ribbon.raycastTarget = false;
        Icon(ribbon.gameObject, "Hammer", "icon/hammer", -330, 0, 96, Theme.Ink);
        Label(ribbon.gameObject, "Title", "SOLD!", 40, 0, 600, 100, Theme.Display, Theme.Ink, TextAnchor.MiddleCenter, true);
        Label(c, "To", "to", 0, 360, 400, 50, Theme.Caption, Theme.InkSoft);
        Panel(c, "Ring", -250, 240, 170, 170, Theme.Accent, 85).raycastTarget = false;
        var photo = Panel(c, "Photo", -250, 240, 150, 150, Theme.CardAlt, 75);
        photo.color = Color.white;
        photo.raycastTarget = false;
        photo.sprite = Sprite.Get("player");
        db.winnrePhoto = photo;
        db.winnerName = Label(c, "Winner", "", 110, 240, 520, 90, Theme.Title, Theme.Ink, TextAnchor.MiddleLeft, true);

        var sheet = c.AddComponent<ShowCarInfo>();
        var stage = Panel(c, "Stage", 0, -60, 860, 380, Theme.CardAlt, 28);
        stage.raycastTarget = false;
        var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 0, 0, 640);
        pic.rect.height = 320;
        sheet.carImage = pic;
        sheet.carName = Label(c, "CarName", "", 0, -310, 860, 70, Theme.Heading, Theme.Ink, TextAnchor.MiddleCenter, true);
        sheet.marketPrice = Label(c, "MarketPrice", "", 0, -390, 860, 56, Theme.Body, Theme.Success, TextAnchor.MiddleCenter, true);
        db.winnerCar = sheet;
        db.winPanel = o;
        o.SetActive(false);
    }

    // ---- Car preview ----

    private static void BuildPreview(GameObject page, LocalDataBase db)
    {
        var bg = Panel(page, "Preview", 0, RoomY, MainScene.Width, RoomH, Night, 0);
        var o = bg.gameObject;
        db.panel_carPlay = o;
        float top = RoomH / 2;
        Label(o, "Title", "Up for auction", 0, top - 110, 960, 100, Theme.Title, Color.white, TextAnchor.MiddleCenter, true);
        Label(o, "Subtitle", "Four cars, one after the other. Highest bid takes each.", 0, top - 200, 960, 60,
            Theme.Caption, new Color(1, 1, 1, 0.7f));
        float tw = 480, th = 420;
        for (int i = 0; i < 4; i++)
        {
            float tx = (i % 2 == 0 ? -1 : 1) * (tw + Theme.Gap) / 2;
            float ty = top - 290 - th / 2 - (i / 2) * (th + Theme.Gap);
            var tile = Panel(o, "Car" + i, tx, ty, tw, th, NightCard, Theme.RadiusCard);
            tile.raycastTarget = false;
            var t = tile.gameObject;
            Label(t, "Number", "#" + (i + 1), -tw / 2 + 60, th / 2 - 45, 100, 50, Theme.Body, Theme.Accent, TextAnchor.MiddleLeft, true);
            var pic = Icon(t, "Picture", "car/SEDAN/0", 0, 20, tw - 50);
            pic.rect.height = (tw - 50) / 2;
            db.playCarPanel[i] = pic.gameObject;
            db.playCarNames[i] = Label(t, "Name", "", 0, -th / 2 + 55, tw - 40, 60, Theme.Body, Color.white, TextAnchor.MiddleCenter, true);
        }
        Label(o, "Starts", "Bidding starts in", 0, -top + 360, 800, 60, Theme.Body, new Color(1, 1, 1, 0.75f));
        db.timer_play = Label(o, "Timer", "3 sec", 0, -top + 270, 600, 110, Theme.Display, Theme.Accent, TextAnchor.MiddleCenter, true);
        db.timerProgresBar = Bar(o, "Progress", 0, -top + 170, 800, 26, Theme.Accent, NightCard, 1f);
        o.SetActive(false);
    }

    // ---- Waiting room ----

    private static void BuildWaitingRoom(GameObject page, LocalDataBase db)
    {
        var bg = Panel(page, "Waiting", 0, RoomY, MainScene.Width, RoomH, Night, 0);
        var o = bg.gameObject;
        db.panel_wait = o;
        float top = RoomH / 2;
        var wait = o.AddComponent<WaitForOtherPlayers>();
        var anim = o.AddComponent<WaitingAnimation>();

        var ring = Panel(o, "Countdown", 0, top - 200, 240, 240, NightCard, 120);
        ring.raycastTarget = false;
        Panel(ring.gameObject, "Inner", 0, 0, 200, 200, Night, 100).raycastTarget = false;
        var count = Label(ring.gameObject, "Seconds", "10", 0, 0, 180, 130, Theme.Display, Theme.Accent, TextAnchor.MiddleCenter, true);
        wait.countdown = count;
        var tick = count.gameObject.AddComponent<LastSecondText>();
        tick.previewPanel = db.panel_carPlay;
        tick.secondAudio = AudioClip.Get("tick", 0.05f);
        anim.waitingText = Label(o, "Text", "Waiting for other players.", 0, top - 390, 960, 70, Theme.Heading, Color.white, TextAnchor.MiddleCenter, true);
        Label(o, "Hint", "Seats nobody takes go to bots when the time is up", 0, top - 460, 960, 50, Theme.Caption, new Color(1, 1, 1, 0.6f));

        // The four seats: the player's own, then the three others as they join.
        float sw = 470, sh = 170;
        for (int i = 0; i < 4; i++)
        {
            float sx = (i % 2 == 0 ? -1 : 1) * (sw + Theme.Gap) / 2;
            float sy = top - 610 - (i / 2) * (sh + Theme.Gap);
            var seat = Panel(o, "Seat" + i, sx, sy, sw, sh, NightCard, Theme.RadiusCard);
            seat.raycastTarget = false;
            var s = seat.gameObject;
            Panel(s, "Ring", -sw / 2 + 90, 0, 128, 128, NightLine, 64).raycastTarget = false;
            var pic = Panel(s, "Picture", -sw / 2 + 90, 0, 116, 116, NightLine, 58);
            pic.color = Color.white;
            pic.raycastTarget = false;
            var name = Label(s, "Name", "", 70, 0, sw - 190, 60, Theme.Body, Color.white, TextAnchor.MiddleLeft, true);
            if (i == 0)
            {
                s.AddComponent<OwnPicture>().target = pic;
                s.AddComponent<OwnName>().target = name;
            }
            else
            {
                var m = s.AddComponent<SeatMirror>();
                m.sourceName = db.playersName[i - 1];
                m.sourcePicture = db.playerIcons[i - 1];
                m.label = name;
                m.picture = pic;
                var empty = Icon(s, "Empty", "icon/timer", -sw / 2 + 90, 0, 60, new Color(1, 1, 1, 0.4f));
                m.empty = empty.gameObject;
            }
        }

        // What else the class has on offer.
        float listTop = top - 900, listH = 480;
        Label(o, "CatalogueCaption", "More cars of this class", -200, listTop - 10, 600, 50, Theme.Body, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleLeft, true);
        var view = Panel(o, "Catalogue", 0, listTop - 60 - listH / 2, 1000, listH, new Color(1, 1, 1, 0.04f), 28).gameObject;
        var scroll = view.AddComponent<ScrollRect>();
        var content = Node(view, "Content", 0, listH / 2, 980, listH);
        content.rect.pivotY = 1f;
        scroll.content = content;
        var list = content.AddComponent<AddToScroll>();
        list.ListTemplate = new Prefab("CatalogueRow", CatalogueRow);

        var leave = Button(o, "Leave", "Leave", -250, -top + 110, 440, 140, ButtonStyle.Secondary, Theme.Heading);
        leave.gameObject.AddComponent<EconomyPlayButton>();
        var now = Button(o, "StartNow", "Start now", 250, -top + 110, 440, 140, ButtonStyle.Accent, Theme.Heading);
        now.onClick.AddListener(wait.StartNow);
        o.SetActive(false);
    }

    /// <summary>One row of the catalogue list; its texts in order: caption, sale time, name, year, mileage, bidders, starting price.</summary>
    private static GameObject CatalogueRow(GameObject parent)
    {
        float w = 960, h = AddToScroll.RowPitch - 20;
        var row = Panel(parent, "Row", 0, 0, w, h, NightCard, 28);
        row.raycastTarget = false;
        var o = row.gameObject;
        var stage = Panel(o, "Stage", -w / 2 + 170, 0, 300, h - 40, NightLine, 22);
        stage.raycastTarget = false;
        var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/0", 0, 0, 280);
        pic.rect.height = 140;
        var c = new Color(1, 1, 1, 0.65f);
        Label(o, "SaleCaption", "Sells in (s)", 360, 90, 200, 40, Theme.Tiny, c, TextAnchor.MiddleRight);
        Label(o, "SaleTime", "", 360, 50, 200, 40, Theme.Caption, Color.white, TextAnchor.MiddleRight, true);
        Label(o, "Name", "", 80, 90, 440, 56, Theme.Body, Color.white, TextAnchor.MiddleLeft, true);
        Label(o, "Year", "", 80, 35, 440, 44, Theme.Caption, c, TextAnchor.MiddleLeft);
        Label(o, "Mileage", "", 80, -15, 440, 44, Theme.Caption, c, TextAnchor.MiddleLeft);
        Label(o, "Bidders", "", 360, -15, 200, 44, Theme.Caption, c, TextAnchor.MiddleRight);
        Label(o, "StartingPrice", "", 150, -80, 580, 50, Theme.Body, Theme.Accent, TextAnchor.MiddleLeft, true);
        return o;
    }
}
