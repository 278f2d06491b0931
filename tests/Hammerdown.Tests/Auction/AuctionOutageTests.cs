using System.Diagnostics;
using Hammerdown.Game.Auction;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Ui;
using Hammerdown.Tests.Realtime;
using static Hammerdown.Tests.Auction.AuctionKit;

namespace Hammerdown.Tests.Auction;

/// <summary>The shared database going away in the middle of a trade.</summary>
[Collection("Scene")]
public class AuctionOutageTests
{
    /// <summary>A scooter room against three bots on a Redis server of the test's own, the player leading the first car at 100.</summary>
    private static GameHarness LeadingOnRedis(RedisTestServer server, RedisDatabase db)
    {
        var h = GameHarness.Start(database: db);
        h.Step();
        h.Rolls.Enqueue(0, 0, 0, 0);
        Enter(h);
        RunReal(h, () => h.Db.BID_play, 30);
        NoBots(h);
        RunReal(h, () => h.Db.trade_time <= 9f, 30);
        var c = h.Find(Trade + "/Bid").rect.WorldCentre;
        UiInput.Click(c.X, c.Y);
        Settle(h, () => h.Db.playerPrice[0] == 100, "the accepted bid");
        return h;
    }

    [SkippableFact]
    public void ACarWhoseRecordCannotBeReadIsNotPaidAndThePlayerIsTold()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        // A server of this test's own: stopping it must not touch the other tests' server.
        using var server = new RedisTestServer();
        using var db = server.OpenGameDatabase();
        using var h = LeadingOnRedis(server, db);
        int money = h.Db.money;
        server.Pause();
        try
        {
            // Frames go on at their pace: nothing waits for the silent server.
            var sw = Stopwatch.StartNew();
            while (h.Db.BID_play) h.Step();
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "the frames waited for the database: " + sw.Elapsed);
            // The device's own table said the player led; without the record nothing is paid.
            Assert.Equal(money, h.Db.money);
            Assert.All(h.Db.parkings, p => Assert.Null(p.car));
            Assert.Contains(h.LogLines, l => l.Contains("could not be read; nothing was paid for it"));
            Assert.StartsWith("The result", h.TextOf("Canvas/MessageBox/Message"));
        }
        finally { server.Resume(); }
    }

    [SkippableFact]
    public void ACarIsPaidOnceItsRecordIsReadAfterAnOutageAndHoldsItsSlotAndPriceTillThen()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        using var server = new RedisTestServer();
        using var db = server.OpenGameDatabase();
        using var h = LeadingOnRedis(server, db);
        var car = h.Db.playCar[0];
        long price = car.startingPrice + 100;
        // One free slot and the money for this car and one more of the next car's price.
        var parked = CarCatalog.LoadCopies("MINI")[0];
        foreach (var s in h.Db.parkings.Skip(1)) s.car = parked;
        h.Db.money = (int)(price + h.Db.playCar[1].startingPrice + 100);
        int money = h.Db.money;
        server.Pause();
        try
        {
            // Past the knock-down and the settlement with the server silent: not paid yet.
            RunReal(h, () => h.Db.trade_car == 1, 30);
            Assert.Equal(money, h.Db.money);
            // The next car opens; the unread car may be the player's, so its slot is kept for it.
            RunReal(h, () => h.Db.BID_play && h.Db.trade_time > 3 && h.Db.trade_time <= h.Db.trade_static_time + 3, 30);
            Assert.False(BidButton.HasRoom());
            Assert.False(BidButton.Offer(h.Db, quiet: false));
            Assert.Equal("Garage is full", h.TextOf("Canvas/MessageBox/Message"));
            Assert.False(h.Find(Trade + "/Bid").GetComponent<Button>()!.interactable);
            // With a second free slot, the unread car's price is kept: what is left is short of the next offer.
            h.Db.parkings[1].car = null;
            Assert.True(BidButton.HasRoom());
            h.Db.money -= 1;
            Assert.False(BidButton.Offer(h.Db, quiet: false));
            Assert.Equal("Not enough money", h.TextOf("Canvas/MessageBox/Message"));
            h.Db.money += 1;
            h.Db.parkings[1].car = parked;
        }
        finally { server.Resume(); }
        // Back within the trade: the record is read, and the recorded buyer pays, once.
        ProcessWait.For(() =>
        {
            h.Step(1, 0.01f);
            return h.Db.money != money;
        }, "the payment once the record is read", TimeSpan.FromSeconds(30), pollMs: 5);
        Assert.Equal(money - price, h.Db.money);
        Assert.Same(car, h.Db.parkings[0].car);
        h.Run(20);
        Assert.Equal(money - price, h.Db.money);
        Assert.Equal(1, h.LogLines.Count(l => l.StartsWith("Paid ") && l.Contains(car.name)));
    }
}
