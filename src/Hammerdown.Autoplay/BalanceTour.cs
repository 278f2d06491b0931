using System.Collections;
using System.Globalization;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Scene;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using static Hammerdown.Autoplay.AutoplayDriver;
using static Hammerdown.Autoplay.TradeRoutines;

namespace Hammerdown.Autoplay;

/// <summary>
/// The tour of a player who plays for the money, as a policy says: it wins cars at
/// the auctions (and in the shop when diamonds are for that), gets them inspected and
/// repaired, sells or rents them, and never sits waiting for one timer while another
/// part of the business needs a press. Each round does whatever is due, in order:
/// rental lots, finished sales, the workshop, ready cars, lot upgrades, the shop, an
/// auction.
/// </summary>
public static class BalanceTour
{
    public static AutoplayTour For(AutoplayPolicy p)
    {
        var tour = new AutoplayTour();
        tour.opening.Add(new TourStep("sign in", SignInRoutines.SignIn));
        tour.loop.Add(new TourStep("tend the rental lots", d => TendRentals(d, p), RentalLotsWantAPress));
        tour.loop.Add(new TourStep("collect the sales", CollectSales, SaleDue));
        tour.loop.Add(new TourStep("hurry a sale", d => HurryOne(d, p), () => CanHurry(p)));
        tour.loop.Add(new TourStep("work on a car", WorkOnCar, WorkshopHasWork));
        tour.loop.Add(new TourStep("place a ready car", d => PlaceCar(d, p), () => CanPlace(p)));
        tour.loop.Add(new TourStep("upgrade a page", d => Upgrade(d, p), () => UpgradeWanted(p) != null));
        tour.loop.Add(new TourStep("buy in the shop", BuyCheapest, () => (p.diamonds & AutoplayPolicy.DiamondUse.Shop) != 0 && CanBuy()));
        tour.loop.Add(new TourStep("finish an auction", d => FinishAuction(d, p), AuctionUnderWay));
        tour.loop.Add(new TourStep("play an auction", d => PlayAuction(d, p), () => p.auctions && AuctionToEnter(p) != null));
        if (p.auctionsFirst)
        {
            // One auction after the other while one can be entered; the errands wait for a full garage or an empty purse.
            var play = tour.loop[^1];
            for (int i = 0; i < tour.loop.Count - 1; i++)
            {
                var step = tour.loop[i];
                var when = step.when;
                if (step.name != "finish an auction") tour.loop[i] = step with { when = () => (when == null || when()) && AuctionToEnter(p) == null };
            }
            tour.loop.Remove(play);
            tour.loop.Insert(0, play);
        }
        return tour;
    }

    // ------------------------------------------------------------------ rental lots

    private static IEnumerator TendRentals(AutoplayDriver d, AutoplayPolicy p)
    {
        yield return d.OpenPage(MainScene.RentalPageId, "open the rental page");
        if (!d.ok) yield break;
        bool any = false;
        foreach (var lot in RentalLots().ToList())
        {
            var car = lot.car;
            if (car == null) continue;
            if (lot.state == RentalLotState.ClientPresent)
            {
                yield return d.Press("hand over " + car.name, () => ChildButton(lot.rentState, "HandOver"));
                if (d.ok) yield return d.WaitFor("the hand-over", () => lot.state != RentalLotState.ClientPresent, 5f);
            }
            else if (lot.state == RentalLotState.IncomeWaiting)
            {
                var db = LocalDataBase.Required;
                int before = db.money;
                if ((p.diamonds & AutoplayPolicy.DiamondUse.DoubleRent) != 0 && db.diamonds >= RentalSlot.DoubleIncomeDiamonds)
                    yield return d.Press("double the rent for diamonds", () => ChildButton(lot.takeProfitState, "Double"));
                else if (p.videos && ADHelper.rewardedIsLoad && Ads != null)
                {
                    AutoplayReport.current?.VideoFor("double rent");
                    yield return d.Press("double the rent with a video", () => ChildButton(lot.takeProfitState, "DoubleVideo"));
                    if (d.ok) yield return WatchVideo(d);
                }
                else yield return d.Press("collect the rent", () => ChildButton(lot.takeProfitState, "Collect"));
                if (d.ok) yield return d.WaitFor("the rent income", () => lot.state != RentalLotState.IncomeWaiting, 5f);
                if (d.ok) Say(string.Format(CultureInfo.InvariantCulture, "rent collected: +{0:N0}$ ({1:N0} km)", db.money - before, car.milleage));
            }
            else if (lot.state == RentalLotState.WornOut)
            {
                yield return d.Press("sell the worn " + car.name, () => ChildButton(lot.sellState, "Sell"));
                if (d.ok) yield return Settle(d, car, () => lot.car == null, "worn car sold");
            }
            else continue;
            any |= d.ok;
        }
        d.ok = any;
    }

    // ------------------------------------------------------------------ sales

    private static bool SaleDue()
        => SellingLots().Any(l => l.car != null && (l.state == SellingLotState.Sold || (l.state == SellingLotState.OnSale && l.car.payTimer <= Time.clock.Now)))
           || GaragePage.slots.Any(s => s.car != null && s.stage == GarageStage.PricedForSale && s.car.payTimer <= Time.clock.Now);

    private static IEnumerator CollectSales(AutoplayDriver d)
    {
        bool any = false;
        if (SellingLots().Any(l => l.car != null && l.state is SellingLotState.OnSale or SellingLotState.Sold))
        {
            yield return d.OpenPage(MainScene.SellingPageId, "open the selling page");
            if (!d.ok) yield break;
            // The page turns due lots to "sold" on its first frame.
            yield return null;
            foreach (var lot in SellingLots().Where(l => l.state == SellingLotState.Sold && l.car != null).ToList())
            {
                var car = lot.car;
                yield return d.Press("take profit", () => ChildButton(lot.takeProfit, "TakeProfit"));
                if (!d.ok) continue;
                yield return Settle(d, car, () => lot.car == null, "sold");
                any |= d.ok;
            }
        }
        var due = GaragePage.slots.Where(s => s.car != null && s.stage == GarageStage.PricedForSale && s.car.payTimer <= Time.clock.Now).ToList();
        if (due.Count > 0)
        {
            yield return d.OpenPage(MainScene.GaragePageId, "go to the garage");
            if (!d.ok) yield break;
            foreach (var slot in due)
            {
                var name = slot.car?.name;
                var car = slot.car;
                yield return d.Press("take the price-panel sale of " + name, () => slot.takeProfitButton);
                if (d.ok) yield return TradeRoutines.Settle(d, car, () => slot.car == null, "the garage sale");
                any |= d.ok;
            }
        }
        d.ok = any;
    }

    private static bool CanHurry(AutoplayPolicy p)
    {
        var db = LocalDataBase.Required;
        bool diamonds = (p.diamonds & AutoplayPolicy.DiamondUse.SellNow) != 0 && db.diamonds >= SellingSlot.SellNowDiamonds;
        bool video = p.videos && ADHelper.rewardedIsLoad && Ads != null;
        return (diamonds || video) && SellingLots().Any(l => l.state == SellingLotState.OnSale && l.car != null && l.car.payTimer > Time.clock.Now);
    }

    /// <summary>"Sell now" for diamonds, or the half-hour video, on the lot with the longest wait.</summary>
    private static IEnumerator HurryOne(AutoplayDriver d, AutoplayPolicy p)
    {
        var lot = SellingLots().Where(l => l.state == SellingLotState.OnSale && l.car != null).OrderByDescending(l => l.car!.payTimer).FirstOrDefault();
        if (lot == null) { d.ok = false; yield break; }
        yield return d.OpenPage(MainScene.SellingPageId, "open the selling page");
        if (!d.ok) yield break;
        var db = LocalDataBase.Required;
        if ((p.diamonds & AutoplayPolicy.DiamondUse.SellNow) != 0 && db.diamonds >= SellingSlot.SellNowDiamonds)
        {
            yield return d.Press("sell now for " + SellingSlot.SellNowDiamonds + " diamonds", () => ChildButton(lot.sellState, "SellNow"));
            if (d.ok) yield return d.WaitFor("the sale", () => lot.state != SellingLotState.OnSale, 5f);
        }
        else
        {
            AutoplayReport.current?.VideoFor("sale");
            yield return d.Press("watch the -30 min video", () => ChildButton(lot.sellState, "Skip"));
            if (d.ok) yield return WatchVideo(d);
        }
    }

    // ------------------------------------------------------------------ the workshop

    private static bool WorkshopHasWork()
        => GarageCar(GarageStage.WaitingInspection) != null || GaragePage.slots.Any(s => s.car != null && s.stage == GarageStage.WaitingRepair && LocalDataBase.Required.money >= s.car.fixPrice);

    private static IEnumerator WorkOnCar(AutoplayDriver d)
    {
        yield return d.OpenPage(MainScene.GaragePageId, "go to the garage");
        if (!d.ok) yield break;
        var slot = GarageCar(GarageStage.WaitingInspection);
        if (slot != null)
        {
            yield return Inspect(d, slot);
            yield break;
        }
        slot = GaragePage.slots.FirstOrDefault(s => s.car != null && s.stage == GarageStage.WaitingRepair && LocalDataBase.Required.money >= s.car.fixPrice);
        if (slot == null) { d.ok = false; yield break; }
        yield return d.Press("repair " + slot.car!.name, () => slot.fixButton);
        if (d.ok) yield return d.WaitFor("the repair", () => slot.stage == GarageStage.Ready, 5f);
    }

    // ------------------------------------------------------------------ ready cars

    private static bool CanPlace(AutoplayPolicy p)
    {
        if (GarageCar(GarageStage.Ready) == null) return false;
        // A renter sells what its lots cannot take once the garage is full: a full garage stops the auctions.
        return p.market != AutoplayPolicy.Market.Rent || RentalLots().Any(l => l.state == RentalLotState.Empty) || GaragePage.GarageIsFull();
    }

    private static IEnumerator PlaceCar(AutoplayDriver d, AutoplayPolicy p)
    {
        yield return d.OpenPage(MainScene.GaragePageId, "go to the garage");
        if (!d.ok) yield break;
        var slot = GarageCar(GarageStage.Ready);
        if (slot == null) { d.ok = false; yield break; }
        var name = slot.car!.name;
        if (p.market == AutoplayPolicy.Market.Rent && RentalLots().Any(l => l.state == RentalLotState.Empty))
        {
            yield return d.Press("rent " + name + " out", () => ChildButton(slot.sellState.stateObject, "Rent"));
            if (d.ok) yield return d.WaitFor("the car on a rental lot", () => slot.car == null, 5f);
            yield break;
        }
        if (p.market != AutoplayPolicy.Market.Panel && SellingLots().Any(l => l.state == SellingLotState.Empty))
        {
            yield return d.Press("sell " + name, () => ChildButton(slot.sellState.stateObject, "Sell"));
            if (d.ok) yield return d.WaitFor("the car on a selling lot", () => slot.car == null, 5f);
            yield break;
        }
        // A seller whose lots are all taken rents the car out on a free rental lot rather than keep it in
        // the garage on the price panel: the garage stays open to the auctions, and the rents come in meanwhile.
        if (p.market == AutoplayPolicy.Market.Sell && RentalLots().Any(l => l.state == RentalLotState.Empty))
        {
            yield return d.Press("rent " + name + " out", () => ChildButton(slot.sellState.stateObject, "Rent"));
            if (d.ok) yield return d.WaitFor("the car on a rental lot", () => slot.car == null, 5f);
            yield break;
        }
        yield return PriceAndSell(d, slot, p.priceStep);
    }

    /// <summary>The garage's own sale: the price panel at a slider step, then accept.</summary>
    private static IEnumerator PriceAndSell(AutoplayDriver d, ParkingSlot slot, int step)
    {
        var db = LocalDataBase.Required;
        yield return d.Press("price " + slot.car?.name, () => ChildButton(slot.sellState.stateObject, "Price"));
        if (!d.ok) yield break;
        yield return d.WaitFor("the price panel", () => db.pricePanel != null && db.pricePanel.activeInHierarchy, 5f);
        if (!d.ok) yield break;
        var panel = db.pricePanel?.GetComponent<PriceButton>();
        if (panel?.sldr == null) { Say("gave up on pricing: no slider"); d.ok = false; yield break; }
        // The slider is dragged to the step; its change recomputes the price and time.
        panel.sldr.value = step;
        Say(string.Format(CultureInfo.InvariantCulture, "slider at {0}: {1:N0}$ in {2} s", step, panel.income, panel.seconds));
        yield return d.Press("accept the price", () => panel.accept);
        if (d.ok) yield return d.WaitFor("the garage sale", () => slot.stage == GarageStage.PricedForSale, 5f);
    }

    // ------------------------------------------------------------------ upgrades

    /// <summary>
    /// The page whose next level is worth buying: the garage when auctions need room, the
    /// lots of the policy's market when they are all taken; only with money to spare (the
    /// next lot level costs at most a quarter of it, the next garage level a sixth). A player
    /// who waits for a twentieth sits on idle money while its cars queue for a lot, and one
    /// who never watches a video fell twice as far behind the one who skips every sale.
    /// </summary>
    private static MenuPage? UpgradeWanted(AutoplayPolicy p)
    {
        var db = LocalDataBase.Required;
        bool Affordable(Button? b, int price, int share) => b != null && b.interactable && price > 0 && (long)price * share <= db.money;
        var garage = Component.FindObjectOfType<GaragePage>(true);
        if (garage != null && GaragePage.GarageIsFull() && Affordable(garage.buyButton, garage.upgradePrice, 2)) return garage;
        if (p.market == AutoplayPolicy.Market.Rent)
        {
            var rental = RentalPage.Find();
            if (rental != null && RentalLots().All(l => l.state != RentalLotState.Empty) && Affordable(rental.buyButton, rental.upgradePrice, 2)) return rental;
        }
        else if (p.market == AutoplayPolicy.Market.Sell)
        {
            var selling = SellingPage.Find();
            if (selling != null && SellingLots().All(l => l.state != SellingLotState.Empty) && Affordable(selling.buyButton, selling.upgradePrice, 2)) return selling;
        }
        return null;
    }

    private static IEnumerator Upgrade(AutoplayDriver d, AutoplayPolicy p)
    {
        var page = UpgradeWanted(p);
        if (page == null) { d.ok = false; yield break; }
        yield return d.OpenPage(page.id, "open the page to upgrade");
        if (!d.ok) yield break;
        // The page's figures are fresh once it is shown.
        page = UpgradeWanted(p);
        if (page == null) { d.ok = false; yield break; }
        Button? button = page switch
        {
            GaragePage g => g.buyButton,
            SellingPage s => s.buyButton,
            RentalPage r => r.buyButton,
            _ => null,
        };
        yield return d.Press("upgrade the " + page.gameObject.name, () => button);
    }

    // ------------------------------------------------------------------ auctions

    /// <summary>The dearest open class whose entry the player can use now: money for its gate, energy (or a video) for its cost, room in the garage.</summary>
    public static AuctionSession? AuctionToEnter(AutoplayPolicy p)
    {
        if (GaragePage.GarageIsFull() || AuctionUnderWay()) return null;
        var db = LocalDataBase.Required;
        int energy = LocalDataBase.Energy.energy.value;
        return Component.FindObjectsOfType<AuctionSession>(true)
            .Where(b => p.auctionClass == null || b.ClassName == p.auctionClass)
            .Where(b => b.closePanel == null || !b.closePanel.activeSelf)
            .Where(b => db.money >= b.minimumCash)
            .Where(b => energy >= b.neededEnergy || (p.videos && ADHelper.rewardedIsLoad && Ads != null))
            .OrderByDescending(b => b.carClass).FirstOrDefault();
    }

    /// <summary>
    /// Enters the auction of a class, waits out the room, and bids on each car while it
    /// still pays: an answer comes the policy's reaction time after another seat's bid,
    /// and only while the price plus the expected repair bill stays within the policy's
    /// share of the market price, and the money covers it.
    /// </summary>
    public static IEnumerator PlayAuction(AutoplayDriver d, AutoplayPolicy p)
    {
        var panel = AuctionToEnter(p);
        if (panel == null) { d.ok = false; yield break; }
        var db = LocalDataBase.Required;
        yield return d.OpenPage(MainScene.HomePageId, "open the auctions");
        if (!d.ok) yield break;
        // The classes sit side by side; the list is paged until this one is in view.
        yield return AuctionRoutines.ShowClass(d, panel);
        if (!d.ok) yield break;
        yield return d.Shot("classes");
        // A class just opened greets the player first; its greeting covers the entry.
        if (panel.congratulationsPanel != null && panel.congratulationsPanel.activeInHierarchy)
        {
            yield return d.Press("close the greeting of the " + panel.ClassName + " class", () => ChildButton(panel.congratulationsPanel, "Ok"));
            if (!d.ok) yield break;
        }
        float arrival = p.NextArrival();
        if (arrival > 0) yield return new WaitForSecondsRealtime(arrival);
        // The panel shows the normal entry while the energy covers the auction, the video entry otherwise.
        bool video = !Shown(panel.buttonNormal);
        if (video && !p.videos) { d.ok = false; yield break; }
        if (video) AutoplayReport.current?.VideoFor("auction entry");
        yield return d.Press((video ? "watch a video to enter the " : "enter the ") + panel.ClassName + " auction",
            () => video ? panel.buttonVideo : panel.buttonNormal);
        if (!d.ok) yield break;
        if (video)
        {
            yield return WatchVideo(d);
            if (!d.ok) yield break;
        }
        // The search answers in the database's own time, which a fast simulated clock outruns.
        yield return d.WaitFor("the room search", () => !AuctionSession.Searching, 600f);
        if (!d.ok) yield break;
        if (db.panel_wait != null && db.panel_wait.activeInHierarchy) yield return d.Shot("waiting");
        if (p.leaveWhenJoined && AuctionSession._playerId == 0 && db.panel_wait != null && db.panel_wait.activeInHierarchy)
        {
            // Only players are named before the close: the bots take their seats with it.
            yield return d.WaitFor("another player", () => db.BID_play || db.isplayCarPanel || db.opponentNames.Any(t => t != null && !string.IsNullOrEmpty(t.text)), 600f);
            if (d.ok && !db.BID_play && !db.isplayCarPanel && db.panel_wait.activeInHierarchy)
            {
                var room = AuctionSession._roomName;
                yield return d.Press("leave the waiting room", () => ChildButton(db.panel_wait, "Leave"));
                if (d.ok) Say("left room " + room + " to the player who came in");
                d.ok = true;
                yield break;
            }
        }
        // The room closes after its wait; the news of it comes through the database, which a fast clock outruns too.
        yield return d.WaitFor("the room", () => db.BID_play || db.isplayCarPanel, 600f);
        if (!d.ok)
        {
            // Never left sitting in a waiting room: out, as a player would.
            if (db.panel_wait != null && db.panel_wait.activeInHierarchy)
                yield return d.Press("leave the waiting room", () => ChildButton(db.panel_wait, "Leave"));
            d.ok = false;
            yield break;
        }

        yield return Trade(d, p);
    }

    /// <summary>A room entered, a trade running or its results still open (unless that state stopped moving).</summary>
    public static bool AuctionUnderWay() => AuctionState() != null && AuctionState() != _stale;

    private static AuctionPoint? _stale;

    /// <summary>Where an auction stands: a value that changes whenever it moves on (compared every frame, so nothing is made for it).</summary>
    private readonly record struct AuctionPoint(bool trading, bool preview, bool waiting, bool results, int car, string? room)
    {
        public override string ToString() => string.Join(",", trading, preview, waiting, results, car, room);
    }

    /// <summary>Where the auction stands; null when none is under way.</summary>
    private static AuctionPoint? AuctionState()
    {
        var db = LocalDataBase.Required;
        var results = Results();
        bool waiting = db.panel_wait != null && db.panel_wait.activeInHierarchy;
        bool shown = results != null && results.gameObject.activeInHierarchy;
        if (!db.BID_play && !db.isplayCarPanel && !waiting && !shown) return null;
        return new AuctionPoint(db.BID_play, db.isplayCarPanel, waiting, shown, db.trade_car, AuctionSession._roomName);
    }

    private static WonCars? Results() => AutoplayDriver.Found<WonCars>();

    /// <summary>Goes back to a trade that is still running (or to its results) and plays it out.</summary>
    private static IEnumerator FinishAuction(AutoplayDriver d, AutoplayPolicy p)
    {
        yield return d.OpenPage(MainScene.HomePageId, "back to the auction");
        if (!d.ok) yield break;
        yield return Trade(d, p);
    }

    /// <summary>Bids through the trade on the home page, then closes its results and the interstitial after them.</summary>
    private static IEnumerator Trade(AutoplayDriver d, AutoplayPolicy p)
    {
        var db = LocalDataBase.Required;
        var results = Results();
        int seenTop = -1, seenCar = -1;
        float seenAt = Now, reaction = p.NextReaction();
        // A car takes 16 s and a bidding war a few minutes at most: an auction that stops moving is given up.
        var state = AuctionState();
        float movedAt = Now;
        while (results == null || !results.gameObject.activeInHierarchy)
        {
            var now = AuctionState();
            if (now == null) { Say("gave up on the auction: it ended without its results"); d.ok = false; yield break; }
            if (now != state) { state = now; movedAt = Now; }
            else if (Now - movedAt > 300f)
            {
                Say("gave up on the auction: it stopped at " + state);
                _stale = state;
                d.ok = false;
                yield break;
            }
            if (db.BID_play && d.WantsShot("trade") && db.tradeBlinkObjects.Any(o => o != null && o.activeInHierarchy)) yield return d.Shot("trade");
            if (db.BID_play && d.WantsShot("autobid") && AutoBidOpen(db) && db.playerPrice.Max() > 0) yield return AutoBidShots(d, db);
            if (db.BID_play && d.WantsShot("knockdown") && db.winPanel != null && db.winPanel.activeInHierarchy) yield return d.Shot("knockdown");
            if (db.BID_play && db.trade_car is >= 0 and < 4)
            {
                var car = db.playCar[db.trade_car];
                int leader = HomePage.Leader(db.playerPrice);
                int top = db.playerPrice[leader];
                bool leading = leader == 0 && top > 0;
                float t = db.trade_time;
                bool open = t <= db.trade_static_time + 3 && t > 3;
                if (db.trade_car != seenCar) { seenCar = db.trade_car; seenTop = -1; }
                // The reaction runs from the last change of the highest bid (or from the opening of the bidding).
                if (top != seenTop || !open)
                {
                    if (open && top != seenTop) reaction = p.NextReaction();
                    seenTop = open ? top : -1;
                    seenAt = Now;
                }
                if (car != null && open && !leading && Now - seenAt >= Math.Max(0, reaction - 0.15f) && WorthBidding(car, top + 100, p))
                {
                    yield return d.Press(string.Format(CultureInfo.InvariantCulture, "bid {0:N0}$ on {1}", car.startingPrice + top + 100, car.name),
                        () => db.playerBIDButton);
                    seenAt = Now;
                    seenTop = db.playerPrice[HomePage.Leader(db.playerPrice)];
                    continue;
                }
            }
            yield return null;
        }
        yield return d.Shot("results");
        yield return d.Press("close the results", () => ChildButton(results.gameObject, "Close"));
        if (!d.ok) yield break;
        // An interstitial that follows (not in the first hour of play) closes once its countdown has run.
        var ads = Ads;
        if (ads != null)
        {
            yield return null;
            if (ads.IsShowing)
            {
                yield return new WaitForSecondsRealtime(ads.interstitialSeconds + 0.1f);
                yield return d.Press("close the ad", () => ads.closeButton);
            }
        }
        d.ok = true;
    }

    private static AutoBid? AutoBidOf(LocalDataBase db) => db.panel_bid?.GetComponent<AutoBid>();

    private static bool AutoBidOpen(LocalDataBase db)
    {
        var auto = AutoBidOf(db);
        return auto?.toggle != null && auto.toggle.interactable && db.trade_time > 6 && db.trade_time <= db.trade_static_time + 3;
    }

    /// <summary>The player's own limit, pictured unset and set, then cancelled (the driver bids itself).</summary>
    private static IEnumerator AutoBidShots(AutoplayDriver d, LocalDataBase db)
    {
        var auto = AutoBidOf(db);
        if (auto == null) { d.ok = false; yield break; }
        yield return d.Shot("autobid");
        yield return d.Press("set the auto-bid", () => auto.toggle);
        if (!d.ok || !auto.isSet) yield break;
        yield return null;
        yield return d.Shot("autobid-set");
        if (auto.isSet) yield return d.Press("cancel the auto-bid", () => auto.toggle);
    }

    /// <summary>Whether a bid that brings the price to the starting price plus <paramref name="bid"/> still pays, and can be paid.</summary>
    public static bool WorthBidding(CarInfo car, int bid, AutoplayPolicy p)
    {
        var db = LocalDataBase.Required;
        // A won car needs a free parking slot: the bid button refuses without one.
        if (GaragePage.GarageIsFull()) return false;
        long price = (long)car.startingPrice + bid;
        double cost = price + ExpectedRepair(car);
        // Cars already won in this trade will want their repairs too: keep money for them.
        long pending = GaragePage.slots.Where(s => s.car != null && s.stage is GarageStage.WaitingInspection or GarageStage.WaitingRepair).Sum(s => (long)ExpectedRepair(s.car!));
        // A player who sells through the price panel weighs a car against the price it will ask.
        double sells = p.market == AutoplayPolicy.Market.Panel ? PriceButton.PriceFactor(p.priceStep - 2) : 1;
        return cost <= p.maxCostShare * sells * car.marketPrice && db.money >= price + pending + ExpectedRepair(car);
    }

    /// <summary>What the inspection is expected to bill: each part's repair cost times its chance of damage.</summary>
    public static double ExpectedRepair(CarInfo car)
        => car.engineCrash / 100.0 * car.engineCost + car.gearCrash / 100.0 * car.gearCost + car.cosmeticCrash / 100.0 * car.consmeticCost;

    private static LocalAdService? Ads => PlatformServices.ads as LocalAdService;
}
