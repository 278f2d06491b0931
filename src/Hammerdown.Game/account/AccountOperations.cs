using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Account;

/// <summary>
/// The account's rules inside the shared database: the guest counter only counts up, and a
/// company name belongs to the secret that registered it first. Each has its Redis body (Lua)
/// and its embedded body (C#), held to one table of cases in the tests.
/// </summary>
public static class AccountOperations
{
    public static readonly ServerOperation GuestNext, NameClaim;

    static AccountOperations()
    {
        GuestNext = ServerOperation.Declare("guest_next", LuaGuest, GuestEmbedded, at: SignIn.GuestCounter);
        NameClaim = ServerOperation.Declare("name_claim", LuaSha256 + LuaName, NameEmbedded, at: NameRegistry.Tree + "/*");
    }

    /// <summary>Declares the account's operations; they are declared once, when the type is first used, so this only makes sure of that.</summary>
    public static void Declare() => _ = GuestNext;

    // ---- guest counter, called on "GuestsCount" ----

    // Answers {"ok", the guest's number} and counts on; a fresh counter hands out 1. Anything but a
    // whole number from 1 up is "damaged", and nothing is written.
    private const string LuaGuest = """
        local t, v = c:raw('')
        if t == nil then
          if c:exists('') then return {'damaged'} end
          c:seti('', 2)
          return {'ok', 1}
        end
        if t ~= 'i' or #v > 15 then return {'damaged'} end
        local n = tonumber(v)
        if n == nil or n < 1 then return {'damaged'} end
        c:seti('', n + 1)
        return {'ok', n}
        """;

    private static object[] GuestEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var v = c.Get("");
        if (v == null)
        {
            if (c.Exists("")) return Damaged;
            c.Set("", 2L);
            return new object[] { "ok", 1L };
        }
        if (v is not long n || n < 1 || n >= 1_000_000_000_000_000) return Damaged;
        c.Set("", n + 1);
        return new object[] { "ok", n };
    }

    private static readonly object[] Damaged = { "damaged" };

    // ---- company names, called on "CompanyNames/{name}" with the player's secret ----

    // The name's node keeps the SHA-256 of the secret that registered it (in hex): "ok" when it
    // was free (now bound) or is bound to this secret, "taken" when another holds it.
    private const string LuaName = """
        local secret = a[1]
        if secret == nil or #secret < 16 or #secret > 256 then return {'bad'} end
        local h = sha256hex(secret)
        local held = c:text('')
        if held == nil then
          if c:exists('') then return {'taken'} end
          c:sets('', h)
          return {'ok'}
        end
        if held == h then return {'ok'} end
        return {'taken'}
        """;

    private static object[] NameEmbedded(OperationContext c, IReadOnlyList<string> a)
    {
        var secret = a.Count > 0 ? a[0] : null;
        if (secret == null || secret.Length < 16 || secret.Length > 256) return new object[] { "bad" };
        var h = Sha256Hex(secret);
        var held = c.Get("");
        if (held == null)
        {
            if (c.Exists("")) return new object[] { "taken" };
            c.Set("", h);
            return new object[] { "ok" };
        }
        return held as string == h ? new object[] { "ok" } : new object[] { "taken" };
    }

    /// <summary>The SHA-256 of the text's UTF-8 bytes, in lower-case hex.</summary>
    public static string Sha256Hex(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? ""))).ToLowerInvariant();

    /// <summary>SHA-256 in Redis's Lua (5.1 with its bit library), for the stored form of a name's owner.</summary>
    private const string LuaSha256 = """
        local sha256hex
        do
          local band, bxor, bnot, rshift, ror, tobit, tohex = bit.band, bit.bxor, bit.bnot, bit.rshift, bit.ror, bit.tobit, bit.tohex
          local K = {
            0x428a2f98, 0x71374491, 0xb5c0fbcf, 0xe9b5dba5, 0x3956c25b, 0x59f111f1, 0x923f82a4, 0xab1c5ed5,
            0xd807aa98, 0x12835b01, 0x243185be, 0x550c7dc3, 0x72be5d74, 0x80deb1fe, 0x9bdc06a7, 0xc19bf174,
            0xe49b69c1, 0xefbe4786, 0x0fc19dc6, 0x240ca1cc, 0x2de92c6f, 0x4a7484aa, 0x5cb0a9dc, 0x76f988da,
            0x983e5152, 0xa831c66d, 0xb00327c8, 0xbf597fc7, 0xc6e00bf3, 0xd5a79147, 0x06ca6351, 0x14292967,
            0x27b70a85, 0x2e1b2138, 0x4d2c6dfc, 0x53380d13, 0x650a7354, 0x766a0abb, 0x81c2c92e, 0x92722c85,
            0xa2bfe8a1, 0xa81a664b, 0xc24b8b70, 0xc76c51a3, 0xd192e819, 0xd6990624, 0xf40e3585, 0x106aa070,
            0x19a4c116, 0x1e376c08, 0x2748774c, 0x34b0bcb5, 0x391c0cb3, 0x4ed8aa4a, 0x5b9cca4f, 0x682e6ff3,
            0x748f82ee, 0x78a5636f, 0x84c87814, 0x8cc70208, 0x90befffa, 0xa4506ceb, 0xbef9a3f7, 0xc67178f2 }
          sha256hex = function(msg)
            local len = #msg
            local bits = len * 8
            local hi, lo = math.floor(bits / 4294967296), bits % 4294967296
            local function be(x)
              return string.char(math.floor(x / 16777216) % 256, math.floor(x / 65536) % 256, math.floor(x / 256) % 256, x % 256)
            end
            msg = msg .. '\128' .. string.rep('\0', (55 - len) % 64) .. be(hi) .. be(lo)
            local H = { 0x6a09e667, 0xbb67ae85, 0x3c6ef372, 0xa54ff53a, 0x510e527f, 0x9b05688c, 0x1f83d9ab, 0x5be0cd19 }
            for i = 1, 8 do H[i] = tobit(H[i]) end
            local w = {}
            for p = 1, #msg, 64 do
              for j = 0, 15 do
                local b1, b2, b3, b4 = string.byte(msg, p + j * 4, p + j * 4 + 3)
                w[j] = tobit(b1 * 16777216 + b2 * 65536 + b3 * 256 + b4)
              end
              for j = 16, 63 do
                local x, y = w[j - 15], w[j - 2]
                local s0 = bxor(ror(x, 7), ror(x, 18), rshift(x, 3))
                local s1 = bxor(ror(y, 17), ror(y, 19), rshift(y, 10))
                w[j] = tobit(w[j - 16] + s0 + w[j - 7] + s1)
              end
              local a, b, c, d, e, f, g, h = H[1], H[2], H[3], H[4], H[5], H[6], H[7], H[8]
              for j = 0, 63 do
                local S1 = bxor(ror(e, 6), ror(e, 11), ror(e, 25))
                local ch = bxor(band(e, f), band(bnot(e), g))
                local t1 = tobit(h + S1 + ch + tobit(K[j + 1]) + w[j])
                local S0 = bxor(ror(a, 2), ror(a, 13), ror(a, 22))
                local maj = bxor(band(a, b), band(a, c), band(b, c))
                local t2 = tobit(S0 + maj)
                h, g, f, e, d, c, b, a = g, f, e, tobit(d + t1), c, b, a, tobit(t1 + t2)
              end
              H[1], H[2], H[3], H[4] = tobit(H[1] + a), tobit(H[2] + b), tobit(H[3] + c), tobit(H[4] + d)
              H[5], H[6], H[7], H[8] = tobit(H[5] + e), tobit(H[6] + f), tobit(H[7] + g), tobit(H[8] + h)
            end
            local out = {}
            for i = 1, 8 do out[i] = tohex(H[i], 8) end
            return table.concat(out)
          end
        end

        """;
}
