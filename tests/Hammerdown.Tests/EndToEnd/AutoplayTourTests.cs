using System.Text.RegularExpressions;
using Hammerdown.Autoplay;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>The autoplay tour in process, on the fake clock: the same driver the window runs with --autoplay.</summary>
[Collection("Scene")]
public class AutoplayTourTests
{
    private static List<string> TourLines(GameHarness h) => TourLog.Lines(h.LogLines);

    [Fact]
    public void TheTourSellsThroughTheReportRentsACarOutCollectsTheRentAndTheStoreAddsUp()
    {
        using var h = GameHarness.Start();
        h.Autoplay();
        bool collected = h.RunUntil(() => TourLines(h).Any(l => l.StartsWith("autoplay: rent collected", StringComparison.Ordinal)), 900, 1f / 30);
        var lines = TourLines(h);
        var log = string.Join("\n", lines);
        Assert.True(collected, log);
        Assert.DoesNotContain("gave up", log);
        Assert.DoesNotContain("stopped on an error", log);

        TourLog.AssertSteps(lines, TourLog.SaleThenRent.Append("collect the rent").Append("rent collected"));

        // What the buttons did adds up: two cars bought, one hurried sale, the bills paid, one rent in.
        var (price, bills, sale) = TourLog.Figures(log);
        int rent = TourLog.Money(Regex.Match(log, @"rent collected: \+([\d,]+)\$").Groups[1].Value);
        Assert.True(sale > 0 && rent > 0, log);
        Assert.Equal(140 - 2 * price - 10, h.Db.diamonds);
        Assert.Equal(50000 - bills + sale + rent, h.Db.money);
        Assert.Equal(50000 - bills + sale + rent, h.Store.Raw("Money")?.value);

        // Then the loop goes on trading while diamonds last, without a step given up.
        h.Run(600, 1f / 30);
        var later = string.Join("\n", TourLines(h).Skip(lines.Count));
        Assert.Contains("autoplay: open the rating page", TourLines(h));
        // The diamonds left after the opening buy one more shop car (its price is content).
        Assert.True(Regex.Matches(later, "autoplay: sold ").Count >= 1, later);
        Assert.True(Regex.Matches(later, "autoplay: rent collected").Count >= 2, later);
        Assert.DoesNotContain("gave up", later);
        Assert.DoesNotContain("stopped on an error", later);
    }

    [Fact]
    public void AStepAddedToTheLoopRunsWhenItsConditionHoldsAndCountsAsWorkDone()
    {
        using var h = GameHarness.Start();
        var tour = new AutoplayTour();
        int runs = 0;
        tour.loop.Add(new TourStep("open the rating", d => d.OpenPage(MainScene.RatingPageId, "open the rating page"), () => runs++ < 1));
        h.Autoplay(new AutoplayOptions { actionSeconds = 0.1f, idleSeconds = 1f }, tour);
        h.Run(5);
        var lines = TourLines(h);
        Assert.Contains("autoplay: open the rating page", lines);
        Assert.True(h.IsShown("Canvas/Pages/RatingPage"), string.Join("\n", lines));
        // Once the step no longer applies the loop idles, and says so only once.
        Assert.Single(lines, l => l == "autoplay: nothing to do for now; waiting");
    }
}
