using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Ui;

/// <summary>One audio channel that mutes itself by its stored switch, every frame.</summary>
public class AudioController : Component
{
    public enum MusicType { Sound = 0, Music = 1 }

    public AudioSource src;
    public float volume;
    public MusicType type;

    protected override void Start()
    {
        src = GetComponent<AudioSource>();
        volume = src?.volume ?? 1f;
    }

    protected override void Update()
    {
        if (src == null) return;
        var key = type == MusicType.Music ? "MusicSwitch" : "SoundsSwitch";
        src.volume = KeyValueStore.GetString(key, "True") == "True" ? volume : 0f;
    }
}

/// <summary>Plays its clip once on the shared sound player.</summary>
public class SoundButton : Component
{
    public AudioClip clip;

    public void PlaySound() => PlayOnSoundManager(clip);

    /// <summary>Plays a clip once on the object tagged "SoundManager", over what it already plays.</summary>
    public static void PlayOnSoundManager(AudioClip clip)
    {
        var manager = FindWithTag("SoundManager");
        manager?.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}

/// <summary>An on/off toggle of the settings screen, stored under its key.</summary>
public class SliderScript : Component
{
    public new GameObject enabled;
    public GameObject disabled;
    public Toggle toggle;
    public string saveTag = "";

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(saveTag) && !KeyValueStore.HasKey(saveTag)) KeyValueStore.SetString(saveTag, "True");
        if (!string.IsNullOrEmpty(saveTag) && toggle != null)
            toggle.isOn = KeyValueStore.GetString(saveTag, "True") == "True";
    }

    public void Check()
    {
        bool on = toggle != null && toggle.isOn;
        if (!string.IsNullOrEmpty(saveTag)) KeyValueStore.SetString(saveTag, on ? "True" : "False");
        enabled?.SetActive(on);
        disabled?.SetActive(!on);
    }
}
