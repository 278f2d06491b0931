using System.Collections.Concurrent;

namespace Hammerdown.Platform.Engine;

/// <summary>
/// Work posted from other threads, run by the frame loop on the main thread.
/// The realtime database delivers its change notifications through it.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    // Set by every post, so a loop with nothing to draw can sleep until work comes instead of polling.
    private static readonly ManualResetEventSlim Posted = new(false);

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public static int Pending => Queue.Count;

    /// <summary>Marks the calling thread as the main thread (the host does this once).</summary>
    public static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        if (action == null) return;
        Queue.Enqueue(action);
        Posted.Set();
    }

    /// <summary>Wakes a <see cref="WaitForWork"/> caller without posting (for example for input read on another thread).</summary>
    public static void Wake() => Posted.Set();

    /// <summary>Blocks until something is posted (or <see cref="Wake"/> is called) or the time-out passes; true when woken.</summary>
    public static bool WaitForWork(TimeSpan timeout) => Queue.Count > 0 || Posted.Wait(timeout);

    /// <summary>Runs everything posted so far; work posted meanwhile waits for the next pump.</summary>
    public static void Pump()
    {
        // Reset before reading the count: a post after this point sets the signal again.
        Posted.Reset();
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
