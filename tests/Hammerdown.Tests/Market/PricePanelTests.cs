/*
 * Checks how the price slider trades a car's asking price against its sale time, first as plain
 * arithmetic on PriceButton and then through the panel in a running scene. The scene tests put a
 * car in garage slot 0, open the panel from that slot's Price button, and follow the slider into
 * the profit line, the car's fields and the stored slot state. Accepting applies the slider, while
 * leaving by Exit must change nothing.
 */
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Market;

public class PriceFactorTests
{
    /// <summary>
    /// From 0 to 4 the slider scales the price by 0.85, 0.9, 1, 1.1 and 1.15, and the time by 0.6,
    /// 0.8, 1, 1.2 and 1.4. At 4, a price of 20,000 becomes 23,000 and 3,600 seconds become 5,040.
    /// </summary>
    [Theory]
    [InlineData(4f, 20000, 3600, 23000, 5040)]
    [InlineData(3f, 20000, 3600, 22000, 4320)]
    [InlineData(2f, 20000, 3600, 20000, 3600)]
    [InlineData(1f, 20000, 3600, 18000, 2880)]
    [InlineData(0f, 20000, 3600, 17000, 2160)]
    // Step 1 falls just below 0.9, so the truncation takes one off.
    [InlineData(1f, 15000, 100, 13499, 80)]
    [InlineData(1f, 100, 3600, 89, 2880)]
    [InlineData(2f, 12345, 777, 12345, 777)]
    public void TheSliderTradesPriceForTime(float slider, int market, int addTime, int price, int seconds)
    {
        Assert.Equal(price, PriceButton.AskingPrice(slider, market));
        Assert.Equal(seconds, PriceButton.SaleSeconds(slider, addTime));
    }
}

[Collection("Scene")]
public class PricePanelTests
{
    /// <summary>
    /// State 3 is what brings up the slot's Ready group with the Price button, so it is set before
    /// the garage is shown. The harness is handed back open, and the calling test must dispose it.
    /// </summary>
    private static (GameHarness h, CarInfo car) OpenOnReadyCar()
    {
        var h = Start();
        var car = Car(market: 20000, auction: 10000, fix: 2000, addTime: 3600);
        GaragePage.AddCarToGarage(car);
        h.Db.parkings[0].ActivateState(3);
        h.Click("Canvas/Nav/Garage");
        h.Step();
        h.Click("Canvas/Pages/GaragePage/Slots/Content/Slot0/Ready/Price");
        Assert.True(h.IsShown(PricePanel));
        Assert.False(h.IsShown("Canvas/Nav"));
        return (h, car);
    }

    [Fact]
    public void ThePanelShowsTheCostsAndTheProfitAtTheNeutralPrice()
    {
        var (h, car) = OpenOnReadyCar();
        using var _ = h;
        Assert.Equal("Vehicle: -10,000$", h.TextOf(PriceCard + "/Vehicle"));
        Assert.Equal("Repair: -2,000$", h.TextOf(PriceCard + "/Repair"));
        Assert.Equal("Total: -12,000$", h.TextOf(PriceCard + "/Total"));
        Assert.Equal("20,000$", h.TextOf(PriceCard + "/MarketPrice"));
        Assert.Equal("Profit: 8,000$", h.TextOf(PriceCard + "/Profit"));
        Assert.Equal("Test Saloon", h.TextOf(PriceCard + "/CarName"));
        Assert.Equal(2f, h.Get<Slider>(PriceCard + "/Slider").value);

        // Accepting at the neutral position keeps the price and takes the car's own sale time.
        var now = h.Clock.Now;
        h.Click(PriceCard + "/Accept");
        Assert.Equal(20000, car.marketPrice);
        Assert.Equal(now.AddSeconds(3600), car.payTimer);
        // Accepting moves the garage slot from state 3 to state 5 and saves it.
        Assert.Equal(5, h.Stored("Garage0State"));
        Assert.False(h.IsShown(PricePanel));
        Assert.True(h.IsShown("Canvas/Nav"));
    }

    [Fact]
    public void ClosingLeavesTheCarAsItWasAndAcceptingAppliesTheSlider()
    {
        var (h, car) = OpenOnReadyCar();
        using var _ = h;
        var slider = h.Get<Slider>(PriceCard + "/Slider");
        slider.value = 0;
        // At the left end the price is 17,000, less 12,000 of costs, which leaves 5,000.
        Assert.Equal("Profit: 5,000$", h.TextOf(PriceCard + "/Profit"));
        h.Click(PriceCard + "/Exit");
        Assert.False(h.IsShown(PricePanel));
        Assert.True(h.IsShown("Canvas/Nav"));
        Assert.Equal(20000, car.marketPrice);
        Assert.Equal(default, car.payTimer);
        Assert.Equal(3, h.Stored("Garage0State"));

        // Opened again, the slider starts from the middle; a press at its right end picks the top price.
        h.Click("Canvas/Pages/GaragePage/Slots/Content/Slot0/Ready/Price");
        Assert.Equal(2f, slider.value);
        // The press lands two units inside the right edge, so it still hits the slider, and the
        // value must come out as exactly 4. The profit is then 23,000 - 12,000 = 11,000.
        var (_, _, right, _) = slider.rect.WorldBounds;
        UiInput.Click(right - 2, slider.rect.WorldCentre.Y);
        Assert.Equal(4f, slider.value);
        Assert.Equal("Profit: 11,000$", h.TextOf(PriceCard + "/Profit"));
        var now = h.Clock.Now;
        h.Click(PriceCard + "/Accept");
        Assert.Equal(23000, car.marketPrice);
        Assert.Equal(now.AddSeconds(5040), car.payTimer);
        Assert.Equal(5, h.Stored("Garage0State"));
    }

    [Fact]
    public void APanelOpenedOnAnEmptySlotClosesWithALogLine()
    {
        using var h = Start();
        // Slot 1 holds no car, and the panel is activated directly because there is no Ready
        // button to open it from. It has one frame to close itself and bring the navigation back.
        h.Db.garage_id = 1;
        h.Db.pricePanel.SetActive(true);
        h.Step();
        Assert.False(h.IsShown(PricePanel));
        Assert.True(h.IsShown("Canvas/Nav"));
        Assert.Contains(h.LogLines, l => l.Contains("price panel") && l.Contains("no car"));
    }
}
