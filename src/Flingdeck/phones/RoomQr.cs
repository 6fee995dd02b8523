using Flingdeck.Engine;
using Flingdeck.Engine.Art;
using QRCoder;

namespace Flingdeck.Phones;

/// <summary>The QR code of a room's join address as a picture the renderer draws (dark modules on white, a quiet zone round it).</summary>
public static class RoomQr
{
    /// <summary>Pixels per module: crisp at the sizes the table and the panel draw it.</summary>
    public const int ModulePixels = 12;

    /// <summary>The sprite id of a room's code picture, made on first use.</summary>
    public static string SpriteFor(World world, string code, string url)
    {
        var id = Resources.PicturePrefix + "room-qr-" + code;
        if (world.resources.Picture(id) == null) world.resources.SetPicture(id, Picture(url));
        return id;
    }

    public static ArtImage Picture(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        int n = modules.Count;
        var image = new ArtImage(n * ModulePixels, n * ModulePixels);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float v = modules[y][x] ? 0.07f : 1f;
                for (int py = 0; py < ModulePixels; py++)
                    for (int px = 0; px < ModulePixels; px++)
                        image.Set(x * ModulePixels + px, y * ModulePixels + py, v, v, v, 1f);
            }
        }
        return image;
    }
}
