using System.Collections.Concurrent;
using Hammerdown.Game.Account;
using Hammerdown.Platform.Realtime;
using Hammerdown.Tests.Realtime;

namespace Hammerdown.Tests.Account;

/// <summary>
/// The guest counter and the name registry, decided inside the database the same way on every
/// backend: the counter only counts up from its first guest, a damaged one writes nothing, and
/// a name stays with the secret that registered it first.
/// </summary>
public class AccountOperationTests
{
    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public async Task TheGuestCounterStartsAtTheFirstGuestOnlyCountsUpAndNamesADamagedValue(Backend backend)
    {
        using var db = TestBackends.Open(backend);
        var counter = db.RootReference.Child(SignIn.GuestCounter);
        // A fresh database: simultaneous first guests each get their own number, from 1.
        var numbers = new ConcurrentBag<long>();
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(async () =>
        {
            var r = await counter.CallAsync(AccountOperations.GuestNext);
            Assert.Equal("ok", r.Status);
            numbers.Add(r.Long(1)!.Value);
        })));
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (long)i), numbers.OrderBy(n => n));
        Assert.Equal(21L, (await counter.GetValueAsync()).Value);
        // The whole-tree read lists it: the call that made it also entered it in the directories.
        Assert.Equal(21L, (await db.RootReference.GetValueAsync()).Child(SignIn.GuestCounter).Value);

        // What a damaged counter holds stays as it is, and every guest is refused as "damaged".
        foreach (object damaged in new object[] { "NaN", "12", true, 0L, -5L, 1.5, 1e300, new Dictionary<string, object> { ["x"] = 1 } })
        {
            await counter.SetValueAsync(damaged);
            var before = (await counter.GetValueAsync()).GetRawJsonValue();
            Assert.Equal("damaged", (await counter.CallAsync(AccountOperations.GuestNext)).Status);
            Assert.Equal(before, (await counter.GetValueAsync()).GetRawJsonValue());
        }
        await counter.SetValueAsync(41L);
        Assert.Equal("ok 41", (await counter.CallAsync(AccountOperations.GuestNext)).ToString());
    }

    [SkippableTheory]
    [InlineData(Backend.Embedded)]
    [InlineData(Backend.Redis)]
    [InlineData(Backend.Cluster)]
    public async Task ANameIsBoundToTheFirstSecretAndRefusedToAnother(Backend backend)
    {
        using var db = TestBackends.Open(backend);
        const string alice = "alice-secret-0123456789abcdef", bob = "bob-secret-0123456789abcdef";
        var name = db.RootReference.Child(NameRegistry.Tree).Child("Zoë Motors 車");
        // Of two players taking one free name at once, one gets it.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => name.CallAsync(AccountOperations.NameClaim, i % 2 == 0 ? alice : bob))));
        var winner = answers.Where(r => r.Ok).Select((_, i) => i).Any() ? (string)(await name.GetValueAsync()).Value : null;
        Assert.True(winner == AccountOperations.Sha256Hex(alice) || winner == AccountOperations.Sha256Hex(bob), "stored: " + winner);
        var (holder, other) = winner == AccountOperations.Sha256Hex(alice) ? (alice, bob) : (bob, alice);
        Assert.Equal(5, answers.Count(r => r.Ok));
        // The store keeps the SHA-256 of the secret in hex, the same on every backend, never the secret.
        Assert.Equal("ok", (await name.CallAsync(AccountOperations.NameClaim, holder)).Status);
        Assert.Equal("taken", (await name.CallAsync(AccountOperations.NameClaim, other)).Status);
        Assert.Equal("bad", (await name.CallAsync(AccountOperations.NameClaim, "short")).Status);
        Assert.Equal(AccountOperations.Sha256Hex(holder), (await name.GetValueAsync()).Value);
        // A long secret (several blocks of the hash) is stored as the C# hash of it.
        var longSecret = new string('s', 130) + "é";
        var other2 = db.RootReference.Child(NameRegistry.Tree).Child("Long");
        Assert.Equal("ok", (await other2.CallAsync(AccountOperations.NameClaim, longSecret)).Status);
        Assert.Equal(AccountOperations.Sha256Hex(longSecret), (await other2.GetValueAsync()).Value);
        // A name written as something else (damaged, or a map) is nobody's to take.
        var odd = db.RootReference.Child(NameRegistry.Tree).Child("Odd");
        await odd.SetValueAsync(new Dictionary<string, object> { ["x"] = 1 });
        Assert.Equal("taken", (await odd.CallAsync(AccountOperations.NameClaim, alice)).Status);
    }
}
