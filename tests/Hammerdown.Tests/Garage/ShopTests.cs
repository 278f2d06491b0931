/*
 * Covers the shop from its offer data to a bought car standing in the garage. Parsing tests check
 * which offers survive loading, and the scene tests open the shop page with a chosen number of
 * diamonds and work on its first offer. A purchase needs both enough diamonds and a free garage
 * slot. When it succeeds it charges the price, stores a copy of the car for inspection and
 * announces the car through the static onCarOwned event.
 */
using static Hammerdown.Tests.Garage.GarageTestKit;

namespace Hammerdown.Tests.Garage;

[Collection("Scene")]
public class ShopTests
{
    private const string Offer = "Canvas/Pages/ShopPage/Offers/Content/Offer0";
    private const string Sheet = "Canvas/Pages/ShopPage/CarSheet";

    private static GameHarness OpenShop(int diamonds)
    {
        // The diamonds go into the store before the game starts, so the shop reads them as a saved
        // balance.
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetInt("Diamonds", diamonds);
        var h = GameHarness.Start(store);
        h.Step();
        h.Click("Canvas/Nav/Shop");
        h.Step();
        return h;
    }

    [Fact]
    public void EveryShippedOfferIsACatalogueCar()
    {
        var offers = ShopCatalog.Load();
        Assert.NotEmpty(offers);
        // Checks the real catalogue data, so an offer added with a car from the wrong class or
        // without a positive price fails here.
        foreach (var o in offers)
        {
            Assert.Contains(o.car, CarCatalog.Assets(o.carClass));
            Assert.True(o.price > 0);
        }
    }

    /// <summary>
    /// Offers may come as a bare array or under an "offers" key, and may name the car as "Rivet GT"
    /// or "01-rivet-gt". In the third row one offer is dropped for its unknown car and the other
    /// for its price of -1. Cut-off or empty text gives an empty list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("[{\"class\":\"SEDAN\",\"car\":\"Rivet GT\",\"price\":30}]", 1)]
    [InlineData("{\"offers\":[{\"class\":\"SEDAN\",\"car\":\"01-rivet-gt\",\"price\":30}]}", 1)]
    [InlineData("[{\"class\":\"SEDAN\",\"car\":\"No Such Car\",\"price\":30},{\"class\":\"SEDAN\",\"car\":\"Rivet GT\",\"price\":-1}]", 0)]
    [InlineData("[{\"class\":\"SEDAN\"", 0)]
    [InlineData("", 0)]
    public void OffersThatNameNoCarAreLeftOut(string json, int count)
    {
        Assert.Equal(count, ShopCatalog.Parse(json).Count);
    }

    [Fact]
    public void TheBuyButtonNeedsThePriceInDiamonds()
    {
        using var h = OpenShop(29);
        var buy = h.Get<BuyCar>(Offer + "/Buy");
        // A fixed price keeps the test independent of the shipped one. 29 and 30 diamonds then sit
        // on either side of the limit.
        buy.carPrice = 30;
        h.Db.diamonds = 29;
        // No frame is stepped between setting the diamonds and reading the button, so the button
        // has to follow the balance at once.
        Assert.False(h.Get<Button>(Offer + "/Buy").interactable);
        h.Db.diamonds = 30;
        Assert.True(h.Get<Button>(Offer + "/Buy").interactable);

        h.ClickAndConfirm(Offer + "/Buy");
        Assert.Equal(0, h.Db.diamonds);
        Assert.Equal("0", h.TextOf("Canvas/TopBar/Diamonds/Amount"));
        // A balance that was never stored gives null here and fails, so this also proves that the
        // charge was saved.
        Assert.Equal(0, h.Store.Raw("Diamonds")?.value);
        Assert.False(h.Get<Button>(Offer + "/Buy").interactable);

        // The bought car is a copy that waits in the first slot for its inspection.
        var car = GaragePage.slots[0].car;
        Assert.NotNull(car);
        Assert.NotSame(buy.car, car);
        Assert.Equal(buy.car.name, car.name);
        // The offer's own car keeps state 0 while the copy moves on to stage 1, so the garage
        // cannot change what the shop sells.
        Assert.Equal(0, buy.car.state);
        Assert.Equal(1, h.Stage(0));
        Assert.True(h.IsShown(Mark));
        h.Click("Canvas/Nav/Garage");
        h.Step();
        Assert.True(h.IsShown(Slot(0) + "/Inspect"));
    }

    [Fact]
    public void BuyingMarksTheCarInTheCollections()
    {
        using var h = OpenShop(500);
        var owned = new List<CarInfo>();
        BuyCar.onCarOwned.Subscribe(owned.Add);
        h.ClickAndConfirm(Offer + "/Buy");
        // The event must come exactly once, with the car the offer holds.
        Assert.Equal(new[] { h.Get<BuyCar>(Offer + "/Buy").car }, owned);
    }

    [Fact]
    public void AFullGarageRefusesThePurchaseWithoutACharge()
    {
        using var h = OpenShop(500);
        // Two cars fill the garage of a new game, so the purchase fails for lack of room and not
        // of diamonds.
        GaragePage.AddCarToGarage(Car());
        GaragePage.AddCarToGarage(Car());
        var owned = new List<CarInfo>();
        BuyCar.onCarOwned.Subscribe(owned.Add);
        h.ClickAndConfirm(Offer + "/Buy");
        Assert.Equal("Your garage is full!", h.TextOf(Message));
        Assert.Equal(500, h.Db.diamonds);
        Assert.Empty(owned);
    }

    [Fact]
    public void DetailsOpenTheCarSheet()
    {
        using var h = OpenShop(0);
        var car = h.Get<BuyCar>(Offer + "/Buy").car;
        Assert.Equal(car.name, h.TextOf(Offer + "/Name"));
        h.Click(Offer + "/Details");
        Assert.True(h.IsShown(Sheet));
        Assert.Equal(car.name, h.TextOf(Sheet + "/Sheet/Name"));
        Assert.Equal(car.year.ToString(), h.TextOf(Sheet + "/Sheet/Year/Value"));
        h.Click(Sheet + "/Close");
        Assert.False(h.IsShown(Sheet));

        // The sheet's own texts, for a car of our own.
        var test = Car(engine: 0, gear: 50, body: 100, engineCost: 1500, gearCost: 250, bodyCost: 12000, mileage: 123456);
        // The kit gives each car a market price of 20000. A seven-digit price tests both thousands
        // separators.
        test.marketPrice = 1234567;
        h.Get<CarSheetPanel>(Sheet).Open(test);
        h.Step();
        Assert.Equal("123,456km", h.TextOf(Sheet + "/Sheet/Mileage/Value"));
        Assert.Equal("1,500$", h.TextOf(Sheet + "/Sheet/Engine/Cost"));
        Assert.Equal("250$", h.TextOf(Sheet + "/Sheet/Gearbox/Cost"));
        Assert.Equal("12,000$", h.TextOf(Sheet + "/Sheet/Body/Cost"));
        foreach (var part in new[] { "Engine", "Gearbox", "Body" })
            Assert.Equal(CarSheetBuilder.PossibleRepair, h.TextOf(Sheet + "/Sheet/" + part + "/CostCaption"));
        Assert.Equal("Market price: 1,234,567$", h.TextOf(Sheet + "/Sheet/MarketPrice"));
        // Damage 0, 50 and 100 turn the needles to 90, 0 and -90 degrees, the same scale as in the
        // workshop.
        Assert.Equal(90f, h.Find(Sheet + "/Sheet/Engine/Needle").rect.rotation, 3);
        Assert.Equal(0f, h.Find(Sheet + "/Sheet/Gearbox/Needle").rect.rotation, 3);
        Assert.Equal(-90f, h.Find(Sheet + "/Sheet/Body/Needle").rect.rotation, 3);
        // The backdrop closes it as well.
        h.Get<Button>(Sheet + "/Backdrop").Press();
        Assert.False(h.IsShown(Sheet));
    }
}
