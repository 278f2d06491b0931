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

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public static int Pending => Queue.Count;

    /// <summary>Marks the calling thread as the main thread (the host does this once).</summary>
    public static void Bind() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static void Post(Action action)
    {
        if (action != null) Queue.Enqueue(action);
    }

    /// <summary>Runs everything posted so far; work posted meanwhile waits for the next pump.</summary>
    public static void Pump()
    {
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
