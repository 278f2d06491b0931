using System.Globalization;
using System.Text;
using System.Text.Json;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;

namespace Hammerdown.Autoplay;

/// <summary>
/// --report FILE: what a run of the game did, for measuring its balance. It watches
/// the game itself rather than the driver's intentions: every car record that comes
/// into the garage, each repair, each rent income, each car that leaves for good, the
/// auctions and who won each car, the videos and the ranks. One CSV line per event
/// goes to FILE as it happens (a run that is killed keeps its lines); the JSON summary
/// goes to FILE with ".json" added when the run ends.
/// </summary>
public sealed class AutoplayReport : Component
{
    public const string Header = "time_s,event,money,diamonds,energy,company_value,rank,car,class,price_paid,repair_bill,payout,net_profit,held_s,how,room,place";

    /// <summary>The report of this run, when one is kept.</summary>
    public static AutoplayReport? current { get; private set; }

    public string path = "";
    public AutoplayPolicy policy = new();

    // Null once the report is finished or cannot be written any more.
    private StreamWriter? _csv;
    private bool _finished;
    private readonly Dictionary<CarInfo, Held> _held = new(ReferenceEqualityComparer.Instance);
    private readonly List<Closed> _closed = new();
    private readonly Dictionary<int, double> _rankAt = new();
    private int _rank = -1, _money, _diamonds;
    private long _startValue;
    private double _start;
    private bool _tradeRunning;
    private int _tradeCar = -1;
    private readonly int[] _lastBids = new int[4];
    private bool _playerBid, _adShowing, _adEarned;
    private string _videoFor = "video";
    private readonly Dictionary<string, int> _videos = new();
    private readonly Dictionary<string, int> _diamondsSpent = new();
    private int _auctions, _carsOffered, _carsBidOn, _carsWon, _botsWonContested, _shopCars, _auctionCars;

    /// <summary>The stage of a car the report has not seen in the garage yet.</summary>
    private const int NotSeen = -1;

    private sealed class Held
    {
        public string cls = "", name = "", bought = "";
        public double since;
        public int paid, diamonds, stage = NotSeen, rentalCost, marketPrice, auctionPrice, fixPrice;
        public DateTime payTimer;
        public bool repaired;
        public string where = "garage";
    }

    private sealed record Closed(string cls, string how, int net, double held);

    /// <summary>Opens the report file and writes its header; null, with the reason in <paramref name="error"/>, when it cannot be written.</summary>
    public static StreamWriter? Open(string file, out string? full, out string? error)
    {
        error = null;
        full = null;
        try
        {
            full = System.IO.Path.GetFullPath(file);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var csv = new StreamWriter(full, false, new UTF8Encoding(false));
            csv.WriteLine(Header);
            return csv;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the report {full ?? file} cannot be written: {e.Message}";
            return null;
        }
    }

    /// <summary>Puts a report into the current scene, writing to <paramref name="file"/>; null (the reason logged) when it cannot be written.</summary>
    public static AutoplayReport? Attach(string file, AutoplayPolicy? policy)
    {
        var csv = Open(file, out var full, out var error);
        if (csv == null || full == null) { Debug.LogError(error ?? "the report cannot be written"); return null; }
        return Attach(csv, full, policy);
    }

    private static AutoplayReport Attach(StreamWriter csv, string full, AutoplayPolicy? policy)
    {
        var host = new GameObject("AutoplayReport");
        host.rect.Set(0, 0, 0, 0);
        var report = host.AddComponent<AutoplayReport>();
        report.path = full;
        report.policy = policy ?? new AutoplayPolicy();
        report._csv = csv;
        current = report;
        return report;
    }

    /// <summary>
    /// Reads --report FILE (which needs --autoplay) and puts the report into the scene
    /// once it is loaded. False, with the message printed, when the options cannot work.
    /// </summary>
    public static bool Arm(Settings settings, AutoplayPolicy? policy, Hammerdown.Game.Scene.GameHostOptions host)
    {
        var file = settings.Get("report");
        // The desktop's option table checks that it comes with --autoplay and names a file.
        if (string.IsNullOrWhiteSpace(file) || !settings.Flag("autoplay")) return true;
        var csv = Open(file, out var full, out var error);
        if (csv == null || full == null)
        {
            Console.Error.WriteLine(error);
            return false;
        }
        host.WhenLoaded.Add(_ => Attach(csv, full, policy));
        return true;
    }

    /// <summary>What the next rewarded video is watched for ("sale", "rent", "entry" ...), for the count of videos by use.</summary>
    public void VideoFor(string use) => _videoFor = use;

    private static double Now => Time.realtimeSinceStartupAsDouble;

    protected override void Start()
    {
        _start = Now;
        var db = LocalDataBase.Required;
        _money = db.money;
        _diamonds = db.diamonds;
        _rank = PlayerInfo.rankID?.value ?? 0;
        _rankAt[_rank] = 0;
        _startValue = CompanyValue();
        Write("start", null, how: policy.Describe());
    }

    protected override void Update()
    {
        if (_finished) return;
        var db = LocalDataBase.instance;
        if (db == null) return;
        // Cars first: a car won and paid in this frame is bought before its auction line is written.
        WatchCars(db);
        WatchAuction(db);
        WatchClasses();
        WatchVideos();
        int spent = _diamonds - db.diamonds;
        _diamonds = db.diamonds;
        _money = db.money;
        if (spent > 0) Add(_diamondsSpent, _spentFor ?? "other", spent);
        _spentFor = null;
        int rank = PlayerInfo.rankID.value;
        if (rank > _rank)
        {
            for (int r = _rank + 1; r <= rank; r++) _rankAt.TryAdd(r, Now - _start);
            _rank = rank;
            Write("rank", null, how: "rank " + rank);
        }
    }

    private string? _spentFor;

    // ------------------------------------------------------------------ classes

    private Hammerdown.Game.Auction.AuctionSession[]? _panels;
    private bool[] _shut = Array.Empty<bool>();

    /// <summary>A class whose lock goes (the collection before it completed, or a shop car did it): "class open".</summary>
    private void WatchClasses()
    {
        if (_panels == null)
        {
            _panels = FindObjectsOfType<Hammerdown.Game.Auction.AuctionSession>(true).ToArray();
            _shut = _panels.Select(p => p.closePanel != null && p.closePanel.activeSelf).ToArray();
            return;
        }
        for (int i = 0; i < _panels.Length; i++)
        {
            bool shut = _panels[i].closePanel is { activeSelf: true };
            if (_shut[i] && !shut) Write("class open", null, cls: _panels[i].ClassName);
            _shut[i] = shut;
        }
    }

    // ------------------------------------------------------------------ auctions

    private void WatchAuction(LocalDataBase db)
    {
        WatchLateRecords();
        if (db.BID_play && !_tradeRunning)
        {
            _tradeRunning = true;
            _auctions++;
            _tradeCar = db.trade_car;
            _playerBid = false;
            Array.Clear(_lastBids);
            Write("auction", null, how: "entered");
        }
        if (!_tradeRunning) return;
        if (db.trade_car != _tradeCar)
        {
            // The table is cleared at the settlement: the winner is the leader of the last table seen.
            SettleCar(db, _tradeCar);
            _tradeCar = db.trade_car;
            _playerBid = false;
            Array.Clear(_lastBids);
        }
        if (_tradeCar is >= 0 and < 4)
        {
            // The player's own bid went up: a press of BID (or of its own limit).
            if (db.playerPrice[0] > _lastBids[0] && _tradeCar < db.playCar.Length && db.playCar[_tradeCar] is { } car)
                Write("bid", car, how: "offered " + ((long)car.startingPrice + db.playerPrice[0]).ToString(CultureInfo.InvariantCulture), room: Hammerdown.Game.Auction.AuctionSession._roomName, place: _tradeCar);
            Array.Copy(db.playerPrice, _lastBids, 4);
            if (db.playerPrice[0] > 0) _playerBid = true;
        }
        if (!db.BID_play && db.trade_car == 0 && !db.isplayCarPanel) _tradeRunning = false;
    }

    private void SettleCar(LocalDataBase db, int index)
    {
        if (index is < 0 or > 3) return;
        _carsOffered++;
        int leader = 0;
        for (int i = 1; i < 4; i++) if (_lastBids[i] > _lastBids[leader]) leader = i;
        var car = index < db.playCar.Length ? db.playCar[index] : null;
        // "won" is the recorded buyer's only: the database's record of the car, not this device's table.
        var record = Hammerdown.Game.Auction.RoomTrade.RecordOf(index);
        bool recorded = record != null;
        bool won = record != null ? record.Buyer == Hammerdown.Game.Auction.AuctionSession._playerId : leader == 0 && _lastBids[0] > 0;
        if (_playerBid) _carsBidOn++;
        if (won) _carsWon++;
        else if (_playerBid && _lastBids[leader] > 0) _botsWonContested++;
        long price = record != null ? record.Price : _lastBids[leader];
        string who = !recorded && Hammerdown.Game.Auction.RoomTrade.Secret != null ? "not read"
            : won ? "won" : price > 0 ? (_playerBid ? "lost to a bid of " : "not bid on; went for ") + price : "nobody bid";
        string? room = Hammerdown.Game.Auction.AuctionSession._roomName;
        Write("auction car", car, how: who, paid: won && car != null ? car.startingPrice + (int)price : (int?)null,
            room: room, place: index);
        if (who == "not read") _unread.Add((room, index, car, _playerBid));
    }

    /// <summary>The cars whose records were not read at their own line, while their room lasts.</summary>
    private readonly List<(string? room, int place, CarInfo? car, bool bid)> _unread = new();

    /// <summary>
    /// A record read after its car's line settles the car then (the buyer pays at that moment), so
    /// the car gets a second line with its result; a car given up when the results open never does.
    /// </summary>
    private void WatchLateRecords()
    {
        for (int k = _unread.Count - 1; k >= 0; k--)
        {
            var (room, place, car, bid) = _unread[k];
            if (room != Hammerdown.Game.Auction.AuctionSession._roomName || Hammerdown.Game.Auction.RoomTrade.Secret == null
                || Hammerdown.Game.Auction.RoomTrade.WasGivenUp(place)) { _unread.RemoveAt(k); continue; }
            var record = Hammerdown.Game.Auction.RoomTrade.RecordOf(place);
            if (record == null) continue;
            _unread.RemoveAt(k);
            bool won = record.Buyer == Hammerdown.Game.Auction.AuctionSession._playerId;
            string who = won ? "won" : record.Price > 0 ? (bid ? "lost to a bid of " : "not bid on; went for ") + record.Price : "nobody bid";
            Write("auction car", car, how: who, paid: won && car != null ? car.startingPrice + (int)record.Price : (int?)null, room: room, place: place);
        }
    }

    // ------------------------------------------------------------------ cars

    private readonly HashSet<CarInfo> _seen = new(ReferenceEqualityComparer.Instance);

    private void WatchCars(LocalDataBase db)
    {
        var seen = _seen;
        seen.Clear();
        foreach (var slot in GaragePage.slots)
            if (slot.car != null) Track(slot.car, slot.stage == GarageStage.PricedForSale ? "panel" : "garage", slot.stage, seen);
        foreach (var lot in db.sellingSlots)
            if (lot.car != null) Track(lot.car, "lot", -1, seen);
        foreach (var lot in db.rentalSlots)
            if (lot.car != null) Track(lot.car, "rental", -1, seen);
        List<CarInfo>? gone = null;
        foreach (var car in _held.Keys)
            if (!seen.Contains(car)) (gone ??= new()).Add(car);
        if (gone == null) return;
        foreach (var car in gone)
        {
            var h = _held[car];
            _held.Remove(car);
            int net = h.marketPrice + h.rentalCost - h.auctionPrice - h.fixPrice;
            string how = h.where switch { "rental" => "rented", "panel" => "sold by price panel", "lot" => "sold on a lot", _ => "left the garage" };
            var strategy = h.where == "rental" ? "rent" : "sell";
            _closed.Add(new Closed(h.cls, strategy, net, Now - h.since));
            Write("sold", null, h, payout: h.marketPrice, net: net, held: Now - h.since, how: how);
        }
    }

    private void Track(CarInfo car, string where, int stage, HashSet<CarInfo> seen)
    {
        seen.Add(car);
        if (!_held.TryGetValue(car, out var h))
        {
            bool auction = _tradeRunning;
            h = new Held
            {
                cls = ClassOf(car), name = car.name, since = Now, paid = car.auctionPrice,
                bought = auction ? "auction" : _diamonds > LocalDataBase.Required.diamonds ? "shop" : "found",
            };
            if (h.bought == "shop") { h.diamonds = _diamonds - LocalDataBase.Required.diamonds; _spentFor = "shop"; _shopCars++; }
            if (auction) _auctionCars++;
            _held[car] = h;
            Remember(h, car);
            Write("bought", car, h, paid: car.auctionPrice, how: h.bought + (h.diamonds > 0 ? " for " + h.diamonds + " diamonds" : ""));
        }
        if (where == "garage" && h.stage == GarageStage.WaitingRepair && stage == GarageStage.Ready && !h.repaired)
        {
            h.repaired = true;
            Write("repaired", car, h, repair: car.fixPrice);
        }
        else if (where == "garage" && h.stage == GarageStage.WaitingInspection && stage == GarageStage.Ready && !h.repaired)
        {
            h.repaired = true;
            Write("repaired", car, h, repair: 0, how: "nothing to repair");
        }
        if (where != h.where)
        {
            if (where == "lot") Write("on sale", car, h, how: "selling lot");
            else if (where == "rental") Write("to rent", car, h, how: "rental lot");
            else if (where == "panel") Write("on sale", car, h, how: "price panel step " + policy.priceStep);
            h.where = where;
        }
        if (car.rentalCost > h.rentalCost)
        {
            int income = car.rentalCost - h.rentalCost;
            bool doubled = income >= 2 * car.rentPrice && car.rentPrice > 0;
            int spent = _diamonds - LocalDataBase.Required.diamonds;
            string how = !doubled ? "rent" : spent > 0 ? "double rent for diamonds" : "double rent for a video";
            if (doubled && spent > 0) _spentFor = "double rent";
            Write("rent", car, h, payout: income, how: how);
        }
        if (where == "lot" && h.where == "lot" && h.payTimer != default && (h.payTimer - car.payTimer).TotalSeconds > 1)
        {
            // A sale brought forward: "Sell now" for diamonds, or a video's half hour.
            bool paid = _diamonds > LocalDataBase.Required.diamonds;
            if (paid) _spentFor = "sell now";
            Write("hurried", car, h, how: paid ? "sell now for diamonds" : "video: 30 min off");
        }
        h.stage = stage;
        Remember(h, car);
    }

    private static void Remember(Held h, CarInfo car)
    {
        h.rentalCost = car.rentalCost;
        h.marketPrice = car.marketPrice;
        h.auctionPrice = car.auctionPrice;
        h.fixPrice = car.fixPrice;
        h.payTimer = car.payTimer;
    }

    /// <summary>The class of a car from its picture id, car/{CLASS}/{n}.</summary>
    public static string ClassOf(CarInfo car)
    {
        var id = car?.picture?.id;
        if (id == null || !id.StartsWith("car/", StringComparison.Ordinal)) return "";
        int slash = id.IndexOf('/', 4);
        return slash > 4 ? id[4..slash] : id[4..];
    }

    // ------------------------------------------------------------------ videos

    private void WatchVideos()
    {
        if (PlatformServices.ads is not LocalAdService ads) return;
        if (ads.IsShowing && ads.RewardEarnedInCurrentShow && !_adEarned)
        {
            _adEarned = true;
            Add(_videos, _videoFor, 1);
            Write("video", null, how: _videoFor);
        }
        if (!ads.IsShowing && _adShowing) { _adEarned = false; _videoFor = "video"; }
        _adShowing = ads.IsShowing;
    }

    // ------------------------------------------------------------------ lines

    private void Write(string ev, CarInfo? car, Held? h = null, int? paid = null, int? repair = null, int? payout = null,
        int? net = null, double? held = null, string? how = null, string? room = null, int? place = null, string? cls = null)
    {
        if (_csv == null) return;
        var db = LocalDataBase.Required;
        var c = CultureInfo.InvariantCulture;
        var line = string.Join(",",
            (Now - _start).ToString("0.00", c), ev, db.money.ToString(c), db.diamonds.ToString(c),
            (LocalDataBase.Energy.energy?.value ?? 0).ToString(c), CompanyValue().ToString(c), PlayerInfo.rankID.value.ToString(c),
            Csv(car?.name ?? h?.name), Csv(car != null ? ClassOf(car) : h?.cls ?? cls),
            paid?.ToString(c) ?? "", repair?.ToString(c) ?? "", payout?.ToString(c) ?? "", net?.ToString(c) ?? "",
            held?.ToString("0", c) ?? "", Csv(how), Csv(room), place?.ToString(c) ?? "");
        try
        {
            _csv.WriteLine(line);
            _csv.Flush();
        }
        catch (IOException e)
        {
            Debug.LogError($"the report {path} could not be written any more: {e.Message}");
            _csv.Dispose();
            _csv = null;
        }
    }

    private static string Csv(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";
    }

    /// <summary>Money plus the market price of every car the player holds.</summary>
    public static long CompanyValue()
    {
        var db = LocalDataBase.Required;
        long v = db.money;
        foreach (var s in GaragePage.slots) if (s.car != null) v += s.car.marketPrice;
        foreach (var s in db.sellingSlots) if (s.car != null) v += s.car.marketPrice;
        foreach (var s in db.rentalSlots) if (s.car != null) v += s.car.marketPrice;
        return v;
    }

    private static void Add(Dictionary<string, int> d, string key, int n) => d[key] = d.TryGetValue(key, out var v) ? v + n : n;

    // ------------------------------------------------------------------ the summary

    /// <summary>Writes the last line and the JSON summary; later calls do nothing.</summary>
    public void Finish()
    {
        if (_finished) return;
        Update();
        Write("end", null);
        _finished = true;
        _csv?.Dispose();
        _csv = null;
        var json = path + ".json";
        try
        {
            File.WriteAllText(json, JsonSerializer.Serialize(Summary(), new JsonSerializerOptions { WriteIndented = true }));
            Debug.Log("report written to " + path + " and " + json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the report summary {json} cannot be written: {e.Message}");
        }
        if (current == this) current = null;
    }

    protected override void OnDestroy()
    {
        Finish();
    }

    public Dictionary<string, object?> Summary()
    {
        double seconds = Now - _start, hours = seconds / 3600;
        var db = LocalDataBase.Required;
        // Cars still held count at what they would fetch now, so a renter's unfinished cars are not left out.
        var open = _held.Values.Select(h => new Closed(h.cls, h.where == "rental" ? "rent" : "sell",
            h.marketPrice + h.rentalCost - h.auctionPrice - h.fixPrice, Now - h.since)).ToList();
        var byClass = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var g in _closed.GroupBy(c => c.cls).OrderBy(g => Array.IndexOf(CarCatalog.Classes, g.Key)))
        {
            var nets = g.Select(c => c.net).ToList();
            byClass[g.Key] = new Dictionary<string, object>
            {
                ["cars"] = nets.Count,
                ["profitable"] = nets.Count(n => n > 0),
                ["profitableShare"] = Round(nets.Count(n => n > 0) / (double)nets.Count),
                ["meanProfit"] = Round(nets.Average()),
                ["minProfit"] = nets.Min(),
                ["maxProfit"] = nets.Max(),
                ["meanHeldMinutes"] = Round(g.Average(c => c.held) / 60),
            };
        }
        var byStrategy = new Dictionary<string, object>();
        foreach (var s in new[] { "sell", "rent" })
        {
            var closed = _closed.Where(c => c.how == s).ToList();
            var all = closed.Concat(open.Where(c => c.how == s)).ToList();
            byStrategy[s] = new Dictionary<string, object>
            {
                ["carsClosed"] = closed.Count,
                ["carsOpen"] = all.Count - closed.Count,
                ["profitPerHour"] = hours > 0 ? Round(all.Sum(c => (double)c.net) / hours) : 0,
                ["closedProfitPerHour"] = hours > 0 ? Round(closed.Sum(c => (double)c.net) / hours) : 0,
            };
        }
        long value = CompanyValue();
        return new Dictionary<string, object?>
        {
            ["policy"] = policy.Describe(),
            ["playSeconds"] = Round(seconds),
            ["playHours"] = Round(hours),
            ["auctionsEntered"] = _auctions,
            ["auctionCarsOffered"] = _carsOffered,
            ["auctionCarsBidOn"] = _carsBidOn,
            ["auctionCarsWon"] = _carsWon,
            ["contestedCarsBotsWon"] = _botsWonContested,
            ["botShareOfContested"] = _carsBidOn > 0 ? Round(_botsWonContested / (double)_carsBidOn) : (double?)null,
            ["carsBought"] = _auctionCars + _shopCars,
            ["carsBoughtAtAuction"] = _auctionCars,
            ["carsBoughtInShop"] = _shopCars,
            ["carsSold"] = _closed.Count(c => c.how == "sell"),
            ["carsRented"] = _closed.Count(c => c.how == "rent") + open.Count(c => c.how == "rent"),
            ["carsHeldAtEnd"] = open.Count,
            ["profitPerCarByClass"] = byClass,
            ["profitPerHourByStrategy"] = byStrategy,
            ["secondsToRank"] = _rankAt.Where(kv => kv.Key > 0).OrderBy(kv => kv.Key)
                .ToDictionary(kv => kv.Key.ToString(CultureInfo.InvariantCulture), kv => (object)Round(kv.Value)),
            ["videosWatched"] = _videos.Values.Sum(),
            ["videosByUse"] = new SortedDictionary<string, int>(_videos, StringComparer.Ordinal),
            ["diamondsSpent"] = new SortedDictionary<string, int>(_diamondsSpent, StringComparer.Ordinal),
            ["final"] = new Dictionary<string, object>
            {
                ["money"] = db.money,
                ["diamonds"] = db.diamonds,
                ["companyValue"] = value,
                ["rank"] = PlayerInfo.rankID.value,
                ["companyValueGainPerHour"] = hours > 0 ? Round((value - _startValue) / hours) : 0,
            },
        };
    }

    private static double Round(double v) => Math.Round(v, 3);
}
