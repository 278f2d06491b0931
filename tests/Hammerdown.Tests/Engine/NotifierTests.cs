/*
 * Pins down when a notifier's handlers run: in order of subscription, with changes made during a
 * round handled predictably, and with one failing handler not stopping the rest. The first class
 * uses bare notifiers; the second starts the game and watches the same rules through its profit,
 * money and energy events.
 */
using static Hammerdown.Tests.Market.MarketTestKit;
using static Hammerdown.Tests.TestCars;

namespace Hammerdown.Tests.Engine;

public class NotifierTests
{
    [Fact]
    public void HandlersRunInOrderAndChangesDuringARoundApplyAsTheySay()
    {
        var n = new Notifier<int>();
        var calls = new List<string>();
        // Kept in variables because Unsubscribe has to be given the same delegate that was
        // subscribed.
        Action<int> late = v => calls.Add("late" + v);
        Action<int> second = v => calls.Add("second" + v);
        n.Subscribe(v =>
        {
            calls.Add("first" + v);
            // Only round 1 changes the list, so round 2 shows the settled result: first, then
            // late.
            if (v != 1) return;
            // Removed during the round: not called in it; added: from the next round on.
            n.Unsubscribe(second);
            n.Subscribe(late);
        });
        n.Subscribe(second);
        n.Notify(1);
        Assert.Equal(new[] { "first1" }, calls);
        calls.Clear();
        n.Notify(2);
        Assert.Equal(new[] { "first2", "late2" }, calls);
        // Removing a handler that was never added, or null, must pass without an exception.
        n.Unsubscribe(v => { });
        n.Unsubscribe(null);
    }

    [Fact]
    public void SubscribeAndCallStartsTheHandlerWithTheCurrentValue()
    {
        int current = 7;
        var n = new Notifier<int>(() => current);
        var seen = new List<int>();
        // The getter supplies 7 at once; the later 9 comes from Notify.
        n.SubscribeAndCall(seen.Add);
        current = 9;
        n.Notify(current);
        Assert.Equal(new[] { 7, 9 }, seen);

        var plain = new Notifier();
        int runs = 0;
        plain.SubscribeAndCall(() => runs++);
        plain.Notify();
        Assert.Equal(2, runs);

        // A pure event has no value to start with.
        Assert.Throws<InvalidOperationException>(() => new Notifier<int>().SubscribeAndCall(_ => { }));
    }
}

[Collection("Scene")]
public class GameNotificationTests
{
    [Fact]
    public void EveryProfitSubscriberHearsASaleAndABrokenMoneyViewIsLoggedNotFatal()
    {
        using var h = Start();
        var board = new List<int>();
        var other = new List<int>();
        FinancialReport.onProfit.Subscribe(board.Add);
        FinancialReport.onProfit.Subscribe(other.Add);
        h.Db.onMoneyChanges.Subscribe(() => throw new InvalidOperationException("view gone"));
        int after = 0;
        h.Db.onMoneyChanges.Subscribe(() => after++);

        // Profit is 15000 - 10000 - 2000 = 3000, while the sale adds the full 15000 to the
        // starting 50000, giving the 65000 stored below.
        FinancialReport.ShowInfo(Car(market: 15000, auction: 10000, fix: 2000), () => { });
        h.Step();
        h.Click(ReportCard + "/Sell");

        Assert.Equal(new[] { 3000 }, board);
        Assert.Equal(new[] { 3000 }, other);
        // The handlers after the broken one still ran, and the money was still stored.
        Assert.Equal(1, after);
        Assert.Equal(65000, h.Store.Raw("Money")?.value);
        Assert.Contains(h.LogLines, l => l.StartsWith("A change handler failed: InvalidOperationException: view gone"));
    }

    [Fact]
    public void ASavedValueCallsEveryOnSetSubscriberOnEachWrite()
    {
        using var h = Start();
        int redraws = 0, watched = 0;
        LocalDataBase.Energy.energyUpdated.Subscribe(() => redraws++);
        LocalDataBase.Energy.energy.onSet.Subscribe(() => watched++);
        LocalDataBase.Energy.energy.value = 10;
        // Writes the same value again on purpose: an unchanged value still notifies, so both
        // counters reach 2.
        LocalDataBase.Energy.energy.value = 10;
        Assert.Equal(2, watched);
        // The energy's own redraw stays subscribed beside the new one.
        Assert.Equal(2, redraws);
        Assert.Equal("10/50", h.TextOf("Canvas/TopBar/Energy/Amount"));
    }
}
