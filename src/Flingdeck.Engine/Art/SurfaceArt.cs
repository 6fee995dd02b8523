using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>Soft shapes and the patterned card back ("ui:round", "ui:glow", "ui:shadow", "ui:soft", "ui:card-back").</summary>
public static class SurfaceArt
{
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A disc filling the picture; rounded rectangles are drawn from its quarters.</summary>
    public static ArtImage Round(int size = 256) => Raster.Shape(size, p => Sdf.Circle(p, Vector2.Zero, 1 - 1.5f * 2f / size));

    /// <summary>A radial glow: full in the middle, fading to nothing at the edge.</summary>
    public static ArtImage Glow(int size = 256) => Raster.Paint(size, size, (u, v, _) =>
    {
        float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2;
        float k = MathF.Max(0, 1 - r * r);
        return (1, 1, 1, k * k);
    });

    /// <summary>A soft falloff used as nine-slice corners of blurred shadows: opaque at the centre, clear at the rim.</summary>
    public static ArtImage Soft(int size = 128) => Raster.Paint(size, size, (u, v, _) =>
    {
        float r = MathF.Min(1, Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2);
        float a = 1 - Smooth(0, 1, r);
        return (1, 1, 1, a * a * (3 - 2 * a));
    });

    /// <summary>A blurred rounded rectangle with room around it for the blur; white, so it tints to a shadow or a glow.</summary>
    public static ArtImage Shadow(int size = 256) => Raster.Paint(size, size, (u, v, _) =>
    {
        var p = new Vector2(u * 2 - 1, v * 2 - 1);
        float d = Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.62f), 0.22f);
        float a = 1 - Smooth(-0.32f, 0.34f, d);
        return (1, 1, 1, a);
    });

    /// <summary>A card back: a deep violet field with a fine lattice, a gold frame and a sparkle medallion.</summary>
    public static ArtImage CardBack(int width = 560, int height = 800)
    {
        float aspect = height / (float)width;
        var sparkle = IconArt.Sparkle(Vector2.Zero, 0.16f, 0.12f);
        var small = IconArt.Sparkle(Vector2.Zero, 0.055f, 0.14f);
        return Raster.Paint(width, height, (u, v, px) =>
        {
            // x across 0..1, y down 0..aspect; centred coordinates for the pattern.
            float x = u, y = v * aspect;
            var c = new Vector2(x - 0.5f, y - aspect / 2);
            float outer = Sdf.RoundBox(c, Vector2.Zero, new Vector2(0.5f, aspect / 2), 0.06f);
            float alpha = Sdf.Coverage(outer, px);
            if (alpha <= 0) return (0, 0, 0, 0);

            float r = c.Length();
            // Field: violet, lighter towards the middle.
            float glow = MathF.Max(0, 1 - r / 0.9f);
            var col = Vector3.Lerp(new Vector3(0.16f, 0.11f, 0.30f), new Vector3(0.36f, 0.22f, 0.56f), glow * glow);

            // Lattice of diamonds.
            float k = 14f;
            float a1 = (c.X + c.Y) * k, a2 = (c.X - c.Y) * k;
            float l1 = MathF.Abs(a1 - MathF.Round(a1)) / k, l2 = MathF.Abs(a2 - MathF.Round(a2)) / k;
            float line = MathF.Max(Sdf.Coverage(l1 - 0.0022f, px), Sdf.Coverage(l2 - 0.0022f, px));
            col = Vector3.Lerp(col, new Vector3(0.62f, 0.46f, 0.86f), line * 0.35f);

            var gold = new Vector3(1.0f, 0.79f, 0.24f);
            // Double frame.
            float frame = MathF.Abs(Sdf.RoundBox(c, Vector2.Zero, new Vector2(0.43f, aspect / 2 - 0.07f), 0.04f)) - 0.006f;
            float frame2 = MathF.Abs(Sdf.RoundBox(c, Vector2.Zero, new Vector2(0.405f, aspect / 2 - 0.095f), 0.03f)) - 0.0025f;
            col = Vector3.Lerp(col, gold, Sdf.Coverage(frame, px));
            col = Vector3.Lerp(col, gold * 0.9f, Sdf.Coverage(frame2, px) * 0.8f);

            // Medallion with a sparkle.
            float disc = Sdf.Circle(c, Vector2.Zero, 0.2f);
            float ring = MathF.Abs(Sdf.Circle(c, Vector2.Zero, 0.2f)) - 0.007f;
            col = Vector3.Lerp(col, new Vector3(0.13f, 0.09f, 0.25f), Sdf.Coverage(disc, px) * 0.85f);
            col = Vector3.Lerp(col, gold, Sdf.Coverage(ring, px));
            if (r < 0.2f) col = Vector3.Lerp(col, gold, Sdf.Coverage(sparkle.Distance(new Vector2(c.X, -c.Y)), px));

            // Small sparkles in the frame's corners.
            for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
            {
                var q = new Vector2(c.X - sx * 0.32f, c.Y - sy * (aspect / 2 - 0.19f));
                if (q.LengthSquared() > 0.0049f) continue;
                col = Vector3.Lerp(col, gold, Sdf.Coverage(small.Distance(q), px));
            }
            return (col.X, col.Y, col.Z, alpha);
        });
    }
}
