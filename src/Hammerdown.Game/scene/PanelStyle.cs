namespace Hammerdown.Game.Scene;

/// <summary>
/// How a panel looks: its fill, its corner radius and whether it casts a shadow. A colour
/// alone is a panel with the card's corners; <c>.Round(r)</c>, <c>.Square</c> and
/// <c>.Shadowed</c> change one trait.
/// </summary>
public readonly record struct PanelStyle(Color color, float radius = Theme.RadiusCard, bool shadow = false)
{
    public PanelStyle Round(float r) => this with { radius = r };
    public PanelStyle Square => this with { radius = 0 };
    public PanelStyle Shadowed => this with { shadow = true };

    /// <summary>A panel that shows nothing but catches the pointer.</summary>
    public static readonly PanelStyle Invisible = new(new Color(1, 1, 1, 0), 0);

    public static implicit operator PanelStyle(Color c) => new(c);
}
