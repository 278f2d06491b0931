using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Garage;

/// <summary>One parking place of the garage, holding one car and showing its stage.</summary>
public class ParkingSlot : Component
{
    /// <summary>A look of the slot: the object that makes it up.</summary>
    [Serializable]
    public class NULLState
    {
        public GameObject stateObject;
    }

    /// <summary>A look with a text that shows a figure (the repair bill).</summary>
    [Serializable]
    public class StateWithIndicator : NULLState
    {
        public Text indicator;
    }

    public int id;
    public CarInfo car;
    public Bar milleageBar;
    public Text milleagePecent;
    public Text milleage;
    public Image carPicture;
    public NULLState parkingWithoutCarState = new();
    public NULLState checkState = new();
    public StateWithIndicator fixState = new();
    public NULLState sellState = new();
    private RepairButton repair;
    public Button fixButton;
    public Text marketprice;
    public Text rentPrice;

    // Looks the garage adds beyond the four stages.
    /// <summary>Shown while the slot holds a car: picture and wear.</summary>
    public GameObject carView;
    /// <summary>A slot left in a stage above 0 without a car: a video frees it.</summary>
    public NULLState openSlotState = new();
    /// <summary>Stage 5: the car is priced for sale from the garage.</summary>
    public NULLState profitState = new();
    public Button takeProfitButton;
    public Text profitPrice;
    public Text profitTimer;

    private int _stage = -1;

    public int stage => _stage;

    private string CarKey => "Garage" + id.ToString(CultureInfo.InvariantCulture) + "Car";
    private string StateKey => "Garage" + id.ToString(CultureInfo.InvariantCulture) + "State";
    private string PayTimerKey => "Garage" + id.ToString(CultureInfo.InvariantCulture) + "PayTimer";

    public void Load()
    {
        var db = LocalDataBase.instance;
        id = db.parkings.Count;
        db.parkings.Add(this);
        db.onMoneyChanges.Subscribe(CheckMoney);

        car = StoredCar.Read(CarKey, $"Parking slot {id}", out bool damaged);
        if (car != null) ShowCar();

        int stored = KeyValueStore.GetInt(StateKey, -1);
        if (damaged)
        {
            ActivateState(0);
        }
        else if (stored > 0)
        {
            if (car != null && stored == 5 && KeyValueStore.HasKey(PayTimerKey)
                && DateTime.TryParse(KeyValueStore.GetString(PayTimerKey, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var end))
                car.payTimer = end;
            ActivateState(stored);
            if (car != null && fixState.indicator != null)
                fixState.indicator.text = "-$" + car.fixPrice.ToString("N0", CultureInfo.CurrentCulture);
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
        if (milleage != null) milleage.text = car.milleage.ToString("N0", CultureInfo.CurrentCulture) + "km";
        if (milleagePecent != null)
            milleagePecent.text = Math.Round(wear * 100, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + "%";
    }

    public void ActivateState(int state)
    {
        _stage = state;
        if (car != null)
        {
            car.state = state;
            if (rentPrice != null) rentPrice.text = string.Format(CultureInfo.CurrentCulture, "{0}$", car.rentPrice);
            if (marketprice != null) marketprice.text = string.Format(CultureInfo.CurrentCulture, "{0}$", car.marketPrice);
        }
        if (state == 2) CheckMoney();
        ShowLook(state);
        KeyValueStore.SetInt(StateKey, state);
        KeyValueStore.SetString(CarKey, car != null ? car.SaveCar() : "null");
        // The text form has no sale end; keep it beside the car so a restart does not skip the wait.
        if (state == 5 && car != null) KeyValueStore.SetString(PayTimerKey, car.payTimer.ToString("O", CultureInfo.InvariantCulture));
        else if (KeyValueStore.HasKey(PayTimerKey)) KeyValueStore.DeleteKey(PayTimerKey);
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
        bool stuck = !hasCar && state > 0;
        parkingWithoutCarState.stateObject?.SetActive(state == 0);
        checkState.stateObject?.SetActive(state == 1 && !stuck);
        fixState.stateObject?.SetActive(state == 2 && !stuck);
        sellState.stateObject?.SetActive(state == 3 && !stuck);
        profitState.stateObject?.SetActive(state == 5 && !stuck);
        openSlotState.stateObject?.SetActive(stuck);
        carView?.SetActive(hasCar);
        if (state == 5) RefreshProfit();
    }

    public void CheckMoney()
    {
        if (car == null || fixButton == null || LocalDataBase.instance == null) return;
        fixButton.interactable = LocalDataBase.instance.money >= car.fixPrice;
    }

    protected override void Update()
    {
        if (_stage == 5) RefreshProfit();
    }

    /// <summary>Stage 5: the asking price and the time left until the buyer pays.</summary>
    private void RefreshProfit()
    {
        if (car == null) return;
        if (profitPrice != null) profitPrice.text = car.marketPrice.ToString("N0", CultureInfo.CurrentCulture) + "$";
        var left = car.payTimer - Time.clock.Now;
        bool due = left <= TimeSpan.Zero;
        if (takeProfitButton != null) takeProfitButton.interactable = due;
        if (profitTimer != null) profitTimer.text = due ? "Sold!" : TimeLeft(left);
    }

    internal static string TimeLeft(TimeSpan left)
    {
        long s = (long)Math.Ceiling(left.TotalSeconds);
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, sec)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, sec);
    }

    private bool NeedsCar(string action)
    {
        if (car != null) return true;
        Debug.LogWarning($"Parking slot {id}: {action} needs a car, and the slot holds none");
        return false;
    }

    public void Check()
    {
        var db = LocalDataBase.instance;
        db.garage_id = id;
        if (!NeedsCar("inspection")) return;
        repair ??= FindObjectOfType<RepairButton>(true);
        if (repair != null)
        {
            repair.Prepare(car);
        }
        db.garageRepairPanel?.SetActive(true);
        db.allButtons?.SetActive(false);
    }

    public void Fix()
    {
        var db = LocalDataBase.instance;
        db.garage_id = id;
        if (!NeedsCar("repair")) return;
        if (!db.TrySpendMoney(car.fixPrice))
        {
            MessageBox.Show("Not enough money");
            return;
        }
        ActivateState(3);
    }

    public void Sell()
    {
        if (!NeedsCar("a sale")) return;
        if (!SellingSlot.TryMoveCarToSell(car))
        {
            MessageBox.Show("Car sale lot is full");
            return;
        }
        car = null;
        ActivateState(0);
        MessageBox.Show("Vehicle sent for a sale");
    }

    public void Rent()
    {
        if (!NeedsCar("a rental")) return;
        if (!RentalSlot.TryMoveCarToRent(car))
        {
            MessageBox.Show("Car rental lot is full");
            return;
        }
        car = null;
        ActivateState(0);
        MessageBox.Show("The vehicle was transferred \n to a rental lot");
    }

    public void OpenSlot()
    {
        LocalDataBase.instance.garage_id = id;
        // A slot without a car goes back to empty: stage 1 would show this same offer again.
        ADHelper.ShowRewarded(() => ActivateState(car != null ? 1 : 0));
    }

    /// <summary>Opens the price panel for this slot's ready car.</summary>
    public void OpenPricePanel()
    {
        var db = LocalDataBase.instance;
        db.garage_id = id;
        if (!NeedsCar("pricing")) return;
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
        db.garage_id = id;
        if (!NeedsCar("taking the profit")) return;
        db.AddMoney(car.marketPrice);
        car = null;
        ActivateState(0);
    }
}
