using System.Numerics;

namespace Flingdeck.Engine.Art;

/// <summary>Turns distance functions and colour functions into pictures, rows in parallel.</summary>
public static class Raster
{
    /// <summary>A white shape on transparent, smooth-edged: <paramref name="sdf"/> is sampled at pixel centres in −1..1 (y up).</summary>
    public static ArtImage Shape(int size, Func<Vector2, float> sdf)
    {
        var img = new ArtImage(size, size);
        float pixel = 2f / size;
        const int block = 8;
        int blocks = (size + block - 1) / block;
        // A distance never changes faster than the distance moved, so a block whose centre lies farther from the
        // edge than its half diagonal is entirely inside or outside: it is filled without sampling each pixel.
        float reach = block * pixel * 0.7072f + pixel;
        Parallel.For(0, blocks * blocks, b =>
        {
            int bx = b % blocks * block, by = b / blocks * block;
            int x1 = Math.Min(size, bx + block), y1 = Math.Min(size, by + block);
            var centre = new Vector2((bx + (x1 - bx) / 2f) * pixel - 1, 1 - (by + (y1 - by) / 2f) * pixel);
            float dc = sdf(centre);
            if (MathF.Abs(dc) > reach)
            {
                float a = dc < 0 ? 1 : 0;
                for (int y = by; y < y1; y++)
                for (int x = bx; x < x1; x++) img.Set(x, y, 1, 1, 1, a);
                return;
            }
            for (int y = by; y < y1; y++)
            for (int x = bx; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
                img.Set(x, y, 1, 1, 1, Sdf.Coverage(sdf(p), pixel));
            }
        });
        return img;
    }

    /// <summary>
    /// A picture from a colour function of the pixel's position: u 0..1 left to right, v 0..1 top to bottom,
    /// plus the pixel's size in u units (for smooth edges).
    /// </summary>
    public static ArtImage Paint(int width, int height, Func<float, float, float, (float r, float g, float b, float a)> color)
    {
        var img = new ArtImage(width, height);
        float pixel = 1f / width;
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = color((x + 0.5f) / width, (y + 0.5f) / height, pixel);
                img.Set(x, y, r, g, b, a);
            }
        });
        return img;
    }
}
