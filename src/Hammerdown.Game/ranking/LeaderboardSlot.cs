using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ranking;

/// <summary>One row of a board: position, rank icon, company name, the day's profit and the place's reward.</summary>
public class LeaderboardSlot : Component
{
    /// <summary>Longest company name a row shows; longer names are cut with an ellipsis.</summary>
    public const int MaxName = 28;

    public Image? rankIcon;
    public Text? companyName;
    public Text? dayliProfit;
    public Text? id;
    /// <summary>The reward pill beside the first places, and its text.</summary>
    public GameObject? rewardPill;
    public Text? reward;
    /// <summary>Lit on the player's own row.</summary>
    public GameObject? mine;
    /// <summary>The round behind the position: gold, silver and bronze for the first three.</summary>
    public Image? badge;

    private static readonly Color[] Medals = { Color.Hex("#FFD24A"), Color.Hex("#D5DBE5"), Color.Hex("#F0B27A") };
    private static readonly Color Plain = Color.Hex("#F5F7FB");

    public void SetParams(DataSnapshot entry, int id) => SetParams(entry, id, null);

    public void SetParams(DataSnapshot entry, int position, BadEntries? bad)
    {
        if (id != null) id.text = position.ToString(CultureInfo.InvariantCulture);
        if (badge != null) badge.color = position is >= 1 and <= 3 ? Medals[position - 1] : Plain;
        var key = entry.Key ?? "";
        if (key.Length > MaxName) bad?.Note(key, $"a name of {key.Length} characters");
        if (companyName != null) companyName.text = BadEntries.Short(key, MaxName);
        long value = BoardEntry.Number(entry, LeaderBoard.ValueChild, bad);
        long total = -Math.Clamp(value, -(long)int.MaxValue, int.MaxValue);
        if (total != -value) bad?.Note(key, "a total beyond the money range");
        if (dayliProfit != null) dayliProfit.text = Figures.Money(total);
        long rank = BoardEntry.Number(entry, LeaderBoard.RankChild, bad);
        if (rankIcon != null) rankIcon.sprite = LeaderBoard.RankIcon(rank);
        BoardEntry.Number(entry, LeaderBoard.TimeChild, bad);
        if (mine != null) mine.SetActive(key == PlayerInfo.companyName.value);
    }

    /// <summary>Shows the reward of this place, or hides the pill when the place pays none.</summary>
    public void ShowReward(int amount)
    {
        if (rewardPill != null) rewardPill.SetActive(amount > 0);
        if (reward != null) reward.text = amount > 0 ? Figures.Money("+", amount) : "";
    }
}
