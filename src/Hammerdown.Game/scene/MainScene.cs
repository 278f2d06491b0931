using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Account;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Scene;

/// <summary>Builds the whole main scene: what an editor scene would hold.</summary>
public static class MainScene
{
    /// <summary>Page numbers of the menu.</summary>
    public const int GaragePageId = 1, HomePageId = 2, SellingPageId = 3, RentalPageId = 4,
        RatingPageId = 5, ShopPageId = 6, SettingsPageId = 7;

    /// <summary>Pages by the name their menu button shows (lower case), for opening one from the command line.</summary>
    public static readonly IReadOnlyDictionary<string, int> PageIds = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)
    {
        ["auctions"] = HomePageId, ["garage"] = GaragePageId, ["selling"] = SellingPageId, ["rental"] = RentalPageId,
        ["rating"] = RatingPageId, ["shop"] = ShopPageId, ["settings"] = SettingsPageId,
    };

    /// <summary>The page of a name given on the command line, or null when no page has it.</summary>
    public static int? PageIdOf(string name)
        => name != null && PageIds.TryGetValue(name.Trim(), out var id) ? id : null;

    public static Hammerdown.Platform.Engine.Scene Build(GameOptions options)
    {
        var scene = new Hammerdown.Platform.Engine.Scene("Main");
        var refs = new SceneRefs();

        refs.system = new GameObject("System");
        refs.system.rect.Set(0, 0, 0, 0);
        refs.db = refs.system.AddComponent<LocalDataBase>();
        refs.system.AddComponent<DatabaseControl>();
        refs.system.AddComponent<ADHelper>();
        refs.system.AddComponent<PlayClock>();
        refs.logining = refs.system.AddComponent<SignIn>();
        refs.rewards = RewardsContent.Load();
        SystemBuilder.BuildAudio(refs);

        refs.canvas = new GameObject("Canvas");
        refs.canvas.rect.Set(0, 0, DesignSpace.Width, DesignSpace.Height);
        var bg = refs.canvas.AddComponent<Image>();
        bg.color = Theme.Background;
        bg.raycastTarget = false;
        refs.db.canvas = refs.canvas;

        refs.pages = Node(refs.canvas, "Pages", DesignSpace.Width, Theme.PageHeight).At(0, Theme.PageCentreY);
        HomePageBuilder.Build(refs);
        LeaderBoardPanelBuilder.Build(refs);
        GaragePageBuilder.Build(refs);
        SellingPageBuilder.Build(refs);
        RentalPageBuilder.Build(refs);
        RatingPageBuilder.Build(refs);
        ShopPageBuilder.Build(refs);
        SettingsPageBuilder.Build(refs);

        refs.db.garage = refs.pageById[GaragePageId];
        refs.db.car_rental = refs.pageById[RentalPageId];
        refs.db.rating = refs.pageById[RatingPageId];
        refs.db.shop = refs.pageById[ShopPageId];

        TopBarBuilder.Build(refs);
        NavBuilder.Build(refs);
        // Pages where something waits for the player mark their nav button.
        refs.pageById[GaragePageId].Part<GaragePage>().mark = NavBuilder.Mark(refs, GaragePageId);
        refs.pageById[SellingPageId].Part<SellingPage>().mark = NavBuilder.Mark(refs, SellingPageId);
        refs.pageById[RentalPageId].Part<RentalPage>().mark = NavBuilder.Mark(refs, RentalPageId);
        refs.panels = Node(refs.canvas, "Panels", DesignSpace.Width, DesignSpace.Height);
        InspectionPanelBuilder.Build(refs);
        PricePanelBuilder.Build(refs);
        ReportBuilder.Build(refs);
        AuctionPanelsBuilder.Build(refs);
        WelcomeBackBuilder.Build(refs, refs.rewards);
        SignInBuilder.Build(refs, refs.logining);
        FirstRunBuilder.Build(refs, refs.logining.CompanyPanel);
        GuidanceBuilder.Build(refs);
        // Settings: the Help entry beside the test sound.
        var settingsPage = refs.pageById[SettingsPageId];
        var testSound = settingsPage.Part("TestSound");
        testSound.rect.x = -250;
        testSound.rect.width = 460;
        testSound.Part("Label").rect.width = 436;
        GuidanceBuilder.HelpButton(refs, settingsPage, 250, testSound.rect.y, 460, testSound.rect.height);
        ConfirmBuilder.Build(refs);
        SystemBuilder.BuildMessageBox(refs);
        SystemBuilder.BuildSaveWarning(refs);
        ProblemBuilder.Build(refs);

        // The ad service draws its video over everything else.
        var adsRoot = new GameObject("Ads");
        adsRoot.rect.Set(0, 0, DesignSpace.Width, DesignSpace.Height);
        var adView = AdOverlayBuilder.Build(adsRoot);
        var ads = adsRoot.AddComponent<LocalAdService>();
        ads.view = adView;
        ads.failLoads = options.AdsFailLoad;
        ads.failShows = options.AdsFailShow;
        ads.videoSeconds = options.AdSeconds;
        ads.loadSeconds = options.AdLoadSeconds;
        // The host hands this service to the game unless it brings an ad service of its own.
        KeyMap.Build(refs, adView.root, adView.close);
        adView.close.shortcut = KeyCode.Escape;
        KeyMap.DrawKeys(scene);

        // The game opens on the auctions. The garage and the lot pages start shown:
        // they set up their slots when they wake and then hide themselves.
        foreach (var (id, page) in refs.pageById)
            page.SetActive(id is HomePageId or GaragePageId or SellingPageId or RentalPageId);
        return scene;
    }

    /// <summary>A page of the menu: a full page area with its title card.</summary>
    public static T Page<T>(SceneRefs refs, string name, int id, string title) where T : MenuPage, new()
    {
        var o = Node(refs.pages, name, DesignSpace.Width, Theme.PageHeight);
        var page = o.AddComponent<T>();
        page.id = id;
        Label(o, "Title", title, Theme.TitleText.Left, DesignSpace.Width - 2 * Theme.Pad, 100).At(0, Theme.PageHeight / 2 - 70);
        refs.pageById[id] = o;
        return page;
    }
}
