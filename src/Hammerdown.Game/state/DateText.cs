using System.Globalization;

namespace Hammerdown.Game.State;

/// <summary>
/// Dates stored as text: written in the locale's general date-and-time form, read
/// with the locale's parser, then the invariant round-trip form. A text that cannot
/// be read counts as "now", with a log line.
/// </summary>
public static class DateText
{
    public static string Format(DateTime t) => t.ToString("G", CultureInfo.CurrentCulture);

    public static bool TryParse(string text, out DateTime t)
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return true;
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out t)) return true;
        }
        t = default;
        return false;
    }

    public static DateTime ParseOrNow(string text, DateTime now, string what)
    {
        if (TryParse(text, out var t)) return t;
        Debug.LogWarning($"Unreadable date in {what}: \"{text}\"; taking the present time");
        return now;
    }
}
