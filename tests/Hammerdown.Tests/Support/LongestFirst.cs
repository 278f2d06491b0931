using Hammerdown.Tests.Balance;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Hammerdown.Tests.LongestFirst", "Hammerdown.Tests")]

namespace Hammerdown.Tests;

/// <summary>
/// The order the collections start in. The suite's wall time is set by its longest collections, so
/// they start first: the frame-length runs, then the tests of several real processes, then the rest
/// by name. Of the collections that run alone, the scene tests come before the balance targets; when
/// those are in the run, their runs (child processes) start with the scene tests (<see cref="BalanceHeadStart"/>),
/// after the collections of real processes, and play while the scene tests run.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    // Longest first, as measured in the suite's results (the trx durations).
    private static readonly string[] Long =
    {
        SimulatedRuns.Name,
        "Auction.AuctionTwoProcessTradeTests", "Desktop.KillTests", "Auction.AuctionRaceProcessTests", "Desktop.RegionRedrawTests",
        "Auction.RedisTieTests", "Auction.ClusterTieTests", "Auction.EmbeddedTieTests", "Realtime.PasswordMaskingTests",
        "Ranking.BoardTwoProcessTests", "Balance.SimulatedClockTests", "Desktop.DesktopRunTests", "Desktop.ProceduralAssetTests",
        "Balance.AutoplayReportTests", "Desktop.DataFolderTests", "Auction.RedisRoomOperationTests", "Auction.ClusterRoomOperationTests",
        "Auction.EmbeddedRoomOperationTests", "Realtime.ClusterConformanceTests", "Realtime.RedisConformanceTests",
        "Scene", BalanceCollection.Name,
    };

    private static int Rank(ITestCollection c)
    {
        var name = c.DisplayName ?? "";
        for (int i = 0; i < Long.Length; i++)
            if (name == Long[i] || name.EndsWith("Hammerdown.Tests." + Long[i], StringComparison.Ordinal)) return i;
        return Long.Length;
    }

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = testCollections.ToList();
        if (all.Any(c => c.DisplayName == BalanceCollection.Name)) BalanceRuns.InThisRun = true;
        return all.OrderBy(Rank).ThenBy(c => c.DisplayName, StringComparer.Ordinal).ToList();
    }
}

/// <summary>Made as the scene tests begin: starts the balance runs then, when their targets are in this run.</summary>
public sealed class BalanceHeadStart
{
    public BalanceHeadStart()
    {
        if (BalanceRuns.InThisRun) BalanceRuns.StartEarly();
    }
}
