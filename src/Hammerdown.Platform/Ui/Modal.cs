using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>
/// A pop-up. While one is shown, keys reach only the controls inside the topmost one:
/// Enter presses its <see cref="submit"/> (when no control of its own takes Enter) and
/// Escape its <see cref="cancel"/>; the pages behind it do not react to keys.
/// </summary>
public class Modal : Component
{
    public Button? submit;
    public Button? cancel;
    /// <summary>Set when Escape should hide the pop-up itself when it has no cancel control.</summary>
    public bool escapeHides;
    internal override bool HasUpdate => false;
}

/// <summary>The ring drawn around the control that Tab has moved the keyboard to.</summary>
public sealed class FocusRing : Outline
{
}
