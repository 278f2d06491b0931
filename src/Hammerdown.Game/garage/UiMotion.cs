namespace Hammerdown.Game.Garage;

/// <summary>Three dots that pulse in turn: "still working".</summary>
public class LoadingDots : Component
{
    public Image[] dots = Array.Empty<Image>();
    public float period = 0.9f;
    private float _t;

    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        for (int i = 0; i < dots.Length; i++)
        {
            if (dots[i] == null) continue;
            float phase = (_t / period - i / (float)dots.Length) % 1f;
            if (phase < 0) phase += 1f;
            float a = 0.3f + 0.7f * MathF.Max(0f, 1f - MathF.Abs(phase - 0.2f) * 3f);
            dots[i].color = dots[i].color.WithAlpha(a);
        }
    }
}

/// <summary>Stacks the shown children of its object from the top and fits its height to them.</summary>
public class VerticalStack : Component
{
    public float spacing = 24f;
    public float paddingTop, paddingBottom;
    public float minHeight;
    private int _lastCount = -1;
    private float _lastHeight = -1;

    protected override void Update() => Arrange();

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
            k.rect.y = height / 2 - top - k.rect.height / 2;
            top += k.rect.height + spacing;
        }
    }
}
