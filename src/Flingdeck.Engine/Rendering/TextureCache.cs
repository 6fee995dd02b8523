using Flingdeck.Engine.Art;
using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Owns every texture a sprite id resolves to: pictures the engine draws itself (generated on first use) and
/// PNG files of the content folder. Each is loaded once, with mipmaps and trilinear filtering, and unloaded
/// with the cache. An id that cannot be resolved is reported once and then stays unresolved.
/// </summary>
internal sealed class TextureCache(Resources resources, Log log) : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public bool TryGet(string? id, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(id)) return false;
        if (!textures.TryGetValue(id, out var t))
        {
            t = Load(id);
            textures[id] = t;
        }
        if (t == null) return false;
        texture = t.Value;
        return true;
    }

    private Texture2D? Load(string id)
    {
        try
        {
            if (ArtLibrary.IsProcedural(id))
            {
                var art = ArtLibrary.Generate(id);
                if (art != null) return Upload(art);
                log.Warning($"No picture is drawn for sprite '{id}'.");
                return null;
            }
            if (id.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(id))
            {
                log.Warning($"Refused sprite path outside the content folder: {id}");
                return null;
            }
            var path = resources.AssetPath(id);
            if (path == null)
            {
                log.Warning($"Sprite '{id}' not found in the content folder.");
                return null;
            }
            var tex = Raylib.LoadTexture(path);
            if (tex.Id == 0)
            {
                log.Warning($"Sprite '{id}' could not be read as a picture.");
                return null;
            }
            return Finish(tex);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning($"Sprite '{id}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>Makes a texture of a picture in memory.</summary>
    public static unsafe Texture2D Upload(ArtImage art)
    {
        fixed (byte* data = art.rgba)
        {
            var img = new Image { Data = data, Width = art.width, Height = art.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Finish(Raylib.LoadTextureFromImage(img));
        }
    }

    private static Texture2D Finish(Texture2D tex)
    {
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
