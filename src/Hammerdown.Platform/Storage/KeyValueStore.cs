namespace Hammerdown.Platform.Storage;

/// <summary>
/// A typed key-value store: one value per key, of one kind (integer, float, text).
/// Every write is durable when the call returns.
/// </summary>
public interface IKeyValueBackend : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    IReadOnlyList<string> Keys();
}

/// <summary>
/// The game's saved settings. A static facade, because saved values bind to free
/// functions of the store; the host or the test harness sets the backend first.
/// A read of the wrong kind gets the default.
/// </summary>
public static class KeyValueStore
{
    private static IKeyValueBackend _backend = new MemoryKeyValueStore();

    public static IKeyValueBackend backend
    {
        get => _backend;
        set => _backend = value ?? new MemoryKeyValueStore();
    }

    public static int GetInt(string key, int defaultValue = 0) => _backend.TryGetInt(key, out var v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => _backend.TryGetFloat(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => _backend.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => _backend.SetInt(key, value);
    public static void SetFloat(string key, float value) => _backend.SetFloat(key, value);
    public static void SetString(string key, string value) => _backend.SetString(key, value ?? "");
    public static bool HasKey(string key) => _backend.HasKey(key);
    public static void DeleteKey(string key) => _backend.DeleteKey(key);
}

public enum ValueKind { Int = 1, Float = 2, Text = 3 }

/// <summary>The store in memory, for tests and for running without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueBackend
{
    private readonly Dictionary<string, (ValueKind kind, object value)> _values = new();
    private readonly object _gate = new();
    public int Writes { get; private set; }

    public bool TryGetInt(string key, out int value) => TryGet(key, ValueKind.Int, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, ValueKind.Float, out value);
    public bool TryGetString(string key, out string value) => TryGet(key, ValueKind.Text, out value);

    private bool TryGet<T>(string key, ValueKind kind, out T value)
    {
        lock (_gate)
        {
            if (key != null && _values.TryGetValue(key, out var e) && e.kind == kind) { value = (T)e.value; return true; }
            value = default;
            return false;
        }
    }

    public void SetInt(string key, int value) => Set(key, ValueKind.Int, value);
    public void SetFloat(string key, float value) => Set(key, ValueKind.Float, value);
    public void SetString(string key, string value) => Set(key, ValueKind.Text, value ?? "");

    private void Set(string key, ValueKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) { _values[key] = (kind, value); Writes++; }
    }

    public bool HasKey(string key) { lock (_gate) return key != null && _values.ContainsKey(key); }
    public void DeleteKey(string key) { lock (_gate) _values.Remove(key); }
    public IReadOnlyList<string> Keys() { lock (_gate) return _values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList(); }

    /// <summary>The raw entry, for tests that check what kind was stored.</summary>
    public (ValueKind kind, object value)? Raw(string key) { lock (_gate) return _values.TryGetValue(key, out var e) ? e : null; }

    public void Dispose() { }
}

/// <summary>Secrets kept apart from the plain store; values are never logged or shown.</summary>
public interface ICredentialStore
{
    bool TryGet(string key, out string value);
    void Set(string key, string value);
    void Delete(string key);
}

public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _values = new();
    public bool TryGet(string key, out string value) { lock (_values) return _values.TryGetValue(key, out value); }
    public void Set(string key, string value) { lock (_values) _values[key] = value ?? ""; }
    public void Delete(string key) { lock (_values) _values.Remove(key); }
}

/// <summary>The protected credential storage the game reaches, set by the host.</summary>
public static class CredentialStore
{
    public static ICredentialStore backend { get; set; } = new MemoryCredentialStore();
}
