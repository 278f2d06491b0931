namespace Hammerdown.Game.Ui;

/// <summary>A page of the menu, switched by its number.</summary>
public class MenuPage : Component
{
    public int id;
}
