using System.Collections;
using System.Reflection;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Saving;

namespace Flingdeck.Engine;

/// <summary>
/// The running scene: root objects, the frame loop, time, services and per-type singleton state.
/// One per application run; each test makes its own, so nothing leaks between tests.
/// Frame order (<see cref="Step"/>): poll input → pump the main-thread context → Start of components
/// not yet started (execution order, then creation order) → Update → coroutines → end-of-frame destruction.
/// Drawing is the host's job after the step.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> roots = new();
    private readonly List<Component> components = new();
    // The components whose type has an Update of its own, in the same order: the frame walks only these.
    private readonly List<Component> updating = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Coroutine> runningCoroutines = new();
    private readonly List<GameObject> pendingDestroyObjects = new();
    private readonly List<Component> pendingDestroyComponents = new();
    // Read on every singleton look-up (many a frame), from worker threads too: reads take no lock.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> singletonStates = new();
    private readonly Dictionary<Type, int> executionOrders = new();
    private readonly Dictionary<Type, (bool start, bool update)> ownHooks = new();
    // The systems components may declare as [Resolved] fields, by the type they are registered as.
    private readonly Dictionary<Type, Component> registry = new();
    // Attached since the last fill and waiting for their [Resolved] fields.
    private readonly List<Component> pendingResolve = new();
    private readonly Comparison<Component> startComparison = CompareStart;
    private long nextSeq;
    private int loadingDepth;
    private bool componentsDirty;

    public World(WorldServices? services = null)
    {
        var s = services ?? new WorldServices();
        time = new Time();
        log = s.log ?? new Log();
        clock = s.clock ?? new SystemClock();
        input = s.input ?? new NullInput();
        resources = s.resources ?? new Resources(null, log);
        links = s.links ?? new Links(log);
        platform = s.platform ?? new Platform();
        audio = s.audio ?? new Audio.NullAudio(log);
        saveStore = s.saveStore;
        syncContext = new MainThreadContext(log);
    }

    /// <summary>
    /// The world whose frame is running on this thread, or the last one that loaded a scene, stepped or
    /// quit here. Creating a world does not change it: code inside a component uses its own world.
    /// </summary>
    public static World? Current => current;

    public Time time { get; }
    public Log log { get; }
    public IClock clock { get; set; }
    public IInput input { get; set; }
    public Resources resources { get; }
    public ILinks links { get; set; }
    public Platform platform { get; }
    public Audio.IAudio audio { get; set; }
    public SaveSlotStore? saveStore { get; set; }
    public MainThreadContext syncContext { get; }
    /// <summary>Size of the drawing surface in pixels; the headless default is the reference layout.</summary>
    public int screenWidth { get; set; } = 1080;
    public int screenHeight { get; set; } = 1920;
    public bool quitRequested { get; private set; }
    private bool quitDone;
    public bool paused { get; private set; }
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Makes this world the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    // ---------------------------------------------------------------- scene building

    /// <summary>
    /// Builds a scene: components added inside <paramref name="build"/> are not woken until it returns,
    /// so their settings are in place before Awake (and before saved records are handed over).
    /// Then every component's <see cref="ResolvedAttribute"/> fields are filled from the registry (one
    /// <see cref="MissingDependenciesException"/> lists all that cannot be, and nothing wakes), every active object
    /// wakes, in hierarchy order, and every required scene reference left empty is logged (<see cref="RequiredReferences"/>).
    /// </summary>
    public void LoadScene(Action build)
    {
        current = this;
        loadingDepth++;
        try { build(); }
        finally { loadingDepth--; }
        if (loadingDepth != 0) return;
        ResolvePending();
        for (int i = 0; i < roots.Count; i++) WakeTree(roots[i]);
        RequiredReferences.Report(this);
    }

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    internal void AddRoot(GameObject o) => roots.Add(o);
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int RootIndex(GameObject o) => roots.IndexOf(o);

    internal void RegisterComponent(Component c)
    {
        if (c is IRegistered r && Registered(r.RegisteredAs) == null)
            registry[r.RegisteredAs] = r.RegisteredAs.IsInstanceOfType(c) ? c
                : throw new ArgumentException($"{c.GetType().Name} cannot be registered as {r.RegisteredAs.Name}.");
        if (Dependencies.Needs(c.GetType())) pendingResolve.Add(c);
        c.creationSeq = nextSeq++;
        c.executionOrder = ExecutionOrderOf(c.GetType());
        var (start, update) = OwnHooks(c.GetType());
        components.Add(c);
        if (update) updating.Add(c);
        // A component with neither Start nor Update of its own has nothing to wait for.
        if (start || update) pendingStart.Add(c);
        // Added to a running scene: filled at once, before it wakes.
        if (loadingDepth == 0) ResolvePending();
        if (loadingDepth == 0 && c.gameObject.activeInHierarchy)
        {
            c.gameObject.awoken = true;
            WakeComponent(c);
            if (c.enabled && !c.destroyed) EnableComponent(c);
        }
    }

    /// <summary>
    /// Whether the type has a Start and an Update of its own. Most of a layout's components (rects, pictures, texts)
    /// have neither: the frame passes them by without looking up whether they are active.
    /// </summary>
    private (bool start, bool update) OwnHooks(Type t)
    {
        if (!ownHooks.TryGetValue(t, out var hooks))
            ownHooks[t] = hooks = (Overrides(t, nameof(Component.Start)), Overrides(t, nameof(Component.Update)));
        return hooks;
    }

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    /// <summary>The live component registered as <paramref name="type"/> (<see cref="IRegistered"/>), or null.</summary>
    public Component? Registered(Type type) =>
        registry.TryGetValue(type, out var c) && !c.destroyed ? c : null;

    public T? Registered<T>() where T : class => Registered(typeof(T)) as T;

    /// <summary>Fills the [Resolved] fields of everything attached since the last fill; throws naming all that are missing.</summary>
    private void ResolvePending()
    {
        if (pendingResolve.Count == 0) return;
        List<string>? missing = null;
        foreach (var c in pendingResolve) Dependencies.Fill(this, c, missing ??= new List<string>());
        pendingResolve.Clear();
        if (missing is { Count: > 0 }) throw new MissingDependenciesException(missing);
    }

    private int ExecutionOrderOf(Type t)
    {
        if (!executionOrders.TryGetValue(t, out int order))
        {
            order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            executionOrders[t] = order;
        }
        return order;
    }

    private void WakeTree(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        o.awoken = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (!comps[i].awoken) WakeComponent(comps[i]);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabled && !comps[i].enabledCalled && !comps[i].destroyed) EnableComponent(comps[i]);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) WakeTree(kids[i]);
    }

    private void WakeComponent(Component c)
    {
        c.awoken = true;
        Guard(c, "Awake", static x => x.Awake());
        if (c is ISaveable s && saveStore != null && !c.destroyed) saveStore.Register(c, s);
    }

    private void EnableComponent(Component c)
    {
        c.enabledCalled = true;
        Guard(c, "OnEnable", static x => x.OnEnable());
    }

    private void DisableComponent(Component c)
    {
        c.enabledCalled = false;
        c.StopAllCoroutines();
        Guard(c, "OnDisable", static x => x.OnDisable());
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.awoken || c.destroyed) return;
        bool should = c.enabled && c.gameObject.activeInHierarchy;
        if (should && !c.enabledCalled) EnableComponent(c);
        else if (!should && c.enabledCalled) DisableComponent(c);
    }

    internal void OnHierarchyActiveChanged(GameObject o)
    {
        if (loadingDepth > 0) return;
        if (o.activeInHierarchy) WakeTree(o);
        else DisableTree(o);
    }

    private void DisableTree(GameObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabledCalled) DisableComponent(comps[i]);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) DisableTree(kids[i]);
    }

    // ---------------------------------------------------------------- copies and destruction

    /// <summary>
    /// Deep-copies an object tree with its components. Public fields are copied; references to objects
    /// or components inside the copied tree are re-pointed into the copy (lists of them too).
    /// The copy wakes at once if it ends up active.
    /// </summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        loadingDepth++;
        GameObject copy;
        try
        {
            copy = CopyTree(template, parent, map);
            foreach (var pair in map)
                if (pair.Key is Component src) CopyFields(src, (Component)pair.Value, map);
        }
        finally { loadingDepth--; }
        if (loadingDepth != 0) return copy;
        ResolvePending();
        WakeTree(copy);
        return copy;
    }

    private GameObject CopyTree(GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(this, src.name, parent) { objectId = null, dontDestroyOnLoad = src.dontDestroyOnLoad };
        if (!src.activeSelf) dst.SetActive(false);
        dst.transform.CopyFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.Components)
        {
            if (c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.enabled = c.enabled;
            dst.AddComponent(nc);
            map[c] = nc;
        }
        foreach (var child in src.Children) if (!child.pendingDestroy) CopyTree(child, dst, map);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        for (var t = src.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(dst, Remap(f.GetValue(src), map));
            }
        }
        if (dst is ICopyHook hook) hook.AfterCopy(src, map);
    }

    /// <summary>Maps a copied value: tree-internal references go to the copy; lists are copied element-wise.</summary>
    internal static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Component or Transform:
                return map.TryGetValue(value, out var m) ? m : value;
            case ICopyable copyable:
                return copyable.Copy(map);
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) nl.Add(Remap(e, map));
                return nl;
            }
            case Array arr:
            {
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++) na.SetValue(Remap(arr.GetValue(i), map), i);
                return na;
            }
            default: return value;
        }
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.pendingDestroy || o.destroyed) return;
        o.pendingDestroy = true;
        pendingDestroyObjects.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.destroyed || pendingDestroyComponents.Contains(c)) return;
        pendingDestroyComponents.Add(c);
    }

    /// <summary>Destroys at once; for teardown and tests.</summary>
    public void DestroyImmediate(GameObject o) => DestroyTree(o, detach: true);

    private void FlushDestruction()
    {
        for (int i = 0; i < pendingDestroyComponents.Count; i++)
        {
            var c = pendingDestroyComponents[i];
            if (c.destroyed) continue;
            DestroyComponent(c);
            c.gameObject.RemoveComponent(c);
        }
        pendingDestroyComponents.Clear();
        for (int i = 0; i < pendingDestroyObjects.Count; i++)
            if (!pendingDestroyObjects[i].destroyed) DestroyTree(pendingDestroyObjects[i], detach: true);
        pendingDestroyObjects.Clear();
    }

    private void DestroyTree(GameObject o, bool detach)
    {
        if (o.destroyed) return;
        var kids = o.Children;
        for (int i = kids.Count - 1; i >= 0; i--) DestroyTree(kids[i], detach: false);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) DestroyComponent(comps[i]);
        o.destroyed = true;
        if (detach) o.DetachForDestroy();
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) DisableComponent(c);
        c.StopAllCoroutines();
        if (c.awoken) Guard(c, "OnDestroy", static x => x.OnDestroy());
        c.destroyed = true;
        componentsDirty = true;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        current = this;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        try
        {
            time.Advance(dt);
            input.Poll(this);
            syncContext.Pump();
            RunStarts();
            RunUpdates();
            RunCoroutines();
            FlushDestruction();
            if (componentsDirty) Compact();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        bool any = false;
        for (int i = 0; i < pendingStart.Count; i++)
            if (pendingStart[i].isActiveAndEnabled && pendingStart[i].awoken) { any = true; break; }
        if (!any) return;
        pendingStart.Sort(startComparison);
        // Starts may add components; those wait for the next frame's pass.
        int count = pendingStart.Count;
        for (int i = 0; i < count && i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.started || c.destroyed || !c.awoken || !c.isActiveAndEnabled) continue;
            c.started = true;
            Guard(c, "Start", static x => x.Start());
        }
        pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    private static int CompareStart(Component a, Component b)
    {
        int o = a.executionOrder.CompareTo(b.executionOrder);
        return o != 0 ? o : a.creationSeq.CompareTo(b.creationSeq);
    }

    private void RunUpdates()
    {
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { ReportFault(c, "Update", e); }
        }
    }

    internal void StartCoroutineInternal(Coroutine c)
    {
        if (Advance(c)) runningCoroutines.Add(c);
    }

    private void RunCoroutines()
    {
        int count = runningCoroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var c = runningCoroutines[i];
            if (c.stopped || c.finished) continue;
            if (!c.owner.isActiveAndEnabled && !c.owner.destroyed && !c.owner.gameObject.activeInHierarchy) { c.stopped = true; continue; }
            if (c.waiting != null && c.waiting.KeepWaiting(this)) continue;
            c.waiting = null;
            if (!Advance(c)) c.owner.coroutines.Remove(c);
        }
        runningCoroutines.RemoveAll(static c => c.stopped || c.finished);
    }

    /// <returns>true while the routine still runs.</returns>
    private bool Advance(Coroutine c)
    {
        try
        {
            if (c.stopped) return false;
            if (!c.routine.MoveNext()) { c.finished = true; return false; }
            if (c.stopped) return false;
            var y = c.routine.Current as YieldInstruction;
            y?.Begin(this);
            c.waiting = y;
            return true;
        }
        catch (Exception e)
        {
            c.finished = true;
            ReportFault(c.owner, "coroutine", e);
            return false;
        }
    }

    private void Compact()
    {
        components.RemoveAll(static c => c.destroyed);
        updating.RemoveAll(static c => c.destroyed);
        componentsDirty = false;
    }

    // ---------------------------------------------------------------- application events

    /// <summary>Window lost or regained focus, or was minimised: the app's pause and resume.</summary>
    public void SetPaused(bool value)
    {
        paused = value;
        current = this;
        Broadcast("OnApplicationPause", c => c.OnApplicationPause(value));
        saveStore?.Save(value ? "pause" : "resume");
    }

    /// <summary>Quit as a window close would: the slot is saved, then every component hears the quit notice.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        quitRequested = true;
        current = this;
        saveStore?.Save("quit");
        Broadcast("OnApplicationQuit", static c => c.OnApplicationQuit());
    }

    /// <summary>Asks the host to end the run after this frame; the host then quits (and saves) as a window close would.</summary>
    public void RequestQuit() => quitRequested = true;

    private void Broadcast(string what, Action<Component> call)
    {
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
            if (!c.destroyed && c.awoken) Guard(c, what, call);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>First live component of a type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.destroyed && c.gameObject.activeInHierarchy) return t;
        }
        return null;
    }

    public Component? FindObjectOfType(Type type)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (type.IsInstanceOfType(c) && !c.destroyed && c.gameObject.activeInHierarchy) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public GameObject? FindRoot(string name)
    {
        foreach (var r in roots) if (r.name == name && !r.destroyed) return r;
        return null;
    }

    /// <summary>
    /// Per-type shared state (singletons keep theirs here so worlds never share it). Threads that race on a new key
    /// may each run <paramref name="create"/>; one result is kept and every caller gets that one.
    /// </summary>
    public TState GetTypeState<TState>(Type key, Func<TState> create) where TState : class =>
        (TState)(singletonStates.TryGetValue(key, out var s) ? s : singletonStates.GetOrAdd(key, static (_, make) => make(), create));

    // ---------------------------------------------------------------- fault isolation

    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFault(c, what, e); }
    }

    internal void ReportFault(Component c, string what, Exception e) =>
        log.Error($"{c.GetType().Name} on '{c.gameObject?.name}' failed in {what}: {e}");
}
