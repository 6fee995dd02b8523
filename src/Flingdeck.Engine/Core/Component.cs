using System.Collections;

namespace Flingdeck.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
/// Life events, in the order the world delivers them:
/// <c>Awake</c> (once, when the object is first active, or at scene load) → <c>OnEnable</c> →
/// <c>Start</c> (once, in the first frame the component is active; ordered by <see cref="ExecutionOrderAttribute"/>,
/// then creation order) → <c>Update</c> every frame → coroutines → <c>OnDisable</c> / <c>OnDestroy</c>.
/// <c>OnApplicationPause(bool)</c> and <c>OnApplicationQuit</c> arrive from the host.
/// Public fields are a component's settings and state; they are what <see cref="World.Instantiate"/> copies.
/// </summary>
public abstract class Component
{
    private bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal bool enabledCalled;
    internal long creationSeq;
    internal int executionOrder;
    internal readonly List<Coroutine> coroutines = new();

    /// <summary>Stable identity inside its object, used for save keys; defaults to the type name.</summary>
    public string? componentId;

    public GameObject gameObject { get; internal set; } = null!;
    public World world => gameObject.world;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (gameObject != null) world.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && !destroyed && gameObject != null && gameObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs the routine at once up to its first yield; the frame loop resumes it afterwards.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var c = new Coroutine(this, routine);
        coroutines.Add(c);
        world.StartCoroutineInternal(c);
        return c;
    }

    public void StopAllCoroutines()
    {
        for (int i = 0; i < coroutines.Count; i++) coroutines[i].stopped = true;
        coroutines.Clear();
    }

    public void StopCoroutine(Coroutine c)
    {
        c.stopped = true;
        coroutines.Remove(c);
    }
}
