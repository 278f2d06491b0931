using System.Globalization;

namespace Hammerdown.Game.Market;

/// <summary>What the selling and rental lots share: the countdown text and the wear limit (their stored end times: <see cref="State.StoredEndTime"/>).</summary>
public static class LotTimers
{
    /// <summary>Wear at which a car is no longer rented out.</summary>
    public const int WornMileage = 100000;

    /// <summary>Hours within the day, minutes and seconds, without leading zeros.</summary>
    public static string Clock(TimeSpan remaining)
        => string.Format(CultureInfo.CurrentCulture, "{0}:{1}:{2}", remaining.Hours, remaining.Minutes, remaining.Seconds);
}
