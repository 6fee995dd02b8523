using System.Collections.Concurrent;
using Flingdeck.Engine.Art;
using Raylib_cs;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Owns every texture a sprite id resolves to: pictures the engine draws itself and PNG files of the content
/// folder. Each is loaded once, with mipmaps and trilinear filtering, and unloaded with the cache. An id that
/// cannot be resolved is reported once and then stays unresolved. With an <see cref="ArtCache"/> the engine's
/// pictures are read from the data folder when an earlier run kept them, and kept once drawn. What the first
/// frame asks for is made when asked; the other small pictures (icons, symbols, the card back) are made on a
/// worker thread started after the first frame (<see cref="FirstFrameShown"/>), so later screens rarely wait
/// and the first frame does not share the cores with them; table backgrounds, large and used one at a time,
/// are made when first asked for.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<ArtImage?>> art = new(StringComparer.Ordinal);
    private readonly Resources resources;
    private readonly Log log;
    private readonly CancellationTokenSource stop = new();
    private readonly ArtCache? kept;
    // Pictures prepared ahead (with their mipmaps), waiting for their upload.
    private readonly ConcurrentDictionary<string, Task<Image>> ready = new(StringComparer.Ordinal);
    private int workerStarted;
    private bool firstShown;

    public TextureCache(Resources resources, Log log, ArtCache? kept = null)
    {
        this.resources = resources;
        this.log = log;
        this.kept = kept;
    }

    /// <summary>
    /// Starts preparing the pictures of <paramref name="ids"/> on worker threads (content files decoded, the engine's
    /// pictures read from the cache or drawn, and the mipmaps of each made), so that when one is first drawn only
    /// its upload is left; one already uploaded or on its way is skipped. Nothing of it needs the graphics context;
    /// it may start before the window opens. Called on the thread that draws.
    /// </summary>
    public void Prefetch(IEnumerable<string> ids)
    {
        foreach (var id in ids.Distinct(StringComparer.Ordinal))
        {
            if (textures.ContainsKey(id)) continue;
            if (ArtLibrary.IsProcedural(id))
            {
                var picture = Picture(id);
                ready.TryAdd(id, Task.Run(() => picture.Value is { } drawn ? Prepare(drawn) : default));
            }
            else if (ContentPath(id, quiet: true) is { } path) ready.TryAdd(id, Task.Run(() => Prepare(path)));
        }
    }

    /// <summary>Starts making the pictures the first frame did not ask for (once; later calls do nothing).</summary>
    public void FirstFrameShown()
    {
        firstShown = true;
        if (Interlocked.Exchange(ref workerStarted, 1) != 0) return;
        var token = stop.Token;
        _ = Task.Run(() =>
        {
            foreach (var id in ArtLibrary.Ids())
            {
                if (token.IsCancellationRequested) return;
                if (!id.StartsWith("bg:", StringComparison.Ordinal)) _ = Picture(id).Value;
            }
            kept?.Prune(ArtLibrary.Ids());
        }, token).ContinueWith(t => log.Error("Drawing the built-in pictures failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Marks a picture that is already on the graphics card, so the worker skips it.</summary>
    private static readonly Lazy<ArtImage?> Uploaded = new(() => null);

    private Lazy<ArtImage?> Picture(string id) =>
        art.GetOrAdd(id, key => new Lazy<ArtImage?>(() => Make(key), LazyThreadSafetyMode.ExecutionAndPublication));

    private ArtImage? Make(string id) => kept == null ? ArtLibrary.Generate(id) : kept.GetOrCreate(id, ArtLibrary.Generate);

    public bool TryGet(string? id, out Texture2D texture)
    {
        texture = default;
        if (string.IsNullOrEmpty(id)) return false;
        if (!textures.TryGetValue(id, out var t))
        {
            if (StartupTrace.enabled && !firstShown) StartupTrace.Mark($"texture {id}: load");
            t = Load(id);
            if (StartupTrace.enabled && !firstShown) StartupTrace.Mark($"texture {id}: loaded");
            // A run-time picture asked for before it is made is looked for again next time.
            if (t != null || !id.StartsWith(Resources.PicturePrefix, StringComparison.Ordinal)) textures[id] = t;
        }
        if (t == null) return false;
        texture = t.Value;
        return true;
    }

    private Texture2D? Load(string id)
    {
        try
        {
            Image image;
            bool procedural = ArtLibrary.IsProcedural(id);
            if (ready.TryRemove(id, out var prepared)) image = prepared.GetAwaiter().GetResult();
            else if (procedural)
            {
                var picture = Picture(id).Value;
                image = picture != null ? Prepare(picture) : default;
            }
            else if (id.StartsWith(Resources.PicturePrefix, StringComparison.Ordinal))
            {
                if (resources.Picture(id) is not { } made) return null;
                image = Prepare(made);
            }
            else if (ContentPath(id, quiet: false) is { } path) image = Prepare(path);
            else return null;
            // The pixels live on the graphics card from now on.
            if (procedural) art[id] = Uploaded;
            if (!IsLoaded(image))
            {
                log.Warning(procedural ? $"No picture is drawn for sprite '{id}'." : $"Sprite '{id}' could not be read as a picture.");
                return null;
            }
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (tex.Id == 0)
            {
                log.Warning($"Sprite '{id}' could not be made a texture.");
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

    private string? ContentPath(string id, bool quiet)
    {
        if (id.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(id))
        {
            if (!quiet) log.Warning($"Refused sprite path outside the content folder: {id}");
            return null;
        }
        var path = resources.AssetPath(id);
        if (path == null && !quiet) log.Warning($"Sprite '{id}' not found in the content folder.");
        return path;
    }

    private static unsafe bool IsLoaded(Image image) => image.Data != null && image.Width > 0 && image.Height > 0;

    // Mipmaps are made here, on the CPU (on a worker when prepared ahead): made by the driver after the upload, they
    // stall the frame (a software rasterizer finishes its queued drawing first), 70-200 ms for a card face.
    private static Image Prepare(string path)
    {
        var image = Raylib.LoadImage(path);
        if (IsLoaded(image)) Raylib.ImageMipmaps(ref image);
        return image;
    }

    private static unsafe Image Prepare(ArtImage art)
    {
        fixed (byte* data = art.rgba)
        {
            var view = new Image { Data = data, Width = art.width, Height = art.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var image = Raylib.ImageCopy(view);
            Raylib.ImageMipmaps(ref image);
            return image;
        }
    }

    /// <summary>Makes a texture of a picture in memory.</summary>
    public static Texture2D Upload(ArtImage art)
    {
        var image = Prepare(art);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return Finish(tex);
    }

    private static Texture2D Finish(Texture2D tex)
    {
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        stop.Cancel();
        foreach (var pending in ready.Values)
        {
            try
            {
                var image = pending.GetAwaiter().GetResult();
                if (IsLoaded(image)) Raylib.UnloadImage(image);
            }
            catch (Exception e) { log.Warning("A picture prepared ahead could not be released: " + e.Message); }
        }
        ready.Clear();
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}
