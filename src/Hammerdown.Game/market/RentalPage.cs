using System.Collections;
using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game;

/// <summary>The rental page: its lots, level and upgrade, and the rent timers (also while hidden).</summary>
public class RentalPage : MenuPage
{
    public GameObject content;
    public Prefab slot;
    public GameObject mark;
    public Text lvlView;
    public Text lotsCount;
    public Text price;
    public Button buyButton;
    public int upgradePrice;

    /// <summary>How often the lots are looked at while the page is hidden.</summary>
    public const float SlowUpdateSeconds = 10f;

    private bool _created;

    /// <summary>The page of the scene, shown or hidden.</summary>
    public static RentalPage Find() => FindObjectOfType<RentalPage>(true);

    protected override void Awake() => Create();

    /// <summary>Starts the slow update, hides the page and builds the stored number of lots; once.</summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        // Hosted on the central state: a routine on this page would stop while it is hidden.
        LocalDataBase.instance?.StartCoroutine(SlowUpdate());
        gameObject.SetActive(false);
        int n = KeyValueStore.GetInt("rentalsCount", 1);
        for (int i = 0; i < n; i++)
        {
            var lot = AddLot();
            if (lot == null) break;
            if (lot.car != null) mark?.SetActive(true);
        }
    }

    private RentalSlot AddLot()
    {
        if (slot == null || content == null) return null;
        var view = Instantiate(slot, content);
        var lot = view.GetComponent<RentalSlot>();
        if (lot == null)
        {
            Debug.LogError("The rental lot template has no RentalSlot");
            return null;
        }
        lot.Load();
        return lot;
    }

    private IEnumerator SlowUpdate()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(SlowUpdateSeconds);
            if (gameObject == null || gameObject.destroyed) yield break;
            if (!gameObject.activeInHierarchy) UpdateLots();
        }
    }

    protected override void OnEnable()
    {
        ShowInfo();
        mark?.SetActive(false);
    }

    private static readonly PageLevel Level = new("RentalLevel", "rentalsCount", 1);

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

    /// <summary>
    /// Counts down the rented cars, takes back those whose rent is over, and raises
    /// the mark while some lot needs the player (client waiting, income, worn car).
    /// </summary>
    public void UpdateLots()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        bool attention = false;
        var now = Time.clock.Now;
        foreach (var lot in db.rentalSlots)
        {
            if (lot.state == 3 && lot.car != null)
            {
                var remaining = lot.car.payTimer - now;
                if (lot.rentalTimer != null) lot.rentalTimer.text = "The car is rented:\n" + LotTimers.Clock(remaining);
                if (remaining.TotalSeconds <= 0) lot.EndRent();
            }
            if (lot.state is 2 or 4 or 5) attention = true;
        }
        mark?.SetActive(attention);
    }
}
