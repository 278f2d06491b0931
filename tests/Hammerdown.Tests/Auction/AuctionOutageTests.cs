using System.Diagnostics;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Ui;
using Hammerdown.Tests.Realtime;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>The shared database going away in the middle of a trade.</summary>
[Collection("Scene")]
public class AuctionOutageTests
{
    [SkippableFact]
    public void ATradeGoesOnFromItsOwnBidTableWhenRedisStopsAnswering()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        // A server of this test's own: stopping it must not touch the other tests' server.
        using var server = new RedisTestServer();
        using var db = server.OpenGameDatabase();
        using var h = GameHarness.Start(database: db);
        h.Step();
        h.Rolls.Enqueue(0, 0, 0, 0);
        Enter(h);
        h.Run(10.1);
        Settle(h, () => h.IsShown(Preview), "the preview");
        h.Run(3.05);
        Assert.True(h.IsShown(Trade));
        // The bids are the player's own: the bots are stilled (a bot's bid that a loaded machine
        // lets in first would only move the price, which the checks below take as it comes).
        NoBots(h);
        RunClockTo(h, 9f);

        server.Pause();
        try
        {
            int money = h.Db.money;
            var car = h.Db.playCar[0];
            var c = h.Find(Trade + "/Bid").rect.WorldCentre;
            // Frames go on at their pace: no write or watch waits for the silent server.
            var sw = Stopwatch.StartNew();
            int highest = h.Db.playerPrice.Max();
            UiInput.Click(c.X, c.Y);
            h.Step();
            int bid = h.Db.playerPrice[0];
            Assert.Equal(highest + 100, bid);
            while (h.Db.trade_car == 0) h.Step();
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(4), "the frames waited for the database: " + sw.Elapsed);
            // The device's own table made the player the buyer: paid and parked.
            Assert.Equal(money - car.startingPrice - bid, h.Db.money);
            Assert.Same(car, h.Db.parkings[0].car);
            // The rest of the trade runs to the results.
            while (h.Db.BID_play) h.Step();
            Assert.True(h.IsShown(Results + "/Won"));
            h.Click(Results + "/Close");
            Settle(h, () => h.LogLines.Any(l => l.StartsWith("Room write to", StringComparison.Ordinal) && l.Contains("failed")), "the failed write's line");
        }
        finally { server.Resume(); }
    }
}
