/*
 * Three benchmarks time the game's room search and its main scene, printing one figure per line.
 * The two search benchmarks fill a class with rooms whose ages are counted from a fixed moment,
 * run the game's own search over it on the backends that `Backends` yields, and throw if the free
 * seats found are not the number the data was built to give. Where a raw Redis connection exists,
 * a hand-written range query gives a reference figure. The frame benchmark starts the whole game
 * headless, samples idle frames, clicks into a room and samples the trade. Samples are stopwatch
 * ticks in the searches and microseconds in the frames.
 */
using System.Diagnostics;
using System.Globalization;
using Hammerdown.Game.Account;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Scene;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Storage;
using Hammerdown.Platform.Ui;
using StackExchange.Redis;

namespace Hammerdown.Bench;

/// <summary>
/// The game's own room search (the three index reads, the checks of every room returned,
/// the removal of stale ones) in a class of 10, 1,000 and 10,000 rooms, most of them closed
/// or stale. Beside it on Redis, in the same run: the open rooms' range done by hand,
/// ZRANGEBYSCORE with a limit on a sorted set of creation times, then the rooms as hashes.
/// </summary>
public sealed class AuctionSearchBench : IBenchmark
{
    public string Name => "auction-search";
    /// <summary>
    /// Rooms are dated from this moment and the search is given it as the present, so a room's age
    /// stays the same however long the run takes.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Only Player0 has a name, so a room offers three free seats; the seat check in Run counts on
    /// that.
    /// </summary>
    private static Dictionary<string, object> Room(int i, DateTime created, bool full) => new()
    {
        ["isFull"] = full,
        ["CreatTime"] = RoomRecord.ToBinary(created),
        ["Players"] = new Dictionary<string, object>
        {
            ["Player0"] = new Dictionary<string, object> { ["Name"] = "Company " + i, ["Value"] = 0, ["Icon"] = "guest" },
            ["Player1"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
            ["Player2"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
            ["Player3"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
        },
        ["Cars"] = new[] { i % 8, 3, 0, 2 },
    };

    /// <summary>20 open rooms, a tenth stale (20 minutes old), the rest closed (full, or 5 minutes old).</summary>
    private static Dictionary<string, object> Rooms(int n)
    {
        var rooms = new Dictionary<string, object>(n);
        for (int i = 0; i < n; i++)
        {
            DateTime created; bool full = false;
            // In C# `-i % 600` is zero or negative, so it only makes a room older: room 20 is 20
            // minutes 20 seconds old. Open rooms are 30 to 49 seconds old. With n = 10 all the
            // rooms are open and none is stale; with n = 1,000 the stale ones are 20, 30 and so on
            // to 990, 98 in all.
            if (i < 20) created = Now.AddSeconds(-30 - i);
            else if (i % 10 == 0) created = Now.AddMinutes(-20).AddSeconds(-i % 600);
            else { created = Now.AddMinutes(-5).AddSeconds(-i % 400); full = i % 3 == 0; }
            rooms["R" + i.ToString("D5", CultureInfo.InvariantCulture)] = Room(i, created, full);
        }
        return rooms;
    }

    public void Run(string[] args)
    {
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        var sizes = new[] { 10, 1_000, 10_000 };
        foreach (var (label, db, raw, owner) in Backends.All())
        {
            // The loop owns what the enumeration hands over, so a skipped backend must be disposed
            // here, before the using blocks are reached.
            if (label == "cluster") { db.Dispose(); owner?.Dispose(); continue; }
            using (db)
            using (owner)
            {
                var medians = new Dictionary<int, double>();
                foreach (var n in sizes)
                {
                    var cls = db.RootReference.Child("Auctions/SCOOTER");
                    // The three sizes share one path, so the rooms of the size before must go
                    // first or they would be counted in this one.
                    cls.RemoveValueAsync().Wait();
                    cls.SetValueAsync(Rooms(n)).Wait();
                    // The first searches remove the stale rooms, a hundred at a time; then the steady state.
                    long f0 = Stopwatch.GetTimestamp();
                    int seats = Search(cls);
                    double first = Stopwatch.GetTimestamp() - f0;
                    // Integer division gives the number of batches, and five more searches are
                    // added: with batches of a hundred, 10,000 rooms give 10 + 5 = 15 searches and
                    // 10 rooms give 0 + 5.
                    for (int w = 0; w < n / 10 / RoomSearch.StaleBatch + 5; w++) Search(cls);
                    // Whatever the searches above still have in flight gets time to end before the
                    // steady samples begin.
                    Thread.Sleep(200);
                    var times = new List<double>();
                    for (int r = 0; r < 100; r++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        seats = Search(cls);
                        times.Add(Stopwatch.GetTimestamp() - t0);
                    }
                    // A fast search that returns the wrong rooms would be a worthless figure, so
                    // the last result is checked: 20 open rooms give 60 seats, and n = 10 gives
                    // 30.
                    if (seats != 3 * Math.Min(20, n)) throw new InvalidOperationException($"the search offered {seats} seats, not {3 * Math.Min(20, n)}");
                    medians[n] = Backends.Median(times);
                    string rawFigure = raw != null ? ", raw Redis " + Backends.Ms(RawOpenRange(raw, n)) : "";
                    Console.WriteLine($"auction.search.{label}.rooms_{n} median {Backends.Ms(medians[n])}, first (removing stale) {Backends.Ms(first)}{rawFigure}");
                }
                // Near 1 means the search costs the same however many closed rooms the class
                // holds. Both 10 and 10,000 must stay among the sizes, or the lookup throws.
                Console.WriteLine($"auction.search.{label}.ratio_10000_over_10 {medians[10_000] / medians[10]:0.00}");
            }
        }
    }

    /// <summary>
    /// The read is waited for on the calling thread and the seats are then picked in this process,
    /// so a sample covers both.
    /// </summary>
    private static int Search(DatabaseReference cls)
    {
        var rooms = RoomSearch.Read(cls, Now).GetAwaiter().GetResult();
        return RoomSearch.FreeSeats(rooms, "SCOOTER", Now).Count;
    }

    /// <summary>The open rooms' range by hand on raw Redis: a sorted set of creation times, the rooms as hashes.</summary>
    private static double RawOpenRange(IDatabase raw, int n)
    {
        var index = (RedisKey)("{raw:auction" + n + "}");
        var batch = new List<Task>();
        var rooms = Rooms(n);
        foreach (var (key, value) in rooms)
        {
            var room = (Dictionary<string, object>)value;
            // The binary form of a DateTime keeps its kind in the top two bits. Clearing them
            // leaves plain ticks, which can be compared with the range's bounds below.
            long created = (long)room["CreatTime"] & ~(3L << 62);
            // A score is a double, which at this size holds ticks only to the nearest 128, about
            // 13 microseconds. The rooms that matter lie seconds and minutes from the bounds, so
            // the rounding moves none across.
            batch.Add(raw.SortedSetAddAsync(index, key, created));
            batch.Add(raw.HashSetAsync("{raw:auction" + n + ":" + key + "}", new HashEntry[] { new("isFull", "0"), new("CreatTime", created), new("Player1", ""), new("Cars", "1,3,0,2") }));
            // Two writes are added per room, so the wait comes at 2,002 pending; without it all
            // the writes of a large class would be in flight together.
            if (batch.Count > 2000) { Task.WaitAll(batch.ToArray()); batch.Clear(); }
        }
        Task.WaitAll(batch.ToArray());
        // The range runs from 2 minutes back to 15 minutes ahead. Open rooms are at most 49
        // seconds old and fall inside; closed ones are at least 5 minutes old and fall outside, so
        // their hashes are never read.
        long from = Now.AddMinutes(-2).Ticks, to = Now.AddMinutes(15).Ticks;
        var times = new List<double>();
        for (int r = 0; r < 120; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var ids = raw.SortedSetRangeByScore(index, from, to, take: RoomSearch.OpenBatch);
            // ToArray sends all the hash reads before the wait, so together they cost about one
            // round trip rather than one each.
            var got = ids.Select(id => raw.HashGetAllAsync("{raw:auction" + n + ":" + id + "}")).ToArray();
            Task.WaitAll(got);
            // The first 20 rounds are warm-up, which leaves 100 samples, as many as the game's
            // search has.
            if (r >= 20) times.Add(Stopwatch.GetTimestamp() - t0);
        }
        raw.KeyDelete(index);
        foreach (var key in rooms.Keys) raw.KeyDeleteAsync("{raw:auction" + n + ":" + key + "}");
        return Backends.Median(times);
    }
}

/// <summary>
/// One headless frame of the real main scene while the home page runs a trade against three
/// bots (the creator's device, which bids for them), against the 16.7 ms budget; beside it,
/// in the same run, the same scene's frame on the idle auctions page.
/// </summary>
public sealed class AuctionFrameBench : IBenchmark
{
    public string Name => "auction-frame";

    public void Run(string[] args)
    {
        const int rounds = 3;
        var idle = new List<(double, double)>();
        var trade = new List<(double, double)>();
        int bids = 0;
        for (int r = 0; r < rounds; r++)
        {
            var (i, t, b) = Measure();
            idle.Add(i);
            trade.Add(t);
            // Frame times of all the rounds are kept, but the bid count printed is the last
            // round's.
            bids = b;
        }
        // Sorts the rounds' figures and takes the middle one, index 1 of 3, so one disturbed round
        // does not move the result. The p99 printed is thus the middle of three p99s.
        double Mid(IEnumerable<double> xs) => xs.OrderBy(x => x).ElementAt(rounds / 2);
        double idleMedian = Mid(idle.Select(x => x.Item1)), idleP99 = Mid(idle.Select(x => x.Item2));
        double tradeMedian = Mid(trade.Select(x => x.Item1)), tradeP99 = Mid(trade.Select(x => x.Item2));
        Console.WriteLine($"auction.frame.idle.median_us {idleMedian:F1}");
        Console.WriteLine($"auction.frame.idle.p99_us {idleP99:F1}");
        Console.WriteLine($"auction.frame.trade.median_us {tradeMedian:F1}");
        Console.WriteLine($"auction.frame.trade.p99_us {tradeP99:F1}");
        // 16,667 microseconds is one frame at 60 a second; a median of 500 would print as about
        // 3%.
        Console.WriteLine($"auction.frame.trade.budget_share_median {tradeMedian / 16667.0:P3}");
        Console.WriteLine($"auction.frame.trade_over_idle.median {tradeMedian / idleMedian:F2}");
        Console.WriteLine($"auction.frame.bot_bids_per_trade {bids}");
    }

    private static ((double, double) idle, (double, double) trade, int bids) Measure()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        // Bids are counted from the log, so the log is kept in memory; clearing first drops the
        // sink of the round before.
        var sink = new MemoryLogSink();
        Hammerdown.Platform.Engine.Debug.AddSink(sink);
        var clock = new FakeClock(new DateTime(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc));
        var host = GameHost.Start(new GameHostOptions { Clock = clock, Database = EmbeddedDatabase.InMemory() });
        var scene = host.Scene;
        PlayerInfo.companyName.value = "Bench Motors";
        const float dt = 1f / 60f;
        void Step() => host.Step(dt);
        // Two seconds of game time pass before the idle samples, which must themselves be taken
        // before the click leaves the idle page.
        for (int i = 0; i < 120; i++) Step();

        var idle = Frames(600, Step, () => true);
        // Into a scooter room: the click, the search on its worker, the wait, the bots, the preview.
        var enter = scene.Find("Canvas/Pages/HomePage/Classes/Focuser/SCOOTER/Enter");
        var c = enter.rect.WorldCentre;
        UiInput.Click(c.X, c.Y);
        var db = LocalDataBase.instance;
        // The limit is in real time because the search runs on its worker outside the frame steps;
        // the one-millisecond sleep leaves it room to run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!db.BID_play && DateTime.UtcNow < until) { Step(); Thread.Sleep(1); }
        if (!db.BID_play) throw new InvalidOperationException("the trade did not start");
        // Taken just before the sampled frames, so bids logged earlier are subtracted from the
        // count.
        int before = sink.Lines.Count(l => l == "Trade!");
        // At most 3,600 frames, a minute of game time; sampling ends sooner if the trade does.
        var trade = Frames(3600, Step, () => db.BID_play);
        int bids = sink.Lines.Count(l => l == "Trade!") - before;
        // With a seat not held by a bot the trade would be a lighter load than the one reported,
        // so the round is rejected.
        if (!HomePage.instance.bots.All(b => b)) throw new InvalidOperationException("the room has fewer than three bots");
        return (idle, trade, bids);
    }

    /// <summary>
    /// Asks `go` before each frame and times the step alone. At least one frame must run, since an
    /// empty list has no median to index. With 3,600 samples the median is at index 1,800 and the
    /// p99 at 3,564.
    /// </summary>
    private static (double median, double p99) Frames(int count, Action step, Func<bool> go)
    {
        var samples = new List<double>(count);
        var sw = new Stopwatch();
        for (int i = 0; i < count && go(); i++)
        {
            sw.Restart();
            step();
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMicroseconds);
        }
        samples.Sort();
        return (samples[samples.Count / 2], samples[(int)(samples.Count * 0.99)]);
    }
}

/// <summary>
/// The first room search of a class whose rooms were written one by one, as games create them
/// (no bulk write), at 1,000, 10,000 and 100,000 rooms: the game's search (`RoomSearch.Read`)
/// right after the last write, then its steady median. Reference, in the same run on the same
/// server: the open rooms' range by hand on raw Redis.
/// </summary>
public sealed class FirstSearchBench : IBenchmark
{
    public string Name => "first-search";
    private static readonly DateTime Now = new(2026, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    public void Run(string[] args)
    {
        Hammerdown.Platform.Engine.Debug.ClearSinks();
        // The first argument may replace the sizes, as in "1000,5000"; an item that is not a whole
        // number throws.
        var sizes = args.Length > 0 ? args[0].Split(',').Select(int.Parse).ToArray() : new[] { 1_000, 10_000, 100_000 };
        foreach (var (label, db, raw, owner) in Backends.All())
        {
            using (db)
            using (owner)
            {
                // The code paths warmed up on a small class of their own, so the first figure is not the JIT's.
                var warm = db.RootReference.Child("Auctions/WARM");
                for (int i = 0; i < 30; i++) warm.Child("W" + i).SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = RoomRecord.ToBinary(Now.AddSeconds(-i)), ["isFull"] = false }).Wait();
                for (int i = 0; i < 20; i++) Search(warm);
                foreach (var n in sizes)
                {
                    // Each size has its own path, so a class is new to the database when its first
                    // search comes.
                    var cls = db.RootReference.Child("Auctions/F" + n);
                    long w0 = Stopwatch.GetTimestamp();
                    var inFlight = new List<Task>();
                    for (int i = 0; i < n; i++)
                    {
                        // 20 open rooms, the rest closed (5 minutes old, a third of them full); no stale ones.
                        var created = i < 20 ? Now.AddSeconds(-30 - i) : Now.AddMinutes(-5).AddSeconds(-i % 200);
                        var room = new Dictionary<string, object>
                        {
                            ["isFull"] = i >= 20 && i % 3 == 0,
                            ["CreatTime"] = RoomRecord.ToBinary(created),
                            ["Players"] = new Dictionary<string, object>
                            {
                                ["Player0"] = new Dictionary<string, object> { ["Name"] = "Company " + i, ["Value"] = 0, ["Icon"] = "guest" },
                                ["Player1"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
                                ["Player2"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
                                ["Player3"] = new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0, ["Icon"] = "" },
                            },
                            ["Cars"] = new[] { i % 8, 3, 0, 2 },
                        };
                        inFlight.Add(cls.Child("R" + i.ToString("D6", CultureInfo.InvariantCulture)).SetValueAsync(room));
                        // Writes go out in waves of 128, each wave finished before the next
                        // starts.
                        if (inFlight.Count >= 128) { Task.WaitAll(inFlight.ToArray()); inFlight.Clear(); }
                    }
                    Task.WaitAll(inFlight.ToArray());
                    double writeS = (Stopwatch.GetTimestamp() - w0) / (double)Stopwatch.Frequency;
                    // No pause and no untimed search may come between the last write and this one,
                    // as the cost right after the writes is what is measured.
                    long f0 = Stopwatch.GetTimestamp();
                    int seats;
                    // A failed first search is reported with the time it took, and the run goes on
                    // to the next size, without the steady samples and the removal below.
                    try { seats = Search(cls); }
                    catch (Exception e) { Console.WriteLine($"first.search.{label}.rooms_{n} failed after {Backends.Ms(Stopwatch.GetTimestamp() - f0)}: {e.GetBaseException().Message}"); continue; }
                    double first = Stopwatch.GetTimestamp() - f0;
                    var times = new List<double>();
                    for (int r = 0; r < 50; r++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        seats = Search(cls);
                        times.Add(Stopwatch.GetTimestamp() - t0);
                    }
                    if (seats != 3 * 20) throw new InvalidOperationException($"the search offered {seats} seats, not 60");
                    string rawFigure = raw != null && label != "cluster" ? ", raw Redis " + Backends.Ms(RawRange(raw, n)) : "";
                    Console.WriteLine($"first.search.{label}.rooms_{n} first {Backends.Ms(first)}, steady median {Backends.Ms(Backends.Median(times))}{rawFigure} (written one by one in {writeS:0.0} s)");
                    cls.RemoveValueAsync().Wait();
                }
            }
        }
    }

    /// <summary>
    /// The rooms come from the path passed in; "SCOOTER" is just the class name handed to
    /// FreeSeats, the same for the warm-up class and each size.
    /// </summary>
    private static int Search(DatabaseReference cls)
    {
        var rooms = RoomSearch.Read(cls, Now).GetAwaiter().GetResult();
        return RoomSearch.FreeSeats(rooms, "SCOOTER", Now).Count;
    }

    /// <summary>The open rooms' range on raw Redis: ZRANGEBYSCORE with a limit on creation times, then the rooms as hashes.</summary>
    private static double RawRange(IDatabase raw, int n)
    {
        var index = (RedisKey)("{raw:first" + n + "}");
        var batch = new List<Task>();
        for (int i = 0; i < n; i++)
        {
            // The same ages as in Run; change both together, or the raw range will no longer cover
            // the same 20 open rooms.
            var created = i < 20 ? Now.AddSeconds(-30 - i) : Now.AddMinutes(-5).AddSeconds(-i % 200);
            var key = "R" + i.ToString("D6", CultureInfo.InvariantCulture);
            batch.Add(raw.SortedSetAddAsync(index, key, created.Ticks));
            batch.Add(raw.HashSetAsync("{raw:first" + n + ":" + key + "}", new HashEntry[] { new("isFull", "0"), new("CreatTime", created.Ticks), new("Player1", ""), new("Cars", "1,3,0,2") }));
            if (batch.Count > 2000) { Task.WaitAll(batch.ToArray()); batch.Clear(); }
        }
        Task.WaitAll(batch.ToArray());
        long from = Now.AddMinutes(-2).Ticks, to = Now.AddMinutes(15).Ticks;
        var times = new List<double>();
        for (int r = 0; r < 60; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var ids = raw.SortedSetRangeByScore(index, from, to, take: RoomSearch.OpenBatch);
            Task.WaitAll(ids.Select(id => (Task)raw.HashGetAllAsync("{raw:first" + n + ":" + id + "}")).ToArray());
            // Ten warm-up rounds are dropped, leaving 50 samples to match the steady searches in
            // Run.
            if (r >= 10) times.Add(Stopwatch.GetTimestamp() - t0);
        }
        raw.KeyDelete(index);
        // The names are rebuilt from the index, so the format must stay the one used when the
        // hashes were written.
        for (int i = 0; i < n; i++) raw.KeyDeleteAsync("{raw:first" + n + ":R" + i.ToString("D6", CultureInfo.InvariantCulture) + "}");
        return Backends.Median(times);
    }
}
