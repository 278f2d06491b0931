using System.Globalization;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Ranking;

/// <summary>One rung of the rank ladder; its statics compute the company value and the rank.</summary>
public class Rank : Component
{
    public Text? rankValueView;
    public Image? rankIconView;
    /// <summary>Cover over the rung: 1 while the rung lies ahead, 0 once it is passed.</summary>
    public Image? CVFill;
    /// <summary>Lit on the rung that the last computation reached for the first time.</summary>
    public Outline? outline;
    public Sprite? rankIcon;
    public int rankValue;
    /// <summary>The rung's name, shown beside its icon.</summary>
    public string title = "";

    /// <summary>Run after every computation, for views that show the value (the rating header).</summary>
    public static Notifier onCalculated = new();

    /// <summary>Told the rung just reached (its place on the ladder) when a computation raises the rank.</summary>
    public static Notifier<int> onRankUp = new();

    /// <summary>The top bar's fill after the last computation; 1 once every rung is reached.</summary>
    public static float lastBar;

    internal static void ResetStatics()
    {
        LocalDataBase.rankIconAt = IconAt;
        onCalculated = new Notifier();
        onRankUp = new Notifier<int>();
        lastBar = 0f;
    }

    /// <summary>The icon of rank n, or of the highest rank when n lies beyond the ladder.</summary>
    public static Sprite? IconAt(int n)
    {
        var ranks = GetSortedRanks();
        if (ranks.Count == 0) return null;
        return ranks[Math.Clamp(n, 0, ranks.Count - 1)].rankIcon;
    }

    /// <summary>Every rung of the scene, shown or hidden, by threshold; equal thresholds keep their scene order.</summary>
    public static List<Rank> GetSortedRanks()
        => FindObjectsOfType<Rank>(true).OrderBy(r => r.rankValue).ToList();

    /// <summary>
    /// Money plus the market price of every car the player holds: garage, selling and
    /// rental lots, and the cars of a running auction that are still to come. Each record
    /// counts once, so a car just won and already parked is not counted again.
    /// </summary>
    public static long CompanyValue(LocalDataBase db)
    {
        if (db == null) return 0;
        long sum = db.money;
        var seen = new HashSet<CarInfo>(ReferenceEqualityComparer.Instance);
        void Add(CarInfo? c)
        {
            if (c != null && seen.Add(c)) sum += c.marketPrice;
        }
        foreach (var s in db.parkings) Add(s?.car);
        foreach (var s in db.sellingSlots) Add(s?.car);
        foreach (var s in db.rentalSlots) Add(s?.car);
        if ((db.BID_play || db.isplayCarPanel) && db.playCar != null)
            for (int i = Math.Max(0, db.trade_car); i < db.playCar.Length; i++) Add(db.playCar[i]);
        return sum;
    }

    /// <summary>The stored form of a company value: the 32-bit range, saturated at its ends.</summary>
    public static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Recomputes the company value (or, with true, takes the saved one), sets the rung
    /// covers and the top bar, raises the rank when a threshold is reached and shows its icon.
    /// </summary>
    public static void CalculateCV(bool barsOnly = false)
    {
        var db = LocalDataBase.instance;
        int value = barsOnly || db == null ? PlayerInfo.companyValue.value : Saturate(CompanyValue(db));
        var ranks = GetSortedRanks();
        lastBar = 1f;
        int raisedTo = -1;
        for (int i = 0; i < ranks.Count; i++)
        {
            var rank = ranks[i];
            long lower = i == 0 ? 0 : ranks[i - 1].rankValue;
            long upper = rank.rankValue;
            if (value < upper)
            {
                float x = Progress(value, lower, upper);
                if (rank.CVFill != null) rank.CVFill.fillAmount = 1 - x;
                db?.playerCVBar?.SetValue(x);
                lastBar = x;
                break;
            }
            if (rank.CVFill != null) rank.CVFill.fillAmount = 0;
            if (PlayerInfo.rankID.value < i)
            {
                PlayerInfo.rankID.value = i;
                raisedTo = i;
                PlayerInfo.imageLink.value = "rank-" + i.ToString(CultureInfo.InvariantCulture);
                if (rank.outline != null) rank.outline.enabled = true;
            }
            else if (rank.outline != null) rank.outline.enabled = false;
        }
        PlayerInfo.companyValue.value = value;
        UpdateCompanyPhoto();
        onCalculated.Notify();
        if (raisedTo >= 0) onRankUp.Notify(raisedTo);
    }

    // The share of the way from one threshold to the next. Only a company value below
    // zero can fall outside 0..1 (under the first rung); it shows as no progress.
    private static float Progress(long value, long lower, long upper)
    {
        float x = (float)(value - lower) / (float)(upper - lower);
        return float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
    }

    /// <summary>Shows the icon of the rank reached as the player's picture.</summary>
    public static void UpdateCompanyPhoto()
    {
        var picture = LocalDataBase.instance?.playerPicture;
        if (picture == null) return;
        var ranks = GetSortedRanks();
        if (ranks.Count == 0) return;
        int id = PlayerInfo.rankID.value;
        if (id < 0 || id >= ranks.Count)
        {
            Debug.LogWarning($"Saved rank {id} lies outside the ladder of {ranks.Count} ranks; showing the nearest");
            id = Math.Clamp(id, 0, ranks.Count - 1);
        }
        picture.sprite = ranks[id].rankIcon;
    }
}
