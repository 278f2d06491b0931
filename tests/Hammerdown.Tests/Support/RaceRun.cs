using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests;

/// <summary>
/// Several real games (--headless --autoplay --play-auctions on, a simulated clock) racing for
/// the rooms of one shared database, and the comparison of what each one says happened, car by
/// car: its report's "auction car" lines (room, place, how, price paid, money) and its log (the
/// rooms it made or joined and in which seat, each car's record as the database wrote it, each
/// payment). Shared by the test suite (a short run) and the benchmarks (the long one).
/// </summary>
public sealed class RaceRun
{
    public string DesktopDll { get; init; }
    public RedisOptions Db { get; init; }
    /// <summary>Where each game's data folder goes (one folder per game inside it).</summary>
    public string Folder { get; init; }
    public int Games { get; init; } = 4;
    public double Speed { get; init; } = 20;
    /// <summary>The run ends once the games together have played this many rooms to the end (all their cars settled).</summary>
    public int Rounds { get; init; } = 30;
    /// <summary>
    /// ... and at least this many of them shared by two or more games: games meet only when their
    /// searches overlap in wall time, which a loaded machine makes rarer, so the run plays on for them.
    /// </summary>
    public int Shared { get; init; }
    /// <summary>Given up after this long (the figures then cover what was played).</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromMinutes(5);
    public Action<string> Note { get; init; } = _ => { };
    /// <summary>Polls its condition until it holds or the deadline passes (the tests' ProcessWait, or the benchmark's own loop).</summary>
    public Func<Func<bool>, TimeSpan, bool> Poll { get; init; }

    public List<Player> Players { get; } = new();
    public List<Room> Rooms { get; } = new();
    public List<string> Problems { get; } = new();
    public TimeSpan Took { get; private set; }

    /// <summary>Rooms every car of which was settled by each game in it.</summary>
    public int RoomsPlayed => Rooms.Count(r => r.Complete);
    /// <summary>Played rooms with more than one game in them.</summary>
    public int RoomsShared => Rooms.Count(r => r.Complete && r.Seats.Count > 1);
    public int CarsCompared { get; private set; }
    public int CarsPaidTwice { get; private set; }
    public int SeatsHeldTwice { get; private set; }
    public int KeysReused { get; private set; }
    /// <summary>Cars a game won by its report: each must be paid once, at exactly its recorded price.</summary>
    public int CarsWon { get; private set; }
    public int PaymentsWrong { get; private set; }
    /// <summary>Creations refused because the drawn key was taken (the creator drew another).</summary>
    public int KeysRefused { get; private set; }

    /// <summary>One game: its process, its log lines in the order they came, its report.</summary>
    public sealed class Player : IDisposable
    {
        public int Id;
        public string Dir;
        public Process Process;
        public readonly List<(long at, string line)> Lines = new();
        public string ReportPath => Path.Combine(Dir, "report.csv");

        public string Log { get { lock (Lines) return string.Join("\n", Lines.Select(l => l.line)); } }

        public void Dispose()
        {
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Until its output is read to the end: every line it wrote is counted.
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    /// <summary>One room as the games knew it: who sat where, and each car's record and payments.</summary>
    public sealed class Room
    {
        public string Key;
        public int Creator;
        /// <summary>Seat by game.</summary>
        public readonly Dictionary<int, int> Seats = new();
        /// <summary>Each game's report lines of this room, by place.</summary>
        public readonly Dictionary<int, Dictionary<int, Line>> Cars = new();
        /// <summary>Each game's reading of each car's record: (seat, price above the start).</summary>
        public readonly Dictionary<int, Dictionary<int, (int seat, long price)>> Records = new();
        public bool Complete => Seats.Count > 0 && Seats.Keys.All(g => Cars.TryGetValue(g, out var c) && c.Count == 4);
        public override string ToString() => Key + "(" + string.Join(" ", Seats.Select(s => $"g{s.Key}:seat{s.Value}")) + ")";
    }

    /// <summary>A report line: when, the money after it, the car, the price paid, how it went, the room and place.</summary>
    public sealed record Line(double Time, string Event, long Money, string Car, long? Paid, string How, string Room, int? Place, int Index);

    private static readonly Regex Created = new(@"Created room (\w+) in seat 0$", RegexOptions.Compiled);
    private static readonly Regex Joined = new(@"Joined room (\w+) in seat (\d)$", RegexOptions.Compiled);
    private static readonly Regex Settled = new(@"Room (\w+): car (\d) \((.*)\) went to seat (-?\d) for (\d+)$", RegexOptions.Compiled);
    private static readonly Regex Taken = new(@"Room key \w+ is taken; drawing another", RegexOptions.Compiled);

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        Directory.CreateDirectory(Folder);
        try
        {
            for (int i = 0; i < Games; i++) Players.Add(Start(i));
            // Polled: the rounds are counted from the games' own reports and logs as they come.
            long lastNote = 0;
            Poll(() =>
            {
                if (Players.All(p => p.Process.HasExited)) return true;
                Analyse();
                if (RoomsPlayed >= Rounds && RoomsShared >= Shared) return true;
                if (clock.ElapsedMilliseconds - lastNote > 10_000)
                {
                    lastNote = clock.ElapsedMilliseconds;
                    Note($"{clock.Elapsed.TotalSeconds:0} s: {RoomsPlayed} rooms played, {RoomsShared} shared");
                }
                return false;
            }, Deadline);
        }
        finally
        {
            foreach (var p in Players) p.Dispose();
            Took = clock.Elapsed;
        }
        Analyse();
        if (RoomsPlayed < Rounds) Problems.Add($"only {RoomsPlayed} of {Rounds} rooms were played in {Took.TotalSeconds:0} s");
        foreach (var p in Players)
            if (p.Log.Contains("stopped on an error", StringComparison.Ordinal)) Problems.Add($"game {p.Id}: the tour stopped on an error");
    }

    private Player Start(int id)
    {
        var dir = Path.Combine(Folder, "game" + id);
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var c = CultureInfo.InvariantCulture;
        foreach (var a in new[]
        {
            DesktopDll, "--headless", "--autoplay", "--play-auctions", "first", "--play-class", "SCOOTER", "--verbose",
            "--sim-speed", Speed.ToString(c), "--sim-hours", "24", "--seed", (1000 + id).ToString(c),
            "--report", Path.Combine(dir, "report.csv"), "--company", "Racer " + id,
            "--db", $"redis://{Db.Host}:{Db.Port}", "--db-user", Db.User, "--db-prefix", Db.Prefix, "--data-dir", dir,
        }) psi.ArgumentList.Add(a);
        psi.Environment["HAMMERDOWN_DB_PASSWORD"] = Db.Password;
        var p = new Player { Id = id, Dir = dir, Process = Process.Start(psi)! };
        void Add(string line)
        {
            if (line == null) return;
            lock (p.Lines) p.Lines.Add((Stopwatch.GetTimestamp(), line));
        }
        p.Process.ErrorDataReceived += (_, e) => Add(e.Data);
        p.Process.OutputDataReceived += (_, e) => Add(e.Data);
        p.Process.BeginErrorReadLine();
        p.Process.BeginOutputReadLine();
        return p;
    }

    /// <summary>Reads every game's log and report again and compares them room by room.</summary>
    public void Analyse()
    {
        Rooms.Clear();
        Problems.RemoveAll(_ => true);
        CarsCompared = CarsPaidTwice = SeatsHeldTwice = KeysReused = CarsWon = PaymentsWrong = KeysRefused = 0;
        // Every game's room lines, in the order they reached this process.
        var events = new List<(long at, int game, string line)>();
        foreach (var p in Players)
            lock (p.Lines) events.AddRange(p.Lines.Select(l => (l.at, p.Id, l.line)));
        events.Sort((a, b) => a.at.CompareTo(b.at));
        var current = new Dictionary<int, Room>();
        var entries = new Dictionary<(int game, string key), List<Room>>();
        var live = new Dictionary<string, Room>();
        var payments = new Dictionary<int, List<(Room room, int place, long paid)>>();
        foreach (var (_, g, line) in events)
        {
            if (Taken.IsMatch(line)) KeysRefused++;
            var m = Created.Match(line);
            if (m.Success)
            {
                var key = m.Groups[1].Value;
                if (live.TryGetValue(key, out var before) && before.Creator < 0 && !before.Seats.ContainsValue(0))
                {
                    // A joiner's line came in before its creator's (the creator logs once its write is answered).
                    before.Creator = g;
                    before.Seats[g] = 0;
                    Enter(g, before);
                    continue;
                }
                // A key made again while its earlier room still had a game in it that had not settled all its cars.
                if (before != null && !before.Complete) { KeysReused++; Problems.Add($"room key {key} made again by game {g} while {before} was in play"); }
                var room = new Room { Key = key, Creator = g };
                room.Seats[g] = 0;
                Rooms.Add(room);
                live[key] = room;
                Enter(g, room);
                continue;
            }
            m = Joined.Match(line);
            if (m.Success)
            {
                var key = m.Groups[1].Value;
                int seat = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (!live.TryGetValue(key, out var room))
                {
                    // A room this run did not see made (planted by a test): known from its joiners only.
                    room = new Room { Key = key, Creator = -1 };
                    Rooms.Add(room);
                    live[key] = room;
                }
                if (room.Seats.ContainsValue(seat)) { SeatsHeldTwice++; Problems.Add($"seat {seat} of {room} taken again by game {g}"); }
                room.Seats[g] = seat;
                Enter(g, room);
                continue;
            }
            m = Settled.Match(line);
            if (m.Success && current.TryGetValue(g, out var r) && r.Key == m.Groups[1].Value)
            {
                if (!r.Records.TryGetValue(g, out var rec)) r.Records[g] = rec = new();
                rec[int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)] = (int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture));
            }
        }

        void Enter(int g, Room room)
        {
            current[g] = room;
            if (!entries.TryGetValue((g, room.Key), out var list)) entries[(g, room.Key)] = list = new();
            list.Add(room);
        }

        // Each game's report: its n-th block of lines of a key belongs to its n-th entry of that key.
        foreach (var p in Players)
        {
            var lines = ReadReport(p.ReportPath);
            var seen = new Dictionary<string, int>();
            Room room = null;
            string lastKey = null;
            for (int i = 0; i < lines.Count; i++)
            {
                var l = lines[i];
                if (l.Event != "auction car" || string.IsNullOrEmpty(l.Room) || l.Place is not int place) continue;
                // A car seen again in its block is a new entry of the room, unless it was "not read" at its own
                // line: then this is its result, read late.
                if (l.Room != lastKey || (room != null && room.Cars.TryGetValue(p.Id, out var had) && had.TryGetValue(place, out var before) && before.How != "not read"))
                {
                    int n = seen.TryGetValue(l.Room, out var k) ? k : 0;
                    seen[l.Room] = n + 1;
                    room = entries.TryGetValue((p.Id, l.Room), out var list) && n < list.Count ? list[n] : null;
                    lastKey = l.Room;
                    if (room == null) { Problems.Add($"game {p.Id} reports cars of room {l.Room} that its log never entered"); continue; }
                }
                if (room == null) continue;
                if (!room.Cars.TryGetValue(p.Id, out var cars)) room.Cars[p.Id] = cars = new();
                cars[place] = l;
            }
            CheckMoney(p, lines);
        }

        foreach (var room in Rooms.Where(r => r.Complete))
        {
            for (int place = 0; place < 4; place++)
            {
                CarsCompared++;
                var winners = room.Cars.Where(c => c.Value[place].How == "won").Select(c => c.Key).ToList();
                CarsWon += winners.Count;
                if (winners.Count > 1) { CarsPaidTwice++; Problems.Add($"car {place} of {room} won by games {string.Join(", ", winners)}"); }
                // Every game that read the car's record read the same one, and only its recorded buyer says it won.
                var reads = room.Records.Where(r => r.Value.ContainsKey(place)).Select(r => (game: r.Key, rec: r.Value[place])).ToList();
                if (reads.Select(r => r.rec).Distinct().Count() > 1)
                    Problems.Add($"car {place} of {room}: the games read different records: {string.Join("; ", reads.Select(r => $"g{r.game} seat {r.rec.seat} for {r.rec.price}"))}");
                if (reads.Count == 0) continue;
                var record = reads[0].rec;
                foreach (var (g, cars) in room.Cars)
                {
                    bool buyer = room.Seats[g] == record.seat;
                    var l = cars[place];
                    if (l.How == "not read") continue;
                    if ((l.How == "won") != buyer)
                        Problems.Add($"car {place} of {room}: game {g} (seat {room.Seats[g]}) says \"{l.How}\" but the record names seat {record.seat}");
                }
            }
        }
    }

    /// <summary>
    /// Every won car is paid once, at exactly its recorded price: the money of the car's line is the
    /// money of the line before it less the price (during a trade nothing else moves the money).
    /// An earlier car whose record came late ("not read" at its own line) is paid when it comes:
    /// its "bought" line then sits between the two, at its own price.
    /// </summary>
    private void CheckMoney(Player p, List<Line> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.Event != "auction car" || l.How != "won") continue;
            // The car comes into the garage ("bought") in the frame it is paid, just before its auction line.
            int j = i - 1;
            while (j >= 0 && lines[j].Event == "bought") j--;
            if (j < 0 || l.Paid is not long paid) { PaymentsWrong++; Problems.Add($"game {p.Id}: {l.Car} of room {l.Room} won with nothing to compare"); continue; }
            var bought = lines.Skip(j + 1).Take(i - j - 1).Where(b => b.How?.Contains("diamonds") != true).ToList();
            int own = bought.FindLastIndex(b => b.Car == l.Car && b.Paid == paid);
            long late = bought.Where((b, k) => k != own).Sum(b => b.Paid ?? 0);
            if (lines[j].Money - l.Money != paid + late)
            {
                PaymentsWrong++;
                Problems.Add($"game {p.Id}: {l.Car} of room {l.Room} place {l.Place} won for {paid} but the money went from {lines[j].Money} to {l.Money}"
                    + (late > 0 ? $" (with {late} paid for earlier cars whose records came late)" : ""));
            }
        }
    }

    public static List<Line> ReadReport(string path)
    {
        var list = new List<Line>();
        if (!File.Exists(path)) return list;
        string[] text;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var r = new StreamReader(f, Encoding.UTF8))
            text = r.ReadToEnd().Split('\n');
        var c = CultureInfo.InvariantCulture;
        // The last line may still be half written.
        for (int i = 1; i < text.Length - 1; i++)
        {
            var cells = Cells(text[i].TrimEnd('\r'));
            if (cells.Count < 17) continue;
            list.Add(new Line(double.Parse(cells[0], c), cells[1], long.Parse(cells[2], c), cells[7],
                cells[9] == "" ? null : long.Parse(cells[9], c), cells[14], cells[15], cells[16] == "" ? null : int.Parse(cells[16], c), list.Count));
        }
        return list;
    }

    private static List<string> Cells(string line)
    {
        var cells = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { sb.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else sb.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { cells.Add(sb.ToString()); sb.Clear(); }
            else sb.Append(ch);
        }
        cells.Add(sb.ToString());
        return cells;
    }

    /// <summary>The figures of the run, one per line.</summary>
    public string Summary() => string.Join("\n",
        $"games {Games}, speed x{Speed:0}, {Took.TotalSeconds:0} s",
        $"rooms played {RoomsPlayed}, of them shared by two or more games {RoomsShared}",
        $"cars compared {CarsCompared}, won by a game {CarsWon}",
        $"cars paid by two players {CarsPaidTwice}",
        $"seats held twice {SeatsHeldTwice}",
        $"room keys reused {KeysReused} (creations refused on a taken key: {KeysRefused})",
        $"won cars not paid exactly their recorded price {PaymentsWrong}",
        $"problems {Problems.Count}");
}
