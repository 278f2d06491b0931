using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>
/// Saved numbers checked when the game loads them. A value of the wrong kind (money saved as a
/// text or a float) or outside its range (negative money) is damaged, not a balance: it is kept
/// under the key + ".damaged", logged once, and replaced by the default.
/// </summary>
public static class StoredValue
{
    /// <summary>The whole number under <paramref name="key"/>; the default when it is absent or damaged.</summary>
    public static int Int(string key, int defaultValue, int min, int max, string what)
    {
        if (!KeyValueStore.HasKey(key)) return defaultValue;
        string? raw;
        string why;
        if (KeyValueStore.TryGetInt(key, out var v))
        {
            if (v >= min && v <= max) return v;
            raw = v.ToString(CultureInfo.InvariantCulture);
            why = string.Format(CultureInfo.InvariantCulture, "{0} is not within {1}..{2}", v, min, max);
        }
        else if (KeyValueStore.TryGetFloat(key, out var f))
        {
            raw = f.ToString("R", CultureInfo.InvariantCulture);
            why = "it is a fraction (" + raw + "), not a whole number";
        }
        else
        {
            KeyValueStore.TryGetString(key, out raw);
            why = "it is a text (\"" + raw + "\"), not a number";
        }
        KeyValueStore.SetString(key + ".damaged", raw ?? "");
        KeyValueStore.SetInt(key, defaultValue);
        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "The saved {0} ({1}) is damaged: {2}; it was kept under {1}.damaged and {3} is used", what, key, why, defaultValue));
        return defaultValue;
    }
}
