using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Ranking;

/// <summary>
/// Sits on the always-shown top bar: links the rank icons to the picture loader and
/// shows the saved company value on the bar and the picture as soon as the game runs;
/// after that the value follows every change of money (a video's reward, a bill), and a
/// rank reached is told by name with a sound.
/// </summary>
public class CompanyValueStart : Component
{
    public AudioClip? rankUpClip;

    private Action? _moneyChanged;
    private Action<int>? _rankUp;
    private LocalDataBase? _db;

    protected override void Awake() => LocalDataBase.rankIconAt = Rank.IconAt;

    protected override void Start()
    {
        Rank.CalculateCV(true);
        _db = LocalDataBase.instance;
        _moneyChanged = () => _moneyMoved = true;
        _db?.onMoneyChanges.Subscribe(_moneyChanged);
        _rankUp = RankReached;
        Rank.onRankUp.Subscribe(_rankUp);
    }

    private bool _moneyMoved;

    /// <summary>
    /// Once a frame after the money moved: the value is computed again unless the change that
    /// moved it already did (a sale computes it itself), so a rank reached stays marked on the ladder.
    /// </summary>
    protected override void Update()
    {
        if (!_moneyMoved || _db == null) return;
        _moneyMoved = false;
        if (Rank.Saturate(Rank.CompanyValue(_db)) != PlayerInfo.companyValue.value) Rank.CalculateCV(false);
    }

    protected override void OnDestroy()
    {
        if (_moneyChanged != null) _db?.onMoneyChanges.Unsubscribe(_moneyChanged);
        if (_rankUp != null) Rank.onRankUp.Unsubscribe(_rankUp);
    }

    /// <summary>What the player is told when a rank is reached.</summary>
    public static string RankUpLine(string title) => "New rank: " + title + "!";

    private void RankReached(int index)
    {
        var ranks = Rank.GetSortedRanks();
        if (index < 0 || index >= ranks.Count) return;
        var title = string.IsNullOrEmpty(ranks[index].title) ? Figures.Number(index + 1) : ranks[index].title;
        MessageBox.Show(RankUpLine(title));
        if (rankUpClip != null) Hammerdown.Game.Ui.SoundButton.PlayOnSoundManager(rankUpClip);
    }
}

/// <summary>The rating page's header: company value, rank reached and the way to the next one.</summary>
public class CompanyValueCard : Component
{
    public Text? value;
    public Text? rankTitle;
    public Text? next;
    public Image? rankIcon;
    public Bar? bar;

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        Rank.onCalculated.Subscribe(_refresh);
    }

    protected override void OnDestroy()
    {
        if (_refresh != null) Rank.onCalculated.Unsubscribe(_refresh);
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int cv = PlayerInfo.companyValue.value;
        if (value != null) value.text = Figures.Money(cv);
        var ranks = Rank.GetSortedRanks();
        if (ranks.Count == 0) return;
        int id = Math.Clamp(PlayerInfo.rankID.value, 0, ranks.Count - 1);
        if (rankTitle != null) rankTitle.text = ranks[id].title;
        if (rankIcon != null) rankIcon.sprite = ranks[id].rankIcon;
        // The first rung the value has not reached yet is the goal.
        var goal = ranks.FirstOrDefault(r => cv < r.rankValue);
        if (next != null)
            next.text = goal == null
                ? "Top rank reached"
                : Figures.Money("Next: " + goal.title + " at ", goal.rankValue);
        bar?.SetValue(goal == null ? 1f : Rank.lastBar);
    }
}

/// <summary>The ladder's scroll list: brings the rung reached into view each time it is shown.</summary>
public class RankLadderView : Component
{
    public ScrollRect? scroll;
    /// <summary>Distance from one rung's top to the next one's.</summary>
    public float rowPitch;

    protected override void OnEnable()
    {
        if (scroll == null || rowPitch <= 0) return;
        int id = Math.Max(0, PlayerInfo.rankID.value);
        scroll.ResetScroll();
        // Keep one passed rung above the current one, so the step just taken shows.
        scroll.ScrollBy(0, Math.Max(0, id - 1) * rowPitch);
    }
}

/// <summary>Switches the rating page between its tabs: one content node and one button each.</summary>
public class RatingTabs : Component
{
    public Button[] buttons = Array.Empty<Button>();
    public GameObject[] contents = Array.Empty<GameObject>();
    public Text[] labels = Array.Empty<Text>();
    public Color activeFill, idleFill, activeInk, idleInk;
    public int current;

    protected override void Awake()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            int n = i;
            buttons[i]?.onClick.Subscribe(() => Show(n));
        }
        Show(current);
    }

    public void Show(int n)
    {
        current = n;
        for (int i = 0; i < contents.Length; i++) contents[i]?.SetActive(i == n);
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i]?.targetGraphic is { } graphic) graphic.color = i == n ? activeFill : idleFill;
            else if (buttons[i]?.GetComponent<Image>() is Image img) img.color = i == n ? activeFill : idleFill;
            if (i < labels.Length && labels[i] != null) labels[i].color = i == n ? activeInk : idleInk;
        }
    }
}

/// <summary>Brings the rating page's daily board to the front (the auctions page's summary opens it).</summary>
public class DailyBoardOpener : Component
{
    public RatingTabs? tabs;
    public int tab;

    public void Open() => tabs?.Show(tab);
}
