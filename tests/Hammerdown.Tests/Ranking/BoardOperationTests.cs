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
    private static readonly DateTime Today = new(2026, 3, 14, 15, 0, 0), Yesterday = Today.AddDays(-1), Tomorrow = Today.AddDays(1);

    private static Task<OperationReply> Report(DatabaseReference board, string name, string secret, long total, DateTime day, int rank = 0)
        => BoardOperations.ReportAsync(board, name, secret, total, rank, day);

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
        var board = db.RootReference.Child(LeaderBoard.Tree).Child("7");
        // An entry of the earlier form (a plain write, no owner) is taken by the first report in its name.
        await board.Child("Carol").SetValueAsync(BoardEntry.Make(-50, 0, Today));
        // With readFirst the indexes are built by a query before any operation moves an entry.
        if (readFirst) Assert.Single(await Standings(board, Today));

        Assert.Equal("ok 100", (await Report(board, "Alice", Alice, 100, Today)).ToString());
        Assert.Equal("ok 250", (await Report(board, "Alice", Alice, 250, Today)).ToString());
        Assert.Equal("ok 400", (await Report(board, "Bob", Bob, 400, Today)).ToString());
        Assert.Equal("ok 60", (await Report(board, "Carol", Mallory, 60, Today)).ToString());
        var honest = new List<(string, long)> { ("Bob", 400), ("Alice", 250), ("Carol", 60) };
        Assert.Equal(honest, await Standings(board, Today));

        long cap = BoardOperations.Cap;
        var hostile = new (string what, string name, string secret, long total, DateTime day, string answer)[]
        {
            ("write another's entry", "Alice", Mallory, 5_000, Today, "owner"),
            ("lower another's total", "Bob", Mallory, 1, Today, "owner"),
            ("lower one's own total", "Bob", Bob, 399, Today, "lower"),
            ("reset one's own total", "Alice", Alice, 0, Today, "lower"),
            ("write another's entry of tomorrow", "Bob", Mallory, 10, Tomorrow, "owner"),
            ("a total past any day's", "Mallory", Mallory, long.MaxValue, Today, "bad"),
            ("no secret", "Mallory", "", 5, Today, "bad"),
            ("a path for a name", "Bob/value", Mallory, 5, Today, "bad"),
        };
        foreach (var h in hostile)
        {
            var r = await Report(board, h.name, h.secret, h.total, h.day);
            Assert.True(r.Status == h.answer, $"{h.what}: answered \"{r}\", not \"{h.answer}\"");
        }
        Assert.Equal(honest, await Standings(board, Today));

        // Past the cap: one report raises by the cap at most, from the day's stored total.
        Assert.Equal("ok " + cap, (await Report(board, "Mallory", Mallory, cap * 50, Today)).ToString());
        Assert.Equal("ok " + (2 * cap), (await Report(board, "Mallory", Mallory, cap * 50, Today)).ToString());
        // Tomorrow's total starts a new day from 0 (still capped), and then yesterday's is refused.
        Assert.Equal("ok 70", (await Report(board, "Carol", Mallory, 70, Tomorrow)).ToString());
        Assert.Equal("day", (await Report(board, "Carol", Mallory, 999, Today)).Status);
        Assert.Equal("day", (await Report(board, "Carol", Mallory, 999, Yesterday)).Status);
        Assert.Equal(new List<(string, long)> { ("Mallory", 2 * cap), ("Bob", 400), ("Alice", 250) }, await Standings(board, Today));
        Assert.Equal(new List<(string, long)> { ("Carol", 70) }, await Standings(board, Tomorrow));
        // The operation's index places match the tree's own: an entry written the plain way sorts among them.
        await board.Child("Dave").SetValueAsync(BoardEntry.Make(-300, 0, Today));
        Assert.Equal(new List<(string, long)> { ("Mallory", 2 * cap), ("Bob", 400), ("Dave", 300), ("Alice", 250) }, await Standings(board, Today));

        // The entry keeps the owner's hash, never the secret, and the database's moment of the report.
        var bob = await board.Child("Bob").GetValueAsync();
        Assert.Equal(BoardOperations.Hash(Bob), bob.Child(BoardOperations.OwnerChild).Value);
        Assert.DoesNotContain(Bob, bob.GetRawJsonValue());
        var at = DateTimeOffset.FromUnixTimeMilliseconds((long)bob.Child(BoardOperations.AtChild).Value / 1000).UtcDateTime;
        var wall = DateTime.UtcNow;
        Assert.InRange(at, wall.AddHours(-1), wall.AddHours(1));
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
