namespace Rubble.Platform.Storage;

/// <summary>
/// The few file operations the settings store needs. Tests swap in a version that fails at a chosen step.
/// </summary>
public interface IStorageFiles
{
    /// <summary>True when the file exists.</summary>
    bool Exists(string path);
    /// <summary>The whole file.</summary>
    byte[] ReadAll(string path);
    /// <summary>Creates or truncates the file, writes the bytes and flushes them through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Copies, replacing the target.</summary>
    void Copy(string from, string to);
    /// <summary>Renames, replacing the target in one step.</summary>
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
    public bool Exists(string path) => File.Exists(path);
    /// <inheritdoc/>
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    /// <inheritdoc/>
    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <inheritdoc/>
    public void Copy(string from, string to) => File.Copy(from, to, overwrite: true);
    /// <inheritdoc/>
    public void Move(string from, string to) => File.Move(from, to, overwrite: true);
    /// <inheritdoc/>
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
