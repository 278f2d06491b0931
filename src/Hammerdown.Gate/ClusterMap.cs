/*
 * Rewrites the node addresses in a Redis cluster's replies into gate addresses. GateOf is the
 * lookup that the redirection and topology paths share. For a topology command, AnswerAsync sends
 * the client's bytes over a short-lived connection through Ask, RespValueReader turns the reply
 * into a RespValue tree, and Nodes, Slots or Shards builds a new tree that Encode turns back into
 * wire bytes. Redirection works on one error line alone and opens no connection. A reader keeps
 * its buffer positions in plain fields, so its reads must follow one another and not overlap.
 */
using System.Net.Sockets;
using System.Text;

namespace Hammerdown.Gate;

/// <summary>
/// On a cluster: the masters' addresses as the gates that stand for them, so that a client only ever
/// sees gate addresses, in the cluster's topology (CLUSTER NODES, SLOTS, SHARDS) and in its
/// redirections (MOVED, ASK). A node without a gate (a replica) is left out of the topology, so no
/// client learns an address it could reach the database at directly.
/// </summary>
internal sealed class ClusterMap
{
    private readonly GateOptions _options;
    private readonly GateLog _log;

    internal ClusterMap(GateOptions options, GateLog log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>
    /// Looks up the exact text "host:port", so a node known by another name than the map's key
    /// counts as having no gate. On null the callers drop the node or refuse the redirection.
    /// </summary>
    private string? GateOf(string host, long port)
    {
        if (_options.AddressMap.TryGetValue(host + ":" + port, out var gate)) return gate;
        // An empty host is the node the reply came from.
        if (host.Length == 0 && port == _options.UpstreamPort && _options.AddressMap.TryGetValue(_options.UpstreamHost + ":" + port, out gate)) return gate;
        return null;
    }

    /// <summary>
    /// Cuts at the last colon, so the colons of an IPv6 host stay with the host: "::1:7001" gives
    /// "::1" and 7001. Text without a colon or without a whole number after it makes this throw, so
    /// Nodes looks for the colon first. The gate addresses in the map need the same form.
    /// </summary>
    private static (string host, int port) Split(string hostPort)
    {
        int colon = hostPort.LastIndexOf(':');
        return (hostPort[..colon], int.Parse(hostPort[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A MOVED or ASK error with its address replaced by the gate's; null for any other error.</summary>
    internal byte[]? Redirection(byte[] line)
    {
        var text = Encoding.ASCII.GetString(line);
        var parts = text.Split(' ');
        // The form is word, slot, address, as in "-MOVED 3999 a:7001". Null tells the caller to
        // relay the line as it came.
        if (parts.Length != 3 || parts[0] is not ("-MOVED" or "-ASK")) return null;
        int colon = parts[2].LastIndexOf(':');
        if (colon < 0 || !long.TryParse(parts[2][(colon + 1)..], out long port)) return null;
        var gate = GateOf(parts[2][..colon], port);
        if (gate == null)
        {
            _log.Once("unmapped", "a redirection names " + parts[2] + ", which has no gate in the map: the client is told the cluster is down there");
            // An error is returned here and not null, since null would make the caller relay the
            // node's own address to the client.
            return Encoding.ASCII.GetBytes("-CLUSTERDOWN the game's gate has no gate for " + parts[2] + "\r\n");
        }
        // The slot stays as it was: with gate "g:9001" for "a:7001", "-MOVED 3999 a:7001" becomes
        // "-MOVED 3999 g:9001".
        return Encoding.ASCII.GetBytes(parts[0] + " " + parts[1] + " " + gate + "\r\n");
    }

    /// <summary>The topology command asked of the database on a connection of the gate's own, with every address made a gate's.</summary>
    internal async Task<byte[]> AnswerAsync(RespCommand command)
    {
        RespValue reply;
        // The reader reports a bad form as FormatException and a closed connection as IOException,
        // and the time limit in Ask ends in OperationCanceledException. They become an error reply
        // here, because the task is awaited by the loop that relays replies, where an exception
        // would end the client's connection.
        try { reply = await Ask(command.Raw).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or FormatException)
        {
            _log.Once("topology", "the cluster's topology could not be read from " + _options.UpstreamHost + ":" + _options.UpstreamPort + " (" + e.GetType().Name + ")");
            return Encoding.ASCII.GetBytes("-ERR the game's gate cannot reach the database\r\n");
        }
        // An error holds no topology to rewrite and is encoded again as it came. A failed login
        // returned by Ask takes this way too.
        if (reply.Type is '-' or '!') return reply.Encode();
        // Every word but "nodes" and "slots" is read as a shards reply, so another topology
        // command would need its own arm here.
        return command.Word(1) switch
        {
            "nodes" => Nodes(reply).Encode(),
            "slots" => Slots(reply).Encode(),
            _ => Shards(reply).Encode(),
        };
    }

    // "id ip:port@cport[,hostname] flags ...": each known node's address becomes its gate's; the rest are left out.
    internal RespValue Nodes(RespValue reply)
    {
        var text = Encoding.UTF8.GetString(reply.Bulk ?? Array.Empty<byte>());
        var kept = new StringBuilder();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(' ');
            if (fields.Length < 2) continue;
            // The hostname goes with the comma and the bus port with the "@", which leaves
            // "ip:port", the form of the map's keys.
            var address = fields[1].Split(',')[0];
            int at = address.IndexOf('@');
            var hostPort = at < 0 ? address : address[..at];
            if (hostPort.LastIndexOf(':') < 0) continue;
            var (host, port) = Split(hostPort);
            var gate = GateOf(host, port);
            if (gate == null)
            {
                // Only a master is reported, since its slots are lost to clients; a replica
                // without a gate is left out silently. The flags are joined by commas, as in
                // "myself,master", hence the search inside the field.
                if (fields.Length > 2 && fields[2].Contains("master", StringComparison.Ordinal))
                    _log.Once("unmapped", "the cluster's master " + hostPort + " has no gate in the map: its slots cannot be reached");
                continue;
            }
            // The bus port is put back, but the hostname is not, as it was cut off above:
            // "a:7001@17001,name" becomes "g:9001@17001".
            fields[1] = gate + (at < 0 ? "" : address[at..]);
            kept.Append(string.Join(' ', fields)).Append('\n');
        }
        return RespValue.OfBulk(reply.Type, Encoding.UTF8.GetBytes(kept.ToString()));
    }

    // [[start, end, [ip, port, id, ...], replicas...], ...]: each node entry gets its gate's address; a range whose master has none is left out.
    internal RespValue Slots(RespValue reply)
    {
        var ranges = new List<RespValue>();
        foreach (var range in reply.Items ?? new List<RespValue>())
        {
            var items = range.Items;
            // A range needs its start, its end and at least one node, the master.
            if (items == null || items.Count < 3) continue;
            var kept = new List<RespValue> { items[0], items[1] };
            for (int i = 2; i < items.Count; i++)
            {
                var node = items[i].Items;
                if (node == null || node.Count < 2) continue;
                var gate = GateOf(node[0].Text, node[1].Number);
                if (gate == null) continue;
                var (h, p) = Split(gate);
                // The changes go into a copy, because the check of the master below still looks up
                // the original address in the node that was read.
                var copy = new List<RespValue>(node) { [0] = RespValue.OfBulk('$', Encoding.UTF8.GetBytes(h)), [1] = RespValue.OfLine(':', p.ToString(System.Globalization.CultureInfo.InvariantCulture)) };
                // Hostnames and other metadata would name the node itself.
                kept.Add(new RespValue(items[i].Type, copy.Take(3).ToList()));
            }
            // Two items are the slot bounds, so more than two means that some node has a gate. The
            // master is checked on its own: if only a replica had a gate, it would move to third
            // place and clients would take it for the master.
            if (kept.Count > 2 && items[2].Items is { Count: >= 2 } master && GateOf(master[0].Text, master[1].Number) != null) ranges.Add(new RespValue(range.Type, kept));
        }
        return new RespValue(reply.Type, ranges);
    }

    // Every node description (a map, or a flat list of names and values) with ip/endpoint/hostname and port gets its gate's; others go.
    private RespValue Shards(RespValue reply)
    {
        var shards = new List<RespValue>();
        foreach (var shard in reply.Items ?? new List<RespValue>())
        {
            var fields = shard.Items ?? new List<RespValue>();
            var copy = new List<RespValue>();
            // The reader flattens maps into name, value, name, value, so this step of two serves
            // both reply forms. A last name without a value is dropped.
            for (int i = 0; i + 1 < fields.Count; i += 2)
            {
                copy.Add(fields[i]);
                if (fields[i].Text == "nodes" && fields[i + 1].Items is { } nodes)
                {
                    // Node gives null for a node without a gate, and OfType removes those nulls.
                    // The shard itself stays, even with no nodes left.
                    var kept = nodes.Select(Node).OfType<RespValue>().ToList();
                    copy.Add(new RespValue(fields[i + 1].Type, kept));
                }
                else copy.Add(fields[i + 1]);
            }
            shards.Add(new RespValue(shard.Type, copy));
        }
        return new RespValue(reply.Type, shards);
    }

    /// <summary>
    /// Goes over the fields twice, since the address must be complete before the gate can be looked
    /// up, and the fields may come in any order.
    /// </summary>
    private RespValue? Node(RespValue node)
    {
        var f = node.Items ?? new List<RespValue>();
        string host = "";
        long port = -1;
        for (int i = 0; i + 1 < f.Count; i += 2)
        {
            // A non-empty "ip" wins wherever it stands: it overwrites an earlier "endpoint" and
            // blocks a later one. With an empty or absent "ip", the endpoint is used.
            if (f[i].Text == "ip" || (host.Length == 0 && f[i].Text == "endpoint")) host = f[i + 1].Text;
            if (f[i].Text == "port") port = f[i + 1].Number;
        }
        // A port still at -1 was not given or was no number, and the node is then left out.
        var gate = port < 0 ? null : GateOf(host, port);
        if (gate == null) return null;
        var (h, p) = Split(gate);
        var copy = new List<RespValue>();
        for (int i = 0; i + 1 < f.Count; i += 2)
        {
            var name = f[i].Text;
            // This is the node's own port and has no counterpart in the gate's address.
            if (name is "tls-port") continue;
            copy.Add(f[i]);
            copy.Add(name switch
            {
                "ip" or "endpoint" or "hostname" => RespValue.OfBulk('$', Encoding.UTF8.GetBytes(h)),
                "port" => RespValue.OfLine(':', p.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                _ => f[i + 1],
            });
        }
        return new RespValue(node.Type, copy);
    }

    // One command on a fresh connection of the gate's own, logged in as its user.
    private async Task<RespValue> Ask(byte[] command)
    {
        // One time limit covers the connection, the login and the whole reply together.
        using var cut = new CancellationTokenSource(_options.ConnectTimeout);
        using var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync(_options.UpstreamHost, _options.UpstreamPort, cut.Token).ConfigureAwait(false);
        var reader = new RespValueReader(s);
        if (_options.Password != null)
        {
            var auth = _options.User != null ? RespCommand.Encode("AUTH", _options.User, _options.Password) : RespCommand.Encode("AUTH", _options.Password);
            await s.SendAsync(auth, SocketFlags.None, cut.Token).ConfigureAwait(false);
            // Replies come in the order of the commands, so the login's must be read off before
            // the command's reply can be.
            var ok = await reader.ReadAsync(cut.Token).ConfigureAwait(false);
            if (ok.Type == '-') return ok;
        }
        await s.SendAsync(command, SocketFlags.None, cut.Token).ConfigureAwait(false);
        return await reader.ReadAsync(cut.Token).ConfigureAwait(false);
    }
}

/// <summary>A whole reply, as a tree: only for the few the gate rewrites (the cluster's topology).</summary>
internal sealed class RespValue
{
    /// <summary>
    /// For the types that hold other values. A map's items are flat, with each name followed by its
    /// value.
    /// </summary>
    internal RespValue(char type, List<RespValue> items)
    {
        Type = type;
        Items = items;
    }

    private RespValue(char type) { Type = type; }

    /// <summary>
    /// The first byte of the value on the wire. Together with which of Items, Bulk and Line is set,
    /// it decides how Write puts the value out.
    /// </summary>
    internal char Type { get; }
    internal List<RespValue>? Items { get; }
    internal byte[]? Bulk { get; private init; }
    internal string? Line { get; private init; }

    internal static RespValue OfBulk(char type, byte[]? bytes) => new(type) { Bulk = bytes };
    internal static RespValue OfLine(char type, string line) => new(type) { Line = line };

    /// <summary>
    /// A value with items and a null value both give "", so callers can compare names without
    /// checking the kind first.
    /// </summary>
    internal string Text => Bulk != null ? Encoding.UTF8.GetString(Bulk) : Line ?? "";
    /// <summary>
    /// Gives -1 for text that is no number, which Node treats as no port.
    /// </summary>
    internal long Number => long.TryParse(Text, out long n) ? n : -1;

    internal byte[] Encode()
    {
        using var m = new MemoryStream();
        Write(m);
        return m.ToArray();
    }

    private void Write(MemoryStream m)
    {
        void Ascii(string s) { var b = Encoding.ASCII.GetBytes(s); m.Write(b, 0, b.Length); }
        if (Items != null)
        {
            // Undoes the reader's doubling: a map with four items is written with the count 2.
            int n = Type is '%' or '|' ? Items.Count / 2 : Items.Count;
            Ascii(Type + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
            foreach (var i in Items) i.Write(m);
        }
        else if (Type is '$' or '!' or '=')
        {
            // A null is written in the "$-1" form whatever its type was.
            if (Bulk == null) { Ascii("$-1\r\n"); return; }
            Ascii(Type + Bulk.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n");
            m.Write(Bulk);
            Ascii("\r\n");
        }
        else if (Line == null) Ascii(Type + "-1\r\n");
        else
        {
            Ascii(Type.ToString());
            m.Write(Encoding.UTF8.GetBytes(Line));
            Ascii("\r\n");
        }
    }
}

/// <summary>Reads whole replies from a socket into <see cref="RespValue"/> trees.</summary>
internal sealed class RespValueReader
{
    private readonly Socket _s;
    private byte[] _buf = new byte[16 * 1024];
    /// <summary>
    /// The bytes from _start up to _len are received but not yet used.
    /// </summary>
    private int _start, _len;

    internal RespValueReader(Socket s) { _s = s; }

    /// <summary>
    /// Reads one value and calls itself for each item of a nested one, so a tree is returned only
    /// when it is complete.
    /// </summary>
    internal async Task<RespValue> ReadAsync(CancellationToken token)
    {
        var line = await Line(token).ConfigureAwait(false);
        if (line.Length == 0) throw new FormatException("an empty reply line");
        char type = line[0];
        var rest = line[1..];
        switch (type)
        {
            case '$' or '!' or '=':
                int n = int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);
                if (n < 0) return RespValue.OfBulk(type, null);
                // The length comes from the wire, and the buffer grows to hold it, so it is
                // limited before any of it is read.
                if (n > 64 * 1024 * 1024) throw new FormatException("a reply too large");
                // The two extra bytes are the closing "\r\n": "$5" reads 7 bytes and keeps 5.
                var bytes = await Bytes(n + 2, token).ConfigureAwait(false);
                return RespValue.OfBulk(type, bytes[..n]);
            case '*' or '~' or '>' or '%' or '|':
                long k = long.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);
                // A null list is kept as the line "-1", which Write puts out again as "*-1".
                if (k < 0) return RespValue.OfLine(type, "-1");
                if (type is '%' or '|') k *= 2;
                // Checked after the doubling, so a map may have 500,000 pairs and a list 1,000,000
                // items. The limit holds for each list by itself, and comes before the list's
                // memory is reserved.
                if (k > 1_000_000) throw new FormatException("a reply too large");
                var items = new List<RespValue>((int)k);
                for (long i = 0; i < k; i++) items.Add(await ReadAsync(token).ConfigureAwait(false));
                return new RespValue(type, items);
            default:
                return RespValue.OfLine(type, rest);
        }
    }

    private async Task<string> Line(CancellationToken token)
    {
        while (true)
        {
            int nl = Array.IndexOf(_buf, (byte)'\n', _start, _len - _start);
            // The first test keeps the look at the byte before the newline inside the unread part.
            if (nl > _start && _buf[nl - 1] == (byte)'\r')
            {
                var s = Encoding.UTF8.GetString(_buf, _start, nl - 1 - _start);
                _start = nl + 1;
                return s;
            }
            if (_len - _start > 64 * 1024) throw new FormatException("a reply line too long");
            await Fill(token).ConfigureAwait(false);
        }
    }

    private async Task<byte[]> Bytes(int n, CancellationToken token)
    {
        while (_len - _start < n) await Fill(token).ConfigureAwait(false);
        // A copy, because Fill later moves and overwrites the buffer.
        var b = _buf.AsSpan(_start, n).ToArray();
        _start += n;
        return b;
    }

    /// <summary>
    /// Moves the unread bytes to the front before receiving, so positions taken before a call are
    /// no longer valid after it. The buffer doubles only when unread bytes fill it.
    /// </summary>
    private async Task Fill(CancellationToken token)
    {
        if (_start > 0)
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, _len - _start);
            _len -= _start;
            _start = 0;
        }
        if (_len == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        int got = await _s.ReceiveAsync(_buf.AsMemory(_len), SocketFlags.None, token).ConfigureAwait(false);
        // Zero bytes mean the other side has closed. Without this throw, the waiting loops would
        // spin forever.
        if (got == 0) throw new IOException("the database closed the connection");
        _len += got;
    }
}
