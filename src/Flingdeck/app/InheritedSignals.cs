using System.Runtime.InteropServices;

namespace Flingdeck.App;

/// <summary>
/// A process started in the background by a script (or by a tool that does so) inherits SIGINT as ignored, and
/// the runtime then never hands it to the game's handler: Ctrl+C or a SIGINT to the process group did nothing.
/// The game quits on SIGINT like on a window close (saving), so it takes SIGINT back before registering for it.
/// </summary>
public static class InheritedSignals
{
    private const int SIGINT = 2;
    private static readonly IntPtr SIG_DFL = IntPtr.Zero;
    private static readonly IntPtr SIG_IGN = new(1);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr Signal(int signal, IntPtr handler);

    /// <summary>Whether SIGINT was ignored on entry and is now back to its default; false elsewhere.</summary>
    public static bool TakeBackInterrupt()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return false;
        try
        {
            var previous = Signal(SIGINT, SIG_DFL);
            if (previous == SIG_IGN) return true;
            // Not ignored: whatever handled it before keeps handling it.
            Signal(SIGINT, previous);
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
