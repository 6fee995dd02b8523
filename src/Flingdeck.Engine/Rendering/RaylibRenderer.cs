using System.Diagnostics;
using System.Numerics;
using Flingdeck.Engine.Art;
using Flingdeck.Engine.Physics;
using Flingdeck.Engine.Ui;
using Raylib_cs;
using UiColor = Flingdeck.Engine.Ui.Color;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Draws a world with raylib, one frame per <see cref="Draw"/>: world-space canvases into their textures, then
/// the 3D table from the main camera (shadows, quads and canvas pictures, painter's order: lower sort order
/// first, then farther first), then the screen canvases in sorting order. The world's z is mirrored for raylib,
/// which is right-handed: the camera at negative z looking at +z becomes one at positive z looking at −z, so +x
/// stays the screen's right. Construct it after the window is open; it owns every texture, font and shader it
/// loads and unloads them on <see cref="Dispose"/>.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly Log log;
    private readonly FontSet fonts;
    private readonly TextureCache textures;
    private readonly QuadBatch batch = new();
    private readonly UiPainter painter;
    private readonly RaylibTextMeasurer measurer;
    private readonly Dictionary<Canvas, RenderTexture2D> targets = new();
    private readonly Dictionary<Canvas, ulong> signatures = new();
    private readonly List<Canvas> screenCanvases = new();
    private readonly List<Canvas> worldCanvases = new();
    private readonly DrawList items = new();
    private readonly Vector3[] corners = new Vector3[4];
    // Sprites of the canvases the first frame left out, read ahead once it is presented.
    private List<string>? laterSprites;
    private readonly Stopwatch watch = new();
    private World? lastWorld;
    private BlendMode blend = BlendMode.Alpha;
    private long frames;
    private bool firstFramePresented;

    /// <param name="pictures">Where the engine's drawn pictures are kept between runs; null draws them in every run.</param>
    /// <param name="preload">Sprite ids to read on worker threads while the fonts load (what the first frame will show).</param>
    public RaylibRenderer(Resources resources, Log log, ArtCache? pictures = null, IEnumerable<string>? preload = null)
    {
        this.log = log;
        textures = new TextureCache(resources, log, pictures);
        if (preload != null) textures.Prefetch(preload);
        StartupTrace.Mark("prefetch started");
        fonts = new FontSet(resources.AssetPath("Fonts/DejaVuSans.ttf"), resources.AssetPath("Fonts/DejaVuSans-Bold.ttf"), log,
            resources.AssetPath("Fonts/NotoSansCJKjp-Subset.otf"));
        StartupTrace.Mark("fonts loaded");
        measurer = new RaylibTextMeasurer(fonts);
        painter = new UiPainter(batch, fonts, measurer, textures, log);
        batch.whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public ITextMeasurer textMeasurer => measurer;

    /// <summary>Whether the font atlases draw <paramref name="codepoint"/> with its own glyph (not '?').</summary>
    public bool HasGlyph(int codepoint) => fonts.HasGlyph(codepoint);

    /// <summary>Whether the fallback (CJK) font was loaded: only once some text needs it.</summary>
    internal bool fallbackFontLoaded => fonts.fallbackLoaded;

    /// <summary>World-space canvas textures redrawn since start (a canvas whose tree did not change is not redrawn).</summary>
    public long canvasRedraws { get; private set; }

    /// <summary>CPU time of the last frame's drawing (milliseconds) and the quads it sent.</summary>
    public double lastDrawMilliseconds { get; private set; }
    public int lastQuadCount { get; private set; }

    /// <summary>Makes the world lay text out with this renderer's font.</summary>
    public void Attach(World world)
    {
        var ctx = UiContext.Of(world);
        if (!ReferenceEquals(ctx.textMeasurer, measurer)) ctx.textMeasurer = measurer;
    }

    /// <summary>Records every raylib call of the next <see cref="Draw"/>, so a benchmark can replay the same work alone.</summary>
    public DrawRecording RecordNextFrame()
    {
        var recording = new DrawRecording();
        batch.recording = recording;
        return recording;
    }

    public void Draw(World world)
    {
        lastWorld = world;
        Raylib.BeginDrawing();
        Render(world);
        Raylib.EndDrawing();
        if (!firstFramePresented)
        {
            StartupTrace.Mark("first frame presented");
            firstFramePresented = true;
            if (laterSprites != null) textures.Prefetch(laterSprites);
            laterSprites = null;
            textures.FirstFrameShown();
        }
    }

    /// <summary>Draws the last world again without presenting it and writes that picture at window size.</summary>
    public bool SaveScreenshot(string path)
    {
        if (lastWorld == null) return false;
        Rlgl.LoadIdentity();
        Render(lastWorld);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return false;
            // The window may have more pixels than its size (high DPI); the picture is the window's size.
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0 && (img.Width != w || img.Height != h)) Raylib.ImageResize(ref img, w, h);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(img, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Screenshot not written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private void Render(World world)
    {
        watch.Restart();
        batch.quadCount = 0;
        Attach(world);
        var ctx = UiContext.Of(world);
        var cam = Camera.Main(world);

        ctx.SortedRoots(CanvasRenderMode.WorldSpace, worldCanvases);
        if (cam != null)
            for (int i = 0; i < worldCanvases.Count; i++)
            {
                // The first frame paints only the canvases it shows (start-up waits for nothing off screen); one
                // outside the view, such as a card about to be dealt in, is painted from the next frame on, its
                // pictures read ahead on worker threads once the first frame is on screen.
                if (frames == 0 && !cam.MayShow(CanvasCorners(worldCanvases[i], corners)))
                {
                    SpritesOf(worldCanvases[i].gameObject, laterSprites ??= new());
                    continue;
                }
                RenderCanvasTexture(worldCanvases[i]);
            }
        if (frames == 0) StartupTrace.Mark("world canvases painted");

        var bg = cam?.backgroundColor ?? new UiColor(0.08f, 0.07f, 0.12f);
        Raylib.ClearBackground(new Raylib_cs.Color(UiColor.ToByte(bg.r), UiColor.ToByte(bg.g), UiColor.ToByte(bg.b), (byte)255));
        batch.recording?.Clear(new Color32(UiColor.ToByte(bg.r), UiColor.ToByte(bg.g), UiColor.ToByte(bg.b), 255));
        SetBlend(BlendMode.CustomSeparate, force: true);
        if (cam != null) Draw3D(world, cam);
        if (frames == 0) StartupTrace.Mark("table drawn");

        ctx.SortedRoots(CanvasRenderMode.ScreenSpace, screenCanvases);
        var (s, ox, oy) = CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        SetBlend(BlendMode.CustomSeparate);
        for (int i = 0; i < screenCanvases.Count; i++) painter.Paint(screenCanvases[i], new UiXform(s, s, ox, oy), world.screenHeight);
        Rlgl.DrawRenderBatchActive();
        batch.recording?.Flush();
        SetBlend(BlendMode.Alpha);
        batch.recording = null;

        if (++frames % 300 == 0) Sweep();
        lastQuadCount = batch.quadCount;
        lastDrawMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Colour blends normally; alpha accumulates as coverage (one, one minus source alpha), so canvas textures
    /// hold premultiplied colour with correct coverage and the window's alpha stays opaque.
    /// </summary>
    private void SetBlend(BlendMode mode, bool force = false)
    {
        if (mode == blend && !force) return;
        blend = mode;
        batch.recording?.Blend(mode);
        if (mode == BlendMode.CustomSeparate)
            Rlgl.SetBlendFactorsSeparate(Gl.SrcAlpha, Gl.OneMinusSrcAlpha, Gl.One, Gl.OneMinusSrcAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Raylib.BeginBlendMode(mode);
    }

    // ------------------------------------------------------------------ world-space canvases

    /// <summary>
    /// Transparent texture pixels around a canvas picture: the picture's own edge then lies inside the texture and
    /// is smoothed by filtering, instead of being the quad's hard (aliased) edge.
    /// </summary>
    private const int CanvasPadding = 4;

    private static (int w, int h) CanvasPixels(Canvas canvas) =>
        (Math.Clamp((int)MathF.Ceiling(canvas.pixelSize.X * canvas.resolutionScale), 1, 4096),
         Math.Clamp((int)MathF.Ceiling(canvas.pixelSize.Y * canvas.resolutionScale), 1, 4096));

    private void RenderCanvasTexture(Canvas canvas)
    {
        var (w, h) = CanvasPixels(canvas);
        int tw = w + 2 * CanvasPadding, th = h + 2 * CanvasPadding;
        ulong signature = painter.Signature(canvas);
        if (!targets.TryGetValue(canvas, out var rt) || rt.Texture.Width != tw || rt.Texture.Height != th)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            rt = Raylib.LoadRenderTexture(tw, th);
            targets[canvas] = rt;
        }
        // Unchanged since the last frame: the texture still shows it.
        else if (signatures.TryGetValue(canvas, out var last) && last == signature) return;
        signatures[canvas] = signature;
        canvasRedraws++;
        // Drawn into its own texture, not the frame: a recording of the frame leaves it out (and says so).
        var recording = batch.recording;
        if (recording != null) recording.canvasRedrawn = true;
        batch.recording = null;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        SetBlend(BlendMode.CustomSeparate, force: true);
        float qx = w / MathF.Max(1, canvas.pixelSize.X), qy = h / MathF.Max(1, canvas.pixelSize.Y);
        painter.Paint(canvas, new UiXform(qx, qy, CanvasPadding, CanvasPadding), th);
        Raylib.EndTextureMode();
        // Mipmaps keep the picture smooth when the card is small on screen.
        if (frames == 0) targets[canvas] = rt = WithMipmapsMadeHere(rt);
        else GenerateMipmaps(rt.Texture);
        Rlgl.TextureParameters(rt.Texture.Id, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        if (frames == 0 && StartupTrace.enabled) StartupTrace.Mark($"canvas {canvas.gameObject.name} painted, {tw}x{th} with mipmaps");
        batch.recording = recording;
    }

    private static unsafe void GenerateMipmaps(Texture2D tex)
    {
        int mips = 1;
        Rlgl.GenTextureMipmaps(tex.Id, tex.Width, tex.Height, tex.Format, &mips);
    }

    /// <summary>
    /// The first frame's canvas mipmaps are made here rather than by the driver: a software rasterizer compiles the
    /// shaders of its mipmap generation on its first use in a process (60-100 ms of the first frame, every launch;
    /// it does not keep them in its shader cache). The picture is read back and each level filtered from the one
    /// above as the driver does (linear, edges clamped); the render texture's colour texture is replaced by one
    /// holding the whole chain, sampled as before (nearest when magnified), so later repaints let the driver make
    /// the mipmaps again, quickly. Anything unexpected falls back to the driver.
    /// </summary>
    private static unsafe RenderTexture2D WithMipmapsMadeHere(RenderTexture2D rt)
    {
        var old = rt.Texture;
        int w = old.Width, h = old.Height;
        var image = Raylib.LoadImageFromTexture(old);
        if (image.Data == null || image.Width != w || image.Height != h || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            GenerateMipmaps(old);
            return rt;
        }
        int levels = 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));
        long total = 0;
        for (int i = 0; i < levels; i++) total += (long)Math.Max(1, w >> i) * Math.Max(1, h >> i) * 4;
        var chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)total);
        uint id;
        try
        {
            Buffer.MemoryCopy(image.Data, chain, total, (long)w * h * 4);
            byte* src = chain;
            for (int i = 1; i < levels; i++)
            {
                int sw = Math.Max(1, w >> (i - 1)), sh = Math.Max(1, h >> (i - 1));
                byte* dst = src + (long)sw * sh * 4;
                Downsample(src, sw, sh, dst, Math.Max(1, w >> i), Math.Max(1, h >> i));
                src = dst;
            }
            id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(chain);
            Raylib.UnloadImage(image);
        }
        if (id == 0)
        {
            GenerateMipmaps(old);
            return rt;
        }
        Rlgl.TextureParameters(id, Gl.TextureMagFilter, Gl.Nearest);
        Rlgl.FramebufferAttach(rt.Id, id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
        {
            Rlgl.FramebufferAttach(rt.Id, old.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.UnloadTexture(id);
            GenerateMipmaps(old);
            return rt;
        }
        Rlgl.UnloadTexture(old.Id);
        rt.Texture = old with { Id = id, Mipmaps = levels };
        return rt;
    }

    /// <summary>One mipmap level from the one above: each pixel a linear sample of the larger level at its centre.</summary>
    internal static unsafe void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        if (src.Length < sw * sh * 4 || dst.Length < dw * dh * 4) throw new ArgumentException("a level is smaller than its size");
        fixed (byte* s = src)
        fixed (byte* d = dst)
            Downsample(s, sw, sh, d, dw, dh);
    }

    private static unsafe void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        float kx = sw / (float)dw, ky = sh / (float)dh;
        for (int y = 0; y < dh; y++)
        {
            float v = (y + 0.5f) * ky - 0.5f;
            int y0 = Math.Clamp((int)MathF.Floor(v), 0, sh - 1), y1 = Math.Min(sh - 1, y0 + 1);
            float fy = Math.Clamp(v - y0, 0, 1);
            byte* row0 = src + (long)y0 * sw * 4, row1 = src + (long)y1 * sw * 4;
            byte* o = dst + (long)y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                float u = (x + 0.5f) * kx - 0.5f;
                int x0 = Math.Clamp((int)MathF.Floor(u), 0, sw - 1), x1 = Math.Min(sw - 1, x0 + 1);
                float fx = Math.Clamp(u - x0, 0, 1);
                for (int c = 0; c < 4; c++)
                {
                    float top = row0[x0 * 4 + c] + (row0[x1 * 4 + c] - row0[x0 * 4 + c]) * fx;
                    float bottom = row1[x0 * 4 + c] + (row1[x1 * 4 + c] - row1[x0 * 4 + c]) * fx;
                    o[x * 4 + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }

    // ------------------------------------------------------------------ 3D

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void Draw3D(World world, Camera cam)
    {
        var camera = new Camera3D
        {
            Position = Flip(cam.position),
            Target = Flip(cam.position + cam.forward),
            Up = Flip(cam.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
        batch.recording?.Begin3D(camera, cam.nearClipPlane, cam.farClipPlane);
        Raylib.BeginMode3D(camera);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();

        var scene = RenderScene.Of(world);
        var camPos = cam.position;
        var fwd = cam.forward;
        items.Clear();
        for (int i = 0; i < scene.sprites.Count; i++)
        {
            var s = scene.sprites[i];
            if (!s.isActiveAndEnabled) continue;
            items.Add(new DrawItem(DrawItemKind.Sprite, i, s.sortOrder, Vector3.Dot(s.transform.position - camPos, fwd), s.seq));
        }
        for (int i = 0; i < scene.shadows.Count; i++)
        {
            var s = scene.shadows[i];
            if (!s.isActiveAndEnabled) continue;
            var p = s.transform.position;
            items.Add(new DrawItem(DrawItemKind.Shadow, i, s.sortOrder, Vector3.Dot(p with { Z = 0 } - camPos, fwd), s.seq));
        }
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            var c = worldCanvases[i];
            items.Add(new DrawItem(DrawItemKind.Canvas, i, c.sortOrder, Vector3.Dot(c.transform.position - camPos, fwd), c.registrationSeq));
        }
        items.Sort();

        for (int i = 0; i < items.count; i++)
        {
            ref readonly var it = ref items[i];
            switch (it.kind)
            {
                case DrawItemKind.Sprite: DrawSprite(scene.sprites[it.index], cam); break;
                case DrawItemKind.Shadow: DrawShadow(scene.shadows[it.index]); break;
                case DrawItemKind.Canvas: DrawCanvasQuad(worldCanvases[it.index]); break;
            }
        }
        batch.recording?.End3D();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        SetBlend(BlendMode.CustomSeparate);
    }

    private static Color32 ToColor32(UiColor c, float alpha) =>
        new(UiColor.ToByte(c.r), UiColor.ToByte(c.g), UiColor.ToByte(c.b), UiColor.ToByte(c.a * alpha));

    private void DrawSprite(SpriteQuad s, Camera cam)
    {
        uint texId = 0;
        float aspect = 0;
        if (s.sprite != null)
        {
            if (!textures.TryGet(s.sprite.id, out var tex)) return;
            texId = tex.Id;
            aspect = tex.Height > 0 ? tex.Width / (float)tex.Height : 0;
        }
        var col = ToColor32(s.color, s.alpha);
        if (col.a == 0) return;
        SetBlend(s.additive ? BlendMode.Additive : BlendMode.CustomSeparate);

        Vector3 centre, right, up;
        float w, h;
        if (s.fillView)
        {
            // Cover the camera's view at the quad's depth, cropping the picture rather than stretching it.
            var fwd = cam.forward;
            float depth = MathF.Max(cam.nearClipPlane * 2, Vector3.Dot(s.transform.position - cam.position, fwd));
            float vh = cam.ViewHeightAt(depth) * 1.02f, vw = vh * cam.aspect;
            if (aspect > 0)
            {
                if (aspect > vw / vh) { h = vh; w = vh * aspect; }
                else { w = vw; h = vw / aspect; }
            }
            else { w = vw; h = vh; }
            centre = cam.position + fwd * depth;
            right = cam.right;
            up = cam.up;
        }
        else
        {
            w = s.size.X;
            h = s.size.Y;
            if (s.preserveAspect && aspect > 0)
            {
                if (w / h > aspect) w = h * aspect;
                else h = w / aspect;
            }
            var m = s.transform.localToWorldMatrix;
            centre = Vector3.Transform(Vector3.Zero, m);
            right = Vector3.TransformNormal(Vector3.UnitX, m);
            up = Vector3.TransformNormal(Vector3.UnitY, m);
        }
        var hx = right * (w / 2);
        var hy = up * (h / 2);
        batch.Quad(texId, Flip(centre - hx + hy), Flip(centre - hx - hy), Flip(centre + hx - hy), Flip(centre + hx + hy), 0, 0, 1, 1, col, col, col, col);
    }

    private void DrawShadow(ShadowQuad s)
    {
        if (!textures.TryGet("ui:soft", out var soft)) return;
        var col = ToColor32(s.color, Math.Clamp(s.opacity, 0, 1));
        if (col.a == 0) return;
        SetBlend(BlendMode.CustomSeparate);
        var t = s.transform;
        var p = t.position;
        // Lies flat on the table, turned like its object about z.
        var ax3 = Vector3.Transform(Vector3.UnitX, t.rotation);
        float angle = MathF.Atan2(ax3.Y, ax3.X);
        var ax = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        var down = new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0);
        var centre = new Vector3(p.X + s.offset.X, p.Y + s.offset.Y, 0);
        float spread = MathF.Max(0, s.spread);
        // The edge fades from half a spread inside the footprint to a full spread outside it.
        float ix = MathF.Max(0, s.size.X / 2 - spread / 2), iy = MathF.Max(0, s.size.Y / 2 - spread / 2);
        float ox = s.size.X / 2 + spread, oy = s.size.Y / 2 + spread;
        Span<float> xs = [-ox, -ix, ix, ox];
        Span<float> ys = [-oy, -iy, iy, oy];
        Span<float> uv = [0, 0.5f, 0.5f, 1];
        var origin = Flip(centre);
        batch.NineSlice(soft.Id, origin, Flip(ax), Flip(down), xs, ys, uv, uv, col);
    }

    private void DrawCanvasQuad(Canvas c)
    {
        if (!targets.TryGetValue(c, out var rt)) return;
        SetBlend(BlendMode.AlphaPremultiply);
        CanvasCorners(c, corners);
        var white = Color32.White;
        // Render textures are stored bottom row first: the picture's top is v = 1.
        batch.Quad(rt.Texture.Id, Flip(corners[0]), Flip(corners[1]), Flip(corners[2]), Flip(corners[3]), 0, 1, 1, 0, white, white, white, white);
    }

    /// <summary>The sprite ids of the active tree under <paramref name="o"/>.</summary>
    private static void SpritesOf(GameObject o, List<string> into)
    {
        if (!o.activeSelf) return;
        if (o.GetComponent<ISpriteHolder>()?.sprite?.id is { Length: > 0 } id) into.Add(id);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) SpritesOf(kids[i], into);
    }

    /// <summary>The world-space corners of a canvas's quad with its padding: top left, bottom left, bottom right, top right.</summary>
    private static Vector3[] CanvasCorners(Canvas c, Vector3[] into)
    {
        var m = c.transform.localToWorldMatrix;
        var (pw, ph) = CanvasPixels(c);
        float w = c.worldSize.X / 2 * (1 + 2f * CanvasPadding / pw), h = c.worldSize.Y / 2 * (1 + 2f * CanvasPadding / ph);
        into[0] = Vector3.Transform(new Vector3(-w, h, 0), m);
        into[1] = Vector3.Transform(new Vector3(-w, -h, 0), m);
        into[2] = Vector3.Transform(new Vector3(w, -h, 0), m);
        into[3] = Vector3.Transform(new Vector3(w, h, 0), m);
        return into;
    }

    // ------------------------------------------------------------------ housekeeping

    private void Sweep()
    {
        List<Canvas>? gone = null;
        foreach (var (canvas, rt) in targets)
        {
            if (!canvas.IsDestroyed) continue;
            Raylib.UnloadRenderTexture(rt);
            (gone ??= new()).Add(canvas);
        }
        if (gone != null)
            foreach (var c in gone)
            {
                targets.Remove(c);
                signatures.Remove(c);
            }
        painter.Sweep();
    }

    public void Dispose()
    {
        foreach (var rt in targets.Values) Raylib.UnloadRenderTexture(rt);
        targets.Clear();
        painter.Dispose();
        textures.Dispose();
        fonts.Dispose();
    }
}
