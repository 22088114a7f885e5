using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rubble.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines (dozens of them on a machine without a sound card) out of the terminal:
/// they go to a handler that drops them, and the audio output logs one line of its own instead. Does nothing where
/// ALSA is not the sound system.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA calls it with a format and further arguments, which a drop-everything handler never reads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Installs the handler once, before the audio device is opened.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            SetErrorHandler(&Drop);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing to quieten.
        }
    }
}
