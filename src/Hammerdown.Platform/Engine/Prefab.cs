namespace Hammerdown.Platform.Engine;

/// <summary>
/// A template: a builder that makes a fresh object tree under a parent.
/// The new tree wakes up as a whole once it is built, like a cloned prefab.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject?, GameObject> _build;
    public string name { get; }

    public Prefab(string name, Func<GameObject?, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public GameObject Instantiate(GameObject? parent)
    {
        var scene = parent?.scene ?? Scene.current;
        if (scene == null) return _build(parent);
        scene.SuspendActivation();
        GameObject made;
        try { made = _build(parent); }
        finally { scene.ResumeActivation(); }
        scene.Activated(made);
        return made;
    }
}
