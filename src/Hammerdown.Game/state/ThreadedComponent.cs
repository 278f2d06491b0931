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
