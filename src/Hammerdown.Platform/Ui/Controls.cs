using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>A control the pointer can press; shows hover, pressed and disabled states.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the control's state; the Image on the same object by default.</summary>
    public Graphic? targetGraphic;
    public bool isHovered { get; internal set; }
    public bool isPressed { get; internal set; }
    internal override bool HasUpdate => false;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Multiplier the renderer applies to the target graphic.</summary>
    public Color StateTint
    {
        get
        {
            if (!interactable) return new Color(0.62f, 0.62f, 0.62f, 0.6f);
            if (isPressed) return new Color(0.78f, 0.78f, 0.78f, 1f);
            if (isHovered) return new Color(0.93f, 0.93f, 0.93f, 1f);
            return Color.white;
        }
    }

    internal virtual void PointerDown(float x, float y) { }
    internal virtual void PointerDrag(float x, float y) { }
    internal virtual void PointerClick() { }
}

public class Button : Selectable
{
    public readonly Notifier onClick = new();
    /// <summary>A key that presses this button while it is shown (a keyboard shortcut).</summary>
    public KeyCode shortcut = KeyCode.None;

    internal override void PointerClick()
    {
        if (interactable && isActiveAndEnabled) onClick.Notify();
    }

    /// <summary>Presses the button as a click would.</summary>
    public void Press() => PointerClick();
}

public class Toggle : Selectable
{
    private bool _isOn = true;
    public readonly Notifier<bool> onValueChanged = new();
    /// <summary>Shown while on (the knob or check mark); optional.</summary>
    public GameObject? graphic;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) { SyncGraphic(); return; }
            _isOn = value;
            SyncGraphic();
            onValueChanged.Notify(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { _isOn = value; SyncGraphic(); }

    private void SyncGraphic() { if (graphic != null && graphic.activeSelf != _isOn) graphic.SetActive(_isOn); }

    internal override void PointerClick()
    {
        if (interactable && isActiveAndEnabled) isOn = !isOn;
    }
}

public class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1;
    public bool wholeNumbers;
    private float _value;
    public readonly Notifier<float> onValueChanged = new();
    /// <summary>The filled part (its width follows the value) and the handle (moves along).</summary>
    public GameObject? fillRect, handleRect;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + value * (maxValue - minValue);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Notify(v);
    }

    public void UpdateVisuals()
    {
        // A value set before the slider is on an object is drawn once it is.
        if (owner == null) return;
        float t = normalizedValue;
        float w = rect.width;
        if (fillRect != null)
        {
            fillRect.rect.pivotX = 0;
            fillRect.rect.x = -w / 2;
            fillRect.rect.width = w * t;
        }
        if (handleRect != null) handleRect.rect.x = -w / 2 + w * t;
    }

    internal override void PointerDown(float x, float y) => PointerDrag(x, y);

    internal override void PointerDrag(float x, float y)
    {
        if (!interactable) return;
        var (l, _, r, _) = rect.WorldBounds;
        if (r <= l) return;
        normalizedValue = Math.Clamp((x - l) / (r - l), 0, 1);
    }
}

public class InputField : Selectable
{
    private string _text = "";
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public readonly Notifier<string> onValueChanged = new();
    public readonly Notifier<string> onEndEdit = new();
    public bool isFocused { get; internal set; }

    /// <summary>The field's text; null sets it empty.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public string text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == _text) { Sync(); return; }
            _text = v;
            Sync();
            onValueChanged.Notify(v);
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        Sync();
    }

    private void Sync()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null && placeholder.gameObject.activeSelf != (_text.Length == 0))
            placeholder.gameObject.SetActive(_text.Length == 0);
    }

    internal override void PointerClick()
    {
        if (interactable) UiInput.Focus(this);
    }

    internal void TypeChar(char c)
    {
        if (!interactable || char.IsControl(c)) return;
        text = _text + c;
    }

    internal void Backspace()
    {
        if (_text.Length > 0) text = _text[..^1];
    }

    internal void EndEdit() => onEndEdit.Notify(_text);
}

/// <summary>
/// A clipped view whose content scrolls with the wheel or a drag. The content's
/// top edge starts at the view's top edge; scrolling moves it up.
/// </summary>
public class ScrollRect : Component
{
    public GameObject? content;
    public bool vertical = true;
    public bool horizontal;
    public float scrollSensitivity = 90f;
    internal override bool HasUpdate => false;

    /// <summary>How far the content is scrolled from its start, in design units.</summary>
    public float offsetY { get; private set; }
    public float offsetX { get; private set; }
    private float _baseY, _baseX;
    private bool _baseKnown;

    private void EnsureBase()
    {
        if (_baseKnown || content == null) return;
        _baseY = content.rect.y; _baseX = content.rect.x; _baseKnown = true;
    }

    public float MaxOffsetY => content == null ? 0 : Math.Max(0, content.rect.height - rect.height);
    public float MaxOffsetX => content == null ? 0 : Math.Max(0, content.rect.width - rect.width);

    public void ScrollBy(float dx, float dy)
    {
        if (content == null) return;
        EnsureBase();
        if (vertical) offsetY = Math.Clamp(offsetY + dy, 0, MaxOffsetY);
        if (horizontal) offsetX = Math.Clamp(offsetX + dx, 0, MaxOffsetX);
        content.rect.y = _baseY + offsetY;
        content.rect.x = _baseX - offsetX;
    }

    /// <summary>Back to the start (the content's first row at the top).</summary>
    public void ResetScroll()
    {
        EnsureBase();
        offsetX = offsetY = 0;
        if (content != null) { content.rect.y = _baseY; content.rect.x = _baseX; }
    }

    /// <summary>Vertical position from 1 (top) to 0 (bottom).</summary>
    public float verticalNormalizedPosition
    {
        get => MaxOffsetY <= 0 ? 1 : 1 - offsetY / MaxOffsetY;
        set => ScrollBy(0, (1 - Math.Clamp(value, 0, 1)) * MaxOffsetY - offsetY);
    }
}
