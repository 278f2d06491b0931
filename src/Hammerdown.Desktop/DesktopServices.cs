using System.Diagnostics;
using Debug = Hammerdown.Platform.Engine.Debug;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop;

/// <summary>Web addresses the desktop will hand to other programs or fetch: absolute http and https only.</summary>
public static class WebAddress
{
    public static bool TryParse(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>
/// Opens web addresses in the desktop's browser through its opener program
/// (xdg-open, or open on macOS). The address is one argument of a directly
/// started process, never a shell command line.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly bool _own;

    /// <param name="start">Starts the process (tests pass a recorder).</param>
    public DesktopLinkOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        _start = start ?? StartProcess;
        _own = start == null;
    }

    public static string OpenerProgram =>
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
        : RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
        : "xdg-open";

    public bool Open(string url) => Open(url, null);

    public bool Open(string url, Action<string>? failedLater)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            Debug.LogWarning("link refused: only http and https addresses are opened");
            return false;
        }
        var psi = new ProcessStartInfo(OpenerProgram)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            return _own ? StartProcess(psi, failedLater) : _start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"link could not be opened: {OpenerProgram} failed ({e.Message})");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo psi) => StartProcess(psi, null);

    /// <summary>Starts the opener; one that ends with an error (no browser found) is reported through <paramref name="failedLater"/>.</summary>
    internal static bool StartProcess(ProcessStartInfo psi, Action<string>? failedLater)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        // Nobody reads the opener's output; drain it so the child never blocks, and reap it.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            int code;
            try { code = p.ExitCode; } catch (InvalidOperationException) { code = 0; }
            p.Dispose();
            if (code == 0) return;
            Debug.LogWarning($"link could not be opened: {psi.FileName} ended with code {code}");
            failedLater?.Invoke($"{psi.FileName} ended with code {code}");
        };
        return true;
    }
}

/// <summary>
/// Downloads player pictures over http or https: ten seconds at most, five
/// megabytes at most, and only PNG or JPEG data. The renderer decodes the bytes.
/// </summary>
public sealed class HttpPictureDownloader : IPictureDownloader
{
    public const int MaxBytes = 5 * 1024 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Shared = CreateClient();
    private readonly HttpClient _http;

    public HttpPictureDownloader(HttpClient? http = null) { _http = http ?? Shared; }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = Timeout,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Hammerdown", "1.0"));
        return c;
    }

    public async Task<Sprite?> Download(string url, CancellationToken cancel = default)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            Debug.LogWarning("picture not fetched: only http and https addresses are allowed");
            return null;
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Timeout);
        try
        {
            using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode)
            {
                Debug.LogWarning($"picture not fetched from {uri.Host}: HTTP {(int)resp.StatusCode}");
                return null;
            }
            // Redirects may have left http(s); the final address must still be a web address.
            var final = resp.RequestMessage?.RequestUri;
            if (final != null && final.Scheme != Uri.UriSchemeHttp && final.Scheme != Uri.UriSchemeHttps) return null;
            if (resp.Content.Headers.ContentLength is long len && len > MaxBytes)
            {
                Debug.LogWarning($"picture from {uri.Host} is too large ({len} bytes)");
                return null;
            }
            var bytes = await ReadLimited(await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false), cts.Token).ConfigureAwait(false);
            if (bytes == null)
            {
                Debug.LogWarning($"picture from {uri.Host} is larger than {MaxBytes} bytes");
                return null;
            }
            if (!IsPicture(bytes))
            {
                Debug.LogWarning($"data from {uri.Host} is not a PNG or JPEG picture");
                return null;
            }
            return Sprite.FromBytes(uri.AbsoluteUri, bytes);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Debug.LogWarning($"picture from {uri.Host} timed out");
            return null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            Debug.LogWarning($"picture from {uri.Host} could not be fetched: {e.Message}");
            return null;
        }
    }

    private static async Task<byte[]?> ReadLimited(Stream s, CancellationToken cancel)
    {
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        while (true)
        {
            int n = await s.ReadAsync(buf, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > MaxBytes) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>PNG or JPEG by their signatures.</summary>
    public static bool IsPicture([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? b)
    {
        if (b == null) return false;
        bool png = b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;
        bool jpeg = b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
        return png || jpeg;
    }

    public static string FileTypeOf(byte[]? b) => b != null && b.Length > 0 && b[0] == 0x89 ? ".png" : ".jpg";
}

/// <summary>
/// --sign-in guest or --company NAME: a first start signs in without asking (scripted
/// runs, screenshots), through the same operations the sign-in screen's controls call.
/// With --quit-after-sign-in the run ends once the sign-in is complete.
/// </summary>
public sealed class ScriptedSignIn : Hammerdown.Platform.Engine.Component
{
    private string? _method, _company;
    private bool _saidTaken;
    private bool _quit, _started, _done;
    private int _tries;
    private DateTime _retryAt;

    /// <summary>Checks the options; false (with the message printed) when they make no sense.</summary>
    public static bool Arm(Settings settings, Hammerdown.Game.Scene.GameHostOptions options)
    {
        var method = settings.Get("sign-in");
        var company = settings.Get("company");
        bool quit = settings.Flag("quit-after-sign-in");
        // The option table checked the values (Program.Main).
        if (method == null && company == null) return true;
        options.WhenLoaded.Add(_ =>
        {
            var host = new GameObject("ScriptedSignIn");
            host.rect.Set(0, 0, 0, 0);
            var s = host.AddComponent<ScriptedSignIn>();
            s._method = method;
            s._company = company;
            s._quit = quit;
        });
        return true;
    }

    protected override void Update()
    {
        var login = Hammerdown.Game.Account.SignIn.instance;
        if (login == null || _done) return;
        var panel = login.CompanyPanel;
        bool asking = panel != null && panel.activeInHierarchy;
        if (!_started)
        {
            _started = true;
            if (!asking) { Finish(); return; }
            Attempt(login);
            return;
        }
        if (!asking) { Finish(); return; }
        if (_company != null && login.takenName == _company && !_saidTaken)
        {
            _saidTaken = true;
            Debug.LogError($"--company: the name \"{_company}\" is taken by another player; give another one");
            if (_quit) DesktopApp.RequestStop();
        }
        // A guest number can fail to come (a shared database still connecting): try again a few times.
        if (_method == "guest" && MachineClock.UtcNow >= _retryAt && _tries < 10) Attempt(login);
    }

    private void Attempt(Hammerdown.Game.Account.SignIn login)
    {
        _tries++;
        // The machine's clock: a flat-out headless run races through game seconds.
        _retryAt = MachineClock.UtcNow.AddSeconds(2);
        if (_method == "guest") login.LoginLikeGuest();
        else
        {
            if (login.nameField != null) login.nameField.text = _company;
            login.DoneCompanyName();
        }
    }

    private void Finish()
    {
        _done = true;
        Debug.Log("signed in as " + Hammerdown.Game.State.PlayerInfo.companyName.value);
        if (_quit) DesktopApp.RequestStop();
    }
}
