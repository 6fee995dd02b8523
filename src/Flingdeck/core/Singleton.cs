using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// Base of every long-lived system and panel: exactly one reachable instance per derived type through
/// <see cref="Instance"/>, found in the scene or created on first use, and refused once the type is
/// shutting down. The engine's wake, first-frame and per-frame events become the hooks
/// <see cref="OnAwake"/>, <see cref="OnStart"/> and <see cref="OnUpdate"/>. Per-type state lives in the
/// current world, so separate worlds (tests) never share instances.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class State
    {
        public bool m_ShuttingDown;
        public readonly object m_Lock = new();
        public T? m_Instance;
    }

    private static State StateOf(World w) => w.GetTypeState(typeof(T), static () => new State());

    /// <summary>The single instance, or null (with a warning) once the type is shutting down.</summary>
    public static T? Instance
    {
        get
        {
            var w = World.Current ?? throw new InvalidOperationException("No world is running on this thread.");
            var s = StateOf(w);
            if (s.m_ShuttingDown)
            {
                w.log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (s.m_Lock)
            {
                if (s.m_Instance == null || s.m_Instance.IsDestroyed)
                {
                    s.m_Instance = w.FindObjectOfType<T>();
                    if (s.m_Instance == null)
                    {
                        var obj = w.CreateObject(typeof(T).Name + " (Singleton)");
                        obj.dontDestroyOnLoad = true;
                        s.m_Instance = (T)obj.AddComponent(typeof(T));
                    }
                }
                return s.m_Instance;
            }
        }
    }

    /// <summary>Whether the type has an instance without creating one (tests, optional look-ups).</summary>
    public static bool HasInstance
    {
        get
        {
            var w = World.Current;
            if (w == null) return false;
            var s = StateOf(w);
            return !s.m_ShuttingDown && ((s.m_Instance != null && !s.m_Instance.IsDestroyed) || w.FindObjectOfType<T>() != null);
        }
    }

    public virtual void OnAwake() { }
    public virtual void OnStart() { }
    public virtual void OnUpdate() { }

    public sealed override void Awake() => OnAwake();
    public override void Start() => OnStart();
    public override void Update() => OnUpdate();

    public override void OnApplicationQuit() => StateOf(world).m_ShuttingDown = true;
    public override void OnDestroy() => StateOf(world).m_ShuttingDown = true;
}
