using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Auction;

/// <summary>Texts of the auction screens that people read: class names, money, damage.</summary>
public static class AuctionWords
{
    /// <summary>A class's name as a person writes it ("Luxury SUV", not LUXURY_SUV).</summary>
    public static string ClassName(string cls) => cls switch
    {
        "SUV" => "SUV",
        "LUXURY_SUV" => "Luxury SUV",
        null => "",
        _ => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(cls.Replace('_', ' ').ToLowerInvariant()),
    };

    public static string Money(long v) => Figures.Money(v);

    /// <summary>What the inspection may find: the chance of each part being damaged.</summary>
    public static string Damage(CarInfo car)
        => car == null ? "" : string.Format(CultureInfo.CurrentCulture, "Engine {0}% · Gearbox {1}% · Body {2}%", car.engineCrash, car.gearCrash, car.cosmeticCrash);

    /// <summary>The car under the hammer on this device, or null between cars.</summary>
    public static CarInfo? Current(LocalDataBase? d)
        => d != null && d.trade_car >= 0 && d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;

    /// <summary>The seat of the room that opponent slot <paramref name="slot"/> (0 to 2) shows on this device.</summary>
    public static int SeatOfSlot(int slot) => slot < AuctionSession._playerId ? slot : slot + 1;
}

/// <summary>The style tag of a bot seat ("Trader"), beside its name; empty for a person's seat.</summary>
public class SeatStyleTag : Component
{
    public int slot;
    public Text? label;
    public GameObject? pill;

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        var home = HomePage.instance;
        string link = d != null && slot < d.playerURI.Length ? d.playerURI[slot] ?? "" : "";
        Content.BotStyle? style = null;
        if (home != null && link.StartsWith("bot-", StringComparison.Ordinal))
            style = BotLimits.StyleOf(home.botStyles, AuctionSession._roomCarClass.ToString(), AuctionSession._roomName, AuctionWords.SeatOfSlot(slot));
        if (label != null) label.text = style?.tag ?? "";
        pill?.SetActive(style != null);
    }
}

/// <summary>The price a car was knocked down at, read when the knock-down shows.</summary>
public class KnockDownPrice : Component
{
    public Text? label;

    protected override void OnEnable()
    {
        var d = LocalDataBase.instance;
        var car = AuctionWords.Current(d);
        if (label == null || d == null) return;
        int leader = HomePage.Leader(d.playerPrice);
        int bid = d.playerPrice[leader];
        label.text = car == null ? "" : bid == 0 ? "No bids: the car goes back" : "for " + AuctionWords.Money((long)car.startingPrice + bid);
    }
}

/// <summary>
/// Why the bid button is disabled while the car is open for bids (a full garage, too little money
/// for the next offer), so the player knows before pressing.
/// </summary>
public class BidReason : Component
{
    public Text? label;

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (label == null || d == null) return;
        label.text = Reason(d);
    }

    public static string Reason(LocalDataBase d)
    {
        var car = AuctionWords.Current(d);
        float t = d.trade_time;
        if (car == null || !d.BID_play || t <= 3 || t > d.trade_static_time + 3) return "";
        int leader = HomePage.Leader(d.playerPrice);
        if (leader == 0 && d.playerPrice[0] != 0) return "";
        if (GaragePage.GarageIsFull()) return "Garage full: make room in the garage to bid";
        if (!BidButton.HasRoom()) return "Garage full until the car you won is settled";
        long next = (long)car.startingPrice + d.playerPrice[leader] + 100;
        if (BidButton.Spendable(d) < next) return "Not enough money for the next offer of " + AuctionWords.Money(next);
        return "";
    }
}

/// <summary>Shows its target exactly while the source is shown (the own seat lit while "You lead" shows).</summary>
public class ActiveMirror : Component
{
    public GameObject? source;
    public GameObject? target;

    protected override void Update()
    {
        if (source != null && target != null) target.SetActive(source.activeSelf);
    }
}

/// <summary>The player's own standing offer in the seat strip.</summary>
public class OwnOffer : Component
{
    public Text? label;

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        var car = AuctionWords.Current(d);
        if (label == null || d == null) return;
        label.text = car != null && d.BID_play && d.playerPrice[0] != 0 ? AuctionWords.Money((long)car.startingPrice + d.playerPrice[0]) : "";
    }
}

/// <summary>Marks the car under the hammer when it is one of its class's collection cars.</summary>
public class CollectionMark : Component
{
    public GameObject? mark;
    private CarInfo? _for;

    protected override void Update()
    {
        var car = AuctionWords.Current(LocalDataBase.instance);
        if (car == _for || mark == null) return;
        _for = car;
        mark.SetActive(BotLimits.IsCollectionCar(AuctionSession._roomCarClass.ToString(), car));
    }
}

/// <summary>The room's own four cars, as the waiting room and the preview show them: market price, known damage, collection mark.</summary>
public class RoomCarsView : Component
{
    public Image[] pictures = new Image[4];
    public Text[] names = new Text[4];
    public Text[] prices = new Text[4];
    public Text[] damage = new Text[4];
    public GameObject[] collection = new GameObject[4];
    public GameObject[] tiles = new GameObject[4];

    private readonly CarInfo?[] _shown = new CarInfo?[4];

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        string cls = AuctionSession._roomCarClass.ToString();
        for (int i = 0; i < 4; i++)
        {
            var car = i < d.playCar.Length ? d.playCar[i] : null;
            if (car == _shown[i] && car != null) continue;
            _shown[i] = car;
            tiles[i]?.SetActive(car != null);
            if (car == null) continue;
            if (pictures[i] != null) pictures[i].sprite = car.picture;
            if (names[i] != null) names[i].text = car.name;
            if (prices[i] != null) prices[i].text = "Worth " + AuctionWords.Money(car.marketPrice) + " · from " + AuctionWords.Money(car.startingPrice);
            if (damage[i] != null) damage[i].text = AuctionWords.Damage(car);
            collection[i]?.SetActive(BotLimits.IsCollectionCar(cls, car));
        }
    }
}

/// <summary>One car of a trade as its knock-down left it: who bought it and at what price (0 when nobody bid).</summary>
public sealed record CarOutcome(int place, CarInfo car, string buyer, long price, bool local);

/// <summary>The knock-downs of the current trade, in order, for the results window.</summary>
public static class TradeOutcomes
{
    public static readonly List<CarOutcome> cars = new();

    /// <summary>Records a car's outcome as its record gives it.</summary>
    public static void Record(int place, CarInfo car, string buyer, long price, bool local)
    {
        // A later place already listed means a new trade; the same place again (its record came in) replaces it.
        if (cars.Any(c => c.place > place)) cars.Clear();
        cars.RemoveAll(c => c.place == place);
        cars.Add(new CarOutcome(place, car, buyer, price, local));
        cars.Sort((a, b) => a.place.CompareTo(b.place));
    }
}
