namespace Hammerdown.Game.Ui;

/// <summary>A bar whose width shows a fraction of its full width.</summary>
public class Bar : Component
{
    public new RectTransform? transform;
    public float size;

    public void SetValue(float value)
    {
        if (transform == null)
        {
            transform = rect;
            size = rect.width;
        }
        transform.width = size * value;
    }
}
