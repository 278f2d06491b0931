
/*
 * Drives rewarded and interstitial ads through the static ADHelper and a harness that runs game
 * time by the second. Ready starts the scene and runs one second, so the first ads have loaded
 * before a test shows one. The tests then check when the reward action runs, when the next ad is
 * loaded and how failed loads are spaced. ADHelper's state is static, so the class belongs to the
 * "Scene" collection, whose tests do not run in parallel with one another.
 */
namespace Hammerdown.Tests.Ui;

[Collection("Scene")]
public class AdvertisingTests
{
    private static GameHarness Ready(params string[] args)
    {
        var h = GameHarness.Start(args: args);
        h.Run(1);
        return h;
    }

    [Fact]
    public void WatchingToTheEndRunsTheActionOnceAndLoadsTheNextAd()
    {
        using var h = Ready("--ad-seconds", "3");
        Assert.True(ADHelper.rewardedIsLoad);
        int paid = 0;
        var first = ADHelper.rewardedAd;
        ADHelper.ShowRewarded(() => paid++);
        h.Step();
        Assert.True(h.IsShown("Ads/AdOverlay"));
        Assert.Contains("HandleRewardedAdOpening event received", h.LogLines);
        // One step and two seconds fall short of the three-second video, so nothing is paid yet;
        // the further 1.1 seconds pass its end.
        h.Run(2);
        Assert.Equal(0, paid);
        h.Run(1.1);
        Assert.Equal(1, paid);
        Assert.NotSame(first, ADHelper.rewardedAd);
        Assert.Contains(h.LogLines, l => l.StartsWith("HandleRewardedAdRewarded event received for 1 "));
        h.Click("Ads/AdOverlay/Close");
        Assert.False(h.IsShown("Ads/AdOverlay"));
        Assert.Contains("HandleRewardedAdClosed event received", h.LogLines);
        // Running on after the close shows that closing does not pay a second time.
        h.Run(1);
        Assert.Equal(1, paid);
        Assert.True(ADHelper.rewardedIsLoad);
    }

    [Fact]
    public void ClosingBeforeTheEndPaysNothingAndStartsANewLoad()
    {
        using var h = Ready();
        int paid = 0;
        ADHelper.ShowRewarded(() => paid++);
        h.Run(1);
        // Counted before the close, so a higher figure later can only come from loads started
        // after this point.
        int loads = h.Ads.LoadsStarted;
        h.Click("Ads/AdOverlay/Close");
        h.Run(6);
        Assert.Equal(0, paid);
        Assert.True(h.Ads.LoadsStarted > loads);
        Assert.True(ADHelper.rewardedIsLoad);
    }

    [Fact]
    public void AFailedLoadIsRetriedAfterAPauseThatDoublesUpToAMinute()
    {
        Assert.Equal(new[] { 1.0, 2, 4, 8, 16, 32, 60, 60 }, Enumerable.Range(1, 8).Select(ADHelper.RetryDelay));
        using var h = Ready("--ads-fail-load");
        // One chain of such loads would fail at about 0.5, 2, 4.5, 9, 17.5 and 34 seconds, six
        // times in the minute.
        h.Run(60);
        Assert.False(ADHelper.rewardedIsLoad);
        // Loads of half a second with pauses of 1, 2, 4, 8, 16 s: a handful a minute, not two a second.
        Assert.InRange(h.Ads.LoadsFailed, 4, 8);
        Assert.Contains(h.LogLines, l => l.StartsWith("HandleRewardedAdFailedToLoad event received with message: "));

        // Ten taps on an offer while loads fail: each tap may start one load, none starts a chain of its own.
        int paid = 0;
        for (int i = 0; i < 10; i++)
        {
            ADHelper.ShowRewarded(() => paid++);
            h.Run(0.1);
        }
        int failed = h.Ads.LoadsFailed;
        h.Run(30);
        Assert.Equal(0, paid);
        Assert.False(h.IsShown("Ads/AdOverlay"));
        Assert.InRange(h.Ads.LoadsFailed - failed, 0, 12);

        h.Ads.failLoads = false;
        // The longest pause is 60 seconds, so 61 leaves room for it and the half-second load that
        // follows.
        h.Run(61);
        Assert.True(ADHelper.rewardedIsLoad);
    }

    [Fact]
    public void ShowingAnInterstitialLoadsANewOneAtOnce()
    {
        using var h = Ready();
        var shown = ADHelper.interstitialAd;
        Assert.True(shown.IsLoaded());
        ADHelper.ShowInterstitial();
        Assert.NotSame(shown, ADHelper.interstitialAd);
        // The replacement is in place at once but still loading; the four seconds run below let it
        // finish.
        Assert.False(ADHelper.interstitialAd.IsLoaded());
        h.Step();
        Assert.True(h.IsShown("Ads/AdOverlay"));
        h.Run(4);
        h.Click("Ads/AdOverlay/Close");
        Assert.True(ADHelper.interstitialAd.IsLoaded());
    }

    [Fact]
    public void TheLastRequestedActionIsTheOneThatRuns()
    {
        using var h = Ready("--ad-seconds", "1");
        var ran = new List<string>();
        ADHelper.ShowRewarded(() => ran.Add("first"));
        // Asked for before any frame has run, this replaces the first action instead of queueing
        // behind it.
        ADHelper.ShowRewarded(() => ran.Add("second"));
        h.Run(1.5);
        Assert.Equal(new[] { "second" }, ran);
    }
}
