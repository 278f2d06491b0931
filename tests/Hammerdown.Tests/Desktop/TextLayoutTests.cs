/*
 * Lays out short texts with a made-up font whose widths are plain fractions of the size, so
 * expected positions can be worked out by hand: at size 20 a regular glyph is 10 units wide. Lay
 * builds a layout from a few defaults, and the tests read back its glyphs, line count, block
 * width, caret and colours. Spaces take up width but leave no glyph, so expected texts are written
 * without them.
 */
using Hammerdown.Desktop.Rendering;

namespace Hammerdown.Tests.Desktop;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph is half the font size wide; bold ones a little wider; '#' is missing.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int cp, bool bold) => bold ? 0.6f : 0.5f;
        public bool Has(int cp, bool bold) => cp != '#';
    }

    private static TextLayout Lay(string text, float size, float w, float h, bool wrap = true, bool best = false, TextAnchor a = TextAnchor.UpperLeft, bool rich = true)
    {
        var l = new TextLayout();
        l.Build(text, rich, false, size, w, h, wrap, best, a, new Mono());
        return l;
    }

    private static string Line(TextLayout l, int line)
    {
        float y = line * l.size * TextLayout.LineSpacing;
        return string.Concat(l.glyphs.Take(l.count).Where(g => Math.Abs(g.y - y) < 0.01f).Select(g => (char)g.codepoint));
    }

    [Theory]
    [InlineData("one two three", 100, new[] { "onetwo", "three" })] // 10 units a glyph: "one two" is 70
    [InlineData("one two three", 55, new[] { "one", "two", "three" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })] // a word longer than the line breaks inside
    [InlineData("top\nmiddle\n\nend", 500, new[] { "top", "middle", "", "end" })]
    [InlineData("   lead", 500, new[] { "lead" })]
    public void Lines_break_at_spaces_and_at_line_breaks(string text, float width, string[] lines)
    {
        var l = Lay(text, 20, width, 1000);
        // The count is checked by itself because Line gives an empty string both for a blank line
        // and for one that does not exist.
        Assert.Equal(lines.Length, l.lineCount);
        for (int i = 0; i < lines.Length; i++) Assert.Equal(lines[i], Line(l, i));
    }

    [Fact]
    public void Without_wrapping_a_long_line_stays_one_line()
    {
        // 13 characters of 10 units make 130, spaces included, however narrow the rectangle.
        var l = Lay("one two three", 20, 50, 1000, wrap: false);
        Assert.Equal(1, l.lineCount);
        Assert.Equal(130, l.blockWidth, 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 30, 38.5f)]   // line 40 wide in 100; block 23 tall in 100
    [InlineData(TextAnchor.LowerRight, 60, 77)]
    public void Alignment_places_the_block_inside_the_rectangle(TextAnchor a, float x, float y)
    {
        // The lower right anchor puts all the spare room before the block: 100 - 40 = 60 across
        // and 100 - 23 = 77 down.
        var l = Lay("abcd", 20, 100, 100, a: a);
        Assert.Equal(x, l.glyphs[0].x, 2);
        Assert.Equal(y, l.glyphs[0].y, 2);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_never_grows()
    {
        var fits = Lay("short", 40, 500, 100, best: true);
        Assert.Equal(40, fits.size);

        // At size 40 a line is 46 tall, so only one would fit in 60, and it would hold just ten
        // glyphs of 20 units. The limits below allow half a unit of slack.
        var tall = Lay("many words that need several lines here", 40, 200, 60, best: true);
        Assert.True(tall.size < 40);
        Assert.True(tall.lineCount * tall.size * TextLayout.LineSpacing <= 60.5f);
        Assert.True(tall.blockWidth <= 200.5f);

        // Unable to wrap, 27 characters would be 540 wide at size 40, so the size must drop to
        // about 14.8 to fit 200.
        var wide = Lay("a line that is far too wide", 40, 200, 200, wrap: false, best: true);
        Assert.True(wide.blockWidth <= 200.5f && wide.size < 40, "width " + wide.blockWidth);
        Assert.Equal(1, wide.lineCount);
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_are_not_drawn()
    {
        var l = Lay("Pay <color=#03BD5B>300</color> now", 20, 1000, 100);
        var text = string.Concat(l.glyphs.Take(l.count).Select(g => (char)g.codepoint));
        Assert.Equal("Pay300now", text);
        // A run outside any colour tag has no colour of its own, so its entry is null.
        var green = l.glyphs.Take(l.count).Where(g => l.runColours[g.run].HasValue).Select(g => (char)g.codepoint);
        Assert.Equal("300", string.Concat(green));
        // Glyph 3 is the first digit: "Pay" fills 0 to 2 and the space is not stored.
        Assert.Equal(Color.Hex("#03BD5B"), l.runColours[l.glyphs[3].run]);

        // With rich text off the tag is ordinary text, and all 20 characters become glyphs.
        var plain = Lay("<color=red>x</color>", 20, 1000, 100, rich: false);
        Assert.Equal("<color=red>x</color>".Replace(" ", "").Length, plain.count);
    }

    [Fact]
    public void A_glyph_the_font_lacks_is_drawn_as_a_question_mark()
    {
        var l = Lay("a#b", 20, 1000, 100);
        Assert.Equal("a?b", string.Concat(l.glyphs.Take(l.count).Select(g => (char)g.codepoint)));
    }

    [Theory]
    [InlineData("", TextAnchor.MiddleLeft, 0)]
    [InlineData("", TextAnchor.MiddleCenter, 50)]
    [InlineData("ab", TextAnchor.UpperLeft, 20)]
    [InlineData("ab ", TextAnchor.UpperLeft, 30)] // a typed space moves the caret
    public void The_caret_sits_after_the_last_character(string text, TextAnchor a, float x)
    {
        var l = Lay(text, 20, 100, 100, a: a);
        Assert.Equal(x, l.caretX, 2);
    }
}
