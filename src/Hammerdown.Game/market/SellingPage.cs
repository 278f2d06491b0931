using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game;

/// <summary>The selling page: its lots, level and upgrade, and the sale timers.</summary>
public class SellingPage : MenuPage
{
    public GameObject content;
    public Prefab sellingSlot;
    public GameObject mark;
    public Text lvlView;
    public Text lotsCount;
    public Text price;
    public Button buyButton;
    public int upgradePrice;

    private bool _created;

    /// <summary>The page of the scene, shown or hidden.</summary>
    public static SellingPage Find() => FindObjectOfType<SellingPage>(true);

    protected override void Awake() => Create();

    /// <summary>Hides the page and builds the stored number of lots; once.</summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        gameObject.SetActive(false);
        int n = KeyValueStore.GetInt("SellingSlotsCount", 1);
        for (int i = 0; i < n; i++)
        {
            var lot = AddLot();
            if (lot == null) break;
            if (lot.car != null) mark?.SetActive(true);
        }
    }

    private SellingSlot AddLot()
    {
        if (sellingSlot == null || content == null) return null;
        var view = Instantiate(sellingSlot, content);
        var lot = view.GetComponent<SellingSlot>();
        if (lot == null)
        {
            Debug.LogError("The selling lot template has no SellingSlot");
            return null;
        }
        lot.Load();
        return lot;
    }

    protected override void OnEnable()
    {
        ShowInfo();
        mark?.SetActive(false);
    }

    private static readonly PageLevel Level = new("SellingLevel", "SellingSlotsCount", 1);

    public void ShowInfo()
    {
        if (LocalDataBase.instance == null) return;
        upgradePrice = Level.Show(lvlView, lotsCount, price, buyButton, upgradePrice);
    }

    public void Upgrade()
    {
        if (!Level.Buy(upgradePrice))
        {
            ShowInfo();
            return;
        }
        AddLot();
        ShowInfo();
    }

    protected override void Update() => UpdateLots();

    /// <summary>Counts down every lot on sale; a lot whose time is up is sold.</summary>
    public static void UpdateLots()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        var now = Time.clock.Now;
        foreach (var lot in db.sellingSlots)
        {
            if (lot.state != 1 || lot.car == null) continue;
            var remaining = lot.car.payTimer - now;
            if (lot.timer != null) lot.timer.text = "On sale: " + LotTimers.Clock(remaining);
            if (remaining.TotalSeconds <= 0) lot.SetState(2);
        }
    }
}
