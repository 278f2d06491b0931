using System.Globalization;
using Hammerdown.Platform.Storage;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Ui;

/// <summary>
/// The stored level of a page that buys one more slot per level (garage, selling
/// and rental pages), its price and its figures on the page.
/// </summary>
public sealed class PageLevel
{
    /// <summary>
    /// The last level. The price of level 10's upgrade (1,953,125,000) is the last one that
    /// fits a 32-bit integer, so level 11 is the top.
    /// </summary>
    public const int MaxLevel = 11;

    private readonly string _levelKey, _countKey;
    private readonly string? _placePrefix;
    private readonly int _countDefault;

    /// <summary>What the page calls its places on screen: "Parking lots", "Selling lots".</summary>
    public string PlacesCaption { get; }

    /// <param name="placePrefix">The first word of the places' keys ("Garage" for "Garage3Car").</param>
    public PageLevel(string levelKey, string countKey, int countDefault, string? placePrefix = null, string placesCaption = "Parking lots")
    {
        _levelKey = levelKey;
        _countKey = countKey;
        _countDefault = countDefault;
        _placePrefix = placePrefix;
        PlacesCaption = placesCaption;
    }

    public int Level => KeyValueStore.GetInt(_levelKey, 1);
    public int Count => KeyValueStore.GetInt(_countKey, _countDefault);

    /// <summary>The most places a page can have: its first ones and one per level bought.</summary>
    public int MaxCount => _countDefault + MaxLevel - 1;

    /// <summary>
    /// Brings a damaged stored level or count back into its range, with a log line: a level
    /// of 0 or below would make the next level free, a huge count would build thousands of places.
    /// </summary>
    public void ClampStored(string page)
    {
        if (KeyValueStore.HasKey(_levelKey))
        {
            int level = Level, fixedLevel = Math.Clamp(level, 1, MaxLevel);
            if (level != fixedLevel)
            {
                Debug.LogWarning($"{page}: stored level {level} is out of range; it is now {fixedLevel}");
                KeyValueStore.SetInt(_levelKey, fixedLevel);
            }
        }
        if (KeyValueStore.HasKey(_countKey))
        {
            int count = Count, fixedCount = Math.Clamp(count, _countDefault, MaxCount);
            if (count != fixedCount)
            {
                Debug.LogWarning($"{page}: stored size {count} is out of range; it is now {fixedCount}");
                KeyValueStore.SetInt(_countKey, fixedCount);
            }
        }
        ReachStoredCars(page);
    }

    /// <summary>
    /// A car stored in a place beyond the stored size (the size was damaged) would never be
    /// loaded: the page grows to hold it, so the car stays where it was and stays in play.
    /// </summary>
    private void ReachStoredCars(string page)
    {
        if (_placePrefix == null) return;
        int count = Count;
        for (int i = MaxCount - 1; i >= count; i--)
        {
            var key = _placePrefix + i.ToString(CultureInfo.InvariantCulture) + "Car";
            if (KeyValueStore.GetString(key, "null") == "null") continue;
            Debug.LogWarning($"{page}: a car is stored in place {i}, beyond the stored size {count}; the size is now {i + 1}");
            KeyValueStore.SetInt(_countKey, i + 1);
            return;
        }
    }
    public bool AtTop => Level >= MaxLevel;

    /// <summary>Price of the next level: 5^(L-1) as a 32-bit float, cut to an integer, times 1000.</summary>
    public static int Price(int level)
    {
        int p = (int)MathF.Pow(5f, level - 1);
        return unchecked(p * 1000);
    }

    /// <summary>Writes the figures and enables the buy button; returns the price of the next level.</summary>
    /// <summary>Keeps the buy button's enabled state in step with the money while the page is open.</summary>
    public void RefreshButton(Button? buyButton, int upgradePrice)
    {
        var db = LocalDataBase.instance;
        if (buyButton == null || db == null) return;
        bool can = !AtTop && db.money >= upgradePrice;
        if (buyButton.interactable != can) buyButton.interactable = can;
    }

    public int Show(Text? lvlView, Text? lotsCount, Text? price, Button? buyButton, int upgradePrice)
    {
        int level = Level;
        bool atTop = level >= MaxLevel;
        if (!atTop) upgradePrice = Price(level);
        var db = LocalDataBase.instance;
        if (buyButton != null) buyButton.interactable = !atTop && db != null && db.money >= upgradePrice;
        if (lotsCount != null) lotsCount.text = PlacesCaption + ": " + Figures.Number(Count);
        if (lvlView != null) lvlView.text = string.Format(CultureInfo.CurrentCulture, "Lv.{0}", level);
        if (price != null) price.text = atTop ? "Max level" : Figures.Money(upgradePrice);
        return upgradePrice;
    }

    /// <summary>
    /// Pays for the next level and raises level and slot count; false at the last level or
    /// when the money no longer covers the price (the button may have been enabled before the
    /// money was spent elsewhere, so the price of the current level is checked at the press).
    /// </summary>
    public bool Buy()
    {
        var db = LocalDataBase.instance;
        if (db == null || AtTop) return false;
        if (!db.TrySpendMoney(Price(Level)))
        {
            MessageBox.Show("Not enough money");
            return false;
        }
        KeyValueStore.SetInt(_countKey, Count + 1);
        KeyValueStore.SetInt(_levelKey, Level + 1);
        return true;
    }
}
