using System.Diagnostics;
using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Auction;

/// <summary>Paths and helpers for driving auctions through the real scene.</summary>
public static class AuctionKit
{
    public const string Home = "Canvas/Pages/HomePage";
    public const string Classes = Home + "/Classes/Focuser";
    public const string Waiting = Home + "/Waiting";
    public const string Preview = Home + "/Preview";
    public const string Trade = Home + "/Trade";
    public const string KnockDown = Trade + "/KnockDown";
    public const string Results = "Canvas/Panels/Results";

    public static string Panel(string cls) => Classes + "/" + cls;

    /// <summary>Steps frames without moving the clock until the condition holds: the database answers on worker threads.</summary>
    public static void Settle(GameHarness h, Func<bool> done, string what = "the database")
        => h.Await(done, what, dt: 0f);

    public static DataSnapshot Read(GameHarness h, string path)
        => h.Database.RootReference.Child(path).GetValueAsync().GetAwaiter().GetResult();

    public static object Value(GameHarness h, string path) => Read(h, path).Value;

    public static void Write(GameHarness h, string path, object value)
        => h.Database.RootReference.Child(path).SetValueAsync(value).GetAwaiter().GetResult();

    public static string RoomPath => "Auctions/" + AuctionSession._roomCarClass + "/" + AuctionSession._roomName;

    /// <summary>Clicks the class's entry and waits until the player is in a room (the waiting room is shown).</summary>
    public static void Enter(GameHarness h, string cls = "SCOOTER", string button = "Enter")
    {
        string before = AuctionSession._roomName;
        h.Click(Panel(cls) + "/" + button);
        Settle(h, () => AuctionSession._roomName != before && AuctionSession._roomName != null && h.TryFind(Waiting)!.activeInHierarchy, "the room");
        // The room's views start at the frame after they are first shown.
        h.Step(1, 0f);
    }

    /// <summary>A room as another device wrote it; seats with a null name are free.</summary>
    public static void PutRoom(GameHarness h, string cls, string key, DateTime created, bool full, string[] names, long[] cars = null)
    {
        var players = new Dictionary<string, object>();
        for (int i = 0; i < 4; i++)
        {
            players["Player" + i] = new Dictionary<string, object> { ["Name"] = names[i] ?? "", ["Value"] = 0L, ["Icon"] = names[i] == null ? "" : "guest" };
            // A seat held by another device: its secret is the test's, so the test can act for it.
            if (names[i] != null) ((Dictionary<string, object>)players["Player" + i])["Secret"] = RoomOperations.Hash(RivalSecret(i));
        }
        Write(h, "Auctions/" + cls + "/" + key, new Dictionary<string, object>
        {
            ["isFull"] = full,
            ["CreatTime"] = RoomRecord.ToBinary(created),
            ["Players"] = players,
            ["Cars"] = (cars ?? new long[] { 0, 0, 0, 0 }).Cast<object>().ToList(),
        });
    }

    public static string RivalSecret(int seat) => "rival-secret-" + seat;

    /// <summary>Another device's seat, acting through the room operations with its own secret.</summary>
    public sealed class Rival(GameHarness h, string room, int seat, string secret)
    {
        public readonly int Seat = seat;
        private DatabaseReference Room => h.Database.RootReference.Child(room);

        /// <summary>A seat that <see cref="PutRoom"/> wrote.</summary>
        public static Rival Of(GameHarness h, string room, int seat) => new(h, room, seat, RivalSecret(seat));

        /// <summary>Claims a free seat as another device does.</summary>
        public static Rival Claim(GameHarness h, string room, int seat, string name, string icon = "guest")
        {
            var secret = RoomOperations.NewSecret();
            var r = h.Database.RootReference.Child(room).CallAsync(RoomOperations.Claim, seat, name, icon, RoomOperations.Hash(secret), RoomClock.RoomSpeed).GetAwaiter().GetResult();
            if (!r.Ok) throw new Xunit.Sdk.XunitException("the rival's claim was refused: " + r);
            return new Rival(h, room, seat, secret);
        }

        public OperationReply Call(ServerOperation op, params object[] args) => Room.CallAsync(op, new object[] { Seat, secret }.Concat(args).ToArray()).GetAwaiter().GetResult();
        public OperationReply Bid(int lot, long amount) => Call(RoomOperations.Bid, lot, amount);
        public OperationReply BotBid(int bot, int lot, long amount) => Call(RoomOperations.BotBid, bot, lot, amount);
        public OperationReply Close(params string[] bots) => Call(RoomOperations.Close, 10_000, 4, bots.Length > 0 ? bots[0] : "", bots.Length > 1 ? bots[1] : "", bots.Length > 2 ? bots[2] : "");
        public OperationReply Touch() => Call(RoomOperations.Touch);
        public OperationReply Leave() => Call(RoomOperations.Leave);
    }

    /// <summary>Runs the frames until the current car's clock is at most <paramref name="t"/>.</summary>
    public static void RunClockTo(GameHarness h, float t)
    {
        for (int i = 0; i < 100_000 && h.Db.trade_time > t; i++) h.Step();
    }

    /// <summary>
    /// Frames at the pace of the machine's clock: a room on Redis counts time by the server's clock,
    /// which the fake clock of the frames must keep up with while the server answers.
    /// </summary>
    public static void RunReal(GameHarness h, Func<bool> until, double limitSeconds)
    {
        var sw = Stopwatch.StartNew();
        long last = 0;
        ProcessWait.For(() =>
        {
            long now = sw.ElapsedMilliseconds;
            h.Step(1, (now - last) / 1000f);
            last = now;
            return until();
        }, "the trade on the Redis server", TimeSpan.FromSeconds(limitSeconds), pollMs: 10);
    }

    /// <summary>Frames at the machine's pace for a window in which the test waits for nothing (a server kept in one state).</summary>
    public static void RunRealFor(GameHarness h, TimeSpan window)
    {
        long last = MachineClock.Timestamp;
        ProcessWait.Quiet(window, () =>
        {
            long now = MachineClock.Timestamp;
            h.Step(1, (float)((now - last) / (double)MachineClock.Frequency));
            last = now;
        });
    }

    public static void NoBots(GameHarness h) => Array.Clear(HomePage.instance.bots);
}
