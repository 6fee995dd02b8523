using Flingdeck.Engine.Rendering;

namespace Flingdeck.Engine.Tests.Rendering;

/// <summary>The first frame's canvas mipmaps, made on the CPU: each level a linear sample of the one above, as the driver makes them.</summary>
public class CanvasMipmapTests
{
    private static byte[] Down(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        RaylibRenderer.Downsample(src, sw, sh, dst, dw, dh);
        return dst;
    }

    private static byte[] Grey(params byte[] values) => values.SelectMany(v => new[] { v, v, v, v }).ToArray();

    [Theory]
    // Halving: each pixel the mean of its 2×2 block (rounded), every channel alike.
    [InlineData(new byte[] { 0, 255, 10, 20 }, 2, 2, 1, 1, new byte[] { 71 })]
    [InlineData(new byte[] { 0, 100, 200, 255, 0, 100, 200, 255 }, 4, 2, 2, 1, new byte[] { 50, 228 })]
    // An odd width: the middle pixel of three is the one sampled.
    [InlineData(new byte[] { 0, 90, 255 }, 3, 1, 1, 1, new byte[] { 90 })]
    // Five to two: the pixel centres fall three quarters of the way from pixel 0 to 1 and a quarter from 3 to 4.
    [InlineData(new byte[] { 0, 100, 0, 100, 200 }, 5, 1, 2, 1, new byte[] { 75, 125 })]
    public void A_level_is_a_linear_sample_of_the_level_above(byte[] src, int sw, int sh, int dw, int dh, byte[] expected)
    {
        Assert.Equal(Grey(expected), Down(Grey(src), sw, sh, dw, dh));
    }

    [Fact]
    public void Channels_are_filtered_apart_and_a_flat_picture_stays_flat()
    {
        var src = new byte[8 * 6 * 4];
        for (int i = 0; i < src.Length; i += 4) (src[i], src[i + 1], src[i + 2], src[i + 3]) = ((byte)10, (byte)200, (byte)33, (byte)128);
        var dst = Down(src, 8, 6, 4, 3);
        for (int i = 0; i < dst.Length; i += 4) Assert.Equal(new byte[] { 10, 200, 33, 128 }, dst[i..(i + 4)]);
    }
}
