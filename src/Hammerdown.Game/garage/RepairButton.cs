/*
 * Runs a car's inspection and repair from three buttons that share one handler, with the car's
 * state deciding what a press does. ParkingSlot.Check selects the slot, calls Prepare and shows
 * the panel. A check is a chain of coroutines, one per part; each compares a random number with
 * the damage percentage and may add to fixcost. Finish then writes the bill to the car and moves
 * the slot to Ready or WaitingRepair. If the panel is hidden halfway, OnDisable runs the whole
 * check through at once, so the slot still gets a result.
 */
using System.Collections;
using System.Globalization;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Garage;

/// <summary>
/// The inspection and repair panel: checks engine, gearbox and body one after the
/// other, three seconds each, adds up the bill and takes the payment. It works on
/// the parking slot at <see cref="LocalDataBase.garage_id"/>.
/// </summary>
public class RepairButton : Component
{
    /// <summary>What the inspection says when every part is sound.</summary>
    public const string NoRepairNeeded = "No repair needed";

    public LocalDataBase? data;
    public Button? backButton;
    public Text[] text = new Text[3];
    public DetailState[] details = new DetailState[3];
    public RectTransform[] arrows = new RectTransform[3];
    public Text? onButtonTitle;
    public Button? check;
    public GameObject? cheking;
    public Button? repair;
    public Button? close;
    public AudioClip? repairClip, checkClip, closeClip;
    public AudioClip? playClip;
    /// <summary>
    /// Running bill of the current check. It must be zero before the first part is rolled, because
    /// Roll only adds to it.
    /// </summary>
    public int fixcost;
    /// <summary>
    /// True from the start of CheckEngine to the end of Finish; OnDisable reads it to tell a check
    /// cut short from an idle panel.
    /// </summary>
    public bool fixing;
    /// <summary>
    /// While true, each part's routine starts the next. OnDisable clears it because it runs the
    /// three routines itself, and chaining would start parts a second time.
    /// </summary>
    public bool anim = true;
    /// <summary>The picture of the car on the panel.</summary>
    public Image? carPicture;

    /// <summary>Seconds each part check takes.</summary>
    public const float PartSeconds = 3f;

    /// <summary>
    /// Looked up again on each use, so garage_id must not change during a check, or the remaining
    /// parts and the bill would go to another slot. An index outside the list gives null.
    /// </summary>
    private ParkingSlot? Slot
    {
        get
        {
            var db = data ?? LocalDataBase.instance;
            if (db == null || db.garage_id < 0 || db.garage_id >= db.parkings.Count) return null;
            return db.parkings[db.garage_id];
        }
    }

    private CarInfo? Car => Slot?.car;

    protected override void Awake() => data = LocalDataBase.instance;

    protected override void Start()
    {
        check?.onClick.Subscribe(buttonEvent);
        repair?.onClick.Subscribe(buttonEvent);
        close?.onClick.Subscribe(buttonEvent);
        playClip = checkClip;
    }

    protected override void OnEnable()
    {
        data = LocalDataBase.instance;
        if (check != null) check.interactable = true;
        anim = true;
    }

    protected override void OnDisable()
    {
        if (!fixing) return;
        // The routines stopped with the panel: finish every part at once, rolled afresh.
        anim = false;
        // Parts rolled before the panel closed have already added their cost. All three are rolled
        // again, so keeping the old sum could bill a part twice.
        fixcost = 0;
        RunToEnd(CheckEngine());
        RunToEnd(CheckGear());
        RunToEnd(CheckCosmetic());
    }

    /// <summary>
    /// Steps past each yield without waiting on the yielded object, so the three-second pauses take
    /// no time here.
    /// </summary>
    private static void RunToEnd(IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    /// <summary>Sets the panel up for a car before it is shown: zero costs, gauges, no marks, only the check button.</summary>
    public void Prepare(CarInfo car)
    {
        foreach (var t in text) if (t != null) t.text = "";
        if (car != null)
        {
            if (carPicture != null) carPicture.sprite = car.picture;
            Gauge.Point(arrows.ElementAtOrDefault(0), car.engineCrash);
            Gauge.Point(arrows.ElementAtOrDefault(1), car.gearCrash);
            Gauge.Point(arrows.ElementAtOrDefault(2), car.cosmeticCrash);
        }
        // -1 matches none of the marks 0, 1 and 2, so all three are hidden.
        foreach (var d in details) d?.LoadState(-1);
        if (onButtonTitle != null) onButtonTitle.text = "";
        check?.gameObject.SetActive(true);
        repair?.gameObject.SetActive(false);
        cheking?.SetActive(false);
        close?.gameObject.SetActive(false);
    }

    public void buttonEvent()
    {
        var car = Car;
        if (car == null)
        {
            Debug.LogWarning("Inspection panel: the selected parking slot holds no car");
            data?.garageRepairPanel?.SetActive(false);
            data?.allButtons?.SetActive(true);
            return;
        }
        if (check != null) check.interactable = true;
        // Tested before the repair branch on purpose: paying sets the state to Ready further down,
        // and the panel must stay open to show the result until the next press closes it.
        if (car.state == GarageStage.Ready)
        {
            playClip = closeClip;
            data?.garageRepairPanel?.SetActive(false);
            data?.allButtons?.SetActive(true);
        }
        if (car.state == GarageStage.WaitingRepair)
        {
            // The money has to be taken before anything is repaired. On failure the car stays in
            // WaitingRepair with its bill, and the button can be pressed again.
            if (data == null || !data.TrySpendMoney(car.fixPrice)) MessageBox.Show("Not enough money");
            else
            {
                car.engineCrash = car.engineCost = 0;
                car.gearCrash = car.gearCost = 0;
                car.cosmeticCrash = car.consmeticCost = 0;
                foreach (var d in details) d?.LoadState(0);
                if (onButtonTitle != null) onButtonTitle.text = "";
                playClip = repairClip;
                check?.gameObject.SetActive(false);
                close?.gameObject.SetActive(true);
                // Comes after the damage and costs are cleared, because ActivateState also stores
                // the place.
                Slot?.ActivateState(GarageStage.Ready);
            }
        }
        if (car.state == GarageStage.WaitingInspection)
        {
            playClip = checkClip;
            fixcost = 0;
            StartCoroutine(CheckEngine());
        }
        SoundButton.PlayOnSoundManager(playClip);
    }

    public IEnumerator CheckEngine()
    {
        fixing = true;
        if (backButton != null) backButton.interactable = false;
        if (check != null) check.interactable = false;
        Detail(0)?.LoadState(2);
        if (onButtonTitle != null) onButtonTitle.text = "";
        check?.gameObject.SetActive(false);
        cheking?.SetActive(true);
        yield return new WaitForSecondsRealtime(PartSeconds);
        // The car is read after the wait; if the slot has lost it, the chance and cost are both 0.
        Roll(0, Car?.engineCrash ?? 0, Car?.engineCost ?? 0);
        if (anim) StartCoroutine(CheckGear());
    }

    public IEnumerator CheckGear()
    {
        Detail(1)?.LoadState(2);
        yield return new WaitForSecondsRealtime(PartSeconds);
        Roll(1, Car?.gearCrash ?? 0, Car?.gearCost ?? 0);
        if (anim) StartCoroutine(CheckCosmetic());
    }

    public IEnumerator CheckCosmetic()
    {
        Detail(2)?.LoadState(2);
        yield return new WaitForSecondsRealtime(PartSeconds);
        Roll(2, Car?.cosmeticCrash ?? 0, Car?.consmeticCost ?? 0);
        Finish();
    }

    private DetailState? Detail(int i) => i < details.Length ? details[i] : null;

    /// <summary>
    /// The damage percentage is only the chance of a fault; a fault adds the full cost. With crash
    /// 30 and cost 200, a roll of 29 marks the part bad and adds 200, while 30 marks it good and
    /// adds nothing.
    /// </summary>
    private void Roll(int part, int crash, int cost)
    {
        int r = Random.Range(0, 100);
        var label = part < text.Length ? text[part] : null;
        if (r < crash)
        {
            Detail(part)?.LoadState(1);
            if (label != null) label.text = Figures.Cost(cost);
            fixcost += cost;
        }
        else
        {
            Detail(part)?.LoadState(0);
            if (label != null) label.text = "";
        }
    }

    private void Finish()
    {
        cheking?.SetActive(false);
        if (backButton != null) backButton.interactable = true;
        var slot = Slot;
        var car = slot?.car;
        if (slot != null && car != null)
        {
            // Set before ActivateState, which for WaitingRepair calls CheckMoney to compare the
            // player's money with this price.
            car.fixPrice = fixcost;
            // A bill of zero counts as sound, even if a part with no cost was marked bad.
            if (fixcost <= 0)
            {
                if (onButtonTitle != null) onButtonTitle.text = NoRepairNeeded;
                close?.gameObject.SetActive(true);
                playClip = closeClip;
                slot.ActivateState(GarageStage.Ready);
            }
            else
            {
                if (slot.fixState.indicator != null) slot.fixState.indicator.text = Figures.Cost(fixcost);
                repair?.gameObject.SetActive(true);
                playClip = repairClip;
                if (onButtonTitle != null) onButtonTitle.text = Figures.Money("Total: ", -fixcost);
                slot.ActivateState(GarageStage.WaitingRepair);
                // A first look at the balance only; buttonEvent tries the payment again when
                // pressed. Without a database the comparison is false and the button stays
                // disabled.
                if (repair != null) repair.interactable = (data ?? LocalDataBase.instance)?.money >= fixcost;
            }
        }
        // Outside the car test, so a check whose car has gone still ends and OnDisable does not
        // run it again.
        fixing = false;
    }
}
