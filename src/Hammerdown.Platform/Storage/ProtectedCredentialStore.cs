/*
 * Keeps named secrets in one JSON file, each sealed separately under a key loaded or made when the
 * store is constructed. TryGet reads the file afresh and opens one entry; Set and Delete read all
 * entries, change one and replace the whole file, carrying the others over still sealed. Damaged
 * files are moved aside and the store carries on without their contents, so callers see missing
 * credentials instead of an exception. Both files are written through WriteAtomically, which swaps
 * in a finished file by renaming.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hammerdown.Platform.Engine;

namespace Hammerdown.Platform.Storage;

/// <summary>
/// Secrets on disk, encrypted with AES-GCM under a key that belongs to this installation.
/// The key lives in credentials.key (owner-only); the values in credentials.dat, each as
/// nonce | tag | ciphertext with the key name bound in, so a value cannot be moved to
/// another name. Values never reach the log.
/// </summary>
public sealed class ProtectedCredentialStore : ICredentialStore
{
    /// <summary>
    /// Sizes in bytes. Seal and Open cut the blob by the nonce and tag sizes, and a key file of any
    /// other length is rejected, so changing one of these makes existing credentials unreadable.
    /// </summary>
    private const int KeySize = 32, NonceSize = 12, TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Held across the whole read, change and write; without it two threads could each write back
    /// their own copy and lose the other's change.
    /// </summary>
    private readonly object _gate = new();
    private readonly byte[] _key;

    public string KeyPath { get; }
    public string DataPath { get; }

    public ProtectedCredentialStore(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        KeyPath = Path.Combine(Path.GetFullPath(dataDir), "credentials.key");
        DataPath = Path.Combine(Path.GetFullPath(dataDir), "credentials.dat");
        // Must come last: it needs the folder to exist and both paths to be set.
        _key = LoadOrCreateKey();
    }

    public bool TryGet(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value)
    {
        value = null;
        if (key == null) return false;
        lock (_gate)
        {
            // A name that was never saved is an ordinary miss and logs nothing, unlike a damaged
            // value.
            if (!ReadAll().TryGetValue(key, out var sealedValue)) return false;
            try
            {
                // A value that is not text reads as damaged, as one that does not open.
                value = Open(key, Convert.FromBase64String(sealedValue ?? throw new FormatException("the saved value is not text")));
                return true;
            }
            catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
            {
                // The damaged entry stays in the file until Set or Delete is called for that name,
                // so a further read warns again.
                Debug.LogWarning($"The saved credential '{key}' could not be read (damaged, or sealed under another key); it counts as absent.");
                return false;
            }
        }
    }

    public void Set(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var all = ReadAll();
            // Null is sealed as empty text, so TryGet later succeeds with ""; only Delete makes a
            // name absent.
            all[key] = Convert.ToBase64String(Seal(key, value ?? ""));
            WriteAll(all);
        }
    }

    public void Delete(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            var all = ReadAll();
            if (all.Remove(key)) WriteAll(all);
        }
    }

    /// <summary>
    /// Lays out 12 bytes of nonce, 16 of tag, then the ciphertext, which is as long as the UTF-8
    /// text: 5 bytes of text give a 33-byte blob.
    /// </summary>
    private byte[] Seal(string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        var nonce = blob.AsSpan(0, NonceSize);
        // GCM must not reuse a nonce under the same key, so each sealing draws a new one, even for
        // an unchanged value.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), Encoding.UTF8.GetBytes(name));
        CryptographicOperations.ZeroMemory(plain);
        return blob;
    }

    private string Open(string name, byte[] blob)
    {
        // A blob of exactly 28 bytes is valid and holds empty text. A shorter one would give a
        // negative array length, whose OverflowException TryGet does not catch.
        if (blob.Length < NonceSize + TagSize) throw new CryptographicException("too short");
        var plain = new byte[blob.Length - NonceSize - TagSize];
        using var aes = new AesGcm(_key, TagSize);
        // Throws when the tag does not match, whether the bytes, the key or the name differ from
        // those used in Seal.
        aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain, Encoding.UTF8.GetBytes(name));
        var text = Encoding.UTF8.GetString(plain);
        CryptographicOperations.ZeroMemory(plain);
        return text;
    }

    /// <summary>
    /// A missing file gives an empty set. I/O errors pass to the caller, so a file that merely
    /// cannot be read is not treated as damaged and stays in place.
    /// </summary>
    private Dictionary<string, string?> ReadAll()
    {
        var all = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (!File.Exists(DataPath)) return all;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(DataPath));
            // A value that is not text stays in as null and reads as damaged; its neighbours are unaffected.
            foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject())
                all[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            return all;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            // Moved away before returning the empty set, since the next WriteAll would otherwise
            // overwrite the damaged file.
            var moved = DamagedFile.MoveAside(DataPath);
            Debug.LogError($"The credential file {DataPath} is damaged; it was moved to {moved} and saved credentials count as absent.");
            return new Dictionary<string, string?>(StringComparer.Ordinal);
        }
    }

    private void WriteAll(Dictionary<string, string?> all)
    {
        // Null entries are written back as JSON null, so a damaged neighbour survives a rewrite as
        // damaged.
        var json = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["version"] = 1, ["values"] = all });
        WriteAtomically(DataPath, json);
    }

    private byte[] LoadOrCreateKey()
    {
        // Folders go first: File.Exists is false for a folder, so the code below would try to
        // create a file where one stands.
        foreach (var path in new[] { KeyPath, DataPath })
        {
            if (!Directory.Exists(path)) continue;
            var movedDir = DamagedFile.MoveAside(path);
            Debug.LogError($"A folder stands where the credential file {path} belongs; it was moved to {movedDir}. Saved credentials count as absent.");
        }
        if (File.Exists(KeyPath))
        {
            TightenMode();
            var key = File.ReadAllBytes(KeyPath);
            if (key.Length == KeySize) return key;
            // The data file is left alone here; its values no longer open under the new key and
            // are reported one by one as they are read.
            var moved = DamagedFile.MoveAside(KeyPath);
            Debug.LogError($"The credential key {KeyPath} is damaged (wrong length); it was moved to {moved} and a new key was made. Saved credentials count as absent.");
        }
        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        // Does not overwrite, because replacing a key that another process has just made would
        // orphan the values sealed under it.
        if (WriteAtomically(KeyPath, fresh, overwrite: false)) return fresh;
        // Another process made the key first: use that one.
        return File.ReadAllBytes(KeyPath);
    }

    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(KeyPath);
        // Looks for bits beyond owner read and write: 0644 leaves 0044 and is tightened, while
        // 0400 leaves nothing and is kept.
        if ((mode & ~OwnerOnly) == 0) return;
        File.SetUnixFileMode(KeyPath, OwnerOnly);
        Debug.LogWarning($"The credential key {KeyPath} could be read by others (mode {Octal(mode)}); it is now {Octal(OwnerOnly)}.");
    }

    private static string Octal(UnixFileMode m) => Convert.ToString((int)m, 8).PadLeft(4, '0');

    /// <summary>Writes a temp file that is owner-only from its creation, then renames it into place.</summary>
    private static bool WriteAtomically(string path, byte[] bytes, bool overwrite = true)
    {
        // The temp file sits in the target's folder, so the rename stays on one file system; the
        // random part keeps two writers from sharing a name.
        var tmp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                // The bytes must be on disk before the rename, or a crash could leave the final
                // name on an incomplete file.
                fs.Flush(flushToDisk: true);
            }
            if (!overwrite && File.Exists(path)) { File.Delete(tmp); return false; }
            File.Move(tmp, path, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            // The target appeared between the check and the move; this counts as the same lost
            // race as the check above.
            File.Delete(tmp);
            return false;
        }
        catch
        {
            if (File.Exists(tmp)) File.Delete(tmp);
            throw;
        }
    }
}
