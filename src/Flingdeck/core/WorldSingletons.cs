using Flingdeck.Engine;

namespace Flingdeck.Core;

/// <summary>
/// How a component reaches a system or panel: through its own world, <c>world.Singleton&lt;CardSystem&gt;()</c>,
/// never through whichever world was made last on the thread.
/// </summary>
public static class WorldSingletons
{
    /// <summary>Start of the warning logged when a singleton had to be created on demand (no object in the scene).</summary>
    public const string OnDemandPrefix = "[Singleton] No '";

    /// <summary>The instance of <typeparamref name="T"/> in this world (see <see cref="Core.Singleton{T}.In"/>).</summary>
    public static T? Singleton<T>(this World world) where T : Core.Singleton<T> => Core.Singleton<T>.In(world);

    /// <summary>The instance of <typeparamref name="T"/> in this world if one exists; never creates one.</summary>
    public static T? ExistingSingleton<T>(this World world) where T : Core.Singleton<T> => Core.Singleton<T>.Existing(world);
}
