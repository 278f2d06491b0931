using System.Globalization;
using System.Runtime.CompilerServices;

namespace Hammerdown.Game.State;

/// <summary>
/// The one style of the numbers on screen. Money as the money counter writes it: the
/// culture's thousands separators, then "$" (100,000$; -2,500$). Distances the same way,
/// then "km". Timers as m:ss under an hour and h:mm:ss from an hour on, every field after
/// the first padded to two digits (2:05, 1:02:03), so "2:5" can never be read as 2 min 50 s.
/// </summary>
public static class Figures
{
    public static string Money(long amount)
    {
        // The screens write the same amounts every frame: a few recent ones are kept, as made and marked.
        var culture = CultureInfo.CurrentCulture;
        var recent = _recent ??= new (CultureInfo?, long, string?)[64];
        ref var slot = ref recent[(int)((ulong)amount % (ulong)recent.Length)];
        if (culture.IsReadOnly && ReferenceEquals(slot.Item1, culture) && slot.Item2 == amount && slot.Item3 != null) return slot.Item3;
        var made = Mark(Number(amount) + "$");
        if (culture.IsReadOnly) slot = (culture, amount, made);
        return made;
    }

    [ThreadStatic] private static (CultureInfo?, long, string?)[]? _recent;

    /// <summary>Money after a word of its own: "Next: Corner Lot at 100,000$".</summary>
    public static string Money(string before, long amount) => Mark(before + Number(amount) + "$");

    /// <summary>An amount paid out, with its minus: -2,000$ (a zero stays 0$).</summary>
    public static string Cost(long amount) => Money(amount == 0 ? 0 : -Math.Abs(amount));

    public static string Distance(long km) => Number(km) + "km";

    /// <summary>A whole number with the culture's thousands separators.</summary>
    public static string Number(long n) => n.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>A countdown: m:ss, or h:mm:ss from an hour on (days count as hours); never below 0:00.</summary>
    public static string Clock(TimeSpan left)
    {
        return Clock((long)Math.Floor(left.TotalSeconds));
    }

    /// <inheritdoc cref="Clock(TimeSpan)"/>
    public static string Clock(long seconds)
    {
        long s = Math.Max(0, seconds);
        long h = s / 3600, m = s / 60 % 60, sec = s % 60;
        return h > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", h, m, sec)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", m, sec);
    }

    // The strings made here, so a check of the screens can tell them from texts put together elsewhere.
    private static readonly ConditionalWeakTable<string, object> Made = new();
    private static readonly object Seen = new();

    private static string Mark(string s)
    {
        Made.AddOrUpdate(s, Seen);
        return s;
    }

    /// <summary>Was this very string made by the money helpers?</summary>
    public static bool IsMade(string s) => s != null && Made.TryGetValue(s, out _);
}
