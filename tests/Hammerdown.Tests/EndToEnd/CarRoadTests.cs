/*
 * Takes one car from purchase through the workshop to a sale or a rental, comparing the live game,
 * the stored values and the texts on screen along the way. Both tests begin with BuyFirstOffer and
 * then Inspect, with the damage rolls queued so that the outcome is fixed. The stored garage state
 * follows the car: 1 once bought, 2 when damage is found, 3 when it is ready to sell or rent. The
 * paths name first slots and lots only, so the car must land there.
 */
using Hammerdown.Game.State;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>The road of a car after it is bought, played through the buttons as a new player would.</summary>
[Collection("Scene")]
public class CarRoadTests
{
    private const string Shop = "Canvas/Pages/ShopPage/Offers/Content/Offer0";
    private const string Slot0 = "Canvas/Pages/GaragePage/Slots/Content/Slot0";
    private const string Panel = "Canvas/Panels/InspectionPanel";
    private const string Lot0 = "Canvas/Pages/SellingPage/Lots/Content/Lot0";
    private const string RentLot0 = "Canvas/Pages/RentalPage/Lots/Content/Lot0";
    private const string Report = "Canvas/Panels/Report/Card";

    /// <summary>
    /// Gives null for a key the store does not hold, which differs from the text "null" stored for
    /// an emptied slot.
    /// </summary>
    private static object Stored(GameHarness h, string key) => h.Store.Raw(key)?.value;

    private static CarInfo BuyFirstOffer(GameHarness h)
    {
        h.Click("Canvas/Nav/Shop");
        var offer = h.Get<BuyCar>(Shop + "/Buy");
        // Read before the click, as the purchase is checked by the difference.
        int diamonds = h.Db.diamonds;
        h.ClickAndConfirm(Shop + "/Buy");
        Assert.Equal(diamonds - (int)offer.carPrice, h.Db.diamonds);
        Assert.Equal(diamonds - (int)offer.carPrice, Stored(h, "Diamonds"));
        var car = h.Db.parkings[0].car;
        Assert.NotNull(car);
        Assert.Equal(offer.car.name, car.name);
        Assert.Equal(1, Stored(h, "Garage0State"));
        return car;
    }

    /// <summary>Opens the workshop for slot 0 and runs the three checks with the given rolls.</summary>
    private static void Inspect(GameHarness h, int engineRoll, int gearRoll, int bodyRoll)
    {
        h.Click("Canvas/Nav/Garage");
        h.Click(Slot0 + "/Inspect/Button");
        Assert.True(h.IsShown(Panel));
        Assert.False(h.IsShown("Canvas/Nav"));
        // Queued before Check is clicked, in the order the parts are checked: engine, gearbox,
        // body.
        h.Rolls.Enqueue(engineRoll, gearRoll, bodyRoll);
        h.Click(Panel + "/Check");
        // After 8.5 seconds at least one roll has been drawn, and after 9.5 none may be left.
        h.Run(8.5);
        Assert.NotEqual(3, h.Rolls.Pending); // still checking
        h.Run(1);
        Assert.Equal(0, h.Rolls.Pending);
    }

    [Fact]
    public void BoughtInspectedRepairedSoldOnALotAndPaidByTheReport()
    {
        using var h = GameHarness.Start();
        h.Step();
        var car = BuyFirstOffer(h);
        // A roll of 0 finds damage only where there is some chance of it, so the bill below
        // depends on this.
        Assert.True(car.engineCrash > 0 && car.cosmeticCrash > 0, "the first offer is expected to need some repair");

        // Engine and body found damaged, the gearbox not.
        Inspect(h, 0, 99, 0);
        // The gearbox is left out because its roll of 99 found nothing.
        int bill = car.engineCost + car.consmeticCost;
        Assert.Equal(Figures.Money("Total: ", -bill), h.TextOf(Panel + "/Result"));
        Assert.Equal(2, Stored(h, "Garage0State"));
        Assert.Equal(bill, car.fixPrice);

        h.Click(Panel + "/Repair");
        Assert.Equal(50000 - bill, h.Db.money);
        Assert.Equal((0, 0, 0), (car.engineCrash, car.gearCrash, car.cosmeticCrash));
        Assert.Equal(3, Stored(h, "Garage0State"));
        h.Click(Panel + "/Close");
        Assert.True(h.IsShown("Canvas/Nav"));

        // To a selling lot, sold at once for diamonds, paid through the report.
        h.Click(Slot0 + "/Ready/Sell");
        Assert.Equal("null", Stored(h, "Garage0Car"));
        Assert.Equal(1, Stored(h, "SellingSlot0State"));
        h.Click("Canvas/Nav/Selling");
        int diamonds = h.Db.diamonds;
        h.ClickAndConfirm(Lot0 + "/OnSale/SellNow");
        h.Step();
        Assert.Equal(diamonds - 10, h.Db.diamonds);
        Assert.Equal(2, Stored(h, "SellingSlot0State"));
        h.Click(Lot0 + "/Sold/TakeProfit");
        // The report shows the net profit, but the account receives the full market price: the
        // repair was paid for earlier, when Repair was clicked.
        int net = car.marketPrice - car.auctionPrice - car.fixPrice;
        Assert.Contains(">" + Figures.Number(net) + "</color>", h.TextOf(Report + "/Profit"));
        h.Click(Report + "/Sell");

        int money = 50000 - bill + car.marketPrice;
        Assert.Equal(money, h.Db.money);
        Assert.Equal(money, Stored(h, "Money"));
        Assert.Equal("null", Stored(h, "SellingSlot0Car"));
        Assert.Equal(0, Stored(h, "SellingSlot0State"));
        // With its only car sold, the company is worth just its money.
        Assert.Equal(money, Stored(h, "CompanyValue"));
        Assert.Equal(money.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")) + "$", h.TextOf("Canvas/TopBar/Money/Amount"));
    }

    [Fact]
    public void AnUndamagedCarIsRentedOutAndEarnsItsRent()
    {
        using var h = GameHarness.Start();
        h.Step();
        var car = BuyFirstOffer(h);
        // Three rolls of 99 find no damage, so the car goes straight to state 3 without a repair.
        Inspect(h, 99, 99, 99);
        Assert.Equal("No repair needed", h.TextOf(Panel + "/Result"));
        Assert.Equal(0, car.fixPrice);
        Assert.Equal(3, Stored(h, "Garage0State"));
        h.Click(Panel + "/Close");

        // Kept before the click, because renting out halves the price. Whole-number division
        // rounds down, so 4,001 would become 2,000.
        int market = car.marketPrice;
        h.Click(Slot0 + "/Ready/Rent");
        Assert.Equal(market / 2, car.marketPrice);
        Assert.Equal(1, Stored(h, "RentalSlot0State"));
        // Taken after the click, so it counts the car at its halved price.
        int companyBefore = h.Db.money + car.marketPrice;

        h.Click("Canvas/Nav/Rental");
        // The extra 0.2 seconds carries the clock past the client's wait; the rental time below
        // gets the same margin.
        h.Run(RentalSlot.ClientWaitSeconds + 0.2);
        h.Click(RentLot0 + "/Client/HandOver");
        Assert.Equal(3, Stored(h, "RentalSlot0State"));
        int km = car.milleage;
        h.Run(car.rentTime + 0.2);
        Assert.Equal(km + 200, car.milleage);
        h.Click(RentLot0 + "/Income/Collect");
        Assert.Equal(50000 + car.rentPrice, h.Db.money);
        // Only the rent is added: the 200 km driven do not lower the car's value here.
        Assert.Equal(companyBefore + car.rentPrice, Stored(h, "CompanyValue"));

        // A restart brings the rented car back on its lot.
        using var again = h.Restart();
        again.Step();
        // The car on the left is still the first game's object, so equal values show that the
        // restarted game loaded the same state.
        Assert.Equal(car.milleage, again.Db.rentalSlots[0].car.milleage);
        Assert.Equal(car.name, again.Db.rentalSlots[0].car.name);
    }
}
