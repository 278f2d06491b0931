using System.Collections;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Scene;
using static Hammerdown.Autoplay.AutoplayDriver;

namespace Hammerdown.Autoplay;

/// <summary>
/// The tour's look at the daily board after the day's total has changed: opens the
/// rating page's daily tab, waits until the board shows the player's new total and
/// says the first places as "daily board: 1 NAME TOTAL | 2 ...".
/// </summary>
public sealed class BoardLook
{
    /// <summary>Real seconds between two looks, so a run of small rents does not keep the tour on the board.</summary>
    public float every = 30f;
    private int _seen;
    private float _last = float.NegativeInfinity;

    /// <summary>True when the day's total differs from the one last seen on the board, and the last look is a while ago.</summary>
    public bool Due() => LeaderBoard.TodaysTotal() != _seen && Now - _last >= every && PlayerHasName();

    private static bool PlayerHasName() => LeaderBoard.NameProblem(Hammerdown.Game.State.PlayerInfo.companyName.value) == null;

    public IEnumerator Run(AutoplayDriver d)
    {
        yield return d.OpenPage(MainScene.RatingPageId, "open the rating page");
        if (!d.ok) yield break;
        var opener = Component.FindObjectOfType<DailyBoardOpener>(true);
        var tabs = opener?.tabs;
        var tab = opener != null ? tabs?.buttons.ElementAtOrDefault(opener.tab) : null;
        if (opener != null && tabs != null && tab != null && !tabs.contents[opener.tab].activeSelf)
        {
            yield return d.Press("show the daily board", () => tab);
            if (!d.ok) yield break;
        }
        var board = Component.FindObjectsOfType<LeaderBoard>().FirstOrDefault(b => b.RankId == -1);
        if (board == null) { d.Note("gave up on the daily board: it is not shown"); d.ok = false; yield break; }
        int total = LeaderBoard.TodaysTotal();
        // The board's read takes machine time, however fast the game's clock runs.
        long started = MachineClock.Timestamp;
        float until = Now + 10f;
        while (board.playerSlot == null || board.drawnTotal != total)
        {
            if (Now > until && MachineClock.Since(started) > TimeSpan.FromSeconds(5))
            {
                d.Note("the daily board did not show the new total");
                d.ok = false;
                yield break;
            }
            yield return null;
        }
        d.ok = true;
        _seen = total;
        _last = Now;
        Say("daily board: " + board.summary);
    }
}
