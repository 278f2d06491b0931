/*
 * Checks the order in which FontLocator looks for a font. Two delegates replace the machine: one
 * tells whether a path exists, the other gives the file that fc-match would answer for a pattern.
 * Find combines them with the setting and returns the regular and bold files and the name of the
 * source, so the result does not depend on the fonts installed.
 */
using Hammerdown.Desktop.Rendering;

namespace Hammerdown.Tests.Desktop;

[Collection("Scene")] // warnings go to the shared log
public sealed class FontLocatorTests
{
    private const string Dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejavuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// In the second row the set file is not among the existing ones, so the search moves on to the
    /// fc-match answer, which is. When every step fails, the regular path is null and the source is
    /// "built-in".
    /// </summary>
    public static TheoryData<string, string[], string, string, string, string> Cases => new()
    {
        // setting, files that exist, fc-match regular, fc-match bold => regular, source
        { "/my/font.ttf", new[] { "/my/font.ttf", Dejavu }, "/fc/Sans.ttf", null, "/my/font.ttf", "setting" },
        { "/missing.ttf", new[] { "/fc/Sans.ttf", "/fc/Sans-Bold.ttf" }, "/fc/Sans.ttf", "/fc/Sans-Bold.ttf", "/fc/Sans.ttf", "fontconfig" },
        { null, new[] { "/fc/Sans.ttf" }, "/fc/Sans.ttf", "/fc/Sans.ttf", "/fc/Sans.ttf", "fontconfig" },
        // A font collection is not something raylib reads: fall back to the well-known paths.
        { null, new[] { "/fc/Sans.ttc", Dejavu, DejavuBold }, "/fc/Sans.ttc", null, Dejavu, "well-known path" },
        // fontconfig answers with a file that is not there.
        { null, new[] { Dejavu }, "/gone/Sans.ttf", null, Dejavu, "well-known path" },
        { "/my/font.woff", Array.Empty<string>(), null, null, null, "built-in" },
        { null, Array.Empty<string>(), null, null, null, "built-in" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_font_comes_from_the_setting_then_fontconfig_then_known_paths_then_the_built_in_font(
        string setting, string[] existing, string fcRegular, string fcBold, string expected, string source)
    {
        var files = new HashSet<string>(existing);
        // The stub tells the two queries apart by the word "Bold" in the pattern, so the bold
        // query has to contain it.
        var locator = new FontLocator(files.Contains, pattern => pattern.Contains("Bold") ? fcBold : fcRegular);
        var found = locator.Find(setting);
        Assert.Equal(expected, found.Regular);
        Assert.Equal(source, found.Source);
    }

    [Fact]
    public void A_missing_fc_match_program_is_not_an_error()
    {
        // Process.Start throws this exception when a program cannot be started. Find has to absorb
        // it and carry on to the next source.
        var locator = new FontLocator(_ => false, _ => throw new System.ComponentModel.Win32Exception("fc-match not found"));
        var found = locator.Find(null);
        Assert.Null(found.Regular);
        Assert.Equal("built-in", found.Source);
    }

    [Fact]
    public void The_bold_face_of_a_well_known_family_comes_from_the_same_folder()
    {
        // The Liberation bold face is here without its regular face, as a wrong candidate that
        // must not be paired with DejaVu.
        var files = new HashSet<string> { Dejavu, DejavuBold, "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" };
        var found = new FontLocator(files.Contains, _ => null).Find(null);
        Assert.Equal(DejavuBold, found.Bold);
    }
}
