using System.Runtime.InteropServices;

namespace Rubble.Desktop;

/// <summary>
/// Checks that an X display can be opened before raylib tries: raylib's window set-up crashes the process
/// (instead of returning) when GLFW cannot reach a display.
/// </summary>
/// <remarks>
/// The probe's own connection is held open until the window exists. Closing it (and unloading libX11) just
/// before GLFW opens its connection crashed about half of the starts under Xvfb.
/// </remarks>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// Opens the display when a window can be tried; otherwise returns null and <paramref name="reason"/> says why
    /// not. Dispose the returned hold once the window is open (or has failed to open).
    /// </summary>
    public static IDisposable? OpenDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayHold(0, 0, 0);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display was found (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return new DisplayHold(x11, 0, 0); // cannot tell; let raylib try
        // A display that is still starting (or a busy virtual one) can refuse a first attempt.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var handle = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (handle != 0) return new DisplayHold(x11, handle, close);
            Thread.Sleep(100);
        }
        NativeLibrary.Free(x11);
        reason = $"the display '{display}' could not be opened";
        return null;
    }

    /// <summary>The probe's display connection and library, released together once; safe to dispose twice.</summary>
    private sealed class DisplayHold(nint library, nint display, nint closeDisplay) : IDisposable
    {
        private bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (display != 0) ((delegate* unmanaged<nint, int>)closeDisplay)(display);
            if (library != 0) NativeLibrary.Free(library);
        }
    }
}
