using System.Globalization;

namespace Rubble.Desktop;

/// <summary>
/// The HUD's "FPS … · bodies …" line. The frame rate is the number of frames in the last whole second of real
/// time divided by its length, and the rigid-body count is read at the same moment, once a second; the text is
/// rebuilt only when a reading changes it.
/// </summary>
internal sealed class HudCounter
{
    /// <summary>Seconds of real time between readings.</summary>
    public const double Interval = 1.0;

    private double windowStart = double.NaN;
    private int frames;

    /// <summary>Frames per second over the last reading's window; -1 before the first reading.</summary>
    public int Fps { get; private set; } = -1;

    /// <summary>Rigid bodies at the last reading; -1 before the first frame.</summary>
    public int Bodies { get; private set; } = -1;

    public string Text { get; private set; } = "";

    /// <summary>Counts one frame finished at <paramref name="now"/> (seconds of real time); <paramref name="bodies"/> is the current count.</summary>
    public void Tick(double now, int bodies)
    {
        if (double.IsNaN(windowStart))
        {
            // The first frame opens the first window; until its reading the line shows the bodies alone.
            windowStart = now;
            Bodies = bodies;
            Text = Format(-1, bodies);
            return;
        }
        frames++;
        double elapsed = now - windowStart;
        if (elapsed < Interval) return;
        int fps = (int)Math.Round(frames / elapsed);
        windowStart = now;
        frames = 0;
        if (fps == Fps && bodies == Bodies) return;
        Fps = fps;
        Bodies = bodies;
        Text = Format(fps, bodies);
    }

    private static string Format(int fps, int bodies) => fps < 0
        ? string.Create(CultureInfo.InvariantCulture, $"FPS -- · bodies {bodies}")
        : string.Create(CultureInfo.InvariantCulture, $"FPS {fps} · bodies {bodies}");
}
