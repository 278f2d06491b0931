using Hammerdown.Platform.Realtime;
using Hammerdown.Game.Account;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The room record in the realtime database: paths, the creation instant, and the
/// readers that turn a stored value into what the device uses. A room is written by
/// up to four devices at once and may hold anything, so every reader checks kinds and
/// bounds and throws <see cref="RoomException"/> for a value it cannot use.
/// </summary>
public static class RoomRecord
{
    public const int Seats = 4;
    /// <summary>Names longer than this are cut where they are shown.</summary>
    public const int MaxNameLength = 24;
    /// <summary>A stored bid beyond this is taken as this: no real bidding gets near it, and sums stay in range.</summary>
    public const int MaxBid = 1_000_000_000;
    public const double OpenMinutes = 2, StaleMinutes = 15;

    private const long UtcFlag = 1L << 62;
    private const long KindMask = 3L << 62;

    public static DatabaseReference? Rooms(string carClass) => DatabaseControl.reference?.Child("Auctions").Child(carClass);
    public static DatabaseReference? Room(string carClass, string key) => Rooms(carClass)?.Child(key);
    public static DatabaseReference? Current => string.IsNullOrEmpty(AuctionSession._roomName) ? null : Room(AuctionSession._roomCarClass.ToString(), AuctionSession._roomName);
    public static string SeatKey(int seat) => "Player" + seat;

    /// <summary>The binary form of a UTC instant: its ticks with the UTC mark in bit 62.</summary>
    public static long ToBinary(DateTime utc) => utc.ToUniversalTime().Ticks | UtcFlag;

    /// <summary>The ticks of a stored instant; throws for a value outside the range of dates.</summary>
    public static DateTime FromBinary(long stored)
    {
        long ticks = stored & ~KindMask;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new RoomException("creation time out of range");
        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>Minutes from the room's creation to now (negative for a room dated in the future).</summary>
    public static double AgeMinutes(DataSnapshot room, DateTime nowUtc)
    {
        var v = room.Child("CreatTime").Value;
        if (v is not long stored) throw new RoomException("no creation time");
        return (nowUtc - FromBinary(stored)).TotalMinutes;
    }

    public static bool IsFull(DataSnapshot room)
    {
        var v = room.Child("isFull").Value;
        if (v is not bool b) throw new RoomException("no isFull flag");
        return b;
    }

    public static string SeatName(DataSnapshot room, int seat)
    {
        var v = room.Child("Players").Child(SeatKey(seat)).Child("Name").Value;
        if (v is not string s) throw new RoomException("seat " + seat + " has no name");
        return s;
    }

    /// <summary>
    /// The stored car indices, checked against the class catalogue: one index per car
    /// place while the catalogue lasts, each inside what is left after the earlier picks.
    /// </summary>
    public static int[] Cars(object? value, int catalogueSize)
    {
        if (value is not List<object> list) throw new RoomException("no car list");
        int expected = Math.Min(Seats, catalogueSize);
        if (list.Count != expected) throw new RoomException($"{list.Count} cars instead of {expected}");
        var cars = new int[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not long l || l < 0 || l >= catalogueSize - i) throw new RoomException("car index out of range");
            cars[i] = (int)l;
        }
        return cars;
    }

    /// <summary>A stored bid as the device counts it: 64-bit to 32-bit, never below 0 nor above <see cref="MaxBid"/>.</summary>
    public static bool TryBid(object value, out int bid)
    {
        bid = 0;
        if (value is not long l) return false;
        bid = (int)Math.Clamp(l, 0, MaxBid);
        return true;
    }

    /// <summary>A name as shown: cut to <see cref="MaxNameLength"/> characters, line breaks and tags made harmless.</summary>
    public static string Shown(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var s = name.Replace('\n', ' ').Replace('\r', ' ').Replace("<", "‹").Replace(">", "›");
        return s.Length <= MaxNameLength ? s : s[..MaxNameLength];
    }

    /// <summary>A picture link as used: anything that is not a short text counts as none.</summary>
    public static string Link(object? value) => value is string s && s.Length <= 2048 ? s : "";

    /// <summary>
    /// The one door of a room's operations that a frame does not wait for: the answer (null when
    /// the call failed) comes on the main thread, or in this frame when it is already there; a
    /// failure is logged and told to the player, never thrown into the frame.
    /// </summary>
    public static void Call(DatabaseReference room, ServerOperation op, Action<OperationReply?>? answered, params object?[] args)
    {
        Task<OperationReply> call;
        try { call = room.CallAsync(op, args); }
        catch (Exception e)
        {
            Failed(op, e);
            answered?.Invoke(null);
            return;
        }
        call.ContinueWith(t =>
        {
            OperationReply? reply = null;
            if (t.IsCompletedSuccessfully) reply = t.Result;
            else Failed(op, t.Exception?.GetBaseException() ?? new TimeoutException("cancelled"));
            if (answered == null) return;
            if (MainThread.IsMainThread) answered(reply);
            else MainThread.Post(() => answered(reply));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Failed(ServerOperation op, Exception e)
    {
        Debug.LogWarning("Room operation " + op.Name + " failed: " + e.Message);
        ProblemLine.DatabaseFailed("the other players may not see your last move", e);
    }

    /// <summary>
    /// Removes the room through its remove operation: the database removes it only once no human
    /// but the caller (holding <paramref name="seat"/> with <paramref name="secret"/>) is in it;
    /// without a seat, only when nobody is. Not awaited; the outcome is logged.
    /// </summary>
    public static void Remove(DatabaseReference? r, int seat = -1, string? secret = null)
    {
        if (r == null) return;
        Task<OperationReply> call;
        try { call = r.CallAsync(RoomOperations.Remove, seat, secret ?? ""); }
        catch (Exception e) { call = Task.FromException<OperationReply>(e); }
        call.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) Debug.LogWarning("Room removal of " + r.Path + " failed: " + t.Exception?.GetBaseException().Message);
            else if (t.Result.Status == "present") Debug.Log("Room " + r.Key + " is kept: " + t.Result.Long(1) + " player(s) still in it");
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// A new room as its creator asks for it: open, the creator in seat 0 (its secret kept only as a
    /// hash; the database adds when it was seen), three free seats, the cars drawn, and the room's clock rate.
    /// </summary>
    public static Dictionary<string, object> NewRoom(string name, string icon, string secretHash, IEnumerable<int> cars, DateTime createdUtc, long speed)
    {
        var players = new Dictionary<string, object>();
        for (int n = 0; n < Seats; n++)
            players[SeatKey(n)] = n == 0
                ? new Dictionary<string, object> { ["Name"] = name, ["Value"] = 0L, ["Icon"] = icon ?? "", ["Secret"] = secretHash }
                : new Dictionary<string, object> { ["Name"] = "", ["Value"] = 0L, ["Icon"] = "" };
        return new Dictionary<string, object>
        {
            ["isFull"] = false,
            ["CreatTime"] = ToBinary(createdUtc),
            ["Speed"] = Math.Max(1, speed),
            ["Players"] = players,
            ["Cars"] = cars.Select(c => (long)c).ToList(),
        };
    }

    /// <summary>
    /// Makes a new room (as <see cref="NewRoom"/> gives it) through the room's create operation,
    /// only where no room is: false when the key is taken (the creator draws another).
    /// </summary>
    public static async Task<bool> TryCreate(DatabaseReference room, Dictionary<string, object> value)
    {
        var seat = (Dictionary<string, object>)((Dictionary<string, object>)value["Players"])[SeatKey(0)];
        var args = new List<object> { seat["Name"], seat["Icon"], seat["Secret"], value["CreatTime"], value["Speed"] };
        args.AddRange(((IEnumerable<long>)value["Cars"]).Cast<object>());
        var r = await room.CallAsync(RoomOperations.Create, args.ToArray()).ConfigureAwait(false);
        if (r.Ok) return true;
        if (r.Status == "taken") return false;
        throw new DatabaseException($"The room {room.Key} could not be made ({r.Status}).");
    }

    /// <summary>
    /// Claims a free seat through the room's claim operation: "ok" only for the one device the
    /// database gave it to, otherwise the reason ("taken", "full", "gone", ...).
    /// </summary>
    public static async Task<string> Claim(DatabaseReference room, int seat, string secret)
    {
        try
        {
            var r = await room.CallAsync(RoomOperations.Claim, seat, OwnName(), OwnIcon(), RoomOperations.Hash(secret), RoomClock.RoomSpeed).ConfigureAwait(false);
            return r.Status;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Seat claim in " + room.Path + " failed: " + e.Message);
            return "failed";
        }
    }

    /// <summary>The player's picture link as written into a seat: empty when there is none (every device then draws the default avatar).</summary>
    public static string OwnIcon()
    {
        var link = PlayerInfo.imageLink?.value ?? "";
        return UsableLink(link) ? link : "";
    }

    /// <summary>A link a device can draw: a web picture, a bot's, a rank's or the guest's; anything else draws the default avatar.</summary>
    public static bool UsableLink(string link)
    {
        if (string.IsNullOrEmpty(link) || link.Length > 2048) return false;
        if (link == "guest" || link.StartsWith("bot-", StringComparison.Ordinal) || link.StartsWith("rank-", StringComparison.Ordinal)) return true;
        return Uri.TryCreate(link, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
    }

    /// <summary>The company name as written into a seat: never empty, never longer than a name is shown.</summary>
    public static string OwnName()
    {
        var n = PlayerInfo.companyName?.value;
        n = string.IsNullOrWhiteSpace(n) ? "Player" : n;
        return n.Length <= MaxNameLength ? n : n[..MaxNameLength];
    }
}

/// <summary>A room record that cannot be used as it stands.</summary>
public sealed class RoomException : Exception
{
    public RoomException(string message) : base(message) { }
}
