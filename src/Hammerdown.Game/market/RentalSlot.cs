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
/// and has to be sold (states in <see cref="RentalLotState"/>).
/// </summary>
public class RentalSlot : CarPlace
{
    public GameObject? noCarState;
    public GameObject? waitForclient;
    public GameObject? rentState;
    public GameObject? inRentState;
    public GameObject? takeProfitState;
    public GameObject? sellState;
    public Image? clientImage;
    public Text? rentalPrice;
    public Image? carImage;
    public Text? carMilleage;
    public Bar? carMilleageBar;
    public Text? rentalTimer;
    public Text? rentalReward;
    public AudioClip? videoReward;
    public Text? sellingPrice;
    public int state;

    public const float ClientWaitSeconds = 5f;
    public const int KmPerRent = 200;
    public const int DoubleIncomeDiamonds = 3;

    /// <summary>
    /// Where rental income goes besides the money: the daily-profit report of the
    /// leaderboard hooks in here. Does nothing until the leaderboard exists.
    /// </summary>
    public static Notifier<int> onRentProfit = new();

    internal static void ResetStatics() => onRentProfit = new Notifier<int>();

    protected override string KeyPrefix => "RentalSlot";
    protected override string PlaceName => "Rental lot";
    protected override TimeSpan LongestWait(CarInfo car) => TimeSpan.FromSeconds(Math.Max(0, car.rentTime));
    protected override bool HoldsCarIn(int state) => state is >= RentalLotState.WaitingClient and <= RentalLotState.WornOut;
    // Back to waiting for a client, or to be sold when it is worn.
    protected override int UsableStateFor(CarInfo car)
        => car.milleage < LotTimers.WornMileage ? RentalLotState.WaitingClient : RentalLotState.WornOut;

    /// <summary>Registers the lot and restores its car and state from the store.</summary>
    public void Load()
    {
        int stored = RegisterAndRestore(LocalDataBase.Required.rentalSlots, RentalLotState.Empty);
        if (car != null) ShowCarInfo();
        SetState(stored);
    }

    /// <summary>Makes a state current, shows its view and stores the lot.</summary>
    public void SetState(int stateId)
    {
        noCarState?.SetActive(stateId == RentalLotState.Empty);
        waitForclient?.SetActive(stateId == RentalLotState.WaitingClient);
        rentState?.SetActive(stateId == RentalLotState.ClientPresent);
        inRentState?.SetActive(stateId == RentalLotState.Rented);
        takeProfitState?.SetActive(stateId == RentalLotState.IncomeWaiting);
        sellState?.SetActive(stateId == RentalLotState.WornOut);
        if (stateId == RentalLotState.ClientPresent)
        {
            var clients = LocalDataBase.instance?.clients;
            if (clientImage != null && clients != null && clients.Length > 0)
                clientImage.sprite = clients[Random.Range(0, clients.Length)];
            if (rentalPrice != null && car != null)
                rentalPrice.text = Figures.Money("Rental price: ", car.rentPrice);
        }
        else if (stateId == RentalLotState.WaitingClient)
        {
            // Hosted on the central state so the wait goes on while the page is hidden.
            LocalDataBase.instance?.StartCoroutine(Waitclient());
        }
        state = stateId;
        Store();
    }

    private void Store() => StorePlace(state);

    /// <summary>Fills the car views from the car on the lot.</summary>
    public void ShowCarInfo()
    {
        if (car == null) return;
        if (carMilleage != null) carMilleage.text = Figures.Distance(car.milleage);
        carMilleageBar?.SetValue(car.milleage / 100000f);
        if (carImage != null) carImage.sprite = car.picture;
        if (rentalPrice != null) rentalPrice.text = Figures.Money("Rental price: ", car.rentPrice);
        if (sellingPrice != null) sellingPrice.text = Figures.Money("Selling price: ", car.marketPrice);
        if (rentalReward != null) rentalReward.text = Figures.Money(car.rentPrice);
    }

    /// <summary>Takes a car onto this lot; a rental car is worth half its market price from now on.</summary>
    public void SetCar(CarInfo car)
    {
        this.car = car;
        car.marketPrice = car.marketPrice / 2;
        SetState(RentalLotState.WaitingClient);
        ShowCarInfo();
    }

    /// <summary>A client turns up a few seconds after the car is on the lot.</summary>
    public IEnumerator Waitclient()
    {
        yield return new WaitForSecondsRealtime(ClientWaitSeconds);
        if (state == RentalLotState.WaitingClient) SetState(RentalLotState.ClientPresent);
    }

    /// <summary>Hands the car to the client for its rent time.</summary>
    public void GiveToRental()
    {
        if (car == null || state != RentalLotState.ClientPresent) return;
        car.payTimer = Time.clock.Now.AddSeconds(car.rentTime);
        SetState(RentalLotState.Rented);
    }

    /// <summary>The end of a rent: the car is back with more mileage and its income waits.</summary>
    internal void EndRent()
    {
        if (car == null) return;
        SetState(RentalLotState.IncomeWaiting);
        car.milleage = Money.Add(car.milleage, KmPerRent);
        ShowCarInfo();
        // The added mileage is stored at once, so a restart cannot wind the clock back.
        Store();
    }

    /// <summary>Pays the rental price times the multiplier, then the car waits for its next client or is worn out.</summary>
    public void TakeProfit(int multiplier = 1)
    {
        // Once per rent: a late video reward or a second press finds the income already taken.
        var db = LocalDataBase.instance;
        if (car == null || db == null || state != RentalLotState.IncomeWaiting) return;
        int income = Money.Times(car.rentPrice, multiplier);
        db.AddMoney(income);
        onRentProfit.Notify(income);
        car.rentalCost = Money.Add(car.rentalCost, income);
        Rank.CalculateCV(false);
        KeyValueStore.WhenSaved(() => Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Rent saved: +{0}$; money {1}$", income, db.money)));
        SetState(car.milleage < LotTimers.WornMileage ? RentalLotState.WaitingClient : RentalLotState.WornOut);
    }

    /// <summary>The diamond "x2" button: asks before the diamonds go.</summary>
    public void AskDouble()
    {
        if (car == null || state != RentalLotState.IncomeWaiting) return;
        ConfirmDialog.AskDiamonds("Double this rent?", DoubleIncomeDiamonds, "Double it", Get2XByCrystals);
    }

    public void Get2XByCrystals()
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null || state != RentalLotState.IncomeWaiting || !db.TrySpendDiamonds(DoubleIncomeDiamonds)) return;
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
        if (car == null || state != RentalLotState.WornOut) return;
        FinancialReport.ShowInfo(car, OnSold);
    }

    private void OnSold()
    {
        car = null;
        SetState(RentalLotState.Empty);
        Rank.CalculateCV(false);
    }

    public static bool CanMoveCrToRent() => LocalDataBase.instance?.rentalSlots.Any(s => s.state == RentalLotState.Empty) == true;

    /// <summary>Puts the car on the first empty lot; false, and the car untouched, when none is empty.</summary>
    public static bool TryMoveCarToRent(CarInfo car)
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null) return false;
        foreach (var lot in db.rentalSlots)
        {
            if (lot.state != RentalLotState.Empty || lot.car != null) continue;
            lot.SetCar(car);
            RentalPage.Find()?.mark?.SetActive(true);
            return true;
        }
        return false;
    }
}
