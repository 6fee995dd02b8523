namespace Flingdeck.Engine.Rendering;

/// <summary>The few OpenGL enumeration values the renderer hands to rlgl.</summary>
internal static class Gl
{
    public const int Quads = 0x0007;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int Nearest = 0x2600;
    public const int LinearMipmapLinear = 0x2703;
}
