/*
 * Holds one picture as a flat byte array, converting between float channels and bytes on the way
 * in and out.
 */
namespace Flingdeck.Engine.Art;

/// <summary>A picture in memory: RGBA, 8 bits a channel, rows from the top, straight (not premultiplied) alpha.</summary>
public sealed class ArtImage(int width, int height)
{
    public int width { get; } = width;
    public int height { get; } = height;
    /// <summary>
    /// Starts zeroed, so unset pixels are fully transparent.
    /// </summary>
    public byte[] rgba { get; } = new byte[width * height * 4];

    public void Set(int x, int y, float r, float g, float b, float a)
    {
        // With width 4, pixel (1, 2) starts at byte 36.
        int i = (y * width + x) * 4;
        rgba[i] = ToByte(r);
        rgba[i + 1] = ToByte(g);
        rgba[i + 2] = ToByte(b);
        rgba[i + 3] = ToByte(a);
    }

    public (float r, float g, float b, float a) Get(int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 0.5 becomes 128, and out-of-range values clamp.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
