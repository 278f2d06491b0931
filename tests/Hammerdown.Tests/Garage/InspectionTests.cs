/*
 * Drives the workshop panel from opening through checking to repair, and compares what it shows
 * with the slot's car and the stored stage. The stages seen here are 1 for waiting for inspection,
 * 2 for waiting for repair and 3 for ready. A check takes the engine, gearbox and body in turn,
 * three seconds each, and adds the cost of each part found bad to the car's fixPrice. A zero total
 * leads straight to stage 3, any other to stage 2 until the bill is paid.
 */
using Hammerdown.Game.State;
using static Hammerdown.Tests.Garage.GarageTestKit;

namespace Hammerdown.Tests.Garage;

/// <summary>
/// The garage slots and the audio history are static, so these tests must not run beside other
/// scene tests. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Scene")]
public class InspectionTests
{
    private static readonly string[] Parts = { "Engine", "Gearbox", "Body" };

    /// <summary>A garage with the car in slot 0 waiting for inspection, and the workshop open on it.</summary>
    private static GameHarness Workshop(CarInfo car, int money = 50000)
    {
        // The store holds only money, so the garage starts empty and the car added below lands in
        // slot 0 at stage 1.
        var store = new Hammerdown.Platform.Storage.MemoryKeyValueStore();
        store.SetInt("Money", money);
        var h = OpenGarage(store);
        GaragePage.AddCarToGarage(car);
        h.Step();
        h.Click(Slot(0) + "/Inspect/Button");
        Assert.True(h.IsShown(Panel));
        Assert.False(h.IsShown("Canvas/Nav"));
        return h;
    }

    private static bool Shown(GameHarness h, string part, string mark) => h.IsShown($"{Panel}/Parts/{part}/Mark/{mark}");

    [Fact]
    public void OpeningShowsNoGaugesNoCostsClearMarksAndOnlyTheCheckButton()
    {
        // The damage of 40 gives the panel something it could reveal too early.
        using var h = Workshop(Car(engine: 40));
        h.Step();
        foreach (var p in Parts)
        {
            // Nothing reads as a result before the part is checked.
            Assert.False(h.IsShown($"{Panel}/Parts/{p}/Cost"));
            Assert.False(h.IsShown($"{Panel}/Parts/{p}/Gauge") || h.IsShown($"{Panel}/Parts/{p}/Needle"));
            Assert.Equal("not checked yet", h.TextOf($"{Panel}/Parts/{p}/CostCaption"));
            Assert.False(Shown(h, p, "Good") || Shown(h, p, "Bad") || Shown(h, p, "Loading"));
        }
        Assert.Equal("", h.TextOf(Panel + "/Result"));
        Assert.True(h.IsShown(Panel + "/Check"));
        Assert.False(h.IsShown(Panel + "/Repair") || h.IsShown(Panel + "/Close") || h.IsShown(Panel + "/Checking"));
        Assert.Equal(0, h.Db.garage_id);

        // Back leaves without a change.
        h.Click(Panel + "/Back");
        Assert.False(h.IsShown(Panel));
        Assert.True(h.IsShown("Canvas/Nav"));
        // Still waiting for inspection, so the car can be checked later.
        Assert.Equal(1, h.Stage(0));
    }

    [Fact]
    public void A_part_shows_its_gauge_while_checked_and_its_cost_once_known()
    {
        using var h = Workshop(Car(engine: 100, gear: 0, body: 0, engineCost: 1000));
        h.Click(Panel + "/Check");
        // Half a second falls inside the engine's three seconds, so the engine has its gauge but
        // no cost, and the body has not been reached. The further ten seconds go past the nine
        // that all three parts need.
        h.Run(0.5);
        Assert.True(h.IsShown($"{Panel}/Parts/Engine/Gauge") && h.IsShown($"{Panel}/Parts/Engine/Needle"));
        Assert.False(h.IsShown($"{Panel}/Parts/Engine/Cost"));
        Assert.False(h.IsShown($"{Panel}/Parts/Body/Gauge"));
        h.Run(10);
        foreach (var p in Parts) Assert.True(h.IsShown($"{Panel}/Parts/{p}/Gauge") && h.IsShown($"{Panel}/Parts/{p}/Cost"));
        Assert.Equal("-1,000$", h.TextOf($"{Panel}/Parts/Engine/Cost"));
    }

    /// <summary>
    /// Damage 0 to 100 turns the needle from 90 to -90 degrees, and values outside that range are
    /// held at the ends. For 25, blending the half-angle parts of the two rotations gives a sine to
    /// cosine ratio of 0.5, so the angle is 2 * atan(0.5) = 53.13. A plain blend of the angles
    /// would give 45.
    /// </summary>
    [Theory]
    [InlineData(0, 90f)]
    [InlineData(25, 53.1301f)] // a blend of the two rotations, not of the angles
    [InlineData(50, 0f)]
    [InlineData(100, -90f)]
    [InlineData(150, -90f)]
    [InlineData(-20, 90f)]
    public void GaugesPointByDamage(int damage, float angle)
    {
        Assert.Equal(angle, Gauge.Angle(damage), 3);
    }

    [Fact]
    public void TheWorkshopGaugesShowTheCarsDamage()
    {
        // The needles are read without pressing Check: they are turned when the workshop opens,
        // even though they stay hidden until their part is checked.
        using var h = Workshop(Car(engine: 0, gear: 50, body: 100));
        Assert.Equal(90f, h.Find(Panel + "/Parts/Engine/Needle").rect.rotation, 3);
        Assert.Equal(0f, h.Find(Panel + "/Parts/Gearbox/Needle").rect.rotation, 3);
        Assert.Equal(-90f, h.Find(Panel + "/Parts/Body/Needle").rect.rotation, 3);
    }

    [Fact]
    public void AnUndamagedCarNeedsNoRepair()
    {
        using var h = Workshop(Car());
        // The history is static, so it is cleared before each press. Otherwise an earlier clip
        // could satisfy the assert.
        AudioSource.history.Clear();
        h.Click(Panel + "/Check");
        Assert.Contains(AudioSource.history, e => e.clip == "check");
        Assert.True(h.IsShown(Panel + "/Checking"));
        Assert.False(h.IsShown(Panel + "/Check"));
        // Back is locked during the check and freed again when the last part is done.
        Assert.False(h.Get<Button>(Panel + "/Back").interactable);
        Assert.True(Shown(h, "Engine", "Loading"));

        // Just past the first three-second part. The next run of 6.05 brings the total to 9.1,
        // just past the third.
        h.Run(3.05);
        Assert.True(Shown(h, "Engine", "Good"));
        Assert.True(Shown(h, "Gearbox", "Loading"));
        Assert.Equal("", h.TextOf(Panel + "/Parts/Engine/Cost"));
        h.Run(6.05);
        foreach (var p in Parts) Assert.True(Shown(h, p, "Good"));
        Assert.Equal("No repair needed", h.TextOf(Panel + "/Result"));
        Assert.True(h.IsShown(Panel + "/Close"));
        Assert.False(h.IsShown(Panel + "/Checking"));
        Assert.True(h.Get<Button>(Panel + "/Back").interactable);
        Assert.Equal(3, h.Stage(0));
        // With damage 0 no part is found, so nothing is added to the bill and stage 2 is skipped.
        Assert.Equal(0, GaragePage.slots[0].car.fixPrice);

        AudioSource.history.Clear();
        h.Click(Panel + "/Close");
        Assert.Contains(AudioSource.history, e => e.clip == "close");
        Assert.False(h.IsShown(Panel));
        Assert.True(h.IsShown(Slot(0) + "/Ready"));
    }

    [Fact]
    public void AWreckGetsTheFullBillAndTheRepairClearsItsDamage()
    {
        // The money equals the bill of 1000 + 2000 + 3000 exactly, which must be enough to repair
        // and leave a balance of 0.
        using var h = Workshop(Car(100, 100, 100, 1000, 2000, 3000), money: 6000);
        h.Click(Panel + "/Check");
        h.Run(9.1);
        foreach (var p in Parts) Assert.True(Shown(h, p, "Bad"));
        Assert.Equal("-1,000$", h.TextOf(Panel + "/Parts/Engine/Cost"));
        Assert.Equal("-2,000$", h.TextOf(Panel + "/Parts/Gearbox/Cost"));
        Assert.Equal("-3,000$", h.TextOf(Panel + "/Parts/Body/Cost"));
        Assert.Equal("Total: -6,000$", h.TextOf(Panel + "/Result"));
        Assert.Equal("-6,000$", h.TextOf(Slot(0) + "/Repair/Indicator"));
        Assert.Equal(2, h.Stage(0));
        // Reads the bill back from the stored text, since a price kept only on the live car would
        // be lost on a restart.
        var stored = new CarInfo();
        stored.LoadCar(h.StoredCar(0));
        Assert.Equal(6000, stored.fixPrice);
        Assert.True(h.Get<Button>(Panel + "/Repair").interactable);

        AudioSource.history.Clear();
        h.Click(Panel + "/Repair");
        Assert.Contains(AudioSource.history, e => e.clip == "repair");
        Assert.Equal(0, h.Db.money);
        Assert.Equal(3, h.Stage(0));
        foreach (var p in Parts) Assert.True(Shown(h, p, "Good"));
        Assert.Equal("", h.TextOf(Panel + "/Result"));
        Assert.True(h.IsShown(Panel + "/Close"));
        Assert.False(h.IsShown(Panel + "/Check"));
        var car = GaragePage.slots[0].car;
        // The repair clears the costs along with the damage, so a later check could not bill the
        // same parts again.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 },
            new[] { car.engineCrash, car.engineCost, car.gearCrash, car.gearCost, car.cosmeticCrash, car.consmeticCost });
        stored.LoadCar(h.StoredCar(0));
        Assert.Equal(0, stored.engineCost + stored.gearCost + stored.consmeticCost);
    }

    /// <summary>
    /// A part is found when its roll is strictly below its damage, here 50 for each. In the first
    /// row 49 finds the engine, while 50 and 99 miss, so the bill is 1000. In the second the engine
    /// and gearbox are found for 1000 + 2000, and in the third the gearbox and body for 2000 +
    /// 3000. The last row misses all three and the car goes to stage 3 without a repair.
    /// </summary>
    [Theory]
    [InlineData(49, 50, 99, 1000)] // only rolls below the damage find it
    [InlineData(0, 0, 50, 3000)]
    [InlineData(99, 49, 0, 5000)]
    [InlineData(50, 50, 50, 0)]
    public void EachRollBelowTheDamageFindsThePart(int engineRoll, int gearRoll, int bodyRoll, int bill)
    {
        using var h = Workshop(Car(50, 50, 50, 1000, 2000, 3000));
        h.Click(Panel + "/Check");
        // Each part rolls when its three seconds are up.
        h.Run(2.9); h.Rolls.Enqueue(engineRoll);
        h.Run(3.0); h.Rolls.Enqueue(gearRoll);
        h.Run(3.0); h.Rolls.Enqueue(bodyRoll);
        h.Run(0.3);
        // An empty queue proves that each of the three rolls was used.
        Assert.Equal(0, h.Rolls.Pending);
        Assert.Equal(bill, GaragePage.slots[0].car.fixPrice);
        Assert.Equal(bill > 0 ? 2 : 3, h.Stage(0));
        Assert.Equal(bill > 0 ? Figures.Money("Total: ", -bill) : "No repair needed", h.TextOf(Panel + "/Result"));
    }

    [Fact]
    public void TheRepairButtonWaitsForMoney()
    {
        // One short of the 6000 bill, the closest balance that must be refused.
        using var h = Workshop(Car(100, 100, 100, 1000, 2000, 3000), money: 5999);
        h.Click(Panel + "/Check");
        h.Run(9.1);
        Assert.False(h.Get<Button>(Panel + "/Repair").interactable);
        // Pressing it anyway is refused without a charge.
        h.Get<RepairButton>(Panel).buttonEvent();
        Assert.Equal("Not enough money", h.TextOf(Message));
        Assert.Equal(5999, h.Db.money);
        Assert.Equal(2, h.Stage(0));
    }

    [Fact]
    public void CheckOnACarWaitingForRepairRepairsIt()
    {
        var car = Car(100, 0, 100, 1000, 2000, 500);
        // The car starts at stage 2 and is not checked again, so its bill must be set by hand:
        // 1000 for the engine and 500 for the body.
        car.fixPrice = 1500;
        using var h = OpenGarage(StoreWith(car, 2, money: 1500));
        GaragePage.slots[0].Check();
        h.Step();
        // At stage 2 the Check button pays and repairs at once, without starting the three-second
        // checks.
        h.Click(Panel + "/Check");
        Assert.Equal(0, h.Db.money);
        Assert.Equal(3, h.Stage(0));
        Assert.Equal(0, GaragePage.slots[0].car.engineCrash);
        Assert.True(h.IsShown(Panel + "/Close"));
        Assert.False(h.IsShown(Panel + "/Checking"));
    }

    [Fact]
    public void HidingThePanelMidCheckFinishesEveryPartFromAZeroTotal()
    {
        using var h = Workshop(Car(100, 100, 100, 1000, 2000, 3000));
        h.Click(Panel + "/Check");
        h.Run(4); // the engine is done, the gearbox is being checked
        Assert.True(Shown(h, "Engine", "Bad"));
        Assert.True(Shown(h, "Gearbox", "Loading"));
        // Hiding the panel ends the check by rolling all parts in one go from a total of zero.
        // Keeping the engine's 1000 from before would make the bill 7000 instead of 6000.
        h.Db.garageRepairPanel.SetActive(false);
        // All three are rolled again at once: the engine is not counted twice.
        Assert.Equal(6000, GaragePage.slots[0].car.fixPrice);
        Assert.Equal(2, h.Stage(0));
        Assert.Equal("-6,000$", h.TextOf(Slot(0) + "/Repair/Indicator"));
        Assert.Equal("Total: -6,000$", h.Get<Text>(Panel + "/Result").text);
        Assert.False(h.Get<RepairButton>(Panel).fixing);

        // Nothing keeps running: later frames change nothing.
        h.Run(10);
        Assert.Equal(6000, GaragePage.slots[0].car.fixPrice);
        // The bill can still be paid from the slot.
        h.Db.allButtons.SetActive(true);
        h.Click(Slot(0) + "/Repair/Button");
        // 50000 less the 6000 bill, charged once.
        Assert.Equal(44000, h.Db.money);
    }
}
