/*
 * Plays reward grants, rewarded video offers, outgoing links and the review request in a running
 * game and checks what each one changes. Every test starts its own GameHarness, steps or runs it
 * until the scene is ready, acts by scene path or through a component, and compares balances, log
 * lines or recorded calls with values noted beforehand. Opener and Review are handed to the
 * harness at start in place of the platform's services, so the tests can count and time what
 * reaches them.
 */
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Services;

namespace Hammerdown.Tests.Rewards;

/// <summary>
/// The tests read static state such as Rank, PlayerInfo and LocalDataBase.Energy. xUnit runs the
/// classes of one collection one after another, which keeps two running games from sharing those
/// statics at the same moment.
/// </summary>
[Collection("Scene")]
public class GrantsAndLinksTests
{
    /// <summary>
    /// The object that carries AddResources and is also the parent of the two offer buttons, so it
    /// serves both as a component path and as a prefix.
    /// </summary>
    private const string Offers = "Canvas/Pages/ShopPage/VideoOffers";

    [Fact]
    public void GrantsMoveTheirAmountOnceAndAddMoneyRefreshesTheCompanyValue()
    {
        using var h = GameHarness.Start();
        h.Step();
        var grants = h.Get<AddResources>(Offers);
        int calculated = 0;
        Rank.onCalculated.Subscribe(() => calculated++);
        // Balances are noted before the grants so that the checks hold whatever amounts a new game
        // starts with.
        int money = h.Db.money, diamonds = h.Db.diamonds;

        grants.AddMoney(500);
        Assert.Equal(money + 500, h.Db.money);
        Assert.Equal(1, calculated);
        // The company value counts money plus the cars held. It can equal the money alone here
        // because the new game holds no car.
        Assert.Equal(money + 500, PlayerInfo.companyValue.value);

        grants._AddDiamonds(7);
        // A negative grant subtracts: 7 - 2 leaves 5 more than before. The calculation count stays
        // at 1, since diamonds are no part of the company value.
        grants._AddDiamonds(-2);
        Assert.Equal(diamonds + 5, h.Db.diamonds);
        Assert.Equal(1, calculated);
    }

    [Fact]
    public void MaximumEnergyEndsDaysAfterTheLastGrantNotAfterTheSum()
    {
        using var h = GameHarness.Start();
        h.Step();
        var grants = h.Get<AddResources>(Offers);
        grants.AddMaxEnergy(3);
        // The hour between the grants tells the possible rules apart. Counted from the second
        // grant the end is 3 days away; adding the grants up would give 5 days 23 hours, and
        // keeping the first end 2 days 23 hours.
        h.Sleep(TimeSpan.FromHours(1));
        grants.AddMaxEnergy(3);
        var end = DateText.ParseOrNow(LocalDataBase.Energy.maxEnergyTimer.value, DateTime.MinValue, "test");
        Assert.Equal(h.Clock.Now.AddDays(3), end, TimeSpan.FromSeconds(1));
        Assert.True(LocalDataBase.Energy.CurrentMaximum() > 50);
        // One minute past the end, the maximum must be back at its ordinary 50.
        h.Sleep(TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1));
        Assert.Equal(50, LocalDataBase.Energy.CurrentMaximum());
    }

    [Theory]
    [InlineData("VideoMoney")]
    [InlineData("VideoDiamonds")]
    public void AVideoOfferPaysOncePerWatchedVideoAndOnlyWhileAnAdIsLoaded(string offer)
    {
        using var h = GameHarness.Start(args: new[] { "--ad-seconds", "2" });
        h.Step(2);
        h.Click("Canvas/Nav/Shop");
        var button = h.Get<Button>(Offers + "/" + offer);
        // Two frames after the start no ad is loaded yet, so the button is locked. The second that
        // follows gives the ad time to load.
        Assert.False(button.interactable);
        h.Run(1);
        Assert.True(button.interactable);
        var content = RewardsContent.Load();
        int money = h.Db.money, diamonds = h.Db.diamonds;
        int completed = 0;
        var coins = h.Get<BuyCoins>(Offers + "/" + offer);
        coins.OnComplete.Subscribe(() => completed++);

        h.Click(Offers + "/" + offer);
        h.Run(1);
        // One of the ad's two seconds has passed: neither balance has moved and OnComplete has not
        // fired.
        Assert.Equal((money, diamonds, 0), (h.Db.money, h.Db.diamonds, completed));
        // 1 + 1.2 = 2.2 seconds, just past the two-second countdown, so the close that follows
        // comes after a fully watched video.
        h.Run(1.2);
        h.Click("Ads/AdOverlay/Close");
        h.Run(0.2);
        // Only the balance belonging to the offer may grow; the tuple also holds the other one to
        // its old value.
        var expected = offer == "VideoMoney" ? (money + content.videoMoney, diamonds) : (money, diamonds + content.videoDiamonds);
        Assert.Equal(expected, (h.Db.money, h.Db.diamonds));
        Assert.Equal(1, completed);

        // Closed before the countdown ends: nothing more.
        h.Run(1);
        h.Click(Offers + "/" + offer);
        // Half a second of two: closing now must leave the balances and the count of 1 from the
        // first video as they are.
        h.Run(0.5);
        h.Click("Ads/AdOverlay/Close");
        h.Run(1);
        Assert.Equal(expected, (h.Db.money, h.Db.diamonds));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TheCoinOfferCompletesAfterTheMoneyHasChanged()
    {
        using var h = GameHarness.Start(args: new[] { "--ad-seconds", "1" });
        h.Step(2);
        h.Click("Canvas/Nav/Shop");
        h.Run(1);
        var coins = h.Get<BuyCoins>(Offers + "/VideoMoney");
        // -1 cannot be a balance, so a callback that never runs fails the comparison.
        int money = h.Db.money, seen = -1;
        // The balance is read inside the callback, which proves the order: were OnComplete raised
        // before the payment, seen would hold the old money.
        coins.OnComplete.Subscribe(() => seen = h.Db.money);
        h.Click(Offers + "/VideoMoney");
        h.Run(1.2);
        Assert.Equal(money + (int)coins.incomeMoney, seen);
    }

    /// <summary>
    /// Records each address and reports success without opening anything.
    /// </summary>
    private sealed class Opener : ILinkOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return true; }
    }

    [Theory]
    [InlineData("https://hammerdown.example.org/", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyWebAddressesReachThePlatformsOpener(string url, bool opened)
    {
        var opener = new Opener();
        using var h = GameHarness.Start(services: s => s.Links = opener);
        h.Step();
        h.Get<OpenURL>("Canvas/Pages/SettingsPage/Account").Open(url);
        // An accepted address arrives exactly once and unchanged, capitals included; a refused one
        // never reaches the opener but leaves a log line.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.opened);
        if (!opened) Assert.Contains(h.LogLines, l => l.Contains("link refused"));
    }

    [Fact]
    public void TheSettingsLinksOpenTheirAddresses()
    {
        var opener = new Opener();
        using var h = GameHarness.Start(services: s => s.Links = opener);
        h.Step(2);
        h.Click("Canvas/Nav/Settings");
        h.Click("Canvas/Pages/SettingsPage/Account/Link0");
        h.Click("Canvas/Pages/SettingsPage/Account/Link1");
        // Link0 and Link1 must follow the order of the first two links in the content.
        Assert.Equal(RewardsContent.Load().links.Select(l => l.url).Take(2), opener.opened);
    }

    /// <summary>A review service whose answers come when the test gives them, as a platform's come some frames later.</summary>
    private sealed class Review : IReviewService
    {
        public int requests, launches;
        /// <summary>
        /// With this option a continuation does not run inside SetResult on the test's call stack,
        /// so the answer takes effect in the frames stepped afterwards.
        /// </summary>
        public readonly TaskCompletionSource<int> request = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource launch = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<int> RequestReviewFlow() { requests++; return request.Task; }
        public Task LaunchReviewFlow() { launches++; return launch.Task; }
    }

    /// <summary>
    /// Code 0 means no error and leads to one launch. Code 3 stands for a failed request: no
    /// launch, and the player gets the message instead.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 0)]
    public void TheReviewRoutineLaunchesTheFlowOnlyWhenTheRequestHasNoError(int code, int launches)
    {
        var review = new Review();
        using var h = GameHarness.Start(services: s => s.Review = review);
        h.Step(2);
        h.Click("Canvas/Nav/Settings");
        h.Click("Canvas/Pages/SettingsPage/Account/Rate");
        h.Step(30);
        // The routine waits for the platform's answer, frame after frame.
        Assert.Equal((1, 0), (review.requests, review.launches));
        review.request.SetResult(code);
        h.Step(3);
        Assert.Equal((1, launches), (review.requests, review.launches));
        // After an error the flow was not launched, so completing this task must change nothing.
        review.launch.SetResult();
        h.Step(3);
        Assert.Same(review, h.Get<MyReviewManager>("Canvas/Pages/SettingsPage/Account")._reviewManager);
        if (code != 0) Assert.Equal("Reviews are not available on this platform", h.TextOf("Canvas/MessageBox/Message"));
    }

    [Fact]
    public void WithoutAReviewServiceThePlayerIsToldReviewsAreNotAvailable()
    {
        // No review service is passed in, and the player must see the same message as after a
        // failed request.
        using var h = GameHarness.Start();
        h.Step(2);
        h.Click("Canvas/Nav/Settings");
        h.Click("Canvas/Pages/SettingsPage/Account/Rate");
        h.Step(3);
        Assert.Equal("Reviews are not available on this platform", h.TextOf("Canvas/MessageBox/Message"));
    }
}
