using System.Globalization;
using System.Runtime.InteropServices;

namespace Rubble.Platform.Storage;

/// <summary>What a directory entry is, as far as reading it safely goes.</summary>
public enum EntryKind
{
    /// <summary>Nothing has the name.</summary>
    Missing,
    /// <summary>A regular file.</summary>
    Regular,
    /// <summary>A directory.</summary>
    Directory,
    /// <summary>A symbolic link (not followed).</summary>
    SymbolicLink,
    /// <summary>A pipe, socket or device.</summary>
    Special,
}

/// <summary>A file the game refuses to read: not a regular file, or larger than the limit for its kind.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

/// <summary>
/// Reads the game's own small files without trusting what sits at their path: a named pipe would hang the start,
/// a device or a huge file would fill the memory, and a symbolic link would lead the game's writes elsewhere.
/// </summary>
public static class SafeFiles
{
    /// <summary>Limit of settings.json and its backup.</summary>
    public const int SettingsLimit = 4 << 20;
    /// <summary>Limit of the remote settings file and of the small display and control files.</summary>
    public const int SmallFileLimit = 1 << 20;

    /// <summary>The kind of the entry at <paramref name="path"/>; a link is reported as a link unless <paramref name="followLinks"/>.</summary>
    public static EntryKind Kind(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(path, followLinks);
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return EntryKind.SymbolicLink;
        if (info.Exists) return EntryKind.Regular;
        return Directory.Exists(path) ? EntryKind.Directory : EntryKind.Missing;
    }

    /// <summary>
    /// The whole file; throws <see cref="RefusedFileException"/> when it is not a regular file (a link counts as not
    /// regular unless <paramref name="followLinks"/>) or holds more than <paramref name="limit"/> bytes, and the
    /// usual IO exceptions otherwise. At most limit + 1 bytes are ever read, whatever the file claims.
    /// </summary>
    public static byte[] ReadAll(string path, int limit, bool followLinks = false)
    {
        var kind = Kind(path, followLinks);
        if (kind == EntryKind.Missing) throw new FileNotFoundException($"{path} does not exist", path);
        if (kind != EntryKind.Regular) throw new RefusedFileException($"not a regular file ({Describe(kind)})");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length, 0) + 1)];
        var used = 0;
        while (true)
        {
            if (used == buffer.Length)
            {
                if (used > limit) throw new RefusedFileException($"larger than {Size(limit)}");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            var n = stream.Read(buffer, used, buffer.Length - used);
            if (n == 0) break;
            used += n;
        }
        return used == buffer.Length ? buffer : buffer[..used];
    }

    /// <summary>The file as text (UTF-8, a byte order mark dropped), with the same checks as <see cref="ReadAll"/>.</summary>
    public static string ReadText(string path, int limit, bool followLinks = false)
    {
        var bytes = ReadAll(path, limit, followLinks);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Moves a bad file to a unique &lt;path&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt; name (the entry itself: a link or a pipe is
    /// renamed, never opened) and returns the new name.
    /// </summary>
    public static string KeepAside(string path, DateTime now, Func<string, bool>? exists = null, Action<string, string>? move = null)
    {
        exists ??= p => Kind(p) != EntryKind.Missing;
        var stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (var n = 2; exists(target); n++) target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        (move ?? Rename)(path, target);
        return target;
    }

    /// <summary>Renames an entry of any kind, replacing the target's entry (never what a link there points to).</summary>
    public static void Rename(string from, string to)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (rename(from, to) != 0)
                throw new IOException($"could not rename {from} to {to} (error {Marshal.GetLastPInvokeError()})");
            return;
        }
        File.Move(from, to, overwrite: true);
    }

    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a directory",
        EntryKind.SymbolicLink => "a symbolic link",
        _ => "a device, pipe or socket",
    };

    private static string Size(int bytes) =>
        bytes >= 1 << 20 ? $"{bytes >> 20} MB" : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    // statx has one layout on every Linux architecture; stx_mode is the 16 bits at offset 28.
    private static unsafe EntryKind LinuxKind(string path, bool followLinks)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;
        var buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno is 2 or 20) return EntryKind.Missing; // ENOENT, ENOTDIR
            throw new IOException($"could not look at {path} (error {errno})");
        }
        return (*(ushort*)(buffer + 28) & 0xF000) switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Directory,
            0xA000 => EntryKind.SymbolicLink,
            _ => EntryKind.Special,
        };
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
