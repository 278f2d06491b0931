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
    public static IRewardedAd? rewardedAd;
    public static IInterstitialAd? interstitialAd;
    public static Action? rewardedAction;

    /// <summary>Where the progress lines of the sign-in screen's debug text go; the log until that screen exists.</summary>
    public static Action<string> debugText = line => Debug.Log(line.TrimEnd('\n'));

    private static Action? _rewardStep;

    // One load of the rewarded ad at a time; failed loads are retried after a pause that
    // doubles each time (1, 2, 4 ... 60 s) and starts again at 1 s once an ad has loaded.
    private static bool _rewardedLoading;
    private static int _rewardedFailures;
    private static double _retryAt = -1;

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row.</summary>
    public static double RetryDelay(int failures) => Math.Min(60.0, Math.Pow(2, Math.Clamp(failures - 1, 0, 6)));

    internal static void Reset()
    {
        _rewardedLoading = false;
        _rewardedFailures = 0;
        _retryAt = -1;
        rewardedAd = null;
        interstitialAd = null;
        rewardedAction = null;
        _rewardStep = null;
        _shown = null;
        debugText = line => Debug.Log(line.TrimEnd('\n'));
        rewardedID = Hammerdown.Game.State.GameOptions.Current.RewardedId;
        interstitialID = Hammerdown.Game.State.GameOptions.Current.InterstitialId;
    }

    private static IAdService? Service => PlatformServices.ads;

    public static bool rewardedIsLoad => rewardedAd != null && rewardedAd.IsLoaded();

    public static void InitAds() => Service?.Initialize(() => { });

    /// <summary>
    /// Starts a load of a new rewarded ad, replacing the current one; the replaced ad's events
    /// are ignored from then on, so there is only ever one retry chain. While a load is still
    /// on its way, asking for another changes nothing.
    /// </summary>
    public static void LoadRewarded()
    {
        var svc = Service;
        if (svc == null) return;
        if (_rewardedLoading && rewardedAd != null) return;
        _retryAt = -1;
        var ad = svc.CreateRewarded(rewardedID);
        rewardedAd = ad;
        _rewardedLoading = true;
        bool Current() => ReferenceEquals(ad, rewardedAd);
        ad.Loaded += () => OnMain(() =>
        {
            if (!Current()) return;
            _rewardedLoading = false;
            _rewardedFailures = 0;
            debugText("HandleRewardedAdLoaded event received\n");
        });
        ad.FailedToLoad += m => OnMain(() =>
        {
            if (!Current()) return;
            _rewardedLoading = false;
            var line = "HandleRewardedAdFailedToLoad event received with message: " + m;
            Debug.Log(line);
            debugText(line + "\n");
            _rewardedFailures++;
            _retryAt = Time.realtimeSinceStartupAsDouble + RetryDelay(_rewardedFailures);
        });
        ad.Opening += () => OnMain(() => Debug.Log("HandleRewardedAdOpening event received"));
        ad.FailedToShow += m => OnMain(() =>
        {
            debugText("HandleRewardedAdFailedToShow event received with message: " + m + "\n");
            if (Current()) LoadRewarded();
        });
        ad.UserEarnedReward += (amount, type) => OnMain(() =>
        {
            Debug.Log("HandleRewardedAdRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.CurrentCulture) + " " + type);
            if (Current()) LoadRewarded();
        });
        ad.Closed += () => OnMain(() =>
        {
            Debug.Log("HandleRewardedAdClosed event received");
            if (Current()) LoadRewarded();
        });
        ad.Load();
    }

    /// <summary>The pending retry of a failed load, when its pause is over.</summary>
    protected override void Update()
    {
        if (_retryAt < 0 || Time.realtimeSinceStartupAsDouble < _retryAt) return;
        _retryAt = -1;
        LoadRewarded();
    }

    public static void LoadInterstitial()
    {
        var svc = Service;
        if (svc == null) return;
        interstitialAd = svc.CreateInterstitial(interstitialID);
        interstitialAd.Load();
    }

    /// <summary>
    /// Shows the current rewarded ad; <paramref name="OnShowSuccesed"/> runs once the reward is
    /// earned. <paramref name="onNotEarned"/>, when given, runs instead when this show ends
    /// without a reward: no ad, a show that failed, or a video closed before its end.
    /// </summary>
    public static void ShowRewarded(Action OnShowSuccesed, Action? onNotEarned = null)
        => ShowRewarded(OnShowSuccesed, onNotEarned == null ? null : (Action<bool>)(_ => onNotEarned()));

    /// <summary>
    /// As above; <paramref name="onNotEarned"/> learns whether the video was on screen at all
    /// (closed before its end) or never showed (no ad, a failed show), which is not the player's doing.
    /// </summary>
    public static void ShowRewarded(Action OnShowSuccesed, Action<bool>? onNotEarned)
    {
        rewardedAction = OnShowSuccesed;
        var ad = rewardedAd;
        if (ad == null)
        {
            _rewardStep = null;
            _shown = null;
            debugText("HandleRewardedAdFailedToShow event received with message: no rewarded ad\n");
            LoadRewarded();
            Run(onNotEarned, false);
            return;
        }
        // The same video is already on screen: it earns the reward of this, the latest, request.
        if (_rewardStep != null && _shown != null && ReferenceEquals(_shown.ad, ad) && _shown.opened)
        {
            _shown.onNotEarned = onNotEarned;
            ad.Show();
            return;
        }
        var show = new Shown { ad = ad, onNotEarned = onNotEarned };
        Action? step = null;
        Action<double, string>? handler = null;
        Action<string>? failed = null;
        Action? closed = null;
        Action? opening = null;
        void Detach()
        {
            ad.UserEarnedReward -= handler;
            ad.FailedToShow -= failed;
            ad.Closed -= closed;
            ad.Opening -= opening;
        }
        step = () =>
        {
            if (_rewardStep != step) return;
            _rewardStep = null;
            _shown = null;
            Detach();
            var act = rewardedAction;
            Run(act);
            LoadRewarded();
        };
        // A show that ends without its reward; a later show replaces this one and takes over.
        void NotEarned()
        {
            if (_rewardStep != step) return;
            _rewardStep = null;
            _shown = null;
            Detach();
            Run(show.onNotEarned, show.opened);
        }
        handler = (_, _) => OnMain(step);
        opening = () => OnMain(() => show.opened = true);
        // Once the video is on screen, a failed show is another request's, not this one's.
        failed = _ => OnMain(() => { if (!show.opened) NotEarned(); });
        // Some services tell of the close before the reward: the reward gets one more frame to arrive.
        closed = () => MainThread.Post(() => MainThread.Post(NotEarned));
        _rewardStep = step;
        _shown = show;
        ad.UserEarnedReward += handler;
        ad.FailedToShow += failed;
        ad.Closed += closed;
        ad.Opening += opening;
        ad.Show();
    }

    /// <summary>The rewarded show waiting for its reward.</summary>
    private sealed class Shown
    {
        public IRewardedAd? ad;
        public Action<bool>? onNotEarned;
        public bool opened;
    }

    private static Shown? _shown;

    private static void Run(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void Run(Action<bool>? a, bool shown) => Run(a == null ? null : () => a(shown));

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
