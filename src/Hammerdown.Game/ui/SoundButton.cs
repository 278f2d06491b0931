namespace Hammerdown.Game.Ui;

/// <summary>Plays its clip once on the shared sound player.</summary>
public class SoundButton : Component
{
    public AudioClip? clip;

    public void PlaySound() => PlayOnSoundManager(clip);

    /// <summary>Plays a clip once on the object tagged "SoundManager", over what it already plays.</summary>
    public static void PlayOnSoundManager(AudioClip? clip)
    {
        var manager = FindWithTag("SoundManager");
        manager?.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
