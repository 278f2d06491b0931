using System.Globalization;
using System.Text;
using System.Text.Json;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>One change as published by a writer: its number, its path and the new value there.</summary>
internal sealed record RedisChange(long Version, string[] Path, Node Value);

/// <summary>How to reach the shared Redis server.</summary>
public sealed class RedisOptions
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 6379;
    public string User { get; set; }
    public string Password { get; set; }
    public bool Tls { get; set; }
    public string TlsHost { get; set; }
    /// <summary>Every key and channel starts with "{Prefix}:"; the braces keep them in one cluster slot.</summary>
    public string Prefix { get; set; } = "hammerdown";
    /// <summary>Longest wait of any call before its task fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Reads "redis://[user[:password]@]host[:port][?ssl=true&amp;sslhost=name&amp;prefix=p]"
    /// ("rediss://" turns TLS on). A password given apart from the address wins over one inside it.
    /// </summary>
    public static RedisOptions Parse(string address, string password = null, string prefix = null)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ArgumentException("The Redis address is empty.");
        var o = new RedisOptions();
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "redis" && uri.Scheme != "rediss"))
            throw new ArgumentException($"The database address \"{Redact(address)}\" is not of the form redis://host:port.");
        o.Tls = uri.Scheme == "rediss";
        o.Host = uri.Host.Trim('[', ']');
        if (string.IsNullOrEmpty(o.Host)) throw new ArgumentException("The Redis address has no host.");
        if (!uri.IsDefaultPort && uri.Port > 0) o.Port = uri.Port;
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var parts = uri.UserInfo.Split(':', 2);
            if (parts[0].Length > 0) o.User = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) o.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]).ToLowerInvariant();
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key)
            {
                case "ssl": case "tls": o.Tls = value is "1" or "true" or "yes"; break;
                case "sslhost": case "tlshost": o.TlsHost = value; break;
                case "prefix": o.Prefix = value; break;
                case "user": o.User = value; break;
                default: throw new ArgumentException($"Unknown option \"{key}\" in the Redis address.");
            }
        }
        if (!string.IsNullOrEmpty(password)) o.Password = password;
        if (!string.IsNullOrEmpty(prefix)) o.Prefix = prefix;
        CheckPrefix(o.Prefix);
        return o;
    }

    internal static void CheckPrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || prefix.Length > 64 || !prefix.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'))
            throw new ArgumentException($"The Redis key prefix \"{prefix}\" must be 1 to 64 letters, digits, '-', '_', '.' or ':'.");
    }

    /// <summary>The address without any password, for messages.</summary>
    internal static string Redact(string address)
    {
        int at = address.IndexOf('@');
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (at < 0 || scheme < 0 || at < scheme) return address;
        var userInfo = address[(scheme + 3)..at];
        int colon = userInfo.IndexOf(':');
        return colon < 0 ? address : address[..(scheme + 3)] + userInfo[..colon] + ":***" + address[at..];
    }

    public override string ToString() =>
        $"{Host}:{Port.ToString(CultureInfo.InvariantCulture)} (prefix {Prefix}{(User != null ? ", user " + User : "")}{(Tls ? ", TLS" : "")})";
}

/// <summary>
/// The tree on a Redis server that several game processes share. Layout under
/// "{prefix}:": "tree" (a sorted set of leaves, see <see cref="RedisScripts"/>),
/// "ver" (the change counter) and the pub/sub channel "changes". Writes,
/// compare-and-set and increment are Lua scripts; reads are a MULTI of the two
/// ranges and the counter. Each watch keeps its node and applies the published
/// changes in counter order; a gap in the numbers or a reconnect makes it read the
/// node again, and its handler then gets the current value again.
/// </summary>
public sealed class RedisDatabase : TreeDatabase
{
    private readonly RedisOptions _options;
    private readonly RedisKey _treeKey, _verKey;
    private readonly RedisChannel _channel;
    private readonly string _channelName;
    private readonly Task<ConnectionMultiplexer> _connect;
    private readonly object _gate = new();
    private readonly List<Watch> _live = new();
    private readonly Timer _health;
    private Task _subscribed;
    private bool _guestCounterChecked;
    private DateTime _reloadDue = DateTime.MaxValue;
    private DateTime _nextFailedRetry = DateTime.MinValue;
    private bool _outage;
    private int _badMessages;

    public RedisDatabase(string address, string password = null, string prefix = null)
        : this(RedisOptions.Parse(address, password, prefix)) { }

    public RedisDatabase(RedisOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        RedisOptions.CheckPrefix(options.Prefix);
        var tag = "{" + options.Prefix + "}:";
        _treeKey = tag + "tree";
        _verKey = tag + "ver";
        _channelName = tag + "changes";
        _channel = RedisChannel.Literal(_channelName);

        var ms = (int)options.Timeout.TotalMilliseconds;
        var cfg = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = ms,
            AsyncTimeout = ms,
            SyncTimeout = ms,
            ConnectRetry = 1,
            KeepAlive = 2,
            ReconnectRetryPolicy = new ExponentialRetry(250, 2000),
            ClientName = "hammerdown",
            // No tie-breaker key or configuration channel: the game's user may only touch its own prefix.
            TieBreaker = "",
            ConfigurationChannel = "",
            SetClientLibrary = false,
            User = options.User,
            Password = options.Password,
            Ssl = options.Tls,
            SslHost = options.TlsHost ?? (options.Tls ? options.Host : null),
        };
        cfg.EndPoints.Add(options.Host, options.Port);
        _connect = ConnectAsync(cfg);
        _health = new Timer(_ => Tick(), null, 250, 250);
    }

    public override string Description => "redis " + _options;

    /// <summary>The ACL rules of a game user: its own keys and channel, and the commands it sends (scripts included).</summary>
    public static string AclRules(string prefix)
    {
        RedisOptions.CheckPrefix(prefix);
        return $"resetkeys ~{{{prefix}}}:* resetchannels &{{{prefix}}}:* -@all "
             + "+hello +auth +ping +echo +client|setname "
             + "+multi +exec +get +zrange +zrangebylex "
             + "+eval +evalsha +zadd +zremrangebylex +del +incr +publish "
             + "+subscribe +unsubscribe";
    }

    private async Task<ConnectionMultiplexer> ConnectAsync(ConfigurationOptions cfg)
    {
        await Task.Yield();
        var mux = await ConnectionMultiplexer.ConnectAsync(cfg);
        mux.ConnectionFailed += OnConnectionFailed;
        mux.ConnectionRestored += OnConnectionRestored;
        if (!mux.IsConnected) OnConnectionLost("could not connect");
        return mux;
    }

    // ---- calls ----

    private Task<T> Call<T>(string what, Func<IDatabase, Task<T>> op)
    {
        if (IsDisposed) return Task.FromException<T>(Disposed());
        Task<T> work;
        try { work = _connect.IsCompletedSuccessfully ? op(_connect.Result.GetDatabase()) : Run(op); }
        catch (Exception e) { work = Task.FromException<T>(e); }
        return Guard(what, work);
    }

    /// <summary>Turns every failure into a DatabaseException and gives up after the time-out.</summary>
    private async Task<T> Guard<T>(string what, Task<T> work)
    {
        try { return await work.WaitAsync(_options.Timeout).ConfigureAwait(false); }
        catch (TimeoutException) when (!work.IsCompleted)
        {
            _ = work.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            throw new DatabaseException($"{what}: the database did not answer within {_options.Timeout.TotalSeconds:0} s.");
        }
        catch (DatabaseException) { throw; }
        catch (RedisServerException e) { throw new DatabaseException($"{what}: the database refused it ({e.Message}).", e); }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException or System.IO.IOException)
        {
            throw new DatabaseException($"{what}: the database is unreachable ({e.Message}).", e);
        }
    }

    private async Task<T> Run<T>(Func<IDatabase, Task<T>> op)
    {
        var mux = await _connect.ConfigureAwait(false);
        return await op(mux.GetDatabase()).ConfigureAwait(false);
    }

    private static string RangeStart(string p) => p + "\0";
    private static string RangeEnd(string p) => p + "\u0001";

    private async Task<(long version, Node node)> ReadNode(IDatabase db, string[] path)
    {
        var p = DatabasePath.Join(path);
        var tx = db.CreateTransaction();
        var ver = tx.StringGetAsync(_verKey);
        Task<RedisValue[]> leaf = null, below;
        if (path.Length == 0) below = tx.SortedSetRangeByRankAsync(_treeKey);
        else
        {
            leaf = tx.SortedSetRangeByValueAsync(_treeKey, RangeStart(p), RangeEnd(p), Exclude.Stop);
            below = tx.SortedSetRangeByValueAsync(_treeKey, p + "/", p + "0", Exclude.Stop);
        }
        if (!await tx.ExecuteAsync().ConfigureAwait(false)) throw new DatabaseException("The read was not carried out.");
        var v = await ver.ConfigureAwait(false);
        long version = v.IsNull ? 0 : (long)v;
        var members = new List<RedisValue[]>(2);
        if (leaf != null) members.Add(await leaf.ConfigureAwait(false));
        members.Add(await below.ConfigureAwait(false));
        return (version, Decode(path, members));
    }

    /// <summary>Builds the node at <paramref name="path"/> from its members; members that are not ours are passed over with a log line.</summary>
    private static Node Decode(string[] path, List<RedisValue[]> ranges)
    {
        var decoder = new TreeDecoder(path.Length == 0 ? 0 : Encoding.UTF8.GetByteCount(DatabasePath.Join(path)) + 1);
        Node self = null;
        foreach (var range in ranges)
        {
            foreach (var m in range)
            {
                var bytes = ((ReadOnlyMemory<byte>)m).Span;
                int nul = bytes.IndexOf((byte)0);
                if (nul < 0 || !TryLeaf(bytes[(nul + 1)..], out var leaf)) { decoder.Skipped++; continue; }
                if (path.Length > 0 && nul == decoder.Start - 1) self = Node.OfLeaf(leaf);
                else decoder.Add(bytes[..nul], leaf);
            }
        }
        var below = decoder.Finish();
        if (decoder.Skipped > 0)
            Debug.LogWarning($"Realtime database: passed over {decoder.Skipped} stored entries under \"{DatabasePath.Join(path)}\" that are not in the game's format.");
        // A node that somehow holds both a value and children reads as its children.
        return below ?? self;
    }

    /// <summary>
    /// Builds a tree from leaf members in byte order: everything below one node is one
    /// contiguous run, so only the path segments that differ from the previous member
    /// are decoded, and each branch is closed once its run ends.
    /// </summary>
    private sealed class TreeDecoder
    {
        internal readonly int Start;
        internal int Skipped;
        private readonly List<string> _keys = new();
        private readonly List<int> _ends = new();                       // byte offset where each open segment ends
        private readonly List<List<KeyValuePair<string, Node>>> _open = new() { new() };

        internal TreeDecoder(int start) { Start = start; }

        private readonly List<string> _fresh = new();
        private readonly List<int> _freshEnds = new();
        private byte[] _prevBytes = new byte[256];
        private int _prevLength = -1;
        private readonly Dictionary<ulong, string> _names = new();

        /// <summary>One leaf; <paramref name="b"/> is its full path in UTF-8.</summary>
        internal void Add(ReadOnlySpan<byte> b, object leaf)
        {
            int nul = b.Length;
            if (nul <= Start) { Skipped++; return; }
            // Segments shared with the previous member.
            int shared = 0;
            if (_prevLength >= 0)
            {
                for (int i = 0; i < _keys.Count; i++)
                {
                    int from = i == 0 ? Start : _ends[i - 1] + 1, end = _ends[i];
                    if (end >= nul || b[end] != (byte)'/' || !b[from..(end + 1)].SequenceEqual(_prevBytes.AsSpan(from, end + 1 - from))) break;
                    shared = i + 1;
                }
            }
            _fresh.Clear();
            _freshEnds.Clear();
            int pos = shared == 0 ? Start : _ends[shared - 1] + 1;
            while (true)
            {
                int slash = b[pos..].IndexOf((byte)'/');
                int end = slash < 0 ? nul : pos + slash;
                var key = Name(b[pos..end]);
                if (key == null) { Skipped++; return; }
                _fresh.Add(key);
                _freshEnds.Add(end);
                if (slash < 0) break;
                pos = end + 1;
            }
            while (_keys.Count > shared) Close();
            for (int i = 0; i < _fresh.Count - 1; i++)
            {
                _keys.Add(_fresh[i]);
                _ends.Add(_freshEnds[i]);
                _open.Add(new List<KeyValuePair<string, Node>>());
            }
            _open[^1].Add(new(_fresh[^1], Node.OfLeaf(leaf)));
            if (_prevBytes.Length < b.Length) _prevBytes = new byte[b.Length * 2];
            b.CopyTo(_prevBytes);
            _prevLength = b.Length;
        }

        /// <summary>The key for these bytes, or null when it is no valid key; short keys are shared between rooms.</summary>
        private string Name(ReadOnlySpan<byte> bytes)
        {
            if (bytes.Length > 24) return Checked(Encoding.UTF8.GetString(bytes));
            ulong h = System.IO.Hashing.XxHash3.HashToUInt64(bytes);
            if (_names.TryGetValue(h, out var known) && known.Length == bytes.Length && Ascii.Equals(bytes, known)) return known;
            var key = Checked(Encoding.UTF8.GetString(bytes));
            if (key != null && key.Length == bytes.Length && _names.Count < 4096) _names[h] = key;
            return key;
        }

        private static string Checked(string key) => DatabasePath.IsValidKey(key) ? key : null;

        private void Close()
        {
            var kids = _open[^1];
            _open.RemoveAt(_open.Count - 1);
            var key = _keys[^1];
            _keys.RemoveAt(_keys.Count - 1);
            _ends.RemoveAt(_ends.Count - 1);
            var node = Freeze(kids);
            if (node != null) _open[^1].Add(new(key, node));
        }

        internal Node Finish()
        {
            while (_keys.Count > 0) Close();
            return Freeze(_open[0]);
        }

        private static Node Freeze(List<KeyValuePair<string, Node>> kids)
        {
            if (kids.Count == 0) return null;
            bool sorted = true;
            for (int i = 1; i < kids.Count && sorted; i++) sorted = KeyOrder.Instance.Compare(kids[i - 1].Key, kids[i].Key) < 0;
            if (!sorted)
            {
                // Byte order differs from the key order (number keys, some characters), and
                // a value stored beside children of the same key reads as the children.
                kids.Sort((x, y) =>
                {
                    int c = KeyOrder.Instance.Compare(x.Key, y.Key);
                    return c != 0 ? c : (x.Value.IsLeaf ? 0 : 1) - (y.Value.IsLeaf ? 0 : 1);
                });
                for (int i = kids.Count - 1; i > 0; i--)
                    if (kids[i].Key == kids[i - 1].Key) kids.RemoveAt(i - 1);
            }
            var keys = new string[kids.Count];
            var nodes = new Node[kids.Count];
            for (int i = 0; i < kids.Count; i++) { keys[i] = kids[i].Key; nodes[i] = kids[i].Value; }
            return Node.OfSorted(keys, nodes);
        }
    }

    private static bool TryLeaf(ReadOnlySpan<byte> v, out object leaf)
    {
        leaf = null;
        if (v.Length == 0) return false;
        switch ((char)v[0])
        {
            case 's': leaf = Encoding.UTF8.GetString(v[1..]); return true;
            case 't': leaf = true; return v.Length == 1;
            case 'f': leaf = false; return v.Length == 1;
            case 'i':
                if (!System.Buffers.Text.Utf8Parser.TryParse(v[1..], out long l, out int used) || used != v.Length - 1) return false;
                leaf = l; return true;
            case 'd':
                if (!double.TryParse(Encoding.ASCII.GetString(v[1..]), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
                leaf = d; return true;
            default: return false;
        }
    }

    private static RedisValue Member(string path, object leaf)
    {
        string enc = leaf switch
        {
            string s => "s" + s,
            bool b => b ? "t" : "f",
            long l => "i" + l.ToString(CultureInfo.InvariantCulture),
            double d => "d" + d.ToString("R", CultureInfo.InvariantCulture),
            _ => throw new InvalidOperationException(),
        };
        return path + "\0" + enc;
    }

    private static List<RedisValue> Members(string[] path, Node value)
    {
        var list = new List<RedisValue>();
        if (value == null) return list;
        var p = DatabasePath.Join(path);
        value.ForEachLeaf("", (rel, leaf) =>
            list.Add(Member(rel.Length == 0 ? p : p.Length == 0 ? rel : p + "/" + rel, leaf)));
        return list;
    }

    private static string Payload(string[] path, Node value)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("p", DatabasePath.Join(path));
            w.WritePropertyName("v");
            NodeCodec.WriteJson(w, value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static IEnumerable<RedisValue> Ancestors(string[] path)
    {
        for (int i = 1; i < path.Length; i++) yield return DatabasePath.Join(path[..i]);
    }

    /// <summary>-1: not as expected; 0: unchanged; otherwise the version of the change.</summary>
    private Task<long> WriteScript(IDatabase db, string[] path, Node expected, bool conditional, Node value)
    {
        var ancestors = Ancestors(path).ToList();
        var exp = conditional ? Members(path, expected) : new List<RedisValue>();
        var args = new List<RedisValue>
        {
            DatabasePath.Join(path), _channelName, Payload(path, value), ancestors.Count, conditional ? exp.Count : -1,
        };
        args.AddRange(ancestors);
        args.AddRange(exp);
        args.AddRange(Members(path, value));
        return Long(db.ScriptEvaluateAsync(RedisScripts.Write, new[] { _treeKey, _verKey }, args.ToArray()));
    }

    private static async Task<long> Long(Task<RedisResult> r) => (long)await r.ConfigureAwait(false);

    internal override Task SetAsync(string[] path, Node value) =>
        Call("Write to \"" + DatabasePath.Join(path) + "\"", db => WriteScript(db, path, null, false, value));

    internal override Task<Node> GetAsync(string[] path) =>
        Call("Read of \"" + DatabasePath.Join(path) + "\"", async db => (await ReadNode(db, path).ConfigureAwait(false)).node);

    internal override Task<bool> CompareAndSetAsync(string[] path, Node expected, Node value) =>
        Call("Compare-and-set of \"" + DatabasePath.Join(path) + "\"", async db => await WriteScript(db, path, expected, true, value).ConfigureAwait(false) >= 0);

    internal override Task<long> IncrementAsync(string[] path, long by) =>
        Call("Increment of \"" + DatabasePath.Join(path) + "\"", db => Increment(db, path, by));

    private async Task<long> Increment(IDatabase db, string[] path, long by)
    {
        var p = DatabasePath.Join(path);
        var ancestors = Ancestors(path).ToList();
        var args = new List<RedisValue> { p, _channelName, JsonSerializer.Serialize(p), by.ToString(CultureInfo.InvariantCulture), ancestors.Count };
        args.AddRange(ancestors);
        var r = (RedisResult[])await db.ScriptEvaluateAsync(RedisScripts.Increment, new[] { _treeKey, _verKey }, args.ToArray()).ConfigureAwait(false);
        var status = (string)r[0];
        if (status == "ok") return long.Parse((string)r[1], CultureInfo.InvariantCulture);
        if (status == "notint")
        {
            var tag = (string)r[1];
            var what = tag switch { "s" => "a text", "t" or "f" => "a boolean", "d" => "a double", "a map" => "a map", _ => "a value" };
            throw new DatabaseException($"Cannot increment \"{p}\": it holds {what}, not an integer.");
        }
        // Numbers too large for an exact sum inside Redis: add here and write with compare-and-set.
        while (true)
        {
            var (_, current) = await ReadNode(db, path).ConfigureAwait(false);
            long old;
            if (current == null) old = 0;
            else if (current.IsLeaf && current.Leaf is long l) old = l;
            else throw EmbeddedDatabase.NotAnInteger(path, current);
            long next;
            try { next = checked(old + by); }
            catch (OverflowException e) { throw new DatabaseException($"Adding {by} to \"{p}\" overflows a 64-bit integer.", e); }
            if (await WriteScript(db, path, current, true, Node.OfLeaf(next)).ConfigureAwait(false) >= 0) return old;
        }
    }

    // ---- watches ----

    internal override void StartWatch(Watch watch)
    {
        lock (_gate)
        {
            if (IsDisposed || watch.Stopped) return;
            _live.Add(watch);
            Reload(watch);
        }
    }

    internal override void StopWatch(Watch watch)
    {
        lock (_gate) _live.Remove(watch);
    }

    /// <summary>Reads the watched node again; changes published meanwhile wait and are applied after it. Under the lock.</summary>
    private void Reload(Watch w)
    {
        w.Loading = true;
        w.Pending = new List<RedisChange>();
        int generation = ++w.Generation;
        _ = LoadAsync(w, generation);
    }

    private async Task LoadAsync(Watch w, int generation)
    {
        (long, Node) result;
        try
        {
            result = await Call("Read of \"" + DatabasePath.Join(w.Path) + "\"", async db =>
            {
                await EnsureSubscribed().ConfigureAwait(false);
                return await ReadNode(db, w.Path).ConfigureAwait(false);
            }).ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            lock (_gate)
            {
                if (w.Generation != generation || w.Stopped) return;
                w.Loading = false;
                w.Pending = null;
                bool first = !w.Failed;
                w.Failed = true;
                if (first) w.PostError(new DatabaseError("The database could not be read.", e.Message));
            }
            return;
        }
        lock (_gate)
        {
            if (w.Generation != generation || w.Stopped) return;
            var before = w.Last;
            (w.Version, w.Last) = result;
            // The first read and the first after an error always deliver; other reads only a change.
            bool deliver = w.Failed || !w.Delivered || !Node.Same(before, w.Last);
            w.Loading = false;
            w.Failed = false;
            w.Delivered = true;
            var pending = w.Pending;
            w.Pending = null;
            if (deliver) w.Post(w.Last);
            foreach (var c in pending) Apply(w, c);
        }
    }

    private Task EnsureSubscribed()
    {
        lock (_gate)
        {
            if (_subscribed == null || _subscribed.IsFaulted || _subscribed.IsCanceled) _subscribed = Subscribe();
            return _subscribed;
        }
    }

    private async Task Subscribe()
    {
        var mux = await _connect.ConfigureAwait(false);
        var queue = await mux.GetSubscriber().SubscribeAsync(_channel).ConfigureAwait(false);
        queue.OnMessage(OnMessage);
    }

    private void OnMessage(ChannelMessage message)
    {
        RedisChange change;
        try { change = ParseChange(message.Message); }
        catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
        {
            if (Interlocked.Increment(ref _badMessages) <= 3)
                Debug.LogWarning($"Realtime database: ignored a change notice that is not in the game's format ({e.Message}).");
            return;
        }
        lock (_gate)
        {
            foreach (var w in _live) Apply(w, change);
        }
    }

    internal static RedisChange ParseChange(byte[] bytes)
    {
        if (bytes == null) throw new FormatException("empty notice");
        int nl = Array.IndexOf(bytes, (byte)'\n');
        if (nl <= 0 || !long.TryParse(Encoding.ASCII.GetString(bytes, 0, nl), NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new FormatException("no change number");
        var r = new Utf8JsonReader(bytes.AsSpan(nl + 1), new JsonReaderOptions { MaxDepth = DatabasePath.MaxDepth + 8 });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException("not a JSON object");
        string[] path = null;
        Node value = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            if (name == "p") { var p = r.GetString(); path = p.Length == 0 ? Array.Empty<string>() : DatabasePath.Split(p); }
            else if (name == "v") value = NodeCodec.ReadJson(ref r, "");
            else r.Skip();
        }
        if (path == null) throw new FormatException("no path");
        return new RedisChange(version, path, value);
    }

    /// <summary>Applies one published change to one watch, in change order. Under the lock.</summary>
    private void Apply(Watch w, RedisChange c)
    {
        if (w.Stopped || w.Failed) return;
        if (w.Loading) { w.Pending.Add(c); return; }
        if (c.Version <= w.Version) return;
        if (c.Version != w.Version + 1)
        {
            // A change went by unseen: read the node again; this one is applied after the read if newer.
            Reload(w);
            w.Pending.Add(c);
            return;
        }
        w.Version = c.Version;
        if (DatabasePath.IsPrefix(w.Path, c.Path))
        {
            w.Last = Node.Replace(w.Last, c.Path, c.Value, w.Path.Length);
            w.Post(w.Last);
        }
        else if (DatabasePath.IsPrefix(c.Path, w.Path))
        {
            var now = Node.At(c.Value, w.Path, c.Path.Length);
            if (Node.Same(w.Last, now)) return;
            w.Last = now;
            w.Post(now);
        }
    }

    // ---- connection state ----

    private void OnConnectionFailed(object sender, ConnectionFailedEventArgs e) => OnConnectionLost(e.FailureType.ToString());

    private void OnConnectionLost(string why)
    {
        List<Watch> hit;
        lock (_gate)
        {
            if (IsDisposed) return;
            if (!_outage) Debug.LogWarning($"Realtime database: lost the connection to Redis at {_options.Host}:{_options.Port} ({why}); retrying.");
            _outage = true;
            _reloadDue = DateTime.MaxValue;
            hit = _live.Where(w => !w.Failed).ToList();
            foreach (var w in hit)
            {
                w.Failed = true;
                w.Loading = false;
                w.Pending = null;
                w.Generation++;
            }
        }
        var error = new DatabaseError("The database connection was lost.", why);
        foreach (var w in hit) w.PostError(error);
    }

    private void OnConnectionRestored(object sender, ConnectionFailedEventArgs e)
    {
        lock (_gate)
        {
            if (IsDisposed) return;
            // Both connections (commands and notices) come back one after the other; read once, a moment later.
            _reloadDue = MachineClock.UtcNow.AddMilliseconds(200);
        }
    }

    private void Tick()
    {
        try { TickCore(); }
        catch (Exception e) { Debug.LogWarning("Realtime database: connection check failed: " + e.Message); }
    }

    private void TickCore()
    {
        if (IsDisposed || !_connect.IsCompletedSuccessfully) return;
        var mux = _connect.Result;
        if (!mux.IsConnected) return;
        lock (_gate)
        {
            var now = MachineClock.UtcNow;
            if (_reloadDue != DateTime.MaxValue && now >= _reloadDue)
            {
                if (_outage) Debug.Log($"Realtime database: connected to Redis at {_options.Host}:{_options.Port} again.");
                _outage = false;
                _reloadDue = DateTime.MaxValue;
                foreach (var w in _live) Reload(w);
            }
            else if (_outage && _reloadDue == DateTime.MaxValue)
            {
                // Connected without a restore notice (the first connection came late).
                _reloadDue = now.AddMilliseconds(200);
            }
            else if (!_outage && now >= _nextFailedRetry)
            {
                _nextFailedRetry = now.AddSeconds(2);
                foreach (var w in _live) if (w.Failed && !w.Loading) Reload(w);
            }
        }
        if (!_guestCounterChecked)
        {
            _guestCounterChecked = true;
            _ = CompareAndSetAsync(new[] { "GuestsCount" }, null, Node.OfLeaf(1L))
                .ContinueWith(t => { if (t.IsFaulted) _guestCounterChecked = false; }, TaskContinuationOptions.ExecuteSynchronously);
        }
    }

    /// <summary>Waits until the server has answered once (tests and tools; the game never waits).</summary>
    public bool WaitUntilConnected(TimeSpan timeout)
    {
        var until = MachineClock.UtcNow + timeout;
        while (MachineClock.UtcNow < until)
        {
            if (_connect.IsCompletedSuccessfully && _connect.Result.IsConnected)
            {
                try
                {
                    RootReference.Child("GuestsCount").CompareAndSetAsync(null, 1L).Wait(_options.Timeout);
                    return true;
                }
                catch (AggregateException) { }
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>The raw connection, for the benchmark's round-trip figure.</summary>
    internal Task<ConnectionMultiplexer> Connection => _connect;

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        _health.Dispose();
        lock (_gate) _live.Clear();
        _connect.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            try { t.Result.Close(false); } catch (Exception) { }
            t.Result.Dispose();
        });
    }
}
