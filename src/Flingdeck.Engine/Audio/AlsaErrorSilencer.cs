using System.Runtime.InteropServices;

namespace Flingdeck.Engine.Audio;

/// <summary>
/// On Linux, opening the audio device on a machine without sound makes the ALSA library print its lookup
/// failures ("ALSA lib conf.c: ...") to stderr, a dozen lines that say no more than the one warning the game
/// logs itself. ALSA lets a program replace its error printer; this installs one that prints nothing. Where
/// the library is absent (another OS, no ALSA) nothing happens.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static bool installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // The printer is variadic in C; the fixed arguments are all it needs, and the caller cleans the stack.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
