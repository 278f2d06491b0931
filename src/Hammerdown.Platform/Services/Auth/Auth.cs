namespace Hammerdown.Platform.Services.Auth;

/// <summary>What a provider says when the platform does not offer it.</summary>
public static class Unavailable
{
    public const string Message = "not available on this platform";
}

/// <summary>
/// A credential for the cloud authentication service. It carries a secret, so its
/// text form names only the provider.
/// </summary>
public sealed class Credential
{
    public string Provider { get; }
    internal string Secret { get; }
    internal string? AccessToken { get; }

    private Credential(string provider, string? secret, string? accessToken = null)
    {
        Provider = provider;
        Secret = secret ?? "";
        AccessToken = accessToken;
    }

    public static Credential FromGoogle(string? idToken, string? accessToken = null) => new("google", idToken, accessToken);
    public static Credential FromPlayGames(string? serverAuthCode) => new("playgames", serverAuthCode);
    public static Credential FromFacebook(string? accessToken) => new("facebook", accessToken);

    /// <summary>The secret, for a service that sends it on; never for a log or a screen.</summary>
    public string Reveal() => Secret;

    public override string ToString() => Provider + " credential";
}

/// <summary>A signed-in user of the cloud authentication service.</summary>
public interface IAuthUser
{
    string DisplayName { get; }
    /// <summary>Absolute address of the user's photo, or null.</summary>
    string? PhotoUrl { get; }
    string UserId { get; }
    Task<string> TokenAsync(bool forceRefresh);
}

/// <summary>
/// The cloud authentication service. A sign-in task completes with the user, faults
/// with an error, or is cancelled; it may complete on a worker thread.
/// </summary>
public interface IAuthService
{
    Task<IAuthUser> SignInWithCredentialAsync(Credential credential);
    IAuthUser? CurrentUser { get; }
}

/// <summary>The sign-in settings of the Google provider.</summary>
public sealed class GoogleSignInConfiguration
{
    public string? WebClientId;
    public bool UseGameSignIn;
    public bool RequestIdToken;
}

/// <summary>A user the Google provider signed in.</summary>
public sealed class GoogleSignInUser
{
    public string? IdToken;
    public string? DisplayName;
    public string? Email;
}

/// <summary>A failure of the Google provider, with its status.</summary>
public sealed class GoogleSignInException : Exception
{
    public string Status { get; }
    public GoogleSignInException(string status, string message) : base(message) { Status = status; }
}

/// <summary>Google sign-in. The sign-in task faults with <see cref="GoogleSignInException"/>s or is cancelled.</summary>
public interface IGoogleSignIn
{
    bool IsAvailable { get; }
    void Configure(GoogleSignInConfiguration configuration);
    Task<GoogleSignInUser> SignIn();
}

/// <summary>Client settings of the phone platform's game service.</summary>
public sealed class GameServiceConfiguration
{
    public readonly List<string> Scopes = new();
    public bool RequestServerAuthCode;
    public bool ForceRefresh;
}

public enum SignInStatus { Success, Canceled, NotAvailable, InternalError, DeveloperError, NetworkError }

/// <summary>The phone platform's game service (its sign-in and the social sign-in it activates).</summary>
public interface IGameService
{
    bool IsAvailable { get; }
    void Initialize(GameServiceConfiguration configuration);
    void Activate();
    /// <summary>May prompt the player once; the answer is a status.</summary>
    Task<SignInStatus> Authenticate(bool canPrompt);
    /// <summary>The server authorisation code, or null.</summary>
    string? GetServerAuthCode();
    bool IsLocalUserAuthenticated { get; }
    /// <summary>Authenticates the local user through the platform's social sign-in.</summary>
    Task<bool> AuthenticateLocalUser();
}

/// <summary>What a social login answered: an error text, or null.</summary>
public sealed class SocialLoginResult
{
    public string? Error;
}

/// <summary>The social login (a Facebook-like provider).</summary>
public interface ISocialLogin
{
    bool IsAvailable { get; }
    bool IsInitialized { get; }
    void ActivateApp();
    Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions);
    bool IsLoggedIn { get; }
    /// <summary>The current access token's text, or null.</summary>
    string? AccessToken { get; }
}

/// <summary>
/// Providers for a platform that has none of them: every call fails through the
/// ordinary failure paths with <see cref="Unavailable.Message"/>.
/// </summary>
public sealed class UnavailableAuthService : IAuthService
{
    public IAuthUser? CurrentUser => null;
    public Task<IAuthUser> SignInWithCredentialAsync(Credential credential)
        => Task.FromException<IAuthUser>(new InvalidOperationException("cloud sign-in is " + Unavailable.Message));
}

public sealed class UnavailableGoogleSignIn : IGoogleSignIn
{
    public bool IsAvailable => false;
    public void Configure(GoogleSignInConfiguration configuration) { }
    public Task<GoogleSignInUser> SignIn()
        => Task.FromException<GoogleSignInUser>(new AggregateException(new GoogleSignInException("DeveloperError", "Google sign-in is " + Unavailable.Message)));
}

public sealed class UnavailableGameService : IGameService
{
    public bool IsAvailable => false;
    public void Initialize(GameServiceConfiguration configuration) { }
    public void Activate() { }
    public Task<SignInStatus> Authenticate(bool canPrompt) => Task.FromResult(SignInStatus.NotAvailable);
    public string? GetServerAuthCode() => null;
    public bool IsLocalUserAuthenticated => false;
    public Task<bool> AuthenticateLocalUser() => Task.FromResult(false);
}

public sealed class UnavailableSocialLogin : ISocialLogin
{
    public bool IsAvailable => false;
    public bool IsInitialized => false;
    public void ActivateApp() { }
    public Task<SocialLoginResult> LogInWithReadPermissions(IReadOnlyList<string> permissions)
        => Task.FromResult(new SocialLoginResult { Error = "Facebook login is " + Unavailable.Message });
    public bool IsLoggedIn => false;
    public string? AccessToken => null;
}

/// <summary>A review service for a platform without in-app reviews: every request answers an error.</summary>
public sealed class UnavailableReviewService : IReviewService
{
    public const int NotAvailableCode = 1;
    public Task<int> RequestReviewFlow() => Task.FromResult(NotAvailableCode);
    public Task LaunchReviewFlow() => Task.CompletedTask;
}
