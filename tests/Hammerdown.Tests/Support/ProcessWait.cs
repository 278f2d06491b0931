namespace Hammerdown.Tests;

/// <summary>
/// The one wait on wall time in the tests: for another process or a real server (a child
/// game, a Redis server), which no frame count can speed up. It polls for the awaited event
/// (a log line, a key, a file) and gives up at a stated deadline, long enough for a loaded
/// machine. Everything inside one test process waits in frames instead (GameHarness.StepUntil).
/// </summary>
public static class ProcessWait
{
    /// <summary>Deadline of a wait on a server or a child process when the test names none.</summary>
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(30);

    /// <summary>The shortest time a child game is given before it counts as hung.</summary>
    public static readonly TimeSpan ChildFloor = TimeSpan.FromMinutes(5);

    /// <summary>Polls <paramref name="done"/> until it holds (true) or the deadline passes (false).</summary>
    public static bool Until(Func<bool> done, TimeSpan deadline, int pollMs = 2)
    {
        long started = MachineClock.Timestamp;
        while (!done())
        {
            if (MachineClock.Since(started) > deadline) return done();
            Thread.Sleep(pollMs);
        }
        return true;
    }

    /// <summary>
    /// A window in which something must NOT happen (no further notice from a server): there is
    /// no event to poll for, so it pumps the main-thread queue for the stated time.
    /// </summary>
    public static void Quiet(TimeSpan window, Action pump)
    {
        long started = MachineClock.Timestamp;
        while (MachineClock.Since(started) < window) { pump(); Thread.Sleep(2); }
        pump();
    }

    /// <summary>As <see cref="Until(Func{bool}, TimeSpan, int)"/>, failing the test with what was awaited.</summary>
    public static void For(Func<bool> done, string what, TimeSpan? deadline = null, int pollMs = 2)
    {
        var d = deadline ?? Default;
        if (!Until(done, d, pollMs)) throw new Xunit.Sdk.XunitException($"Timed out after {d.TotalSeconds:0.#} s waiting for {what}");
    }
}
