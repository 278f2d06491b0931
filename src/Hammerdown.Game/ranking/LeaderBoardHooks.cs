using Hammerdown.Game.Market;

namespace Hammerdown.Game.Ranking;

/// <summary>Publishes every profit of the day: the net of each sale and each collected rent.</summary>
public class LeaderBoardHooks : Component
{
    private readonly Action<int> _report = LeaderBoard.ReportProfit;

    protected override void Awake()
    {
        FinancialReport.onProfit.Subscribe(_report);
        RentalSlot.onRentProfit.Subscribe(_report);
    }

    protected override void OnDestroy()
    {
        FinancialReport.onProfit.Unsubscribe(_report);
        RentalSlot.onRentProfit.Unsubscribe(_report);
    }
}
