using System.Globalization;
using System.Text.RegularExpressions;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Desktop;

/// <summary>The autoplay driver of the real executable, headless: the tour through the buttons and what it leaves in the store.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hammerdown-autoplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_autoplay_sells_a_car_through_the_report_then_rents_one_out_and_the_store_adds_up()
    {
        // The sale and the hand-over take about 40 s of game time; the rent itself runs on the
        // wall clock, which a fast headless run barely moves, so it is not waited for here.
        var data = Path.Combine(_dir, "data");
        var (exit, err) = DesktopProcess.Run(TimeSpan.FromSeconds(120),
            "--headless", "--autoplay", "--frames", "6000", "--data-dir", data);
        Assert.True(exit == 0, "exit " + exit + ": " + err);
        var lines = err.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("autoplay: ")).ToList();
        var log = string.Join("\n", lines);
        Assert.DoesNotContain("gave up", log);
        Assert.DoesNotContain("stopped on an error", log);

        // The steps in their order: the sale cycle, then the rent up to the hand-over.
        string[] order =
        {
            "open the shop", "buy ", "bought ", "go to the garage", "inspect ", "check", "close", "sell ",
            "open the selling page", "sell now for 10 diamonds", "take profit", "confirm the sale", "sold ",
            "open the shop", "buy ", "bought ", "inspect ", "check", "close", "rent ", "open the rental page",
            "waiting for a client", "hand over ", "handed over ", "waiting for the rent",
        };
        int at = 0;
        foreach (var step in order)
        {
            int found = lines.FindIndex(at, l => l.StartsWith("autoplay: " + step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"no \"{step}\" after line {at} in:\n{log}");
            at = found + 1;
        }

        // What the buttons did must add up in the store: two cars bought, one hurried sale, the bills paid.
        int price = Regex.Matches(log, @"buy .+ for (\d+) diamonds").Select(m => int.Parse(m.Groups[1].Value)).Distinct().Single();
        int bills = Regex.Matches(log, @"the bill is ([\d,]+)\$").Sum(m => int.Parse(m.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        var sold = Regex.Match(log, @"sold .+: \+([\d,]+)\$");
        Assert.True(sold.Success, log);
        int sale = int.Parse(sold.Groups[1].Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.True(sale > 0, log);

        var file = Path.Combine(data, "store.db");
        Assert.True(File.Exists(file), "no store file: " + err);
        using var store = new SqliteKeyValueStore(file);
        int Int(string key) => store.TryGetInt(key, out var v) ? v : throw new Xunit.Sdk.XunitException("no " + key + " in the store");
        Assert.Equal(140 - 2 * price - 10, Int("Diamonds"));
        Assert.Equal(50000 - bills + sale, Int("Money"));
        Assert.Equal(0, Int("SellingSlot0State"));
        Assert.Equal(3, Int("RentalSlot0State"));
        Assert.True(store.TryGetString("RentalSlot0PayTimer", out _), "the rent's end is not stored");
        Assert.All(new[] { "Garage0Car", "Garage1Car" }, k => Assert.True(!store.TryGetString(k, out var car) || car == "null", k + " still holds a car"));
    }
}
