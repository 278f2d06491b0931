namespace Hammerdown.Tests.Ui;

/// <summary>Right-to-left runs in display order and Arabic letters joined, as the text drawing lays them out.</summary>
public sealed class TextShapingTests
{
    [Theory]
    // A left-to-right line keeps its order around a Hebrew word, and figures after Latin stay with it.
    [InlineData("Cars שלום Co", "Cars םולש Co")]
    [InlineData("Tel 2 שלום", "Tel 2 םולש")]
    // A right-to-left line: its brackets face the other way, its figures keep their own order.
    [InlineData("(שלום)", "(םולש)")]
    [InlineData("שלום 2024", "2024 םולש")]
    // Arabic: initial, medial and final forms; a right-joining letter breaks the join; lam-alef is one glyph.
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("Plain text", "Plain text")]
    public void A_line_is_put_in_display_order_with_its_joined_forms(string logical, string visual)
    {
        var cps = logical.Select(c => (int)c).ToArray();
        var glyphs = new int[cps.Length];
        var source = new int[cps.Length];
        int n = TextShaping.Shape(cps, glyphs, source);
        Assert.Equal(visual, string.Concat(glyphs.Take(n).Select(char.ConvertFromUtf32)));
        // Each glyph comes from one character of the line, each character used at most once.
        Assert.Equal(n, source.Take(n).Distinct().Count());
        Assert.All(source.Take(n), s => Assert.InRange(s, 0, cps.Length - 1));
    }
}
