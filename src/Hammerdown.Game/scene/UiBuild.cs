using Hammerdown.Game.Garage;
using Hammerdown.Game.Ui;
namespace Hammerdown.Game.Scene;

/// <summary>
/// A small layout API for the scene builders. Positions are the centre of the new
/// element measured from the parent's centre, y up; sizes are design units.
/// </summary>
public static class UiBuild
{
    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = new GameObject(name, parent);
        o.rect.Set(x, y, w, h);
        return o;
    }

    /// <summary>Moves an element to (x, y) from its parent's centre.</summary>
    public static T At<T>(this T element, float x, float y) where T : Component
    {
        element.rect.x = x;
        element.rect.y = y;
        return element;
    }

    /// <summary>Places an element so its top edge lies <paramref name="top"/> below its parent's top edge.</summary>
    public static T Top<T>(this T element, float top) where T : Component
    {
        element.rect.PlaceTop(top);
        return element;
    }

    /// <inheritdoc cref="Top{T}(T, float)"/>
    public static GameObject Top(this GameObject o, float top)
    {
        o.rect.PlaceTop(top);
        return o;
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color,
        float radius = Theme.RadiusCard, bool shadow = false)
    {
        var o = Node(parent, name, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = Math.Min(radius, Math.Min(w, h) / 2);
        img.shadow = shadow;
        return img;
    }

    public static Image Card(GameObject parent, string name, float x, float y, float w, float h)
        => Panel(parent, name, x, y, w, h, Theme.Card, Theme.RadiusCard, true);

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.Body, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var o = Node(parent, name, x, y, w, h);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Theme.Ink;
        t.alignment = align;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A text of a style in a box of the given size, at the parent's centre until placed (<c>.At</c>, <c>.Top</c>).</summary>
    public static Text Label(GameObject parent, string name, string text, TextStyle style, float w, float h)
        => Label(parent, name, text, 0, 0, w, h, style.size, style.color, style.align, style.bold);

    public static Image Icon(GameObject parent, string name, string spriteId, float x, float y, float size, Color? tint = null)
    {
        var o = Node(parent, name, x, y, size, size);
        var img = o.AddComponent<Image>();
        img.sprite = Sprite.Get(spriteId);
        img.color = tint ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    public enum ButtonStyle { Primary, Secondary, Accent, Success, Danger, Ghost }

    public static (Color fill, Color text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Theme.Primary, Theme.OnPrimary),
        ButtonStyle.Accent => (Theme.Accent, Theme.Ink),
        ButtonStyle.Success => (Theme.Success, Theme.OnPrimary),
        ButtonStyle.Danger => (Theme.Danger, Theme.OnPrimary),
        ButtonStyle.Ghost => (new Color(1, 1, 1, 0), Theme.Primary),
        _ => (Theme.CardAlt, Theme.Ink),
    };

    /// <summary>A rounded button with a centred label (child "Label").</summary>
    public static Button Button(GameObject parent, string name, string label, float x, float y, float w, float h,
        ButtonStyle style = ButtonStyle.Primary, float textSize = Theme.Body)
    {
        var (fill, ink) = Colors(style);
        var img = Panel(parent, name, x, y, w, h, fill, Theme.RadiusButton, style != ButtonStyle.Ghost);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label != null) Label(img.gameObject, "Label", label, 0, 0, w - 24, h - 8, textSize, ink, TextAnchor.MiddleCenter, true);
        return b;
    }

    /// <summary>
    /// An upgrade button: the price (the returned label, which the level logic writes) with
    /// "Upgrade" beside it, so the button says what the money buys.
    /// </summary>
    public static (Button button, Text price) UpgradeButton(GameObject parent, string name, string price, float x, float y, float w, float h)
    {
        var b = Button(parent, name, price, x, y, w, h, ButtonStyle.Success, Theme.Heading);
        var p = b.gameObject.Find("Label").GetComponent<Text>();
        float capW = w * 0.42f;
        Label(b.gameObject, "Caption", "Upgrade", -w / 2 + 18 + capW / 2, 0, capW, h - 16, Theme.Caption, Theme.OnPrimary, TextAnchor.MiddleLeft, true);
        p.rect.width = w - capW - 44;
        p.rect.x = w / 2 - 18 - p.rect.width / 2;
        p.alignment = TextAnchor.MiddleRight;
        return (b, p);
    }

    /// <summary>A button that opens a page of the menu, as its button in the bottom bar does.</summary>
    public static Button GoButton(GameObject parent, string name, string label, float x, float y, float w, float h, int pageId,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = Button(parent, name, label, x, y, w, h, style, Theme.Caption);
        var go = b.gameObject.AddComponent<Hammerdown.Game.Ui.SelectButton>();
        go.number_button = pageId;
        go.btn = b;
        return b;
    }

    /// <summary>A fill bar: a rounded track with a left-anchored fill carrying the <see cref="Bar"/>.</summary>
    public static Bar Bar(GameObject parent, string name, float x, float y, float w, float h, Color fill, Color? track = null, float initial = 1f)
    {
        var trackImg = Panel(parent, name, x, y, w, h, track ?? Theme.Track, h / 2);
        trackImg.raycastTarget = false;
        var f = Node(trackImg.gameObject, "Fill", -w / 2, 0, w, h);
        f.rect.pivotX = 0;
        var fi = f.AddComponent<Image>();
        fi.color = fill;
        fi.cornerRadius = h / 2;
        fi.raycastTarget = false;
        var bar = f.AddComponent<Bar>();
        bar.SetValue(initial);
        return bar;
    }

    /// <summary>Gives a button its key and draws the key on it.</summary>
    public static Button Keyed(Button b, KeyCode key)
    {
        b.shortcut = key;
        KeyMap.AddCap(b);
        return b;
    }

    /// <summary>A full-page scrim that blocks what lies below.</summary>
    public static Image Scrim(GameObject parent, string name)
    {
        var img = Panel(parent, name, 0, 0, DesignSpace.Width, DesignSpace.Height, Theme.Scrim, 0);
        return img;
    }

    /// <summary>
    /// A vertical scrolling list that fills the page from <paramref name="top"/> down;
    /// returns its content, which stacks its children from the top.
    /// </summary>
    public static GameObject VerticalList(GameObject page, string name, float top, float width, bool catchesPointer = false)
    {
        float viewH = Theme.PageHeight - top - Theme.Gap;
        var view = catchesPointer
            ? Panel(page, name, 0, 0, DesignSpace.Width, viewH, new Color(1, 1, 1, 0), 0).gameObject
            : Node(page, name, 0, 0, DesignSpace.Width, viewH);
        view.Top(top);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Node(view, "Content", 0, viewH / 2, width, viewH);
        content.rect.pivotY = 1f;
        var stack = content.AddComponent<VerticalStack>();
        stack.spacing = Theme.Gap;
        stack.paddingTop = 6;
        stack.paddingBottom = 30;
        scroll.content = content;
        scroll.vertical = true;
        return content;
    }

    /// <summary>A full-screen panel: a scrim that blocks what lies below, and a centred card (child "Card").</summary>
    public static GameObject Modal(GameObject parent, string name, float cardW, float cardH, out GameObject card)
    {
        var root = Node(parent, name, 0, 0, DesignSpace.Width, DesignSpace.Height);
        Scrim(root, "Scrim");
        card = Card(root, "Card", 0, 0, cardW, cardH).gameObject;
        return root;
    }
}
