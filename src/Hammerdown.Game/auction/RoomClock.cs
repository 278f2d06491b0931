using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The room's clock as this device reads it: the game's clock plus the offset measured against
/// the database when the device enters a room, so every device counts down to the same close
/// times (the database's) within a frame and a round trip.
/// </summary>
public static class RoomClock
{
    /// <summary>How many times faster than the database's clock this game's clock runs (a simulated run's speed; 1 otherwise).</summary>
    public static long Speed { get; set; } = 1;

    /// <summary>
    /// The speed the rooms of this game count in: the embedded database keeps the game's own clock
    /// (so a simulated run repeats at any speed), a shared database its real one times <see cref="Speed"/>.
    /// </summary>
    public static long RoomSpeed => RealtimeDatabase.Default is EmbeddedDatabase ? 1 : Math.Max(1, Speed);

    private static long _offset;
    private static bool _known;

    public static bool Known => _known;

    /// <summary>The game's clock in milliseconds since 1970.</summary>
    public static long GameMs => (Time.clock.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>The room's time now, in the room's milliseconds.</summary>
    public static long Now => GameMs + _offset;

    /// <summary>A reading whose answer took longer than this (and than twice the quickest one) is not taken once the clock is known.</summary>
    public const long SlowReadingMs = 1000;

    private static long _quickest = long.MaxValue;

    /// <summary>
    /// Takes one reading of the room's time: asked at <paramref name="sentMs"/>, answered at <paramref name="gotMs"/>
    /// (game clock). Its error is up to half the round trip, so a late answer (a server that was paused
    /// answers what it was asked seconds ago) would move every countdown by seconds: once the clock is
    /// known, a slow reading is passed over. False when it was.
    /// </summary>
    public static bool Measure(long roomMs, long sentMs, long gotMs)
    {
        long trip = Math.Max(0, gotMs - sentMs);
        if (_known && trip > Math.Max(SlowReadingMs, 2 * _quickest)) return false;
        _quickest = Math.Min(_quickest, trip);
        _offset = roomMs - (sentMs + gotMs) / 2;
        _known = true;
        return true;
    }

    public static void Forget()
    {
        _known = false;
        _quickest = long.MaxValue;
    }

    /// <summary>The embedded database keeps the game's clock, so a simulated run repeats.</summary>
    public static void Attach()
    {
        if (RealtimeDatabase.Default is EmbeddedDatabase e)
            e.ClockMicros = () => (Time.clock.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
    }
}
