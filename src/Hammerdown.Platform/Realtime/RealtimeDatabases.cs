using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;

namespace Hammerdown.Platform.Realtime;

/// <summary>Chooses the database from the settings: "db" (--db, HAMMERDOWN_DB) and its companions.</summary>
public static class RealtimeDatabases
{
    /// <summary>
    /// No "db", or "embedded": the embedded tree in the data folder. "memory": an embedded tree
    /// that is not saved. "redis://host:port" or "rediss://host:port" (TLS): a shared Redis server,
    /// "redis://host1:port,host2:port": the nodes of a Redis Cluster,
    /// with "db-user", "db-password" (HAMMERDOWN_DB_PASSWORD) and "db-prefix" (default "hammerdown").
    /// Throws ArgumentException for a value it does not understand.
    /// </summary>
    public static IRealtimeDatabase FromSettings(Settings settings)
    {
        KeepSecrets(settings);
        var choice = settings.Get("db")?.Trim();
        IRealtimeDatabase db;
        if (string.IsNullOrEmpty(choice) || choice.Equals("embedded", StringComparison.OrdinalIgnoreCase))
            db = new EmbeddedDatabase(settings.DataDir);
        else if (choice.Equals("memory", StringComparison.OrdinalIgnoreCase))
            db = EmbeddedDatabase.InMemory();
        else if (choice.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) || choice.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
        {
            var options = RedisOptions.Parse(choice, settings.Get("db-password"), settings.Get("db-prefix"));
            Debug.AddSecret(options.Password);
            var user = settings.Get("db-user");
            if (!string.IsNullOrEmpty(user)) options.User = user;
            db = new RedisDatabase(options);
        }
        else
            throw new ArgumentException($"The database setting \"{RedisOptions.Redact(choice)}\" is not understood: use redis://host:port, rediss://host:port, \"memory\", or leave it out for the embedded database.");
        Debug.Log("Realtime database: " + db.Description);
        return db;
    }

    /// <summary>
    /// Why the game cannot start on <paramref name="db"/>, or null: a shared database whose function
    /// library is missing, older or newer than this game's. The embedded database runs the operations
    /// itself. A server that does not answer within <paramref name="wait"/> does not stop the start
    /// (the game plays on through an outage); it is checked when it answers.
    /// </summary>
    public static string? StartRefusal(IRealtimeDatabase db, TimeSpan wait)
        => db is RedisDatabase redis ? redis.LibraryRefusal(wait) : null;

    /// <summary>
    /// --db-install: loads (or replaces) the game's function library on every master of the shared
    /// database, as a user allowed FUNCTION LOAD (an administrator). 0 when every master has it.
    /// </summary>
    public static int InstallOperations(Settings settings) =>
        OnSharedRedis(settings, "--db-install loads the function library into a shared Redis database; the embedded one runs the operations itself.", redis =>
        {
            try
            {
                int n = redis.InstallOperationsAsync().GetAwaiter().GetResult();
                Console.WriteLine($"Loaded the function library \"hammerdown\" version {ServerOperations.Version} ({ServerOperations.All.Count} operations) on {n} master(s).");
                return n > 0 ? 0 : 1;
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or DatabaseException)
            {
                Debug.LogError("Realtime database: the function library could not be loaded (" + e.Message + ").");
                return 1;
            }
        });

    /// <summary>
    /// Tells the log which values are secrets before anything is logged: the password setting,
    /// and one given inside the address. A line that would hold one shows "***" instead.
    /// </summary>
    public static void KeepSecrets(Settings settings)
    {
        Debug.AddSecret(settings.Get("db-password"));
        var db = settings.Get("db");
        if (string.IsNullOrWhiteSpace(db)) return;
        try { Debug.AddSecret(RedisOptions.Parse(db.Trim()).Password); }
        catch (ArgumentException) { }
    }

    /// <summary>--db-migrate: moves a shared database of the earlier one-key layout into shards. 0 when done (or nothing to move).</summary>
    public static int Migrate(Settings settings) =>
        OnSharedRedis(settings, "--db-migrate moves a shared Redis database; the embedded one needs no migration.", redis =>
        {
            try
            {
                var moved = redis.MigrateOneKeyLayoutAsync().GetAwaiter().GetResult();
                Console.WriteLine(moved == 0 ? "Nothing to move: no tree in the earlier layout." : $"Moved {moved} values into the sharded layout.");
                return 0;
            }
            catch (DatabaseException e)
            {
                Debug.LogError("Realtime database: the migration stopped (" + e.Message + "); the earlier tree is left as it was, run it again.");
                return 1;
            }
        });

    /// <summary>
    /// The admin steps' common start: the console log, the configured database, which must be a
    /// reachable Redis one. 2 for a setting that cannot be used, 1 for no answer, else the step's own code.
    /// </summary>
    private static int OnSharedRedis(Settings settings, string notRedis, Func<RedisDatabase, int> step)
    {
        Debug.AddSink(new ConsoleLogSink(Console.Error));
        IRealtimeDatabase db;
        try { db = FromSettings(settings); }
        catch (ArgumentException e) { Debug.LogError(e.Message); return 2; }
        using (db)
        {
            if (db is not RedisDatabase redis)
            {
                Debug.LogError("Realtime database: " + notRedis);
                return 2;
            }
            if (!redis.WaitUntilConnected(TimeSpan.FromSeconds(15)))
            {
                Debug.LogError("Realtime database: no answer from " + db.Description + ".");
                return 1;
            }
            return step(redis);
        }
    }
}
