using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The player's own limit on the car under the hammer ("Bid up to ..."): a ceiling in steps of
/// the car's market price, with the repairs the inspection is expected to bill beside it. While
/// it is set, the device answers every bid of another seat with the highest + 100 (through the
/// same bid as the BID button), after a short person-like pause but always before the hammer,
/// as long as the ceiling and the money allow. Pressing it again cancels it; it ends with the car.
/// </summary>
public class AutoBid : Component
{
    /// <summary>One step of the ceiling: this share of the car's market price.</summary>
    public const double StepShare = 0.05;
    /// <summary>The dearest ceiling offered: this share of the market price.</summary>
    public const double MaxShare = 1.5;
    /// <summary>The pause before an answer, drawn per answer between these (seconds), as a person's.</summary>
    public const float MinDelay = 0.4f, MaxDelay = 0.9f;
    /// <summary>An answer is sent at the latest this long before the hammer, whatever its pause.</summary>
    public const float LatestBeforeHammer = 1.5f;

    public Button? toggle;
    public Button? lower;
    public Button? raise;
    /// <summary>The toggle's own text: "Bid up to X" or "Auto-bid up to X".</summary>
    public Text? toggleText;
    /// <summary>The ceiling and its share of the market price.</summary>
    public Text? ceilingText;
    /// <summary>The expected repairs beside the ceiling.</summary>
    public Text? repairsText;
    /// <summary>Shown while the limit is set.</summary>
    public GameObject? setLook;

    /// <summary>The ceiling in steps of <see cref="StepShare"/> of the market price.</summary>
    public int step;
    public bool isSet;

    /// <summary>The toggle's text colour while the limit is not set.</summary>
    public Color setColor = Color.black;

    private CarInfo? _car;
    private string? _room;
    private int _place = -1;
    private long _answering = -1;
    private float _wait;
    private bool _started;

    /// <summary>The ceiling (the whole price, starting price included) the current step stands for.</summary>
    public long Ceiling => _car == null ? 0 : CeilingAt(_car, step);

    public static long CeilingAt(CarInfo car, int step)
        => car == null ? 0 : (long)Math.Round(step * StepShare * car.marketPrice / 100.0) * 100;

    /// <summary>The lowest step that reaches the first bid above the starting price.</summary>
    public static int LowestStep(CarInfo car)
    {
        if (car == null || car.marketPrice <= 0) return 1;
        int s = 1;
        while (CeilingAt(car, s) < (long)car.startingPrice + 100 && s < HighestStep) s++;
        return s;
    }

    public static int HighestStep => (int)Math.Round(MaxShare / StepShare);

    /// <summary>The step first offered on a car: where a careful player stops (90 % of the worth with the expected repairs).</summary>
    public static int CarefulStep(CarInfo? car)
    {
        if (car == null || car.marketPrice <= 0) return 1;
        double careful = 0.9 * car.marketPrice - BotLimits.ExpectedRepair(car);
        int s = (int)Math.Floor(careful / (StepShare * car.marketPrice));
        return Math.Clamp(s, LowestStep(car), HighestStep);
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        toggle?.onClick.Subscribe(Toggle);
        lower?.onClick.Subscribe(Lower);
        raise?.onClick.Subscribe(Raise);
    }

    /// <summary>Sets the limit at the step shown, or cancels it.</summary>
    public void Toggle()
    {
        var d = LocalDataBase.instance;
        if (_car == null || d == null) return;
        isSet = !isSet && CanSet(d);
        _answering = -1;
        Debug.Log(isSet ? "Auto-bid up to " + Ceiling + " on " + _car.name : "Auto-bid on " + _car.name + " cancelled");
    }

    public void Lower() => Move(-1);
    public void Raise() => Move(1);

    private void Move(int by)
    {
        if (_car == null) return;
        step = Math.Clamp(step + by, LowestStep(_car), HighestStep);
        _answering = -1;
    }

    private static bool CanSet(LocalDataBase d) => BidButton.HasRoom() && Open(d);

    private static bool Open(LocalDataBase d)
    {
        float t = d.trade_time;
        return d.BID_play && AuctionWords.Current(d) != null && t > 3 && t <= d.trade_static_time + 3;
    }

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        var car = AuctionWords.Current(d);
        // A new car (or a new room) starts without a limit, at the careful step.
        if (car != _car || d.trade_car != _place || AuctionSession._roomName != _room)
        {
            _car = car;
            _place = d.trade_car;
            _room = AuctionSession._roomName;
            isSet = false;
            _answering = -1;
            step = CarefulStep(car);
        }
        // It ends with the car: at the knock-down, or when the trade is over.
        if (isSet && (!d.BID_play || car == null || d.trade_time <= 3)) isSet = false;
        if (isSet && !BidButton.HasRoom()) isSet = false;
        if (isSet) Answer(d, car);
        Show(d, car);
    }

    private void Answer(LocalDataBase d, CarInfo? car)
    {
        if (car == null || !Open(d)) return;
        var pp = d.playerPrice;
        int leader = HomePage.Leader(pp);
        if (leader == 0 && pp[0] != 0) { _answering = -1; return; }
        long high = pp[leader];
        long price = (long)car.startingPrice + high + 100;
        if (price > Ceiling || BidButton.Spendable(d) < price || RoomTrade.BidBusy) return;
        // A short pause from the moment this price was first seen, drawn like a person's.
        if (_answering != high)
        {
            _answering = high;
            double u = BotLimits.Draw(AuctionSession._roomCarClass.ToString(), _room, 9, _place * 100_000 + (int)(high / 100 % 100_000));
            _wait = MinDelay + (float)u * (MaxDelay - MinDelay);
        }
        _wait -= Time.deltaTime;
        if (_wait > 0 && d.trade_time - 3 > LatestBeforeHammer) return;
        if (BidButton.Offer(d, quiet: true)) Debug.Log("Auto-bid of " + price + " on " + car.name);
        // The next price seen (this bid's, or another seat's) starts a new pause.
        _answering = -1;
        _wait = 0;
    }

    private void Show(LocalDataBase d, CarInfo? car)
    {
        long ceiling = Ceiling;
        string money = AuctionWords.Money(ceiling);
        SetText(toggleText, car == null ? "Bid up to ..." : isSet ? "Auto-bid up to\n" + money : "Bid up to\n" + money);
        int share = (int)Math.Round(step * StepShare * 100);
        SetText(ceilingText, car == null ? "" : string.Format(CultureInfo.CurrentCulture, "Up to {0} ({1}% of worth)", money, share));
        int leader = HomePage.Leader(d.playerPrice);
        bool reached = car != null && isSet && !(leader == 0 && d.playerPrice[0] != 0) && (long)car.startingPrice + d.playerPrice[leader] + 100 > ceiling;
        SetText(repairsText, car == null ? "" : reached ? "Your ceiling is reached: BID goes past it"
            : "Expected repairs about " + AuctionWords.Money((long)Math.Round(BotLimits.ExpectedRepair(car) / 10) * 10));
        setLook?.SetActive(isSet);
        if (toggleText != null) toggleText.color = isSet ? Color.white : setColor;
        bool open = car != null && Open(d);
        if (toggle != null) toggle.interactable = isSet || (open && BidButton.HasRoom());
        if (lower != null) lower.interactable = car != null && step > LowestStep(car);
        if (raise != null) raise.interactable = car != null && step < HighestStep;
    }

    private static void SetText(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }
}
