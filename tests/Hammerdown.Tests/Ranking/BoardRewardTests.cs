using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Realtime;
using static Hammerdown.Tests.Ranking.BoardKit;

namespace Hammerdown.Tests.Ranking;

/// <summary>The rewards of the day that ended: the right place on every backend, paid once whatever is shown, and not lost to a quit.</summary>
[Collection("Scene")]
public class BoardRewardTests
{
    public enum Backend { Embedded, Redis, Cluster }

    private static IRealtimeDatabase Open(Backend b) => b switch
    {
        Backend.Redis => TestBackends.Redis(),
        Backend.Cluster => TestBackends.Cluster(),
        _ => EmbeddedDatabase.InMemory(),
    };

    private static GameHarness Start(IRealtimeDatabase db, FakeClock clock, MemoryKeyValueStore store = null)
    {
        store ??= new MemoryKeyValueStore();
        store.SetString("CompanyName", Me);
        var h = GameHarness.Start(store, clock, database: db);
        h.Step();
        return h;
    }

    private static int Paid(GameHarness h) => h.LogLines.Count(l => l.Contains(" of 20260314 pays "));

    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public void TheEndedDaysLeaderIsPaidThePlaceOneRewardOfBothBoardsWithoutOpeningThem(Backend backend)
    {
        using var db = Open(backend);
        var clock = At(2026, 3, 14, 18);
        // The board's day is the database's: its clock is set to the game's fake one.
        TestClocks.FollowBoards(db, clock);
        using var first = Start(db, clock);
        first.Put("-1", "Runner Up", 400, clock.Now);
        first.Put("0", "Runner Up", 400, clock.Now);
        // Last week's big day takes no place in this one's standings.
        first.Put("-1", "Last Week", 90_000, clock.Now.AddDays(-7));
        first.Sell(net: 900);
        first.StepUntil(() => first.Entry(Me).Child("value").Value is -900L && first.Entry(Me, "0").Child("value").Value is -900L, "the day's reports");
        int money = first.Db.money;
        var global = first.GlobalBoard().rewards;
        var rank = first.Get<LeaderBoard>(RankBoard).rewards;

        clock.Advance(TimeSpan.FromHours(16));
        TestClocks.FollowBoards(db, clock);
        using var h = first.Reopen();
        // The game opens on its start page; neither board is shown.
        Assert.False(h.IsShown(Global));
        h.StepUntil(() => Paid(h) == 2, "both boards' rewards");
        h.Step(5);
        Assert.Equal(money + global[0] + rank[0], h.Db.money);
        Assert.Contains(h.LogLines, l => l == "Leaderboard -1: place 1 of 20260314 pays " + global[0]);
        Assert.Contains(h.LogLines, l => l == "Leaderboard 0: place 1 of 20260314 pays " + rank[0]);
        // The new day's report came after the reads: the entry is today's, at zero.
        h.StepUntil(() => h.Entry(Me).Child("date").Value is 20260315L, "the new day's report");

        // Shown later, or after a restart on the same day, the boards pay nothing more.
        h.ShowDaily();
        using var again = h.Reopen();
        again.ShowDaily();
        again.Step(10);
        Assert.Equal(money + global[0] + rank[0], again.Db.money);
        Assert.Equal(0, Paid(again));
    }

    [SkippableTheory]
    [InlineData(Backend.Redis, 1)]
    [InlineData(Backend.Redis, -1)]
    [InlineData(Backend.Cluster, 1)]
    public void ADeviceWhoseClockIsADayOffWritesTheDatabasesDay(Backend backend, int daysOff)
    {
        using var db = Open(backend);
        // The database's day is the 14th; the device's clock says the 15th (or the 13th).
        TestClocks.Set(db, new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc), "LeaderBoards/-1", "LeaderBoards/0");
        var clock = At(2026, 3, 14 + daysOff, 12);
        using var h = Start(db, clock);
        h.Sell(net: 900);
        h.StepUntil(() => h.Entry(Me).Child("value").Value is -900L, "the sale's report");
        Assert.Equal(20260314L, h.Entry(Me).Child("date").Value);
        Assert.Equal(14L, h.Entry(Me).Child("time").Value);
        Assert.Contains(h.LogLines, l => l.Contains("the database's day is 20260314, this device's " + (20260314 + daysOff)));
    }

    [Fact]
    public void AGameClosedBeforeTheRewardReadEndedPaysItAtTheNextStartOnce()
    {
        using var db = EmbeddedDatabase.InMemory();
        var clock = At(2026, 3, 14, 18);
        using var first = Start(db, clock);
        first.Sell(net: 900);
        first.Step(3);
        int money = first.Db.money;
        var global = first.GlobalBoard().rewards;
        var rank = first.Get<LeaderBoard>(RankBoard).rewards;

        clock.Advance(TimeSpan.FromDays(1));
        // One frame of the next day: the day changes, the reads go out, and the game is closed
        // before their answers are used.
        using var closed = first.Restart();
        closed.Step();
        Assert.Equal(0, Paid(closed));
        Assert.Equal(20260314, first.Store.Raw(LeaderBoard.RewardDueKey)?.value);

        using var next = closed.Reopen();
        next.StepUntil(() => Paid(next) == 2, "the rewards due");
        next.Step(5);
        Assert.Equal(money + global[0] + rank[0], next.Db.money);
        using var later = next.Reopen();
        later.Step(10);
        Assert.Equal(money + global[0] + rank[0], later.Db.money);
        Assert.Equal(0, Paid(later));
    }

    [Fact]
    public void TheRankBoardOfTheEndedDayIsTheOneItsReportsWentToAcrossARestart()
    {
        using var db = EmbeddedDatabase.InMemory();
        var clock = At(2026, 3, 14, 10);
        using var first = Start(db, clock);
        Assert.Equal(0, first.Get<LeaderBoard>(RankBoard).RankId);
        first.Put("0", "Rank Zero Rival", 100, clock.Now);
        first.Sell(net: 900);
        first.Step(3);
        // A rank-up during the day, then a restart: the scene's rank board would now be the new rank's.
        var ladder = Rank.GetSortedRanks();
        first.Db.money = (ladder[2].rankValue + ladder[3].rankValue) / 2;
        Rank.CalculateCV(false);
        int reached = PlayerInfo.rankID.value;
        Assert.True(reached >= 2);
        clock.Advance(TimeSpan.FromHours(2));
        using var second = first.Reopen();
        second.Sell(net: 100);
        second.Step(3);
        // The day's reports stay on the board of the day's start.
        Assert.Equal(-1000L, second.Entry(Me, "0").Child("value").Value);
        Assert.False(second.Entry(Me, reached.ToString()).Exists);
        int money = second.Db.money;
        var rank = second.Get<LeaderBoard>(RankBoard).rewards;

        clock.Advance(TimeSpan.FromDays(1));
        using var h = second.Reopen();
        h.StepUntil(() => Paid(h) == 2, "both rewards");
        h.Step(5);
        Assert.Contains(h.LogLines, l => l == "Leaderboard 0: place 1 of 20260314 pays " + rank[0]);
        Assert.Equal(reached, h.Get<LeaderBoard>(RankBoard).RankId);
        Assert.True(h.Db.money >= money + rank[0]);
    }
}
