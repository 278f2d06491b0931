using System.Globalization;
using System.Text.RegularExpressions;

namespace Hammerdown.Tests;

/// <summary>Reads the autoplay driver's "autoplay: ..." lines, in process or from the executable.</summary>
internal static class TourLog
{
    /// <summary>The standard tour's opening up to the rent: the sale cycle, then the rental cycle.</summary>
    public static readonly string[] SaleThenRent =
    {
        "open the shop", "buy ", "bought ", "go to the garage", "inspect ", "check", "close", "sell ",
        "open the selling page", "sell now for 10 diamonds", "take profit", "confirm the sale", "sold ",
        "open the shop", "buy ", "bought ", "inspect ", "check", "close", "rent ", "open the rental page",
        "waiting for a client", "hand over ", "handed over ", "waiting for the rent",
    };

    public static List<string> Lines(IEnumerable<string> log)
        => log.Select(l => l.Trim()).Where(l => l.StartsWith("autoplay: ", StringComparison.Ordinal)).ToList();

    /// <summary>Fails unless the lines start with these steps in this order (other lines may come between).</summary>
    public static void AssertSteps(List<string> lines, IEnumerable<string> steps)
    {
        var log = string.Join("\n", lines);
        int at = 0;
        foreach (var step in steps)
        {
            int found = lines.FindIndex(at, l => l.StartsWith("autoplay: " + step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"no \"{step}\" after line {at} in:\n{log}");
            at = found + 1;
        }
    }

    /// <summary>The shop price (one car kind), the repair bills and the first sale's takings, as the log tells them.</summary>
    public static (int price, int bills, int sale) Figures(string log)
    {
        int price = Regex.Matches(log, @"buy .+ for (\d+) diamonds").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Distinct().Single();
        int bills = Regex.Matches(log, @"the bill is ([\d,]+)\$").Sum(m => Money(m.Groups[1].Value));
        var sold = Regex.Match(log, @"sold .+: \+([\d,]+)\$");
        Assert.True(sold.Success, log);
        return (price, bills, Money(sold.Groups[1].Value));
    }

    public static int Money(string s) => int.Parse(s, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
}
