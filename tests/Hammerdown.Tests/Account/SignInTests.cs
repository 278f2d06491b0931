/*
 * Exercises the sign-in inside a running game: naming a company, guest numbers, the account flows,
 * automatic sign-in at start-up and the log the player sees. A typical test starts a GameHarness,
 * acts through the panel or SignIn.instance, waits with Until or Settle, then compares PlayerInfo,
 * the stores and the trace. The account flows use FakeSignIn, which answers from worker threads,
 * so their results can be checked only after a wait. SignIn and PlayerInfo are reached through
 * static members; xUnit runs the tests of one collection one after another, which keeps two of
 * them from using that state at once.
 */
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Auth;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Account;

[Collection("Scene")]
public class SignInTests
{
    private const string Panel = "Canvas/SignIn";

    /// <summary>Steps frames (each waits for the providers' answers on the workers) until the condition holds.</summary>
    internal static void Until(GameHarness h, Func<bool> done, double seconds = 5)
        => h.Await(done, "the sign-in", (int)(seconds * 60));

    /// <summary>
    /// Lets queued provider answers arrive and run (an answer can lead to another): two simulated
    /// seconds, then frames until the sign-in has no answer still to come, under a stated deadline
    /// (a loaded machine may run the workers' continuations late).
    /// </summary>
    internal static void Settle(GameHarness h, int frames = 120)
    {
        // At 60 frames to a simulated second, the default of 120 frames makes the two seconds.
        h.Step(frames);
        // Each poll steps a frame, because an answer is handled while frames run; waiting without
        // stepping could leave Pending above zero until the deadline.
        Assert.True(ProcessWait.Until(() => { if (SignIn.instance.Pending == 0) return true; h.Step(); return false; }, ProcessWait.Default),
            "the sign-in still waits for answers");
        // Gives the screen two more frames to follow the last answer before the caller looks at
        // it.
        h.Step(2);
    }

    /// <summary>
    /// Null tells a key that was not saved from one saved as an empty text.
    /// </summary>
    internal static string Str(GameHarness h, string key) => h.Store.TryGetString(key, out var v) ? v : null;

    /// <summary>The debug text without the ad service's loaded lines, which come whenever an ad is ready.</summary>
    /// <summary>The sign-in's steps as written (the screen shows them in words).</summary>
    internal static string DebugText => SignIn.instance.trace.Replace("HandleRewardedAdLoaded event received\n", "");

    /// <summary>
    /// Looks for the tokens of every fake provider, whichever flow ran. Log lines are searched for
    /// a part, since a token could stand inside a longer message.
    /// </summary>
    private static void NoSecretAnywhere(GameHarness h)
    {
        foreach (var secret in FakeSignIn.Secrets)
        {
            Assert.DoesNotContain(secret, DebugText);
            Assert.DoesNotContain(h.LogLines, l => l.Contains(secret));
        }
        // The token lives in the protected storage only.
        Assert.False(h.Store.HasKey("PlayerKey"));
    }

    /// <summary>
    /// The callback runs before the game starts, so its answers already hold in the first frame.
    /// The caller owns the harness and must dispose it.
    /// </summary>
    private static (GameHarness h, FakeSignIn f) NewPlayer(Action<FakeSignIn> set = null)
    {
        var f = new FakeSignIn();
        set?.Invoke(f);
        var h = GameHarness.Start(newPlayer: true, services: f.Install);
        h.Get<SignIn>("System").debugTextLines = 1000;
        h.Step(2);
        return (h, f);
    }

    /// <summary>
    /// Goes through focus and single characters as a keyboard would, unlike the tests that set the
    /// field's text directly. Dropping the focus ends the typing, and the step lets the screen
    /// react.
    /// </summary>
    private static void TypeName(GameHarness h, string name)
    {
        var field = SignIn.instance.nameField;
        UiInput.Focus(field);
        foreach (var c in name) UiInput.TypeChar(c);
        UiInput.Focus(null);
        h.Step();
    }

    [Fact]
    public async Task AFirstStartAsksForANameWhichThenShowsInTheTopBarAndARestartSignsInWithIt()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        Assert.True(h.IsShown(Panel + "/Choices"));
        Assert.Equal("Your company", h.TextOf("Canvas/TopBar/CompanyName"));
        // Before the name there is no completion: the debug text says only that sign-in finished.
        Assert.EndsWith("Completed", DebugText);

        h.Click(Panel + "/Choices/NewCompany");
        Assert.True(h.IsShown(Panel + "/Prompt"));
        Assert.False(h.IsShown(Panel + "/Prompt/Done"));
        TypeName(h, "Rusty Wheels");
        h.Click(Panel + "/Prompt/Done");

        Assert.False(h.IsShown(Panel));
        Assert.Equal("Rusty Wheels", h.TextOf("Canvas/TopBar/CompanyName"));
        Assert.Equal("Rusty Wheels", Str(h, "CompanyName"));
        Assert.Equal(50000, (h.Store.TryGetInt("CompanyValue", out var cv) ? cv : -1));
        // Naming a company is not an account sign-in, so no method is saved. The restart below
        // therefore also covers a start with a name but no method.
        Assert.Equal("", PlayerInfo.signInMethod.value);
        // Confirming reports to the daily boards: the company now has its entry there.
        h.Step(2);
        Assert.True((await h.Database.RootReference.Child("LeaderBoards/-1/Rusty Wheels").GetValueAsync()).Exists);

        // The restarted game works on what the first one saved; the panel staying hidden shows
        // that the saved name is enough.
        using var again = h.Restart();
        again.Step(2);
        Assert.False(again.IsShown(Panel));
        Assert.Equal("Rusty Wheels", again.TextOf("Canvas/TopBar/CompanyName"));
        Assert.EndsWith("Completed", DebugText);
    }

    [Fact]
    public void ConfirmingTheNameSeedsTheCompanyValueFromTheMoneyAtThatMoment()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        // Changed after the start, so finding 73210 in the company value shows that the money is
        // read at the confirmation and not when the game begins.
        h.Db.money = 73210;
        SignIn.instance.nameField.text = "Seed Co";
        h.Step();
        SignIn.instance.DoneCompanyName();
        Assert.Equal(73210, PlayerInfo.companyValue.value);
        h.Click("Canvas/Nav/Rating");
        // Joins the texts of the whole page, hidden ones included, so the check does not depend on
        // which row shows the value. The page writes 73210 with a thousands separator.
        Assert.Contains("73,210", string.Join("|", h.Find("Canvas/Pages/RatingPage").GetComponentsInChildren<Text>(true).Select(t => t.text)));
    }

    /// <summary>
    /// The limit of 32 counts characters, not UTF-16 units: 31 letters and the car make 32
    /// characters though 33 units, and are accepted, while 33 letters are refused. Blank names,
    /// control characters and the characters / . # $ [ ] are refused too, wherever they stand.
    /// </summary>
    public static IEnumerable<object[]> Names() => new[]
    {
        new object[] { "A", true },
        new object[] { "Rusty Wheels", true },
        new object[] { " Leading and trailing ", true },
        new object[] { "Ünïcødé Motors", true },
        new object[] { "Café 🚗 Cars", true },
        new object[] { new string('x', 32), true },
        new object[] { new string('x', 31) + "🚗", true },
        new object[] { "", false },
        new object[] { " ", false },
        new object[] { "   ", false },
        new object[] { "\t", false },
        new object[] { new string('x', 33), false },
        new object[] { "Rusty/Wheels", false },
        new object[] { "J. Smith", false },
        new object[] { "#1 Cars", false },
        new object[] { "Cash$", false },
        new object[] { "[Best]", false },
        new object[] { "Best]", false },
        new object[] { "Line\nBreak", false },
        new object[] { "Nul\0", false },
        new object[] { "Bell\u0007", false },
        new object[] { "Half {lone}", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void TheDoneControlShowsExactlyForANameTheBoardsCanTakeAsAKey(string name, bool accepted)
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        h.Click(Panel + "/Choices/NewCompany");
        // Half of a surrogate pair is not valid text and has no UTF-8 form, so the test data
        // carries a marker and the lone half is put in here.
        name = name.Replace("{lone}", "\ud83d");
        SignIn.instance.nameField.text = name;
        h.Step();
        Assert.Equal(accepted, h.IsShown(Panel + "/Prompt/Done"));
        // The hint turns red for a refused name, and the confirmation refuses it even without the control.
        var hint = h.Get<Text>(Panel + "/Prompt/Hint");
        // An empty field is refused without turning red, as nothing has been typed yet. A single
        // space has length 1 and does turn red.
        Assert.Equal(!accepted && name.Length > 0, hint.color == Theme.Danger);
        // Called directly, so the rule is tested in the confirmation itself and not only in the
        // control's visibility.
        SignIn.instance.DoneCompanyName();
        Assert.Equal(accepted ? name : "", PlayerInfo.companyName.value);
        Assert.Equal(accepted, !h.IsShown(Panel));
    }

    [Fact]
    public async Task AGuestTakesTheCounterNumberSkipsThePromptAndComesBackAsTheSameGuest()
    {
        using var h = GameHarness.Start(newPlayer: true);
        // Set before the first frames and the click, so this guest must get 7 and leave 8 as the
        // next number.
        await h.Database.RootReference.Child("GuestsCount").SetValueAsync(7L);
        h.Step(2);
        h.Click(Panel + "/Choices/Guest");
        Until(h, () => !h.IsShown(Panel));

        Assert.Equal("Guest-7", Str(h, "CompanyName"));
        Assert.True(h.Credentials.TryGet("PlayerKey", out var token));
        // A guest's token is the guest's name itself; there is no cloud account behind it.
        Assert.Equal("Guest-7", token);
        Assert.Equal("guest", Str(h, "signInMethod"));
        Assert.Equal("guest", Str(h, "ImageLink"));
        Assert.Equal(8L, (await h.Database.RootReference.Child("GuestsCount").GetValueAsync()).Value);
        Assert.Equal("Guest-7", h.TextOf("Canvas/TopBar/CompanyName"));

        using var again = h.Restart();
        again.Step(2);
        Assert.False(again.IsShown(Panel));
        Assert.StartsWith("Start autologin\n", DebugText);
        Assert.Equal("Guest-7", again.TextOf("Canvas/TopBar/CompanyName"));
        // Still 8: the restart took the saved identity and drew no new number.
        Assert.Equal(8L, (await again.Database.RootReference.Child("GuestsCount").GetValueAsync()).Value);
    }

    [Fact]
    public async Task TheFirstGuestOfAFreshDatabaseIsGuestOneAndTwoGuestsNeverShareANumber()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        var login = SignIn.instance;
        login.LoginLikeGuest();
        // Called twice with no frame between, so the second sign-in begins before the first can
        // finish. Either name may be saved last; the counter going from 1 to 3 shows that two
        // numbers were given.
        login.LoginLikeGuest();
        Settle(h);
        // Both completed with their own numbers; the later one wins the saved name.
        Assert.Contains(PlayerInfo.companyName.value, new[] { "Guest-1", "Guest-2" });
        Assert.Equal(3L, (await h.Database.RootReference.Child("GuestsCount").GetValueAsync()).Value);
    }

    [Fact]
    public async Task AMissingGuestCounterIsCreatedByTheFirstGuest()
    {
        var db = EmbeddedDatabase.InMemory();
        using var h = GameHarness.Start(newPlayer: true, database: db);
        // Removed after the start, so the test holds even if starting the game had written a
        // counter.
        await db.RootReference.Child("GuestsCount").RemoveValueAsync();
        h.Step(2);
        h.Click(Panel + "/Choices/Guest");
        Until(h, () => !h.IsShown(Panel));
        Assert.Equal("Guest-1", PlayerInfo.companyName.value);
        Assert.Equal(2L, (await db.RootReference.Child("GuestsCount").GetValueAsync()).Value);
    }

    /// <summary>
    /// The first three are values the counter can hold in place of a whole number; Unreadable
    /// stands for a database that no longer answers.
    /// </summary>
    public enum Counter { Text, Double, Map, Unreadable }

    [Theory]
    [InlineData(Counter.Text, "\"GuestsCount\" is damaged: it holds the text \"seven\"")]
    [InlineData(Counter.Double, "\"GuestsCount\" is damaged: it holds the number 7.5")]
    [InlineData(Counter.Map, "\"GuestsCount\" is damaged: it holds a group of values")]
    [InlineData(Counter.Unreadable, "cannot be raised")]
    public async Task ABrokenGuestCounterSignsNobodyInAndSaysWhy(Counter broken, string why)
    {
        var db = EmbeddedDatabase.InMemory();
        using var h = GameHarness.Start(newPlayer: true, database: db);
        var counter = db.RootReference.Child("GuestsCount");
        switch (broken)
        {
            // Writing a child below the counter turns the counter itself into a group of values.
            case Counter.Map: await counter.Child("x").SetValueAsync(1); break;
            case Counter.Text: await counter.SetValueAsync("seven"); break;
            case Counter.Double: await counter.SetValueAsync(7.5); break;
            // Disposed before the click, so the call for a number fails instead of finding a
            // damaged value.
            case Counter.Unreadable: db.Dispose(); break;
        }
        h.Step(2);
        h.Click(Panel + "/Choices/Guest");
        Settle(h);

        // The same log line must hold both the general failure text and the reason for this case,
        // so two separate lines would not pass.
        Assert.Contains(h.LogLines, l => l.Contains(SignIn.GuestFailureLine) && l.Contains(why));
        Assert.Contains(SignIn.GuestFailureLine, DebugText);
        Assert.True(h.IsShown(Panel));
        Assert.Equal("", PlayerInfo.companyName.value);
        Assert.Equal("", PlayerInfo.signInMethod.value);
        Assert.False(h.Credentials.TryGet("PlayerKey", out _));
        Assert.DoesNotContain("Guest-", h.TextOf("Canvas/TopBar/CompanyName"));
        // A damaged value must be left as found. It is read back for the text case; after
        // Unreadable the database is disposed and cannot be asked.
        if (broken == Counter.Text) Assert.Equal("seven", (await counter.GetValueAsync()).Value);
    }

    [Fact]
    public void WithoutANetworkNoSignInRunsButANewPlayerCanStillNameACompany()
    {
        using var h = GameHarness.Start(newPlayer: true, services: s => s.Network = new FixedReachability(false));
        h.Step(3);
        // An empty trace shows that not even the automatic sign-in of the start-up began.
        Assert.Equal("", DebugText);
        Assert.True(h.IsShown("Canvas/NoNetwork"));
        Assert.Contains("Auctions against bots", h.TextOf("Canvas/NoNetwork/Text"));
        // Naming a company is local: the prompt is there to play against bots offline.
        Assert.True(h.IsShown(Panel));
        // Without a network no ads are requested either, so both stay null.
        Assert.Null(ADHelper.rewardedAd);
        Assert.Null(ADHelper.interstitialAd);
    }

    // ---- The account flows, with fake providers ----

    public enum Flow { Google, PlayGames, Facebook }

    [Theory]
    [InlineData(Flow.Google)]
    [InlineData(Flow.PlayGames)]
    [InlineData(Flow.Facebook)]
    public void ASuccessfulAccountSignInSavesWhatTheFlowOwnsAndCompletes(Flow flow)
    {
        var (h, f) = NewPlayer();
        // NewPlayer returns a pair, and a deconstruction cannot be declared with using; this
        // second variable disposes the harness at the end of the test.
        using var _ = h;
        // A marker value: Google and Play Games replace it with the account's picture, while the
        // Facebook flow must leave it alone.
        PlayerInfo.imageLink.value = "rank-0";
        var login = SignIn.instance;
        var before = DebugText;
        Run(login, flow);
        // The panel closing marks the completion; Settle then takes in answers still on their way,
        // so the trace is complete when it is compared.
        Until(h, () => !h.IsShown(Panel));
        Settle(h);

        Assert.Equal("Cloud Cars", PlayerInfo.companyName.value);
        Assert.Equal("Cloud Cars", h.TextOf("Canvas/TopBar/CompanyName"));
        // Each flow saves a different token: Google the provider's own id token, Play Games the
        // one the cloud user gives, Facebook its access token.
        var (method, token, image) = flow switch
        {
            Flow.Google => ("g", FakeSignIn.GoogleIdToken, f.photo),
            Flow.PlayGames => ("p", FakeSignIn.CloudIdToken, f.photo),
            _ => ("f", FakeSignIn.AccessToken, "rank-0"),
        };
        Assert.Equal(method, PlayerInfo.signInMethod.value);
        Assert.Equal(image, PlayerInfo.imageLink.value);
        Assert.True(h.Credentials.TryGet("PlayerKey", out var saved));
        Assert.Equal(token, saved);
        Assert.Equal(login.user, f.auth.CurrentUser);
        // Cuts off what the start-up wrote. Both texts have had the ad lines removed, so an ad
        // that loads in between does not shift the cut.
        var added = DebugText[before.Length..];
        Assert.EndsWith("Completed", added.Replace("HandleRewardedAdLoaded event received\n", ""));
        switch (flow)
        {
            case Flow.Google:
                // The trace is compared letter for letter, spelling and spaces included, so a
                // changed wording in the game has to be changed here as well.
                Assert.StartsWith("Google start \nGoogle sended \n" + SignIn.CloudRegistrationLine + "\nCompleted", added);
                Assert.Equal("google", f.credentials.Single().Provider);
                Assert.False(f.googleProvider.configured.UseGameSignIn);
                Assert.True(f.googleProvider.configured.RequestIdToken);
                break;
            case Flow.PlayGames:
                Assert.StartsWith("Initialize google play services \nStart google play services signin\nGet local user info\nFalse\n" +
                                  "Authentification\nAuth result - Success \nGet Auth Code \nGet account credetionalt\n" + SignIn.CloudSignInLine, added);
                // A sign-in the player asks for requests the "profile" scope; the automatic one at
                // start-up requests none, as
                // AStartWithPlayGamesCompletesWhateverThePlatformAnswers checks.
                Assert.Equal(new[] { "profile" }, f.play.configured.Scopes);
                Assert.True(f.play.configured.RequestServerAuthCode);
                break;
            case Flow.Facebook:
                Assert.StartsWith("Completed", added);
                break;
        }
        NoSecretAnywhere(h);
    }

    /// <summary>
    /// Only begins the flow. The answers come later, so callers go on with Until or Settle before
    /// they check anything.
    /// </summary>
    private static void Run(SignIn login, Flow flow)
    {
        switch (flow)
        {
            case Flow.Google: login.LoginWithGoogle(); break;
            case Flow.PlayGames: login.LoginWithGooglePlayServices(); break;
            default: login.LoginWithFacebook(); break;
        }
    }

    /// <summary>
    /// The provider column sets Google's answer only; the other flows vary the cloud's. A null line
    /// means a cancel, which must leave no failure text, and logged is true just where the cloud
    /// service faults.
    /// </summary>
    [Theory]
    [InlineData(Flow.Google, Answer.Fault, Answer.Success, "Exeption: NetworkError no route to accounts\n", false)]
    [InlineData(Flow.Google, Answer.Cancel, Answer.Success, null, false)]
    [InlineData(Flow.Google, Answer.Success, Answer.Fault, SignIn.CloudRegistrationLine + "credential refused: ***\n", true)]
    [InlineData(Flow.Google, Answer.Success, Answer.Cancel, null, false)]
    [InlineData(Flow.PlayGames, Answer.Success, Answer.Fault, SignIn.CloudFailureLine + "credential refused: ***\n", true)]
    [InlineData(Flow.PlayGames, Answer.Success, Answer.Cancel, null, false)]
    [InlineData(Flow.Facebook, Answer.Success, Answer.Fault, SignIn.CloudFailureLine + "credential refused: ***\n", true)]
    [InlineData(Flow.Facebook, Answer.Success, Answer.Cancel, null, false)]
    public void AFailedOrCancelledSignInChangesNothingAndDoesNotComplete(Flow flow, Answer provider, Answer cloud, string line, bool logged)
    {
        var (h, f) = NewPlayer(x => { x.google = provider; x.cloud = cloud; });
        using var _ = h;
        PlayerInfo.imageLink.value = "rank-0";
        var login = SignIn.instance;
        var before = DebugText;
        Run(login, flow);
        Settle(h);

        var added = DebugText[before.Length..];
        // With no line expected, "ailed" is searched for because it matches both "Failed" and
        // "failed".
        if (line != null) Assert.EndsWith(line, added);
        else Assert.DoesNotContain("ailed", added);
        Assert.DoesNotContain("Completed", added);
        // A fault of the Google provider is written to the trace but not logged as a cloud
        // failure, hence false in the first row.
        Assert.Equal(logged, h.LogLines.Any(l => l.Contains(SignIn.CloudFailureLine)));
        Assert.Equal("", PlayerInfo.companyName.value);
        Assert.Equal("", PlayerInfo.signInMethod.value);
        Assert.Equal("rank-0", PlayerInfo.imageLink.value);
        Assert.False(h.Credentials.TryGet("PlayerKey", out var _));
        Assert.True(h.IsShown(Panel));
        // The fake service puts the secret into its error text, so this also checks that the
        // sign-in masks it; the expected lines show *** in its place.
        NoSecretAnywhere(h);
    }

    [Fact]
    public void PlayGamesDoesNotTestTheStatusAFailedProviderShowsAsAFailedCloudSignIn()
    {
        var (h, f) = NewPlayer(x => { x.playStatus = SignInStatus.Canceled; x.cloud = Answer.Fault; });
        using var _ = h;
        SignIn.instance.LoginWithGooglePlayServices();
        Settle(h);
        Assert.Contains("Auth result - Canceled \n", DebugText);
        // One cloud call although Play Games answered Canceled: the flow goes on whatever the
        // status, and the failure shows only when the cloud refuses.
        Assert.Equal(1, f.cloudCalls);
        Assert.Contains(h.LogLines, l => l.Contains(SignIn.CloudFailureLine));
    }

    [Fact]
    public void FacebookWithoutALoggedInUserWritesItsLineAndStops()
    {
        // The two settings do different work: the error gives the line in the trace, and the
        // missing login stops the flow before the cloud is called.
        var (h, f) = NewPlayer(x => { x.facebookLoggedIn = false; x.facebookError = "User cancelled login"; });
        using var _ = h;
        SignIn.instance.LoginWithFacebook();
        Settle(h);
        Assert.EndsWith("User cancelled login\n", DebugText);
        Assert.Contains("Can't to login", h.LogLines);
        Assert.Equal(0, f.cloudCalls);
    }

    [Fact]
    public void InitCallbackRaisesOnInitializedOnlyForAnInitialisedProvider()
    {
        var (h, f) = NewPlayer();
        using var _ = h;
        int raised = 0;
        SignIn.instance.OnInitialized.Subscribe(() => raised++);
        SignIn.instance.InitCallback();
        // Compares the event count and the app activations as a pair. The second call, with the
        // provider not initialised, must leave both at 1.
        Assert.Equal((1, 1), (raised, f.activations));
        f.facebookInitialized = false;
        SignIn.instance.InitCallback();
        Assert.Equal((1, 1), (raised, f.activations));
        Assert.Contains("Can't to initialize FaceBook", h.LogLines);
    }

    [Fact]
    public void ADisplayNameTheBoardsCannotTakeIsNotSavedAndThePromptAsksWithItFilledIn()
    {
        // The name holds a dot and a slash, both refused in a company name.
        var (h, f) = NewPlayer(x => x.displayName = "J. Smith/Admin");
        using var _ = h;
        SignIn.instance.LoginWithGoogle();
        Settle(h);
        Assert.Equal("", PlayerInfo.companyName.value);
        // The account sign-in itself counts, so its method is saved even though the name is not.
        // Assert.True is used to show the trace and the log when this fails.
        Assert.True("g" == PlayerInfo.signInMethod.value, DebugText + "\n" + string.Join("\n", h.LogLines));
        Assert.True(h.IsShown(Panel + "/Prompt"));
        Assert.Equal("J. Smith/Admin", SignIn.instance.nameField.text);
        Assert.False(h.IsShown(Panel + "/Prompt/Done"));
    }

    // ---- Automatic sign-in at start-up ----

    private static MemoryKeyValueStore Saved(string method, string name, MemoryCredentialStore creds, string token)
    {
        // Builds what an earlier sign-in would have left: method, name and picture in the plain
        // store, the token in the credentials. A null token leaves the credentials as they were.
        var store = new MemoryKeyValueStore();
        store.SetString("signInMethod", method);
        store.SetString("CompanyName", name);
        store.SetString("ImageLink", "old-link");
        if (token != null) creds.Set("PlayerKey", token);
        return store;
    }

    /// <summary>
    /// A successful answer replaces the old name and picture with the account's; a refused or
    /// cancelled one keeps both, so the player still has a company.
    /// </summary>
    [Theory]
    [InlineData("g", Answer.Success, "Cloud Cars", "https://pictures.example.org/me.png", true)]
    [InlineData("f", Answer.Success, "Cloud Cars", "https://pictures.example.org/me.png", true)]
    [InlineData("g", Answer.Fault, "Old Name", "old-link", false)]
    [InlineData("f", Answer.Cancel, "Old Name", "old-link", false)]
    public void AStartWithASavedAccountSignsInAgainWithTheSavedToken(string method, Answer cloud, string name, string image, bool completes)
    {
        var f = new FakeSignIn { cloud = cloud };
        var creds = new MemoryCredentialStore();
        var token = method == "g" ? FakeSignIn.GoogleIdToken : FakeSignIn.AccessToken;
        using var h = GameHarness.Start(Saved(method, "Old Name", creds, token), credentials: creds, services: f.Install);
        h.Get<SignIn>("System").debugTextLines = 1000;
        Settle(h);

        Assert.StartsWith("Start autologin\n", DebugText);
        // Single also fails if the start sent more than one credential. Its content is the saved
        // token, not a new one asked from the provider.
        Assert.Equal(token, f.credentials.Single().Reveal());
        Assert.Equal(name, PlayerInfo.companyName.value);
        Assert.Equal(image, PlayerInfo.imageLink.value);
        Assert.Equal(method, PlayerInfo.signInMethod.value);
        Assert.True(creds.TryGet("PlayerKey", out var kept));
        // The token is kept even when the cloud refuses it, so a later start can try it again.
        Assert.Equal(token, kept);
        Assert.Equal(completes, DebugText.Contains("Completed"));
        NoSecretAnywhere(h);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStartWithPlayGamesCompletesWhateverThePlatformAnswers(bool answer)
    {
        var f = new FakeSignIn { localUserAnswer = answer };
        var creds = new MemoryCredentialStore();
        using var h = GameHarness.Start(Saved("p", "Play Name", creds, FakeSignIn.CloudIdToken), credentials: creds, services: f.Install);
        h.Get<SignIn>("System").debugTextLines = 1000;
        Settle(h);
        // With Play Games the start asks only for the local user and does not call the cloud
        // service. Name and picture therefore stay as saved, whether the answer is true or false.
        Assert.Equal(1, f.localUserCalls);
        Assert.Equal(0, f.cloudCalls);
        Assert.Equal("Start autologin\nInitialize google play services \nStart google play services signin\nGet local user info\nCompleted",
            DebugText.Replace("HandleRewardedAdLoaded event received\n", ""));
        Assert.Equal(("Play Name", "old-link"), (PlayerInfo.companyName.value, PlayerInfo.imageLink.value));
        Assert.Empty(f.play.configured.Scopes);
    }

    [Fact]
    public void AnAutomaticSignInWithoutAMethodCopiesTheTokenButNeverThePlaceholder()
    {
        using var h = GameHarness.Start(newPlayer: true);
        h.Step(2);
        var login = SignIn.instance;
        // Called by hand on a new player, for whom neither a method nor a token is saved.
        login.Autologining();
        // No token was ever saved: the store's placeholder must not become the company's name.
        Assert.Equal("", PlayerInfo.companyName.value);
        // The picture is set to "guest" even though no name could be taken.
        Assert.Equal("guest", PlayerInfo.imageLink.value);
        Assert.True(h.IsShown(Panel));

        // With a real token in place the same call takes it as the company's name and closes the
        // panel.
        PlayerInfo.playerToken.value = "Guest-31";
        login.Autologining();
        Assert.Equal("Guest-31", PlayerInfo.companyName.value);
        Assert.False(h.IsShown(Panel));
    }

    [Fact]
    public void ATokenLeftInThePlainStoreMovesToProtectedStorageAtTheFirstRead()
    {
        var store = new MemoryKeyValueStore();
        // The store has no CompanyName, so the name found below can only come from the token, by
        // the path for a method without an account.
        store.SetString("signInMethod", "guest");
        store.SetString("PlayerKey", "Guest-5");
        var creds = new MemoryCredentialStore();
        using var h = GameHarness.Start(store, credentials: creds);
        h.Step(3);
        Assert.Equal("Guest-5", PlayerInfo.companyName.value);
        // The move also deletes the plain copy; leaving it would keep the token readable outside
        // the protected storage.
        Assert.False(store.HasKey("PlayerKey"));
        Assert.True(creds.TryGet("PlayerKey", out var moved));
        Assert.Equal("Guest-5", moved);
    }

    // ---- The platform's choices ----

    [Fact]
    public void TheSignInScreenOffersOnlyWhatThePlatformHasAndSaysWhatItLacks()
    {
        using (var h = GameHarness.Start(newPlayer: true))
        {
            h.Step(2);
            // Choices the platform lacks must not be found in the scene at all, which is stricter
            // than being hidden.
            Assert.Null(h.TryFind(Panel + "/Choices/Google"));
            Assert.Null(h.TryFind(Panel + "/Choices/Facebook"));
            Assert.Equal("Google, Play Games and Facebook sign-in are not available on this platform.",
                h.TextOf(Panel + "/Choices/NotAvailable"));
        }
        var f = new FakeSignIn();
        // Only the Google provider is handed over, without Install, so the sentence must drop
        // Google and still name the other two.
        using (var h = GameHarness.Start(newPlayer: true, services: s => s.GoogleSignIn = f.googleProvider))
        {
            h.Step(2);
            Assert.True(h.IsShown(Panel + "/Choices/Google"));
            Assert.Equal("Play Games and Facebook sign-in are not available on this platform.", h.TextOf(Panel + "/Choices/NotAvailable"));
        }
    }

    [Fact]
    public void FlowsOfAPlatformWithoutProvidersFailThroughTheirOrdinaryPathsWithAClearLine()
    {
        using var h = GameHarness.Start(newPlayer: true, services: s =>
        {
            s.Auth = new UnavailableAuthService();
            s.GoogleSignIn = new UnavailableGoogleSignIn();
            s.GameService = new UnavailableGameService();
            s.SocialLogin = new UnavailableSocialLogin();
        });
        h.Get<SignIn>("System").debugTextLines = 1000;
        h.Step(2);
        var login = SignIn.instance;
        login.LoginWithGoogle();
        // The three flows write to one trace, so each must settle before its last line is checked
        // and the next begins.
        Settle(h);
        Assert.EndsWith("Exeption: DeveloperError Google sign-in is " + Unavailable.Message + "\n", DebugText);
        login.LoginWithGooglePlayServices();
        Settle(h);
        // The status NotAvailable does not end the flow; it goes on to the cloud service, whose
        // failure is then the last line.
        Assert.Contains("Auth result - NotAvailable \n", DebugText);
        Assert.EndsWith(SignIn.CloudFailureLine + "cloud sign-in is " + Unavailable.Message + "\n", DebugText);
        login.LoginWithFacebook();
        Settle(h);
        Assert.EndsWith("Facebook login is " + Unavailable.Message + "\n", DebugText);
        Assert.Contains("Can't to login", h.LogLines);
        Assert.Equal("", PlayerInfo.signInMethod.value);
        Assert.True(h.IsShown(Panel));
    }

    [Fact]
    public void TheSignInLogKeepsOnlyItsLastLinesInWordsAndTheAdLinesGoThere()
    {
        using var h = GameHarness.Start(args: new[] { "--ads-fail-load", "--ad-load-seconds", "0.05" });
        h.Run(3);
        // The screen text and the trace are two records of the same steps: the text is in words
        // and limited in lines, the trace keeps the raw wording checked at the end.
        var text = SignIn.instance.debugText.text;
        Assert.Contains("No rewarded video could be loaded: ", text);
        Assert.DoesNotContain("event received", text);
        Assert.True(text.Count(c => c == '\n') <= SignIn.instance.debugTextLines);
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: ", SignIn.instance.trace);
    }

    /// <summary>
    /// Null means the step is not shown to the player. So a successful Play Games result gives
    /// nothing, a cancelled one gives a sentence, and a reason after a failure line is carried over
    /// into the words.
    /// </summary>
    [Theory]
    [InlineData("Start autologin\n", "Signing in again")]
    [InlineData("Completed", "Signed in")]
    [InlineData("HandleRewardedAdLoaded event received\n", "A rewarded video is ready")]
    [InlineData("Google start \n", "Signing in with Google")]
    [InlineData("Google sended \n", null)]
    [InlineData("Get account credetionalt\n", null)]
    [InlineData("Auth result - Success \n", null)]
    [InlineData("Auth result - Canceled \n", "Play Games sign-in was cancelled")]
    [InlineData("Exeption: DeveloperError Google sign-in is not available\n", "Google sign-in failed: Google sign-in is not available")]
    [InlineData(SignIn.CloudRegistrationLine + "\n", "Signing in to the cloud account")]
    [InlineData(SignIn.CloudFailureLine + "credential refused: ***\n", "The cloud account refused the sign-in: credential refused: ***")]
    [InlineData(SignIn.GuestFailureLine + "the database is down\n", "Guest sign-in failed: the database is down")]
    public void Each_sign_in_step_is_shown_in_words_or_not_at_all(string step, string shown)
        => Assert.Equal(shown, SignInLog.Plain(step));

    [Fact]
    public void A_sign_in_shows_each_step_on_its_own_line()
    {
        using var h = GameHarness.Start();
        h.Run(3);
        // Split into lines so that each text must match a whole line. The trace writes "Completed"
        // with no line break after it, so steps joined without care would run together and fail
        // here.
        var lines = SignIn.instance.debugText.text.Split('\n');
        Assert.Contains("Signed in", lines);
        Assert.Contains("A rewarded video is ready", lines);
        Assert.DoesNotContain("Completed", SignIn.instance.debugText.text);
    }
}
