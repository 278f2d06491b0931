/*
 * Builds a CarInfo from named arguments with fixed defaults, so a test spells out only the figures
 * it depends on.
 */
namespace Hammerdown.Tests;

/// <summary>Cars built by hand, every figure set, so a test's numbers do not move with the content.</summary>
internal static class TestCars
{
    /// <summary>
    /// A negative starting price, the default, means half the auction price in whole numbers:
    /// auction 10000 gives 5000, and 9999 gives 4999. Zero is kept as a real starting price. The
    /// three crash values default to 0 while their costs stay set.
    /// </summary>
    public static CarInfo Car(string name = "Test Saloon", int year = 2012, int mileage = 20000,
        int market = 15000, int starting = -1, int addTime = 3600, int auction = 10000, int fix = 2000, int state = 3,
        int rentTime = 60, int rentPrice = 500,
        int engine = 0, int gear = 0, int body = 0, int engineCost = 1000, int gearCost = 2000, int bodyCost = 3000)
        => new()
        {
            name = name,
            picture = Sprite.Get("car/SEDAN/1"),
            year = year,
            milleage = mileage,
            engineCrash = engine,
            engineCost = engineCost,
            gearCrash = gear,
            gearCost = gearCost,
            cosmeticCrash = body,
            consmeticCost = bodyCost,
            marketPrice = market,
            startingPrice = starting >= 0 ? starting : auction / 2,
            addTime = addTime,
            auctionPrice = auction,
            fixPrice = fix,
            state = state,
            rentTime = rentTime,
            rentPrice = rentPrice,
        };
}
