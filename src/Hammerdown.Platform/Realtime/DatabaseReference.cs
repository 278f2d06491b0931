namespace Hammerdown.Platform.Realtime;

/// <summary>
/// A place in the tree. Cheap to make; two references to the same path behave the
/// same (a handler added through one can be removed through the other).
/// Bad paths and bad values throw ArgumentException at once, before anything is
/// written; everything else reports through the returned task.
/// </summary>
public sealed class DatabaseReference
{
    internal readonly TreeDatabase Database;
    internal readonly string[] Segments;

    internal DatabaseReference(TreeDatabase database, string[] segments)
    {
        Database = database;
        Segments = segments;
    }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Segments.Length == 0 ? null : Segments[^1];

    /// <summary>The path below the root, keys joined with '/'; "" for the root.</summary>
    public string Path => DatabasePath.Join(Segments);

    public DatabaseReference? Parent => Segments.Length == 0 ? null : new DatabaseReference(Database, Segments[..^1]);
    public DatabaseReference Root => Segments.Length == 0 ? this : new DatabaseReference(Database, Array.Empty<string>());

    /// <summary>A reference below this one; <paramref name="path"/> may hold several keys separated by '/'.</summary>
    public DatabaseReference Child(string path) => Child(DatabasePath.Split(path));

    internal DatabaseReference Child(string[] parts) => new(Database, DatabasePath.Concat(Segments, parts));

    /// <summary>Replaces the node with the value; null, an empty map or an empty list removes it.</summary>
    public Task SetValueAsync(object? value)
    {
        var node = NodeCodec.FromObject(value, Path);
        CheckRootValue(node);
        long limit = DatabaseLayout.SizeLimit(Segments);
        if (limit > 0 && node != null && node.ByteSize() > limit)
            return Task.FromException(new DatabaseException($"The value for \"/{Path}\" is larger than the {limit / 1024} KB its record may hold; nothing was written."));
        Database.CountWrite();
        return Database.SetAsync(Segments, node);
    }

    public Task RemoveValueAsync()
    {
        Database.CountWrite();
        return Database.SetAsync(Segments, null);
    }

    /// <summary>Reads the node once; the task completes on a thread-pool thread.</summary>
    public Task<DataSnapshot> GetValueAsync() => Read();

    /// <summary>The children sorted by the value at <paramref name="childPath"/> below each of them; narrow it with the query's bounds and limits.</summary>
    public Query OrderByChild(string childPath) => new(this, new QueryRange(DatabasePath.Split(childPath)));

    internal Task<DataSnapshot> Read() =>
        Database.GetAsync(Segments).ContinueWith(t => new DataSnapshot(this, t.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    internal Task<DataSnapshot> Query(QueryRange range) =>
        Database.QueryAsync(Segments, range).ContinueWith(t => ToSnapshot(t.GetAwaiter().GetResult(), range),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private DataSnapshot ToSnapshot(QueryResult r, QueryRange range)
    {
        if (r.Leaf != null) return new DataSnapshot(this, r.Leaf);
        // Each child once, even when a damaged index named one twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var items = r.Items.Where(kv => kv.Value != null && seen.Add(kv.Key)).Select(kv => range.Only == null ? kv : new(kv.Key, range.Project(kv.Value))).ToArray();
        return new DataSnapshot(this, Node.OfUnsorted(items.ToList()), items);
    }

    internal Task<QueryPlace> QueryPlace(QueryRange range, string key) =>
        Database.QueryPlaceAsync(Segments, range, key).ContinueWith(t =>
        {
            var (r, child, place) = t.GetAwaiter().GetResult();
            return new QueryPlace(ToSnapshot(r, range), new DataSnapshot(Child(key), child), place);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>
    /// Writes <paramref name="value"/> only when the node now equals <paramref name="expected"/>
    /// (null: the node is absent). Types must match exactly: the integer 1 is not the double 1.0.
    /// True when the write was made.
    /// </summary>
    public Task<bool> CompareAndSetAsync(object? expected, object? value)
    {
        if (DatabaseLayout.SpansShards(Segments))
            throw new ArgumentException($"Compare-and-set works within one shard (a room, a board, a top-level node), and \"/{Path}\" spans several.");
        var exp = NodeCodec.FromObject(expected, Path);
        var node = NodeCodec.FromObject(value, Path);
        CheckRootValue(node);
        Database.CountWrite();
        return Database.CompareAndSetAsync(Segments, exp, node);
    }

    /// <summary>Adds <paramref name="by"/> to an integer node (an absent node counts as 0) and returns the value before.</summary>
    public Task<long> IncrementAsync(long by = 1)
    {
        if (DatabaseLayout.SpansShards(Segments)) throw new ArgumentException($"\"/{Path}\" holds shards and cannot hold a number.");
        Database.CountWrite();
        return Database.IncrementAsync(Segments, by);
    }

    /// <summary>
    /// Runs a declared server operation here, atomically on this node's shard. Arguments go as
    /// texts (numbers in invariant form); the task fails with a DatabaseException when the
    /// database cannot be reached or has no such operation, never for a refusal (that is the reply).
    /// </summary>
    public Task<OperationReply> CallAsync(ServerOperation op, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(op);
        if (DatabaseLayout.SpansShards(Segments))
            throw new ArgumentException($"An operation works within one shard (a room, a board, a top-level node), and \"/{Path}\" spans several.");
        if (!op.RunsAt(Segments))
            throw new ArgumentException($"The operation {op.Name} runs on \"{string.Join('/', op.At!)}\", not on \"/{Path}\".");
        args ??= Array.Empty<object?>();
        var texts = new string[args.Length];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = args[i] switch
            {
                null => "",
                string s => s,
                bool b => b ? "1" : "0",
                IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
                var o => o.ToString() ?? "",
            };
        if (!op.ReadOnly) Database.CountWrite();
        return Database.RunAsync(Segments, op, texts);
    }

    /// <summary>
    /// Raised on the main thread: once when a handler is added, with the current value,
    /// then after every change at, below or above this node that changes its value.
    /// A removed node gives a snapshot that does not exist; a failure gives a DatabaseError.
    /// </summary>
    public event EventHandler<ValueChangedEventArgs> ValueChanged
    {
        add => Database.AddWatch(this, value);
        remove => Database.RemoveWatch(this, value);
    }

    private void CheckRootValue(Node? node) => CheckMapsOnly(Segments, node);

    /// <summary>Refuses a plain value at the root or anywhere above the shards, within the value too.</summary>
    private static void CheckMapsOnly(string[] path, Node? node)
    {
        if (node == null || !DatabaseLayout.SpansShards(path)) return;
        if (node.IsLeaf)
        {
            if (path.Length == 0) throw new ArgumentException("The root can only hold a map.");
            throw new ArgumentException($"\"/{DatabasePath.Join(path)}\" holds shards and can only hold a map.");
        }
        for (int i = 0; i < node.Count; i++) CheckMapsOnly(DatabasePath.Concat(path, new[] { node.Keys[i] }), node.Kids[i]);
    }

    public override string ToString() => "/" + Path;
}

public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot? snapshot, DatabaseError? error)
    {
        Snapshot = snapshot;
        DatabaseError = error;
    }

    /// <summary>The node's value; null when <see cref="DatabaseError"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }
    public DatabaseError? DatabaseError { get; }
}

public sealed class DatabaseError
{
    public DatabaseError(string message, string? details = null) { Message = message; Details = details; }
    /// <summary>The watched node changed faster than a game can follow (a hostile writer): its watch has ended.</summary>
    public bool TooFast { get; init; }
    public string Message { get; }
    public string? Details { get; }
    public override string ToString() => Details == null ? Message : Message + " (" + Details + ")";
}

/// <summary>A failed database call: unreachable server, a time-out, a value of the wrong kind for the operation.</summary>
public sealed class DatabaseException : Exception
{
    public DatabaseException(string message, Exception? inner = null) : base(message, inner) { }
}
