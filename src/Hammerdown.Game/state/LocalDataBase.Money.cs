namespace Hammerdown.Game.State;

/// <summary>Sums of money and diamonds that stop at the 32-bit limits instead of wrapping round.</summary>
public static class Money
{
    public static int Add(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    /// <summary>A product (a doubled income, a price times a factor) cut to the 32-bit range.</summary>
    public static int Times(int a, long factor) => (int)Math.Clamp((long)a * factor, int.MinValue, int.MaxValue);
}

/// <summary>
/// Every payout and every cost goes through these: payouts saturate, and a spend checks
/// the money at the moment of the press (a button enabled at the last refresh may be stale).
/// </summary>
public partial class LocalDataBase
{
    /// <summary>Every slot and lot has restored its car by now: the company value counts them from the start.</summary>
    protected override void Start() => Hammerdown.Game.Ranking.Rank.CalculateCV(false);

    /// <summary>Adds a payout (or a negative grant) to money without wrapping; money never goes below 0.</summary>
    public void AddMoney(long amount) => money = Math.Max(0, Money.Add(money, amount));

    /// <summary>Takes <paramref name="price"/> from money when it is there; false, and nothing taken, otherwise.</summary>
    public bool TrySpendMoney(long price)
    {
        if (price < 0 || money < price) return false;
        money = (int)(money - price);
        if (price > 0) Debug.Log("Money spent: " + price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$");
        return true;
    }

    public void AddDiamonds(long amount) => diamonds = Math.Max(0, Money.Add(diamonds, amount));

    public bool TrySpendDiamonds(long price)
    {
        if (price < 0 || diamonds < price) return false;
        diamonds = (int)(diamonds - price);
        return true;
    }
}
