using System.Collections;
using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>The rental page: its lots, level and upgrade, and the rent timers (also while hidden).</summary>
public class RentalPage : LotPage<RentalSlot>
{
    public Prefab? slot;

    /// <summary>How often the lots are looked at while the page is hidden.</summary>
    public const float SlowUpdateSeconds = 10f;

    private static readonly PageLevel LevelOfPage = new("RentalLevel", "rentalsCount", 1, "RentalSlot", "Rental lots");
    protected override Prefab? Template => slot;
    protected override PageLevel Level => LevelOfPage;
    protected override string LevelGain => "one more rental lot";
    protected override void LoadLot(RentalSlot lot) => lot.Load();
    protected override CarInfo? CarOf(RentalSlot lot) => lot.car;

    /// <summary>The page of the scene, shown or hidden.</summary>
    public static RentalPage? Find() => FindObjectOfType<RentalPage>(true);

    // Hosted on the central state: a routine on this page would stop while it is hidden.
    protected override void OnCreate() => LocalDataBase.instance?.StartCoroutine(SlowUpdate());

    private IEnumerator SlowUpdate()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(SlowUpdateSeconds);
            if (gameObject == null || gameObject.destroyed) yield break;
            if (!gameObject.activeInHierarchy) UpdateLots();
        }
    }

    protected override void Update()
    {
        UpdateLots();
        RefreshUpgrade();
    }

    /// <summary>
    /// Counts down the rented cars, takes back those whose rent is over, and raises
    /// the mark while some lot needs the player (client waiting, income, worn car).
    /// </summary>
    public void UpdateLots()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        bool attention = false;
        var now = Time.clock.Now;
        foreach (var lot in db.rentalSlots)
        {
            if (lot.state == RentalLotState.Rented && lot.car != null)
            {
                var remaining = lot.car.payTimer - now;
                if (lot.rentalTimer != null) lot.rentalTimer.text = "The car is rented:\n" + LotTimers.Clock(remaining);
                if (remaining.TotalSeconds <= 0) lot.EndRent();
            }
            if (RentalLotState.NeedsPlayer(lot.state)) attention = true;
        }
        mark?.SetActive(attention);
    }
}
