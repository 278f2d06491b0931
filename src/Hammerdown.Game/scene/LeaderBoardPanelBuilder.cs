using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The daily board's summary on the auctions page: the player's place today on the
/// global board, the day's profit and the time left in the day. It fills the page's
/// "LeaderBoardPanelSlot" when the page has one, else sits under the page title.
/// Pressing it opens the daily board.
/// </summary>
public static class LeaderBoardPanelBuilder
{
    public const float Height = 170;
    const float CardW = DesignSpace.Width - 2 * Theme.Pad;

    public static void Build(SceneRefs refs)
    {
        if (!refs.pageById.TryGetValue(MainScene.HomePageId, out var page)) return;
        var slot = page.SelfAndDescendants().FirstOrDefault(o => o.name == "LeaderBoardPanelSlot")
            ?? Node(page, "LeaderBoardPanelSlot", CardW, Height).Top(140 + 6);
        float w = slot.rect.width > 0 ? Math.Min(slot.rect.width, CardW) : CardW, h = slot.rect.height > 0 ? slot.rect.height : Height;

        var card = Card(slot, "LeaderBoardPanel", w, h);
        var o = card.gameObject;
        var open = o.AddComponent<Button>();
        open.targetGraphic = card;
        var go = o.AddComponent<SelectButton>();
        go.number_button = MainScene.RatingPageId;
        open.onClick.Subscribe(() => Component.FindObjectOfType<DailyBoardOpener>(true)?.Open());

        float x = -w / 2 + 28;
        float disc = Math.Min(100, h - 40);
        Panel(o, "IconBack", disc, disc, new PanelStyle(Theme.Primary, radius: disc / 2)).At(x + 50, 0).raycastTarget = false;
        Icon(o, "Icon", "icon/rating", disc * 0.64f, tint: Theme.OnPrimary).At(x + 50, 0);
        float col = (w - 28 - 100 - 24 - 28) / 3, left = x + 100 + 24;
        Column(o, "Place", "Place today", left + col / 2, col, h, out var position);
        Column(o, "Profit", "Daily profit", left + col * 1.5f, col, h, out var profit);
        Column(o, "Ends", "Day ends in", left + col * 2.5f, col, h, out var ends);
        ends.text = "{0}";
        ends.gameObject.AddComponent<LeaderBoardTimer>();
        position.color = Theme.Primary;
        // Without an entry for today the place is left empty; say what gives one.
        // The column the label was just built in.
        var noPlace = Label(position.gameObject.parent!, "NoPlace", "no sale yet", Theme.CaptionText.In(Theme.InkSoft).Left, col - 8, 60).At(0, -22);
        noPlace.wrap = false;
        profit.color = Theme.Success;

        var panel = o.AddComponent<LeaderBoardPanel>();
        panel.playerPosition = position;
        panel.dayliProfit = profit;
        // After the panel, so that its routine follows the panel's position routine within a frame.
        var placeHint = o.AddComponent<HintWhileEmpty>();
        placeHint.value = position;
        placeHint.hint = noPlace.gameObject;
    }

    private static void Column(GameObject card, string name, string caption, float x, float w, float h, out Text value)
    {
        var c = Node(card, name, w, h - 30).At(x, 0);
        Label(c, "Caption", caption, Theme.TinyText.In(Theme.InkSoft).Left, w - 8, 40).At(0, 30).wrap = false;
        value = Label(c, "Value", "", Theme.HeadingText.Left, w - 8, 60).At(0, -22);
        value.wrap = false;
    }
}
