/*
 * Keeps an object's shown state as 1 or 0 under keyName, which has to be filled in before Load or
 * SetActiveOvverided is called.
 */
using Hammerdown.Platform.Storage;

namespace Hammerdown.Game.State;

/// <summary>Remembers across runs whether its object is shown, when shown or hidden through it.</summary>
public class SaveObjectActiveState : Component
{
    public string keyName = "";

    public void GenerateKeyByPath() => keyName = GetParentPath(gameObject);

    /// <summary>
    /// Climbs to the root: Icon inside Panel gives "Icon&lt;-Panel", so renaming or moving either
    /// changes the key.
    /// </summary>
    public string GetParentPath(GameObject p)
        => p.parent == null ? p.name : p.name + "<-" + GetParentPath(p.parent);

    public void Load()
    {
        // With nothing stored, the present state is the default and stays unchanged.
        int v = KeyValueStore.GetInt(keyName, gameObject.activeSelf ? 1 : 0);
        gameObject.SetActive(v == 1);
        Debug.Log(KeyValueStore.GetInt(keyName, -1));
    }

    public void SetActiveOvverided(bool active)
    {
        gameObject.SetActive(active);
        KeyValueStore.SetInt(keyName, active ? 1 : 0);
    }
}
