using System.Numerics;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Ui;

/// <summary>Components that take a press without being a control (a pressable card, for instance).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}

/// <summary>
/// Routes pointer and key input to the element tree. Coordinates are design
/// units with the origin at the screen centre and y up. The host feeds it raw
/// events; tests drive it the same way.
/// </summary>
public static class UiInput
{
    private const float DragThreshold = 14f;

    private static object _pressTarget;
    private static ScrollRect _pressScroll;
    private static Slider _dragSlider;
    private static Vector2 _pressAt, _lastAt;
    private static bool _dragging;
    private static Selectable _hovered;

    public static InputField focused { get; private set; }
    public static Vector2 pointer => _lastAt;

    public static void Reset()
    {
        _pressTarget = null; _pressScroll = null; _dragSlider = null; _dragging = false;
        _hovered = null; focused = null;
    }

    /// <summary>Gives the keyboard to a field (null: to none).</summary>
    public static void Focus(InputField f)
    {
        if (focused == f) return;
        if (focused != null) { focused.isFocused = false; focused.EndEdit(); }
        focused = f;
        if (f != null) f.isFocused = true;
    }

    /// <summary>The topmost element under a point that takes hits, honouring clipping.</summary>
    public static GameObject HitTest(float x, float y)
    {
        var scene = Scene.current;
        if (scene == null) return null;
        GameObject hit = null;
        foreach (var r in scene.roots)
            Walk(r, x, y, ref hit, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        return hit;
    }

    private static void Walk(GameObject o, float x, float y, ref GameObject hit, float cl, float cb, float cr, float ct)
    {
        if (!o.activeSelf || o.destroyed) return;
        var (l, b, r, t) = o.rect.WorldBounds;
        bool inside = x >= l && x <= r && y >= b && y <= t && x >= cl && x <= cr && y >= cb && y <= ct;
        if (inside)
        {
            foreach (var c in o.components)
                if (c is Graphic g && g.raycastTarget && g.enabled) { hit = o; break; }
        }
        if (o.GetComponent<ScrollRect>() != null)
        {
            cl = Math.Max(cl, l); cb = Math.Max(cb, b); cr = Math.Min(cr, r); ct = Math.Min(ct, t);
        }
        for (int i = 0; i < o.children.Count; i++) Walk(o.children[i], x, y, ref hit, cl, cb, cr, ct);
    }

    private static object HandlerFor(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            // A control on the object takes the press before any other handler on it.
            foreach (var c in p.components)
                if (c.enabled && c is Selectable s) return s;
            foreach (var c in p.components)
                if (c.enabled && c is IPointerClickHandler h) return h;
        }
        return null;
    }

    private static ScrollRect ScrollFor(GameObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var s = p.GetComponent<ScrollRect>();
            if (s != null && s.enabled) return s;
        }
        return null;
    }

    public static void PointerMove(float x, float y)
    {
        var prev = _lastAt;
        _lastAt = new Vector2(x, y);
        if (_dragSlider != null) { _dragSlider.PointerDrag(x, y); return; }
        if (_pressTarget != null || _pressScroll != null)
        {
            if (!_dragging && _pressScroll != null && Vector2.Distance(_pressAt, _lastAt) > DragThreshold)
            {
                _dragging = true;
                if (_pressTarget is Selectable ps) ps.isPressed = false;
                _pressTarget = null;
            }
            if (_dragging && _pressScroll != null) _pressScroll.ScrollBy(-(x - prev.X), y - prev.Y);
            return;
        }
        var hit = HitTest(x, y);
        var sel = hit == null ? null : HandlerFor(hit) as Selectable;
        if (sel != _hovered)
        {
            if (_hovered != null) _hovered.isHovered = false;
            _hovered = sel;
            if (sel != null) sel.isHovered = true;
        }
    }

    /// <summary>Pointer presses so far, anywhere (a hint that goes away at the first press watches it).</summary>
    public static int presses { get; private set; }

    public static void PointerDown(float x, float y)
    {
        presses++;
        _lastAt = _pressAt = new Vector2(x, y);
        _dragging = false;
        var hit = HitTest(x, y);
        _pressTarget = hit == null ? null : HandlerFor(hit);
        _pressScroll = hit == null ? null : ScrollFor(hit);
        if (_pressTarget is Selectable s)
        {
            if (!s.interactable) { _pressTarget = null; }
            else
            {
                s.isPressed = true;
                if (s is Slider sl) { _dragSlider = sl; sl.PointerDown(x, y); }
            }
        }
        if (_pressTarget is not InputField) Focus(null);
    }

    public static void PointerUp(float x, float y)
    {
        _lastAt = new Vector2(x, y);
        var target = _pressTarget;
        _pressTarget = null;
        _pressScroll = null;
        _dragging = false;
        if (_dragSlider != null) { _dragSlider.isPressed = false; _dragSlider = null; return; }
        if (target is Selectable s) s.isPressed = false;
        if (target == null) return;
        // A click counts only when released over the same control.
        var hit = HitTest(x, y);
        if (hit == null || HandlerFor(hit) != target) return;
        if (target is Selectable sel) sel.PointerClick();
        else if (target is IPointerClickHandler h)
        {
            try { h.OnPointerClick(); } catch (Exception e) { Engine.Debug.LogException(e); }
        }
    }

    /// <summary>Press and release at one point.</summary>
    public static void Click(float x, float y)
    {
        PointerDown(x, y);
        PointerUp(x, y);
    }

    public static void Wheel(float x, float y, float notches)
    {
        var hit = HitTest(x, y);
        var s = hit == null ? null : ScrollFor(hit);
        s?.ScrollBy(0, -notches * s.scrollSensitivity);
    }

    public static void TypeChar(char c) => focused?.TypeChar(c);

    public static void KeyDown(KeyCode key)
    {
        if (focused != null)
        {
            switch (key)
            {
                case KeyCode.Backspace: focused.Backspace(); return;
                case KeyCode.Enter: case KeyCode.Escape: case KeyCode.Tab: Focus(null); return;
                default: return;
            }
        }
        if (key == KeyCode.None) return;
        var scene = Scene.current;
        if (scene == null) return;
        // The last shown button with this shortcut wins: it is the one drawn on top.
        Button best = null;
        foreach (var b in scene.FindObjectsOfType<Button>(false))
            if (b.shortcut == key && b.interactable && b.isActiveAndEnabled) best = b;
        best?.Press();
    }
}
