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
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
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
