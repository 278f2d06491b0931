/*
 * Checks GameOptions in two stages: From turns command-line settings into typed values, and a
 * started scene hands those values to its pages and ad service. The first test needs no scene; the
 * second starts the harness with arguments and reads the results back from the live components.
 */
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Scene;
using Hammerdown.Game.State;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;

namespace Hammerdown.Tests.Ui;

/// <summary>The game's options of a run are read once, typed, and what the scene's parts take.</summary>
[Collection("Scene")]
public sealed class GameOptionsTests
{
    [Fact]
    public void The_settings_become_typed_options_with_their_defaults()
    {
        var none = GameOptions.From(new Settings(Array.Empty<string>(), _ => null));
        // These are two separate instances, so the check relies on GameOptions comparing by value.
        Assert.Equal(new GameOptions(), none);
        Assert.Null(none.Seed);
        // The lookup returns null for every name, leaving the argument list as the only source of
        // values. "Daily" is capitalised here and lower case in the scene test, and both select
        // the daily tab.
        var all = GameOptions.From(new Settings(new[]
        {
            "--seed", "42", "--page", "shop", "--tab", "Daily", "--ads-fail-load", "--ads-fail-show",
            "--ad-seconds", "30", "--ad-load-seconds", "2", "--rewarded-id", "r-1", "--interstitial-id", "i-1",
        }, _ => null));
        Assert.Equal(new GameOptions
        {
            Seed = 42, Page = "shop", DailyTab = true, AdsFailLoad = true, AdsFailShow = true,
            AdSeconds = 30, AdLoadSeconds = 2, RewardedId = "r-1", InterstitialId = "i-1",
        }, all);
    }

    [Fact]
    public void The_scene_takes_the_options_the_host_read()
    {
        using var h = GameHarness.Start(args: new[] { "--page", "rating", "--tab", "daily", "--ads-fail-load", "--ad-seconds", "12", "--rewarded-id", "r-7" });
        h.Step(3);
        Assert.True(h.IsShown("Canvas/Pages/RatingPage"), "--page rating did not open the rating page");
        var ads = h.Get<LocalAdService>("Ads");
        Assert.True(ads.failLoads);
        Assert.Equal(12f, ads.videoSeconds);
        Assert.Equal("r-7", ADHelper.rewardedID);
        // --tab daily: the page's tabs are on the daily board.
        Assert.Equal(1, h.Get<Hammerdown.Game.Ranking.RatingTabs>("Canvas/Pages/RatingPage/Tabs").current);
    }
}
