using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>
/// One selling lot: holds a car for its sale time, then waits for the player to
/// collect the money through the financial report (states in <see cref="SellingLotState"/>).
/// </summary>
public class SellingSlot : CarPlace
{
    public Image? carImage;
    public GameObject? noCarState;
    public GameObject? sellState;
    public GameObject? takeProfit;
    public Text? timer;
    public Text? carPrice;
    public Image? client;
    public Text? milleage;
    public Bar? milleageBar;
    public AudioClip? videoReward;
    public int state;

    /// <summary>Diamonds that end a sale at once.</summary>
    public const int SellNowDiamonds = 10;
    public static readonly TimeSpan SkipStep = TimeSpan.FromMinutes(30);

    internal static void ResetStatics() { }

    protected override string KeyPrefix => "SellingSlot";
    protected override string PlaceName => "Selling lot";
    protected override bool HoldsCarIn(int state) => state is SellingLotState.OnSale or SellingLotState.Sold;
    // Back on sale: a restored sale without its end time ends at the next timer update.
    protected override int UsableStateFor(CarInfo car) => SellingLotState.OnSale;
    protected override TimeSpan LongestWait(CarInfo car) => TimeSpan.FromSeconds(Math.Max(0, car.addTime));

    /// <summary>Registers the lot and restores its car and state from the store.</summary>
    public void Load()
    {
        int stored = RegisterAndRestore(LocalDataBase.Required.sellingSlots, SellingLotState.Empty);
        if (car != null) ShowCarInfo();
        SetState(stored);
    }

    /// <summary>Makes a state current, shows its view and stores the lot.</summary>
    public void SetState(int state)
    {
        this.state = state;
        Debug.Log(state);
        noCarState?.SetActive(state == SellingLotState.Empty);
        sellState?.SetActive(state == SellingLotState.OnSale);
        takeProfit?.SetActive(state == SellingLotState.Sold);
        if (state == SellingLotState.Sold) ShowCarInfo();
        StorePlace(state);
    }

    /// <summary>Fills the car views from the car on the lot.</summary>
    public void ShowCarInfo()
    {
        if (car == null) return;
        if (carImage != null) carImage.sprite = car.picture;
        if (carPrice != null) carPrice.text = Figures.Money("Price: ", car.marketPrice);
        var clients = LocalDataBase.instance?.clients;
        if (client != null && clients != null && clients.Length > 0) client.sprite = clients[Random.Range(0, clients.Length)];
        if (milleage != null) milleage.text = Figures.Distance(car.milleage);
        milleageBar?.SetValue(car.milleage / 100000f);
    }

    public static bool CanMoveCrToSell() => LocalDataBase.instance?.sellingSlots.Any(s => s.state == SellingLotState.Empty) == true;

    /// <summary>Puts the car on the first empty lot; false, and the car untouched, when none is empty.</summary>
    public static bool TryMoveCarToSell(CarInfo car)
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null) return false;
        foreach (var lot in db.sellingSlots)
        {
            if (lot.state != SellingLotState.Empty || lot.car != null) continue;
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
        SetState(SellingLotState.OnSale);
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

    /// <summary>The "Sell now" button: asks before the diamonds go.</summary>
    public void AskSellNow()
    {
        if (car == null || state != SellingLotState.OnSale) return;
        ConfirmDialog.AskDiamonds("Sell the " + car.name + " now, without waiting?", SellNowDiamonds, "Sell now", SellNow);
    }

    /// <summary>Ends the wait at once for diamonds; with too few nothing happens.</summary>
    public void SellNow()
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null || state != SellingLotState.OnSale || !db.TrySpendDiamonds(SellNowDiamonds)) return;
        car.payTimer = Time.clock.Now;
        StorePayTimer();
    }

    public void ShowProfitWindow()
    {
        if (car == null || state != SellingLotState.Sold) return;
        FinancialReport.ShowInfo(car, Sell);
    }

    /// <summary>Empties the lot once the report has paid for the car.</summary>
    public void Sell()
    {
        car = null;
        SetState(SellingLotState.Empty);
        Rank.CalculateCV(false);
        var db = LocalDataBase.instance;
        if (db != null && !db.sellingSlots.Any(s => s.car != null)) SellingPage.Find()?.mark?.SetActive(false);
    }
}
