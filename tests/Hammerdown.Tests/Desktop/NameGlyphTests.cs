using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Account;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Desktop;

/// <summary>
/// Company names against the fonts (the regular one and the fallbacks): a name the fonts draw
/// is taken and drawn without a stand-in glyph; one with a character no font draws, or of a
/// script the layout cannot handle, is refused at the prompt, naming it.
/// </summary>
[Collection("Scene")]
public sealed class NameGlyphTests
{
    /// <summary>Whether the machine has fallback fonts with every character of a name (Debian's fonts-droid-fallback, fonts-nanum).</summary>
    private static bool FallbackHas(FontFiles files, string name)
    {
        var maps = files.FallbackFiles.Select(f => FontCoverage.Read(File.ReadAllBytes(f))).ToList();
        return name.Where(c => c > 0x2000).All(c => maps.Any(m => m.Has(c)));
    }

    public static TheoryData<string, string, string, string> Names => new()
    {
        // Script, name, what is drawn (display order, spaces left out; null: as typed), refusal (null: accepted).
        { "Latin Extended-A", "Łódź Motors Ştefan", null, null },
        { "Latin Extended-B", "Ǆemal Ƒord Ȥ", null, null },
        { "Greek", "Ωμέγα Αυτοκίνητα", null, null },
        { "Cyrillic", "Жук Моторс Ђорђе", null, null },
        // Right to left, joined: the Latin word at the left end, the Arabic letters in their joined forms.
        { "Arabic", "سيارات Cars", "Cars\uFE95\uFE8D\uFEAD\uFE8E\uFEF4\uFEB3", null },
        { "Arabic with lam-alef", "الأمل", "\uFEDE\uFEE3\uFEF7\uFE8D", null },
        { "Hebrew with figures", "שלום 12 Motors", "Motors12םולש", null },
        { "Chinese and Japanese (fallback font)", "東京モーターズ", null, "cjk" },
        { "Japanese with Latin (fallback font)", "トヨタ Motors", null, "cjk" },
        { "Korean (fallback font)", "현대 Motors", null, "cjk" },
        { "Arabic with a vowel mark", "سَيارة", null, "Character 2 (U+064E) is a mark set on the letter before it, which the game cannot show yet" },
        { "Devanagari", "मोटर्स", null, "Character 1 (U+092E) is of a script the game cannot lay out yet" },
        { "Syriac", "ܐܒ Cars", null, "Character 1 (U+0710) is of a right-to-left script the game cannot show yet" },
        { "emoji the regular font draws in black and white", "Cars 😀 Co", null, null },
        { "emoji no font has", "Cars 🦊 Co", null, "Character 6 (U+1F98A) cannot be drawn by the game's fonts" },
        { "emoji in the middle of Greek", "Ωμέγα 🚗", null, "Character 7 (U+1F697) cannot be drawn by the game's fonts" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_drawn_whole_or_refused_naming_its_character(string script, string name, string drawn, string refusal)
    {
        var files = new FontLocator().Find(null);
        Skip.If(files.Regular == null, "no TrueType font on this machine");
        // Names of the fallback's scripts are taken where the fallback font is installed, and refused (naming the first character) where not.
        if (refusal == "cjk") refusal = FallbackHas(files, name) ? null : $"Character 1 (U+{char.ConvertToUtf32(name, 0):X4}) cannot be drawn by the game's fonts";
        using var fonts = FontSet.MetricsOnly(files);
        TryName(fonts, script, name, drawn ?? name.Replace(" ", ""), refusal);
    }

    [Fact]
    public void Without_the_fallback_font_the_game_still_draws_its_own_scripts_and_refuses_the_others()
    {
        var files = new FontLocator().Find(null);
        Skip.If(files.Regular == null, "no TrueType font on this machine");
        using var fonts = FontSet.MetricsOnly(files with { Fallbacks = Array.Empty<string>() });
        TryName(fonts, "Chinese without a fallback", "東京 Motors", null, "Character 1 (U+6771) cannot be drawn by the game's fonts");
        TryName(fonts, "Arabic from the regular font", "سيارات", "\uFE95\uFE8D\uFEAD\uFE8E\uFEF4\uFEB3", null);
    }

    private static void TryName(FontSet fonts, string script, string name, string drawn, string refusal)
    {
        var before = PlatformServices.canDraw;
        PlatformServices.canDraw = fonts.CanDraw;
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
                // Drawn in both weights with no glyph standing in for another, once the glyphs the
                // layout asked for are rasterised (in the window: a frame or two later).
                foreach (bool bold in new[] { false, true })
                {
                    var lay = new TextLayout();
                    // First the files' maps are read, then the glyphs they have rasterised.
                    for (int pass = 0; pass < 3; pass++)
                    {
                        lay.Build(name, false, bold, 46, 4000, 200, false, false, TextAnchor.MiddleLeft, fonts);
                        fonts.WaitForExtras(TimeSpan.FromSeconds(30));
                    }
                    var glyphs = Enumerable.Range(0, lay.count).Select(i => lay.glyphs[i].codepoint).ToArray();
                    Assert.Equal(drawn, string.Concat(glyphs.Select(char.ConvertFromUtf32)));
                    foreach (var cp in glyphs)
                        Assert.True(fonts.Face(bold).Has(cp) || fonts.ExtraFor(cp, bold, out _) != null, $"{script}: no font draws U+{cp:X4}");
                }
                h.Click("Canvas/SignIn/Prompt/Done");
                Assert.Equal(name, PlayerInfo.companyName.value);
            }
            else
            {
                Assert.False(h.IsShown("Canvas/SignIn/Prompt/Done"), script + ": a name the game cannot show is taken");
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
