using System.Text.Json;

namespace Hammerdown.Game.State;

/// <summary>
/// Typed readers of the small content files beside the car catalogues: the rank ladder,
/// the class gates, the client pictures and the bot names. A file that is
/// missing or damaged gives an empty list (or the defaults) and one clear log line;
/// a bad entry is left out with its own line. Nothing here throws.
/// </summary>
public static class Content
{
    public sealed record RankStep(int rankValue, string icon, string title);

    public sealed record ClassGate(string carClass, int minimumCash, int neededEnergy);

    public const string RanksFile = "ranks.json", ClassesFile = "classes.json", ClientsFile = "clients.json", BotsFile = "bots.json";

    /// <summary>What a class costs to enter when the gate file says nothing about it.</summary>
    public const int DefaultNeedEnergy = 3;

    /// <summary>The rungs in file order (the ladder sorts them by threshold itself).</summary>
    public static List<RankStep> Ranks()
    {
        var list = new List<RankStep>();
        foreach (var (e, n) in Entries(RanksFile))
        {
            if (!TryInt(e, "rankValue", out var value) || value < 0)
            {
                Debug.LogError($"{RanksFile}: rung {n} has no threshold of 0 or more; left out");
                continue;
            }
            var icon = Str(e, "icon");
            if (string.IsNullOrEmpty(icon))
            {
                Debug.LogError($"{RanksFile}: rung {n} has no icon; left out");
                continue;
            }
            list.Add(new RankStep(value, icon, Str(e, "title") ?? ""));
        }
        return list;
    }

    /// <summary>The class gates that name a known class, in file order.</summary>
    public static List<ClassGate> Classes()
    {
        var list = new List<ClassGate>();
        foreach (var (e, n) in Entries(ClassesFile))
        {
            var cls = Str(e, "class");
            if (cls == null || Array.IndexOf(CarCatalog.Classes, cls) < 0)
            {
                Debug.LogError($"{ClassesFile}: entry {n} names no known class; left out");
                continue;
            }
            if (!TryInt(e, "minimumCash", out var cash) || cash < 0 || cash > CarInfo.PriceCeiling)
            {
                Debug.LogError($"{ClassesFile}: {cls} is refused: minimumCash is {Raw(e, "minimumCash")}, not a whole number within 0..{CarInfo.PriceCeiling}; it has no gate");
                continue;
            }
            int energy = DefaultNeedEnergy;
            if (e.TryGetProperty("needenergy", out _)
                && (!TryInt(e, "needenergy", out energy) || energy < 1 || energy > LocalDataBase.Energy.NormalMaximum))
            {
                Debug.LogError($"{ClassesFile}: {cls} has needenergy {Raw(e, "needenergy")}, not a whole number within 1..{LocalDataBase.Energy.NormalMaximum}; {DefaultNeedEnergy} used");
                energy = DefaultNeedEnergy;
            }
            list.Add(new ClassGate(cls, cash, energy));
        }
        return list;
    }

    /// <summary>The gate of one class; a class the file leaves out costs nothing to enter.</summary>
    public static ClassGate ClassOf(string carClass)
        => Classes().FirstOrDefault(c => c.carClass == carClass) ?? new ClassGate(carClass, 0, DefaultNeedEnergy);

    /// <summary>Sprite ids of the client pictures.</summary>
    public static List<string> Clients() => Strings(ClientsFile);

    /// <summary>Names for the bot seats of an auction.</summary>
    public static List<string> Bots() => Strings(BotsFile);

    private static List<string> Strings(string file)
    {
        var list = new List<string>();
        foreach (var (e, n) in Entries(file))
        {
            if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) list.Add(e.GetString());
            else Debug.LogError($"{file}: entry {n} is not a text; left out");
        }
        return list;
    }

    /// <summary>The elements of the file's top-level list, each with its 1-based number; copies, so the document can go.</summary>
    private static List<(JsonElement, int)> Entries(string file)
    {
        var list = new List<(JsonElement, int)>();
        string text;
        try { text = Resources.LoadText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Content file {file} cannot be read: {e.Message}");
            return list;
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogError($"Content file {file} is missing or empty");
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError($"Content file {file} does not hold a list");
                return list;
            }
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray()) list.Add((e.Clone(), ++n));
        }
        catch (JsonException e)
        {
            Debug.LogError($"Content file {file} is damaged: {e.Message}");
            list.Clear();
        }
        return list;
    }

    private static string Raw(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) ? v.GetRawText() : "missing";

    private static string Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool TryInt(JsonElement e, string key, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v)
            && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
