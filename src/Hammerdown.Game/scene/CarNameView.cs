using Hammerdown.Game.State;

namespace Hammerdown.Game.Scene;

/// <summary>Shows the name of the car a slot or lot holds (the place's own logic leaves it out).</summary>
public class CarNameView : Component
{
    public CarPlace? place;
    public Text? label;

    protected override void Update()
    {
        if (place == null || label == null) return;
        var name = place.car?.name ?? "";
        if (label.text != name) label.text = name;
    }
}

/// <summary>The caption under a part's cost in the workshop: what the number means at each point of the check.</summary>
public class PartCaptionView : Component
{
    public const string NotChecked = "not checked yet", Checking = "checking...", Cost = "repair cost", NoDamage = "no damage", Repaired = "repaired";

    public Hammerdown.Game.Garage.DetailState? state;
    public Text? label;
    /// <summary>The part's cost: empty for a sound part, kept after the repair.</summary>
    public Text? cost;
    /// <summary>The gauge and its needle: shown once the part is being checked, so nothing reads as a result before.</summary>
    public GameObject? gauge, needle;

    protected override void Update()
    {
        if (state == null || label == null || cost == null) return;
        bool known = (state.bad != null && state.bad.activeSelf) || (state.good != null && state.good.activeSelf);
        bool checking = state.loading != null && state.loading.activeSelf;
        if (cost.gameObject.activeSelf != known) cost.gameObject.SetActive(known);
        if (gauge != null && gauge.activeSelf != (known || checking)) gauge.SetActive(known || checking);
        if (needle != null && needle.activeSelf != (known || checking)) needle.SetActive(known || checking);
        // A sound part shows no cost, so its caption says why the place is empty; a repaired one keeps what it cost.
        var t = state.bad != null && state.bad.activeSelf ? Cost
              : state.good != null && state.good.activeSelf ? (string.IsNullOrEmpty(cost.text) ? NoDamage : Repaired)
              : state.loading != null && state.loading.activeSelf ? Checking : NotChecked;
        if (label.text != t) label.text = t;
    }
}

/// <summary>
/// The caption over the player's offer in a trade: the price shown is the car's starting
/// price until the player has bid on it, so it is not called an offer before then.
/// </summary>
public class OfferCaptionView : Component
{
    public const string Offer = "Your offer", Starting = "Price before bids";

    public Hammerdown.Game.State.LocalDataBase? db;
    public Text? label;

    protected override void Update()
    {
        if (db == null || label == null) return;
        var t = db.playerPrice != null && db.playerPrice.Length > 0 && db.playerPrice[0] > 0 ? Offer : Starting;
        if (label.text != t) label.text = t;
    }
}

/// <summary>
/// Shows a hint in the place of a text while that text is empty (a value not known yet).
/// The text may be set by a routine; this follows it in a routine of its own, started
/// after that one, so the two never show together for a frame.
/// </summary>
public class HintWhileEmpty : Component
{
    public Text? value;
    public GameObject? hint;

    protected override void OnEnable()
    {
        Apply();
        StartCoroutine(Follow());
    }

    protected override void Update() => Apply();

    private System.Collections.IEnumerator Follow()
    {
        while (true)
        {
            yield return null;
            Apply();
        }
    }

    private void Apply()
    {
        if (value == null || hint == null) return;
        bool empty = string.IsNullOrEmpty(value.text);
        if (hint.activeSelf != empty) hint.SetActive(empty);
    }
}
