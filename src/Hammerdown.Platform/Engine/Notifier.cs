namespace Hammerdown.Platform.Engine;

/// <summary>
/// The one way the game tells others that something changed: handlers run in the
/// order they subscribed. A handler that throws is logged and the others still run,
/// so one broken view cannot stop a payout or the store write that follows it.
/// Handlers subscribed during a round run from the next round on; a handler
/// unsubscribed during a round is not called again in it.
/// Main thread only.
/// </summary>
public abstract class NotifierBase<THandler> where THandler : Delegate
{
    private readonly List<THandler> _handlers = new();
    private int _removals;

    public int Count => _handlers.Count;

    public void Subscribe(THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
    }

    /// <summary>Removes one subscription of the handler; nothing happens when it is not subscribed.</summary>
    public void Unsubscribe(THandler handler)
    {
        if (handler != null && _handlers.Remove(handler)) _removals++;
    }

    public void Clear()
    {
        _handlers.Clear();
        _removals++;
    }

    protected void Run(Action<THandler> call)
    {
        if (_handlers.Count == 0) return;
        var round = _handlers.ToArray();
        int removals = _removals;
        foreach (var h in round)
        {
            if (removals != _removals && !_handlers.Contains(h)) continue;
            Guarded(h, call);
        }
    }

    protected static void Guarded(THandler h, Action<THandler> call)
    {
        try { call(h); }
        catch (Exception e)
        {
            Debug.LogError("A change handler failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
        }
    }
}

/// <summary>A change notice without a payload: the handler reads what it needs.</summary>
public sealed class Notifier : NotifierBase<Action>
{
    public void Notify() => Run(h => h());

    /// <summary>Subscribes and calls the handler once now, so a view starts out current.</summary>
    public void SubscribeAndCall(Action handler)
    {
        Subscribe(handler);
        Guarded(handler, h => h());
    }
}

/// <summary>A change notice that carries a value (a profit, a car).</summary>
public sealed class Notifier<T> : NotifierBase<Action<T>>
{
    private readonly Func<T>? _current;

    /// <param name="current">What <see cref="SubscribeAndCall"/> hands a new handler; none for pure events.</param>
    public Notifier(Func<T>? current = null) { _current = current; }

    public void Notify(T value) => Run(h => h(value));

    /// <summary>Subscribes and calls the handler once now with the current value.</summary>
    public void SubscribeAndCall(Action<T> handler)
    {
        if (_current == null) throw new InvalidOperationException("This notice is an event and has no current value");
        Subscribe(handler);
        Guarded(handler, h => h(_current()));
    }
}
