using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>
/// One selling lot: holds a car for its sale time, then waits for the player to
/// collect the money through the financial report.
/// States: 0 empty, 1 on sale, 2 sold (money waiting).
/// </summary>
public class SellingSlot : Component
{
    public CarInfo car;
    public int id;
    public Image carImage;
    public GameObject noCarState;
    public GameObject sellState;
    public GameObject takeProfit;
    public Text timer;
    public Text carPrice;
    public Image client;
    public Text milleage;
    public Bar milleageBar;
    public AudioClip videoReward;
    public int state;

    /// <summary>Diamonds that end a sale at once.</summary>
    public const int SellNowDiamonds = 10;
    public static readonly TimeSpan SkipStep = TimeSpan.FromMinutes(30);

    internal static void ResetStatics() { }

    private string Key(string what) => string.Format(CultureInfo.InvariantCulture, "SellingSlot{0}{1}", id, what);
    public string StateKey => Key("State");
    public string CarKey => Key("Car");
    /// <summary>The sale's end, kept apart because the car's text form has no timer.</summary>
    public string PayTimerKey => Key("PayTimer");

    /// <summary>Registers the lot and restores its car and state from the store.</summary>
    public void Load()
    {
        var db = LocalDataBase.instance;
        id = db.sellingSlots.Count;
        db.sellingSlots.Add(this);

        int stored = KeyValueStore.GetInt(StateKey, 0);
        car = StoredCar.Read(CarKey, $"Selling lot {id}", out bool damaged);
        if (damaged) stored = 0;
        if (car != null)
        {
            car.payTimer = LotTimers.Restore(PayTimerKey);
            ShowCarInfo();
        }
        if (car == null && stored != 0)
        {
            Debug.LogWarning($"Selling lot {id}: stored in state {stored} without a car; the lot starts empty");
            stored = 0;
        }
        SetState(stored);
    }

    /// <summary>Makes a state current, shows its view and stores the lot.</summary>
    public void SetState(int state)
    {
        this.state = state;
        Debug.Log(state);
        noCarState?.SetActive(state == 0);
        sellState?.SetActive(state == 1);
        takeProfit?.SetActive(state == 2);
        if (state == 2) ShowCarInfo();
        KeyValueStore.SetInt(StateKey, state);
        KeyValueStore.SetString(CarKey, car != null ? car.SaveCar() : "null");
        StorePayTimer();
    }

    private void StorePayTimer() => LotTimers.Store(PayTimerKey, car);

    /// <summary>Fills the car views from the car on the lot.</summary>
    public void ShowCarInfo()
    {
        if (car == null) return;
        if (carImage != null) carImage.sprite = car.picture;
        if (carPrice != null) carPrice.text = string.Format(CultureInfo.CurrentCulture, "Price: {0}$", car.marketPrice);
        var clients = LocalDataBase.instance?.clients;
        if (client != null && clients != null && clients.Length > 0) client.sprite = clients[Random.Range(0, clients.Length)];
        if (milleage != null) milleage.text = car.milleage.ToString("N0", CultureInfo.CurrentCulture) + "km";
        milleageBar?.SetValue(car.milleage / 100000f);
    }

    public static bool CanMoveCrToSell() => LocalDataBase.instance.sellingSlots.Any(s => s.state == 0);

    /// <summary>Puts the car on the first empty lot; false, and the car untouched, when none is empty.</summary>
    public static bool TryMoveCarToSell(CarInfo car)
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null) return false;
        foreach (var lot in db.sellingSlots)
        {
            if (lot.state != 0) continue;
            lot.BeginSellCar(car);
            SellingPage.Find()?.mark?.SetActive(true);
            return true;
        }
        return false;
    }

    public void BeginSellCar(CarInfo car)
    {
        this.car = car;
        car.payTimer = Time.clock.Now.AddSeconds(car.addTime);
        ShowCarInfo();
        SetState(1);
    }

    /// <summary>Half an hour off the sale after a rewarded video.</summary>
    public void SkipTime() => ADHelper.ShowRewarded(OnSkipRewarded);

    private void OnSkipRewarded()
    {
        if (car == null) return;
        car.payTimer -= SkipStep;
        StorePayTimer();
        AudioController.PlayOnSoundChannels(videoReward);
    }

    /// <summary>Ends the wait at once for diamonds; with too few nothing happens.</summary>
    public void SellNow()
    {
        var db = LocalDataBase.instance;
        if (car == null || state != SellingLotState.OnSale || !db.TrySpendDiamonds(SellNowDiamonds)) return;
        car.payTimer = Time.clock.Now;
        StorePayTimer();
    }

    public void ShowProfitWindow()
    {
        if (car == null) return;
        FinancicalReport.ShowInfo(car, Sell);
    }

    /// <summary>Empties the lot once the report has paid for the car.</summary>
    public void Sell()
    {
        car = null;
        SetState(0);
        Rank.CalculateCV(false);
        var db = LocalDataBase.instance;
        if (!db.sellingSlots.Any(s => s.car != null)) SellingPage.Find()?.mark?.SetActive(false);
    }
}
