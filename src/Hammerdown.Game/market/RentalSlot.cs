namespace Hammerdown.Game;

/// <summary>One rental lot.</summary>
public class RentalSlot : Component
{
    public CarInfo car;
    public int id;
    public int state;

    internal static void ResetStatics() { }

    public static bool TryMoveCarToRent(CarInfo car) => false;
}
