namespace Hammerdown.Game;

/// <summary>The selling page: its lots, level and upgrade, and the sale timers.</summary>
public class SellingPage : MenuPage
{
}
