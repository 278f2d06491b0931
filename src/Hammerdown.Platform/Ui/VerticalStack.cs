using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>Stacks the shown children of its object from the top and fits its height to them.</summary>
public class VerticalStack : Component
{
    public float spacing = 24f;
    public float paddingTop, paddingBottom;
    public float minHeight;
    private int _lastCount = -1;
    private float _lastHeight = -1;

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var kids = gameObject.Children.Where(c => c.activeSelf && !c.destroyed).ToList();
        float total = paddingTop + paddingBottom + kids.Sum(k => k.rect.height) + spacing * Math.Max(0, kids.Count - 1);
        float height = Math.Max(total, minHeight);
        if (kids.Count == _lastCount && height == _lastHeight) return;
        _lastCount = kids.Count;
        _lastHeight = height;
        // The stack hangs from its top edge, so growing it does not move what is shown.
        rect.pivotY = 1f;
        rect.height = height;
        float top = paddingTop;
        foreach (var k in kids)
        {
            k.rect.PlaceTop(top);
            top += k.rect.height + spacing;
        }
    }
}
