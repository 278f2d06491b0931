namespace Hammerdown.Game;

/// <summary>
/// Builds the selling and rental lots when the scene starts, although both pages
/// start hidden: the garage hands cars to the lots, and the rent timers run,
/// before either page is ever shown.
/// </summary>
public class MarketStartup : Component
{
    public SellingPage selling;
    public RentalPage rental;

    // After the central state, before the pages and panels that read the lots.
    public override int ExecutionOrder => -100;

    protected override void Awake()
    {
        selling?.Create();
        rental?.Create();
    }
}
