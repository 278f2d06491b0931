using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;

namespace Hammerdown.Game.Rewards;

/// <summary>
/// The game's single door to advertising: keeps one rewarded and one interstitial
/// ad loaded, shows them, and runs the caller's action once a reward is earned.
/// Service events may arrive on any thread; their handlers run on the main thread.
/// </summary>
public class ADHelper : Component
{
    public static string rewardedID = "local-rewarded";
    public static string interstitialID = "local-interstitial";
    public static IRewardedAd rewardedAd;
    public static IInterstitialAd interstitialAd;
    public static Action rewardedAction;

    /// <summary>Where the progress lines of the sign-in screen's debug text go; the log until that screen exists.</summary>
    public static Action<string> debugText = line => Debug.Log(line.TrimEnd('\n'));

    private static Action _rewardStep;

    internal static void Reset()
    {
        rewardedAd = null;
        interstitialAd = null;
        rewardedAction = null;
        _rewardStep = null;
        debugText = line => Debug.Log(line.TrimEnd('\n'));
        var s = PlatformServices.settings;
        rewardedID = s?.Get("rewarded-id", "local-rewarded") ?? "local-rewarded";
        interstitialID = s?.Get("interstitial-id", "local-interstitial") ?? "local-interstitial";
    }

    private static IAdService Service => PlatformServices.ads;

    public static bool rewardedIsLoad => rewardedAd != null && rewardedAd.IsLoaded();

    public static void InitAds() => Service?.Initialize(() => { });

    public static void LoadRewarded()
    {
        var svc = Service;
        if (svc == null) return;
        var ad = svc.CreateRewarded(rewardedID);
        rewardedAd = ad;
        ad.Loaded += () => OnMain(() => debugText("HandleRewardedAdLoaded event received\n"));
        ad.FailedToLoad += m => OnMain(() =>
        {
            var line = "HandleRewardedAdFailedToLoad event received with message: " + m;
            Debug.Log(line);
            debugText(line + "\n");
            LoadRewarded();
        });
        ad.Opening += () => OnMain(() => Debug.Log("HandleRewardedAdOpening event received"));
        ad.FailedToShow += m => OnMain(() =>
        {
            debugText("HandleRewardedAdFailedToShow event received with message: " + m + "\n");
            LoadRewarded();
        });
        ad.UserEarnedReward += (amount, type) => OnMain(() =>
        {
            Debug.Log("HandleRewardedAdRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.CurrentCulture) + " " + type);
            LoadRewarded();
        });
        ad.Closed += () => OnMain(() =>
        {
            Debug.Log("HandleRewardedAdClosed event received");
            LoadRewarded();
        });
        ad.Load();
    }

    public static void LoadInterstitial()
    {
        var svc = Service;
        if (svc == null) return;
        interstitialAd = svc.CreateInterstitial(interstitialID);
        interstitialAd.Load();
    }

    public static void ShowRewarded(Action OnShowSuccesed)
    {
        rewardedAction = OnShowSuccesed;
        var ad = rewardedAd;
        if (ad == null)
        {
            debugText("HandleRewardedAdFailedToShow event received with message: no rewarded ad\n");
            LoadRewarded();
            return;
        }
        Action step = null;
        Action<double, string> handler = null;
        step = () =>
        {
            if (_rewardStep != step) return;
            _rewardStep = null;
            ad.UserEarnedReward -= handler;
            var act = rewardedAction;
            try { act?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); }
            LoadRewarded();
        };
        handler = (_, _) => OnMain(step);
        _rewardStep = step;
        ad.UserEarnedReward += handler;
        ad.Show();
    }

    public static void ShowInterstitial()
    {
        interstitialAd?.Show();
        LoadInterstitial();
    }

    private static void OnMain(Action a)
    {
        if (MainThread.IsMainThread) a();
        else MainThread.Post(a);
    }
}
