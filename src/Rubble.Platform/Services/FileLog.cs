using System.Globalization;
using System.Text;
using Rubble.Platform.Storage;

namespace Rubble.Platform.Services;

/// <summary>
/// The desktop log: every line goes to the console (warnings and errors to stderr) and is appended to
/// &lt;stateDir&gt;/rubble.log. Each entry is one line: control characters are escaped (a newline in a path cannot
/// forge a line) and an entry longer than <see cref="MaxEntryChars"/> is cut, with its full length noted.
/// Once the file passes <see cref="RotateBytes"/> (on open or while running) it becomes rubble.log.1, the old .1
/// becomes .2, and a fresh file is started. When the file cannot be opened the log says so once and keeps to the
/// console. Safe to call from any thread.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    /// <summary>Name of the log file in the state directory.</summary>
    public const string FileName = "rubble.log";
    /// <summary>Size from which an existing log is moved to rubble.log.1 when the log opens.</summary>
    public const long RotateBytes = 1 << 20;
    /// <summary>Longest entry kept whole (escapes included); the rest of a longer one is dropped.</summary>
    public const int MaxEntryChars = 4096;

    private readonly object gate = new();
    private readonly TextWriter stdout;
    private readonly TextWriter stderr;
    private readonly Queue<string> tail = new();
    private readonly int tailSize;
    private StreamWriter? file;
    private long fileBytes;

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
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var path = FilePath;
            FilePath = null;
            Write(LogLevel.Warning, $"Could not open the log file {path} ({e.Message}); logging to the console only.");
        }
    }

    private void OpenFile()
    {
        // A pipe would hang the start until someone reads it, a link would send the log elsewhere: such an entry is
        // moved aside and a plain file started.
        var kind = SafeFiles.Kind(FilePath!);
        string? keptAside = kind is EntryKind.Special or EntryKind.SymbolicLink ? SafeFiles.KeepAside(FilePath!, DateTime.Now) : null;
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length > RotateBytes) Rotate();
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (keptAside != null) Write(LogLevel.Warning, $"The log file {FilePath} was not a regular file; kept it as {keptAside}.");
    }

    private void Rotate()
    {
        if (File.Exists(FilePath + ".1")) File.Move(FilePath + ".1", FilePath + ".2", overwrite: true);
        File.Move(FilePath!, FilePath + ".1", overwrite: true);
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
        var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Label(level) + " " + Clean(message);
        lock (gate)
        {
            tail.Enqueue(line);
            while (tail.Count > tailSize) tail.Dequeue();
            TryWrite(level == LogLevel.Info ? stdout : stderr, line);
            if (file == null) return;
            if (!TryWrite(file, line))
            {
                // A full disk or a vanished directory must not take the game down: carry on console-only.
                CloseFile();
                TryWrite(stderr, $"Could not write to the log file {FilePath}; logging to the console only.");
                FilePath = null;
                return;
            }
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            if (fileBytes > RotateBytes) RotateWhileRunning();
        }
    }

    /// <summary>The entry as one line: control characters (and the Unicode line breaks) escaped, cut to <see cref="MaxEntryChars"/>.</summary>
    public static string Clean(string message)
    {
        var clean = true;
        foreach (var c in message)
            if (NeedsEscape(c)) { clean = false; break; }
        if (clean && message.Length <= MaxEntryChars) return message;

        var sb = new StringBuilder(Math.Min(message.Length, MaxEntryChars) + 48);
        var used = 0;
        for (; used < message.Length && sb.Length < MaxEntryChars; used++)
        {
            var c = message[used];
            if (!NeedsEscape(c)) sb.Append(c);
            else sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        if (used < message.Length)
        {
            sb.Length = Math.Min(sb.Length, MaxEntryChars);
            sb.Append(CultureInfo.InvariantCulture, $" [cut: the entry held {message.Length} characters]");
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';

    private void RotateWhileRunning()
    {
        try
        {
            CloseFile();
            Rotate();
            OpenFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
            TryWrite(stderr, $"Could not rotate the log file {FilePath} ({e.Message}); logging to the console only.");
            FilePath = null;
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
