/*
 * Builds the rating page from the top down: a company value card, a row of tabs, and one area
 * shared by the rank ladder and the daily board. Build works out the vertical positions once and
 * passes the same area to both views, which RatingTabs then shows in turn. Header, Rung and Tabs
 * each put a component on what they build and give it the views it will update. The ladder's rows
 * come from the ranks in Content, sorted by value. People is separate from the layout and only
 * fills the bot data in db.
 */
using System.Globalization;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The rating page: a header card with the company value and the rank reached, then two
/// tabs, the rank ladder and the daily boards.
/// Also hands the scene the bots' names and pictures.
/// </summary>
public static class RatingPageBuilder
{
    public const float RungHeight = 150, RungGap = 22;
    const float CardW = DesignSpace.Width - 2 * Theme.Pad;

    public static void Build(SceneRefs refs)
    {
        People(refs.db);
        var page = MainScene.Page<RatingPage>(refs, "RatingPage", MainScene.RatingPageId, "Rating").gameObject;
        // Heights are measured from the page's centre, so this is the top edge and -top is the
        // bottom one.
        float top = Theme.PageHeight / 2;

        // The header's centre is 140 below the top edge, the space kept for the page title, plus
        // half of its own height of 300.
        Header(page, top - 140 - 150);

        // Tabs under the header; the area below them is shared by the ladder and the daily board.
        float tabsY = top - 140 - 300 - Theme.Gap - 45;
        // Half the 90-high tab row and one gap separate the area from the tabs, and another gap
        // keeps it off the page's bottom.
        float areaTop = tabsY - 45 - Theme.Gap, areaBottom = -top + Theme.Gap;
        float areaH = areaTop - areaBottom, areaY = (areaTop + areaBottom) / 2;
        var ladder = Ladder(page, areaY, areaH);
        var daily = DailyBoardBuilder.Build(refs, page, areaY, areaH);
        // Labels and contents are matched by index, so both arrays must keep the same order.
        var tabs = Tabs(page, tabsY, new[] { ("Ranks", "Rank ladder"), ("Daily", "Daily profit") }, new[] { ladder, daily });
        var opener = page.AddComponent<DailyBoardOpener>();
        opener.tabs = tabs;
        // This is the index of the daily board in the arrays given to Tabs; reordering those means
        // changing it here and in the option below.
        opener.tab = 1;
        // --tab daily opens the page on the daily board (with --page rating).
        if (GameOptions.Current.DailyTab) tabs.current = 1;
    }

    /// <summary>Names and pictures for the auction's bots (the lot pages set the client pictures).</summary>
    private static void People(LocalDataBase db)
    {
        var bots = Content.Bots();
        // With no bots in the content, the names and pictures already in db stay as they are.
        if (bots.Count > 0)
        {
            db.botNames = bots.ToArray();
            // Picture i belongs to name i, because the sprite key is built from the bot's position
            // in the list: the first bot gets "bot/0". Reordering the bots therefore changes who
            // has which picture.
            db.botIcons = Enumerable.Range(0, bots.Count).Select(i => Sprite.Get("bot/" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
        }
    }

    private static void Header(GameObject page, float y)
    {
        var card = Card(page, "Header", CardW, 300).At(0, y).gameObject;
        // The icon's centre is a margin of 40 plus about half the ring's width from the card's
        // left edge.
        float iconX = -CardW / 2 + 40 + 95;
        Panel(card, "IconRing", 200, 200, new PanelStyle(Theme.Accent, radius: 100)).At(iconX, 0);
        Panel(card, "IconBack", 184, 184, new PanelStyle(Theme.TopBar, radius: 92)).At(iconX, 0);
        var icon = Icon(card, "Icon", "rank/0", 150).At(iconX, 0);

        // The text column runs from 40 past the icon to 40 short of the card's right edge; its
        // width and centre follow from those two edges.
        float textLeft = iconX + 95 + 40, textRight = CardW / 2 - 40;
        float tw = textRight - textLeft, tx = (textLeft + textRight) / 2;
        Label(card, "Caption", "Company value", Theme.CaptionText.In(Theme.InkSoft).Left.Bold, tw, 44).At(tx, 100);
        var value = Label(card, "Value", "0$", Theme.TitleText.Left, tw, 72).At(tx, 44);
        var title = Label(card, "RankTitle", "", Theme.BodyText.In(Theme.Primary).Left.Bold, tw, 50).At(tx, -20);
        var bar = Bar(card, "Bar", tw, 22, Theme.Accent, track: Theme.Track, initial: 0f).At(tx, -72);
        var next = Label(card, "Next", "", Theme.TinyText.In(Theme.InkSoft).Left, tw, 40).At(tx, -114);

        var view = card.AddComponent<CompanyValueCard>();
        view.value = value;
        view.rankTitle = title;
        view.rankIcon = icon;
        view.next = next;
        view.bar = bar;
    }

    private static GameObject Ladder(GameObject page, float y, float h)
    {
        var area = Panel(page, "Ladder", DesignSpace.Width, h, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).At(0, y);
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        // The sort fixes both a rung's place and its rank number, so the order in the content does
        // not matter.
        var ranks = Content.Ranks().OrderBy(r => r.rankValue).ToList();
        float pitch = RungHeight + RungGap, pad = 12;
        // The last rung has no gap under it, so one gap is taken off: ten ranks need 24 + 10 * 172
        // - 22 = 1722. The content is never shorter than the area, which also covers an empty list
        // of ranks.
        float contentH = Math.Max(h, pad * 2 + ranks.Count * pitch - RungGap);
        // The content is placed by its centre, and this offset brings its top edge level with the
        // top of the area, so the list starts at the lowest rank.
        var content = Node(area.gameObject, "Content", DesignSpace.Width, contentH).At(0, h / 2 - contentH / 2);
        scroll.content = content;
        scroll.vertical = true;
        var view = area.gameObject.AddComponent<RankLadderView>();
        view.scroll = scroll;
        // The view gets the same pitch that places the rungs, so its idea of where a row lies
        // stays true if the height or gap changes.
        view.rowPitch = pitch;

        // Lowest rung first: the player reads down towards the goals still ahead.
        for (int i = 0; i < ranks.Count; i++)
            Rung(content, i, pad + i * pitch, ranks[i]);
        return area.gameObject;
    }

    private static void Rung(GameObject parent, int i, float top, Content.RankStep step)
    {
        var card = Card(parent, "Rung" + i.ToString(CultureInfo.InvariantCulture), CardW, RungHeight).Top(top);
        var o = card.gameObject;
        var outline = o.AddComponent<Outline>();
        outline.effectColor = Theme.Accent;
        outline.effectDistance = 8;
        outline.enabled = false;

        float iconX = -CardW / 2 + 30 + 60;
        Panel(o, "IconBack", 124, 124, new PanelStyle(Theme.TopBar, radius: 62)).At(iconX, 0);
        var icon = Icon(o, "Icon", step.icon, 104).At(iconX, 0);
        // The 200 on the right is kept for the rank tag, whose left edge is 190 from the card's
        // edge, so the texts stop 10 short of it.
        float textLeft = iconX + 62 + 30, textRight = CardW / 2 - 200;
        float tw = textRight - textLeft, tx = (textLeft + textRight) / 2;
        Label(o, "Title", step.title, Theme.HeadingText.Left, tw, 56).At(tx, 26);
        var threshold = Label(o, "Threshold", "", Theme.BodyText.In(Theme.InkSoft).Left, tw, 46).At(tx, -32);
        // The cover lies over the rung's picture and texts and recedes from the left as the value grows.
        var cover = Panel(o, "Cover", CardW, RungHeight, new Color(Theme.Background.r, Theme.Background.g, Theme.Background.b, 0.82f));
        cover.type = ImageType.Filled;
        cover.fillMethod = FillMethod.Horizontal;
        // The fill is anchored at the right, so a smaller amount uncovers the left side first:
        // 0.75 clears the leftmost quarter. At 1 the rung starts fully covered.
        cover.fillOrigin = 1;
        cover.fillAmount = 1;
        cover.raycastTarget = false;

        // The rank's tag stays readable over the cover: it names the step even before it is reached.
        var pill = Panel(o, "Number", 160, 64, new PanelStyle(Theme.CardAlt, radius: Theme.RadiusPill)).At(CardW / 2 - 30 - 80, 0);
        Label(pill.gameObject, "Label", Words.Rank(i + 1), Theme.CaptionText.In(Theme.InkSoft).Bold, 150, 56);

        var rank = o.AddComponent<Rank>();
        // Rank keeps the raw threshold as a number, while the visible text is formatted from the
        // same step below, so the two agree.
        rank.rankValue = step.rankValue;
        rank.rankIcon = Sprite.Get(step.icon);
        rank.title = step.title;
        rank.rankIconView = icon;
        rank.rankValueView = threshold;
        rank.CVFill = cover;
        rank.outline = outline;
        threshold.text = Words.Money(step.rankValue);
    }

    private static RatingTabs Tabs(GameObject page, float y, (string name, string label)[] tabs, GameObject[] contents)
    {
        var track = Panel(page, "Tabs", CardW, 90, new PanelStyle(Theme.BackgroundDeep, radius: 45)).At(0, y).gameObject;
        // An inset of 6 at each end is taken off before the track is shared out, and the same 6
        // shifts the first tab's centre.
        float w = (CardW - 12) / tabs.Length;
        var view = track.AddComponent<RatingTabs>();
        view.buttons = new Button[tabs.Length];
        view.labels = new Text[tabs.Length];
        view.contents = contents;
        view.activeFill = Theme.Card;
        view.idleFill = new Color(1, 1, 1, 0);
        view.activeInk = Theme.Primary;
        view.idleInk = Theme.InkSoft;
        for (int i = 0; i < tabs.Length; i++)
        {
            float x = -CardW / 2 + 6 + w * (i + 0.5f);
            var b = Button(track, tabs[i].name, tabs[i].label, w - 4, 78, ButtonStyle.Ghost, textSize: Theme.Body).At(x, 0);
            // Half the button's height of 78, which gives the tab round ends like the track behind
            // it.
            b.gameObject.Part<Image>().cornerRadius = 39;
            view.buttons[i] = b;
            view.labels[i] = b.gameObject.Part("Label").Part<Text>();
        }
        // Only the first tab's content starts visible; the others are built and then hidden.
        for (int i = 0; i < contents.Length; i++) contents[i].SetActive(i == 0);
        return view;
    }
}
