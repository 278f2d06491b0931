using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Desktop;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// Real game processes, headless and played by the autoplay driver, sharing rooms through one Redis server.
/// Each test is a class of its own, so the long runs go on side by side.
/// </summary>
public abstract class AuctionProcessBase : IDisposable
{
    private readonly List<string> _dirs = new();
    private readonly List<Game> _games = new();

    public virtual void Dispose()
    {
        foreach (var g in _games) g.Dispose();
        foreach (var d in _dirs) TempDirs.Remove(d);
    }

    /// <summary>Ends the games started so far (a case that starts over with new ones).</summary>
    protected void StopGames()
    {
        foreach (var g in _games) g.Dispose();
        _games.Clear();
    }

    /// <summary>One game process; its log lines are gathered as they come.</summary>
    protected sealed class Game : IDisposable
    {
        private readonly Process _p;
        private readonly StringBuilder _log = new();
        public string Dir { get; }
        public bool Exited => _p.HasExited;

        public Game(RedisOptions o, string dir, double speed, double hours, IEnumerable<string> more = null)
        {
            Dir = dir;
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[]
            {
                DesktopProcess.Dll, "--headless", "--autoplay", "--play-auctions", "on", "--verbose",
                "--sim-speed", speed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--sim-hours", hours.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--db", $"redis://127.0.0.1:{o.Port}", "--db-prefix", o.Prefix, "--data-dir", dir,
            }.Concat(o.User != null ? new[] { "--db-user", o.User } : Array.Empty<string>()).Concat(more ?? Array.Empty<string>())) psi.ArgumentList.Add(a);
            // The password goes through the environment, as the README asks (a game behind the gate holds none).
            if (o.Password != null) psi.Environment["HAMMERDOWN_DB_PASSWORD"] = o.Password;
            Dir = dir;
            _p = Process.Start(psi)!;
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
            _p.BeginErrorReadLine();
            _p.BeginOutputReadLine();
        }

        public string Log { get { lock (_log) return _log.ToString(); } }

        public bool HasExited => _p.HasExited;

        /// <summary>SIGKILL: the process ends at once, as a crash or a dead battery ends it.</summary>
        public void Kill()
        {
            _p.Kill();
            _p.WaitForExit();
        }

        public bool WaitFor(Func<string, bool> seen, TimeSpan limit)
        {
            ProcessWait.Until(() => seen(Log) || _p.HasExited, limit, pollMs: 50);
            return seen(Log);
        }

        /// <summary>Asks the game to end as a terminal's kill does (SIGTERM): it saves and stops at the end of its frame.</summary>
        public void Stop()
        {
            if (_p.HasExited) return;
            using var kill = Process.Start("kill", new[] { "-TERM", _p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
            kill.WaitForExit();
        }

        public void WaitForExit(TimeSpan limit)
        {
            if (!_p.WaitForExit(limit)) Assert.Fail("the game did not end in time:\n" + Log);
            _p.WaitForExit();
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    /// <summary>A game process on its own data folder (<see cref="Game.Dir"/>); <paramref name="more"/> are further options.</summary>
    protected Game Start(RedisOptions o, double speed, double hours, params string[] more)
    {
        var dir = TempDirs.Make();
        _dirs.Add(dir);
        var g = new Game(o, dir, speed, hours, more.Select(a => a.Replace("{dir}", dir)));
        _games.Add(g);
        return g;
    }

    /// <summary>
    /// A creator and a joiner in the creator's first room: both start at once, so their start-ups overlap,
    /// and the joiner comes to the auction a few seconds of its clock after the same tour would, inside the
    /// room's wait. On a machine so loaded that the two drifted apart by more than that, the joiner made a
    /// room of its own (or the creator came second): both are ended and a new pair is started, at most three
    /// times. Returns the pair and the room's key.
    /// </summary>
    protected (Game creator, Game joiner, string key) Pair(RedisOptions o, double speed, double hours, string[] creatorOptions = null, string[] joinerOptions = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            creatorOptions ??= Array.Empty<string>();
            joinerOptions ??= Array.Empty<string>();
            var creator = Start(o, speed, hours, creatorOptions);
            // Half the room's wait of 10 s later: inside it whichever of the two started up a little sooner.
            var joiner = Start(o, speed, hours, new[] { "--play-arrive", "5" }.Concat(joinerOptions).ToArray());
            Assert.True(creator.WaitFor(l => l.Contains("Created room ") || l.Contains("Joined room "), TimeSpan.FromSeconds(120)), creator.Log);
            Assert.True(joiner.WaitFor(l => l.Contains("Joined room ") || l.Contains("Created room "), TimeSpan.FromSeconds(120)), joiner.Log);
            string Made(Game g) => Regex.Match(g.Log, @"Created room (\w+) in seat 0").Groups[1].Value;
            bool CameInto(Game g, string key) => key != "" && g.Log.Contains("Joined room " + key + " in seat 1", StringComparison.Ordinal);
            if (CameInto(joiner, Made(creator))) return (creator, joiner, Made(creator));
            // The one meant to come second was first: with the same options the two roles are the same.
            if (creatorOptions.SequenceEqual(joinerOptions) && CameInto(creator, Made(joiner))) return (joiner, creator, Made(joiner));
            Assert.True(attempt < 3, "three pairs in a row did not meet in the creator's room:\n" + creator.Log + "\n----\n" + joiner.Log);
            StopGames();
        }
    }

    protected static DataSnapshot Read(RedisOptions o, string path)
    {
        using var db = RedisTestServer.Shared.OpenGameDatabase(o);
        return db.RootReference.Child(path).GetValueAsync().GetAwaiter().GetResult();
    }

}

public class AuctionTwoProcessTradeTests : AuctionProcessBase
{
    /// <summary>Where the games connect, as what.</summary>
    protected virtual RedisOptions Database() => RedisTestServer.Shared.NewGameUser();

    [SkippableFact]
    public void ACreatorAndAJoinerTradeFourCarsSeeEachOthersBidsAndRemoveTheRoom()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = Database();
        var (creator, joiner, room) = Pair(o, 2, 0.035);

        // The shared trade is over once both have closed its results: the rest of their runs is not waited for.
        foreach (var g in new[] { creator, joiner })
        {
            Assert.True(g.WaitFor(l => l.Contains("autoplay: close the results"), TimeSpan.FromSeconds(90)), g.Log);
            Assert.DoesNotContain("stopped on an error", g.Log);
        }
        // The shared room is each one's first auction; after it both go on to rooms of their own.
        static string First(string log) => log[..log.IndexOf("autoplay: close the results", StringComparison.Ordinal)];
        var (a, b) = (First(creator.Log), First(joiner.Log));
        // Each one's bids lit the other's slot of that seat: the joiner is the creator's slot 0, and the creator the joiner's.
        Assert.Contains("autoplay: bid ", a);
        Assert.Contains("autoplay: bid ", b);
        Assert.Contains("Offer from seat slot 0", a);
        Assert.Contains("Offer from seat slot 0", b);
        // The creator bids for the bots, the joiner does not: a bot's bid the joiner saw (seats 2 and 3 are its
        // slots 1 and 2) came from the creator's device. (Bots whose limits are below the players' bids make none.)
        Assert.DoesNotContain("Trade!", b);
        if (b.Contains("Offer from seat slot 1", StringComparison.Ordinal) || b.Contains("Offer from seat slot 2", StringComparison.Ordinal)) Assert.Contains("Trade!", a);
        // The creator removes the room after the trade; polled, as it is another process's step.
        ProcessWait.Until(() => !Read(o, "Auctions/SCOOTER/" + room).Exists, ProcessWait.Default, pollMs: 100);
        Assert.False(Read(o, "Auctions/SCOOTER/" + room).Exists);
        AfterTrade();
    }

    protected virtual void AfterTrade() { }

}

/// <summary>The same trade with both games behind the game's gate: they connect to it with no user and no password.</summary>
public sealed class AuctionTwoProcessTradeThroughTheGateTests : AuctionTwoProcessTradeTests
{
    private Hammerdown.Gate.GateServer _gate;
    private readonly List<string> _log = new();

    protected override RedisOptions Database()
    {
        var (gate, client) = TestGate.Start(RedisTestServer.Shared.NewGameUser(plainWrites: false), line => { lock (_log) _log.Add(line); });
        _gate = gate;
        return client;
    }

    /// <summary>
    /// The gate refused nothing the games needed: no call of the game's functions, and no command the
    /// game user's ACL allows; what it refused are the client's own probes (CONFIG GET, SENTINEL ...),
    /// which the ACL refuses as well.
    /// </summary>
    protected override void AfterTrade()
    {
        var allowed = RedisDatabase.ConnectCommands.Concat(RedisDatabase.ReadCommands).Select(c => c.Split('|')[0]).ToHashSet();
        lock (_log)
        {
            var wrong = _log.Where(l => l.StartsWith("refused", StringComparison.Ordinal))
                .Select(l => System.Text.RegularExpressions.Regex.Match(l, "does not pass '([^' ]+)"))
                .Where(m => !m.Success || m.Groups[1].Value.StartsWith("fcall", StringComparison.Ordinal) || allowed.Contains(m.Groups[1].Value))
                .Select(m => m.Value).ToList();
            Assert.True(wrong.Count == 0, "the gate refused what the games needed:\n" + string.Join("\n", _log));
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _gate?.Dispose();
    }
}
