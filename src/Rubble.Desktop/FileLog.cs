using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>The desktop's log: every line to a file in the state directory, warnings and errors also to stderr.</summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? file;
    private readonly TextWriter errors;

    public FileLog(string directory, TextWriter errors)
    {
        this.errors = errors;
        try
        {
            Directory.CreateDirectory(directory);
            Path = System.IO.Path.Combine(directory, "rubble.log");
            file = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Path = null;
            errors.WriteLine($"Log file not available in {directory} ({ex.Message}); logging to stderr only.");
        }
    }

    /// <summary>The log file, or null when it could not be opened.</summary>
    public string? Path { get; }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {level} {message}";
        lock (errors)
        {
            try { file?.WriteLine(line); }
            catch (IOException) { }
            if (level != LogLevel.Info) errors.WriteLine(message);
        }
    }

    public void Dispose() => file?.Dispose();
}
