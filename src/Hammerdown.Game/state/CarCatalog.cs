using System.Text.Json;

namespace Hammerdown.Game.State;

/// <summary>
/// The car records of a content folder (one folder per auction class, e.g. "SEDAN"),
/// in the fixed order every device shares. Each record carries a name and may be
/// marked as one of the class's collection cars.
/// </summary>
public static class CarCatalog
{
    public sealed record Entry(CarInfo car, bool collection);

    private static readonly Dictionary<string, List<Entry>> Cache = new();

    public static void Reset() { lock (Cache) Cache.Clear(); }

    public static IReadOnlyList<Entry> Entries(string folder)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(folder, out var hit)) return hit;
            var list = new List<Entry>();
            foreach (var r in Resources.LoadAll(folder))
            {
                var car = new CarInfo();
                bool collection = false;
                try
                {
                    using var doc = JsonDocument.Parse(r.Text);
                    var root = doc.RootElement;
                    if (root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) car.name = n.GetString() ?? "";
                    if (root.TryGetProperty("collection", out var c) && c.ValueKind == JsonValueKind.True) collection = true;
                }
                catch (JsonException e)
                {
                    Debug.LogError($"Car record {folder}/{r.Name} is not valid: {e.Message}");
                    continue;
                }
                if (!car.LoadCar(r.Text))
                {
                    Debug.LogError($"Car record {folder}/{r.Name} has fields of the wrong kind; left out");
                    continue;
                }
                var problem = car.ContentProblem();
                if (problem != null)
                {
                    Debug.LogError($"Car record {folder}/{r.Name} is refused: {problem}; the game runs on the other cars");
                    continue;
                }
                if (string.IsNullOrEmpty(car.name)) car.name = r.Name;
                list.Add(new Entry(car, collection));
            }
            Cache[folder] = list;
            return list;
        }
    }

    /// <summary>
    /// Why the game cannot run on this content (no class has a usable car), or null. The lines
    /// naming each refused file and field are in the log already.
    /// </summary>
    public static string? NothingUsable()
    {
        if (Classes.Any(c => Entries(c).Count > 0)) return null;
        return "no car record of the content can be used (every one is missing or refused; the log names each file and field)";
    }

    /// <summary>Fresh copies of the folder's cars, with their names, in load order.</summary>
    public static List<CarInfo> LoadCopies(string folder) => Entries(folder).Select(e => e.car.Copy()).ToList();

    /// <summary>The catalogue records themselves (the assets); callers copy before changing them.</summary>
    public static List<CarInfo> Assets(string folder) => Entries(folder).Select(e => e.car).ToList();

    public static List<CarInfo> Collection(string folder) => Entries(folder).Where(e => e.collection).Select(e => e.car).ToList();

    /// <summary>
    /// The catalogue name of the car with this picture, or "" when none matches.
    /// Pictures are unique across the catalogue, so a stored car (whose text form
    /// has no name) gets its model name back.
    /// </summary>
    public static string NameOf(Sprite? picture)
    {
        if (picture?.id == null) return "";
        var parts = picture.id.Split('/');
        if (parts.Length < 3 || Array.IndexOf(Classes, parts[1]) < 0) return "";
        foreach (var e in Entries(parts[1]))
            if (e.car.picture == picture) return e.car.name;
        return "";
    }

    /// <summary>The ten auction classes, in value order.</summary>
    public static readonly string[] Classes =
        { "SCOOTER", "MINI", "HATCHBACK", "MOTORBIKES", "SEDAN", "SUV", "PREMIUM", "PICKUP", "LUXURY_SUV", "SUPERCARS" };
}

/// <summary>The content leaves the game nothing to run on; the message says why.</summary>
public sealed class ContentRefusedException : Exception
{
    public ContentRefusedException(string message) : base(message) { }
}
