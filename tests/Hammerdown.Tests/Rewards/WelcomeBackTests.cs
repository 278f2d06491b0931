/*
 * Follows the welcome-back offer through several starts of the game that share one store and one
 * clock. The first start writes the present under "welcomeBack"; a start a full day or more after
 * that moment shows the panel, and taking the reward pays it and writes a new moment. Sleep moves
 * the clock between starts and Restart opens the game again on the same saved data. Other tests
 * seed the store before the first start with old, unreadable or future moments.
 */
using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Rewards;

[Collection("Scene")]
public class WelcomeBackTests
{
    private const string Panel = "Canvas/Panels/WelcomeBack";

    /// <summary>
    /// Null stands for a key that was never written, which keeps it distinct from a stored empty
    /// text.
    /// </summary>
    private static string Stored(GameHarness h) => h.Store.TryGetString("welcomeBack", out var v) ? v : null;

    /// <summary>The stored moment is the present (within a few frames), in the invariant form.</summary>
    private static void AboutNow(GameHarness h)
    {
        // The stored text is passed as the failure message, so a wrong format shows itself in the
        // test result.
        Assert.True(DateTime.TryParseExact(Stored(h), "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t), Stored(h));
        // The format has no fractions of a second, so up to a second can be lost in writing.
        Assert.Equal(h.Clock.Now, t, TimeSpan.FromSeconds(1));
    }

    private static int Reward(GameHarness h) => h.Get<WelcomeBack>(Panel).rewawd;

    [Fact]
    public void TheOfferComesAfterAFullDayAndStaysUntilTakenThenTheDayCountsFromTheTaking()
    {
        // The offer is switched on at the first start only; the restarts below show the panel
        // without repeating the switch.
        using var h = GameHarness.Start(welcomeBack: true);
        h.Step();
        Assert.False(h.IsShown(Panel));
        var first = Stored(h);
        Assert.NotNull(first);

        // 23 hours 59 minutes: the last minute before the offer is due, to pin the limit from
        // below.
        h.Sleep(TimeSpan.FromHours(24) - TimeSpan.FromMinutes(1));
        using var early = h.Restart();
        early.Step();
        Assert.False(early.IsShown(Panel));
        Assert.Equal(first, Stored(early));

        // The missing minute completes the 24 hours since the first start. The early start in
        // between must not have moved the stored moment, or the offer would not be due.
        early.Sleep(TimeSpan.FromMinutes(1));
        using var due = early.Restart();
        due.Step();
        Assert.True(due.IsShown(Panel));
        Assert.Equal(Reward(due).ToString("N0", CultureInfo.GetCultureInfo("en-US")) + "$", due.TextOf(Panel + "/Card/Stage/Amount"));

        // Left untaken: offered again at the next start, the stored moment untouched.
        using var untaken = due.Restart();
        untaken.Step();
        Assert.True(untaken.IsShown(Panel));
        Assert.Equal(first, Stored(untaken));

        // The boards' rewards of the day before are paid at the start, whatever is shown.
        Hammerdown.Tests.Ranking.BoardKit.Settle(untaken);
        int money = untaken.Db.money;
        untaken.Click(Panel + "/Card/Take");
        Assert.False(untaken.IsShown(Panel));
        Assert.Equal(money + Reward(untaken), untaken.Db.money);
        // The store is checked besides the live balance, so the payment has been written by the
        // time the click returns; -1 marks a missing entry.
        Assert.Equal(money + Reward(untaken), untaken.Store.TryGetInt("Money", out var m) ? m : -1);
        AboutNow(untaken);

        // 23 hours after the taking but 47 after the first start: the panel stays hidden only if
        // the day is counted from the taking.
        untaken.Sleep(TimeSpan.FromHours(23));
        using var next = untaken.Restart();
        next.Step();
        Assert.False(next.IsShown(Panel));
    }

    [Fact]
    public void TheDoubledRewardIsPaidOnlyWhenTheVideoCountdownCompletes()
    {
        using var h = GameHarness.Start(args: new[] { "--ad-seconds", "3" }, welcomeBack: true);
        h.Step();
        h.Sleep(TimeSpan.FromDays(2));
        using var back = h.Restart(new[] { "--ad-seconds", "3" });
        var xTwo = back.Get<Button>(Panel + "/Card/XTwo");
        back.Step();
        // The doubling button is locked until an ad has loaded, which the next second allows for.
        Assert.False(xTwo.interactable);
        back.Run(1);
        Assert.True(xTwo.interactable);
        // The boards' rewards of the days before are paid at the start, whatever is shown.
        Hammerdown.Tests.Ranking.BoardKit.Settle(back);
        int money = back.Db.money;
        var stored = Stored(back);

        // Closed early: nothing is paid and the plain reward is still there.
        back.Click(Panel + "/Card/XTwo");
        // One second of the three-second countdown, so the close breaks the video off.
        back.Run(1);
        back.Click("Ads/AdOverlay/Close");
        back.Run(1);
        Assert.Equal(money, back.Db.money);
        Assert.True(back.IsShown(Panel));
        Assert.Equal(stored, Stored(back));

        back.Click(Panel + "/Card/XTwo");
        // Two seconds into the second video. Together with the second watched before that makes
        // three, so a payment here would mean that a broken-off video had been counted.
        back.Run(2);
        Assert.Equal(money, back.Db.money);
        Assert.True(back.IsShown(Panel));
        back.Run(1.2);
        // 3.2 seconds are through. The player gets twice the reward in total, not the doubled
        // amount on top of the plain one.
        Assert.Equal(money + 2 * Reward(back), back.Db.money);
        Assert.False(back.IsShown(Panel));
        Assert.NotEqual(stored, Stored(back));
    }

    /// <summary>
    /// These cultures write dates in other orders than en-US, and ar-SA uses another calendar by
    /// default, so a moment written in the current culture's form would be misread after a change.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void AChangeOfLanguageBetweenTwoStartsNeitherLosesNorRepeatsTheReward(string culture)
    {
        using var h = GameHarness.Start(culture: CultureInfo.GetCultureInfo("en-US"), welcomeBack: true);
        h.Step();
        h.Sleep(TimeSpan.FromHours(23));
        using var early = h.Restart(culture: CultureInfo.GetCultureInfo(culture));
        early.Step();
        Assert.False(early.IsShown(Panel));

        // 23 + 1 hours complete the day, counted from a moment written under en-US and read under
        // the other culture.
        early.Sleep(TimeSpan.FromHours(1));
        using var due = early.Restart(culture: CultureInfo.GetCultureInfo(culture));
        due.Step();
        Assert.True(due.IsShown(Panel));
        due.Click(Panel + "/Card/Take");

        // Now the other direction: the moment written at the taking under the tested culture is
        // read under en-US, and must neither bring the offer back nor count as unreadable.
        using var after = due.Restart(culture: CultureInfo.GetCultureInfo("en-US"));
        after.Step();
        Assert.False(after.IsShown(Panel));
        Assert.DoesNotContain(after.LogLines, l => l.Contains("Unreadable date"));
    }

    [Fact]
    public void AMomentStoredInTheLocaleFormOfAnOlderVersionIsStillRead()
    {
        var store = new MemoryKeyValueStore();
        var clock = new FakeClock(GameHarness.DefaultStart);
        // 25 hours back is past the day. If the text were not understood it would count as now and
        // the panel would stay hidden.
        store.SetString("welcomeBack", clock.Now.AddHours(-25).ToString("G", CultureInfo.GetCultureInfo("en-US")));
        using var h = GameHarness.Start(store, clock, welcomeBack: true);
        h.Step();
        Assert.True(h.IsShown(Panel));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void AnUnreadableMomentCountsAsNowWithALogLineAndTheDayStartsAgain(string bad)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("welcomeBack", bad);
        using var h = GameHarness.Start(store, welcomeBack: true);
        h.Step();
        Assert.False(h.IsShown(Panel));
        Assert.Contains(h.LogLines, l => l.Contains("Unreadable date in welcomeBack"));
        // The bad text has been replaced by the present, which is why a start one day later shows
        // the offer.
        AboutNow(h);
        h.Sleep(TimeSpan.FromDays(1));
        using var again = h.Restart();
        again.Step();
        Assert.True(again.IsShown(Panel));
    }

    [Fact]
    public void AMomentInTheFutureCountsAsNowSoTheOfferComesADayLaterNotLater()
    {
        var store = new MemoryKeyValueStore();
        var clock = new FakeClock(GameHarness.DefaultStart);
        // Written in the game's own form, so only its lying five hours ahead is tested. Left as it
        // is, it would delay the offer to 29 hours from now; counted as now, it is due after 24.
        store.SetString("welcomeBack", WelcomeBack.WriteMoment(clock.Now.AddHours(5)));
        using var h = GameHarness.Start(store, clock, welcomeBack: true);
        h.Step();
        Assert.False(h.IsShown(Panel));
        Assert.Single(h.LogLines, l => l.Contains("welcomeBack") && l.Contains("clock was turned back"));
        h.Sleep(TimeSpan.FromHours(24) + TimeSpan.FromMinutes(1));
        using var again = h.Restart();
        again.Step();
        Assert.True(again.IsShown(Panel));
    }

    [Fact]
    public void TheAmountComesFromTheContentAndIsSmallBesideTheFirstRank()
    {
        using var h = GameHarness.Start(welcomeBack: true);
        h.Step();
        var amount = Reward(h);
        Assert.Equal(RewardsContent.Load().welcomeBack, amount);
        // A day's bonus is a help, not a rank: well under a tenth of the way to the first rank.
        var firstRank = Hammerdown.Game.State.Content.Ranks().Select(r => r.rankValue).Where(v => v > 0).Min();
        // Ranks with a value of zero are left out above, since the minimum would otherwise be 0.
        // The division is in whole numbers, and the lower bound of 1 rules out an empty reward.
        Assert.InRange(amount, 1, firstRank / 10);
    }
}
