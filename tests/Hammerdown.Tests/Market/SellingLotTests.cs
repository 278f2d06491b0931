/*
 * Follows cars through the selling lots, from an empty lot to the payout, and checks the page
 * upgrades that add lots. A lot is in state 0 when free, 1 while on sale and 2 once sold;
 * TryMoveCarToSell fills a free lot, and time, a video or diamonds bring the sale to its end. The
 * player then opens the financial report from the lot, and Sell there pays the market price and
 * empties the lot. Lots advance while their page is shown, so many tests open it before letting
 * time pass. Most steps are checked twice, on screen or in Db and in the store.
 */
using Hammerdown.Game.State;
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Market;

[Collection("Scene")]
public class SellingLotTests
{
    [Fact]
    public void FreshInstallShowsOneFreeLotAtLevelOne()
    {
        using var h = Start();
        h.ShowSelling();
        Assert.Equal("Lv.1", h.TextOf(SellingHeader + "/Level"));
        Assert.Equal("Selling lots: 1", h.TextOf(SellingHeader + "/Lots"));
        Assert.Equal("1,000$", h.TextOf(SellingHeader + "/Upgrade/Label"));
        // A new game starts with 50,000, well over the first upgrade's 1,000, so the button is on.
        Assert.True(h.Get<Button>(SellingHeader + "/Upgrade").interactable);
        Assert.Single(h.Db.sellingSlots);
        Assert.True(h.IsShown(SellLot(0) + "/Free"));
        Assert.False(h.IsShown(SellLot(0) + "/OnSale"));
        Assert.False(h.IsShown(SellLot(0) + "/Sold"));
        Assert.Null(h.TryFind(SellLot(1)));
        Assert.Equal(0, h.Stored("SellingSlot0State"));
        // An empty lot is saved as state 0 with the text "null" for its car and no timer key at
        // all; an emptied lot must return to this same form.
        Assert.Equal("null", h.Stored("SellingSlot0Car"));
        Assert.False(h.Store.HasKey("SellingSlot0PayTimer"));
        Assert.False(h.IsShown(SellingMark));
    }

    /// <summary>
    /// The page name builds the scene paths, and stateKey is a format string that takes the lot's
    /// id. The count keys differ in case between the two pages, so they are passed in whole.
    /// </summary>
    [Theory]
    [InlineData("Selling", "SellingLevel", "SellingSlotsCount", "SellingSlot{0}State")]
    [InlineData("Rental", "RentalLevel", "rentalsCount", "RentalSlot{0}State")]
    public void UpgradesAddOneLotEachAndStopAtLevelEleven(string nav, string levelKey, string countKey, string stateKey)
    {
        using var h = Start();
        h.Click("Canvas/Nav/" + nav);
        h.Step();
        string header = "Canvas/Pages/" + nav + "Page/Header";
        // Ten rounds lead from level 1 to level 11. The money is set to the exact price each time,
        // so a balance of 0 afterwards proves that the shown price was the one charged. Lot ids
        // start at 0, so the upgrade from level 1 creates lot 1.
        for (int level = 1; level < PageLevel.MaxLevel; level++)
        {
            int price = PageLevel.Price(level);
            h.Db.money = price;
            h.Step();
            Assert.Equal(Figures.Money(price), h.TextOf(header + "/Upgrade/Label"));
            h.ClickAndConfirm(header + "/Upgrade");
            Assert.Equal(0, h.Db.money);
            Assert.Equal(level + 1, h.Stored(levelKey));
            Assert.Equal(level + 1, h.Stored(countKey));
            // The new lot takes the next id and starts empty.
            Assert.Equal(0, h.Stored(string.Format(stateKey, level)));
        }
        Assert.Equal("Lv.11", h.TextOf(header + "/Level"));
        Assert.Equal((nav == "Selling" ? "Selling" : "Rental") + " lots: 11", h.TextOf(header + "/Lots"));
        Assert.Equal("Max level", h.TextOf(header + "/Upgrade/Label"));
        Assert.False(h.Get<Button>(header + "/Upgrade").interactable);
        int lots = nav == "Selling" ? h.Db.sellingSlots.Count : h.Db.rentalSlots.Count;
        Assert.Equal(11, lots);

        // A store that went past the top (damaged, or an older build) is brought back to it.
        h.Store.SetInt(levelKey, 14);
        // The restarted game must read the stored 14, log it, and show level 11 with the upgrade
        // switched off.
        using var again = h.Restart();
        again.Step();
        again.Click("Canvas/Nav/" + nav);
        again.Step();
        Assert.Contains(again.LogLines, l => l.Contains("stored level 14 is out of range"));
        Assert.Equal("Lv.11", again.TextOf(header + "/Level"));
        Assert.Equal("Max level", again.TextOf(header + "/Upgrade/Label"));
        Assert.False(again.Get<Button>(header + "/Upgrade").interactable);
    }

    [Fact]
    public void UpgradeIsOffOnlyWhenTheMoneyFallsShort()
    {
        using var h = Start();
        // One short of the 1,000 price keeps the button off; exactly 1,000 is enough. The money
        // changes while the garage is shown, so it is the reopened page that has to pick up the
        // new balance.
        h.Db.money = 999;
        h.ShowSelling();
        Assert.False(h.Get<Button>(SellingHeader + "/Upgrade").interactable);
        h.Click("Canvas/Nav/Garage");
        h.Db.money = 1000;
        h.ShowSelling();
        h.ClickAndConfirm(SellingHeader + "/Upgrade");
        Assert.Equal(0, h.Db.money);
        Assert.Equal("5,000$", h.TextOf(SellingHeader + "/Upgrade/Label"));
        Assert.True(h.IsShown(SellLot(1) + "/Free"));
    }

    [Fact]
    public void ASaleRunsItsTimeAndShowsEveryHourLeft()
    {
        using var h = Start();
        h.ShowSelling();
        // The extra second makes up for the frame run before the label is read, so the timer shows
        // 25:00:00 rather than 24:59:59.
        var car = Car(addTime: 25 * 3600 + 1);
        Assert.True(SellingSlot.TryMoveCarToSell(car));
        Assert.Same(car, h.Db.sellingSlots[0].car);
        Assert.Equal(1, h.Stored("SellingSlot0State"));
        Assert.Equal(car.SaveCar(), h.Stored("SellingSlot0Car"));
        h.Step();
        Assert.Equal("On sale: 25:00:00", h.TextOf(SellLot(0) + "/OnSale/Timer/Text"));
        Assert.Equal("Price: 15,000$", h.TextOf(SellLot(0) + "/Price"));
        Assert.Equal("20,000km", h.TextOf(SellLot(0) + "/Car/Mileage"));
        Assert.True(h.IsShown(SellLot(0) + "/OnSale"));
        Assert.False(h.IsShown(SellLot(0) + "/Free"));

        // A full lot refuses the next car and leaves it alone.
        var other = Car(market: 9000);
        Assert.False(SellingSlot.TryMoveCarToSell(other));
        // A refusal must come before the sale timer is started on the car, so payTimer keeps its
        // default value.
        Assert.Equal(default, other.payTimer);
        Assert.Equal(9000, other.marketPrice);

        // Hidden, the lot is not advanced; shown again after its end, it is sold in the first frame.
        h.Click("Canvas/Nav/Auctions");
        // The sale lasts 25 hours and one second. The first sleep ends about six seconds before
        // that and the second about four seconds after it, yet the stored state stays 1 both times
        // because the page is hidden.
        h.Sleep(TimeSpan.FromHours(25) - TimeSpan.FromSeconds(5));
        h.Step();
        Assert.Equal(1, h.Stored("SellingSlot0State"));
        h.Sleep(TimeSpan.FromSeconds(10));
        h.Step();
        Assert.Equal(1, h.Stored("SellingSlot0State"));
        h.Click("Canvas/Nav/Selling");
        Assert.Equal(2, h.Stored("SellingSlot0State"));
        Assert.True(h.IsShown(SellLot(0) + "/Sold"));
        Assert.False(h.IsShown(SellLot(0) + "/OnSale"));
    }

    [Fact]
    public void TheTimerCountsDownWhileThePageIsShown()
    {
        using var h = Start();
        h.ShowSelling();
        SellingSlot.TryMoveCarToSell(Car(addTime: 90));
        h.Run(30);
        Assert.Equal("On sale: 1:00", h.TextOf(SellLot(0) + "/OnSale/Timer/Text"));
        // Together with the 30 seconds above this makes 89.9 of 90, so the car is still on sale;
        // the next 0.2 seconds cross the end.
        h.Run(59.9);
        Assert.Equal(1, h.Db.sellingSlots[0].state);
        h.Run(0.2);
        Assert.Equal(2, h.Db.sellingSlots[0].state);
    }

    [Fact]
    public void AVideoTakesHalfAnHourOffAndEndsAShortSale()
    {
        using var h = Start();
        h.LoadVideo();
        h.ShowSelling();
        var car = Car(addTime: 50 * 60);
        SellingSlot.TryMoveCarToSell(car);
        h.Step();
        // The end time is kept so that the effect of a video can be checked exactly, whatever time
        // passes while it plays.
        var end = car.payTimer;

        // Closing the video before its reward changes nothing.
        h.Click(SellLot(0) + "/OnSale/Skip");
        Assert.True(h.Ads.IsShowing);
        h.Click("Ads/AdOverlay/Close");
        h.Step();
        Assert.Equal(end, car.payTimer);

        // Gives the next video a second to load after the last one was closed, the same wait
        // LoadVideo uses; the run before the second skip does likewise.
        h.Run(1);
        AudioSource.history.Clear();
        h.Click(SellLot(0) + "/OnSale/Skip");
        h.WatchVideo();
        Assert.Equal(end - TimeSpan.FromMinutes(30), car.payTimer);
        Assert.Equal(car.payTimer.ToString("o"), h.Stored("SellingSlot0PayTimer"));
        // Fifty minutes less thirty leaves twenty, and the seconds spent on the videos bring the
        // label just below that, so only the minutes are compared.
        Assert.StartsWith("On sale: 19:", h.TextOf(SellLot(0) + "/OnSale/Timer/Text"));
        Assert.Contains(AudioSource.history, e => e.source == "SoundManager" && e.clip == "reward");
        // The reward sound must come from the SoundManager source, not from the one that plays the
        // music.
        Assert.DoesNotContain(AudioSource.history, e => e.source == "Music" && e.clip == "reward");

        // With less than half an hour left, the next video ends the sale in the next frame.
        h.Run(1);
        // Taking thirty minutes from the nineteen left puts the end in the past, so the lot goes
        // to state 2 without further waiting.
        h.Click(SellLot(0) + "/OnSale/Skip");
        h.WatchVideo();
        Assert.Equal(2, h.Db.sellingSlots[0].state);
        Assert.True(h.IsShown(SellLot(0) + "/Sold"));
    }

    /// <summary>
    /// The price is ten diamonds: ten are spent down to 0 and the lot is sold, while nine stay
    /// untouched and the sale runs on. The two-hour sale cannot end by itself within the test.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void SellNowTakesExactlyTenDiamonds(int diamonds, bool sells)
    {
        using var h = Start();
        h.Db.diamonds = diamonds;
        h.ShowSelling();
        SellingSlot.TryMoveCarToSell(Car(addTime: 7200));
        h.Step();
        h.ClickAndConfirm(SellLot(0) + "/OnSale/SellNow");
        h.Step();
        Assert.Equal(sells ? 0 : diamonds, h.Db.diamonds);
        Assert.Equal(sells ? 2 : 1, h.Db.sellingSlots[0].state);
        Assert.Equal(sells ? 2 : 1, h.Stored("SellingSlot0State"));
    }

    [Fact]
    public void TheReportPaysTheMarketPriceAndTheLotIsEmptied()
    {
        using var h = Start();
        var profits = new List<int>();
        // Collects the net profit the report announces, which is the 3,000 left after costs and
        // not the 15,000 paid out.
        FinancialReport.onProfit.Subscribe(profits.Add);
        h.ShowSelling();
        var car = Car(market: 15000, auction: 10000, fix: 2000, addTime: 60);
        SellingSlot.TryMoveCarToSell(car);
        h.Run(61);
        Assert.True(h.IsShown(SellLot(0) + "/Sold"));

        h.Click(SellLot(0) + "/Sold/TakeProfit");
        Assert.True(h.IsShown(Report));
        Assert.Equal("Selling price: 15,000$", h.TextOf(ReportCard + "/IncomesBox/Lines"));
        Assert.Equal("Bid price: -10,000$\nRepair: -2,000$\nTotal: -12,000$", h.TextOf(ReportCard + "/ExpensesBox/Lines"));
        Assert.Equal("Net profit: <color=#03BD5B>3,000</color>$", h.TextOf(ReportCard + "/Profit"));
        Assert.Equal("Test Saloon", h.TextOf(ReportCard + "/CarName"));

        // Closing without selling leaves the lot as it was.
        h.Click(ReportCard + "/Close");
        Assert.False(h.IsShown(Report));
        Assert.Equal(2, h.Stored("SellingSlot0State"));
        Assert.Equal(50000, h.Db.money);

        h.Click(SellLot(0) + "/Sold/TakeProfit");
        h.Click(ReportCard + "/Sell");
        Assert.False(h.IsShown(Report));
        // The payout is the full market price, 50,000 + 15,000, because the bid and the repair
        // appear in the report only as costs. With no car left in a lot, the company value equals
        // the money.
        Assert.Equal(65000, h.Db.money);
        Assert.Equal(new[] { 3000 }, profits);
        Assert.Null(h.Db.sellingSlots[0].car);
        Assert.Equal(0, h.Stored("SellingSlot0State"));
        Assert.Equal("null", h.Stored("SellingSlot0Car"));
        Assert.False(h.Store.HasKey("SellingSlot0PayTimer"));
        Assert.Equal(65000, h.Stored("CompanyValue"));
        Assert.True(h.IsShown(SellLot(0) + "/Free"));
    }

    [Fact]
    public void TheMarkShowsNewCarsAndGoesWithTheLastSale()
    {
        var store = new MemoryKeyValueStore();
        // Two lots are needed to see the mark outlive one sale, so the count and the matching
        // level are stored before the game starts.
        store.SetInt("SellingSlotsCount", 2);
        store.SetInt("SellingLevel", 2);
        using var h = Start(store);
        h.Db.diamonds = 100;
        Assert.False(h.IsShown(SellingMark));

        SellingSlot.TryMoveCarToSell(Car(addTime: 3600));
        Assert.True(h.IsShown(SellingMark));
        h.ShowSelling();
        // Opening the page clears the mark even though the car is still on sale.
        Assert.False(h.IsShown(SellingMark));

        h.ClickAndConfirm(SellLot(0) + "/OnSale/SellNow");
        h.Step();
        // Lot 0 is sold but still holds its car, so this one goes to lot 1. The mark comes up
        // again although the selling page is already open.
        SellingSlot.TryMoveCarToSell(Car(addTime: 3600));
        Assert.True(h.IsShown(SellingMark));
        h.Step();

        // Another lot still holds a car: the mark stays.
        h.Click(SellLot(0) + "/Sold/TakeProfit");
        h.Click(ReportCard + "/Sell");
        Assert.True(h.IsShown(SellingMark));

        h.ClickAndConfirm(SellLot(1) + "/OnSale/SellNow");
        h.Step();
        h.Click(SellLot(1) + "/Sold/TakeProfit");
        h.Click(ReportCard + "/Sell");
        // The last car has left the lots, so nothing keeps the mark up.
        Assert.False(h.IsShown(SellingMark));

        // A lot that holds a car at start raises the mark.
        SellingSlot.TryMoveCarToSell(Car());
        using var again = h.Restart();
        again.Step();
        Assert.True(again.IsShown(SellingMark));
    }

    [Fact]
    public void ACatalogueCarGoesFromTheGarageToALotAndIsSold()
    {
        using var h = Start();
        // Uses a real catalogue car, so the expected figures below are worked out from its own
        // fields. The bid and repair costs are set by hand, since the car skips the auction and
        // the repair.
        var car = CarCatalog.LoadCopies("SEDAN")[0];
        car.auctionPrice = car.startingPrice + 500;
        car.fixPrice = 1200;
        GaragePage.AddCarToGarage(car);
        h.Db.parkings[0].ActivateState(3);
        h.Click("Canvas/Nav/Garage");
        h.Step();
        h.Click("Canvas/Pages/GaragePage/Slots/Content/Slot0/Ready/Sell");
        // The sale takes the car out of the garage slot and puts the same object into the lot, so
        // it is never held in both places.
        Assert.Null(h.Db.parkings[0].car);
        Assert.Same(car, h.Db.sellingSlots[0].car);
        Assert.Equal("null", h.Stored("Garage0Car"));
        Assert.True(h.IsShown(SellingMark));

        h.ShowSelling();
        Assert.Equal(Figures.Money("Price: ", car.marketPrice), h.TextOf(SellLot(0) + "/Price"));
        // Opening the page has already run a frame, so sleeping the full sale time passes the end,
        // and the next step marks the car as sold.
        h.Sleep(TimeSpan.FromSeconds(car.addTime));
        h.Step();
        h.Click(SellLot(0) + "/Sold/TakeProfit");
        int net = car.marketPrice - car.auctionPrice - car.fixPrice;
        // Matching from the closing bracket of the colour tag checks the number alone, so the test
        // holds for a gain or a loss.
        Assert.Contains(">" + Figures.Number(net) + "</color>", h.TextOf(ReportCard + "/Profit"));
        h.Click(ReportCard + "/Sell");
        Assert.Equal(50000 + car.marketPrice, h.Db.money);
        Assert.Equal(50000 + car.marketPrice, h.Stored("CompanyValue"));
    }
}
