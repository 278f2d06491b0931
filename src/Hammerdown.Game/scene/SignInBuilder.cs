/*
 * Builds the full-screen sign-in panel and a separate offline note, and connects both to the
 * SignIn object. The panel holds two cards in the same place, the sign-in choices and the
 * company-name prompt, and SignInScreen shows one of them at a time. Buttons call SignIn for the
 * actual work or SignInScreen to swap cards. SignIn in return receives the panel, the name field
 * and the Done button, and its events hide the panel or show the note.
 */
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

    public static void Build(SceneRefs refs, SignIn login)
    {
        var root = Node(refs.canvas, "SignIn", DesignSpace.Width, DesignSpace.Height);
        var bg = root.AddComponent<Image>();
        bg.color = Theme.Background;
        var screen = root.AddComponent<SignInScreen>();
        // SignIn gets the panel itself, since this method only ever hides it.
        login.CompanyPanel = root;

        // Header: the game's name over a car.
        var header = Panel(root, "Header", DesignSpace.Width, 760, new PanelStyle(Theme.TopBar, radius: 0)).Top(0);
        header.raycastTarget = false;
        var h = header.gameObject;
        var stage = Panel(h, "Stage", 620, 330, new PanelStyle(Theme.TopBarPill, radius: 60)).At(0, 60);
        stage.raycastTarget = false;
        var car = Icon(stage.gameObject, "Car", "car/SEDAN/1", 560);
        car.rect.height = 280;
        Label(h, "Title", "Hammerdown", Theme.DisplayText.In(Color.white), 900, 110).At(0, 290);
        Label(h, "Tagline", "Buy used cars at auction, fix them, sell them on.", Theme.CaptionText.In(new Color(1, 1, 1, 0.85f)), 900, 60).At(0, -200);

        // Both cards must be assigned before ShowChoices runs. It skips null fields, so calling it
        // earlier would leave the two cards visible on top of each other.
        screen.choices = BuildChoices(root, login, screen);
        screen.prompt = BuildPrompt(root, login, screen);
        screen.ShowChoices();

        login.OnSigninCompleted.Subscribe(() => root.SetActive(false));
        // The panel starts hidden, with its parts already wired. Activating it runs
        // SignInScreen.OnEnable, which goes to the prompt for a player signed in with an account
        // and decides whether Back is shown.
        root.SetActive(false);

        BuildNoNetwork(refs, login);
    }

    private static GameObject BuildChoices(GameObject root, SignIn login, SignInScreen screen)
    {
        var card = Card(root, "Choices", CardWidth, 880).At(0, -350).gameObject;
        float w = CardWidth - 120;
        Label(card, "Heading", "Start your company", Theme.TitleText, w, 80).At(0, 360);
        Label(card, "Caption", "Your company name is your name at the auctions and on the daily boards.", Theme.CaptionText.In(Theme.InkSoft), w, 100).At(0, 260);

        // y is the centre of the next button and moves down as rows are added: 110 for the
        // company, -60 for the guest, then -290 for the first provider.
        float y = 110;
        var create = Button(card, "NewCompany", "Name my company", w, 140, ButtonStyle.Primary, textSize: Theme.Heading).At(0, y);
        create.onClick.Subscribe(screen.ShowPrompt);
        y -= 170;
        var guest = Button(card, "Guest", "Play as a guest", w, 140, ButtonStyle.Secondary, textSize: Theme.Heading).At(0, y);
        guest.onClick.Subscribe(login.LoginLikeGuest);
        Label(card, "GuestNote", "A guest gets a numbered name, such as Guest-12.", Theme.CaptionText.In(Theme.InkSoft), w, 50).At(0, y - 105);
        y -= 230;

        // Only the choices this platform offers get a button; the others are named below.
        var missing = new List<string>();
        // Each call either adds a button and moves y down, or adds a name to missing and leaves y
        // alone, so the available providers close up without holes.
        Provider(card, "Google", "Sign in with Google", SignIn.GoogleAvailable, login.LoginWithGoogle, ref y, w, missing);
        Provider(card, "PlayGames", "Sign in with Play Games", SignIn.PlayGamesAvailable, login.LoginWithGooglePlayServices, ref y, w, missing);
        Provider(card, "Facebook", "Continue with Facebook", SignIn.FacebookAvailable, login.LoginWithFacebook, ref y, w, missing);
        if (missing.Count > 0)
        {
            // Joins the names as a sentence would: one gives "Google", two give "Google and
            // Facebook", three give "Google, Play Games and Facebook". The verb below follows the
            // same count.
            var names = missing.Count == 1 ? missing[0]
                : string.Join(", ", missing.Take(missing.Count - 1)) + " and " + missing[^1];
            // With no provider available y is still -290, and Min lowers the note to -330 to keep
            // it clear of the guest note above.
            Label(card, "NotAvailable", names + " sign-in " + (missing.Count == 1 ? "is" : "are") + " not available on this platform.", Theme.CaptionText.In(Theme.InkSoft), w, 110).At(0, Math.Min(y, -330));
        }
        return card;
    }

    private static void Provider(GameObject card, string name, string label, bool available, Action signIn, ref float y, float w, List<string> missing)
    {
        if (!available)
        {
            // The name doubles as the object's name, which has no space, so this one is spelled
            // out for the sentence shown to the player.
            missing.Add(name == "PlayGames" ? "Play Games" : name);
            return;
        }
        var b = Button(card, name, label, w, 120, ButtonStyle.Secondary, textSize: Theme.Body).At(0, y);
        b.onClick.Subscribe(signIn);
        // Passed by reference, so the next provider starts below this button: 120 of height and 30
        // of space.
        y -= 150;
    }

    private static GameObject BuildPrompt(GameObject root, SignIn login, SignInScreen screen)
    {
        var card = Card(root, "Prompt", CardWidth, 880).At(0, -350).gameObject;
        float w = CardWidth - 120;
        Label(card, "Heading", "Name your company", Theme.TitleText, w, 80).At(0, 360);
        Label(card, "Caption", "Other traders will see it at the auctions and on the daily boards.", Theme.CaptionText.In(Theme.InkSoft), w, 90).At(0, 270);

        var box = Panel(card, "NameField", w, 140, new PanelStyle(Theme.CardAlt, radius: Theme.RadiusButton)).At(0, 130);
        var outline = box.gameObject.AddComponent<Outline>();
        outline.effectColor = Theme.Primary;
        outline.effectDistance = 4;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        var typed = Label(box.gameObject, "Text", "", Theme.HeadingText.Left, w - 60, 100);
        // Tags in a typed name stay visible as plain characters instead of being applied as
        // formatting.
        typed.richText = false;
        typed.bestFit = true;
        field.textComponent = typed;
        field.placeholder = Label(box.gameObject, "Placeholder", "For example: Rusty Wheels", Theme.HeadingText.In(Theme.InkFaint).Left.Regular, w - 60, 100);
        // SignIn and SignInScreen share this one field: SignInScreen.Update watches its text to
        // colour the hint, and DoneCompanyName is the step that completes the entry.
        login.nameField = field;

        // The starting text only; SignInScreen.Update rewrites both the text and the colour when
        // the typed or the taken name changes.
        var hint = Label(card, "Hint", SignInScreen.HintText, Theme.CaptionText.In(Theme.InkSoft), w, 100);
        screen.hint = hint;
        screen.field = field;

        var done = Button(card, "Done", "Open my company", w, 150, ButtonStyle.Success, textSize: Theme.Heading).At(0, -170);
        done.shortcut = KeyCode.Enter;
        done.onClick.Subscribe(login.DoneCompanyName);
        login.doneButton = done.gameObject;
        // Starts hidden, and neither this class nor SignInScreen shows it again; SignIn holds it
        // as doneButton for that.
        done.gameObject.SetActive(false);

        var back = Button(card, "Back", "Back", 400, 110, ButtonStyle.Ghost, textSize: Theme.Body).At(0, -350);
        // The typed text stays in the field. SignInScreen.Update reacts only to a change, so that
        // leftover text does not bring the prompt straight back.
        back.onClick.Subscribe(screen.ShowChoices);
        screen.back = back.gameObject;
        return card;
    }

    public const string OfflineText = "Auctions against bots, the garage, the lots and the shop work offline. "
        + "Guest sign-in, other players' rooms and videos need a network.";

    private static void BuildNoNetwork(SceneRefs refs, SignIn login)
    {
        // The note hangs on the canvas, not on the sign-in panel, so it can appear while that
        // panel is hidden. Its top edge lies 20 below the top bar: 180 less half its height of
        // 320.
        var note = Card(refs.canvas, "NoNetwork", DesignSpace.Width - 2 * Theme.Pad, 320).At(0, DesignSpace.Height / 2 - Theme.TopBarHeight - 180).gameObject;
        float w = note.rect.width - 80;
        Label(note, "Title", "No network connection", Theme.HeadingText.In(Theme.Danger), w, 66).At(0, 100);
        Label(note, "Text", OfflineText, Theme.CaptionText.In(Theme.InkSoft), w, 110).At(0, 10);
        var ok = Button(note, "Ok", "OK", 260, 84, ButtonStyle.Secondary, textSize: Theme.Body).At(0, -100);
        ok.onClick.Subscribe(() => note.SetActive(false));
        // The note comes back each time the event is raised, even after OK has closed it.
        login.OnNotInternet.Subscribe(() => note.SetActive(true));
        note.SetActive(false);
    }
}
