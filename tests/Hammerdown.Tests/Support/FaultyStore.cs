using Hammerdown.Platform.Storage;

namespace Hammerdown.Tests;

/// <summary>
/// A store in memory whose commits fail when a test says so, as SQLite's do when the
/// disk is full or the file is locked. <see cref="Inner"/> holds what was durably stored.
/// </summary>
public sealed class FaultyStore : IKeyValueBackend
{
    public MemoryKeyValueStore Inner { get; }
    private Func<IReadOnlyList<StoreWrite>, bool> _fails = _ => false;
    public string Reason { get; set; } = "the disk is full";
    public int Refused { get; private set; }
    public int Commits { get; private set; }

    public FaultyStore(MemoryKeyValueStore inner = null) => Inner = inner ?? new MemoryKeyValueStore();

    /// <summary>Refuses every commit for which <paramref name="fails"/> is true.</summary>
    public void FailWhen(Func<IReadOnlyList<StoreWrite>, bool> fails) => _fails = fails ?? (_ => false);

    /// <summary>Refuses every commit that writes one of the keys.</summary>
    public void FailWrites(params string[] keys) => FailWhen(ws => ws.Any(w => keys.Contains(w.key)));

    public void FailAll() => FailWhen(_ => true);

    public void Heal() => _fails = _ => false;

    public void Commit(IReadOnlyList<StoreWrite> writes)
    {
        if (_fails(writes))
        {
            Refused++;
            throw new StoreUnavailableException("commit refused by the test: " + Reason, null, Reason);
        }
        Commits++;
        Inner.Commit(writes);
    }

    public bool TryGetInt(string key, out int value) => Inner.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => Inner.TryGetFloat(key, out value);
    public bool TryGetString(string key, out string value) => Inner.TryGetString(key, out value);
    public void SetInt(string key, int value) => Commit(new[] { new StoreWrite(key, ValueKind.Int, value) });
    public void SetFloat(string key, float value) => Commit(new[] { new StoreWrite(key, ValueKind.Float, value) });
    public void SetString(string key, string value) => Commit(new[] { new StoreWrite(key, ValueKind.Text, value ?? "") });
    public bool HasKey(string key) => Inner.HasKey(key);
    public void DeleteKey(string key) => Commit(new[] { StoreWrite.Delete(key) });
    public IReadOnlyList<string> Keys() => Inner.Keys();
    public void Dispose() { }
}
