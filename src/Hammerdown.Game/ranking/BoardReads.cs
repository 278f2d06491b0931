using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// The board reads the leaderboard and its views make, each an ordered, limited query
/// on an index, so its cost follows what is shown and not the size of the board. Each
/// completes on a worker thread and touches nothing of the scene.
/// </summary>
public static class BoardReads
{
    /// <summary>Stale entries one showing of the summary panel clears at most.</summary>
    public const int CleanupBatch = 100;

    private static readonly TaskContinuationOptions Run = TaskContinuationOptions.None;

    /// <summary>Today's entries of a board, best first: "dayValue" from today's prefix to its end.</summary>
    public static Query TodayQuery(DatabaseReference board, int today)
        => board.OrderByChild(LeaderBoard.DayValueChild).StartAt(BoardEntry.DayPrefix(today)).EndAt(BoardEntry.DayEnd(today));

    /// <summary>
    /// For drawing: { today's first <paramref name="limit"/> entries, the player's entry,
    /// the player's position among today's entries (0: none) }, in one read of the board.
    /// </summary>
    public static Task<object?[]> ReadToday(DatabaseReference board, int today, string player, int limit)
    {
        // A row shows the name (the key), the total and the rank's picture; the date keeps it to today.
        var top = TodayQuery(board, today).LimitToFirst(limit).Only(LeaderBoard.ValueChild, LeaderBoard.RankChild, LeaderBoard.DateChild);
        if (LeaderBoard.NameProblem(player) != null)
            return top.GetValueAsync().ContinueWith(t => new object?[] { t.GetAwaiter().GetResult(), null, 0L }, CancellationToken.None, Run, TaskScheduler.Default);
        return top.GetValueAndPlaceAsync(player).ContinueWith(t =>
        {
            var r = t.GetAwaiter().GetResult();
            // The place counts today's part of the index; an entry whose date is not today's has none.
            long position = BoardEntry.IsOfDay(r.Child, today) ? r.Place : 0;
            return new object?[] { r.List, r.Child, position };
        }, CancellationToken.None, Run, TaskScheduler.Default);
    }

    /// <summary>The 1-based place of an entry of today among today's entries: a count up to its own key.</summary>
    public static Task<long> PositionOf(DatabaseReference board, int today, DataSnapshot entry)
    {
        if (entry.Child(LeaderBoard.DayValueChild).Value is not string mine || !mine.StartsWith(BoardEntry.DayPrefix(today), StringComparison.Ordinal))
            return Task.FromResult(0L);
        return board.OrderByChild(LeaderBoard.DayValueChild).StartAt(BoardEntry.DayPrefix(today)).EndAt(mine, entry.Key).CountAsync();
    }

    /// <summary>
    /// The 0-based place of the player's entry among the entries of the given (ended) day,
    /// read from the day's part of the board's index, when it is below <paramref name="limit"/>;
    /// -1 otherwise. Entries of other days take no place.
    /// </summary>
    public static Task<long> RewardIndex(DatabaseReference board, int day, string player, int limit)
    {
        if (limit <= 0 || LeaderBoard.NameProblem(player) != null) return Task.FromResult(-1L);
        return TodayQuery(board, day).LimitToFirst(limit).GetValueAsync().ContinueWith(t =>
        {
            long i = 0;
            foreach (var e in t.GetAwaiter().GetResult().Children)
            {
                if (!BoardEntry.IsOfDay(e, day)) continue;
                if (e.Key == player) return i;
                i++;
            }
            return -1L;
        }, CancellationToken.None, Run, TaskScheduler.Default);
    }

    /// <summary>
    /// For the summary panel: the player's position among today's entries (0: none) and
    /// the entries more than five days old that are listed before the player's entry
    /// (all of them when the player has no entry today), at most <see cref="CleanupBatch"/>.
    /// </summary>
    public static Task<(long position, List<DatabaseReference> old)> Position(DatabaseReference board, DateTime localNow, string player)
    {
        int today = LeaderBoard.DateKey(localNow);
        int cutoff = LeaderBoard.DateKey(localNow.Date.AddDays(-5));
        // Entries without a date (written by earlier versions: they order first), then those
        // dated before the cutoff, oldest first: the index orders by date before value.
        var stale = board.OrderByChild(LeaderBoard.DayValueChild).EndAt(BoardEntry.DayPrefix(cutoff)).LimitToFirst(CleanupBatch).GetValueAsync();
        Task<DataSnapshot>? mine = LeaderBoard.NameProblem(player) == null ? board.Child(player).GetValueAsync() : null;
        return Task.WhenAll(stale, mine ?? Task.CompletedTask).ContinueWith(_ =>
        {
            var entry = mine?.GetAwaiter().GetResult();
            var todays = entry != null && BoardEntry.IsOfDay(entry, today) ? entry : null;
            long position = todays != null ? PositionOf(board, today, todays).GetAwaiter().GetResult() : 0;
            var old = new List<DatabaseReference>();
            foreach (var e in stale.GetAwaiter().GetResult().Children)
                if (IsStale(e, localNow) && (todays == null || ValueOrderBefore(e, todays))) old.Add(e.Reference);
            return (position, old);
        }, CancellationToken.None, Run, TaskScheduler.Default);
    }

    // True when a comes before b in the board's order by "value" (ties by key).
    private static bool ValueOrderBefore(DataSnapshot a, DataSnapshot b)
    {
        object? va = a.Child(LeaderBoard.ValueChild).Value, vb = b.Child(LeaderBoard.ValueChild).Value;
        if (va is long x && vb is long y && x != y) return x < y;
        if (va is long && vb is not long) return true;
        if (va is not long && vb is long) return false;
        return KeyOrder.Instance.Compare(a.Key, b.Key) < 0;
    }

    /// <summary>
    /// True for an entry more than five days old: by its full date when it has one;
    /// without one, when its day of the month is none of the last six days' (or it has none),
    /// so an entry of an earlier version is cleaned whatever its day number.
    /// </summary>
    public static bool IsStale(DataSnapshot e, DateTime localNow)
    {
        int date = BoardEntry.Date(e);
        if (date > 0) return date < LeaderBoard.DateKey(localNow.Date.AddDays(-5));
        if (e.Child(LeaderBoard.TimeChild).Value is not long day) return true;
        for (int back = 0; back <= 5; back++)
            if (localNow.Date.AddDays(-back).Day == day) return false;
        return true;
    }
}
