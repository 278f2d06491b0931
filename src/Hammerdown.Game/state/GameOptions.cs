using System.Globalization;
using Hammerdown.Platform.Services;

namespace Hammerdown.Game.State;

/// <summary>
/// The options of a run that the game itself takes (the seed, the page to open, the ad
/// service's test switches and times), read once from the settings by the host. The builders
/// and components take these typed values instead of reading settings by name.
/// </summary>
public sealed record GameOptions
{
    public int? Seed { get; init; }
    /// <summary>The page to open on (--page), or null.</summary>
    public string? Page { get; init; }
    /// <summary>--tab daily: the rating page opens on the daily board.</summary>
    public bool DailyTab { get; init; }
    public bool AdsFailLoad { get; init; }
    public bool AdsFailShow { get; init; }
    public float AdSeconds { get; init; } = 5;
    public float AdLoadSeconds { get; init; } = 0.5f;
    public string RewardedId { get; init; } = "local-rewarded";
    public string InterstitialId { get; init; } = "local-interstitial";

    /// <summary>The options of the running game (the defaults before a host set them).</summary>
    public static GameOptions Current { get; internal set; } = new();

    public static GameOptions From(Settings s) => new()
    {
        Seed = int.TryParse(s.Get("seed"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : null,
        Page = s.Get("page"),
        DailyTab = string.Equals(s.Get("tab"), "daily", StringComparison.OrdinalIgnoreCase),
        AdsFailLoad = s.Flag("ads-fail-load"),
        AdsFailShow = s.Flag("ads-fail-show"),
        AdSeconds = (float)s.GetDouble("ad-seconds", 5),
        AdLoadSeconds = (float)s.GetDouble("ad-load-seconds", 0.5),
        RewardedId = s.Get("rewarded-id", "local-rewarded") ?? "local-rewarded",
        InterstitialId = s.Get("interstitial-id", "local-interstitial") ?? "local-interstitial",
    };
}
