/*
 * Replaces the Google, Play Games, Facebook and cloud sign-in services with ones whose answers a
 * test sets. The outer object holds the settings and the call records; the nested providers keep a
 * reference to it and read the settings when they are called or when they answer, so a test can
 * change them between calls. Install hands the four providers to the game's host services. Auth is
 * the cloud end: it records the credential it is given and answers as the cloud field says.
 */
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Auth;

namespace Hammerdown.Tests.Account;

/// <summary>How a fake provider or the fake cloud service answers.</summary>
public enum Answer { Success, Fault, Cancel }

/// <summary>
/// Sign-in providers and a cloud service that answer as told, on a worker thread,
/// the way the real ones do. Every secret they hand out is listed, so a test can
/// check that none reaches the debug text or the log.
/// </summary>
public sealed class FakeSignIn
{
    public const string GoogleIdToken = "google-id-token-SECRET-1f2e";
    public const string AccessToken = "facebook-access-token-SECRET-77aa";
    public const string ServerCode = "play-server-code-SECRET-09";
    public const string CloudIdToken = "cloud-id-token-SECRET-c3";

    /// <summary>
    /// SignInTests walks this list when it looks for leaks, so a new token constant is checked only
    /// once it is added here too.
    /// </summary>
    public static readonly string[] Secrets = { GoogleIdToken, AccessToken, ServerCode, CloudIdToken };

    public Answer google = Answer.Success;
    public Answer cloud = Answer.Success;
    public bool facebookLoggedIn = true;
    /// <summary>
    /// Independent of facebookLoggedIn: setting an error does not log the user out, so a test of a
    /// failed login sets both.
    /// </summary>
    public string facebookError;
    public SignInStatus playStatus = SignInStatus.Success;
    public bool localUserAnswer = true;
    public string displayName = "Cloud Cars";
    public string photo = "https://pictures.example.org/me.png";

    /// <summary>
    /// Filled during the call, before the answer is given, so refused and cancelled attempts are
    /// listed as well.
    /// </summary>
    public readonly List<Credential> credentials = new();
    public int cloudCalls;
    public int localUserCalls;
    public bool facebookInitialized = true;
    public int activations;

    public readonly Auth auth;
    public readonly Google googleProvider;
    public readonly PlayGames play;
    public readonly Facebook facebook;

    public FakeSignIn()
    {
        auth = new Auth(this);
        googleProvider = new Google(this);
        play = new PlayGames(this);
        facebook = new Facebook(this);
    }

    /// <summary>Installs every provider as the platform's.</summary>
    public void Install(HostServices s)
    {
        s.Auth = auth;
        s.GoogleSignIn = googleProvider;
        s.GameService = play;
        s.SocialLogin = facebook;
    }

    // Answers come later, on a worker (never within the call), as a provider's would; a frame waits for the workers.
    private static Task<T> Later<T>(Answer a, Func<T> result, Exception error) => Task.Run(async () =>
    {
        await Task.Yield();
        // The exception type decides how the task ends: TaskCanceledException leaves it cancelled,
        // while the given error leaves it faulted. The result is built only on success.
        return a switch
        {
            Answer.Success => result(),
            Answer.Fault => throw error,
            _ => throw new TaskCanceledException(),
        };
    });

    public sealed class User : IAuthUser
    {
        public string DisplayName { get; init; }
        public string PhotoUrl { get; init; }
        public string UserId => "uid-1";
        /// <summary>
        /// Gives the same token whether or not a refresh is forced.
        /// </summary>
        public Task<string> TokenAsync(bool forceRefresh) => Task.Run(async () => { await Task.Yield(); return CloudIdToken; });
    }

    public sealed class Auth(FakeSignIn f) : IAuthService
    {
        public IAuthUser CurrentUser { get; private set; }
        public Task<IAuthUser> SignInWithCredentialAsync(Credential credential)
        {
            f.credentials.Add(credential);
            f.cloudCalls++;
            // A careless service echoes what it was given in its error.
            return Later<IAuthUser>(f.cloud, () =>
            {
                // Runs only for Answer.Success, so after a fault or a cancel CurrentUser keeps its
                // former value.
                CurrentUser = new User { DisplayName = f.displayName, PhotoUrl = f.photo };
                return CurrentUser;
            }, new InvalidOperationException("credential refused: " + credential.Reveal()));
        }
    }

    public sealed class Google(FakeSignIn f) : IGoogleSignIn
    {
        public GoogleSignInConfiguration configured;
        public bool IsAvailable => true;
        public void Configure(GoogleSignInConfiguration configuration) => configured = configuration;
        /// <summary>
        /// The provider's exception is wrapped in an AggregateException, so the sign-in has to
        /// unwrap it to report "NetworkError" and its message.
        /// </summary>
        public Task<GoogleSignInUser> SignIn() => Later(f.google, () => new GoogleSignInUser { IdToken = GoogleIdToken },
            new AggregateException(new GoogleSignInException("NetworkError", "no route to accounts")));
    }

    public sealed class PlayGames(FakeSignIn f) : IGameService
    {
        public GameServiceConfiguration configured;
        public bool IsAvailable => true;
        public void Initialize(GameServiceConfiguration configuration) => configured = configuration;
        public void Activate() { }
        public Task<SignInStatus> Authenticate(bool canPrompt) => Task.Run(() => f.playStatus);
        /// <summary>
        /// Depends on playStatus alone, not on whether Authenticate was called; any status but
        /// Success gives null.
        /// </summary>
        public string GetServerAuthCode() => f.playStatus == SignInStatus.Success ? ServerCode : null;
        /// <summary>
        /// Stays false even after AuthenticateLocalUser has answered true.
        /// </summary>
        public bool IsLocalUserAuthenticated => false;
        public Task<bool> AuthenticateLocalUser()
        {
            f.localUserCalls++;
            return Task.Run(() => f.localUserAnswer);
        }
    }

    public sealed class Facebook(FakeSignIn f) : ISocialLogin
    {
        public bool IsAvailable => true;
        public bool IsInitialized => f.facebookInitialized;
        public void ActivateApp() => f.activations++;
        public Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions)
            => Task.Run(() => new SocialLoginResult { Error = f.facebookError });
        public bool IsLoggedIn => f.facebookLoggedIn;
        /// <summary>
        /// This property hides the outer constant of the same name, so the constant needs its class
        /// name; without it the property would call itself. Flag and token follow one field and so
        /// agree.
        /// </summary>
        public string AccessToken => f.facebookLoggedIn ? FakeSignIn.AccessToken : null;
    }
}
