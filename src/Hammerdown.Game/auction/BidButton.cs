using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>The bid button: offers 100 more than the highest bid on the car under the hammer.</summary>
public class BidButton : Component
{
    public LocalDataBase? data;
    public Button? btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.Subscribe(buttonEvent);
        data = LocalDataBase.instance;
    }

    public void buttonEvent()
    {
        if ((data ?? LocalDataBase.instance) is { } d) Offer(d, quiet: false);
    }

    /// <summary>
    /// Offers 100 more than the highest bid on the car under the hammer, for the BID button and
    /// the player's own limit alike (<see cref="AutoBid"/>). <paramref name="quiet"/>: a refusal
    /// is not told (the limit checks the same before it asks). True when the bid was sent.
    /// </summary>
    public static bool Offer(LocalDataBase d, bool quiet)
    {
        if (d == null) return false;
        if (!HasRoom())
        {
            if (!quiet) MessageBox.Show("Garage is full");
            return false;
        }
        var car = d.trade_car >= 0 && d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;
        float t = d.trade_time;
        // Only while the car is open for bids (the loop enables the button then; a shortcut could press it at any time).
        if (car == null || !d.BID_play || t <= 3 || t > d.trade_static_time + 3) return false;
        int leader = HomePage.Leader(d.playerPrice);
        long bid = (long)d.playerPrice[leader] + 100;
        // A bid is only offered when it could be paid.
        if (Spendable(d) < (long)car.startingPrice + Math.Max(100, bid))
        {
            if (!quiet) MessageBox.Show("Not enough money");
            return false;
        }
        // The database decides: the bid stands only if it is still the highest + 100 when it arrives.
        int lot = d.trade_car;
        return RoomTrade.PlaceBid(lot, Math.Min(bid, RoomRecord.MaxBid), r => Answered(d, car, lot, bid, r, quiet));
    }

    /// <summary>A free garage slot for one more car, beyond the cars of this room still to be settled.</summary>
    public static bool HasRoom() => GaragePage.slots.Count(s => s.car == null) > RoomTrade.Unsettled().cars;

    /// <summary>The money a bid may count on: what the player holds, less the prices of the cars still to be settled.</summary>
    public static long Spendable(LocalDataBase d) => d.money - RoomTrade.Unsettled().money;

    private static void Answered(LocalDataBase d, CarInfo car, int lot, long bid, Platform.Realtime.OperationReply? r, bool quiet)
    {
        if (r == null || lot != d.trade_car) return;
        if (r.Ok)
        {
            if (bid > d.playerPrice.Max()) d.playerPrice[0] = (int)bid;
            // A bid in the last seconds moved the close: the clock shows it at once.
            if (r.Long(2) is long close) RoomTrade.NoteClose(lot, close);
            if (RoomTrade.TimeLeft(lot) is float t) d.trade_time = t;
            if (d.playerBid != null)
                d.playerBid.text = Figures.Money("Anyone for ", (long)d.playerPrice[0] + car.startingPrice) + "?";
            return;
        }
        Debug.Log("Bid of " + bid + " on car " + lot + " refused: " + r);
        // Another seat's bid got there first: this one is outbid, and the table shows who leads.
        if (r.Status == "amount" && r.Long(1) is long high && r.Long(2) is long seat && seat is >= 0 and <= 3)
        {
            int slot = RoomTrade.SlotOf((int)seat);
            if (high > d.playerPrice.Max()) d.playerPrice[slot] = (int)Math.Min(high, RoomRecord.MaxBid);
            if (!quiet) MessageBox.Show("Outbid: another bid got there first");
        }
        else if (r.Status == "closed" && !quiet) MessageBox.Show("Too late: the car is sold");
    }
}
