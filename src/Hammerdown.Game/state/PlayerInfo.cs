using System.Globalization;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>The player's profile as saved values, and the short money text.</summary>
public static class PlayerInfo
{
    public static SaveString imageLink;
    /// <summary>Kept in the protected credential storage, never in the plain store.</summary>
    public static SaveString playerToken;
    public static SaveString signInMethod;
    public static SaveString companyName;
    public static SaveInt companyValue;
    public static SaveInt rankID;

    /// <summary>The player token's value while none was ever saved.</summary>
    public const string NoToken = "notkey";

    static PlayerInfo() => Reset();

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(imageLink), nameof(playerToken), nameof(signInMethod), nameof(companyName), nameof(companyValue), nameof(rankID))]
    internal static void Reset()
    {
        imageLink = new SaveString("ImageLink", "notlink");
        playerToken = new SaveString("PlayerKey", NoToken) { getter = ReadToken, setter = WriteToken };
        signInMethod = new SaveString("signInMethod", "");
        companyName = new SaveString("CompanyName", "");
        companyValue = new SaveInt("CompanyValue", 0);
        rankID = new SaveInt("rankID", 0);
    }

    private static string ReadToken(string key, string defaultValue)
    {
        var creds = CredentialStore.backend;
        if (creds.TryGet(key, out var v)) return v;
        // An older installation kept the token in the plain store: move it over once.
        if (KeyValueStore.TryGetString(key, out var old))
        {
            creds.Set(key, old);
            KeyValueStore.DeleteKey(key);
            Debug.Log("Player token moved to protected storage");
            return old;
        }
        return defaultValue;
    }

    private static void WriteToken(string key, string value) => CredentialStore.backend.Set(key, value ?? "");

    private static readonly string[] Suffixes = { "", "K", "M", "G", "T" };

    /// <summary>Short money text: 1250 gives 1.2K, 1234567 gives 1.2M; below 1000 the plain number.</summary>
    public static string FormatMoney(int value)
    {
        float f = value;
        for (int k = 4; k >= 1; k--)
        {
            float p = MathF.Pow(1000f, k);
            if (f >= p)
            {
                float q = f / p;
                double rounded = Math.Round((double)q, 1, MidpointRounding.ToEven);
                return rounded.ToString(CultureInfo.CurrentCulture) + Suffixes[k];
            }
        }
        return value.ToString(CultureInfo.CurrentCulture);
    }
}
