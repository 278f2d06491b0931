namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Server operations on the embedded tree: the C# body runs under the lock on a copy of the
/// tree, and only a body that returns has its changes kept, part by part as on Redis.
/// </summary>
public sealed partial class EmbeddedDatabase
{
    /// <summary>The database's clock for operations, in microseconds since 1970 (default: the machine's).</summary>
    public Func<long> ClockMicros { get; set; } = () => (Engine.MachineClock.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;

    /// <summary>Tests: a failure to give instead of running the operation (a refused or lost write), or null.</summary>
    internal Func<ServerOperation, Exception?>? FailOperation;

    internal override Task<OperationReply> RunAsync(string[] path, ServerOperation op, string[] args)
    {
        if (IsDisposed) return Task.FromException<OperationReply>(Disposed());
        if (FailOperation?.Invoke(op) is Exception fail) return Task.FromException<OperationReply>(fail);
        if (!op.RunsAt(path)) return Task.FromException<OperationReply>(new DatabaseException("Operation " + op.Name + " on \"" + DatabasePath.Join(path) + "\": it does not run here."));
        lock (_gate)
        {
            var ctx = new Context(_root, path, ClockMicros);
            object?[] result;
            try { result = op.Embedded(ctx, args) ?? Array.Empty<object?>(); }
            catch (ArgumentException e) { return Task.FromException<OperationReply>(new DatabaseException("Operation " + op.Name + " on \"" + DatabasePath.Join(path) + "\": " + e.Message, e)); }
            var reply = new OperationReply(result.Select(v => v switch
            {
                int i => (object)(long)i,
                long l => l,
                bool b => b ? 1L : 0L,
                null => "",
                _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            }).ToArray());
            if (!op.ReadOnly)
                foreach (var g in ctx.Groups) _ = Apply(g, Node.At(ctx.Root, g));
            // Answered as decided, at once: the journal keeps the changes in order behind it (see Saving),
            // so a simulated run meets each answer in the same frame whatever the disk's pace.
            return Task.FromResult(reply);
        }
    }

    private sealed class Context(Node? root, string[] basePath, Func<long> clock) : OperationContext
    {
        internal Node? Root = root;
        internal readonly List<string[]> Groups = new();
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        private string[] Full(string path) => path.Length == 0 ? basePath : DatabasePath.Concat(basePath, DatabasePath.Split(path));

        public override object? Get(string path)
        {
            var n = Node.At(Root, Full(path));
            return n != null && n.IsLeaf ? n.Leaf : null;
        }

        public override bool Exists(string path) => Node.At(Root, Full(path)) != null;

        public override void Set(string path, object value)
        {
            var leaf = value switch
            {
                int i => Node.OfLeaf((long)i),
                long l => Node.OfLeaf(l),
                bool b => Node.OfLeaf(b),
                string s => Node.OfLeaf(s),
                _ => throw new ArgumentException("an operation writes integers, texts and booleans"),
            };
            Change(path, leaf);
        }

        public override void Remove(string path) => Change(path, null);

        private void Change(string path, Node? value)
        {
            var full = Full(path);
            var before = Node.At(Root, full);
            if (Node.Same(before, value)) return;
            Root = Node.Replace(Root, full, value);
            var rel = path.Length == 0 ? Array.Empty<string>() : DatabasePath.Split(path);
            var group = DatabasePath.Concat(basePath, rel.Length > 2 ? rel[..2] : rel);
            if (_seen.Add(DatabasePath.Join(group))) Groups.Add(group);
        }

        public override long NowMicros => clock();
    }
}
