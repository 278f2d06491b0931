using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Garage;

/// <summary>One parking place of the garage, holding one car and showing its stage (<see cref="GarageStage"/>).</summary>
public class ParkingSlot : CarPlace
{
    /// <summary>A look of the slot: the object that makes it up.</summary>
    [Serializable]
    public class NULLState
    {
        public GameObject? stateObject;
    }

    /// <summary>A look with a text that shows a figure (the repair bill).</summary>
    [Serializable]
    public class StateWithIndicator : NULLState
    {
        public Text? indicator;
    }

    public Bar? milleageBar;
    public Text? milleagePecent;
    public Text? milleage;
    public Image? carPicture;
    public NULLState parkingWithoutCarState = new();
    public NULLState checkState = new();
    public StateWithIndicator fixState = new();
    public NULLState sellState = new();
    private RepairButton? repair;
    public Button? fixButton;
    public Text? marketprice;
    public Text? rentPrice;

    // Looks the garage adds beyond the four stages.
    /// <summary>Shown while the slot holds a car: picture and wear.</summary>
    public GameObject? carView;
    /// <summary>A slot left in a stage above 0 without a car: a video frees it.</summary>
    public NULLState openSlotState = new();
    /// <summary>Stage 5: the car is priced for sale from the garage.</summary>
    public NULLState profitState = new();
    public Button? takeProfitButton;
    public Text? profitPrice;
    public Text? profitTimer;

    private int _stage = -1;

    public int stage => _stage;

    protected override string KeyPrefix => "Garage";
    protected override string PlaceName => "Parking slot";
    protected override bool HoldsCarIn(int state) => GarageStage.HoldsCar(state);
    // The slowest step of the price panel.
    protected override TimeSpan LongestWait(CarInfo car) => TimeSpan.FromSeconds(Math.Max(0, PriceButton.SaleSeconds(PriceButton.Neutral + 2, car.addTime)));
    // The stage the car itself remembers, or a new inspection, which finds a repaired car sound.
    protected override int UsableStateFor(CarInfo car)
        => GarageStage.HoldsCar(car.state) ? car.state : GarageStage.WaitingInspection;

    public void Load()
    {
        var db = LocalDataBase.Required;
        id = db.parkings.Count;
        db.parkings.Add(this);
        db.onMoneyChanges.Subscribe(CheckMoney);

        bool hadCar = KeyValueStore.GetString(CarKey, "null") != "null";
        int stored = Restore(-1);
        if (car != null) ShowCar();

        if (hadCar && car == null)
        {
            // The stored car was damaged and has been set aside: the slot is free.
            ActivateState(GarageStage.Empty);
        }
        else if (stored > 0)
        {
            ActivateState(stored);
            if (car != null && fixState.indicator != null)
                fixState.indicator.text = Figures.Cost(car.fixPrice);
        }
        repair = FindObjectOfType<RepairButton>(true);
    }

    /// <summary>Shows the car's picture and wear.</summary>
    public void ShowCar()
    {
        if (car == null) return;
        if (carPicture != null) carPicture.sprite = car.picture;
        float wear = car.milleage / 100000f;
        milleageBar?.SetValue(Math.Clamp(wear, 0f, 1f));
        if (milleage != null) milleage.text = Figures.Distance(car.milleage);
        if (milleagePecent != null) milleagePecent.text = Math.Round(wear * 100, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "%";
    }

    public void ActivateState(int state)
    {
        _stage = state;
        if (car != null)
        {
            car.state = state;
            if (rentPrice != null) rentPrice.text = Figures.Money(car.rentPrice);
            if (marketprice != null) marketprice.text = Figures.Money(car.marketPrice);
        }
        if (state == GarageStage.WaitingRepair) CheckMoney();
        ShowLook(state);
        // The text form has no sale end; it is kept beside the car so a restart does not skip the wait.
        StorePlace(state);
        if (!GaragePage.slots.Any(s => s.car != null))
        {
            var page = FindObjectOfType<GaragePage>(true);
            page?.mark?.SetActive(false);
        }
    }

    private void ShowLook(int state)
    {
        bool hasCar = car != null;
        // A slot in a later stage that lost its car offers the video instead of its stage look.
        bool stuck = !hasCar && state != GarageStage.Empty;
        parkingWithoutCarState.stateObject?.SetActive(state == GarageStage.Empty);
        checkState.stateObject?.SetActive(state == GarageStage.WaitingInspection && !stuck);
        fixState.stateObject?.SetActive(state == GarageStage.WaitingRepair && !stuck);
        sellState.stateObject?.SetActive(state == GarageStage.Ready && !stuck);
        profitState.stateObject?.SetActive(state == GarageStage.PricedForSale && !stuck);
        openSlotState.stateObject?.SetActive(stuck);
        carView?.SetActive(hasCar);
        if (state == GarageStage.PricedForSale) RefreshProfit();
    }

    public void CheckMoney()
    {
        if (car == null || fixButton == null || LocalDataBase.instance == null) return;
        fixButton.interactable = LocalDataBase.instance.money >= car.fixPrice;
    }

    protected override void Update()
    {
        if (_stage == GarageStage.PricedForSale) RefreshProfit();
    }

    /// <summary>Stage 5: the asking price and the time left until the buyer pays.</summary>
    private void RefreshProfit()
    {
        if (car == null) return;
        if (profitPrice != null) profitPrice.text = Figures.Money(car.marketPrice);
        var left = car.payTimer - Time.clock.Now;
        bool due = left <= TimeSpan.Zero;
        if (takeProfitButton != null) takeProfitButton.interactable = due;
        if (profitTimer != null) profitTimer.text = due ? "Sold!" : TimeLeft(left);
    }

    internal static string TimeLeft(TimeSpan left)
    {
        // Rounded up: the timer says 0:00 only when the buyer pays.
        return Figures.Clock((long)Math.Ceiling(left.TotalSeconds));
    }

    private bool NeedsCar(string action, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CarInfo? held)
    {
        held = car;
        if (held != null) return true;
        Debug.LogWarning($"Parking slot {id}: {action} needs a car, and the slot holds none");
        return false;
    }

    public void Check()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.garage_id = id;
        if (!NeedsCar("inspection", out var held)) return;
        repair ??= FindObjectOfType<RepairButton>(true);
        if (repair != null)
        {
            repair.Prepare(held);
        }
        db.garageRepairPanel?.SetActive(true);
        db.allButtons?.SetActive(false);
    }

    public void Fix()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.garage_id = id;
        if (!NeedsCar("repair", out var held) || _stage != GarageStage.WaitingRepair) return;
        if (!db.TrySpendMoney(held.fixPrice))
        {
            MessageBox.Show("Not enough money");
            return;
        }
        ActivateState(GarageStage.Ready);
    }

    public void Sell()
    {
        if (!NeedsCar("a sale", out var held)) return;
        if (!SellingSlot.TryMoveCarToSell(held))
        {
            MessageBox.Show("Car sale lot is full");
            return;
        }
        car = null;
        ActivateState(GarageStage.Empty);
        MessageBox.Show("Vehicle sent for a sale");
    }

    public void Rent()
    {
        if (!NeedsCar("a rental", out var held)) return;
        if (!RentalSlot.TryMoveCarToRent(held))
        {
            MessageBox.Show("Car rental lot is full");
            return;
        }
        car = null;
        ActivateState(GarageStage.Empty);
        MessageBox.Show("The vehicle was transferred \n to a rental lot");
    }

    public void OpenSlot()
    {
        if (LocalDataBase.instance is { } db) db.garage_id = id;
        // A slot without a car goes back to empty: stage 1 would show this same offer again.
        ADHelper.ShowRewarded(() => ActivateState(car != null ? GarageStage.WaitingInspection : GarageStage.Empty));
    }

    /// <summary>Opens the price panel for this slot's ready car.</summary>
    public void OpenPricePanel()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.garage_id = id;
        if (!NeedsCar("pricing", out _)) return;
        if (db.pricePanel == null)
        {
            Debug.LogWarning("There is no price panel in the scene");
            return;
        }
        db.pricePanel.SetActive(true);
        db.allButtons?.SetActive(false);
    }

    public void TakeProfit()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        db.garage_id = id;
        if (!NeedsCar("taking the profit", out var sold)) return;
        // Paid once, and only when the buyer's time has come: through the report, as a lot's
        // sale is, so the sale's net reaches the daily total and the player sees the figures.
        if (_stage != GarageStage.PricedForSale || sold.payTimer > Time.clock.Now) return;
        FinancialReport.ShowInfo(sold, () =>
        {
            if (car != sold) return;
            car = null;
            ActivateState(GarageStage.Empty);
            Hammerdown.Game.Ranking.Rank.CalculateCV(false);
        });
    }
}
