using System.Diagnostics.CodeAnalysis;

namespace Hammerdown.Platform.Storage;

/// <summary>
/// A typed key-value store: one value per key, of one kind (integer, float, text).
/// The single-value setters are each their own durable commit (for tools and for
/// seeding tests); the game writes through <see cref="Commit"/>, one transaction a frame.
/// </summary>
public interface IKeyValueBackend : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, [MaybeNullWhen(false)] out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string? value);
    bool HasKey(string? key);
    void DeleteKey(string? key);
    IReadOnlyList<string> Keys();

    /// <summary>
    /// Stores every write in one transaction: all of them are durable when the call
    /// returns, or none is (and it throws <see cref="StoreUnavailableException"/>).
    /// May be called from a worker thread while reads go on.
    /// </summary>
    void Commit(IReadOnlyList<StoreWrite> writes);
}

/// <summary>One change of a commit: a value of a kind under a key, or the key's removal.</summary>
public readonly record struct StoreWrite(string key, ValueKind kind, object? value, bool delete = false)
{
    public static StoreWrite Delete(string key) => new(key, 0, null, true);
}

/// <summary>
/// The game's saved settings. A static facade, because saved values bind to free
/// functions of the store; the host or the test harness sets the backend first.
/// A read of the wrong kind gets the default.
///
/// Writes are collected in memory and committed together at the end of each frame
/// (<see cref="EndFrame"/>), so everything one frame changes (a car handed from the
/// garage to a lot, a payout and the sale it pays for) reaches the disk all at once or
/// not at all. Reads see the newest value, committed or not. A failed commit keeps its
/// writes in memory and is retried; <see cref="health"/> says whether progress is being saved.
/// </summary>
public static class KeyValueStore
{
    private static IKeyValueBackend _backend = new MemoryKeyValueStore();
    private static StoreTransaction _tx = new(_backend, background: false);

    public static IKeyValueBackend backend
    {
        get => _backend;
        set
        {
            _tx.Stop();
            _backend = value ?? new MemoryKeyValueStore();
            _tx = new StoreTransaction(_backend, background: false);
        }
    }

    /// <summary>
    /// Commits on a worker thread, so a frame never waits on a disk sync (the host's
    /// choice for the real store). Tests commit on the calling thread.
    /// </summary>
    public static bool commitInBackground
    {
        get => _tx.background;
        set { if (_tx.background != value) { _tx.Flush(TimeSpan.FromSeconds(10)); _tx.Stop(); _tx = new StoreTransaction(_backend, value); } }
    }

    public static int GetInt(string key, int defaultValue = 0) => _tx.TryGet(key, ValueKind.Int, out int v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => _tx.TryGet(key, ValueKind.Float, out float v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => _tx.TryGet<string>(key, ValueKind.Text, out var v) ? v : defaultValue;
    public static bool TryGetString(string key, [MaybeNullWhen(false)] out string value) => _tx.TryGet(key, ValueKind.Text, out value);
    public static bool TryGetInt(string key, out int value) => _tx.TryGet(key, ValueKind.Int, out value);
    public static bool TryGetFloat(string key, out float value) => _tx.TryGet(key, ValueKind.Float, out value);
    public static void SetInt(string key, int value) => _tx.Set(key, ValueKind.Int, value);
    public static void SetFloat(string key, float value) => _tx.Set(key, ValueKind.Float, value);
    public static void SetString(string key, string? value) => _tx.Set(key, ValueKind.Text, value ?? "");
    public static bool HasKey(string key) => _tx.HasKey(key);
    public static void DeleteKey(string key) => _tx.Delete(key);

    /// <summary>The end of a frame: hands this frame's writes to the store as one commit.</summary>
    public static void EndFrame() => _tx.EndFrame();

    /// <summary>
    /// Commits everything written so far and waits for it (at shutdown, and in tests that
    /// change values outside a frame); false when the store refused it within the time.
    /// </summary>
    public static bool Flush(TimeSpan? timeout = null) => _tx.Flush(timeout ?? TimeSpan.FromSeconds(10));

    /// <summary>Forgets every write not yet committed, as a crash would (for tests).</summary>
    public static void DiscardUnsaved() => _tx.Discard();

    /// <summary>Runs <paramref name="action"/> on the main thread once everything written so far is durable.</summary>
    public static void WhenSaved(Action action) => _tx.WhenSaved(action);

    /// <summary>Whether progress is reaching the disk, and why not.</summary>
    public static SaveHealth health => _tx.health;

    /// <summary>Writes still waiting to reach the disk (this frame's included).</summary>
    public static int unsavedCount => _tx.unsavedCount;
}

/// <summary>What the store says about saving: failures in a row, and the reason of the last one.</summary>
public readonly record struct SaveHealth(int failures, string? reason)
{
    /// <summary>How many failed commits in a row before the player is told.</summary>
    public const int TellAfter = 3;
    public bool ok => failures == 0;
    public bool tellPlayer => failures >= TellAfter;
}

public enum ValueKind { Int = 1, Float = 2, Text = 3 }

/// <summary>The store in memory, for tests and for running without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueBackend
{
    private readonly Dictionary<string, (ValueKind kind, object? value)> _values = new();
    private readonly object _gate = new();
    public int Writes { get; private set; }

    public bool TryGetInt(string key, out int value) => TryGet(key, ValueKind.Int, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, ValueKind.Float, out value);
    public bool TryGetString(string key, [MaybeNullWhen(false)] out string value) => TryGet(key, ValueKind.Text, out value);

    private bool TryGet<T>(string? key, ValueKind kind, [MaybeNullWhen(false)] out T value)
    {
        lock (_gate)
        {
            if (key != null && _values.TryGetValue(key, out var e) && e.kind == kind && e.value is T v) { value = v; return true; }
            value = default;
            return false;
        }
    }

    public void SetInt(string key, int value) => Set(key, ValueKind.Int, value);
    public void SetFloat(string key, float value) => Set(key, ValueKind.Float, value);
    public void SetString(string key, string? value) => Set(key, ValueKind.Text, value ?? "");

    private void Set(string key, ValueKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = (kind, value); Writes++; }
    }

    public bool HasKey(string? key) { lock (_gate) return key != null && _values.ContainsKey(key); }
    public void DeleteKey(string? key) { if (key == null) return; lock (_gate) _values.Remove(key); }

    /// <summary>Commits counted so far (one per <see cref="Commit"/>).</summary>
    public int Commits { get; private set; }

    public void Commit(IReadOnlyList<StoreWrite> writes)
    {
        lock (_gate)
        {
            foreach (var w in writes)
            {
                if (w.delete) _values.Remove(w.key);
                else { _values[w.key] = (w.kind, w.value); Writes++; }
            }
            Commits++;
        }
    }
    public IReadOnlyList<string> Keys() { lock (_gate) return _values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }

    /// <summary>The raw entry, for tests that check what kind was stored.</summary>
    public (ValueKind kind, object? value)? Raw(string key) { lock (_gate) return _values.TryGetValue(key, out var e) ? e : null; }

    public void Dispose() { }
}

/// <summary>Secrets kept apart from the plain store; values are never logged or shown.</summary>
public interface ICredentialStore
{
    bool TryGet(string key, [MaybeNullWhen(false)] out string value);
    void Set(string key, string? value);
    void Delete(string key);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();
    public bool TryGet(string key, [MaybeNullWhen(false)] out string value) { lock (_values) return _values.TryGetValue(key, out value); }
    public void Set(string key, string? value) { lock (_values) _values[key] = value ?? ""; }
    public void Delete(string key) { lock (_values) _values.Remove(key); }
}

/// <summary>The protected credential storage the game reaches, set by the host.</summary>
public static class CredentialStore
{
    public static ICredentialStore backend { get; set; } = new MemoryCredentialStore();
}
