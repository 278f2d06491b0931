namespace Hammerdown.Game.Garage;

/// <summary>
/// A car's stage in the garage (the car's <c>state</c> and the slot's stored stage), stored as these integers:
/// <code>
/// 0 Empty             no stage yet / empty slot
/// 1 WaitingInspection in a slot, waiting for inspection
/// 2 WaitingRepair     inspected, damage found, fixPrice holds the bill
/// 3 Ready             repaired or found undamaged; may go to a selling or rental lot
/// 5 PricedForSale     priced for sale from the garage (price panel)
/// </code>
/// </summary>
public static class GarageStage
{
    public const int Empty = 0;
    public const int WaitingInspection = 1;
    public const int WaitingRepair = 2;
    public const int Ready = 3;
    public const int PricedForSale = 5;

    /// <summary>A stage a slot holding a car can be in.</summary>
    public static bool HoldsCar(int stage) => stage is WaitingInspection or WaitingRepair or Ready or PricedForSale;
}
