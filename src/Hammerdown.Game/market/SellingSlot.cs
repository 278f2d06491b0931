namespace Hammerdown.Game;

/// <summary>One selling lot.</summary>
public class SellingSlot : Component
{
    public CarInfo car;
    public int id;
    public int state;

    internal static void ResetStatics() { }

    public static bool TryMoveCarToSell(CarInfo car) => false;
}
