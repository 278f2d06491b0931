using System.Collections;
using System.Globalization;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.State;

/// <summary>
/// The central player state: money and diamonds with their counters and change
/// callbacks, the slot registries, the shared panels, the auction state, and the
/// routines that must run while their pages are hidden.
/// </summary>
public partial class LocalDataBase : Component
{
    public static LocalDataBase? instance;

    /// <summary>The instance, for code that runs only on a built main scene; a clear error when there is none.</summary>
    public static LocalDataBase Required => instance ?? throw new InvalidOperationException("The main scene is not built: there is no LocalDataBase yet");

    public override int ExecutionOrder => -1000;

    public Sprite guestIcon = Sprite.Get("guest");
    public string[] botNames = Array.Empty<string>();
    public Sprite[] botIcons = Array.Empty<Sprite>();
    public List<CarInfo> auctionList = new();
    public List<GameObject> auctionListObjects = new();
    public Image? playerPicture;
    public Bar? playerCVBar;
    public Text? playerName;
    public Text? money_bar;
    public readonly Notifier onMoneyChanges = new();
    public int _money = 50000;
    public Text? diamond_bar;
    public readonly Notifier onDiamondsChanges = new();
    public int _diamonds = 140;
    public GameObject? shop, garage, home, car_rental, rating;
    public GameObject? allButtons;
    public Sprite[] clients = Array.Empty<Sprite>();
    public List<ParkingSlot> parkings = new();
    public List<SellingSlot> sellingSlots = new();
    public List<RentalSlot> rentalSlots = new();
    public GameObject? garageRepairPanel;
    public GameObject? garageRepairButton;
    public GameObject? pricePanel;
    public int garage_id;

    public int money
    {
        get => _money;
        set
        {
            _money = value;
            if (money_bar != null) money_bar.text = Figures.Money(value);
            onMoneyChanges.Notify();
            KeyValueStore.SetInt("Money", value);
        }
    }

    public int diamonds
    {
        get => _diamonds;
        set
        {
            _diamonds = value;
            if (diamond_bar != null) diamond_bar.text = value.ToString(CultureInfo.CurrentCulture);
            onDiamondsChanges.Notify();
            KeyValueStore.SetInt("Diamonds", value);
        }
    }

    protected override void Awake()
    {
        instance = this;
        trade_time = trade_static_time;
        money = StoredValue.Int("Money", _money, 0, int.MaxValue, "money");
        diamonds = StoredValue.Int("Diamonds", _diamonds, 0, int.MaxValue, "diamonds");
        Energy.CheckStored();
        foreach (var s in FindObjectsOfType<SaveObjectActiveState>(true)) s.Load();
        StartCoroutine(LoadEnergy());
        DontDestroyOnLoad(gameObject);
        Hammerdown.Platform.Engine.Scene.WhenLoaded(_ => Debug.Log("Scene loaded!!!"));
    }

    /// <summary>The energy refill: one tick every second of real time, for as long as the game runs.</summary>
    public IEnumerator LoadEnergy()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            Energy.AddTime();
        }
    }

    /// <summary>Hides the car preview and shows or hides the class panels.</summary>
    public void ChangeEconomyPlay(bool b)
    {
        panel_carPlay?.SetActive(false);
        economy_scroll?.SetActive(b);
    }

    /// <summary>Looks up the icon of a rank by its index; the rank ladder provides it.</summary>
    public static Func<int, Sprite?> rankIconAt = n => null;

    /// <summary>Puts the icon named by a link into a picture element.</summary>
    public IEnumerator LoadPlayerIcon(string? uri, Image? image)
    {
        Debug.Log("image uri: " + uri);
        if (image == null) yield break;
        // No picture, or a link that is no picture's (an old "notlink"): the default avatar, never a blank disc.
        bool web = Uri.TryCreate(uri ?? "", UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp);
        if (string.IsNullOrEmpty(uri) || (!web && uri != "guest" && !uri.StartsWith("bot-", StringComparison.Ordinal) && !uri.StartsWith("rank-", StringComparison.Ordinal)))
        {
            image.sprite = guestIcon;
            yield break;
        }
        if (web)
        {
            var downloader = PlatformServices.pictures;
            if (downloader == null) yield break;
            Task<Sprite?> task;
            try { task = downloader.Download(uri); }
            catch (Exception e) { Debug.LogWarning("Picture download failed: " + e.Message); yield break; }
            yield return new WaitUntil(() => task.IsCompleted);
            if (task.IsCompletedSuccessfully && task.Result != null) image.sprite = task.Result;
            else
            {
                image.sprite = guestIcon;
                Debug.LogWarning("Picture download failed for a player icon");
            }
            yield break;
        }
        if (uri == "guest")
        {
            image.sprite = guestIcon;
            yield break;
        }
        var pieces = uri.Split('-');
        if (pieces.Length < 2 || !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
        {
            image.sprite = guestIcon;
            yield break;
        }
        if (uri.Contains("bot-"))
        {
            if (botIcons.Length == 0) { image.sprite = guestIcon; yield break; }
            image.sprite = botIcons[Math.Min(n, botIcons.Length - 1)];
        }
        else
        {
            var icon = rankIconAt(n);
            if (icon != null) image.sprite = icon;
        }
    }

    /// <summary>Starts the icon routine on this component, so it runs whatever page is shown.</summary>
    public void ShowPlayerIcon(string? uri, Image? image) => StartCoroutine(LoadPlayerIcon(uri, image));

    /// <summary>Energy: one point per 180 seconds of wall-clock time, up to 50 (100 while a raised maximum lasts).</summary>
    public static class Energy
    {
        public const int SecondsPerPoint = 180;
        public const int NormalMaximum = 50;
        public const int RaisedMaximum = 100;

        public static List<Text> timerViews;
        public static List<Text> energyViews;
        public static List<Bar> energyBars;
        public static Notifier energyUpdated;
        public static SaveInt time;
        public static SaveInt energy;
        public static SaveString maxEnergyTimer;

        static Energy() => Reset();

        [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(timerViews), nameof(energyViews), nameof(energyBars), nameof(energyUpdated), nameof(time), nameof(energy), nameof(maxEnergyTimer))]
        internal static void Reset()
        {
            timerViews = new List<Text>();
            energyViews = new List<Text>();
            energyBars = new List<Bar>();
            energyUpdated = new Notifier();
            time = new SaveInt("energyTime", 0);
            energy = new SaveInt("energy", 25, ShowEnergyStatus);
            maxEnergyTimer = new SaveString("maxEnergyTimer", DateText.Format(Time.clock.Now));
        }

        public static int CurrentMaximum()
        {
            var now = Time.clock.Now;
            var end = DateText.ParseOrNow(maxEnergyTimer.value, now, "maxEnergyTimer");
            double s = (end - now).TotalSeconds;
            return s > 0 ? RaisedMaximum : NormalMaximum;
        }

        /// <summary>The saved energy and the seconds gathered towards the next point, checked once at load.</summary>
        public static void CheckStored()
        {
            StoredValue.Int(energy.key, energy.defaultValue, 0, RaisedMaximum, "energy");
            StoredValue.Int(time.key, time.defaultValue, 0, SecondsPerPoint - 1, "seconds towards the next energy point");
        }

        public static void TakeEnergy(int value)
        {
            if (energy.value >= value) energy.value = energy.value - value;
        }

        /// <summary>One refill tick: adds the whole 180-second periods since the last tick.</summary>
        public static void AddTime()
        {
            int max = CurrentMaximum();
            var nowUtc = Time.clock.UtcNow;
            if (!KeyValueStore.HasKey("EnergyTimer"))
            {
                KeyValueStore.SetString("EnergyTimer", DateText.Format(nowUtc));
                return;
            }
            var last = DateText.ParseOrNow(KeyValueStore.GetString("EnergyTimer", ""), nowUtc, "EnergyTimer");
            // A last tick ahead of now (the clock was turned back) or beyond belief counts as now: nothing taken, nothing given.
            last = DateText.PastOrNow(last, nowUtc, "the last energy tick (EnergyTimer)");
            long e = (long)Math.Truncate((nowUtc - last).TotalSeconds);
            long gathered = Math.Clamp((long)time.value, 0, SecondsPerPoint - 1) + e;
            long d = gathered / SecondsPerPoint;
            time.value = (int)(gathered - SecondsPerPoint * d);
            energy.value = (int)Math.Clamp((long)energy.value + d, 0, max);
            KeyValueStore.SetString("EnergyTimer", DateText.Format(nowUtc));
            ShowTime();
        }

        public static void ShowTime()
        {
            var text = Figures.Clock(SecondsPerPoint - time.value);
            foreach (var v in timerViews) if (v != null) v.text = text;
        }

        public static void ShowEnergyStatus()
        {
            int max = CurrentMaximum();
            int e = energy.value;
            var text = e.ToString(CultureInfo.CurrentCulture) + "/" + max.ToString(CultureInfo.CurrentCulture);
            foreach (var v in energyViews) if (v != null) v.text = text;
            foreach (var b in energyBars) b?.SetValue(e / (float)max);
            energyUpdated.Notify();
        }
    }
}
