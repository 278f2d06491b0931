using System.Text.RegularExpressions;
using Hammerdown.Game.Auction;
using Hammerdown.Tests.Desktop;
using Hammerdown.Tests.Realtime;
using Xunit.Abstractions;

namespace Hammerdown.Tests.Auction;

public sealed class AuctionRaceProcessTests : AuctionProcessBase
{
    [SkippableFact]
    public void FourGamesRacingForOneRoomTakeItsThreeFreeSeatsOnceEach()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var o = RedisTestServer.Shared.NewGameUser();
        using (var db = RedisTestServer.Shared.OpenGameDatabase(o))
        {
            var players = new Dictionary<string, object>();
            for (int i = 0; i < 4; i++)
                players["Player" + i] = new Dictionary<string, object> { ["Name"] = i == 0 ? "Host" : "", ["Value"] = 0L, ["Icon"] = i == 0 ? "guest" : "" };
            db.RootReference.Child("Auctions/SCOOTER/HOST").SetValueAsync(new Dictionary<string, object>
            {
                ["isFull"] = false,
                ["CreatTime"] = RoomRecord.ToBinary(DateTime.UtcNow),
                ["Players"] = players,
                ["Cars"] = new List<object> { 0L, 0L, 0L, 0L },
            }).GetAwaiter().GetResult();
        }
        var games = Enumerable.Range(0, 4).Select(_ => Start(o, 1, 0.01)).ToList();
        foreach (var g in games)
            Assert.True(g.WaitFor(l => l.Contains("Joined room ") || l.Contains("Room Created"), TimeSpan.FromSeconds(60)), g.Log);

        var seats = games.Select(g => Regex.Match(g.Log, @"Joined room HOST in seat (\d)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(new[] { "1", "2", "3" }, seats.OrderBy(s => s));
        // The one left over made a room of its own rather than share a seat.
        Assert.Single(games, g => g.Log.Contains("Room Created"));
        var room = Read(o, "Auctions/SCOOTER/HOST");
        Assert.Equal(true, room.Child("isFull").Value);
        for (int n = 1; n <= 3; n++) Assert.NotEqual("", room.Child($"Players/Player{n}/Name").Value);
        foreach (var g in games) g.WaitForExit(TimeSpan.FromSeconds(90));
    }
}

/// <summary>
/// Four games playing auctions for money on one Redis server, 30 rooms between them, and their
/// reports compared car by car: one buyer per car, one game per seat, one room per key, and every
/// winner's money down by exactly the car's recorded price.
/// </summary>
public sealed class AuctionFourGameRaceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = TempDirs.Make();

    public void Dispose() { if (Environment.GetEnvironmentVariable("HAMMERDOWN_KEEP_RACE") == null) TempDirs.Remove(_folder); else output.WriteLine("kept " + _folder); }

    [SkippableFact]
    public void FourGamesPlayThirtyRoomsAndEveryCarHasOneBuyerWhoPaysItsRecordedPrice()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        var run = new RaceRun
        {
            DesktopDll = DesktopProcess.Dll,
            Db = RedisTestServer.Shared.NewGameUser(),
            Folder = _folder,
            Games = 4,
            Speed = 20,
            Rounds = 30,
            Shared = 3,
            Deadline = ProcessWait.ChildFloor,
            Note = output.WriteLine,
            Poll = (done, limit) => ProcessWait.Until(done, limit, pollMs: 250),
        };
        run.Run();
        output.WriteLine(run.Summary());
        foreach (var p in run.Problems.Take(20)) output.WriteLine(p);
        Assert.True(run.Problems.Count == 0, string.Join("\n", run.Problems.Take(20)) + "\n" + run.Summary());
        Assert.True(run.RoomsPlayed >= 30, run.Summary());
        Assert.Equal(0, run.CarsPaidTwice);
        Assert.Equal(0, run.SeatsHeldTwice);
        Assert.Equal(0, run.KeysReused);
        Assert.Equal(0, run.PaymentsWrong);
        // A race needs rooms with more than one game in them, and cars that some game won.
        // (About a quarter of the rooms are shared: games that left a room together meet again; others rarely merge.)
        Assert.True(run.RoomsShared >= 3, run.Summary());
        Assert.True(run.CarsWon >= 5, run.Summary());
    }
}
