namespace Hammerdown.Game.Scene;

/// <summary>
/// How a text looks: size, colour, weight and alignment. <see cref="Theme"/> names the
/// styles the game uses; a builder changes one trait with <c>.In(colour)</c>, <c>.Left</c>, <c>.Bold</c>.
/// </summary>
public readonly record struct TextStyle(float size, Color color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
{
    public TextStyle In(Color c) => this with { color = c };
    public TextStyle Aligned(TextAnchor a) => this with { align = a };
    public TextStyle Left => this with { align = TextAnchor.MiddleLeft };
    public TextStyle Right => this with { align = TextAnchor.MiddleRight };
    public TextStyle Bold => this with { bold = true };
    public TextStyle Regular => this with { bold = false };
    public TextStyle Sized(float s) => this with { size = s };
    public TextStyle Weighted(bool isBold) => this with { bold = isBold };
}
