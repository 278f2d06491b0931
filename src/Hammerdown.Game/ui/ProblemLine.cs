using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Ui;

/// <summary>
/// The one place where a failure the player should know about is said: a line under the top
/// bar, in plain words, for eight seconds or until pressed. The log keeps the technical detail.
/// </summary>
public class ProblemLine : Component, IPointerClickHandler
{
    public const float Seconds = 8f;
    public Text? message;
    public float timer;

    /// <summary>The line on screen now ("" when none): tests and the autoplay read it.</summary>
    public static string Current
    {
        get
        {
            var p = FindObjectOfType<ProblemLine>(true);
            return p != null && p.gameObject.activeSelf ? p.message?.text ?? "" : "";
        }
    }

    public static void Show(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        Debug.Log("Shown to the player: " + line);
        void Put()
        {
            var p = FindObjectOfType<ProblemLine>(true);
            if (p == null) return;
            p.timer = Seconds;
            if (p.message != null) p.message.text = line;
            p.gameObject.SetActive(true);
        }
        if (MainThread.IsMainThread) Put();
        else MainThread.Post(Put);
    }

    /// <summary>A database call failed: says what did not happen, and whether the database could not be reached.</summary>
    public static void DatabaseFailed(string whatDidNotHappen, Exception e)
    {
        var error = e is AggregateException a ? a.Flatten().InnerExceptions.FirstOrDefault() ?? e : e;
        Show(Unreachable(error)
            ? "The shared database cannot be reached: " + whatDidNotHappen + ". Try again in a moment."
            : "Something went wrong with the shared database: " + whatDidNotHappen + ".");
    }

    /// <summary>Whether a failure is the database being out of reach (down, no network, timed out).</summary>
    public static bool Unreachable(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is TimeoutException or System.Net.Sockets.SocketException or System.IO.IOException) return true;
            if (x is DatabaseException && x.Message.Contains("unreachable", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (timer > 0) timer -= Time.unscaledDeltaTime;
        else gameObject.SetActive(false);
    }

    public void OnPointerClick() => gameObject.SetActive(false);
}
