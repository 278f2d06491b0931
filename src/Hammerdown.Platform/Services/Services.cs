using Hammerdown.Platform.Ui;

namespace Hammerdown.Platform.Services;

/// <summary>Whether the device can reach a network at all.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

public sealed class FixedReachability : INetworkReachability
{
    public bool IsReachable { get; set; }
    public FixedReachability(bool reachable) { IsReachable = reachable; }
}

/// <summary>Fetches a picture by address; the result completes on a worker thread.</summary>
public interface IPictureDownloader
{
    /// <summary>The picture, or null when it could not be fetched or decoded.</summary>
    Task<Sprite?> Download(string url, CancellationToken cancel = default);
}

/// <summary>Opens an address outside the game.</summary>
public interface ILinkOpener
{
    /// <summary>False when the address was refused (not http or https) or could not be handed over.</summary>
    bool Open(string url);

    /// <summary>
    /// Opens, and calls <paramref name="failedLater"/> (on any thread, with the reason) when the
    /// opener says afterwards that it could not open the address (no browser, for instance).
    /// </summary>
    bool Open(string url, Action<string> failedLater) => Open(url);
}

/// <summary>The platform's in-app review prompt.</summary>
public interface IReviewService
{
    /// <summary>Error code 0 means a review flow can be launched.</summary>
    Task<int> RequestReviewFlow();
    Task LaunchReviewFlow();
}

/// <summary>Services that one run of the game uses, chosen by the host.</summary>
public static class PlatformServices
{
    public static INetworkReachability network { get; set; } = new FixedReachability(true);
    // Null until the host sets them: a missing service counts as not available.
    public static IPictureDownloader? pictures { get; set; }
    public static ILinkOpener? links { get; set; }
    public static IReviewService? review { get; set; }
    public static Ads.IAdService? ads { get; set; }
    /// <summary>The cloud authentication service and the identity providers; null counts as not available.</summary>
    public static Auth.IAuthService? auth { get; set; }
    public static Auth.IGoogleSignIn? googleSignIn { get; set; }
    public static Auth.IGameService? gameService { get; set; }
    public static Auth.ISocialLogin? socialLogin { get; set; }
    public static Settings settings { get; set; } = new Settings();
    /// <summary>Whether the fonts can draw a character (a code point); null: every character counts as drawable.</summary>
    public static Func<int, bool>? canDraw { get; set; }
}
