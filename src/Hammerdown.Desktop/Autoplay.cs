using System.Collections;
using System.Globalization;
using Hammerdown.Desktop.Rendering;
using Hammerdown.Game.Scene;
using Hammerdown.Platform.Engine;
using Hammerdown.Platform.Services;
using Hammerdown.Platform.Services.Ads;
using Hammerdown.Platform.Ui;
using Debug = Hammerdown.Platform.Engine.Debug;
using Hammerdown.Game.Account;
using Hammerdown.Game.Garage;
using Hammerdown.Game.Market;
using Hammerdown.Game.Rewards;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Desktop;

/// <summary>
/// --autoplay: plays the game through its own buttons, as a player would. Every
/// press goes through the pointer router at the centre of the control, and only
/// when nothing covers it; one action about every 0.7 s of real time so a watcher
/// can follow. The tour: buy a car in the shop, inspect and repair it, sell it on a
/// lot and settle the report; buy another, rent it out and collect the rent; look
/// at the rating; then go on buying and selling while diamonds last, renting after.
/// A step that cannot be done within its time is given up with a log line and the
/// tour goes on from what the screen shows. With --shots DIR (window only) it
/// saves pictures of the named moments.
/// </summary>
public sealed class Autoplay : Component
{
    /// <summary>Real seconds between two actions.</summary>
    public const float ActionSeconds = 0.7f;
    /// <summary>Seconds a step may take before it is given up.</summary>
    public const float StepTimeout = 60f;
    /// <summary>The moments pictured with --shots, in the order they come up.</summary>
    public static readonly string[] ShotNames = { "garage", "inspection", "bill", "lot", "report", "rental", "rating" };

    private static Action<Scene> _pending;

    private string _shotsDir;
    private ShotCamera _camera;
    private readonly HashSet<string> _shotsLeft = new(ShotNames);
    private Coroutine _tour;
    private float _lastAction = float.NegativeInfinity;
    private float _restartAt = float.NaN;
    /// <summary>Outcome of the last step routine.</summary>
    private bool _ok;

    /// <summary>
    /// Checks the autoplay options and puts the driver into the scene once it is loaded.
    /// False when the options cannot work together (the message is printed).
    /// </summary>
    public static bool Arm(Settings settings, bool headless)
    {
        var shots = settings.Get("shots");
        if (!settings.Flag("autoplay"))
        {
            if (!string.IsNullOrEmpty(shots)) Debug.LogWarning("--shots works only with --autoplay; no pictures are taken");
            return true;
        }
        if (!string.IsNullOrEmpty(shots) && headless)
        {
            Console.Error.WriteLine("--shots needs a window: it cannot be used with --headless");
            return false;
        }
        string dir = null;
        if (!string.IsNullOrEmpty(shots))
        {
            dir = Path.GetFullPath(shots);
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"the screenshot folder {dir} cannot be created: {e.Message}");
                return false;
            }
        }
        var camera = dir != null ? new ShotCamera(settings) : null;
        if (_pending != null) Scene.sceneLoaded -= _pending;
        _pending = scene =>
        {
            Scene.sceneLoaded -= _pending;
            _pending = null;
            var host = new GameObject("Autoplay");
            host.rect.Set(0, 0, 0, 0);
            var driver = host.AddComponent<Autoplay>();
            driver._shotsDir = dir;
            driver._camera = camera;
        };
        Scene.sceneLoaded += _pending;
        return true;
    }

    protected override void Start()
    {
        Say("on" + (_shotsDir != null ? ", pictures go to " + _shotsDir : ""));
        _tour = StartCoroutine(Tour());
    }

    protected override void Update()
    {
        // The tour never ends by itself; if it stopped, a step threw: start over from the screen as it is.
        if (_tour == null || !_tour.isDone) return;
        if (float.IsNaN(_restartAt))
        {
            Say("the tour stopped on an error; starting again");
            _restartAt = Now + 2 * ActionSeconds;
        }
        else if (Now >= _restartAt)
        {
            _restartAt = float.NaN;
            _tour = StartCoroutine(Loop());
        }
    }

    protected override void OnDisable()
    {
        _camera?.Dispose();
        _camera = null;
    }

    // ------------------------------------------------------------------ the tour

    private IEnumerator Tour()
    {
        yield return null;
        yield return SignIn();
        var db = LocalDataBase.instance;
        Say(string.Format(CultureInfo.InvariantCulture, "tour starts with {0:N0}$ and {1} diamonds", db.money, db.diamonds));
        yield return SellCycle();
        yield return RentCycle();
        yield return OpenPage(MainScene.RatingPageId, "open the rating page");
        yield return Shot("rating");
        yield return Loop();
    }

    /// <summary>Buys and sells while diamonds allow, rents otherwise.</summary>
    private IEnumerator Loop()
    {
        while (true)
        {
            yield return Recover();
            // Lots that need only a press (a client, an income, a worn car) are seen to between sales.
            if (RentalLots().Any(l => l.car != null && l.state is 2 or 4 or 5)) yield return RentCycle(wait: false);
            bool sell = SellingLots().Any(l => l.car != null)
                        || (SellingLots().Any(l => l.state == 0) && (GarageCar(3) != null || CanBuy()));
            if (sell) yield return SellCycle();
            else yield return RentCycle();
            if (_ok) continue;
            Note("nothing to do for now; waiting");
            yield return new WaitForSecondsRealtime(5f);
        }
    }

    /// <summary>A ready car onto a selling lot (bought and repaired first if need be), the sale hurried and settled.</summary>
    private IEnumerator SellCycle()
    {
        yield return Recover();
        var lot = SellingLots().FirstOrDefault(l => l.car != null);
        if (lot == null)
        {
            if (!SellingLots().Any(l => l.state == 0)) { Note("gave up on selling: no free selling lot"); _ok = false; yield break; }
            yield return ReadyCar();
            var slot = _readySlot;
            if (slot == null) { _ok = false; yield break; }
            var name = slot.car.name;
            yield return Press("sell " + name, () => ChildButton(slot.sellState.stateObject, "Sell"));
            if (!_ok) yield break;
            yield return WaitFor("the car on a selling lot", () => SellingLots().Any(l => l.car != null));
            if (!_ok) yield break;
            lot = SellingLots().First(l => l.car != null);
        }

        yield return OpenPage(MainScene.SellingPageId, "open the selling page");
        if (!_ok) yield break;
        if (lot.state == 1) yield return Shot("lot");
        yield return HurrySale(lot);
        if (!_ok) yield break;

        var car = lot.car;
        int before = LocalDataBase.instance.money;
        yield return Press("take profit", () => ChildButton(lot.takeProfit, "TakeProfit"));
        if (!_ok) yield break;
        yield return Settle(car, () => lot.car == null, "sold");
        if (_ok) Say(string.Format(CultureInfo.InvariantCulture, "sold {0}: +{1:N0}$", car?.name, LocalDataBase.instance.money - before));
    }

    /// <summary>Ends the sale of a lot: "Sell now" for diamonds, else the half-hour video, else the wait itself.</summary>
    private IEnumerator HurrySale(SellingSlot lot)
    {
        var db = LocalDataBase.instance;
        float until = Now + StepTimeout;
        while (lot.state == 1 && lot.car != null)
        {
            if (db.diamonds >= SellingSlot.SellNowDiamonds)
            {
                yield return Press("sell now for " + SellingSlot.SellNowDiamonds + " diamonds", () => ChildButton(lot.sellState, "SellNow"));
                if (_ok) yield return WaitFor("the sale", () => lot.state != 1, 5f);
            }
            else if (ADHelper.rewardedIsLoad && Ads != null)
            {
                yield return Press("watch the -30 min video", () => ChildButton(lot.sellState, "Skip"));
                if (_ok) yield return WatchVideo();
                if (_ok) yield return new WaitForSecondsRealtime(0.2f);
            }
            else
            {
                var end = lot.car.payTimer;
                Say("waiting for the sale (" + Remaining(end) + ")");
                yield return WaitFor("the sale", () => lot.state != 1 || db.diamonds >= SellingSlot.SellNowDiamonds || ADHelper.rewardedIsLoad,
                    StepTimeout, () => end);
                if (!_ok) yield break;
                continue;
            }
            if (lot.state == 1 && Now > until && Time.clock.Now > lot.car.payTimer.AddSeconds(StepTimeout))
            {
                Say("gave up on the sale");
                _ok = false;
                yield break;
            }
        }
        _ok = lot.state == 2;
        if (!_ok) Say("gave up on the sale: the lot is empty");
    }

    /// <summary>
    /// A car on a rental lot (bought and repaired first if need be), through one rent:
    /// client, hand-over, rent, income. Without <paramref name="wait"/> only what needs a
    /// press now is done: a waiting client is handed the car, an income collected, a worn car sold.
    /// </summary>
    private IEnumerator RentCycle(bool wait = true)
    {
        yield return Recover();
        var lot = RentalLots().FirstOrDefault(l => l.car != null);
        if (lot == null)
        {
            if (!RentalLots().Any(l => l.state == 0)) { Note("gave up on renting: no free rental lot"); _ok = false; yield break; }
            yield return ReadyCar();
            var slot = _readySlot;
            if (slot == null) { _ok = false; yield break; }
            var name = slot.car.name;
            yield return Press("rent " + name + " out", () => ChildButton(slot.sellState.stateObject, "Rent"));
            if (!_ok) yield break;
            yield return WaitFor("the car on a rental lot", () => RentalLots().Any(l => l.car != null));
            if (!_ok) yield break;
            lot = RentalLots().First(l => l.car != null);
        }

        yield return OpenPage(MainScene.RentalPageId, "open the rental page");
        if (!_ok) yield break;
        var car = lot.car;
        if (lot.state == 1 && !wait) { _ok = true; yield break; }
        if (lot.state == 1)
        {
            Say("waiting for a client");
            yield return WaitFor("a client", () => lot.state != 1);
            if (!_ok) yield break;
        }
        if (lot.state == 2)
        {
            yield return Press("hand over " + car.name, () => ChildButton(lot.rentState, "HandOver"));
            if (!_ok) yield break;
            yield return WaitFor("the hand-over", () => lot.state != 2, 5f);
            if (!_ok) yield break;
            Say("handed over " + car.name);
        }
        if (lot.state == 3)
        {
            yield return Shot("rental");
            if (!wait) { _ok = true; yield break; }
            var end = car.payTimer;
            Say("waiting for the rent (" + Remaining(end) + ")");
            yield return WaitFor("the rent", () => lot.state != 3, StepTimeout, () => end);
            if (!_ok) yield break;
        }
        if (lot.state == 4)
        {
            int before = LocalDataBase.instance.money;
            yield return Press("collect the rent", () => ChildButton(lot.takeProfitState, "Collect"));
            if (!_ok) yield break;
            yield return WaitFor("the rent income", () => lot.state != 4, 5f);
            if (!_ok) yield break;
            Say(string.Format(CultureInfo.InvariantCulture, "rent collected: +{0:N0}$ ({1:N0} km)", LocalDataBase.instance.money - before, car.milleage));
            yield break;
        }
        if (lot.state == 5)
        {
            int before = LocalDataBase.instance.money;
            yield return Press("sell the worn " + car.name, () => ChildButton(lot.sellState, "Sell"));
            if (!_ok) yield break;
            yield return Settle(car, () => lot.car == null, "worn car sold");
            if (_ok) Say(string.Format(CultureInfo.InvariantCulture, "worn car sold: +{0:N0}$", LocalDataBase.instance.money - before));
            yield break;
        }
        _ok = false;
    }

    private ParkingSlot _readySlot;

    /// <summary>Leaves in <see cref="_readySlot"/> a garage slot whose car is ready to sell or rent; buys and repairs one if none is.</summary>
    private IEnumerator ReadyCar()
    {
        _readySlot = null;
        if (GarageCar(3) == null && GarageCar(2) == null && GarageCar(1) == null)
        {
            yield return BuyCheapest();
            if (!_ok) yield break;
        }
        if (GarageCar(3) == null)
        {
            yield return OpenPage(MainScene.GaragePageId, "go to the garage");
            if (!_ok) yield break;
            var slot = GarageCar(1);
            if (slot != null)
            {
                yield return Shot("garage");
                yield return Inspect(slot);
                if (!_ok) yield break;
            }
            else if ((slot = GarageCar(2)) != null)
            {
                if (LocalDataBase.instance.money < slot.car.fixPrice)
                {
                    Say(string.Format(CultureInfo.InvariantCulture, "gave up on the repair of {0}: the bill of {1:N0}$ is more than the money", slot.car.name, slot.car.fixPrice));
                    _ok = false;
                    yield break;
                }
                yield return Press("repair " + slot.car.name, () => slot.fixButton);
                if (!_ok) yield break;
                yield return WaitFor("the repair", () => slot.stage == 3, 5f);
                if (!_ok) yield break;
            }
        }
        _readySlot = GarageCar(3);
        if (_readySlot == null) { Say("gave up on getting a car ready"); _ok = false; yield break; }
        yield return OpenPage(MainScene.GaragePageId, "go to the garage");
        if (_ok && _readySlot.car == null) { _readySlot = null; _ok = false; }
    }

    /// <summary>Opens the shop and buys the cheapest car the diamonds pay for.</summary>
    private IEnumerator BuyCheapest()
    {
        if (!CanBuy())
        {
            Note(GaragePage.GarageIsFull() ? "no car bought: the garage is full" : "no car bought: too few diamonds");
            _ok = false;
            yield break;
        }
        yield return OpenPage(MainScene.ShopPageId, "open the shop");
        if (!_ok) yield break;
        var db = LocalDataBase.instance;
        var offer = FindObjectsOfType<BuyCar>()
            .Where(b => b.car != null && b.carPrice <= db.diamonds)
            .OrderBy(b => b.carPrice).FirstOrDefault();
        if (offer == null) { Say("gave up on buying: no car in the shop for " + db.diamonds + " diamonds"); _ok = false; yield break; }
        int cars = GarageCars();
        yield return Press(string.Format(CultureInfo.InvariantCulture, "buy {0} for {1} diamonds", offer.car.name, offer.carPrice), () => offer.btn ?? offer.GetComponent<Button>());
        if (!_ok) yield break;
        yield return WaitFor("the car in the garage", () => GarageCars() > cars, 5f);
        if (_ok) Say("bought " + offer.car.name);
    }

    /// <summary>The workshop: inspect, check, wait for the result, pay the bill if there is one, close.</summary>
    private IEnumerator Inspect(ParkingSlot slot)
    {
        var car = slot.car;
        var rb = Workshop;
        if (rb == null) { Say("gave up on the inspection: no workshop"); _ok = false; yield break; }
        yield return Press("inspect " + car.name, () => ChildButton(slot.checkState.stateObject, "Button"));
        if (!_ok) yield break;
        yield return WaitFor("the workshop", () => rb.gameObject.activeInHierarchy, 5f);
        if (!_ok) yield break;
        yield return Press("check", () => rb.check);
        if (!_ok) yield break;

        // Mid-check: the first part has its mark, the second is being looked at.
        yield return WaitFor("the first part's mark", () => !rb.fixing || (Marked(rb.details[0]) && Loading(rb.details[1])), 10f);
        if (_ok && rb.fixing) yield return Shot("inspection");
        yield return WaitFor("the inspection result", () => !rb.fixing && (Shown(rb.repair) || Shown(rb.close)), 3 * RepairButton.PartSeconds + 10f);
        if (!_ok) { yield return Recover(); _ok = false; yield break; }

        if (slot.stage == 2)
        {
            Say(string.Format(CultureInfo.InvariantCulture, "the bill is {0:N0}$", car.fixPrice));
            yield return Shot("bill");
            if (LocalDataBase.instance.money < car.fixPrice)
            {
                Say("gave up on the repair: not enough money");
                yield return Press("back", () => rb.backButton);
                _ok = false;
                yield break;
            }
            yield return Press("repair", () => rb.repair);
            if (!_ok) yield break;
            yield return WaitFor("the repair", () => slot.stage == 3, 5f);
            if (!_ok) yield break;
        }
        else Say("no repair needed");
        yield return Press("close", () => rb.close);
        if (!_ok) yield break;
        yield return WaitFor("the workshop to close", () => !rb.gameObject.activeInHierarchy, 5f);
    }

    /// <summary>The report after "Take profit" or a worn car's "Sell": its sell button pays and frees the lot.</summary>
    private IEnumerator Settle(CarInfo car, Func<bool> released, string what)
    {
        var report = FinancicalReport.instance;
        if (report == null) { Say("gave up on " + what + ": no financial report"); _ok = false; yield break; }
        yield return WaitFor("the financial report", () => report.gameObject.activeInHierarchy, 5f);
        if (!_ok) yield break;
        yield return Shot("report");
        yield return Press("confirm the sale of " + car?.name + " in the report", () => report.sellButton);
        if (!_ok) yield break;
        yield return WaitFor(what, released, 5f);
    }

    /// <summary>A rewarded video through to its reward, then its close control.</summary>
    private IEnumerator WatchVideo()
    {
        var ads = Ads;
        yield return WaitFor("the video", () => ads.IsShowing, 10f);
        if (!_ok) yield break;
        Say("watching the video");
        yield return WaitFor("the video's reward", () => !ads.IsShowing || ads.RewardEarnedInCurrentShow, ads.videoSeconds + 10f);
        if (!ads.IsShowing) yield break;
        yield return Press("close the video", () => ads.closeButton);
        if (!_ok) yield break;
        yield return WaitFor("the video to close", () => !ads.IsShowing, 5f);
    }

    /// <summary>Closes whatever a step that was given up left open, so the nav can be reached again.</summary>
    private IEnumerator Recover()
    {
        yield return SignIn();
        var welcome = FindObjectOfType<WelcomeBack>();
        if (welcome != null) yield return Press("take the welcome-back reward", () => ChildButton(welcome.gameObject, "Card/Take"));
        var ads = Ads;
        if (ads != null && ads.IsShowing) yield return WatchVideo();
        var report = FinancicalReport.instance;
        if (report != null && report.gameObject.activeInHierarchy)
            yield return Press("close the report", () => ChildButton(report.gameObject, "Card/Close"));
        var db = LocalDataBase.instance;
        if (db.pricePanel != null && db.pricePanel.activeInHierarchy)
            yield return Press("cancel the price panel", () => db.pricePanel.GetComponent<PriceButton>()?.exit);
        var rb = Workshop;
        if (rb != null && rb.gameObject.activeInHierarchy)
        {
            yield return WaitFor("the inspection", () => !rb.fixing, 3 * RepairButton.PartSeconds + 10f);
            if (Shown(rb.close)) yield return Press("close the workshop", () => rb.close);
            else yield return Press("leave the workshop", () => rb.backButton);
        }
        var sheet = FindObjectOfType<CarSheetPanel>();
        if (sheet != null) yield return Press("close the car sheet", () => ChildButton(sheet.gameObject, "Close"));
        _ok = true;
    }

    /// <summary>A first start asks for a company name: the driver names one, as a new player would.</summary>
    private IEnumerator SignIn()
    {
        var login = Logining.instance;
        var panel = login?.CompanyPanel;
        if (panel == null || !panel.activeInHierarchy) yield break;
        var choices = panel.Find("Choices");
        if (choices != null && choices.activeInHierarchy)
            yield return Press("start a new company", () => ChildButton(choices, "NewCompany"));
        if (login.nameField != null && string.IsNullOrEmpty(login.nameField.text))
        {
            UiInput.Focus(login.nameField);
            foreach (var c in AutoplayCompany) UiInput.TypeChar(c);
            UiInput.Focus(null);
            Say("named the company " + AutoplayCompany);
        }
        yield return Press("open the company", () => login.doneButton?.GetComponent<Button>());
        yield return WaitFor("the sign-in", () => !panel.activeInHierarchy, 5f);
    }

    public const string AutoplayCompany = "Autoplay Motors";

    // ------------------------------------------------------------------ pressing and waiting

    /// <summary>Presses a nav button and waits for its page.</summary>
    private IEnumerator OpenPage(int id, string step)
    {
        var page = FindObjectsOfType<MenuPage>(true).FirstOrDefault(p => p.id == id);
        if (page == null) { Say("gave up on " + step + ": no such page"); _ok = false; yield break; }
        if (page.gameObject.activeInHierarchy) { _ok = true; yield break; }
        yield return Press(step, () => FindObjectsOfType<SelectButton>().FirstOrDefault(s => s.number_button == id)?.GetComponent<Button>());
        if (!_ok) yield break;
        yield return WaitFor(step, () => page.gameObject.activeInHierarchy, 5f);
    }

    /// <summary>
    /// Waits its turn, then presses the control through the pointer router at its
    /// centre once it is shown, enabled and on top (scrolling its list if it is out of view).
    /// </summary>
    private IEnumerator Press(string step, Func<Button> find)
    {
        _ok = false;
        float wait = _lastAction + ActionSeconds - Now;
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        float until = Now + StepTimeout;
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
                    _ok = true;
                    yield break;
                }
                ScrollTowards(b);
            }
            if (Now > until)
            {
                Say("gave up on " + step);
                _lastAction = Now;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Waits for a condition; a wait on a clock-driven timer also allows until that timer's end.</summary>
    private IEnumerator WaitFor(string what, Func<bool> done, float seconds = StepTimeout, Func<DateTime> clockEnd = null)
    {
        _ok = false;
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
        _ok = true;
    }

    /// <summary>Wheels the list that holds the control one notch towards it when it lies outside the visible part.</summary>
    private static void ScrollTowards(Button b)
    {
        var scroll = b.gameObject.GetComponentInParent<ScrollRect>();
        if (scroll == null) return;
        var (_, bottom, _, top) = scroll.rect.WorldBounds;
        var c = b.rect.WorldCentre;
        var view = scroll.rect.WorldCentre;
        if (c.Y < bottom + b.rect.height / 2) UiInput.Wheel(view.X, view.Y, -1);
        else if (c.Y > top - b.rect.height / 2) UiInput.Wheel(view.X, view.Y, 1);
    }

    /// <summary>Saves the picture of a named moment once, after the screen has settled.</summary>
    private IEnumerator Shot(string name)
    {
        if (_camera == null || !_shotsLeft.Contains(name)) yield break;
        // The transient message would hide part of the page; let it go first.
        var box = FindObjectOfType<MessageBox>();
        float until = Now + 3f;
        while (box != null && box.isActiveAndEnabled && Now < until) yield return null;
        yield return new WaitForSecondsRealtime(name == "inspection" ? 0.3f : 0.5f);
        _shotsLeft.Remove(name);
        var path = Path.Combine(_shotsDir, name + ".png");
        Say(_camera.Save(Scene.current, path) ? "picture " + path : "picture " + name + " could not be saved");
        if (_shotsLeft.Count == 0)
        {
            _camera.Dispose();
            _camera = null;
            Say("all pictures taken");
        }
    }

    // ------------------------------------------------------------------ reading the screen

    private static float Now => Time.realtimeSinceStartup;

    private static void Say(string line) => Debug.Log("autoplay: " + line);

    private readonly HashSet<string> _notes = new();

    /// <summary>A line about waiting or skipping: said once until something gets done, not on every round of an idle loop.</summary>
    private void Note(string line)
    {
        if (_notes.Add(line)) Say(line);
    }

    private static LocalAdService Ads => PlatformServices.ads as LocalAdService;

    private static RepairButton Workshop => LocalDataBase.instance.garageRepairButton?.GetComponent<RepairButton>();

    private static IEnumerable<SellingSlot> SellingLots() => LocalDataBase.instance.sellingSlots;
    private static IEnumerable<RentalSlot> RentalLots() => LocalDataBase.instance.rentalSlots;

    private static ParkingSlot GarageCar(int stage) => GaragePage.slots.FirstOrDefault(s => s.car != null && s.stage == stage);
    private static int GarageCars() => GaragePage.slots.Count(s => s.car != null);

    private static bool CanBuy()
    {
        if (GaragePage.GarageIsFull()) return false;
        var offers = FindObjectsOfType<BuyCar>(true).Where(b => b.car != null).ToList();
        return offers.Count > 0 && offers.Min(b => (long)b.carPrice) <= LocalDataBase.instance.diamonds;
    }

    private static Button ChildButton(GameObject o, string path) => o?.Find(path)?.GetComponent<Button>();

    private static bool Shown(Button b) => b != null && b.gameObject.activeInHierarchy;
    private static bool Marked(DetailState d) => d != null && ((d.good?.activeSelf ?? false) || (d.bad?.activeSelf ?? false));
    private static bool Loading(DetailState d) => d != null && (d.loading?.activeSelf ?? false);

    private static bool IsSelfOrChild(GameObject control, GameObject hit)
    {
        for (var p = hit; p != null; p = p.parent) if (p == control) return true;
        return false;
    }

    private static string Remaining(DateTime end)
    {
        var left = end - Time.clock.Now;
        return left <= TimeSpan.Zero ? "due now" : Math.Ceiling(left.TotalSeconds).ToString(CultureInfo.InvariantCulture) + " s left";
    }

    /// <summary>
    /// Draws the scene into a picture of the design size with a renderer of its own,
    /// made on the first picture (the window's context is current then) and freed after the last.
    /// </summary>
    private sealed class ShotCamera : IDisposable
    {
        private readonly Task<(FontFiles files, FontFace.Prepared regular, FontFace.Prepared bold)> _fontWork;
        private FontSet _fonts;
        private TextureCache _textures;
        private Renderer _renderer;

        public ShotCamera(Settings settings)
        {
            // Finding and rasterising the font needs no window: start at once.
            var configured = settings.Get("font");
            _fontWork = FontSet.Prepare(() => new FontLocator().Find(configured));
        }

        public bool Save(Scene scene, string path)
        {
            if (scene == null) return false;
            if (_renderer == null)
            {
                _fonts = new FontSet(_fontWork.Result);
                _textures = new TextureCache();
                _renderer = new Renderer(_fonts, _textures);
            }
            return _renderer.SavePicture(scene, path, () =>
            {
                _textures.WaitForPending(TimeSpan.FromSeconds(10));
                _fonts.WaitForPending(TimeSpan.FromSeconds(10));
            });
        }

        public void Dispose()
        {
            _renderer?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            _renderer = null; _textures = null; _fonts = null;
        }
    }
}
