using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>What the selling and rental lots share: the stored end times, the level prices, the countdown text.</summary>
public static class LotTimers
{
    /// <summary>The last level of the selling and rental pages.</summary>
    public const int MaxLevel = PageLevel.MaxLevel;

    /// <summary>Wear at which a car is no longer rented out.</summary>
    public const int WornMileage = 100000;

    public static int UpgradePrice(int level) => PageLevel.Price(level);

    /// <summary>Hours within the day, minutes and seconds, without leading zeros.</summary>
    public static string Clock(TimeSpan remaining)
        => string.Format(CultureInfo.CurrentCulture, "{0}:{1}:{2}", remaining.Hours, remaining.Minutes, remaining.Seconds);

    /// <summary>Plays a clip once on every sound-effect channel (not the music).</summary>
    public static void PlayOnSoundChannels(AudioClip clip)
    {
        if (clip == null) return;
        foreach (var ac in Component.FindObjectsOfType<AudioController>(true))
        {
            if (ac.type != AudioController.MusicType.Sound) continue;
            var src = ac.src ?? ac.GetComponent<AudioSource>();
            src?.PlayOneShot(clip);
        }
    }
}
