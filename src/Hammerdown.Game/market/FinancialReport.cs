using Hammerdown.Platform.Storage;
using System.Globalization;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Market;

/// <summary>
/// The financial report that settles a sale: the car's incomes, expenses and net
/// profit; its sell button pays the sale price and lets the lot release the car.
/// </summary>
public class FinancialReport : Component
{
    public Text? incomes;
    public Text? expenses;
    public Text? profit;
    public Button? sellButton;
    public CarInfo? car;
    // Shown with the figures so the player sees which car is sold.
    public Image? carPicture;
    public Text? carName;

    public const string ProfitColour = "#03BD5B";
    public const string LossColour = "red";

    /// <summary>
    /// Where the net profit of a sale is reported: the daily-profit leaderboard hooks
    /// in here. Does nothing until the leaderboard exists.
    /// </summary>
    public static Notifier<int> onProfit = new();

    internal static void ResetStatics() => onProfit = new Notifier<int>();

    /// <summary>The report window of the scene, shown or hidden.</summary>
    public static FinancialReport? instance => FindObjectOfType<FinancialReport>(true);

    /// <summary>Net profit of a car: what it brings in less what it cost.</summary>
    public static int NetProfit(CarInfo car)
        => (int)Math.Clamp((long)car.marketPrice + car.rentalCost - car.auctionPrice - car.fixPrice, int.MinValue, int.MaxValue);

    /// <summary>The label of the button that takes in a sold car's money.</summary>
    public const string CollectLabel = "Collect";

    /// <summary>The profit line: the net in the money counter's form, green above zero, red otherwise.</summary>
    public static string ProfitLine(int net)
        => string.Format(CultureInfo.CurrentCulture, "Net profit: <color={1}>{0}</color>$",
            Figures.Number(net), net > 0 ? ProfitColour : LossColour);

    /// <summary>
    /// A box of figures: one line per amount that is not zero, and their total when there are
    /// two or more; <paramref name="none"/> when every amount is zero.
    /// </summary>
    public static string Lines(string none, int sign, params (string what, long amount)[] items)
    {
        var shown = items.Where(i => i.amount != 0).ToList();
        if (shown.Count == 0) return none;
        var lines = shown.Select(i => Figures.Money(i.what + ": ", sign * i.amount)).ToList();
        if (shown.Count > 1) lines.Add(Figures.Money("Total: ", sign * shown.Sum(i => i.amount)));
        return string.Join("\n", lines);
    }

    /// <summary>Fills and shows the report; <paramref name="onSell"/> runs after the sale is paid.</summary>
    public static void ShowInfo(CarInfo car, Action onSell)
    {
        var report = instance;
        if (report == null)
        {
            Debug.LogWarning("There is no financial report in the scene");
            return;
        }
        report.Fill(car, onSell);
    }

    private void Fill(CarInfo car, Action onSell)
    {
        if (car == null) return;
        if (incomes != null) incomes.text = Lines("No income", 1, ("Selling price", car.marketPrice), ("Rental", car.rentalCost));
        if (expenses != null) expenses.text = Lines("No expenses", -1, ("Bid price", car.auctionPrice), ("Repair", car.fixPrice));
        if (profit != null) profit.text = ProfitLine(NetProfit(car));
        if (carPicture != null) carPicture.sprite = car.picture;
        if (carName != null) carName.text = car.name ?? "";
        int shown = ++_shows;
        if (sellButton != null)
        {
            sellButton.onClick.Clear();
            sellButton.onClick.Subscribe(SellCar);
            // The lot lets the car go only after this showing's payment, and only once.
            sellButton.onClick.Subscribe(() =>
            {
                if (_paidShow != shown) return;
                _paidShow = 0;
                onSell?.Invoke();
            });
        }
        this.car = car;
        gameObject.SetActive(true);
    }

    private int _shows, _paidShow;

    /// <summary>
    /// The sell button's first step: report the profit, pay the sale price, close. A car is
    /// paid once per showing: a second press (or a stale one) pays nothing. The payment and the
    /// lot's release happen in one frame, so they are saved together; the log says so once
    /// they are on disk.
    /// </summary>
    public void SellCar()
    {
        var db = LocalDataBase.instance;
        if (car == null || db == null) return;
        var sold = car;
        car = null;
        _paidShow = _shows;
        onProfit.Notify(NetProfit(sold));
        db.AddMoney(Math.Max(0, sold.marketPrice)); // a sale never takes money
        gameObject.SetActive(false);
        int price = sold.marketPrice;
        string name = sold.name;
        KeyValueStore.WhenSaved(() => Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "Sale saved: {0} for {1}$; money {2}$, company value {3}$", string.IsNullOrEmpty(name) ? "a car" : name, price,
            db.money, Hammerdown.Game.Ranking.Rank.CompanyValue(db))));
    }

    /// <summary>Closes the report without selling; the lot stays as it is.</summary>
    public void Close() => gameObject.SetActive(false);
}
