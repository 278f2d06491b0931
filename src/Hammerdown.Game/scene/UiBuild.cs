using Hammerdown.Game.Garage;
using Hammerdown.Game.Ui;
namespace Hammerdown.Game.Scene;

/// <summary>
/// A small layout API for the scene builders. An element is made with its size and its
/// look (a <see cref="TextStyle"/>, a <see cref="PanelStyle"/>, a <see cref="ButtonStyle"/>)
/// at the parent's centre, then placed by name: <c>.At(x, y)</c> (its centre from the
/// parent's centre, y up) or <c>.Top(t)</c>; rows of cells come from a <see cref="Grid"/>.
/// Sizes are design units.
/// </summary>
public static class UiBuild
{
    /// <summary>An empty element of a size, at its parent's centre until placed.</summary>
    public static GameObject Node(GameObject? parent, string name, float w, float h)
    {
        var o = new GameObject(name, parent);
        o.rect.Set(0, 0, w, h);
        return o;
    }

    public static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
        => Node(parent, name, w, h).At(x, y);

    /// <summary>A child this build made (a path such as "Label"): its absence is a fault of the build, said at once.</summary>
    public static GameObject Part(this GameObject o, string path)
        => o.Find(path) ?? throw new InvalidOperationException(o.name + " was built without " + path);

    /// <summary>A component this build put on the object: its absence is a fault of the build, said at once.</summary>
    public static T Part<T>(this GameObject o) where T : class
        => o.GetComponent<T>() ?? throw new InvalidOperationException(o.name + " was built without a " + typeof(T).Name);

    /// <summary>Moves an element to (x, y) from its parent's centre.</summary>
    public static GameObject At(this GameObject o, float x, float y)
    {
        o.rect.x = x;
        o.rect.y = y;
        return o;
    }

    /// <summary>Moves an element to the centre of a grid's cell.</summary>
    public static T At<T>(this T element, (float x, float y) centre) where T : Component => element.At(centre.x, centre.y);

    /// <summary>A fill bar is placed by its track.</summary>
    public static Bar At(this Bar bar, float x, float y)
    {
        bar.gameObject.parent?.At(x, y);
        return bar;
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

    /// <summary>A filled rounded rectangle of a size and look, at its parent's centre until placed.</summary>
    public static Image Panel(GameObject? parent, string name, float w, float h, PanelStyle style)
    {
        var o = Node(parent, name, w, h);
        var img = o.AddComponent<Image>();
        img.color = style.color;
        img.cornerRadius = Math.Min(style.radius, Math.Min(w, h) / 2);
        img.shadow = style.shadow;
        return img;
    }

    public static Image Panel(GameObject parent, string name, float x, float y, float w, float h, Color color,
        float radius = Theme.RadiusCard, bool shadow = false)
        => Panel(parent, name, w, h, new PanelStyle(color, radius, shadow)).At(x, y);

    /// <summary>A white card with a shadow.</summary>
    public static Image Card(GameObject? parent, string name, float w, float h) => Panel(parent, name, w, h, Theme.CardPanel);

    public static Image Card(GameObject parent, string name, float x, float y, float w, float h)
        => Card(parent, name, w, h).At(x, y);

    /// <summary>A text of a style in a box of the given size, at the parent's centre until placed (<c>.At</c>, <c>.Top</c>).</summary>
    public static Text Label(GameObject parent, string name, string text, TextStyle style, float w, float h)
    {
        var o = Node(parent, name, w, h);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = style.size;
        t.color = style.color;
        t.alignment = style.align;
        t.fontStyle = style.bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    public static Text Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.Body, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
        => Label(parent, name, text, new TextStyle(size, color ?? Theme.Ink, bold, align), w, h).At(x, y);

    /// <summary>A square picture, tinted white unless told, at its parent's centre until placed.</summary>
    public static Image Icon(GameObject parent, string name, string spriteId, float size, Color? tint = null)
    {
        var o = Node(parent, name, size, size);
        var img = o.AddComponent<Image>();
        img.sprite = Sprite.Get(spriteId);
        img.color = tint ?? Color.white;
        img.raycastTarget = false;
        return img;
    }

    public static Image Icon(GameObject parent, string name, string spriteId, float x, float y, float size, Color? tint = null)
        => Icon(parent, name, spriteId, size, tint).At(x, y);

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

    /// <summary>A rounded button with a centred label (child "Label"), at its parent's centre until placed.</summary>
    public static Button Button(GameObject parent, string name, string? label, float w, float h,
        ButtonStyle style = ButtonStyle.Primary, float textSize = Theme.Body)
    {
        var (fill, ink) = Colors(style);
        var img = Panel(parent, name, w, h, new PanelStyle(fill, Theme.RadiusButton, style != ButtonStyle.Ghost));
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (label != null) Label(img.gameObject, "Label", label, new TextStyle(textSize, ink, true), w - 24, h - 8);
        return b;
    }

    public static Button Button(GameObject parent, string name, string? label, float x, float y, float w, float h,
        ButtonStyle style = ButtonStyle.Primary, float textSize = Theme.Body)
        => Button(parent, name, label, w, h, style, textSize).At(x, y);

    /// <summary>
    /// An upgrade button: the price (the returned label, which the level logic writes) with
    /// "Upgrade" beside it, so the button says what the money buys.
    /// </summary>
    public static (Button button, Text price) UpgradeButton(GameObject parent, string name, string price, float x, float y, float w, float h)
    {
        var b = Button(parent, name, price, w, h, ButtonStyle.Success, Theme.Heading).At(x, y);
        var p = b.gameObject.Part("Label").Part<Text>();
        float capW = w * 0.42f;
        Label(b.gameObject, "Caption", "Upgrade", Theme.CaptionText.In(Theme.OnPrimary).Left.Bold, capW, h - 16).At(-w / 2 + 18 + capW / 2, 0);
        p.rect.width = w - capW - 44;
        p.rect.x = w / 2 - 18 - p.rect.width / 2;
        p.alignment = TextAnchor.MiddleRight;
        // An amount never breaks between its figures and its sign; a long one is drawn smaller.
        p.wrap = false;
        return (b, p);
    }

    /// <summary>A button that opens a page of the menu, as its button in the bottom bar does.</summary>
    public static Button GoButton(GameObject parent, string name, string label, float w, float h, int pageId,
        ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = Button(parent, name, label, w, h, style, Theme.Caption);
        var go = b.gameObject.AddComponent<Hammerdown.Game.Ui.SelectButton>();
        go.number_button = pageId;
        go.btn = b;
        return b;
    }

    public static Button GoButton(GameObject parent, string name, string label, float x, float y, float w, float h, int pageId,
        ButtonStyle style = ButtonStyle.Secondary)
        => GoButton(parent, name, label, w, h, pageId, style).At(x, y);

    /// <summary>
    /// A fill bar: a rounded track with a left-anchored fill carrying the <see cref="Bar"/>;
    /// <c>.At</c> places the track.
    /// </summary>
    public static Bar Bar(GameObject parent, string name, float w, float h, Color fill, Color? track = null, float initial = 1f)
    {
        var trackImg = Panel(parent, name, w, h, new PanelStyle(track ?? Theme.Track, h / 2));
        trackImg.raycastTarget = false;
        var f = Node(trackImg.gameObject, "Fill", w, h).At(-w / 2, 0);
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

    public static Bar Bar(GameObject parent, string name, float x, float y, float w, float h, Color fill, Color? track = null, float initial = 1f)
        => Bar(parent, name, w, h, fill, track, initial).At(x, y);

    /// <summary>A full-page scrim that blocks what lies below.</summary>
    public static Image Scrim(GameObject parent, string name)
    {
        return Panel(parent, name, DesignSpace.Width, DesignSpace.Height, new PanelStyle(Theme.Scrim, 0));
    }

    /// <summary>
    /// A vertical scrolling list that fills the page from <paramref name="top"/> down;
    /// returns its content, which stacks its children from the top.
    /// </summary>
    public static GameObject VerticalList(GameObject page, string name, float top, float width, bool catchesPointer = false)
    {
        float viewH = Theme.PageHeight - top - Theme.Gap;
        var view = catchesPointer
            ? Panel(page, name, DesignSpace.Width, viewH, PanelStyle.Invisible).gameObject
            : Node(page, name, DesignSpace.Width, viewH);
        view.Top(top);
        var scroll = view.AddComponent<ScrollRect>();
        var content = Node(view, "Content", width, viewH).At(0, viewH / 2);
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
        var root = Node(parent, name, DesignSpace.Width, DesignSpace.Height);
        Scrim(root, "Scrim");
        card = Card(root, "Card", cardW, cardH).gameObject;
        return root;
    }
}
