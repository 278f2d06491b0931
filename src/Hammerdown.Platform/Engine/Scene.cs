namespace Hammerdown.Platform.Engine;

/// <summary>
/// The scene: its object tree, the lifecycle calls of its components, the
/// frame loop and the routines. One scene runs per process.
/// </summary>
public sealed class Scene
{
    public static Scene? current { get; private set; }

    internal readonly List<GameObject> roots = new();
    internal readonly RoutineRunner routines = new();
    private readonly List<Component> _all = new();
    private Component[] _updateOrder = Array.Empty<Component>();
    private bool _orderDirty;
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly HashSet<GameObject> _kept = new();
    private int _suspend;

    public string name { get; }
    public bool loaded { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Called at the end of every frame, after the destroys: the host installs the store's
    /// commit here, so that everything one frame changed is saved together. The engine
    /// itself knows no storage.
    /// </summary>
    public Action? endOfFrame { get; set; }

    private static readonly List<Action<Scene>> _whenLoaded = new();

    /// <summary>
    /// Runs <paramref name="hook"/> once, when the next scene has woken up (at once when the
    /// current one already has). What a start-up option puts into the game goes in this way.
    /// </summary>
    public static void WhenLoaded(Action<Scene> hook)
    {
        if (hook == null) return;
        if (current is { loaded: true } s) { hook(s); return; }
        _whenLoaded.Add(hook);
    }

    public Scene(string name = "Main")
    {
        this.name = name;
        current = this;
    }

    internal void AddRoot(GameObject o) { if (!roots.Contains(o)) roots.Add(o); TreeChanged(); }
    internal void RemoveRoot(GameObject o) { roots.Remove(o); TreeChanged(); }

    /// <summary>
    /// Counts every change to what the tree holds and shows: objects added, moved, shown, hidden or
    /// destroyed, components added, enabled, disabled or destroyed. A look-up made over the whole tree
    /// (the top pop-up) is kept until this moves. It only grows, whichever thread builds a scene.
    /// </summary>
    public static long treeVersion => Interlocked.Read(ref _treeVersion);
    private static long _treeVersion;
    internal static void TreeChanged() => Interlocked.Increment(ref _treeVersion);
    internal void KeepAcrossLoads(GameObject o) => _kept.Add(o);
    public bool IsKeptAcrossLoads(GameObject o) => _kept.Contains(o);

    internal void SuspendActivation() => _suspend++;
    internal void ResumeActivation() => _suspend--;

    /// <summary>Wakes every active object: Awake and OnEnable in execution order, then announces the load.</summary>
    public void Load()
    {
        if (loaded) return;
        current = this;
        loaded = true;
        var live = new List<Component>();
        foreach (var r in roots.ToArray()) if (r.activeSelf) CollectActiveComponents(r, live);
        WakeAll(live);
        var hooks = _whenLoaded.ToArray();
        _whenLoaded.Clear();
        foreach (var h in hooks) h(this);
    }

    internal void ComponentAdded(Component c)
    {
        _all.Add(c);
        _ofType.Clear();
        _orderDirty = true;
        if (loaded && _suspend == 0 && c.gameObject.activeInHierarchy) Wake(c);
    }

    internal void Activated(GameObject o)
    {
        if (!loaded || _suspend > 0 || !o.activeInHierarchy) return;
        var live = new List<Component>();
        CollectActiveComponents(o, live);
        WakeAll(live);
    }

    /// <summary>The components under <paramref name="o"/> that are live now (shown and enabled).</summary>
    internal List<Component> CollectLive(GameObject o)
    {
        var list = new List<Component>();
        CollectActiveComponents(o, list);
        return list;
    }

    internal void Disable(GameObject o, List<Component> live)
    {
        foreach (var c in live)
        {
            if (c.owner != null) routines.StopAllOn(c.owner);
        }
        foreach (var d in o.SelfAndDescendants()) routines.StopAllOn(d);
        foreach (var c in live)
        {
            if (!c.enabledInScene) continue;
            c.enabledInScene = false;
            Call(c, "OnDisable", c.OnDisable);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!loaded || _suspend > 0 || c.destroyed) return;
        if (c.enabled)
        {
            if (c.gameObject.activeInHierarchy) Wake(c);
        }
        else if (c.enabledInScene)
        {
            c.enabledInScene = false;
            routines.StopAll(c);
            Call(c, "OnDisable", c.OnDisable);
        }
    }

    private static void CollectActiveComponents(GameObject o, List<Component> into)
    {
        if (!o.activeSelf || o.destroyed) return;
        into.AddRange(o.components);
        for (int i = 0; i < o.children.Count; i++) CollectActiveComponents(o.children[i], into);
    }

    private void WakeAll(List<Component> list)
    {
        // Stable sort: execution order first, then tree order.
        var ordered = list.Select((c, i) => (c, i)).OrderBy(t => t.c.ExecutionOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
        foreach (var c in ordered) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, "Awake", c.Awake);
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledInScene)
        {
            c.enabledInScene = true;
            Call(c, "OnEnable", c.OnEnable);
            if (!c.started && !c.startQueued)
            {
                c.startQueued = true;
                _pendingStart.Add(c);
            }
        }
    }

    private static void Call(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            Debug.LogError($"{what} of {c.GetType().Name} on {c.owner?.Path}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    /// <summary>One frame: posted work, pending starts, updates, routines, then destructions.</summary>
    public void Step(float realDt)
    {
        current = this;
        if (!loaded) Load();
        Time.Advance(realDt);
        MainThread.Pump();
        RunPendingStarts();
        if (_orderDirty) RebuildOrder();
        var order = _updateOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var c = order[i];
            if (!c.started || !c.enabledInScene || c.destroyed) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            try { c.Update(); }
            catch (Exception e) { Debug.LogError($"Update of {c.GetType().Name} on {c.owner?.Path}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        routines.Step(Time.deltaTime);
        FlushDestroyed();
        endOfFrame?.Invoke();
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) { continue; }
            c.started = true;
            Call(c, "Start", c.Start);
        }
    }

    private void RebuildOrder()
    {
        if (_all.RemoveAll(c => c.destroyed) > 0) _ofType.Clear();
        _updateOrder = _all.Where(c => c.HasUpdate).OrderBy(c => c.ExecutionOrder).ThenBy(c => c.order).ToArray();
        _orderDirty = false;
    }

    internal void Destroy(GameObject o)
    {
        if (o == null || o.destroyed || _pendingDestroy.Contains(o)) return;
        _pendingDestroy.Add(o);
    }

    internal void Destroy(Component c)
    {
        if (c == null || c.destroyed) return;
        if (c.enabledInScene) { c.enabledInScene = false; Call(c, "OnDisable", c.OnDisable); }
        routines.StopAll(c);
        c.destroyed = true;
        TreeChanged();
        Call(c, "OnDestroy", c.OnDestroy);
        c.gameObject.components.Remove(c);
        TreeChanged();
        _orderDirty = true;
    }

    /// <summary>Destroys at once instead of at the end of the frame.</summary>
    public void DestroyImmediate(GameObject o)
    {
        if (o == null || o.destroyed) return;
        var live = o.activeInHierarchy ? CollectLive(o) : new List<Component>();
        Disable(o, live);
        foreach (var d in o.SelfAndDescendants().ToList())
        {
            foreach (var c in d.components.ToArray())
            {
                c.destroyed = true;
                TreeChanged();
                Call(c, "OnDestroy", c.OnDestroy);
            }
            d.destroyed = true;
        }
        if (o.parent != null) o.parent.children.Remove(o); else roots.Remove(o);
        TreeChanged();
        _orderDirty = true;
    }

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count == 0) return;
        var batch = _pendingDestroy.ToArray();
        _pendingDestroy.Clear();
        foreach (var o in batch) DestroyImmediate(o);
    }

    // The components of each type asked for, in the order of _all: the game asks for some every frame, and
    // walking every component each time was a large part of a frame. Cleared when _all changes.
    private readonly Dictionary<Type, Component[]> _ofType = new();

    private Component[] OfType<T>() where T : class
    {
        if (_ofType.TryGetValue(typeof(T), out var known)) return known;
        var list = new List<Component>();
        foreach (var c in _all) if (c is T) list.Add(c);
        var made = list.ToArray();
        _ofType[typeof(T)] = made;
        return made;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in OfType<T>())
        {
            if (c.destroyed || c.gameObject.destroyed) continue;
            if (c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            list.Add(t);
        }
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var c in OfType<T>())
        {
            if (c.destroyed || c.gameObject.destroyed) continue;
            if (c is not T t) continue;
            if (!includeInactive && !c.gameObject.activeInHierarchy) continue;
            return t;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
            foreach (var o in r.SelfAndDescendants())
                if (o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    /// <summary>Finds an object by its slash-separated path from a root ("Canvas/TopBar/Money").</summary>
    public GameObject? Find(string path)
    {
        var rest = path.AsSpan().TrimStart('/');
        if (rest.Length == 0) return null;
        int end = rest.IndexOf('/');
        var first = end < 0 ? rest : rest[..end];
        rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[end..];
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.destroyed || !first.SequenceEqual(r.name)) continue;
            var hit = r.Find(rest);
            if (hit != null) return hit;
        }
        return null;
    }

    public int RoutineCount => routines.Count;

    /// <summary>Forgets the current scene and the engine's per-run state (tests build many scenes in one process).</summary>
    public static void ResetEngine()
    {
        current = null;
        _whenLoaded.Clear();
        Time.Reset();
        MainThread.Clear();
        Ui.UiInput.Reset();
        AudioSource.ResetHistory();
    }
}
