namespace Hammerdown.Game.Ui;

/// <summary>Relays show, hide and text-change notifications to handlers bound in the scene.</summary>
public class CustomEvents : Component
{
    public readonly UiEvent startEvent = new();
    public readonly UiEvent onTextValueChanged = new();
    public readonly UiEvent onDisable = new();
    public Text text;
    public string oldValue;

    protected override void OnEnable()
    {
        startEvent.Invoke();
        var t = GetComponent<Text>();
        if (t != null)
        {
            text = t;
            oldValue = t.text;
        }
    }

    protected override void OnDisable() => onDisable.Invoke();

    protected override void Update()
    {
        if (text != null && text.text != oldValue)
        {
            oldValue = text.text;
            onTextValueChanged.Invoke();
        }
    }
}
