using System.Globalization;
using Hammerdown.Platform.Realtime;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>
/// This device's part in the room it is in, through the room operations: its seat secret, the
/// close and the records the database decided, the retries of what must be acknowledged (the
/// room's close, a car's record), the presence beat that also says who runs the bots, and the
/// settlement of each car from its record only. Main thread, except the database's replies,
/// which come back through <see cref="MainThread.Post"/>.
/// </summary>
public static class RoomTrade
{
    /// <summary>A car's record as the knock-down wrote it: the seat that bought it (-1: nobody), the bid above the starting price, the buyer's name.</summary>
    public sealed record Record(int Buyer, long Price, string Name);

    public const int Lots = 4;

    public static string? Secret { get; private set; }
    /// <summary>The room's time its trade began (the close), 0 while unknown.</summary>
    public static long Start { get; private set; }
    /// <summary>The end of the room's wait for other players in room time, as the creator's first beat recorded it; 0 while unknown.</summary>
    public static long WaitEnd { get; private set; }
    /// <summary>Each car's close in room time, 0 while unknown.</summary>
    public static readonly long[] Close = new long[Lots];
    public static readonly Record?[] Records = new Record?[Lots];
    /// <summary>The highest accepted bid on each car and its seat, as the room last said.</summary>
    public static readonly long[] High = new long[Lots];
    public static readonly int[] Lead = { -1, -1, -1, -1 };
    /// <summary>The seat that runs the room's bots, as the last presence beat answered (-1 unknown).</summary>
    public static int Runner { get; private set; } = -1;

    private static readonly bool[] Settled = new bool[Lots];
    /// <summary>Cars given up unpaid when the results opened with their records unread.</summary>
    private static readonly bool[] GivenUp = new bool[Lots];
    /// <summary>The highest bid this seat sent on each car, answered or not (an unanswered one may stand).</summary>
    private static readonly long[] Offered = new long[Lots];
    private static readonly CarInfo?[] Waiting = new CarInfo?[Lots];
    private static readonly bool[] KnockBusy = new bool[Lots];
    private static readonly long[] KnockNext = new long[Lots];
    private static readonly bool[] KnockWanted = new bool[Lots];
    private static bool _closeWanted, _closeAcked, _closeBusy, _closeFailLogged;
    private static long _closeNext, _touchNext;
    private static bool _touchBusy, _bidBusy, _botBusy, _lowerLogged;
    private static int _room;

    private static int Me => AuctionSession._playerId;
    public static bool RunsBots => Secret != null && Runner >= 0 && Runner == Me;
    /// <summary>The pace of beats and retries: the database's milliseconds as this device counts them (the game clock slowed by the rooms' speed).</summary>
    private static long RealMs => RoomClock.GameMs / RoomClock.RoomSpeed;

    /// <summary>A new room: nothing of the one before carries over.</summary>
    public static void Enter(string? secret)
    {
        _room++;
        Secret = secret;
        Start = 0;
        WaitEnd = 0;
        WaitShown = false;
        Array.Clear(Close);
        Array.Clear(Records);
        Array.Clear(High);
        Array.Fill(Lead, -1);
        Array.Clear(Settled);
        Array.Clear(GivenUp);
        Array.Clear(Offered);
        Array.Clear(Waiting);
        Array.Clear(KnockBusy);
        Array.Clear(KnockNext);
        Array.Clear(KnockWanted);
        Runner = -1;
        _closeWanted = _closeAcked = _closeBusy = _closeFailLogged = false;
        _touchBusy = _bidBusy = _botBusy = _lowerLogged = false;
        _closeNext = _touchNext = 0;
        RoomClock.Forget();
        RoomClock.Attach();
    }

    public static void Leave() => Enter(null);

    internal static void ResetStatics() => Enter(null);

    /// <summary>The table slot of a seat: 0 for this device, then the others in seat order.</summary>
    public static int SlotOf(int seat) => seat == Me ? 0 : seat < Me ? seat + 1 : seat;

    /// <summary>Seconds on the car's clock as the trading loop counts them (3 at the close), from the room's close time.</summary>
    public static float? TimeLeft(int lot)
    {
        if (lot < 0 || lot >= Lots || Close[lot] == 0 || !RoomClock.Known) return null;
        long now = RoomClock.Now;
        // The last seconds of the car before still run down to 0 before this one's clock starts.
        if (lot > 0 && Close[lot - 1] > 0 && now < Close[lot - 1] + 3000) return 3f + (Close[lot - 1] - now) / 1000f;
        return 3f + (Close[lot] - now) / 1000f;
    }

    /// <summary>Seconds left of the room's wait for other players, from its recorded end; null while unknown.</summary>
    public static float? WaitLeft() => WaitEnd == 0 || !RoomClock.Known ? null : (WaitEnd - RoomClock.Now) / 1000f;

    /// <summary>Seconds left of the preview before the first car, from the room's start.</summary>
    public static float? PreviewLeft() => Start == 0 || !RoomClock.Known ? null : (Start + 3000 - RoomClock.Now) / 1000f;

    /// <summary>A close time an operation answered with (a late bid moved it).</summary>
    public static void NoteClose(int lot, long close)
    {
        if (lot >= 0 && lot < Lots && close > Close[lot]) Close[lot] = close;
    }

    // ---- what the room says ----

    /// <summary>Takes the room's start, closes, bids and records from a snapshot of the room. Returns the new accepted bids of the current car: (slot, amount).</summary>
    public static List<(int slot, int bid)> OnRoom(DataSnapshot room, int currentLot, int[] table)
    {
        var news = new List<(int, int)>();
        if (Secret == null) return news;
        if (room.Child("Start").Value is long start) Start = start;
        if (room.Child("WaitEnd").Value is long wait && wait > 0) WaitEnd = wait;
        for (int k = 0; k < Lots; k++)
        {
            var lot = room.Child("Lots").Child(k.ToString(CultureInfo.InvariantCulture));
            if (lot.Child("Close").Value is long close) Close[k] = close;
            if (Records[k] == null && lot.Child("Buyer").Value is long buyer)
            {
                Records[k] = new Record((int)Math.Clamp(buyer, -1, 3), Math.Clamp(lot.Child("Price").Value as long? ?? 0, 0, RoomRecord.MaxBid), lot.Child("Name").Value as string ?? "");
                TrySettle(k);
            }
            if (lot.Child("High").Value is not long high || lot.Child("Seat").Value is not long seat || seat < 0 || seat > 3) continue;
            high = Math.Clamp(high, 0, RoomRecord.MaxBid);
            if (high < High[k])
            {
                if (!_lowerLogged) Debug.LogWarning($"Room {AuctionSession._roomName}: car {k} arrived with a bid of {high} below the {High[k]} already seen; the lower one is ignored");
                _lowerLogged = true;
                continue;
            }
            if (high == High[k] && Lead[k] == (int)seat) continue;
            High[k] = high;
            Lead[k] = (int)seat;
            if (k != currentLot || table == null) continue;
            int slot = SlotOf((int)seat);
            if (high <= table.Max()) continue;
            table[slot] = (int)high;
            news.Add((slot, (int)high));
        }
        return news;
    }

    // ---- presence and the room's clock ----

    /// <summary>Once a frame: the presence beat (once a second), the close until acknowledged, the records still to read.</summary>
    public static void Step()
    {
        if (Secret == null || string.IsNullOrEmpty(AuctionSession._roomName)) return;
        var room = RoomRecord.Current;
        if (room == null) return;
        long now = RealMs;
        if (!_touchBusy && now >= _touchNext) Beat(room, now);
        if (_closeWanted && !_closeAcked && !_closeBusy && now >= _closeNext) SendClose(room);
        for (int k = 0; k < Lots; k++)
            if (KnockWanted[k] && Records[k] == null && !KnockBusy[k] && now >= KnockNext[k]) SendKnock(room, k);
    }

    private static void Beat(DatabaseReference room, long now)
    {
        _touchBusy = true;
        _touchNext = now + 1000;
        int mine = _room;
        long sent = RoomClock.GameMs;
        Call(room, RoomOperations.Touch, r =>
        {
            _touchBusy = false;
            if (mine != _room) return;
            if (r == null) return;
            if (r.Ok) TakeRunner((int)(r.Long(2) ?? -1));
            if (r.Ok && r.Long(3) is long wait && wait > 0) WaitEnd = wait;
            // Measured at entry, and again at each beat, so a game clock that falls behind (a loaded simulated run) is caught up.
            if (r.Long(1) is long roomNow && (r.Ok || r.Status == "secret")) RoomClock.Measure(roomNow, sent, RoomClock.GameMs);
        }, Me, Secret, WaitShown ? "1" : "0");
    }

    /// <summary>The seat the database names as the bots' runner; a change is logged once (the hand-over when a player goes).</summary>
    private static void TakeRunner(int seat)
    {
        if (seat == Runner) return;
        bool before = RunsBots;
        int was = Runner;
        Runner = seat;
        // The creator's first beat is the usual start, not a hand-over.
        if (RunsBots && !before && !(Me == 0 && was == -1)) Debug.Log("Room " + AuctionSession._roomName + ": this device runs the bots now (seat " + Me + ")");
        else if (before && !RunsBots) Debug.Log("Room " + AuctionSession._roomName + ": seat " + seat + " runs the bots now");
    }

    /// <summary>The device's waiting room is shown: the creator's beat then records the end of the room's wait.</summary>
    public static bool WaitShown { get; set; }

    /// <summary>Asks for a presence beat at the next frame (entering a room, or after an answer that changes who is present).</summary>
    public static void BeatSoon() => _touchNext = 0;

    // ---- the close ----

    /// <summary>The room is to close now; it is sent again until the database acknowledges it.</summary>
    public static void RequestClose()
    {
        if (Secret == null) return;
        _closeWanted = true;
        Step();
    }

    public static bool CloseAcknowledged => _closeAcked;

    private static void SendClose(DatabaseReference room)
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        _closeBusy = true;
        int mine = _room;
        int lots = 0;
        while (lots < Lots && lots < d.playCar.Length && d.playCar[lots] != null) lots++;
        long lotMs = (long)Math.Round(d.trade_static_time * 1000);
        var bots = BotSeats(AuctionSession._roomName, d.botNames ?? Array.Empty<string>());
        Call(room, RoomOperations.Close, r =>
        {
            _closeBusy = false;
            if (mine != _room) return;
            if (r != null && (r.Ok || r.Status == "gone"))
            {
                _closeAcked = true;
                if (!r.Ok) Debug.LogWarning("Room " + AuctionSession._roomName + " is gone: it cannot be closed");
                return;
            }
            if (r != null && (r.Status == "secret" || r.Status == "bad"))
            {
                _closeAcked = true;
                Debug.LogWarning("Room " + AuctionSession._roomName + " refused its close: " + r);
                return;
            }
            if (!_closeFailLogged) Debug.LogWarning("Room " + AuctionSession._roomName + ": the close was not acknowledged; sending it again");
            _closeFailLogged = true;
            _closeNext = RealMs + 300;
        }, Me, Secret, lotMs, lots, bots[0], bots[1], bots[2]);
    }

    /// <summary>The bots offered for seats 1 to 3 ("name\nbot-N"), drawn from the room's key so every device offers the same.</summary>
    public static string[] BotSeats(string? roomKey, string[] botNames)
    {
        var seats = new string[3];
        if (botNames.Length == 0) { Array.Fill(seats, ""); return seats; }
        var rng = new System.Random(StableSeed(roomKey));
        // The last name is never drawn; a room does not show two bots of the same name.
        var left = Enumerable.Range(0, Math.Max(1, botNames.Length - 1)).ToList();
        for (int n = 0; n < 3; n++)
        {
            int pick = rng.Next(0, left.Count);
            int a = left[pick];
            if (left.Count > 1) left.RemoveAt(pick);
            seats[n] = RoomRecord.Shown(botNames[Math.Min(a, botNames.Length - 1)]) + "\nbot-" + a;
        }
        return seats;
    }

    private static int StableSeed(string? text)
    {
        int h = 17;
        foreach (char c in text ?? "") h = unchecked(h * 31 + c);
        return h;
    }

    // ---- bids ----

    /// <summary>Offers <paramref name="amount"/> on car <paramref name="lot"/> for this device's seat; the answer comes on the main thread.</summary>
    public static bool PlaceBid(int lot, long amount, Action<OperationReply?>? answered)
    {
        var room = RoomRecord.Current;
        if (Secret == null || room == null || _bidBusy) return false;
        _bidBusy = true;
        if (lot >= 0 && lot < Lots) Offered[lot] = Math.Max(Offered[lot], amount);
        int mine = _room;
        Call(room, RoomOperations.Bid, r =>
        {
            _bidBusy = false;
            if (mine != _room) return;
            answered?.Invoke(r);
        }, Me, Secret, lot, amount);
        return true;
    }

    public static bool BidBusy => _bidBusy;

    /// <summary>A bot's bid, sent by the device that runs the bots.</summary>
    public static void PlaceBotBid(int botSeat, int lot, long amount)
    {
        var room = RoomRecord.Current;
        if (!RunsBots || room == null || _botBusy) return;
        _botBusy = true;
        int mine = _room;
        Call(room, RoomOperations.BotBid, r =>
        {
            _botBusy = false;
            if (mine != _room || r == null) return;
            if (r.Status == "runner") TakeRunner((int)(r.Long(1) ?? -1));
        }, Me, Secret, botSeat, lot, amount);
    }

    // ---- records and settlement ----

    /// <summary>The car's record is wanted: it is asked for until the database answers with it.</summary>
    public static void WantRecord(int lot)
    {
        if (lot < 0 || lot >= Lots) return;
        KnockWanted[lot] = true;
        Step();
    }

    private static void SendKnock(DatabaseReference room, int lot)
    {
        KnockBusy[lot] = true;
        int mine = _room;
        Call(room, RoomOperations.KnockDown, r =>
        {
            KnockBusy[lot] = false;
            if (mine != _room) return;
            if (r != null && r.Ok)
            {
                Records[lot] ??= new Record((int)Math.Clamp(r.Long(1) ?? -1, -1, 3), Math.Clamp(r.Long(2) ?? 0, 0, RoomRecord.MaxBid), r.Text(3));
                TrySettle(lot);
                HomePage.instance?.RecordArrived(lot);
                return;
            }
            // Still open by the database's clock (this device runs a little ahead), or no answer: asked again soon.
            KnockNext[lot] = RealMs + (r != null && r.Status == "open" ? 50 : 500);
        }, lot);
    }

    /// <summary>The trading loop reached the car's settlement: it is settled from the record, now or once the record is read.</summary>
    public static void SettleWhenRead(int lot, CarInfo car)
    {
        if (lot < 0 || lot >= Lots || Settled[lot]) return;
        Waiting[lot] = car;
        WantRecord(lot);
        TrySettle(lot);
    }

    private static void TrySettle(int lot)
    {
        var car = Waiting[lot];
        var record = Records[lot];
        if (car == null || record == null || Settled[lot]) return;
        Settled[lot] = true;
        Waiting[lot] = null;
        Debug.Log($"Room {AuctionSession._roomName}: car {lot} ({car.name}) went to seat {record.Buyer} for {record.Price}");
        if (record.Buyer == Me) HomePage.instance?.Pay(car, (long)car.startingPrice + record.Price);
    }

    /// <summary>
    /// The cars of this room that this seat may have bought but not paid yet, because their records
    /// are still unread (a slow or absent database): the ones it led as last seen, or bid on with no
    /// higher bid seen since. Each holds a garage slot and its price until its record settles it, so a
    /// bid on the next car cannot win a car the garage or the money could not take.
    /// </summary>
    public static (int cars, long money) Unsettled()
    {
        int cars = 0;
        long money = 0;
        for (int k = 0; k < Lots; k++)
        {
            var car = Waiting[k];
            if (car == null || Settled[k]) continue;
            long mine = Lead[k] == Me ? High[k] : 0;
            if (Offered[k] > 0 && Offered[k] >= High[k]) mine = Math.Max(mine, Offered[k]);
            if (mine <= 0) continue;
            cars++;
            money += (long)car.startingPrice + mine;
        }
        return (cars, money);
    }

    /// <summary>The results window opens: a car whose record could not be read is given up, unpaid, and the player is told.</summary>
    public static List<CarInfo> GiveUpUnread()
    {
        var lost = new List<CarInfo>();
        for (int k = 0; k < Lots; k++)
        {
            if (Waiting[k] is not { } car || Settled[k]) continue;
            lost.Add(car);
            Settled[k] = true;
            GivenUp[k] = true;
            Waiting[k] = null;
            Debug.LogWarning($"Room {AuctionSession._roomName}: the result of car {k} could not be read; nothing was paid for it");
        }
        return lost;
    }

    /// <summary>
    /// The results are closed: the seat is left, and the room is removed only by the last player
    /// present in it, so no device that still reads its records finds them gone.
    /// </summary>
    public static void FinishRoom()
    {
        var room = RoomRecord.Current;
        var secret = Secret;
        if (room == null || secret == null) return;
        var name = AuctionSession._roomName;
        Call(room, RoomOperations.Leave, r =>
        {
            if (r == null || !r.Ok) return;
            if (r.Long(1) == 0) RoomRecord.Remove(room, Me, secret);
            else Debug.Log("Room " + name + " is left to the " + r.Long(1) + " other player(s) still in it");
        }, Me, secret);
    }

    /// <summary>Whether the car was given up unpaid at the results: a record read after that settles nothing.</summary>
    public static bool WasGivenUp(int lot) => lot is >= 0 and < Lots && GivenUp[lot];

    /// <summary>The record of a car as this device knows it; null while unread.</summary>
    public static Record? RecordOf(int lot) => lot is >= 0 and < Lots ? Records[lot] : null;

    // ---- calls ----

    private static void Call(DatabaseReference room, ServerOperation op, Action<OperationReply?>? answered, params object?[] args)
        => RoomRecord.Call(room, op, answered, args);
}
