using System.Text.Json;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Market;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The selling page: level header, the list of selling lots, and the mark on its nav button.</summary>
public static class SellingPageBuilder
{
    public const float LotWidth = DesignSpace.Width - 2 * Theme.Pad, LotHeight = 420;
    public const float HeaderTop = 140, HeaderHeight = 230;

    // Centres of the two halves of a lot card.
    internal const float LeftX = -LotWidth / 2 + Theme.Pad + 200;
    internal const float RightW = 520;
    internal const float RightX = LotWidth / 2 - Theme.Pad - RightW / 2;

    public static void Build(SceneRefs refs)
    {
        var page = LotPage<SellingPage, SellingSlot>(refs, "SellingPage", MainScene.SellingPageId, "Selling", "icon/sell", "selling lot");
        page.sellingSlot = new Prefab("SellingSlot", LotView);
    }

    /// <summary>A lot page: its title, the level header with the upgrade, and the list the lots go into.</summary>
    internal static TPage LotPage<TPage, TLot>(SceneRefs refs, string name, int id, string title, string icon, string lotWord)
        where TPage : LotPage<TLot>, new() where TLot : Component
    {
        EnsureClients(refs);
        var page = MainScene.Page<TPage>(refs, name, id, title);
        var header = Header(page.gameObject, icon, "Lv.1", "", "Next level: +1 " + lotWord, Words.Money(1000));
        page.lvlView = header.level;
        page.lotsCount = header.lots;
        page.price = header.price;
        page.buyButton = header.button;
        page.buyButton.onClick.Subscribe(page.AskUpgrade);
        page.content = LotList(page.gameObject);
        return page;
    }

    /// <summary>The buyers' and renters' pictures, from the content's list unless the scene has them already.</summary>
    internal static void EnsureClients(SceneRefs refs)
    {
        if (refs.db.clients != null && refs.db.clients.Length > 0) return;
        var ids = new List<string>();
        var text = Resources.LoadText("clients.json");
        if (text != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                    foreach (var e in doc.RootElement.EnumerateArray())
                        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } id) ids.Add(id);
            }
            catch (JsonException e)
            {
                Debug.LogWarning("clients.json is not valid (" + e.Message + "); using the built-in client pictures");
                ids.Clear();
            }
        }
        if (ids.Count == 0) for (int n = 0; n < 8; n++) ids.Add("client/" + n);
        refs.db.clients = ids.Select(id => Sprite.Get(id)).ToArray();
    }

    internal sealed record HeaderParts(Text level, Text lots, Text price, Button button);

    /// <summary>The card at the top of a lot page: level badge, lot count and the upgrade button.</summary>
    internal static HeaderParts Header(GameObject page, string icon, string level, string lots, string caption, string price)
    {
        float w = LotWidth;
        var header = Card(page, "Header", w, HeaderHeight);
        header.gameObject.Top(HeaderTop);
        var h = header.gameObject;
        Panel(h, "Badge", 140, 140, new PanelStyle(Theme.Primary, radius: 70)).At(-w / 2 + 110, 0).raycastTarget = false;
        Icon(h, "Icon", icon, 84, tint: Color.white).At(-w / 2 + 110, 0);
        var lv = Label(h, "Level", level, Theme.HeadingText.Left, 340, 70).At(-w / 2 + 370, 34);
        var lc = Label(h, "Lots", lots, Theme.HintText.Left, 340, 56).At(-w / 2 + 370, -34);
        Label(h, "NextLevel", caption, Theme.TinyText.In(Theme.InkSoft), 380, 40).At(w / 2 - 210, 68);
        var (b, p) = UpgradeButton(h, "Upgrade", price, w / 2 - 210, -22, 360, 120);
        return new HeaderParts(lv, lc, p, b);
    }

    /// <summary>The scrolling list under the header; returns the container the lots go in.</summary>
    internal static GameObject LotList(GameObject page)
    {
        float top = HeaderTop + HeaderHeight + Theme.Gap;
        var content = VerticalList(page, "Lots", top, LotWidth);
        return content;
    }


    internal sealed record CarParts(Image picture, Text mileage, Bar bar);

    /// <summary>The left half of a lot card: the car on a backdrop, its mileage and wear.</summary>
    internal static CarParts CarBox(GameObject card)
    {
        var box = Node(card, "Car", 400, LotHeight).At(LeftX, 0);
        Panel(box, "Backdrop", 400, 250, new PanelStyle(Theme.CardAlt, radius: 28)).At(0, 40).raycastTarget = false;
        var pic = Icon(box, "Picture", "car/SEDAN/0", 380).At(0, 40);
        pic.rect.height = 220;
        var km = Label(box, "Mileage", "0km", Theme.HintText.Left.Bold, 400, 44).At(0, -122);
        var bar = Bar(box, "Wear", 400, 16, Theme.Accent, track: Theme.Track, initial: 0f).At(0, -160);
        return new CarParts(pic, km, bar);
    }

    /// <summary>The look of an empty lot; drawn over the car views so nothing of an earlier car shows.</summary>
    internal static GameObject FreeLot(GameObject card, string icon, string hint)
    {
        var empty = Panel(card, "Free", LotWidth, LotHeight, new PanelStyle(Theme.Card, radius: Theme.RadiusCard));
        var o = empty.gameObject;
        var bay = Panel(o, "Bay", 400, 290, new PanelStyle(Theme.CardAlt, radius: 28)).At(LeftX, 0);
        bay.raycastTarget = false;
        Icon(bay.gameObject, "Icon", icon, 130, tint: Theme.InkFaint).At(0, 10);
        Label(o, "Title", "Free lot", Theme.HeadingText.Left, RightW, 64).At(RightX, 100);
        Label(o, "Hint", hint, Theme.HintText.Left, RightW, 90).At(RightX, 15);
        GoButton(o, "ToGarage", "Go to the garage", RightW, 96, MainScene.GaragePageId, ButtonStyle.Primary).At(RightX, -105);
        return o;
    }

    /// <summary>A round picture in a white ring.</summary>
    internal static Image Avatar(GameObject parent, string name, float x, float y, float size)
    {
        var ring = Panel(parent, name, size + 12, size + 12, new PanelStyle(Color.white, radius: (size + 12) / 2, shadow: true)).At(x, y);
        ring.raycastTarget = false;
        var pic = Panel(ring.gameObject, "Picture", size, size, new PanelStyle(Color.white, radius: size / 2));
        pic.sprite = Sprite.Get("client/0");
        pic.raycastTarget = false;
        return pic;
    }

    /// <summary>A pill with an icon and a line of text; returns the text.</summary>
    internal static Text Pill(GameObject parent, string name, string icon, string text, float x, float y, float w, float h, Color ink)
    {
        var pill = Panel(parent, name, w, h, new PanelStyle(Theme.CardAlt, radius: h / 2)).At(x, y);
        pill.raycastTarget = false;
        Icon(pill.gameObject, "Icon", icon, h * 0.6f, tint: ink).At(-w / 2 + h / 2 + 4, 0);
        return Label(pill.gameObject, "Text", text, Theme.BodyText.In(ink).Left.Bold, w - h - 24, h - 10).At(h / 2, 0);
    }

    /// <summary>A button with a main label and a small price line with an icon under it.</summary>
    internal static Button CostButton(GameObject parent, string name, string label, string amount, string? icon,
        float x, float y, float w, float h, ButtonStyle style)
    {
        var b = Button(parent, name, null, w, h, style: style).At(x, y);
        var ink = Colors(style).text;
        Label(b.gameObject, "Label", label, Theme.CaptionText.In(ink).Bold, w - 20, 48).At(0, h / 2 - 38);
        float y2 = -h / 2 + 36;
        if (icon == null)
        {
            Label(b.gameObject, "Amount", amount, Theme.CaptionText.In(ink.WithAlpha(0.85f)).Bold, w - 20, 44).At(0, y2);
            return b;
        }
        // The figure ends just left of the middle, the icon sits just right of it.
        Label(b.gameObject, "Amount", amount, Theme.CaptionText.In(ink).Right.Bold, 120, 44).At(-58, y2);
        Icon(b.gameObject, "Icon", icon, 40).At(26, y2);
        return b;
    }

    /// <summary>One selling lot with its three looks.</summary>
    private static GameObject LotView(GameObject? parent)
    {
        float w = LotWidth, hgt = LotHeight;
        var card = Card(parent, "Lot" + (parent?.childCount ?? 0), w, hgt);
        var o = card.gameObject;
        var lot = o.AddComponent<SellingSlot>();
        lot.videoReward = AudioClip.Get("reward", 0.6f);

        var car = CarBox(o);
        lot.carImage = car.picture;
        lot.milleage = car.mileage;
        lot.milleageBar = car.bar;
        lot.client = Avatar(o, "Client", LeftX - 170, 150, 96);

        lot.carPrice = Label(o, "Price", "Price: 0$", Theme.HeadingText.Left, RightW, 70).At(RightX, 150);
        Label(o, "Buyer", "A buyer is interested", Theme.HintText.Left, RightW, 40).At(RightX, 100);

        // State 1: on sale, with the two ways to hurry it.
        var onSale = Node(o, "OnSale", RightW, 280).At(RightX, -60);
        lot.timer = Pill(onSale, "Timer", "icon/timer", "On sale: 0:0:0", 0, 60, RightW, 84, Theme.Ink);
        float bw = (RightW - 20) / 2;
        var skip = CostButton(onSale, "Skip", "-30 min", "Watch video", null, -bw / 2 - 10, -70, bw, 120, ButtonStyle.Accent);
        skip.onClick.Subscribe(lot.SkipTime);
        var now = CostButton(onSale, "SellNow", "Sell now", SellingSlot.SellNowDiamonds.ToString(), "icon/diamond", bw / 2 + 10, -70, bw, 120, ButtonStyle.Primary);
        now.onClick.Subscribe(lot.AskSellNow);
        lot.sellState = onSale;
        onSale.SetActive(false);

        // State 2: sold; the money waits in the report.
        var sold = Node(o, "Sold", RightW, 280).At(RightX, -60);
        var badge = Panel(sold, "Badge", RightW, 84, new PanelStyle(new Color(0.01f, 0.74f, 0.36f, 0.12f), radius: 42)).At(0, 60);
        badge.raycastTarget = false;
        Icon(badge.gameObject, "Icon", "icon/check", 54).At(-RightW / 2 + 46, 0);
        Label(badge.gameObject, "Text", "Sold to the buyer!", Theme.BodyText.In(Theme.Success).Left.Bold, RightW - 110, 70).At(30, 0);
        var take = Button(sold, "TakeProfit", "Take profit", RightW, 120, ButtonStyle.Success, textSize: Theme.Heading).At(0, -70);
        take.onClick.Subscribe(lot.ShowProfitWindow);
        Keyed(take, KeyCode.C);
        lot.takeProfit = sold;
        sold.SetActive(false);

        // State 0, last so it covers the car views.
        lot.noCarState = FreeLot(o, "icon/sell", "Send a ready car here from the garage to sell it");
        return o;
    }
}
