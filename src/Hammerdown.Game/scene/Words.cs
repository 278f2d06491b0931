using System.Globalization;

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
    public static string Money(long amount) => amount.ToString("N0", CultureInfo.CurrentCulture) + "$";

    /// <summary>A whole number as the culture writes it.</summary>
    public static string Count(long n) => n.ToString(CultureInfo.CurrentCulture);

    /// <summary>A share that says what it measures: "58% worn".</summary>
    public static string Share(int percent, string what) => percent.ToString(CultureInfo.CurrentCulture) + "% " + what;

    /// <summary>A step of the rank ladder.</summary>
    public static string Rank(int number) => "Rank " + Count(number);
}
