/*
 * Runs the credential store against a temporary folder and checks what it gives back, what it
 * leaves on disk and what it logs. Tests build the store through Open, and a second Open on the
 * same folder plays the part of a restart, since the new instance has only the files to go by.
 * Several tests edit credentials.key or credentials.dat between two opens. A log sink is attached
 * through the static Debug class for the length of each test and removed in Dispose, so that
 * messages can be searched for the secret.
 */
using System.Runtime.Versioning;
using System.Text;
using System.Text.Json.Nodes;
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.Storage;

[Collection("Scene")] // reads the engine log
public sealed class ProtectedCredentialStoreTests : IDisposable
{
    /// <summary>
    /// Holds characters that take more than one byte in UTF-8, so a round trip also exercises the
    /// text encoding.
    /// </summary>
    private const string Secret = "ya29.token-Ünï-車-0123456789";
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();

    public ProtectedCredentialStoreTests() => Debug.AddSink(_log);

    public void Dispose()
    {
        Debug.RemoveSink(_log);
        _dir.Dispose();
    }

    private ProtectedCredentialStore Open() => new(_dir.Path);
    private string KeyFile => _dir.File("credentials.key");
    private string DataFile => _dir.File("credentials.dat");

    private void AssertNoSecretLogged() => Assert.DoesNotContain(_log.Lines, l => l.Contains(Secret));

    [Fact]
    public void Values_round_trip_across_instances_and_deletes_persist()
    {
        var a = Open();
        a.Set("PlayerKey", Secret);
        a.Set("Empty", "");
        a.Set("Other", "x");
        a.Delete("Other");

        var b = Open();
        Assert.True(b.TryGet("PlayerKey", out var v));
        Assert.Equal(Secret, v);
        Assert.True(b.TryGet("Empty", out var e));
        Assert.Equal("", e);
        Assert.False(b.TryGet("Other", out _));
        Assert.False(b.TryGet("Never", out _));
        // A leftover temporary file here would mean that a write did not clean up after itself.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp-*"));
        AssertNoSecretLogged();
    }

    [Fact]
    public void The_data_file_holds_no_plain_text_and_each_write_uses_a_fresh_nonce()
    {
        var s = Open();
        s.Set("PlayerKey", Secret);
        var first = File.ReadAllBytes(DataFile);
        s.Set("PlayerKey", Secret);
        var second = File.ReadAllBytes(DataFile);

        foreach (var bytes in new[] { first, second })
        {
            var text = Encoding.UTF8.GetString(bytes);
            Assert.DoesNotContain(Secret, text);
            // Values are stored as base64, so a secret that was merely encoded would slip past the
            // plain-text check above.
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)), text);
        }
        // Key, name and value are the same in both writes, so a reused nonce would give identical
        // files.
        Assert.NotEqual(first, second);
    }

    [SkippableFact, UnsupportedOSPlatform("windows")]
    public void The_key_file_is_owner_only_from_the_start()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        Open().Set("PlayerKey", Secret);
        Assert.Equal(32, File.ReadAllBytes(KeyFile).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile));
    }

    [SkippableFact, UnsupportedOSPlatform("windows")]
    public void A_key_file_open_to_others_is_tightened_with_a_warning()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are a Unix matter");
        Open().Set("PlayerKey", Secret);
        // C# has no octal literals, hence the conversion: 644 in base 8 lets the group and others
        // read the file.
        File.SetUnixFileMode(KeyFile, (UnixFileMode)Convert.ToInt32("644", 8));

        var s = Open();
        // Opening alone must tighten the mode; nothing has been read or written through the new
        // instance yet.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Contains(_log.Lines, l => l.Contains("credentials.key") && l.Contains("0644") && l.Contains("0600"));
        Assert.True(s.TryGet("PlayerKey", out var v));
        Assert.Equal(Secret, v);
    }

    public static TheoryData<string> Tampering => new()
    {
        "ciphertext byte flipped", "tag byte flipped", "nonce byte flipped", "truncated",
        "moved to another name", "not base64", "not a string", "another installation's key",
    };

    [Theory, MemberData(nameof(Tampering))]
    public void A_tampered_value_reads_as_absent_and_the_log_names_only_the_key(string how)
    {
        var s = Open();
        s.Set("PlayerKey", Secret);
        s.Set("Spare", "spare-value");

        var doc = JsonNode.Parse(File.ReadAllText(DataFile));
        var values = doc["values"].AsObject();
        var blob = Convert.FromBase64String((string)values["PlayerKey"]);
        // The offsets follow the blob's layout: the nonce comes first, the tag starts at byte 12
        // and the ciphertext runs to the end. Cases not listed leave the blob as it was and do
        // their damage further down.
        switch (how)
        {
            case "ciphertext byte flipped": blob[^1] ^= 1; break;
            case "tag byte flipped": blob[12] ^= 0x80; break;
            case "nonce byte flipped": blob[0] ^= 1; break;
            case "truncated": blob = blob[..20]; break;
        }
        values["PlayerKey"] = how switch
        {
            "moved to another name" => values["Spare"].GetValue<string>(),
            "not base64" => "%%%not base64%%%",
            "not a string" => JsonValue.Create(42),
            _ => Convert.ToBase64String(blob),
        };
        // Completes a swap: both blobs stay intact under the right key but sit under each other's
        // name, so the read fails only if a value is bound to its name.
        if (how == "moved to another name") values["Spare"] = Convert.ToBase64String(blob);
        File.WriteAllText(DataFile, doc.ToJsonString());
        // The replacement has the 32 bytes a key file should have, so this is a case of a
        // different key and not of a damaged key file.
        if (how == "another installation's key") File.WriteAllBytes(KeyFile, new byte[32]);

        var r = Open();
        Assert.False(r.TryGet("PlayerKey", out _));
        Assert.Contains(_log.Lines, l => l.Contains("'PlayerKey'"));
        AssertNoSecretLogged();
        // Only cases that leave Spare readable belong here: the swap gives it a foreign blob, and
        // a changed key makes it undecipherable too.
        if (how is "ciphertext byte flipped" or "not base64" or "not a string")
        {
            Assert.True(r.TryGet("Spare", out var spare)); // the neighbours are untouched
            Assert.Equal("spare-value", spare);
        }
        r.Set("PlayerKey", "new"); // and the key can be written again
        Assert.True(Open().TryGet("PlayerKey", out var fresh));
        Assert.Equal("new", fresh);
    }

    /// <summary>
    /// The second row is valid JSON whose root is an array instead of an object, and the third is a
    /// key of 5 bytes instead of 32.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "credentials.dat", "{ not json" },
        { "credentials.dat", "[1,2,3]" },
        { "credentials.key", "short" },
    };

    [Theory, MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_over(string file, string content)
    {
        Open().Set("PlayerKey", Secret);
        File.WriteAllText(_dir.File(file), content);

        var s = Open();
        // Losing either file loses the value: without the data file there is nothing to decrypt,
        // and without the key no way to do it.
        Assert.False(s.TryGet("PlayerKey", out _));
        s.Set("PlayerKey", "again");
        Assert.True(Open().TryGet("PlayerKey", out var v));
        Assert.Equal("again", v);

        // Single also fails on two matches, so the later opens must not have moved a healthy file
        // aside.
        var aside = Directory.GetFiles(_dir.Path, file + ".damaged-*").Single();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Contains("damaged") && l.Contains(aside));
        AssertNoSecretLogged();
    }
}
