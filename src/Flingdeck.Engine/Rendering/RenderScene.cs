namespace Flingdeck.Engine.Rendering;

/// <summary>
/// The enabled 3D drawables of one world, kept apart from what updates: components add themselves while
/// enabled, the renderer walks the lists. Lives in the world's per-type state.
/// </summary>
public sealed class RenderScene
{
    internal readonly List<SpriteQuad> sprites = new();
    internal readonly List<ShadowQuad> shadows = new();
    private long nextSeq;

    public static RenderScene Of(World world) => world.GetTypeState(typeof(RenderScene), static () => new RenderScene());

    public IReadOnlyList<SpriteQuad> Sprites => sprites;
    public IReadOnlyList<ShadowQuad> Shadows => shadows;

    internal long NextSeq() => nextSeq++;
}
