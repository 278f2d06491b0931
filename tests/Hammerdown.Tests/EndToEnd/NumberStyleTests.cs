/*
 * Tests the Figures helpers directly, then looks for badly written figures in the texts of a
 * running game. Faults does the looking in two stages: a loose pattern picks out whatever
 * resembles an amount, a distance or a time, and a strict one judges it, so a wrong form is
 * reported and not passed over. A table of good and bad texts tests Faults itself. The last test
 * fills a store, starts the game on it, and passes the active texts from Shown to Faults on one
 * screen after another.
 */
using System.Text.RegularExpressions;
using Hammerdown.Game.State;
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>
/// One style for the numbers on screen: money as the money counter writes it (thousands
/// separators, then "$"), distances with separators, and every timer as m:ss or h:mm:ss.
/// </summary>
[Collection("Scene")]
public sealed class NumberStyleTests
{
    /// <summary>
    /// A cost is given as a positive number and shown with a minus, except zero, which has no sign.
    /// A negative time shows as 0:00.
    /// </summary>
    [Theory]
    [InlineData("money", 0, "0$")]
    [InlineData("money", 999, "999$")]
    [InlineData("money", 1000, "1,000$")]
    [InlineData("money", 1234567, "1,234,567$")]
    [InlineData("money", -2500, "-2,500$")]
    [InlineData("cost", 1500, "-1,500$")]
    [InlineData("cost", 0, "0$")]
    [InlineData("distance", 58190, "58,190km")]
    [InlineData("distance", 12, "12km")]
    [InlineData("clock", 0, "0:00")]
    [InlineData("clock", 5, "0:05")]
    [InlineData("clock", 124, "2:04")]
    [InlineData("clock", 180, "3:00")]
    [InlineData("clock", 567, "9:27")]
    [InlineData("clock", 3599, "59:59")]
    [InlineData("clock", 3600, "1:00:00")]
    [InlineData("clock", 3723, "1:02:03")]
    [InlineData("clock", 90000, "25:00:00")]  // days count as hours: a timer never drops them
    [InlineData("clock", -30, "0:00")]
    public void Each_kind_of_figure_has_one_form(string kind, long value, string shown)
    {
        // The expected separators are those of en-US, so the test does not depend on the machine's
        // culture.
        using var _ = Culture.Use("en-US");
        string s = kind switch
        {
            "money" => Figures.Money(value),
            "cost" => Figures.Cost(value),
            "distance" => Figures.Distance(value),
            _ => Figures.Clock(TimeSpan.FromSeconds(value)),
        };
        Assert.Equal(shown, s);
    }

    /// <summary>
    /// Three forms: an amount before the sign, an amount after it, and a sign standing alone.
    /// Letters count as part of the amount, so "1.2K$" is taken whole and then refused by
    /// GoodMoney.
    /// </summary>
    private static readonly Regex MoneyToken = new(@"[\w.,]*\w\s?\$|\$\s?[\w.,]*\w|(?<!\w)\$(?!\w)");
    /// <summary>
    /// One to three digits, then groups of exactly three: "1,110$" fits, "1110$" does not.
    /// </summary>
    private static readonly Regex GoodMoney = new(@"^-?\d{1,3}(,\d{3})*\$$");
    private static readonly Regex DistanceToken = new(@"[\d.,]*\d\s?km\b");
    private static readonly Regex GoodDistance = new(@"^\d{1,3}(,\d{3})*km$");
    /// <summary>
    /// Takes digits joined by any number of colons, so "0:0:44" is judged as one timer.
    /// </summary>
    private static readonly Regex TimeToken = new(@"\d+(:\d+)+");
    /// <summary>
    /// The first part has no leading zero, which refuses "09:27"; each later part is two digits
    /// from 00 to 59, which refuses "2:5".
    /// </summary>
    private static readonly Regex GoodTime = new(@"^(0|[1-9]\d*):[0-5]\d(:[0-5]\d)?$");

    /// <summary>What is wrong with the figures of one text, if anything.</summary>
    internal static IEnumerable<string> Faults(string text)
    {
        // Tags must go first: in "<color=red>-1,000</color>$" they part the amount from its sign.
        // Null is read as empty and gives no faults.
        var plain = RichText.Strip(text ?? "");
        // Spaces inside the token are dropped before judging, so "50 $" passes as "50$"; a
        // distance keeps its space and fails.
        foreach (Match m in MoneyToken.Matches(plain))
        {
            // A minus before the amount belongs to it.
            var token = m.Value.Replace(" ", "");
            if (m.Index > 0 && plain[m.Index - 1] == '-') token = "-" + token;
            if (!GoodMoney.IsMatch(token)) yield return $"money \"{m.Value}\" in \"{plain}\"";
        }
        foreach (Match m in DistanceToken.Matches(plain))
            if (!GoodDistance.IsMatch(m.Value)) yield return $"distance \"{m.Value}\" in \"{plain}\"";
        foreach (Match m in TimeToken.Matches(plain))
        {
            // "75:00" fits GoodTime, yet an hour or more must be written as h:mm:ss, so two-part
            // timers are also held below 60 minutes.
            bool hms = m.Value.Count(c => c == ':') == 2;
            if (!GoodTime.IsMatch(m.Value) || (!hms && int.Parse(m.Value.Split(':')[0]) >= 60))
                yield return $"timer \"{m.Value}\" in \"{plain}\"";
        }
    }

    [Theory]
    [InlineData("50,000$", true)]
    [InlineData("Net profit: <color=red>-1,000</color>$", true)]
    [InlineData("Starting at\n1,100$?", true)]
    [InlineData("The car is rented:\n1:02:03", true)]
    [InlineData("On sale: 2:05", true)]
    [InlineData("58,190km", true)]
    [InlineData("$0", false)]
    [InlineData("$2,000", false)]
    [InlineData("1110$", false)]
    [InlineData("-$6000", false)]
    [InlineData("58190km", false)]
    [InlineData("2:5", false)]
    [InlineData("0:0:44", false)]
    [InlineData("09:27", false)]
    [InlineData("1.2K$", false)]
    public void The_check_tells_the_one_style_from_the_others(string text, bool good)
        => Assert.Equal(good, !Faults(text).Any());

    /// <summary>Every text shown, with its path.</summary>
    private static IEnumerable<(string path, string text)> Shown(GameHarness h)
        => h.Scene.FindObjectsOfType<Text>(false)
            .Where(t => t.gameObject.activeInHierarchy && !string.IsNullOrEmpty(t.text))
            .Select(t => (t.gameObject.Path, t.text));

    /// <summary>
    /// The real scene in every state that shows money, a distance or a timer: each page, a car
    /// at each garage stage, on a selling lot, out with a renter, the inspection, the price
    /// panel, the report, the rank ladder and the board. Every figure on screen has the one style.
    /// </summary>
    [Fact]
    public void Every_figure_the_pages_show_has_the_one_style()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Money", 1234567);
        // The costs and the longer mileages are a thousand or more, so that a missing separator
        // would show; the mileage of 7 covers the short form.
        var waiting = Car(name: "Waiting Coupe", mileage: 58190, state: 1, engine: 100, engineCost: 1500, gear: 100, gearCost: 2500, body: 0);
        var damaged = Car(name: "Damaged Van", mileage: 123456, state: 2, fix: 4321);
        var ready = Car(name: "Ready Saloon", mileage: 7, market: 20000, auction: 12000, fix: 1500, addTime: 2 * 3600 + 5);
        foreach (var (car, i) in new[] { (waiting, 0), (damaged, 1), (ready, 2) })
        {
            store.SetString($"Garage{i}Car", car.SaveCar());
            store.SetInt($"Garage{i}State", car.state);
        }
        // One place for each of the three stored cars.
        store.SetInt("ParkingSlotsCount", 3);
        using var h = GameHarness.Start(store);
        h.Step(3);
        var faults = new List<string>();
        // Collects faults instead of asserting, so one run lists them all with the screen they
        // were found on.
        void Check(string where)
        {
            foreach (var (path, text) in Shown(h))
                foreach (var f in Faults(text)) faults.Add($"{where}: {path}: {f}");
        }

        // Asserted because a refused move would leave the lot without a car, and its figures would
        // go unchecked.
        Assert.True(SellingSlot.TryMoveCarToSell(Car(name: "Lot Saloon", mileage: 1234, market: 43150, addTime: 2 * 3600 + 65)));
        Assert.True(RentalSlot.TryMoveCarToRent(Car(name: "Rented Estate", mileage: 99000, rentTime: 3725, rentPrice: 1250)));
        h.Click("Canvas/Nav/Rental");
        // Waits just past the client's waiting time, so that the hand-over button can be pressed.
        h.Run(RentalSlot.ClientWaitSeconds + 0.1);
        h.Click("Canvas/Pages/RentalPage/Lots/Content/Lot0/Client/HandOver");
        h.Step();

        foreach (var page in new[] { "Auctions", "Garage", "Selling", "Rental", "Rating", "Shop", "Settings" })
        {
            h.Click("Canvas/Nav/" + page);
            h.Step(2);
            Check("page " + page);
        }
        h.Click("Canvas/Nav/Rating");
        h.Click("Canvas/Pages/RatingPage/Tabs/Daily");
        h.Step(5);
        Check("the daily board");

        h.Click("Canvas/Nav/Garage");
        h.Step();
        h.Click("Canvas/Pages/GaragePage/Slots/Content/Slot0/Inspect/Button");
        h.Run(10);
        Check("the inspection");
        // Switched off directly, so the inspection's texts are not read again by the later checks.
        h.Find("Canvas/Panels/InspectionPanel").SetActive(false);
        h.Step();

        h.Click("Canvas/Pages/GaragePage/Slots/Content/Slot2/Ready/Price");
        h.Step();
        Check("the price panel");
        h.Get<PriceButton>("Canvas/Panels/PricePanel").acceptb();
        h.Step(2);
        Check("a car on sale from the garage");

        FinancialReport.ShowInfo(Car(name: "Sold Saloon", market: 15000, auction: 10000, fix: 0), null);
        h.Step();
        Check("the report");

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
