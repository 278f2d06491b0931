using System.Globalization;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Garage;

/// <summary>The car sheet: picture, name, year, mileage, the three damage gauges with their costs, and the market price.</summary>
public class ShowCarInfo : Component
{
    public Text? carName;
    public Image? carImage;
    public Text? carYear;
    public Text? carKilometrage;
    public RectTransform? engineCrash;
    public Text? engineCost;
    public RectTransform? gearCrash;
    public Text? gearCost;
    public RectTransform? bodyCrash;
    public Text? bodyCost;
    public Text? marketPrice;

    public void ShowInfo(CarInfo? car)
    {
        if (car == null) return;
        if (carImage != null) carImage.sprite = car.picture;
        if (carName != null) carName.text = car.name;
        if (carYear != null) carYear.text = car.year.ToString(CultureInfo.CurrentCulture);
        if (carKilometrage != null) carKilometrage.text = Figures.Distance(car.milleage);
        Part(engineCrash, engineCost, car.engineCrash, car.engineCost);
        Part(gearCrash, gearCost, car.gearCrash, car.gearCost);
        Part(bodyCrash, bodyCost, car.cosmeticCrash, car.consmeticCost);
        if (marketPrice != null) marketPrice.text = Figures.Money("Market price: ", car.marketPrice);
    }

    private static void Part(RectTransform? gauge, Text? cost, int crash, int price)
    {
        Gauge.Point(gauge, crash);
        if (cost != null) cost.text = Figures.Money(price);
    }
}

/// <summary>A full-screen panel around a car sheet: opened for one car, closed by its button or the backdrop.</summary>
public class CarSheetPanel : Component
{
    public ShowCarInfo? sheet;
    public CarInfo? shown;

    public void Open(CarInfo car)
    {
        shown = car;
        gameObject.SetActive(true);
        sheet?.ShowInfo(car);
    }

    public void Close() => gameObject.SetActive(false);
}
