using System.Collections;
using System.Globalization;
using Hammerdown.Platform.Realtime;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The wait for other players: 10 seconds after the creator's waiting room shows, the room closes.
/// The creator's first beat then records that end in room time, and a joiner counts down to it
/// (through its own reading of the room's clock), not from its own entry; until it is known, and on
/// the creator's device, the wait counts 10 seconds from when the view shows. The close gives every
/// still-free seat to a bot.
/// </summary>
public class WaitForOtherPlayers : Component
{
    public const float WaitSeconds = 10f;

    public float waitTime;
    /// <summary>Shows the whole seconds left; optional.</summary>
    public Text? countdown;

    private bool _closed, _now;

    protected override void OnEnable() => Begin();

    /// <summary>Starts the wait of a room afresh: 10 seconds, then one closing.</summary>
    public void Begin()
    {
        waitTime = WaitSeconds;
        _closed = _now = false;
        RoomTrade.WaitShown = true;
        RoomTrade.BeatSoon();
    }

    protected override void OnDisable() => RoomTrade.WaitShown = false;

    /// <summary>Ends the wait now: the room closes at the next frame, free seats go to bots.</summary>
    public void StartNow()
    {
        waitTime = 0;
        _now = true;
    }

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        d.economy_scroll?.SetActive(false);
        d.panel_bid?.SetActive(false);
        d.panel_wait?.SetActive(true);
        waitTime -= Time.deltaTime;
        if (!_now && AuctionSession._playerId != 0 && RoomTrade.WaitLeft() is float left) waitTime = Math.Clamp(left, 0f, WaitSeconds);
        if (countdown != null) countdown.text = Math.Max(0, (int)Math.Ceiling(waitTime)).ToString(CultureInfo.CurrentCulture);
        if (waitTime > 0 || _closed) return;
        // The close is one operation in the database: free seats go to bots in the same step, and it is
        // sent again until acknowledged, so a lost write never leaves the room waiting. The room watcher
        // hides this view when it sees the room full.
        _closed = true;
        d.winPanel?.SetActive(false);
        d.trade_time = d.trade_static_time + 6;
        RoomTrade.RequestClose();
    }
}

/// <summary>"Waiting for other players" with one, two, three dots, twice a second.</summary>
public class WaitingAnimation : Component
{
    public Text? waitingText;

    protected override void OnEnable() => StartCoroutine(animation());

    private IEnumerator animation()
    {
        byte dots = 1;
        while (true)
        {
            if (waitingText != null) waitingText.text = "Waiting for other players" + new string('.', dots);
            dots = (byte)(dots >= 3 ? 1 : dots + 1);
            yield return new WaitForSecondsRealtime(0.5f);
        }
    }
}
