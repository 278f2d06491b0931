namespace Hammerdown.Game;

/// <summary>
/// Starts the advertising service when the game starts and loads the first ads,
/// so rewarded offers work from the first frame.
/// </summary>
public class AdsStartup : Component
{
    protected override void Start()
    {
        ADHelper.InitAds();
        ADHelper.LoadRewarded();
        ADHelper.LoadInterstitial();
    }
}
