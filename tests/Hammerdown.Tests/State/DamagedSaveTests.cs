/*
 * Starts the game on saves holding impossible states, counts or levels and checks that it mends
 * them, logs the change and keeps the valid rest. Each Damage seeds one fault in an in-memory
 * store and brings its own check; the shared theory adds a valid car and money, starts the game,
 * and then starts it again to see that the mending was saved. A last test goes on playing with a
 * recovered lot.
 */
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Market;

namespace Hammerdown.Tests.State;

/// <summary>
/// A save with states, counts or levels that cannot be right starts in a usable state,
/// says what it changed in the log, and keeps everything that was valid.
/// </summary>
[Collection("Scene")]
public class DamagedSaveTests
{
    /// <summary>
    /// seed writes the fault, logged is a piece of the expected log line, and check looks at the
    /// mended game.
    /// </summary>
    public sealed record Damage(string name, Action<MemoryKeyValueStore> seed, string logged, Action<GameHarness> check)
    {
        /// <summary>
        /// The test runner shows this text for a case, so each one appears under its own name.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// The car carries a state of its own besides the one stored for its place; a garage place with
    /// an impossible state takes its stage from it.
    /// </summary>
    private static string CarText(int state = 3, int mileage = 20000)
    {
        var car = TestCars.Car(mileage: mileage);
        car.state = state;
        return car.SaveCar();
    }

    /// <summary>
    /// Uses place 0 throughout, which leaves garage place 1 free for the valid car of the theory. A
    /// car text of "null" stands for an empty place.
    /// </summary>
    private static void Place(MemoryKeyValueStore s, string prefix, int state, string car)
    {
        s.SetString(prefix + "0Car", car);
        s.SetInt(prefix + "0State", state);
    }

    /// <summary>
    /// A lot holding a car goes back to OnSale or WaitingClient, or to WornOut for a car with
    /// 100000 on it; a lot without one becomes Empty. Counts are brought into range, 8000 to 11 and
    /// -3 to 1, but never below what the stored cars need: a car in place 2 gives 3 lots. The
    /// garage count of 0 becomes 2 because the theory also stores a car in place 1.
    /// </summary>
    public static readonly TheoryData<Damage> Damages = new()
    {
        new Damage("garage car without a stage", s => Place(s, "Garage", 0, CarText(state: 0)), "Parking slot 0: stored in state 0",
            h => Assert.Equal(GarageStage.WaitingInspection, h.Db.parkings[0].stage)),
        new Damage("garage car in stage 4", s => Place(s, "Garage", 4, CarText(state: 3)), "Parking slot 0: stored in state 4",
            h => Assert.Equal(GarageStage.Ready, h.Db.parkings[0].stage)),
        new Damage("selling lot car in the empty state", s => Place(s, "SellingSlot", 0, CarText()), "Selling lot 0: stored in state 0",
            h => Assert.Equal(SellingLotState.OnSale, h.Db.sellingSlots[0].state)),
        new Damage("selling lot car in state 7", s => Place(s, "SellingSlot", 7, CarText()), "Selling lot 0: stored in state 7",
            h => Assert.Equal(SellingLotState.OnSale, h.Db.sellingSlots[0].state)),
        new Damage("rental lot car in state 9", s => Place(s, "RentalSlot", 9, CarText()), "Rental lot 0: stored in state 9",
            h => Assert.Equal(RentalLotState.WaitingClient, h.Db.rentalSlots[0].state)),
        new Damage("worn rental car in the empty state", s => Place(s, "RentalSlot", 0, CarText(mileage: 100000)), "Rental lot 0: stored in state 0",
            h => Assert.Equal(RentalLotState.WornOut, h.Db.rentalSlots[0].state)),
        new Damage("empty selling lot in the sold state", s => Place(s, "SellingSlot", 2, "null"), "Selling lot 0: stored in state 2 without a car",
            h => Assert.Equal(SellingLotState.Empty, h.Db.sellingSlots[0].state)),
        new Damage("empty rental lot rented out", s => Place(s, "RentalSlot", 3, "null"), "Rental lot 0: stored in state 3 without a car",
            h => Assert.Equal(RentalLotState.Empty, h.Db.rentalSlots[0].state)),
        new Damage("selling lot count of 8000", s => s.SetInt("SellingSlotsCount", 8000), "stored size 8000 is out of range",
            h => { Assert.Equal(11, h.Db.sellingSlots.Count); Assert.Equal(11, h.Store.Raw("SellingSlotsCount")?.value); }),
        new Damage("negative rental lot count", s => s.SetInt("rentalsCount", -3), "stored size -3 is out of range",
            h => Assert.Single(h.Db.rentalSlots)),
        new Damage("garage level 0", s => s.SetInt("GarageLevel", 0), "stored level 0 is out of range",
            h => { h.Click("Canvas/Nav/Garage"); Assert.Equal("1,000$", h.TextOf("Canvas/Pages/GaragePage/Header/Upgrade/Label")); }),
        new Damage("rental car beyond the stored lot count", s => { s.SetInt("rentalsCount", 1); s.SetString("RentalSlot2Car", CarText()); s.SetInt("RentalSlot2State", 1); },
            "a car is stored in place 2, beyond the stored size 1",
            h => { Assert.Equal(3, h.Db.rentalSlots.Count); Assert.NotNull(h.Db.rentalSlots[2].car); }),
        new Damage("garage car beyond a count damaged to zero", s => { s.SetInt("ParkingSlotsCount", 0); Place(s, "Garage", 3, CarText()); },
            "stored size 0 is out of range",
            h => { Assert.Equal(2, GaragePage.slots.Count); Assert.NotNull(GaragePage.slots[0].car); }),
        new Damage("selling level below zero", s => s.SetInt("SellingLevel", -5), "stored level -5 is out of range",
            h => { h.Click("Canvas/Nav/Selling"); Assert.Equal("Lv.1", h.TextOf(MarketTestKit.SellingHeader + "/Level")); }),
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_starts_usable_with_a_log_line_and_keeps_what_was_valid(Damage d)
    {
        var store = new MemoryKeyValueStore();
        // Seeded first. The entries written below use other keys, so they do not cover the damage
        // up.
        d.seed(store);
        // A valid car and money beside the damage are kept as they are.
        var kept = TestCars.Car(market: 30000);
        kept.state = GarageStage.Ready;
        store.SetString("Garage1Car", kept.SaveCar());
        store.SetInt("Garage1State", GarageStage.Ready);
        store.SetInt("Money", 12345);

        using var h = GameHarness.Start(store);
        h.Step();
        Assert.Contains(h.LogLines, l => l.Contains(d.logged));
        d.check(h);
        Assert.Equal(12345, h.Db.money);
        // The raw text is compared, so the valid car must be untouched in the store as well as in
        // the game.
        Assert.Equal(kept.SaveCar(), h.Store.Raw("Garage1Car")?.value);

        // Every car held is counted once in the company value, recovered ones included.
        long cars = h.Db.parkings.Concat<CarPlace>(h.Db.sellingSlots).Concat(h.Db.rentalSlots)
            .Where(p => p.car != null).Sum(p => (long)p.car.marketPrice);
        // A recovered garage car worth 15000 gives 12345 + 30000 + 15000 = 57345; where only a
        // count or level was damaged it is 42345. A car lost or counted twice would break the sum.
        Assert.Equal(12345 + cars, PlayerInfo.companyValue.value);

        // The recovery is saved: the next start finds nothing to mend.
        using var again = h.Restart();
        again.Step();
        // The same line appearing again would mean that the game was mended in memory only.
        Assert.DoesNotContain(again.LogLines, l => l.Contains(d.logged));
    }

    [Fact]
    public void A_recovered_selling_lot_sells_and_a_new_car_takes_the_next_lot_instead_of_overwriting_it()
    {
        var store = new MemoryKeyValueStore();
        // A car in a lot marked empty: if the state were believed, the next car would be put on
        // top of it.
        Place(store, "SellingSlot", 0, CarText());
        // Two lots, so there is room for the new car beside the recovered one.
        store.SetInt("SellingSlotsCount", 2);
        store.SetInt("SellingLevel", 2);
        using var h = GameHarness.Start(store);
        h.Step();
        Assert.True(SellingSlot.TryMoveCarToSell(TestCars.Car(market: 9000)));
        // The recovered car is still in lot 0 with its 15000, and the new one at 9000 went to lot
        // 1.
        Assert.Equal(15000, h.Db.sellingSlots[0].car.marketPrice);
        Assert.Equal(9000, h.Db.sellingSlots[1].car.marketPrice);
        h.ShowSelling();
        // The recovered lot is fully back in play: its car finds a buyer like any other on sale.
        Assert.Equal(SellingLotState.Sold, h.Db.sellingSlots[0].state);
    }
}
