namespace Hammerdown.Game.Rewards;

/// <summary>
/// Starts the advertising service when the game starts and loads the first ads,
/// so rewarded offers work from the first frame.
/// </summary>
public class AdsStartup : Component
{
    protected override void Start()
    {
        // Without a network there is no advertising service to reach.
        if (!(Hammerdown.Platform.Services.PlatformServices.network?.IsReachable ?? false)) return;
        ADHelper.InitAds();
        ADHelper.LoadRewarded();
        ADHelper.LoadInterstitial();
    }
}
