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

    /// <summary>Names for the bot seats of an auction: the file's "names", or the file itself when it is a bare list.</summary>
    public static List<string> Bots() => Strings(BotsFile, "names");

    /// <summary>
    /// How a bot seat trades: its tag and help line, and the share of a car's market price it
    /// will pay (drawn between <c>low</c> and <c>high</c>, higher for the class's collection cars)
    /// less the repairs it expects (the expected bill times <c>repairs</c>).
    /// </summary>
    public sealed record BotStyle(string style, string tag, string help, double low, double high,
        double collectionLow, double collectionHigh, double repairs);

    /// <summary>The bot styles of bots.json, in file order; a style with shares that make no sense is left out.</summary>
    public static List<BotStyle> BotStyles()
    {
        var list = new List<BotStyle>();
        foreach (var (e, n) in Entries(BotsFile, "styles"))
        {
            var id = Str(e, "style");
            if (string.IsNullOrEmpty(id) || !TryPair(e, "share", out var lo, out var hi))
            {
                Debug.LogError($"{BotsFile}: style {n} has no name or no share [low, high] between 0 and 3; left out");
                continue;
            }
            if (!TryPair(e, "collectionShare", out var clo, out var chi)) (clo, chi) = (lo, hi);
            double repairs = e.TryGetProperty("repairs", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetDouble() : 1;
            if (!double.IsFinite(repairs) || repairs < 0 || repairs > 5) repairs = 1;
            list.Add(new BotStyle(id, Str(e, "tag") ?? id, Str(e, "help") ?? "", lo, hi, clo, chi, repairs));
        }
        return list;
    }

    private static bool TryPair(JsonElement e, string key, out double low, out double high)
    {
        low = high = 0;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        if (v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number) return false;
        low = v[0].GetDouble();
        high = v[1].GetDouble();
        return double.IsFinite(low) && double.IsFinite(high) && low >= 0 && high >= low && high <= 3;
    }

    private static List<string> Strings(string file, string? member = null)
    {
        var list = new List<string>();
        foreach (var (e, n) in Entries(file, member))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (!string.IsNullOrWhiteSpace(s)) list.Add(s);
            else Debug.LogError($"{file}: entry {n} is not a text; left out");
        }
        return list;
    }

    /// <summary>
    /// The elements of the file's top-level list (or, with <paramref name="member"/>, of that list
    /// inside a top-level object), each with its 1-based number; copies, so the document can go.
    /// </summary>
    private static List<(JsonElement, int)> Entries(string file, string? member = null)
    {
        var list = new List<(JsonElement, int)>();
        string? text;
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
            var root = doc.RootElement;
            if (member != null && root.ValueKind == JsonValueKind.Object)
            {
                if (!root.TryGetProperty(member, out root))
                {
                    Debug.LogError($"Content file {file} has no \"{member}\"");
                    return list;
                }
            }
            else if (member == "styles" && root.ValueKind == JsonValueKind.Array) return list;
            if (root.ValueKind != JsonValueKind.Array)
            {
                Debug.LogError($"Content file {file} does not hold a list" + (member != null ? " of " + member : ""));
                return list;
            }
            int n = 0;
            foreach (var e in root.EnumerateArray()) list.Add((e.Clone(), ++n));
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

    private static string? Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool TryInt(JsonElement e, string key, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v)
            && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
