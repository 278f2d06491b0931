using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.Ranking.BoardKit;

namespace Hammerdown.Tests.Ranking;

[Collection("Scene")]
public class LeaderBoardTests
{
    [Fact]
    public void ASaleAfterADayChangeDropsTheOldTotalPaysTheOldPlacesAndPublishesTheNewTotal()
    {
        var clock = At(2026, 3, 14, 18);
        // Little money, so that no sale of these two days reaches the next rank (a rank reached
        // moves the player to another rank board).
        var start = new MemoryKeyValueStore();
        start.SetInt("Money", 1000);
        using var first = Play(start, clock: clock);
        var store = first.Store;
        // The first day: the player sells twice and ends second behind a rival.
        first.Put("-1", "Bolt Cars", 5000, clock.Now);
        first.Sell(net: 1000);
        first.Sell(net: 200);
        Assert.Equal(1200, store.Raw("Leaderboard_dayliprofit")?.value);
        first.ShowDaily();
        Assert.Equal(new[] { "1 Bolt Cars 5,000$", "2 " + Me + " 1,200$" }, first.Rows());
        Assert.Equal(-1200L, first.Entry(Me).Child("value").Value);

        clock.Advance(TimeSpan.FromHours(16)); // 10:00 the next morning
        using (var h = first.Reopen())
        {
            h.Put("-1", "Early Bird", 300, clock.Now);
            int money = h.Db.money;
            var global = h.GlobalBoard();
            var rank = h.Get<LeaderBoard>(RankBoard);
            h.Sell(net: 500, market: 20000);

            Assert.Equal(500, store.Raw("Leaderboard_dayliprofit")?.value);
            // The new day's report is written once the ended day's places are read.
            h.StepUntil(() => h.Entry(Me).Child("value").Value is -500L, "the new day's report");
            var mine = h.Entry(Me);
            Assert.Equal(-500L, mine.Child("value").Value);
            Assert.Equal(15L, mine.Child("time").Value);
            Assert.Equal(20260315L, mine.Child("date").Value);

            // The rewards wait on the boards until the daily tab is shown. Yesterday's
            // standings: second on the global board behind Bolt (Early Bird's 300 of
            // today comes after), first on the rank board.
            h.ShowDaily();
            h.Click(Daily + "/Switch/Rank");
            h.Settle();
            Assert.Equal(money + 20000 + global.rewards[1] + rank.rewards[0], h.Db.money);
            Assert.Equal(new[] { "1 " + Me + " 500$" }, h.Rows(RankBoard));
            // Bolt's entry is yesterday's: no place today, but it did count for the reward.
            Assert.Equal(new[] { "1 " + Me + " 500$", "2 Early Bird 300$" }, h.Rows());
        }
    }

    [Fact]
    public void SalesAndRentsBothReachTheBoardBesideOtherListeners()
    {
        using var h = Play(clock: At(2026, 3, 14));
        var heard = new List<int>();
        FinancialReport.onProfit.Subscribe(heard.Add);
        h.Sell(net: 1500);
        RentalSlot.onRentProfit.Notify(40);
        Assert.Equal(new[] { 1500 }, heard);
        Assert.Equal(1540, h.Store.Raw("Leaderboard_dayliprofit")?.value);
        h.Step();
        Assert.Equal(-1540L, h.Entry(Me).Child("value").Value);
    }

    [Fact]
    public void TheFirstLaunchPaysNothingAndKeepsTheTotal()
    {
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock);
        h.Put("-1", Me, 900, clock.Now.AddDays(-1));
        h.Sell(net: 700);
        int money = h.Db.money;
        h.ShowDaily();
        Assert.Equal(money, h.Db.money);
        Assert.Equal(700, h.Store.Raw("Leaderboard_dayliprofit")?.value);
        Assert.Equal(0, h.Count("LeaderboardGetreward"));
    }

    [Fact]
    public void ALossLeavesTheBoardAtTheDaysBestTotal()
    {
        // The database lets a day's total only rise: no report can take a place back down.
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock);
        h.Put("-1", "Plus Ltd", 10, clock.Now);
        h.Sell(net: 300);
        h.Sell(net: -800);
        Assert.Equal(-300L, h.Entry(Me).Child("value").Value);
        h.Sell(net: 900);
        Assert.Equal(-400L, h.Entry(Me).Child("value").Value);
        h.ShowDaily();
        Assert.Equal(new[] { "1 " + Me + " 400$", "2 Plus Ltd 10$" }, h.Rows());
    }

    [Fact]
    public void AMonthLaterOnTheSameDayNumberIsANewDay()
    {
        var clock = At(2026, 3, 14);
        using var first = Play(clock: clock);
        var store = first.Store;
        first.Sell(net: 4000);
        first.Put("-1", "Old Rival", 9000, clock.Now);
        clock.Set(new DateTime(2026, 4, 14, 12, 0, 0, DateTimeKind.Utc));
        using (var h = first.Reopen())
        {
            int money = h.Db.money;
            var rewards = h.GlobalBoard().rewards;
            var rankRewards = h.Get<LeaderBoard>(RankBoard).rewards;
            h.Sell(net: 100, market: 20000);
            Assert.Equal(100, store.Raw("Leaderboard_dayliprofit")?.value);
            h.ShowDaily();
            // Last month's rival has the same day number but is not today's.
            Assert.Equal(new[] { "1 " + Me + " 100$" }, h.Rows());
            // Second on the global board of the day played, alone on the rank board (paid though it was never shown).
            Assert.Equal(money + 20000 + rewards[1] + rankRewards[0], h.Db.money);
        }
    }

    [Fact]
    public void ARestartInTheMiddleOfTheDayChangeNeverPaysTwice()
    {
        var clock = At(2026, 3, 14);
        using var first = Play(clock: clock);
        var store = first.Store;
        first.Sell(net: 100);
        clock.Advance(TimeSpan.FromDays(1));
        int paidOnce;
        using var second = first.Reopen();
        second.ShowDaily();
        paidOnce = second.Db.money;
        Assert.True(paidOnce > 0 && second.LogLines.Any(l => l.Contains("place 1 of 20260314 pays")));
        Assert.Equal(20260314, store.Raw(LeaderBoard.PaidKey(-1))?.value);
        // The store comes back without the day's change (a lost write), but with the payment.
        store.SetInt("Leaderboard_lastDate", 20260314);
        store.SetInt("Leaderboard_lastDay", 14);
        store.SetInt(second.GlobalBoard().CheckedKey, 0);
        second.Put("-1", Me, 100, clock.Now.AddDays(-1));
        using (var h = second.Reopen())
        {
            h.ShowDaily();
            Assert.Equal(paidOnce, h.Db.money);
            Assert.Contains(h.LogLines, l => l.Contains("the reward of 20260314 was paid already"));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("Dot.Com")]
    [InlineData("Slash/Trade")]
    [InlineData("Hash#1")]
    public async Task WithoutAUsableCompanyNameNothingIsWritten(string name)
    {
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock, name: name);
        h.Sell(net: 600);
        Assert.Equal(600, h.Store.Raw("Leaderboard_dayliprofit")?.value);
        Assert.False((await h.Board().GetValueAsync()).Exists);
        Assert.Contains(h.LogLines, l => l.Contains("Leaderboard report skipped: the company"));
    }

    [Fact]
    public void OneHundredFiftyEntriesDrawNinetyNineRowsThenThePlayersPinnedRow()
    {
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock);
        for (int i = 1; i <= 150; i++)
            if (i != 120) h.Put("-1", "Rival " + i.ToString("D3"), 100_000 - i * 100, clock.Now);
        // Yesterday's entries above everyone: no place, no row.
        for (int i = 0; i < 20; i++) h.Put("-1", "Gone " + i, 1_000_000, clock.Now.AddDays(-1));
        LeaderBoard.dayliProfit.value = 100_000 - 120 * 100 - 50;
        h.ShowDaily();

        var board = h.GlobalBoard();
        var rows = h.Rows();
        Assert.Equal(100, rows.Length);
        Assert.Equal("1 Rival 001 99,900$", rows[0]);
        Assert.Equal("99 Rival 099 90,100$", rows[98]);
        Assert.Equal("120 " + Me + " 87,950$", rows[99]);
        Assert.Same(board.slots[99], board.playerSlot);
        Assert.Equal("120", board.bottomSlot.GetComponent<LeaderboardSlot>().id.text);
        Assert.Equal("120", board.topSlot.GetComponent<LeaderboardSlot>().id.text);

        // The player's row lies far below the view: pinned at the bottom.
        Assert.True(board.bottomSlot.activeSelf);
        Assert.False(board.topSlot.activeSelf);
        // Scrolled to the end the row itself shows; both pins go.
        board.scroll.verticalNormalizedPosition = 0;
        h.Step();
        Assert.False(board.bottomSlot.activeSelf);
        Assert.False(board.topSlot.activeSelf);
    }

    [Fact]
    public void ThePlayersRowPinsToTheTopWhenScrolledPast()
    {
        var clock = At(2026, 3, 14);
        using var h = Play(clock: clock);
        for (int i = 1; i <= 40; i++) h.Put("-1", "Rival " + i.ToString("D2"), 10_000 + i, clock.Now);
        LeaderBoard.dayliProfit.value = 20_000;
        h.ShowDaily();
        var board = h.GlobalBoard();
        Assert.Equal("1 " + Me + " 20,000$", h.Rows()[0]);
        Assert.False(board.topSlot.activeSelf);
        Assert.False(board.bottomSlot.activeSelf);
        // The player wheels the list down past their own row.
        var at = board.scroll.rect.WorldCentre;
        for (int i = 0; i < 8; i++) UiInput.Wheel(at.X, at.Y, -1);
        h.Step();
        Assert.True(board.topSlot.activeSelf);
        Assert.False(board.bottomSlot.activeSelf);
        Assert.Equal(Me, board.topSlot.GetComponent<LeaderboardSlot>().companyName.text);
    }

    /// <summary>Reports a player makes in the day's last minute with the board open at 60 frames a second.</summary>
    public const int LastMinuteReports = 8;

    [Fact]
    public void TheDaysLastMinuteReportsEveryFewSecondsAndOnceAtTheEnd()
    {
        var clock = At(2026, 3, 14, 23, 58, 59);
        using var h = Play(clock: clock);
        var db = (EmbeddedDatabase)h.Database;
        h.ShowDaily();
        h.Sell(net: 700);
        h.Settle();
        // A minute before: no reports from the countdown.
        int before = h.Count("LeaderboardGlobalReport");
        h.Step(30);
        Assert.Equal(before, h.Count("LeaderboardGlobalReport"));
        Assert.Equal("Ends in 0h 1m", h.TextOf(Countdown));

        clock.Set(new DateTime(2026, 3, 14, 23, 59, 0, DateTimeKind.Utc));
        before = h.Count("LeaderboardGlobalReport");
        long writes = db.Writes;
        // The minute, frame by frame, to a second and a half before midnight.
        h.Step(60 * 58 + 30);
        Assert.Equal("Ends in 0h 0m", h.TextOf(Countdown));
        int periodic = h.Count("LeaderboardGlobalReport") - before;
        Assert.InRange(periodic, 5, LastMinuteReports - 1);
        // Its last second reports once more, whatever the frames.
        h.Step(88);
        Assert.Equal(periodic + 1, h.Count("LeaderboardGlobalReport") - before);
        Assert.Equal(new DateTime(2026, 3, 14), clock.Now.Date);
        // Each report is one write of the entry on each board: no more shared writes than that.
        Assert.InRange(db.Writes - writes, 1, 2 * LastMinuteReports);
        Assert.Equal(-700L, h.Entry(Me).Child("value").Value);
    }

    [Fact]
    public void TheRankBoardMovesToTheRankReachedAtTheNextDaysRewardCheck()
    {
        var clock = At(2026, 3, 14);
        using var first = Play(clock: clock);
        var rank = first.Get<LeaderBoard>(RankBoard);
        Assert.Equal(0, rank.RankId);
        // A rank-up during the day: today's reports stay on the board of the day's start.
        // Half-way between the second and third rungs, so the next day's board reward cannot take it one further.
        var ladder = Rank.GetSortedRanks();
        first.Db.money = (ladder[2].rankValue + ladder[3].rankValue) / 2;
        Rank.CalculateCV(false);
        int reached = PlayerInfo.rankID.value;
        Assert.True(reached >= 2);
        first.Sell(net: 900);
        Assert.Equal(-900L, first.Entry(Me, "0").Child("value").Value);

        clock.Advance(TimeSpan.FromDays(1));
        using var h = first.Reopen();
        h.ShowDaily();
        h.Click(Daily + "/Switch/Rank");
        h.Settle();
        rank = h.Get<LeaderBoard>(RankBoard);
        Assert.Equal(reached, rank.RankId);
        Assert.Same(Rank.GetSortedRanks()[reached].rankIcon, rank.rankIcon.sprite);
        h.Sell(net: 300);
        h.Settle();
        Assert.Equal(-300L, h.Entry(Me, reached.ToString()).Child("value").Value);
        Assert.Equal(new[] { "1 " + Me + " 300$" }, h.Rows(RankBoard));
    }

    [Theory]
    // place on yesterday's global board, money it pays with rewards of 100, 50 and 25
    [InlineData(1, 100)]
    [InlineData(3, 25)]
    [InlineData(4, 0)]
    public void TheRewardFollowsYesterdaysPlace(int place, int paid)
    {
        using var content = new TempContent(("leaderboard.json",
            "[{\"board\":\"global\",\"rewards\":[100,50,25]},{\"board\":\"rank\",\"rewards\":[]}]"));
        var clock = At(2026, 3, 14);
        using var first = Play(clock: clock, content: content.Root);
        for (int i = 1; i < place; i++) first.Put("-1", "Rival " + i, 10_000 * i, clock.Now);
        first.Sell(net: 500);
        clock.Advance(TimeSpan.FromDays(1));
        using var h = first.Reopen();
        int money = h.Db.money;
        h.ShowDaily();
        Assert.Equal(money + paid, h.Db.money);
    }

    [Theory]
    // a save that kept only the day of the month: another day number is a new day
    [InlineData(13, 100)]
    [InlineData(14, 800)]
    public void AnOlderSaveWithOnlyTheDayNumberStillSeesTheDayChange(int savedDay, int total)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("Leaderboard_lastDay", savedDay);
        store.SetInt("Leaderboard_dayliprofit", 700);
        using var h = Play(store, At(2026, 3, 14));
        h.Sell(net: 100);
        Assert.Equal(total, store.Raw("Leaderboard_dayliprofit")?.value);
        Assert.Equal(20260314, store.Raw("Leaderboard_lastDate")?.value);
    }
}

// The content folder is the process's own: no scene may read it meanwhile.
[Collection("Scene")]
public class BoardRewardsTests
{
    [Theory]
    [InlineData("[{\"board\":\"global\",\"rewards\":[300,200,100]}]", new[] { 300, 200, 100 }, null)]
    [InlineData("[{\"board\":\"global\",\"rewards\":[300,-5,100]}]", new[] { 300 }, "reward 2 is no amount")]
    [InlineData("[{\"board\":\"global\",\"rewards\":[300,\"lots\"]}]", new[] { 300 }, "reward 2 is no amount")]
    [InlineData("[{\"board\":\"rank\",\"rewards\":[1]}]", new int[0], "no rewards for board global")]
    [InlineData("{ not json", new int[0], "is damaged")]
    [InlineData(null, new int[0], "missing or empty")]
    public void ABadRewardsFilePaysNothingWhereItIsBadAndSaysSo(string text, int[] rewards, string line)
    {
        var log = new MemoryLogSink();
        Debug.AddSink(log);
        try
        {
            using var content = new TempContent(("leaderboard.json", text));
            Assert.Equal(rewards, BoardRewards.For("global"));
            if (line == null) Assert.DoesNotContain(log.Lines, l => l.Contains(BoardRewards.File));
            else Assert.Contains(log.Lines, l => l.Contains(line));
        }
        finally { Debug.RemoveSink(log); }
    }
}
