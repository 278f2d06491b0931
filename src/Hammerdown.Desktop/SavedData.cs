using Hammerdown.Platform.Storage;

namespace Hammerdown.Desktop;

/// <summary>
/// The player's data folder while the game runs: the lock that keeps a second game out,
/// the key-value store and the protected credentials. A folder that cannot be used stops
/// the start with one clear message, before anything of the game is built.
/// </summary>
internal sealed class SavedData : IDisposable
{
    public DataFolderLock Lock { get; }
    public SqliteKeyValueStore Store { get; }
    public ProtectedCredentialStore Credentials { get; }

    private SavedData(DataFolderLock held, SqliteKeyValueStore store, ProtectedCredentialStore credentials)
    {
        Lock = held;
        Store = store;
        Credentials = credentials;
    }

    /// <summary>Opens the folder, or writes why not and gives the exit status through <paramref name="exit"/>.</summary>
    public static SavedData? Open(string dataDir, out int exit)
    {
        exit = 0;
        DataFolderLock? held = null;
        SqliteKeyValueStore? store = null;
        try
        {
            held = DataFolderLock.TryAcquire(dataDir);
            if (held == null)
            {
                Console.Error.WriteLine(DataFolderLock.HeldMessage(dataDir));
                exit = 3;
                return null;
            }
            store = new SqliteKeyValueStore(Path.Combine(dataDir, "store.db"));
            return new SavedData(held, store, new ProtectedCredentialStore(dataDir));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e switch
            {
                StoreUnavailableException s => s.Reason,
                UnauthorizedAccessException => "the data folder is read-only",
                // The system's error numbers for a read-only file system and a full disk.
                IOException { HResult: 30 } => "the data folder is read-only",
                IOException { HResult: 28 } => "the disk is full",
                _ => e.Message,
            };
            var hint = reason.Contains("full") ? "Free some space or choose another folder with --data-dir." : "Put that right or choose another folder with --data-dir.";
            Console.Error.WriteLine($"Hammerdown cannot start: progress could not be saved in {dataDir}: {reason}. {hint}");
            exit = 1;
            store?.Dispose();
            held?.Dispose();
            return null;
        }
    }

    public void Dispose()
    {
        Store.Dispose();
        Lock.Dispose();
    }
}
