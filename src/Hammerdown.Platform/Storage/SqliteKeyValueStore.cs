using Hammerdown.Platform.Engine;
using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace Hammerdown.Platform.Storage;

/// <summary>The store could not be opened or written (locked by another program, disk trouble).</summary>
public sealed class StoreUnavailableException : IOException
{
    /// <summary>Why, in words a player understands ("the disk is full").</summary>
    public string Reason { get; }

    public StoreUnavailableException(string message, Exception? inner, string? reason = null) : base(message, inner)
    {
        Reason = reason ?? message;
    }
}

/// <summary>
/// The key-value store in one SQLite file: one row per key with its kind.
/// A commit is one transaction (WAL, synchronous=FULL), so a crash loses at most the
/// commit in flight and never half of one. All rows are held in memory as well; a write
/// reaches the file first and the memory copy only once it is committed. Reads take the
/// memory copy only, so they never wait for a commit that another thread is syncing.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueBackend
{
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCorrupt = 11,
        SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADb = 26;

    private readonly object _gate = new();
    private readonly object _commitGate = new();
    private readonly Dictionary<string, (ValueKind kind, object? value)> _cache = new(StringComparer.Ordinal);
    private readonly TimeSpan _busyTimeout;
    // Null before the open and after the close.
    private SqliteConnection? _db;
    private Statements? _statements;
    private FileStream? _lock;

    /// <summary>The prepared writes of an open store.</summary>
    private sealed class Statements(SqliteCommand upsert, SqliteParameter upKey, SqliteParameter upKind, SqliteParameter upValue,
        SqliteCommand delete, SqliteParameter delKey, SqliteCommand? stamp) : IDisposable
    {
        public readonly SqliteCommand upsert = upsert, delete = delete;
        public readonly SqliteParameter upKey = upKey, upKind = upKind, upValue = upValue, delKey = delKey;
        /// <summary>Writes the store's number again (null for a file of another program's making).</summary>
        public readonly SqliteCommand? stamp = stamp;
        public void Dispose() { stamp?.Dispose(); upsert.Dispose(); delete.Dispose(); }
    }

    private SqliteConnection Db => _db ?? throw new ObjectDisposedException(nameof(SqliteKeyValueStore));

    public string FilePath { get; }

    public SqliteKeyValueStore(string filePath) : this(filePath, TimeSpan.FromSeconds(5)) { }

    /// <summary>Marks a SQLite file as a store of this game (its header's application id, "HMDN").</summary>
    public const int ApplicationId = 0x484D444E;

    /// <param name="busyTimeout">How long to wait for a file that another program holds locked.</param>
    public SqliteKeyValueStore(string filePath, TimeSpan busyTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _busyTimeout = busyTimeout;
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _lock = TakeLock(FilePath);
        try
        {
            OpenChecked();
        }
        catch
        {
            _lock?.Dispose();
            _lock = null;
            throw;
        }
    }

    /// <summary>
    /// The store's own lock: a second opener of the same file, in this process or another,
    /// is refused, so no stale copy can write over newer values.
    /// </summary>
    private static FileStream TakeLock(string filePath)
    {
        var path = filePath + LockSuffix;
        if (Directory.Exists(path))
            throw new StoreUnavailableException($"The saved data in {filePath} cannot be opened: a folder stands where its lock file {path} belongs; move it away and start again",
                null, $"a folder stands where the lock file {Path.GetFileName(path)} belongs");
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (DataFolderLock.IsHeld(e))
        {
            throw new StoreUnavailableException($"The saved data in {filePath} is already open (in this or another program); a second opener is refused",
                e, "the saved data is already open in another program");
        }
    }

    public const string LockSuffix = ".lock";

    private void OpenChecked()
    {
        string? damage = null;
        if (Directory.Exists(FilePath)) damage = "a folder stands where the file belongs";
        else if (File.Exists(FilePath) && new FileInfo(FilePath).Length == 0)
        {
            if (!File.Exists(WalPath)) damage = "the file is empty (0 bytes)";
            else if (!RecoverFromLog("the file is empty (0 bytes)"))
                damage = "the file is empty (0 bytes) and its write-ahead log " + LogTrouble(WriteAheadLog.Read(WalPath));
        }
        else if (File.Exists(FilePath) && File.Exists(WalPath))
        {
            // A file whose header is gone may still be whole in its log; otherwise the open decides.
            if (ReadHeader() == null) RecoverFromLog("its header is damaged");
            else CheckLog();
        }
        if (damage != null) SetAside(damage);

        try
        {
            Open();
        }
        catch (Exception e) when (e is SqliteException s && IsDamage(s) || e is ForeignFileException)
        {
            Close();
            var what = e is ForeignFileException ? e.Message : "damaged: " + e.Message;
            if (e is ForeignFileException || !RecoverFromLog(what)) SetAside(what);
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
            throw new StoreUnavailableException($"The saved data in {FilePath} could not be opened: {ReasonOf(e)} ({e.Message})", e, ReasonOf(e));
        }
        catch
        {
            Close();
            throw;
        }
    }

    private string WalPath => FilePath + "-wal";

    /// <summary>Why a log cannot rebuild the store, in words for the log line.</summary>
    private static string LogTrouble(WriteAheadLog log)
    {
        if (log.Problem != null) return "cannot be used: " + log.Problem;
        if (!log.HasCommits) return "holds no committed change";
        return $"does not hold every page of the database ({log.Pages.Count} of {log.CommittedSize} pages)";
    }

    /// <summary>
    /// A log beside a sound file: one that is not a log (random bytes, 0 bytes) or that belongs
    /// to another store is kept aside and not applied; SQLite would drop the first silently and
    /// apply the second on top of this store.
    /// </summary>
    private void CheckLog()
    {
        var log = WriteAheadLog.Read(WalPath);
        string? why = null;
        if (log.Problem != null) why = log.Problem;
        else if (log.HasCommits) why = ForeignReason(log);
        if (why == null) return;
        var moved = DamagedFile.MoveAside(WalPath);
        try { File.Delete(FilePath + "-shm"); } catch (IOException) { }
        Debug.LogError($"The write-ahead log beside {FilePath} was not applied ({why}); it was kept as {moved}, and the saved data is used as of its last checkpoint.");
    }

    /// <summary>Why the log is another store's, or null when it is this one's (or cannot be told apart: a store of an earlier version).</summary>
    private string? ForeignReason(WriteAheadLog log)
    {
        var head = ReadHeader();
        if (head == null) return null; // a damaged file: the open decides
        int filePageSize = head[16] << 8 | head[17];
        if (filePageSize == 1) filePageSize = 65536;
        if (filePageSize != log.PageSize) return $"its pages are {log.PageSize} bytes, the store's {filePageSize}";
        int fileApp = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(68));
        int fileId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(60));
        if (fileApp != ApplicationId) return null;
        // Every commit of this store writes its first page, with the store's number in it.
        if (!log.Pages.TryGetValue(1, out var first)) return "it holds none of the store's own commits";
        int logApp = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(68));
        int logId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(60));
        if (logApp != ApplicationId || logId != fileId) return "it belongs to another store";
        return null;
    }

    /// <summary>The first 100 bytes of the file when they are a SQLite header, else null.</summary>
    private byte[]? ReadHeader()
    {
        var head = new byte[100];
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return null;
        }
        catch (IOException) { return null; }
        return head.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8) ? head : null;
    }

    /// <summary>
    /// Rebuilds an empty or damaged file from its write-ahead log when the log holds a whole,
    /// sound store; the damaged files are kept beside it. False when the log cannot do it.
    /// </summary>
    private bool RecoverFromLog(string what)
    {
        if (!File.Exists(WalPath) || !File.Exists(FilePath)) return false;
        var log = WriteAheadLog.Read(WalPath);
        byte[]? file;
        try { file = File.ReadAllBytes(FilePath); }
        catch (IOException) { file = null; }
        var rebuilt = log.Rebuild(file);
        if (rebuilt == null) return false;
        rebuilt[18] = 1; rebuilt[19] = 1; // a plain file for the check; the open switches it back to WAL
        var candidate = FilePath + ".recovered";
        try
        {
            File.WriteAllBytes(candidate, rebuilt);
            if (!IsSoundStore(candidate)) { File.Delete(candidate); return false; }
            var moved = DamagedFile.MoveAside(FilePath, "-wal", "-shm");
            File.Move(candidate, FilePath);
            var walAside = WalPath + moved[FilePath.Length..];
            Debug.LogError($"The saved data in {FilePath} could not be used ({what}); it was rebuilt from its write-ahead log ({log.CommittedFrames} frames), " +
                           $"and the damaged files were kept as {moved} and {walAside}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            try { File.Delete(candidate); } catch (IOException) { }
            return false;
        }
    }

    private static bool IsSoundStore(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            if (cmd.ExecuteScalar() as string != "ok") return false;
            cmd.CommandText = "SELECT count(*) FROM pragma_table_info('kv') WHERE name IN ('key', 'kind', 'value')";
            return cmd.ExecuteScalar() is long n && n == 3;
        }
        catch (SqliteException) { return false; }
    }

    /// <summary>Keeps a store that cannot be used (with its write-ahead log) beside the fresh one, and says so.</summary>
    private void SetAside(string what)
    {
        var moved = DamagedFile.MoveAside(FilePath, "-wal", "-shm");
        var walAside = WalPath + moved[FilePath.Length..];
        var log = File.Exists(walAside) ? $" (its write-ahead log as {walAside})" : "";
        Debug.LogError($"The saved data in {FilePath} could not be used ({what}); it was kept as {moved}{log} and a fresh store was started.");
        _cache.Clear();
    }

    /// <summary>A SQLite file that is not this game's store (another program's tables).</summary>
    private sealed class ForeignFileException : Exception
    {
        public ForeignFileException(string message) : base(message) { }
    }

    /// <summary>Refuses a file whose tables are not a store of this game's, before anything is written to it.</summary>
    private void CheckShape()
    {
        var tables = new List<string>();
        using (var cmd = Db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0) return;
        if (!tables.Contains("kv"))
            throw new ForeignFileException("it holds another program's tables: " + string.Join(", ", tables));
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = Db.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM pragma_table_info('kv')";
            using var r = cmd.ExecuteReader();
            while (r.Read()) columns.Add(r.GetString(0));
        }
        if (!columns.SetEquals(new[] { "key", "kind", "value" }))
            throw new ForeignFileException("its table kv has the columns " + string.Join(", ", columns) + ", not key, kind, value");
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
        var db = _db = new SqliteConnection(cs);
        db.Open();
        Exec($"PRAGMA busy_timeout = {(int)_busyTimeout.TotalMilliseconds}");

        var check = Scalar("PRAGMA quick_check") as string;
        if (check != "ok") throw new SqliteException("integrity check failed: " + check, SqliteCorrupt);
        CheckShape();
        var mode = Scalar("PRAGMA journal_mode = WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Debug.LogWarning($"{FilePath}: could not switch to WAL (journal mode is {mode}); writes stay durable but slower");
        Exec("PRAGMA synchronous = FULL");


        // No declared type on value: each row keeps exactly the storage class it was written with.
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        LoadAll();

        var upsert = db.CreateCommand();
        upsert.CommandText = "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                             "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        var upKey = upsert.Parameters.Add("$key", SqliteType.Text);
        var upKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        var upValue = upsert.Parameters.Add("$value", SqliteType.Text);
        upsert.Prepare();

        var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $key";
        var delKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        // The store's number in the file's header, written again by every commit, so that a
        // write-ahead log can be told to be this store's (a file of another program keeps its own).
        int app = Convert.ToInt32(Scalar("PRAGMA application_id"), System.Globalization.CultureInfo.InvariantCulture);
        int id = Convert.ToInt32(Scalar("PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (app == 0) app = ApplicationId;
        if (app == ApplicationId && id == 0)
            do id = System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue); while (id == 0);
        StoreId = app == ApplicationId ? id : 0;
        SqliteCommand? stamp = null;
        if (StoreId != 0)
        {
            stamp = db.CreateCommand();
            stamp.CommandText = $"PRAGMA user_version = {StoreId}";
        }
        _statements = new Statements(upsert, upKey, upKind, upValue, delete, delKey, stamp);

        // One real commit at open: a read-only folder or a full disk shows now, not halfway into play.
        Exec("CREATE TABLE IF NOT EXISTS opened (id INTEGER PRIMARY KEY CHECK (id = 1), at TEXT NOT NULL)");
        Exec("BEGIN IMMEDIATE; " + (StoreId != 0 ? $"PRAGMA application_id = {ApplicationId}; PRAGMA user_version = {StoreId}; " : "") +
             "INSERT INTO opened (id, at) VALUES (1, strftime('%Y-%m-%dT%H:%M:%fZ', 'now')) ON CONFLICT (id) DO UPDATE SET at = excluded.at; COMMIT");
    }

    /// <summary>The number this store carries in its file's header (0 for a file of another program's making).</summary>
    public int StoreId { get; private set; }

    private void LoadAll()
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) { Debug.LogWarning($"{FilePath}: a saved row without a key was passed over"); continue; }
            var key = r.GetValue(0) as string ?? Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            var kindRaw = r.IsDBNull(1) ? null : r.GetValue(1);
            var raw = r.IsDBNull(2) ? null : r.GetValue(2);
            if (kindRaw is long k && TryDecode((ValueKind)k, raw, out var value)) _cache[key] = ((ValueKind)k, value);
            else Debug.LogWarning($"{FilePath}: the saved value under '{key}' is unreadable (kind {kindRaw ?? "NULL"}, {raw?.GetType().Name ?? "null"}); it reads as absent until written again");
        }
    }

    private static bool TryDecode(ValueKind kind, object? raw, [NotNullWhen(true)] out object? value)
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
    public bool TryGetString(string key, [MaybeNullWhen(false)] out string value) => TryGet(key, ValueKind.Text, out value);

    private bool TryGet<T>(string? key, ValueKind kind, [MaybeNullWhen(false)] out T value)
    {
        lock (_gate)
        {
            if (key != null && _cache.TryGetValue(key, out var e) && e.kind == kind && e.value is T v) { value = v; return true; }
            value = default;
            return false;
        }
    }

    public void SetInt(string key, int value) => Commit(new[] { new StoreWrite(key, ValueKind.Int, value) });
    public void SetFloat(string key, float value) => Commit(new[] { new StoreWrite(key, ValueKind.Float, value) });
    public void SetString(string key, string? value) => Commit(new[] { new StoreWrite(key, ValueKind.Text, value ?? "") });

    public bool HasKey(string? key) { lock (_gate) return key != null && _cache.ContainsKey(key); }

    public void DeleteKey(string? key)
    {
        if (key == null) return;
        Commit(new[] { StoreWrite.Delete(key) });
    }

    public void Commit(IReadOnlyList<StoreWrite> writes)
    {
        if (writes.Count == 0) return;
        foreach (var w in writes) ArgumentNullException.ThrowIfNull(w.key);
        lock (_commitGate)
        {
            var db = Db;
            var st = _statements ?? throw new ObjectDisposedException(nameof(SqliteKeyValueStore));
            SqliteTransaction? tx = null;
            try
            {
                tx = db.BeginTransaction();
                st.upsert.Transaction = tx;
                st.delete.Transaction = tx;
                if (st.stamp != null)
                {
                    st.stamp.Transaction = tx;
                    st.stamp.ExecuteNonQuery();
                    st.stamp.Transaction = null;
                }
                foreach (var w in writes)
                {
                    if (w.delete)
                    {
                        st.delKey.Value = w.key;
                        st.delete.ExecuteNonQuery();
                        continue;
                    }
                    st.upKey.Value = w.key;
                    st.upKind.Value = (long)w.kind;
                    st.upValue.SqliteType = w.kind switch { ValueKind.Int => SqliteType.Integer, ValueKind.Float => SqliteType.Real, _ => SqliteType.Text };
                    st.upValue.Value = Stored(w) ?? DBNull.Value;
                    st.upsert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            catch (SqliteException e)
            {
                try { tx?.Rollback(); } catch (SqliteException) { }
                throw Refused(e, writes.Count);
            }
            finally
            {
                st.upsert.Transaction = null;
                st.delete.Transaction = null;
                tx?.Dispose();
            }
            lock (_gate)
            {
                foreach (var w in writes)
                {
                    if (w.delete) _cache.Remove(w.key);
                    else _cache[w.key] = (w.kind, w.kind == ValueKind.Text ? (w.value as string ?? "") : w.value);
                }
            }
        }
    }

    private static object? Stored(StoreWrite w) => w.kind switch
    {
        ValueKind.Int => (long)(int)(w.value ?? throw Unset(w)),
        ValueKind.Float => w.value is float f ? (float.IsNaN(f) ? null : (double)f) : throw Unset(w), // SQLite keeps NaN as NULL
        _ => w.value as string ?? "",
    };

    private static InvalidOperationException Unset(StoreWrite w) => new($"The write of '{w.key}' ({w.kind}) holds no value of its kind");

    public IReadOnlyList<string> Keys()
    {
        lock (_gate) return _cache.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
    }

    private StoreUnavailableException Refused(SqliteException e, int count)
    {
        if (IsBusy(e)) return Locked(e);
        var reason = ReasonDuringPlay(e, () => FolderTakesFiles());
        return new StoreUnavailableException($"Could not save {count} value(s) to {FilePath}: {reason} ({e.Message})", e, reason);
    }

    /// <summary>
    /// What a refused commit means. The store was written at open, so a write error or a
    /// read-only refusal now, in a folder that no longer takes a file, means the disk turned read-only under the game.
    /// </summary>
    internal static string ReasonDuringPlay(SqliteException e, Func<bool> folderTakesFiles)
        => e.SqliteErrorCode is SqliteReadOnly or SqliteIoErr && !folderTakesFiles() ? "the disk became read-only" : ReasonOf(e);

    /// <summary>Whether a file can still be made in the store's folder.</summary>
    private bool FolderTakesFiles()
    {
        var probe = FilePath + ".probe";
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What a failed write means, for the player.</summary>
    public static string ReasonOf(SqliteException e) => (e.SqliteErrorCode, e.SqliteExtendedErrorCode & 0xff) switch
    {
        (SqliteFull, _) => "the disk is full",
        (SqliteReadOnly, _) => "the data folder is read-only",
        (SqliteBusy or SqliteLocked, _) => "another program holds the saved data locked",
        (SqliteCantOpen, _) => "the saved data cannot be opened",
        (SqliteIoErr, _) => "the disk reported a write error",
        (SqliteCorrupt or SqliteNotADb, _) => "the saved data is damaged",
        _ => e.Message,
    };

    private StoreUnavailableException Locked(SqliteException e) => new(
        $"The saved data in {FilePath} is locked by another program (waited {_busyTimeout.TotalSeconds:0.#} s). " +
        "Close the other copy of the game and try again.", e, "another program holds the saved data locked");

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb;

    private void Exec(string sql)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Close()
    {
        _statements?.Dispose(); _statements = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose()
    {
        lock (_commitGate)
        lock (_gate)
        {
            Close();
            _lock?.Dispose();
            _lock = null;
        }
    }
}
