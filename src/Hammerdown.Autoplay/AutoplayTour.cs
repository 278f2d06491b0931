using System.Collections;

namespace Hammerdown.Autoplay;

/// <summary>
/// One step of the tour: a routine of the driver, and, for a step of the loop, when it
/// is worth doing. A routine tells how it went through <see cref="AutoplayDriver.ok"/>.
/// </summary>
public sealed record TourStep(string name, Func<AutoplayDriver, IEnumerator> run, Func<bool>? when = null);

/// <summary>
/// What the driver plays: the opening steps once, in order, then the loop for ever.
/// Each round of the loop runs, in order, every step whose condition holds at its
/// turn; a round in which none of them got anything done waits a moment. New play
/// (another page, another way to earn) is a step added to one of the two lists.
/// </summary>
public sealed class AutoplayTour
{
    public readonly List<TourStep> opening = new();
    public readonly List<TourStep> loop = new();

    /// <summary>The standard tour: sign in, sell a car, rent one out, look at the rating; then trade while it pays.</summary>
    public static AutoplayTour Standard(AutoplayPolicy? auctions = null)
    {
        var tour = new AutoplayTour();
        var p = auctions ?? new AutoplayPolicy();
        tour.opening.Add(new TourStep("sign in", SignInRoutines.SignIn));
        tour.opening.Add(new TourStep("sell a car", d => TradeRoutines.SellCycle(d)));
        tour.opening.Add(new TourStep("rent a car out", d => TradeRoutines.RentCycle(d)));
        tour.opening.Add(new TourStep("look at the rating", TradeRoutines.LookAtRating));

        // Lots that need only a press (a client, an income, a worn car) are seen to between sales.
        tour.loop.Add(new TourStep("tend the rental lots", d => TradeRoutines.RentCycle(d, wait: false), TradeRoutines.RentalLotsWantAPress));
        tour.loop.Add(new TourStep("sell a car", d => TradeRoutines.SellCycle(d), TradeRoutines.SellingPays));
        tour.loop.Add(new TourStep("rent a car out", d => TradeRoutines.RentCycle(d), () => !TradeRoutines.SellingPays()));
        // Once the diamonds no longer buy a car, the cars come from the auctions.
        tour.loop.Add(new TourStep("play an auction", d => BalanceTour.PlayAuction(d, p),
            () => p.auctions && !TradeRoutines.CanBuy() && BalanceTour.AuctionToEnter(p) != null));
        var board = new Hammerdown.Autoplay.BoardLook();
        tour.loop.Add(new TourStep("look at the daily board", board.Run, board.Due));
        return tour;
    }
}
