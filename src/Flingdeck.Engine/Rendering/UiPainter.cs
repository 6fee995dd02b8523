/*
 * Turns a canvas's object tree into quads and text for the shared batch, and computes a hash that
 * tells whether a redraw is needed. Paint walks the tree from the root, handing rectangle,
 * transform and alpha down to the children; Signature walks it with the same rectangle rules but
 * only mixes values. Clip rectangles form a stack that the walk pushes and pops around masked
 * children. Scratch surfaces get a texture each, owned here and rebuilt only on change, while
 * sprite textures stay the property of the TextureCache. Sweep releases textures of destroyed
 * surfaces and Dispose the remaining ones.
 */
using System.Numerics;
using Flingdeck.Engine.Ui;
using Raylib_cs;
using UiColor = Flingdeck.Engine.Ui.Color;
using Image = Flingdeck.Engine.Ui.Image;

namespace Flingdeck.Engine.Rendering;

/// <summary>
/// Draws a UI tree in 2D (onto the window or into a canvas texture): the hierarchy depth-first, a parent
/// before its children, each element where its rectangle lies after its and its parents' scale, faded by its
/// groups, clipped by the masks above it.
/// </summary>
internal sealed class UiPainter(QuadBatch batch, FontSet fonts, ITextMeasurer measurer, TextureCache textures, Log log) : IDisposable
{
    /// <summary>
    /// A stack whose top is already cut by the masks below it, so only the top has to be applied.
    /// </summary>
    private readonly List<UiRect> clips = new();
    private readonly Dictionary<ScratchSurface, ScratchTexture> scratch = new();
    private Texture2D disc;
    /// <summary>
    /// Set at the first lookup even if it fails; disc then keeps id 0 and is not asked for again.
    /// </summary>
    private bool discLoaded;
    private int targetHeight;

    /// <summary>
    /// What is kept for one surface: pixels and cover are RGBA buffers of w * h * 4 bytes, while
    /// cellsW and cellsH record the grid the texture was built for.
    /// </summary>
    private sealed class ScratchTexture
    {
        public Texture2D texture;
        public byte[] pixels = [];
        /// <summary>
        /// Null when the cover is plain white.
        /// </summary>
        public byte[]? cover;
        public string? coverId;
        /// <summary>
        /// The surface version last composed; -1 forces a new composition.
        /// </summary>
        public int version = -1;
        public int w, h, cellsW, cellsH;
    }

    /// <summary>Draws a root canvas's tree. <paramref name="targetHeight"/> is the height of what is drawn into, for clipping.</summary>
    public void Paint(Canvas canvas, UiXform x, int targetHeight)
    {
        this.targetHeight = targetHeight;
        clips.Clear();
        Walk(canvas.gameObject, x, canvas.CanvasRect, 1f);
        if (clips.Count > 0) EndScissor();
        clips.Clear();
    }

    private void Walk(GameObject o, UiXform parentX, UiRect parentRect, float alpha)
    {
        if (!o.activeSelf) return;
        var rt = o.GetComponent<RectTransform>();
        // An object without a RectTransform passes its parent's rectangle on, and a root canvas
        // uses its own. Sign makes the same choice, so change both together.
        var rect = rt == null ? parentRect : (o.GetComponent<Canvas>() is { } c && c.IsRoot ? c.CanvasRect : rt.ComputeRect(parentRect));
        var group = o.GetComponent<CanvasGroup>();
        // Group alphas multiply down the tree: 0.5 on a parent and 0.5 on a child group leave
        // 0.25. A disabled group changes nothing.
        if (group != null && group.enabled) alpha *= group.alpha * group.animatedAlpha;
        // About half of one 8-bit alpha step. Returning here skips the children too.
        if (alpha <= 0.002f) return;
        var x = UiXform.ForChild(parentX, rt, rect);
        var drawn = x.Apply(rect);

        var g = o.GetComponent<Graphic>();
        if (g != null && g.enabled)
        {
            // The graphic's own alpha goes into a local, so it fades this element but not its
            // children.
            float a = alpha * g.color.a * g.animatedAlpha;
            if (a > 0.002f)
            {
                switch (g)
                {
                    case Image img: DrawImage(img, drawn, x, a); break;
                    // Labels get the unscaled rectangle, because text is laid out before scaling
                    // and each glyph is transformed on its own; the other kinds get the final one.
                    case Label label: DrawLabel(label, rect, x, a); break;
                    case ScratchSurface s: DrawScratch(s, drawn, a); break;
                }
            }
        }

        var mask = o.GetComponent<RectMask>();
        bool clipped = mask != null && mask.enabled;
        // Pushed after the object's own graphic is drawn, so a mask clips its descendants but not
        // itself.
        if (clipped) PushClip(drawn);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], x, rect, alpha);
        if (clipped) PopClip();
    }

    // ------------------------------------------------------------------ change detection

    /// <summary>
    /// A fingerprint of everything that decides how a canvas's tree looks (activity, rectangles, scales, alphas,
    /// colours, pictures, text meshes, scratch covers). Equal fingerprints draw equal pictures, so a canvas texture
    /// is only redrawn when its fingerprint changes. Labels lay out here if their text changed.
    /// </summary>
    public ulong Signature(Canvas canvas)
    {
        ulong h = 14695981039346656037UL;
        Sign(canvas.gameObject, canvas.CanvasRect, ref h);
        return h;
    }

    /// <summary>
    /// Mixing depends on order, so the same values in another sequence give another hash; swapping
    /// two different children therefore shows up.
    /// </summary>
    private static void Mix(ref ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        h *= 1099511628211UL;
    }

    /// <summary>
    /// Hashes the exact bits of the float. Integers need the cast to ulong at the call: an uncast
    /// int variable would bind to this overload, since int converts implicitly to float but not to
    /// ulong, and large values would lose bits.
    /// </summary>
    private static void Mix(ref ulong h, float v) => Mix(ref h, (ulong)BitConverter.SingleToUInt32Bits(v));
    private static void Mix(ref ulong h, UiColor c) { Mix(ref h, c.r); Mix(ref h, c.g); Mix(ref h, c.b); Mix(ref h, c.a); }

    /// <summary>
    /// Follows the same path as Walk. Whatever drawing newly depends on must be mixed in here as
    /// well, or a canvas texture keeps showing the old picture.
    /// </summary>
    private void Sign(GameObject o, UiRect parentRect, ref ulong h)
    {
        Mix(ref h, o.activeSelf ? 1UL : 2UL);
        // Nothing below an inactive object is drawn, so changes there leave the hash alone.
        if (!o.activeSelf) return;
        var rt = o.GetComponent<RectTransform>();
        var rect = rt == null ? parentRect : (o.GetComponent<Canvas>() is { } c && c.IsRoot ? c.CanvasRect : rt.ComputeRect(parentRect));
        Mix(ref h, rect.x); Mix(ref h, rect.y); Mix(ref h, rect.width); Mix(ref h, rect.height);
        if (rt != null)
        {
            var s = rt.transform.localScale;
            Mix(ref h, s.X); Mix(ref h, s.Y);
            Mix(ref h, rt.pivot.X); Mix(ref h, rt.pivot.Y);
        }
        // The -1 keeps a disabled group apart from an enabled one with non-negative alphas.
        if (o.GetComponent<CanvasGroup>() is { } g) { Mix(ref h, g.enabled ? g.alpha * g.animatedAlpha : -1f); }
        if (o.GetComponent<Graphic>() is { } gr)
        {
            Mix(ref h, gr.enabled ? 3UL : 4UL);
            Mix(ref h, gr.color);
            Mix(ref h, gr.animatedAlpha);
            Mix(ref h, gr.stateTint);
            switch (gr)
            {
                case Image img:
                    // String hash codes differ between runs of the process, so a signature may be
                    // compared only within one run and not stored.
                    Mix(ref h, (ulong)(uint)(img.sprite?.id.GetHashCode() ?? 0));
                    Mix(ref h, img.preserveAspect ? 5UL : 6UL);
                    Mix(ref h, img.cornerRadius);
                    break;
                case Label label:
                    // Must come before meshVersion is read, so that a pending text change is
                    // counted. The arguments match those in DrawLabel.
                    label.Refresh(rect.width, rect.height, measurer);
                    Mix(ref h, (ulong)(uint)label.meshVersion);
                    Mix(ref h, (ulong)(uint)label.GetHashCode());
                    break;
                case ScratchSurface sc:
                    Mix(ref h, (ulong)(uint)sc.version);
                    Mix(ref h, (ulong)(uint)(sc.coverSprite?.id.GetHashCode() ?? 0));
                    break;
            }
        }
        Mix(ref h, o.GetComponent<RectMask>() is { enabled: true } ? 7UL : 8UL);
        var kids = o.Children;
        // The count records the tree's shape: a child B holding C signs differently from B and C
        // side by side.
        Mix(ref h, (ulong)kids.Count);
        for (int i = 0; i < kids.Count; i++) Sign(kids[i], rect, ref h);
    }

    // ------------------------------------------------------------------ clipping

    private void PushClip(UiRect r)
    {
        // A nested mask can only narrow the area: 50 to 150 inside 0 to 100 leaves 50 to 100.
        if (clips.Count > 0) r = r.Intersect(clips[^1]);
        clips.Add(r);
        ApplyClip();
    }

    private void PopClip()
    {
        // Only one scissor is active at a time, so the enclosing mask's rectangle has to be set
        // again after the inner one goes.
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0) EndScissor();
        else ApplyClip();
    }

    private void ApplyClip()
    {
        var r = clips[^1];
        // Edges round outwards so partly covered pixels stay: 10.4 to 20.2 becomes 10 to 21.
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        // Keeps the vertical range inside the target and y1 at or below y0 on screen: with a
        // height of 600, 580 to 650 becomes 580 to 600, and a mask wholly outside gets height 0.
        y0 = Math.Clamp(y0, 0, Math.Max(0, targetHeight));
        y1 = Math.Clamp(y1, y0, Math.Max(0, targetHeight));
        // A recording, when there is one, gets the same rectangle as raylib, so the two calls must
        // stay alike.
        batch.recording?.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void EndScissor()
    {
        batch.recording?.EndScissor();
        Raylib.EndScissorMode();
    }

    // ------------------------------------------------------------------ elements

    private static Color32 Tint(UiColor c, float tint, float a)
    {
        // A tint above 1 brightens, so each channel is capped: 0.8 * 1.5 gives 1. Alpha comes only
        // from a, into which Walk has already multiplied the colour's own alpha.
        float r = MathF.Min(1, c.r * tint), g = MathF.Min(1, c.g * tint), b = MathF.Min(1, c.b * tint);
        return new Color32(UiColor.ToByte(r), UiColor.ToByte(g), UiColor.ToByte(b), UiColor.ToByte(a));
    }

    private uint Disc()
    {
        if (!discLoaded)
        {
            discLoaded = true;
            if (textures.TryGet("ui:round", out var t)) disc = t;
        }
        return disc.Id;
    }

    private void DrawImage(Image img, UiRect r, UiXform x, float a)
    {
        var col = Tint(img.color, img.stateTint, a);
        var sprite = img.sprite;
        if (sprite != null)
        {
            // A sprite without a texture draws nothing, rather than a plain coloured rectangle.
            if (!textures.TryGet(sprite.id, out var tex)) return;
            if (img.preserveAspect && tex.Width > 0 && tex.Height > 0) r = Fit(r, tex.Width / (float)tex.Height);
            batch.Rect(tex.Id, r.x, r.y, r.width, r.height, 0, 0, 1, 1, col);
            return;
        }
        // r is already scaled but the radius is not. The smaller axis scale is used, without its
        // sign: radius 8 at scale 2 by 1.5 becomes 12.
        if (img.cornerRadius > 0) batch.RoundedRect(Disc(), r.x, r.y, r.width, r.height, img.cornerRadius * MathF.Min(MathF.Abs(x.sx), MathF.Abs(x.sy)), col);
        else batch.Rect(0, r.x, r.y, r.width, r.height, 0, 0, 1, 1, col);
    }

    /// <summary>
    /// Returns the largest centred rectangle of the given aspect (width over height) inside r. For
    /// 200 by 100 and aspect 1 the width becomes 100 and x moves by 50. An empty r comes back
    /// unchanged, which avoids dividing by a zero height.
    /// </summary>
    internal static UiRect Fit(UiRect r, float aspect)
    {
        if (r.height <= 0 || r.width <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new UiRect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new UiRect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    private unsafe void DrawLabel(Label label, UiRect rect, UiXform x, float a)
    {
        var lay = label.Refresh(rect.width, rect.height, measurer);
        if (lay.visibleCount == 0) return;
        var colors = label.vertexColors;
        // Glyph sizes in target pixels for each axis; the larger one chooses the font.
        float pxX = lay.fontSize * MathF.Abs(x.sx), pxY = lay.fontSize * MathF.Abs(x.sy);
        var pick = fonts.Pick(MathF.Max(pxX, pxY), label.bold);
        var chars = lay.Characters;
        for (int i = 0; i < chars.Length; i++)
        {
            ref readonly var ch = ref chars[i];
            if (!ch.isVisible) continue;
            int cp = ch.character;
            // A character outside the basic plane takes two chars. The high half draws the whole
            // code point; the low half is left to its own isVisible flag.
            if (char.IsHighSurrogate(ch.character) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1].character))
                cp = char.ConvertToUtf32(ch.character, chars[i + 1].character);
            var (font, gi) = pick.Glyph(cp);
            // Factors from atlas pixels to target pixels: 24 pixels from a base size of 48 gives
            // 0.5.
            float kx = pxX / font.BaseSize, ky = pxY / font.BaseSize;
            float pad = font.GlyphPadding;
            float tw = font.Texture.Width, th = font.Texture.Height;
            uint tex = font.Texture.Id;
            var rec = font.Recs[gi];
            var info = font.Glyphs[gi];
            float px = (rect.x + ch.x) * x.sx + x.tx;
            // Lines sit on whole pixels, which keeps horizontal strokes crisp.
            float py = MathF.Round((rect.y + ch.y) * x.sy + x.ty);
            // The quad grows by the atlas padding on every side, and the texture coordinates below
            // grow by the same amount; changing only one would stretch or shift the glyph. A 20
            // pixel wide glyph with padding 4 and kx 0.5 is drawn 14 wide from 28 texels.
            float dx = px + (info.OffsetX - pad) * kx, dy = py + (info.OffsetY - pad) * ky;
            float dw = (rec.Width + 2 * pad) * kx, dh = (rec.Height + 2 * pad) * ky;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            int v = ch.vertexIndex;
            batch.Quad(tex, new Vector3(dx, dy, 0), new Vector3(dx, dy + dh, 0), new Vector3(dx + dw, dy + dh, 0), new Vector3(dx + dw, dy, 0),
                u0, v0, u1, v1, Fade(colors[v + 1], a), Fade(colors[v], a), Fade(colors[v + 2], a), Fade(colors[v + 3], a));
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 101 at 0.5 gives 51. The clamp covers factors above
    /// 1.
    /// </summary>
    private static Color32 Fade(Color32 c, float a) => c with { a = (byte)Math.Clamp((int)(c.a * a + 0.5f), 0, 255) };

    /// <summary>Longest side of a scratch cover's composed picture, in pixels.</summary>
    private const int CoverResolution = 512;

    /// <summary>
    /// A scratch cover is one texture: the cover picture (or plain white, tinted) with the rubbed-away cells cut
    /// out of its alpha. It is composed on the CPU when the cells or the picture change, which costs nothing in
    /// frames where nobody scratches and needs no special shader.
    /// </summary>
    private void DrawScratch(ScratchSurface s, UiRect r, float a)
    {
        var cells = s.Cells;
        // Compose indexes the cells by the grid size, so a surface whose array does not match its
        // grid is not drawn.
        if (cells.Length == 0 || s.cellsX <= 0 || s.cellsY <= 0 || cells.Length != s.cellsX * s.cellsY) return;
        if (!scratch.TryGetValue(s, out var st))
        {
            st = new ScratchTexture();
            scratch[s] = st;
        }
        string? coverId = s.coverSprite?.id;
        // The grid counts too, because a plain cover takes its size from it.
        if (st.texture.Id == 0 || !string.Equals(st.coverId, coverId, StringComparison.Ordinal) || st.cellsW != s.cellsX || st.cellsH != s.cellsY)
        {
            st.coverId = coverId;
            st.cellsW = s.cellsX;
            st.cellsH = s.cellsY;
            LoadCover(st, coverId);
            // The new texture holds no composed picture yet, so the block below has to run.
            st.version = -1;
        }
        if (st.version != s.version)
        {
            Compose(st, cells);
            Raylib.UpdateTexture(st.texture, st.pixels);
            st.version = s.version;
        }
        batch.Rect(st.texture.Id, r.x, r.y, r.width, r.height, 0, 0, 1, 1, Tint(s.color, 1, a));
    }

    private void LoadCover(ScratchTexture st, string? coverId)
    {
        if (st.texture.Id != 0) Raylib.UnloadTexture(st.texture);
        st.cover = null;
        // Size of a plain cover: four pixels per cell along each axis.
        int w = st.cellsW * 4, h = st.cellsH * 4;
        if (coverId != null && textures.TryGet(coverId, out var tex))
        {
            // The picture's pixels, read back once and scaled to a modest size.
            var img = Raylib.LoadImageFromTexture(tex);
            // Only ever shrinks: 1024 by 768 gives 0.5 and so 512 by 384, while a 300 by 200
            // picture keeps its size.
            float k = MathF.Min(1, CoverResolution / (float)Math.Max(img.Width, img.Height));
            w = Math.Max(1, (int)(img.Width * k));
            h = Math.Max(1, (int)(img.Height * k));
            if (img.Width != w || img.Height != h) Raylib.ImageResize(ref img, w, h);
            // Four bytes per pixel are needed for the copy below, which must be done before
            // UnloadImage frees the data.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            st.cover = new byte[w * h * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, st.cover.Length).CopyTo(st.cover); }
            Raylib.UnloadImage(img);
        }
        else if (coverId != null) log.Warning($"Scratch cover '{coverId}' is unavailable; the cover is plain.");
        st.w = w;
        st.h = h;
        st.pixels = new byte[w * h * 4];
        // Uploaded without mipmaps, since UpdateTexture rewrites only the base level and smaller
        // levels would go stale. Hence bilinear filtering rather than trilinear.
        st.texture = UploadPlain(new Art.ArtImage(w, h));
        Raylib.SetTextureFilter(st.texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(st.texture, TextureWrap.Clamp);
    }

    /// <summary>
    /// Fills pixels by interpolating between cell centres, which gives soft edges; 255 keeps the
    /// cover and 0 removes it. With four pixels per cell, pixel 4 lies at 4.5 / 4 - 0.5 = 0.625, so
    /// between cells of 255 and 0 a plain cover gets alpha 96.
    /// </summary>
    private static void Compose(ScratchTexture st, ReadOnlySpan<byte> cells)
    {
        int cw = st.cellsW, ch = st.cellsH;
        var px = st.pixels;
        var cover = st.cover;
        for (int y = 0; y < st.h; y++)
        {
            // The clamp makes pixels beyond the outermost cell centres repeat the edge cell.
            float fy = Math.Clamp((y + 0.5f) * ch / st.h - 0.5f, 0, ch - 1);
            int y0 = (int)fy, y1 = Math.Min(ch - 1, y0 + 1);
            float ty = fy - y0;
            for (int x = 0; x < st.w; x++)
            {
                float fx = Math.Clamp((x + 0.5f) * cw / st.w - 0.5f, 0, cw - 1);
                int x0 = (int)fx, x1 = Math.Min(cw - 1, x0 + 1);
                float tx = fx - x0;
                float top = cells[y0 * cw + x0] + (cells[y0 * cw + x1] - cells[y0 * cw + x0]) * tx;
                float bottom = cells[y1 * cw + x0] + (cells[y1 * cw + x1] - cells[y1 * cw + x0]) * tx;
                float m = (top + (bottom - top) * ty) / 255f;
                int i = (y * st.w + x) * 4;
                if (cover != null)
                {
                    px[i] = cover[i];
                    px[i + 1] = cover[i + 1];
                    px[i + 2] = cover[i + 2];
                    // Multiplies the picture's own alpha, so its transparent parts stay
                    // transparent.
                    px[i + 3] = (byte)(cover[i + 3] * m + 0.5f);
                }
                else
                {
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(255 * m + 0.5f);
                }
            }
        }
    }

    /// <summary>
    /// The array needs pinning only during the call, which copies the pixels to the graphics card.
    /// The image borrows managed memory and must not go to UnloadImage.
    /// </summary>
    private static unsafe Texture2D UploadPlain(Art.ArtImage art)
    {
        fixed (byte* p = art.rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = art.width, Height = art.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    /// <summary>Unloads the textures of scratch surfaces that no longer exist.</summary>
    public void Sweep()
    {
        // Stays null when nothing was destroyed, so the usual call allocates no list.
        List<ScratchSurface>? gone = null;
        foreach (var (s, st) in scratch)
        {
            if (!s.IsDestroyed) continue;
            Raylib.UnloadTexture(st.texture);
            (gone ??= new()).Add(s);
        }
        if (gone != null) foreach (var s in gone) scratch.Remove(s);
    }

    public void Dispose()
    {
        // The disc and sprite textures are left out because the TextureCache unloads them.
        foreach (var st in scratch.Values) if (st.texture.Id != 0) Raylib.UnloadTexture(st.texture);
        scratch.Clear();
    }
}
