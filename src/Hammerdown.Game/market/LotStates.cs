namespace Hammerdown.Game.Market;

/// <summary>
/// A selling lot's state, stored as these integers:
/// <code>
/// 0 Empty   no car; shows noCarState
/// 1 OnSale  timer running; shows sellState
/// 2 Sold    sale time over, money waiting to be collected; shows takeProfit
/// </code>
/// </summary>
public static class SellingLotState
{
    public const int Empty = 0;
    public const int OnSale = 1;
    public const int Sold = 2;

    public static bool IsKnown(int state) => state is >= Empty and <= Sold;
}

/// <summary>
/// A rental lot's state, stored as these integers:
/// <code>
/// 0 Empty          no car; shows noCarState
/// 1 WaitingClient  car on the lot, waiting for a client; shows waitForclient
/// 2 ClientPresent  client waiting for the hand-over; shows rentState
/// 3 Rented         out with a client, rent timer running; shows inRentState
/// 4 IncomeWaiting  back, the income waits to be collected; shows takeProfitState
/// 5 WornOut        100,000 km or more, must be sold; shows sellState
/// </code>
/// </summary>
public static class RentalLotState
{
    public const int Empty = 0;
    public const int WaitingClient = 1;
    public const int ClientPresent = 2;
    public const int Rented = 3;
    public const int IncomeWaiting = 4;
    public const int WornOut = 5;

    public static bool IsKnown(int state) => state is >= Empty and <= WornOut;

    /// <summary>States in which the player has something to do (the page's attention mark).</summary>
    public static bool NeedsPlayer(int state) => state is ClientPresent or IncomeWaiting or WornOut;
}
