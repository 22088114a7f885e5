namespace Rubble.Platform.Timing;

/// <summary>What a timed routine yields to say how long it waits. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Wait one frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Waits <paramref name="scaledSeconds"/> of game (scaled) time.</summary>
    public static Wait Seconds(float scaledSeconds) => new SecondsWait(scaledSeconds, real: false);
    /// <summary>Waits <paramref name="realSeconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float realSeconds) => new SecondsWait(realSeconds, real: true);
    /// <summary>Waits for <paramref name="steps"/> physics steps.</summary>
    public static Wait PhysicsSteps(int steps) => new StepsWait(steps);

    internal sealed class FrameWait : Wait { }

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }

    internal sealed class StepsWait(int steps) : Wait
    {
        public readonly int Steps = steps;
    }
}
