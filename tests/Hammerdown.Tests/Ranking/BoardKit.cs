using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Market;

namespace Hammerdown.Tests.Ranking;

/// <summary>Paths, fixtures and steps shared by the leaderboard tests.</summary>
internal static class BoardKit
{
    public const string Daily = "Canvas/Pages/RatingPage/Daily";
    public const string Global = Daily + "/Global";
    public const string RankBoard = Daily + "/Rank";
    public const string Countdown = Daily + "/Countdown/Text";
    public const string Me = "Acme Motors";

    /// <summary>A clock at the given local time (the harness's local zone is UTC).</summary>
    public static FakeClock At(int y, int m, int d, int hh = 12, int mm = 0, int ss = 0) => new(new DateTime(y, m, d, hh, mm, ss, DateTimeKind.Utc));

    public static GameHarness Play(MemoryKeyValueStore store = null, FakeClock clock = null, string name = Me, string content = null)
    {
        store ??= new MemoryKeyValueStore();
        if (name != null) store.SetString("CompanyName", name);
        var h = GameHarness.Start(store, clock, content: content);
        h.Step();
        // Without a name the first start asks for one; these tests sell behind the prompt.
        if (string.IsNullOrEmpty(name) && name != null) h.Find("Canvas/SignIn").SetActive(false);
        return h;
    }

    /// <summary>Closes the game and starts it again on the same store, database and clock.</summary>
    public static GameHarness Reopen(this GameHarness h)
    {
        var next = h.Restart();
        next.Step();
        return next;
    }

    public static DatabaseReference Board(this GameHarness h, string board = "-1")
        => h.Database.RootReference.Child("LeaderBoards").Child(board);

    /// <summary>An entry as this game writes it, for the given total on the given local day.</summary>
    public static void Put(this GameHarness h, string board, string name, long total, DateTime day, int rank = 0)
        => h.Board(board).Child(name).SetValueAsync(BoardEntry.Make(-total, rank, day)).GetAwaiter().GetResult();

    public static void PutRaw(this GameHarness h, string board, string name, object entry)
        => h.Board(board).Child(name).SetValueAsync(entry).GetAwaiter().GetResult();

    public static DataSnapshot Entry(this GameHarness h, string name, string board = "-1")
        => h.Board(board).Child(name).GetValueAsync().GetAwaiter().GetResult();

    /// <summary>Steps frames until the condition holds; database results arrive on worker threads.</summary>
    public static void StepUntil(this GameHarness h, Func<bool> done, string what) => h.Await(done, what);

    /// <summary>Lets every board read in flight land and what it queued run (on the boards that are shown).</summary>
    public static void Settle(this GameHarness h, int frames = 3)
    {
        h.StepUntil(() => Component.FindObjectsOfType<LeaderBoard>(true).All(b => b.Settled), "the boards' reads");
        h.Step(frames);
    }

    public static void ShowDaily(this GameHarness h, bool settle = true)
    {
        h.Click("Canvas/Nav/Rating");
        h.Click("Canvas/Pages/RatingPage/Tabs/Daily");
        if (settle) h.Settle();
    }

    public static LeaderBoard GlobalBoard(this GameHarness h) => h.Get<LeaderBoard>(Global);

    public static string[] Rows(this GameHarness h, string board = Global)
        => h.Get<LeaderBoard>(board).slots.Select(r => r.GetComponent<LeaderboardSlot>())
            .Select(s => s.id.text + " " + s.companyName.text + " " + s.dayliProfit.text).ToArray();

    /// <summary>Sells a hand-made car through the financial report.</summary>
    public static void Sell(this GameHarness h, int net, int market = 20000)
    {
        var car = TestCars.Car(market: market, auction: market - net, fix: 0);
        FinancialReport.ShowInfo(car, () => { });
        h.Step();
        h.Click(MarketTestKit.ReportCard + "/Sell");
    }

    public static int Count(this GameHarness h, string line) => h.LogLines.Count(l => l == line);
}
