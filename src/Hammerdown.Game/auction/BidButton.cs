using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>The bid button: offers 100 more than the highest bid on the car under the hammer.</summary>
public class BidButton : Component
{
    public LocalDataBase data;
    public Button btn;

    protected override void Start()
    {
        btn = GetComponent<Button>();
        btn?.onClick.Subscribe(buttonEvent);
        data = LocalDataBase.instance;
    }

    public void buttonEvent()
    {
        var d = data ?? LocalDataBase.instance;
        if (d == null) return;
        if (GaragePage.GarageIsFull())
        {
            MessageBox.Show("Garage is full");
            return;
        }
        var car = d.trade_car >= 0 && d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;
        float t = d.trade_time;
        // Only while the car is open for bids (the loop enables the button then; a shortcut could press it at any time).
        if (car == null || !d.BID_play || t <= 3 || t > d.trade_static_time + 3) return;
        int leader = HomePage.Leader(d.playerPrice);
        long bid = (long)d.playerPrice[leader] + 100;
        // A bid is only offered when it could be paid.
        if (d.money < (long)car.startingPrice + Math.Max(100, bid))
        {
            MessageBox.Show("Not enough money");
            return;
        }
        d.playerPrice[0] = (int)Math.Min(bid, RoomRecord.MaxBid);
        RoomRecord.SetSeatValue(AuctionSession._playerId, d.playerPrice[0]);
        if (d.playerBid != null)
            d.playerBid.text = Figures.Money("Anyone for ", (long)d.playerPrice[0] + car.startingPrice) + " ?";
        if (d.trade_time < 6) d.trade_time = 6;
    }
}
