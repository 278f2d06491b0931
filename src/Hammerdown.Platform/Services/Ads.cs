/*
 * Simulates an ad network inside the game window. Load puts an ad on a waiting list, Update counts
 * it down and marks it loaded or reports a failure, and Show uses up that loaded state to put the
 * ad on the shared overlay. Update then runs the visible countdown and raises the reward, and
 * CloseShown hides the overlay and raises Closed. The ad objects hold only their own load state
 * and events, while the service holds what is on screen, so one ad shows at a time. Awake must run
 * before the first Show, since it builds the overlay.
 */
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Platform.Services.Ads;

/// <summary>An advertising service with rewarded and interstitial ads. Events may arrive on any thread.</summary>
public interface IAdService
{
    void Initialize(Action onComplete);
    IRewardedAd CreateRewarded(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>
/// With the local service UserEarnedReward comes before Closed, and Closed also comes when the
/// player leaves early. Grant the reward on the former, not on the latter.
/// </summary>
public interface IRewardedAd
{
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Opening;
    event Action<string> FailedToShow;
    /// <summary>Amount and reward type.</summary>
    event Action<double, string> UserEarnedReward;
    event Action Closed;
    void Load();
    bool IsLoaded();
    void Show();
}

/// <summary>
/// Has no failure events, so a caller learns of a failed load or a refused show only by checking
/// IsLoaded or by Loaded not arriving.
/// </summary>
public interface IInterstitialAd
{
    event Action Loaded;
    event Action Closed;
    void Load();
    bool IsLoaded();
    void Show();
}

/// <summary>
/// The desktop's own ad service: a full-screen "video" in the window with a
/// countdown and a close control. The reward is earned only when the countdown
/// completes. Loads take a moment and can be made to fail (setting) so the retry
/// paths run. It lives as a component on its own top-level object, drawn over the game.
/// </summary>
public sealed class LocalAdService : Component, IAdService
{
    /// <summary>
    /// Read when a load starts, so a change affects later loads only. The two durations below are
    /// read at Show and again in each Update for the progress bar, so changing them during an ad
    /// makes the bar jump.
    /// </summary>
    public float loadSeconds = 0.5f;
    public float videoSeconds = 5f;
    public float interstitialSeconds = 3f;
    /// <summary>
    /// Checked when a load's wait ends, not when it starts, so switching it also affects loads
    /// already waiting.
    /// </summary>
    public bool failLoads;
    public bool failShows;
    public string rewardType = "coins";
    public double rewardAmount = 1;

    private readonly List<Ad> _loading = new();
    private Ad _showing;
    /// <summary>
    /// Seconds left of the ad on screen; Update stops it at 0, which means the countdown is over
    /// but the ad still waits to be closed.
    /// </summary>
    private float _left;
    private bool _earned;
    private GameObject _overlay;
    private Text _title, _countdown;
    private Image _progress;
    private Button _close;
    private Text _closeLabel;

    public bool IsShowing => _showing != null;
    /// <summary>
    /// Reset by the next successful Show, not by closing, so a Closed handler can still read
    /// whether the reward was earned.
    /// </summary>
    public bool RewardEarnedInCurrentShow => _earned;
    public GameObject overlay => _overlay;
    public Button closeButton => _close;
    public int LoadsStarted { get; private set; }
    public int LoadsFailed { get; private set; }

    /// <summary>
    /// There is nothing to set up, but the callback is posted instead of called directly, so
    /// callers meet the same deferred completion as with a real service. A null callback is
    /// accepted.
    /// </summary>
    public void Initialize(Action onComplete) => MainThread.Post(() => onComplete?.Invoke());
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    protected internal override void Awake() => BuildOverlay();

    private void BuildOverlay()
    {
        _overlay = new GameObject("AdOverlay", gameObject);
        _overlay.rect.Set(0, 0, 1080, 1920);
        var bg = _overlay.AddComponent<Image>();
        bg.color = new Color(0.05f, 0.06f, 0.1f, 0.97f);

        var screen = new GameObject("Video", _overlay);
        screen.rect.Set(0, 120, 920, 1240);
        var sImg = screen.AddComponent<Image>();
        sImg.sprite = Sprite.Get("ad/video");
        sImg.color = Color.white;
        sImg.cornerRadius = 36;
        sImg.preserveAspect = false;

        var title = new GameObject("Title", _overlay);
        title.rect.Set(0, 820, 960, 110);
        _title = title.AddComponent<Text>();
        _title.fontSize = 56; _title.fontStyle = FontStyle.Bold; _title.color = Color.white;

        var cd = new GameObject("Countdown", _overlay);
        cd.rect.Set(0, -620, 960, 90);
        _countdown = cd.AddComponent<Text>();
        _countdown.fontSize = 46; _countdown.color = new Color(0.85f, 0.88f, 0.95f);

        var track = new GameObject("Track", _overlay);
        track.rect.Set(0, -700, 920, 18);
        var tImg = track.AddComponent<Image>();
        tImg.color = new Color(1, 1, 1, 0.18f); tImg.cornerRadius = 9;
        var fill = new GameObject("Fill", track);
        fill.rect.Set(0, 0, 920, 18);
        _progress = fill.AddComponent<Image>();
        _progress.color = new Color(1f, 0.78f, 0.2f); _progress.cornerRadius = 9;
        // Update drives the bar through fillAmount from 0 to 1; the fill's rectangle keeps the
        // full width of the track.
        _progress.type = ImageType.Filled; _progress.fillMethod = FillMethod.Horizontal; _progress.fillAmount = 0;

        var close = new GameObject("Close", _overlay);
        close.rect.Set(420, 850, 130, 130);
        var cImg = close.AddComponent<Image>();
        cImg.color = new Color(1, 1, 1, 0.16f); cImg.cornerRadius = 65;
        _close = close.AddComponent<Button>();
        _close.shortcut = KeyCode.Escape;
        // The button stays usable during the countdown. Closing early is allowed and simply
        // forfeits the reward.
        _close.onClick.AddListener(CloseShown);
        var cl = new GameObject("Label", close);
        cl.rect.Set(0, 0, 130, 130);
        _closeLabel = cl.AddComponent<Text>();
        _closeLabel.text = "X"; _closeLabel.fontSize = 60; _closeLabel.color = Color.white; _closeLabel.fontStyle = FontStyle.Bold;

        _overlay.SetActive(false);
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. An ad that a
        // handler loads again is added at the end and waits for the next Update.
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            ad.loadLeft -= dt;
            if (ad.loadLeft > 0) continue;
            // Removed before the events are raised. If a handler retries with Load, StartLoad must
            // not find the ad still listed, or the retry would be removed along with the old load.
            _loading.RemoveAt(i);
            if (failLoads) { LoadsFailed++; ad.RaiseFailedToLoad("No fill (local ad service set to fail loads)"); }
            else { ad.loaded = true; ad.RaiseLoaded(); }
        }
        // Loads above go on while an ad is on screen; the rest concerns only the visible ad.
        if (_showing == null) return;
        if (_left > 0)
        {
            _left -= dt;
            if (_left <= 0)
            {
                _left = 0;
                // _earned limits the reward to one per show, even if FinishCountdown restarts a
                // countdown that has already ended.
                if (_showing is Rewarded r && !_earned)
                {
                    _earned = true;
                    r.RaiseEarned(rewardAmount, rewardType);
                }
            }
        }
        float total = _showing is Rewarded ? videoSeconds : interstitialSeconds;
        // With a 5 second video and 2 seconds left, the bar is at 1 - 2 / 5 = 0.6. A duration of
        // zero or less gives a full bar and avoids the division.
        _progress.fillAmount = total <= 0 ? 1 : 1 - _left / total;
        // Rounded up, so 1.3 seconds left reads "2 s" and the text never shows 0 while the
        // countdown runs.
        _countdown.text = _left > 0
            ? (_showing is Rewarded ? "Reward in " : "Ad ends in ") + Math.Ceiling(_left) + " s"
            : (_showing is Rewarded ? "Reward earned! Close the video" : "Close the ad");
        _closeLabel.color = _left > 0 ? new Color(1, 1, 1, 0.55f) : Color.white;
    }

    private void StartLoad(Ad ad)
    {
        LoadsStarted++;
        // Loading a ready ad again makes it unavailable until the new wait ends.
        ad.loaded = false;
        ad.loadLeft = loadSeconds;
        // A second call during a wait restarts that wait and does not add the ad twice, though
        // LoadsStarted counts both calls.
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    private void Show(Ad ad)
    {
        // Refusals are reported to rewarded ads only, as interstitials have no event for them.
        // This one leaves the ad loaded, so it can be shown later.
        if (_showing != null) { (ad as Rewarded)?.RaiseFailedToShow("Another ad is on screen"); return; }
        if (!ad.loaded) { (ad as Rewarded)?.RaiseFailedToShow("Ad not loaded"); return; }
        // A simulated failure uses the ad up, so the caller has to load it again before retrying.
        // Interstitials ignore this setting.
        if (failShows && ad is Rewarded fr) { ad.loaded = false; fr.RaiseFailedToShow("Show failed (local ad service set to fail shows)"); return; }
        ad.loaded = false;
        // State and overlay are set before Opening is raised, so a handler already sees the ad as
        // showing.
        _showing = ad;
        _earned = false;
        _left = ad is Rewarded ? videoSeconds : interstitialSeconds;
        _title.text = ad is Rewarded ? "Watch to earn your reward" : "Advertisement";
        _overlay.SetActive(true);
        gameObject.SetAsLastSibling();
        (ad as Rewarded)?.RaiseOpening();
    }

    /// <summary>The close control: ends the ad whether or not the reward was earned.</summary>
    public void CloseShown()
    {
        var ad = _showing;
        if (ad == null) return;
        // Cleared before Closed is raised, so a handler can show another loaded ad at once without
        // being refused.
        _showing = null;
        _overlay.SetActive(false);
        ad.RaiseClosed();
    }

    /// <summary>Lets the countdown run out at once (tests, autoplay).</summary>
    public void FinishCountdown()
    {
        if (_showing == null) return;
        // Just above zero on purpose: the next Update then passes through the normal end of the
        // countdown and raises the reward, whereas 0 would skip that block.
        _left = 0.0001f;
    }

    private abstract class Ad
    {
        protected readonly LocalAdService svc;
        public readonly string unitId;
        public bool loaded;
        public float loadLeft;
        protected Ad(LocalAdService s, string id) { svc = s; unitId = id; }
        public virtual void RaiseLoaded() { }
        /// <summary>
        /// Does nothing unless overridden. Interstitial leaves it so, which means its failed loads
        /// appear only in LoadsFailed.
        /// </summary>
        public virtual void RaiseFailedToLoad(string m) { }
        public abstract void RaiseClosed();
    }

    private sealed class Rewarded : Ad, IRewardedAd
    {
        public Rewarded(LocalAdService s, string id) : base(s, id) { }
        public event Action Loaded;
        public event Action<string> FailedToLoad;
        public event Action Opening;
        public event Action<string> FailedToShow;
        public event Action<double, string> UserEarnedReward;
        public event Action Closed;
        public void Load() => svc.StartLoad(this);
        public bool IsLoaded() => loaded;
        public void Show() => svc.Show(this);
        public override void RaiseLoaded() => Loaded?.Invoke();
        public override void RaiseFailedToLoad(string m) => FailedToLoad?.Invoke(m);
        public void RaiseOpening() => Opening?.Invoke();
        public void RaiseFailedToShow(string m) => FailedToShow?.Invoke(m);
        public void RaiseEarned(double a, string t) => UserEarnedReward?.Invoke(a, t);
        public override void RaiseClosed() => Closed?.Invoke();
    }

    private sealed class Interstitial : Ad, IInterstitialAd
    {
        public Interstitial(LocalAdService s, string id) : base(s, id) { }
        public event Action Loaded;
        public event Action Closed;
        public void Load() => svc.StartLoad(this);
        public bool IsLoaded() => loaded;
        public void Show() => svc.Show(this);
        public override void RaiseLoaded() => Loaded?.Invoke();
        public override void RaiseClosed() => Closed?.Invoke();
    }
}
