/*
 * Keeps the whole tree as one root node in memory and answers reads, writes, counts and sorted
 * queries from it. Every write ends in Apply under _gate, which swaps in a new root, numbers the
 * change, updates the indexes, appends to the journal if there is one and posts to the watches the
 * change reaches. A plain read takes the current root without the lock; a query with an index rule
 * holds it so that index and tree agree, and one without goes to the base class. Once disposed,
 * reads and writes return failed tasks.
 */
namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The tree in this process, the default database: one player against bots needs
/// nothing else. With a data folder it is kept in "realtime.json" plus the journal
/// "realtime.journal" (see <see cref="TreeJournal"/>), so boards and the guest counter
/// survive a restart.
/// </summary>
public sealed partial class EmbeddedDatabase : TreeDatabase
{
    private readonly object _gate = new();
    /// <summary>
    /// Must be replaced as a whole, not changed in place: GetAsync reads it without the lock, and
    /// Apply still compares against the old root after the swap.
    /// </summary>
    private Node? _root;
    /// <summary>
    /// Goes up by one under _gate for each write that alters the tree; writing an equal value
    /// leaves it alone.
    /// </summary>
    private long _seq;
    private readonly List<Watch> _live = new();
    // Built at the first write below an indexed node (or the first query, for a tree loaded from
    // the data folder), then kept up to date by every change.
    private readonly Dictionary<string, (IndexRule rule, string[] parent, EmbeddedIndex index)> _indexes = new(StringComparer.Ordinal);
    private readonly TreeJournal? _journal;
    private readonly string _description;

    /// <summary>A tree kept only in memory (tests, or a data folder that cannot be used).</summary>
    public static EmbeddedDatabase InMemory() => new(null);

    public EmbeddedDatabase(string? dataDir)
    {
        if (dataDir == null)
        {
            _description = "embedded (in memory)";
        }
        else
        {
            // Open sets the starting root and change number. When it returns null the database
            // still works, but nothing is saved.
            _journal = TreeJournal.Open(dataDir, out _root, out _seq);
            _description = _journal != null ? "embedded (" + _journal.Folder + ")" : "embedded (in memory; the data folder is in use or unwritable)";
        }
    }

    public override string Description => _description;

    /// <summary>True while changes are still being written to the data folder (their tasks not yet completed).</summary>
    public bool Saving => _journal?.Busy ?? false;

    /// <summary>The number of changes since the tree was created (for tests and benches).</summary>
    internal long Sequence { get { lock (_gate) return _seq; } }

    internal override Task SetAsync(string[] path, Node? value)
    {
        if (IsDisposed) return Task.FromException(Disposed());
        lock (_gate) return Apply(path, value);
    }

    internal override Task<Node?> GetAsync(string[] path)
    {
        if (IsDisposed) return Task.FromException<Node?>(Disposed());
        return Task.FromResult(Node.At(Volatile.Read(ref _root), path));
    }

    internal override Task<bool> CompareAndSetAsync(string[] path, Node? expected, Node? value)
    {
        if (IsDisposed) return Task.FromException<bool>(Disposed());
        lock (_gate)
        {
            // Compared under the same lock as the write, so no other change can come between the
            // two.
            if (!Node.Same(Node.At(_root, path), expected)) return Task.FromResult(false);
            // GetResult rethrows a failed journal write, so the caller gets the failure instead of
            // true.
            return Apply(path, value).ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    internal override Task<long> IncrementAsync(string[] path, long by)
    {
        if (IsDisposed) return Task.FromException<long>(Disposed());
        lock (_gate)
        {
            var current = Node.At(_root, path);
            long old;
            if (current == null) old = 0;
            else if (current.IsLeaf && current.Leaf is long l) old = l;
            else return Task.FromException<long>(NotAnInteger(path, current));
            long next;
            // The sum is checked before Apply, so adding 1 to long.MaxValue fails with the tree
            // unchanged.
            try { next = checked(old + by); }
            catch (OverflowException e) { return Task.FromException<long>(new DatabaseException($"Adding {by} to \"{DatabasePath.Join(path)}\" overflows a 64-bit integer.", e)); }
            // Gives the value before the change: adding 5 to an absent node stores 5 and returns
            // 0.
            return Apply(path, Node.OfLeaf(next)).ContinueWith(t => { t.GetAwaiter().GetResult(); return old; }, TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    internal override Task<QueryResult> QueryAsync(string[] path, QueryRange range)
    {
        if (IsDisposed) return Task.FromException<QueryResult>(Disposed());
        var rule = DatabaseLayout.FindIndex(path, range.By);
        if (rule == null) return base.QueryAsync(path, range);
        lock (_gate)
        {
            var node = Node.At(_root, path);
            if (node != null && node.IsLeaf) return Task.FromResult(new QueryResult(node, Array.Empty<KeyValuePair<string, Node?>>()));
            var index = IndexOf(rule, path, node);
            // The range is a run of positions in index order: from 4 with count 3 reads positions
            // 4, 5 and 6.
            var (from, count) = index.Range(range);
            var items = new KeyValuePair<string, Node?>[count];
            for (int i = 0; i < count; i++)
            {
                var key = index.KeyAt(from + i);
                items[i] = new(key, node?.Get(key));
            }
            return Task.FromResult(new QueryResult(null, items));
        }
    }

    internal override Task<(QueryResult list, Node? child, long place)> QueryPlaceAsync(string[] path, QueryRange range, string key)
    {
        if (IsDisposed) return Task.FromException<(QueryResult, Node?, long)>(Disposed());
        var rule = DatabaseLayout.FindIndex(path, range.By);
        if (rule == null) return base.QueryPlaceAsync(path, range, key);
        lock (_gate)
        {
            var node = Node.At(_root, path);
            // Nothing to rank below an absent node or a plain value, so no index is built and the
            // place is 0.
            if (node == null || node.IsLeaf)
                return Task.FromResult((new QueryResult(node, Array.Empty<KeyValuePair<string, Node?>>()), (Node?)null, 0L));
            var index = IndexOf(rule, path, node);
            var (from, count) = index.Range(range);
            var items = new KeyValuePair<string, Node?>[count];
            for (int i = 0; i < count; i++)
            {
                var k = index.KeyAt(from + i);
                items[i] = new(k ?? "", k == null ? null : node.Get(k));
            }
            // List, child and place come from one root under one lock, so they describe the same
            // moment. The child is read from the node itself, even when the range leaves it out.
            return Task.FromResult((new QueryResult(null, items), node.Get(key), index.PlaceOf(key, range)));
        }
    }

    internal override Task<long> CountAsync(string[] path, QueryRange range)
    {
        if (IsDisposed) return Task.FromException<long>(Disposed());
        var rule = DatabaseLayout.FindIndex(path, range.By);
        if (rule == null) return base.CountAsync(path, range);
        lock (_gate)
        {
            var node = Node.At(_root, path);
            if (node == null || node.IsLeaf) return Task.FromResult(0L);
            return Task.FromResult((long)IndexOf(rule, path, node).Range(range).count);
        }
    }

    /// <summary>
    /// Call under _gate with the current node at the parent. A known index is returned without
    /// looking at the node, which relies on UpdateIndexes having seen every change.
    /// </summary>
    private EmbeddedIndex IndexOf(IndexRule rule, string[] parent, Node? node)
    {
        // A key cannot hold a control character, so the NUL clearly parts the rule's name from the
        // path.
        var name = rule.Name + "\0" + DatabasePath.Join(parent);
        if (_indexes.TryGetValue(name, out var known)) return known.index;
        var index = EmbeddedIndex.Build(node, rule.By);
        _indexes[name] = (rule, parent, index);
        return index;
    }

    /// <summary>Moves the children that a change at <paramref name="path"/> touched within the built indexes. Under the lock.</summary>
    private void UpdateIndexes(string[] path, Node? after)
    {
        // A write below an indexed node that has no index yet starts it from the tree, this write included.
        foreach (var rule in DatabaseLayout.Indexes)
        {
            int d = rule.Parent.Length;
            // Only a write strictly below the parent starts an index; one at or above it waits for
            // the next query or deeper write.
            if (path.Length <= d || !DatabaseLayout.Matches(rule.Parent, path[..d])) continue;
            var parent = path[..d];
            var name = rule.Name + "\0" + DatabasePath.Join(parent);
            if (!_indexes.ContainsKey(name)) _indexes[name] = (rule, parent, EmbeddedIndex.Build(Node.At(after, parent), rule.By));
        }
        if (_indexes.Count == 0) return;
        List<(string, IndexRule, string[])>? rebuild = null;
        foreach (var (name, (rule, parent, index)) in _indexes)
        {
            if (path.Length > parent.Length)
            {
                if (!DatabasePath.IsPrefix(parent, path)) continue;
                var node = Node.At(after, parent);
                // The child of the indexed node that holds the change, however deep the write:
                // with parent a/b, a write to a/b/c/d updates c.
                var key = path[parent.Length];
                // Null tells the index that the child is gone.
                index.Update(key, node != null && !node.IsLeaf ? node.Get(key) : null);
            }
            else if (DatabasePath.IsPrefix(path, parent))
            {
                // The whole node was replaced: every child may have moved.
                (rebuild ??= new()).Add((name, rule, parent));
            }
        }
        if (rebuild == null) return;
        foreach (var (name, rule, parent) in rebuild)
            _indexes[name] = (rule, parent, EmbeddedIndex.Build(Node.At(after, parent), rule.By));
    }

    internal static DatabaseException NotAnInteger(string[] path, Node n)
    {
        var what = n.IsLeaf ? n.Leaf switch { string => "a text", bool => "a boolean", double => "a double", _ => "a value" } : "a map";
        return new DatabaseException($"Cannot increment \"{DatabasePath.Join(path)}\": it holds {what}, not an integer.");
    }

    /// <summary>Applies one change under the lock and posts the notifications in change order.</summary>
    private Task Apply(string[] path, Node? value)
    {
        var before = _root;
        // An equal value ends here: no new number, journal entry or notification.
        if (Node.Same(Node.At(before, path), value)) return Task.CompletedTask;
        var after = Node.Replace(before, path, value);
        Volatile.Write(ref _root, after);
        _seq++;
        UpdateIndexes(path, after);
        // Appended under the lock, so the journal gets changes in number order. The returned task
        // carries the outcome of saving; readers already see the new root.
        var done = _journal?.Append(_seq, path, value, after) ?? Task.CompletedTask;
        foreach (var w in _live)
        {
            // A write at or below the watched node has surely changed it, as equal values were
            // ruled out above.
            if (DatabasePath.IsPrefix(w.Path, path)) w.Post(Node.At(after, w.Path));
            else if (DatabasePath.IsPrefix(path, w.Path))
            {
                // A write above may leave the watched node as it was: replacing a posts to a watch
                // on a/b only if b differs.
                var now = Node.At(after, w.Path);
                if (!Node.Same(Node.At(before, w.Path), now)) w.Post(now);
            }
        }
        return done;
    }

    internal override void StartWatch(Watch watch)
    {
        lock (_gate)
        {
            if (IsDisposed || watch.Stopped) return;
            _live.Add(watch);
            // Posted under the same lock that adds the watch, so the starting value comes before
            // any later change and none is missed.
            watch.Post(Node.At(_root, watch.Path));
        }
    }

    internal override void StopWatch(Watch watch)
    {
        lock (_gate) _live.Remove(watch);
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        // Taking the lock waits for a change under way, so its append comes before the journal is
        // disposed.
        lock (_gate) _live.Clear();
        _journal?.Dispose();
    }
}
