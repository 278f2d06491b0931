using System.Collections;
using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Autoplay;

/// <summary>
/// Plays the game through its own buttons, as a player would. Every press goes
/// through the pointer router at the centre of the control, and only when nothing
/// covers it; presses are paced so a watcher can follow. A step that cannot be done
/// within its time is given up with a log line and the tour goes on from what the
/// screen shows. The same driver runs in the window (--autoplay) and in tests.
/// </summary>
public sealed class AutoplayDriver : Component
{
    /// <summary>The moments the standard tour pictures, in the order they come up.</summary>
    public static readonly string[] ShotNames = { "signin", "prompt", "garage", "inspection", "bill", "lot", "report", "rental", "rating",
        "classes", "waiting", "trade", "autobid", "autobid-set", "knockdown", "results" };

    public AutoplayOptions options = new();
    public AutoplayTour tour = AutoplayTour.Standard();

    /// <summary>How the last routine went: true when it did what it set out to do.</summary>
    public bool ok;

    private IAutoplayCamera? _camera;
    private readonly HashSet<string> _shotsLeft = new(ShotNames);
    /// <summary>The guidance steps still to be pictured ("guide-auction.png" ...), each once as it first shows.</summary>
    private readonly HashSet<string> _guideLeft = new(Hammerdown.Game.Scene.Guidance.Steps.Select(s => s.id));
    private bool _guideShooting;
    private readonly HashSet<string> _notes = new();
    private Coroutine? _run;
    private float _lastAction = float.NegativeInfinity;
    private float _restartAt = float.NaN;

    /// <summary>Puts a driver into the current scene; it starts playing at its first frame.</summary>
    public static AutoplayDriver Attach(AutoplayOptions? options = null, IAutoplayCamera? camera = null, AutoplayTour? tour = null)
    {
        var host = new GameObject("Autoplay");
        host.rect.Set(0, 0, 0, 0);
        var driver = host.AddComponent<AutoplayDriver>();
        if (options != null) driver.options = options;
        if (tour != null) driver.tour = tour;
        driver._camera = camera;
        return driver;
    }

    protected override void Start()
    {
        Say("on");
        _run = StartCoroutine(Play(tour.opening));
    }

    protected override void Update()
    {
        GuideShot();
        // The tour never ends by itself; if it stopped, a step threw: start over from the screen as it is.
        if (_run == null || !_run.isDone) return;
        if (float.IsNaN(_restartAt))
        {
            Say("the tour stopped on an error; starting again");
            _restartAt = Now + 2 * options.actionSeconds;
        }
        else if (Now >= _restartAt)
        {
            _restartAt = float.NaN;
            _run = StartCoroutine(Play(null));
        }
    }

    protected override void OnDisable()
    {
        _camera?.Dispose();
        _camera = null;
    }

    private IEnumerator Play(List<TourStep>? opening)
    {
        if (opening != null)
        {
            var db = LocalDataBase.Required;
            Say(string.Format(CultureInfo.InvariantCulture, "tour starts with {0:N0}$ and {1} diamonds", db.money, db.diamonds));
            foreach (var step in opening) yield return step.run(this);
        }
        while (true)
        {
            yield return TradeRoutines.Recover(this);
            bool done = false;
            foreach (var step in tour.loop)
            {
                if (step.when != null && !step.when()) continue;
                yield return step.run(this);
                done |= ok;
            }
            if (done) continue;
            Note("nothing to do for now; waiting");
            yield return new WaitForSecondsRealtime(options.idleSeconds);
        }
    }

    // ------------------------------------------------------------------ pressing and waiting

    /// <summary>Presses a nav button and waits for its page.</summary>
    public IEnumerator OpenPage(int id, string step)
    {
        var page = FindObjectsOfType<MenuPage>(true).FirstOrDefault(p => p.id == id);
        if (page == null) { Say("gave up on " + step + ": no such page"); ok = false; yield break; }
        if (page.gameObject.activeInHierarchy) { ok = true; yield break; }
        SelectButton? nav = null;
        yield return Press(step, () =>
        {
            if (nav == null || !nav.isActiveAndEnabled) nav = FindObjectsOfType<SelectButton>().FirstOrDefault(s => s.number_button == id);
            return nav?.GetComponent<Button>();
        });
        if (!ok) yield break;
        yield return WaitFor(step, () => page.gameObject.activeInHierarchy, 5f);
    }

    /// <summary>
    /// Waits its turn, then presses the control through the pointer router at its
    /// centre once it is shown, enabled and on top (scrolling its list if it is out of view).
    /// </summary>
    public IEnumerator Press(string step, Func<Button?> find)
    {
        ok = false;
        float wait = _lastAction + options.actionSeconds - Now;
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        float until = Now + options.stepTimeout;
        bool hovered = false;
        while (true)
        {
            var b = find();
            if (b != null && b.isActiveAndEnabled && b.interactable)
            {
                var at = b.rect.WorldCentre;
                var hit = UiInput.HitTest(at.X, at.Y);
                if (hit != null && IsSelfOrChild(b.gameObject, hit))
                {
                    // A moment of hover first, so a watcher sees what is about to be pressed.
                    if (!hovered)
                    {
                        hovered = true;
                        UiInput.PointerMove(at.X, at.Y);
                        yield return new WaitForSecondsRealtime(0.15f);
                        continue;
                    }
                    Say(step);
                    _notes.Clear();
                    UiInput.Click(at.X, at.Y);
                    _lastAction = Now;
                    ok = true;
                    // A spend asks first: the driver means it.
                    if (ConfirmDialog.IsOpen)
                    {
                        Say("confirm: " + ConfirmDialog.Asking);
                        var yes = FindObjectOfType<ConfirmDialog>()?.yes;
                        var y = yes?.rect.WorldCentre;
                        if (y != null) UiInput.Click(y.Value.X, y.Value.Y);
                    }
                    yield break;
                }
                ScrollTowards(b);
            }
            if (Now > until)
            {
                Say("gave up on " + step + WhyNot(b));
                _lastAction = Now;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Why a control could not be pressed, for the give-up line.</summary>
    private static string WhyNot(Button? b)
    {
        if (b == null) return ": no such control";
        if (!b.isActiveAndEnabled) return ": the control is hidden";
        if (!b.interactable) return ": the control is disabled";
        var at = b.rect.WorldCentre;
        var hit = UiInput.HitTest(at.X, at.Y);
        return hit == null ? ": nothing takes a press there" : IsSelfOrChild(b.gameObject, hit) ? "" : ": covered by " + hit.Path;
    }

    /// <summary>Waits for a condition; a wait on a clock-driven timer also allows until that timer's end.</summary>
    public IEnumerator WaitFor(string what, Func<bool> done, float seconds = float.NaN, Func<DateTime>? clockEnd = null)
    {
        ok = false;
        if (float.IsNaN(seconds)) seconds = options.stepTimeout;
        float until = Now + seconds;
        while (!done())
        {
            if (Now > until && (clockEnd == null || Time.clock.Now > clockEnd().AddSeconds(seconds)))
            {
                Say("gave up on " + what);
                yield break;
            }
            yield return null;
        }
        ok = true;
    }

    /// <summary>Wheels the list that holds the control one notch towards it when it lies outside the visible part.</summary>
    private static void ScrollTowards(Button b)
    {
        var scroll = b.gameObject.GetComponentInParent<ScrollRect>();
        if (scroll == null) return;
        var (_, bottom, _, top) = scroll.rect.WorldBounds;
        var c = b.rect.WorldCentre;
        // The wheel turns over the edge of the list nearest the control: the middle of a list
        // may be a gap between its rows that takes no pointer.
        float x = c.X, y = Math.Clamp(c.Y, bottom + 20, top - 20);
        if (c.Y < bottom + b.rect.height / 2) UiInput.Wheel(x, y, -1);
        else if (c.Y > top - b.rect.height / 2) UiInput.Wheel(x, y, 1);
    }

    /// <summary>Has the picture of a named moment taken once, after the screen has settled; nothing without a camera.</summary>
    public IEnumerator Shot(string name)
    {
        if (_camera == null || !_shotsLeft.Contains(name)) yield break;
        // The transient message would hide part of the page; let it go first.
        var box = FindObjectOfType<MessageBox>();
        float until = Now + 3f;
        while (box != null && box.isActiveAndEnabled && Now < until) yield return null;
        yield return new WaitForSecondsRealtime(name == "inspection" ? 0.3f : 0.5f);
        _shotsLeft.Remove(name);
        var path = _camera.Save(Hammerdown.Platform.Engine.Scene.current, name);
        Say(path != null ? "picture " + path : "picture " + name + " could not be saved");
        if (_shotsLeft.Count == 0 && _guideLeft.Count == 0)
        {
            _camera.Dispose();
            _camera = null;
            Say("all pictures taken");
        }
    }

    /// <summary>A picture of each guidance step the first time its pointer is on screen.</summary>
    private void GuideShot()
    {
        if (_camera == null || _guideShooting || _guideLeft.Count == 0) return;
        var g = FindObjectOfType<Hammerdown.Game.Scene.Guidance>();
        if (g == null || g.current < 0 || g.bubble == null || !g.bubble.activeInHierarchy) return;
        // The picture of a step shows its own control, not the way to its page.
        if (g.target == null || !g.target.gameObject.Path.EndsWith(GuideControl(Hammerdown.Game.Scene.Guidance.Steps[g.current].id), StringComparison.Ordinal)) return;
        var id = Hammerdown.Game.Scene.Guidance.Steps[g.current].id;
        if (!_guideLeft.Contains(id)) return;
        _guideShooting = true;
        StartCoroutine(TakeGuide(g, id));
    }

    private static string GuideControl(string step) => step switch
    {
        "auction" => "/Enter",
        "inspect" => "/Inspect/Button",
        "repair" => "/Repair",
        "sell" => "/Ready/Sell",
        _ => "/Ready/Rent",
    };

    private IEnumerator TakeGuide(Hammerdown.Game.Scene.Guidance g, string id)
    {
        yield return new WaitForSecondsRealtime(0.2f);
        _guideShooting = false;
        if (_camera == null || g.current < 0 || Hammerdown.Game.Scene.Guidance.Steps[g.current].id != id || g.bubble == null || !g.bubble.activeInHierarchy) yield break;
        _guideLeft.Remove(id);
        var path = _camera.Save(Hammerdown.Platform.Engine.Scene.current, "guide-" + id);
        Say(path != null ? "picture " + path : "picture guide-" + id + " could not be saved");
        if (_shotsLeft.Count == 0 && _guideLeft.Count == 0)
        {
            _camera.Dispose();
            _camera = null;
            Say("all pictures taken");
        }
    }

    /// <summary>Whether a picture of this moment is still to be taken.</summary>
    public bool WantsShot(string name) => _camera != null && _shotsLeft.Contains(name);

    // ------------------------------------------------------------------ telling and reading

    public static float Now => Time.realtimeSinceStartup;

    /// <summary>A line of the tour in the log, as "autoplay: ...".</summary>
    public static void Say(string line) => Debug.Log("autoplay: " + line);

    /// <summary>A line about waiting or skipping: said once until something gets done, not on every round of an idle loop.</summary>
    public void Note(string line)
    {
        if (_notes.Add(line)) Say(line);
    }

    private static readonly Dictionary<Type, Component> FoundOnce = new();

    /// <summary>
    /// The scene's one <typeparamref name="T"/>, shown or not, found once and kept while it lives:
    /// the tour asks every frame, and a search walks the whole scene.
    /// </summary>
    public static T? Found<T>() where T : Component
    {
        if (FoundOnce.TryGetValue(typeof(T), out var known) && known?.gameObject is { destroyed: false } o && o.scene == Hammerdown.Platform.Engine.Scene.current) return (T)known;
        var found = FindObjectOfType<T>(true);
        if (found != null) FoundOnce[typeof(T)] = found;
        return found;
    }

    public static Button? ChildButton(GameObject? o, string path) => o?.Find(path)?.GetComponent<Button>();

    public static bool Shown([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Button? b) => b != null && b.gameObject.activeInHierarchy;

    private static bool IsSelfOrChild(GameObject control, GameObject hit)
    {
        for (var p = hit; p != null; p = p.parent) if (p == control) return true;
        return false;
    }

    /// <summary>The time left to a clock-driven end, for the log.</summary>
    public static string Remaining(DateTime end)
    {
        var left = end - Time.clock.Now;
        return left <= TimeSpan.Zero ? "due now" : Math.Ceiling(left.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s left";
    }
}
