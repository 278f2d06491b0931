using System.Text.Json;
using Hammerdown.Platform.Engine;
using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// Watches: each listens to the sharded channel of its own shard only. A watch above the
/// shards listens to the channels of every shard and directory below it, and reads its node
/// again after any of their notices.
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
            foreach (var (channel, list) in _listeners.ToList())
            {
                if (!list.Remove(watch) || list.Count > 0) continue;
                _listeners.Remove(channel);
                _subscriptions.Remove(channel);
                if (_connect.IsCompletedSuccessfully)
                    _ = _connect.Result.GetSubscriber().UnsubscribeAsync(RedisChannel.Sharded(channel)).ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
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
        var channels = w.Channels?.ToList() ?? new List<string> { _keys.ShardTag(w.Shard) + ":c" };
        var ready = Task.WhenAll(channels.Select(Subscribed));
        _ = LoadAsync(w, generation, ready);
    }

    private async Task LoadAsync(Watch w, int generation, Task subscribed)
    {
        (long version, Node node) result;
        List<string> seen = null;
        try
        {
            var what = "Read of \"" + DatabasePath.Join(w.Path) + "\"";
            await Guard(what, subscribed.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default)).ConfigureAwait(false);
            if (w.Channels == null) result = await Call(what, db => ReadShard(db, w.Path)).ConfigureAwait(false);
            else
            {
                seen = new List<string>();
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
            var pending = w.Pending;
            w.Pending = null;
            if (deliver) w.Post(w.Last);
            if (w.Channels != null)
            {
                bool more = false;
                foreach (var c in seen)
                    if (!w.Channels.Contains(c)) { Listen(w, c); more = true; }
                if (more) _ = Task.WhenAll(seen.Select(Subscribed));
                if (w.ReadAgain) Reload(w);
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
                    if (Interlocked.Increment(ref _droppedNotices) <= 3)
                        Debug.LogWarning($"Realtime database: ignored a change notice numbered {c.Version} for \"{w.Shard}\", which stands at {w.Version}.");
                    continue;
                }
                Apply(w, c);
            }
        }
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
            RedisChange change = null;
            foreach (var w in list.ToList())
            {
                if (w.Channels != null)
                {
                    if (!w.Failed) Reload(w);
                    continue;
                }
                if (change == null)
                {
                    try { change = RedisTreeCodec.ParseChange((byte[])message); }
                    catch (Exception e) when (e is FormatException or JsonException or ArgumentException or InvalidOperationException)
                    {
                        if (Interlocked.Increment(ref _badMessages) <= 3)
                            Debug.LogWarning($"Realtime database: ignored a change notice that is not in the game's format ({e.Message}).");
                        return;
                    }
                }
                Apply(w, change);
            }
        }
    }

    /// <summary>Applies one published change to one watch inside a shard, in change order. Under the lock.</summary>
    private void Apply(Watch w, RedisChange c)
    {
        if (w.Stopped || w.Failed) return;
        if (w.Loading) { w.Pending.Add(c); return; }
        if (c.Version <= w.Version) return;
        if (c.Version != w.Version + 1)
        {
            // A change went by unseen: read the node again; this one is applied after the read if it follows it.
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
}
