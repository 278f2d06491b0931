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

    /// <summary>
    /// Writes the end time of the car's sale or rent in the invariant round-trip form,
    /// or forgets it when the lot holds no car or no end was set.
    /// </summary>
    public static void Store(string key, CarInfo car)
    {
        if (car == null || car.payTimer == default)
        {
            if (KeyValueStore.HasKey(key)) KeyValueStore.DeleteKey(key);
            return;
        }
        KeyValueStore.SetString(key, car.payTimer.ToString("o", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The stored end time; the zero date when there is none (an older store), so
    /// the wait ends at the next timer update as it always did.
    /// </summary>
    public static DateTime Restore(string key)
    {
        if (!KeyValueStore.HasKey(key)) return default;
        var text = KeyValueStore.GetString(key, "");
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        Debug.LogWarning($"Unreadable end time under {key}: \"{text}\"; the wait ends now");
        return default;
    }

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
