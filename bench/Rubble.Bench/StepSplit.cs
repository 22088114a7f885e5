using Rubble.Platform.Physics;

namespace Rubble.Bench;

/// <summary>
/// Where the time of our physics steps went over a run, from <see cref="PhysicsWorld"/>'s tick counters: Jitter's own
/// step against our work around it, on the very bodies and welds of the run.
/// </summary>
/// <remarks>
/// <c>adapter_ratio</c> = (whole step − event dispatch to game handlers) / Jitter's step: building bodies and welds,
/// pose sync, checks, weld loads, write-back and contact bookkeeping over Jitter's step. The handlers are game code and
/// left out (<c>adapter_ratio_with_handlers</c> keeps them). Our pair filter and contact callbacks run inside Jitter's
/// step and are counted on its side; <c>adapter_ratio_without_builds</c> also leaves out building, which a bare world
/// holding the same bodies pays in its own creation calls.
/// </remarks>
internal sealed class StepSplit
{
    private long step, jitter, dispatch, build, pre;
    private int steps;

    public void Add(long stepTicks, long jitterTicks, long dispatchTicks, long buildTicks, long preTicks, int stepCount)
    {
        step += stepTicks;
        jitter += jitterTicks;
        dispatch += dispatchTicks;
        build += buildTicks;
        pre += preTicks;
        steps += stepCount;
    }

    public static StepSplit Of(PhysicsWorld physics, int stepCount)
    {
        var s = new StepSplit();
        s.Add(physics.StepTicks, physics.JitterTicks, physics.DispatchTicks, physics.BuildTicks, physics.PreStepTicks, stepCount);
        return s;
    }

    public StepSplit Minus(StepSplit earlier) => new()
    {
        step = step - earlier.step,
        jitter = jitter - earlier.jitter,
        dispatch = dispatch - earlier.dispatch,
        build = build - earlier.build,
        pre = pre - earlier.pre,
        steps = steps - earlier.steps,
    };

    private long Post => step - jitter - dispatch - build - pre;

    public double AdapterRatio => Ratio(step - dispatch);

    private double Ratio(long ours) => jitter > 0 ? Measure.R(ours / (double)jitter, 4) : 0;

    private double PerStep(long ticks) => Measure.R(Measure.Ms(ticks) / Math.Max(1, steps), 4);

    /// <summary>
    /// Adds the filter's estimated time per step (<see cref="FilterProbe"/>, taken single-threaded; spread over
    /// <paramref name="workers"/> in a multithreaded step) to our side and takes it from Jitter's.
    /// </summary>
    public void AddFilter(IDictionary<string, object> result, FilterProbe.Result probe, int workers)
    {
        if (steps == 0 || jitter == 0) return;
        double perStep = probe.Ms / Math.Max(1, workers);
        double ticks = perStep / 1000.0 * System.Diagnostics.Stopwatch.Frequency * steps;
        result["filter_pairs_at_end"] = probe.Pairs;
        result["filter_ms_per_step_at_end"] = Measure.R(probe.Ms, 4);
        result["filter_warm_ms_per_step_at_end"] = Measure.R(probe.WarmMs, 4);
        result["adapter_ratio_with_filter"] = Measure.R((step - dispatch + ticks) / Math.Max(1, jitter - ticks), 4);
    }

    public void AddTo(IDictionary<string, object> result)
    {
        result["adapter_ratio"] = AdapterRatio;
        result["adapter_ratio_without_builds"] = Ratio(step - dispatch - build);
        result["adapter_ratio_with_handlers"] = Ratio(step);
        result["jitter_ms_per_step"] = PerStep(jitter);
        result["adapter_build_ms_per_step"] = PerStep(build);
        result["adapter_pre_ms_per_step"] = PerStep(pre);
        result["adapter_post_ms_per_step"] = PerStep(Post);
        result["handlers_ms_per_step"] = PerStep(dispatch);
    }
}
