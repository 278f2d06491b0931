using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Garage;

/// <summary>A shop entry that sells one car for diamonds; the car goes into the garage.</summary>
public class BuyCar : Component
{
    public Image? carPicture;
    public Text? carName;
    public CarInfo? car;
    public Text? carPriceBar;
    public uint carPrice;
    public Button? btn;

    /// <summary>
    /// AUCTION COLLECTIONS: a bought car counts as owned in the collection of every
    /// auction class. The auction class panels subscribe here (their CheckCar matches
    /// the car by name and picture); until they exist nobody listens.
    /// </summary>
    public static Notifier<CarInfo> onCarOwned = new();

    internal static void ResetStatics() => onCarOwned = new Notifier<CarInfo>();

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.Subscribe(AskBuy);
        LocalDataBase.instance?.onDiamondsChanges.SubscribeAndCall(CheckDiamonds);
    }

    /// <summary>Fills the entry's texts and picture from its car and price (what the editor shows).</summary>
    public void OnValidate()
    {
        if (carPriceBar != null) carPriceBar.text = carPrice.ToString("N0", CultureInfo.CurrentCulture);
        if (car == null) return;
        if (carPicture != null) carPicture.sprite = car.picture;
        if (carName != null) carName.text = car.name;
    }

    public void CheckDiamonds()
    {
        var db = LocalDataBase.instance;
        if (btn == null || db == null) return;
        btn.interactable = (long)db.diamonds >= (long)carPrice;
    }

    /// <summary>The shop button: asks before the diamonds go (a full garage is said at once).</summary>
    public void AskBuy()
    {
        if (car == null) return;
        if (GaragePage.GarageIsFull())
        {
            MessageBox.Show("Your garage is full!");
            return;
        }
        ConfirmDialog.AskDiamonds("Buy the " + car.name + "?", carPrice, "Buy", Buy);
    }

    public void Buy()
    {
        var db = LocalDataBase.instance;
        if (db == null || car == null) return;
        // The car needs a place before anything is charged.
        if (GaragePage.GarageIsFull())
        {
            MessageBox.Show("Your garage is full!");
            return;
        }
        if (!db.TrySpendDiamonds(carPrice))
        {
            MessageBox.Show("Not enough diamonds");
            return;
        }
        onCarOwned.Notify(car);
        var bought = car.Copy();
        bought.name = car.name;
        GaragePage.AddCarToGarage(bought);
        MessageBox.Show("The car is waiting in your garage");
    }
}
