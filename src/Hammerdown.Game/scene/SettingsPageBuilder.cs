using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The settings page: music and sound switches, the account, the review prompt and links.</summary>
public static class SettingsPageBuilder
{
    public static void Build(SceneRefs refs)
    {
        var page = MainScene.Page<SettingsPage>(refs, "SettingsPage", MainScene.SettingsPageId, "Settings").gameObject;
        var card = Card(page, "Audio", 0, Theme.PageHeight / 2 - 180 - 170, DesignSpace.Width - 2 * Theme.Pad, 340);
        SwitchRow(card.gameObject, "Music", "Music", "icon/music", 80, "MusicSwitch");
        Panel(card.gameObject, "Divider", 0, 0, card.gameObject.rect.width - 80, 3, Theme.Track, 0).raycastTarget = false;
        SwitchRow(card.gameObject, "Sounds", "Sound effects", "icon/sound", -80, "SoundsSwitch");

        var test = Button(page, "TestSound", "Play a test sound", 0, Theme.PageHeight / 2 - 640, 560, 120, ButtonStyle.Secondary);
        var sb = test.gameObject.AddComponent<SoundButton>();
        sb.clip = AudioClip.Get("coin", 0.3f);
        test.onClick.AddListener(sb.PlaySound);

        AccountBuilder.Build(refs, page);

        Label(page, "Version", "Hammerdown - buy low, fix fast, sell high.", Theme.CaptionText.In(Theme.InkFaint), 900, 60).At(0, -Theme.PageHeight / 2 + 80);
    }

    private static void SwitchRow(GameObject card, string name, string label, string icon, float y, string key)
    {
        var row = Node(card, name, 0, y, card.rect.width, 150);
        Icon(row, "Icon", icon, -card.rect.width / 2 + 90, 0, 72, Theme.Primary);
        Label(row, "Label", label, Theme.HeadingText.Left, 520, 80).At(-90, 0);

        var sw = Panel(row, "Switch", card.rect.width / 2 - 150, 0, 180, 92, new Color(0, 0, 0, 0), 46);
        var toggle = sw.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = sw;

        var on = Panel(sw.gameObject, "On", 0, 0, 180, 92, Theme.Success, 46);
        on.raycastTarget = false;
        Panel(on.gameObject, "Knob", 44, 0, 76, 76, Color.white, 38, true).raycastTarget = false;
        Label(on.gameObject, "Text", "ON", Theme.TinyText.In(Color.white).Bold, 80, 50).At(-40, 0);

        var off = Panel(sw.gameObject, "Off", 0, 0, 180, 92, Theme.Track, 46);
        off.raycastTarget = false;
        Panel(off.gameObject, "Knob", -44, 0, 76, 76, Color.white, 38, true).raycastTarget = false;
        Label(off.gameObject, "Text", "OFF", Theme.TinyText.In(Theme.InkSoft).Bold, 80, 50).At(40, 0);
        off.gameObject.SetActive(false);

        var script = sw.gameObject.AddComponent<SliderScript>();
        script.enabled = on.gameObject;
        script.disabled = off.gameObject;
        script.toggle = toggle;
        script.saveTag = key;
        toggle.onValueChanged.AddListener(_ => script.Check());
    }
}
