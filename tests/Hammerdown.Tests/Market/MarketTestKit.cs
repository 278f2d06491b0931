
/*
 * Gives the market tests scene paths and steps that drive the running game through clicks and
 * frames. A test calls Start for a game whose first frame has run, opens a page with ShowSelling
 * or ShowRental, and compares the screen with what Stored reads from the key-value store. For
 * rewarded videos the order matters: LoadVideo first, then a click in the scene that opens the
 * video, then WatchVideo.
 */
namespace Hammerdown.Tests.Market;

/// <summary>Paths and cars shared by the selling, rental, price and report tests.</summary>
internal static class MarketTestKit
{
    public const string SellingPage = "Canvas/Pages/SellingPage";
    public const string RentalPage = "Canvas/Pages/RentalPage";
    public const string SellingHeader = SellingPage + "/Header";
    public const string RentalHeader = RentalPage + "/Header";
    public const string SellingMark = "Canvas/Nav/Selling/Mark";
    public const string RentalMark = "Canvas/Nav/Rental/Mark";
    public const string Report = "Canvas/Panels/Report";
    public const string ReportCard = Report + "/Card";
    public const string PricePanel = "Canvas/Panels/PricePanel";
    public const string PriceCard = PricePanel + "/Card";

    public static string SellLot(int i) => SellingPage + "/Lots/Content/Lot" + i;
    public static string RentLot(int i) => RentalPage + "/Lots/Content/Lot" + i;

    public static GameHarness Start(Hammerdown.Platform.Storage.MemoryKeyValueStore store = null)
    {
        var h = GameHarness.Start(store);
        h.Step();
        return h;
    }

    public static void ShowSelling(this GameHarness h)
    {
        h.Click("Canvas/Nav/Selling");
        h.Step();
    }

    public static void ShowRental(this GameHarness h)
    {
        h.Click("Canvas/Nav/Rental");
        h.Step();
    }

    /// <summary>
    /// Gives null when the store has no entry for the key, so a missing key fails an equality check
    /// instead of throwing here.
    /// </summary>
    public static object Stored(this GameHarness h, string key) => h.Store.Raw(key)?.value;

    /// <summary>Shows a rewarded video, lets its countdown run out and closes it.</summary>
    public static void WatchVideo(this GameHarness h)
    {
        Assert.True(h.Ads.IsShowing, "no video on screen");
        // Runs 0.2 seconds past the countdown, so the reward is earned before Close is clicked;
        // with the 0.3 seconds LoadVideo sets, that is half a second.
        h.Run(h.Ads.videoSeconds + 0.2);
        Assert.True(h.Ads.RewardEarnedInCurrentShow);
        h.Click("Ads/AdOverlay/Close");
        h.Step();
    }

    /// <summary>Lets the first rewarded video load (the ads start with the game).</summary>
    public static void LoadVideo(this GameHarness h, float seconds = 0.3f)
    {
        h.Ads.videoSeconds = seconds;
        h.Run(1);
        Assert.True(ADHelper.rewardedIsLoad);
    }
}
