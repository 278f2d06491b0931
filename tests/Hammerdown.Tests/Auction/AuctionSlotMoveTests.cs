using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;
using Xunit.Abstractions;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// A room whose key slot moves from one master to another on a three-master cluster of the test's
/// own, as an administrator's reshard does, while the room closes and while bids arrive. Between the
/// first and the last key of the move every call on the room is refused with TRYAGAIN.
/// </summary>
[Collection("Scene")]
public class AuctionSlotMoveTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void ARoomWhoseSlotMovesClosesByRetryAndEveryBidStandsOnceOrIsRefused()
    {
        Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
        using var cluster = new RedisTestCluster();
        var o = cluster.NewGameUser();
        using var db = cluster.OpenGameDatabase(o);
        using var h = GameHarness.Start(database: db);
        h.Step();
        h.Rolls.Enqueue(0, 0, 0, 0);
        Enter(h);
        NoBots(h);
        string room = RoomPath;
        var a = Rival.Claim(h, room, 1, "Rival A");
        var b = Rival.Claim(h, room, 2, "Rival B");
        string key = "{" + o.Prefix + ":s:" + room + "}";
        int slot = cluster.SlotOf(key), from = cluster.NodeOf(key), to = (from + 1) % 3;

        // The change counter goes first, the leaves stay: from here every write to the room is refused.
        cluster.BeginSlotMove(slot, from, to);
        Assert.Equal(1, cluster.MoveKeys(slot, from, to, k => k == key + ":v"));
        RunReal(h, () => h.LogLines.Any(l => l.Contains("the close was not acknowledged; sending it again")), 60);
        RunRealFor(h, TimeSpan.FromSeconds(2));
        // (Reads of the room, which take its two keys at once, are refused as well meanwhile.)
        Assert.True(h.IsShown(Waiting), "the room left the waiting room while its close was refused");

        // The move ends: the close sent again goes through within a few seconds, and the trade starts.
        cluster.EndSlotMove(slot, from, to);
        Assert.Equal(to, cluster.NodeOf(key));
        RunReal(h, () => h.Db.isplayCarPanel || h.Db.BID_play, 5);
        Assert.Equal(true, Value(h, room + "/isFull"));
        Assert.False(h.IsShown(Waiting));

        // The first car opens; the rivals bid it up in turn while the slot moves back.
        long high = 0;
        int accepted = 0;
        ProcessWait.For(() =>
        {
            h.Step(1, 0.01f);
            var r = a.Bid(0, 100);
            return r.Ok;
        }, "the first car's opening", TimeSpan.FromSeconds(30), pollMs: 20);
        high = 100;
        accepted = 1;
        cluster.BeginSlotMove(slot, to, from);
        Assert.Equal(1, cluster.MoveKeys(slot, to, from, k => k == key + ":v"));
        var outcomes = new List<string>();
        var bids = Task.Run(() =>
        {
            // Each rival offers the highest + 100 when the other leads; a refused offer is made again.
            for (int i = 0; i < 40 && accepted < 7; i++)
            {
                var rival = accepted % 2 == 1 ? b : a;
                try
                {
                    var r = rival.Bid(0, high + 100);
                    outcomes.Add(r.ToString());
                    if (r.Ok) { high += 100; accepted++; }
                    else if (r.Status == "amount") high = r.Long(1) ?? high;
                    else Assert.Fail("a bid on the open car was refused: " + r);
                }
                catch (DatabaseException e) when (e.Message.Contains("TRYAGAIN"))
                {
                    // Refused cleanly: the slot was still moving when the retries ran out.
                    outcomes.Add("refused");
                }
                catch (DatabaseException e) when (e.Message.Contains("did not answer"))
                {
                    // A loaded machine let the call's time run out during its retries: the room's record says
                    // whether the bid stood (then once) or not.
                    long now = (long)(Value(h, room + "/Lots/0/High") ?? 0L);
                    Assert.True(now == high || now == high + 100, $"the standing bid is {now} after an unanswered bid of {high + 100}");
                    if (now == high + 100) { high = now; accepted++; outcomes.Add("stood (answer lost)"); }
                    else outcomes.Add("refused");
                }
            }
        });
        // The move back lasts longer than a call retries (half the time-out): the first offer is refused, the next goes through.
        RunRealFor(h, TimeSpan.FromSeconds(5));
        Assert.False(bids.IsCompleted, "the bids went through while the slot was half moved: " + string.Join(", ", outcomes));
        cluster.EndSlotMove(slot, to, from);
        RunReal(h, () => bids.IsCompleted, 30);
        bids.GetAwaiter().GetResult();
        output.WriteLine("bids during the move: " + string.Join(", ", outcomes));
        output.WriteLine(string.Join("\n", h.LogLines.Where(l => l.Contains("close") || l.Contains("TRYAGAIN"))));

        Assert.Contains("refused", outcomes);
        // Every accepted bid stands once: the standing bid is 100 per accepted one, on the last bidder's seat.
        Assert.Equal(7, accepted);
        Assert.Equal(700L, Value(h, room + "/Lots/0/High"));
        Assert.Equal((long)a.Seat, Value(h, room + "/Lots/0/Seat"));
        // This device follows the room: its table shows the standing bid on the rival's seat.
        RunReal(h, () => h.Db.playerPrice.Max() == 700, 10);
        Assert.Equal(700, h.Db.playerPrice[RoomTrade.SlotOf(a.Seat)]);
    }
}
