using System.Globalization;

namespace Hammerdown.Platform.Ui;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public Color Times(Color o) => new(r * o.r, g * o.g, b * o.b, a * o.a);
    public Color Scaled(float k) => new(r * k, g * k, b * k, a);

    public static Color Hex(string hex)
    {
        TryParseHex(hex, out var c);
        return c;
    }

    public static bool TryParseHex(string hex, out Color c)
    {
        c = white;
        if (string.IsNullOrEmpty(hex)) return false;
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) return false;
        if (!uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        if (h.Length == 6) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>The colour names that rich-text tags accept besides hex codes.</summary>
    public static bool TryParseName(string name, out Color c)
    {
        switch (name?.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = green; return true;
            case "blue": c = blue; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "grey": case "gray": c = grey; return true;
            case "cyan": c = new Color(0, 1, 1); return true;
            case "magenta": c = new Color(1, 0, 1); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "brown": c = new Color(0.65f, 0.16f, 0.16f); return true;
            default: c = white; return false;
        }
    }
}

/// <summary>
/// A picture. Either a sprite id that the host draws procedurally ("car/SEDAN/3",
/// "rank/2", "guest") or encoded image bytes (a downloaded player picture).
/// </summary>
public sealed class Sprite
{
    private static readonly Dictionary<string, Sprite> Interned = new();

    public string id { get; }
    /// <summary>The image bytes of a downloaded picture; null for one the host draws.</summary>
    public byte[]? encoded { get; }
    /// <summary>Bumped when the host must redraw its texture.</summary>
    public int version { get; private set; }

    private Sprite(string id, byte[]? bytes) { this.id = id; encoded = bytes; }

    /// <summary>The one sprite of an id: equal ids give the same picture object.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(id))]
    public static Sprite? Get(string? id)
    {
        if (id == null) return null;
        lock (Interned)
        {
            if (!Interned.TryGetValue(id, out var s)) Interned[id] = s = new Sprite(id, null);
            return s;
        }
    }

    public static Sprite FromBytes(string? id, byte[] bytes) => new(id ?? "download", bytes);

    public override string ToString() => id;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }
