/*
 * Starts a game, puts cars on selling or rental lots, then restarts on the same store and checks
 * that each lot carries on where it was. A lot keeps its state, its car text and its end time
 * under separate keys, so each can be missing or unreadable on its own. Selling lots go from 1, on
 * sale, to 2, sold. Rental lots go from 1, waiting for a client, through 2, client found, and 3,
 * rented, to 4, finished.
 */
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Market;

/// <summary>The lots come back after a restart: their states, their cars and what is left of their waits.</summary>
[Collection("Scene")]
public class LotRestartTests
{
    [Fact]
    public void ASaleResumesWithTheTimeThatWasLeft()
    {
        using var h = Start();
        // The time is in seconds, so this sale takes two hours.
        var car = Car(addTime: 2 * 3600);
        SellingSlot.TryMoveCarToSell(car);
        // The end is stored as a point in time in the round-trip format, not as seconds left, so
        // the wait goes on while the game is closed and no precision is lost.
        Assert.Equal(car.payTimer.ToString("o"), h.Stored("SellingSlot0PayTimer"));
        h.Sleep(TimeSpan.FromMinutes(30));

        using var again = h.Restart();
        again.Step();
        var lot = again.Db.sellingSlots[0];
        Assert.Equal(1, lot.state);
        Assert.Equal(car.payTimer, lot.car.payTimer);
        Assert.Equal(car.SaveCar(), lot.car.SaveCar());
        again.ShowSelling();
        // Two hours less thirty minutes leaves 1:30:00, and the frames run since then bring the
        // display just below it.
        Assert.StartsWith("On sale: 1:29:", again.TextOf(SellLot(0) + "/OnSale/Timer/Text"));
        again.Sleep(TimeSpan.FromMinutes(90));
        again.Step();
        Assert.Equal(2, lot.state);

        // Sold, it stays sold across the next restart.
        using var third = again.Restart();
        third.Step();
        third.ShowSelling();
        Assert.Equal(2, third.Db.sellingSlots[0].state);
        Assert.True(third.IsShown(SellLot(0) + "/Sold"));
        Assert.Equal("Price: 15,000$", third.TextOf(SellLot(0) + "/Price"));
    }

    [Fact]
    public void ASkippedSaleStaysSkippedAfterARestart()
    {
        using var h = Start();
        h.Db.diamonds = 10;
        h.ShowSelling();
        // A full day's wait, so state 2 after the restart can only come from the skip.
        SellingSlot.TryMoveCarToSell(Car(addTime: 24 * 3600));
        h.ClickAndConfirm(SellLot(0) + "/OnSale/SellNow");
        using var again = h.Restart();
        again.Step();
        again.ShowSelling();
        Assert.Equal(2, again.Db.sellingSlots[0].state);
    }

    [Fact]
    public void ALotStoredWithoutAnEndTimeEndsItsWaitAtOnce()
    {
        // An older store: the lots' end times were never kept.
        using var h = Start();
        var sale = Car(addTime: 10 * 3600);
        var rent = Car(rentTime: 10 * 3600, mileage: 50000);
        SellingSlot.TryMoveCarToSell(sale);
        RentalSlot.TryMoveCarToRent(rent);
        // Runs just past the client wait, so that a client is there when the car is given to
        // rental.
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        h.Db.rentalSlots[0].GiveToRental();
        // The keys are removed only after both waits have begun, which leaves busy lots with a car
        // but no end time.
        h.Store.DeleteKey("SellingSlot0PayTimer");
        h.Store.DeleteKey("RentalSlot0PayTimer");

        using var again = h.Restart();
        again.Step();
        Assert.Equal(1, again.Db.sellingSlots[0].state);
        // A missing end time loads as the default DateTime, far in the past, so the ten-hour wait
        // counts as over. The lot still shows state 1 until its page is opened.
        Assert.Equal(default, again.Db.sellingSlots[0].car.payTimer);
        again.ShowSelling();
        Assert.Equal(2, again.Db.sellingSlots[0].state);

        // The hidden rental page notices at its next slow update.
        Assert.Equal(3, again.Db.rentalSlots[0].state);
        again.Run(Hammerdown.Game.Market.RentalPage.SlowUpdateSeconds + 0.1);
        Assert.Equal(4, again.Db.rentalSlots[0].state);
        // Finishing the rent adds 200 to the mileage, even when the wait was cut short.
        Assert.Equal(50200, again.Db.rentalSlots[0].car.milleage);
    }

    [Fact]
    public void ARentResumesWithTheTimeThatWasLeftAndKeepsItsMileage()
    {
        using var h = Start();
        var car = Car(rentTime: 3 * 3600, mileage: 40000, market: 30000);
        RentalSlot.TryMoveCarToRent(car);
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        h.Db.rentalSlots[0].GiveToRental();
        h.Sleep(TimeSpan.FromHours(1));

        using var again = h.Restart();
        again.Step();
        var lot = again.Db.rentalSlots[0];
        Assert.Equal(3, lot.state);
        // The rent has halved the market price from 30000, and the lower price came back from the
        // store with the car.
        Assert.Equal(15000, lot.car.marketPrice);
        again.ShowRental();
        // Three hours less one leaves 2:00:00, less the few frames already run.
        Assert.StartsWith("The car is rented:\n1:59:", again.TextOf(RentLot(0) + "/Rented/Timer/Text"));
        again.Sleep(TimeSpan.FromHours(2));
        again.Step();
        Assert.Equal(4, lot.state);
        Assert.Equal(40200, lot.car.milleage);

        // The mileage of the finished rent is stored with it: a restart cannot take it back.
        using var third = again.Restart();
        third.Step();
        Assert.Equal(4, third.Db.rentalSlots[0].state);
        // Still 40200 and not 40400: loading a finished rent must not add its 200 again.
        Assert.Equal(40200, third.Db.rentalSlots[0].car.milleage);
        third.ShowRental();
        Assert.Equal("500$", third.TextOf(RentLot(0) + "/Income/Reward"));
    }

    [Fact]
    public void ALotWaitingForAClientWaitsAgainAfterARestart()
    {
        using var h = Start();
        RentalSlot.TryMoveCarToRent(Car());
        // These two seconds of waiting are not kept. After the restart the lot is still at 1 just
        // before a full wait has passed, and reaches 2 only when the next 0.3 seconds go beyond
        // it.
        h.Run(2);
        using var again = h.Restart();
        again.Step();
        Assert.Equal(1, again.Db.rentalSlots[0].state);
        again.Run(RentalSlot.ClientWaitSeconds - 0.2);
        Assert.Equal(1, again.Db.rentalSlots[0].state);
        again.Run(0.3);
        Assert.Equal(2, again.Db.rentalSlots[0].state);
        // A waiting client raises the mark while the page is hidden.
        again.Run(Hammerdown.Game.Market.RentalPage.SlowUpdateSeconds);
        Assert.True(again.IsShown(RentalMark));
    }

    /// <summary>
    /// The rows cover text that is cut off, a year of the wrong type, text that is not JSON, and
    /// JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("SellingSlot0", "{\"picture\":\"car/SEDAN/1\",\"year\":20")]
    [InlineData("SellingSlot0", "{\"year\":\"old\"}")]
    [InlineData("RentalSlot0", "not a car at all")]
    [InlineData("RentalSlot0", "[1,2,3]")]
    public void ADamagedCarTextIsSetAsideAndTheLotStartsEmpty(string lot, string damaged)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(lot + "Car", damaged);
        store.SetInt(lot + "State", 1);
        store.SetString(lot + "PayTimer", DateTime.Now.ToString("o"));
        using var h = Start(store);
        h.Step(10);
        // The unreadable text is kept under its own key, while the car, state and end time are all
        // reset. A state or timer left behind would belong to a lot without a car.
        Assert.Equal(damaged, h.Stored(lot + "Car.damaged"));
        Assert.Equal("null", h.Stored(lot + "Car"));
        Assert.Equal(0, h.Stored(lot + "State"));
        Assert.False(h.Store.HasKey(lot + "PayTimer"));
        Assert.Contains(h.LogLines, l => l.Contains(lot + "Car.damaged"));
        // The lot takes the next car as any empty lot does.
        Assert.True(lot.StartsWith("Selling") ? SellingSlot.TryMoveCarToSell(Car()) : RentalSlot.TryMoveCarToRent(Car()));
    }

    /// <summary>
    /// A sold or rented state without any car text must fall back to 0, since the lot has nothing
    /// to pay out or hand back.
    /// </summary>
    [Theory]
    [InlineData("SellingSlot0", 2)]
    [InlineData("RentalSlot0", 3)]
    public void ALotStoredBusyWithoutACarStartsEmpty(string lot, int state)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(lot + "State", state);
        using var h = Start(store);
        // Both pages are opened, so the same test serves either kind of lot.
        h.ShowSelling();
        h.ShowRental();
        Assert.Equal(0, h.Stored(lot + "State"));
        Assert.Contains(h.LogLines, l => l.Contains("without a car"));
    }

    [Fact]
    public void AnUnreadableEndTimeEndsTheWaitWithALogLine()
    {
        using var h = Start();
        SellingSlot.TryMoveCarToSell(Car(addTime: 3600));
        // Text that is no date is treated like a missing end time: the sale ends when the page
        // opens instead of after its hour. The log line names the key, so the early end can be
        // traced.
        h.Store.SetString("SellingSlot0PayTimer", "half past never");
        using var again = h.Restart();
        again.Step();
        again.ShowSelling();
        Assert.Equal(2, again.Db.sellingSlots[0].state);
        Assert.Contains(again.LogLines, l => l.Contains("SellingSlot0PayTimer"));
    }
}
