using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// A named step that runs inside the database, atomically on one shard (a room, a board, a
/// top-level node), so that what several devices must agree on is decided once, there.
/// It is declared once with two bodies held to one conformance suite: a Lua body for Redis
/// (a function of the library <see cref="ServerOperations.Library"/>, called with FCALL on the
/// shard's own slot) and a C# body for the embedded database (run under its lock, on a copy
/// that is kept only when the body returns).
///
/// Both bodies see the same context: paths relative to the reference the operation is called
/// on, plain values (integers, texts, booleans), the database's clock in microseconds, and the
/// call's arguments as texts. A Lua body must make every check before its first write: Redis
/// keeps the writes made before an error. An operation changes what already exists in its
/// shard; it does not create or remove a shard (that goes through the tree's own writes, which
/// keep the directories). Indexes declared on the children of the called node (a board's "value")
/// are kept by the call itself; an index of a node above the called one (a class's rooms) is not,
/// so a body leaves such indexed values alone. An operation declared for one kind of node (a room,
/// a board) runs only there: called anywhere else, it is refused before its body runs, so that no
/// caller turns a room's rule on a board.
/// </summary>
public sealed class ServerOperation
{
    private static readonly Regex NamePattern = new("^[a-z][a-z0-9_]{0,40}$", RegexOptions.CultureInvariant);

    private ServerOperation(string name, string lua, Func<OperationContext, IReadOnlyList<string>, object?[]?> embedded, bool readOnly, string[]? at)
    {
        Name = name;
        Lua = lua;
        Embedded = embedded;
        ReadOnly = readOnly;
        At = at;
    }

    /// <summary>The nodes it may be called on ('*' any one key), or null for any node.</summary>
    internal string[]? At { get; }

    /// <summary>True when the operation may run on <paramref name="path"/>.</summary>
    internal bool RunsAt(string[] path) => At == null || DatabaseLayout.Matches(At, path);

    /// <summary>The Lua pattern of <see cref="At"/>, or "" for any node.</summary>
    internal string LuaPattern => At == null ? "" : "^" + string.Join("/", At.Select(k => k == "*" ? "[^/]+" : Regex.Replace(k, @"[\^$()%.\[\]*+\-?]", "%$0"))) + "$";

    /// <summary>The name; the Redis function is "hd_" + name.</summary>
    public string Name { get; }
    /// <summary>Writes nothing (called with FCALL_RO, so a replica may answer).</summary>
    public bool ReadOnly { get; }
    internal string Lua { get; }
    internal Func<OperationContext, IReadOnlyList<string>, object?[]?> Embedded { get; }
    internal string FunctionName => "hd_" + Name;

    /// <summary>
    /// Declares an operation. <paramref name="lua"/> is the body of <c>function(c, a)</c>: <c>c</c> the
    /// context (<c>c:int(p)</c>, <c>c:text(p)</c>, <c>c:bool(p)</c>, <c>c:exists(p)</c>, <c>c:seti(p, n)</c>,
    /// <c>c:sets(p, s)</c>, <c>c:setb(p, b)</c>, <c>c:del(p)</c>, <c>c:now()</c> in microseconds), <c>a</c> the
    /// arguments as texts; it returns a table of texts and integers. <paramref name="embedded"/> does the
    /// same through <see cref="OperationContext"/> and returns longs and texts.
    /// <paramref name="at"/> names the nodes it may be called on ("Auctions/*/*"; null: any node).
    /// Declare every operation before the first call or the library's installation.
    /// </summary>
    public static ServerOperation Declare(string name, string lua, Func<OperationContext, IReadOnlyList<string>, object?[]?> embedded, bool readOnly = false, string? at = null)
    {
        if (name == null || !NamePattern.IsMatch(name)) throw new ArgumentException($"An operation name is lower-case letters, digits and '_': \"{name}\".");
        ArgumentNullException.ThrowIfNull(lua);
        ArgumentNullException.ThrowIfNull(embedded);
        var op = new ServerOperation(name, lua, embedded, readOnly, at == null ? null : DatabaseLayout.SplitPattern(at));
        ServerOperations.Add(op);
        return op;
    }

    public override string ToString() => Name;
}

/// <summary>What an operation's C# body reads and writes: the shard under the database's lock.</summary>
public abstract class OperationContext
{
    /// <summary>The plain value at the path (long, double, bool or string); null when absent or a map.</summary>
    public abstract object? Get(string path);
    /// <summary>True when a value or anything below it is at the path.</summary>
    public abstract bool Exists(string path);
    /// <summary>Writes a plain value (long, int, bool or string); replaces what was there.</summary>
    public abstract void Set(string path, object value);
    /// <summary>Removes the value and everything below it.</summary>
    public abstract void Remove(string path);
    /// <summary>The database's clock, in microseconds since 1970.</summary>
    public abstract long NowMicros { get; }

    public long? Int(string path) => Get(path) as long?;
    public string? Text(string path) => Get(path) as string;
    public bool? Bool(string path) => Get(path) as bool?;
}

/// <summary>An operation's answer: its values in order, each a long or a text.</summary>
public sealed class OperationReply
{
    public OperationReply(IReadOnlyList<object>? values) { Values = values ?? Array.Empty<object>(); }

    public IReadOnlyList<object> Values { get; }
    public int Count => Values.Count;

    /// <summary>The first value as a text: by convention "ok" or the reason of a refusal.</summary>
    public string Status => Count > 0 ? Text(0) : "";

    public bool Ok => Status == "ok";

    public string Text(int i) => i < Count ? Values[i] switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => "",
    } : "";

    /// <summary>The value as an integer (a text of digits counts); null when it is neither.</summary>
    public long? Long(int i)
    {
        if (i >= Count) return null;
        if (Values[i] is long l) return l;
        return Values[i] is string s && long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) ? p : null;
    }

    public override string ToString() => string.Join(" ", Values.Select((_, i) => Text(i)));
}

/// <summary>
/// Every declared operation, and the Redis Functions library made of them: one library named
/// "hammerdown" with one version number, which every call names so that a server holding
/// another version refuses plainly instead of running other rules.
/// </summary>
public static class ServerOperations
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ServerOperation> Ops = new(StringComparer.Ordinal);
    private static string? _library;
    private static int _version = 1;

    internal static void Add(ServerOperation op)
    {
        lock (Gate)
        {
            if (Ops.ContainsKey(op.Name)) throw new ArgumentException($"The operation \"{op.Name}\" is declared twice.");
            Ops[op.Name] = op;
            _library = null;
        }
    }

    public static IReadOnlyList<ServerOperation> All
    {
        get { lock (Gate) return Ops.Values.OrderBy(o => o.Name, StringComparer.Ordinal).ToList(); }
    }

    /// <summary>
    /// The library's version number, declared by the game with its operations: raise it with any
    /// change of an operation's rules, so that a server still holding the earlier library refuses
    /// the new game's calls (and the earlier game's) instead of running other rules.
    /// </summary>
    public static string Version { get { lock (Gate) return _version.ToString(CultureInfo.InvariantCulture); } }

    /// <summary>Sets the version number; the highest declared wins.</summary>
    public static void DeclareVersion(int version)
    {
        if (version < 1) throw new ArgumentOutOfRangeException(nameof(version));
        lock (Gate)
        {
            if (version <= _version) return;
            _version = version;
            _library = null;
        }
    }

    /// <summary>The library as FUNCTION LOAD takes it.</summary>
    public static string Library { get { lock (Gate) return Build(); } }

    private static string Build()
    {
        if (_library != null) return _library;
        var body = new StringBuilder();
        body.Append(RedisFunctions.Prelude);
        foreach (var op in Ops.Values.OrderBy(o => o.Name, StringComparer.Ordinal))
        {
            body.Append("reg('").Append(op.Name).Append("', ").Append(op.ReadOnly ? "true" : "false").Append(", '").Append(op.LuaPattern).Append("', function(c, a)\n");
            body.Append(op.Lua).Append("\nend)\n");
        }
        foreach (var h in RedisScripts.Helpers)
        {
            body.Append("helper('").Append(h.Name).Append("', ").Append(h.ReadOnly ? "true" : "false").Append(", function(KEYS, ARGV)\n");
            body.Append(h.Script).Append("\nend)\n");
        }
        return _library = "#!lua name=hammerdown\nlocal V = '" + _version.ToString(CultureInfo.InvariantCulture) + "'\n" + body;
    }
}
