namespace Hammerdown.Game;

/// <summary>The garage: parking slots, level and upgrade.</summary>
public class GaragePage : MenuPage
{
    public static List<ParkingSlot> slots = new();

    internal static void ResetStatics() => slots = new List<ParkingSlot>();

    public static bool GarageIsFull() => !slots.Any(s => s.car == null);

    public static void AddCarToGarage(CarInfo car) { }
}
