/*
 * Turns the shop's JSON text into offers tied to cars of the catalog. Load fetches the text and
 * Parse finds the list in it; Read then validates each entry and asks Find for the car. A rejected
 * entry does not stop the ones after it, and malformed JSON gives an empty list with a warning.
 */
using System.Text.Json;
using Hammerdown.Game.State;

namespace Hammerdown.Game.Garage;

/// <summary>
/// The shop's diamond offers, read from content/shop.json: a list (or an object with an
/// "offers" list) of entries naming a class folder, a car of it (its display name, its
/// record's file name or its picture id) and a price in diamonds. Entries that cannot be
/// matched are left out with a log line.
/// </summary>
public static class ShopCatalog
{
    /// <summary>
    /// The car is the object found in CarCatalog.Assets, with no copy made here.
    /// </summary>
    public sealed record Offer(CarInfo car, uint price, string carClass);

    public const string File = "shop.json";

    public static List<Offer> Load() => Parse(Resources.LoadText(File));

    public static List<Offer> Parse(string? text)
    {
        var offers = new List<Offer>();
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogWarning("The shop has no offers: " + File + " is missing or empty");
            return offers;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            // A bare array at the root is used as it is; only an object is searched for a list.
            JsonElement list = root;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (!TryList(root, out list))
                {
                    Debug.LogWarning(File + " holds no list of offers");
                    return offers;
                }
            }
            if (list.ValueKind != JsonValueKind.Array) return offers;
            // Counts rejected entries too, starting at 1, so the number in a warning is the
            // entry's position in the list.
            int n = 0;
            foreach (var e in list.EnumerateArray())
            {
                n++;
                var offer = Read(e, n);
                if (offer != null) offers.Add(offer);
            }
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{File} is not valid: {e.Message}");
        }
        return offers;
    }

    /// <summary>
    /// Takes the first key that holds an array. An "offers" value of another kind is passed over
    /// and "cars" is tried next.
    /// </summary>
    private static bool TryList(JsonElement root, out JsonElement list)
    {
        foreach (var key in new[] { "offers", "cars", "items" })
            if (root.TryGetProperty(key, out list) && list.ValueKind == JsonValueKind.Array) return true;
        list = default;
        return false;
    }

    /// <summary>
    /// The order of the keys is their priority; a key whose value is not a string is skipped in
    /// favour of the next.
    /// </summary>
    private static string? Str(JsonElement e, params string[] keys)
    {
        foreach (var k in keys)
            if (e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
        return null;
    }

    private static Offer? Read(JsonElement e, int n)
    {
        // Must come first, since TryGetProperty throws on anything but an object.
        if (e.ValueKind != JsonValueKind.Object) return null;
        var cls = Str(e, "class", "carClass", "folder");
        var which = Str(e, "car", "record", "file", "name", "picture");
        // Stays -1 when no key holds a number, which the range test below rejects.
        long price = -1;
        foreach (var k in new[] { "price", "diamonds", "carPrice" })
            if (e.TryGetProperty(k, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt64(out price)) break;
        // The upper limit keeps the later cast exact: 4294967296 would wrap to 0 as a uint and
        // make the offer free.
        if (string.IsNullOrEmpty(cls) || string.IsNullOrEmpty(which) || price < 0 || price > uint.MaxValue)
        {
            Debug.LogWarning($"Shop offer {n} is incomplete (class, car and a price of 0 or more diamonds); left out");
            return null;
        }
        var car = Find(cls, which);
        if (car == null)
        {
            Debug.LogWarning($"Shop offer {n}: no car \"{which}\" in {cls}; left out");
            return null;
        }
        return new Offer(car, (uint)price, cls);
    }

    /// <summary>
    /// Tries display names across the whole class first, then picture ids, then record file names
    /// with or without ".json". A picture id therefore counts only when no car has that text as its
    /// name.
    /// </summary>
    private static CarInfo? Find(string cls, string which)
    {
        var assets = CarCatalog.Assets(cls);
        var hit = assets.FirstOrDefault(c => c.name == which) ?? assets.FirstOrDefault(c => c.picture?.id == which);
        if (hit != null) return hit;
        // By the record's file name: read its display name.
        var record = Resources.LoadAll(cls).FirstOrDefault(r => r.Name == which || r.Name + ".json" == which);
        if (record == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(record.Text);
            // The record serves only to learn the display name, or its file name if it has none;
            // the car returned still comes from the catalog's list.
            var name = Str(doc.RootElement, "name") ?? record.Name;
            return assets.FirstOrDefault(c => c.name == name);
        }
        catch (JsonException) { return null; }
    }
}
