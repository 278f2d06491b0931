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
    /// <summary>The last level: the price of the one after it no longer fits a 32-bit integer.</summary>
    public const int MaxLevel = 10;

    private readonly string _levelKey, _countKey;
    private readonly int _countDefault;

    public PageLevel(string levelKey, string countKey, int countDefault)
    {
        _levelKey = levelKey;
        _countKey = countKey;
        _countDefault = countDefault;
    }

    public int Level => KeyValueStore.GetInt(_levelKey, 1);
    public int Count => KeyValueStore.GetInt(_countKey, _countDefault);
    public bool AtTop => Level >= MaxLevel;

    /// <summary>Price of the next level: 5^(L-1) as a 32-bit float, cut to an integer, times 1000.</summary>
    public static int Price(int level)
    {
        int p = (int)MathF.Pow(5f, level - 1);
        return unchecked(p * 1000);
    }

    /// <summary>Writes the figures and enables the buy button; returns the price of the next level.</summary>
    public int Show(Text lvlView, Text lotsCount, Text price, Button buyButton, int upgradePrice)
    {
        int level = Level;
        bool atTop = level >= MaxLevel;
        if (!atTop) upgradePrice = Price(level);
        var db = LocalDataBase.instance;
        if (buyButton != null) buyButton.interactable = !atTop && db != null && db.money >= upgradePrice;
        if (lotsCount != null) lotsCount.text = string.Format(CultureInfo.CurrentCulture, "Parking lots: {0}", Count);
        if (lvlView != null) lvlView.text = string.Format(CultureInfo.CurrentCulture, "Lv.{0}", level);
        if (price != null) price.text = atTop ? "Max level" : string.Format(CultureInfo.CurrentCulture, "{0}$", upgradePrice);
        return upgradePrice;
    }

    /// <summary>Pays for the next level and raises level and slot count; false at the last level.</summary>
    public bool Buy(int upgradePrice)
    {
        var db = LocalDataBase.instance;
        if (db == null || AtTop) return false;
        db.money = db.money - upgradePrice;
        KeyValueStore.SetInt(_countKey, Count + 1);
        KeyValueStore.SetInt(_levelKey, Level + 1);
        return true;
    }
}
