#nullable enable
using System.Security.Cryptography;
using System.Text;
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.Account;

/// <summary>
/// The player's own secret: made at the first sign-in, kept in the protected credential store,
/// never shown or logged. The shared database keeps only its hash, which says that a name (and
/// later an entry or a seat) is this player's.
/// </summary>
public static class PlayerSecret
{
    public const string Key = "PlayerSecret";

    /// <summary>The secret, made now when there is none yet.</summary>
    public static string Value
    {
        get
        {
            var store = CredentialStore.backend;
            if (store.TryGet(Key, out var v) && v.Length >= 32) return v;
            v = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            store.Set(Key, v);
            return v;
        }
    }

    /// <summary>What the database keeps: the SHA-256 of the secret, in hex.</summary>
    public static string Hash => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Value))).ToLowerInvariant();
}

/// <summary>
/// Company names bound to the secret that first registered them ("CompanyNames/{name}" holds
/// its hash), so that two players never share a name, and with it a board entry.
/// </summary>
public static class NameRegistry
{
    public const string Tree = "CompanyNames";

    /// <summary>
    /// True when the name is now this player's (it was free, or already theirs), false when
    /// another player holds it. The registration is one compare-and-set: of two players taking
    /// one name at once, one gets it. Fails when the database cannot be reached.
    /// </summary>
    public static async Task<bool> Claim(string name)
    {
        var root = DatabaseControl.reference;
        if (root == null) return true;
        var at = root.Child(Tree).Child(name);
        var hash = PlayerSecret.Hash;
        if (await at.CompareAndSetAsync(null, hash).ConfigureAwait(false)) return true;
        var held = await at.GetValueAsync().ConfigureAwait(false);
        // Removed between the two steps: try once more.
        if (!held.Exists) return await at.CompareAndSetAsync(null, hash).ConfigureAwait(false);
        return held.Value as string == hash;
    }
}
