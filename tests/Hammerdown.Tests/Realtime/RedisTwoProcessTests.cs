/*
 * Runs two probe processes as the same game user on the shared Redis server, so whatever one sees
 * of the other's work has passed through the database. Each test calls StartTwo, then drives the
 * pair with tab-separated text commands and checks their replies and watch events. StartTwo
 * records the folder and both clients in a list that Dispose empties out after the test.
 */
using Hammerdown.DbProbe;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>Two game processes sharing one Redis server, as two devices in one room.</summary>
public class RedisTwoProcessTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        foreach (var d in _cleanup) d.Dispose();
    }

    private (DbProbeClient a, DbProbeClient b) StartTwo()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        // The fresh prefix starts with no data and keeps these paths apart from other tests; both
        // processes get it, so they share one tree.
        var o = RedisTestServer.Shared.NewGameUser();
        var dir = TempDirs.Make();
        _cleanup.Add(new Cleanup(() => TempDirs.Remove(dir)));
        var args = new[] { "--db", $"redis://127.0.0.1:{o.Port}", "--db-user", o.User, "--db-prefix", o.Prefix, "--data-dir", dir };
        var a = DbProbeClient.Start(args, o.Password);
        _cleanup.Add(a);
        var b = DbProbeClient.Start(args, o.Password);
        _cleanup.Add(b);
        return (a, b);
    }

    private sealed class Cleanup(Action a) : IDisposable { public void Dispose() => a(); }

    [SkippableFact]
    public void AWriteInOneProcessReachesAHandlerInTheOther()
    {
        var (a, b) = StartTwo();
        b.Post("watch\tbid\tAuctions/SEDAN/QBTA/Players/Player1/Value");
        b.Post("watch\troom\tAuctions/SEDAN/QBTA");
        // Each watch first reports the current value, null here. Reading both now means the next
        // events come from the writes below.
        Assert.Equal("null", b.NextEvent("bid", Wait).json);
        Assert.Equal("null", b.NextEvent("room", Wait).json);

        Assert.Equal("ok\tset", a.Ask("set\tAuctions/SEDAN/QBTA/Players/Player1/Value\t300"));
        Assert.Equal("300", b.NextEvent("bid", Wait).json);
        Assert.Equal("{\"Players\":{\"Player1\":{\"Value\":300}}}", b.NextEvent("room", Wait).json);

        Assert.Equal("ok\tset", a.Ask("set\tAuctions/SEDAN/QBTA/isFull\ttrue"));
        Assert.Contains("\"isFull\":true", b.NextEvent("room", Wait).json);

        Assert.Equal("ok\tset", a.Ask("set\tAuctions/SEDAN/QBTA\tnull"));
        // Bid events are read in order, so null straight after 300 also shows that the isFull
        // write raised none for this path.
        Assert.Equal("null", b.NextEvent("bid", Wait).json);
        Assert.Equal("null", b.NextEvent("room", Wait).json);
    }

    [SkippableFact]
    public void ASeatClaimedFromBothAtOnceGoesToExactlyOneAndNoIncrementIsLost()
    {
        var (a, b) = StartTwo();
        for (int round = 0; round < 15; round++)
        {
            var seat = $"Auctions/SEDAN/R{round}/Players/Player2/Name";
            Assert.Equal("ok\tset", a.Ask($"set\t{seat}\t\"\""));
            // Both commands go out before either reply is read, so the two processes compete for
            // the seat.
            a.Post($"cas\t{seat}\t\"\"\t\"Alpha\"");
            b.Post($"cas\t{seat}\t\"\"\t\"Bravo\"");
            var ra = a.Reply(Wait);
            var rb = b.Reply(Wait);
            Assert.Single(new[] { ra, rb }, r => r == "cas\ttrue");
            Assert.Single(new[] { ra, rb }, r => r == "cas\tfalse");
            var winner = ra == "cas\ttrue" ? "\"Alpha\"" : "\"Bravo\"";
            Assert.Equal("value\t" + winner, b.Ask($"get\t{seat}"));
        }

        a.Post("incmany\tGuestsCount\t100");
        b.Post("incmany\tGuestsCount\t100");
        // Each reply lists the old values its increments saw. Together they must be 0 to 199 once
        // each: two increments that both read 57 would repeat it and leave a gap.
        var olds = new[] { a.Reply(Wait), b.Reply(Wait) }
            .SelectMany(r => r.Split('\t')[1].Split(',')).Select(long.Parse).OrderBy(x => x).ToList();
        // A counter that is absent counts from 0.
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (long)i), olds);
        Assert.Equal("value\t200", a.Ask("get\tGuestsCount"));
    }
}
