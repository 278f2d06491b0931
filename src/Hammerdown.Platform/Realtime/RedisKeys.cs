using StackExchange.Redis;

namespace Hammerdown.Platform.Realtime;

/// <summary>
/// The names of everything one game keeps in Redis, all starting with "{prefix:".
/// Each shard (see <see cref="DatabaseLayout"/>) has its own hash tag, so a cluster
/// spreads the shards over its masters while the keys of one shard stay on one slot:
///   {p:s:SHARD}      the shard's leaves (sorted set, see <see cref="RedisTreeCodec"/>)
///   {p:s:SHARD}:v    its change counter; {p:s:SHARD}:c its notice channel (sharded pub/sub)
///   {p:s:SHARD}:i:NODE|BY:z / :h / :b   an index of nodes inside the shard, its child map, its built mark
///   {p:s:SHARD}:ix   the names of those indexes
///   {p:s:SHARD}:clock   a list whose first item moves the shard's operation clock (microseconds; tests, written by an administrator)
///   {p:d:NODE}       the child keys of a node above the shards; {p:d:NODE}:c its notice channel
///   {p:i:NODE|BY}:z / :h / :b   an index of a node whose children are shards
/// Paths are written with '%', '{', '}' and '|' escaped, so they cannot end a tag early.
/// The layout before shards kept everything in {p}:tree.
/// </summary>
internal sealed class RedisKeys
{
    private readonly string _p;

    internal RedisKeys(string prefix) { _p = prefix; }

    internal static string Escape(string s) =>
        s.IndexOfAny(new[] { '%', '{', '}', '|' }) < 0 ? s : s.Replace("%", "%25").Replace("{", "%7B").Replace("}", "%7D").Replace("|", "%7C");

    internal string ShardTag(string shard) => "{" + _p + ":s:" + Escape(shard) + "}";
    internal RedisKey Tree(string shard) => ShardTag(shard);
    internal RedisKey Version(string shard) => ShardTag(shard) + ":v";
    internal RedisChannel Channel(string shard) => RedisChannel.Sharded(ShardTag(shard) + ":c");
    internal RedisKey Registry(string shard) => ShardTag(shard) + ":ix";
    internal string LocalIndex(string shard, string parent, string by) => ShardTag(shard) + ":i:" + Escape(parent) + "|" + Escape(by);

    internal string DirTag(string node) => "{" + _p + ":d:" + Escape(node) + "}";
    internal RedisKey Dir(string node) => DirTag(node);
    internal RedisChannel DirChannel(string node) => RedisChannel.Sharded(DirTag(node) + ":c");
    internal bool IsDirChannel(string channel) => channel.StartsWith("{" + _p + ":d:", StringComparison.Ordinal);

    internal string RemoteIndex(string parent, string by) => "{" + _p + ":i:" + Escape(parent) + "|" + Escape(by) + "}";

    internal RedisKey OldTree => "{" + _p + "}:tree";
    internal RedisKey OldVersion => "{" + _p + "}:ver";
}
