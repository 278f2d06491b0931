using Hammerdown.Platform.Storage;
using Hammerdown.Game.Garage;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Scene;

/// <summary>
/// Leads a new company through its first loop, once: the first auction, the inspection, the
/// repair, the first sale and the first rent. The step at hand rings the control to press and
/// says in one line what it does; a step is done when the player has done it (or skipped it)
/// and never comes back. It waits until the sign-in is over and keeps out of the way of
/// pop-ups that are not part of the step.
/// </summary>
public class Guidance : Component
{
    /// <summary>The steps in order: their stored keys and how the Help page names them.</summary>
    public static readonly (string id, string title, string help)[] Steps =
    {
        ("auction", "The first auction", "Auctions: pick a class with \u2190 \u2192, enter with E, bid with Space. Cars you win go to the garage."),
        ("inspect", "The inspection", "Garage: Inspect (I) sends the car to the workshop, which checks engine, gearbox and body."),
        ("repair", "The repair", "Workshop: Repair (R) pays the bill; a repaired car sells and rents for its full price."),
        ("sell", "The first sale", "Garage: Sell (S) puts the car on a selling lot; a buyer pays the market price when its time is up."),
        ("rent", "The first rent", "Garage: Rent (T) puts the car on a rental lot; it earns on every rental until it is worn out."),
    };

    public const string KeyPrefix = "Guide.";
    /// <summary>Set when a company starts the tour: at its first sign-in (when the welcome card shows), or from Help.</summary>
    public const string StartedKey = "Guide.started";

    public GameObject? bubble, ring;
    public Text? line;
    public Image? ringImage;
    public Outline? ringOutline;
    public GameObject? signIn, firstRun;
    public Button? skip, endTour;

    /// <summary>The step shown now (-1: none), and the control it points at.</summary>
    public int current { get; private set; } = -1;
    public Button? target { get; private set; }

    // The steps' keys, made once: the tour looks at them every frame.
    private static readonly string[] Keys = Steps.Select(s => KeyPrefix + s.id).ToArray();

    public static bool IsDone(int step) => KeyValueStore.GetInt(Keys[step], 0) != 0;
    public static bool AllDone => Enumerable.Range(0, Steps.Length).All(IsDone);

    private static void MarkDone(int step)
    {
        if (!IsDone(step)) Debug.Log("Guide: step \"" + Steps[step].id + "\" done");
        KeyValueStore.SetInt(Keys[step], 1);
    }

    public void SkipStep()
    {
        if (current >= 0) MarkDone(current);
    }

    public void EndTour()
    {
        for (int i = 0; i < Steps.Length; i++) MarkDone(i);
    }

    protected override void Start()
    {
        skip?.onClick.Subscribe(SkipStep);
        endTour?.onClick.Subscribe(EndTour);
        Hide();
    }

    protected override void Update()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        if (KeyValueStore.GetInt(StartedKey, 0) == 0)
        {
            // Companies that played before the tour existed are not led through it.
            if (firstRun == null || !firstRun.activeInHierarchy) { Hide(); return; }
            KeyValueStore.SetInt(StartedKey, 1);
        }
        MarkWhatIsDone(db);
        current = -1;
        for (int i = 0; i < Steps.Length; i++) if (!IsDone(i)) { current = i; break; }
        if (current < 0) { Hide(); enabled = false; return; }
        // After the sign-in and the welcome card, and only on the main screen.
        if ((signIn != null && signIn.activeInHierarchy) || (firstRun != null && firstRun.activeInHierarchy)
            || string.IsNullOrEmpty(PlayerInfo.companyName.value)) { Hide(); return; }

        var (text, button) = Point(db, current);
        if (text == null) { Hide(); return; }
        var modal = UiInput.TopModal();
        // A pop-up that is not part of the step (a confirmation, the report, an ad) comes first.
        if (modal != null && (button == null || !Within(button.gameObject, modal))) { Hide(); return; }
        Show(text, button);
    }

    /// <summary>Steps that the player has already been through, whatever the way (a shop car counts as the first car).</summary>
    private static void MarkWhatIsDone(LocalDataBase db)
    {
        bool auction = db.BID_play;
        bool anyCar = db.parkings.Any(p => p != null && p.car != null) || db.sellingSlots.Any(s => s != null && s.car != null)
                      || db.rentalSlots.Any(s => s != null && s.car != null);
        bool inspected = db.parkings.Any(p => p != null && p.car != null && p.stage is GarageStage.WaitingRepair or GarageStage.Ready or GarageStage.PricedForSale);
        bool repaired = db.parkings.Any(p => p != null && p.car != null && p.stage is GarageStage.Ready or GarageStage.PricedForSale);
        bool onSale = db.sellingSlots.Any(s => s != null && s.car != null) || db.parkings.Any(p => p != null && p.car != null && p.stage == GarageStage.PricedForSale);
        bool rented = db.rentalSlots.Any(s => s != null && s.car != null);
        if (!IsDone(0) && anyCar && !auction && !Shown("Canvas/Panels/Results")) MarkDone(0);
        if (!IsDone(1) && (inspected || onSale || rented)) MarkDone(1);
        if (!IsDone(2) && (repaired || onSale || rented)) MarkDone(2);
        if (!IsDone(3) && onSale) MarkDone(3);
        if (!IsDone(4) && rented) MarkDone(4);
    }

    /// <summary>The line and the control of a step, from what is on screen now.</summary>
    private static (string?, Button?) Point(LocalDataBase db, int step)
    {
        const string workshop = "Canvas/Panels/InspectionPanel";
        // The workshop, whatever the step: its next control.
        if (Shown(workshop))
        {
            var check = ButtonAt(workshop + "/Check");
            var repair = ButtonAt(workshop + "/Repair");
            var close = ButtonAt(workshop + "/Close");
            if (Usable(check)) return ("Start the inspection: the workshop checks engine, gearbox and body (I)", check);
            if (Usable(close)) return ("All done here: close the workshop (Esc)", close);
            if (Usable(repair)) return ("Repair the car: a repaired car sells and rents for its full price (R)", repair);
            return ("The workshop is checking the car...", null);
        }
        if (step == 0)
        {
            if (Shown("Canvas/Panels/Results")) return ("Your cars go to the garage: continue (Enter)", ButtonAt("Canvas/Panels/Results/Close"));
            if (Shown("Canvas/Pages/HomePage/Trade"))
                return ("The last bid when the time runs out buys the car: bid now (Space)", ButtonAt("Canvas/Pages/HomePage/Trade/Bid") is { } bid && Usable(bid) ? bid : null);
            if (db.BID_play || Shown("Canvas/Pages/HomePage/Waiting") || Shown("Canvas/Pages/HomePage/Preview"))
                return ("Free seats go to bots; four cars come under the hammer one after another", null);
            if (Shown("Canvas/Pages/HomePage"))
            {
                var enter = FirstShown("Canvas/Pages/HomePage", "Enter", "Video");
                return ("Enter an auction to win your first car (E)", enter);
            }
            return ("Open the auctions to win your first car (1)", ButtonAt("Canvas/Nav/Auctions"));
        }
        // In an auction room the garage's steps wait: their controls lie under the room's views.
        if (db.BID_play || Shown("Canvas/Pages/HomePage/Trade") || Shown("Canvas/Pages/HomePage/Waiting") || Shown("Canvas/Pages/HomePage/Preview"))
            return (null, null);
        // The garage steps: the slot that has the next thing to do.
        int want = step switch { 1 => GarageStage.WaitingInspection, 2 => GarageStage.WaitingRepair, _ => GarageStage.Ready };
        ParkingSlot? slot = db.parkings.FirstOrDefault(p => p != null && p.car != null && p.stage == want);
        // The rent comes after the sale: a next car is taken through the workshop first.
        if (slot == null && step == 4)
            slot = db.parkings.FirstOrDefault(p => p != null && p.car != null && p.stage is GarageStage.WaitingInspection or GarageStage.WaitingRepair);
        if (slot == null)
            return step == 4
                ? ("Win or buy another car to rent it out (1 for the auctions)", ButtonAt("Canvas/Nav/Auctions"))
                : ("Your cars wait in the garage (2)", ButtonAt("Canvas/Nav/Garage"));
        if (!Shown("Canvas/Pages/GaragePage")) return ("Your car waits in the garage (2)", ButtonAt("Canvas/Nav/Garage"));
        string path = slot.gameObject.Path;
        return slot.stage switch
        {
            GarageStage.WaitingInspection => (step == 4 ? "Take your next car through the workshop, then rent it out (I)" : "Send the car to the workshop for an inspection (I)", ButtonAt(path + "/Inspect/Button")),
            GarageStage.WaitingRepair => ("Repair the car: a repaired car sells and rents for its full price (R)", ButtonAt(path + "/Repair/Button")),
            _ when step == 3 => ("Sell it: the car goes on a selling lot and a buyer pays the market price (S)", ButtonAt(path + "/Ready/Sell")),
            _ => ("Rent it out: the car earns on every rental until it is worn out (T)", ButtonAt(path + "/Ready/Rent")),
        };
    }

    private void Show(string text, Button? button)
    {
        target = button;
        if (line != null && line.text != text) line.text = text;
        bubble?.SetActive(true);
        if (button == null) { ring?.SetActive(false); PlaceBubble(null); return; }
        var (l, b, r, t) = button.rect.WorldBounds;
        float pad = 10;
        ring?.rect.Set((l + r) / 2, (b + t) / 2, r - l + 2 * pad, t - b + 2 * pad);
        if (ringImage != null) ringImage.cornerRadius = (button.GetComponent<Image>()?.cornerRadius ?? 0) + pad;
        ring?.SetActive(true);
        PlaceBubble(button);
    }

    /// <summary>Below the control when there is room above the bottom bar, otherwise above it.</summary>
    private void PlaceBubble(Button? button)
    {
        if (bubble == null) return;
        // Over a pop-up (the workshop covers the bottom bar) the bubble may go down to the screen's edge.
        bool overPopup = button != null && UiInput.TopModal() is { } m && Within(button.gameObject, m);
        float h = bubble.rect.height, top = Theme.PageTop - 12, bottom = overPopup ? -DesignSpace.Height / 2 + 12 : Theme.PageBottom + 12;
        if (button == null) { bubble.rect.y = top - h / 2; return; }
        var (_, b, _, t) = button.rect.WorldBounds;
        float below = b - 24 - h / 2, above = t + 24 + h / 2;
        bubble.rect.y = below - h / 2 >= bottom ? below : above + h / 2 <= top ? above : top - h / 2;
    }

    private void Hide()
    {
        target = null;
        if (bubble != null && bubble.activeSelf) bubble.SetActive(false);
        if (ring != null && ring.activeSelf) ring.SetActive(false);
    }

    private static bool Shown(string path) => Hammerdown.Platform.Engine.Scene.current?.Find(path) is { } o && o.activeInHierarchy;
    private static Button? ButtonAt(string path) => Hammerdown.Platform.Engine.Scene.current?.Find(path)?.GetComponent<Button>();
    private static bool Usable([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Button? b) => b != null && b.isActiveAndEnabled && b.interactable;

    private static Button? FirstShown(string root, params string[] names)
    {
        var o = Hammerdown.Platform.Engine.Scene.current?.Find(root);
        if (o == null) return null;
        foreach (var b in o.GetComponentsInChildren<Button>(false))
            if (Array.IndexOf(names, b.gameObject.name) >= 0 && b.isActiveAndEnabled) return b;
        return null;
    }

    private static bool Within(GameObject o, GameObject scope)
    {
        for (var p = o; p != null; p = p.parent) if (p == scope) return true;
        return false;
    }
}
