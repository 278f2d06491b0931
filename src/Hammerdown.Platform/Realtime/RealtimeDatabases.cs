using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;

namespace Hammerdown.Platform.Realtime;

/// <summary>Chooses the database from the settings: "db" (--db, HAMMERDOWN_DB) and its companions.</summary>
public static class RealtimeDatabases
{
    /// <summary>
    /// No "db", or "embedded": the embedded tree in the data folder. "memory": an embedded tree
    /// that is not saved. "redis://host:port" or "rediss://host:port" (TLS): a shared Redis server,
    /// with "db-user", "db-password" (HAMMERDOWN_DB_PASSWORD) and "db-prefix" (default "hammerdown").
    /// Throws ArgumentException for a value it does not understand.
    /// </summary>
    public static IRealtimeDatabase FromSettings(Settings settings)
    {
        var choice = settings.Get("db")?.Trim();
        IRealtimeDatabase db;
        if (string.IsNullOrEmpty(choice) || choice.Equals("embedded", StringComparison.OrdinalIgnoreCase))
            db = new EmbeddedDatabase(settings.DataDir);
        else if (choice.Equals("memory", StringComparison.OrdinalIgnoreCase))
            db = EmbeddedDatabase.InMemory();
        else if (choice.StartsWith("redis://", StringComparison.OrdinalIgnoreCase) || choice.StartsWith("rediss://", StringComparison.OrdinalIgnoreCase))
        {
            var options = RedisOptions.Parse(choice, settings.Get("db-password"), settings.Get("db-prefix"));
            var user = settings.Get("db-user");
            if (!string.IsNullOrEmpty(user)) options.User = user;
            db = new RedisDatabase(options);
        }
        else
            throw new ArgumentException($"The database setting \"{RedisOptions.Redact(choice)}\" is not understood: use redis://host:port, rediss://host:port, \"memory\", or leave it out for the embedded database.");
        Debug.Log("Realtime database: " + db.Description);
        return db;
    }
}
