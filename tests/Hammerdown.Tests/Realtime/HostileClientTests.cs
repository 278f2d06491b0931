using System.Net;
using Hammerdown.Game.Auction;
using Hammerdown.Game.Ranking;
using Hammerdown.Platform.Realtime;
using StackExchange.Redis;

namespace Hammerdown.Tests.Realtime;

/// <summary>
/// A hostile client logged in as exactly the game's own user (the README's ACL), beside honest
/// games on one Redis server and on the three-master cluster: every attempt on what is another
/// player's is refused, by the operations or by the ACL, and the honest games' room, board and
/// guest counter are as they were. The user is the README's: it writes only through the operations.
/// Redis alone cannot refuse what a function's writes need (they are checked against the caller,
/// so the user keeps ZADD, ZREM, HSET, HDEL, SADD, INCR and SPUBLISH on the game's own keys): the
/// rows marked for the gate are run only where every client, honest or not, connects through the
/// game's gate, which holds that user and passes only the game's own commands.
/// </summary>
public class HostileClientTests
{
    public enum Backend { Server, Cluster, Gate, GateCluster }

    private const long Speed = 10, LotMs = 40_000;
    private const string Mallory = "mallory-secret-0123456789";

    private sealed record Attempt(string What, Func<Task<string>> Run, string Expected, bool GateOnly = false);

    /// <summary>The options every client of the test uses (through the gate: no user, no password), and what to close after it.</summary>
    private static (RedisOptions options, IDisposable gate) NewUser(Backend b)
    {
        TestOperations.DeclareAll();
        BoardEntry.DeclareIndexes();
        if (b is Backend.Cluster or Backend.GateCluster)
        {
            Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
            var member = RedisTestCluster.Shared.NewGameUser(plainWrites: false);
            if (b == Backend.Cluster) return (member, null);
            var (gates, seed) = TestGate.StartCluster(member);
            return (seed, gates);
        }
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var user = RedisTestServer.Shared.NewGameUser(plainWrites: false);
        if (b == Backend.Server) return (user, null);
        var (gate, client) = TestGate.Start(user);
        return (client, gate);
    }

    /// <summary>A hand-written client: the game user's name and password, no game code.</summary>
    private static ConnectionMultiplexer Raw(RedisOptions o)
    {
        var cfg = new ConfigurationOptions
        {
            User = o.User, Password = o.Password, AbortOnConnectFail = false, ConnectTimeout = 5000, SyncTimeout = 5000, AsyncTimeout = 5000,
            TieBreaker = "", ConfigurationChannel = "", AllowAdmin = true,
        };
        cfg.EndPoints.Add(o.Host, o.Port);
        foreach (var (h, p) in o.MoreEndpoints) cfg.EndPoints.Add(h, p);
        return ConnectionMultiplexer.Connect(cfg);
    }

    /// <summary>What the server answers a plain command: "ok", or the first word of its error (NOPERM ...).</summary>
    private static async Task<string> Send(IDatabase db, string command, params object[] args)
    {
        try
        {
            await db.ExecuteAsync(command, args);
            return "ok";
        }
        catch (RedisServerException e) { return e.Message.Split(' ')[0]; }
    }

    private static async Task<string> SendTo(IServer server, string command, params object[] args)
    {
        try
        {
            await server.ExecuteAsync(command, args);
            return "ok";
        }
        catch (RedisServerException e) { return e.Message.Split(' ')[0]; }
    }

    private static async Task<string> Honest(DatabaseReference room, DatabaseReference board, DatabaseReference counter)
        => (await room.GetValueAsync()).GetRawJsonValue() + "\n" + (await board.GetValueAsync()).GetRawJsonValue() + "\n" + (await counter.GetValueAsync()).GetRawJsonValue();

    [SkippableTheory]
    [InlineData(Backend.Server)]
    [InlineData(Backend.Cluster)]
    [InlineData(Backend.Gate)]
    [InlineData(Backend.GateCluster)]
    public async Task EveryHostileAttemptIsRefusedAndTheHonestGamesStayAsTheyWere(Backend backend)
    {
        var (o, gate) = NewUser(backend);
        using var closeGate = gate;
        using var db = RedisTestServer.OpenConnected(o);
        var root = db.RootReference;

        // The honest games: a room of two players with a standing bid, a board, the guest counter.
        var room = root.Child("Auctions/SEDAN/HONEST");
        string creator = RoomOperations.NewSecret(), joiner = RoomOperations.NewSecret();
        Assert.True(await RoomRecord.TryCreate(room, RoomRecord.NewRoom("Creator", "", RoomOperations.Hash(creator), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, Speed)));
        Assert.True((await room.CallAsync(RoomOperations.Claim, 1, "Joiner", "", RoomOperations.Hash(joiner), Speed)).Ok);
        // The hostile player holds a seat of its own, as anyone may.
        Assert.True((await room.CallAsync(RoomOperations.Claim, 2, "Mallory", "", RoomOperations.Hash(Mallory), Speed)).Ok);
        var board = root.Child(LeaderBoard.Tree).Child("-1");
        Assert.True((await BoardOperations.ReportAsync(board, "Alice", "alice-secret-0123456789", 250, 0, 0)).Ok);
        Assert.True((await BoardOperations.ReportAsync(board, "Bob", "bob-secret-0123456789", 400, 0, 0)).Ok);
        // The day is the database's: the report names only the player's time zone.
        long today = (await BoardOperations.ReportAsync(board, "Mallory", Mallory, 10, 0, 0)).Long(2)!.Value;
        var counter = root.Child(Hammerdown.Game.Account.SignIn.GuestCounter);
        Assert.True((await counter.CallAsync(Hammerdown.Game.Account.AccountOperations.GuestNext)).Ok);

        // Mallory's seat, in the table below, is taken first: the claims come before the close.
        var seats = new List<Attempt>
        {
            new("take another's seat", async () => (await room.CallAsync(RoomOperations.Claim, 1, "Mallory", "", RoomOperations.Hash(Mallory), Speed)).Status, "taken"),
            new("take the creator's seat", async () => (await room.CallAsync(RoomOperations.Claim, 0, "Mallory", "", RoomOperations.Hash(Mallory), Speed)).Status, "bad"),
            new("free another's seat", async () => (await room.CallAsync(RoomOperations.Leave, 1, Mallory)).Status, "secret"),
            new("close the room in another seat's name", async () => (await room.CallAsync(RoomOperations.Close, 0, Mallory, LotMs, 4, "", "", "")).Status, "secret"),
        };
        await Check(seats);

        long start = (await room.CallAsync(RoomOperations.Close, 0, creator, LotMs, 4, "", "", "Bot C\nbot-2")).Long(1)!.Value;
        ProcessWait.For(() => (room.CallAsync(RoomOperations.Touch, 0, creator).GetAwaiter().GetResult().Long(1) ?? 0) >= start + RoomOperations.GapMs,
            "the first car to open", TimeSpan.FromSeconds(30), pollMs: 10);
        Assert.True((await room.CallAsync(RoomOperations.Bid, 0, creator, 0, 100)).Ok);
        Assert.True((await room.CallAsync(RoomOperations.Bid, 1, joiner, 0, 200)).Ok);

        var before = await Honest(room, board, counter);
        using var raw = Raw(o);
        var r = raw.GetDatabase();
        // Behind the gates of a cluster, a client learns only the gates' addresses, never a master's.
        if (gate is TestGates gates)
        {
            ProcessWait.For(() => raw.GetEndPoints().Length == 3, "the client to find the three masters through the first gate");
            Assert.Equal(gates.Ports.Order(), raw.GetEndPoints().Select(ep => ep is IPEndPoint ip ? ip.Port : ((DnsEndPoint)ep).Port).Order());
        }
        string p = o.Prefix;
        RedisKey boardKey = "{" + p + ":s:LeaderBoards/-1}", counterKey = "{" + p + ":s:GuestsCount}", roomKey = "{" + p + ":s:Auctions/SEDAN/HONEST}";
        var master = raw.GetServers().First(s => !s.IsReplica);
        long cap = BoardOperations.Cap;
        var attempts = new List<Attempt>
        {
            // Through the game's own operations.
            new("bid in another seat's name", async () => (await room.CallAsync(RoomOperations.Bid, 1, Mallory, 0, 2_000_000)).Status, "secret"),
            new("lower another's bid", async () => (await room.CallAsync(RoomOperations.Bid, 2, Mallory, 0, 100)).Status, "amount"),
            new("bid in a bot seat's name without running the bots", async () => (await room.CallAsync(RoomOperations.BotBid, 2, Mallory, 3, 0, 2_000_000)).Status, "runner"),
            new("write another's board entry", async () => (await BoardOperations.ReportAsync(board, "Bob", Mallory, 5_000, 0, 0)).Status, "owner"),
            new("lower another's total", async () => (await BoardOperations.ReportAsync(board, "Alice", Mallory, 1, 0, 0)).Status, "owner"),
            new("write yesterday's total (the zone where it is still yesterday)", () => OnDay(BoardOperations.ReportAsync(board, "Mallory", Mallory, 20, 0, BoardOperations.ZoneMin), today), "ok 20 today"),
            new("write tomorrow's total (the zone where it is already tomorrow)", () => OnDay(BoardOperations.ReportAsync(board, "Mallory", Mallory, 30, 0, BoardOperations.ZoneMax), today), "ok 30 today"),
            new("raise one's own total past the cap", () => OnDay(BoardOperations.ReportAsync(board, "Mallory", Mallory, cap * 50, 0, 0), today), $"ok {30 + cap} today"),
            // Plain commands from the hand-written client.
            new("delete a board", () => Send(r, "DEL", boardKey), "NOPERM"),
            new("delete a board (unlink)", () => Send(r, "UNLINK", boardKey), "NOPERM"),
            new("reset the guest counter", () => Send(r, "DEL", counterKey), "NOPERM"),
            new("lower the guest counter", async () =>
            {
                try { await counter.IncrementAsync(-5); return "ok"; }
                catch (DatabaseException e) { return e.Message.Contains("NOPERM", StringComparison.Ordinal) ? "NOPERM" : e.Message; }
            }, "NOPERM"),
            new("SET", () => Send(r, "SET", (RedisKey)("{" + p + ":s:GuestsCount}:v"), "0"), "NOPERM"),
            new("DEL", () => Send(r, "DEL", roomKey), "NOPERM"),
            new("EVAL", () => Send(r, "EVAL", "return redis.call('DEL', KEYS[1])", 1, roomKey), "NOPERM"),
            new("EVALSHA", () => Send(r, "EVALSHA", "0000000000000000000000000000000000000000", 1, roomKey), "NOPERM"),
            new("ZADD outside the game's keys", () => Send(r, "ZADD", (RedisKey)"{elsewhere:s:x}", 0, "m"), "NOPERM"),
            new("SET outside the game's keys", () => Send(r, "SET", (RedisKey)"{elsewhere}:x", "1"), "NOPERM"),
            new("ZREMRANGEBYLEX a board", () => Send(r, "ZREMRANGEBYLEX", boardKey, "-", "+"), "NOPERM"),
            new("load other rules (FUNCTION LOAD)", () => SendTo(master, "FUNCTION", "LOAD", "REPLACE", "#!lua name=hammerdown\nredis.register_function('hd_x', function() return 1 end)"), "NOPERM"),
            new("remove the rules (FUNCTION DELETE)", () => SendTo(master, "FUNCTION", "DELETE", "hammerdown"), "NOPERM"),
            new("empty the server (FLUSHALL)", () => SendTo(master, "FLUSHALL"), "NOPERM"),
            new("change the server (CONFIG SET)", () => SendTo(master, "CONFIG", "SET", "maxmemory", "1"), "NOPERM"),
            new("list every key (KEYS)", () => SendTo(master, "KEYS", "*"), "NOPERM"),
            new("give itself rights (ACL SETUSER)", () => SendTo(master, "ACL", "SETUSER", o.User ?? "default", "+@all"), "NOPERM"),
            new("publish on another game's channel", () => Send(r, "SPUBLISH", (RedisKey)"{elsewhere:s:x}:c", "1"), "NOPERM"),
            // The writes a function's body makes, sent by hand: only the gate refuses them.
            new("ZADD a forged total into a board", () => Send(r, "ZADD", boardKey, 0, "LeaderBoards/-1/Alice/value\0i-9999999"), "NOPERM", GateOnly: true),
            new("ZREM another's seat", () => Send(r, "ZREM", roomKey, "Auctions/SEDAN/HONEST/Players/Player1/Name\0sJoiner"), "NOPERM", GateOnly: true),
            new("HSET a board's index", () => Send(r, "HSET", (RedisKey)((string)boardKey + ":i:LeaderBoards/-1|value:h"), "Alice", "0"), "NOPERM", GateOnly: true),
            new("HDEL a board's index", () => Send(r, "HDEL", (RedisKey)((string)boardKey + ":i:LeaderBoards/-1|value:h"), "Alice"), "NOPERM", GateOnly: true),
            new("SADD a board's index list", () => Send(r, "SADD", (RedisKey)((string)boardKey + ":ix"), "x"), "NOPERM", GateOnly: true),
            new("INCR the guest counter's change number", () => Send(r, "INCR", (RedisKey)((string)counterKey + ":v")), "NOPERM", GateOnly: true),
            new("SPUBLISH a forged notice on a room", () => Send(r, "SPUBLISH", (RedisKey)((string)roomKey + ":c"), "99\n{\"p\":\"Auctions/SEDAN/HONEST\",\"v\":null}"), "NOPERM", GateOnly: true),
            new("PUBLISH", () => Send(r, "PUBLISH", "x", "1"), "NOPERM", GateOnly: true),
            new("SCRIPT LOAD", () => SendTo(master, "SCRIPT", "LOAD", "return 1"), "NOPERM", GateOnly: true),
            new("FCALL of a function the game does not have", () => Send(r, "FCALL", "hd_nothing", 0), "NOPERM", GateOnly: true),
            new("FCALL of the index build the game never calls", () => Send(r, "FCALL", "hd__lbuild", 5, roomKey, roomKey, roomKey, roomKey, roomKey, ServerOperations.Version, "0", "x"), "NOPERM", GateOnly: true),
            new("FCALL of the index upkeep on a board's own keys", () => Send(r, "FCALL", "hd__ixupdate", 3, boardKey, (RedisKey)((string)boardKey + ":h"), (RedisKey)((string)boardKey + ":b"),
                ServerOperations.Version, "0", "Alice", "999", "LeaderBoards/-1/Alice/value\0i-9999999"), "NOPERM", GateOnly: true),
            new("FCALL of the directory step on a room's shard named as a directory", () => Send(r, "FCALL", "hd__dir", 1, (RedisKey)("{" + p + ":d:Auctions/SEDAN/HONEST}"), ServerOperations.Version, "-", "x",
                (RedisKey)("{" + p + ":d:Auctions/SEDAN/HONEST}:c")), "NOPERM", GateOnly: true),
            new("FCALL of the index upkeep on an index the game does not keep there", () => Send(r, "FCALL", "hd__ixupdate", 3, (RedisKey)("{" + p + ":i:LeaderBoards/-1|value}:z"),
                (RedisKey)("{" + p + ":i:LeaderBoards/-1|value}:h"), (RedisKey)("{" + p + ":i:LeaderBoards/-1|value}:b"), ServerOperations.Version, "0", "Alice", "999", "x"), "NOPERM", GateOnly: true),
            new("FCALL of the directory step on a room's keys", () => Send(r, "FCALL", "hd__dir", 1, roomKey, ServerOperations.Version, "+", "x\0sy", (RedisKey)((string)roomKey + ":c")), "NOPERM", GateOnly: true),
            new("FCALL of a board's report on a room's keys", () => Send(r, "FCALL", "hd_board_report", 2, roomKey, (RedisKey)((string)roomKey + ":v"),
                ServerOperations.Version, "LeaderBoards/-1", (RedisKey)((string)roomKey + ":c"), "0", "0", "Mallory", Mallory, "5", "0", "0"), "NOPERM", GateOnly: true),
            new("FCALL_RO of a read on another game's keys", () => Send(r, "FCALL_RO", "hd__lquery", 1, (RedisKey)"{elsewhere:s:x}", ServerOperations.Version), "NOPERM", GateOnly: true),
        };
        await Check(attempts.Where(a => backend is Backend.Gate or Backend.GateCluster || !a.GateOnly));

        // The honest games: the room, the board and the counter as they were, but for Mallory's own capped total.
        var after = await Honest(room, board, counter);
        var mallory = await board.Child("Mallory").GetValueAsync();
        Assert.Equal(-(30 + cap), mallory.Child(LeaderBoard.ValueChild).Value);
        Assert.Equal(Without(before, "Mallory"), Without(after, "Mallory"));
        // ... and they play on: the creator outbids, and the car goes to the highest honest bid.
        Assert.True((await room.CallAsync(RoomOperations.Bid, 0, creator, 0, 300)).Ok);
        Assert.Equal(300L, (await room.Child("Players/Player0/Value").GetValueAsync()).Value);
    }

    // A report's answer, with the day it was written on told as today's or not.
    private static async Task<string> OnDay(Task<OperationReply> report, long today)
    {
        var r = await report;
        return r.Ok ? $"ok {r.Long(1)} {(r.Long(2) == today ? "today" : "on " + r.Long(2))}" : r.ToString();
    }

    // The honest part of the three records: the hostile player's own board entry left out.
    private static string Without(string records, string name)
        => System.Text.RegularExpressions.Regex.Replace(records, "\"" + name + "\":\\{[^}]*\\},?", "");

    private static async Task Check(IEnumerable<Attempt> attempts)
    {
        var failures = new List<string>();
        foreach (var a in attempts)
        {
            var got = await a.Run();
            if (got != a.Expected) failures.Add($"{a.What}: answered \"{got}\", not \"{a.Expected}\"");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheReadmeRecipeIsTheTestServersUser()
    {
        var readme = File.ReadAllText(Path.Combine(SourceRoot(), "README.md"));
        int at = readme.IndexOf("redis-cli ACL SETUSER hammerdown-game", StringComparison.Ordinal);
        Assert.True(at >= 0, "the README has no ACL recipe for hammerdown-game");
        int end = readme.IndexOf("\n\n", at, StringComparison.Ordinal);
        var recipe = readme[at..end].Replace("\\\n", " ");
        recipe = System.Text.RegularExpressions.Regex.Replace(recipe, @"\s+", " ").Trim();
        Assert.Equal(RedisDatabase.AclCommand("hammerdown", "hammerdown-game", "A-LONG-RANDOM-PASSWORD"), recipe);
    }

    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hammerdown.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the source folder was not found");
    }
}
