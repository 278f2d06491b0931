using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The keyboard of the whole scene in one place: which panels are pop-ups (keys reach only
/// the topmost), the keys of their buttons, and the key cap drawn on every button that has one.
/// </summary>
public static class KeyMap
{
    /// <summary>Keys of the buttons built once (the slots and lots get theirs from their templates).</summary>
    private static readonly (string path, KeyCode key)[] Keys =
    {
        ("Canvas/Panels/InspectionPanel/Check", KeyCode.I),
        ("Canvas/Panels/InspectionPanel/Repair", KeyCode.R),
        ("Canvas/Panels/InspectionPanel/Close", KeyCode.Escape),
        ("Canvas/Panels/InspectionPanel/Back", KeyCode.Escape),
        ("Canvas/Panels/PricePanel/Card/Accept", KeyCode.Enter),
        ("Canvas/Panels/Collections/Close", KeyCode.Escape),
        ("Canvas/Panels/NextClass/Ok", KeyCode.Enter),
        ("Canvas/Panels/ComingSoon/Ok", KeyCode.Enter),
        ("Canvas/Panels/WelcomeBack/Card/Take", KeyCode.Enter),
        ("Canvas/Panels/FirstRun/Card/Go", KeyCode.Enter),
        ("Canvas/Pages/HomePage/Leave", KeyCode.Escape),
        ("Canvas/Pages/HomePage/StartNow", KeyCode.Enter),
        ("Canvas/Pages/ShopPage/CarSheet/Close", KeyCode.Escape),
        ("Canvas/NoNetwork/Ok", KeyCode.Enter),
        ("Canvas/SignIn/Prompt/Back", KeyCode.Escape),
    };

    public static void Build(SceneRefs refs, GameObject adOverlay, Button adClose)
    {
        foreach (var (path, key) in Keys)
        {
            var b = FindFrom(refs, path);
            if (b != null && b.shortcut == KeyCode.None) b.shortcut = key;
        }
        // The auction classes' buttons (one per class card).
        foreach (var b in refs.pageById[MainScene.HomePageId].GetComponentsInChildren<Button>(true))
            if (b.gameObject.name is "Enter" or "Video") b.shortcut = KeyCode.E;
            else if (b.gameObject.name == "Ok" && b.shortcut == KeyCode.None) b.shortcut = KeyCode.Enter;

        // Every panel over the pages is a pop-up; Escape closes it by its own close control.
        foreach (var panel in refs.panels.Children)
        {
            if (panel.GetComponent<MessageBox>() != null) continue;
            var m = panel.GetComponent<Modal>() ?? panel.AddComponent<Modal>();
            m.cancel ??= Named(panel, KeyCode.Escape) ?? Named(panel, "Close", "Exit", "Cancel", "Back", "Go", "Take", "Ok");
            m.submit ??= Named(panel, KeyCode.Enter);
        }
        if (refs.logining.CompanyPanel is { } signIn)
        {
            var sm = signIn.AddComponent<Modal>();
            sm.submit = Named(signIn, "NewCompany");
            sm.cancel = Named(signIn, "Back");
        }
        // The shop's car sheet is a card over its page.
        var sheet = refs.pageById[MainScene.ShopPageId].Find("CarSheet");
        if (sheet != null)
        {
            var cm = sheet.GetComponent<Modal>() ?? sheet.AddComponent<Modal>();
            cm.cancel = Named(sheet, KeyCode.Escape) ?? Named(sheet, "Close");
        }
        var note = refs.canvas.Find("NoNetwork");
        if (note != null)
        {
            var nm = note.AddComponent<Modal>();
            nm.submit = nm.cancel = Named(note, "Ok");
        }
        var am = adOverlay.AddComponent<Modal>();
        am.cancel = adClose;
    }

    /// <summary>After the whole scene is built: a key cap on every button with a key.</summary>
    public static void DrawKeys(Hammerdown.Platform.Engine.Scene scene)
    {
        foreach (var b in scene.FindObjectsOfType<Button>(true)) AddCap(b);
    }

    /// <summary>A key cap in the button's top right corner ("I", "Enter", "Esc").</summary>
    public static void AddCap(Button b)
    {
        if (b == null || b.shortcut == KeyCode.None || b.gameObject.Find("Key") != null) return;
        var name = KeyName(b.shortcut);
        float h = 40, w = Math.Max(h, name.Length * 15 + 22);
        var r = b.rect;
        // Small buttons (a round arrow, an X) carry the cap on their edge, others inside the corner.
        bool small = r.width < 140 || r.height < 80;
        float x = r.width / 2 - (small ? 0 : w / 2 + 10), y = r.height / 2 - (small ? 0 : h / 2 + 8);
        var cap = Panel(b.gameObject, "Key", w, h, new PanelStyle(new Color(0.07f, 0.1f, 0.2f, 0.62f), 12)).At(x, y);
        cap.raycastTarget = false;
        Label(cap.gameObject, "Label", name, Theme.TinyText.In(Color.white).Bold, w, h);
    }

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.Escape => "Esc",
        KeyCode.Enter => "Enter",
        KeyCode.Space => "Space",
        KeyCode.Left => "\u2190",
        KeyCode.Right => "\u2192",
        KeyCode.Up => "\u2191",
        KeyCode.Down => "\u2193",
        >= KeyCode.Alpha1 and <= KeyCode.Alpha9 => ((int)(k - KeyCode.Alpha1) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    private static Button? FindFrom(SceneRefs refs, string path)
    {
        const string canvas = "Canvas/";
        return path.StartsWith(canvas) ? refs.canvas.Find(path[canvas.Length..])?.GetComponent<Button>() : null;
    }

    private static Button? Named(GameObject root, params string[] names)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true))
            if (Array.IndexOf(names, b.gameObject.name) >= 0) return b;
        return null;
    }

    private static Button? Named(GameObject root, KeyCode key)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true))
            if (b.shortcut == key) return b;
        return null;
    }
}
