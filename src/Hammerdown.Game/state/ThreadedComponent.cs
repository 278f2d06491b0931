using System.Collections.Concurrent;

namespace Hammerdown.Game.State;

/// <summary>An action and its arguments, waiting to run on the main thread.</summary>
public sealed class ActionSlot
{
    public Action<object[]> action;
    public object[] @params;

    public ActionSlot(Action<object[]> action, object[] @params)
    {
        this.action = action;
        this.@params = @params ?? Array.Empty<object>();
    }

    public void Invoke() => action(@params);
}

/// <summary>
/// Base of components that receive results from worker threads: a result is queued
/// with Invoke from any thread, and one queued action runs per frame on the main thread.
/// </summary>
public abstract class ThreadedComponent : Component
{
    public readonly ConcurrentQueue<ActionSlot> actions = new();

    public void Invoke(Action<object[]> action, object[] @params) => actions.Enqueue(new ActionSlot(action, @params));

    private int _inFlight;

    /// <summary>
    /// Answers still to come: tasks handed to <see cref="OnWorker{T}"/> whose continuation has not
    /// run, and queued actions. Zero when the component has nothing left to do (a test waits for it).
    /// </summary>
    public int Pending => Volatile.Read(ref _inFlight) + actions.Count;

    /// <summary>Runs <paramref name="then"/> on a worker when the task ends, counted in <see cref="Pending"/> until it has run.</summary>
    protected void OnWorker<T>(Task<T> task, Action<Task<T>> then)
    {
        Interlocked.Increment(ref _inFlight);
        task.ContinueWith(t =>
        {
            try { then(t); }
            finally { Interlocked.Decrement(ref _inFlight); }
        }, TaskScheduler.Default);
    }
    public void Invoke(object[] @params, Action<object[]> action) => Invoke(action, @params);

    /// <summary>Runs the oldest queued action, if any; a failing action is logged and lost.</summary>
    protected void RunQueueStep()
    {
        if (!actions.TryDequeue(out var slot)) return;
        try { slot.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void Update() => RunQueueStep();
}
