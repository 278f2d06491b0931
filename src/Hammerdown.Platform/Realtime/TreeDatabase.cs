using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Realtime;

/// <summary>A realtime tree database: the embedded one or a shared Redis server.</summary>
public interface IRealtimeDatabase : IDisposable
{
    DatabaseReference RootReference { get; }

    /// <summary>What the database is, for the log; never holds a password.</summary>
    string Description { get; }
}

/// <summary>The database the host chose; <c>DatabaseControl</c> publishes its root.</summary>
public static class RealtimeDatabase
{
    public static IRealtimeDatabase? Default { get; set; }
}

/// <summary>
/// What both implementations share: references, the handler registry and the
/// main-thread delivery of change notifications.
/// </summary>
public abstract class TreeDatabase : IRealtimeDatabase
{
    private readonly object _watchGate = new();
    private readonly Dictionary<string, List<Watch>> _watches = new(StringComparer.Ordinal);
    private volatile bool _disposed;

    protected TreeDatabase()
    {
        RootReference = new DatabaseReference(this, Array.Empty<string>());
    }

    public DatabaseReference RootReference { get; }
    public abstract string Description { get; }
    protected bool IsDisposed => _disposed;

    internal abstract Task SetAsync(string[] path, Node? value);

    private long _writes;
    /// <summary>Writes asked of this database through references (sets, removes, compare-and-sets, increments), for tests of what a feature costs.</summary>
    internal long Writes => Interlocked.Read(ref _writes);
    internal void CountWrite() => Interlocked.Increment(ref _writes);
    internal abstract Task<Node?> GetAsync(string[] path);
    internal abstract Task<bool> CompareAndSetAsync(string[] path, Node? expected, Node? value);
    internal abstract Task<long> IncrementAsync(string[] path, long by);

    /// <summary>Runs a declared server operation on the shard that holds <paramref name="path"/>.</summary>
    internal virtual Task<OperationReply> RunAsync(string[] path, ServerOperation op, string[] args) =>
        Task.FromException<OperationReply>(new DatabaseException(Description + " runs no server operations."));

    /// <summary>An ordered read; without an index of the backend's own, a full read of the node.</summary>
    internal virtual Task<QueryResult> QueryAsync(string[] path, QueryRange range)
    {
        DatabaseLayout.NoteMissingIndex(path, range.By);
        return GetAsync(path).ContinueWith(t => QueryResult.Of(t.GetAwaiter().GetResult(), range),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    internal virtual Task<long> CountAsync(string[] path, QueryRange range) =>
        QueryAsync(path, range).ContinueWith(t => (long)t.GetAwaiter().GetResult().Items.Length,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// A query, the child <paramref name="key"/> and its place in the query's range. Without a
    /// backend's own way, the query and the child at once, then a count up to the child.
    /// </summary>
    internal virtual async Task<(QueryResult list, Node? child, long place)> QueryPlaceAsync(string[] path, QueryRange range, string key)
    {
        var list = QueryAsync(path, range);
        var child = GetAsync(DatabasePath.Concat(path, new[] { key }));
        await Task.WhenAll(list, child).ConfigureAwait(false);
        var node = await child.ConfigureAwait(false);
        long place = 0;
        if (node != null && range.Holds(IndexKey.Member(Node.At(node, range.By), key)))
            place = await CountAsync(path, range with { End = new QueryBound(Node.At(node, range.By), key), Limit = 0, FromEnd = false }).ConfigureAwait(false);
        return (await list.ConfigureAwait(false), node, place);
    }

    /// <summary>Starts delivering to a new watch: first the current value, then changes.</summary>
    internal abstract void StartWatch(Watch watch);
    internal abstract void StopWatch(Watch watch);

    internal void AddWatch(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        if (handler == null) return;
        var w = new Watch(reference, handler);
        lock (_watchGate)
        {
            if (_disposed) return;
            var key = reference.Path;
            if (!_watches.TryGetValue(key, out var list)) _watches[key] = list = new List<Watch>();
            list.Add(w);
        }
        StartWatch(w);
    }

    internal void RemoveWatch(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        if (handler == null) return;
        Watch? w = null;
        lock (_watchGate)
        {
            if (!_watches.TryGetValue(reference.Path, out var list)) return;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (!list[i].Handler.Equals(handler)) continue;
                w = list[i];
                list.RemoveAt(i);
                break;
            }
            if (list.Count == 0) _watches.Remove(reference.Path);
        }
        if (w == null) return;
        w.Stopped = true;
        StopWatch(w);
    }

    internal List<Watch> AllWatches()
    {
        lock (_watchGate) return _watches.Values.SelectMany(l => l).ToList();
    }

    protected void StopAllWatches()
    {
        List<Watch> all;
        lock (_watchGate)
        {
            _disposed = true;
            all = _watches.Values.SelectMany(l => l).ToList();
            _watches.Clear();
        }
        foreach (var w in all) w.Stopped = true;
    }

    protected Exception Disposed() => new DatabaseException("The database has been closed.", new ObjectDisposedException(Description));

    public virtual void Dispose() => StopAllWatches();
}

/// <summary>The answer to a query: the children in value order, or the plain value a node holds instead of children.</summary>
/// (A damaged index may name a child that is not there: its node is null.)
internal sealed record QueryResult(Node? Leaf, KeyValuePair<string, Node?>[] Items)
{
    internal static QueryResult Of(Node? node, QueryRange range) =>
        node != null && node.IsLeaf ? new QueryResult(node, Array.Empty<KeyValuePair<string, Node?>>()) : new QueryResult(null, range.Evaluate(node));
}

/// <summary>One registered handler on one path, with the state its backend keeps for it.</summary>
internal sealed class Watch
{
    internal readonly DatabaseReference Reference;
    internal readonly EventHandler<ValueChangedEventArgs> Handler;
    internal readonly string[] Path;
    internal volatile bool Stopped;

    // Kept by the backend under its own lock.
    internal Node? Last;
    internal long Version;
    internal bool Loading;
    internal bool Failed;
    internal int Generation;
    internal bool Delivered;
    internal List<RedisChange>? Pending;
    // Redis: the shard a watch inside one shard listens to; for a watch above the shards, the
    // channels it listens to and whether another read is due once the one under way ends.
    internal string? Shard;
    internal HashSet<string>? Channels;
    internal bool ReadAgain;
    // Redis, a watch above the shards: each shard's change number as read or applied, the node
    // of each directory channel, and the shards being read alone with the notices that wait for them.
    // Empty until the first read fills them.
    internal Dictionary<string, long> ShardVersions = new(StringComparer.Ordinal);
    internal Dictionary<string, string[]> DirNodes = new(StringComparer.Ordinal);
    internal Dictionary<string, List<RedisChange>> ChildReads = new(StringComparer.Ordinal);
    // Redis, bounds against a hostile writer: notices counted per second (a watch inside one
    // shard that gets more than its budget for long is left), and the reads that gaps cause.
    internal DateTime WindowStart;
    internal int WindowCount, HotWindows;
    internal bool Flooded;
    internal DateTime GapWindowStart;
    internal int GapReads;
    internal bool GapDeferred;

    internal Watch(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        Reference = reference;
        Handler = handler;
        Path = reference.Segments;
    }

    internal void Post(Node? node)
    {
        var snapshot = new DataSnapshot(Reference, node);
        MainThread.Post(() =>
        {
            if (!Stopped) Handler(Reference, new ValueChangedEventArgs(snapshot, null));
        });
    }

    internal void PostError(DatabaseError error)
    {
        MainThread.Post(() =>
        {
            if (!Stopped) Handler(Reference, new ValueChangedEventArgs(null, error));
        });
    }
}
