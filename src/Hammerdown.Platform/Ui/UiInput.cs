using System.Diagnostics.CodeAnalysis;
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

    private static object? _pressTarget;
    private static ScrollRect? _pressScroll;
    private static Slider? _dragSlider;
    private static Vector2 _pressAt, _lastAt;
    private static bool _dragging;
    private static Selectable? _hovered;

    public static InputField? focused { get; private set; }
    public static Vector2 pointer => _lastAt;

    public static void Reset()
    {
        _pressTarget = null; _pressScroll = null; _dragSlider = null; _dragging = false;
        _hovered = null; focused = null; keyFocus = null; _topModal = null;
    }

    /// <summary>Gives the keyboard to a field (null: to none).</summary>
    public static void Focus(InputField? f)
    {
        if (focused == f) return;
        if (focused != null) { focused.isFocused = false; focused.EndEdit(); }
        focused = f;
        if (f != null) f.isFocused = true;
    }

    /// <summary>The topmost element under a point that takes hits, honouring clipping.</summary>
    public static GameObject? HitTest(float x, float y)
    {
        var scene = Scene.current;
        if (scene == null) return null;
        GameObject? hit = null;
        foreach (var r in scene.roots)
            Walk(r, x, y, ref hit, float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        return hit;
    }

    private static void Walk(GameObject o, float x, float y, ref GameObject? hit, float cl, float cb, float cr, float ct)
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

    private static object? HandlerFor(GameObject o)
    {
        for (GameObject? p = o; p != null; p = p.parent)
        {
            // A control on the object takes the press before any other handler on it.
            foreach (var c in p.components)
                if (c.enabled && c is Selectable s) return s;
            foreach (var c in p.components)
                if (c.enabled && c is IPointerClickHandler h) return h;
        }
        return null;
    }

    private static ScrollRect? ScrollFor(GameObject o)
    {
        for (GameObject? p = o; p != null; p = p.parent)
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
        if (keyFocus != null && _pressTarget != keyFocus) SetKeyFocus(_pressTarget as InputField);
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

    /// <summary>The control Tab has moved the keyboard to (drawn with a ring); Enter presses it.</summary>
    public static Selectable? keyFocus { get; private set; }

    /// <summary>
    /// A key: a focused field takes what it edits with; Tab moves between the controls of the
    /// topmost pop-up (or of the screen when none is open); any other key presses the first
    /// shown control with that shortcut inside the topmost pop-up, so nothing behind a pop-up
    /// reacts. Enter and Escape fall back on the pop-up's submit and cancel controls, the
    /// arrow keys on its slider.
    /// </summary>
    public static void KeyDown(KeyCode key)
    {
        if (key == KeyCode.None) return;
        if (focused != null)
        {
            switch (key)
            {
                case KeyCode.Backspace: focused.Backspace(); return;
                case KeyCode.Tab: MoveKeyFocus(); return;
                // Leaving the field, Enter goes on to submit and Escape to close, in the same press.
                case KeyCode.Enter: case KeyCode.Escape: Focus(null); break;
                default: return;
            }
        }
        var scene = Scene.current;
        if (scene == null) return;
        var scope = TopModal();
        if (key == KeyCode.Tab) { MoveKeyFocus(); return; }
        if (key == KeyCode.Enter && Usable(keyFocus) && Within(keyFocus.gameObject, scope))
        {
            switch (keyFocus)
            {
                case Button b: b.Press(); return;
                case Toggle t: t.PointerClick(); return;
                case InputField f: Focus(f); return;
            }
        }
        var controls = Controls(scope);
        foreach (var s in controls)
            if (s is Button b && b.shortcut == key) { b.Press(); return; }
        var modal = scope?.GetComponent<Modal>();
        if (modal != null)
        {
            if (key == KeyCode.Enter && Usable(modal.submit)) { modal.submit.Press(); return; }
            if (key == KeyCode.Escape)
            {
                if (Usable(modal.cancel)) { modal.cancel.Press(); return; }
                if (modal.escapeHides) { modal.gameObject.SetActive(false); return; }
            }
        }
        if (key is KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down)
        {
            var slider = keyFocus as Slider;
            if (!Usable(slider) || !Within(slider.gameObject, scope)) slider = controls.OfType<Slider>().FirstOrDefault();
            if (slider == null) return;
            float step = slider.wholeNumbers ? 1 : Math.Abs(slider.maxValue - slider.minValue) / 20f;
            slider.value += key is KeyCode.Left or KeyCode.Down ? -step : step;
        }
    }

    /// <summary>The topmost shown pop-up (the last one drawn), or null when none is open.</summary>
    public static GameObject? TopModal()
    {
        var scene = Scene.current;
        if (scene == null) return null;
        long version = Scene.treeVersion;
        // The walk covers the whole tree, and the game asks several times a frame: it is made again only after a change.
        if (_topModal is { } known && known.scene == scene && known.version == version) return known.top;
        GameObject? top = null;
        foreach (var r in scene.roots) FindModal(r, ref top);
        _topModal = new ModalLookup(scene, version, top);
        return top;
    }

    private sealed record ModalLookup(Scene scene, long version, GameObject? top);
    private static ModalLookup? _topModal;

    private static void FindModal(GameObject o, ref GameObject? top)
    {
        if (!o.activeSelf || o.destroyed) return;
        var m = o.GetComponent<Modal>();
        if (m != null && m.enabled) top = o;
        for (int i = 0; i < o.children.Count; i++) FindModal(o.children[i], ref top);
    }

    /// <summary>The shown, enabled controls inside a pop-up (or the whole screen), in drawing order.</summary>
    public static List<Selectable> Controls(GameObject? scope)
    {
        var list = new List<Selectable>();
        var scene = Scene.current;
        if (scope != null) CollectControls(scope, list);
        else if (scene != null) foreach (var r in scene.roots) CollectControls(r, list);
        return list;
    }

    private static void CollectControls(GameObject o, List<Selectable> list)
    {
        if (!o.activeSelf || o.destroyed) return;
        foreach (var c in o.components)
            if (c is Selectable s && Usable(s)) { list.Add(s); break; }
        for (int i = 0; i < o.children.Count; i++) CollectControls(o.children[i], list);
    }

    private static bool Usable([NotNullWhen(true)] Selectable? s)
        => s != null && s.interactable && s.enabled && s.owner != null && !s.gameObject.destroyed && s.gameObject.activeInHierarchy;

    private static bool Within(GameObject o, GameObject? scope)
    {
        if (scope == null) return true;
        for (GameObject? p = o; p != null; p = p.parent) if (p == scope) return true;
        return false;
    }

    /// <summary>Tab: the next control of the topmost pop-up (or the screen) takes the keyboard.</summary>
    public static void MoveKeyFocus()
    {
        var list = Controls(TopModal());
        if (list.Count == 0) { SetKeyFocus(null); return; }
        Selectable? cur = focused != null ? focused : keyFocus;
        int at = cur == null ? -1 : list.IndexOf(cur);
        SetKeyFocus(list[(at + 1) % list.Count]);
    }

    public static void SetKeyFocus(Selectable? s)
    {
        if (keyFocus == s) return;
        var ring = keyFocus?.owner?.GetComponent<FocusRing>();
        if (ring != null) ring.enabled = false;
        keyFocus = s;
        if (s is InputField f) Focus(f);
        else Focus(null);
        if (s == null) return;
        ring = s.gameObject.GetComponent<FocusRing>() ?? s.gameObject.AddComponent<FocusRing>();
        ring.effectColor = new Color(1f, 0.72f, 0.1f, 1f);
        ring.effectDistance = 8f;
        ring.enabled = true;
    }
}
