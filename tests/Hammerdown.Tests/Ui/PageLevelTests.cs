namespace Hammerdown.Tests.Ui;

/// <summary>The level price of the garage, selling and rental pages (one formula for the three).</summary>
public class PageLevelTests
{
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(2, 5000)]
    [InlineData(5, 625000)]
    [InlineData(6, 3125000)]
    [InlineData(9, 390625000)]
    [InlineData(10, 1953125000)]
    public void LevelPricesGrowFivefold(int level, int price) => Assert.Equal(price, PageLevel.Price(level));
}
