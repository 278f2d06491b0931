using System.Globalization;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The panel of one car class: its money and energy gates, its collection, and the
/// way into a room of the class (search, creation, joining and the room's watchers).
/// </summary>
public class AuctionSession : ThreadedComponent
{
    public enum CarClass
    {
        SCOOTER = 0, MINI = 1, HATCHBACK = 2, MOTORBIKES = 3, SEDAN = 4,
        SUV = 5, PREMIUM = 6, PICKUP = 7, LUXURY_SUV = 8, SUPERCARS = 9,
    }

    public static CarClass _roomCarClass;
    public static string? _roomName;
    public static int _playerId;

    public LocalDataBase? data;
    public List<CarInfo> collectionCars = new();
    public Text? counter;
    public int minimumCash;
    public int neededEnergy = 3;
    public Text? minimumCashBar;
    public Text? title;
    public Text? closeTitle;
    public Text? closeDescription;
    public Button? buttonNormal;
    public Button? buttonVideo;
    public Image[] carImages = new Image[4];
    public Text[] carNames = new Text[4];
    public GameObject[] carHave = new GameObject[4];
    public GameObject[] carHavent = new GameObject[4];
    public GameObject? closePanel;
    public GameObject? congratulationsPanel;
    public Bar? energyBar;
    public Text? energyTimer;
    public Text? energy;
    public bool canCreate;
    public List<bool> ownCar = new() { false, false, false, false };
    public CarClass carClass;
    public int count;

    private bool _started;

    /// <summary>A search is on its way: further entry clicks wait for it, so one click never holds two seats.</summary>
    private static volatile bool _searching;

    /// <summary>True while an entry click waits for the database to answer its search.</summary>
    public static bool Searching => _searching;

    /// <summary>The handlers on the room the device is in; dropped when it enters the next one.</summary>
    private static readonly List<(DatabaseReference at, EventHandler<ValueChangedEventArgs> handler)> Watches = new();

    /// <summary>The trade of the current room has been started: later changes of the room do not start it again.</summary>
    private static bool _tradeStarted;

    /// <summary>
    /// The entry of the current room is paid (energy taken or the video watched): only then does
    /// the room show its waiting room or start its trade on this device.
    /// </summary>
    private static bool _admitted;

    /// <summary>The room as last seen by its watcher, for the moment the entry is paid.</summary>
    private static ValueChangedEventArgs? _lastSeen;

    /// <summary>The room's watcher has seen the room, and then seen it removed (another device closed its results).</summary>
    private static bool _roomSeen, _roomGone;

    /// <summary>True once the current room has been removed from the database: nothing more is written into it.</summary>
    public static bool RoomGone => _roomGone;

    /// <summary>Nothing of an earlier room's trade, entry or record carries over to the next one.</summary>
    private static void ForgetRoom()
    {
        _tradeStarted = false;
        _admitted = false;
        _lastSeen = null;
        _roomSeen = _roomGone = false;
        _leftTooFast = false;
    }

    private static bool _leftTooFast;

    /// <summary>The player's word when a room changed faster than the game can follow and was left.</summary>
    public const string TooFastMessage = "This room changed too fast to follow, so you left it";

    /// <summary>
    /// A room that changes faster than a game can follow (a hostile writer) is left once,
    /// back to the class panels, with a word to the player.
    /// </summary>
    private static void LeaveTooFast()
    {
        if (_leftTooFast) return;
        _leftTooFast = true;
        Debug.LogWarning("Left the auction room " + _roomName + ": it changes faster than the game can follow");
        LeaveRoom();
        var d = LocalDataBase.instance;
        if (d != null)
        {
            d.BID_play = false;
            d.isplayCarPanel = false;
            d.panel_wait?.SetActive(false);
            d.ChangeEconomyPlay(true);
            d.allButtons?.SetActive(true);
        }
        MessageBox.Show(TooFastMessage);
    }

    internal static void ResetStatics()
    {
        _roomCarClass = CarClass.SCOOTER;
        _roomName = null;
        _playerId = 0;
        _searching = false;
        ForgetRoom();
        RoomTrade.ResetStatics();
        lock (Watches) Watches.Clear();
    }

    public string ClassName => carClass.ToString();

    protected override void Start() => PanelStart();

    /// <summary>Sets the panel up once: its gates, its collection marks and its energy views.</summary>
    public void PanelStart()
    {
        if (_started) return;
        _started = true;
        LocalDataBase.Energy.energyUpdated.Subscribe(EnergyButtons);
        buttonNormal?.onClick.Subscribe(buttonEvent);
        buttonVideo?.onClick.Subscribe(buttonEvent);
        data = LocalDataBase.instance;
        ownCar = collectionCars.Select(_ => false).ToList();
        data?.onMoneyChanges.Subscribe(CheckMoney);
        BuyCar.onCarOwned.Subscribe(CheckCar);
        if (collectionCars.Count > 0)
        {
            var stored = KeyValueStore.GetString(ClassName + "collections", "fgfgfgf").Split('g');
            count = 0;
            for (int i = 0; i < collectionCars.Count; i++)
            {
                var car = collectionCars[i];
                if (i < carNames.Length && carNames[i] != null) carNames[i].text = car.name;
                if (i < carImages.Length && carImages[i] != null) carImages[i].sprite = car.picture;
                ownCar[i] = i < stored.Length && stored[i] == "t";
                if (ownCar[i]) count++;
            }
            var next = DoInNextBisPlay(p => { if (p.counter != null) p.counter.text = count + "/" + collectionCars.Count; });
            if (count == 4) next?.closePanel?.SetActive(false);
        }
        if (energy != null) LocalDataBase.Energy.energyViews.Add(energy);
        if (energyBar != null) LocalDataBase.Energy.energyBars.Add(energyBar);
        if (energyTimer != null) LocalDataBase.Energy.timerViews.Add(energyTimer);
        LocalDataBase.Energy.ShowEnergyStatus();
        LocalDataBase.Energy.ShowTime();
        CheckMoney();
        ShowInfo();
    }

    protected override void OnDestroy() => BuyCar.onCarOwned.Unsubscribe(CheckCar);

    /// <summary>The normal entry while the energy covers an auction, the video entry otherwise.</summary>
    public void EnergyButtons()
    {
        bool enough = LocalDataBase.Energy.energy.value >= neededEnergy;
        buttonNormal?.gameObject.SetActive(enough);
        buttonVideo?.gameObject.SetActive(!enough);
    }

    public void CheckMoney()
    {
        bool ok = data != null && data.money >= minimumCash;
        if (buttonNormal != null) buttonNormal.interactable = ok;
        if (buttonVideo != null) buttonVideo.interactable = ok;
    }

    public void ShowInfo()
    {
        for (int i = 0; i < 4; i++)
        {
            bool own = i < ownCar.Count && ownCar[i];
            carHave[i]?.SetActive(own);
            carHavent[i]?.SetActive(!own);
            if (carImages[i] != null) carImages[i].color = new Color(1, 1, 1, own ? 1f : 0.5f);
        }
    }

    /// <summary>Runs the action on the panel of the next class and returns it; none after the last class.</summary>
    public AuctionSession? DoInNextBisPlay(Action<AuctionSession> action)
    {
        var next = FindObjectsOfType<AuctionSession>(true).FirstOrDefault(p => (int)p.carClass == (int)carClass + 1);
        if (next != null) action?.Invoke(next);
        return next;
    }

    /// <summary>Marks a won or bought car in this class's collection when it is one of its cars.</summary>
    public void CheckCar(CarInfo car)
    {
        if (car == null || collectionCars.Count == 0 || ownCar.Count == 0) return;
        for (int i = 0; i < collectionCars.Count && i < ownCar.Count; i++)
            if (car.name == collectionCars[i].name && car.picture == collectionCars[i].picture) ownCar[i] = true;
        count = ownCar.Count(o => o);
        var text = string.Join("g", ownCar.Select(o => o ? "t" : "f"));
        KeyValueStore.SetString(ClassName + "collections", text);
        DoInNextBisPlay(p => { if (p.counter != null) p.counter.text = count + "/" + collectionCars.Count; });
        if (ownCar.All(o => o))
            DoInNextBisPlay(p =>
            {
                if (p.closePanel != null && p.closePanel.activeSelf)
                {
                    p.closePanel.SetActive(false);
                    p.congratulationsPanel?.SetActive(true);
                }
            });
        ShowInfo();
    }

    // ---- Entry, search, creation and joining ----

    private const string NoRoom = "no auction room could be opened";

    /// <summary>The press of either entry button.</summary>
    public void buttonEvent()
    {
        if (GaragePage.GarageIsFull())
        {
            MessageBox.Show("Your garage is full!");
            return;
        }
        if (_searching) return;
        var rooms = RoomRecord.Rooms(ClassName);
        if (rooms == null) return;
        _searching = true;
        canCreate = true;
        Task<List<DataSnapshot>> read;
        try { read = RoomSearch.Read(rooms, Time.clock.UtcNow); }
        catch (Exception e)
        {
            Debug.LogWarning("Room search failed: " + e.Message);
            ProblemLine.DatabaseFailed(NoRoom, e);
            _searching = false;
            return;
        }
        read.ContinueWith(t => _ = Search(t), TaskScheduler.Default);
        Debug.Log("End");
    }

    /// <summary>The search, on the worker thread that completed the read: it touches no view.</summary>
    private async Task Search(Task<List<DataSnapshot>> read)
    {
        try
        {
            Debug.Log("Second thread");
            if (!read.IsCompletedSuccessfully)
            {
                Debug.LogWarning("Room search failed: " + (read.Exception?.GetBaseException().Message ?? "cancelled"));
                ProblemLine.DatabaseFailed(NoRoom, (Exception?)read.Exception ?? new TimeoutException("cancelled"));
                _searching = false;
                return;
            }
            Debug.Log("Task completed");
            var snapshot = read.Result;
            Debug.Log("Searching room");
            var candidates = RoomSearch.FreeSeats(snapshot, ClassName, Time.clock.UtcNow);
            foreach (var room in RoomSearch.LooksAbandoned(snapshot)) _ = EndRoom(room.Reference, room.Key);
            var ended = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, seat, cars) in candidates)
            {
                if (ended.Contains(key)) continue;
                Debug.Log("Connecting to room");
                var secret = RoomOperations.NewSecret();
                var reply = await RoomRecord.Claim(RoomAt(key), seat, secret).ConfigureAwait(false);
                if (reply == "ok")
                {
                    Invoke(ConnectToRoom, new object[] { key, seat, cars, secret });
                    return;
                }
                Debug.Log("Seat " + seat + " of room " + key + " was not claimed: " + reply);
                // Nobody human is in it any more: it is ended and removed, and not tried again.
                if (reply == "abandoned" && ended.Add(key)) await EndRoom(RoomAt(key), key).ConfigureAwait(false);
            }
            Debug.Log("Room not found. Creating Room;");
            Invoke(CreateRoom, Array.Empty<object>());
        }
        catch (Exception e)
        {
            Debug.LogWarning("Room search failed: " + e.Message);
            ProblemLine.DatabaseFailed(NoRoom, e);
            _searching = false;
        }
    }

    /// <summary>
    /// Ends a room nobody human is in any more, as the database judges it: its cars are knocked down from
    /// the bids they hold, and whoever found it removes it. A room somebody is still in is left alone.
    /// </summary>
    private static async Task EndRoom(DatabaseReference room, string? key)
    {
        try
        {
            var r = await room.CallAsync(RoomOperations.End).ConfigureAwait(false);
            if (!r.Ok) return;
            Debug.Log("Room " + key + " had nobody in it any more: ended (" + r.Long(1) + " car(s) knocked down) and removed");
            RoomRecord.Remove(room);
        }
        catch (Exception e) { Debug.LogWarning("Ending room " + key + " failed: " + e.Message); }
    }

    /// <summary>Empties what a previous room left on the device, so every room trades from a clean start.</summary>
    private void EnterRoom()
    {
        var d = data ?? LocalDataBase.Required;
        DropWatches();
        ForgetRoom();
        // A waiting room still shown from an earlier room belongs to that room.
        d.panel_wait?.SetActive(false);
        if (HomePage.instance != null) Array.Clear(HomePage.instance.bots);
        HomePage.instance?.winslots.Clear();
        Array.Clear(d.playerPrice);
        d.trade_car = 0;
        d.car_timer_play = 3f;
        d.isplayCarPanel = false;
        d.BID_play = false;
        for (int i = 0; i < 3; i++)
        {
            if (d.tradePlayer[i] != null) d.tradePlayer[i].text = "";
            if (d.opponentNames[i] != null) d.opponentNames[i].text = "";
            d.playerURI[i] = null;
            d.tradeBlinkObjects[i]?.SetActive(false);
        }
    }

    public void CreateRoom(object[] b)
    {
        if (!canCreate) return;
        canCreate = false;
        var d = data ?? LocalDataBase.Required;
        EnterRoom();
        d.car_timer_play = 3f;
        _playerId = 0;
        if (d.trade_car_id != null) d.trade_car_id.text = "1/" + d.trade_count;
        var cars = LoadCars(null);
        _roomCarClass = carClass;
        _roomName = null;
        // The first key comes from the game's dice, so a seeded run repeats; a key found taken is drawn afresh.
        var key = new string(Enumerable.Range(0, 4).Select(_ => (char)Random.Range(65, 90)).ToArray());
        TryCreate(key, cars, RoomOperations.NewSecret(), 0);
    }

    /// <summary>Writes the room only where no room is; a key already taken is drawn again, up to 20 times.</summary>
    private void TryCreate(string key, List<int> cars, string secret, int attempt)
    {
        var value = RoomRecord.NewRoom(RoomRecord.OwnName(), RoomRecord.OwnIcon(), RoomOperations.Hash(secret), cars, Time.clock.UtcNow, RoomClock.RoomSpeed);
        Task<bool> write;
        try { write = RoomRecord.TryCreate(RoomAt(key), value); }
        catch (Exception e) { write = Task.FromException<bool>(e); }
        write.ContinueWith(t => MainThread.Post(() => Created(t, key, cars, secret, attempt)), TaskScheduler.Default);
    }

    private void Created(Task<bool> write, string key, List<int> cars, string secret, int attempt)
    {
        var d = data ?? LocalDataBase.Required;
        if (!write.IsCompletedSuccessfully)
        {
            _searching = false;
            Debug.LogWarning("The room could not be made: " + (write.Exception?.GetBaseException().Message ?? "cancelled"));
            d.allButtons?.SetActive(true);
            MessageBox.Show("The auction could not be reached. Try again soon");
            return;
        }
        if (!write.Result)
        {
            Debug.Log("Room key " + key + " is taken; drawing another");
            if (attempt >= 20)
            {
                _searching = false;
                MessageBox.Show("The auction could not be reached. Try again soon");
                return;
            }
            var fresh = new string(Enumerable.Range(0, 4).Select(_ => (char)('A' + System.Security.Cryptography.RandomNumberGenerator.GetInt32(25))).ToArray());
            TryCreate(fresh, cars, secret, attempt + 1);
            return;
        }
        _searching = false;
        _roomCarClass = carClass;
        _roomName = key;
        RoomTrade.Enter(secret);
        RoomTrade.BeatSoon();
        // Named as a joiner's line is, so the logs of several games can be matched room by room.
        Debug.Log("Created room " + key + " in seat 0");
        Watch(RoomRecord.Room(ClassName, key), StartTrade);

        if (LocalDataBase.Energy.energy.value < neededEnergy)
            ADHelper.ShowRewarded(() => { OpenWaitingRoom(); Debug.Log("Room Created"); }, VideoNotWatched);
        else
        {
            LocalDataBase.Energy.TakeEnergy(neededEnergy);
            OpenWaitingRoom();
            Debug.Log("Room Created");
        }
    }

    public void ConnectToRoom(object[] param)
    {
        if (!canCreate) return;
        canCreate = false;
        _searching = false;
        var d = data ?? LocalDataBase.Required;
        var key = (string)param[0];
        int n = (int)param[1];
        var stored = param[2];
        var secret = param.Length > 3 ? param[3] as string : null;
        EnterRoom();
        _roomCarClass = carClass;
        _roomName = key;
        Debug.Log(stored?.GetType().Name ?? "null");
        if (d.trade_car_id != null) d.trade_car_id.text = "1/" + d.trade_count;
        LoadCars(stored as int[] ?? RoomRecord.Cars(stored, CarCatalog.Entries(ClassName).Count));
        Debug.Log(d.playCarPanel.Length + " " + d.playCar.Length + " " + d.opponentNames.Length);
        Debug.Log(key);

        var room = RoomRecord.Room(ClassName, key);
        // The name and the picture are written already: the seat was claimed with them.
        _playerId = n;
        RoomTrade.Enter(secret);
        RoomTrade.BeatSoon();
        // The last free seat taken: the room is full and closes now.
        if (n == 3) RoomTrade.RequestClose();
        Debug.Log("Joined room " + key + " in seat " + n);

        if (LocalDataBase.Energy.energy.value < neededEnergy)
            ADHelper.ShowRewarded(() => { OpenWaitingRoom(); Watch(room, StartTrade); }, VideoNotWatched);
        else
        {
            LocalDataBase.Energy.TakeEnergy(neededEnergy);
            OpenWaitingRoom();
            Watch(room, StartTrade);
        }
    }

    private void OpenWaitingRoom()
    {
        var d = data ?? LocalDataBase.Required;
        _admitted = true;
        d.panel_wait?.SetActive(true);
        // Every entry waits its own time, whether or not the view was shown already.
        d.panel_wait?.GetComponent<WaitForOtherPlayers>()?.Begin();
        d.allButtons?.SetActive(false);
        // The room may have changed while the video ran: another device may even have closed it.
        if (_lastSeen != null) StartTrade(this, _lastSeen);
    }

    /// <summary>
    /// The entry video ended without its reward: the player is not let in, and the seat is
    /// given up. A video that never came on screen is not the player's doing, and says so.
    /// </summary>
    private void VideoNotWatched(bool shown)
    {
        var d = data ?? LocalDataBase.Required;
        Debug.Log((shown ? "The entry video was not watched to the end" : "The entry video could not be shown") + "; room " + _roomName + " is left");
        LeaveRoom();
        d.panel_wait?.SetActive(false);
        d.allButtons?.SetActive(true);
        d.ChangeEconomyPlay(true);
        MessageBox.Show(shown ? "Watch the whole video to enter" : "The video did not play. Try again soon");
    }

    /// <summary>
    /// Fills the four car places from the class catalogue: with drawn indices (returned)
    /// when <paramref name="stored"/> is null, otherwise with the room's own.
    /// </summary>
    private List<int> LoadCars(int[]? stored)
    {
        var d = data ?? LocalDataBase.Required;
        d.auctionList.Clear();
        // The catalogue rows belong to the previous room's class; they are made again for this one.
        foreach (var row in d.auctionListObjects) Destroy(row);
        d.auctionListObjects.Clear();
        d.auctionList.AddRange(CarCatalog.LoadCopies(ClassName));
        var drawn = new List<int>();
        for (int i = 0; i < d.playCar.Length; i++)
        {
            d.playCar[i] = null;
            if (d.auctionList.Count == 0) continue;
            if (stored != null && i >= stored.Length) continue;
            int index = stored == null ? Random.Range(0, d.auctionList.Count) : stored[i];
            if (stored == null) drawn.Add(index);
            d.playCar[i] = d.auctionList[index];
            d.auctionList.RemoveAt(index);
        }
        for (int i = 0; i < d.playCarPanel.Length; i++)
        {
            var car = d.playCar[i];
            var img = d.playCarPanel[i]?.GetComponent<Image>();
            if (img != null)
            {
                img.sprite = car?.picture;
                img.color = Color.white;
            }
            if (d.playCarNames[i] != null) d.playCarNames[i].text = car?.name ?? "";
        }
        return drawn;
    }

    // ---- Watchers ----

    /// <summary>The room of this class under its key; a clear error when there is no database to hold it.</summary>
    private DatabaseReference RoomAt(string key)
        => RoomRecord.Room(ClassName, key) ?? throw new InvalidOperationException("there is no database to hold room " + key);

    private static void Watch(DatabaseReference? at, EventHandler<ValueChangedEventArgs> handler)
    {
        if (at == null) return;
        try
        {
            at.ValueChanged += handler;
            lock (Watches) Watches.Add((at, handler));
        }
        catch (Exception e) { Debug.LogWarning("Watching " + at.Path + " failed: " + e.Message); }
    }

    /// <summary>Stops listening to the previous room.</summary>
    public static void DropWatches()
    {
        List<(DatabaseReference, EventHandler<ValueChangedEventArgs>)> old;
        lock (Watches)
        {
            old = Watches.ToList();
            Watches.Clear();
        }
        foreach (var (at, handler) in old)
        {
            try { at.ValueChanged -= handler; }
            catch (Exception e) { Debug.LogWarning("Unwatching " + at.Path + " failed: " + e.Message); }
        }
    }

    public void StartTrade(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError?.TooFast == true) { LeaveTooFast(); return; }
        if (args.DatabaseError != null || args.Snapshot == null) return;
        if (!args.Snapshot.Exists)
        {
            // Before the creator's first writes land the room is not there yet; once seen, its absence is its removal.
            if (_roomSeen) _roomGone = true;
            return;
        }
        _roomSeen = true;
        var d = data ?? LocalDataBase.Required;
        var room = args.Snapshot;
        bool full = room.Child("isFull").Value is true;
        _lastSeen = args;
        bool starting = full && !_tradeStarted && _admitted;
        if (starting)
        {
            _tradeStarted = true;
            d.isplayCarPanel = true;
        }
        // The waiting room shows only once the entry is paid, and never again once the trade began.
        if (full) d.panel_wait?.SetActive(false);
        else if (_admitted && !_tradeStarted) d.panel_wait?.SetActive(true);
        int p = 0;
        for (int i = 0; i < d.playerIcons.Length; i++, p++)
        {
            if (p == _playerId) p++;
            Debug.Log(string.Format(" i = {0}; pi = {1}", i, p));
            var seat = room.Child("Players").Child(RoomRecord.SeatKey(p));
            if (d.opponentNames[i] != null) d.opponentNames[i].text = RoomRecord.Shown(seat.Child("Name").Value as string);
            var link = RoomRecord.Link(seat.Child("Icon").Value);
            Debug.Log(link);
            // Which seats are bots, for the device that runs them (whoever closed the room seated them).
            if (starting && p >= 1 && HomePage.instance != null) HomePage.instance.bots[p - 1] = link.StartsWith("bot-", StringComparison.Ordinal);
            // A picture is fetched again only when its link changes, not on every bid.
            if (link != d.playerURI[i]) d.ShowPlayerIcon(link, d.playerIcons[i]);
            d.playerURI[i] = link;
        }
        // The bids the room accepted, highest first: only a higher one changes the table.
        foreach (var (slot, bid) in RoomTrade.OnRoom(room, d.BID_play ? d.trade_car : -1, d.playerPrice))
            if (slot >= 1) d.StartCoroutine(Blink(slot - 1, bid));
    }

    /// <summary>An opponent's accepted bid lights up its seat for 2.5 seconds.</summary>
    public System.Collections.IEnumerator Blink(int slot, int bid)
    {
        var d = data ?? LocalDataBase.Required;
        var offerView = d.tradePlayer[slot];
        var car = d.trade_car < d.playCar.Length ? d.playCar[d.trade_car] : null;
        long offer = (long)(car?.startingPrice ?? 0) + bid;
        if (offerView != null) offerView.text = Figures.Money(offer);
        BotSound.PlaySound();
        Debug.Log("Offer from seat slot " + slot + ": " + offer);
        yield return new WaitForSecondsRealtime(2.5f);
        // A later offer of the same seat shows its own amount; this one only clears its own.
        if (offerView != null && offerView.text == offer.ToString("N0", CultureInfo.CurrentCulture) + "$") offerView.text = "";
    }

    /// <summary>
    /// Leaves the waiting room: the room stops calling the device back, and the seat is given up.
    /// A room whose creator left is not joined by later searches; who sits in it already stays.
    /// </summary>
    public static void LeaveRoom()
    {
        DropWatches();
        _admitted = false;
        _lastSeen = null;
        var room = RoomRecord.Current;
        var secret = RoomTrade.Secret;
        if (room != null && secret != null && _playerId >= 0 && _playerId <= 3)
        {
            try
            {
                room.CallAsync(RoomOperations.Leave, _playerId, secret).ContinueWith(t =>
                {
                    if (!t.IsCompletedSuccessfully || !t.Result.Ok) Debug.LogWarning("The seat could not be given up: " + (t.Exception?.GetBaseException().Message ?? t.Result.ToString()));
                }, TaskScheduler.Default);
            }
            catch (Exception e) { Debug.LogWarning("Giving up the seat failed: " + e.Message); }
        }
        RoomTrade.Leave();
        _tradeStarted = true;
    }
}
