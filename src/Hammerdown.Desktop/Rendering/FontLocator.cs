using System.Diagnostics;

namespace Hammerdown.Desktop.Rendering;

/// <summary>
/// The font files to draw with; a null path means Raylib's built-in font. The fallbacks draw
/// the characters the regular font lacks (CJK, ...), each character from the first that has it.
/// </summary>
public sealed record FontFiles(string? Regular, string? Bold, string Source, string[]? Fallbacks = null)
{
    public IReadOnlyList<string> FallbackFiles => Fallbacks ?? Array.Empty<string>();
}

/// <summary>
/// Finds a TrueType font: the --font setting, else what fontconfig matches for
/// sans-serif, else a few well-known paths, else none (the built-in font).
/// Never throws: lacking a font is not a reason to stop.
/// </summary>
public sealed class FontLocator
{
    public static readonly string[] WellKnownRegular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    public static readonly string[] WellKnownBold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>
    /// Fonts for the scripts the usual sans-serif faces lack: Droid Sans Fallback (Debian's
    /// fonts-droid-fallback) has Chinese and Japanese in one TrueType file, Nanum Gothic
    /// (fonts-nanum) the Korean syllables.
    /// </summary>
    public static readonly string[] WellKnownFallbacks =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/google-droid-sans-fonts/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/TTF/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/nanum/NanumGothic.ttf",
        "/usr/share/fonts/naver-nanum/NanumGothic.ttf",
        "/usr/share/fonts/TTF/NanumGothic.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansEthiopic-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansCherokee-Regular.ttf",
    };

    private readonly Func<string, bool> _exists;
    private readonly Func<string, string?> _fcMatch;

    /// <param name="fileExists">File test (tests pass a fake).</param>
    /// <param name="fcMatch">Runs fc-match for a pattern and returns the file it names, or null.</param>
    public FontLocator(Func<string, bool>? fileExists = null, Func<string, string?>? fcMatch = null)
    {
        _exists = fileExists ?? File.Exists;
        _fcMatch = fcMatch ?? RunFcMatch;
    }

    public FontFiles Find(string? configured)
    {
        var found = FindMain(configured);
        if (found.Regular == null) return found;
        // One file of each name: a font found twice (its folder linked) is read once.
        var fallbacks = WellKnownFallbacks.Where(Usable).Where(f => f != found.Regular && f != found.Bold)
            .GroupBy(Path.GetFileName).Select(g => g.First()).ToArray();
        return found with { Fallbacks = fallbacks };
    }

    private FontFiles FindMain(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (Usable(configured)) return new FontFiles(configured, null, "setting");
            Hammerdown.Platform.Engine.Debug.LogWarning($"font {configured} not found or not a .ttf/.otf file; looking for a system font");
        }
        var regular = Safe(() => _fcMatch("sans-serif"));
        var bold = Safe(() => _fcMatch("sans-serif:style=Bold"));
        if (Usable(regular)) return new FontFiles(regular, Usable(bold) && bold != regular ? bold : null, "fontconfig");
        regular = WellKnownRegular.FirstOrDefault(Usable);
        if (regular != null)
        {
            // Prefer the bold face of the same family: the same folder.
            var dir = Path.GetDirectoryName(regular);
            bold = WellKnownBold.FirstOrDefault(b => Path.GetDirectoryName(b) == dir && Usable(b));
            return new FontFiles(regular, bold, "well-known path");
        }
        return new FontFiles(null, null, "built-in");
    }

    private bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        // Raylib reads TrueType and OpenType files only (not collections).
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf") return false;
        try { return _exists(path); } catch { return false; }
    }

    private static string? Safe(Func<string?> f)
    {
        try { return f(); } catch { return null; }
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var outTask = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            var s = outTask.Result.Trim();
            return p.ExitCode == 0 && s.Length > 0 ? s : null;
        }
        catch
        {
            // fc-match is not installed: fall through to the well-known paths.
            return null;
        }
    }
}
