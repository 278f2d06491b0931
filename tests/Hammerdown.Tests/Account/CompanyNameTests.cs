/*
 * Plays the sign-in screen against an in-memory database to check that a company name stays with
 * the secret that claimed it first. Each player is a game harness with its own credential store,
 * while the database is shared and outlives the harnesses, so a later harness given the same store
 * acts as the same player returning. Names are confirmed through the panel's own controls, and
 * Until, taken from SignInTests, steps frames until the claim has been answered.
 */
using Hammerdown.Platform.Realtime;
using Hammerdown.Platform.Storage;
using static Hammerdown.Tests.Account.SignInTests;

namespace Hammerdown.Tests.Account;

/// <summary>A company name belongs to the player whose secret registered it first.</summary>
[Collection("Scene")]
public class CompanyNameTests
{
    private const string Panel = "Canvas/SignIn";

    /// <summary>
    /// Sets the field's text in one go; the step after it lets the screen judge the name before a
    /// test looks at or clicks Done.
    /// </summary>
    private static void Type(GameHarness h, string name)
    {
        h.Click(Panel + "/Choices/NewCompany");
        SignIn.instance.nameField.text = name;
        h.Step();
    }

    /// <summary>
    /// The database and credentials stay the caller's, who reads both after the harness is
    /// disposed.
    /// </summary>
    private static GameHarness NewPlayer(IRealtimeDatabase db, MemoryCredentialStore creds)
    {
        var h = GameHarness.Start(newPlayer: true, database: db, credentials: creds);
        h.Step(2);
        return h;
    }

    [Fact]
    public async Task ANameAnotherPlayerHoldsIsRefusedWhileAFreeOneIsBoundToThisPlayersSecret()
    {
        using var db = EmbeddedDatabase.InMemory();
        var first = new MemoryCredentialStore();
        using (var h = NewPlayer(db, first))
        {
            Type(h, "Shared Name");
            h.Click(Panel + "/Prompt/Done");
            Until(h, () => !h.IsShown(Panel));
            Assert.Equal("Shared Name", PlayerInfo.companyName.value);
        }
        Assert.True(first.TryGet(PlayerSecret.Key, out var secret));
        Assert.Equal(64, secret.Length);
        var held = (await db.RootReference.Child("CompanyNames/Shared Name").GetValueAsync()).Value as string;
        Assert.NotNull(held);
        Assert.NotEqual(secret, held);
        // Searches the whole tree, not just the name's entry, so a copy of the secret stored
        // anywhere in the database fails the test.
        Assert.DoesNotContain(secret, System.Text.Json.JsonSerializer.Serialize((await db.RootReference.GetValueAsync()).Value));

        // Another player, with a secret of their own, types the same name.
        var second = new MemoryCredentialStore();
        using (var h = NewPlayer(db, second))
        {
            Type(h, "Shared Name");
            Assert.True(h.IsShown(Panel + "/Prompt/Done"));
            h.Click(Panel + "/Prompt/Done");
            // The name is well formed, so Done is shown and the refusal comes only with the
            // database's answer; takenName is the sign that it has arrived.
            Until(h, () => SignIn.instance.takenName == "Shared Name");
            h.Step(2);
            Assert.True(h.IsShown(Panel));
            Assert.Equal("", PlayerInfo.companyName.value);
            Assert.Equal(SignIn.TakenText, h.TextOf(Panel + "/Prompt/Hint"));
            Assert.Equal(Theme.Danger, h.Get<Text>(Panel + "/Prompt/Hint").color);
            Assert.False(h.IsShown(Panel + "/Prompt/Done"));
            // A key press cannot get past it either.
            SignIn.instance.DoneCompanyName();
            Assert.Equal("", PlayerInfo.companyName.value);

            SignIn.instance.nameField.text = "Shared Name 2";
            h.Step(2);
            // The refusal belongs to the text that was refused, so editing the name clears the
            // hint.
            Assert.NotEqual(SignIn.TakenText, h.TextOf(Panel + "/Prompt/Hint"));
            h.Click(Panel + "/Prompt/Done");
            Until(h, () => !h.IsShown(Panel));
            Assert.Equal("Shared Name 2", PlayerInfo.companyName.value);
        }
        // The first registration stands.
        Assert.Equal(held, (await db.RootReference.Child("CompanyNames/Shared Name").GetValueAsync()).Value);
        Assert.True(second.TryGet(PlayerSecret.Key, out var other));
        Assert.NotEqual(secret, other);

        // The first player, coming back with their own secret, may take their name again.
        using (var h = NewPlayer(db, first))
        {
            Type(h, "Shared Name");
            h.Click(Panel + "/Prompt/Done");
            Until(h, () => !h.IsShown(Panel));
            Assert.Equal("Shared Name", PlayerInfo.companyName.value);
        }
    }

    [Fact]
    public async Task AGuestWhoseNumberedNameWasTypedByAnotherTakesTheNextNumber()
    {
        using var db = EmbeddedDatabase.InMemory();
        await db.RootReference.Child("GuestsCount").SetValueAsync(7L);
        // This value is not the hash of this player's secret, so the claim on Guest-7 is refused.
        // The sign-in then draws again: 7 is used up, 8 is free, and the counter is left at 9.
        await db.RootReference.Child("CompanyNames/Guest-7").SetValueAsync("someone else's hash");
        using var h = NewPlayer(db, new MemoryCredentialStore());
        h.Click(Panel + "/Choices/Guest");
        Until(h, () => !h.IsShown(Panel));
        Assert.Equal("Guest-8", PlayerInfo.companyName.value);
        Assert.Equal(9L, (await db.RootReference.Child("GuestsCount").GetValueAsync()).Value);
    }
}
