namespace Hammerdown.Game;

/// <summary>The rental page: its lots, level and upgrade, and the rent timers.</summary>
public class RentalPage : MenuPage
{
}
