using Hammerdown.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Platform.Storage;

/// <summary>The store could not be opened or written (locked by another program, disk trouble).</summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The key-value store in one SQLite file: one row per key with its kind.
/// Each write is its own committed transaction (WAL, synchronous=FULL), so a crash
/// loses at most the write in flight. All rows are held in memory as well; a write
/// reaches the file first and the memory copy only once it is committed.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueBackend
{
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADb = 26;

    private readonly object _gate = new();
    private readonly Dictionary<string, (ValueKind kind, object value)> _cache = new(StringComparer.Ordinal);
    private readonly TimeSpan _busyTimeout;
    private SqliteConnection _db;
    private SqliteCommand _upsert, _delete;
    private SqliteParameter _upKey, _upKind, _upValue, _delKey;

    public string FilePath { get; }

    public SqliteKeyValueStore(string filePath) : this(filePath, TimeSpan.FromSeconds(5)) { }

    /// <param name="busyTimeout">How long to wait for a file that another program holds locked.</param>
    public SqliteKeyValueStore(string filePath, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _busyTimeout = busyTimeout;
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        try
        {
            Open();
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            Close();
            var moved = DamagedFile.MoveAside(FilePath, "-wal", "-shm");
            Debug.LogError($"The saved data in {FilePath} is damaged ({e.Message}); it was moved to {moved} and a fresh store was started.");
            _cache.Clear();
            try { Open(); }
            catch { Close(); throw; }
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Close();
            throw Locked(e);
        }
        catch (SqliteException e)
        {
            Close();
            throw new StoreUnavailableException($"The saved data in {FilePath} could not be opened: {e.Message}", e);
        }
        catch
        {
            Close();
            throw;
        }
    }

    private void Open()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(_busyTimeout.TotalSeconds)),
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec($"PRAGMA busy_timeout = {(int)_busyTimeout.TotalMilliseconds}");

        var mode = Scalar("PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Debug.LogWarning($"{FilePath}: could not switch to WAL (journal mode is {mode}); writes stay durable but slower");
        Exec("PRAGMA synchronous = FULL");

        var check = Scalar("PRAGMA quick_check") as string;
        if (check != "ok") throw new SqliteException("integrity check failed: " + check, SqliteCorrupt);

        // No declared type on value: each row keeps exactly the storage class it was written with.
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        LoadAll();

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsert.Prepare();

        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _delKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    private void LoadAll()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (ValueKind)r.GetInt64(1);
            var raw = r.IsDBNull(2) ? null : r.GetValue(2);
            if (TryDecode(kind, raw, out var value)) _cache[key] = (kind, value);
            else Debug.LogWarning($"{FilePath}: the saved value under '{key}' is unreadable (kind {(long)kind}, {raw?.GetType().Name ?? "null"}); it reads as absent until written again");
        }
    }

    private static bool TryDecode(ValueKind kind, object raw, out object value)
    {
        value = null;
        switch (kind)
        {
            case ValueKind.Int when raw is long l && l >= int.MinValue && l <= int.MaxValue:
                value = (int)l; return true;
            case ValueKind.Float when raw is double d:
                value = (float)d; return true;
            case ValueKind.Float when raw is long l:
                value = (float)l; return true;
            case ValueKind.Float when raw is null:
                value = float.NaN; return true; // SQLite stores NaN as NULL
            case ValueKind.Text when raw is string s:
                value = s; return true;
            default:
                return false;
        }
    }

    public bool TryGetInt(string key, out int value) => TryGet(key, ValueKind.Int, out value);
    public bool TryGetFloat(string key, out float value) => TryGet(key, ValueKind.Float, out value);
    public bool TryGetString(string key, out string value) => TryGet(key, ValueKind.Text, out value);

    private bool TryGet<T>(string key, ValueKind kind, out T value)
    {
        lock (_gate)
        {
            if (key != null && _cache.TryGetValue(key, out var e) && e.kind == kind) { value = (T)e.value; return true; }
            value = default;
            return false;
        }
    }

    public void SetInt(string key, int value) => Set(key, ValueKind.Int, value, value);
    public void SetFloat(string key, float value) => Set(key, ValueKind.Float, value, float.IsNaN(value) ? null : (double)value);
    public void SetString(string key, string value) => Set(key, ValueKind.Text, value ?? "", value ?? "");

    private void Set(string key, ValueKind kind, object value, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _upKey.Value = key;
            _upKind.Value = (long)kind;
            _upValue.SqliteType = kind switch { ValueKind.Int => SqliteType.Integer, ValueKind.Float => SqliteType.Real, _ => SqliteType.Text };
            _upValue.Value = stored ?? DBNull.Value;
            Run(_upsert, key);
            _cache[key] = (kind, value);
        }
    }

    public bool HasKey(string key) { lock (_gate) return key != null && _cache.ContainsKey(key); }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            ThrowIfDisposed();
            _delKey.Value = key;
            Run(_delete, key);
            _cache.Remove(key);
        }
    }

    public IReadOnlyList<string> Keys()
    {
        lock (_gate) return _cache.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    private void Run(SqliteCommand cmd, string key)
    {
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            var ex = IsBusy(e) ? Locked(e) : new StoreUnavailableException($"Could not save '{key}' to {FilePath}: {e.Message}", e);
            Debug.LogError(ex.Message);
            throw ex;
        }
    }

    private StoreUnavailableException Locked(SqliteException e) => new(
        $"The saved data in {FilePath} is locked by another program (waited {_busyTimeout.TotalSeconds:0.#} s). " +
        "Close the other copy of the game and try again.", e);

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb;

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object Scalar(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_db == null, this);

    private void Close()
    {
        _upsert?.Dispose(); _upsert = null;
        _delete?.Dispose(); _delete = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }
}
