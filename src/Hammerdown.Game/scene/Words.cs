using System.Globalization;
using System.Runtime.CompilerServices;

using Hammerdown.Game.State;
namespace Hammerdown.Game.Scene;

/// <summary>
/// The texts whose form is the scene's own (captions, hints, labels, the numbers the game's
/// rules leave to the screen), in one style. Amounts follow the money counter's form: the
/// culture's thousands separators, then "$".
/// </summary>
public static class Words
{
    public const string FirstRunTitle = "Welcome to Hammerdown";

    /// <summary>Money as the counters show it: 100,000$ (see <see cref="Figures"/>).</summary>
    public static string Money(long amount) => Figures.Money(amount);

    /// <summary>Money after a word of its own, in the same form: "Next: Corner Lot at 100,000$".</summary>
    public static string Money(string before, long amount) => Figures.Money(before, amount);

    /// <summary>Was this very string made by the money helpers?</summary>
    public static bool IsMade(string s) => Figures.IsMade(s);

    /// <summary>A whole number as the culture writes it.</summary>
    public static string Count(long n) => n.ToString(CultureInfo.CurrentCulture);

    /// <summary>A share that says what it measures: "58% worn".</summary>
    public static string Share(int percent, string what) => percent.ToString(CultureInfo.CurrentCulture) + "% " + what;

    /// <summary>A step of the rank ladder.</summary>
    public static string Rank(int number) => "Rank " + Count(number);
}
