/*
 * Passes enabling, disabling and text changes on to subscribers, finding a text change by
 * comparing the Text with its last seen value every frame.
 */
namespace Hammerdown.Game.Ui;

/// <summary>Relays show, hide and text-change notifications to handlers bound in the scene.</summary>
public class CustomEvents : Component
{
    public readonly Notifier startEvent = new();
    public readonly Notifier onTextValueChanged = new();
    public readonly Notifier onDisable = new();
    public Text? text;
    public string? oldValue;

    protected override void OnEnable()
    {
        // Runs before oldValue is read, so text set by a handler here raises no change.
        startEvent.Notify();
        var t = GetComponent<Text>();
        if (t != null)
        {
            text = t;
            oldValue = t.text;
        }
    }

    protected override void OnDisable() => onDisable.Notify();

    protected override void Update()
    {
        if (text != null && text.text != oldValue)
        {
            // Stored before notifying, so a handler's own edit is noticed next frame.
            oldValue = text.text;
            onTextValueChanged.Notify();
        }
    }
}
