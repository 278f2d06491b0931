using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Ui;

/// <summary>
/// Tells the player, plainly, when progress is not reaching the disk and why, and takes the
/// notice away once saving works again. The game goes on meanwhile: nothing is lost while it
/// runs, and every change is saved as soon as the store takes it.
/// </summary>
public class SaveWarning : Component
{
    public GameObject? banner;
    public Text? message;

    private string? _shown;

    public static string TextFor(SaveHealth health)
        => "Progress cannot be saved: " + (health.reason ?? "the store refuses to write") + ".\nThe game keeps trying; do not close it yet.";

    protected override void Update()
    {
        var health = KeyValueStore.health;
        bool tell = health.tellPlayer;
        if (banner != null && banner.activeSelf != tell) banner.SetActive(tell);
        if (!tell || message == null) return;
        var text = TextFor(health);
        if (text != _shown) message.text = _shown = text;
    }
}
