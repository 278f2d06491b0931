using System.Globalization;
using Hammerdown.Game.Account;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// One daily-profit board: reports the player's total of the day, pays the position
/// reward when a day has ended, and draws the day's list with the player's row pinned
/// at the edge it has scrolled past. RankId -1 is the global board; any other board
/// follows the player's rank.
/// </summary>
public class LeaderBoard : ThreadedComponent
{
    /// <summary>Rows drawn before the player's own row is added below them.</summary>
    public const int MaxRows = 99;
    private const int SummaryPlaces = 5;

    public int RankId = -1;
    public Prefab? slot;
    public GameObject? content;
    public List<GameObject> slots = new();
    public int[] rewards = Array.Empty<int>();
    public GameObject? topSlot;
    public GameObject? bottomSlot;
    public GameObject? playerSlot;
    public Image? rankIcon;

    /// <summary>Row layout inside <see cref="content"/>, which hangs from its top edge.</summary>
    public float rowHeight = 120, rowGap = 12, padTop = 8, padBottom = 24;
    /// <summary>The list view; the content's height follows the rows so it scrolls to the last one.</summary>
    public ScrollRect? scroll;
    /// <summary>Shown while the list of today is empty.</summary>
    public GameObject? emptyNote;
    /// <summary>The first places of the last drawing, "1 NAME TOTAL | 2 ...", and the player's total there.</summary>
    public string summary = "";
    public long drawnTotal = long.MinValue;

    // Day of the month of the last report, as the board's readers know it.
    public static SaveInt lastDay;
    public static SaveInt dayliProfit;
    // The full local date (yyyymmdd) of the last report: a month later the day number repeats.
    internal static SaveInt lastDate;
    // The rank board the reports of lastDate went to (-1: none yet).
    internal static SaveInt rankBoardOfDay;

    /// <summary>The ended day whose rewards are still to be checked (0: none), kept across a restart.</summary>
    public const string RewardDueKey = "Leaderboard_rewardDay";
    /// <summary>The rank board the ended day's reports went to, whose reward is checked for it.</summary>
    public const string RewardBoardKey = "Leaderboard_rewardBoard";

    /// <summary>At most one report from the countdown in this many seconds of the day's last minute.</summary>
    public const double LastMinuteEvery = 10;

    /// <summary>Names the leaderboard writes into the tree.</summary>
    public const string Tree = "LeaderBoards", ValueChild = "value", RankChild = "rank", TimeChild = "time",
        DateChild = "date", DayValueChild = "dayValue";

    private static DateTime? _firstUse;
    // The reward reads under way: the new day's reports are written after them, so a read
    // sees the standings the ended day left, whatever the backend.
    private static Task _rewardReads = Task.CompletedTask;
    private static DateTime _lastMinuteReport = DateTime.MinValue;
    private static int _endReported;
    private static long _lastSaid = long.MinValue;
    private static string? _lastProblem;

    /// <summary>The player's entry on the global board was written (main thread): a place read before it may be stale.</summary>
    public static readonly Notifier onGlobalReported = new();

    static LeaderBoard() => ResetStatics();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(lastDay), nameof(dayliProfit), nameof(lastDate), nameof(rankBoardOfDay))]
    internal static void ResetStatics()
    {
        BoardEntry.DeclareIndexes();
        _firstUse = null;
        _rewardReads = Task.CompletedTask;
        _lastMinuteReport = DateTime.MinValue;
        _endReported = 0;
        _lastSaid = long.MinValue;
        _lastProblem = null;
        _lastOtherDay = 0;
        onGlobalReported.Clear();
        lastDay = new SaveInt("Leaderboard_lastDay", 0) { getter = (k, _) => KeyValueStore.GetInt(k, FirstUse.Day) };
        dayliProfit = new SaveInt("Leaderboard_dayliprofit", 0);
        lastDate = new SaveInt("Leaderboard_lastDate", 0) { getter = (k, _) => KeyValueStore.GetInt(k, DateKey(FirstUse)) };
        rankBoardOfDay = new SaveInt("Leaderboard_rankBoard", -1);
    }

    // The defaults of the two day values: today, at the moment the board is first used.
    private static DateTime FirstUse => _firstUse ??= Now.Date;

    private static DateTime Now => Time.clock.Now;

    /// <summary>A local date as the number yyyymmdd, which orders like the date.</summary>
    public static int DateKey(DateTime d) => d.Year * 10000 + d.Month * 100 + d.Day;

    /// <summary>Today's local date as yyyymmdd.</summary>
    public static int Today => DateKey(Now);

    // ---------------------------------------------------------------- reporting

    /// <summary>Adds to today's total and publishes it on every board; a new day first pays the rewards of the one that ended.</summary>
    public static void ReportProfit(int value)
    {
        Debug.Log("LeaderboardGlobalReport");
        var boards = FindObjectsOfType<LeaderBoard>(true);
        var now = Now;
        // After a restart a rank board goes on with the board its day's reports went to.
        foreach (var b in boards)
            if (!b._restored)
            {
                b._restored = true;
                if (b.RankId != -1 && KeyValueStore.HasKey(lastDate.key) && lastDate.value == DateKey(now) && rankBoardOfDay.value >= 0)
                    b.MoveToRank(rankBoardOfDay.value);
            }
        if (IsNewDay(now, out int endedDay))
        {
            // The ended day's rewards are due until each board has read its place; this
            // lands in the frame's one commit with the new date, so a game closed before
            // the reads end checks them at its next start.
            KeyValueStore.SetInt(RewardDueKey, endedDay);
            KeyValueStore.SetInt(RewardBoardKey, rankBoardOfDay.value >= 0 ? rankBoardOfDay.value : Math.Max(0, PlayerInfo.rankID.value));
            dayliProfit.value = 0;
            lastDay.value = now.Day;
            lastDate.value = DateKey(now);
            // The new day's reports go to the board of the rank reached.
            foreach (var b in boards) if (b.RankId != -1) b.MoveToRank(PlayerInfo.rankID.value);
        }
        foreach (var b in boards) b.GetReward();
        dayliProfit.value = SaturatingAdd(dayliProfit.value, value);
        int total = dayliProfit.value;
        if (total != _lastSaid)
        {
            _lastSaid = total;
            Debug.Log("Leaderboard total " + total.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var b in boards)
        {
            b.Report(total);
            b.UpdateLeaderBoard();
        }
    }

    // Days compare as full dates. A save from before the full date was kept has only the
    // day number: a different number is a new day, the same one is taken as today.
    private static bool IsNewDay(DateTime now, out int endedDay)
    {
        int today = DateKey(now);
        if (KeyValueStore.HasKey(lastDate.key))
        {
            endedDay = lastDate.value;
            if (endedDay > today)
            {
                // The clock was turned back: the stored day counts as today, so nothing is reset or paid.
                Debug.LogWarning($"The stored day of the daily profit ({endedDay}) lies ahead of today ({today}): the clock was turned back; it counts as today");
                lastDate.value = today;
                lastDay.value = now.Day;
                return false;
            }
            return endedDay != today;
        }
        endedDay = DateKey(now.AddDays(-1));
        if (lastDay.value != now.Day) return true;
        lastDate.value = today;
        return false;
    }

    /// <summary>
    /// The stored total of the day, or 0 once the day it was made on is over (the next
    /// report resets it; until then the old day's total is not today's).
    /// </summary>
    public static int TodaysTotal()
    {
        var now = Now;
        return IsNewDay(now, out _) ? 0 : KeyValueStore.GetInt(dayliProfit.key, 0);
    }

    internal static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Why the company name cannot key an entry, or null when it can.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the company has no name yet";
        var problem = DatabasePath.KeyProblem(name);
        return problem == null ? null : "the company name is no valid database key (" + problem + ")";
    }

    private DatabaseReference? Board()
    {
        var root = DatabaseControl.reference;
        return root?.Child(Tree).Child(RankId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Writes the player's entry on this board: minus the total, the rank, the day (and the full date).</summary>
    public void Report(int value)
    {
        var name = PlayerInfo.companyName.value;
        var problem = NameProblem(name);
        if (problem != null)
        {
            // Said once per cause: the countdown reports on every frame of the day's last minute.
            if (problem != _lastProblem) Debug.LogWarning("Leaderboard report skipped: " + problem);
            _lastProblem = problem;
            return;
        }
        _lastProblem = null;
        var board = Board();
        if (board == null)
        {
            Debug.LogWarning("Leaderboard report skipped: no database");
            return;
        }
        var now = Now;
        if (RankId != -1) rankBoardOfDay.value = RankId;
        // One write of the whole entry, so no reader sees a value of one report and a day of another.
        var entry = BoardEntry.Make(-(long)value, PlayerInfo.rankID.value, now);
        if (!_rewardReads.IsCompleted)
        {
            // The ended day's places are being read: the newest entry waits for them.
            _held = (board.Child(name), entry);
            AfterRewardReads();
            return;
        }
        // A held entry is older than this one.
        _held = null;
        Write(board.Child(name), entry);
    }

    private void Write(DatabaseReference at, Dictionary<string, object> entry)
    {
        // The database decides: the entry is this player's, its total only rises (by a capped step) within its day.
        long total = -(long)entry[ValueChild];
        var date = (int)(long)entry[DateChild];
        // The day is the database's, in this player's time zone: the device's clock decides nothing there.
        int zone = BoardOperations.ZoneOf(Time.clock.Now, Time.clock.UtcNow);
        // An entry's reference is a child of its board: it has a parent and a key.
        var board = at.Parent!;
        var name = at.Key!;
        var write = BoardOperations.ReportAsync(board, name, PlayerSecret.Value, total, (int)(long)entry[RankChild], zone)
            .ContinueWith(t =>
            {
                var r = t.GetAwaiter().GetResult();
                if (!r.Ok) Refused(name, total, r);
                else if (r.Long(2) is long written && written != date) OtherDay(date, written);
                return r;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Fire(write, "report");
        if (RankId == -1)
            write.ContinueWith(_ => MainThread.Post(onGlobalReported.Notify),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private string? _lastRefusal;
    private static long _lastOtherDay;

    // Said once per day: a device whose clock or zone is off sees its entry on the database's day.
    private static void OtherDay(int device, long database)
    {
        if (Interlocked.Exchange(ref _lastOtherDay, database) == database) return;
        Debug.LogWarning($"Leaderboard: the database's day is {database}, this device's {device}: the device's clock or time zone is off; the board keeps the database's day");
    }

    // Said once per cause: reports come with every profit.
    private void Refused(string name, long total, OperationReply r)
    {
        var why = r.Status switch
        {
            "owner" => $"the entry \"{name}\" belongs to another player",
            "unowned" => $"the entry \"{name}\" was written before entries had owners; it leaves the board with the other old entries",
            "lower" => "a loss: the board keeps the day's best total until it is passed",
            "day" => $"the entry is of a later day ({r.Text(1)}) than the database's clock",
            _ => "the database refused it (" + r + ")",
        };
        if (why == _lastRefusal) return;
        _lastRefusal = why;
        Debug.LogWarning("Leaderboard report refused: " + why);
    }

    private static void Fire(Task t, string what)
    {
        t.ContinueWith(x => Debug.LogWarning($"Leaderboard {what} failed: {x.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // ---------------------------------------------------------------- reading and drawing

    // One read at a time per board; reports made while it runs ask for one more read after it.
    private int _reading;
    private int _readAgain;
    private object?[]? _latest;
    private int _drawQueued;
    private string? _lastBad;

    /// <summary>Reads today's part of this board and redraws the list on the main thread.</summary>
    public void UpdateLeaderBoard()
    {
        var board = Board();
        if (board == null) return;
        // While the ended day's reward reads run, the new day's report waits: so does its read.
        if (!_rewardReads.IsCompleted)
        {
            _readHeld = true;
            AfterRewardReads();
            return;
        }
        // Ask first, then try to become the reader: a read in flight sees the ask when it ends.
        Volatile.Write(ref _readAgain, 1);
        if (Interlocked.CompareExchange(ref _reading, 1, 0) != 0) return;
        Volatile.Write(ref _readAgain, 0);
        StartRead(board);
    }

    /// <summary>True when no read of this board is on its way and, while shown, nothing waits in its queue.</summary>
    public bool Settled => Volatile.Read(ref _pending) == 0 && (!isActiveAndEnabled || actions.IsEmpty);

    private int _pending;

    private void StartRead(DatabaseReference board)
    {
        var name = PlayerInfo.companyName.value;
        int today = Today;
        Task<object?[]> read;
        Interlocked.Increment(ref _pending);
        try { read = BoardReads.ReadToday(board, today, name, MaxRows); }
        catch (Exception e)
        {
            Volatile.Write(ref _reading, 0);
            Interlocked.Decrement(ref _pending);
            Debug.LogWarning("Leaderboard read failed: " + e.Message);
            return;
        }
        read.ContinueWith(t =>
        {
            try
            {
                if (Interlocked.Exchange(ref _readAgain, 0) == 1)
                {
                    // A newer total was written meanwhile: this result is already old.
                    StartRead(board);
                    return;
                }
                if (t.IsFaulted || t.IsCanceled)
                    Debug.LogWarning("Leaderboard read failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
                else
                {
                    // While the board is hidden only the newest result waits to be drawn.
                    Volatile.Write(ref _latest, t.Result);
                    if (Interlocked.Exchange(ref _drawQueued, 1) == 0) Invoke(DrawLatest, Array.Empty<object>());
                }
                Volatile.Write(ref _reading, 0);
                // An ask that came after the check above and found this read still running.
                if (Volatile.Read(ref _readAgain) == 1 && Interlocked.CompareExchange(ref _reading, 1, 0) == 0)
                {
                    Volatile.Write(ref _readAgain, 0);
                    StartRead(board);
                }
            }
            finally { Interlocked.Decrement(ref _pending); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private (DatabaseReference at, Dictionary<string, object> entry)? _held;
    private bool _readHeld, _waiting;

    // Once the reward reads are used, on the main thread: the newest held entry, then the read.
    private void AfterRewardReads()
    {
        if (_waiting) return;
        _waiting = true;
        Interlocked.Increment(ref _pending);
        _rewardReads.ContinueWith(_ => MainThread.Post(() =>
        {
            Interlocked.Decrement(ref _pending);
            _waiting = false;
            if (!_rewardReads.IsCompleted) { AfterRewardReads(); return; }
            if (_held is { } held) { _held = null; Write(held.at, held.entry); }
            if (_readHeld) { _readHeld = false; UpdateLeaderBoard(); }
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void DrawLatest(object[] _)
    {
        Volatile.Write(ref _drawQueued, 0);
        var p = Interlocked.Exchange(ref _latest, null);
        if (p != null) Draw(p);
    }

    /// <summary>
    /// Rebuilds the list from a board read: p[0] is the board (today's entries are drawn,
    /// others skipped); p[1] and p[2], when given, are the player's entry and position
    /// for a read that stopped before reaching it.
    /// </summary>
    public void Draw(object?[]? p)
    {
        foreach (var row in slots) Destroy(row);
        slots.Clear();
        playerSlot = null;
        if (p == null || p.Length == 0 || p[0] is not DataSnapshot result)
        {
            Debug.LogWarning("Leaderboard draw without a board");
            Layout();
            return;
        }
        var name = PlayerInfo.companyName.value;
        int today = Today;
        var bad = new BadEntries();
        var said = new List<string>();
        drawnTotal = long.MinValue;
        int position = 1;
        foreach (var entry in result.Children)
        {
            if (!BoardEntry.IsOfDay(entry, today)) continue;
            if (said.Count < SummaryPlaces)
                said.Add(string.Create(CultureInfo.InvariantCulture, $"{position} {BadEntries.Short(entry.Key, 40)} {-BoardEntry.Number(entry, ValueChild, null)}"));
            GameObject? row = null;
            if (position <= MaxRows) row = AddRow(entry, position, bad);
            if (entry.Key == name)
            {
                drawnTotal = -BoardEntry.Number(entry, ValueChild, null);
                Pin(entry, position, bad);
                playerSlot = row ?? AddRow(entry, position, bad);
            }
            position++;
            // Past the drawn rows only the player's own entry matters.
            if (position > MaxRows && playerSlot != null) break;
        }
        if (playerSlot == null && p.Length > 2 && p[1] is DataSnapshot mine && mine.Exists && mine.Key == name
            && BoardEntry.IsOfDay(mine, today) && p[2] is long at && at > MaxRows)
        {
            Pin(mine, (int)Math.Min(at, int.MaxValue), bad);
            playerSlot = AddRow(mine, (int)Math.Min(at, int.MaxValue), bad);
            drawnTotal = -BoardEntry.Number(mine, ValueChild, null);
        }
        summary = string.Join(" | ", said);
        _lastBad = bad.Report("Leaderboard " + RankId.ToString(CultureInfo.InvariantCulture), _lastBad);
        Layout();
        UpdatePinned();
    }

    private GameObject? AddRow(DataSnapshot entry, int position, BadEntries bad)
    {
        if (slot == null) return null;
        var row = Instantiate(slot, content);
        var view = row.GetComponent<LeaderboardSlot>();
        view?.SetParams(entry, position, bad);
        view?.ShowReward(position <= rewards.Length ? rewards[position - 1] : 0);
        slots.Add(row);
        return row;
    }

    private void Pin(DataSnapshot entry, int position, BadEntries bad)
    {
        foreach (var pin in new[] { topSlot, bottomSlot })
        {
            var view = pin?.GetComponent<LeaderboardSlot>();
            view?.SetParams(entry, position, bad);
            view?.ShowReward(position <= rewards.Length ? rewards[position - 1] : 0);
        }
    }

    // Rows stack from the content's top edge in the order drawn.
    private void Layout()
    {
        if (content == null) return;
        float pitch = rowHeight + rowGap;
        float height = padTop + padBottom + Math.Max(0, slots.Count * pitch - rowGap);
        if (scroll != null) height = Math.Max(height, scroll.rect.height);
        content.rect.pivotY = 1f;
        content.rect.height = height;
        for (int i = 0; i < slots.Count; i++)
            slots[i].rect.y = height / 2 - padTop - i * pitch - rowHeight / 2;
        scroll?.ScrollBy(0, 0);
        emptyNote?.SetActive(slots.Count == 0);
    }

    // ---------------------------------------------------------------- rewards

    /// <summary>The store key of the last ended day whose reward this board (the global one, or the rank one) has checked.</summary>
    public string CheckedKey => RankId == -1 ? "Leaderboard_rewardChecked-1" : "Leaderboard_rewardCheckedRank";

    private int _rewardInFlight;
    private bool _restored;

    /// <summary>
    /// When the ended day's reward is due on this board, reads the player's place among
    /// that day's entries (on the rank board the ended day's reports went to) and pays it
    /// on the main thread, whichever page is shown. A failed read leaves it due for the
    /// next report.
    /// </summary>
    public void GetReward()
    {
        int day = KeyValueStore.GetInt(RewardDueKey, 0);
        if (day <= 0 || KeyValueStore.GetInt(CheckedKey, 0) >= day) return;
        if (Interlocked.CompareExchange(ref _rewardInFlight, 1, 0) != 0) return;
        Debug.Log("LeaderboardGetreward");
        int boardId = RankId == -1 ? -1 : KeyValueStore.GetInt(RewardBoardKey, Math.Max(0, RankId));
        var root = DatabaseControl.reference;
        var board = root?.Child(Tree).Child(boardId.ToString(CultureInfo.InvariantCulture));
        var name = PlayerInfo.companyName.value;
        if (board == null) { _rewardInFlight = 0; return; }
        Task<long> read;
        Interlocked.Increment(ref _pending);
        try { read = BoardReads.RewardIndex(board, day, name, rewards.Length); }
        catch (Exception e) { read = Task.FromException<long>(e); }
        // The new day's writes wait until the place is taken and saved with this frame's
        // commit: a game closed before leaves the ended day's entry as it was, to be read again.
        var used = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        read.ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
                Debug.LogWarning("Leaderboard reward read failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
            object? result = t.IsFaulted || t.IsCanceled ? null : t.Result;
            MainThread.Post(() =>
            {
                try { PayReward(new object?[] { result, boardId, day, name }); }
                finally
                {
                    Volatile.Write(ref _rewardInFlight, 0);
                    Interlocked.Decrement(ref _pending);
                    used.TrySetResult();
                }
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        _rewardReads = Task.WhenAll(_rewardReads, used.Task);
    }

    /// <summary>The store key that remembers the last day whose reward this board paid.</summary>
    public static string PaidKey(int boardId) => "Leaderboard_paid" + boardId.ToString(CultureInfo.InvariantCulture);

    private void PayReward(object?[] p)
    {
        Debug.Log("LeaderboardReportTask");
        if (p[0] is not long index || p[1] is not int boardId || p[2] is not int day) return;
        if (gameObject == null || gameObject.destroyed) return;
        KeyValueStore.SetInt(CheckedKey, Math.Max(day, KeyValueStore.GetInt(CheckedKey, 0)));
        if (index >= 0 && index < rewards.Length && rewards[index] > 0)
        {
            var key = PaidKey(boardId);
            if (KeyValueStore.GetInt(key, 0) >= day)
                Debug.LogWarning($"Leaderboard {boardId}: the reward of {day} was paid already");
            else
            {
                // The day is marked paid before the money moves, and both land in this frame's
                // one store commit: a crash keeps both or neither, never the money alone.
                KeyValueStore.SetInt(key, day);
                var db = LocalDataBase.instance;
                if (db != null) db.money = SaturatingAdd(db.money, rewards[index]);
                Debug.Log($"Leaderboard {boardId}: place {index + 1} of {day} pays {rewards[index]}");
            }
        }
    }

    /// <summary>A rank board takes the board of the player's rank (its icon follows).</summary>
    public void MoveToRank(int rank)
    {
        if (RankId == -1) return;
        RankId = Math.Max(0, rank);
        if (rankIcon != null) rankIcon.sprite = RankIcon(RankId);
    }

    /// <summary>The icon of a rank; a rank outside the ladder shows the lowest one's.</summary>
    public static Sprite? RankIcon(long rank)
    {
        var ranks = LadderIcons();
        if (ranks.Length == 0) return null;
        return rank >= 0 && rank < ranks.Length ? ranks[(int)rank] : ranks[0];
    }

    // The ladder's icons, looked up once per frame: a drawing asks for one per row.
    private static Sprite?[] _icons = Array.Empty<Sprite?>();
    private static int _iconsFrame = -1;
    private static Hammerdown.Platform.Engine.Scene? _iconsScene;

    private static Sprite?[] LadderIcons()
    {
        var scene = Hammerdown.Platform.Engine.Scene.current;
        if (_iconsFrame != Time.frameCount || _iconsScene != scene)
        {
            _icons = Rank.GetSortedRanks().Select(r => r.rankIcon).ToArray();
            _iconsFrame = Time.frameCount;
            _iconsScene = scene;
        }
        return _icons;
    }

    // ---------------------------------------------------------------- time

    /// <summary>Time left in the local day as "{0}h {1}m"; reports on a new day and in the day's last minute.</summary>
    public static string GetTime()
    {
        var now = Now;
        var remaining = now.Date.AddDays(1) - now;
        if (IsNewDay(now, out _)) ReportProfit(0);
        if (remaining.Hours == 0 && remaining.Minutes == 0)
        {
            // The last minute reports every few seconds, and once more in its last second,
            // so the day's last standing is published without a write every frame.
            int today = DateKey(now);
            bool end = remaining.TotalSeconds <= 1 && _endReported != today;
            var since = now - _lastMinuteReport;
            if (end || since.TotalSeconds >= LastMinuteEvery || since < TimeSpan.Zero)
            {
                _lastMinuteReport = now;
                if (end) _endReported = today;
                ReportProfit(0);
            }
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}h {1}m", remaining.Hours, remaining.Minutes);
    }

    // ---------------------------------------------------------------- lifecycle

    protected override void OnEnable() => ReportProfit(0);

    protected override void Update()
    {
        RunQueueStep();
        UpdatePinned();
    }

    /// <summary>Shows the top pin when the player's row has scrolled above it, the bottom pin when below.</summary>
    public void UpdatePinned()
    {
        if (playerSlot == null || playerSlot.destroyed)
        {
            topSlot?.SetActive(false);
            bottomSlot?.SetActive(false);
            return;
        }
        float y = playerSlot.rect.WorldCentre.Y;
        if (topSlot != null)
        {
            bool above = y > topSlot.rect.WorldCentre.Y;
            if (topSlot.activeSelf != above) topSlot.SetActive(above);
        }
        if (bottomSlot != null)
        {
            bool below = y < bottomSlot.rect.WorldCentre.Y;
            if (bottomSlot.activeSelf != below) bottomSlot.SetActive(below);
        }
    }
}
