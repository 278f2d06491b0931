using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The scene's sound channels and the transient message.</summary>
public static class SystemBuilder
{
    public static void BuildAudio(SceneRefs refs)
    {
        var music = new GameObject("Music", refs.system);
        var src = music.AddComponent<AudioSource>();
        src.clip = AudioClip.Get("music", 16f);
        src.loop = true;
        src.volume = 0.45f;
        src.playOnAwake = true;
        music.AddComponent<AudioController>().type = AudioController.MusicType.Music;

        var sm = new GameObject("SoundManager", refs.system) { tag = "SoundManager" };
        sm.AddComponent<AudioSource>().volume = 1f;
        sm.AddComponent<AudioController>().type = AudioController.MusicType.Sound;
        refs.soundManager = sm;
    }

    public static void BuildMessageBox(SceneRefs refs)
    {
        // Just below the top bar, over the page's title: the company, the money, the diamonds
        // and the energy it often reports on stay in view, and so do the page's controls.
        var box = Panel(refs.canvas, "MessageBox", 680, 108, new PanelStyle(new Color(0.12f, 0.16f, 0.26f, 0.97f), radius: 54, shadow: true)).At(-180, Theme.PageTop - 68);
        box.raycastTarget = false;
        var text = Label(box.gameObject, "Message", "", Theme.BodyText.In(Color.white).Bold, 640, 96);
        var mb = box.gameObject.AddComponent<MessageBox>();
        mb.message = text;
        box.gameObject.SetActive(false);
    }

    /// <summary>The notice under the top bar that progress is not being saved.</summary>
    public static void BuildSaveWarning(SceneRefs refs)
    {
        var host = Node(refs.canvas, "SaveWarning", 1020, 150).At(0, Theme.PageTop - 90);
        var banner = Panel(host, "Banner", 1020, 150, new PanelStyle(Theme.Danger, radius: Theme.RadiusCard, shadow: true));
        banner.raycastTarget = false;
        var text = Label(banner.gameObject, "Message", "", Theme.CaptionText.In(Color.white).Bold, 960, 130);
        var w = host.AddComponent<SaveWarning>();
        w.banner = banner.gameObject;
        w.message = text;
        banner.gameObject.SetActive(false);
    }
}
