/*
 * Turns a sprite id such as car/suv/2 into RGBA pixels. Draw splits the id at the slashes, lets
 * the first part choose an art class and copies the finished canvas into an ArtImage; ids it does
 * not know, and ids whose drawing throws, get the Placeholder tile. Hash is the root of the
 * variety here: it seeds Rng and stands in for missing indexes, so changing it changes the
 * pictures. Palette holds the colour arithmetic.
 */
using Hammerdown.Platform.Ui;

namespace Hammerdown.Desktop.Art;

/// <summary>A drawn picture: straight RGBA bytes, rows from the top.</summary>
public sealed record ArtImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// Draws the picture of a sprite id. Every id always gives the same picture
/// (variety comes from a hash of the id), so all devices show the same art.
/// </summary>
public static class SpriteArt
{
    public static readonly string[] CarClasses =
        { "SCOOTER", "MINI", "HATCHBACK", "MOTORBIKES", "SEDAN", "SUV", "PREMIUM", "PICKUP", "LUXURY_SUV", "SUPERCARS" };

    public static ArtImage Draw(string id)
    {
        // A null id becomes the empty string, which still splits into one part, so parts[0] exists
        // and the id ends at the placeholder.
        id ??= "";
        var parts = id.Split('/');
        Canvas? c;
        try
        {
            c = parts[0] switch
            {
                "car" when parts.Length >= 2 => CarArt.Draw(parts[1].ToUpperInvariant(), parts.Length >= 3 ? parts[2] : "0", id),
                "rank" => BadgeArt.Rank(ParseIndex(parts, 1)),
                "client" => AvatarArt.Face(id, bot: false),
                "bot" => AvatarArt.Face(id, bot: true),
                "guest" => AvatarArt.Silhouette(guest: true),
                "player" => AvatarArt.Silhouette(guest: false),
                "icon" when parts.Length >= 2 => IconArt.Draw(parts[1], id),
                "gauge" => GaugeArt.Gauge(),
                "needle" => GaugeArt.Needle(),
                "ad" when parts.Length >= 2 && parts[1] == "video" => SceneArt.AdVideo(),
                "logo" => SceneArt.Logo(),
                _ => null,
            };
        }
        catch (Exception e)
        {
            Hammerdown.Platform.Engine.Debug.LogWarning($"picture {id} could not be drawn ({e.Message}); using a placeholder");
            c = null;
        }
        c ??= Placeholder(id);
        return new ArtImage(c.width, c.height, c.ToRgba());
    }

    /// <summary>
    /// Takes the number at position i; when it is missing or not a number, a hash of the whole id
    /// gives a stable 0 to 999. A parsed number is passed on without a range check.
    /// </summary>
    internal static int ParseIndex(string[] parts, int i)
        => parts.Length > i && int.TryParse(parts[i], out var n) ? n : (int)(Hash(string.Join('/', parts)) % 1000);

    /// <summary>Any id the art does not know: a neutral rounded tile in the id's own colour.</summary>
    public static Canvas Placeholder(string id)
    {
        // 128 pixels at 1.28 per unit let the shapes below use coordinates from 0 to 100.
        var c = new Canvas(128, 128) { unit = 1.28f };
        var rng = new Rng(id);
        var hue = rng.Next() % 360;
        var baseC = Palette.Hsv(hue, 0.35f, 0.85f);
        c.RoundRect(2, 2, 96, 96, 18, Paint.Vertical(0, Palette.Lighten(baseC, 0.15f), 100, Palette.Darken(baseC, 0.12f)));
        c.RoundRect(30, 30, 40, 40, 10, Palette.Lighten(baseC, 0.35f).WithAlpha(0.7f));
        return c;
    }

    /// <summary>FNV-1a: stable across runs and machines (string.GetHashCode is not).</summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s ?? "") { h ^= ch; h *= 16777619; }
        return h;
    }
}

/// <summary>A tiny deterministic random sequence seeded from an id.</summary>
public struct Rng
{
    private uint _s;
    /// <summary>
    /// The lowest bit is forced on because the xorshift in Next would stay at zero forever from a
    /// zero state.
    /// </summary>
    public Rng(string seed) { _s = SpriteArt.Hash(seed) | 1; Next(); }
    public Rng(uint seed) { _s = seed | 1; Next(); }

    public uint Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>
    /// An empty range gives min. Otherwise the remainder is added: Range(5, 8) with a draw of 10
    /// gives 5 + 10 % 3 = 6.
    /// </summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : min + (int)(Next() % (uint)(maxExclusive - min));
    public float Range(float min, float max) => min + (Next() % 10000) / 10000f * (max - min);
    public bool Chance(float p) => Next() % 10000 < p * 10000;
    public T Pick<T>(T[] items) => items[Range(0, items.Length)];
}

public static class Palette
{
    public static Color Hex(string h) => Color.Hex(h);

    public static Color Lighten(Color c, float k) => new(c.r + (1 - c.r) * k, c.g + (1 - c.g) * k, c.b + (1 - c.b) * k, c.a);
    public static Color Darken(Color c, float k) => new(c.r * (1 - k), c.g * (1 - k), c.b * (1 - k), c.a);

    public static Color Hsv(float h, float s, float v)
    {
        // C# keeps the sign of a remainder, hence the second wrap: -30 becomes 330, then 5.5,
        // which is sector 5 with f 0.5.
        h = ((h % 360) + 360) % 360 / 60f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static readonly Color Ink = Hex("#1f2430");
    public static readonly Color White = Color.white;
}
