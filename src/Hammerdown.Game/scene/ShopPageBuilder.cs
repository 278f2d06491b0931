/*
 * Builds the shop page: a fixed card with two video offers at the top and, below it, a scrolling
 * two-column list of cars priced in diamonds. Build lays out both areas, loads the offers from
 * ShopCatalog and calls Entry for each one. The purchases themselves run in the BuyCoins and
 * BuyCar components, which are filled in here and act later on their buttons. One car sheet is
 * shared by the whole list and opened with the car of the entry whose Details button was clicked.
 */
using System.Globalization;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The shop page: money and diamonds for a video, cars for diamonds, each with its sheet.</summary>
public static class ShopPageBuilder
{
    /// <summary>
    /// Two entries and the gap between them exactly fill the page width inside its side padding.
    /// </summary>
    public const float EntryWidth = (DesignSpace.Width - 2 * Theme.Pad - Theme.Gap) / 2, EntryHeight = 600;

    public static void Build(SceneRefs refs)
    {
        var page = MainScene.Page<ShopPage>(refs, "ShopPage", MainScene.ShopPageId, "Shop");
        var o = page.gameObject;
        float w = DesignSpace.Width - 2 * Theme.Pad;
        var intro = Label(o, "Intro", "Cars for diamonds go straight to your garage.", Theme.HintText.Left, w, 56);
        intro.rect.y = Theme.PageHeight / 2 - 150;

        VideoOffers(refs, o, w);

        // The list starts one gap below the video card: 190 + 250 + 24 = 464 under the page's top
        // edge.
        float top = 190 + OffersHeight + Theme.Gap;
        float viewH = Theme.PageHeight - top - Theme.Gap;
        var viewImg = Panel(o, "Offers", DesignSpace.Width, viewH, new PanelStyle(new Color(1, 1, 1, 0), radius: 0)).Top(top);
        var view = viewImg.gameObject;
        var scroll = view.AddComponent<ScrollRect>();

        var offers = ShopCatalog.Load();
        // Adding one rounds an odd count up, so 5 offers need 3 rows and 3 * 624 + 40 = 1912 of
        // height. The Max below keeps a short list at least as tall as the view.
        int rows = (offers.Count + 1) / 2;
        float contentH = Math.Max(viewH, rows * (EntryHeight + Theme.Gap) + 40);
        var content = Node(view, "Content", w, contentH).At(0, viewH / 2);
        // With the pivot on the top edge, the content's y of viewH / 2 lines its top up with the
        // view's top, and extra rows extend downwards.
        content.rect.pivotY = 1f;
        scroll.content = content;

        // Built before the loop because each entry's Details handler captures it.
        var sheet = CarSheetBuilder.BuildPanel(o, "CarSheet");

        var grid = Grid.TwoColumns(EntryWidth, EntryHeight, top: contentH / 2 - 10);
        for (int i = 0; i < offers.Count; i++)
            Entry(content, "Offer" + i, grid.Cell(i), offers[i], sheet);
        if (offers.Count == 0)
        {
            var none = Card(content, "NoOffers", w, 220).At(0, contentH / 2 - 130);
            Label(none.gameObject, "Text", "No cars on offer right now", Theme.BodyText.In(Theme.InkSoft).Bold, w - 80, 80);
        }
    }

    /// <summary>
    /// Build adds this to the card's top offset to place the car list, so a taller card also
    /// shortens the list's view.
    /// </summary>
    public const float OffersHeight = 250;

    /// <summary>Money and diamonds for a watched video.</summary>
    private static void VideoOffers(SceneRefs refs, GameObject page, float w)
    {
        // Without configured rewards, the defaults of a new RewardsContent are used for both the
        // labels and the grants.
        var content = refs.rewards ?? new RewardsContent();
        var card = Card(page, "VideoOffers", w, OffersHeight).gameObject;
        card.Top(190);
        float iw = w - 60;
        Label(card, "Caption", "Free for a short video", Theme.HintText.Left.Bold, iw, 50).At(0, 82);
        float bw = (iw - Theme.Gap) / 2;
        var grants = card.AddComponent<AddResources>();

        var money = Button(card, "VideoMoney", null, bw, 130, ButtonStyle.Accent).At(-bw / 2 - Theme.Gap / 2, -30);
        Icon(money.gameObject, "Video", "icon/video", 60, tint: Theme.Ink).At(-bw / 2 + 60, 0);
        Icon(money.gameObject, "Icon", "icon/money", 58, tint: Theme.Success).At(-bw / 2 + 135, 0);
        Label(money.gameObject, "Label", Words.Money("+", content.videoMoney), Theme.HeadingText, bw - 200, 90).At(60, 0);
        var coins = money.gameObject.AddComponent<BuyCoins>();
        coins.incomeMoney = (uint)content.videoMoney;

        var dia = Button(card, "VideoDiamonds", null, bw, 130, ButtonStyle.Accent).At(bw / 2 + Theme.Gap / 2, -30);
        Icon(dia.gameObject, "Video", "icon/video", 60, tint: Theme.Ink).At(-bw / 2 + 60, 0);
        Icon(dia.gameObject, "Icon", "icon/diamond", 58, tint: Theme.Diamond).At(-bw / 2 + 135, 0);
        Label(dia.gameObject, "Label", "+" + content.videoDiamonds.ToString(CultureInfo.CurrentCulture), Theme.HeadingText, bw - 200, 90).At(60, 0);
        var gems = dia.gameObject.AddComponent<BuyCoins>();
        // BuyCoins only pays money, so its amount is zero here and the diamonds are granted by the
        // OnComplete handler below.
        gems.incomeMoney = 0;
        // Copied to a local so that the grant matches the number on the label even if the content
        // object changes later.
        int n = content.videoDiamonds;
        gems.OnComplete.Subscribe(() => grants._AddDiamonds(n));
    }

    private static void Entry(GameObject parent, string name, (float x, float y) centre, ShopCatalog.Offer offer, CarSheetPanel sheet)
    {
        float w = EntryWidth, h = EntryHeight;
        var card = Card(parent, name, w, h).At(centre);
        var o = card.gameObject;
        var stage = Panel(o, "Stage", w - 40, 230, new PanelStyle(Theme.CardAlt, radius: 26)).At(0, h / 2 - 20 - 115);
        stage.raycastTarget = false;
        var pic = Icon(stage.gameObject, "Picture", "car/SEDAN/1", w - 70);
        pic.rect.height = (w - 70) / 2;
        var title = Label(o, "Name", "", Theme.BodyText.Bold, w - 40, 60).At(0, h / 2 - 290);
        Label(o, "Class", ClassTitle(offer.carClass), Theme.HintText, w - 40, 40).At(0, h / 2 - 340);

        var details = Button(o, "Details", "Details", w - 40, 76, ButtonStyle.Ghost, textSize: Theme.Body).At(0, h / 2 - 410);
        // The button covers 470 to 580 below the card's top and Details ends at 448, so lowering
        // EntryHeight by more than 22 makes them overlap.
        var buyBtn = Button(o, "Buy", null, w - 40, 110, ButtonStyle.Primary).At(0, -h / 2 + 20 + 55);
        Icon(buyBtn.gameObject, "Icon", "icon/diamond", 60).At(-55, 0);
        var priceText = Label(buyBtn.gameObject, "Price", "", Theme.HeadingText.In(Theme.OnPrimary).Left, 200, 80).At(95, 0);

        var buy = buyBtn.gameObject.AddComponent<BuyCar>();
        buy.carPicture = pic;
        buy.carName = title;
        buy.carPriceBar = priceText;
        buy.car = offer.car;
        buy.carPrice = offer.price;
        // Called by hand once the fields are set; the name and price labels were created empty,
        // and the component now holds both them and the offer's data.
        buy.OnValidate();
        // Reads buy.car at the moment of the click, so the sheet follows the component rather than
        // the offer.
        details.onClick.Subscribe(() => sheet.Open(buy.car));
    }

    private static string ClassTitle(string cls)
    {
        // Lower case comes first because ToTitleCase leaves words in capitals unchanged:
        // "SPORT_CAR" becomes "sport car", then "Sport Car". Null, empty or underscore-only input
        // gives an empty string.
        var words = (cls ?? "").ToLowerInvariant().Split('_', StringSplitOptions.RemoveEmptyEntries);
        var text = string.Join(' ', words);
        return text.Length == 0 ? "" : CultureInfo.InvariantCulture.TextInfo.ToTitleCase(text);
    }
}
