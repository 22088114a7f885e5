namespace Rubble.Platform.Services;

/// <summary>How much a log line matters.</summary>
public enum LogLevel
{
    /// <summary>Something worth knowing.</summary>
    Info,
    /// <summary>Something went wrong and the game carries on with a default.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>The game's log.</summary>
public interface ILog
{
    /// <summary>Writes one line at a level.</summary>
    void Write(LogLevel level, string message);
    /// <summary>Writes an information line.</summary>
    void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Writes a warning line.</summary>
    void Warn(string message) => Write(LogLevel.Warning, message);
    /// <summary>Writes an error line.</summary>
    void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory; the default for headless runs and tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    /// <summary>Every line with its level, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    /// <summary>Every line's text, in order.</summary>
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    /// <inheritdoc/>
    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
    /// <summary>True when some line contains <paramref name="fragment"/> (ordinal comparison).</summary>
    public bool Contains(string fragment) => lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    /// <summary>Forgets every line.</summary>
    public void Clear() => lines.Clear();
}
