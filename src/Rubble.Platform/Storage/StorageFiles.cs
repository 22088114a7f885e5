namespace Rubble.Platform.Storage;

/// <summary>
/// The few file operations the settings store needs. Tests swap in a version that fails at a chosen step.
/// </summary>
public interface IStorageFiles
{
    bool Exists(string path);
    byte[] ReadAll(string path);
    /// <summary>Creates or truncates the file, writes the bytes and flushes them through to the disk.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>Copies, replacing the target.</summary>
    void Copy(string from, string to);
    /// <summary>Renames, replacing the target in one step.</summary>
    void Move(string from, string to);
    void CreateDirectory(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskStorageFiles : IStorageFiles
{
    public static readonly DiskStorageFiles Instance = new();

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void Copy(string from, string to) => File.Copy(from, to, overwrite: true);
    public void Move(string from, string to) => File.Move(from, to, overwrite: true);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}
