/*
 * Forms the scene tree: each node holds its components and an ordered list of children, while
 * nodes without a parent are kept in the world's root list. Changes to the active flag or the
 * parent compare the effective active state before and after, and tell the world only when it
 * differs. Attaching a component passes it to the world for registration. Lookups scan the lists
 * in order and skip destroyed components.
 */
namespace Flingdeck.Engine;

/// <summary>A node of the scene: a name, an active flag, ordered children and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private bool activeSelfFlag = true;
    internal bool awoken;
    internal bool destroyed;
    internal bool pendingDestroy;

    public string name;
    /// <summary>Stable identity of the object for save keys; defaults to its name.</summary>
    public string? objectId;
    /// <summary>Survives scene reloads (set on objects that singletons create).</summary>
    public bool dontDestroyOnLoad;

    public World world { get; }
    public Transform transform { get; }
    public GameObject? parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a root object in the world (or under <paramref name="parent"/>).</summary>
    public GameObject(World world, string name, GameObject? parent = null)
    {
        this.world = world;
        this.name = name;
        transform = new Transform(this);
        // The new object is in no list yet, so it attaches directly; SetParent would first try to
        // take it out of the world's roots.
        if (parent != null) SetParentInternal(parent, -1);
        else world.AddRoot(this);
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// Worked out on each read by climbing the parents, so one inactive or destroyed ancestor makes
    /// the whole branch below it inactive.
    /// </summary>
    public bool activeInHierarchy => activeSelfFlag && !destroyed && (parent == null || parent.activeInHierarchy);
    public bool IsDestroyed => destroyed;
    public string ObjectKey => objectId ?? name;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        // Read before the flag changes. Under an inactive parent the state is false both before
        // and after, so the flag flips without the world being told.
        bool before = activeInHierarchy;
        activeSelfFlag = value;
        if (before != activeInHierarchy) world.OnHierarchyActiveChanged(this);
    }

    /// <summary>
    /// The index counts positions after this object has left its old list: with children A, B, C,
    /// moving A to index 2 of the same parent gives B, C, A. It is ignored when the object becomes
    /// a root.
    /// </summary>
    public void SetParent(GameObject? newParent, int index = -1)
    {
        bool before = activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else world.RemoveRoot(this);
        parent = null;
        if (newParent != null) SetParentInternal(newParent, index);
        else world.AddRoot(this);
        if (before != activeInHierarchy) world.OnHierarchyActiveChanged(this);
    }

    private void SetParentInternal(GameObject p, int index)
    {
        parent = p;
        // A negative index, or one past the end, appends instead of throwing.
        if (index < 0 || index > p.children.Count) p.children.Add(this);
        else p.children.Insert(index, this);
    }

    public int GetSiblingIndex() => parent != null ? parent.children.IndexOf(this) : world.RootIndex(this);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Attaches a constructed component. Outside scene loading an active object wakes it at once.</summary>
    public Component AddComponent(Component c)
    {
        // Set before registering, because the component reaches its world and transform through
        // this reference.
        c.gameObject = this;
        components.Add(c);
        world.RegisterComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        // Matches derived classes and implemented interfaces too, and the first one attached wins.
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tested again at each level, so an inactive child drops its whole branch. All levels fill
        // the one list, parents before their children.
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(list, includeInactive);
    }

    /// <summary>True when this object is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(GameObject ancestor)
    {
        for (var o = this; o != null; o = o.parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Searches direct children only, inactive ones included, and returns the first exact name
    /// match.
    /// </summary>
    public GameObject? Find(string childName)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].name == childName) return children[i];
        return null;
    }

    internal void DetachForDestroy()
    {
        // Only the list entry goes: the parent reference stays set, and the world is not told of
        // an active change here.
        if (parent != null) parent.children.Remove(this);
        else world.RemoveRoot(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => name;
}
