using System.Diagnostics;

namespace Rubble.Desktop;

/// <summary>
/// A file write put off until its choices have rested for a moment, so that dragging a slider writes once at the end
/// instead of on every step; <see cref="Flush"/> writes what is left (at exit).
/// </summary>
internal sealed class PendingWrite(Action write, double restSeconds = 0.3)
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private double changedAt = double.NaN;

    /// <summary>Something changed: write it once it rests.</summary>
    public void Mark() => changedAt = Clock.Elapsed.TotalSeconds;

    /// <summary>Writes when the last change is old enough; call once a frame.</summary>
    public void Tick()
    {
        if (double.IsNaN(changedAt) || Clock.Elapsed.TotalSeconds - changedAt < restSeconds) return;
        Flush();
    }

    public void Flush()
    {
        if (double.IsNaN(changedAt)) return;
        changedAt = double.NaN;
        write();
    }
}
