using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Realtime;
using static Hammerdown.Tests.Ranking.BoardKit;

namespace Hammerdown.Tests.Ranking;

/// <summary>What a profit and a board's showing cost on a shared database, counted in commands on a server of their own.</summary>
[Collection("Scene")]
public class BoardCostTests : IDisposable
{
    private readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_cleanup)) d.Dispose();
    }

    /// <summary>Calls per command since the server started (INFO commandstats).</summary>
    private static Dictionary<string, long> Calls(RedisTestServer server)
    {
        var info = (string)server.Admin.Execute("INFO", "commandstats");
        var calls = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in info.Split('\n'))
        {
            if (!line.StartsWith("cmdstat_", StringComparison.Ordinal)) continue;
            var name = line[8..line.IndexOf(':')];
            var part = line.Split(':', 2)[1].Split(',').First(f => f.StartsWith("calls=", StringComparison.Ordinal));
            calls[name] = long.Parse(part[6..].Trim());
        }
        return calls;
    }

    private static string Sent(Dictionary<string, long> before, Dictionary<string, long> after) =>
        string.Join(" ", after.Where(kv => kv.Value != before.GetValueOrDefault(kv.Key)).OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key + "=" + (kv.Value - before.GetValueOrDefault(kv.Key))));

    [SkippableFact]
    public void AProfitWritesEachBoardOnceAndReadsItsRowsAndThePlayersPlaceInOneCommand()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var server = new RedisTestServer();
        _cleanup.Add(server);
        var db = server.OpenGameDatabase();
        _cleanup.Add(db);
        var clock = At(2026, 3, 14, 18);
        // The board's day is the database's: its clock is set to the game's fake one (as TestClocks does on the shared server).
        long shift = (clock.UtcNow.Ticks - DateTime.UtcNow.Ticks) / 10;
        foreach (var shard in new[] { "LeaderBoards/-1", "LeaderBoards/0" })
            server.Admin.ListRightPush("{" + db.Options.Prefix + ":s:" + shard + "}:clock", shift);
        var store = new MemoryKeyValueStore();
        store.SetString("CompanyName", Me);
        using var h = GameHarness.Start(store, clock, database: db);
        h.Step();
        // Boards far longer than a list: the player lands below the first 99, so the place is counted.
        for (int i = 0; i < 300; i++)
        {
            h.Put("-1", "Co" + i.ToString("D3"), 10_000 + i, clock.Now.AddDays(i % 10 == 9 ? -1 : 0));
            h.Put("0", "Co" + i.ToString("D3"), 10_000 + i, clock.Now);
        }
        h.ShowDaily();
        h.Sell(net: 900);
        h.StepUntil(() => h.Entry(Me).Child("value").Value is -900L && h.Entry(Me, "0").Child("value").Value is -900L, "the first reports");
        h.Settle();

        var before = Calls(server);
        h.Sell(net: 600);
        // The rank board, not shown, reads as well and draws when it is.
        h.StepUntil(() => h.GlobalBoard().drawnTotal == 1500, "the new total drawn");
        h.Settle();
        var after = Calls(server);
        var sent = Sent(before, after);
        Assert.Equal(-1500L, h.Entry(Me, "0").Child("value").Value);
        // One report on each board (an operation) and one read of each (its first 99, the player's entry and
        // place, one read-only function), no transaction; the counts also hold what those calls ran inside Redis.
        long Of(string c) => after.GetValueOrDefault(c) - before.GetValueOrDefault(c);
        Assert.True(Of("fcall") == 2 && Of("fcall_ro") == 2 && Of("evalsha") == 0 && Of("eval") == 0 && Of("multi") == 0 && Of("exec") == 0, "a profit sent: " + sent);
        Assert.Equal("271 " + Me + " " + h.GlobalBoard().slots[^1].GetComponent<LeaderboardSlot>().dayliProfit.text, h.Rows()[^1]);
    }
}
