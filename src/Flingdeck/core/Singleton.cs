using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// Base of every long-lived system and panel: exactly one reachable instance per derived type and world,
/// refused once the type is shutting down. Every instance is in its world's registry from the moment it is
/// attached, so components declare the systems they use as <see cref="ResolvedAttribute"/> fields and the
/// scene load fills them. <see cref="Instance"/> is the look-up in the world whose frame runs on the calling
/// thread (found, or made on demand), for code outside any component. The engine's wake, first-frame and
/// per-frame events become the hooks <see cref="OnAwake"/>, <see cref="OnStart"/> and <see cref="OnUpdate"/>.
/// </summary>
public abstract class Singleton<T> : Component, IRegistered where T : Singleton<T>
{
    /// <summary>Every system and panel is in its world's registry from the moment it is attached, so others declare it as a <see cref="ResolvedAttribute"/> field.</summary>
    Type IRegistered.RegisteredAs => typeof(T);

    private sealed class State
    {
        public bool m_ShuttingDown;
        public readonly object m_Lock = new();
        public T? m_Instance;
    }

    private static State StateOf(World w) => w.GetTypeState(typeof(T), static () => new State());

    /// <summary>
    /// The single instance in the world whose frame runs on this thread (the last one loaded or stepped
    /// here), or null with a warning once the type is shutting down. Components use their own world instead.
    /// </summary>
    public static T? Instance => In(World.Current ?? throw new InvalidOperationException("No world is running on this thread."));

    /// <summary>
    /// The single instance in <paramref name="world"/>: the one registered when it woke, else the first one
    /// found on an active object (it may not have woken yet), else a new one created on demand — which logs
    /// a warning naming the type, since the scene was meant to hold it. Null with a warning once the type
    /// is shutting down.
    /// </summary>
    public static T? In(World world)
    {
        var s = StateOf(world);
        if (s.m_ShuttingDown)
        {
            world.log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
            return null;
        }
        // Found before and still alive: no lock (look-ups run many times a frame); only finding one needs it.
        if (s.m_Instance is { IsDestroyed: false } known) return known;
        lock (s.m_Lock)
        {
            if (s.m_Instance == null || s.m_Instance.IsDestroyed)
            {
                s.m_Instance = world.FindObjectOfType<T>();
                if (s.m_Instance == null)
                {
                    world.log.Warning(OnDemandWarning(typeof(T)));
                    var obj = world.CreateObject(typeof(T).Name + " (Singleton)");
                    obj.dontDestroyOnLoad = true;
                    s.m_Instance = (T)obj.AddComponent(typeof(T));
                }
            }
            return s.m_Instance;
        }
    }

    /// <summary>The instance in <paramref name="world"/> if there is one, never creating one nor warning (optional look-ups).</summary>
    public static T? Existing(World world)
    {
        var s = StateOf(world);
        if (s.m_ShuttingDown) return null;
        if (s.m_Instance is { IsDestroyed: false } known) return known;
        lock (s.m_Lock)
        {
            if (s.m_Instance == null || s.m_Instance.IsDestroyed) s.m_Instance = world.FindObjectOfType<T>();
            return s.m_Instance;
        }
    }

    /// <summary>Whether the current world has an instance, without creating one (tests, optional look-ups).</summary>
    public static bool HasInstance => World.Current is { } w && Existing(w) != null;

    /// <summary>The warning of an instance created on demand; its start is what a check looks for in the log.</summary>
    public static string OnDemandWarning(Type type) =>
        WorldSingletons.OnDemandPrefix + type.Name + "' in the scene: created one on demand, with default settings.";

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }

    public sealed override void Awake()
    {
        var s = StateOf(world);
        lock (s.m_Lock)
            if (s.m_Instance == null || s.m_Instance.IsDestroyed) s.m_Instance = (T)this;
        OnAwake();
    }

    public override void Start() => OnStart();
    public override void Update() => OnUpdate();

    public override void OnApplicationQuit() => StateOf(world).m_ShuttingDown = true;
    public override void OnDestroy() => StateOf(world).m_ShuttingDown = true;
}
