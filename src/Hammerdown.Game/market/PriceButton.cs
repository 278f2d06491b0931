using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Market;

/// <summary>
/// The price panel of a ready garage car: a slider trades price for sale time
/// (2 is neutral); accepting writes the price and the sale end into the car and
/// puts its parking slot into stage 5.
/// </summary>
public class PriceButton : Component
{
    public Button? exit;
    public Button? accept;
    public Slider? sldr;
    public Text? vehicleExpenses;
    public Text? fixExpenses;
    public Text? totalExpenses;
    public Text? profit;
    public Image? carPicture;
    public Text? carName;
    public Text? marketPrice;
    public LocalDataBase? data;
    public float SliderVAlue;
    public int income;
    public int seconds;
    // Colours of the profit text, set in the scene: a loss should not look like a gain.
    public Color gainColour = Color.green;
    public Color lossColour = Color.red;

    /// <summary>The slider position that keeps the car's own price and time.</summary>
    public const float Neutral = 2f;

    protected override void Awake()
    {
        data = LocalDataBase.instance;
        exit?.onClick.Subscribe(Exitb);
        accept?.onClick.Subscribe(acceptb);
        sldr?.onValueChanged.Subscribe(sliders);
        Fill();
    }

    protected override void OnEnable() => Fill();

    private ParkingSlot? Slot()
    {
        if (data == null) return null;
        int i = data.garage_id;
        return i >= 0 && i < data.parkings.Count ? data.parkings[i] : null;
    }

    private CarInfo? Car() => Slot()?.car;

    private void Fill()
    {
        data = LocalDataBase.instance;
        var car = Car();
        if (car == null)
        {
            Debug.LogWarning($"The price panel was opened for garage slot {data?.garage_id}, which holds no car; closing it");
            Exitb();
            return;
        }
        var c = CultureInfo.CurrentCulture;
        if (vehicleExpenses != null) vehicleExpenses.text = Figures.Money("Vehicle: ", -car.auctionPrice);
        if (fixExpenses != null) fixExpenses.text = Figures.Money("Repair: ", -car.fixPrice);
        if (totalExpenses != null) totalExpenses.text = Figures.Money("Total: ", -(car.auctionPrice + car.fixPrice));
        if (marketPrice != null) marketPrice.text = Figures.Money(car.marketPrice);
        if (carName != null) carName.text = car.name ?? "";
        if (carPicture != null) carPicture.sprite = car.picture;
        sldr?.SetValueWithoutNotify(Neutral);
        sliders(Neutral);
    }

    /// <summary>Recomputes the asking price, the sale time and the expected profit.</summary>
    public void sliders(float value)
    {
        var car = Car();
        if (car == null) return;
        SliderVAlue = value;
        income = AskingPrice(value, car.marketPrice);
        seconds = SaleSeconds(value, car.addTime);
        int expected = income - car.auctionPrice - car.fixPrice;
        if (profit == null) return;
        profit.text = Figures.Money("Profit: ", expected);
        profit.color = expected > 0 ? gainColour : lossColour;
    }

    /// <summary>The price at a slider position: the market price times the price factor, cut toward zero.</summary>
    public static int AskingPrice(float sliderValue, int marketPrice)
    {
        float v = sliderValue - Neutral;
        return v == 0 ? marketPrice : (int)(PriceFactor(v) * (double)(float)marketPrice);
    }

    /// <summary>The sale time at a slider position: the car's sale time times the time factor, cut toward zero.</summary>
    public static int SaleSeconds(float sliderValue, int addTime)
    {
        float v = sliderValue - Neutral;
        return v == 0 ? addTime : (int)(TimeFactor(v) * (double)(float)addTime);
    }

    /// <summary>Price factor for a slider offset from neutral: 0.85, 0.90, 1, 1.10, 1.15 at whole steps.</summary>
    public static double PriceFactor(float v)
    {
        if (v == 0) return 1;
        float s = v / Math.Abs(v);
        double a = (double)s * 0.05;
        double b = 1.0 + a;
        double d = (double)v * 0.05;
        return b + d;
    }

    /// <summary>Time factor for a slider offset from neutral: 0.6 to 1.4 in steps of 0.2.</summary>
    public static double TimeFactor(float v)
    {
        if (v == 0) return 1;
        double d = (double)v * 0.2;
        return 1.0 + d;
    }

    public void Exitb()
    {
        var db = data ?? LocalDataBase.instance;
        db?.pricePanel?.SetActive(false);
        db?.allButtons?.SetActive(true);
    }

    /// <summary>Applies the chosen price and sale time to the car and prices it in the garage.</summary>
    public void acceptb()
    {
        var slot = Slot();
        var car = slot?.car;
        Exitb();
        if (slot == null || car == null) return;
        car.marketPrice = income;
        car.payTimer = Time.clock.Now.AddSeconds(seconds);
        slot.ActivateState(GarageStage.PricedForSale);
    }
}
