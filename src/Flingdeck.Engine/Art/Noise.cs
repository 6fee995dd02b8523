namespace Flingdeck.Engine.Art;

/// <summary>Smooth value noise and fractal sums of it, from an integer hash (the same picture every run).</summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // Mix each coordinate on its own before combining, so no axis-aligned structure shows.
            uint h = Mix((uint)x + 0x9E3779B9u * (uint)seed);
            h = Mix(h ^ ((uint)y * 0x85EBCA6Bu + 0x27D4EB2Fu));
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    private static uint Mix(uint h)
    {
        unchecked
        {
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    /// <summary>Value noise in 0..1 with smooth (quintic) interpolation.</summary>
    public static float Value(float x, float y, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float ux = fx * fx * fx * (fx * (fx * 6 - 15) + 10), uy = fy * fy * fy * (fy * (fy * 6 - 15) + 10);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    /// <summary>Fractal sum of octaves, in 0..1.</summary>
    public static float Fbm(float x, float y, int octaves = 5, int seed = 0, float gain = 0.5f)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value(x, y, seed + i * 17);
            norm += amp;
            x = x * 2.03f + 17.1f;
            y = y * 2.03f + 5.3f;
            amp *= gain;
        }
        return sum / norm;
    }

    /// <summary>A white-noise value per integer cell (grain, star fields).</summary>
    public static float Cell(int x, int y, int seed = 0) => Hash(x, y, seed);
}
