using Hammerdown.Game.Auction;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>
/// A new player's first loop with the keyboard alone, led by the guidance: the name, the
/// welcome card, the first auction, the inspection, the repair, the first sale and the first
/// rent; each step once, and none of them again after a restart.
/// </summary>
[Collection("Scene")]
public sealed class FirstPlayTests
{
    private const string Garage = "Canvas/Pages/GaragePage/Slots/Content/";
    private const string Workshop = "Canvas/Panels/InspectionPanel";

    private static Guidance Guide => Component.FindObjectOfType<Guidance>(true);

    /// <summary>The guidance is at this step, rings this control and names its key.</summary>
    private static void Points(GameHarness h, string step, string target, string key)
    {
        h.Step();
        var g = Guide;
        Assert.True(g.current >= 0, "the guidance ended before " + step);
        Assert.Equal(step, Guidance.Steps[g.current].id);
        Assert.True(g.bubble.activeInHierarchy, "no guidance line at " + step);
        Assert.Equal(target, g.target?.gameObject.Path);
        Assert.Contains("(" + key + ")", g.line.text);
        // The ring sits on the control.
        var c = g.target.rect.WorldCentre;
        Assert.True(g.ring.activeInHierarchy);
        Assert.InRange(g.ring.rect.x - c.X, -1, 1);
        Assert.InRange(g.ring.rect.y - c.Y, -1, 1);
    }

    /// <summary>Inspects and repairs the car of a slot by its keys, the guidance ringing each control.</summary>
    private static void Workshop_(GameHarness h, string slot, string step)
    {
        Points(h, step, Garage + slot + "/Inspect/Button", "I");
        h.Key(KeyCode.I);
        Assert.True(h.IsShown(Workshop), "I did not open the workshop");
        Points(h, step, Workshop + "/Check", "I");
        h.Rolls.Enqueue(0, 0, 0);
        h.Key(KeyCode.I);
        h.Run(9.5);
        Points(h, step == "inspect" ? "repair" : step, Workshop + "/Repair", "R");
        int money = h.Db.money;
        h.Key(KeyCode.R);
        Assert.True(h.Db.money < money, "R did not pay the repair");
        Points(h, step == "inspect" ? "sell" : step, Workshop + "/Close", "Esc");
        h.Key(KeyCode.Escape);
        Assert.False(h.IsShown(Workshop), "Escape did not close the workshop");
    }

    [Fact]
    public void A_new_player_follows_the_guide_through_the_first_loop_by_keyboard_alone()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);

        // Sign-in: Enter takes the screen's first choice, one Enter in the field opens the company.
        Assert.True(h.IsShown("Canvas/SignIn/Choices"));
        h.Key(KeyCode.Enter);
        Assert.True(h.IsShown("Canvas/SignIn/Prompt"), "Enter did not open the name prompt");
        foreach (var c in "Keyboard Cars") UiInput.TypeChar(c);
        h.Step();
        h.Key(KeyCode.Enter);
        Assert.False(h.IsShown("Canvas/SignIn"), "one Enter did not open the company");
        Assert.Equal("Keyboard Cars", h.TextOf("Canvas/TopBar/CompanyName"));
        // The welcome card first, the guidance after it; keys behind the card do nothing.
        Assert.True(h.IsShown("Canvas/Panels/FirstRun"));
        Assert.False(Guide.bubble.activeInHierarchy, "the guidance shows over the welcome card");
        h.Key(KeyCode.Alpha2);
        Assert.False(h.IsShown("Canvas/Pages/GaragePage"), "a page key worked behind the welcome card");
        h.Key(KeyCode.Enter);
        Assert.False(h.IsShown("Canvas/Panels/FirstRun"));

        // 1. The first auction: E enters, Space bids on two cars.
        Points(h, "auction", Panel("SCOOTER") + "/Enter", "E");
        h.Rolls.Enqueue(0, 0, 0, 0, 65, 66, 67, 68);
        h.Key(KeyCode.E);
        Settle(h, () => AuctionSession._roomName != null && h.IsShown(Waiting), "the room");
        h.Step(1, 0f);
        h.Run(10.2);
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        Settle(h, () => h.IsShown(Preview), "the preview");
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
        NoBots(h);
        for (int car = 0; car < 2; car++)
        {
            Assert.True(h.RunUntil(() => h.Db.trade_car == car && h.Get<Button>(Trade + "/Bid").interactable, 60), "car " + car + " did not open for bids");
            RunClockTo(h, 5f);
            Points(h, "auction", Trade + "/Bid", "Space");
            h.Key(KeyCode.Space);
            Assert.Equal(100, h.Db.playerPrice[0]);
            Assert.True(h.RunUntil(() => h.Db.trade_car != car || !h.Db.BID_play, 30), "car " + car + " was not knocked down");
        }
        Assert.True(h.RunUntil(() => h.IsShown(Results), 120), "no results");
        Points(h, "auction", Results + "/Close", "Enter");
        h.Key(KeyCode.Enter);
        Assert.False(h.IsShown(Results));
        Assert.False(h.Ads.IsShowing, "an interstitial after the first auction");
        Assert.NotNull(h.Db.parkings[0].car);
        Assert.NotNull(h.Db.parkings[1].car);

        // 2. and 3. The inspection and the repair of the first car; 4. its sale.
        Assert.True(h.IsShown("Canvas/Pages/GaragePage"));
        Workshop_(h, "Slot0", "inspect");
        Points(h, "sell", Garage + "Slot0/Ready/Sell", "S");
        h.Key(KeyCode.S);
        Assert.NotNull(h.Db.sellingSlots[0].car);
        Assert.Null(h.Db.parkings[0].car);

        // 5. The first rent: the second car goes through the workshop, then out to a renter.
        Workshop_(h, "Slot1", "rent");
        Points(h, "rent", Garage + "Slot1/Ready/Rent", "T");
        h.Key(KeyCode.T);
        Assert.NotNull(h.Db.rentalSlots[0].car);
        h.Step();
        Assert.True(Guidance.AllDone);
        Assert.False(Guide.bubble.activeInHierarchy, "the guidance goes on after its last step");
        Assert.Contains(h.LogLines, l => l.Contains("Guide: step \"rent\" done"));

        // Never again, not after a restart either; Help shows the same steps and the keys.
        using var again = h.Restart();
        again.Step(5);
        Assert.False(Guide.bubble.activeInHierarchy);
        again.Key(KeyCode.Alpha7);
        again.Key(KeyCode.H);
        Assert.True(again.IsShown("Canvas/Panels/Help"));
        for (int i = 0; i < Guidance.Steps.Length; i++)
            Assert.Equal(Guidance.Steps[i].help, again.TextOf($"Canvas/Panels/Help/Card/Step{i + 1}/Text"));
        Assert.Contains("F11", string.Join("\n", Enumerable.Range(1, GuidanceBuilder.KeyLines.Length).Select(i => again.TextOf($"Canvas/Panels/Help/Card/Key{i}"))));
        again.Key(KeyCode.Escape);
        Assert.False(again.IsShown("Canvas/Panels/Help"));
        Assert.DoesNotContain(h.LogLines.Concat(again.LogLines), l => l.StartsWith("[error]") || l.Contains("Exception"));
    }

    [Fact]
    public void A_step_can_be_skipped_the_tour_ended_and_a_company_from_before_the_tour_is_not_led()
    {
        using (var old = GameHarness.Start())
        {
            old.Step(5);
            Assert.False(Guide.bubble.activeInHierarchy, "a company that played before is led through the tour");
        }
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        FirstStartTests.SignInAsGuest(h);
        h.Key(KeyCode.Enter);
        Points(h, "auction", Panel("SCOOTER") + "/Enter", "E");
        h.Click("Canvas/Guide/Bubble/Skip");
        h.Step();
        Assert.Equal("inspect", Guidance.Steps[Guide.current].id);
        Assert.Contains("garage", Guide.line.text);
        h.Click("Canvas/Guide/Bubble/End");
        h.Step();
        Assert.True(Guidance.AllDone);
        Assert.False(Guide.bubble.activeInHierarchy);
    }
}

/// <summary>Every spend of diamonds and every level upgrade asks first, with its amount, in the one dialog.</summary>
[Collection("Scene")]
public sealed class SpendConfirmationTests
{
    private const string Confirm = "Canvas/Panels/Confirm";

    /// <summary>A spend: how to bring up its button, the button, the amount it names, and what it has paid.</summary>
    public static IEnumerable<(string name, Action<GameHarness> setUp, string button, string amount, Func<GameHarness, long> paid)> Spends()
    {
        yield return ("a shop car", h => h.Click("Canvas/Nav/Shop"), "Canvas/Pages/ShopPage/Offers/Content/Offer0/Buy",
            "35 diamonds", h => 140 - h.Db.diamonds);
        yield return ("sell now", h =>
        {
            h.Click("Canvas/Nav/Selling");
            Hammerdown.Game.Market.SellingSlot.TryMoveCarToSell(TestCars.Car(addTime: 7200));
            h.Step();
        }, Market.MarketTestKit.SellLot(0) + "/OnSale/SellNow", "10 diamonds", h => 140 - h.Db.diamonds);
        yield return ("a doubled rent", h =>
        {
            h.Click("Canvas/Nav/Rental");
            var car = TestCars.Car(rentTime: 60, rentPrice: 500);
            Hammerdown.Game.Market.RentalSlot.TryMoveCarToRent(car);
            h.Run(Hammerdown.Game.Market.RentalSlot.ClientWaitSeconds + 0.1);
            h.Click(Market.MarketTestKit.RentLot(0) + "/Client/HandOver");
            h.Run(car.rentTime + 0.1);
        }, Market.MarketTestKit.RentLot(0) + "/Income/Double", "3 diamonds", h => 140 - h.Db.diamonds);
        yield return ("the garage's level", h => h.Click("Canvas/Nav/Garage"), "Canvas/Pages/GaragePage/Header/Upgrade",
            "1,000$", h => 50000 - h.Db.money);
        yield return ("the selling lots' level", h => h.Click("Canvas/Nav/Selling"), Market.MarketTestKit.SellingHeader + "/Upgrade",
            "1,000$", h => 50000 - h.Db.money);
        yield return ("the rental lots' level", h => h.Click("Canvas/Nav/Rental"), Market.MarketTestKit.RentalHeader + "/Upgrade",
            "1,000$", h => 50000 - h.Db.money);
    }

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var s in Spends()) d.Add(s.name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_spend_asks_with_its_amount_pays_nothing_on_cancel_and_exactly_that_on_yes(string spend)
    {
        var (_, setUp, button, amount, paid) = Spends().First(s => s.name == spend);
        using var h = GameHarness.Start();
        h.Db.diamonds = 140;
        h.Db.money = 50000;
        h.Step();
        setUp(h);
        long before = paid(h);

        // Escape: nothing is spent, nothing behind the dialog reacted.
        h.Click(button);
        Assert.True(h.IsShown(Confirm), spend + " did not ask");
        Assert.Equal(amount, h.TextOf(Confirm + "/Card/Price/Amount"));
        Assert.Contains("?", h.TextOf(Confirm + "/Card/Question"));
        h.Key(KeyCode.Alpha1);
        Assert.True(h.IsShown(Confirm), "a page key went past the dialog");
        h.Key(KeyCode.Escape);
        Assert.False(h.IsShown(Confirm));
        Assert.Equal(before, paid(h));

        // Cancel, then Yes by Enter: the amount, once.
        h.Click(button);
        h.Click(Confirm + "/Card/Cancel");
        Assert.Equal(before, paid(h));
        h.Click(button);
        h.Key(KeyCode.Enter);
        Assert.False(h.IsShown(Confirm));
        long expected = long.Parse(new string(amount.Where(char.IsDigit).ToArray()));
        Assert.Equal(before + expected, paid(h));
    }

    [Fact]
    public void A_bid_is_its_own_confirmation_and_toasts_keep_clear_of_the_top_bar()
    {
        using var h = GameHarness.Start();
        h.Step();
        // The bid button places the bid at once (no dialog in front of it).
        Assert.DoesNotContain(Component.FindObjectsOfType<BidButton>(true), b => b.gameObject.GetComponent<Button>() == null);
        Hammerdown.Game.Ui.MessageBox.Show("Not enough money");
        h.Step();
        var (_, bottom, _, _) = h.Find("Canvas/TopBar").rect.WorldBounds;
        var (_, _, _, top) = h.Find("Canvas/MessageBox").rect.WorldBounds;
        Assert.True(top <= bottom + 0.5f, $"the message reaches into the top bar ({top} over {bottom})");
    }
}

/// <summary>Interstitials keep out of a new player's way and never take a game key.</summary>
[Collection("Scene")]
public sealed class InterstitialPlacementTests
{
    /// <summary>Plays a simulated session: an auction ends every <paramref name="every"/> minutes; the interstitials shown, by minute.</summary>
    private static List<int> Session(GameHarness h, int minutes, int every)
    {
        var shown = new List<int>();
        for (int m = 1; m <= minutes; m++)
        {
            h.Run(60, 1f);
            if (m % every != 0) continue;
            // What closing an auction's results does about the interstitial.
            if (AdPacing.AuctionFinished()) ADHelper.ShowInterstitial();
            h.Step();
            if (!h.Ads.IsShowing) continue;
            shown.Add(m);
            h.Run(h.Ads.interstitialSeconds + 0.1, 0.5f);
            h.Key(KeyCode.Escape);
            Assert.False(h.Ads.IsShowing);
        }
        return shown;
    }

    [Fact]
    public void None_in_the_first_hour_or_before_the_third_auction_then_at_most_one_in_ten_minutes()
    {
        using var h = GameHarness.Start();
        h.Step(60);
        // An auction every two minutes for an hour and a half.
        var shown = Session(h, 90, 2);
        // The hour is up during minute 60 (one second of play came before the first minute).
        Assert.Equal(new[] { 60, 70, 80, 90 }, shown);
        Assert.Contains(h.LogLines, l => l.Contains("No interstitial after this auction (first hour of play)"));

        // The hour is play time, kept across a restart; the first auctions count too.
        using var again = h.Restart();
        again.Step(5);
        Assert.True(AdPacing.PlaySeconds >= 90 * 60 - 5);
        using var fresh = GameHarness.Start();
        fresh.Step(5);
        fresh.Run(2 * 3600, 1f);
        Assert.Equal(new[] { 3, 13 }, Session(fresh, 13, 1).Take(2));
    }

    [Fact]
    public void The_key_that_closes_an_interstitial_is_not_a_game_key_and_nothing_behind_it_reacts()
    {
        using var h = GameHarness.Start();
        h.Step(60);
        ADHelper.ShowInterstitial();
        h.Step();
        Assert.True(h.Ads.IsShowing);
        Assert.True(h.IsShown("Canvas/Pages/HomePage"));
        // Behind the ad: page keys and the class arrows do nothing.
        foreach (var k in new[] { KeyCode.Alpha2, KeyCode.Right, KeyCode.E, KeyCode.Enter })
        {
            h.Key(k);
            Assert.True(h.IsShown("Canvas/Pages/HomePage"), k + " reached the page behind the ad");
            Assert.True(h.Ads.IsShowing);
        }
        h.Run(h.Ads.interstitialSeconds + 0.1);
        h.Key(KeyCode.Escape);
        Assert.False(h.Ads.IsShowing);
        Assert.True(h.IsShown("Canvas/Pages/HomePage"));
        // The next key is the game's again.
        h.Key(KeyCode.Alpha2);
        Assert.True(h.IsShown("Canvas/Pages/GaragePage"), "the first key after the ad was swallowed");
    }
}
