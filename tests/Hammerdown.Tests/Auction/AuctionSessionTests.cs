using Hammerdown.Game.Auction;
using Hammerdown.Platform.Ui;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>Auctions played through the real scene as a player would, against the embedded database.</summary>
[Collection("Scene")]
public class AuctionSessionTests
{
    private static GameHarness Started(string company = "Acme Motors")
    {
        var h = GameHarness.Start();
        PlayerInfo.companyName.value = company;
        h.Step();
        return h;
    }

    private static object Stored(GameHarness h, string key) => h.Store.Raw(key)?.value;

    /// <summary>Presses the bid button without stepping, so the press's own text can be read.</summary>
    private static void PressBid(GameHarness h)
    {
        var b = h.Find(Trade + "/Bid");
        Assert.True(h.Get<Button>(Trade + "/Bid").interactable, "the bid button is disabled");
        var c = b.rect.WorldCentre;
        UiInput.Click(c.X, c.Y);
    }

    /// <summary>Runs the frames of one car and returns the clock texts in the order they appeared.</summary>
    private static List<string> ClockTexts(GameHarness h, int car)
    {
        var seen = new List<string>();
        while (h.Db.trade_car == car && h.Db.BID_play)
        {
            h.Step();
            var t = h.TextOf(Trade + "/Clock/Time");
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        return seen;
    }

    [Fact]
    public async Task AFirstAuctionAgainstBotsFromTheEntryClickToTheResults()
    {
        using var h = Started();
        // Four cars drawn from the scooter catalogue, then the room key A, B, C, D.
        h.Rolls.Enqueue(0, 0, 0, 0, 65, 66, 67, 68);
        Enter(h);

        Assert.Contains("Room not found. Creating Room;", h.LogLines);
        Assert.Contains("Room Created", h.LogLines);
        Assert.Equal("ABCD", AuctionSession._roomName);
        Assert.Equal(0, AuctionSession._playerId);
        var room = Read(h, "Auctions/SCOOTER/ABCD");
        Assert.Equal(false, room.Child("isFull").Value);
        Assert.Equal("Acme Motors", room.Child("Players/Player0/Name").Value);
        for (int n = 1; n <= 3; n++)
        {
            Assert.Equal("", room.Child($"Players/Player{n}/Name").Value);
            Assert.Equal(0L, room.Child($"Players/Player{n}/Value").Value);
        }
        Assert.Equal(new List<object> { 0L, 0L, 0L, 0L }, room.Child("Cars").Value);
        var created = RoomRecord.FromBinary((long)room.Child("CreatTime").Value!);
        Assert.Equal(h.Clock.UtcNow, created, TimeSpan.FromSeconds(1));
        Assert.Equal(25 - Hammerdown.Game.State.Content.ClassOf("SCOOTER").neededEnergy, LocalDataBase.Energy.energy.value);
        Assert.False(h.IsShown("Canvas/Nav"));
        Assert.StartsWith("Waiting for other players", h.TextOf(Waiting + "/Text"));

        // The waiting text counts its dots twice a second, and the last second of the wait ticks once.
        var dots = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            dots.Add(h.TextOf(Waiting + "/Text")["Waiting for other players".Length..]);
            h.Run(0.5);
        }
        Assert.Equal(new[] { ".", "..", "...", "." }, dots);
        int ticks = AudioSource.history.Count(e => e.clip == "tick");

        // Ten seconds later the room closes and its free seats go to bots.
        int focused = h.LogLines.Count(l => l == "SCOOTER");
        h.Run(7.8);
        // The class panels stay asleep behind the waiting room.
        Assert.Equal(focused, h.LogLines.Count(l => l == "SCOOTER"));
        Assert.Equal(false, Value(h, "Auctions/SCOOTER/ABCD/isFull"));
        h.Run(0.3);
        Assert.Equal(ticks + 1, AudioSource.history.Count(e => e.clip == "tick"));
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        Settle(h, () => h.IsShown(Preview), "the preview");
        Assert.Equal(true, Value(h, "Auctions/SCOOTER/ABCD/isFull"));
        var botNames = Enumerable.Range(1, 3).Select(n => Value(h, $"Auctions/SCOOTER/ABCD/Players/Player{n}/Name")).ToList();
        Assert.Equal(3, botNames.Distinct().Count());
        Assert.DoesNotContain(h.Db.botNames[^1], botNames);
        Assert.True(h.Db.botNames.Length >= 12);
        for (int n = 1; n <= 3; n++)
        {
            var name = (string)Value(h, $"Auctions/SCOOTER/ABCD/Players/Player{n}/Name");
            var icon = (string)Value(h, $"Auctions/SCOOTER/ABCD/Players/Player{n}/Icon");
            int a = Array.IndexOf(h.Db.botNames, name);
            Assert.InRange(a, 0, h.Db.botNames.Length - 2);
            Assert.Equal("bot-" + a, icon);
        }
        Settle(h, () => h.Db.botNames.Contains(h.TextOf(Trade + "/Seat2/Name")), "the bot names");
        Assert.Equal(h.Db.botNames.Length, h.Db.botIcons.Length);

        // The four cars are previewed for three seconds.
        Assert.Equal("Zippa Dash", h.TextOf(Preview + "/Car0/Name"));
        Assert.Equal("Vello Breeze", h.TextOf(Preview + "/Car1/Name"));
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
        Assert.False(h.IsShown(Preview));
        // From here on the bots keep quiet, so the bids are the test's own (bots bid only after the get-ready seconds).
        NoBots(h);

        // Car 1: nobody bids. Get ready 3, 2, 1, then 10 down to 1; knocked down to nobody.
        var start = h.Clock.UtcNow.AddSeconds(-(16 - h.Db.trade_time));
        var first = h.Db.playCar[0];
        var texts = ClockTexts(h, 0);
        Assert.Equal(new[] { "3 sec", "2 sec", "1 sec", "10 sec", "9 sec", "8 sec", "7 sec", "6 sec", "5 sec", "4 sec", "3 sec", "2 sec", "1 sec", "0 sec" }, texts);
        Assert.Equal("Nobody", h.TextOf(KnockDown + "/Card/Winner"));
        Assert.DoesNotContain(h.Db.parkings, s => s.car == first);
        while (h.Db.trade_time < 15) h.Step();
        Assert.Equal(16, (h.Clock.UtcNow - start).TotalSeconds, 0.1);
        Assert.Equal("2/4", h.TextOf(Trade + "/CarCounter/Text"));

        // Car 2: a bid at T = 5 gives three more seconds; an equal bid from another seat leaves the lead with the player.
        var second = h.Db.playCar[1];
        Assert.Equal("Vello Breeze", h.TextOf(Trade + "/Car/Name"));
        RunClockTo(h, 5f);
        // Before the player's first bid the price under the caption is the starting price, not an offer.
        Assert.Equal(("Price before bids", second.startingPrice.ToString("N0") + "$"), (h.TextOf(Trade + "/You/Caption"), h.TextOf(Trade + "/You/Offer")));
        PressBid(h);
        Assert.Equal($"Anyone for {second.startingPrice + 100}$?", h.TextOf(Trade + "/You/Offer"));
        Assert.Equal(6f, h.Db.trade_time);
        Assert.Equal(100, h.Db.playerPrice[0]);
        Settle(h, () => Value(h, "Auctions/SCOOTER/ABCD/Players/Player0/Value") is 100L, "the bid");
        h.Step();
        Assert.True(h.IsShown(Trade + "/You/Leading"));
        Assert.Equal("Your offer", h.TextOf(Trade + "/You/Caption"));
        Assert.False(h.Get<Button>(Trade + "/Bid").interactable);
        // An equal bid from another seat arrives second: the database refuses it, and the lead stays with the player.
        var equal = await h.Database.RootReference.Child("Auctions/SCOOTER/ABCD").CallAsync(RoomOperations.BotBid, 0, RoomTrade.Secret, 2, 1, 100);
        Assert.Equal("amount 100 0", equal.ToString());
        h.Step(3);
        Assert.Equal(0, h.Db.playerPrice[2]);
        Assert.False(h.IsShown(Trade + "/Seat1/Lit"));
        Assert.True(h.IsShown(Trade + "/SeatYou/Lit"));
        Assert.DoesNotContain(AudioSource.history, e => e.clip == "bid");
        RunClockTo(h, 2.9f);
        Assert.True(h.IsShown(KnockDown));
        Assert.Equal("Acme Motors", h.TextOf(KnockDown + "/Card/Winner"));
        RunClockTo(h, 0.9f);
        int paid = second.startingPrice + 100;
        Assert.Equal(50000 - paid, h.Db.money);
        Assert.Same(second, h.Db.parkings[0].car);
        Assert.Equal(paid, second.auctionPrice);
        Assert.Contains("\"auctionPrice\":" + paid, (string)Stored(h, "Garage0Car"));
        Assert.Equal("fgfgfgf", Stored(h, "SCOOTERcollections"));

        // Car 3 is a collection car: won, it is marked and the next class counts it.
        while (h.Db.trade_time < 15) h.Step();
        var third = h.Db.playCar[2];
        Assert.Equal("Moxie Citta", third.name);
        RunClockTo(h, 8f);
        PressBid(h);
        RunClockTo(h, 0.9f);
        Assert.Same(third, h.Db.parkings[1].car);
        Assert.Equal("fgtgfgf", Stored(h, "SCOOTERcollections"));
        Assert.Equal("1/4", h.TextOf(Panel("MINI") + "/Locked/Progress/Counter"));
        int money = h.Db.money;
        Assert.Equal(50000 - paid - (third.startingPrice + 100), money);

        // Car 4 goes by; the next frame after its settlement shows the results.
        while (h.Db.BID_play || h.Db.trade_car != 0) h.Step();
        Assert.True(h.IsShown(Results + "/Won/Ribbon"));
        // All four cars in their order, with buyer and price; the player's own marked.
        var rows = Enumerable.Range(0, 4).Select(i => (h.TextOf($"{Results}/Won/Row{i}/Name"), h.TextOf($"{Results}/Won/Row{i}/Buyer"),
            h.TextOf($"{Results}/Won/Row{i}/Price"), h.IsShown($"{Results}/Won/Row{i}/Yours"))).ToList();
        Assert.Equal((first.name, "Nobody bid", "—", false), rows[0]);
        Assert.Equal(("Vello Breeze", "You", paid.ToString("N0") + "$", true), rows[1]);
        Assert.Equal(("Moxie Citta", "You", (third.startingPrice + 100).ToString("N0") + "$", true), rows[2]);
        Assert.Equal((h.Db.playCar[3].name, "Nobody bid", "—", false), rows[3]);
        Assert.Equal("Paid: " + (paid + third.startingPrice + 100).ToString("N0") + "$", h.TextOf(Results + "/Won/Total"));
        Assert.True(h.IsShown("Canvas/Nav"));
        Assert.False(h.Get<AudioSource>(Home).isPlaying);

        // Closing the results removes the room and goes to the garage, where the cars are.
        h.Click(Results + "/Close");
        Settle(h, () => !Read(h, "Auctions/SCOOTER/ABCD").Exists, "the removal");
        Assert.True(h.IsShown("Canvas/Pages/GaragePage"));
        Assert.False(h.IsShown(Results));
        Assert.Equal(money, h.Db.money);
    }
}
