/*
 * Builds the daily profit area of the rating page: a bar with the board switch and the countdown,
 * and below it two boards in the same place, of which one is visible at a time. Both boards come
 * from the same Board method and differ in rank id and rewards. Row supplies the list's rows
 * through a prefab and also the two pinned copies of the player's row. The code here only arranges
 * and connects; LeaderBoard, LeaderboardSlot, RatingTabs and LeaderBoardTimer receive the parts to
 * work with.
 */
using System.Globalization;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The rating page's "Daily profit" tab: a switch between the global board and the board
/// of the player's rank, the countdown to the day's end, and one scrolling list per board
/// with the player's row pinned at the edge it has scrolled past.
/// </summary>
public static class DailyBoardBuilder
{
    public const float RowHeight = 116, RowGap = 12;
    const float CardW = DesignSpace.Width - 2 * Theme.Pad;
    const float BarH = 84;

    /// <summary>
    /// Divides the height h into the bar and the lists and returns the area's node. For h = 1000
    /// the bar's centre is at 500 - 6 - 42 = 452, and the lists take the remaining 910 - Gap down
    /// to the lower edge.
    /// </summary>
    public static GameObject Build(SceneRefs refs, GameObject page, float y, float h)
    {
        // Placed on the system object, not on the page, so hiding the page does not disable it. A
        // second call to Build would add a second one.
        refs.system.AddComponent<LeaderBoardHooks>();
        var area = Node(page, "Daily", DesignSpace.Width, h).At(0, y);

        float barY = h / 2 - 6 - BarH / 2;
        float listTop = 6 + BarH + Theme.Gap;
        float listH = h - listTop;
        float listY = h / 2 - listTop - listH / 2;

        var global = Board(area, "Global", -1, BoardRewards.For("global"), listY, listH);
        // The rank board starts on the rank the player had when the game started; the
        // first reward check of a day moves it to the rank reached since.
        int rank = Math.Max(0, PlayerInfo.rankID.value);
        // The global board uses -1 as its id, so a negative saved rank was raised to 0 above to
        // keep the two boards apart.
        var rankBoard = Board(area, "Rank", rank, BoardRewards.For("rank"), listY, listH);

        // The switch: two halves of a track, the shown board's half lit.
        float switchW = 600;
        var track = Panel(area, "Switch", switchW, BarH, new PanelStyle(Theme.BackgroundDeep, radius: BarH / 2)).At(-CardW / 2 + switchW / 2, barY).gameObject;
        // A margin of 6 at each end leaves halves of 294. The buttons are 290 wide and centred at
        // -149 and 149, which leaves 8 between them.
        float half = (switchW - 12) / 2;
        var tabs = track.AddComponent<RatingTabs>();
        var bGlobal = Button(track, "Global", "Global", half - 4, BarH - 12, ButtonStyle.Ghost, textSize: Theme.Caption).At(-half / 2 - 2, 0);
        var bRank = Button(track, "Rank", "    My rank", half - 4, BarH - 12, ButtonStyle.Ghost, textSize: Theme.Caption).At(half / 2 + 2, 0);
        // Sits in the space that the leading blanks of "    My rank" keep free.
        var icon = Icon(bRank.gameObject, "Icon", "rank/0", 52).At(-half / 2 + 46, 0);
        // Falls back to the sprite named after the rank number if the board has no icon for it;
        // the invariant culture keeps that name the same in every language.
        icon.sprite = LeaderBoard.RankIcon(rank) ?? Sprite.Get("rank/" + rank.ToString(CultureInfo.InvariantCulture));
        // The rank board gets the switch's icon too, so it can change it when the board moves to
        // another rank.
        rankBoard.Part<LeaderBoard>().rankIcon = icon;
        foreach (var b in new[] { bGlobal, bRank }) b.gameObject.Part<Image>().cornerRadius = (BarH - 12) / 2;
        // Buttons, labels and contents are matched by position: index 0 is the global board, index
        // 1 the rank board.
        tabs.buttons = new[] { bGlobal, bRank };
        tabs.labels = new[] { bGlobal.gameObject.Part("Label").Part<Text>(), bRank.gameObject.Part("Label").Part<Text>() };
        tabs.contents = new[] { global, rankBoard };
        tabs.activeFill = Theme.Card;
        tabs.idleFill = new Color(1, 1, 1, 0);
        tabs.activeInk = Theme.Primary;
        tabs.idleInk = Theme.InkSoft;
        global.SetActive(true);
        rankBoard.SetActive(false);

        // The countdown to the end of the leaderboard day.
        float clockW = CardW - switchW - Theme.Gap;
        var pill = Panel(area, "Countdown", clockW, BarH, new PanelStyle(Theme.Card, radius: BarH / 2, shadow: true)).At(CardW / 2 - clockW / 2, barY).gameObject;
        Icon(pill, "Icon", "icon/timer", 48, tint: Theme.Primary).At(-clockW / 2 + 44, 0);
        // The {0} marks where the time goes, so a new wording has to keep it.
        var text = Label(pill, "Text", "Ends in {0}", Theme.CaptionText.Bold, clockW - 100, BarH - 12).At(24, 0);
        text.wrap = false;
        text.gameObject.AddComponent<LeaderBoardTimer>();
        return area;
    }

    /// <summary>
    /// Builds one board: the scrolling list, the card for an empty board and the two pinned rows,
    /// then the LeaderBoard that ties them together. The pinned rows are made after the list so
    /// that they lie over it.
    /// </summary>
    private static GameObject Board(GameObject area, string name, int rankId, int[] rewards, float y, float h)
    {
        var node = Node(area, name, DesignSpace.Width, h).At(0, y);
        var view = Panel(node, "List", DesignSpace.Width, h, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).gameObject;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = true;
        var content = Node(view, "Content", CardW, h).At(0, h / 2);
        // With the pivot on its top edge, placed at the top of the view, the content grows
        // downwards as rows are added and its first row stays in place.
        content.rect.pivotY = 1f;
        scroll.content = content;

        var empty = Card(node, "Empty", CardW, 300).At(0, h / 2 - 12 - 150).gameObject;
        Icon(empty, "Icon", "icon/rating", 100, tint: Theme.Primary).At(-CardW / 2 + 40 + 55, 50);
        Label(empty, "Heading", "No one on the board yet", Theme.BodyText.Left.Bold, CardW - 260, 56).At(60, 84);
        Label(empty, "Body", "Sell a car or collect a rent to be today's first.", Theme.CaptionText.In(Theme.InkSoft).Left, CardW - 260, 50).At(60, 22);
        GoButton(empty, "ToSelling", "Sell a car", CardW - 260, 96, MainScene.SellingPageId, ButtonStyle.Primary).At(60, -80);
        empty.SetActive(false);

        // Holds a recipe, not an object: each row made from it is a fresh, unpinned Row under the
        // parent given.
        var template = new Prefab("LeaderboardSlot", parent => Row(parent, "Row", false));
        var top = Row(node, "TopSlot", true);
        // Keeps the pinned row 4 inside the list's edge: its centre is 58 + 4 = 62 below the top,
        // and the bottom one mirrors this.
        top.rect.y = h / 2 - RowHeight / 2 - 4;
        var bottom = Row(node, "BottomSlot", true);
        bottom.rect.y = -h / 2 + RowHeight / 2 + 4;
        top.SetActive(false);
        bottom.SetActive(false);

        var board = node.AddComponent<LeaderBoard>();
        board.RankId = rankId;
        board.rewards = rewards;
        board.slot = template;
        board.content = content;
        board.scroll = scroll;
        board.topSlot = top;
        board.bottomSlot = bottom;
        board.emptyNote = empty;
        // Must equal the height that Row draws with; together with the gap it gives a step of 116
        // + 12 = 128 from row to row.
        board.rowHeight = RowHeight;
        board.rowGap = RowGap;
        return node;
    }

    /// <summary>One row: position, rank icon, name, the place's reward, the day's profit.</summary>
    private static GameObject Row(GameObject? parent, string name, bool pinned)
    {
        var card = Panel(parent, name, CardW, RowHeight, new PanelStyle(Theme.Card, radius: 28, shadow: true));
        var o = card.gameObject;
        // Created before the texts and icons so that this tint lies behind them.
        var mine = Panel(o, "Mine", CardW, RowHeight, new PanelStyle(Color.Hex("#E4ECFF"), radius: 28));
        mine.raycastTarget = false;
        if (pinned)
        {
            var ring = o.AddComponent<Outline>();
            ring.effectColor = Theme.Primary;
            ring.effectDistance = 4;
            // A pinned row lies over the list; the pointer passes through it to scroll.
            card.raycastTarget = false;
        }
        else card.raycastTarget = false;

        float x = -CardW / 2;
        var badge = Panel(o, "Badge", 76, 76, new PanelStyle(Theme.CardAlt, radius: 38)).At(x + 24 + 38, 0);
        badge.raycastTarget = false;
        var id = Label(badge.gameObject, "Id", "", Theme.CaptionText.Bold, 76, 60);
        id.wrap = false;
        var rank = Icon(o, "RankIcon", "rank/0", 80).At(x + 24 + 76 + 20 + 40, 0);
        // Adds up to x + 220. The right side takes 428 for the reward, the profit and their
        // margins, so the name gets CardW - 648.
        float nameLeft = x + 24 + 76 + 20 + 80 + 20;
        float profitW = 230, rewardW = 150;
        float nameRight = CardW / 2 - 24 - profitW - 12 - rewardW - 12;
        var company = Label(o, "CompanyName", "", Theme.CaptionText.Left.Bold, nameRight - nameLeft, 60).At((nameLeft + nameRight) / 2, 0);
        company.wrap = false;
        // Company names are shown as typed, without reading markup in them.
        company.richText = false;

        var pill = Panel(o, "Reward", rewardW, 52, new PanelStyle(Color.Hex("#FFF1D6"), radius: 26)).At(nameRight + 12 + rewardW / 2, 0);
        pill.raycastTarget = false;
        var reward = Label(pill.gameObject, "Text", "", Theme.TinyText.In(Color.Hex("#8A5600")).Bold, rewardW - 16, 44);
        reward.wrap = false;
        reward.bestFit = true;
        pill.gameObject.SetActive(false);

        float profitRight = CardW / 2 - 24;
        var profit = Label(o, "Profit", "", Theme.BodyText.In(Theme.Success).Right.Bold, profitW, 60).At(profitRight - profitW / 2, 0);
        profit.wrap = false;
        profit.richText = false;
        profit.bestFit = true;

        var slot = o.AddComponent<LeaderboardSlot>();
        slot.id = id;
        slot.rankIcon = rank;
        slot.companyName = company;
        slot.dayliProfit = profit;
        slot.reward = reward;
        slot.rewardPill = pill.gameObject;
        slot.mine = mine.gameObject;
        slot.badge = badge;
        // A pinned row is the player's own, so its tint is on from the start; a list row starts
        // without it, and its slot holds the reference to switch it on.
        mine.gameObject.SetActive(pinned);
        return o;
    }
}
