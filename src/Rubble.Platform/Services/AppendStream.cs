using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Rubble.Platform.Services;

/// <summary>
/// Opens a file for appending without ever blocking: on Linux the open is non-blocking, so a named pipe that
/// stands where the file should be (and that nobody reads) is refused instead of hanging the game.
/// </summary>
internal static partial class AppendStream
{
    // Linux open(2) flags; the same on x86-64 and arm64.
    private const int O_WRONLY = 0x1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;

    public static FileStream Open(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        int fd = open(path, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) throw new IOException($"cannot open it for appending (error {Marshal.GetLastPInvokeError()})");
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);
}
