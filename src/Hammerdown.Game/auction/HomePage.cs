using System.Globalization;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The auctions page. Its per-frame step runs the trade: the car preview, then the four
/// cars one after the other, each with its clock, knock-down and settlement.
/// </summary>
public class HomePage : MenuPage
{
    public static HomePage? instance;

    /// <summary>Entry j: seat j + 1 is a bot. Written by the waiting room's worker thread.</summary>
    public bool[] bots = new bool[3];
    public List<CarInfo> winslots = new();
    public float botTrade;
    public AudioSource? source;
    public AudioClip? auctionMusic;
    public AudioClip? lastSecond;
    /// <summary>Played at each knock-down.</summary>
    public AudioClip? hammer;
    /// <summary>The menu's music, paused while the auction music plays.</summary>
    public AudioSource? menuMusic;
    /// <summary>The bot styles of the content: each bot seat's style and limits come from them (see <see cref="BotLimits"/>).</summary>
    public List<Content.BotStyle> botStyles = new();

    private CarInfo? _sheetCar;

    protected override void Start() => instance = this;

    /// <summary>The entry holding the largest bid; ties stay with the earlier entry of the scan, which starts at <paramref name="first"/>.</summary>
    public static int Leader(int[] bids, int first = 0)
    {
        int best = first;
        for (int i = 0; i < bids.Length; i++)
            if (bids[i] > bids[best]) best = i;
        return best;
    }

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        float dt = Time.deltaTime;
        RoomTrade.Step();
        if (d.BID_play)
        {
            var current = d.trade_car >= 0 && d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;
            if (current != null && d.playerBid != null) d.playerBid.text = Money((long)current.startingPrice + d.playerPrice[0]);
            d.economy_scroll?.SetActive(false);
            d.panel_bid?.SetActive(true);
            d.panel_carPlay?.SetActive(false);
            if (d.trade_car > 3) EndTrade(d);
            else CarStep(d, dt);
        }
        else
        {
            d.panel_bid?.SetActive(false);
            // The waiting room hides the class panels again in this same frame; showing them
            // in between would wake and put to sleep every panel (and the focuser) each frame.
            if (d.panel_wait == null || !d.panel_wait.activeSelf) d.economy_scroll?.SetActive(true);
        }

        if (d.isplayCarPanel)
        {
            d.panel_wait?.SetActive(false);
            if (!d.BID_play) d.panel_carPlay?.SetActive(true);
            // The preview ends when the room's clock says so, the same on every device.
            d.car_timer_play = RoomTrade.PreviewLeft() is float left ? Math.Min(left, 3f) : d.car_timer_play - dt;
            // One countdown to the first bids: the preview's seconds run on into the first car's get-ready.
            if (d.timer_play != null) d.timer_play.text = ((int)Math.Ceiling(d.car_timer_play + 3)).ToString(CultureInfo.CurrentCulture) + " sec";
            d.timerProgresBar?.SetValue(Math.Max(0f, d.car_timer_play) / 3f);
            if (d.car_timer_play < 0)
            {
                d.BID_play = true;
                d.isplayCarPanel = false;
                // Every trade starts its first car in full, however the wait ended.
                d.trade_time = d.trade_static_time + 6;
            }
        }
    }

    private static string Money(long v) => Figures.Money(v);

    private void CarStep(LocalDataBase d, float dt)
    {
        var car = d.playCar[d.trade_car];
        if (car == null)
        {
            // A catalogue shorter than four cars leaves places empty: they are passed over.
            d.trade_car++;
            return;
        }
        float S = d.trade_static_time;
        float t0 = d.trade_time;
        var pp = d.playerPrice;

        if (source != null)
        {
            if (t0 > 4 && t0 - dt <= 4) source.PlayOneShot(lastSecond);
            else if (source.clip != auctionMusic)
            {
                source.clip = auctionMusic;
                source.loop = true;
                source.Play();
                menuMusic?.Stop();
            }
        }
        if (_sheetCar != car)
        {
            d.bidCarInfo?.ShowInfo(car);
            _sheetCar = car;
        }
        int leader = Leader(pp);
        d.playerBid?.gameObject.SetActive(leader == 0);
        d.bidBack?.SetActive(leader == 0 && pp[0] != 0);
        // The seat that holds the highest bid is lit, whoever bid last.
        for (int i = 0; i < d.tradeBlinkObjects.Length; i++) d.tradeBlinkObjects[i]?.SetActive(leader == i + 1 && pp[leader] != 0);

        // The car's clock is the room's close time, the same on every device; without it (no reading of the
        // room's clock yet) the frames count it down.
        float t = RoomTrade.TimeLeft(d.trade_car) ?? t0 - dt;
        d.trade_time = t;

        var button = d.playerBIDButton;
        if (button != null)
        {
            if (t > S + 3) button.interactable = false;
            else if (t > 3)
            {
                leader = Leader(pp);
                if (leader == 0 && pp[0] != 0) button.interactable = false;
                // Enabled only when a press would be taken: room in the garage and money for the next offer,
                // beyond what the cars still to be settled hold.
                else button.interactable = BidButton.HasRoom() && BidButton.Spendable(d) >= (long)car.startingPrice + pp[leader] + 100;
            }
        }

        if (t0 > 3 && t <= 3) KnockDown(d, car);
        if (t0 > 1 && t <= 1)
        {
            Settle(d, car);
            // The rest of this frame belongs to the next car: a clock that jumped past this car's end
            // (a late answer after an outage) must not start the next one's countdown from here.
            d.BID_play = true;
            return;
        }

        // The knock-down stays over the next car's get-ready seconds too, long enough to read.
        if (t > 3 && t <= S + 3) d.winPanel?.SetActive(false);
        if (t > 2)
        {
            if (d.game_timer != null)
            {
                int shown = (int)Math.Ceiling(t > S + 3 ? t - (S + 3) : t - 3);
                d.game_timer.text = shown.ToString(CultureInfo.CurrentCulture) + " sec";
            }
            botTrade -= dt;
            if (RoomTrade.RunsBots) BotsTurn(d, car, t);
            int lead = Leader(pp);
            long b = pp[lead];
            if (d.trader != null)
                d.trader.text = Figures.Money(b != 0 ? "Anyone for " : "Starting at\n", b + 100 + car.startingPrice) + "?";
        }
        else if (t <= 0)
        {
            if (!CarAfter(d, d.trade_car - 1)) d.winPanel?.SetActive(false);
            if (button != null) button.interactable = true;
            d.trade_time = S + 6;
        }
        d.BID_play = true;
    }

    private void KnockDown(LocalDataBase d, CarInfo car)
    {
        if (d.playerBIDButton != null) d.playerBIDButton.interactable = false;
        RoomTrade.WantRecord(d.trade_car);
        ShowSold(d, car, RoomTrade.RecordOf(d.trade_car));
        d.winPanel?.SetActive(true);
        if (hammer != null) Ui.SoundButton.PlayOnSoundManager(hammer);
    }

    /// <summary>The sold view from the car's record: who bought it, as the database wrote it; "..." until it is read.</summary>
    private void ShowSold(LocalDataBase d, CarInfo car, RoomTrade.Record? record)
    {
        if (record == null)
        {
            if (d.winnerName != null) d.winnerName.text = "...";
        }
        else if (record.Buyer < 0)
        {
            if (d.winnerName != null) d.winnerName.text = "Nobody";
        }
        else if (record.Buyer == AuctionSession._playerId)
        {
            if (d.winnerName != null) d.winnerName.text = RoomRecord.Shown(PlayerInfo.companyName.value);
            if (d.winnerPhoto != null) d.winnerPhoto.sprite = d.playerPicture?.sprite;
        }
        else
        {
            int slot = RoomTrade.SlotOf(record.Buyer) - 1;
            if (d.winnerName != null) d.winnerName.text = RoomRecord.Shown(record.Name);
            if (d.winnerPhoto != null && slot is >= 0 and < 3) d.winnerPhoto.sprite = d.playerIcons[slot]?.sprite;
        }
        d.winnerCar?.ShowInfo(car);
        // The results list every car with the buyer and price its record gives.
        if (record != null)
            TradeOutcomes.Record(d.trade_car, car, record.Buyer < 0 ? "" : d.winnerName?.text ?? "", record.Buyer < 0 ? 0 : (long)car.startingPrice + record.Price,
                record.Buyer == AuctionSession._playerId);
    }

    /// <summary>A car's record came in: the sold view shows it if that car is still on screen.</summary>
    public void RecordArrived(int lot)
    {
        var d = LocalDataBase.instance;
        if (d == null || lot != d.trade_car || d.winPanel == null || !d.winPanel.activeSelf) return;
        var car = lot < d.playCar.Length ? d.playCar[lot] : null;
        if (car != null) ShowSold(d, car, RoomTrade.RecordOf(lot));
    }

    private void Settle(LocalDataBase d, CarInfo car)
    {
        // Paid only from the car's record: by its recorded buyer, once; a record not read yet settles when it is.
        RoomTrade.SettleWhenRead(d.trade_car, car);
        d.trade_car++;
        if (d.playerBid != null) d.playerBid.text = Figures.Money(0);
        if (d.trade_car_id != null) d.trade_car_id.text = (d.trade_car + 1) + "/" + d.trade_count;
        Array.Clear(d.playerPrice);
        foreach (var v in d.tradePlayer) if (v != null) v.text = "";
    }

    /// <summary>Pays a car this device's seat bought, and parks it; without a free slot or the money it is not bought, and the player hears why.</summary>
    public void Pay(CarInfo car, long price)
    {
        var d = LocalDataBase.instance;
        if (d == null || car == null) return;
        if (GaragePage.GarageIsFull())
        {
            MessageBox.Show("Your garage is full!");
            Debug.LogWarning("Won " + car.name + " for " + price + " but the garage is full; the car is dropped and not charged");
        }
        else if (d.money < price)
        {
            MessageBox.Show("Not enough money to buy " + car.name);
            Debug.LogWarning("Won " + car.name + " for " + price + " with " + d.money + " money; the car is not bought");
        }
        else
        {
            car.auctionPrice = (int)price;
            GaragePage.AddCarToGarage(car);
            // Paid before the company value is taken, so the price is not counted twice.
            d.TrySpendMoney(price);
            Rank.CalculateCV(false);
            foreach (var panel in FindObjectsOfType<AuctionSession>(true)) panel.CheckCar(car);
            winslots.Add(car);
            Debug.Log("Paid " + price + " for " + car.name);
        }
    }

    /// <summary>Whether a car comes under the hammer after place <paramref name="place"/>: a short catalogue leaves the last places empty.</summary>
    private static bool CarAfter(LocalDataBase d, int place)
    {
        for (int i = place + 1; i < d.playCar.Length; i++)
            if (d.playCar[i] != null) return true;
        return false;
    }

    private void BotsTurn(LocalDataBase d, CarInfo car, float t)
    {
        // A bot that still wants the car answers before the hammer, whatever its timer says: otherwise a quick
        // enough answer to its bid wins by the clock, not by the price.
        if (!(t > 3 && (botTrade <= 0 || t <= 3 + BotAnswerBeforeHammer) && t <= d.trade_static_time)) return;
        // The standing bid as the room decided it, by seat.
        int lot = d.trade_car;
        long b = lot is >= 0 and < RoomTrade.Lots ? RoomTrade.High[lot] : 0;
        int lead = lot is >= 0 and < RoomTrade.Lots ? RoomTrade.Lead[lot] : -1;
        // A bot does not outbid itself, nor bid past its limit: only the others that can still go on take part.
        var seats = new List<int>(3);
        for (int j = 0; j < 3; j++)
            if (bots[j] && j + 1 != lead && b + 100 <= BotLimit(d, j + 1)) seats.Add(j + 1);
        if (seats.Count == 0) return;
        botTrade = Random.Range(2, 5);
        if (car.marketPrice != 0) botTrade = Math.Max(botTrade, b / (0.7f * car.marketPrice));
        int pick = seats[Random.Range(0, seats.Count)];
        Debug.Log("Trade!");
        RoomTrade.PlaceBotBid(pick, lot, Math.Min(b + 100, RoomRecord.MaxBid));
    }

    /// <summary>Seconds before the knock-down by which a bot that still wants the car has answered.</summary>
    public const float BotAnswerBeforeHammer = 1f;

    private string? _limitsFor;
    private readonly int[] _limits = new int[4];

    /// <summary>The limit of the bot of a seat on the car under the hammer, drawn once per car.</summary>
    public int BotLimit(LocalDataBase d, int seat)
    {
        var car = d.trade_car >= 0 && d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;
        string cls = AuctionSession._roomCarClass.ToString();
        string key = cls + "/" + AuctionSession._roomName + "/" + d.trade_car;
        if (_limitsFor != key)
        {
            _limitsFor = key;
            bool collection = BotLimits.IsCollectionCar(cls, car);
            for (int s = 1; s < 4; s++) _limits[s] = BotLimits.Limit(botStyles, cls, AuctionSession._roomName, s, d.trade_car, car, collection);
        }
        return seat >= 1 && seat <= 3 ? _limits[seat] : 0;
    }

    private void EndTrade(LocalDataBase d)
    {
        d.BID_play = false;
        d.allButtons?.SetActive(true);
        d.car_timer_play = 3f;
        d.trade_car = 0;
        _sheetCar = null;
        if (source != null && source.clip != null)
        {
            source.Stop();
            source.clip = null;
            if (menuMusic != null && !menuMusic.isPlaying) menuMusic.Play();
        }
        // A car whose record could not be read by now is not paid, and the player is told.
        var unread = RoomTrade.GiveUpUnread();
        if (unread.Count > 0)
            MessageBox.Show((unread.Count == 1 ? "The result of " + unread[0].name + " could not be read" : "The results of " + unread.Count + " cars could not be read") + ": nothing was paid for " + (unread.Count == 1 ? "it" : "them"));
        var won = winslots.ToList();
        winslots.Clear();
        if (d.WonCarsPanel != null) d.WonCarsPanel.SetWinningList(won);
    }
}
