namespace Hammerdown.Game;

/// <summary>The financial report that settles a sale.</summary>
public class FinancicalReport : Component
{
    internal static void ResetStatics() { }

    public static void ShowInfo(CarInfo car, Action onSell) { }
}
