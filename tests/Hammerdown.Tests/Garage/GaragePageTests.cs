/*
 * Drives the garage page through a running game: its upgrades, its parking slots and what they
 * store. Most tests seed a key-value store, open the page, act by clicks or directly on the static
 * GaragePage.slots, then compare the scene, the money and the stored keys. A slot's stage decides
 * which panel shows: 0 Empty, 1 Inspect, 2 Repair, 3 Ready, 5 ForSale. Car and stage are stored
 * under separate keys, so several tests make the two disagree and check how the slot recovers.
 */
using static Hammerdown.Tests.Garage.GarageTestKit;

namespace Hammerdown.Tests.Garage;

/// <summary>
/// The slots list is static and thus shared between tests; the common collection makes xUnit run
/// these one after another.
/// </summary>
[Collection("Scene")]
public class GaragePageTests
{
    [Fact]
    public void FreshGarageHasTwoEmptySlotsAndSellsLevelTwo()
    {
        using var h = OpenGarage();
        Assert.Equal("Lv.1", h.TextOf(Header + "/Level"));
        Assert.Equal("Parking lots: 2", h.TextOf(Header + "/Lots"));
        Assert.Equal("1,000$", h.TextOf(Header + "/Upgrade/Label"));
        Assert.True(h.Get<Button>(Header + "/Upgrade").interactable);
        Assert.Equal(2, GaragePage.slots.Count);
        // The database's parking list must hold the same slots in the same order as the page.
        Assert.Equal(GaragePage.slots, h.Db.parkings);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(h.IsShown(Slot(i) + "/Empty"));
            Assert.False(h.IsShown(Slot(i) + "/Car"));
        }
        // A slot that has not been bought does not exist in the scene at all, rather than being
        // hidden.
        Assert.Null(h.TryFind(Slot(2)));
        Assert.False(h.IsShown(Mark));
        // Loading empty slots writes nothing.
        Assert.False(h.Store.HasKey("Garage0Car"));
        Assert.False(h.Store.HasKey("Garage0State"));
        Assert.False(GaragePage.GarageIsFull());
    }

    [Fact]
    public void ThreeUpgradesGiveFiveSlotsAndTheNextPriceIsOutOfReach()
    {
        using var h = OpenGarage();
        // Each price is five times the last: 1000, 5000, 25000. That leaves 19000 of the starting
        // 50000, too little for the next 125000, so the button is disabled.
        for (int i = 0; i < 3; i++) h.ClickAndConfirm(Header + "/Upgrade");
        Assert.Equal(50000 - 1000 - 5000 - 25000, h.Db.money);
        Assert.Equal("Lv.4", h.TextOf(Header + "/Level"));
        Assert.Equal("Parking lots: 5", h.TextOf(Header + "/Lots"));
        Assert.Equal("125,000$", h.TextOf(Header + "/Upgrade/Label"));
        Assert.False(h.Get<Button>(Header + "/Upgrade").interactable);
        Assert.Equal(5, GaragePage.slots.Count);
        Assert.Equal(4, h.Store.Raw("GarageLevel")?.value);
        Assert.Equal(5, h.Store.Raw("ParkingSlotsCount")?.value);
        // Ids run from 0 in list order; the number in keys such as Garage0Car depends on this.
        Assert.Equal(Enumerable.Range(0, 5), GaragePage.slots.Select(s => s.id));

        // The bought slots come back after a restart.
        using var again = h.Restart();
        again.Step();
        Assert.Equal(5, GaragePage.slots.Count);
    }

    [Fact]
    public void LevelTenSellsTheLastLevelForTheLastPriceThatFits()
    {
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        // A garage has one slot more than its level, so level 10 is stored with 11 slots and the
        // upgrade must give 12.
        store.SetInt("GarageLevel", 10);
        store.SetInt("ParkingSlotsCount", 11);
        store.SetInt("Money", int.MaxValue);
        using var h = OpenGarage(store);
        // The ninth step of five from 1000 is 1000 * 5^9 = 1,953,125,000. Another step would pass
        // int.MaxValue, 2,147,483,647, which is why prices end here.
        Assert.Equal("1,953,125,000$", h.TextOf(Header + "/Upgrade/Label"));
        h.ClickAndConfirm(Header + "/Upgrade");
        Assert.Equal(int.MaxValue - 1_953_125_000, h.Db.money);
        Assert.Equal(11, h.Store.Raw("GarageLevel")?.value);
        Assert.Equal(12, GaragePage.slots.Count);
        Assert.Equal("Max level", h.TextOf(Header + "/Upgrade/Label"));
    }

    [Theory]
    [InlineData(11, 11)]
    [InlineData(14, 11)]
    public void TheLastLevelIsNotForSale(int level, int kept)
    {
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetInt("GarageLevel", level);
        store.SetInt("ParkingSlotsCount", 12);
        store.SetInt("Money", int.MaxValue);
        using var h = OpenGarage(store);
        Assert.Equal("Max level", h.TextOf(Header + "/Upgrade/Label"));
        Assert.False(h.Get<Button>(Header + "/Upgrade").interactable);
        Assert.False(h.IsShown(Header + "/NextLevel"));
        // Calls the method directly, past the disabled button, so Upgrade itself must refuse to
        // take money or add a slot.
        h.Get<GaragePage>(Page).Upgrade();
        Assert.Equal(int.MaxValue, h.Db.money);
        Assert.Equal(kept, h.Store.Raw("GarageLevel")?.value);
        Assert.Equal(12, GaragePage.slots.Count);
    }

    [Fact]
    public void ADamagedSlotCountBuildsAtMostTheLargestGarage()
    {
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetInt("ParkingSlotsCount", 5000);
        using var h = OpenGarage(store);
        // The stored 5000 is cut to the last level's size, 12, and the corrected count is saved so
        // the next start reads a valid one.
        Assert.Equal(PageLevel.MaxLevel + 1, GaragePage.slots.Count);
        Assert.Contains(h.LogLines, l => l.Contains("stored size 5000"));
        Assert.Equal(PageLevel.MaxLevel + 1, h.Store.Raw("ParkingSlotsCount")?.value);
    }

    [Fact]
    public void CarsFillSlotsInOrderAndTheMarkFollowsThem()
    {
        using var h = GameHarness.Start();
        h.Step();
        // The garage page has never been shown: the slots exist all the same.
        Assert.False(h.IsShown(Page));
        var first = Car(mileage: 45678);
        var second = Car();
        GaragePage.AddCarToGarage(first);
        Assert.True(h.IsShown(Mark));
        GaragePage.AddCarToGarage(second);
        Assert.True(GaragePage.GarageIsFull());
        GaragePage.AddCarToGarage(Car()); // no room: nothing happens
        // Slots keep the very object they were given, not a copy, and the third car has displaced
        // neither of the first two.
        Assert.Same(first, GaragePage.slots[0].car);
        Assert.Same(second, GaragePage.slots[1].car);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(1, h.Stage(i));
            // Reads the stored text back into a new car, which proves it can be loaded and that
            // the car's own state agrees with the slot's stage.
            var stored = new CarInfo();
            Assert.True(stored.LoadCar(h.StoredCar(i)));
            Assert.Equal(1, stored.state);
        }
        // Compared only now because adding the car sets its state, which is part of the saved
        // text.
        Assert.Equal(first.SaveCar(), h.StoredCar(0));

        h.Click("Canvas/Nav/Garage");
        h.Step();
        Assert.True(h.IsShown(Slot(0) + "/Inspect"));
        Assert.False(h.IsShown(Slot(0) + "/Empty"));
        Assert.Equal("45,678km", h.TextOf(Slot(0) + "/Car/Mileage"));
        Assert.Equal("46%", h.TextOf(Slot(0) + "/Car/Percent"));
        // Wear is mileage over 100,000: 45678 fills 0.45678 of the 380 wide bar, about 173.58, and
        // the label rounds it to 46%.
        Assert.Equal(380 * 0.45678f, h.Find(Slot(0) + "/Car/Wear/Fill").rect.width, 2);
        Assert.Same(first.picture, h.Get<Image>(Slot(0) + "/Car/Picture").sprite);

        // Emptying both slots hides the mark again; one car leaving frees the garage.
        GaragePage.slots[0].car = null;
        GaragePage.slots[0].ActivateState(0);
        Assert.False(GaragePage.GarageIsFull());
        Assert.True(h.IsShown(Mark));
        GaragePage.slots[1].car = null;
        GaragePage.slots[1].ActivateState(0);
        Assert.False(h.IsShown(Mark));
        // An emptied slot keeps its key and holds the text "null", unlike a fresh slot, which has
        // no key.
        Assert.Equal("null", h.StoredCar(1));
        Assert.Equal(0, h.Stage(1));
    }

    [Fact]
    public void SlotsComeBackAfterARestartWithTheMark()
    {
        var car = Car(engine: 100);
        car.fixPrice = 1500;
        // One short of the 1500 repair, so the button starts disabled. Raising the money to
        // exactly 1500 then shows that an equal amount is enough and leaves 0.
        var store = StoreWith(car, 2, money: 1499);
        using var h = OpenGarage(store);
        Assert.True(h.IsShown(Mark));
        Assert.True(h.IsShown(Slot(0) + "/Repair"));
        Assert.Equal("-1,500$", h.TextOf(Slot(0) + "/Repair/Indicator"));
        Assert.False(h.Get<Button>(Slot(0) + "/Repair/Button").interactable);
        Assert.True(h.IsShown(Slot(1) + "/Empty"));

        // Every change of money runs the slot's check.
        h.Db.money = 1500;
        Assert.True(h.Get<Button>(Slot(0) + "/Repair/Button").interactable);
        h.Click(Slot(0) + "/Repair/Button");
        Assert.Equal(0, h.Db.money);
        Assert.Equal(3, h.Stage(0));
        Assert.True(h.IsShown(Slot(0) + "/Ready"));
        Assert.Equal("20,000$", h.TextOf(Slot(0) + "/Ready/Market/Value"));
        Assert.Equal("150$", h.TextOf(Slot(0) + "/Ready/RentPrice/Value"));
        // The slot's own repair pays the bill and leaves the damage on record.
        Assert.Equal(100, GaragePage.slots[0].car.engineCrash);
    }

    [Fact]
    public void FixWithoutEnoughMoneyChangesNothing()
    {
        var car = Car(engine: 100);
        car.fixPrice = 1500;
        using var h = OpenGarage(StoreWith(car, 2, money: 1000));
        // Called directly because the button would block the click; Fix must check the money
        // itself and leave both money and stage alone.
        GaragePage.slots[0].Fix();
        Assert.Equal("Not enough money", h.TextOf(Message));
        Assert.Equal(1000, h.Db.money);
        Assert.Equal(2, h.Stage(0));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut short, valid JSON with text where a number belongs, and text
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"year\":")]
    [InlineData("{\"year\":\"old\"}")]
    [InlineData("not a car")]
    public void ADamagedStoredCarIsSetAsideAndTheSlotComesUpEmpty(string damaged)
    {
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetString("Garage0Car", damaged);
        // A repair stage is stored with the unreadable car. It has to go back to 0 as well, or the
        // slot would come up as a stage without a car and show Reopen.
        store.SetInt("Garage0State", 2);
        using var h = OpenGarage(store);
        Assert.Null(GaragePage.slots[0].car);
        Assert.True(h.IsShown(Slot(0) + "/Empty"));
        Assert.False(h.IsShown(Slot(0) + "/Reopen"));
        // The unreadable text is kept word for word under its own key, so resetting the slot does
        // not lose it.
        Assert.Equal(damaged, h.Store.Raw("Garage0Car.damaged")?.value);
        Assert.Equal("null", h.StoredCar(0));
        Assert.Equal(0, h.Stage(0));
        Assert.Contains(h.LogLines, l => l.Contains("Parking slot 0") && l.Contains("damaged"));
        Assert.False(h.IsShown(Mark));
        Assert.False(GaragePage.GarageIsFull());
    }

    [Fact]
    public void ASlotInAStageWithoutACarIsFreedByAVideo()
    {
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        // Only the stage is stored, with no car key. Unlike a damaged car this does not reset the
        // slot at start: it offers Reopen and keeps stage 3 until the video has been watched.
        store.SetInt("Garage0State", 3);
        using var h = OpenGarage(store);
        Assert.True(h.IsShown(Slot(0) + "/Reopen"));
        Assert.False(h.IsShown(Slot(0) + "/Ready"));
        // The ready look's actions have no car to act on.
        GaragePage.slots[0].Sell();
        Assert.Equal(3, h.Stage(0));

        h.Run(1); // the rewarded ad loads
        h.Click(Slot(0) + "/Reopen/Button");
        // Runs half a second past the video's length so that it has finished before the overlay is
        // closed.
        h.Run(h.Ads.videoSeconds + 0.5);
        h.Click("Ads/AdOverlay/Close");
        h.Step(2);
        Assert.Equal(0, h.Stage(0));
        Assert.True(h.IsShown(Slot(0) + "/Empty"));
    }

    [Fact]
    public void SendingToFullLotsKeepsTheCar()
    {
        using var h = OpenGarage();
        // Fill the lots (however many there are) until one refuses.
        string Send(string button, string sent)
        {
            for (int i = 0; i < 50; i++)
            {
                var car = Car();
                // Lands in slot 0 each time, because that slot is the first free one at the start
                // of every round.
                GaragePage.AddCarToGarage(car);
                // Jumps straight to the ready stage, skipping inspection and repair.
                GaragePage.slots[0].ActivateState(3);
                h.Step();
                h.Click(Slot(0) + "/Ready/" + button);
                if (GaragePage.slots[0].car == null)
                {
                    Assert.Equal(sent, h.TextOf(Message));
                    Assert.Equal("null", h.StoredCar(0));
                    Assert.Equal(0, h.Stage(0));
                    continue;
                }
                Assert.Same(car, GaragePage.slots[0].car);
                Assert.Equal(3, h.Stage(0));
                Assert.Equal(car.SaveCar(), h.StoredCar(0));
                var refused = h.TextOf(Message);
                // Empties the slot by hand after the refusal, so the next call of Send starts with
                // slot 0 free.
                GaragePage.slots[0].car = null;
                GaragePage.slots[0].ActivateState(0);
                return refused;
            }
            throw new Xunit.Sdk.XunitException("the lots never filled up");
        }
        Assert.Equal("Car sale lot is full", Send("Sell", "Vehicle sent for a sale"));
        // The rental lot still takes cars after the sale lot is full, since the two fill
        // separately.
        Assert.Equal("Car rental lot is full", Send("Rent", "The vehicle was transferred \n to a rental lot"));
    }

    [Fact]
    public void ACarPricedInTheGaragePaysOutOnceItsSaleTimeIsUp()
    {
        var car = Car();
        // Sale time in seconds: 600 shows as 10:00 on the timer.
        car.addTime = 600;
        using var h = OpenGarage(StoreWith(car, 3, money: 1000));
        h.Click(Slot(0) + "/Ready/Price");
        Assert.True(h.IsShown("Canvas/Panels/PricePanel"));
        Assert.False(h.IsShown("Canvas/Nav"));
        // The price panel learns which slot it is pricing from garage_id, here slot 0.
        Assert.Equal(0, h.Db.garage_id);
        h.Get<PriceButton>("Canvas/Panels/PricePanel").acceptb();
        h.Step();
        Assert.Equal(5, h.Stage(0));
        Assert.True(h.IsShown(Slot(0) + "/ForSale"));
        Assert.False(h.IsShown(Slot(0) + "/Ready"));
        Assert.Equal("20,000$", h.TextOf(Slot(0) + "/ForSale/Price"));
        Assert.Equal("10:00", h.TextOf(Slot(0) + "/ForSale/TimerPill/Timer"));
        Assert.False(h.Get<Button>(Slot(0) + "/ForSale/TakeProfit").interactable);

        // A restart keeps the sale end: no free skip of the wait.
        h.Sleep(TimeSpan.FromSeconds(300));
        using var again = h.Restart();
        again.Step();
        again.Click("Canvas/Nav/Garage");
        again.Step();
        Assert.Equal("5:00", again.TextOf(Slot(0) + "/ForSale/TimerPill/Timer"));
        Assert.False(again.Get<Button>(Slot(0) + "/ForSale/TakeProfit").interactable);
        // 300 of the 600 seconds passed before the restart, so 301 more ends the sale with a
        // second to spare.
        again.Sleep(TimeSpan.FromSeconds(301));
        again.Step();
        again.Click(Slot(0) + "/ForSale/TakeProfit");
        // The sale is settled in the report, as a lot's sale is, and its net counts for the day.
        Assert.True(again.IsShown("Canvas/Panels/Report"));
        // Taking the profit only opens the report. The car and the money stay as they were until
        // Sell is pressed there, which then pays 20000 on top of 1000.
        Assert.NotNull(GaragePage.slots[0].car);
        Assert.Equal(1000, again.Db.money);
        again.Click("Canvas/Panels/Report/Card/Sell");
        Assert.Equal(21000, again.Db.money);
        Assert.Equal(20000, again.Store.Raw("Leaderboard_dayliprofit")?.value);
        Assert.Null(GaragePage.slots[0].car);
        Assert.Equal("null", again.StoredCar(0));
        Assert.Equal(0, again.Stage(0));
        // The stored end time goes with the car, so none is left behind in the emptied slot.
        Assert.False(again.Store.HasKey("Garage0PayTimer"));
        Assert.False(again.IsShown(Mark));
    }

    [Fact]
    public void AGarageSaleStoredWithoutItsEndTimeCanBeTakenAtOnce()
    {
        // Stage 5 is stored without a pay timer. A missing end time counts as already passed, so
        // the sale cannot get stuck waiting.
        using var h = OpenGarage(StoreWith(Car(), 5, money: 0));
        Assert.True(h.Get<Button>(Slot(0) + "/ForSale/TakeProfit").interactable);
        h.Click(Slot(0) + "/ForSale/TakeProfit");
        h.Click("Canvas/Panels/Report/Card/Sell");
        Assert.Equal(20000, h.Db.money);
    }
}
