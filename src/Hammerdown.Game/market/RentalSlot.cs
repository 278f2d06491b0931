using System.Collections;
using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>
/// One rental lot: the car waits for a client, is rented out for its rent time,
/// comes back with more mileage and pays its rental price, until it is worn out
/// and has to be sold. States: 0 empty, 1 waiting for a client, 2 client present,
/// 3 rented out, 4 income waiting, 5 worn out.
/// </summary>
public class RentalSlot : Component
{
    public CarInfo car;
    public GameObject noCarState;
    public GameObject waitForclient;
    public GameObject rentState;
    public GameObject inRentState;
    public GameObject takeProfitState;
    public GameObject sellState;
    public Image clientImage;
    public Text rentalPrice;
    public Image carImage;
    public Text carMilleage;
    public Bar carMilleageBar;
    public Text rentalTimer;
    public Text rentalReward;
    public AudioClip videoReward;
    public Text sellingPrice;
    public int state;
    public int id;

    public const float ClientWaitSeconds = 5f;
    public const int KmPerRent = 200;
    public const int DoubleIncomeDiamonds = 3;

    /// <summary>
    /// Where rental income goes besides the money: the daily-profit report of the
    /// leaderboard hooks in here. Does nothing until the leaderboard exists.
    /// </summary>
    public static Notifier<int> onRentProfit = new();

    internal static void ResetStatics() => onRentProfit = new Notifier<int>();

    private string Key(string what) => string.Format(CultureInfo.InvariantCulture, "RentalSlot{0}{1}", id, what);
    public string StateKey => Key("State");
    public string CarKey => Key("Car");
    /// <summary>The rent's end, kept apart because the car's text form has no timer.</summary>
    public string PayTimerKey => Key("PayTimer");

    /// <summary>Registers the lot and restores its car and state from the store.</summary>
    public void Load()
    {
        var db = LocalDataBase.instance;
        id = db.rentalSlots.Count;
        db.rentalSlots.Add(this);

        int stored = KeyValueStore.GetInt(StateKey, 0);
        car = StoredCar.Read(CarKey, $"Rental lot {id}", out bool damaged);
        if (damaged) stored = 0;
        if (car != null)
        {
            car.payTimer = LotTimers.Restore(PayTimerKey);
            ShowCarInfo();
        }
        if (car == null && stored != 0)
        {
            Debug.LogWarning($"Rental lot {id}: stored in state {stored} without a car; the lot starts empty");
            stored = 0;
        }
        SetState(stored);
    }

    /// <summary>Makes a state current, shows its view and stores the lot.</summary>
    public void SetState(int stateId)
    {
        noCarState?.SetActive(stateId == 0);
        waitForclient?.SetActive(stateId == 1);
        rentState?.SetActive(stateId == 2);
        inRentState?.SetActive(stateId == 3);
        takeProfitState?.SetActive(stateId == 4);
        sellState?.SetActive(stateId == 5);
        if (stateId == 2)
        {
            var clients = LocalDataBase.instance?.clients;
            if (clientImage != null && clients != null && clients.Length > 0)
                clientImage.sprite = clients[Random.Range(0, clients.Length)];
            if (rentalPrice != null && car != null)
                rentalPrice.text = string.Format(CultureInfo.CurrentCulture, "Rental Price: {0}$", car.rentPrice);
        }
        else if (stateId == 1)
        {
            // Hosted on the central state so the wait goes on while the page is hidden.
            LocalDataBase.instance?.StartCoroutine(Waitclient());
        }
        state = stateId;
        Store();
    }

    private void Store()
    {
        KeyValueStore.SetInt(StateKey, state);
        KeyValueStore.SetString(CarKey, car != null ? car.SaveCar() : "null");
        LotTimers.Store(PayTimerKey, car);
    }

    /// <summary>Fills the car views from the car on the lot.</summary>
    public void ShowCarInfo()
    {
        if (car == null) return;
        if (carMilleage != null) carMilleage.text = car.milleage.ToString(CultureInfo.CurrentCulture) + "km";
        carMilleageBar?.SetValue(car.milleage / 100000f);
        if (carImage != null) carImage.sprite = car.picture;
        if (rentalPrice != null) rentalPrice.text = string.Format(CultureInfo.CurrentCulture, "Rental price: {0}$", car.rentPrice);
        if (sellingPrice != null) sellingPrice.text = string.Format(CultureInfo.CurrentCulture, "Selling price: {0}$", car.marketPrice);
        if (rentalReward != null) rentalReward.text = string.Format(CultureInfo.CurrentCulture, "{0}$", car.rentPrice);
    }

    /// <summary>Takes a car onto this lot; a rental car is worth half its market price from now on.</summary>
    public void SetCar(CarInfo car)
    {
        this.car = car;
        car.marketPrice = car.marketPrice / 2;
        SetState(1);
        ShowCarInfo();
    }

    /// <summary>A client turns up a few seconds after the car is on the lot.</summary>
    public IEnumerator Waitclient()
    {
        yield return new WaitForSecondsRealtime(ClientWaitSeconds);
        if (state == 1) SetState(2);
    }

    /// <summary>Hands the car to the client for its rent time.</summary>
    public void GiveToRental()
    {
        if (car == null) return;
        car.payTimer = Time.clock.Now.AddSeconds(car.rentTime);
        SetState(3);
    }

    /// <summary>The end of a rent: the car is back with more mileage and its income waits.</summary>
    internal void EndRent()
    {
        SetState(4);
        car.milleage += KmPerRent;
        ShowCarInfo();
        // The added mileage is stored at once, so a restart cannot wind the clock back.
        Store();
    }

    /// <summary>Pays the rental price times the multiplier, then the car waits for its next client or is worn out.</summary>
    public void TakeProfit(int multiplier = 1)
    {
        if (car == null) return;
        var db = LocalDataBase.instance;
        int income = Money.Times(car.rentPrice, multiplier);
        db.AddMoney(income);
        onRentProfit.Notify(income);
        car.rentalCost += income;
        Rank.CalculateCV(false);
        SetState(car.milleage < LotTimers.WornMileage ? 1 : 5);
    }

    public void Get2XByCrystals()
    {
        var db = LocalDataBase.instance;
        if (car == null || state != RentalLotState.IncomeWaiting || !db.TrySpendDiamonds(DoubleIncomeDiamonds)) return;
        TakeProfit(2);
    }

    public void Get2XByVideo() => ADHelper.ShowRewarded(OnDoubleRewarded);

    private void OnDoubleRewarded()
    {
        TakeProfit(2);
        AudioController.PlayOnSoundChannels(videoReward);
    }

    /// <summary>Opens the financial report for the worn car.</summary>
    public void Sell()
    {
        if (car == null) return;
        FinancicalReport.ShowInfo(car, OnSold);
    }

    private void OnSold()
    {
        car = null;
        SetState(0);
        Rank.CalculateCV(false);
    }

    public static bool CanMoveCrToRent() => LocalDataBase.instance.rentalSlots.Any(s => s.state == 0);

    /// <summary>Puts the car on the first empty lot; false, and the car untouched, when none is empty.</summary>
    public static bool TryMoveCarToRent(CarInfo car)
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null) return false;
        foreach (var lot in db.rentalSlots)
        {
            if (lot.state != 0) continue;
            lot.SetCar(car);
            RentalPage.Find()?.mark?.SetActive(true);
            return true;
        }
        return false;
    }
}
