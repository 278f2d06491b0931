using Hammerdown.Game.State;
using Hammerdown.Game.Ui;

namespace Hammerdown.Game.Market;

/// <summary>The selling page: its lots, level and upgrade, and the sale timers.</summary>
public class SellingPage : LotPage<SellingSlot>
{
    public Prefab? sellingSlot;

    private static readonly PageLevel LevelOfPage = new("SellingLevel", "SellingSlotsCount", 1, "SellingSlot", "Selling lots");
    protected override Prefab? Template => sellingSlot;
    protected override PageLevel Level => LevelOfPage;
    protected override string LevelGain => "one more selling lot";
    protected override void LoadLot(SellingSlot lot) => lot.Load();
    protected override CarInfo? CarOf(SellingSlot lot) => lot.car;

    /// <summary>The page of the scene, shown or hidden.</summary>
    public static SellingPage? Find() => FindObjectOfType<SellingPage>(true);

    protected override void Update()
    {
        UpdateLots();
        RefreshUpgrade();
    }

    /// <summary>Counts down every lot on sale; a lot whose time is up is sold.</summary>
    public static void UpdateLots()
    {
        var db = LocalDataBase.instance;
        if (db == null) return;
        var now = Time.clock.Now;
        foreach (var lot in db.sellingSlots)
        {
            if (lot.state != SellingLotState.OnSale || lot.car == null) continue;
            var remaining = lot.car.payTimer - now;
            if (lot.timer != null) lot.timer.text = "On sale: " + LotTimers.Clock(remaining);
            if (remaining.TotalSeconds <= 0) lot.SetState(SellingLotState.Sold);
        }
    }
}
