using System.Globalization;
using System.Text;

namespace Rubble.Platform.Services;

/// <summary>
/// The desktop log: every line goes to the console (warnings and errors to stderr) and is appended to
/// &lt;stateDir&gt;/rubble.log. A log that grew past <see cref="RotateBytes"/> is moved to rubble.log.1 on open.
/// When the file cannot be opened the log says so once and keeps to the console. Safe to call from any thread.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>Name of the log file in the state directory.</summary>
    public const string FileName = "rubble.log";
    /// <summary>Size from which an existing log is moved to rubble.log.1 when the log opens.</summary>
    public const long RotateBytes = 1 << 20;

    private readonly object gate = new();
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    private readonly Queue<string> tail = new();
    private readonly int tailSize;
    private StreamWriter? file;

    /// <param name="stateDir">Directory of rubble.log; null for console only.</param>
    public FileLog(string? stateDir, TextWriter? stdout = null, TextWriter? stderr = null, int tailSize = 200)
    {
        this.stdout = stdout ?? Console.Out;
        this.stderr = stderr ?? Console.Error;
        this.tailSize = tailSize;
        if (stateDir == null) return;

        FilePath = Path.Combine(stateDir, FileName);
        try
        {
            Directory.CreateDirectory(stateDir);
            if (File.Exists(FilePath) && new FileInfo(FilePath).Length > RotateBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var path = FilePath;
            FilePath = null;
            Write(LogLevel.Warning, $"Could not open the log file {path} ({e.Message}); logging to the console only.");
        }
    }

    /// <summary>The log file, or null when logging to the console only.</summary>
    public string? FilePath { get; private set; }

    /// <summary>The last lines written, oldest first, as they appear in the file.</summary>
    public IReadOnlyList<string> Tail
    {
        get { lock (gate) return tail.ToArray(); }
    }

    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Label(level) + " " + message;
        lock (gate)
        {
            tail.Enqueue(line);
            while (tail.Count > tailSize) tail.Dequeue();
            TryWrite(level == LogLevel.Info ? stdout : stderr, line);
            if (file != null && !TryWrite(file, line))
            {
                // A full disk or a vanished directory must not take the game down: carry on console-only.
                CloseFile();
                TryWrite(stderr, $"Could not write to the log file {FilePath}; logging to the console only.");
                FilePath = null;
            }
        }
    }

    /// <summary>Closes the file; safe to call twice.</summary>
    public void Dispose()
    {
        lock (gate) CloseFile();
    }

    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (IOException) { } // the unwritten rest was already reported or is lost with the disk
        file = null;
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        _ => "INFO ",
    };

    private static bool TryWrite(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }
}
