/*
 * Keeps the scene tree as linked parent and child lists and tells the scene about changes that
 * affect which components are live. Construction links a node under its parent or among the
 * scene's roots, and later changes go through SetActive, SetParent, SetSiblingIndex and the
 * component methods. Each of these calls Scene.TreeChanged after editing the tree, then hands any
 * change of activity to the scene. Lookups walk the same lists directly, without a cache.
 */
namespace Hammerdown.Platform.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a rectangle and its components.
/// Local positions are measured from the parent's centre with y pointing up.
/// </summary>
public sealed class GameObject
{
    private static long _nextId;

    /// <summary>
    /// The atomic increment gives objects distinct ids, starting at 1, even when threads construct
    /// them at the same time.
    /// </summary>
    internal readonly long id = Interlocked.Increment(ref _nextId);
    internal readonly List<Component> components = new();
    internal readonly List<GameObject> children = new();
    private bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";
    public Scene? scene { get; internal set; }
    public GameObject? parent { get; private set; }
    public RectTransform rect { get; }
    public bool destroyed
    {
        get => _destroyed;
        // activeInHierarchy reads this flag, so setting it changes the answer for the whole
        // subtree and has to be announced like a move.
        internal set { _destroyed = value; Scene.TreeChanged(); }
    }
    private bool _destroyed;

    public GameObject(string? name, GameObject? parent = null)
    {
        this.name = name ?? "GameObject";
        rect = new RectTransform(this);
        if (parent != null)
        {
            scene = parent.scene;
            this.parent = parent;
            parent.children.Add(this);
            Scene.TreeChanged();
        }
        else
        {
            // Without a parent the object becomes a root of the current scene; with no current
            // scene either, it stays outside any scene.
            scene = Scene.current;
            scene?.AddRoot(this);
        }
    }

    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public GameObject transform => this;
    public int childCount => children.Count;
    public GameObject GetChild(int i) => children[i];

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive or destroyed ancestor is enough for false, so a child can have
            // activeSelf true and still be inactive here.
            for (GameObject? o = this; o != null; o = o.parent)
                if (!o._activeSelf || o.destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Under an inactive parent only the flag changes, because the subtree's effective state
        // stays the same.
        bool parentActive = parent == null || parent.activeInHierarchy;
        if (!value)
        {
            var s = scene;
            // Gathered before the flag flips, since afterwards activeInHierarchy is false for this
            // whole subtree.
            var live = parentActive ? s?.CollectLive(this) : null;
            _activeSelf = false;
            Scene.TreeChanged();
            if (s != null && live != null) s.Disable(this, live);
        }
        else
        {
            _activeSelf = true;
            Scene.TreeChanged();
            if (parentActive) scene?.Activated(this);
        }
    }

    /// <summary>Moves this object under a new parent, keeping its local rectangle.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        bool wasActive = activeInHierarchy;
        var live = wasActive ? scene?.CollectLive(this) : null;
        if (parent != null) parent.children.Remove(this); else scene?.RemoveRoot(this);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this); else scene?.AddRoot(this);
        Scene.TreeChanged();
        bool nowActive = activeInHierarchy;
        // A move between two active parents, or two inactive ones, reaches neither branch, so the
        // scene is told of no activity change.
        if (wasActive && !nowActive) { if (live != null) scene?.Disable(this, live); }
        else if (!wasActive && nowActive) scene?.Activated(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent != null ? parent.children : scene?.roots;
        if (list == null) return;
        list.Remove(this);
        // Clamped after the removal, so Count is the last valid slot: with three siblings
        // int.MaxValue becomes 2, the end, and a negative index becomes 0.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.TreeChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        // The owner is set before the scene hears of the component, because reading gameObject
        // without one throws.
        c.gameObject = this;
        components.Add(c);
        Scene.TreeChanged();
        scene?.ComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.activeInHierarchy) continue;
            foreach (var c in o.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores whether objects are active.
        for (GameObject? o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, in drawing order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // Count is read again on each step, so children appended during the walk are visited too.
        for (int i = 0; i < children.Count; i++)
            foreach (var d in children[i].SelfAndDescendants())
                yield return d;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public GameObject? Find(string path) => Find(path.AsSpan());

    // Walks the names in place: the game looks paths up every frame, and splitting them made garbage each time.
    internal GameObject? Find(ReadOnlySpan<char> path)
    {
        var o = this;
        while (true)
        {
            while (path.Length > 0 && path[0] == '/') path = path[1..];
            if (path.Length == 0) return o;
            int end = path.IndexOf('/');
            var part = end < 0 ? path : path[..end];
            // The slash stays in front and is skipped next round: "Panel/Title" gives "Panel",
            // then "/Title". An empty path returns the starting object.
            path = end < 0 ? ReadOnlySpan<char>.Empty : path[end..];
            GameObject? next = null;
            var list = o.children;
            // The first live child with the exact name wins, inactive or not, and there is no
            // backtracking: if the first "Panel" lacks "Title", a second "Panel" is not tried.
            for (int i = 0; i < list.Count; i++)
                if (!list[i].destroyed && part.SequenceEqual(list[i].name)) { next = list[i]; break; }
            if (next == null) return null;
            o = next;
        }
    }

    /// <summary>The path of names from the root, separated by slashes.</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    public override string ToString() => name;
}
