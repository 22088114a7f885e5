namespace Rubble.Platform.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
    void Info(string message) => Write(LogLevel.Info, message);
    void Warn(string message) => Write(LogLevel.Warning, message);
    void Error(string message) => Write(LogLevel.Error, message);
}

/// <summary>Keeps every line in memory; the default for headless runs and tests.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;
    public IEnumerable<string> Messages => lines.Select(l => l.Message);
    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
    public bool Contains(string fragment) => lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() => lines.Clear();
}
