/*
 * Builds the windows that lie over the auction and the home page, all of them hidden until
 * something shows them. The results window is handed to refs.db, and its WonCars component gets
 * the row parts in arrays that share one index. The collection window is opened by a button on the
 * home page, so that page has to be in refs.pageById before Build runs. Two notices for a finished
 * collection are built beside it and handed to its CollectionWindow.
 */
using System.Globalization;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Auction;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>The auction's full-screen windows: the results of a trade and the collection window.</summary>
public static class AuctionPanelsBuilder
{
    public static void Build(SceneRefs refs)
    {
        BuildResults(refs);
        BuildCollections(refs);
    }

    /// <summary>
    /// Builds the results window with empty texts and sample pictures; WonCars holds the references
    /// needed to fill them. The ribbon for a win and the one for a loss are both built into the
    /// same card and both start hidden, so one has to be switched on when the window is shown.
    /// </summary>
    private static void BuildResults(SceneRefs refs)
    {
        var root = Node(refs.panels, "Results", DesignSpace.Width, DesignSpace.Height);
        var results = root.AddComponent<WonCars>();
        Scrim(root, "Backdrop");
        refs.db.WonCarsPanel = results;

        // Every car of the room with its buyer and price; the card grows with its rows.
        var winImg = Card(root, "Won", 980, 400).At(0, 700);
        var win = winImg.gameObject;
        // The stack arranges the card's children, which is why the ribbons, rows and total below
        // are created without a position of their own.
        var stack = win.AddComponent<VerticalStack>();
        stack.spacing = 16;
        stack.paddingBottom = 36;
        var ribbon = Panel(win, "Ribbon", 980, 140, new PanelStyle(Theme.Success, radius: Theme.RadiusCard));
        ribbon.raycastTarget = false;
        Icon(ribbon.gameObject, "Trophy", "icon/trophy", 90, tint: Color.white).At(-330, 0);
        Label(ribbon.gameObject, "Title", "You won!", Theme.TitleText.In(Color.white), 600, 100).At(40, 0);
        var lose = Panel(win, "Lost", 980, 140, new PanelStyle(Theme.TopBar, radius: Theme.RadiusCard));
        lose.raycastTarget = false;
        Icon(lose.gameObject, "Hammer", "icon/hammer", 90, tint: Color.white).At(-330, 0);
        Label(lose.gameObject, "Title", "No cars this time", Theme.TitleText.In(Color.white), 640, 100).At(40, 0);
        Label(win, "Subtitle", "The room's four cars, who bought them and for how much", Theme.CaptionText.In(Theme.InkSoft), 900, 50);
        // Sets the length of all six arrays and the number of rows built. The subtitle says "four
        // cars", so the two have to change together.
        int rows = 4;
        results.labels = new GameObject[rows];
        results.pictures = new Image[rows];
        results.prices = new Text[rows];
        results.names = new Text[rows];
        results.buyers = new Text[rows];
        results.yours = new GameObject[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = Panel(win, "Row" + i, 900, 170, new PanelStyle(Theme.CardAlt, radius: 28));
            row.raycastTarget = false;
            var r = row.gameObject;
            var pic = Icon(r, "Picture", "car/SEDAN/0", 240).At(-310, 0);
            pic.rect.height = 120;
            results.pictures[i] = pic;
            results.names[i] = Label(r, "Name", "", Theme.BodyText.Left.Bold, 420, 52).At(40, 42);
            results.buyers[i] = Label(r, "Buyer", "", Theme.CaptionText.In(Theme.InkSoft).Left, 600, 44).At(140, -2);
            results.prices[i] = Label(r, "Price", "", Theme.HeadingText.In(Theme.Primary).Left, 420, 56).At(40, -48);
            var mine = Panel(r, "Yours", 170, 50, new PanelStyle(Theme.Success, radius: 25)).At(340, 42);
            mine.raycastTarget = false;
            Label(mine.gameObject, "Text", "Yours", Theme.CaptionText.In(Color.white).Bold, 160, 44);
            results.yours[i] = mine.gameObject;
            results.labels[i] = r;
        }
        // Created after the rows so that it follows them in the stack.
        results.total = Label(win, "Total", "", Theme.BodyText.In(Theme.InkSoft).Bold, 900, 60);
        results.winPanel = ribbon.gameObject;
        results.losePanel = lose.gameObject;

        var close = Button(root, "Close", "Continue", 600, 140, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -800);
        close.onClick.Subscribe(results.Close);
        // The card's height depends on its rows, so the button follows the card's lower edge
        // instead of keeping a fixed place.
        var follow = close.gameObject.AddComponent<PlaceBelow>();
        follow.above = new[] { win };
        close.shortcut = KeyCode.Enter;
        ribbon.gameObject.SetActive(false);
        lose.gameObject.SetActive(false);
        root.SetActive(false);
    }

    /// <summary>
    /// Two levels matter here: root carries the backdrop and the close button, while window carries
    /// the card and the CollectionWindow logic, which can hide itself. Closing by button or
    /// backdrop hides root only, leaving window's own state as it was.
    /// </summary>
    private static void BuildCollections(SceneRefs refs)
    {
        var root = Node(refs.panels, "Collections", DesignSpace.Width, DesignSpace.Height);
        var scrim = Scrim(root, "Backdrop");
        var window = Node(root, "Window", DesignSpace.Width, DesignSpace.Height);
        var cw = window.AddComponent<CollectionWindow>();
        var card = Card(window, "Card", 980, 1300).At(0, 40).gameObject;
        Label(card, "Caption", "Collection", Theme.BodyText.In(Theme.InkSoft).Bold, 900, 60).At(0, 580);
        cw.collectionName = Label(card, "Class", "", Theme.TitleText, 900, 90).At(0, 500);
        float tw = 430, th = 400;
        var grid = Grid.TwoColumns(tw, th, top: 230 + th / 2);
        for (int i = 0; i < 4; i++)
        {
            var tile = Panel(card, "Car" + i, tw, th, new PanelStyle(Theme.CardAlt, radius: 28)).At(grid.Cell(i));
            tile.raycastTarget = false;
            var pic = Icon(tile.gameObject, "Picture", "car/SCOOTER/0", tw - 40).At(0, 30);
            pic.rect.height = (tw - 40) / 2;
            // Unlike the results arrays, carImages and carNames are not created here, so
            // CollectionWindow must already have room for four entries when it is added.
            cw.carImages[i] = pic;
            cw.carNames[i] = Label(tile.gameObject, "Name", "", Theme.BodyText.Bold, tw - 30, 60).At(0, -th / 2 + 50);
        }
        Label(card, "Hint", "Win all four at auctions (or buy them in the shop) to open the next class", Theme.CaptionText.In(Theme.InkSoft), 880, 110).At(0, -480);
        var close = Button(root, "Close", "Close", 500, 130, ButtonStyle.Secondary, textSize: Theme.Heading).At(0, -720);
        close.onClick.Subscribe(() => root.SetActive(false));
        // Makes the backdrop itself a button, so a click beside the card closes the window as the
        // Close button does.
        var dismiss = scrim.gameObject.AddComponent<Button>();
        dismiss.targetGraphic = scrim;
        dismiss.onClick.Subscribe(() => root.SetActive(false));

        // Both notices hang under refs.panels, not under this root, so they can stay visible after
        // the collection window is hidden.
        cw.nextClassWindow = Notice(refs, "NextClass", "Collection complete!", "A new collection is waiting for you: open the collection window to see it.");
        cw.comingSoonWindow = Notice(refs, "ComingSoon", "Collection complete!", "More collections are coming soon.");
        // The window hides itself when it moves on; the whole panel goes with it.
        window.AddComponent<HideParentWhenHidden>();

        var home = refs.pageById[MainScene.HomePageId];
        // If the home page has no such button, the chain ends quietly and nothing here opens the
        // window.
        home.Find("CollectionButton")?.GetComponent<Button>()?.onClick.Subscribe(() =>
        {
            root.SetActive(true);
            // Needed as well as root: if window hid itself earlier, showing root alone would bring
            // up just the backdrop and the close button.
            window.SetActive(true);
        });
        root.SetActive(false);
    }

    /// <summary>
    /// Builds a hidden message window and returns its root, which the caller shows with
    /// SetActive(true). Its backdrop gets no button, so within this window only OK or its click
    /// handler closes it.
    /// </summary>
    private static GameObject Notice(SceneRefs refs, string name, string title, string text)
    {
        var root = Node(refs.panels, name, DesignSpace.Width, DesignSpace.Height);
        Scrim(root, "Backdrop");
        var card = Card(root, "Card", 900, 620).At(0, 60).gameObject;
        Icon(card, "Icon", "icon/trophy", 140, tint: Theme.Accent).At(0, 190);
        Label(card, "Title", title, Theme.TitleText, 820, 90).At(0, 50);
        Label(card, "Text", text, Theme.BodyText.In(Theme.InkSoft), 800, 140).At(0, -90);
        var ok = Button(root, "Ok", "OK", 400, 120, ButtonStyle.Primary, textSize: Theme.Heading).At(0, -340);
        ok.onClick.Subscribe(() => root.SetActive(false));
        root.SetActive(false);
        return root;
    }
}
