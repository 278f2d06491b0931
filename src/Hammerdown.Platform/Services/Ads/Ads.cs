using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Platform.Services.Ads;

/// <summary>An advertising service with rewarded and interstitial ads. Events may arrive on any thread.</summary>
public interface IAdService
{
    void Initialize(Action? onComplete);
    IRewardedAd CreateRewarded(string unitId);
    IInterstitialAd CreateInterstitial(string unitId);
}

public interface IRewardedAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    /// <summary>Amount and reward type.</summary>
    event Action<double, string>? UserEarnedReward;
    event Action? Closed;
    void Load();
    bool IsLoaded();
    void Show();
}

public interface IInterstitialAd
{
    event Action? Loaded;
    event Action? Closed;
    void Load();
    bool IsLoaded();
    void Show();
}

/// <summary>The parts of the ad overlay that the service drives; the scene builds them in its own look.</summary>
public sealed class AdOverlayView(GameObject root, Text title, Text countdown, Image progress, Button close, Text closeLabel)
{
    /// <summary>The full-screen overlay, hidden while no ad is shown.</summary>
    public readonly GameObject root = root;
    public readonly Text title = title;
    public readonly Text countdown = countdown;
    /// <summary>A filled image: how much of the ad has run.</summary>
    public readonly Image progress = progress;
    public readonly Button close = close;
    /// <summary>The close control's label, dimmed while the countdown runs.</summary>
    public readonly Text closeLabel = closeLabel;
}

/// <summary>
/// The desktop's own ad service: a full-screen "video" in the window with a
/// countdown and a close control. The reward is earned only when the countdown
/// completes. Loads take a moment and can be made to fail (setting) so the retry
/// paths run. It lives as a component on its own top-level object, drawn over the game.
/// </summary>
public sealed class LocalAdService : Component, IAdService
{
    public float loadSeconds = 0.5f;
    public float videoSeconds = 5f;
    public float interstitialSeconds = 3f;
    public bool failLoads;
    public bool failShows;
    public string rewardType = "coins";
    public double rewardAmount = 1;

    private readonly List<Ad> _loading = new();
    private Ad? _showing;
    private float _left;
    private bool _earned;
    /// <summary>Set by the scene before the service wakes.</summary>
    public AdOverlayView? view;
    private AdOverlayView View => view ?? throw new InvalidOperationException("The scene sets the ad overlay before the ad service wakes");
    private Color _closeInk;

    public bool IsShowing => _showing != null;
    public bool RewardEarnedInCurrentShow => _earned;
    public GameObject overlay => View.root;
    public Button closeButton => View.close;
    public int LoadsStarted { get; private set; }
    public int LoadsFailed { get; private set; }

    public void Initialize(Action? onComplete) => MainThread.Post(() => onComplete?.Invoke());
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this, unitId);
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    protected internal override void Awake()
    {
        View.close.shortcut = KeyCode.Escape;
        View.close.onClick.Subscribe(CloseShown);
        _closeInk = View.closeLabel.color;
        View.root.SetActive(false);
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var ad = _loading[i];
            ad.loadLeft -= dt;
            if (ad.loadLeft > 0) continue;
            _loading.RemoveAt(i);
            if (failLoads) { LoadsFailed++; ad.RaiseFailedToLoad("No fill (local ad service set to fail loads)"); }
            else { ad.loaded = true; ad.RaiseLoaded(); }
        }
        if (_showing == null) return;
        if (_left > 0)
        {
            _left -= dt;
            if (_left <= 0)
            {
                _left = 0;
                if (_showing is Rewarded r && !_earned)
                {
                    _earned = true;
                    r.RaiseEarned(rewardAmount, rewardType);
                }
            }
        }
        float total = _showing is Rewarded ? videoSeconds : interstitialSeconds;
        View.progress.fillAmount = total <= 0 ? 1 : 1 - _left / total;
        View.countdown.text = _left > 0
            ? (_showing is Rewarded ? "Reward in " : "Ad ends in ") + Math.Ceiling(_left) + " s"
            : (_showing is Rewarded ? "Reward earned! Close the video" : "Close the ad");
        View.closeLabel.color = _left > 0 ? _closeInk.WithAlpha(_closeInk.a * 0.55f) : _closeInk;
    }

    private void StartLoad(Ad ad)
    {
        LoadsStarted++;
        ad.loaded = false;
        ad.loadLeft = loadSeconds;
        if (!_loading.Contains(ad)) _loading.Add(ad);
    }

    private void Show(Ad ad)
    {
        if (_showing != null) { (ad as Rewarded)?.RaiseFailedToShow("Another ad is on screen"); return; }
        if (!ad.loaded) { (ad as Rewarded)?.RaiseFailedToShow("Ad not loaded"); return; }
        if (failShows && ad is Rewarded fr) { ad.loaded = false; fr.RaiseFailedToShow("Show failed (local ad service set to fail shows)"); return; }
        ad.loaded = false;
        _showing = ad;
        _earned = false;
        _left = ad is Rewarded ? videoSeconds : interstitialSeconds;
        View.title.text = ad is Rewarded ? "Watch to earn your reward" : "Advertisement";
        View.root.SetActive(true);
        gameObject.SetAsLastSibling();
        (ad as Rewarded)?.RaiseOpening();
    }

    /// <summary>The close control: ends the ad whether or not the reward was earned.</summary>
    public void CloseShown()
    {
        var ad = _showing;
        if (ad == null) return;
        _showing = null;
        View.root.SetActive(false);
        ad.RaiseClosed();
    }

    /// <summary>Lets the countdown run out at once (tests, autoplay).</summary>
    public void FinishCountdown()
    {
        if (_showing == null) return;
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
        public virtual void RaiseFailedToLoad(string m) { }
        public abstract void RaiseClosed();
    }

    private sealed class Rewarded : Ad, IRewardedAd
    {
        public Rewarded(LocalAdService s, string id) : base(s, id) { }
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action<double, string>? UserEarnedReward;
        public event Action? Closed;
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
        public event Action? Loaded;
        public event Action? Closed;
        public void Load() => svc.StartLoad(this);
        public bool IsLoaded() => loaded;
        public void Show() => svc.Show(this);
        public override void RaiseLoaded() => Loaded?.Invoke();
        public override void RaiseClosed() => Closed?.Invoke();
    }
}
