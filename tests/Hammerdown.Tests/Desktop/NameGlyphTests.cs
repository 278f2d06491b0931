using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Account;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Desktop;

/// <summary>
/// Company names against the fonts: a name the fonts draw is taken and drawn without a
/// stand-in glyph; one with a character no font draws is refused at the prompt, naming it.
/// </summary>
[Collection("Scene")]
public sealed class NameGlyphTests
{
    public static TheoryData<string, string, string> Names => new()
    {
        { "Latin Extended-A", "Łódź Motors Ştefan", null },
        { "Latin Extended-B", "Ǆemal Ƒord Ȥ", null },
        { "Greek", "Ωμέγα Αυτοκίνητα", null },
        { "Cyrillic", "Жук Моторс Ђорђе", null },
        { "Arabic", "سيارات Cars", "Character 1 (U+0633) is of a right-to-left script" },
        { "emoji", "Cars 😀 Co", "Character 6 (U+1F600) cannot be drawn by the game's fonts" },
        { "emoji in the middle of Greek", "Ωμέγα 🚗", "Character 7 (U+1F697) cannot be drawn by the game's fonts" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_drawn_whole_or_refused_naming_its_character(string script, string name, string refusal)
    {
        var files = new FontLocator().Find(null);
        Skip.If(files.Regular == null, "no TrueType font on this machine");
        using var font = new RealFont(files);
        var before = PlatformServices.canDraw;
        PlatformServices.canDraw = cp => FontSet.InSet(cp) && font.Has(cp, false);
        try
        {
            using var h = GameHarness.Start(newPlayer: true);
            h.Step(2);
            h.Click("Canvas/SignIn/Choices/NewCompany");
            UiInput.Focus(SignIn.instance.nameField);
            foreach (var c in name) UiInput.TypeChar(c);
            UiInput.Focus(null);
            h.Step(2);
            var hint = h.TextOf("Canvas/SignIn/Prompt/Hint");
            if (refusal == null)
            {
                Assert.True(h.IsShown("Canvas/SignIn/Prompt/Done"), script + ": the name is refused: " + hint);
                // Drawn as typed, in both weights: no glyph stands in for another.
                foreach (bool bold in new[] { false, true })
                {
                    var lay = new TextLayout();
                    lay.Build(name, false, bold, 46, 4000, 200, false, false, TextAnchor.MiddleLeft, font);
                    var drawn = new string(Enumerable.Range(0, lay.count).Select(i => (char)lay.glyphs[i].codepoint).ToArray());
                    Assert.Equal(name.Replace(" ", ""), drawn);
                }
                h.Click("Canvas/SignIn/Prompt/Done");
                Assert.Equal(name, PlayerInfo.companyName.value);
            }
            else
            {
                Assert.False(h.IsShown("Canvas/SignIn/Prompt/Done"), script + ": a name the fonts cannot draw is taken");
                Assert.StartsWith(refusal, hint);
                Assert.Equal(Hammerdown.Game.Scene.Theme.Danger, h.Get<Text>("Canvas/SignIn/Prompt/Hint").color);
                h.Key(KeyCode.Enter);
                Assert.True(h.IsShown("Canvas/SignIn"), "Enter took a refused name");
            }
        }
        finally { PlatformServices.canDraw = before; }
    }

    [Fact]
    public void The_first_frame_draws_with_the_small_set_and_the_names_come_after_it()
    {
        // The start-up rasterises Latin-1 and the game's symbols only; the name scripts follow.
        Assert.DoesNotContain(0x0416, FontSet.BaseCodepoints);
        Assert.Contains(0x0416, FontSet.Codepoints);
        Assert.All(FontSet.BaseCodepoints, cp => Assert.Contains(cp, FontSet.Codepoints));
        foreach (var (from, to) in FontSet.NameRanges)
            Assert.True(FontSet.InSet(from) && FontSet.InSet(to));
    }
}
