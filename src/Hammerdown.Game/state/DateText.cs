using System.Globalization;

namespace Hammerdown.Game.State;

/// <summary>
/// Dates stored as text: written in one invariant form, "2026-03-14 09:30:00" (with "Z" for a
/// universal time), so a change of the system's language or region between two starts cannot
/// change their meaning. To the second, as before: the energy tick counts whole seconds from
/// the stored time. Reading takes that form (or the full round-trip form) first, then the
/// locale's general form that earlier versions wrote. A text that cannot be read counts as
/// "now", with a log line.
/// </summary>
public static class DateText
{
    private static readonly string[] Invariant = { "yyyy-MM-dd HH:mm:ssK", "o" };

    public static string Format(DateTime t)
        => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + (t.Kind == DateTimeKind.Utc ? "Z" : "");

    public static bool TryParse(string text, out DateTime t)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (DateTime.TryParseExact(text, Invariant, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t)) return true;
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return true;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out t)) return true;
        }
        t = default;
        return false;
    }

    /// <summary>How far back a stored moment may lie before it counts as damaged (ten years).</summary>
    public static readonly TimeSpan LongestAbsence = TimeSpan.FromDays(3653);

    /// <summary>
    /// A stored moment that must lie in the past (a last tick, a last reward): one ahead of
    /// <paramref name="now"/> (the clock was turned back) or further back than
    /// <see cref="LongestAbsence"/> counts as now, with a log line. Both in the same kind of time.
    /// </summary>
    public static DateTime PastOrNow(DateTime stored, DateTime now, string what)
    {
        if (stored > now)
        {
            Debug.LogWarning($"The stored time of {what} ({Format(stored)}) lies ahead of now ({Format(now)}): the clock was turned back; it counts as now, so nothing is taken or given");
            return now;
        }
        if (now - stored > LongestAbsence)
        {
            Debug.LogWarning($"The stored time of {what} ({Format(stored)}) lies more than ten years back; it is taken as damaged and counts as now");
            return now;
        }
        return stored;
    }

    public static DateTime ParseOrNow(string text, DateTime now, string what)
    {
        if (TryParse(text, out var t)) return t;
        Debug.LogWarning($"Unreadable date in {what}: \"{text}\"; taking the present time");
        return now;
    }
}
