/*
 * Checks the report shown before a car is sold: its profit line, its income and expense lists, and
 * what pressing Sell does. The net is the selling price plus rental income, less the bid price and
 * repairs. ShowInfo takes the car and a callback, and Sell then pays out, runs the callback and
 * publishes the net through onProfit.
 */
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Market;

/// <summary>
/// Works on text alone, so it needs no scene and stays out of the scene collection.
/// </summary>
public class ProfitLineTests
{
    /// <summary>
    /// Zero counts as no profit and is red. An eight-digit net such as 12345678 keeps all its
    /// digits, grouped by commas.
    /// </summary>
    [Theory]
    [InlineData(3000, "Net profit: <color=#03BD5B>3,000</color>$")]
    [InlineData(1, "Net profit: <color=#03BD5B>1</color>$")]
    [InlineData(0, "Net profit: <color=red>0</color>$")]
    [InlineData(-500, "Net profit: <color=red>-500</color>$")]
    // Seven significant digits at most: larger nets turn to the exponent form.
    [InlineData(12345678, "Net profit: <color=#03BD5B>12,345,678</color>$")]
    [InlineData(1234567, "Net profit: <color=#03BD5B>1,234,567</color>$")]
    public void TheProfitLineIsGreenOnlyAboveZero(int net, string line)
    {
        // The culture is fixed because the expected lines use commas as thousands separators.
        using var _ = Culture.Use("en-US");
        Assert.Equal(line, FinancialReport.ProfitLine(net));
    }

    [Fact]
    public void TheColoursReachTheRenderer()
    {
        var runs = RichText.Parse(FinancialReport.ProfitLine(-5));
        Assert.Contains(runs, r => r.text == "-5" && r.color == Color.red);
        runs = RichText.Parse(FinancialReport.ProfitLine(5));
        Assert.Contains(runs, r => r.text == "5" && r.color == Color.Hex("#03BD5B"));
    }
}

[Collection("Scene")]
public class FinancialReportTests
{
    [Fact]
    public void ARentalCarThatLostMoneyIsReportedInRed()
    {
        using var h = Start();
        var profits = new List<int>();
        FinancialReport.onProfit.Subscribe(profits.Add);
        // Income is 7500 + 4000 = 11500 and expenses are 10000 + 2000 = 12000, so the net is -500.
        var car = Car(market: 7500, auction: 10000, fix: 2000);
        car.rentalCost = 4000;
        bool sold = false;
        FinancialReport.ShowInfo(car, () => sold = true);
        h.Step();
        Assert.True(h.IsShown(Report));
        Assert.Equal("Selling price: 7,500$\nRental: 4,000$\nTotal: 11,500$", h.TextOf(ReportCard + "/IncomesBox/Lines"));
        Assert.Equal("Bid price: -10,000$\nRepair: -2,000$\nTotal: -12,000$", h.TextOf(ReportCard + "/ExpensesBox/Lines"));
        Assert.Equal("Net profit: <color=red>-500</color>$", h.TextOf(ReportCard + "/Profit"));
        h.Click(ReportCard + "/Sell");
        Assert.True(sold);
        // Only the selling price is paid out. The rental income counts towards the net but is not
        // paid here.
        Assert.Equal(50000 + 7500, h.Db.money);
        Assert.Equal(new[] { -500 }, profits);
        Assert.False(h.IsShown(Report));
    }

    [Fact]
    public void ShowingTheReportTwiceKeepsOnlyTheSecondSale()
    {
        using var h = Start();
        var profits = new List<int>();
        FinancialReport.onProfit.Subscribe(profits.Add);
        var calls = new List<string>();
        FinancialReport.ShowInfo(Car(market: 11000), () => calls.Add("first"));
        // The second call must replace the first callback and car. If both stayed, one press would
        // pay 11000 as well and publish two nets.
        FinancialReport.ShowInfo(Car(market: 13000), () => calls.Add("second"));
        h.Step();
        h.Click(ReportCard + "/Sell");
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(50000 + 13000, h.Db.money);
        Assert.Equal(new[] { 1000 }, profits);
    }
}
