/*
 * Plays the buying, repairing, selling and renting of cars by pressing the game's own controls and
 * waiting for its state to change. Every routine is a coroutine that yields driver steps and reads
 * `d.ok` to decide whether to go on, so a failure deep down travels up through that one flag.
 * `SellCycle` and `RentCycle` first clear the screen with `Recover`, then take a lot that already
 * holds a car or have `ReadyCarOntoLot` fill one, which goes through `ReadyCar` and, as needed,
 * `BuyCheapest` and `Inspect`. Both end a car's sale in `Settle`. No progress is kept here: lots,
 * slots, money and panels are read from the running game, so a cycle can pick up wherever an
 * earlier one stopped.
 */
using System.Collections;
using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Scene;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using static Hammerdown.Autoplay.AutoplayDriver;

namespace Hammerdown.Autoplay;

/// <summary>
/// The trader's routines of the standard tour: buy a car in the shop, inspect and
/// repair it, sell it on a lot and settle the report, or rent it out and collect the
/// rent. Each one reports through the driver's <see cref="AutoplayDriver.ok"/>.
/// </summary>
public static class TradeRoutines
{
    /// <summary>True when a sale is under way or one can be started: a free lot and a ready or buyable car.</summary>
    public static bool SellingPays()
        => SellingLots().Any(l => l.car != null)
           || (SellingLots().Any(l => l.state == SellingLotState.Empty) && (GarageCar(GarageStage.Ready) != null || CanBuy()));

    /// <summary>True when a rental lot waits for a press: a client, an income, a worn car.</summary>
    public static bool RentalLotsWantAPress() => RentalLots().Any(l => l.car != null && l.state is RentalLotState.ClientPresent or RentalLotState.IncomeWaiting or RentalLotState.WornOut);

    public static IEnumerator LookAtRating(AutoplayDriver d)
    {
        yield return d.OpenPage(MainScene.RatingPageId, "open the rating page");
        yield return d.Shot("rating");
    }

    /// <summary>A ready car onto a selling lot (bought and repaired first if need be), the sale hurried and settled.</summary>
    public static IEnumerator SellCycle(AutoplayDriver d)
    {
        // `Recover` also sets `d.ok` back to true, so a failure left by an earlier routine does
        // not end this cycle before it begins.
        yield return Recover(d);
        // An occupied lot comes first, so a sale already begun is finished before another car is
        // bought or placed.
        var lot = SellingLots().FirstOrDefault(l => l.car != null);
        if (lot == null)
        {
            // No lot holds a car at this point, so one in the `Empty` state is needed. Checking
            // before `ReadyCarOntoLot` keeps diamonds and repair money from being spent on a car
            // that has nowhere to go.
            if (!SellingLots().Any(l => l.state == SellingLotState.Empty)) { d.Note("gave up on selling: no free selling lot"); d.ok = false; yield break; }
            yield return ReadyCarOntoLot(d, "Sell", name => "sell " + name, "the car on a selling lot", () => SellingLots().Any(l => l.car != null));
            if (!d.ok) yield break;
            // `First` relies on the check above: the arrival wait tested this same condition, and
            // a failed wait has already left the routine.
            lot = SellingLots().First(l => l.car != null);
        }

        yield return d.OpenPage(MainScene.SellingPageId, "open the selling page");
        if (!d.ok) yield break;
        if (lot.state == SellingLotState.OnSale) yield return d.Shot("lot");
        yield return HurrySale(d, lot);
        if (!d.ok) yield break;

        // Car and money are noted before the press because settling empties the lot and changes
        // the balance. With 12,000 before and 15,500 after, the line said at the end reads
        // "+3,500$".
        var car = lot.car;
        int before = LocalDataBase.Required.money;
        yield return d.Press("take profit", () => ChildButton(lot.takeProfit, "TakeProfit"));
        if (!d.ok) yield break;
        yield return Settle(d, car, () => lot.car == null, "sold");
        if (d.ok) Say(string.Format(CultureInfo.InvariantCulture, "sold {0}: +{1:N0}$", car?.name, LocalDataBase.Required.money - before));
    }

    /// <summary>Ends the sale of a lot: "Sell now" for diamonds, else the half-hour video, else the wait itself.</summary>
    private static IEnumerator HurrySale(AutoplayDriver d, SellingSlot lot)
    {
        var db = LocalDataBase.Required;
        float timeout = d.options.stepTimeout;
        // This limit runs on the driver's clock and counts from the start of the whole hurry, not
        // from each pass.
        float until = Now + timeout;
        while (lot.state == SellingLotState.OnSale && lot.car != null)
        {
            // Each pass picks one way anew, in the order diamonds, video, wait. A failed press or
            // video does not leave the loop; the next pass chooses again from the current diamonds
            // and ads until the check at the bottom gives up.
            if (db.diamonds >= SellingSlot.SellNowDiamonds)
            {
                yield return d.Press("sell now for " + SellingSlot.SellNowDiamonds + " diamonds", () => ChildButton(lot.sellState, "SellNow"));
                if (d.ok) yield return d.WaitFor("the sale", () => lot.state != SellingLotState.OnSale, 5f);
            }
            else if (ADHelper.rewardedIsLoad && Ads != null)
            {
                yield return d.Press("watch the -30 min video", () => ChildButton(lot.sellState, "Skip"));
                if (d.ok) yield return WatchVideo(d);
                if (d.ok) yield return new WaitForSecondsRealtime(0.2f);
            }
            else
            {
                var end = lot.car.payTimer;
                Say("waiting for the sale (" + Remaining(end) + ")");
                // The wait ends on more than the sale itself: enough diamonds or a loaded video
                // also stop it, and `continue` then goes back to the top to use the quicker way.
                // The sale's end time is handed along beside the timeout.
                yield return d.WaitFor("the sale", () => lot.state != SellingLotState.OnSale || db.diamonds >= SellingSlot.SellNowDiamonds || ADHelper.rewardedIsLoad,
                    timeout, () => end);
                if (!d.ok) yield break;
                continue;
            }
            // Both clocks must have run out before giving up. With a timeout of 60 and a
            // `payTimer` of 12:30:00, the game clock has to be past 12:31:00 and the driver's
            // clock past its own 60 seconds. `payTimer` is read afresh here, so an end that has
            // moved counts.
            if (lot.state == SellingLotState.OnSale && Now > until && Time.clock.Now > lot.car.payTimer.AddSeconds(timeout))
            {
                Say("gave up on the sale");
                d.ok = false;
                yield break;
            }
        }
        // The loop also ends when the car is gone, so only the `Sold` state counts as success.
        // This overwrites whatever the last step left in `d.ok`: a failed press does not matter if
        // the sale ended anyway.
        d.ok = lot.state == SellingLotState.Sold;
        if (!d.ok) Say("gave up on the sale: the lot is empty");
    }

    /// <summary>
    /// A car on a rental lot (bought and repaired first if need be), through one rent:
    /// client, hand-over, rent, income. Without <paramref name="wait"/> only what needs a
    /// press now is done: a waiting client is handed the car, an income collected, a worn car sold.
    /// </summary>
    public static IEnumerator RentCycle(AutoplayDriver d, bool wait = true)
    {
        yield return Recover(d);
        // As with selling, a lot with a car is preferred, whatever its state, and the steps below
        // join the rent at that state.
        var lot = RentalLots().FirstOrDefault(l => l.car != null);
        if (lot == null)
        {
            if (!RentalLots().Any(l => l.state == RentalLotState.Empty)) { d.Note("gave up on renting: no free rental lot"); d.ok = false; yield break; }
            yield return ReadyCarOntoLot(d, "Rent", name => "rent " + name + " out", "the car on a rental lot", () => RentalLots().Any(l => l.car != null));
            if (!d.ok) yield break;
            lot = RentalLots().First(l => l.car != null);
        }

        yield return d.OpenPage(MainScene.RentalPageId, "open the rental page");
        if (!d.ok) yield break;
        var car = lot.car!; // both searches above took a lot with a car
        // With nothing to press and no wish to wait, an absent client is a success, not a failure.
        if (lot.state == RentalLotState.WaitingClient && !wait) { d.ok = true; yield break; }
        // The state checks from here on are separate `if`s, not a chain, because the lot moves on
        // while the routine waits. One call can enter at `WaitingClient`, hand the car over, sit
        // out `Rented` and collect at `IncomeWaiting`; another can enter at `Rented` and skip the
        // first two.
        if (lot.state == RentalLotState.WaitingClient)
        {
            Say("waiting for a client");
            yield return d.WaitFor("a client", () => lot.state != RentalLotState.WaitingClient);
            if (!d.ok) yield break;
        }
        if (lot.state == RentalLotState.ClientPresent)
        {
            yield return d.Press("hand over " + car.name, () => ChildButton(lot.rentState, "HandOver"));
            if (!d.ok) yield break;
            yield return d.WaitFor("the hand-over", () => lot.state != RentalLotState.ClientPresent, 5f);
            if (!d.ok) yield break;
            Say("handed over " + car.name);
        }
        if (lot.state == RentalLotState.Rented)
        {
            yield return d.Shot("rental");
            // Without waiting, a car just handed over or already out leaves nothing more to do
            // now, so the call ends well here.
            if (!wait) { d.ok = true; yield break; }
            var end = car.payTimer;
            Say("waiting for the rent (" + Remaining(end) + ")");
            yield return d.WaitFor("the rent", () => lot.state != RentalLotState.Rented, d.options.stepTimeout, () => end);
            if (!d.ok) yield break;
        }
        if (lot.state == RentalLotState.IncomeWaiting)
        {
            int before = LocalDataBase.Required.money;
            yield return d.Press("collect the rent", () => ChildButton(lot.takeProfitState, "Collect"));
            if (!d.ok) yield break;
            yield return d.WaitFor("the rent income", () => lot.state != RentalLotState.IncomeWaiting, 5f);
            if (!d.ok) yield break;
            Say(string.Format(CultureInfo.InvariantCulture, "rent collected: +{0:N0}$ ({1:N0} km)", LocalDataBase.Required.money - before, car.milleage));
            // Collecting ends the call, so if the car is worn out afterwards, the next call sells
            // it; `RentalLotsWantAPress` reports such a lot.
            yield break;
        }
        if (lot.state == RentalLotState.WornOut)
        {
            int before = LocalDataBase.Required.money;
            yield return d.Press("sell the worn " + car.name, () => ChildButton(lot.sellState, "Sell"));
            if (!d.ok) yield break;
            // The lot counts as freed once its car is null, which is why the name comes from the
            // `car` taken earlier and not from the lot.
            yield return Settle(d, car, () => lot.car == null, "worn car sold");
            if (d.ok) Say(string.Format(CultureInfo.InvariantCulture, "worn car sold: +{0:N0}$", LocalDataBase.Required.money - before));
            yield break;
        }
        // Reached when the lot is in neither of the two closing states, for example when it was
        // emptied meanwhile: nothing was collected or sold, so the cycle counts as failed.
        d.ok = false;
    }

    /// <summary>Gets a garage car ready and presses its control that sends it to a lot.</summary>
    private static IEnumerator ReadyCarOntoLot(AutoplayDriver d, string control, Func<string, string> step, string arrival, Func<bool> arrived)
    {
        // `ReadyCar` ends on the garage page, where the control pressed below belongs. It hands
        // back no slot, so the ready car is looked up again afterwards.
        yield return ReadyCar(d);
        if (!d.ok) yield break;
        var slot = GarageCar(GarageStage.Ready);
        if (slot?.car == null) { Say("gave up on the lot: no car is ready"); d.ok = false; yield break; }
        yield return d.Press(step(slot.car.name), () => ChildButton(slot.sellState.stateObject, control));
        if (!d.ok) yield break;
        // The result of this wait stays in `d.ok` for the caller, which checks it before it
        // searches for the lot.
        yield return d.WaitFor(arrival, arrived);
    }

    /// <summary>Gets a garage car ready to sell or rent (stage 3), buying and repairing one if none is, and ends on the garage page.</summary>
    public static IEnumerator ReadyCar(AutoplayDriver d)
    {
        // A car is bought only when none is ready, awaiting repair or awaiting inspection, so
        // unfinished cars are used up before diamonds are spent.
        if (GarageCar(GarageStage.Ready) == null && GarageCar(GarageStage.WaitingRepair) == null && GarageCar(GarageStage.WaitingInspection) == null)
        {
            yield return BuyCheapest(d);
            if (!d.ok) yield break;
        }
        if (GarageCar(GarageStage.Ready) == null)
        {
            yield return d.OpenPage(MainScene.GaragePageId, "go to the garage");
            if (!d.ok) yield break;
            // A car awaiting inspection goes before one awaiting repair, and only one is worked on
            // per call. `Inspect` also pays that car's bill, so the branch below is for cars whose
            // bill was left unpaid earlier.
            var slot = GarageCar(GarageStage.WaitingInspection);
            if (slot != null)
            {
                yield return d.Shot("garage");
                yield return Inspect(d, slot);
                if (!d.ok) yield break;
            }
            else if ((slot = GarageCar(GarageStage.WaitingRepair)) != null)
            {
                // Money equal to the bill is enough: 1,200 pays a bill of 1,200, while 1,199 gives
                // up before pressing anything.
                if (LocalDataBase.Required.money < slot.car!.fixPrice)
                {
                    Say(string.Format(CultureInfo.InvariantCulture, "gave up on the repair of {0}: the bill of {1:N0}$ is more than the money", slot.car.name, slot.car.fixPrice));
                    d.ok = false;
                    yield break;
                }
                yield return d.Press("repair " + slot.car.name, () => slot.fixButton);
                if (!d.ok) yield break;
                yield return d.WaitFor("the repair", () => slot.stage == GarageStage.Ready, 5f);
                if (!d.ok) yield break;
            }
        }
        if (GarageCar(GarageStage.Ready) == null) { Say("gave up on getting a car ready"); d.ok = false; yield break; }
        // Needed for a car that was ready from the start, since the block above, with its own page
        // change, was then skipped. Opening the page takes time, so the car is checked once more
        // after it.
        yield return d.OpenPage(MainScene.GaragePageId, "go to the garage");
        if (d.ok && GarageCar(GarageStage.Ready) == null) d.ok = false;
    }

    /// <summary>Opens the shop and buys the cheapest car the diamonds pay for.</summary>
    public static IEnumerator BuyCheapest(AutoplayDriver d)
    {
        if (!CanBuy())
        {
            d.Note(GaragePage.GarageIsFull() ? "no car bought: the garage is full" : "no car bought: too few diamonds");
            d.ok = false;
            yield break;
        }
        yield return d.OpenPage(MainScene.ShopPageId, "open the shop");
        if (!d.ok) yield break;
        var db = LocalDataBase.Required;
        // The search runs after the shop is open and, unlike the one in `CanBuy`, leaves out
        // inactive offers. With 50 diamonds and prices of 60, 40 and 25, it takes the one for 25.
        var offer = Component.FindObjectsOfType<BuyCar>()
            .Where(b => b.car != null && b.carPrice <= db.diamonds)
            .OrderBy(b => b.carPrice).FirstOrDefault();
        if (offer == null) { Say("gave up on buying: no car in the shop for " + db.diamonds + " diamonds"); d.ok = false; yield break; }
        // The purchase is recognised by the count of occupied slots going up, say from 3 to 4, so
        // the count must be taken before the press.
        int cars = GarageCars();
        yield return d.Press(string.Format(CultureInfo.InvariantCulture, "buy {0} for {1} diamonds", offer.car?.name, offer.carPrice), () => offer.btn ?? offer.GetComponent<Button>());
        if (!d.ok) yield break;
        yield return d.WaitFor("the car in the garage", () => GarageCars() > cars, 5f);
        if (d.ok) Say("bought " + offer.car?.name);
    }

    /// <summary>The workshop: inspect, check, wait for the result, pay the bill if there is one, close.</summary>
    public static IEnumerator Inspect(AutoplayDriver d, ParkingSlot slot)
    {
        var car = slot.car;
        var rb = Workshop;
        if (car == null) { Say("gave up on the inspection: the slot holds no car"); d.ok = false; yield break; }
        if (rb == null) { Say("gave up on the inspection: no workshop"); d.ok = false; yield break; }
        yield return d.Press("inspect " + car.name, () => ChildButton(slot.checkState.stateObject, "Button"));
        if (!d.ok) yield break;
        yield return d.WaitFor("the workshop", () => rb.gameObject.activeInHierarchy, 5f);
        if (!d.ok) yield break;
        yield return d.Press("check", () => rb.check);
        if (!d.ok) yield break;

        // Mid-check: the first part has its mark, the second is being looked at.
        yield return d.WaitFor("the first part's mark", () => !rb.fixing || (Marked(rb.details[0]) && Loading(rb.details[1])), 10f);
        // The wait above also ends when the check is already over, and then there is no moment
        // left to picture. Missing it is no failure: the routine goes on to wait for the result
        // either way.
        if (d.ok && rb.fixing) yield return d.Shot("inspection");
        // The result is in once the check has stopped and either the repair or the close button
        // shows. The limit grows with `PartSeconds`: at 4 seconds it would be 22.
        yield return d.WaitFor("the inspection result", () => !rb.fixing && (Shown(rb.repair) || Shown(rb.close)), 3 * RepairButton.PartSeconds + 10f);
        // `Recover` ends by setting `d.ok` to true, so the failure has to be set again after it or
        // the caller would go on as if the inspection had worked.
        if (!d.ok) { yield return Recover(d); d.ok = false; yield break; }

        if (slot.stage == GarageStage.WaitingRepair)
        {
            Say(string.Format(CultureInfo.InvariantCulture, "the bill is {0:N0}$", car.fixPrice));
            yield return d.Shot("bill");
            if (LocalDataBase.Required.money < car.fixPrice)
            {
                Say("gave up on the repair: not enough money");
                yield return d.Press("back", () => rb.backButton);
                // Set after the press, because a successful "back" says nothing about the repair,
                // which was not made.
                d.ok = false;
                yield break;
            }
            yield return d.Press("repair", () => rb.repair);
            if (!d.ok) yield break;
            yield return d.WaitFor("the repair", () => slot.stage == GarageStage.Ready, 5f);
            if (!d.ok) yield break;
        }
        else Say("no repair needed");
        // Both branches meet here, with or without a bill. This routine does not check that the
        // car is ready when no bill came up; `ReadyCar` does so afterwards.
        yield return d.Press("close", () => rb.close);
        if (!d.ok) yield break;
        yield return d.WaitFor("the workshop to close", () => !rb.gameObject.activeInHierarchy, 5f);
    }

    /// <summary>The report after "Take profit" or a worn car's "Sell": its sell button pays and frees the lot.</summary>
    public static IEnumerator Settle(AutoplayDriver d, CarInfo? car, Func<bool> released, string what)
    {
        // `car` serves only for the step's label and may be null. The caller's `released`
        // condition decides when the deal is done, so the same steps serve a selling lot and a
        // worn rental car.
        var report = FinancialReport.instance;
        if (report == null) { Say("gave up on " + what + ": no financial report"); d.ok = false; yield break; }
        yield return d.WaitFor("the financial report", () => report.gameObject.activeInHierarchy, 5f);
        if (!d.ok) yield break;
        yield return d.Shot("report");
        yield return d.Press("confirm the sale of " + car?.name + " in the report", () => report.sellButton);
        if (!d.ok) yield break;
        yield return d.WaitFor(what, released, 5f);
    }

    /// <summary>A rewarded video through to its reward, then its close control.</summary>
    public static IEnumerator WatchVideo(AutoplayDriver d)
    {
        var ads = Ads;
        if (ads == null) { Say("gave up on the video: no video service"); d.ok = false; yield break; }
        yield return d.WaitFor("the video", () => ads.IsShowing, 10f);
        if (!d.ok) yield break;
        Say("watching the video");
        // Ends on the reward or when the video is gone, whichever comes first; a `videoSeconds` of
        // 15 gives a limit of 25 seconds.
        yield return d.WaitFor("the video's reward", () => !ads.IsShowing || ads.RewardEarnedInCurrentShow, ads.videoSeconds + 10f);
        // A video that has closed by itself has no close control left to press. One still showing
        // is closed even if the wait for the reward ran out, so it does not stay over the game.
        if (!ads.IsShowing) yield break;
        yield return d.Press("close the video", () => ads.closeButton);
        if (!d.ok) yield break;
        yield return d.WaitFor("the video to close", () => !ads.IsShowing, 5f);
    }

    /// <summary>Closes whatever a step that was given up left open, so the nav can be reached again.</summary>
    public static IEnumerator Recover(AutoplayDriver d)
    {
        // Each panel is tested on its own, as more than one may be open, and the result of one
        // press does not stop the next.
        var ads = Ads;
        if (ads != null && ads.IsShowing) yield return WatchVideo(d);
        var report = FinancialReport.instance;
        if (report != null && report.gameObject.activeInHierarchy)
            yield return d.Press("close the report", () => ChildButton(report.gameObject, "Card/Close"));
        var db = LocalDataBase.Required;
        if (db.pricePanel != null && db.pricePanel.activeInHierarchy)
            yield return d.Press("cancel the price panel", () => db.pricePanel.GetComponent<PriceButton>()?.exit);
        var rb = Workshop;
        if (rb != null && rb.gameObject.activeInHierarchy)
        {
            // The workshop is left only after a running check has had time to end, since that
            // decides which button is there: close if it is shown, otherwise back.
            yield return d.WaitFor("the inspection", () => !rb.fixing, 3 * RepairButton.PartSeconds + 10f);
            if (Shown(rb.close)) yield return d.Press("close the workshop", () => rb.close);
            else yield return d.Press("leave the workshop", () => rb.backButton);
        }
        var sheet = Component.FindObjectOfType<CarSheetPanel>();
        if (sheet != null) yield return d.Press("close the car sheet", () => ChildButton(sheet.gameObject, "Close"));
        // Set whatever happened above, so callers start afresh. A caller that wants to report a
        // failure must set `d.ok` to false after this routine, not before.
        d.ok = true;
    }

    // ------------------------------------------------------------------ reading the screen

    private static LocalAdService? Ads => PlatformServices.ads as LocalAdService;

    /// <summary>
    /// Looked up on each use; null when the database holds no repair button object or that object
    /// lacks the component, so callers test it first.
    /// </summary>
    private static RepairButton? Workshop => LocalDataBase.Required.garageRepairButton?.GetComponent<RepairButton>();

    public static IEnumerable<SellingSlot> SellingLots() => LocalDataBase.Required.sellingSlots;
    public static IEnumerable<RentalSlot> RentalLots() => LocalDataBase.Required.rentalSlots;

    /// <summary>
    /// The first match in slot order, or null when no car is at that stage. Slots without a car are
    /// passed over whatever their stage says.
    /// </summary>
    public static ParkingSlot? GarageCar(int stage) => GaragePage.slots.FirstOrDefault(s => s.car != null && s.stage == stage);
    public static int GarageCars() => GaragePage.slots.Count(s => s.car != null);

    public static bool CanBuy()
    {
        if (GaragePage.GarageIsFull()) return false;
        // Inactive offers are included, so the question can be answered while the shop page is
        // closed.
        var offers = Component.FindObjectsOfType<BuyCar>(true).Where(b => b.car != null).ToList();
        // The count is tested first because `Min` throws on an empty list of numbers. Only the
        // cheapest price matters: offers at 25 and 60 with 25 diamonds give true.
        return offers.Count > 0 && offers.Min(b => (long)b.carPrice) <= LocalDataBase.Required.diamonds;
    }

    /// <summary>
    /// Either mark will do, good or bad, as it only has to show that the part has been judged.
    /// Missing objects count as not marked.
    /// </summary>
    private static bool Marked(DetailState d) => d != null && ((d.good?.activeSelf ?? false) || (d.bad?.activeSelf ?? false));
    private static bool Loading(DetailState d) => d != null && (d.loading?.activeSelf ?? false);
}
