using System.Text;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Gate;

/// <summary>What the gate does with one command.</summary>
internal readonly record struct Verdict(Verdict.Kind What, byte[]? Bytes, string? Refusal = null)
{
    internal enum Kind
    {
        /// <summary>Forward the command as it came.</summary>
        Pass,
        /// <summary>Forward <see cref="Bytes"/> in its place (a handshake without its login).</summary>
        Forward,
        /// <summary>Answer <see cref="Bytes"/> in its place, in order with the replies before it.</summary>
        Answer,
        /// <summary>Refuse it with <see cref="Refusal"/>, in order with the replies before it.</summary>
        Refuse,
        /// <summary>Answer it from the cluster's map (the gate's own addresses), in order.</summary>
        Topology,
    }

    internal static readonly Verdict Passed = new(Kind.Pass, null);
}

/// <summary>
/// The commands a game sends, and nothing else: the client's connect handshake, the reads of the
/// game's own keys, its sharded subscriptions, the clock, and calls of the game's own functions
/// with the keys the game itself would name for them. Everything else is refused, so a player
/// who holds a connection to the gate can do only what the game's operations allow.
/// </summary>
public sealed class GatePolicy
{
    private readonly string _prefix;
    private readonly RedisKeys _keys;
    private readonly HashSet<string> _operations = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readOnly = new(StringComparer.Ordinal);

    /// <summary>The reads the game sends, each with where its keys are (the first argument, or all of them).</summary>
    private static readonly Dictionary<string, bool> Reads = new(StringComparer.Ordinal)
    {
        ["get"] = false, ["exists"] = true, ["zrange"] = false, ["zrangebylex"] = false, ["zrevrangebylex"] = false,
        ["zlexcount"] = false, ["hget"] = false, ["hkeys"] = false, ["smembers"] = false, ["lindex"] = false,
    };

    /// <summary>Commands that name no key and change nothing of the game's.</summary>
    private static readonly HashSet<string> Plain = new(StringComparer.Ordinal)
    {
        "ping", "echo", "info", "time", "readonly", "quit", "multi", "exec",
        // A cluster's client sends it before a command that an ASK redirection sent to another master.
        "asking",
    };

    /// <param name="prefix">The game's key prefix (hammerdown).</param>
    public GatePolicy(string prefix = "hammerdown")
    {
        RedisOptions.CheckPrefix(prefix);
        _prefix = prefix;
        _keys = new RedisKeys(prefix);
        foreach (var op in ServerOperations.All)
        {
            _operations.Add(op.FunctionName);
            if (op.ReadOnly) _readOnly.Add(op.FunctionName);
        }
        _readOnly.Add(RedisDatabase.VersionFunction);
        _readOnly.Add(RedisScripts.QueryStep.FunctionName);
        _readOnly.Add(RedisScripts.ScanStep.FunctionName);
    }

    /// <summary>The game's functions the gate lets clients call (its operations, read-only steps and checked upkeep).</summary>
    public IReadOnlyCollection<string> Functions =>
        _operations.Concat(_readOnly).Concat(new[] { "hd__ixupdate", "hd__ixdrop", "hd__dir", "hd__mark", "hd__cursor", "hd__ladd" }).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();

    internal Verdict Judge(RespCommand c)
    {
        var name = c.Word(0);
        if (name.Length == 0) return Refuse("?");
        if (Plain.Contains(name)) return Verdict.Passed;
        if (Reads.TryGetValue(name, out bool allKeys))
        {
            if (c.Args.Length < 2) return Refuse(name);
            for (int i = 1; i < (allKeys ? c.Args.Length : 2); i++)
                if (!OwnKey(c.Args[i])) return Refuse(name, "a key that is not the game's");
            return Verdict.Passed;
        }
        switch (name)
        {
            case "auth":
                // Players hold no password: the gate logs in upstream itself, and a login sent to it changes nothing.
                return new Verdict(Verdict.Kind.Answer, Encoding.ASCII.GetBytes("+OK\r\n"));
            case "hello":
                return Hello(c);
            case "select":
                return c.Args.Length == 2 && c.Word(1) == "0" ? Verdict.Passed : Refuse("select", "another database");
            case "client":
                return c.Args.Length >= 2 && c.Word(1) is "setname" or "setinfo" or "id" or "getname" ? Verdict.Passed : Refuse("client " + Sub(c));
            case "cluster":
                return c.Args.Length == 2 && c.Word(1) is "nodes" or "slots" or "shards" ? new Verdict(Verdict.Kind.Topology, null) : Refuse("cluster " + Sub(c));
            case "ssubscribe" or "sunsubscribe":
                for (int i = 1; i < c.Args.Length; i++)
                    if (!OwnChannel(c.Args[i])) return Refuse(name, "a channel that is not the game's");
                if (name == "ssubscribe" && c.Args.Length < 2) return Refuse(name);
                return Verdict.Passed;
            case "fcall" or "fcall_ro":
                return Call(c, name);
        }
        return Refuse(name);
    }

    private static string Sub(RespCommand c) => c.Args.Length >= 2 ? c.Word(1) : "";

    private bool OwnKey(byte[] key)
    {
        var k = Encoding.UTF8.GetString(key);
        return k.StartsWith("{" + _prefix + ":", StringComparison.Ordinal) || k.StartsWith("{" + _prefix + "}:", StringComparison.Ordinal);
    }

    private bool OwnChannel(byte[] channel) => Encoding.UTF8.GetString(channel).StartsWith("{" + _prefix + ":", StringComparison.Ordinal);

    // HELLO without its AUTH: the gate's own login upstream stays.
    private static Verdict Hello(RespCommand c)
    {
        var args = new List<byte[]> { c.Args[0] };
        int i = 1;
        if (i < c.Args.Length) args.Add(c.Args[i++]);
        while (i < c.Args.Length)
        {
            var w = c.Word(i);
            if (w == "auth" && i + 2 < c.Args.Length) i += 3;
            else if (w == "setname" && i + 1 < c.Args.Length)
            {
                args.Add(c.Args[i]);
                args.Add(c.Args[i + 1]);
                i += 2;
            }
            else return Refuse("hello");
        }
        return args.Count == c.Args.Length ? Verdict.Passed : new Verdict(Verdict.Kind.Forward, RespCommand.Encode(args));
    }

    private Verdict Call(RespCommand c, string command)
    {
        if (c.Args.Length < 3 || !int.TryParse(c.Text(2), out int nk) || nk < 0 || 3 + nk > c.Args.Length) return Refuse(command);
        var fn = c.Text(1);
        var keys = new string[nk];
        for (int i = 0; i < nk; i++) keys[i] = Encoding.UTF8.GetString(c.Args[3 + i]);
        // The function's own arguments after the library version.
        var args = c.Args.Skip(3 + nk).Select(a => Encoding.UTF8.GetString(a)).ToArray();
        if (_readOnly.Contains(fn))
        {
            foreach (var k in keys)
                if (!OwnKey(Encoding.UTF8.GetBytes(k))) return Refuse(command + " " + fn, "a key that is not the game's");
            return Verdict.Passed;
        }
        bool fits = fn switch
        {
            _ when _operations.Contains(fn) => OperationFits(keys, args),
            "hd__ixupdate" => RemoteIndex(keys, ":z", ":h", ":b"),
            "hd__ixdrop" => RemoteIndex(keys, ":z", ":h"),
            "hd__mark" => RemoteIndex(keys, ":b"),
            "hd__cursor" => RemoteIndex(keys, ":r"),
            "hd__dir" => DirectoryFits(keys, args),
            "hd__ladd" => LocalBuildFits(keys, args),
            _ => false,
        };
        if (fits) return Verdict.Passed;
        bool known = _operations.Contains(fn) || fn is "hd__ixupdate" or "hd__ixdrop" or "hd__mark" or "hd__cursor" or "hd__dir" or "hd__ladd";
        return known ? Refuse(command + " " + fn, "keys or arguments the game does not send") : Refuse(command + " " + fn);
    }

    /// <summary>
    /// An operation named with exactly the keys the game names for the path it is called on: the
    /// shard's tree, its change counter, its notice channel and the indexes declared on the path's
    /// children, so a call cannot turn one shard's rules onto another shard's keys.
    /// </summary>
    private bool OperationFits(string[] keys, string[] args)
    {
        // args: version, path, channel, index count, each index's child path, then the rest.
        if (args.Length < 4 || keys.Length < 2) return false;
        string[] path;
        try { path = DatabasePath.Split(args[1]); }
        catch (ArgumentException) { return false; }
        int depth = DatabaseLayout.ShardDepth(path);
        if (depth == 0) return false;
        var shard = DatabasePath.Join(path[..depth]);
        if (keys[0] != (string)_keys.Tree(shard)! || keys[1] != (string)_keys.Version(shard)! || args[2] != _keys.ShardTag(shard) + ":c") return false;
        var indexes = DatabaseLayout.Indexes
            .Where(rule => rule.Parent.Length == path.Length && rule.Parent.Length >= depth && DatabaseLayout.Matches(rule.Parent, path))
            .ToList();
        if (!int.TryParse(args[3], out int ni) || ni != indexes.Count || args.Length < 4 + ni) return false;
        if (ni == 0) return keys.Length == 2;
        if (keys.Length != 3 + 2 * ni || keys[2] != (string)_keys.Registry(shard)!) return false;
        for (int j = 0; j < ni; j++)
        {
            var by = DatabasePath.Join(indexes[j].By);
            if (args[4 + j] != by) return false;
            var tag = _keys.LocalIndex(shard, DatabasePath.Join(path), indexes[j].Name);
            if (keys[3 + 2 * j] != tag + ":z" || keys[4 + 2 * j] != tag + ":h") return false;
        }
        return true;
    }

    // The keys of one declared index of a node whose children are shards ({p:i:NODE|BY}), with the given parts.
    private bool RemoteIndex(string[] keys, params string[] parts)
    {
        if (keys.Length != parts.Length) return false;
        var head = "{" + _prefix + ":i:";
        if (!keys[0].StartsWith(head, StringComparison.Ordinal) || !keys[0].EndsWith("}" + parts[0], StringComparison.Ordinal)) return false;
        var named = keys[0][head.Length..^(parts[0].Length + 1)].Split('|');
        if (named.Length != 2) return false;
        string[] parent;
        try { parent = DatabasePath.Split(Unescape(named[0])); }
        catch (ArgumentException) { return false; }
        foreach (var rule in DatabaseLayout.Indexes)
        {
            if (!rule.MatchesParent(parent) || DatabaseLayout.ShardDepth(DatabasePath.Concat(parent, new[] { "x" })) != parent.Length + 1) continue;
            var tag = _keys.RemoteIndex(DatabasePath.Join(parent), rule.Name);
            if (Enumerable.Range(0, parts.Length).All(i => keys[i] == tag + parts[i])) return true;
        }
        return false;
    }

    private static string Unescape(string s) => s.Replace("%7B", "{").Replace("%7D", "}").Replace("%7C", "|").Replace("%25", "%");

    // A directory step names the directory of a node above the shards ({p:d:NODE}), a + or -, a key, and that directory's own channel.
    private bool DirectoryFits(string[] keys, string[] args)
    {
        if (keys.Length != 1 || args.Length != 4) return false;
        var dir = keys[0];
        var head = "{" + _prefix + ":d:";
        if (!dir.StartsWith(head, StringComparison.Ordinal) || !dir.EndsWith('}')) return false;
        var node = Unescape(dir[head.Length..^1]);
        if (node.Length > 0)
        {
            try
            {
                if (!DatabaseLayout.SpansShards(DatabasePath.Split(node))) return false;
            }
            catch (ArgumentException) { return false; }
        }
        if (dir != (string)_keys.Dir(node)!) return false;
        return args[1] is "+" or "-" && DatabasePath.IsValidKey(args[2]) && args[3] == dir + ":c";
    }

    // The build of an index declared inside a shard: the shard's own keys and that index's.
    private bool LocalBuildFits(string[] keys, string[] args)
    {
        if (keys.Length != 6 || args.Length < 4) return false;
        string[] parent;
        try { parent = DatabasePath.Split(args[1]); }
        catch (ArgumentException) { return false; }
        int depth = DatabaseLayout.ShardDepth(parent);
        if (depth == 0) return false;
        var shard = DatabasePath.Join(parent[..depth]);
        if (keys[0] != (string)_keys.Tree(shard)! || keys[1] != (string)_keys.Registry(shard)!) return false;
        foreach (var rule in DatabaseLayout.Indexes)
        {
            if (!rule.MatchesParent(parent)) continue;
            var tag = _keys.LocalIndex(shard, args[1], rule.Name);
            if (keys[2] == tag + ":z" && keys[3] == tag + ":h" && keys[4] == tag + ":b" && keys[5] == tag + ":r" && args[2] == args[1] + "\0" + tag + ":z\0" + tag + ":h")
                return true;
        }
        return false;
    }

    private static Verdict Refuse(string what, string? why = null)
    {
        var shown = new StringBuilder();
        foreach (char ch in what.Length > 60 ? what[..60] : what) shown.Append(ch is >= ' ' and <= '~' and not '\'' ? ch : '?');
        var text = "NOPERM the game's gate does not pass '" + shown + "'" + (why == null ? "" : " with " + why);
        return new Verdict(Verdict.Kind.Refuse, Encoding.ASCII.GetBytes("-" + text + "\r\n"), text);
    }
}
