using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>The results window at the end of a trade: the cars won with their prices, or the view of no win.</summary>
public class WonCars : Component
{
    public GameObject[] labels = Array.Empty<GameObject>();
    public Image[] pictures = Array.Empty<Image>();
    public Text[] prices = Array.Empty<Text>();
    public Text[] names = Array.Empty<Text>();
    public GameObject? winPanel;
    public GameObject? losePanel;
    /// <summary>Sum of the prices paid, shown under the rows; optional.</summary>
    public Text? total;

    /// <summary>Per row: who bought the car, and the mark of a car the player bought.</summary>
    public Text[] buyers = Array.Empty<Text>();
    public GameObject[] yours = Array.Empty<GameObject>();

    /// <summary>
    /// Shows the trade's results: every car of the room with its buyer and price (the player's
    /// own marked), or, without the knock-downs, the cars won. Empties the list.
    /// </summary>
    public void SetWinningList(List<CarInfo> list)
    {
        gameObject.SetActive(true);
        list ??= new List<CarInfo>();
        bool any = list.Count > 0;
        winPanel?.SetActive(any);
        losePanel?.SetActive(!any);
        foreach (var l in labels) l?.SetActive(false);
        var rows = TradeOutcomes.cars.Count > 0
            ? TradeOutcomes.cars.Select(o => (o.car, o.buyer, o.price, mine: list.Contains(o.car), local: o.local)).ToList()
            : list.Select(c => (car: c, buyer: RoomRecord.Shown(RoomRecord.OwnName()), price: (long)c.auctionPrice, mine: true, local: true)).ToList();
        long sum = 0;
        for (int i = 0; i < rows.Count && i < labels.Length; i++)
        {
            var (car, buyer, price, mine, local) = rows[i];
            labels[i]?.SetActive(true);
            if (i < pictures.Length && pictures[i] != null) pictures[i].sprite = car.picture;
            if (i < prices.Length && prices[i] != null) prices[i].text = price == 0 ? "—" : Figures.Money(price);
            if (i < names.Length && names[i] != null) names[i].text = car.name;
            if (i < buyers.Length && buyers[i] != null)
                buyers[i].text = price == 0 ? "Nobody bid" : local && !mine ? "You won it, but it could not be bought" : local ? "You" : buyer;
            if (i < yours.Length) yours[i]?.SetActive(mine);
            if (mine) sum += car.auctionPrice;
        }
        if (total != null) total.text = any ? Figures.Money("Paid: ", sum) : "Your money is untouched; try the next auction.";
        TradeOutcomes.cars.Clear();
        list.Clear();
    }

    public void Close()
    {
        bool won = winPanel != null && winPanel.activeSelf;
        SelectButton.SelectById(won ? 1 : 2);
        RoomTrade.FinishRoom();
        AuctionSession.DropWatches();
        // Not in the first hour or the first auctions, and not more than one in ten minutes.
        if (AdPacing.AuctionFinished()) ADHelper.ShowInterstitial();
        gameObject.SetActive(false);
        winPanel?.SetActive(false);
        losePanel?.SetActive(false);
    }
}

/// <summary>The collection window: the four collection cars of one class, moving on when they are all owned.</summary>
public class CollectionWindow : Component
{
    public static CollectionWindow? instance;

    public Image[] carImages = new Image[4];
    public Text[] carNames = new Text[4];
    public Text? collectionName;
    public AuctionSession.CarClass currentClass;
    public GameObject? nextClassWindow;
    public GameObject? comingSoonWindow;

    private static readonly Color Grey = new(0.16f, 0.16f, 0.16f);
    private bool _started;

    protected override void Start()
    {
        instance = this;
        int stored = KeyValueStore.GetInt("CurrentCollections", 0);
        if (stored < 0 || stored > (int)AuctionSession.CarClass.SUPERCARS)
        {
            Debug.LogWarning("Stored collection class " + stored + " is out of range; showing the first class");
            stored = 0;
        }
        currentClass = (AuctionSession.CarClass)stored;
        _started = true;
        GetInfoByClass();
    }

    // Opened again later, it shows the progress as it is now.
    protected override void OnEnable()
    {
        if (_started) GetInfoByClass();
    }

    public void GetInfoByClass()
    {
        foreach (var panel in FindObjectsOfType<AuctionSession>(true).Where(p => p.carClass == currentClass).ToList())
        {
            if (panel.ownCar == null || panel.ownCar.Count == 0) panel.PanelStart();
            for (int j = 0; j < panel.collectionCars.Count && j < carImages.Length; j++)
            {
                if (carImages[j] != null)
                {
                    carImages[j].sprite = panel.collectionCars[j].picture;
                    carImages[j].color = new Color(1, 1, 1, 0.5f);
                }
                if (carNames[j] != null)
                {
                    carNames[j].text = panel.collectionCars[j].name;
                    carNames[j].color = new Color(Grey.r, Grey.g, Grey.b, 0.5f);
                }
            }
            if (CheckCars(panel.ownCar) == 4) return;
        }
        if (collectionName != null) collectionName.text = AuctionWords.ClassName(currentClass.ToString()) + " class";
    }

    private static bool HasLaterCollection(AuctionSession.CarClass c)
        => c < AuctionSession.CarClass.SUPERCARS && CarCatalog.Collection((c + 1).ToString()).Count > 0;

    public int CheckCars(List<bool>? owned)
    {
        if (owned == null) return 0;
        return Count(owned);
    }

    private int Count(List<bool> owned)
    {
        int sum = 0;
        for (int i = 0; i < owned.Count; i++)
        {
            float a = owned[i] ? 1f : 0.5f;
            if (i < carImages.Length && carImages[i] != null) carImages[i].color = new Color(1, 1, 1, a);
            if (i < carNames.Length && carNames[i] != null) carNames[i].color = new Color(Grey.r, Grey.g, Grey.b, a);
            if (owned[i]) sum++;
        }
        if (sum == 4)
        {
            gameObject.SetActive(false);
            // Every class with a collection is taken up in turn; only after the last of them are more to come.
            if (!HasLaterCollection(currentClass)) comingSoonWindow?.SetActive(true);
            else
            {
                currentClass++;
                KeyValueStore.SetInt("CurrentCollections", (int)currentClass);
                GetInfoByClass();
                nextClassWindow?.SetActive(true);
            }
        }
        return sum;
    }
}
