// Draws the printed card faces, one per card type, into content/Table/ as PNG files.
// Run from the repository root: dotnet run scripts/card-faces.cs
// The face is a cream paper card with rounded corners, a header band in the type's colour, a fine inner
// frame and a tinted foot strip; the labels (header, number, prompt, pack name) and the pack's art are laid
// over it by the game. Pictures are drawn at 1.5 times the 700 x 1000 face layout.
using System.IO.Compression;
using System.Numerics;

const float Layout = 700f;
const int Width = 1050, Height = 1500;
float unit = Width / Layout;

var outDir = Path.Combine(args.Length > 0 ? args[0] : ".", "content", "Table");
Directory.CreateDirectory(outDir);

(string name, Vector3 band)[] types =
[
    ("truth", Hex("3D7BF4")),
    ("dare", Hex("FF8A3D")),
    ("rule", Hex("2FB380")),
];

foreach (var (name, band) in types)
{
    var rgba = Face(band);
    var path = Path.Combine(outDir, "face_" + name + ".png");
    File.WriteAllBytes(path, Png(Width, Height, rgba));
    Console.WriteLine("wrote " + path);
}

byte[] Face(Vector3 band)
{
    var paper = Hex("FFF7E8");
    var paperShade = Hex("F1E4CC");
    var data = new byte[Width * Height * 4];
    float radius = 44, bandHeight = 150, footTop = 862, frameInset = 20;
    for (int py = 0; py < Height; py++)
    for (int px = 0; px < Width; px++)
    {
        // Layout coordinates of the pixel centre.
        float x = (px + 0.5f) / unit, y = (py + 0.5f) / unit;
        float outer = RoundBox(new Vector2(x, y), new Vector2(Layout / 2, 500), new Vector2(Layout / 2, 500), radius);
        float alpha = Coverage(outer);
        if (alpha <= 0) continue;

        // Paper: warm cream, a touch darker towards the foot, with a faint grain.
        float grain = (Hash(px, py) - 0.5f) * 0.018f;
        var col = Vector3.Lerp(paper, paperShade, Smooth(200, 1000, y) * 0.55f) + new Vector3(grain);

        // Header band, lighter at its top, with a darker seam under it.
        float bandCover = Coverage(y - bandHeight);
        var bandCol = Vector3.Lerp(band * 1.08f, band * 0.9f, y / bandHeight);
        col = Vector3.Lerp(col, bandCol, bandCover);
        float seam = Coverage(MathF.Abs(y - bandHeight) - 2.5f);
        col = Vector3.Lerp(col, band * 0.7f, seam * 0.6f);

        // Foot strip tinted with the band colour.
        float foot = Coverage(footTop - y) * (1 - bandCover);
        col = Vector3.Lerp(col, Vector3.Lerp(paper, band, 0.09f), foot);

        // A fine inner frame below the band.
        float frame = RoundBox(new Vector2(x, y), new Vector2(Layout / 2, 500), new Vector2(Layout / 2 - frameInset, 500 - frameInset), radius - frameInset);
        float line = Coverage(MathF.Abs(frame) - 1.3f) * Coverage(bandHeight + 6 - y);
        col = Vector3.Lerp(col, band, line * 0.45f);

        // The paper's edge darkens slightly, so the card reads against light tables too.
        float rim = Coverage(outer + 3f);
        col *= 0.9f + 0.1f * rim;

        int i = (py * Width + px) * 4;
        data[i] = Byte(col.X);
        data[i + 1] = Byte(col.Y);
        data[i + 2] = Byte(col.Z);
        data[i + 3] = Byte(alpha);
    }
    return data;
}

float Coverage(float d) => Math.Clamp(0.5f - d * unit, 0, 1);

static float RoundBox(Vector2 p, Vector2 c, Vector2 h, float r)
{
    var q = Vector2.Abs(p - c) - h + new Vector2(r);
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
}

static float Smooth(float e0, float e1, float x)
{
    float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
    return t * t * (3 - 2 * t);
}

static float Hash(int x, int y)
{
    uint h = (uint)(x * 374761393 + y * 668265263);
    h = (h ^ (h >> 13)) * 1274126177;
    return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
}

static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

static Vector3 Hex(string s) => new(Convert.ToInt32(s[..2], 16) / 255f, Convert.ToInt32(s[2..4], 16) / 255f, Convert.ToInt32(s[4..6], 16) / 255f);

static byte[] Png(int w, int h, byte[] rgba)
{
    using var raw = new MemoryStream();
    using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
    {
        for (int y = 0; y < h; y++)
        {
            z.WriteByte(0);
            z.Write(rgba, y * w * 4, w * 4);
        }
    }
    using var png = new MemoryStream();
    png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BigEndian(header, 0, (uint)w);
    BigEndian(header, 4, (uint)h);
    header[8] = 8;
    header[9] = 6;
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", raw.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream s, string type, byte[] body)
{
    var len = new byte[4];
    BigEndian(len, 0, (uint)body.Length);
    s.Write(len);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    s.Write(typeBytes);
    s.Write(body);
    var crc = new byte[4];
    BigEndian(crc, 0, Crc(typeBytes, body));
    s.Write(crc);
}

static void BigEndian(byte[] b, int at, uint v)
{
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

static uint Crc(byte[] a, byte[] b)
{
    uint c = 0xFFFFFFFF;
    foreach (var part in new[] { a, b })
        foreach (var x in part)
        {
            c ^= x;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
    return ~c;
}
