/*
 * Checks that numbers out of range are caught when content or a save is loaded, and that sums of
 * money neither wrap nor fall below zero. The content tests lay edited files over the real ones
 * with TempContent, then read the catalogue and look in the log for the file and field. The
 * catalogue is kept in static state, so it has to be reset around each test for the edited files
 * to be read and then forgotten. The last two tests play a game with extreme amounts instead.
 */
using System.Text.RegularExpressions;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;
using GameContent = Hammerdown.Game.State.Content;

namespace Hammerdown.Tests.State;

/// <summary>Edited content checked at load: a number out of its range refuses its file, named with the field, and the game runs on the rest.</summary>
[Collection("Scene")]
public class ContentRangeTests : IDisposable
{
    private const string File = "SCOOTER/01-zippa-dash.json";
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// xUnit creates the class anew for each case, so every case has an empty log and an unread
    /// catalogue.
    /// </summary>
    public ContentRangeTests()
    {
        Debug.AddSink(_log);
        CarCatalog.Reset();
    }

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        // Drops the cars read from edited content, so that the next test loads its own.
        CarCatalog.Reset();
    }

    /// <summary>
    /// Replaces the number after the field and leaves the rest of the real file alone; with
    /// marketPrice and 0, the entry becomes "marketPrice": 0.
    /// </summary>
    private static string Edited(string field, long value)
    {
        var text = System.IO.File.ReadAllText(Path.Combine(TempContent.Real, File));
        var edited = Regex.Replace(text, $"\"{field}\": -?\\d+", $"\"{field}\": {value}");
        // Fails if the field is not in the file or already has this value, as the test would then
        // prove nothing.
        Assert.NotEqual(text, edited);
        return edited;
    }

    [Theory]
    [InlineData("marketPrice", -100_000)]
    [InlineData("marketPrice", 0)]
    [InlineData("marketPrice", 2_000_000_000)]
    [InlineData("startingPrice", -1)]
    [InlineData("startingPrice", 0)]
    [InlineData("rentPrice", -96)]
    [InlineData("engineCost", -720)]
    [InlineData("gearCost", 0)]
    [InlineData("consmeticCost", 1_000_000_000)]
    [InlineData("engineCrash", 150)]
    [InlineData("addTime", -360)]
    [InlineData("addTime", 0)]
    [InlineData("addTime", 100_000_000)]
    [InlineData("rentTime", 0)]
    [InlineData("rentTime", -45)]
    public void A_car_file_out_of_range_is_refused_naming_the_file_and_the_field(string field, long value)
    {
        // Counted on the real content. The reset after it is needed, or the second reading would
        // return the same cars.
        int before = CarCatalog.Entries("SCOOTER").Count;
        CarCatalog.Reset();
        using var c = new TempContent((File, Edited(field, value)));
        var cars = CarCatalog.Entries("SCOOTER");
        Assert.Equal(before - 1, cars.Count);
        Assert.DoesNotContain(cars, e => e.car.name == "Zippa Dash");
        // One line for the refused file, even though it must name both the file and the field.
        var line = Assert.Single(_log.Lines, l => l.Contains("SCOOTER/01-zippa-dash"));
        Assert.Contains(field, line);
        Assert.Contains("refused", line);
        Assert.Null(CarCatalog.NothingUsable()); // the rest of the content plays on
    }

    /// <summary>
    /// The two fields fail differently: a bad minimumCash drops the class's gate altogether, while
    /// a bad needenergy keeps the gate with the default energy.
    /// </summary>
    [Theory]
    [InlineData("{\"class\":\"SCOOTER\",\"minimumCash\":-2000,\"needenergy\":1}", "minimumCash", false)]
    [InlineData("{\"class\":\"SCOOTER\",\"minimumCash\":2000000000,\"needenergy\":1}", "minimumCash", false)]
    [InlineData("{\"class\":\"SCOOTER\",\"minimumCash\":2000,\"needenergy\":0}", "needenergy", true)]
    [InlineData("{\"class\":\"SCOOTER\",\"minimumCash\":2000,\"needenergy\":9999}", "needenergy", true)]
    public void A_class_number_out_of_range_is_named_with_its_file_and_field(string entry, string field, bool gateKept)
    {
        using var c = new TempContent(("classes.json", "[" + entry + "]"));
        var gates = GameContent.Classes();
        Assert.Equal(gateKept ? 1 : 0, gates.Count);
        if (gateKept) Assert.Equal(GameContent.DefaultNeedEnergy, gates[0].neededEnergy);
        var line = Assert.Single(_log.Lines, l => l.Contains("classes.json"));
        Assert.Contains(field, line);
        Assert.Contains("SCOOTER", line);
    }

    [Fact]
    public void Content_with_no_usable_car_refuses_the_start_with_the_reason()
    {
        // Every car file of every class gets a market price of 0, so each is refused and no car is
        // left to play with.
        var overrides = CarCatalog.Classes
            .SelectMany(cls => Directory.GetFiles(Path.Combine(TempContent.Real, cls), "*.json"))
            .Select(f => (Path.GetRelativePath(TempContent.Real, f),
                Regex.Replace(System.IO.File.ReadAllText(f), "\"marketPrice\": \\d+", "\"marketPrice\": 0")))
            .ToArray();
        using var c = new TempContent(overrides);
        using var db = Hammerdown.Platform.Realtime.EmbeddedDatabase.InMemory();
        // The start itself must throw, with the reason in the message, while the log still names
        // the single files.
        var e = Assert.Throws<ContentRefusedException>(() => GameHost.Start(new GameHostOptions { Database = db, Content = c.Root }));
        Assert.Contains("no car record", e.Message);
        Assert.Contains(_log.Lines, l => l.Contains("SUPERCARS/") && l.Contains("marketPrice"));
    }

    [Fact]
    public void A_stored_car_with_a_negative_price_is_set_aside_and_money_never_goes_below_zero_through_a_sale()
    {
        var store = new MemoryKeyValueStore();
        var bad = Car(market: -100_000);
        store.SetString("SellingSlot0Car", bad.SaveCar());
        // The lot is stored as sold, the state in which a price of -100000 could otherwise reach
        // the player's money.
        store.SetInt("SellingSlot0State", SellingLotState.Sold);
        store.SetInt("Money", 1000);
        using var h = Start(store);
        Assert.Null(h.Db.sellingSlots[0].car);
        // The refused text is kept unchanged under the key with ".damaged" added, while the lot
        // itself is empty.
        Assert.Equal(bad.SaveCar(), h.Store.Raw("SellingSlot0Car.damaged")!.Value.value);
        Assert.Contains(h.LogLines, l => l.Contains("Selling lot 0") && l.Contains("marketPrice is -100000"));
        Assert.Equal(1000, h.Db.money);

        // Even a car that reached the report with a price below zero pays nothing rather than taking money.
        FinancialReport.ShowInfo(Car(market: -100_000), () => { });
        h.Step();
        h.Click(ReportCard + "/Sell");
        Assert.Equal(1000, h.Db.money);
        // 1000 - 5000 would be -4000; the balance stops at 0.
        h.Db.AddMoney(-5000);
        Assert.Equal(0, h.Db.money);
    }

    [Fact]
    public void Rental_income_summed_on_a_car_saturates_instead_of_wrapping()
    {
        using var h = Start();
        var car = Car(rentTime: 60, rentPrice: 500, mileage: 50000);
        // Only 100 below the int limit: adding the rent of 500 would wrap to a negative number, so
        // the sum has to stop at int.MaxValue.
        car.rentalCost = int.MaxValue - 100;
        Assert.True(RentalSlot.TryMoveCarToRent(car));
        // Waits just beyond the time a client needs to appear, so that the hand-over button can be
        // clicked.
        h.Run(RentalSlot.ClientWaitSeconds + 0.2);
        h.ShowRental();
        h.Click(RentLot(0) + "/Client/HandOver");
        // One second more than the car's rentTime of 60, so the rent is ready to collect.
        h.Run(61);
        int money = h.Db.money;
        h.Click(RentLot(0) + "/Income/Collect");
        Assert.Equal(int.MaxValue, car.rentalCost);
        // The limit applies to the car's running sum only; the player still receives the full 500.
        Assert.Equal(money + 500, h.Db.money);
        // The report's sums do not wrap either: the net of such a car is a huge profit, not a loss.
        Assert.InRange(FinancialReport.NetProfit(car), 2_000_000_000, int.MaxValue);
    }
}
