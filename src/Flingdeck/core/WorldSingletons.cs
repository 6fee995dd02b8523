namespace Flingdeck.Core;

/// <summary>
/// What is shared by every <see cref="Singleton{T}"/> type. Game code reaches a system or panel through a
/// <see cref="Engine.ResolvedAttribute"/> field, filled when the scene loads; only <see cref="Singleton{T}.Instance"/>
/// still finds or makes one on demand, and says so in the log.
/// </summary>
public static class WorldSingletons
{
    /// <summary>Start of the warning logged when a singleton had to be created on demand (no object in the scene).</summary>
    public const string OnDemandPrefix = "[Singleton] No '";
}
