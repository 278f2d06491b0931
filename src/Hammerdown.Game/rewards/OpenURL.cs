using Hammerdown.Game.Ui;
using Hammerdown.Platform.Services;

namespace Hammerdown.Game.Rewards;

/// <summary>Opens a link outside the game: web addresses only, handed to the platform as they are.</summary>
public class OpenURL : Component
{
    public void Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogWarning("link refused: only http and https addresses are opened");
            ProblemLine.Show("This link is not a web address, so it was not opened.");
            return;
        }
        var opener = PlatformServices.links;
        if (opener == null) { Debug.LogWarning("links cannot be opened on this platform"); CannotOpen(url); return; }
        bool handed;
        try { handed = opener.Open(url, _ => CannotOpen(url)); }
        catch (Exception e) { Debug.LogWarning("link could not be opened: " + e.Message); handed = false; }
        if (!handed) CannotOpen(url);
    }

    /// <summary>The player can still go there: the address is on screen.</summary>
    public static void CannotOpen(string url) => ProblemLine.Show("No browser could be opened. The address is " + url);

    public static bool IsWebAddress([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);
}
