using Hammerdown.Game.Auction;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Auction;

/// <summary>
/// A room is made and removed only by its operations, the same on every backend: made only where
/// no room is, found by the class's search from then on, removed only once no other human is in
/// it, and gone from the search and the class with it.
/// </summary>
public class RoomLifeTests
{
    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public async Task ARoomIsMadeOnceFoundByTheSearchAndRemovedOnlyWhenNoOtherHumanIsIn(Backend backend)
    {
        using var db = TestBackends.Open(backend);
        var rooms = db.RootReference.Child("Auctions/SEDAN");
        var room = rooms.Child("ABCD");
        // A creation time whose double rounds it down: the search must place it exactly.
        long created = RoomRecord.ToBinary(DateTime.UtcNow);
        while ((long)(double)created >= created) created++;
        string creator = RoomOperations.NewSecret(), joiner = RoomOperations.NewSecret();
        Assert.True(await RoomRecord.TryCreate(room, NewRoom("Creator", creator, created)));
        Assert.False(await RoomRecord.TryCreate(room, NewRoom("Intruder", RoomOperations.NewSecret(), created + 5)));
        var stored = await room.GetValueAsync();
        Assert.Equal("Creator", stored.Child("Players/Player0/Name").Value);
        Assert.Equal(created, stored.Child("CreatTime").Value);
        Assert.Equal(new List<object> { 1L, 2L, 0L, 3L }, stored.Child("Cars").Value);
        Assert.Equal(false, stored.Child("isFull").Value);
        Assert.IsType<long>(stored.Child("Players/Player0/Seen").Value);
        Assert.Equal("", stored.Child("Players/Player3/Name").Value);

        // Found from the creation time on, not a tick later; and listed in the class.
        Assert.Equal(new[] { "ABCD" }, (await rooms.OrderByChild("CreatTime").StartAt(created).LimitToFirst(5).GetValueAsync()).Children.Select(c => c.Key));
        Assert.Empty((await rooms.OrderByChild("CreatTime").StartAt(created + 1).LimitToFirst(5).GetValueAsync()).Children);
        Assert.True((await rooms.GetValueAsync()).HasChild("ABCD"));

        var claim = await room.CallAsync(RoomOperations.Claim, 1, "Joiner", "", RoomOperations.Hash(joiner), 1);
        Assert.Equal("ok", claim.Status);
        var refusals = new (string who, int seat, string secret, string answer)[]
        {
            ("a stranger", -1, "", "present 2"),
            ("a stranger naming a seat", 0, "wrong", "present 2"),
            ("the joiner, the creator still in", 1, joiner, "present 1"),
            ("the creator, the joiner still in", 0, creator, "present 1"),
        };
        foreach (var r in refusals)
            Assert.True((await room.CallAsync(RoomOperations.Remove, r.seat, r.secret)).ToString() == r.answer, r.who);
        Assert.True((await room.GetValueAsync()).Exists);

        // Before the start a player who leaves frees the seat: then only the joiner is in.
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.Leave, 0, creator)).Status);
        Assert.Equal("present 1", (await room.CallAsync(RoomOperations.Remove, 0, creator)).ToString());
        Assert.Equal("ok", (await room.CallAsync(RoomOperations.Remove, 1, joiner)).Status);
        Assert.Equal("gone", (await room.CallAsync(RoomOperations.Remove, 1, joiner)).Status);

        Assert.False((await room.GetValueAsync()).Exists);
        Assert.Equal(0, await rooms.OrderByChild("CreatTime").CountAsync());
        Assert.False((await rooms.GetValueAsync()).Exists);
        // The key is free again.
        Assert.True(await RoomRecord.TryCreate(room, NewRoom("Next", RoomOperations.NewSecret(), created + 9)));
        Assert.Equal(new[] { "ABCD" }, (await rooms.OrderByChild("CreatTime").StartAt(created + 9).LimitToFirst(5).GetValueAsync()).Children.Select(c => c.Key));
    }

    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public async Task ARoomsRuleDoesNotRunOnABoard(Backend backend)
    {
        using var db = TestBackends.Open(backend);
        Hammerdown.Game.Ranking.BoardEntry.DeclareIndexes();
        var board = db.RootReference.Child("LeaderBoards/-1");
        Assert.Equal("ok", (await Hammerdown.Game.Ranking.BoardOperations.ReportAsync(board, "Acme", "acme-secret-0123456789", 500, 1, 0)).Status);
        // Through the game's own client the call is refused before it leaves.
        Assert.Throws<ArgumentException>(() => { _ = board.CallAsync(RoomOperations.Remove, -1, ""); });
        if (db is RedisDatabase redis)
        {
            // A hand-made call, as a hostile client would send it, is refused inside the database.
            var admin = backend == Backend.Cluster ? RedisTestCluster.Shared.Admin : RedisTestServer.Shared.Admin;
            var shard = "LeaderBoards/-1";
            var e = await Assert.ThrowsAsync<StackExchange.Redis.RedisServerException>(() => admin.ExecuteAsync("FCALL", "hd_room_remove", 2,
                redis.Keys.Tree(shard), redis.Keys.Version(shard), ServerOperations.Version, shard, redis.Keys.ShardTag(shard) + ":c", 0, 0, -1, ""));
            Assert.Contains("HDPATH", e.Message);
        }
        Assert.Equal(500L, -(long)(await board.Child("Acme/value").GetValueAsync()).Value!);
    }

    private static Dictionary<string, object> NewRoom(string name, string secret, long created)
    {
        var room = RoomRecord.NewRoom(name, "", RoomOperations.Hash(secret), new[] { 1, 2, 0, 3 }, DateTime.UtcNow, 1);
        room["CreatTime"] = created;
        return room;
    }
}
