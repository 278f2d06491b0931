namespace Hammerdown.Platform.Ui;

/// <summary>Keys the game reacts to; the host maps its own codes onto these.</summary>
public enum KeyCode
{
    None,
    Enter, Escape, Backspace, Tab, Space,
    Left, Right, Up, Down,
    Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    B, C, I, R, S, M, F1, F12,
    E, H, P, T, F11, A,
}
