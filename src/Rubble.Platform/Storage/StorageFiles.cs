namespace Rubble.Platform.Storage;

/// <summary>
/// The few file operations the settings store needs. None of them follows a symbolic link at the path it is given.
/// Tests swap in a version that fails at a chosen step.
/// </summary>
public interface IStorageFiles
{
    /// <summary>True when anything (a file, a link, a pipe) has this name.</summary>
    bool Exists(string path);
    /// <summary>The whole regular file; <see cref="RefusedFileException"/> for anything else or for more than <paramref name="limit"/> bytes.</summary>
    byte[] ReadAll(string path, int limit);
    /// <summary>Replaces whatever has this name by a new file holding the bytes, flushed through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Renames, replacing the target's entry in one step.</summary>
    void Move(string from, string to);
    /// <summary>Creates the directory and its parents (nothing when it exists).</summary>
    void CreateDirectory(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskStorageFiles : IStorageFiles
{
    /// <summary>The one instance.</summary>
    public static readonly DiskStorageFiles Instance = new();

    /// <inheritdoc/>
    public bool Exists(string path) => SafeFiles.Kind(path) != EntryKind.Missing;
    /// <inheritdoc/>
    public byte[] ReadAll(string path, int limit) => SafeFiles.ReadAll(path, limit);

    /// <inheritdoc/>
    public void WriteDurably(string path, byte[] bytes)
    {
        // A stale entry (perhaps a link planted there) is removed, and CreateNew never opens through a link.
        if (Exists(path)) File.Delete(path);
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <inheritdoc/>
    public void Move(string from, string to) => SafeFiles.Rename(from, to);
    /// <inheritdoc/>
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
