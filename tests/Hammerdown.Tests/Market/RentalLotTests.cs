/*
 * Follows a car through a rental lot, checking the lot's state, its saved copy and the screen
 * together. The states run from 0 (free) through 1 (waiting for a client), 2 (client present), 3
 * (rented) and 4 (income to collect), then back to 1, or on to 5 once the car is worn out.
 * Hand-over and collecting need a click, while the arrival of the client and the end of the rent
 * come with time. RentOnce covers the stretch from state 1 to state 4, and the tests choose how
 * the income is taken.
 */
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Market;

[Collection("Scene")]
public class RentalLotTests
{
    /// <summary>Waits for the client, hands the car over and lets the rent run out.</summary>
    private static void RentOnce(GameHarness h, int lot, CarInfo car)
    {
        // The lot must be in state 1 on entry. It is left in state 4 with the income uncollected,
        // so the caller decides between plain, diamond and video collection.
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        Assert.Equal(2, h.Db.rentalSlots[lot].state);
        h.Click(RentLot(lot) + "/Client/HandOver");
        Assert.Equal(3, h.Stored($"RentalSlot{lot}State"));
        h.Run(car.rentTime + 0.1);
        Assert.Equal(4, h.Db.rentalSlots[lot].state);
    }

    [Fact]
    public void ACarIsRentedUntilWornAndThenSoldAtHalfItsPrice()
    {
        using var h = Start();
        var profits = new List<int>();
        // One list gathers the income of the rents as they are collected, the other the net result
        // the financial report announces when the car is sold.
        RentalSlot.onRentProfit.Subscribe(profits.Add);
        var reported = new List<int>();
        FinancialReport.onProfit.Subscribe(reported.Add);
        // Three diamonds pay for exactly one doubling, so the second offer further down finds
        // none.
        h.Db.diamonds = 3;
        h.LoadVideo();
        h.ShowRental();

        var car = Car(market: 15001, auction: 10000, fix: 2000, mileage: 99000, rentTime: 60, rentPrice: 500);
        Assert.True(RentalSlot.TryMoveCarToRent(car));
        // Moving a car to rent halves its market price in whole numbers: 15,001 / 2 gives 7,500.
        Assert.Equal(7500, car.marketPrice);
        Assert.Equal(1, h.Stored("RentalSlot0State"));
        Assert.Equal(car.SaveCar(), h.Stored("RentalSlot0Car"));
        h.Step();
        Assert.True(h.IsShown(RentLot(0) + "/Waiting"));
        Assert.Equal("Selling price: 7,500$", h.TextOf(RentLot(0) + "/SellingPrice"));
        Assert.Equal("Rental price: 500$", h.TextOf(RentLot(0) + "/RentalPrice"));
        Assert.Equal("99,000km", h.TextOf(RentLot(0) + "/Car/Mileage"));

        // The client arrives five seconds after the car.
        h.Run(4.8);
        Assert.Equal(1, h.Db.rentalSlots[0].state);
        h.Run(0.3);
        Assert.Equal(2, h.Stored("RentalSlot0State"));
        Assert.Equal("Rental price: 500$", h.TextOf(RentLot(0) + "/RentalPrice"));
        h.Step();
        Assert.True(h.IsShown(RentalMark));

        h.Click(RentLot(0) + "/Client/HandOver");
        // With 29.9 of 60 seconds gone about 30.1 remain, and the timer shows whole seconds
        // rounded down, hence 0:30.
        h.Run(29.9);
        Assert.Equal("The car is rented:\n0:30", h.TextOf(RentLot(0) + "/Rented/Timer/Text"));
        h.Run(30.1);
        Assert.Equal(4, h.Stored("RentalSlot0State"));
        // A rent adds 200 km whatever its length: 99,000 becomes 99,200 here after 60 seconds, and
        // the 20-second rents in the theory below add the same.
        Assert.Equal(99200, car.milleage);
        Assert.Contains("\"milleage\":99200", (string)h.Stored("RentalSlot0Car"));
        Assert.Equal("500$", h.TextOf(RentLot(0) + "/Income/Reward"));

        int money = h.Db.money;
        // Rent 1: collected plainly.
        h.Click(RentLot(0) + "/Income/Collect");
        Assert.Equal(money + 500, h.Db.money);
        Assert.Equal(500, car.rentalCost);
        Assert.Equal(1, h.Stored("RentalSlot0State"));
        // The company value is the money plus the price of the car still in the lot; after the
        // sale at the end it equals the money alone.
        Assert.Equal(h.Db.money + 7500, h.Stored("CompanyValue"));

        // Rent 2: doubled for exactly three diamonds.
        RentOnce(h, 0, car);
        h.ClickAndConfirm(RentLot(0) + "/Income/Double");
        Assert.Equal(0, h.Db.diamonds);
        // The doubled rent pays 1,000 on top of the first 500, and the car's rentalCost grows by
        // the same amount.
        Assert.Equal(money + 1500, h.Db.money);
        Assert.Equal(1500, car.rentalCost);

        // Rent 3: no diamonds left, the offer does nothing.
        RentOnce(h, 0, car);
        h.ClickAndConfirm(RentLot(0) + "/Income/Double");
        Assert.Equal(4, h.Db.rentalSlots[0].state);
        Assert.Equal(money + 1500, h.Db.money);
        // ... so the video doubles it.
        AudioSource.history.Clear();
        h.Click(RentLot(0) + "/Income/DoubleVideo");
        h.WatchVideo();
        Assert.Equal(money + 2500, h.Db.money);
        Assert.Equal(2500, car.rentalCost);
        Assert.Contains(AudioSource.history, e => e.source == "SoundManager" && e.clip == "reward");

        // Rents 4 and 5: the fifth brings it to 100,000 km.
        RentOnce(h, 0, car);
        h.Click(RentLot(0) + "/Income/Collect");
        RentOnce(h, 0, car);
        Assert.Equal(100000, car.milleage);
        h.Click(RentLot(0) + "/Income/Collect");
        Assert.Equal(5, h.Stored("RentalSlot0State"));
        Assert.True(h.IsShown(RentLot(0) + "/Worn"));
        Assert.Equal(3500, car.rentalCost);
        Assert.Equal(new[] { 500, 1000, 1000, 500, 500 }, profits);
        // A worn car gets no further client, so waiting longer than a client needs leaves the lot
        // in state 5.
        h.Run(RentalSlot.ClientWaitSeconds + 1);
        Assert.Equal(5, h.Db.rentalSlots[0].state);

        // The worn car is sold through the report at its halved price.
        money = h.Db.money;
        h.Click(RentLot(0) + "/Worn/Sell");
        // The report counts the 3,500 of rent as income: 7,500 + 3,500 - 12,000 of costs = -1,000.
        // Selling pays out 7,500, because the rents were paid when they were collected.
        Assert.Equal("Selling price: 7,500$\nRental: 3,500$\nTotal: 11,000$", h.TextOf(ReportCard + "/IncomesBox/Lines"));
        Assert.Equal("Net profit: <color=red>-1,000</color>$", h.TextOf(ReportCard + "/Profit"));
        h.Click(ReportCard + "/Sell");
        Assert.Equal(money + 7500, h.Db.money);
        Assert.Equal(new[] { -1000 }, reported);
        Assert.Equal(0, h.Stored("RentalSlot0State"));
        Assert.Equal("null", h.Stored("RentalSlot0Car"));
        Assert.False(h.Store.HasKey("RentalSlot0PayTimer"));
        Assert.Equal(h.Db.money, h.Stored("CompanyValue"));
        Assert.True(h.IsShown(RentLot(0) + "/Free"));
    }

    /// <summary>
    /// Mileage is judged after the 200 km are added and when the income is collected: 99,800
    /// reaches 100,000 and ends in state 5, while 99,799 stops one short and returns to state 1.
    /// </summary>
    [Theory]
    [InlineData(99800, 100000, 5)]
    [InlineData(99799, 99999, 1)]
    public void OnlyAHundredThousandKilometresEndTheRentals(int mileage, int back, int next)
    {
        using var h = Start();
        h.ShowRental();
        var car = Car(mileage: mileage, rentTime: 20);
        RentalSlot.TryMoveCarToRent(car);
        RentOnce(h, 0, car);
        Assert.Equal(back, car.milleage);
        h.Click(RentLot(0) + "/Income/Collect");
        Assert.Equal(next, h.Db.rentalSlots[0].state);
    }

    [Fact]
    public void ARentThatEndsWhileThePageIsHiddenRaisesTheMarkWithinTenSeconds()
    {
        using var h = Start();
        h.ShowRental();
        // One second over the hour, so the label still reads 1:00:00 after the frame that follows
        // the hand-over.
        var car = Car(rentTime: 3601);
        RentalSlot.TryMoveCarToRent(car);
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        // While shown, the mark follows the lots: a client waits.
        Assert.True(h.IsShown(RentalMark));
        h.Click(RentLot(0) + "/Client/HandOver");
        h.Step();
        Assert.False(h.IsShown(RentalMark));
        Assert.Equal("The car is rented:\n1:00:00", h.TextOf(RentLot(0) + "/Rented/Timer/Text"));

        h.Click("Canvas/Nav/Garage");
        // This stops about a second short of the end, so the lot is still rented. The end then
        // falls inside the run below, where the hidden page's slow update has to find it.
        h.Sleep(TimeSpan.FromHours(1));
        h.Step();
        Assert.Equal(3, h.Db.rentalSlots[0].state);
        h.Run(Hammerdown.Game.Market.RentalPage.SlowUpdateSeconds + 0.1);
        Assert.Equal(4, h.Db.rentalSlots[0].state);
        Assert.Equal(20200, car.milleage);
        Assert.True(h.IsShown(RentalMark));

        // Shown again: the mark goes, and comes back at the next frame while income waits.
        h.Click("Canvas/Nav/Rental");
        h.Step();
        Assert.True(h.IsShown(RentalMark));
        h.Click(RentLot(0) + "/Income/Collect");
        h.Step();
        Assert.False(h.IsShown(RentalMark));
    }

    [Fact]
    public void ARentLongerThanADayShowsEveryHourLeft()
    {
        using var h = Start();
        h.ShowRental();
        var car = Car(rentTime: 26 * 3600);
        RentalSlot.TryMoveCarToRent(car);
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        h.Click(RentLot(0) + "/Client/HandOver");
        // Hours are not wrapped at 24: just under 26 hours must read 25:59:59, not 1:59:59.
        Assert.Equal("The car is rented:\n25:59:59", h.TextOf(RentLot(0) + "/Rented/Timer/Text"));
    }

    [Fact]
    public void AFullRentalPageRefusesTheCar()
    {
        using var h = Start();
        // A new game has one rental lot, which this car fills. The refused car must keep its full
        // 20,000, so the halving may happen only once a lot is found.
        RentalSlot.TryMoveCarToRent(Car());
        var other = Car(market: 20000);
        Assert.False(RentalSlot.TryMoveCarToRent(other));
        Assert.Equal(20000, other.marketPrice);
        Assert.False(RentalSlot.CanMoveCrToRent());
    }
}
