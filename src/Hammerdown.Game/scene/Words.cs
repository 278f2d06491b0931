using System.Globalization;
using System.Runtime.CompilerServices;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The texts whose form is the scene's own (captions, hints, labels, the numbers the game's
/// rules leave to the screen), in one style. Amounts follow the money counter's form: the
/// culture's thousands separators, then "$".
/// </summary>
public static class Words
{
    public const string FirstRunTitle = "Welcome to Hammerdown";

    /// <summary>Money as the counters show it: 100,000$.</summary>
    public static string Money(long amount) => Mark(amount.ToString("N0", CultureInfo.CurrentCulture) + "$");

    /// <summary>Money after a word of its own, in the same form: "Next: Corner Lot at 100,000$".</summary>
    public static string Money(string before, long amount) => Mark(before + amount.ToString("N0", CultureInfo.CurrentCulture) + "$");

    // The strings made here, so a check of the screens can tell them from texts put together elsewhere.
    private static readonly ConditionalWeakTable<string, object> Made = new();
    private static readonly object Seen = new();

    private static string Mark(string s)
    {
        Made.AddOrUpdate(s, Seen);
        return s;
    }

    /// <summary>Was this very string made by these helpers?</summary>
    public static bool IsMade(string s) => s != null && Made.TryGetValue(s, out _);

    /// <summary>A whole number as the culture writes it.</summary>
    public static string Count(long n) => n.ToString(CultureInfo.CurrentCulture);

    /// <summary>A share that says what it measures: "58% worn".</summary>
    public static string Share(int percent, string what) => percent.ToString(CultureInfo.CurrentCulture) + "% " + what;

    /// <summary>A step of the rank ladder.</summary>
    public static string Rank(int number) => "Rank " + Count(number);
}
