/*
 * Drives payouts and spends through a whole game started from a seeded store, then checks the
 * money in memory and in the store. The payout theory begins so close to int.MaxValue that an
 * unchecked addition would turn negative. The upgrade test spends the money between the moment a
 * button is enabled and the moment its action runs, so the action has to check the money itself.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.State;

/// <summary>Money stops at the 32-bit limits instead of wrapping, and a spend checks the money at the press.</summary>
[Collection("Scene")]
public class MoneyTests
{
    private const string Garage = "Canvas/Pages/GaragePage";

    [Theory]
    [InlineData("report sale", int.MaxValue - 10)]
    [InlineData("rent", int.MaxValue - 1)]
    [InlineData("grant", int.MaxValue)]
    public void Payouts_stop_at_the_largest_amount_instead_of_wrapping(string payout, int start)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Money", start);
        var car = TestCars.Car();
        // Seeds the one lot the payout needs: state 2 gives a selling lot its Sold button, state 4
        // a rental lot with income to collect. The grant case seeds a selling lot too but does not
        // touch it.
        store.SetString(payout == "rent" ? "RentalSlot0Car" : "SellingSlot0Car", car.SaveCar());
        store.SetInt(payout == "rent" ? "RentalSlot0State" : "SellingSlot0State", payout == "rent" ? 4 : 2);
        using var h = GameHarness.Start(store);
        h.Step();
        switch (payout)
        {
            case "report sale":
                h.Click("Canvas/Nav/Selling");
                h.Click("Canvas/Pages/SellingPage/Lots/Content/Lot0/Sold/TakeProfit");
                h.Click("Canvas/Panels/Report/Card/Sell");
                break;
            case "rent":
                h.Db.rentalSlots[0].Get2XByCrystals();
                break;
            case "grant":
                h.Scene.FindObjectOfType<AddResources>(true).AddMoney(int.MaxValue);
                // Diamonds start above zero, so adding int.MaxValue to them would overflow as
                // well.
                h.Scene.FindObjectOfType<AddResources>(true)._AddDiamonds(int.MaxValue);
                Assert.Equal(int.MaxValue, h.Db.diamonds);
                break;
        }
        h.Step();
        Assert.Equal(int.MaxValue, h.Db.money);
        Assert.Equal(int.MaxValue, h.Store.Raw("Money")?.value);
    }

    [Fact]
    public void An_upgrade_enabled_before_a_repair_spent_the_money_is_refused_at_the_press()
    {
        var car = TestCars.Car(fix: 1500, state: 2);
        var store = new MemoryKeyValueStore();
        store.SetString("Garage0Car", car.SaveCar());
        store.SetInt("Garage0State", 2);
        store.SetInt("Money", 1500);
        using var h = GameHarness.Start(store);
        h.Step();
        h.Click("Canvas/Nav/Garage");
        var upgrade = h.Get<Button>(Garage + "/Header/Upgrade");
        Assert.True(upgrade.interactable);

        // The repair costs exactly the 1500 the player has, which leaves nothing for the upgrade
        // that was affordable a moment ago.
        h.Click(Garage + "/Slots/Content/Slot0/Repair/Button");
        Assert.Equal(0, h.Db.money);
        h.Step();
        Assert.False(upgrade.interactable);

        // Pressed all the same (a stale button): nothing is bought and money stays at 0.
        h.Get<GaragePage>(Garage).Upgrade();
        h.Step();
        Assert.Equal(0, h.Db.money);
        // The default of 1 makes this hold whether the level was never written or is still 1; the
        // slot count below shows that no slot was added either.
        Assert.Equal(1, KeyValueStore.GetInt("GarageLevel", 1));
        Assert.Equal("Not enough money", h.TextOf("Canvas/MessageBox/Message"));
        Assert.Equal(2, GaragePage.slots.Count);
    }
}
