using System.Globalization;
using Hammerdown.Platform.Storage;
using static Hammerdown.Game.State.LocalDataBase;

namespace Hammerdown.Tests.State;

/// <summary>Stored dates mean the same after the system's language or region changes between two starts.</summary>
[Collection("Scene")]
public class StoredDateTests
{
    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("en-GB", "en-US")]
    [InlineData("fr-FR", "ja-JP")]
    [InlineData("ar-SA", "sv-SE")]
    public void Energy_and_its_raised_maximum_survive_a_change_of_culture(string first, string second)
    {
        var store = new MemoryKeyValueStore();
        var clock = new FakeClock(GameHarness.DefaultStart);
        using (var h = GameHarness.Start(store, clock, culture: CultureInfo.GetCultureInfo(first)))
        {
            h.Step();
            h.Run(2.5); // the tick time is stored
            Energy.energy.value = 20;
            h.Scene.FindObjectOfType<AddResources>(true).AddMaxEnergy(3);
            h.Step();
            KeyValueStore.Flush();
        }

        // Closed for an hour: twenty points more, and the raised maximum still holds.
        clock.Advance(TimeSpan.FromHours(1));
        using (var h = GameHarness.Start(store, clock, culture: CultureInfo.GetCultureInfo(second)))
        {
            h.Step();
            h.Run(1.2);
            Assert.Equal(40, Energy.energy.value);
            Assert.Equal(100, Energy.CurrentMaximum());
            Assert.DoesNotContain(h.LogLines, l => l.Contains("Unreadable date"));
        }

        // Four days on, the three-day maximum is over.
        clock.Advance(TimeSpan.FromDays(4));
        using (var h = GameHarness.Start(store, clock, culture: CultureInfo.GetCultureInfo(first)))
        {
            h.Step();
            Assert.Equal(50, Energy.CurrentMaximum());
        }
    }

    [Theory]
    [InlineData("2026-03-14 12:00:05Z", 2026, 3, 14, 12, 0, 5)]
    [InlineData("2026-03-14T12:00:05.0000000Z", 2026, 3, 14, 12, 0, 5)]
    // An earlier version wrote the locale's general form: still read in that locale.
    [InlineData("3/14/2026 12:00:05 PM", 2026, 3, 14, 12, 0, 5)]
    public void Dates_are_read_in_the_invariant_form_first_then_in_the_locale_form_of_older_saves(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.True(DateText.TryParse(text, out var t));
            Assert.Equal(new DateTime(y, mo, d, h, mi, s), new DateTime(t.Ticks));
            // What is written reads back the same whatever the locale.
            var written = DateText.Format(new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Utc));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("th-TH");
            Assert.True(DateText.TryParse(written, out var back));
            Assert.Equal(new DateTime(2026, 12, 31, 23, 59, 58, DateTimeKind.Utc), back);
            Assert.Equal(DateTimeKind.Utc, back.Kind);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void An_unreadable_date_counts_as_now_with_a_log_line()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("maxEnergyTimer", "yesterday-ish");
        using var h = GameHarness.Start(store);
        h.Step();
        Assert.Equal(50, Energy.CurrentMaximum());
        Assert.Contains(h.LogLines, l => l.Contains("Unreadable date in maxEnergyTimer"));
    }
}
