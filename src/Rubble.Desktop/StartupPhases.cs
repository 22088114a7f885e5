using System.Diagnostics;

namespace Rubble.Desktop;

/// <summary>
/// Marks along the way to the first frame, kept only when RUBBLE_STARTUP_PROBE is set, so the start-up bench
/// can tell which step the time goes to. Printed with the probe's line.
/// </summary>
internal static class StartupPhases
{
    private static readonly bool On = Environment.GetEnvironmentVariable("RUBBLE_STARTUP_PROBE") is { Length: > 0 };
    private static readonly List<(string Name, double Ms)> Marks = new();

    // Read once: each read of the process start time parses /proc, which a mark should not cost every time.
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    /// <summary>Time since the process started, in milliseconds.</summary>
    public static double SinceStart => (DateTime.Now - ProcessStart).TotalMilliseconds;

    public static void Mark(string name)
    {
        if (On) Marks.Add((name, SinceStart));
    }

    /// <summary>"name=ms" pairs in the order they were marked.</summary>
    public static string Report() =>
        string.Join(" ", Marks.Select(m => FormattableString.Invariant($"{m.Name}={m.Ms:F1}")));
}
