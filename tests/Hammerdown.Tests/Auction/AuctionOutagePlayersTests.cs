using System.Globalization;
using System.Text.RegularExpressions;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using Hammerdown.Tests.Realtime;
using Xunit.Abstractions;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// Two real players (headless game processes played by the autoplay driver) in one room on a
/// Redis server of the test's own, which fails in the middle of their trade: killed for 10 s
/// and restarted with its data, paused (SIGSTOP) for 20 s, or restarted empty. Whatever
/// happens, no car is paid by two, a car is paid only once its record is read, a player is
/// told of each car whose result could not be read, and each store keeps what its game last had.
/// Each case is a class of its own, so the three run side by side.
/// </summary>
public abstract class AuctionOutagePlayersBase(ITestOutputHelper output) : AuctionProcessBase
{
    public enum Outage { Killed, Paused, RestartedEmpty }

    /// <summary>The cases: what happens to the server, for how long, and whether its data comes back.</summary>
    private static readonly Dictionary<Outage, (TimeSpan down, bool keepsData)> Cases = new()
    {
        [Outage.Killed] = (TimeSpan.FromSeconds(10), true),
        [Outage.Paused] = (TimeSpan.FromSeconds(20), true),
        [Outage.RestartedEmpty] = (TimeSpan.Zero, false),
    };

    /// <summary>The car that closes in the outage: the server goes this long before its close.</summary>
    private const int CarInOutage = 1;
    private const long BeforeClose = 4000;

    /// <summary>One device's view of the shared room, read from its log.</summary>
    private sealed class Device
    {
        public string Name, Log;
        public int Seat;
        /// <summary>Each car's record as the device read it (buyer seat, bid above the starting price, car name).</summary>
        public readonly Dictionary<int, (int buyer, long price, string car)> Records = new();
        /// <summary>The cars the device paid for in the room: place and price.</summary>
        public readonly Dictionary<int, long> Paid = new();
        public readonly HashSet<int> Unread = new();
        public readonly List<string> Messages = new();
    }

    protected void Run(Outage kind)
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var (down, keepsData) = Cases[kind];
        using var server = new RedisTestServer(persistent: keepsData);
        // Bids up to 1.5 times the market price, so the two players, not the bots, take the cars.
        string[] play = { "--play-bid-share", "1.5", "--report", "{dir}/report.csv" };
        // The joiner must find the creator's room within its ten seconds of waiting; a machine too loaded
        // for that makes the two meet again, each time on a fresh prefix.
        RedisOptions o = null;
        Game creator = null, joiner = null;
        Match key = null;
        for (int attempt = 1; attempt <= 3 && key == null; attempt++)
        {
            creator?.Dispose();
            joiner?.Dispose();
            o = server.NewGameUser();
            creator = Start(o, 1, 0.1, play);
            Assert.True(creator.WaitFor(l => l.Contains("autoplay: on"), TimeSpan.FromSeconds(60)), creator.Log);
            joiner = Start(o, 1, 0.1, play);
            Assert.True(creator.WaitFor(l => l.Contains("Room Created"), TimeSpan.FromSeconds(90)), creator.Log);
            var j = joiner;
            if (j.WaitFor(l => l.Contains("Joined room ") || l.Contains("Room Created"), TimeSpan.FromSeconds(90)) && j.Log.Contains("Joined room "))
                key = Regex.Match(j.Log, @"Joined room (\w+) in seat (\d)");
            else output.WriteLine($"attempt {attempt}: the joiner did not find the creator's room");
        }
        Assert.True(key != null, "the two games never met in one room:\n" + joiner!.Log);
        string room = "Auctions/SCOOTER/" + key.Groups[1].Value;

        // The server goes a little before the close of the second car, as both players bid on it.
        using (var db = RedisTestServer.OpenConnected(o))
        {
            ProcessWait.For(() =>
            {
                var close = db.RootReference.Child(room + "/Lots/" + CarInOutage + "/Close").GetValueAsync().GetAwaiter().GetResult().Value as long?;
                return close != null && ServerMs(server) >= close - BeforeClose;
            }, "the second car's last seconds", TimeSpan.FromSeconds(120), pollMs: 20);
        }
        int[] before = { creator.Log.Length, joiner.Log.Length };
        if (kind == Outage.Paused) server.Pause();
        else server.Kill();
        // Nothing to wait for while the server is away: the games play on without it for the stated time.
        ProcessWait.Quiet(down, () => { });
        string[] during = { creator.Log[before[0]..], joiner.Log[before[1]..] };
        if (kind == Outage.Paused) server.Resume();
        else server.Start();

        foreach (var g in new[] { creator, joiner })
            Assert.True(g.WaitFor(l => l.Contains("autoplay: close the results"), TimeSpan.FromSeconds(150)), g.Log);
        // Both end as a player closing the game does, so each store is read as the game left it.
        foreach (var g in new[] { creator, joiner }) g.Stop();
        foreach (var g in new[] { creator, joiner }) g.WaitForExit(ProcessWait.ChildFloor);

        var devices = new[] { Read("creator", creator, key.Groups[1].Value, 0), Read("joiner", joiner, key.Groups[1].Value, int.Parse(key.Groups[2].Value)) };
        string all = string.Join("\n", devices.Select(d => $"---- {d.Name} (seat {d.Seat})\n{d.Log}"));
        foreach (var d in devices)
        {
            output.WriteLine($"{d.Name} (seat {d.Seat}): records {string.Join("; ", d.Records.OrderBy(r => r.Key).Select(r => $"{r.Key}: seat {r.Value.buyer} for {r.Value.price}"))}; "
                + $"paid {string.Join(", ", d.Paid.Select(p => $"car {p.Key} {p.Value}"))}; given up {string.Join(",", d.Unread)}");
            Assert.DoesNotContain("stopped on an error", d.Log);
        }

        for (int place = 0; place < 4; place++)
        {
            // Every car is either settled from its record or given up, on each device, once.
            foreach (var d in devices)
                Assert.True(d.Records.ContainsKey(place) ^ d.Unread.Contains(place), $"{d.Name}: car {place} was neither settled nor given up, or both\n{all}");
            // Both devices that read a car's record read the same one.
            var read = devices.Where(d => d.Records.ContainsKey(place)).Select(d => d.Records[place]).Distinct().ToList();
            Assert.True(read.Count <= 1, $"car {place} has two records: {string.Join(", ", read)}\n{all}");
            // At most one device paid for it, and only the recorded buyer.
            var payers = devices.Where(d => d.Paid.ContainsKey(place)).ToList();
            Assert.True(payers.Count <= 1, $"car {place} was paid by {payers.Count} players\n{all}");
            foreach (var d in payers) Assert.Equal(d.Seat, d.Records[place].buyer);
            // And the recorded buyer did pay, once it read the record.
            foreach (var d in devices.Where(d => d.Records.TryGetValue(place, out var r) && r.buyer == d.Seat))
                Assert.True(d.Paid.ContainsKey(place), $"{d.Name} bought car {place} by its record but did not pay\n{all}");
        }

        // Nothing of the car that closed in the outage was read while the server was away.
        foreach (var text in during) Assert.DoesNotMatch($@"car {CarInOutage} \(.+\) went to seat", text);
        if (keepsData)
        {
            // The server came back within the trade with its records: every car is settled, none given up.
            foreach (var d in devices)
            {
                Assert.True(d.Unread.Count == 0, $"{d.Name} gave up cars {string.Join(",", d.Unread)}\n{all}");
                Assert.DoesNotContain(d.Messages, m => m.Contains("could not be read"));
            }
        }
        else
        {
            // The room went with the server's data: the cars not read before are given up, unpaid, and each player is told.
            foreach (var d in devices)
            {
                Assert.Contains(CarInOutage, d.Unread);
                Assert.True(d.Unread.All(p => !d.Paid.ContainsKey(p)));
                Assert.Contains(d.Messages, m => Regex.IsMatch(m, @"^The results? of .+ could not be read: nothing was paid for (it|them)$"));
            }
        }

        // Each store holds what its game last had: the money of the report's last line, and no store set aside.
        foreach (var (d, g) in devices.Zip(new[] { creator, joiner }))
        {
            var lines = File.ReadAllLines(Path.Combine(g.Dir, "report.csv"));
            Assert.StartsWith("time_s,event,money", lines[0]);
            Assert.Equal("end", lines[^1].Split(',')[1]);
            int money = int.Parse(lines[^1].Split(',')[2], CultureInfo.InvariantCulture);
            Assert.Empty(Directory.GetFiles(g.Dir, "store.db.damaged*"));
            using var store = new SqliteKeyValueStore(Path.Combine(g.Dir, "store.db"));
            Assert.True(store.TryGetInt("Money", out int stored), d.Name + ": no money stored");
            Assert.Equal(money, stored);
            // The report counts each car the device paid for in the room as bought at that price.
            foreach (var (place, price) in d.Paid)
                Assert.Contains(lines, l => l.Contains(",bought,") && l.Contains("," + d.Records[place].car + ",") && l.Contains("," + price + ","));
        }
    }

    /// <summary>The server's own clock in milliseconds, as the room's times count.</summary>
    private static long ServerMs(RedisTestServer server)
    {
        var t = (StackExchange.Redis.RedisResult[])server.Admin.Execute("TIME")!;
        return (long)t[0] * 1000 + (long)t[1] / 1000;
    }

    /// <summary>What a device's log says of the room: its records, payments, given-up cars and messages, in order.</summary>
    private static Device Read(string name, Game g, string key, int seat)
    {
        var d = new Device { Name = name, Log = g.Log, Seat = seat };
        // Console lines, with the level of a warning or an error in front.
        var lines = d.Log.Split('\n').Select(l => Regex.Replace(l.TrimEnd('\r'), @"^\[(warn|error)\] ", "")).ToList();
        int from = lines.FindIndex(l => l.Contains("Room Created") || l.Contains("Joined room " + key));
        int to = lines.FindIndex(Math.Max(0, from), l => l.Contains("autoplay: close the results"));
        Assert.True(from >= 0 && to > from, name + " did not trade in the room\n" + d.Log);
        var record = new Regex(@"^Room " + key + @": car (\d) \((.+)\) went to seat (-?\d) for (\d+)$");
        var unread = new Regex(@"^Room " + key + @": the result of car (\d) could not be read; nothing was paid for it$");
        var paid = new Regex(@"^Paid (\d+) for (.+)$");
        int last = -1;
        for (int i = from; i <= to; i++)
        {
            var m = record.Match(lines[i]);
            if (m.Success)
            {
                int place = int.Parse(m.Groups[1].Value);
                Assert.False(d.Records.ContainsKey(place), $"{name} settled car {place} twice\n{d.Log}");
                d.Records[place] = (int.Parse(m.Groups[3].Value), long.Parse(m.Groups[4].Value), m.Groups[2].Value);
                last = place;
                continue;
            }
            if ((m = unread.Match(lines[i])).Success) { d.Unread.Add(int.Parse(m.Groups[1].Value)); continue; }
            if (lines[i].StartsWith("Message: ", StringComparison.Ordinal)) { d.Messages.Add(lines[i]["Message: ".Length..]); continue; }
            if (!(m = paid.Match(lines[i])).Success) continue;
            // A payment comes right after the settlement of its car's record, which names this device's seat.
            Assert.True(last >= 0 && d.Records[last].car == m.Groups[2].Value, $"{name} paid for {m.Groups[2].Value} without its record\n{d.Log}");
            Assert.Equal(seat, d.Records[last].buyer);
            Assert.False(d.Paid.ContainsKey(last), $"{name} paid for car {last} twice\n{d.Log}");
            d.Paid[last] = long.Parse(m.Groups[1].Value);
            last = -1;
        }
        return d;
    }
}

public sealed class AuctionOutageKilledTests(ITestOutputHelper output) : AuctionOutagePlayersBase(output)
{
    [SkippableFact]
    public void TwoPlayersTradingThroughTheServerKilledForTenSecondsPayEachCarOnceFromItsRecord() => Run(Outage.Killed);
}

public sealed class AuctionOutagePausedTests(ITestOutputHelper output) : AuctionOutagePlayersBase(output)
{
    [SkippableFact]
    public void TwoPlayersTradingThroughTheServerPausedForTwentySecondsPayEachCarOnceFromItsRecord() => Run(Outage.Paused);
}

public sealed class AuctionOutageRestartedEmptyTests(ITestOutputHelper output) : AuctionOutagePlayersBase(output)
{
    [SkippableFact]
    public void TwoPlayersWhoseServerRestartsEmptyPayNothingUnreadAndAreTold() => Run(Outage.RestartedEmpty);
}
