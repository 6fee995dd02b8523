/*
 * Paints the table backgrounds, each from a function that computes one pixel's colour out of its
 * position. Make picks the function by name and hands it to Raster.Paint, which fills the picture.
 * The painters layer noise over base colours, then darken the result towards the corners through
 * Vignette and return it opaque through Out.
 */
using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>Table backgrounds ("bg:&lt;name&gt;"): textured, softly vignetted pictures in portrait format.</summary>
public static class BackgroundArt
{
    public static readonly string[] Names = ["wood", "felt", "slate", "midnight"];

    /// <summary>
    /// An unknown name gives null. A new background needs both an arm here and an entry in Names.
    /// </summary>
    public static ArtImage? Make(string name, int width = 720, int height = 1280) => name switch
    {
        "wood" => Raster.Paint(width, height, Wood),
        "felt" => Raster.Paint(width, height, Felt),
        "slate" => Raster.Paint(width, height, Slate),
        "midnight" => Raster.Paint(width, height, Midnight),
        _ => null,
    };

    private static float Vignette(float u, float v, float strength)
    {
        // The centre keeps full brightness; in a corner the sum 0.505 times 2.2 exceeds 1, so the
        // factor bottoms out at 1 - strength.
        float dx = (u - 0.5f) * 1.1f, dy = (v - 0.5f) * 0.9f;
        return 1 - strength * MathF.Min(1, (dx * dx + dy * dy) * 2.2f);
    }

    private static (float, float, float, float) Out(Vector3 c) => (c.X, c.Y, c.Z, 1);

    private static (float, float, float, float) Wood(float u, float v, float px)
    {
        // Vertical planks of slightly different tone, long grain with knots of warped rings.
        const int planks = 5;
        float pu = u * planks;
        int plank = (int)MathF.Floor(pu);
        float inPlank = pu - plank;
        float tone = 0.88f + 0.2f * Noise.Cell(plank, 3, 11);
        // Shifts the grain by a different amount per plank, so it does not run on across a seam.
        float offset = Noise.Cell(plank, 7, 5) * 40;
        float y = v * 9 + offset;
        float warp = Noise.Fbm(u * 6, y * 0.6f, 4, 21) * 2.2f;
        float grain = MathF.Sin((inPlank * 9 + warp * 3 + Noise.Fbm(u * 40, y * 3, 3, 8) * 0.8f) * MathF.PI * 2) * 0.5f + 0.5f;
        float fine = Noise.Fbm(u * 220, v * 14, 3, 4);
        var light = new Vector3(0.62f, 0.40f, 0.23f);
        var dark = new Vector3(0.38f, 0.22f, 0.12f);
        var c = Vector3.Lerp(dark, light, 0.35f + 0.45f * grain * grain + 0.2f * fine) * tone;
        // Seams between planks: a dark groove with a faint highlight beside it.
        float seam = MathF.Min(inPlank, 1 - inPlank) / planks;
        // Brightness is 0.45 on the seam itself and back to full 2.5 px away.
        c *= 1 - 0.55f * (1 - Math.Clamp(seam / (px * 2.5f), 0, 1));
        // The highlight peaks 4 px from the seam and fades out at 2 and 6 px.
        c *= 1 + 0.08f * Math.Clamp(1 - MathF.Abs(seam - px * 4) / (px * 2), 0, 1);
        return Out(c * Vignette(u, v, 0.45f));
    }

    private static (float, float, float, float) Felt(float u, float v, float px)
    {
        // Dense fibres (fine noise), a slow cloudiness, and a brighter pool of light in the middle.
        float fibre = Noise.Fbm(u * 300, v * 520, 2, 3);
        float cloud = Noise.Fbm(u * 3, v * 5, 4, 9);
        var baseColor = new Vector3(0.06f, 0.36f, 0.22f);
        var c = baseColor * (0.82f + 0.22f * cloud + 0.16f * fibre);
        // The pool is centred at v = 0.62 / 1.4, about 0.44, where it brightens by 28%, and ends
        // at distance 0.625.
        float light = 1 + 0.28f * MathF.Max(0, 1 - Vector2.Distance(new Vector2(u, v * 1.4f), new Vector2(0.5f, 0.62f)) * 1.6f);
        return Out(c * light * Vignette(u, v, 0.55f));
    }

    private static (float, float, float, float) Slate(float u, float v, float px)
    {
        // Layered stone: ridged noise for veins, soft mottling, fine grit.
        float n = Noise.Fbm(u * 4, v * 7, 5, 31);
        // Peaks at 1 where the noise crosses 0.5; the sixth power below thins that to narrow
        // veins, taking 0.8 down to about 0.26.
        float ridge = 1 - MathF.Abs(Noise.Fbm(u * 3 + n, v * 5, 4, 12) * 2 - 1);
        // This grid matches the default 720 x 1280 size, giving each pixel its own grit; a larger
        // picture would show blocks.
        float grit = Noise.Cell((int)(u * 720), (int)(v * 1280), 2);
        var c = new Vector3(0.20f, 0.23f, 0.27f) * (0.8f + 0.35f * n) + new Vector3(0.06f, 0.07f, 0.08f) * MathF.Pow(ridge, 6);
        c *= 0.96f + 0.08f * grit;
        return Out(c * Vignette(u, v, 0.5f));
    }

    private static (float, float, float, float) Midnight(float u, float v, float px)
    {
        // Deep blue to violet, faint nebula, and a field of small soft stars.
        var top = new Vector3(0.05f, 0.05f, 0.16f);
        var bottom = new Vector3(0.16f, 0.07f, 0.26f);
        var c = Vector3.Lerp(top, bottom, v);
        float neb = Noise.Fbm(u * 2.5f + 3, v * 3.5f, 5, 41);
        c += new Vector3(0.20f, 0.08f, 0.30f) * MathF.Pow(MathF.Max(0, neb - 0.45f) * 2.2f, 2);
        // Stars: one candidate per cell, jittered, with a soft disc.
        const float cells = 46;
        // 1.78 is about 1280 / 720, which keeps cells square, and so stars round, at the default
        // proportions.
        float gx = u * cells, gy = v * cells * 1.78f;
        int cx = (int)MathF.Floor(gx), cy = (int)MathF.Floor(gy);
        float star = 0;
        // Neighbouring cells are checked too, since a star near a cell's border spills its disc
        // over it.
        for (int oy = -1; oy <= 1; oy++)
        for (int ox = -1; ox <= 1; ox++)
        {
            int x = cx + ox, y = cy + oy;
            float h = Noise.Cell(x, y, 77);
            // The same value decides whether a cell has a star and how bright it is: 0.55 gives a
            // peak of 0.775.
            if (h < 0.55f) continue;
            var pos = new Vector2(x + Noise.Cell(x, y, 3), y + Noise.Cell(x, y, 4));
            float size = 0.07f + 0.15f * MathF.Pow(Noise.Cell(x, y, 9), 3);
            float d = Vector2.Distance(new Vector2(gx, gy), pos);
            // Taking the maximum keeps overlapping stars from adding up.
            star = MathF.Max(star, MathF.Max(0, 1 - d / size) * (0.5f + 0.5f * h));
        }
        c += new Vector3(0.95f, 0.92f, 1f) * star;
        return Out(c * Vignette(u, v, 0.35f));
    }
}
