using System.Runtime.InteropServices;

namespace Flingdeck.Bench;

/// <summary>Which OpenGL implementation draws the window (a software rasterizer under Xvfb), for the report.</summary>
internal static class GlInfo
{
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetString(uint name);

    /// <summary>"renderer, version" of the current context; null where it cannot be asked.</summary>
    public static string? Describe()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GetString(Renderer));
            var version = Marshal.PtrToStringUTF8(GetString(Version));
            return renderer == null ? null : $"{renderer}, OpenGL {version}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
