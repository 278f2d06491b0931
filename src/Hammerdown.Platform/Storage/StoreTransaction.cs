using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Storage;

/// <summary>
/// The writes of the running frame and those not yet durable, in front of the store.
/// Used from the main thread only; the commit itself may run on a worker thread.
///
/// A frame's writes are handed to the store as one commit at its end. While a commit
/// is in flight the next frames' writes wait and go together in the commit after it,
/// so a commit always holds whole frames. A refused commit stays in memory (reads
/// keep seeing it) and is retried with a growing pause; later frames join it.
/// </summary>
internal sealed class StoreTransaction
{
    private sealed class Entry
    {
        public ValueKind kind;
        public object? value;
        public bool deleted;
    }

    private readonly IKeyValueBackend _backend;
    public readonly bool background;

    private Dictionary<string, Entry> _frame = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _unsaved = new(StringComparer.Ordinal);
    private List<Action> _frameCallbacks = new();
    private readonly List<Action> _unsavedCallbacks = new();
    private bool _inFlight;
    private int _failures;
    private string? _reason;
    private double _retryAt;

    // The worker's hand-off: one job at a time.
    private readonly object _gate = new();
    private Thread? _worker;
    private List<StoreWrite>? _job;
    private bool _jobDone, _stopping;
    private Exception? _jobError;

    public StoreTransaction(IKeyValueBackend backend, bool background)
    {
        _backend = backend;
        this.background = background;
    }

    public SaveHealth health => new(_failures, _reason);
    public int unsavedCount { get { lock (_mem) return _frame.Count + _unsaved.Count; } }

    // The game writes on the main thread; the lock only keeps a stray write from another thread from corrupting the maps.
    private readonly object _mem = new();

    public bool TryGet<T>(string? key, ValueKind kind, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T value)
    {
        value = default;
        if (key == null) return false;
        lock (_mem)
        {
            if (_frame.TryGetValue(key, out var e) || _unsaved.TryGetValue(key, out e))
            {
                if (e.deleted || e.kind != kind || e.value is not T v) return false;
                value = v;
                return true;
            }
        }
        switch (kind)
        {
            case ValueKind.Int when _backend.TryGetInt(key, out var i): value = (T)(object)i; return true;
            case ValueKind.Float when _backend.TryGetFloat(key, out var f): value = (T)(object)f; return true;
            case ValueKind.Text when _backend.TryGetString(key, out var s): value = (T)(object)s; return true;
            default: return false;
        }
    }

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_mem)
            if (_frame.TryGetValue(key, out var e) || _unsaved.TryGetValue(key, out e)) return !e.deleted;
        return _backend.HasKey(key);
    }

    public void Set(string key, ValueKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_mem) _frame[key] = new Entry { kind = kind, value = value };
    }

    public void Delete(string key)
    {
        if (key == null) return;
        lock (_mem) _frame[key] = new Entry { deleted = true };
    }

    public void WhenSaved(Action action)
    {
        if (action != null) lock (_mem) _frameCallbacks.Add(action);
    }

    public void EndFrame()
    {
        if (_inFlight && !Poll()) return;
        MergeFrame();
        if (_unsaved.Count == 0)
        {
            if (_unsavedCallbacks.Count > 0) Succeeded();
            return;
        }
        if (_failures > 0 && Time.realtimeSinceStartupAsDouble < _retryAt) return;
        var batch = Batch();
        if (batch.Count == 0) { Succeeded(); return; }
        if (background) Hand(batch);
        else CommitHere(batch);
    }

    /// <summary>Commits what is pending on this thread, retrying until it is stored or the time is up.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long start = MachineClock.Timestamp;
        while (_inFlight && !Poll())
        {
            if (MachineClock.Since(start) > timeout) return false;
            lock (_gate) Monitor.Wait(_gate, 20);
        }
        MergeFrame();
        while (true)
        {
            if (_unsaved.Count == 0)
            {
                if (_unsavedCallbacks.Count > 0) Succeeded();
                return true;
            }
            var batch = Batch();
            if (batch.Count == 0) { Succeeded(); return true; }
            if (CommitHere(batch)) return true;
            if (MachineClock.Since(start) > timeout) return false;
            Thread.Sleep(100);
        }
    }

    public void Discard()
    {
        lock (_mem)
        {
            _frame.Clear();
            _unsaved.Clear();
            _frameCallbacks.Clear();
        }
        _unsavedCallbacks.Clear();
    }

    /// <summary>Ends the worker; what is not committed stays unsaved.</summary>
    public void Stop()
    {
        Thread? w;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
            w = _worker;
        }
        w?.Join(TimeSpan.FromSeconds(10));
    }

    private void MergeFrame()
    {
        lock (_mem) MergeFrameLocked();
    }

    private void MergeFrameLocked()
    {
        if (_frame.Count > 0)
        {
            foreach (var kv in _frame) _unsaved[kv.Key] = kv.Value;
            _frame = new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        if (_frameCallbacks.Count > 0)
        {
            _unsavedCallbacks.AddRange(_frameCallbacks);
            _frameCallbacks = new List<Action>();
        }
    }

    /// <summary>The unsaved writes less those the store already holds: an unchanged value is not written again.</summary>
    private List<StoreWrite> Batch()
    {
        lock (_mem) return BatchLocked();
    }

    private List<StoreWrite> BatchLocked()
    {
        var batch = new List<StoreWrite>(_unsaved.Count);
        foreach (var (key, e) in _unsaved)
        {
            if (e.deleted)
            {
                if (_backend.HasKey(key)) batch.Add(StoreWrite.Delete(key));
            }
            else if (!Holds(key, e))
            {
                batch.Add(new StoreWrite(key, e.kind, e.value));
            }
        }
        return batch;
    }

    private bool Holds(string key, Entry e) => e.kind switch
    {
        ValueKind.Int => e.value is int v && _backend.TryGetInt(key, out var i) && i == v,
        // Compared bit for bit, so NaN matches NaN and 0 does not match -0.
        ValueKind.Float => e.value is float v && _backend.TryGetFloat(key, out var f) && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(v),
        ValueKind.Text => _backend.TryGetString(key, out var s) && string.Equals(s, e.value as string, StringComparison.Ordinal),
        _ => false,
    };

    private bool CommitHere(List<StoreWrite> batch)
    {
        try
        {
            _backend.Commit(batch);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Failed(e);
            return false;
        }
        Succeeded();
        return true;
    }

    private void Hand(List<StoreWrite> batch)
    {
        lock (_gate)
        {
            if (_worker == null)
            {
                _worker = new Thread(Work) { IsBackground = true, Name = "store commits" };
                _worker.Start();
            }
            _job = batch;
            _jobDone = false;
            _inFlight = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            List<StoreWrite> job;
            lock (_gate)
            {
                while (_job == null && !_stopping) Monitor.Wait(_gate);
                if (_job == null) return;
                job = _job;
            }
            Exception? error = null;
            try { _backend.Commit(job); }
            catch (Exception e) { error = e; }
            lock (_gate)
            {
                _job = null;
                _jobError = error;
                _jobDone = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Takes the worker's result if it is there; false while the commit is still running.</summary>
    private bool Poll()
    {
        Exception? error;
        lock (_gate)
        {
            if (!_jobDone) return false;
            _jobDone = false;
            error = _jobError;
            _jobError = null;
        }
        _inFlight = false;
        if (error == null) Succeeded();
        else Failed(error);
        return true;
    }

    private void Succeeded()
    {
        lock (_mem) _unsaved.Clear();
        if (_failures > 0) Debug.Log($"Saving works again after {_failures} failed attempts; all progress is stored");
        _failures = 0;
        _reason = null;
        if (_unsavedCallbacks.Count == 0) return;
        var run = _unsavedCallbacks.ToArray();
        _unsavedCallbacks.Clear();
        foreach (var a in run)
        {
            try { a(); }
            catch (Exception e) { Debug.LogError($"After saving: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void Failed(Exception e)
    {
        _failures++;
        _reason = e is StoreUnavailableException s ? s.Reason : e.Message;
        // 0.5 s, 1 s, 2 s ... up to 8 s between attempts.
        double pause = Math.Min(8.0, 0.5 * Math.Pow(2, Math.Min(_failures - 1, 4)));
        _retryAt = Time.realtimeSinceStartupAsDouble + pause;
        if (_failures == 1)
            Debug.LogWarning($"Saving failed ({_reason}); the changes are kept in memory and saving is retried");
        else if (_failures == SaveHealth.TellAfter)
            Debug.LogError($"Progress cannot be saved: {_reason} ({_failures} attempts failed; still retrying)");
    }
}
