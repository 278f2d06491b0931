/*
 * Builds the settings page from code: a card with two on/off switches, a button that plays a
 * sample sound, the section AccountBuilder adds and a line of text at the foot. Build places the
 * parts and calls SwitchRow once per switch. From then on events drive the page: a click flips a
 * Toggle, and its change event makes that row's SliderScript check itself. Positions count from
 * the parent's centre, with y growing upwards.
 */
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The settings page: music and sound switches, the account, the review prompt and links.</summary>
public static class SettingsPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        var page = MainScene.Page<SettingsPage>(refs, "SettingsPage", MainScene.SettingsPageId, "Settings").gameObject;
        // At places the card's centre, so 180 is the space above the card and 170 is half its
        // height of 340.
        var card = Card(page, "Audio", DesignSpace.Width - 2 * Theme.Pad, 340).At(0, Theme.PageHeight / 2 - 180 - 170);
        SwitchRow(card.gameObject, "Music", "Music", "icon/music", 80, "MusicSwitch");
        Panel(card.gameObject, "Divider", card.gameObject.rect.width - 80, 3, new PanelStyle(Theme.Track, radius: 0)).raycastTarget = false;
        SwitchRow(card.gameObject, "Sounds", "Sound effects", "icon/sound", -80, "SoundsSwitch");

        // The card ends 520 below the page's top edge and this button starts at 580, which leaves
        // 60 between them.
        var test = Button(page, "TestSound", "Play a test sound", 560, 120, ButtonStyle.Secondary).At(0, Theme.PageHeight / 2 - 640);
        var sb = test.gameObject.AddComponent<SoundButton>();
        sb.clip = AudioClip.Get("coin", 0.3f);
        test.onClick.Subscribe(sb.PlaySound);

        AccountBuilder.Build(refs, page);

        Label(page, "Version", "Hammerdown - buy low, fix fast, sell high.", Theme.CaptionText.In(Theme.InkFaint), 900, 60).At(0, -Theme.PageHeight / 2 + 80);
    }

    private static void SwitchRow(GameObject card, string name, string label, string icon, float y, string key)
    {
        var row = Node(card, name, card.rect.width, 150).At(0, y);
        Icon(row, "Icon", icon, 72, tint: Theme.Primary).At(-card.rect.width / 2 + 90, 0);
        Label(row, "Label", label, Theme.HeadingText.Left, 520, 80).At(-90, 0);

        // The fully transparent panel is the click area and the Toggle's graphic. The On and Off
        // panels above it have raycastTarget off so that clicks reach it.
        var sw = Panel(row, "Switch", 180, 92, new PanelStyle(new Color(0, 0, 0, 0), radius: 46)).At(card.rect.width / 2 - 150, 0);
        var toggle = sw.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = sw;

        var on = Panel(sw.gameObject, "On", 180, 92, new PanelStyle(Theme.Success, radius: 46));
        on.raycastTarget = false;
        Panel(on.gameObject, "Knob", 76, 76, new PanelStyle(Color.white, radius: 38, shadow: true)).At(44, 0).raycastTarget = false;
        Label(on.gameObject, "Text", "ON", Theme.TinyText.In(Color.white).Bold, 80, 50).At(-40, 0);

        var off = Panel(sw.gameObject, "Off", 180, 92, new PanelStyle(Theme.Track, radius: 46));
        off.raycastTarget = false;
        Panel(off.gameObject, "Knob", 76, 76, new PanelStyle(Color.white, radius: 38, shadow: true)).At(-44, 0).raycastTarget = false;
        Label(off.gameObject, "Text", "OFF", Theme.TinyText.In(Theme.InkSoft).Bold, 80, 50).At(40, 0);
        // Both pictures fill the same 180 by 92 area, so one must be hidden; On shows until
        // SliderScript changes it.
        off.gameObject.SetActive(false);

        var script = sw.gameObject.AddComponent<SliderScript>();
        script.enabled = on.gameObject;
        script.disabled = off.gameObject;
        script.toggle = toggle;
        script.saveTag = key;
        toggle.onValueChanged.Subscribe(_ => script.Check());
    }
}
