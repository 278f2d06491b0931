/*
 * Starts a game on a store holding one damaged number and checks how loading repairs it. A value
 * of the wrong kind, or outside its range, is replaced in the store by the default as an integer,
 * while its old content is kept as text under the same key with ".damaged" added. The second test
 * is the counterpart: unusual but valid numbers must pass through untouched.
 */
using Hammerdown.Platform.Storage;
using static Hammerdown.Game.State.LocalDataBase;

namespace Hammerdown.Tests.State;

/// <summary>Saved numbers of the wrong kind or out of range: named once, kept aside, and replaced by their defaults.</summary>
[Collection("Scene")]
public class StoredValueTests
{
    [Theory]
    [InlineData("Money", "text", "lots", 50000)]
    [InlineData("Money", "float", "NaN", 50000)]
    [InlineData("Money", "float", "49310.5", 50000)]
    [InlineData("Money", "int", "-51440", 50000)]
    [InlineData("Diamonds", "int", "-5", 140)]
    [InlineData("Diamonds", "float", "3.5", 140)]
    [InlineData("energy", "int", "-30", 25)]
    [InlineData("energy", "int", "1000", 25)]
    [InlineData("energyTime", "text", "soon", 0)]
    [InlineData("SellingSlot0State", "text", "sold", SellingLotState.Empty)]
    public void A_damaged_saved_number_is_kept_aside_and_its_default_used(string key, string kind, string raw, int expected)
    {
        var store = new MemoryKeyValueStore();
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        switch (kind)
        {
            // Each kind is written with its own setter, because the stored kind is part of the
            // damage: 3.5 is a float where an integer is expected. Parsing is invariant so that
            // the decimal point means the same on any machine.
            case "text": store.SetString(key, raw); break;
            case "float": store.SetFloat(key, float.Parse(raw, ci)); break;
            default: store.SetInt(key, int.Parse(raw, ci)); break;
        }
        using var h = GameHarness.Start(store);
        h.Step();
        int now = key switch
        {
            "Money" => h.Db.money,
            "Diamonds" => h.Db.diamonds,
            "energy" => Energy.energy.value,
            "SellingSlot0State" => h.Db.sellingSlots[0].state,
            _ => Energy.time.value,
        };
        Assert.Equal(expected, now);
        // The repair reaches the store itself; a default handed out only on reading would leave
        // the old kind here.
        Assert.Equal(ValueKind.Int, h.Store.Raw(key)!.Value.kind);
        var kept = (string)h.Store.Raw(key + ".damaged")!.Value.value;
        Assert.Equal(raw, kept);
        Assert.Single(h.LogLines, l => l.Contains($"({key})") && l.Contains("damaged"));
    }

    [Fact]
    public void Sound_saved_numbers_are_read_as_they_are_and_nothing_is_set_aside()
    {
        var store = new MemoryKeyValueStore();
        // Zero money is a legal balance and must not be taken for a missing one, which would give
        // 50000. Energy of 100 is above the usual maximum of 50 but still accepted, whereas 1000
        // is not.
        store.SetInt("Money", 0);
        store.SetInt("Diamonds", 7);
        store.SetInt("energy", 100);
        using var h = GameHarness.Start(store);
        h.Step();
        Assert.Equal(0, h.Db.money);
        Assert.Equal(7, h.Db.diamonds);
        Assert.DoesNotContain(h.Store.Keys(), k => k.EndsWith(".damaged"));
    }
}
