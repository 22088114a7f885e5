using System.Runtime.InteropServices;

namespace Rubble.Desktop;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib's window set-up crashes the process
/// (instead of returning) when GLFW cannot reach a display.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>True when a window can be tried; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display was found (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return true; // cannot tell; let raylib try
            // A display that is still starting (or a busy virtual one) can refuse a first attempt.
            for (int attempt = 0; attempt < 5; attempt++)
            {
                var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
                if (handle != 0)
                {
                    ((delegate* unmanaged<nint, int>)close)(handle);
                    return true;
                }
                Thread.Sleep(100);
            }
            reason = $"the display '{display}' could not be opened";
            return false;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
