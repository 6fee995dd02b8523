using System.Runtime.InteropServices;

namespace Flingdeck.Engine.Hosting;

/// <summary>
/// A connection to the X display, made before the window is opened and held while it opens. The window library
/// carries on past a display that refuses it and then calls into OpenGL it never loaded, which ends the process
/// with a fault; a refusal seen here instead lets the window host try again or report it. Elsewhere than on X11
/// (Wayland, other systems, no X library) there is nothing to ask and the answer is yes.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// Connects to the display and holds the connection until <see cref="Release"/>: false when it refuses (true
    /// where there is no X display to ask). Held while the window opens, so the window's own connection does not
    /// follow a close the display may still be handling.
    /// </summary>
    public static bool Connect(out IntPtr held)
    {
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        try
        {
            held = XOpenDisplay(IntPtr.Zero);
            return held != IntPtr.Zero;
        }
        catch (DllNotFoundException) { return true; }
        catch (EntryPointNotFoundException) { return true; }
    }

    public static void Release(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }
}
