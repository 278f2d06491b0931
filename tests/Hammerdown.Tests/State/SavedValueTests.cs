/*
 * Checks the saved-value layer without starting a game: each storage test puts a fresh in-memory
 * store behind the static KeyValueStore and works through SaveInt, SaveFloat or PlayerInfo. Writes
 * are flushed before a test looks at the backing store itself. The money text tests touch no
 * storage but depend on the current culture, which they set for their own duration.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests.State;

[Collection("Scene")]
public class SavedValueTests
{
    [Fact]
    public void ReadsNeverWriteAndEveryWriteRunsTheCallback()
    {
        var store = new MemoryKeyValueStore();
        KeyValueStore.backend = store;
        int calls = 0;
        var energy = new SaveInt("energy", 25, () => calls++);
        Assert.Equal(25, energy.value);
        Assert.False(store.HasKey("energy"));

        // The value equals the default and then itself, yet the callback runs both times: it
        // follows every assignment, not every change.
        energy.value = 25;
        energy.value = 25;
        Assert.Equal(2, calls);
        KeyValueStore.Flush();
        Assert.Equal(25, store.Raw("energy")?.value);

        // A new run reads what was written, not the default.
        var again = new SaveInt("energy", 99);
        Assert.Equal(25, again.value);

        var f = new SaveFloat("volume", 0.5f);
        f.value = 0.25f;
        Assert.Equal(0.25f, new SaveFloat("volume", 1f).value);
    }

    [Fact]
    public void AReadOfTheWrongKindGetsTheDefault()
    {
        var store = new MemoryKeyValueStore();
        KeyValueStore.backend = store;
        // Text stored under a key that is read as a number yields the caller's default instead of
        // an exception, just as an absent key does.
        KeyValueStore.SetString("Money", "lots");
        Assert.Equal(7, KeyValueStore.GetInt("Money", 7));
        Assert.Equal("d", KeyValueStore.GetString("Absent", "d"));
    }

    /// <summary>
    /// The unit is chosen before rounding, so 999999 stays in thousands and 999.999 becomes 1000K,
    /// not 1M. Negative amounts are not shortened, and a zero decimal is dropped, as in 1K.
    /// </summary>
    [Theory]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1250, "1.2K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1234567, "1.2M")]
    [InlineData(999999, "1000K")]
    [InlineData(2147483647, "2.1G")]
    [InlineData(-5000, "-5000")]
    [InlineData(0, "0")]
    public void ShortMoneyText(int value, string expected)
    {
        using var _ = Culture.Use("en-US");
        Assert.Equal(expected, PlayerInfo.FormatMoney(value));
    }

    [Fact]
    public void ShortMoneyTextFollowsTheLocale()
    {
        using var _ = Culture.Use("de-DE");
        Assert.Equal("1,5K", PlayerInfo.FormatMoney(1500));
    }

    [Fact]
    public void ThePlayerTokenLivesInProtectedStorageAndAnOldPlainOneMovesThere()
    {
        var store = new MemoryKeyValueStore();
        var creds = new MemoryCredentialStore();
        KeyValueStore.backend = store;
        CredentialStore.backend = creds;
        PlayerInfo.Reset();
        Assert.Equal("notkey", PlayerInfo.playerToken.value);

        store.SetString("PlayerKey", "old-token");
        // Reading is what triggers the move: the old token is returned at once, and after the
        // flush it exists only in the credential store.
        Assert.Equal("old-token", PlayerInfo.playerToken.value);
        KeyValueStore.Flush();
        Assert.False(store.HasKey("PlayerKey"));
        Assert.True(creds.TryGet("PlayerKey", out var moved) && moved == "old-token");

        PlayerInfo.playerToken.value = "fresh";
        KeyValueStore.Flush();
        Assert.False(store.HasKey("PlayerKey"));
        Assert.Equal("fresh", PlayerInfo.playerToken.value);
    }
}
