using System.Collections;

namespace Hammerdown.Platform.Engine;

/// <summary>
/// Base of every behaviour in the scene. The scene calls Awake once when the
/// object is first active, OnEnable each time it becomes active, Start once before
/// its first Update, Update each frame and OnDisable when it is hidden.
/// </summary>
public abstract class Component
{
    private static long _nextId;
    internal readonly long order = Interlocked.Increment(ref _nextId);

    internal bool awoken, started, enabledInScene, destroyed, startQueued;
    private bool _enabled = true;

    private GameObject? _owner;
    /// <summary>The object this component is on (set when it is added; asking before that is a fault).</summary>
    public GameObject gameObject
    {
        get => _owner ?? throw new InvalidOperationException(GetType().Name + " is not on an object yet");
        internal set => _owner = value;
    }
    /// <summary>The object this component is on, or null before it is added.</summary>
    internal GameObject? owner => _owner;
    public RectTransform rect => gameObject.rect;
    public GameObject transform => gameObject;
    public string? name => _owner?.name;
    public string? tag => _owner?.tag;

    /// <summary>Lower numbers wake and update first (the central state uses a negative one).</summary>
    public virtual int ExecutionOrder => 0;

    /// <summary>True for components whose Update the scene must call.</summary>
    internal virtual bool HasUpdate => true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Scene.TreeChanged();
            _owner?.scene?.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && _owner != null && _owner.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Coroutine? StartCoroutine(IEnumerator? routine)
    {
        var scene = _owner?.scene ?? Scene.current;
        if (scene == null) throw new InvalidOperationException("No scene to run the routine");
        return scene.routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? c) => (_owner?.scene ?? Scene.current)?.routines.Stop(c);
    public void StopAllCoroutines() => (_owner?.scene ?? Scene.current)?.routines.StopAll(this);

    // The engine's object helpers, as components reach them.
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Scene.current?.FindObjectsOfType<T>(includeInactive) ?? new List<T>();

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Scene.current?.FindObjectOfType<T>(includeInactive);

    public static GameObject? FindWithTag(string tag) => Scene.current?.FindWithTag(tag);

    public static void Destroy(GameObject? o) => o?.scene?.Destroy(o);
    public static void Destroy(Component? c) => c?._owner?.scene?.Destroy(c);

    public static GameObject Instantiate(Prefab template, GameObject? parent) => template.Instantiate(parent);

    public static void DontDestroyOnLoad(GameObject? o) { if (o != null) o.scene?.KeepAcrossLoads(o); }
}
