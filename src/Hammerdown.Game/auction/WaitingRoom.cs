using System.Collections;
using System.Globalization;
using Hammerdown.Platform.Realtime;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Auction;

/// <summary>
/// The wait for other players: 10 seconds after the waiting room is shown the device
/// closes the room and gives every still-free seat to a bot.
/// </summary>
public class WaitForOtherPlayers : Component
{
    public const float WaitSeconds = 10f;

    public float waitTime;
    /// <summary>Shows the whole seconds left; optional.</summary>
    public Text countdown;

    private bool _closed;

    protected override void OnEnable() => Begin();

    /// <summary>Starts the wait of a room afresh: 10 seconds, then one closing.</summary>
    public void Begin()
    {
        waitTime = WaitSeconds;
        _closed = false;
    }

    /// <summary>Ends the wait now: the room closes at the next frame, free seats go to bots.</summary>
    public void StartNow() => waitTime = 0;

    protected override void Update()
    {
        var d = LocalDataBase.instance;
        if (d == null) return;
        d.economy_scroll?.SetActive(false);
        d.panel_bid?.SetActive(false);
        d.panel_wait?.SetActive(true);
        waitTime -= Time.deltaTime;
        if (countdown != null) countdown.text = Math.Max(0, (int)Math.Ceiling(waitTime)).ToString(CultureInfo.CurrentCulture);
        if (waitTime > 0 || _closed) return;
        // The closing is made once per device; the room watcher hides this view when it sees the room full.
        _closed = true;
        var room = RoomRecord.Current;
        if (room == null) return;
        RoomRecord.Set(room.Child("isFull"), true);
        d.winPanel?.SetActive(false);
        d.trade_time = d.trade_static_time + 6;
        var names = d.botNames ?? Array.Empty<string>();
        var home = HomePage.instance;
        try
        {
            room.Child("Players").GetValueAsync().ContinueWith(t => _ = FillSeats(t, room, names, home), TaskScheduler.Default);
        }
        catch (Exception e) { Debug.LogWarning("Reading the seats failed: " + e.Message); }
    }

    /// <summary>Gives each seat that was free when read to a bot; runs on a worker thread and touches no view.</summary>
    public static async Task FillSeats(Task<DataSnapshot> read, DatabaseReference room, string[] botNames, HomePage home)
    {
        if (!read.IsCompletedSuccessfully)
        {
            Debug.LogWarning("Reading the seats failed: " + read.Exception?.GetBaseException().Message);
            return;
        }
        var players = read.Result;
        // Seeded by the room so a seeded run repeats, without drawing from the game's own dice on this thread.
        var rng = new System.Random(StableSeed(room.Key));
        // The last name is never drawn; names already given in this filling are not drawn again,
        // so a room does not show two bots of the same name.
        var left = Enumerable.Range(0, Math.Max(1, botNames.Length - 1)).ToList();
        for (int n = 1; n <= 3; n++)
        {
            var held = players.Child(RoomRecord.SeatKey(n));
            bool free = held.Child("Name").Value as string == "";
            if (!free)
            {
                // Another device of the room may have given the seat to a bot before this read.
                if (home != null) home.bots[n - 1] = RoomRecord.Link(held.Child("Icon").Value).StartsWith("bot-", StringComparison.Ordinal);
                continue;
            }
            if (home != null) home.bots[n - 1] = false;
            try
            {
                int pick = rng.Next(0, left.Count);
                int a = left[pick];
                if (left.Count > 1) left.RemoveAt(pick);
                var seat = room.Child("Players").Child(RoomRecord.SeatKey(n));
                bool mine = await RoomRecord.Claim(seat.Child("Name"), botNames[a]).ConfigureAwait(false);
                if (mine) RoomRecord.Set(seat.Child("Icon"), "bot-" + a);
                // Another device of the room may have given the seat to a bot first: it is a bot all the same.
                bool bot = mine || await SeatHoldsBot(seat).ConfigureAwait(false);
                if (home != null) home.bots[n - 1] = bot;
            }
            catch (Exception e) { Debug.LogWarning(e.Message); }
        }
    }

    private static int StableSeed(string text)
    {
        int h = 17;
        foreach (char c in text ?? "") h = unchecked(h * 31 + c);
        return h;
    }

    private static async Task<bool> SeatHoldsBot(DatabaseReference seat)
    {
        for (int tries = 0; tries < 5; tries++)
        {
            var s = await seat.GetValueAsync().ConfigureAwait(false);
            var icon = s.Child("Icon").Value as string ?? "";
            if (icon.StartsWith("bot-", StringComparison.Ordinal)) return true;
            if (icon != "") return false;
            // The winner writes the picture right after the name.
            await Task.Delay(100).ConfigureAwait(false);
        }
        return false;
    }
}

/// <summary>"Waiting for other players" with one, two, three dots, twice a second.</summary>
public class WaitingAnimation : Component
{
    public Text waitingText;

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
