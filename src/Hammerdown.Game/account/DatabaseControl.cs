using Hammerdown.Platform.Realtime;

namespace Hammerdown.Game.Account;

/// <summary>
/// Publishes the root of the realtime database. Wakes right after the central
/// player state and before every other component, so any first-active step finds
/// the root ready.
/// </summary>
public class DatabaseControl : Component
{
    public static DatabaseReference? reference;

    public override int ExecutionOrder => -900;

    protected override void Awake()
    {
        // The host always sets one up; a scene built without a host plays on a private in-memory tree.
        var db = RealtimeDatabase.Default;
        if (db == null)
        {
            db = EmbeddedDatabase.InMemory();
            Debug.Log("No realtime database was set up; using an in-memory one.");
        }
        reference = db.RootReference;
    }
}
