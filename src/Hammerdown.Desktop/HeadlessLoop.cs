using System.Globalization;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Debug = Hammerdown.Platform.Engine.Debug;

namespace Hammerdown.Desktop;

/// <summary>
/// The headless frame loop. On its own it paces 1/60 s frames to the machine's clock
/// (or runs a given number of frames flat out). With --sim-speed N it runs a simulated
/// clock instead: every frame moves the frame time, the real-time waits and the game's
/// "now" by the same step, and the frames are paced so that N simulated seconds pass
/// in one second of the machine's time (as fast as the machine allows when it cannot
/// keep up). A day of play then takes minutes.
/// </summary>
public sealed class HeadlessLoop
{
    /// <summary>The frame of an unsimulated headless run.</summary>
    public const double RealFrame = 1.0 / 60.0;
    /// <summary>
    /// The longest simulated frame: fast runs take longer steps than 1/60 s so that they
    /// need fewer frames, but short enough that a bid, a 0.8 s reaction or a one-second
    /// energy tick still lands in the right twentieth of a second.
    /// </summary>
    public const double MaxSimFrame = 0.05;
    public const double MaxSpeed = 100_000;

    /// <summary>Simulated seconds per second of the machine's time; 0 when the clock is not simulated.</summary>
    public double Speed { get; private init; }
    /// <summary>The simulated game clock, when there is one.</summary>
    public SimulatedClock? Clock { get; private init; }
    /// <summary>Frames to run (0 = no limit).</summary>
    public int Frames { get; private init; }
    /// <summary>Simulated seconds after which the run ends (0 = no limit).</summary>
    public double Seconds { get; private init; }

    public bool Simulated => Clock != null;

    private readonly FrameTimes _frameTimes = new();

    /// <summary>Frame times in microseconds, counted in buckets of a tenth of a microsecond up to 100 ms (no allocation per frame).</summary>
    private sealed class FrameTimes
    {
        private readonly int[] _buckets = new int[1_000_001];
        public long Count { get; private set; }

        public void Add(double us)
        {
            _buckets[(int)Math.Clamp(us * 10, 0, _buckets.Length - 1)]++;
            Count++;
        }

        public double Percentile(double p)
        {
            long want = (long)Math.Ceiling(Count * p), seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
                if ((seen += _buckets[i]) >= want) return i / 10.0;
            return (_buckets.Length - 1) / 10.0;
        }
    }
    public double Step => Simulated ? (Frame > 0 ? Frame : Math.Min(RealFrame * Speed, MaxSimFrame)) : RealFrame;

    /// <summary>With --sim-frame: the length of every simulated frame, whatever the speed (0 = the speed decides).</summary>
    public double Frame { get; private init; }

    /// <summary>The loop the run's options ask for: the real clock, or a simulated one with --sim-speed.</summary>
    public static HeadlessLoop From(RunOptions run)
    {
        if (run.SimSpeed is not double speed) return new HeadlessLoop { Frames = run.Frames };
        var start = run.SimStart ?? MachineClock.UtcNow;
        return new HeadlessLoop { Speed = speed, Clock = new SimulatedClock(start), Frames = run.Frames, Seconds = run.SimHours * 3600, Frame = run.SimFrame };
    }

    /// <summary>Runs the scene until the frame or time limit, or until <paramref name="stop"/> says so.</summary>
    public int Run(GameHost host, Func<bool> stop)
    {
        double dt = Step;
        double pace = Simulated ? Speed : 1.0;
        bool paced = Simulated || Frames == 0;
        long started = MachineClock.Timestamp;
        double played = 0, due = 0, lost = 0;
        for (int f = 0; Frames == 0 || f < Frames; f++)
        {
            if (stop()) break;
            host.Step((float)dt);
            _frameTimes.Add(host.LastStepMicroseconds);
            played += dt;
            if (Seconds > 0 && played >= Seconds - dt / 2) break;
            if (!paced) continue;
            due += dt / pace;
            double wait = due - MachineClock.Since(started).TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.5)
            {
                // Fell behind (the machine is slower than asked, or was suspended): go on from
                // here instead of racing to catch up.
                lost -= wait;
                due = MachineClock.Since(started).TotalSeconds;
            }
        }
        double real = MachineClock.Since(started).TotalSeconds;
        if (_frameTimes.Count > 0)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "headless frames: median {0:0.0} us, 99th percentile {1:0.0} us (the scene's step, waits left out)",
                _frameTimes.Percentile(0.5), _frameTimes.Percentile(0.99)));
        if (Simulated)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture,
                "headless run ended after {0} frames: {1:0.###} simulated hours in {2:0.0} s (x{3:0} of the x{4:0.##} asked)",
                Time.frameCount, played / 3600, real, real > 0 ? played / real : 0, Speed));
            if (lost > 0.5)
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "the machine could not keep up with --sim-speed {0:0.##}: the run fell {1:0.0} s behind", Speed, lost));
        }
        else Debug.Log($"headless run ended after {Time.frameCount} frames");
        return 0;
    }
}
