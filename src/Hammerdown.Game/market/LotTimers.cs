using System.Globalization;

namespace Hammerdown.Game.Market;

/// <summary>What the selling and rental lots share: the countdown text and the wear limit (their stored end times: <see cref="State.StoredEndTime"/>).</summary>
public static class LotTimers
{
    /// <summary>Wear at which a car is no longer rented out.</summary>
    public const int WornMileage = 100000;

    /// <summary>The time left as every timer shows it (m:ss, h:mm:ss).</summary>
    public static string Clock(TimeSpan remaining) => State.Figures.Clock(remaining);
}
