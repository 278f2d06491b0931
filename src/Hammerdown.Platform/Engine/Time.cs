using System.Diagnostics;

namespace Hammerdown.Platform.Engine;

/// <summary>Source of the wall-clock "now", local and universal. Tests use <see cref="FakeClock"/>.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>A clock that moves only when the frame loop steps it (tests, simulated runs).</summary>
public interface ISteppedClock : IClock
{
    void Advance(double seconds);
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>
/// The clock of a simulated run: it starts at a given moment and moves only as the
/// headless loop steps it, by the same seconds as the frame time, so lot timers, the
/// energy refill and every real-time wait run as fast as the frames do. Local time
/// follows the machine's time zone.
/// </summary>
public sealed class SimulatedClock : ISteppedClock
{
    private readonly object _gate = new();
    private DateTime _utc;

    public SimulatedClock(DateTime utcStart) { _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc); }

    public DateTime UtcNow { get { lock (_gate) return _utc; } }
    public DateTime Now { get { lock (_gate) return DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(_utc, TimeZoneInfo.Local), DateTimeKind.Local); } }

    public void Advance(double seconds)
    {
        if (seconds <= 0) return;
        lock (_gate) _utc = _utc.AddSeconds(seconds);
    }
}

/// <summary>
/// The machine's own clock, for what must keep to real time even in a simulated run:
/// network timeouts, file stamps, the pacing of the headless loop and measurements of
/// work. Game time never comes from here; the game reads <see cref="Time"/> and
/// <see cref="Time.clock"/> only.
/// </summary>
public static class MachineClock
{
    public static DateTime UtcNow => DateTime.UtcNow;
    /// <summary>A high-resolution tick count for <see cref="Since"/>.</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();
    public static TimeSpan Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp);
    /// <summary>Ticks per second of <see cref="Timestamp"/>.</summary>
    public static long Frequency => Stopwatch.Frequency;
}

/// <summary>A clock that moves only when told to; the local zone is a fixed offset.</summary>
public sealed class FakeClock : ISteppedClock
{
    private readonly object _gate = new();
    private DateTime _utc;
    public TimeSpan LocalOffset { get; set; }

    public FakeClock(DateTime utcStart, TimeSpan? localOffset = null)
    {
        _utc = DateTime.SpecifyKind(utcStart, DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public DateTime UtcNow { get { lock (_gate) return _utc; } }
    public DateTime Now { get { lock (_gate) return DateTime.SpecifyKind(_utc + LocalOffset, DateTimeKind.Local); } }

    public void Advance(TimeSpan by) { lock (_gate) _utc += by; }
    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
    public void Set(DateTime utc) { lock (_gate) _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc); }
}

/// <summary>Frame time and real time, as the scene's frame loop sets them.</summary>
public static class Time
{
    private static double _realtime;

    /// <summary>Scaled time of the last frame, in seconds, capped at <see cref="maximumDeltaTime"/>.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float timeScale { get; set; } = 1f;
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float time { get; internal set; }
    public static int frameCount { get; internal set; }

    public static float realtimeSinceStartup => (float)_realtime;
    public static double realtimeSinceStartupAsDouble => _realtime;

    /// <summary>The wall clock every "now" of the game is taken from.</summary>
    public static IClock clock { get; set; } = new SystemClock();

    internal static void Advance(float realDt)
    {
        if (realDt < 0) realDt = 0;
        _realtime += realDt;
        unscaledDeltaTime = realDt;
        deltaTime = Math.Min(realDt, maximumDeltaTime) * timeScale;
        time += deltaTime;
        frameCount++;
    }

    /// <summary>Real time passing without a frame (the process was suspended, a test skips ahead).</summary>
    public static void AdvanceRealtime(double seconds) { if (seconds > 0) _realtime += seconds; }

    internal static void Reset()
    {
        _realtime = 0;
        deltaTime = unscaledDeltaTime = 0;
        time = 0;
        frameCount = 0;
        timeScale = 1f;
    }
}
