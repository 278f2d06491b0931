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
    public static Task<DataSnapshot> Read(DatabaseReference rooms) => rooms.GetValueAsync();

    /// <summary>
    /// The free seats of the open rooms, room by room in the database's order and seat
    /// by seat within a room: the first is the one to claim, the others are where to go
    /// when a faster player took it. Stale rooms are removed on the way.
    /// </summary>
    public static List<(string key, int seat, int[] cars)> FreeSeats(DataSnapshot rooms, string carClass, DateTime nowUtc)
    {
        var list = new List<(string, int, int[])>();
        var children = rooms.Children.ToList();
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
                Debug.Log("\tNot full");
                int[] cars = null;
                for (int n = 0; n < RoomRecord.Seats; n++)
                {
                    Debug.Log("\tPlayer #" + n);
                    if (RoomRecord.SeatName(room, n) != "") continue;
                    // Seat 0 is the creator's: a room without one is not a room to join.
                    if (n == 0) throw new RoomException("no creator");
                    cars ??= RoomRecord.Cars(room.Child("Cars").Value, catalogue);
                    list.Add((room.Key, n, cars));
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
