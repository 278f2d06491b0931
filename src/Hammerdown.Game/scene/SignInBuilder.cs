using static Hammerdown.Game.Scene.UiBuild;
using Hammerdown.Game.Account;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Scene;

/// <summary>
/// The sign-in screen and the company-name prompt (together the company panel, over
/// everything else), and the note shown when the device has no network.
/// </summary>
public static class SignInBuilder
{
    public const float CardWidth = 960;

    public static void Build(SceneRefs refs, Logining login)
    {
        var root = Node(refs.canvas, "SignIn", 0, 0, MainScene.Width, MainScene.Height);
        var bg = root.AddComponent<Image>();
        bg.color = Theme.Background;
        var screen = root.AddComponent<SignInScreen>();
        login.CompanyPanel = root;

        // Header: the game's name over a car.
        var header = Panel(root, "Header", 0, MainScene.Height / 2 - 380, MainScene.Width, 760, Theme.TopBar, 0);
        header.raycastTarget = false;
        var h = header.gameObject;
        var stage = Panel(h, "Stage", 0, 60, 620, 330, Theme.TopBarPill, 60);
        stage.raycastTarget = false;
        var car = Icon(stage.gameObject, "Car", "car/SEDAN/1", 0, 0, 560);
        car.rect.height = 280;
        Label(h, "Title", "Hammerdown", 0, 290, 900, 110, Theme.Display, Color.white, TextAnchor.MiddleCenter, true);
        Label(h, "Tagline", "Buy used cars at auction, fix them, sell them on.", 0, -200, 900, 60, Theme.Caption,
            new Color(1, 1, 1, 0.85f), TextAnchor.MiddleCenter);

        screen.choices = BuildChoices(root, login, screen);
        screen.prompt = BuildPrompt(root, login, screen);
        screen.ShowChoices();

        login.OnSigninCompleted.AddListener(() => root.SetActive(false));
        root.SetActive(false);

        BuildNoNetwork(refs, login);
    }

    private static GameObject BuildChoices(GameObject root, Logining login, SignInScreen screen)
    {
        var card = Card(root, "Choices", 0, -350, CardWidth, 880).gameObject;
        float w = CardWidth - 120;
        Label(card, "Heading", "Start your company", 0, 360, w, 80, Theme.Title, Theme.Ink, TextAnchor.MiddleCenter, true);
        Label(card, "Caption", "Your company name is your name at the auctions and on the daily boards.",
            0, 260, w, 100, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);

        float y = 110;
        var create = Button(card, "NewCompany", "Name my company", 0, y, w, 140, ButtonStyle.Primary, Theme.Heading);
        create.onClick.AddListener(screen.ShowPrompt);
        y -= 170;
        var guest = Button(card, "Guest", "Play as a guest", 0, y, w, 140, ButtonStyle.Secondary, Theme.Heading);
        guest.onClick.AddListener(login.LoginLikeGuest);
        Label(card, "GuestNote", "A guest gets a numbered name, such as Guest-12.", 0, y - 105, w, 50,
            Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);
        y -= 230;

        // Only the choices this platform offers get a button; the others are named below.
        var missing = new List<string>();
        Provider(card, "Google", "Sign in with Google", Logining.GoogleAvailable, login.LoginWithGoogle, ref y, w, missing);
        Provider(card, "PlayGames", "Sign in with Play Games", Logining.PlayGamesAvailable, login.LoginWithGooglePlayServices, ref y, w, missing);
        Provider(card, "Facebook", "Continue with Facebook", Logining.FacebookAvailable, login.LoginWithFacebook, ref y, w, missing);
        if (missing.Count > 0)
        {
            var names = missing.Count == 1 ? missing[0]
                : string.Join(", ", missing.Take(missing.Count - 1)) + " and " + missing[^1];
            Label(card, "NotAvailable", names + " sign-in " + (missing.Count == 1 ? "is" : "are") + " not available on this platform.",
                0, Math.Min(y, -330), w, 110, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);
        }
        return card;
    }

    private static void Provider(GameObject card, string name, string label, bool available, Action signIn, ref float y, float w, List<string> missing)
    {
        if (!available)
        {
            missing.Add(name == "PlayGames" ? "Play Games" : name);
            return;
        }
        var b = Button(card, name, label, 0, y, w, 120, ButtonStyle.Secondary, Theme.Body);
        b.onClick.AddListener(signIn);
        y -= 150;
    }

    private static GameObject BuildPrompt(GameObject root, Logining login, SignInScreen screen)
    {
        var card = Card(root, "Prompt", 0, -350, CardWidth, 880).gameObject;
        float w = CardWidth - 120;
        Label(card, "Heading", "Name your company", 0, 360, w, 80, Theme.Title, Theme.Ink, TextAnchor.MiddleCenter, true);
        Label(card, "Caption", "Other traders will see it at the auctions and on the daily boards.",
            0, 270, w, 90, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);

        var box = Panel(card, "NameField", 0, 130, w, 140, Theme.CardAlt, Theme.RadiusButton);
        var outline = box.gameObject.AddComponent<Outline>();
        outline.effectColor = Theme.Primary;
        outline.effectDistance = 4;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var typed = Label(box.gameObject, "Text", "", 0, 0, w - 60, 100, Theme.Heading, Theme.Ink, TextAnchor.MiddleLeft, true);
        typed.richText = false;
        typed.bestFit = true;
        field.textComponent = typed;
        field.placeholder = Label(box.gameObject, "Placeholder", "For example: Rusty Wheels", 0, 0, w - 60, 100,
            Theme.Heading, Theme.InkFaint, TextAnchor.MiddleLeft);
        login.nameField = field;

        var hint = Label(card, "Hint", SignInScreen.HintText, 0, 0, w, 100, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);
        screen.hint = hint;
        screen.field = field;

        var done = Button(card, "Done", "Open my company", 0, -170, w, 150, ButtonStyle.Success, Theme.Heading);
        done.shortcut = KeyCode.Enter;
        done.onClick.AddListener(login.DoneCompanyName);
        login.doneButton = done.gameObject;
        done.gameObject.SetActive(false);

        var back = Button(card, "Back", "Back", 0, -350, 400, 110, ButtonStyle.Ghost, Theme.Body);
        back.onClick.AddListener(screen.ShowChoices);
        screen.back = back.gameObject;
        return card;
    }

    private static void BuildNoNetwork(SceneRefs refs, Logining login)
    {
        var note = Card(refs.canvas, "NoNetwork", 0, MainScene.Height / 2 - Theme.TopBarHeight - 180, MainScene.Width - 2 * Theme.Pad, 320).gameObject;
        float w = note.rect.width - 80;
        Label(note, "Title", "No network connection", 0, 100, w, 66, Theme.Heading, Theme.Danger, TextAnchor.MiddleCenter, true);
        Label(note, "Text", "Sign-in, auctions and videos need a network. Connect and start the game again.",
            0, 15, w, 90, Theme.Caption, Theme.InkSoft, TextAnchor.MiddleCenter);
        var ok = Button(note, "Ok", "OK", 0, -100, 260, 84, ButtonStyle.Secondary, Theme.Body);
        ok.onClick.AddListener(() => note.SetActive(false));
        login.OnNotInternet.AddListener(() => note.SetActive(true));
        note.SetActive(false);
    }
}
