using System.Text;
using System.Text.Json;

namespace Hammerdown.Game.State;

/// <summary>
/// One car: picture, model data, damage and repair costs, prices, durations and its
/// stage in the garage. Its text form is a one-line JSON object.
/// </summary>
public sealed class CarInfo
{
    /// <summary>The display name (model name); not part of the text form.</summary>
    public string name = "";
    public Sprite? picture;
    public int year;
    public int milleage;
    public int engineCost;
    public int engineCrash;
    public int gearCost;
    public int gearCrash;
    public int consmeticCost;
    public int cosmeticCrash;
    public int marketPrice;
    public int startingPrice;
    public int addTime;
    public int auctionPrice;
    public int fixPrice;
    public int rentalCost;
    /// <summary>When the current sale or rental ends (local time).</summary>
    public DateTime payTimer;
    public int participant;
    public int state;
    public int rentTime;
    public int rentPrice;

    private static readonly string[] IntMembers =
    {
        "year", "milleage", "engineCost", "engineCrash", "gearCost", "gearCrash", "consmeticCost", "cosmeticCrash",
        "marketPrice", "startingPrice", "addTime", "auctionPrice", "fixPrice", "rentalCost", "participant", "state",
        "rentTime", "rentPrice",
    };

    /// <summary>The highest price or cost a car may have: far above any car, far below the limit of money.</summary>
    public const int PriceCeiling = 100_000_000;

    /// <summary>The longest sale or rent time a car may have, in seconds (a week).</summary>
    public const int TimeCeiling = 7 * 24 * 3600;

    // The range of each member in a content file; members filled in play start at 0.
    private static readonly (string member, int min, int max)[] ContentRanges =
    {
        ("year", 1886, 2100), ("milleage", 0, 10_000_000),
        ("engineCost", 1, PriceCeiling), ("gearCost", 1, PriceCeiling), ("consmeticCost", 1, PriceCeiling),
        ("engineCrash", 0, 100), ("gearCrash", 0, 100), ("cosmeticCrash", 0, 100),
        ("marketPrice", 1, PriceCeiling), ("startingPrice", 1, PriceCeiling), ("rentPrice", 1, PriceCeiling),
        ("addTime", 1, TimeCeiling), ("rentTime", 1, TimeCeiling),
        ("auctionPrice", 0, PriceCeiling), ("fixPrice", 0, PriceCeiling), ("rentalCost", 0, PriceCeiling),
        ("participant", 0, 1000), ("state", 0, 100),
    };

    /// <summary>The first member of a content record outside its range, as "member is N, not within A..B"; null when all are in range.</summary>
    public string? ContentProblem()
    {
        foreach (var (m, min, max) in ContentRanges)
        {
            int v = Field(m);
            if (v < min || v > max)
                return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is {1}, not within {2}..{3}", m, v, min, max);
        }
        return null;
    }

    /// <summary>The first member of a stored record that cannot be right (a negative price, cost, time or count), or null.</summary>
    public string? StoredProblem()
    {
        foreach (var m in IntMembers)
            if (Field(m) < 0) return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is {1}", m, Field(m));
        return null;
    }

    /// <summary>A copy of this record (an auction or shop copy of a catalogue car), with its name.</summary>
    public CarInfo Copy()
    {
        var c = (CarInfo)MemberwiseClone();
        return c;
    }

    private ref int Field(string member)
    {
        switch (member)
        {
            case "year": return ref year;
            case "milleage": return ref milleage;
            case "engineCost": return ref engineCost;
            case "engineCrash": return ref engineCrash;
            case "gearCost": return ref gearCost;
            case "gearCrash": return ref gearCrash;
            case "consmeticCost": return ref consmeticCost;
            case "cosmeticCrash": return ref cosmeticCrash;
            case "marketPrice": return ref marketPrice;
            case "startingPrice": return ref startingPrice;
            case "addTime": return ref addTime;
            case "auctionPrice": return ref auctionPrice;
            case "fixPrice": return ref fixPrice;
            case "rentalCost": return ref rentalCost;
            case "participant": return ref participant;
            case "state": return ref state;
            case "rentTime": return ref rentTime;
            case "rentPrice": return ref rentPrice;
            default: throw new ArgumentOutOfRangeException(nameof(member));
        }
    }

    /// <summary>The text form: every field but the timer, in declaration order, no spaces.</summary>
    public string SaveCar()
    {
        var sb = new StringBuilder(360);
        sb.Append("{\"picture\":");
        if (picture?.id == null) sb.Append("null");
        else sb.Append(JsonSerializer.Serialize(picture.id));
        foreach (var m in IntMembers)
        {
            sb.Append(",\"").Append(m).Append("\":").Append(Field(m).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Fills the record from a text form. Members present set their fields; missing
    /// ones, the name and the timer keep their values; unknown members are ignored.
    /// A text that is not a valid text form changes nothing and returns false.
    /// </summary>
    public bool LoadCar(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var ints = new List<(string, int)>();
        bool hasPicture = false;
        string? pictureId = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == "picture")
                {
                    if (p.Value.ValueKind == JsonValueKind.String) pictureId = p.Value.GetString();
                    else if (p.Value.ValueKind == JsonValueKind.Null) pictureId = null;
                    else return false;
                    hasPicture = true;
                }
                else if (Array.IndexOf(IntMembers, p.Name) >= 0)
                {
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return false;
                    ints.Add((p.Name, v));
                }
            }
        }
        catch (JsonException)
        {
            return false;
        }
        if (hasPicture) picture = pictureId == null ? null : Sprite.Get(pictureId);
        foreach (var (m, v) in ints) Field(m) = v;
        return true;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? "car" : name;
}
