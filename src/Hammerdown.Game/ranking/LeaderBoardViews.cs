using System.Collections;
using System.Globalization;
using Hammerdown.Game.Account;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// The summary of the global board on the home page: the player's position today and the
/// day's profit. Each showing also clears entries more than five days old out of the board.
/// </summary>
public class LeaderBoardPanel : Component
{
    public Text? playerPosition;
    public Text? dayliProfit;
    /// <summary>The position routine of the last showing.</summary>
    public Coroutine? reading;

    private Action? _reread;

    protected override void OnEnable()
    {
        Refresh();
        // A new player's entry is written after the first read: read again once it is on the board.
        _reread ??= Reread;
        LeaderBoard.onGlobalReported.Subscribe(_reread);
    }

    protected override void OnDisable()
    {
        if (_reread != null) LeaderBoard.onGlobalReported.Unsubscribe(_reread);
    }

    private void Reread()
    {
        if (!isActiveAndEnabled) return;
        if (reading != null) StopCoroutine(reading);
        Refresh();
    }

    private void Refresh()
    {
        if (dayliProfit != null)
            dayliProfit.text = Figures.Money(LeaderBoard.TodaysTotal());
        reading = StartCoroutine(GetPosition());
    }

    /// <summary>Reads the global board and shows where the player stands today.</summary>
    public IEnumerator GetPosition()
    {
        yield return null;
        var root = DatabaseControl.reference;
        if (root == null) yield break;
        var board = root.Child(LeaderBoard.Tree).Child("-1");
        var name = PlayerInfo.companyName.value;
        Task<(long position, List<DatabaseReference> old)> read;
        try { read = BoardReads.Position(board, Time.clock.Now, name); }
        catch (Exception e)
        {
            Debug.LogWarning("Leaderboard position read failed: " + e.Message);
            yield break;
        }
        yield return new WaitUntil(() => read.IsCompleted);
        if (read.IsFaulted || read.IsCanceled)
        {
            Debug.LogWarning("Leaderboard position read failed: " + (read.Exception?.GetBaseException().Message ?? "cancelled"));
            yield break;
        }
        var (position, old) = read.Result;
        // The database removes only those it finds stale by its own day.
        if (old.Count > 0)
        {
            Task<OperationReply> clean;
            try { clean = BoardOperations.CleanAsync(board, old.Select(r => r.Key).OfType<string>().ToList()); }
            catch (Exception e) { clean = Task.FromException<OperationReply>(e); }
            clean.ContinueWith(t => Debug.LogWarning("Leaderboard clean-up failed: " + t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        if (playerPosition != null)
            playerPosition.text = position > 0 ? string.Format(CultureInfo.InvariantCulture, "#{0}", position) : "";
    }
}

/// <summary>The countdown to the end of the leaderboard day: its text's first content is the format, with {0}.</summary>
public class LeaderBoardTimer : Component
{
    public Text? text;
    public string? s;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        s = text?.text ?? "{0}";
    }

    protected override void Update()
    {
        if (text != null) text.text = (s ?? "{0}").Replace("{0}", LeaderBoard.GetTime());
    }
}
