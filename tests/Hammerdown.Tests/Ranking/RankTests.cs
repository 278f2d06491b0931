/*
 * Checks how money and cars add up to the company value, and how that value drives the rank, the
 * covers on the ladder, the top bar, the rating header and the saved keys. Most tests go through
 * Start, which runs the scene on a small ladder written to a temporary content folder, then
 * Recompute, which sets the money and has the value counted again, and then the small readers that
 * look at the scene and the store. The later tests start the harness without a ladder of their own
 * and so use the game's content. Progress follows the current value, while a rank once reached is
 * kept.
 */
using System.Text.Json;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Ranking;

[Collection("Scene")]
public class RankTests
{
    /// <summary>
    /// The rung's index is appended, so index 1 gives the object "Rung1" and is also the rank's
    /// number.
    /// </summary>
    const string Rungs = "Canvas/Pages/RatingPage/Ladder/Content/Rung";
    /// <summary>
    /// Width of the fill when the bar is full. TopBar divides by it, so a fill of 190 reads as 0.5,
    /// and the number must change along with the scene's bar.
    /// </summary>
    const float TopBarWidth = 380;

    /// <summary>
    /// The position in the array becomes the icon and the title, so with thresholds 0, 10000, 50000
    /// the last rung is "rank/2" and "Rung 2". Tests recognise a rank by these names, so the
    /// thresholds must be given in rising order.
    /// </summary>
    private static string Ladder(params int[] thresholds)
        => JsonSerializer.Serialize(thresholds.Select((v, i) => new { rankValue = v, icon = "rank/" + i, title = "Rung " + i }));

    /// <summary>The real scene with a ladder of the given thresholds and the given money.</summary>
    private static (GameHarness h, TempContent c) Start(int money, int[] ladder, MemoryKeyValueStore store = null)
    {
        // The ladder file and the saved money have to be in place before the harness starts, as
        // the game reads both while starting. A test that needs other saved keys passes its own
        // store, where "Money" is still overwritten. The caller disposes both results; in "using
        // (c) using (h)" the game closes first and its content folder goes after it.
        var c = new TempContent(("ranks.json", Ladder(ladder)));
        store ??= new MemoryKeyValueStore();
        store.SetInt("Money", money);
        var h = GameHarness.Start(store, content: c.Root);
        h.Step();
        return (h, c);
    }

    /// <summary>
    /// Returns the given number when the key is missing. Callers pick one that differs from the
    /// value they expect, such as -1, or 0 where -5000 is expected, so a missing key cannot pass
    /// the check.
    /// </summary>
    private static int Stored(GameHarness h, string key, int absent) => h.Store.TryGetInt(key, out var v) ? v : absent;
    private static float Cover(GameHarness h, int i) => h.Get<Rank>(Rungs + i).CVFill.fillAmount;
    private static bool Outlined(GameHarness h, int i) => h.Get<Rank>(Rungs + i).outline.enabled;
    private static float TopBar(GameHarness h) => h.Find("Canvas/TopBar/CompanyValue/Fill").rect.width / TopBarWidth;

    private static void Recompute(GameHarness h, int money)
    {
        h.Db.money = money;
        // The count is asked for directly, and the step after it gives the scene a frame before
        // anything is read.
        Rank.CalculateCV(false);
        h.Step();
    }

    /// <summary>
    /// Progress runs from the threshold reached to the next one: 30000 gives (30000 - 10000) /
    /// (50000 - 10000) = 0.5. The bar shows that share and the cover shows the rest, so the two add
    /// up to 1. At 9999 the share of the first stretch is 0.9999 and the rank is still 0.
    /// </summary>
    [Theory]
    // value, rank reached, cover of the rung ahead (index rank + 1), top bar
    [InlineData(30000, 1, 0.5f, 0.5f)]
    [InlineData(10000, 1, 1f, 0f)]      // a value equal to a threshold reaches it
    [InlineData(9999, 0, 0.0001f, 0.9999f)]
    [InlineData(0, 0, 1f, 0f)]
    public void CoversBarAndRankFollowTheValue(int value, int rank, float coverAhead, float bar)
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, value);
            // Rungs already reached are fully uncovered, rung 0 included.
            for (int i = 0; i <= rank; i++) Assert.Equal(0f, Cover(h, i));
            Assert.Equal(coverAhead, Cover(h, rank + 1), 3);
            Assert.Equal(bar, TopBar(h), 3);
            Assert.Equal(rank, PlayerInfo.rankID.value);
            Assert.Equal(value, Stored(h, "CompanyValue", -1));
            // Rank 0 has no link of its own; the link with a number starts at rank 1.
            Assert.Equal(rank == 0 ? "notlink" : "rank-" + rank, PlayerInfo.imageLink.value);
            Assert.Equal("rank/" + rank, h.Db.playerPicture.sprite.id);
        }
    }

    /// <summary>
    /// No count is asked for here: after each change of money a single step must bring the value up
    /// to date, whether the change came through AddMoney or by setting the field.
    /// </summary>
    [Fact]
    public void The_value_follows_every_change_of_money_and_a_rank_reached_is_told_by_name_with_a_sound()
    {
        var (h, c) = Start(5000, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            // A video's reward or a bill changes the money and no car: the value follows at once.
            h.Db.AddMoney(3000);
            h.Step();
            Assert.Equal(8000, Stored(h, "CompanyValue", -1));
            h.Click("Canvas/Nav/Rating");
            Assert.Equal("8,000$", h.TextOf("Canvas/Pages/RatingPage/Header/Value"));
            h.Db.money = 6000;
            h.Step();
            Assert.Equal(6000, Stored(h, "CompanyValue", -1));
            Assert.Equal(0, PlayerInfo.rankID.value);

            // Remembers how many sounds were played so far, so the check below looks only at those
            // that come after. 6000 + 4000 lands exactly on the threshold of rank 1.
            int played = AudioSource.history.Count;
            h.Db.AddMoney(4000);
            h.Step();
            Assert.Equal(1, PlayerInfo.rankID.value);
            Assert.True(h.IsShown("Canvas/MessageBox"));
            Assert.Equal(CompanyValueStart.RankUpLine("Rung 1"), h.TextOf("Canvas/MessageBox/Message"));
            Assert.Contains(AudioSource.history.Skip(played), e => e.clip == "reward");
        }
    }

    /// <summary>
    /// 30000 lies on rung 1, so the goal is rung 2. At 60000 no rung is left to aim for and the
    /// line changes to the top rank text.
    /// </summary>
    [Fact]
    public void TheRatingHeaderShowsTheValueTheRankAndTheNextGoal()
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, 30000);
            h.Click("Canvas/Nav/Rating");
            Assert.Equal("30,000$", h.TextOf("Canvas/Pages/RatingPage/Header/Value"));
            Assert.Equal("Rung 1", h.TextOf("Canvas/Pages/RatingPage/Header/RankTitle"));
            Assert.Equal("Next: Rung 2 at 50,000$", h.TextOf("Canvas/Pages/RatingPage/Header/Next"));
            Assert.Equal("rank/1", h.Get<Image>("Canvas/Pages/RatingPage/Header/Icon").sprite.id);
            // Shown while it changes: the header follows every computation.
            Recompute(h, 60000);
            Assert.Equal("60,000$", h.TextOf("Canvas/Pages/RatingPage/Header/Value"));
            Assert.Equal("Top rank reached", h.TextOf("Canvas/Pages/RatingPage/Header/Next"));
        }
    }

    /// <summary>
    /// At 50000 there is no next threshold to measure against, so the bar keeps the 0.5 it got from
    /// 30000 and does not jump to full or empty.
    /// </summary>
    [Fact]
    public void PassingTheTopThresholdLeavesTheBarWhereItWas()
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, 30000);
            Recompute(h, 50000);
            Assert.Equal(2, PlayerInfo.rankID.value);
            Assert.Equal(0f, Cover(h, 2));
            Assert.Equal(0.5f, TopBar(h), 3);
        }
    }

    /// <summary>
    /// After the fall to 5000 the rank stays 2, but progress is measured again from the bottom:
    /// 5000 of 10000 covers half of rung 1 and fills half of the bar.
    /// </summary>
    [Fact]
    public void LosingMoneyKeepsTheRankAndItsPicture()
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, 60000);
            Recompute(h, 5000);
            Assert.Equal(2, PlayerInfo.rankID.value);
            Assert.Equal("rank-2", PlayerInfo.imageLink.value);
            Assert.Equal("rank/2", h.Db.playerPicture.sprite.id);
            Assert.Equal(0.5f, Cover(h, 1), 3);
            Assert.Equal(0.5f, TopBar(h), 3);
            // Rungs above the first unreached one are left as they were.
            Assert.Equal(0f, Cover(h, 2));
        }
    }

    /// <summary>
    /// The jump from 0 to 60000 passes two thresholds in one count, and both new rungs are
    /// outlined. Counting the same value again reaches nothing new, which takes the outlines away.
    /// </summary>
    [Fact]
    public void TwoRanksAtOnceAreBothOutlinedUntilTheNextComputation()
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, 0);
            Assert.Equal(0, PlayerInfo.rankID.value);
            Recompute(h, 60000);
            Assert.Equal(2, PlayerInfo.rankID.value);
            Assert.Equal("rank-2", PlayerInfo.imageLink.value);
            Assert.False(Outlined(h, 0));
            Assert.True(Outlined(h, 1));
            Assert.True(Outlined(h, 2));
            Recompute(h, 60000);
            Assert.False(Outlined(h, 1));
            Assert.False(Outlined(h, 2));
        }
    }

    /// <summary>
    /// The saved 999 would mean rank 0. The 30000 in money must win at the start, without any
    /// Recompute, and replace the saved number.
    /// </summary>
    [Fact]
    public void AtStartTheCompanyValueIsCountedFromMoneyAndCarsNotTakenFromAStaleSave()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CompanyValue", 999);
        var (h, c) = Start(30000, new[] { 0, 10000, 50000 }, store);
        using (c) using (h)
        {
            Assert.Equal(0.5f, TopBar(h), 3);
            Assert.Equal(0.5f, Cover(h, 2), 3);
            Assert.Equal(1, PlayerInfo.rankID.value);
            Assert.Equal("rank/1", h.Db.playerPicture.sprite.id);
            Assert.Equal(30000, Stored(h, "CompanyValue", -1));
        }
    }

    /// <summary>
    /// Money of int.MaxValue - 10 plus a car of 1000 is 990 beyond the 32-bit range. CompanyValue
    /// returns the full sum as a long, while the stored number stops at int.MaxValue, which equals
    /// the top threshold and so reaches rank 2.
    /// </summary>
    [Fact]
    public void AValueBeyondThe32BitRangeSaturates()
    {
        var (h, c) = Start(0, new[] { 0, 10000, int.MaxValue });
        using (c) using (h)
        {
            h.Db.playCar[0] = new CarInfo { marketPrice = 1000 };
            h.Db.isplayCarPanel = true;
            Recompute(h, int.MaxValue - 10);
            Assert.Equal(int.MaxValue, Stored(h, "CompanyValue", -1));
            Assert.Equal(2, PlayerInfo.rankID.value);
            Assert.Equal((long)int.MaxValue + 990, Rank.CompanyValue(h.Db));
        }
    }

    /// <summary>
    /// A share of -5000 / 10000 would be -0.5, so the bar has to be held at 0. The stored value
    /// keeps its sign.
    /// </summary>
    [Fact]
    public void ANegativeValueShowsNoProgressInsteadOfABrokenBar()
    {
        var (h, c) = Start(0, new[] { 0, 10000, 50000 });
        using (c) using (h)
        {
            Recompute(h, -5000);
            Assert.Equal(0f, TopBar(h));
            Assert.Equal(0, PlayerInfo.rankID.value);
            Assert.Equal(-5000, Stored(h, "CompanyValue", 0));
        }
    }

    /// <summary>
    /// The ladder ends at index 2, so a saved 42 falls back to the last icon, and the log tells of
    /// it.
    /// </summary>
    [Fact]
    public void ASavedRankBeyondTheLadderShowsTheTopIcon()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("rankID", 42);
        var (h, c) = Start(0, new[] { 0, 10000, 50000 }, store);
        using (c) using (h)
        {
            Assert.Equal("rank/2", h.Db.playerPicture.sprite.id);
            Assert.Contains(h.LogLines, l => l.Contains("Saved rank 42"));
        }
    }

    /// <summary>
    /// Each row names a place for the car and what it must add: its full price of 1000, or nothing.
    /// </summary>
    public static IEnumerable<object[]> Holdings() => new[]
    {
        new object[] { "parking", 1000 },
        new object[] { "selling", 1000 },
        new object[] { "rental", 1000 },
        new object[] { "auction ahead", 1000 },
        new object[] { "auction passed", 0 },
        new object[] { "auction idle", 0 },
        new object[] { "won and parked", 1000 },
    };

    /// <summary>
    /// The position in the auction is 2, so the car at index 3 is still ahead and counts, while
    /// index 1 is behind and does not. With BID_play off, index 3 does not count either. In the
    /// last case the same record sits at index 2 and in a parking slot, and must add 1000 and not
    /// 2000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holdings))]
    public void EveryCarHeldCountsOnce(string where, int counted)
    {
        using var h = GameHarness.Start();
        h.Step();
        var db = h.Db;
        var car = new CarInfo { marketPrice = 1000 };
        // The lists are emptied first so that cars the game starts with cannot add to the sum.
        db.parkings.Clear(); db.sellingSlots.Clear(); db.rentalSlots.Clear();
        db.trade_car = 2;
        switch (where)
        {
            case "parking": db.parkings.Add(new ParkingSlot { car = car }); break;
            case "selling": db.sellingSlots.Add(new SellingSlot { car = car }); break;
            case "rental": db.rentalSlots.Add(new RentalSlot { car = car }); break;
            case "auction ahead": db.BID_play = true; db.playCar[3] = car; break;
            case "auction passed": db.BID_play = true; db.playCar[1] = car; break;
            case "auction idle": db.playCar[3] = car; break;
            case "won and parked": db.BID_play = true; db.playCar[2] = car; db.parkings.Add(new ParkingSlot { car = car }); break;
        }
        // A slot without a car must add nothing and must not break the count.
        db.parkings.Add(new ParkingSlot());
        Assert.Equal(db.money + counted, Rank.CompanyValue(db));
    }

    [Fact]
    public void ACatalogueCarCountsInTheGarageAndAtHalfItsPriceOnARentalLot()
    {
        using var h = GameHarness.Start();
        h.Step();
        h.Click("Canvas/Nav/Garage");
        h.Click("Canvas/Nav/Rental");
        var car = CarCatalog.LoadCopies("SEDAN")[0];
        // Kept before the car is moved, because both expected sums are built from the full price.
        // The 50000 below is the money of a new game, and the half is an integer division.
        int price = car.marketPrice;
        GaragePage.AddCarToGarage(car);
        Rank.CalculateCV(false);
        Assert.Equal(50000 + price, Stored(h, "CompanyValue", -1));
        // Handed on to a lot, the record is the same car: it counts once, at the halved price.
        Assert.True(RentalSlot.TryMoveCarToRent(car));
        Rank.CalculateCV(false);
        Assert.Equal(50000 + price / 2, Stored(h, "CompanyValue", -1));
    }

    /// <summary>
    /// Numbers on the ladder show their own icon. 99 is beyond it, so Math.Min picks the last
    /// index.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(99)]
    public void RankLinksShowTheLadderIconsAndTheTopOneBeyondIt(int n)
    {
        using var h = GameHarness.Start();
        h.Step();
        var ranks = Rank.GetSortedRanks();
        var img = new GameObject("Probe").AddComponent<Image>();
        h.Db.ShowPlayerIcon("rank-" + n, img);
        h.Step(2);
        Assert.Same(ranks[Math.Min(n, ranks.Count - 1)].rankIcon, img.sprite);
    }

    [Fact]
    public void TheLadderFromContentReadsFromTheLowestRungWithItsThresholds()
    {
        using var h = GameHarness.Start();
        h.Step();
        h.Click("Canvas/Nav/Rating");
        var ranks = Rank.GetSortedRanks();
        Assert.True(ranks.Count >= 8);
        Assert.Equal("0$", h.TextOf(Rungs + "0/Threshold"));
        Assert.Equal(ranks[1].rankValue.ToString("N0") + "$", h.TextOf(Rungs + "1/Threshold"));
        Assert.True(h.Find(Rungs + "0").rect.WorldCentre.Y > h.Find(Rungs + "1").rect.WorldCentre.Y);
        // A new player: rank 0 passed, on the way to rank 1 with the starting money.
        Assert.Equal(0f, Cover(h, 0));
        // With rung 0 at a threshold of 0, the share is simply the money over the next threshold.
        // If that were 200,000, for example, the cover would be 0.75.
        Assert.Equal(1f - 50000f / ranks[1].rankValue, Cover(h, 1), 3);
        // The daily board has its own tab and place.
        h.Click("Canvas/Pages/RatingPage/Tabs/Daily");
        Assert.True(h.IsShown("Canvas/Pages/RatingPage/Daily"));
        Assert.False(h.IsShown("Canvas/Pages/RatingPage/Ladder"));
        h.Click("Canvas/Pages/RatingPage/Tabs/Ranks");
        Assert.True(h.IsShown(Rungs + "0"));
        // The first income of a new player puts it halfway to the second rung.
        Recompute(h, ranks[1].rankValue / 2);
        Assert.Equal(0.5f, Cover(h, 1), 3);
        Assert.Equal(0.5f, TopBar(h), 3);
    }
}
