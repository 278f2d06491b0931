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
            return;
        }
        var opener = PlatformServices.links;
        if (opener == null) { Debug.LogWarning("links cannot be opened on this platform"); return; }
        try { opener.Open(url); }
        catch (Exception e) { Debug.LogWarning("link could not be opened: " + e.Message); }
    }

    public static bool IsWebAddress(string url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);
}
