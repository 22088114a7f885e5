namespace Rubble.Platform.Timing;

/// <summary>
/// The game clock. Scaled time advances by the real frame time times <see cref="TimeScale"/>;
/// physics runs on a fixed step of scaled time.
/// </summary>
public sealed class Clock
{
    /// <summary>Largest time scale the clock accepts.</summary>
    public const float MaxTimeScale = 100f;
    private float timeScale = 1f;
    private float physicsStep = 0.02f;

    /// <summary>Scaled seconds since start.</summary>
    public float Time { get; private set; }
    /// <summary>Real seconds since start (unaffected by the time scale).</summary>
    public float RealTime { get; private set; }
    /// <summary>Scaled duration of the last frame.</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real duration of the last frame.</summary>
    public float RealFrameTime { get; private set; }
    /// <summary>Frames run since the engine started.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Number of physics steps run since start.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Longest real frame time that is accounted; longer stalls are cut to this.</summary>
    public float MaxFrameTime { get; set; } = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled time left over for the physics accumulator.</summary>
    public float Accumulator { get; internal set; }

    /// <summary>Time scale, clamped to [0, 100]; NaN counts as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, MaxTimeScale);
    }

    /// <summary>Physics step length in seconds of scaled time; must be positive.</summary>
    public float PhysicsStep
    {
        get => physicsStep;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) return;
            physicsStep = value;
        }
    }

    internal void BeginFrame(float realDt)
    {
        if (!(realDt >= 0) || float.IsInfinity(realDt)) realDt = 0;
        realDt = Math.Min(realDt, MaxFrameTime);
        RealFrameTime = realDt;
        RealTime += realDt;
        FrameTime = realDt * timeScale;
        Time += FrameTime;
        Accumulator += FrameTime;
        FrameCount++;
    }

    /// <summary>How many physics steps this frame runs; the accumulator keeps the remainder.</summary>
    internal int TakePhysicsSteps()
    {
        int n = 0;
        // A tiny epsilon keeps 0.01 / 0.005 style ratios from losing a step to rounding.
        float eps = physicsStep * 1e-4f;
        while (Accumulator + eps >= physicsStep && n < MaxStepsPerFrame)
        {
            Accumulator -= physicsStep;
            n++;
        }
        if (n == MaxStepsPerFrame && Accumulator > physicsStep) Accumulator = 0;
        if (Accumulator < 0) Accumulator = 0;
        return n;
    }
}
