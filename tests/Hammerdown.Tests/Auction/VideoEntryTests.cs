using Hammerdown.Game.Auction;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>Entering a room with a rewarded video when the energy is short, and the ways such an entry ends.</summary>
[Collection("Scene")]
public class VideoEntryTests
{
    private const string AdClose = "Ads/AdOverlay/Close";
    private static int ScooterCost => Hammerdown.Game.State.Content.ClassOf("SCOOTER").neededEnergy;

    private static GameHarness Started()
    {
        var h = GameHarness.Start();
        PlayerInfo.companyName.value = "Acme Motors";
        h.Step();
        return h;
    }

    /// <summary>Clicks the video entry and waits until the room is made (or joined) and its video is on screen.</summary>
    private static void EnterWithVideo(GameHarness h)
    {
        LocalDataBase.Energy.energy.value = ScooterCost - 1;
        // The next video loads in its own time.
        h.Run(1);
        string before = AuctionSession._roomName;
        h.Click(Panel("SCOOTER") + "/Video");
        Settle(h, () => AuctionSession._roomName != before && AuctionSession._roomName != null && !AuctionSession.Searching, "the room");
    }

    /// <summary>Runs the waiting room out to the car preview and checks that it took its full ten seconds.</summary>
    private static void WaitsItsTenSeconds(GameHarness h)
    {
        Assert.True(h.IsShown(Waiting));
        Assert.False(h.IsShown("Canvas/Nav"));
        h.Run(9.8);
        Assert.True(h.IsShown(Waiting), "the waiting room closed early");
        Assert.Equal(false, Value(h, RoomPath + "/isFull"));
        h.Run(0.3);
        Settle(h, () => h.IsShown(Preview), "the preview");
        Assert.False(h.IsShown(Waiting));
        Assert.Equal(true, Value(h, RoomPath + "/isFull"));
    }

    /// <summary>Plays the trade out against quiet bots and closes the results and the interstitial after them.</summary>
    private static void PlayOut(GameHarness h)
    {
        Settle(h, () => HomePage.instance.bots.All(b => b), "the bots");
        // The first car starts in full, however the room was entered.
        Assert.True(h.RunUntil(() => h.Db.BID_play, 3.1), "no trade after the preview");
        NoBots(h);
        h.Step();
        Assert.True(h.IsShown(Trade));
        Assert.InRange(h.Db.trade_time, 15.9f, 16f);
        Assert.True(h.RunUntil(() => h.IsShown(Results), 80), "the trade did not end");
        h.Click(Results + "/Close");
        // A new player's first auctions are not followed by an interstitial.
        Assert.False(h.Ads.IsShowing);
        h.Click("Canvas/Nav/Auctions");
        Assert.True(h.IsShown(Panel("SCOOTER")));
    }

    [Fact]
    public void AVideoEntryAfterAnEarlierTradeGetsItsOwnWaitAfterTheVideoAndCloses()
    {
        using var h = Started();
        Enter(h);
        WaitsItsTenSeconds(h);
        PlayOut(h);

        // A video longer than the wait: the room waits for the player, not for the video.
        h.Ads.videoSeconds = 30;
        EnterWithVideo(h);
        var room = RoomPath;
        Assert.True(h.Ads.IsShowing);
        h.Run(25);
        Assert.False(h.IsShown(Waiting), "the waiting room runs behind the video");
        Assert.False(h.Db.isplayCarPanel || h.Db.BID_play, "the trade runs behind the video");
        Assert.Equal(false, Value(h, room + "/isFull"));
        Assert.Equal(ScooterCost - 1, LocalDataBase.Energy.energy.value);
        h.Run(5.1);
        h.Click(AdClose);
        Assert.Contains("Room Created", h.LogLines);
        WaitsItsTenSeconds(h);
        PlayOut(h);

        // And once more, to show the wait does not carry anything over from room to room.
        EnterWithVideo(h);
        h.Ads.FinishCountdown();
        h.Step();
        h.Click(AdClose);
        WaitsItsTenSeconds(h);
        PlayOut(h);
        Assert.Equal(ScooterCost - 1, LocalDataBase.Energy.energy.value);
    }

    public static IEnumerable<object[]> Unwatched() => new[]
    {
        new object[] { "closed before its end", "Watch the whole video to enter" },
        new object[] { "failed to show", "The video did not play. Try again soon" },
        new object[] { "not loaded", "The video did not play. Try again soon" },
    };

    [Theory]
    [MemberData(nameof(Unwatched))]
    public void AVideoNotWatchedToTheEndLetsNobodyInAndGivesTheSeatUp(string how, string message)
    {
        using var h = Started();
        if (how == "failed to show") h.Ads.failShows = true;
        if (how == "not loaded") h.Ads.failLoads = true;
        EnterWithVideo(h);
        var room = RoomPath;
        if (how == "closed before its end")
        {
            h.Run(2);
            h.Click(AdClose);
        }
        h.Step(3);
        Assert.False(h.Ads.IsShowing);
        Assert.Equal(message, h.TextOf("Canvas/MessageBox/Message"));
        Assert.False(h.IsShown(Waiting));
        Assert.True(h.IsShown("Canvas/Nav"));
        Assert.True(h.IsShown(Panel("SCOOTER")));
        Assert.Equal(ScooterCost - 1, LocalDataBase.Energy.energy.value);
        Settle(h, () => Value(h, room + "/Players/Player0/Name") is "", "the seat");
        // Nothing of the room reaches the player any more, not even when it closes.
        h.Run(12);
        Write(h, room + "/isFull", true);
        h.Step(5);
        Assert.False(h.IsShown(Waiting));
        Assert.False(h.Db.isplayCarPanel || h.Db.BID_play);

        // The next entry, paid this time, makes a room of its own and plays it.
        h.Ads.failShows = false;
        h.Ads.failLoads = false;
        // A failed load is tried again within a few seconds.
        Assert.True(h.RunUntil(() => Hammerdown.Game.Rewards.ADHelper.rewardedIsLoad, 10), "no video loaded again");
        EnterWithVideo(h);
        Assert.NotEqual(room, RoomPath);
        Assert.Equal(0, AuctionSession._playerId);
        h.Ads.FinishCountdown();
        h.Step();
        h.Click(AdClose);
        WaitsItsTenSeconds(h);
    }

    [Fact]
    public void AJoinerWhoseRoomClosedDuringTheVideoGoesStraightToTheTrade()
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-5), false, new[] { "Rival", null, null, null });
        EnterWithVideo(h);
        Assert.Equal(1, AuctionSession._playerId);
        Assert.Equal("Acme Motors", Value(h, "Auctions/SCOOTER/QBTA/Players/Player1/Name"));
        // The creator's wait runs out while the video plays.
        Write(h, "Auctions/SCOOTER/QBTA/isFull", true);
        h.Run(2);
        Assert.False(h.Db.isplayCarPanel);
        h.Ads.FinishCountdown();
        h.Step();
        h.Click(AdClose);
        Settle(h, () => h.IsShown(Preview), "the preview");
        Assert.False(h.IsShown(Waiting));
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
    }

    [Fact]
    public void LeavingTheWaitingRoomAndEnteringAgainGivesTheNewRoomItsOwnWait()
    {
        using var h = Started();
        Enter(h);
        var first = RoomPath;
        h.Run(9);
        h.Click(Waiting + "/Leave");
        Settle(h, () => Value(h, first + "/Players/Player0/Name") is "", "the seat");
        Assert.True(h.IsShown(Panel("SCOOTER")));
        // A room its creator left is not joined again: the next entry makes its own.
        h.Run(2);
        Enter(h);
        Assert.NotEqual(first, RoomPath);
        Assert.Equal(0, AuctionSession._playerId);
        WaitsItsTenSeconds(h);
        // With nobody in it, the left room was ended and removed by that search: its old wait closed nothing.
        Assert.False(Read(h, first).Exists);
    }

    [Fact]
    public void ThePageLeftDuringTheWaitStillClosesTheRoomWhenTheAuctionsAreBack()
    {
        using var h = Started();
        Enter(h);
        h.Run(4);
        Hammerdown.Game.Ui.SelectButton.SelectById(Hammerdown.Game.Scene.MainScene.GaragePageId);
        h.Run(20);
        Hammerdown.Game.Ui.SelectButton.SelectById(Hammerdown.Game.Scene.MainScene.HomePageId);
        h.Step();
        WaitsItsTenSeconds(h);
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
    }
}
