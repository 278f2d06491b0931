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
        var lines = TourLog.Lines(err.Split('\n'));
        var log = string.Join("\n", lines);
        Assert.False(log.Contains("gave up"), err);
        Assert.DoesNotContain("stopped on an error", log);

        // The steps in their order: the sale cycle, then the rent up to the hand-over.
        TourLog.AssertSteps(lines, TourLog.SaleThenRent);

        // What the buttons did must add up in the store: two cars bought, one hurried sale, the bills paid.
        var (price, bills, sale) = TourLog.Figures(log);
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
