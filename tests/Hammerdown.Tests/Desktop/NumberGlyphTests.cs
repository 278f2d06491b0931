/*
 * Checks that amounts of money can be drawn whatever culture formats them. MoneyTexts produces the
 * sample texts for one culture. The first test compares their characters with the code points
 * FontSet asks for, over all cultures and without a font file; the second lays the texts out with
 * a font of this machine for a few cultures, together with the counter read from a started game.
 */
using System.Globalization;
using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.State;

namespace Hammerdown.Tests.Desktop;

/// <summary>Money shown under other cultures: every character their number formats produce is drawn, none as "?".</summary>
[Collection("Scene")]
public sealed class NumberGlyphTests
{
    /// <summary>
    /// The values cover no group separator (999), one (1000), two (1,234,567), a minus sign and
    /// both ends of int.
    /// </summary>
    private static readonly int[] Amounts = { 0, 999, 1000, 50_000, 1_234_567, -1_234_567, int.MaxValue, int.MinValue };

    private static IEnumerable<string> MoneyTexts(CultureInfo c)
    {
        foreach (var v in Amounts)
        {
            yield return v.ToString("N0", c) + "$";
            yield return (v / 100.0).ToString("N2", c);
            // Dividing by a million keeps the percentages short: 1,234,567 gives 123 with the
            // culture's percent sign.
            yield return (v / 1e6).ToString("P0", c);
        }
        var old = CultureInfo.CurrentCulture;
        try
        {
            // FormatMoney takes no culture, so the current one is switched. This is an iterator,
            // so the switch also holds in the caller's loop body between these items, and the
            // finally restores it when the enumeration ends or is disposed.
            CultureInfo.CurrentCulture = c;
            foreach (var v in Amounts) if (v >= 0) yield return PlayerInfo.FormatMoney(v);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_font_set_asks_for_every_character_any_culture_puts_in_a_number()
    {
        var asked = new HashSet<int>(FontSet.Codepoints);
        var missing = new SortedDictionary<int, string>();
        foreach (var c in CultureInfo.GetCultures(CultureTypes.AllCultures))
            foreach (var text in MoneyTexts(c))
                foreach (var ch in text)
                    if (!asked.Contains(ch) && !TextLayout.IsInvisible(ch)) missing.TryAdd(ch, c.Name + ": " + text);
        Assert.True(missing.Count == 0, "not in the font set: " + string.Join("; ", missing.Select(kv => $"U+{kv.Key:X4} ({kv.Value})")));
    }

    /// <summary>
    /// A null counter means that the exact text is not compared; the glyph checks still run for
    /// that culture.
    /// </summary>
    [SkippableTheory]
    [InlineData("en-US", "50,000$")]
    [InlineData("fr-FR", "50\u202F000$")]
    [InlineData("de-DE", "50.000$")]
    [InlineData("de-CH", "50\u2019000$")]
    [InlineData("sv-SE", "50\u00A0000$")]
    [InlineData("et-EE", "50\u00A0000$")]
    [InlineData("ru-RU", "50\u00A0000$")]
    [InlineData("ar-SA", null)]
    [InlineData("fa-IR", null)]
    [InlineData("hi-IN", "50,000$")]
    public void The_money_counter_of_the_real_scene_is_drawn_without_a_missing_glyph(string culture, string counter)
    {
        var files = new FontLocator().Find(null);
        Skip.If(files.Regular == null, "no system font to check against");
        var c = CultureInfo.GetCultureInfo(culture);
        using var h = GameHarness.Start(culture: c);
        h.Step(2);
        var money = h.TextOf("Canvas/TopBar/Money/Amount");
        if (counter != null) Assert.Equal(counter, money);

        using var font = new RealFont(files);
        // The counter text from the scene goes through the same checks as the generated ones.
        foreach (var text in MoneyTexts(c).Prepend(money))
        {
            foreach (var bold in new[] { false, true })
            {
                var lay = new TextLayout();
                lay.Build(text, false, bold, 40, 2000, 100, false, false, TextAnchor.MiddleLeft, font);
                // The glyph array can be longer than the text needs, so only the first lay.count
                // entries are read.
                var drawn = lay.glyphs.Take(lay.count).Select(g => g.codepoint).ToList();
                // None of the texts contains a question mark, so one found here stands in for a
                // missing glyph.
                Assert.DoesNotContain('?', drawn);
                Assert.All(drawn, cp => Assert.True(font.Has(cp, bold), $"U+{cp:X4} of \"{text}\" ({culture}) has no glyph"));
                // Separating spaces keep their width ("50 000$", not "50000$").
                Assert.All(drawn.Where(TextLayout.IsSpace), cp => Assert.True(font.Advance(cp, bold) > 0.1f, $"U+{cp:X4} of \"{text}\" ({culture}) has no width"));
                // Every visible character of the text is drawn, as itself or as its look-alike.
                Assert.Equal(text.Count(ch => !TextLayout.IsInvisible(ch) && ch != ' '), drawn.Count);
            }
        }
    }
}
