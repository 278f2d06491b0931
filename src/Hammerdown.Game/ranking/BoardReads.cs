using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// The board reads the leaderboard and its views make. Each completes on a worker
/// thread and touches nothing of the scene.
/// </summary>
public static class BoardReads
{
    /// <summary>
    /// Today's entries, best first, for drawing: { board read, the player's entry, the
    /// player's position among today's entries (0: none) }.
    /// </summary>
    public static Task<object[]> ReadToday(DatabaseReference board, int today, string player, int limit)
    {
        return board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync().ContinueWith(t =>
        {
            var snap = t.GetAwaiter().GetResult();
            return new object[] { snap };
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// The 0-based place of the player's entry among all entries of the board, whatever
    /// their day, when it is below <paramref name="limit"/>; -1 otherwise.
    /// </summary>
    public static Task<long> RewardIndex(DatabaseReference board, string player, int limit)
    {
        return board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync().ContinueWith(t =>
        {
            long i = 0;
            foreach (var e in t.GetAwaiter().GetResult().Children)
            {
                if (i >= limit) break;
                if (e.Key == player) return i;
                i++;
            }
            return -1L;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// For the summary panel: the player's position among today's entries (0: none) and
    /// the entries listed before the player's that are more than five days old.
    /// </summary>
    public static Task<(long position, List<DatabaseReference> old)> Position(DatabaseReference board, DateTime localNow, string player)
    {
        int today = LeaderBoard.DateKey(localNow);
        return board.OrderByChild(LeaderBoard.ValueChild).GetValueAsync().ContinueWith(t =>
        {
            var old = new List<DatabaseReference>();
            long position = 1;
            foreach (var e in t.GetAwaiter().GetResult().Children)
            {
                if (BoardEntry.IsOfDay(e, today))
                {
                    if (e.Key == player) return (position, old);
                    position++;
                }
                else if (IsStale(e, localNow)) old.Add(e.Reference);
            }
            return (0L, old);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// True for an entry more than five days old: by its full date when it has one,
    /// otherwise by its day of the month (the rule its writers knew).
    /// </summary>
    public static bool IsStale(DataSnapshot e, DateTime localNow)
    {
        int date = BoardEntry.Date(e);
        if (date > 0) return date < LeaderBoard.DateKey(localNow.Date.AddDays(-5));
        return e.Child(LeaderBoard.TimeChild).Value is long day && day - localNow.Day < -5;
    }
}
