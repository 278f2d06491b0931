/*
 * Runs iterator methods as routines that spread over many frames. Start wraps one in a Coroutine
 * and advances it to its first wait; the yielded object stays in waiting, and Step, which the
 * scene calls once a frame after the updates, asks Ready whether that wait is over before
 * advancing further. Stopping only sets finished: the loops skip flagged routines and Step drops
 * them from the lists, so a routine can be stopped while the lists are being walked.
 */
using System.Collections;

namespace Hammerdown.Platform.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    internal readonly Component host;
    /// <summary>
    /// The innermost iterator is on top: a yielded IEnumerator is pushed and runs to its end before
    /// the one below it resumes.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waiting;
    internal bool finished;

    internal Coroutine(Component host, IEnumerator routine)
    {
        this.host = host;
        stack.Push(routine);
    }

    public bool isDone => finished;
}

/// <summary>Wait a number of seconds of game time (scaled).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    /// <summary>
    /// Refilled from seconds at each yield, so a routine can yield the same instance again; two
    /// routines waiting on one instance would both count it down.
    /// </summary>
    internal float left;
    public WaitForSeconds(float seconds) { this.seconds = seconds; left = seconds; }
}

/// <summary>Wait a number of seconds of real time, not affected by the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    /// <summary>
    /// NaN compares false with every number, so the wait cannot end before a yield has set the
    /// deadline.
    /// </summary>
    internal double until = double.NaN;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Runs routines after the frame's updates; one step per frame per routine.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    public int Count => _running.Count + _added.Count;

    public Coroutine? Start(Component host, IEnumerator? routine)
    {
        if (routine == null) return null;
        var c = new Coroutine(host, routine);
        // The first step runs at once, as a call would.
        Advance(c, 0f, true);
        // A routine that ended within its first step is not queued, yet the caller still gets its
        // handle, with isDone true.
        if (!c.finished) _added.Add(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c != null) c.finished = true;
    }

    public void StopAll(Component host)
    {
        foreach (var c in _running) if (c.host == host) c.finished = true;
        foreach (var c in _added) if (c.host == host) c.finished = true;
    }

    public void StopAllOn(GameObject o)
    {
        foreach (var c in _running) if (c.host.gameObject == o) c.finished = true;
        foreach (var c in _added) if (c.host.gameObject == o) c.finished = true;
    }

    public void Step(float dt)
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.finished) continue;
            // A hidden host ends the routine for good rather than pausing it; showing the object
            // again does not resume it.
            if (!c.host.gameObject.activeInHierarchy || c.host.destroyed) { c.finished = true; continue; }
            Advance(c, dt, false);
        }
        _running.RemoveAll(c => c.finished);
        // Routines started during this frame take their next step in the next frame.
        if (_added.Count > 0)
        {
            foreach (var c in _added) if (!c.finished) _running.Add(c);
            _added.Clear();
        }
    }

    private static void Advance(Coroutine c, float dt, bool first)
    {
        if (!first && !Ready(c, dt)) return;
        while (true)
        {
            if (c.stack.Count == 0) { c.finished = true; return; }
            var top = c.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                c.finished = true;
                return;
            }
            // The code just run may have stopped its own routine, so its yielded value must not be
            // acted on.
            if (c.finished) return;
            if (!moved) { c.stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { c.stack.Push(nested); continue; }
            if (y is WaitForSecondsRealtime r) r.until = Time.realtimeSinceStartupAsDouble + r.seconds;
            if (y is WaitForSeconds w) w.left = w.seconds;
            c.waiting = y;
            // Ready applies to all three types: a condition that already holds, or a routine
            // already finished, costs no frame.
            if (y is WaitUntil or WaitWhile or Coroutine && Ready(c, 0)) continue;
            return;
        }
    }

    private static bool Ready(Coroutine c, float dt)
    {
        switch (c.waiting)
        {
            case null: return true;
            case WaitForSeconds w:
                // With seconds 0.05 and dt 0.02, left goes 0.03, 0.01, -0.01, so the third step
                // resumes the routine.
                w.left -= dt;
                return w.left <= 0;
            case WaitForSecondsRealtime r:
                return Time.realtimeSinceStartupAsDouble >= r.until;
            case WaitUntil u:
                return u.condition();
            case WaitWhile ww:
                return !ww.condition();
            case Coroutine other:
                // Also true when the other routine was stopped or threw, so the waiting one still
                // goes on.
                return other.finished;
            default:
                return true;
        }
    }
}
