using StackExchange.Redis;
using System.Diagnostics;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Tests.Realtime;

/// <summary>What sharding must show: rooms spread over the masters, notices only for what a game watches, a lost shard costs only itself.</summary>
[Collection("Scene")]
public class RedisShardingTests : IDisposable
{
    private readonly List<IDisposable> _cleanup = new();

    public RedisShardingTests()
    {
        MainThread.Bind();
        MainThread.Clear();
    }

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_cleanup)) d.Dispose();
        MainThread.Clear();
    }

    private RedisDatabase Open(bool cluster, RedisOptions options = null)
    {
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        var db = cluster ? RedisTestCluster.Shared.OpenGameDatabase(options) : RedisTestServer.Shared.OpenGameDatabase(options);
        _cleanup.Add(db);
        return db;
    }

    private static Dictionary<string, object> Room(int i) => new()
    {
        ["isFull"] = false,
        ["CreatTime"] = 5250082658427387904L + i,
        ["Player0"] = new Dictionary<string, object> { ["Name"] = "Co" + i, ["Value"] = 0, ["Icon"] = "" },
    };

    [SkippableFact]
    public async Task AThousandRoomsSpreadOverTheThreeMastersAndStayQueryable()
    {
        var db = Open(cluster: true);
        var rooms = db.RootReference.Child("Auctions/SEDAN");
        var writes = Enumerable.Range(0, 1000).Select(i => rooms.Child("R" + i).SetValueAsync(Room(i))).ToList();
        await Task.WhenAll(writes);

        var perNode = new int[3];
        for (int i = 0; i < 1000; i++) perNode[RedisTestCluster.Shared.NodeOf(db.Keys.Tree("Auctions/SEDAN/R" + i))]++;
        Assert.All(perNode, n => Assert.True(n >= 200, $"rooms per master: {string.Join(", ", perNode)}"));
        // The keys really are where the cluster says.
        var prefix = db.Keys.ShardTag("Auctions/SEDAN/R")[..^1];
        int stored = RedisTestCluster.Shared.Masters.Sum(m => m.Keys(pattern: prefix + "*}", pageSize: 1000).Count());
        Assert.Equal(1000, stored);

        var newest = await rooms.OrderByChild("CreatTime").StartAt(5250082658427387904L + 990).LimitToFirst(8).GetValueAsync();
        Assert.Equal(Enumerable.Range(990, 8).Select(i => "R" + i), newest.Children.Select(c => c.Key));
        Assert.Equal(1000, (await rooms.GetValueAsync()).ChildrenCount);

        // Removing the whole class goes shard by shard and empties the index with it.
        await db.RootReference.Child("Auctions").RemoveValueAsync();
        Assert.False((await rooms.GetValueAsync()).Exists);
        Assert.Equal(0, await rooms.OrderByChild("CreatTime").CountAsync());
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGameWatchingOneRoomHearsNothingOfAHundredOthers(bool cluster)
    {
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        // Two games on the same prefix: the writer is another process in all but name.
        var options = cluster ? RedisTestCluster.Shared.NewGameUser() : RedisTestServer.Shared.NewGameUser();
        var watcher = Open(cluster, options);
        var writer = Open(cluster, options);
        var events = new List<ValueChangedEventArgs>();
        var room = watcher.RootReference.Child("Auctions/SEDAN/MINE");
        room.ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);
        long before = watcher.NoticesReceived;

        var others = writer.RootReference.Child("Auctions/SEDAN");
        Task.WaitAll(Enumerable.Range(0, 100).Select(i => others.Child("R" + i + "/Player1/Value").SetValueAsync(i)).ToArray());
        NotificationConformance.PumpFor(200);
        Assert.Equal(before, watcher.NoticesReceived);

        writer.RootReference.Child("Auctions/SEDAN/MINE/Player1/Value").SetValueAsync(5).Wait();
        NotificationConformance.PumpUntil(() => events.Count == 2);
        Assert.Equal(before + 1, watcher.NoticesReceived);
        Assert.Equal(5L, events[1].Snapshot.Child("Player1/Value").Value);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWatchOnAClassAppliesEachChangeWithoutReadingItsRoomsAgain(bool cluster)
    {
        // The game user is made before the database opens, so the skip comes first.
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        var options = cluster ? RedisTestCluster.Shared.NewGameUser() : RedisTestServer.Shared.NewGameUser();
        var watcher = Open(cluster, options);
        var writer = Open(cluster, options);
        var admin = cluster ? RedisTestCluster.Shared.Admin : RedisTestServer.Shared.Admin;
        var cls = writer.RootReference.Child("Auctions/WIDE");
        Task.WaitAll(Enumerable.Range(0, 40).Select(i => cls.Child("R" + i).SetValueAsync(Room(i))).ToArray());
        var events = new List<ValueChangedEventArgs>();
        watcher.RootReference.Child("Auctions/WIDE").ValueChanged += (_, e) => events.Add(e);
        NotificationConformance.PumpUntil(() => events.Count == 1);
        Assert.Equal(40, events[0].Snapshot.ChildrenCount);
        long reads = watcher.ShardReads;

        // Changes in rooms it has read: applied from their notices alone.
        for (int i = 1; i <= 10; i++) cls.Child("R3/Player0/Value").SetValueAsync(i).Wait();
        NotificationConformance.PumpUntil(() => events[^1].Snapshot.Child("R3/Player0/Value").Value is 10L);
        Assert.Equal(reads, watcher.ShardReads);

        // A room that appears or goes is read on its own.
        cls.Child("R40").SetValueAsync(Room(40)).Wait();
        NotificationConformance.PumpUntil(() => events[^1].Snapshot.HasChild("R40"));
        cls.Child("R5").RemoveValueAsync().Wait();
        NotificationConformance.PumpUntil(() => !events[^1].Snapshot.HasChild("R5"));
        NotificationConformance.PumpFor(200);
        Assert.InRange(watcher.ShardReads - reads, 1, 2);

        // A notice numbered far ahead (a gap, or forged) reads that one room again, and no more.
        reads = watcher.ShardReads;
        admin.Publish(writer.Keys.Channel("Auctions/WIDE/R3"), "999999\n{\"p\":\"Auctions/WIDE/R3/Player0/Value\",\"v\":99}");
        NotificationConformance.PumpFor(500);
        Assert.Equal(reads + 1, watcher.ShardReads);
        cls.Child("R3/Player0/Value").SetValueAsync(11).Wait();
        NotificationConformance.PumpUntil(() => events[^1].Snapshot.Child("R3/Player0/Value").Value is 11L);
        Assert.Equal(reads + 1, watcher.ShardReads);

        Assert.All(events, e => Assert.Null(e.DatabaseError));
        Assert.Equal(cls.GetValueAsync().Result.GetRawJsonValue(), events[^1].Snapshot.GetRawJsonValue());
    }

    [SkippableFact]
    public void AnUnreachableShardFailsWithinFiveSecondsAndTheOthersKeepWorking()
    {
        Skip.IfNot(RedisTestCluster.Available, RedisTestCluster.SkipReason);
        var cluster = new RedisTestCluster();
        _cleanup.Add(cluster);
        var db = cluster.OpenGameDatabase();
        _cleanup.Add(db);
        // Two boards that live on different masters.
        var boards = Enumerable.Range(0, 40).Select(i => "LeaderBoards/" + i).ToList();
        var lost = boards.First(b => cluster.NodeOf(db.Keys.Tree(b)) == 1);
        var kept = boards.First(b => cluster.NodeOf(db.Keys.Tree(b)) == 2);
        db.RootReference.Child(lost + "/Co/value").SetValueAsync(-5).Wait();
        db.RootReference.Child(kept + "/Co/value").SetValueAsync(-7).Wait();

        cluster.Pause(1);
        try
        {
            var sw = Stopwatch.StartNew();
            var query = db.RootReference.Child(lost).OrderByChild("value").LimitToFirst(99).GetValueAsync();
            var events = new List<ValueChangedEventArgs>();
            db.RootReference.Child(lost + "/Co").ValueChanged += (_, e) => events.Add(e);
            var other = db.RootReference.Child(kept).OrderByChild("value").LimitToFirst(99).GetValueAsync();
            Assert.Equal(-7L, other.Result.Child("Co/value").Value);
            var failed = Assert.Throws<AggregateException>(() => query.Wait(TimeSpan.FromSeconds(10)));
            Assert.IsType<DatabaseException>(failed.InnerException);
            NotificationConformance.PumpUntil(() => events.Count == 1, 7000);
            Assert.NotNull(events[0].DatabaseError);
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5.5), $"the lost shard answered only after {sw.Elapsed}");
        }
        finally { cluster.Resume(1); }
    }
}

/// <summary>The index of a class's rooms lives apart from the rooms: racing writers and damaged index entries must still leave it right.</summary>
public class RedisRoomIndexTests : IDisposable
{
    private readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        foreach (var d in Enumerable.Reverse(_cleanup)) d.Dispose();
    }

    private (RedisDatabase db, IDatabase admin) Open(bool cluster)
    {
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        var db = cluster ? RedisTestCluster.Shared.OpenGameDatabase() : RedisTestServer.Shared.OpenGameDatabase();
        _cleanup.Add(db);
        return (db, cluster ? RedisTestCluster.Shared.Admin : RedisTestServer.Shared.Admin);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RacingWritersLeaveTheIndexInTheOrderOfTheRooms(bool cluster)
    {
        var (db, _) = Open(cluster);
        var rooms = db.RootReference.Child("Auctions/RACE");
        var random = new System.Random(7);
        // 20 rooms, each written 30 times from many tasks at once: the last write of each must win in the index.
        var writes = new List<Task>();
        for (int round = 0; round < 30; round++)
            for (int r = 0; r < 20; r++)
            {
                var room = rooms.Child("R" + r);
                long t = random.Next(1000);
                writes.Add(round % 7 == 3 ? room.Child("CreatTime").SetValueAsync(t) : room.SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = t, ["isFull"] = false }));
            }
        await Task.WhenAll(writes);
        var all = await rooms.GetValueAsync();
        var expected = all.Children.OrderBy(c => (long)c.Child("CreatTime").Value).ThenBy(c => c.Key, KeyOrder.Instance).Select(c => c.Key).ToList();
        var ordered = await rooms.OrderByChild("CreatTime").GetValueAsync();
        Assert.Equal(expected, ordered.Children.Select(c => c.Key));
        Assert.Equal(20, await rooms.OrderByChild("CreatTime").CountAsync());
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARoomWhoseWriterStoppedBeforeTheIndexStepIsFoundAndTheIndexPutRight(bool cluster)
    {
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        var options = cluster ? RedisTestCluster.Shared.NewGameUser() : RedisTestServer.Shared.NewGameUser();
        RedisDatabase OpenAs() { var d = cluster ? RedisTestCluster.Shared.OpenGameDatabase(options) : RedisTestServer.Shared.OpenGameDatabase(options); _cleanup.Add(d); return d; }
        var writer = OpenAs();
        var rooms = writer.RootReference.Child("Auctions/STOP");
        await rooms.Child("OLD").SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = 100L, ["isFull"] = false });

        // The writer stops right after each room's own write: a new room, and a room whose time moved.
        writer.StopAfterShardWrite = _ => throw new OperationCanceledException("the writer stopped");
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => rooms.Child("NEW").SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = 200L, ["isFull"] = false }));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => rooms.Child("OLD/CreatTime").SetValueAsync(300L));

        var search = OpenAs().RootReference.Child("Auctions/STOP").OrderByChild("CreatTime");
        Assert.Equal(new[] { "NEW", "OLD" }, (await search.StartAt(150).GetValueAsync()).Children.Select(c => c.Key));
        // That search put the index right: the old place is gone and nothing is counted twice.
        Assert.Equal(0, await search.EndAt(150).CountAsync());
        Assert.Equal(2, await search.CountAsync());
        Assert.Equal(new[] { "NEW", "OLD" }, (await search.GetValueAsync()).Children.Select(c => c.Key));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task RoomsWrittenOneByOneIntoAnEmptyClassAreSearchedWithoutReadingThemAll(bool cluster)
    {
        Skip.IfNot(cluster ? RedisTestCluster.Available : RedisTestServer.Available, RedisTestCluster.SkipReason);
        // A server of its own on one machine, so that the commands counted are this test's alone.
        RedisTestServer own = null;
        if (!cluster) { own = new RedisTestServer(); _cleanup.Add(own); }
        var db = cluster ? RedisTestCluster.Shared.OpenGameDatabase() : own.OpenGameDatabase();
        _cleanup.Add(db);
        var admin = cluster ? RedisTestCluster.Shared.Admin : own.Admin;
        const int Rooms = 300;
        var rooms = db.RootReference.Child("Auctions/ONEBYONE");
        for (int i = 0; i < Rooms; i++)
            await rooms.Child("R" + i.ToString("D3")).SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = 1000L + i, ["isFull"] = i % 3 == 0 });
        // The writers kept the index whole from the first room on: it is marked complete before any search.
        var tag = db.Keys.RemoteIndex("Auctions/ONEBYONE", "CreatTime");
        Assert.True(await admin.KeyExistsAsync(tag + ":b"));
        // A board's entries written one by one likewise (its index lives inside the board's own shard).
        var board = db.RootReference.Child("LeaderBoards/-7");
        for (int i = 0; i < 20; i++) await board.Child("P" + i).SetValueAsync(new Dictionary<string, object> { ["value"] = (long)(i * 7 % 20) });
        Assert.True(await admin.KeyExistsAsync(db.Keys.LocalIndex("LeaderBoards/-7", "LeaderBoards/-7", "value") + ":b"));

        long Commands() => long.Parse(admin.Execute("INFO", "stats").ToString().Split('\n').First(l => l.StartsWith("total_commands_processed:"))[25..].Trim());
        long before = cluster ? 0 : Commands();
        var found = await rooms.OrderByChild("CreatTime").StartAt(1000L + Rooms - 5).LimitToFirst(3).GetValueAsync();
        Assert.Equal(new[] { "R295", "R296", "R297" }, found.Children.Select(c => c.Key));
        // Reading every room costs at least one command a room; the search costs a few a room it returns.
        if (!cluster) Assert.InRange(Commands() - before, 1, 30);
        var top = await board.OrderByChild("value").LimitToLast(2).GetValueAsync();
        Assert.Equal(new[] { 18L, 19L }, top.Children.Select(c => (long)c.Child("value").Value));
    }

    [SkippableFact]
    public async Task AnIndexWithoutItsBuiltMarkIsRebuiltInBoundedStepsNotOnTheSearch()
    {
        Skip.IfNot(RedisTestServer.Available, RedisTestServer.SkipReason);
        // A server of its own, so that the commands counted are this test's alone.
        var own = new RedisTestServer();
        _cleanup.Add(own);
        var db = own.OpenGameDatabase();
        _cleanup.Add(db);
        var admin = own.Admin;
        const int Rooms = 600, Entries = 2500;
        var rooms = db.RootReference.Child("Auctions/OLDLAYOUT");
        for (int i = 0; i < Rooms; i += 50)
            await Task.WhenAll(Enumerable.Range(i, 50).Select(j => rooms.Child("R" + j.ToString("D3")).SetValueAsync(new Dictionary<string, object> { ["CreatTime"] = 1000L + j, ["isFull"] = false })));
        var board = db.RootReference.Child("LeaderBoards/-8");
        for (int i = 0; i < Entries; i += 250)
            await Task.WhenAll(Enumerable.Range(i, 250).Select(j => board.Child("P" + j.ToString("D4")).SetValueAsync(new Dictionary<string, object> { ["value"] = (long)j, ["time"] = 1L })));
        // The layout before the writers kept the indexes: the data without any index or mark.
        var roomTag = db.Keys.RemoteIndex("Auctions/OLDLAYOUT", "CreatTime");
        var boardTag = db.Keys.LocalIndex("LeaderBoards/-8", "LeaderBoards/-8", "value");
        foreach (var tag in new[] { roomTag, boardTag })
            foreach (var k in new[] { ":z", ":h", ":b", ":r" }) await admin.KeyDeleteAsync(tag + k);

        long Commands() => long.Parse(admin.Execute("INFO", "stats").ToString().Split('\n').First(l => l.StartsWith("total_commands_processed:"))[25..].Trim());
        db.RebuildInBackground = false;
        long before = Commands(), reads = db.ShardReads;
        var newest = rooms.OrderByChild("CreatTime").StartAt(1000L + Rooms - 3);
        // The search takes one step of the rebuild (the first rooms of the class) and answers from the
        // index as it stands: the newest rooms are not in it yet, and no room past the step was read.
        Assert.Empty((await newest.GetValueAsync()).Children);
        Assert.Equal(RedisDatabase.RebuildRooms, db.ShardReads - reads);
        // Each room of the step costs its read (five commands) and its index entry (three, inside the update
        // script); the index of every room would cost eight a room (4,800 here).
        Assert.InRange(Commands() - before, 1, 9 * RedisDatabase.RebuildRooms + 20);
        long steps = db.RebuildSteps;
        var top = board.OrderByChild("value").LimitToLast(2);
        // The board's first step holds its first thousand entries (two leaves each): the answer is theirs.
        Assert.Equal(new[] { "P0998", "P0999" }, (await top.GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(steps + 1, db.RebuildSteps);
        Assert.InRange(await admin.SortedSetLengthAsync(boardTag + ":z"), 1, RedisDatabase.RebuildLeaves / 2);

        // In the background the steps go on to the end, and mark the indexes whole.
        db.RebuildInBackground = true;
        steps = db.RebuildSteps;
        await newest.GetValueAsync();
        await top.GetValueAsync();
        await db.RebuildsDone();
        Assert.True(await admin.KeyExistsAsync(roomTag + ":b") && await admin.KeyExistsAsync(boardTag + ":b"));
        // Bounded steps: about one per batch of rooms, and per batch of the board's leaves (two a entry).
        Assert.InRange(db.RebuildSteps - steps, Rooms / RedisDatabase.RebuildRooms + 2 * Entries / RedisDatabase.RebuildLeaves, Rooms / RedisDatabase.RebuildRooms + 2 * Entries / RedisDatabase.RebuildLeaves + 4);
        Assert.Equal(new[] { "R597", "R598", "R599" }, (await newest.GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(new[] { "P2498", "P2499" }, (await top.GetValueAsync()).Children.Select(c => c.Key));
        Assert.Equal(Rooms, await rooms.OrderByChild("CreatTime").CountAsync());
        Assert.Equal(Entries, await board.OrderByChild("value").CountAsync());
        // Writes during and after the rebuild keep their own entries.
        await board.Child("P0000/value").SetValueAsync(10_000L);
        Assert.Equal(new[] { "P2499", "P0000" }, (await top.GetValueAsync()).Children.Select(c => c.Key));
    }

    [SkippableFact]
    public async Task DamagedIndexEntriesCostAReadAndArePutRight()
    {
        var (db, admin) = Open(false);
        var rooms = db.RootReference.Child("Auctions/HURT");
        for (int i = 0; i < 5; i++) await rooms.Child("R" + i + "/CreatTime").SetValueAsync(100 + i);
        Assert.Equal(5, (await rooms.OrderByChild("CreatTime").GetValueAsync()).ChildrenCount);
        var tag = db.Keys.RemoteIndex("Auctions/HURT", "CreatTime");
        // Entries that are not ours: an unknown room, garbage, a child map entry in no known form.
        await admin.SortedSetAddAsync(tag + ":z", "2" + new string('0', 20) + "\u0002GHOST", 0);
        await admin.SortedSetAddAsync(tag + ":z", "garbage", 0);
        await admin.HashSetAsync(tag + ":h", "R2", "no-space-here");
        var read = await rooms.OrderByChild("CreatTime").GetValueAsync();
        Assert.Equal(new[] { "R0", "R1", "R2", "R3", "R4" }, read.Children.Select(c => c.Key));
        await rooms.Child("R2/CreatTime").SetValueAsync(1);   // the damaged entry does not stop writes
        Assert.Equal(new[] { "R2", "R0", "R1", "R3", "R4" }, (await rooms.OrderByChild("CreatTime").GetValueAsync()).Children.Select(c => c.Key));
        Assert.False(await admin.SortedSetScoreAsync(tag + ":z", "2" + new string('0', 20) + "\u0002GHOST") != null);
    }
}
