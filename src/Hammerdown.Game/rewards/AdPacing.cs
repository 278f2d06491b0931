using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Rewards;

/// <summary>
/// When a full-screen interstitial may follow an auction: never in the player's first hour
/// of play or before the third finished auction, and at most one in ten minutes of play after that.
/// Play time is counted while the game runs (also across restarts).
/// </summary>
public static class AdPacing
{
    public const string PlayKey = "PlaySeconds", AuctionsKey = "AuctionsFinished", LastKey = "LastInterstitialAt";
    public const double QuietPlaySeconds = 3600, GapSeconds = 600;
    public const int QuietAuctions = 3;

    private static double _unsaved;

    /// <summary>Seconds played so far, what is not yet stored included.</summary>
    public static double PlaySeconds => KeyValueStore.GetFloat(PlayKey, 0) + _unsaved;

    internal static void ResetStatics() => _unsaved = 0;

    /// <summary>Adds a frame's time; stored every ten seconds, not every frame.</summary>
    public static void AddPlay(double seconds)
    {
        if (!(seconds > 0) || seconds > 3600) return;
        _unsaved += seconds;
        if (_unsaved >= 10) Flush();
    }

    public static void Flush()
    {
        if (_unsaved <= 0) return;
        KeyValueStore.SetFloat(PlayKey, (float)(KeyValueStore.GetFloat(PlayKey, 0) + _unsaved));
        _unsaved = 0;
    }

    /// <summary>An auction ended (its results closed); true when an interstitial may be shown now.</summary>
    public static bool AuctionFinished()
    {
        int done = KeyValueStore.GetInt(AuctionsKey, 0) + 1;
        KeyValueStore.SetInt(AuctionsKey, done);
        double now = PlaySeconds;
        float last = KeyValueStore.GetFloat(LastKey, -1);
        string? why = done < QuietAuctions ? "auction " + done + " of the first " + QuietAuctions
            : now < QuietPlaySeconds ? "first hour of play"
            : last >= 0 && now - last < GapSeconds ? "one shown " + ((now - last) / 60).ToString("0", CultureInfo.InvariantCulture) + " min ago"
            : null;
        if (why != null)
        {
            Debug.Log("No interstitial after this auction (" + why + ")");
            return false;
        }
        Flush();
        KeyValueStore.SetFloat(LastKey, (float)now);
        return true;
    }
}

/// <summary>Counts the time played, for <see cref="AdPacing"/>.</summary>
public class PlayClock : Component
{
    protected override void Update() => AdPacing.AddPlay(Time.unscaledDeltaTime);

    protected override void OnDisable() => AdPacing.Flush();
}
