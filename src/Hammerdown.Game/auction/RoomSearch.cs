using Hammerdown.Platform.Realtime;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Auction;

/// <summary>
/// Reading the rooms of a class and picking the seats a player may claim. Runs on the
/// worker thread that completed the read: it reads the snapshot, removes stale rooms
/// and logs, and touches nothing else.
/// </summary>
public static class RoomSearch
{
    /// <summary>At most this many stale rooms are removed by one search; the next searches take the rest.</summary>
    public const int StaleBatch = 100;
    /// <summary>Open rooms looked at by one search, oldest first.</summary>
    public const int OpenBatch = 50;

    /// <summary>
    /// The rooms a search looks at, through the index on "CreatTime": the oldest stale
    /// ones, those dated too far ahead, and the open ones, oldest first. Rooms between
    /// 2 and 15 minutes old are closed and not read at all.
    /// </summary>
    public static Task<List<DataSnapshot>> Read(DatabaseReference rooms, DateTime nowUtc)
    {
        var byTime = rooms.OrderByChild("CreatTime");
        long first = RoomRecord.ToBinary(DateTime.MinValue);
        long staleBefore = RoomRecord.ToBinary(nowUtc.AddMinutes(-RoomRecord.StaleMinutes));
        long openFrom = RoomRecord.ToBinary(nowUtc.AddMinutes(-RoomRecord.OpenMinutes));
        long staleAfter = RoomRecord.ToBinary(nowUtc.AddMinutes(RoomRecord.StaleMinutes));
        var old = byTime.StartAt(first).EndAt(staleBefore).LimitToFirst(StaleBatch).GetValueAsync();
        var ahead = byTime.StartAt(staleAfter).LimitToLast(StaleBatch).GetValueAsync();
        var open = byTime.StartAt(openFrom).EndAt(staleAfter).LimitToFirst(OpenBatch).GetValueAsync();
        return Task.WhenAll(old, ahead, open).ContinueWith(t =>
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var list = new List<DataSnapshot>();
            foreach (var snap in t.GetAwaiter().GetResult())
                foreach (var room in snap.Children)
                    if (room.Key != null && seen.Add(room.Key)) list.Add(room);
            return list;
        }, TaskScheduler.Default);
    }

    /// <summary>Rooms one search asks to end at most; the next searches take the rest.</summary>
    public const int EndBatch = 5;

    /// <summary>
    /// The rooms that look as if nobody human were in them any more, for the database to judge
    /// (<see cref="RoomOperations.End"/> decides by its own clock): a room whose creator left before
    /// anyone came, and a room whose every player was last heard from well before the freshest beat of
    /// any room read (the database's time is at least that). Stale and malformed rooms are the search's.
    /// </summary>
    public static List<DataSnapshot> LooksAbandoned(List<DataSnapshot> children)
    {
        long freshest = 0;
        foreach (var room in children)
            for (int n = 0; n < RoomRecord.Seats; n++)
                if (room.Child("Players").Child(RoomRecord.SeatKey(n)).Child("Seen").Value is long seen) freshest = Math.Max(freshest, seen);
        var list = new List<DataSnapshot>();
        foreach (var room in children)
        {
            if (list.Count >= EndBatch) break;
            if (room.Child("Ended").Value is true) { list.Add(room); continue; }
            bool anyone = false;
            for (int n = 0; n < RoomRecord.Seats && !anyone; n++)
            {
                var seat = room.Child("Players").Child(RoomRecord.SeatKey(n));
                if (seat.Child("Name").Value is not string name || name == "" || RoomRecord.Link(seat.Child("Icon").Value).StartsWith("bot-", StringComparison.Ordinal)) continue;
                if (seat.Child("Left").Value is true) continue;
                // Never seen (its first beat on its way), or seen lately: somebody is there.
                anyone = seat.Child("Seen").Value is not long seen || seen <= 0 || seen >= freshest - RoomOperations.AbandonMs;
            }
            if (!anyone) list.Add(room);
        }
        return list;
    }

    /// <summary>
    /// The free seats of the open rooms, room by room in the database's order and seat
    /// by seat within a room: the first is the one to claim, the others are where to go
    /// when a faster player took it. Stale rooms are removed on the way.
    /// </summary>
    public static List<(string key, int seat, int[] cars)> FreeSeats(List<DataSnapshot> children, string carClass, DateTime nowUtc)
    {
        var list = new List<(string, int, int[])>();
        Debug.Log("Room List Getted");
        int catalogue = CarCatalog.Entries(carClass).Count;
        foreach (var room in children)
        {
            try
            {
                Debug.Log("CheckRoom");
                double age = RoomRecord.AgeMinutes(room, nowUtc);
                if (Math.Abs(age) > RoomRecord.StaleMinutes)
                {
                    RoomRecord.Remove(room.Reference);
                    continue;
                }
                if (RoomRecord.IsFull(room) || age > RoomRecord.OpenMinutes) continue;
                // Rooms count time at their creator's speed: only a game of the same speed joins.
                if ((room.Child("Speed").Value as long? ?? 1) != RoomClock.RoomSpeed) continue;
                Debug.Log("\tNot full");
                int[]? cars = null;
                for (int n = 0; n < RoomRecord.Seats; n++)
                {
                    Debug.Log("\tPlayer #" + n);
                    if (RoomRecord.SeatName(room, n) != "") continue;
                    // Seat 0 is the creator's: a room without one is not a room to join.
                    if (n == 0) throw new RoomException("no creator");
                    cars ??= RoomRecord.Cars(room.Child("Cars").Value, catalogue);
                    list.Add((room.Key!, n, cars)); // a child of the class node has a key
                }
            }
            catch (Exception e)
            {
                Debug.Log("Room exception");
                Debug.LogWarning("Room " + room.Key + " passed over: " + e.Message);
            }
        }
        return list;
    }
}
