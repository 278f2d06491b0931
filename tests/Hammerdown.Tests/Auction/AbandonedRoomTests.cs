using Hammerdown.Game.Auction;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// A room with nobody human in it any more ends by itself: the next search that meets it has the
/// database end it (its cars knocked down from the bids they hold) and removes it; a room somebody
/// is still in, or whose player's first beat is on its way, is left alone.
/// </summary>
[Collection("Scene")]
public class AbandonedRoomTests
{
    private static GameHarness Started()
    {
        var h = GameHarness.Start();
        PlayerInfo.companyName.value = "Acme Motors";
        h.Step();
        return h;
    }

    private static void Seat(GameHarness h, string room, int n, string what, object value) => Write(h, $"{room}/Players/Player{n}/{what}", value);

    [Fact]
    public void AnOpenRoomWhoseCreatorIsHeardFromNoMoreTakesNobodyInAndIsRemoved()
    {
        using var h = Started();
        PutRoom(h, "SCOOTER", "QBTA", h.Clock.UtcNow.AddSeconds(-20), false, new[] { "Rival", null, null, null });
        // Its creator's last beat was long ago (a crash before anyone came).
        Seat(h, "Auctions/SCOOTER/QBTA", 0, "Seen", 1L);
        Enter(h, "SCOOTER");
        Assert.NotEqual("QBTA", AuctionSession._roomName);
        Assert.Equal(0, AuctionSession._playerId);
        Settle(h, () => !Read(h, "Auctions/SCOOTER/QBTA").Exists, "the room's removal");
        Assert.Contains(h.LogLines, l => l.Contains("Seat 1 of room QBTA was not claimed: abandoned"));
        Assert.Contains(h.LogLines, l => l.Contains("Room QBTA had nobody in it any more: ended (0 car(s) knocked down) and removed"));
    }

    [Theory]
    // seconds since each human seat was heard from (-1: never yet), whether the second one left -> ended and removed
    [InlineData(40, 45, false, true)]   // both silent for over 30 s
    [InlineData(40, 0, true, true)]     // one silent, the other left
    [InlineData(40, 5, false, false)]   // the second was heard from 5 s ago
    [InlineData(-1, 45, false, false)]  // the first one's first beat is still on its way
    public void AFullRoomWhosePlayersAreAllGoneIsEndedByTheNextSearch(int seen0, int seen1, bool left1, bool ended)
    {
        using var h = Started();
        long now = RoomClock.GameMs;
        // A room in play elsewhere, its player heard from just now: the search's sense of the database's time.
        PutRoom(h, "SCOOTER", "LIVE", h.Clock.UtcNow.AddSeconds(-30), true, new[] { "Busy", null, null, null });
        Seat(h, "Auctions/SCOOTER/LIVE", 0, "Seen", now);
        const string gone = "Auctions/SCOOTER/GONE";
        PutRoom(h, "SCOOTER", "GONE", h.Clock.UtcNow.AddSeconds(-60), true, new[] { "Rival", "Other", "Bot B", "Bot C" });
        Seat(h, gone, 2, "Icon", "bot-1");
        Seat(h, gone, 3, "Icon", "bot-2");
        if (seen0 >= 0) Seat(h, gone, 0, "Seen", now - seen0 * 1000L);
        Seat(h, gone, 1, "Seen", now - seen1 * 1000L);
        if (left1) Seat(h, gone, 1, "Left", true);
        // The first car open, a bot's bid standing on it.
        Write(h, gone + "/Start", now - 20_000);
        Write(h, gone + "/Lots/0", new Dictionary<string, object> { ["Close"] = now + 5000, ["High"] = 300L, ["Seat"] = 2L });

        Enter(h, "SCOOTER");
        Assert.NotEqual("GONE", AuctionSession._roomName);
        if (ended) Settle(h, () => !Read(h, gone).Exists, "the room's removal");
        else h.Step(30, 0f);
        Assert.Equal(!ended, Read(h, gone).Exists);
        Assert.True(Read(h, "Auctions/SCOOTER/LIVE").Exists);
        Assert.Equal(ended, h.LogLines.Contains("Room GONE had nobody in it any more: ended (1 car(s) knocked down) and removed"));
    }
}
