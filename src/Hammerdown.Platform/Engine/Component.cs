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

    public GameObject gameObject { get; internal set; }
    public RectTransform rect => gameObject.rect;
    public GameObject transform => gameObject;
    public string name => gameObject?.name;
    public string tag => gameObject?.tag;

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
            gameObject?.scene?.EnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject != null && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var scene = gameObject?.scene ?? Scene.current;
        if (scene == null) throw new InvalidOperationException("No scene to run the routine");
        return scene.routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine c) => (gameObject?.scene ?? Scene.current)?.routines.Stop(c);
    public void StopAllCoroutines() => (gameObject?.scene ?? Scene.current)?.routines.StopAll(this);

    // The engine's object helpers, as components reach them.
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Scene.current?.FindObjectsOfType<T>(includeInactive) ?? new List<T>();

    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Scene.current?.FindObjectOfType<T>(includeInactive);

    public static GameObject FindWithTag(string tag) => Scene.current?.FindWithTag(tag);

    public static void Destroy(GameObject o) => o?.scene?.Destroy(o);
    public static void Destroy(Component c) => c?.gameObject?.scene?.Destroy(c);

    public static GameObject Instantiate(Prefab template, GameObject parent) => template.Instantiate(parent);

    public static void DontDestroyOnLoad(GameObject o) { if (o != null) o.scene?.KeepAcrossLoads(o); }
}
