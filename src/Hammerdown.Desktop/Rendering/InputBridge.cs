/*
 * Polls raylib once per call and passes what changed to UiInput. Poll converts the mouse position
 * to design coordinates through the Viewport, sends moves, buttons and wheel at that point, then
 * empties raylib's character and key queues. Typed characters and key presses travel separately:
 * characters go out as text, keys go through Map, and F11 is handled here without reaching
 * UiInput.
 */
using System.Numerics;
using Hammerdown.Platform.Ui;
using Raylib_cs;

namespace Hammerdown.Desktop.Rendering;

/// <summary>Feeds the window's mouse and keyboard to the element tree, in design coordinates.</summary>
internal sealed class InputBridge
{
    /// <summary>
    /// NaN compares unequal to every number, so the first Poll always sends a move, even with the
    /// mouse at 0, 0.
    /// </summary>
    private Vector2 _last = new(float.NaN, float.NaN);

    /// <summary>
    /// Digits from the main row and the keypad share one code. An unlisted key becomes None, which
    /// Poll drops.
    /// </summary>
    public static KeyCode Map(KeyboardKey k) => k switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => KeyCode.Enter,
        KeyboardKey.Escape => KeyCode.Escape,
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Tab => KeyCode.Tab,
        KeyboardKey.Space => KeyCode.Space,
        KeyboardKey.Left => KeyCode.Left,
        KeyboardKey.Right => KeyCode.Right,
        KeyboardKey.Up => KeyCode.Up,
        KeyboardKey.Down => KeyCode.Down,
        KeyboardKey.One or KeyboardKey.Kp1 => KeyCode.Alpha1,
        KeyboardKey.Two or KeyboardKey.Kp2 => KeyCode.Alpha2,
        KeyboardKey.Three or KeyboardKey.Kp3 => KeyCode.Alpha3,
        KeyboardKey.Four or KeyboardKey.Kp4 => KeyCode.Alpha4,
        KeyboardKey.Five or KeyboardKey.Kp5 => KeyCode.Alpha5,
        KeyboardKey.Six or KeyboardKey.Kp6 => KeyCode.Alpha6,
        KeyboardKey.Seven or KeyboardKey.Kp7 => KeyCode.Alpha7,
        KeyboardKey.Eight or KeyboardKey.Kp8 => KeyCode.Alpha8,
        KeyboardKey.Nine or KeyboardKey.Kp9 => KeyCode.Alpha9,
        KeyboardKey.B => KeyCode.B,
        KeyboardKey.C => KeyCode.C,
        KeyboardKey.I => KeyCode.I,
        KeyboardKey.R => KeyCode.R,
        KeyboardKey.S => KeyCode.S,
        KeyboardKey.M => KeyCode.M,
        KeyboardKey.F1 => KeyCode.F1,
        KeyboardKey.F12 => KeyCode.F12,
        KeyboardKey.E => KeyCode.E,
        KeyboardKey.H => KeyCode.H,
        KeyboardKey.P => KeyCode.P,
        KeyboardKey.T => KeyCode.T,
        KeyboardKey.A => KeyCode.A,
        _ => KeyCode.None,
    };

    public void Poll(Viewport vp)
    {
        var m = Raylib.GetMousePosition();
        var d = vp.ToDesign(m.X, m.Y);
        // Compared in design coordinates, so a resting mouse sends nothing unless the viewport
        // changes what lies under it.
        if (d != _last)
        {
            _last = d;
            UiInput.PointerMove(d.X, d.Y);
        }
        // Raylib reports a press or release only in the frame where it happens, so Poll must run
        // once per frame.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) UiInput.PointerDown(d.X, d.Y);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) UiInput.PointerUp(d.X, d.Y);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) UiInput.Wheel(d.X, d.Y, wheel);

        // Several characters can queue up in one frame; zero marks the empty queue.
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            // A char holds 16 bits, so a higher code point goes out as two surrogates: 0x1F600
            // becomes D83D, then DE00.
            if (cp < 0x10000) UiInput.TypeChar((char)cp);
            else foreach (var ch in char.ConvertFromUtf32(cp)) UiInput.TypeChar(ch);
        }
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Full screen is the window's own business, not a game key.
            if ((KeyboardKey)k == KeyboardKey.F11) { ToggleFullScreen(); continue; }
            var key = Map((KeyboardKey)k);
            if (key != KeyCode.None) UiInput.KeyDown(key);
        }
        // Held keys repeat for editing text.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) UiInput.KeyDown(KeyCode.Backspace);
    }

    /// <summary>F11: a borderless window over the whole monitor, and back (the monitor keeps its mode).</summary>
    private static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();
}
