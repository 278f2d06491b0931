using Hammerdown.Game.Ranking;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;
using Xunit;

namespace Hammerdown.Tests.Ranking;

/// <summary>
/// A board entry is written only by the report operation, as the game's own user on every backend:
/// a hostile client's reports are refused or held to the cap, and the honest standings, read through
/// the board's indexes, stay as the honest reports made them.
/// </summary>
public class BoardOperationTests
{
    public enum Backend { Embedded, Redis, Cluster }

    private static IRealtimeDatabase Open(Backend b)
    {
        Hammerdown.Game.Auction.RoomOperations.Declare();
        BoardEntry.DeclareIndexes();
        return b switch
        {
            Backend.Redis => TestBackends.Redis(),
            Backend.Cluster => TestBackends.Cluster(),
            _ => EmbeddedDatabase.InMemory(),
        };
    }

    private const string Alice = "alice-secret-0123456789", Bob = "bob-secret-0123456789", Mallory = "mallory-secret-0123456789";
    private const string Shard = LeaderBoard.Tree + "/7";
    // The database's clock, set for the board's shard: the device names no day, only its time zone.
    private static readonly DateTime Today = new(2026, 3, 14, 15, 0, 0, DateTimeKind.Utc), Tomorrow = Today.AddDays(1);
    private const int Utc = 0;

    private static Task<OperationReply> Report(DatabaseReference board, string name, string secret, long total, int zone = Utc, int rank = 0)
        => BoardOperations.ReportAsync(board, name, secret, total, rank, zone);

    private static async Task<List<(string name, long total)>> Standings(DatabaseReference board, DateTime day)
    {
        // Both indexes: today's part by "dayValue", the whole board by "value".
        var today = await BoardReads.TodayQuery(board, LeaderBoard.DateKey(day)).GetValueAsync();
        var byValue = await board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync();
        var a = today.Children.Select(e => (e.Key, -(long)e.Child(LeaderBoard.ValueChild).Value)).ToList();
        var b = byValue.Children.Where(e => BoardEntry.IsOfDay(e, LeaderBoard.DateKey(day)))
            .Select(e => (e.Key, -(long)e.Child(LeaderBoard.ValueChild).Value)).ToList();
        Assert.Equal(a, b);
        return a;
    }

    [SkippableTheory]
    [InlineData(Backend.Embedded, false)]
    [InlineData(Backend.Embedded, true)]
    [InlineData(Backend.Redis, false)]
    [InlineData(Backend.Redis, true)]
    [InlineData(Backend.Cluster, false)]
    [InlineData(Backend.Cluster, true)]
    public async Task HostileReportsAreRefusedAndHonestStandingsStay(Backend backend, bool readFirst)
    {
        using var db = Open(backend);
        TestClocks.Set(db, Today, Shard);
        var board = db.RootReference.Child(Shard);
        // An entry of the earlier form (a plain write, no owner): on a shared database no report can tell
        // whose it is, so none takes it (it leaves with the stale entries); the embedded database is the
        // device's own, and its first report takes it.
        await board.Child("Carol").SetValueAsync(BoardEntry.Make(-50, 0, Today));
        bool shared = backend != Backend.Embedded;
        // With readFirst the indexes are built by a query before any operation moves an entry.
        if (readFirst) Assert.Single(await Standings(board, Today));

        Assert.Equal("ok 100 20260314", (await Report(board, "Alice", Alice, 100)).ToString());
        Assert.Equal("ok 250 20260314", (await Report(board, "Alice", Alice, 250)).ToString());
        Assert.Equal("ok 400 20260314", (await Report(board, "Bob", Bob, 400)).ToString());
        Assert.Equal(shared ? "unowned" : "ok 60 20260314", (await Report(board, "Carol", Mallory, 60)).ToString());
        long carol = shared ? 50 : 60;
        var honest = new List<(string, long)> { ("Bob", 400), ("Alice", 250), ("Carol", carol) };
        Assert.Equal(honest, await Standings(board, Today));

        long cap = BoardOperations.Cap;
        var hostile = new (string what, string name, string secret, long total, int zone, string answer)[]
        {
            ("write another's entry", "Alice", Mallory, 5_000, Utc, "owner"),
            ("lower another's total", "Bob", Mallory, 1, Utc, "owner"),
            ("lower one's own total", "Bob", Bob, 399, Utc, "lower"),
            ("reset one's own total", "Alice", Alice, 0, Utc, "lower"),
            ("write another's entry in the zone where it is tomorrow", "Bob", Mallory, 10, BoardOperations.ZoneMax, "owner"),
            ("a total past any day's", "Mallory", Mallory, long.MaxValue, Utc, "bad"),
            ("a time zone no place has", "Mallory", Mallory, 5, BoardOperations.ZoneMax + 1, "bad"),
            ("no secret", "Mallory", "", 5, Utc, "bad"),
            ("a path for a name", "Bob/value", Mallory, 5, Utc, "bad"),
        };
        foreach (var h in hostile)
        {
            var r = await Report(board, h.name, h.secret, h.total, h.zone);
            Assert.True(r.Status == h.answer, $"{h.what}: answered \"{r}\", not \"{h.answer}\"");
        }
        Assert.Equal(honest, await Standings(board, Today));

        // Yesterday's or tomorrow's total by naming the zone where it is still yesterday or already
        // tomorrow: the day that began in its own zone goes on, so the total is today's.
        Assert.Equal("ok 260 20260314", (await Report(board, "Alice", Alice, 260, BoardOperations.ZoneMin)).ToString());
        Assert.Equal("ok 270 20260314", (await Report(board, "Alice", Alice, 270, BoardOperations.ZoneMax)).ToString());
        honest = new List<(string, long)> { ("Bob", 400), ("Alice", 270), ("Carol", carol) };

        // Past the cap: one report raises by the cap at most, from the day's stored total.
        Assert.Equal($"ok {cap} 20260314", (await Report(board, "Mallory", Mallory, cap * 50)).ToString());
        Assert.Equal($"ok {2 * cap} 20260314", (await Report(board, "Mallory", Mallory, cap * 50)).ToString());
        // The database's next day starts a new day from 0 (still capped), and in a new zone if the player moved.
        TestClocks.Set(db, Tomorrow, Shard);
        Assert.Equal("ok 70 20260315", (await Report(board, "Mallory", Mallory, 70)).ToString());
        Assert.Equal("ok 80 20260315", (await Report(board, "Bob", Bob, 80, 60)).ToString());
        Assert.Equal(60L, (await board.Child("Bob").Child(BoardOperations.ZoneChild).GetValueAsync()).Value);
        // A database clock behind the entry's day (a server's time set back) writes no earlier day.
        TestClocks.Set(db, Today, Shard);
        Assert.Equal("day", (await Report(board, "Mallory", Mallory, 999)).Status);
        Assert.Equal(new List<(string, long)> { ("Alice", 270), ("Carol", carol) }, await Standings(board, Today));
        Assert.Equal(new List<(string, long)> { ("Bob", 80), ("Mallory", 70) }, await Standings(board, Tomorrow));
        // The operation's index places match the tree's own: an entry written the plain way sorts among them.
        await board.Child("Dave").SetValueAsync(BoardEntry.Make(-300, 0, Today));
        Assert.Equal(new List<(string, long)> { ("Dave", 300), ("Alice", 270), ("Carol", carol) }, await Standings(board, Today));

        // The entry keeps the owner's hash, never the secret, and the database's moment of the report.
        var bob = await board.Child("Bob").GetValueAsync();
        Assert.Equal(BoardOperations.Hash(Bob), bob.Child(BoardOperations.OwnerChild).Value);
        Assert.DoesNotContain(Bob, bob.GetRawJsonValue());
        var at = DateTimeOffset.FromUnixTimeMilliseconds((long)bob.Child(BoardOperations.AtChild).Value! / 1000).UtcDateTime;
        Assert.InRange(at, Tomorrow.AddHours(-1), Tomorrow.AddHours(1));
    }

    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public async Task TheCleanUpRemovesOnlyEntriesStaleByTheDatabasesDay(Backend backend)
    {
        using var db = Open(backend);
        var board = db.RootReference.Child(LeaderBoard.Tree).Child("-1");
        var today = DateTime.UtcNow.Date;
        await board.Child("Old").SetValueAsync(BoardEntry.Make(-10, 0, today.AddDays(-9)));
        await board.Child("Week").SetValueAsync(BoardEntry.Make(-10, 0, today.AddDays(-6)));
        await board.Child("Five").SetValueAsync(BoardEntry.Make(-10, 0, today.AddDays(-5)));
        await board.Child("Recent").SetValueAsync(BoardEntry.Make(-10, 0, today.AddDays(-3)));
        await board.Child("Today").SetValueAsync(BoardEntry.Make(-10, 0, today));
        // Entries of an earlier version: no date, a day of the month (or none at all).
        await board.Child("UndatedOld").SetValueAsync(new Dictionary<string, object> { ["value"] = -5L, ["time"] = (long)today.AddDays(-12).Day });
        await board.Child("UndatedNow").SetValueAsync(new Dictionary<string, object> { ["value"] = -5L, ["time"] = (long)today.Day });
        await board.Child("NoDay").SetValueAsync(new Dictionary<string, object> { ["value"] = -5L });
        var r = await BoardOperations.CleanAsync(board, new[] { "Old", "Week", "Five", "Recent", "Today", "UndatedOld", "UndatedNow", "NoDay", "Absent", "" });
        Assert.Equal("ok 4", r.ToString());
        var left = (await board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync()).Children.Select(e => e.Key).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(new[] { "Five", "Recent", "Today", "UndatedNow" }, left);
        Assert.Equal(1, (await BoardReads.TodayQuery(board, LeaderBoard.DateKey(today)).GetValueAsync()).ChildrenCount);
        // Emptied by clean-ups, the board is gone, and so is its place among the boards.
        await board.Child("Recent").RemoveValueAsync();
        await board.Child("Five").RemoveValueAsync();
        await board.Child("Today").RemoveValueAsync();
        await board.Child("Gone").SetValueAsync(BoardEntry.Make(-10, 0, today.AddDays(-30)));
        await board.Child("UndatedNow").RemoveValueAsync();
        Assert.Equal("ok 1", (await BoardOperations.CleanAsync(board, new[] { "Gone" })).ToString());
        Assert.False((await db.RootReference.Child(LeaderBoard.Tree).GetValueAsync()).Exists);
        // A call names at most so many entries; a longer list is cut, not refused.
        Assert.Equal("ok 0", (await BoardOperations.CleanAsync(board, Enumerable.Range(0, 300).Select(i => "P" + i).ToList())).ToString());
    }
}
