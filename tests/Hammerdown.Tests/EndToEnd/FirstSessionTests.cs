using Hammerdown.Game.State;
using System.Globalization;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.EndToEnd;

/// <summary>
/// A new player's whole first session through the buttons, across every subsystem it meets:
/// naming the company, an auction against bots, the workshop, a selling lot, the report,
/// the daily board, the company value, and a restart on the same store.
/// </summary>
[Collection("Scene")]
public sealed class FirstSessionTests
{
    private const string SignInPath = "Canvas/SignIn";
    private const string Slot0 = "Canvas/Pages/GaragePage/Slots/Content/Slot0";
    private const string Workshop = "Canvas/Panels/InspectionPanel";
    private const string Lot0 = "Canvas/Pages/SellingPage/Lots/Content/Lot0";
    private const string Report = "Canvas/Panels/Report/Card";
    private const string Company = "Rusty Wheels";
    private const int StartMoney = 50000;

    private static readonly CultureInfo Us = CultureInfo.GetCultureInfo("en-US");
    private static string Dollars(int v) => v.ToString("N0", Us) + "$";
    private static object Stored(GameHarness h, string key) => h.Store.Raw(key)?.value;
    private static LeaderBoardPanel HomePanel() => Component.FindObjectOfType<LeaderBoardPanel>(true);

    private static void Until(GameHarness h, Func<bool> done, string what, int frames = GameHarness.WaitFrames) => h.Await(done, what, frames);

    private static void TypeName(GameHarness h, string name)
    {
        UiInput.Focus(Hammerdown.Game.Account.SignIn.instance.nameField);
        foreach (var c in name) UiInput.TypeChar(c);
        UiInput.Focus(null);
        h.Step();
    }

    [Fact]
    public void ANewPlayerNamesACompanyWinsACarRepairsSellsItAndFindsItAllAfterARestart()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);

        // First start: no company, so the sign-in screen asks for one.
        Assert.True(h.IsShown(SignInPath + "/Choices"), "a new player is not asked to sign in");
        h.Click(SignInPath + "/Choices/NewCompany");
        TypeName(h, Company);
        h.Click(SignInPath + "/Prompt/Done");
        Assert.False(h.IsShown(SignInPath));
        Assert.Equal(Company, h.TextOf("Canvas/TopBar/CompanyName"));
        Assert.Equal(Company, Stored(h, "CompanyName"));
        Assert.Equal(StartMoney, h.Db.money);
        Assert.Equal(Dollars(StartMoney), h.TextOf("Canvas/TopBar/Money/Amount"));
        // The first-run hint sends the player to the auctions.
        if (h.IsShown("Canvas/Panels/FirstRun")) h.Click("Canvas/Panels/FirstRun/Card/Go");
        h.Click("Canvas/Nav/Auctions");
        Assert.True(h.IsShown(Home));

        // The scooter auction: four cars drawn from the catalogue, then the room key.
        h.Rolls.Enqueue(0, 0, 0, 0, 65, 66, 67, 68);
        Enter(h);
        Assert.Equal("ABCD", AuctionSession._roomName);
        Assert.Equal(Company, Value(h, "Auctions/SCOOTER/ABCD/Players/Player0/Name"));
        Assert.StartsWith("Waiting for other players", h.TextOf(Waiting + "/Text"));

        // Nobody else comes: the free seats go to bots and the preview follows.
        h.Run(10.2);
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        Settle(h, () => h.IsShown(Preview), "the preview");
        Assert.Equal(true, Value(h, "Auctions/SCOOTER/ABCD/isFull"));
        for (int n = 1; n <= 3; n++)
            Assert.Contains((string)Value(h, $"Auctions/SCOOTER/ABCD/Players/Player{n}/Name"), h.Db.botNames);
        var cars = h.Db.playCar.ToArray();
        for (int i = 0; i < 4; i++) Assert.Equal(cars[i].name, h.TextOf($"{Preview}/Car{i}/Name"));
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
        // The bids from here on are the player's own. The bots are stilled once the preview is over:
        // until then a late notice of a bot's picture marks its seat as a bot again. Bots bid only
        // after the get-ready seconds, so none has bid yet.
        Assert.True(h.Db.trade_time > h.Db.trade_static_time + 3, "the get-ready seconds are over");
        Assert.All(h.Db.playerPrice, b => Assert.Equal(0, b));
        NoBots(h);

        // The first car: one bid, and it is knocked down to the player.
        var won = cars[0];
        RunClockTo(h, 5f);
        Assert.True(h.Get<Button>(Trade + "/Bid").interactable);
        h.Click(Trade + "/Bid");
        int bid = h.Db.playerPrice[0];
        Assert.Equal(100, bid);
        Settle(h, () => Value(h, "Auctions/SCOOTER/ABCD/Players/Player0/Value") is 100L, "the bid");
        RunClockTo(h, 2.9f);
        Assert.True(h.IsShown(KnockDown));
        Assert.Equal(Company, h.TextOf(KnockDown + "/Card/Winner"));
        int paid = won.startingPrice + bid;

        // The other three go by unbid; the results list the one car at its price.
        // Three more cars under the hammer: at most two simulated minutes.
        Until(h, () => h.IsShown(Results), "the results", 120 * 60);
        Assert.True(h.IsShown(Results + "/Won/Row0"));
        Assert.False(h.IsShown(Results + "/Won/Row1"));
        Assert.Equal(won.name, h.TextOf(Results + "/Won/Row0/Name"));
        Assert.Equal(Dollars(paid), h.TextOf(Results + "/Won/Row0/Price"));
        int money = StartMoney - paid;
        Assert.Equal(money, h.Db.money);
        h.Click(Results + "/Close");
        Settle(h, () => !Read(h, "Auctions/SCOOTER/ABCD").Exists, "the room's removal");
        // No interstitial after a new player's first auction.
        Assert.False(h.Ads.IsShowing, "an interstitial after the first auction");

        // In the garage, at its auction price, paid exactly once.
        Assert.True(h.IsShown("Canvas/Pages/GaragePage"));
        var car = h.Db.parkings[0].car;
        Assert.Same(won, car);
        Assert.Equal(paid, car.auctionPrice);
        Assert.Contains("\"auctionPrice\":" + paid, (string)Stored(h, "Garage0Car"));
        Assert.Equal(won.name, h.TextOf(Slot0 + "/Car/Name"));
        Assert.Equal(money, h.Db.money);
        Assert.Equal(money, Stored(h, "Money"));
        Assert.Equal(Dollars(money), h.TextOf("Canvas/TopBar/Money/Amount"));

        // The workshop finds every part worn; the repair costs exactly its bill.
        h.Click(Slot0 + "/Inspect/Button");
        Assert.True(h.IsShown(Workshop));
        h.Rolls.Enqueue(0, 0, 0);
        h.Click(Workshop + "/Check");
        h.Run(9.5);
        int bill = car.fixPrice;
        Assert.True(bill > 0, "the first scooter is expected to need some repair");
        Assert.Equal(money, h.Db.money);

        Assert.Equal(Figures.Money("Total: ", -bill), h.TextOf(Workshop + "/Result"));
        h.Click(Workshop + "/Repair");
        money -= bill;
        Assert.Equal(money, h.Db.money);
        Assert.Equal((0, 0, 0), (car.engineCrash, car.gearCrash, car.cosmeticCrash));
        h.Click(Workshop + "/Close");

        // Onto a selling lot; the sale takes its time with the page open.
        int market = car.marketPrice;
        h.Click(Slot0 + "/Ready/Sell");
        Assert.Null(h.Db.parkings[0].car);
        h.Click("Canvas/Nav/Selling");
        Assert.True(h.IsShown(Lot0 + "/OnSale"));
        Assert.Equal(money, h.Db.money);
        Assert.True(car.payTimer > h.Clock.Now);
        h.Sleep(car.payTimer - h.Clock.Now - TimeSpan.FromSeconds(1));
        h.Step();
        Assert.True(h.IsShown(Lot0 + "/OnSale"), "sold before its time");
        h.Run(1.5);
        Assert.True(h.IsShown(Lot0 + "/Sold"), "the sale did not end when its time passed");
        Assert.Equal(money, h.Db.money);

        // The report pays the market price and names the profit.
        h.Click(Lot0 + "/Sold/TakeProfit");
        int profit = market - paid - bill;
        Assert.Contains(">" + profit + "</color>", h.TextOf(Report + "/Profit"));
        h.Click(Report + "/Sell");
        money += market;
        Assert.Equal(money, h.Db.money);
        Assert.Equal(money, Stored(h, "Money"));
        Assert.Equal(Dollars(money), h.TextOf("Canvas/TopBar/Money/Amount"));
        Assert.True(h.IsShown(Lot0 + "/Free"));

        // The daily board has the company with its profit, and so does the auctions page's panel.
        Until(h, () => Ranking.BoardKit.Entry(h, Company).Exists
            && -(long)Ranking.BoardKit.Entry(h, Company).Child("value").Value! == profit, "the board entry");
        Ranking.BoardKit.ShowDaily(h);
        Assert.Contains("1 " + Company + " " + Figures.Money(profit), Ranking.BoardKit.Rows(h));
        h.Click("Canvas/Nav/Auctions");
        Until(h, () => HomePanel().reading?.isDone != false, "the position read");
        h.Step(3);
        Assert.Equal("#1", HomePanel().playerPosition.text);
        Assert.Equal(Figures.Money(profit), HomePanel().dayliProfit.text);

        // The company value is the money alone now, and the rank follows it.
        Assert.Equal(money, Stored(h, "CompanyValue"));
        h.Click("Canvas/Nav/Rating");
        h.Click("Canvas/Pages/RatingPage/Tabs/Ranks");
        Assert.Equal(Dollars(money), h.TextOf("Canvas/Pages/RatingPage/Header/Value"));
        var rankTitle = h.TextOf("Canvas/Pages/RatingPage/Header/RankTitle");

        // A restart on the same store: signed in at once, everything where it was.
        using var again = h.Restart();
        again.Step(5);
        Assert.False(again.IsShown(SignInPath), "a returning player is asked to sign in again");
        Assert.Equal(Company, again.TextOf("Canvas/TopBar/CompanyName"));
        Assert.Equal(money, again.Db.money);
        Assert.Equal(Dollars(money), again.TextOf("Canvas/TopBar/Money/Amount"));
        Assert.Null(again.Db.parkings[0].car);
        Assert.Null(again.Db.sellingSlots[0].car);
        Assert.Equal(money, Stored(again, "CompanyValue"));
        again.Click("Canvas/Nav/Rating");
        again.Click("Canvas/Pages/RatingPage/Tabs/Ranks");
        Assert.Equal(Dollars(money), again.TextOf("Canvas/Pages/RatingPage/Header/Value"));
        Assert.Equal(rankTitle, again.TextOf("Canvas/Pages/RatingPage/Header/RankTitle"));
        Ranking.BoardKit.ShowDaily(again);
        Assert.Contains("1 " + Company + " " + Figures.Money(profit), Ranking.BoardKit.Rows(again));
        again.Click("Canvas/Nav/Auctions");
        Until(again, () => HomePanel().reading?.isDone != false, "the position read");
        again.Step(3);
        Assert.Equal("#1", HomePanel().playerPosition.text);
        Assert.Equal(Figures.Money(profit), HomePanel().dayliProfit.text);
        Assert.DoesNotContain(h.LogLines.Concat(again.LogLines), l => l.StartsWith("[error]") || l.Contains("Exception"));
    }
}
