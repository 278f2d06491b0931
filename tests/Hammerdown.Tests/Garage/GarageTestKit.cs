/*
 * Builds the starting point for garage tests: scene paths, a car with chosen damage and costs, a
 * prepared store and an opened garage page. A test either passes a store from StoreWith to
 * OpenGarage or lets the game start without one, then acts on the harness. Stage and StoredCar
 * read back what the game wrote to the store, not what its live objects hold.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Garage;

/// <summary>Paths and cars the garage tests share.</summary>
internal static class GarageTestKit
{
    public const string Page = "Canvas/Pages/GaragePage";
    public const string Header = Page + "/Header";
    public const string Panel = "Canvas/Panels/InspectionPanel";
    public const string Mark = "Canvas/Nav/Garage/Mark";
    public const string Message = "Canvas/MessageBox/Message";

    public static string Slot(int i) => $"{Page}/Slots/Content/Slot{i}";

    public static CarInfo Car(int engine = 0, int gear = 0, int body = 0,
        int engineCost = 1000, int gearCost = 2000, int bodyCost = 3000, int mileage = 12345)
        => TestCars.Car(name: "Test Roadster", year: 2011, mileage: mileage, market: 20000, starting: 9000, addTime: 600,
            auction: 0, fix: 0, state: 0, rentTime: 120, rentPrice: 150,
            engine: engine, gear: gear, body: body, engineCost: engineCost, gearCost: gearCost, bodyCost: bodyCost);

    /// <summary>A store with one car in slot 0 at the given stage, as an earlier run left it.</summary>
    public static MemoryKeyValueStore StoreWith(CarInfo car, int stage, int money = 50000)
    {
        var store = new MemoryKeyValueStore();
        // Set before SaveCar, so that the stage inside the car text agrees with Garage0State. This
        // changes the caller's car.
        car.state = stage;
        store.SetString("Garage0Car", car.SaveCar());
        store.SetInt("Garage0State", stage);
        store.SetInt("Money", money);
        return store;
    }

    public static GameHarness OpenGarage(MemoryKeyValueStore store = null)
    {
        var h = GameHarness.Start(store);
        h.Step();
        h.Click("Canvas/Nav/Garage");
        h.Step();
        return h;
    }

    /// <summary>
    /// Throws if the slot's state was never stored, because Raw then has no value to unwrap.
    /// </summary>
    public static int Stage(this GameHarness h, int slot) => (int)h.Store.Raw($"Garage{slot}State")!.Value.value;

    public static string StoredCar(this GameHarness h, int slot) => (string)h.Store.Raw($"Garage{slot}Car")!.Value.value;
}
