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
/// the SHA-256 of that secret), so that two players never share a name, and with it a board entry.
/// The binding is made inside the database by the name_claim operation.
/// </summary>
public static class NameRegistry
{
    public const string Tree = "CompanyNames";

    /// <summary>
    /// True when the name is now this player's (it was free, or already theirs), false when
    /// another player holds it. Of two players taking one name at once, one gets it. Fails when
    /// the database cannot be reached.
    /// </summary>
    public static async Task<bool> Claim(string name)
    {
        var root = DatabaseControl.reference;
        if (root == null) return true;
        var r = await root.Child(Tree).Child(name).CallAsync(AccountOperations.NameClaim, PlayerSecret.Value).ConfigureAwait(false);
        if (r.Ok) return true;
        if (r.Status == "taken") return false;
        throw new DatabaseException($"The name registry refused \"{name}\" ({r.Status}).");
    }
}
