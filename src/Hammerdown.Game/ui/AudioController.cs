using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Ui;

/// <summary>One audio channel that mutes itself by its stored switch, every frame.</summary>
public class AudioController : Component
{
    public enum MusicType { Sound = 0, Music = 1 }

    public AudioSource? src;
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

    /// <summary>Plays a clip once on every sound-effect channel (not the music).</summary>
    public static void PlayOnSoundChannels(AudioClip? clip)
    {
        if (clip == null) return;
        foreach (var ac in FindObjectsOfType<AudioController>(true))
        {
            if (ac.type != MusicType.Sound) continue;
            var src = ac.src ?? ac.GetComponent<AudioSource>();
            src?.PlayOneShot(clip);
        }
    }
}
