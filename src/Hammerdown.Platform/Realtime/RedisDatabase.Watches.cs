using System.Text.Json;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Watches: each listens to the sharded channel of its own shard only. A watch above the
/// shards listens to the channels of every shard and directory below it and keeps each
/// shard's change number: a notice applies to the shard it names, a gap in that shard's
/// numbers reads that shard again, and a child that appears or goes in a directory is
/// read on its own, so a change costs the same however many shards the node holds.
/// </summary>
public sealed partial class RedisDatabase
{
    private readonly object _gate = new();
    private readonly List<Watch> _live = new();
    private readonly Dictionary<string, List<Watch>> _listeners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task> _subscriptions = new(StringComparer.Ordinal);
    private int _badMessages, _droppedNotices;

    internal override void StartWatch(Watch watch)
    {
        lock (_gate)
        {
            if (IsDisposed || watch.Stopped) return;
            _live.Add(watch);
            if (!DatabaseLayout.SpansShards(watch.Path))
            {
                watch.Shard = DatabasePath.Join(ShardOf(watch.Path));
                Listen(watch, _keys.ShardTag(watch.Shard) + ":c");
            }
            else
            {
                watch.Channels = new HashSet<string>(StringComparer.Ordinal);
                Listen(watch, _keys.DirTag(DatabasePath.Join(watch.Path)) + ":c");
            }
            Reload(watch);
        }
    }

    internal override void StopWatch(Watch watch)
    {
        lock (_gate)
        {
            _live.Remove(watch);
            Unlisten(watch);
        }
    }

    /// <summary>Adds a watch to a channel's listeners. Under the lock.</summary>
    private void Listen(Watch w, string channel)
    {
        if (!_listeners.TryGetValue(channel, out var list)) _listeners[channel] = list = new List<Watch>();
        if (!list.Contains(w)) list.Add(w);
        w.Channels?.Add(channel);
    }

    /// <summary>Subscribes to a channel once; a failed subscription is tried again by the next read. Under the lock.</summary>
    private Task Subscribed(string channel)
    {
        if (_subscriptions.TryGetValue(channel, out var t) && !t.IsFaulted && !t.IsCanceled) return t;
        t = SubscribeAsync(channel);
        _subscriptions[channel] = t;
        return t;
    }

    private async Task SubscribeAsync(string channel)
    {
        var mux = await _connect.ConfigureAwait(false);
        // A queue delivers one channel's notices one at a time, in order.
        var queue = await mux.GetSubscriber().SubscribeAsync(RedisChannel.Sharded(channel)).ConfigureAwait(false);
        queue.OnMessage(m => OnMessage(m.Channel, m.Message));
    }

    /// <summary>Reads the watched node again; notices published meanwhile wait and are applied after it. Under the lock.</summary>
    /// <summary>The shard of a watch inside one shard (set when it starts).</summary>
    private static string OwnShard(Watch w) => w.Shard ?? throw new InvalidOperationException("A watch above the shards has no shard of its own.");

    private void Reload(Watch w)
    {
        if (w.Channels != null && w.Loading)
        {
            w.ReadAgain = true;
            return;
        }
        w.Loading = true;
        w.ReadAgain = false;
        w.Pending = new List<RedisChange>();
        int generation = ++w.Generation;
        var channels = w.Channels?.ToList() ?? new List<string> { _keys.ShardTag(OwnShard(w)) + ":c" };
        var ready = Task.WhenAll(channels.Select(Subscribed));
        _ = LoadAsync(w, generation, ready);
    }

    private async Task LoadAsync(Watch w, int generation, Task subscribed)
    {
        (long version, Node? node) result;
        SpanRead? seen = null;
        try
        {
            var what = "Read of \"" + DatabasePath.Join(w.Path) + "\"";
            await Guard(what, subscribed.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default)).ConfigureAwait(false);
            if (w.Channels == null) result = await Call(what, db => ReadShard(db, w.Path)).ConfigureAwait(false);
            else
            {
                seen = new SpanRead(w);
                result = (0L, await Spanning(what, db => ReadSpan(db, w.Path, seen, what)).ConfigureAwait(false));
            }
        }
        catch (Exception e)
        {
            var message = e is DatabaseException ? e.Message : "unexpected " + e.GetType().Name + ": " + e.Message;
            lock (_gate)
            {
                if (w.Generation != generation || w.Stopped) return;
                w.Loading = false;
                w.Pending = null;
                bool first = !w.Failed;
                w.Failed = true;
                if (first) w.PostError(new DatabaseError("The database could not be read.", message));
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
            var pending = w.Pending ?? new List<RedisChange>();
            w.Pending = null;
            if (deliver) w.Post(w.Last);
            // A watch above the shards (it has channels of its own) was read with what it learnt on the way.
            if (seen != null)
            {
                w.ShardVersions = seen.Versions;
                w.DirNodes = seen.Dirs;
                w.ChildReads = new Dictionary<string, List<RedisChange>>(StringComparer.Ordinal);
                if (w.ReadAgain)
                {
                    Reload(w);
                    return;
                }
                pending.Sort((a, b) => a.Version.CompareTo(b.Version));
                foreach (var c in pending) ApplyBelow(w, c, fresh: true);
                return;
            }
            // Notices that came during the read: those that follow it in order apply; one that leaves
            // a gap after a fresh read is not believed (a forged or stray number) and costs nothing more.
            pending.Sort((a, b) => a.Version.CompareTo(b.Version));
            foreach (var c in pending)
            {
                if (c.Version <= w.Version) continue;
                if (c.Version != w.Version + 1)
                {
                    NoteIgnored(c, OwnShard(w), w.Version);
                    continue;
                }
                Apply(w, c);
            }
        }
    }

    /// <summary>Changes a second a watch inside one shard (a room) follows; two seconds above it end the watch.</summary>
    public const int NoticeBudget = 200;
    /// <summary>Reads a second that gaps in the change numbers (lost or forged notices) may cost one watch.</summary>
    public const int GapReadsPerSecond = 4;
    private const int MaxHeldNotices = 2000;

    /// <summary>
    /// Counts a notice against the watch's budget; false when the watch is over it and was left
    /// (its channels dropped, its handler told). Under the lock.
    /// </summary>
    private bool WithinBudget(Watch w)
    {
        if (w.Channels != null) return true;
        var now = MachineClock.UtcNow;
        if (now - w.WindowStart >= TimeSpan.FromSeconds(1) || now < w.WindowStart)
        {
            w.HotWindows = w.WindowCount > NoticeBudget ? w.HotWindows + 1 : 0;
            w.WindowStart = now;
            w.WindowCount = 0;
        }
        w.WindowCount++;
        if (w.HotWindows < 2 && w.WindowCount <= 10 * NoticeBudget) return true;
        w.Flooded = true;
        w.Failed = true;
        w.Loading = false;
        w.Pending = null;
        w.Generation++;
        _live.Remove(w);
        Unlisten(w);
        Debug.LogWarning($"Realtime database: \"{DatabasePath.Join(w.Path)}\" changes more than {NoticeBudget} times a second; no longer followed.");
        w.PostError(new DatabaseError("The data changes faster than the game can follow.", $"more than {NoticeBudget} changes a second") { TooFast = true });
        return false;
    }

    /// <summary>Drops a watch from every channel it listens to, unsubscribing the channels nobody else hears. Under the lock.</summary>
    private void Unlisten(Watch watch)
    {
        foreach (var (channel, list) in _listeners.ToList())
        {
            if (!list.Remove(watch) || list.Count > 0) continue;
            _listeners.Remove(channel);
            _subscriptions.Remove(channel);
            if (_connect.IsCompletedSuccessfully)
                _ = _connect.Result.GetSubscriber().UnsubscribeAsync(RedisChannel.Sharded(channel)).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>
    /// Whether a gap may cost a read now: at most <see cref="GapReadsPerSecond"/> a second per
    /// watch; past that the watch reads its whole node once, a moment later. Under the lock.
    /// </summary>
    private bool GapReadAllowed(Watch w)
    {
        var now = MachineClock.UtcNow;
        if (now - w.GapWindowStart >= TimeSpan.FromSeconds(1) || now < w.GapWindowStart)
        {
            w.GapWindowStart = now;
            w.GapReads = 0;
        }
        if (w.GapReads < GapReadsPerSecond)
        {
            w.GapReads++;
            return true;
        }
        w.GapDeferred = true;
        return false;
    }

    /// <summary>The deferred reads of watches whose gaps came too fast, once their second is over. Under the lock.</summary>
    private void ReadDeferred(DateTime now)
    {
        foreach (var w in _live)
        {
            if (!w.GapDeferred || w.Loading || w.Failed || now - w.GapWindowStart < TimeSpan.FromSeconds(1)) continue;
            w.GapDeferred = false;
            w.GapWindowStart = now;
            w.GapReads = 1;
            Reload(w);
        }
    }

    private void NoteIgnored(RedisChange c, string shard, long at)
    {
        if (Interlocked.Increment(ref _droppedNotices) <= 3)
            Debug.LogWarning($"Realtime database: ignored a change notice numbered {c.Version} for \"{shard}\", which stands at {at}.");
    }

    /// <summary>
    /// Applies one change of one shard to a watch above the shards, in that shard's change order;
    /// a gap, or a shard not read yet, reads that shard alone. <paramref name="fresh"/>: the shard
    /// was just read, so a gap is not believed. Under the lock.
    /// </summary>
    private void ApplyBelow(Watch w, RedisChange c, bool fresh)
    {
        if (w.Stopped || w.Failed) return;
        if (w.Loading) { w.Pending?.Add(c); return; }
        if (c.Path.Length <= w.Path.Length || !DatabasePath.IsPrefix(w.Path, c.Path)) return;
        var shardPath = ShardOf(c.Path);
        var shard = DatabasePath.Join(shardPath);
        if (w.ChildReads.TryGetValue(shard, out var waiting)) { waiting.Add(c); return; }
        if (!w.ShardVersions.TryGetValue(shard, out var known))
        {
            if (fresh) return;
            if (GapReadAllowed(w)) ReadChild(w, shardPath, c);
            return;
        }
        if (c.Version <= known) return;
        if (c.Version != known + 1)
        {
            if (fresh) NoteIgnored(c, shard, known);
            else if (GapReadAllowed(w)) ReadChild(w, shardPath, c);
            return;
        }
        w.ShardVersions[shard] = c.Version;
        w.Last = Node.Replace(w.Last, c.Path, c.Value, w.Path.Length);
        w.Post(w.Last);
    }

    /// <summary>Reads one shard below a watch above the shards, listening to it first; notices meanwhile wait. Under the lock.</summary>
    private void ReadChild(Watch w, string[] shardPath, RedisChange? first)
    {
        var shard = DatabasePath.Join(shardPath);
        var waiting = new List<RedisChange>();
        if (first != null) waiting.Add(first);
        w.ChildReads[shard] = waiting;
        var channel = _keys.ShardTag(shard) + ":c";
        Listen(w, channel);
        _ = ReadChildAsync(w, w.Generation, shardPath, Subscribed(channel));
    }

    private async Task ReadChildAsync(Watch w, int generation, string[] shardPath, Task subscribed)
    {
        var what = "Read of \"" + DatabasePath.Join(shardPath) + "\"";
        (long version, Node? node) read;
        try
        {
            await Guard(what, subscribed.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default)).ConfigureAwait(false);
            read = await Call(what, db => ReadShard(db, shardPath)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The whole node is read again, and reports the failure if it fails too.
            lock (_gate) if (w.Generation == generation && !w.Stopped) Reload(w);
            return;
        }
        lock (_gate)
        {
            if (w.Generation != generation || w.Stopped || w.Loading) return;
            var shard = DatabasePath.Join(shardPath);
            if (!w.ChildReads.Remove(shard, out var waiting)) return;
            w.ShardVersions[shard] = read.version;
            if (!Node.Same(Node.At(w.Last, shardPath, w.Path.Length), read.node))
            {
                w.Last = Node.Replace(w.Last, shardPath, read.node, w.Path.Length);
                w.Post(w.Last);
            }
            waiting.Sort((a, b) => a.Version.CompareTo(b.Version));
            foreach (var c in waiting) ApplyBelow(w, c, fresh: true);
        }
    }

    /// <summary>A child key that appeared in or left a directory below a watch: read that child alone. Under the lock.</summary>
    private void DirectoryChanged(Watch w, string channel, RedisValue message)
    {
        if (w.Failed || w.Stopped) return;
        var text = (string?)message;
        if (w.Loading || w.DirNodes == null || !w.DirNodes.TryGetValue(channel, out var node)
            || text == null || text.Length < 2 || (text[0] != '+' && text[0] != '-') || !DatabasePath.IsValidKey(text[1..]))
        {
            if (w.Loading || GapReadAllowed(w)) Reload(w);
            return;
        }
        var child = DatabasePath.Concat(node, new[] { text[1..] });
        if (w.ChildReads.ContainsKey(DatabasePath.Join(child)) || !GapReadAllowed(w)) return;
        // A new node that itself holds shards (a new class of rooms) is rare: read the whole node.
        if (DatabaseLayout.SpansShards(child) || child.Length > DatabasePath.MaxDepth) Reload(w);
        else ReadChild(w, child, null);
    }

    /// <summary>Every notice this process has received, for the tests and benchmarks of per-path delivery.</summary>
    internal long NoticesReceived => Interlocked.Read(ref _noticesReceived);
    private long _noticesReceived;

    private void OnMessage(RedisChannel channel, RedisValue message)
    {
        Interlocked.Increment(ref _noticesReceived);
        var name = channel.ToString();
        lock (_gate)
        {
            if (!_listeners.TryGetValue(name, out var list) || list.Count == 0) return;
            // A notice past its shard's limit is not parsed: the watches read the shard, which passes it over.
            long size = message.Length();
            var shardOf = list.Select(w => w.Shard).FirstOrDefault(sh => sh != null);
            long limit = shardOf == null ? 0 : DatabaseLayout.SizeLimit(DatabasePath.Split(shardOf));
            if (shardOf != null && limit > 0 && size > limit + 1024)
            {
                PassedOver(shardOf, size, limit);
                foreach (var w in list.ToList())
                    if (w.Channels == null && !w.Failed && (w.Loading || GapReadAllowed(w))) Reload(w);
                return;
            }
            if (size >= 1024 * 1024) GiveBackMemory(size);
            RedisChange? change = null;
            foreach (var w in list.ToList())
            {
                bool below = w.Channels != null;
                if (below && _keys.IsDirChannel(name))
                {
                    DirectoryChanged(w, name, message);
                    continue;
                }
                if (change == null)
                {
                    try { change = RedisTreeCodec.ParseChange((byte[]?)message); }
                    catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
                    {
                        if (Interlocked.Increment(ref _badMessages) <= 3)
                            Debug.LogWarning($"Realtime database: ignored a change notice that is not in the game's format ({e.Message}).");
                        return;
                    }
                    // A notice names its own shard's channel; one that names another shard is not ours.
                    if (change.Path.Length == 0 || DatabaseLayout.SpansShards(change.Path)
                        || _keys.ShardTag(DatabasePath.Join(ShardOf(change.Path))) + ":c" != name)
                    {
                        if (Interlocked.Increment(ref _badMessages) <= 3)
                            Debug.LogWarning($"Realtime database: ignored a change notice on \"{name}\" for a path outside that shard.");
                        return;
                    }
                }
                if (!WithinBudget(w)) continue;
                if (below) ApplyBelow(w, change, fresh: false);
                else Apply(w, change);
            }
        }
    }

    /// <summary>Applies one published change to one watch inside a shard, in change order. Under the lock.</summary>
    private void Apply(Watch w, RedisChange c)
    {
        if (w.Stopped || w.Failed) return;
        if (w.Loading)
        {
            // Held for after the read, up to a bound; past it the read is followed by another.
            if (w.Pending is { Count: < MaxHeldNotices } held) held.Add(c);
            else w.GapDeferred = true;
            return;
        }
        if (c.Version <= w.Version) return;
        if (c.Version != w.Version + 1)
        {
            // A change went by unseen: read the node again; this one is applied after the read if
            // it follows it. Gaps that come faster than the reads a second allow wait for one read.
            if (!GapReadAllowed(w)) return;
            Reload(w);
            w.Pending?.Add(c);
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
}
