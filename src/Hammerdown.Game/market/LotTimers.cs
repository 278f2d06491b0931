using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Market;

/// <summary>What the selling and rental lots share: the stored end times, the countdown text, the wear limit.</summary>
public static class LotTimers
{
    /// <summary>Wear at which a car is no longer rented out.</summary>
    public const int WornMileage = 100000;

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
}
