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
            players["Player" + i] = new Dictionary<string, object> { ["Name"] = names[i] ?? "", ["Value"] = 0L, ["Icon"] = names[i] == null ? "" : "guest" };
        Write(h, "Auctions/" + cls + "/" + key, new Dictionary<string, object>
        {
            ["isFull"] = full,
            ["CreatTime"] = RoomRecord.ToBinary(created),
            ["Players"] = players,
            ["Cars"] = (cars ?? new long[] { 0, 0, 0, 0 }).Cast<object>().ToList(),
        });
    }

    /// <summary>Runs the frames until the current car's clock is at most <paramref name="t"/>.</summary>
    public static void RunClockTo(GameHarness h, float t)
    {
        for (int i = 0; i < 100_000 && h.Db.trade_time > t; i++) h.Step();
    }

    public static void NoBots(GameHarness h) => Array.Clear(HomePage.instance.bots);
}
