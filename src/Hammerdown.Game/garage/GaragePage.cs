using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Garage;

/// <summary>The garage: parking slots, level and upgrade.</summary>
public class GaragePage : MenuPage
{
    public Prefab? parkingSlot;
    public GameObject? mark;
    public GameObject? parkingContent;
    public Text? lvlView;
    public Text? lotsCount;
    public Text? price;
    public Button? buyButton;
    public int upgradePrice = 1000;
    /// <summary>The caption over the upgrade button; hidden once the last level is reached.</summary>
    public GameObject? upgradeCaption;

    public static List<ParkingSlot> slots = new();

    private bool _built;

    internal static void ResetStatics()
    {
        slots = new List<ParkingSlot>();
        BuyCar.ResetStatics();
    }

    public static bool GarageIsFull() => !slots.Any(s => s.car == null);

    /// <summary>
    /// Puts the car record itself into the first slot without a car, waiting for inspection,
    /// and counts it in the company value; false, and nothing placed, when no slot is free.
    /// The car and whatever paid for it in the same frame are saved together.
    /// </summary>
    public static bool AddCarToGarage(CarInfo car)
    {
        if (car == null) return false;
        var slot = slots.FirstOrDefault(s => s.car == null);
        if (slot == null) return false;
        slot.car = car;
        slot.ActivateState(GarageStage.WaitingInspection);
        slot.ShowCar();
        var page = FindObjectOfType<GaragePage>(true);
        page?.mark?.SetActive(true);
        Ranking.Rank.CalculateCV(false);
        return true;
    }

    protected override void Awake()
    {
        // The scene's start-up normally builds the slots while the page is still hidden.
        BuildSlots();
    }

    protected override void OnEnable() => ShowInfo();

    protected override void Update() => Level.RefreshButton(buyButton, upgradePrice);

    /// <summary>Creates the stored number of slots once and restores each of them.</summary>
    public void BuildSlots()
    {
        if (_built) return;
        _built = true;
        Level.ClampStored("Garage");
        int n = Level.Count;
        for (int i = 0; i < n; i++)
        {
            var slot = CreateSlot();
            if (slot == null) return;
            slots.Add(slot);
            slot.Load();
            if (slot.car != null) mark?.SetActive(true);
        }
    }

    private ParkingSlot? CreateSlot()
    {
        if (parkingSlot == null || parkingContent == null) return null;
        var view = Instantiate(parkingSlot, parkingContent);
        var slot = view.GetComponent<ParkingSlot>();
        if (slot == null) Debug.LogError("The parking slot template has no ParkingSlot");
        return slot;
    }

    private static readonly PageLevel Level = new("GarageLevel", "ParkingSlotsCount", 2, "Garage");

    public void ShowInfo()
    {
        if (LocalDataBase.instance == null) return;
        upgradePrice = Level.Show(lvlView, lotsCount, price, buyButton, upgradePrice);
        upgradeCaption?.SetActive(!Level.AtTop);
    }

    /// <summary>The upgrade button: asks with the price before the money goes.</summary>
    public void AskUpgrade()
    {
        if (Level.AtTop) return;
        ConfirmDialog.AskMoney("Upgrade the garage to level " + (Level.Level + 1) + "? It gets one more parking place.",
            PageLevel.Price(Level.Level), "Upgrade", Upgrade);
    }

    public void Upgrade()
    {
        if (!Level.Buy())
        {
            ShowInfo();
            return;
        }
        var slot = CreateSlot();
        if (slot != null)
        {
            slot.Load();
            slots.Add(slot);
            if (slot.car != null) mark?.SetActive(true);
        }
        ShowInfo();
    }
}

/// <summary>
/// Builds the garage's slots when the scene starts, even though the page itself
/// starts hidden: the auctions ask whether the garage is full before it is ever shown.
/// </summary>
public class GarageStartup : Component
{
    public GaragePage? page;

    public override int ExecutionOrder => -100;

    protected override void Awake()
    {
        if (page == null) return;
        page.gameObject.SetActive(false);
        page.BuildSlots();
    }
}
