/*
 * Runs each hand-over against a store that can refuse commits and compares what is saved with the
 * states before and after the action. A HandOver pairs a seed for a fresh store with the presses
 * to make, and Saved condenses a store into values that can be compared. Baseline performs the
 * action undisturbed to learn both states and the number of commits; the two theories then repeat
 * it with a full disk and with a death after each commit. The last two tests cover double presses
 * and the moment a sale is reported as saved.
 */
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Market;

namespace Hammerdown.Tests.Storage;

/// <summary>
/// Every hand-over of a car or of money is saved whole or not at all: a refused commit,
/// or the game dying at any of the commits an action makes, leaves after a restart exactly
/// the state before the action or the state after it, never a mix.
/// </summary>
[Collection("Scene")]
public class HandOverSaveTests
{
    private const string Garage = "Canvas/Pages/GaragePage/Slots/Content/Slot0";
    private const string Lot0 = "Canvas/Pages/SellingPage/Lots/Content/Lot0";
    private const string RentLot0 = "Canvas/Pages/RentalPage/Lots/Content/Lot0";
    private const string Report = "Canvas/Panels/Report/Card";
    private const string Offer = "Canvas/Pages/ShopPage/Offers/Content/Offer0";
    private const string Warning = "Canvas/SaveWarning/Banner";

    /// <summary>A hand-over: the saved state it starts from and the presses that make it.</summary>
    public sealed record HandOver(string name, Action<MemoryKeyValueStore> seed, Action<GameHarness> act)
    {
        /// <summary>
        /// Replaces the record's generated text, so test names and failure messages show the short
        /// name instead of the delegates.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Writes the stage twice, in the car's own text and under the slot's state key, so that the
    /// two agree as the game loads them. Stage 2 offers the repair, stage 3 the sale or the rent.
    /// </summary>
    private static void SeedGarage(MemoryKeyValueStore s, int stage, int fixPrice = 0)
    {
        var car = TestCars.Car(fix: fixPrice);
        car.state = stage;
        s.SetString("Garage0Car", car.SaveCar());
        s.SetInt("Garage0State", stage);
    }

    /// <summary>
    /// The prefix picks the kind of lot, and the meaning of the state depends on it: 2 is a sold
    /// car on a selling lot, while 4 is waiting income and 5 a worn car on a rental lot.
    /// </summary>
    private static void SeedLot(MemoryKeyValueStore s, string prefix, int state, int mileage = 20000)
    {
        var car = TestCars.Car(mileage: mileage);
        s.SetString(prefix + "0Car", car.SaveCar());
        s.SetInt(prefix + "0State", state);
    }

    /// <summary>
    /// The cases hold no game state: seed and act receive the store or harness to work on, so a
    /// test can replay the same case on as many fresh stores as it needs.
    /// </summary>
    public static readonly TheoryData<HandOver> HandOvers = new()
    {
        new HandOver("garage to selling lot", s => SeedGarage(s, 3), h =>
        {
            h.Click("Canvas/Nav/Garage");
            h.Click(Garage + "/Ready/Sell");
        }),
        new HandOver("garage to rental lot", s => SeedGarage(s, 3), h =>
        {
            h.Click("Canvas/Nav/Garage");
            h.Click(Garage + "/Ready/Rent");
        }),
        new HandOver("repair in the garage", s => SeedGarage(s, 2, fixPrice: 1500), h =>
        {
            h.Click("Canvas/Nav/Garage");
            h.Click(Garage + "/Repair/Button");
        }),
        new HandOver("selling lot through the report to money", s => SeedLot(s, "SellingSlot", 2), h =>
        {
            h.Click("Canvas/Nav/Selling");
            h.Click(Lot0 + "/Sold/TakeProfit");
            h.Click(Report + "/Sell");
        }),
        new HandOver("worn rental car through the report", s => SeedLot(s, "RentalSlot", 5, mileage: 100000), h =>
        {
            h.Click("Canvas/Nav/Rental");
            h.Click(RentLot0 + "/Worn/Sell");
            h.Click(Report + "/Sell");
        }),
        new HandOver("rent collected", s => SeedLot(s, "RentalSlot", 4), h =>
        {
            h.Click("Canvas/Nav/Rental");
            h.Click(RentLot0 + "/Income/Collect");
        }),
        new HandOver("car bought for diamonds", s => { }, h =>
        {
            h.Click("Canvas/Nav/Shop");
            h.ClickAndConfirm(Offer + "/Buy");
        }),
    };

    /// <summary>What a save holds that a hand-over can change: the currencies, and every stored car by place.</summary>
    private sealed record Saved(int money, int diamonds, string cars)
    {
        /// <summary>
        /// Reads the store directly and not the running game, so changes still waiting for a commit
        /// do not show. The cars are listed in the order of Keys(), and that order therefore counts
        /// when two results are compared.
        /// </summary>
        public static Saved Of(MemoryKeyValueStore s)
        {
            // An emptied place keeps its key with the text "null", so such keys are skipped along
            // with those that cannot be read as text.
            var cars = s.Keys()
                .Where(k => k.EndsWith("Car", StringComparison.Ordinal) && s.TryGetString(k, out var t) && t != "null")
                .Select(k => k + "=" + StateOf(s, k) + ":" + Worth(s, k));
            // A key not yet written stands for the amount a new game starts with, so a missing
            // balance and an explicitly saved default compare as equal.
            return new Saved(Int(s, "Money", 50000), Int(s, "Diamonds", 140), string.Join(" ", cars));
        }

        /// <summary>
        /// The entries contain no spaces, so splitting counts them. Without the check for zero
        /// length, Split would report one car in a save that has none.
        /// </summary>
        public int carCount => cars.Length == 0 ? 0 : cars.Split(' ').Length;

        private static int Int(MemoryKeyValueStore s, string k, int d) => s.TryGetInt(k, out var v) ? v : d;
        /// <summary>
        /// Cuts the three letters of "Car" off the key to find its neighbour: Garage0Car leads to
        /// Garage0State. A place without a stored state shows as "-".
        /// </summary>
        private static string StateOf(MemoryKeyValueStore s, string carKey)
            => s.TryGetInt(carKey[..^3] + "State", out var v) ? v.ToString() : "-";
        /// <summary>
        /// Loads the text into a new CarInfo and keeps four numbers, so other fields, such as times
        /// that differ from run to run, cannot make equal cars look different.
        /// </summary>
        private static string Worth(MemoryKeyValueStore s, string carKey)
        {
            s.TryGetString(carKey, out var t);
            var c = new CarInfo();
            c.LoadCar(t);
            return $"{c.marketPrice}/{c.milleage}/{c.rentalCost}/{c.fixPrice}";
        }
    }

    /// <summary>The saved state before the action and after it, with nothing failing.</summary>
    private static (Saved before, Saved after, int commits) Baseline(HandOver ho, double seconds = 0)
    {
        var store = new MemoryKeyValueStore();
        ho.seed(store);
        var faulty = new FaultyStore(store);
        using var h = GameHarness.StartOn(faulty);
        h.Step();
        var before = Saved.Of(h.Store);
        int start = faulty.Commits;
        ho.act(h);
        h.Step(3);
        h.Run(seconds);
        var after = Saved.Of(h.Store);
        // Guards the tests built on this: if the presses did nothing, before and after would be
        // the same and "one or the other" would prove nothing.
        Assert.NotEqual(before, after);
        return (before, after, faulty.Commits - start);
    }

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_refused_commit_then_a_restart_gives_the_state_before_and_saving_again_gives_the_state_after(HandOver ho)
    {
        // The 13 seconds match the 3 and 10 that the healed game below runs after its action, so
        // both are compared at the same point of play.
        var (before, after, _) = Baseline(ho, 13);
        // The expected change is read from the case's name: "bought" adds a car, "report" removes
        // one, and other moves keep the number. A new case must be named with this in mind.
        Assert.Equal(before.carCount + (ho.name.Contains("bought") ? 1 : 0) - (ho.name.Contains("report") ? 1 : 0), after.carCount);

        // The disk refuses: the game carries on in memory, tells the player, and a crash loses the action whole.
        var store = new MemoryKeyValueStore();
        ho.seed(store);
        var faulty = new FaultyStore(store);
        var h = GameHarness.StartOn(faulty);
        h.Step();
        // Refusals begin after the first frame, so the start itself is saved normally and only the
        // action and what follows are lost.
        faulty.FailAll();
        ho.act(h);
        h.Run(5);
        Assert.True(faulty.Refused >= SaveHealth.TellAfter);
        Assert.True(h.IsShown(Warning));
        Assert.Contains("the disk is full", h.TextOf(Warning + "/Message"));
        Assert.Equal(before, Saved.Of(store));
        // Crash returns a new harness on what the disk holds, without saving what was still in
        // memory.
        h = h.Crash();
        h.Step();
        Assert.Equal(before, Saved.Of(h.Store));

        // Refused a few times, then taken: the store reaches the state after, and the notice goes.
        var store2 = new MemoryKeyValueStore();
        ho.seed(store2);
        var faulty2 = new FaultyStore(store2);
        using var h2 = GameHarness.StartOn(faulty2);
        h2.Step();
        faulty2.FailAll();
        ho.act(h2);
        h2.Step(3);
        h2.Run(3);
        Assert.True(h2.IsShown(Warning));
        faulty2.Heal();
        // Leaves time for another attempt to go through, after which the notice must disappear by
        // itself.
        h2.Run(10);
        Assert.False(h2.IsShown(Warning));
        Assert.Equal(after, Saved.Of(store2));
        Assert.Contains(h2.LogLines, l => l.Contains("Saving works again"));
        h.Dispose();
    }

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void Dying_at_any_commit_of_a_hand_over_leaves_the_state_before_or_after(HandOver ho)
    {
        var (before, after, commits) = Baseline(ho);
        // Both ends are included: with two commits the game dies after none, after one and after
        // both, so the states before and after are themselves tried.
        for (int k = 0; k <= commits; k++)
        {
            var store = new MemoryKeyValueStore();
            ho.seed(store);
            var faulty = new FaultyStore(store);
            var h = GameHarness.StartOn(faulty);
            h.Step();
            // Counted from the commits already made by the start, so that k covers the action
            // alone.
            int allowed = faulty.Commits + k;
            // Commits past the k-th never reach the disk: the process died there.
            faulty.FailWhen(_ => faulty.Commits >= allowed);
            ho.act(h);
            h.Step(3);
            h = h.Crash();
            h.Step();
            var now = Saved.Of(h.Store);
            // Records compare by value, so a car present in two places, or money paid with the car
            // still there, matches neither state.
            Assert.True(now == before || now == after, $"{ho}: dying after commit {k} of {commits} left {now}");
            h.Dispose();
        }
    }

    [Fact]
    public void A_second_press_on_a_payout_pays_once()
    {
        var store = new MemoryKeyValueStore();
        SeedLot(store, "SellingSlot", 2);
        using var h = GameHarness.Start(store);
        h.Step();
        h.Click("Canvas/Nav/Selling");
        h.Click(Lot0 + "/Sold/TakeProfit");
        var sell = h.Get<Button>(Report + "/Sell");
        sell.onClick.Notify();
        // Comes in the same frame as the first press, before a step could close the report, so the
        // payout itself has to refuse the repeat.
        sell.onClick.Notify();
        h.Step();
        Assert.Equal(50000 + 15000, h.Db.money);
        Assert.Equal(0, h.Db.sellingSlots[0].state);
        Assert.Single(h.LogLines, l => l.StartsWith("Sale saved: "));

        // The rent: collecting, the diamond double and a late video reward pay once between them.
        var store2 = new MemoryKeyValueStore();
        SeedLot(store2, "RentalSlot", 4);
        using var h2 = GameHarness.Start(store2);
        h2.Step();
        var lot = h2.Db.rentalSlots[0];
        lot.TakeProfit();
        lot.TakeProfit();
        // The first collection already took the income, so the double must neither pay nor charge
        // diamonds.
        lot.Get2XByCrystals();
        Assert.Equal(50000 + 500, h2.Db.money);
        Assert.Equal(140, h2.Db.diamonds);
    }

    [Fact]
    public void A_refused_sale_is_not_reported_as_saved_until_the_disk_takes_it()
    {
        var store = new MemoryKeyValueStore();
        SeedLot(store, "SellingSlot", 2);
        var faulty = new FaultyStore(store);
        using var h = GameHarness.StartOn(faulty);
        h.Step();
        faulty.FailAll();
        h.Click("Canvas/Nav/Selling");
        h.Click(Lot0 + "/Sold/TakeProfit");
        h.Click(Report + "/Sell");
        h.Run(4);
        // The money is already credited in memory at this point, but the log line has to wait for
        // a commit that succeeds.
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("Sale saved: "));
        faulty.Heal();
        h.Run(10);
        Assert.Single(h.LogLines, l => l.StartsWith("Sale saved: "));
        // Read from the store beneath the game: 50000 at the start plus the sale's 15000.
        Assert.Equal(65000, store.Raw("Money")?.value);
    }
}
