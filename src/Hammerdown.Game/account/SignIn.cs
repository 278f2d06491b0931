using System.Globalization;
using Hammerdown.Game.Ranking;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Auth;

namespace Hammerdown.Game.Account;

/// <summary>
/// Turns a sign-in choice into the saved identity: company name, picture link,
/// sign-in method and player token. Every flow ends in <see cref="LoginSucces"/>.
/// Providers answer on worker threads; their results run here on the main thread,
/// one queued step per frame.
/// </summary>
public class SignIn : ThreadedComponent
{
    public static SignIn? instance;

    public IAuthService? auth;
    public IAuthUser? user;
    public GameObject? CompanyPanel;
    public InputField? nameField;
    public GameObject? doneButton;
    public readonly Notifier OnInitialized = new();
    public readonly Notifier OnNotInternet = new();
    public readonly Notifier OnSigninCompleted = new();
    public Text? debugText;
    public GoogleSignInConfiguration configuration = new();
    public GameServiceConfiguration? playConfiguration;

    /// <summary>The debug text keeps this many of its last lines, so a long run cannot grow it without end.</summary>
    public int debugTextLines = 80;
    /// <summary>Every step of this run's sign-ins as written, credentials blanked (the screen shows them in words: <see cref="SignInLog"/>).</summary>
    public string trace = "";

    public const string CloudRegistrationLine = "Registration in the cloud account: ";
    public const string CloudSignInLine = "Sign in to the cloud account\n";
    public const string CloudFailureLine = "Sign-in to the cloud account failed: ";
    public const string GuestFailureLine = "Guest sign-in failed: ";

    // Credentials seen by this run: scrubbed from every line this component writes.
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);

    private static IGoogleSignIn Google => PlatformServices.googleSignIn ?? new UnavailableGoogleSignIn();
    private static IGameService PlayGames => PlatformServices.gameService ?? new UnavailableGameService();
    private static ISocialLogin Facebook => PlatformServices.socialLogin ?? new UnavailableSocialLogin();

    /// <summary>Whether the platform offers a sign-in choice; the sign-in screen shows only those.</summary>
    public static bool GoogleAvailable => PlatformServices.googleSignIn?.IsAvailable ?? false;
    public static bool PlayGamesAvailable => PlatformServices.gameService?.IsAvailable ?? false;
    public static bool FacebookAvailable => PlatformServices.socialLogin?.IsAvailable ?? false;

    protected override void Awake()
    {
        // The advertising lines belong to this debug text.
        ADHelper.debugText = AppendDebug;
    }

    protected override void Start()
    {
        instance = this;
        offeringOtherSignIn = false;
        auth = PlatformServices.auth ?? new UnavailableAuthService();
        if (!(PlatformServices.network?.IsReachable ?? false))
        {
            OnNotInternet.Notify();
            // Naming a company needs no network: a first start offline can still play against bots.
            if (string.IsNullOrEmpty(PlayerInfo.companyName.value) && CompanyPanel != null) CompanyPanel.SetActive(true);
            return;
        }
        ADHelper.InitAds();
        // A returning player signs in again the way they did last; one who named a
        // company in the prompt (no method) completes with the saved values.
        var method = PlayerInfo.signInMethod.value;
        if (string.IsNullOrEmpty(method)) LoginSucces();
        else Autologining();
    }

    protected override void Update()
    {
        RunQueueStep();
        if (doneButton != null && nameField != null)
        {
            bool ok = IsAcceptableName(nameField.text) && nameField.text != takenName && !_checkingName;
            if (doneButton.activeSelf != ok) doneButton.SetActive(ok);
        }
    }

    /// <summary>A company name the done control accepts: it is a key of the boards, so the database's rules for names apply.</summary>
    public static bool IsAcceptableName(string name) => !string.IsNullOrEmpty(name) && DatabasePath.IsValidName(name) && UndrawableIn(name) == null;

    /// <summary>
    /// The first character of a name that the game cannot show (its position from 1 and its
    /// code point), or null when all of them can be shown: such a name would show as "?" on every
    /// board. A character must be in one of the fonts and of a script the text layout handles
    /// (Hebrew and Arabic are joined and put right to left; scripts whose letters reorder or stack are not).
    /// </summary>
    public static (int position, int codepoint)? UndrawableIn(string name)
    {
        var canDraw = PlatformServices.canDraw;
        if (canDraw == null || string.IsNullOrEmpty(name)) return null;
        int position = 0;
        for (int i = 0; i < name.Length; i++)
        {
            position++;
            int cp = name[i];
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) cp = char.ConvertToUtf32(name[i], name[++i]);
            if (cp is >= 0xD800 and <= 0xDFFF) return (position, cp); // half of a pair
            if (!TextShaping.CanLayOut(cp) || !canDraw(cp)) return (position, cp);
        }
        return null;
    }

    /// <summary>The prompt's words for a name the game cannot show.</summary>
    public static string? UndrawableText(string name)
    {
        if (UndrawableIn(name) is not var (position, cp)) return null;
        var code = "U+" + cp.ToString(cp > 0xFFFF ? "X5" : "X4", CultureInfo.InvariantCulture);
        if (TextShaping.CanLayOut(cp))
            return $"Character {position} ({code}) cannot be drawn by the game's fonts. Choose a name without it.";
        if (TextShaping.IsMark(cp))
            return $"Character {position} ({code}) is a mark set on the letter before it, which the game cannot show yet. Choose a name without it.";
        return TextShaping.IsRightToLeft(cp)
            ? $"Character {position} ({code}) is of a right-to-left script the game cannot show yet. Choose a name without it."
            : $"Character {position} ({code}) is of a script the game cannot lay out yet. Choose a name without it.";
    }

    // ---- Google ----

    public void LoginWithGoogle()
    {
        AppendDebug("Google start \n");
        var g = Google;
        configuration ??= new GoogleSignInConfiguration();
        configuration.UseGameSignIn = false;
        configuration.RequestIdToken = true;
        Task<GoogleSignInUser> signIn;
        try
        {
            g.Configure(configuration);
            signIn = g.SignIn();
        }
        catch (Exception e) { signIn = Task.FromException<GoogleSignInUser>(e); }
        AppendDebug("Google sended \n");
        OnMain(signIn, OnAuthenticationFinished);
    }

    private void OnAuthenticationFinished(Task<GoogleSignInUser> task)
    {
        if (task.IsFaulted)
        {
            var e = FirstError(task.Exception);
            if (e != null)
            {
                var status = e is GoogleSignInException ge ? ge.Status : e.GetType().Name;
                AppendDebug("Exeption: " + status + " " + e.Message + "\n");
                Hammerdown.Game.Ui.ProblemLine.Show("Google sign-in did not work: " + Scrub(e.Message).TrimEnd('.') + ".");
            }
            return;
        }
        if (task.IsCanceled || task.Result == null) return;
        var googleUser = task.Result;
        var idToken = googleUser.IdToken ?? "";
        Remember(idToken);
        AppendDebug(CloudRegistrationLine + "\n");
        SignInCloud(Credential.FromGoogle(idToken, null), CloudRegistrationLine, u =>
        {
            user = u;
            SaveName(u.DisplayName);
            PlayerInfo.imageLink.value = PhotoOf(auth?.CurrentUser ?? u);
            PlayerInfo.signInMethod.value = "g";
            PlayerInfo.playerToken.value = idToken;
            LoginSucces();
        });
    }

    // ---- Play Games ----

    public void LoginWithGooglePlayServices()
    {
        var pg = PlayGames;
        playConfiguration = new GameServiceConfiguration { RequestServerAuthCode = true, ForceRefresh = false };
        playConfiguration.Scopes.Add("profile");
        AppendDebug("Initialize google play services \n");
        Task<SignInStatus> authTask;
        try
        {
            pg.Initialize(playConfiguration);
            pg.Activate();
            AppendDebug("Start google play services signin\n");
            AppendDebug("Get local user info\n");
            AppendDebug((pg.IsLocalUserAuthenticated ? "True" : "False") + "\n");
            AppendDebug("Authentification\n");
            authTask = pg.Authenticate(true);
        }
        catch (Exception e) { authTask = Task.FromException<SignInStatus>(e); }
        OnMain(authTask, t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : SignInStatus.InternalError;
            AppendDebug(string.Format(CultureInfo.InvariantCulture, "Auth result - {0} \n", status));
            AppendDebug("Get Auth Code \n");
            string? code;
            try { code = pg.GetServerAuthCode(); }
            catch (Exception e) { Debug.LogWarning("Play Games gave no server code: " + Scrub(e.Message)); code = null; }
            Remember(code);
            AppendDebug("Get account credetionalt\n");
            var credential = Credential.FromPlayGames(code);
            AppendDebug(CloudSignInLine);
            SignInCloud(credential, null, u =>
            {
                user = u;
                SaveName(u.DisplayName);
                PlayerInfo.imageLink.value = PhotoOf(auth?.CurrentUser ?? u);
                PlayerInfo.signInMethod.value = "p";
                var current = auth?.CurrentUser ?? u;
                Task<string> token;
                try { token = current.TokenAsync(false); }
                catch (Exception e) { token = Task.FromException<string>(e); }
                OnMain(token, tt =>
                {
                    if (!tt.IsCompletedSuccessfully) { Debug.LogWarning("The cloud account gave no token; the saved one stays"); return; }
                    Remember(tt.Result);
                    PlayerInfo.playerToken.value = tt.Result ?? "";
                });
                LoginSucces();
            });
        });
    }

    // ---- Facebook ----

    public void LoginWithFacebook()
    {
        var fb = Facebook;
        Task<SocialLoginResult> login;
        try { login = fb.LogInWithReadPermissions(new[] { "public_profile", "email" }); }
        catch (Exception e) { login = Task.FromException<SocialLoginResult>(e); }
        OnMain(login, t => FacebookLoginStatusCallback(t, fb));
    }

    private void FacebookLoginStatusCallback(Task<SocialLoginResult> task, ISocialLogin fb)
    {
        var error = task.IsFaulted ? FirstError(task.Exception)?.Message : task.IsCompletedSuccessfully ? task.Result?.Error : null;
        if (!string.IsNullOrEmpty(error)) AppendDebug(error + "\n");
        if (!fb.IsLoggedIn)
        {
            Debug.Log("Can't to login");
            if (!string.IsNullOrEmpty(error)) Hammerdown.Game.Ui.ProblemLine.Show("Facebook sign-in did not work: " + Scrub(error).TrimEnd('.') + ".");
            return;
        }
        var accessToken = fb.AccessToken ?? "";
        Remember(accessToken);
        SignInCloud(Credential.FromFacebook(accessToken), null, u =>
        {
            user = u;
            SaveName(u.DisplayName);
            PlayerInfo.signInMethod.value = "f";
            PlayerInfo.playerToken.value = accessToken;
            LoginSucces();
        });
    }

    public void InitCallback()
    {
        var fb = Facebook;
        if (fb.IsInitialized)
        {
            fb.ActivateApp();
            OnInitialized.Notify();
        }
        else Debug.Log("Can't to initialize FaceBook");
    }

    // ---- Guest ----

    /// <summary>
    /// Numbers the guest from "GuestsCount" with the guest_next operation, which only counts up
    /// and creates the counter at the first guest (who is Guest-1): no read before it, so no guest
    /// finds it "missing" while another creates it. Nothing is saved until the number is known; a
    /// counter that holds something other than a whole number is named as damaged.
    /// </summary>
    public void LoginLikeGuest()
    {
        var root = DatabaseControl.reference;
        if (root == null) { GuestFailed("the database is not set up"); return; }
        var counter = root.Child(GuestCounter);
        Task<OperationReply> next;
        try { next = counter.CallAsync(AccountOperations.GuestNext); }
        catch (Exception e) { next = Task.FromException<OperationReply>(e); }
        next.ContinueWith(i =>
        {
            if (!i.IsCompletedSuccessfully)
            {
                Fail("the guest counter cannot be raised (" + (i.IsCanceled ? "cancelled" : FirstError(i.Exception)?.Message) + ")");
                return;
            }
            var r = i.Result;
            if (r.Ok && r.Long(1) is long n && n > 0) { Invoke(GuestLastStep, new object[] { n }); return; }
            if (r.Status != "damaged") { Fail("the guest counter refused the sign-in (" + r.Status + ")"); return; }
            // Say what it holds, so it can be put right.
            counter.GetValueAsync().ContinueWith(t =>
            {
                var held = t.IsCompletedSuccessfully && t.Result.Exists ? t.Result.Value : null;
                Fail($"the guest counter \"{GuestCounter}\" is damaged: it holds {(held == null ? "something unreadable" : Describe(held))}, not a whole number from 1 up, and must be repaired in the database");
            }, TaskScheduler.Default);
        }, TaskScheduler.Default);

        void Fail(string reason) => Invoke(p => GuestFailed((string)p[0]), new object[] { reason });
    }

    /// <summary>The guest counter's node in the shared database.</summary>
    public const string GuestCounter = "GuestsCount";

    private static string Describe(object held) => held switch
    {
        long l => "the number " + l.ToString(CultureInfo.InvariantCulture),
        double d => "the number " + d.ToString("R", CultureInfo.InvariantCulture),
        string t => "the text \"" + (t.Length > 20 ? t[..20] + "..." : t) + "\"",
        bool b => b ? "true" : "false",
        _ => "a group of values",
    };

    private int _guestTries;

    private void GuestLastStep(object[] p)
    {
        long n = (long)p[0];
        var name = "Guest-" + n.ToString(CultureInfo.InvariantCulture);
        // Someone typed this guest's name as a company name: take the next number.
        Task<bool> claim;
        try { claim = NameRegistry.Claim(name); }
        catch (Exception e) { claim = Task.FromException<bool>(e); }
        if (!claim.IsCompleted)
        {
            OnWorker(claim, _ => Invoke(GuestNamed, new object[] { name, claim }));
            return;
        }
        GuestNamed(new object[] { name, claim });
    }

    private void GuestNamed(object[] p)
    {
        var name = (string)p[0];
        var claim = (Task<bool>)p[1];
        if (claim.IsCompletedSuccessfully && !claim.Result)
        {
            if (++_guestTries < 5) { Debug.Log($"The guest name {name} is taken; numbering again"); LoginLikeGuest(); }
            else GuestFailed($"the guest names up to {name} are taken");
            return;
        }
        _guestTries = 0;
        PlayerInfo.imageLink.value = "guest";
        PlayerInfo.signInMethod.value = "guest";
        offeringOtherSignIn = false;
        PlayerInfo.companyName.value = name;
        PlayerInfo.playerToken.value = name;
        LoginSucces();
    }

    private void GuestFailed(string reason)
    {
        Debug.LogWarning(GuestFailureLine + reason);
        AppendDebug(GuestFailureLine + reason + "\n");
        Hammerdown.Game.Ui.ProblemLine.Show(reason.Contains("unreachable", StringComparison.OrdinalIgnoreCase) || reason.Contains("not set up", StringComparison.Ordinal)
            ? "The shared database cannot be reached, so guest sign-in is not possible now. Try again in a moment, or name your company."
            : "Guest sign-in did not work: " + reason + ". Try again, or name your company.");
    }

    // ---- Automatic ----

    public void Autologining()
    {
        AppendDebug("Start autologin\n");
        var method = PlayerInfo.signInMethod.value;
        switch (method)
        {
            case "g":
            case "f":
            {
                var token = PlayerInfo.playerToken.value ?? "";
                Remember(token);
                var credential = method == "g" ? Credential.FromGoogle(token, null) : Credential.FromFacebook(token);
                SignInCloud(credential, null, u =>
                {
                    user = u;
                    SaveName(u.DisplayName);
                    PlayerInfo.imageLink.value = PhotoOf(auth?.CurrentUser ?? u);
                    LoginSucces();
                }, _ => PhoneSignInFailed(method));
                break;
            }
            case "p":
            {
                var pg = PlayGames;
                playConfiguration = new GameServiceConfiguration();
                AppendDebug("Initialize google play services \n");
                Task<bool> local;
                try
                {
                    pg.Initialize(playConfiguration);
                    pg.Activate();
                    AppendDebug("Start google play services signin\n");
                    AppendDebug("Get local user info\n");
                    local = pg.AuthenticateLocalUser();
                }
                catch (Exception e) { local = Task.FromException<bool>(e); }
                OnMain(local, _ => LoginSucces());
                break;
            }
            default:
            {
                PlayerInfo.imageLink.value = "guest";
                // A token that is absent (or was lost with the protected storage) would
                // rename the company to the store's placeholder; the saved name stays then.
                var token = PlayerInfo.playerToken.value;
                if (token != PlayerInfo.NoToken && IsAcceptableName(token)) PlayerInfo.companyName.value = token;
                else Debug.LogWarning("No usable saved player token; the company name stays as it was");
                LoginSucces();
                break;
            }
        }
    }

    public void ManualLogin() => LoginSucces();

    /// <summary>Set while a save from a phone sign-in is offered the sign-ins of this platform.</summary>
    public static bool offeringOtherSignIn;

    /// <summary>
    /// A save signed in on a phone (Google, Facebook) whose sign-in does not work here: the
    /// start-up still completes (ads load), and the sign-in screen offers this platform's ways,
    /// with the saved company name ready in the prompt.
    /// </summary>
    private void PhoneSignInFailed(string method)
    {
        ADHelper.LoadRewarded();
        ADHelper.LoadInterstitial();
        bool here = method == "g" ? GoogleAvailable : FacebookAvailable;
        string provider = method == "g" ? "Google" : "Facebook";
        AppendDebug("Could not sign in with " + provider + "; offering the other ways\n");
        Hammerdown.Game.Ui.ProblemLine.Show(here
            ? provider + " sign-in did not work. Keep your company name here, or play as a guest."
            : provider + " sign-in works on phones only. Keep your company name here, or play as a guest.");
        offeringOtherSignIn = true;
        if (nameField != null && string.IsNullOrEmpty(nameField.text) && IsAcceptableName(PlayerInfo.companyName.value))
            nameField.text = PlayerInfo.companyName.value;
        if (CompanyPanel != null) CompanyPanel.SetActive(true);
    }

    // ---- Completion and the company name ----

    public void LoginSucces()
    {
        ADHelper.LoadRewarded();
        ADHelper.LoadInterstitial();
        AppendDebug("Completed");
        if (string.IsNullOrEmpty(PlayerInfo.companyName.value))
        {
            if (CompanyPanel != null) CompanyPanel.SetActive(true);
            return;
        }
        OnSigninCompleted.Notify();
        Rank.CalculateCV(true);
        ShowName();
        ReportProfit(0);
        // A name saved before names were registered is registered now, when it is still free.
        var saved = PlayerInfo.companyName.value;
        ClaimInBackground(saved);
    }

    private static void ClaimInBackground(string name)
    {
        Task<bool> claim;
        try { claim = NameRegistry.Claim(name); }
        catch (Exception e) { claim = Task.FromException<bool>(e); }
        claim.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !t.Result)
                Debug.LogWarning($"The company name \"{name}\" is registered to another player; choose another to keep your own board entry");
        }, TaskScheduler.Default);
    }

    /// <summary>The name the database found held by another player (the prompt says <see cref="TakenText"/>).</summary>
    public string? takenName;
    public const string TakenText = "This name is taken";
    private bool _checkingName;

    public void DoneCompanyName()
    {
        var name = nameField?.text ?? "";
        // The control is hidden for a refused name; a key press must not get past that either.
        if (!IsAcceptableName(name) || name == takenName || _checkingName) return;
        Task<bool> claim;
        try { claim = NameRegistry.Claim(name); }
        catch (Exception e) { claim = Task.FromException<bool>(e); }
        if (claim.IsCompleted) { NameChecked(name, claim); return; }
        _checkingName = true;
        OnWorker(claim, t => Invoke(_ => { _checkingName = false; NameChecked(name, t); }, Array.Empty<object>()));
    }

    private void NameChecked(string name, Task<bool> claim)
    {
        if (!claim.IsCompletedSuccessfully)
        {
            Debug.LogWarning("The company name could not be registered: " + (FirstError(claim.Exception)?.Message ?? "cancelled"));
            Hammerdown.Game.Ui.MessageBox.Show("The name cannot be checked right now. Try again soon");
            return;
        }
        if (!claim.Result)
        {
            takenName = name;
            Debug.Log($"The company name \"{name}\" is taken");
            return;
        }
        // A phone sign-in that does not work here is left for this platform's own naming.
        if (offeringOtherSignIn) { PlayerInfo.signInMethod.value = ""; offeringOtherSignIn = false; }
        PlayerInfo.companyName.value = name;
        var db = LocalDataBase.instance;
        PlayerInfo.companyValue.value = db != null ? db.money : 0;
        Rank.CalculateCV(true);
        ShowName();
        ReportProfit(0);
        OnSigninCompleted.Notify();
    }

    private static void ShowName()
    {
        var label = LocalDataBase.instance?.playerName;
        if (label != null) label.text = PlayerInfo.companyName.value;
    }

    private static void ReportProfit(int value)
    {
        try { LeaderBoard.ReportProfit(value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    // ---- Helpers ----

    /// <summary>Saves a display name as the company name when the boards can take it as a key; otherwise the prompt asks for one.</summary>
    private void SaveName(string displayName)
    {
        if (IsAcceptableName(displayName))
        {
            PlayerInfo.companyName.value = displayName;
            return;
        }
        if (!string.IsNullOrEmpty(displayName))
            Debug.LogWarning("The account's display name cannot be a company name (it holds . # $ [ ] / or is too long); asking for one");
        if (nameField != null && !string.IsNullOrEmpty(displayName) && string.IsNullOrEmpty(nameField.text))
            nameField.text = displayName;
        if (!IsAcceptableName(PlayerInfo.companyName.value)) PlayerInfo.companyName.value = "";
    }

    private static string PhotoOf(IAuthUser? u) => u?.PhotoUrl ?? "";

    /// <summary>Cloud sign-in; a failure writes its two lines and changes nothing, a cancel ends quietly.</summary>
    private void SignInCloud(Credential credential, string? failurePrefix, Action<IAuthUser> completed, Action<string>? onFailed = null)
    {
        Task<IAuthUser> task;
        try { task = (auth ?? new UnavailableAuthService()).SignInWithCredentialAsync(credential); }
        catch (Exception e) { task = Task.FromException<IAuthUser>(e); }
        OnMain(task, t =>
        {
            if (t.IsFaulted || (t.IsCompletedSuccessfully && t.Result == null))
            {
                var error = t.IsFaulted ? FirstError(t.Exception)?.Message ?? "unknown error" : "no user";
                if (failurePrefix != null) AppendDebug(failurePrefix.TrimEnd('\n') + error + "\n");
                else AppendDebug(CloudFailureLine + error + "\n");
                Debug.LogWarning(Scrub(CloudFailureLine + error));
                onFailed?.Invoke(Scrub(error));
                if (onFailed == null) Hammerdown.Game.Ui.ProblemLine.Show("Sign-in did not work: " + Scrub(error).TrimEnd('.') + ".");
                return;
            }
            if (t.IsCanceled) return;
            completed(t.Result);
        });
    }

    /// <summary>Runs <paramref name="then"/> with the finished task on the main thread, through this component's queue.</summary>
    private void OnMain<T>(Task<T> task, Action<Task<T>> then)
    {
        OnWorker(task, t => Invoke(_ => then(t), Array.Empty<object>()));
    }

    private static Exception? FirstError(AggregateException? e)
    {
        if (e == null) return null;
        var flat = e.Flatten();
        return flat.InnerExceptions.Count > 0 ? flat.InnerExceptions[0] : e;
    }

    private void Remember(string? secret)
    {
        if (!string.IsNullOrEmpty(secret) && secret.Length >= 4) _secrets.Add(secret);
    }

    /// <summary>A line with every credential of this run blanked out.</summary>
    public string Scrub(string line)
    {
        if (string.IsNullOrEmpty(line)) return line;
        foreach (var s in _secrets)
            if (line.Contains(s, StringComparison.Ordinal)) line = line.Replace(s, "***", StringComparison.Ordinal);
        return line;
    }

    /// <summary>Appends a progress line to the debug text (credentials blanked, old lines dropped past the limit).</summary>
    public void AppendDebug(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        line = Scrub(line);
        trace += line;
        if (trace.Length > 65536) trace = trace[^32768..];
        var plain = SignInLog.Plain(line);
        if (plain != null) _shownLines.Add(plain);
        if (_shownLines.Count > 200) _shownLines.RemoveRange(0, 100);
        if (debugText == null || plain == null) return;
        int limit = Math.Max(1, debugTextLines);
        debugText.text = string.Join("\n", _shownLines.Skip(Math.Max(0, _shownLines.Count - limit)));
    }

    private readonly List<string> _shownLines = new();
}
