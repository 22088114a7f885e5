using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Game.Headless;

/// <summary>
/// A long run for leaks and drift: the barrage, with the scene reloaded and the barrage restarted every
/// <see cref="Period"/> seconds of real time, for <see cref="Minutes"/> minutes (set with --minutes; the run ends by
/// itself then). The stats report the peaks of entities and bodies; the live managed memory (after a full collection,
/// sampled at the end of every period) at its peak and at the first sample after the first minute; the peak of the
/// heap with its garbage (sampled every second, no collection); the failed handlers and routines; and the bodies
/// that went non-finite.
/// </summary>
public sealed class SoakScenario : Scenario
{
    public const string ScenarioName = "soak";

    /// <summary>Length of the run in minutes of real time.</summary>
    public double Minutes { get; set; } = 30;
    public float Period { get; init; } = 30f;

    public override string Name => ScenarioName;
    public override int Scene => GameSetup.GameplayScene;

    private BarrageScenario barrage = new();
    private float periodStart = -1;
    private int frameInPeriod;
    private long peakMemory, memoryAfterFirstMinute, peakHeap;
    private int peakEntities, peakBodies, reloads, nonFiniteSeen;

    private bool finished;

    /// <summary>True once the run has lasted <see cref="Minutes"/>.</summary>
    public override bool Finished => finished;

    public override void Begin(Engine engine) => barrage.Begin(engine);

    public override void BeforeFrame(Engine engine, int frame)
    {
        float now = engine.Time.RealTime;
        if (periodStart < 0) periodStart = now;
        if (now >= Minutes * 60) finished = true;
        if (now - periodStart >= Period)
        {
            SampleLiveMemory(now);
            periodStart = now;
            reloads++;
            engine.LoadScene(Scene);
            barrage = new BarrageScenario();
            barrage.Begin(engine);
            frameInPeriod = 0;
        }
        barrage.BeforeFrame(engine, frameInPeriod);
    }

    public override void AfterFrame(Engine engine, int frame)
    {
        barrage.AfterFrame(engine, frameInPeriod++);
        peakEntities = Math.Max(peakEntities, engine.EntityCount);
        peakBodies = Math.Max(peakBodies, engine.Physics.BodyCount);
        if (frame % 60 == 0)
        {
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: false));
            nonFiniteSeen = Math.Max(nonFiniteSeen, HealthScan.NonFiniteEntities(engine));
        }
    }

    /// <summary>Live managed memory (after a full collection), once a period at the end of its barrage.</summary>
    private void SampleLiveMemory(float now)
    {
        long live = GC.GetTotalMemory(forceFullCollection: true);
        peakMemory = Math.Max(peakMemory, live);
        if (memoryAfterFirstMinute == 0 && now >= 60) memoryAfterFirstMinute = live;
    }

    public override void AddStats(Engine engine, IDictionary<string, object> stats)
    {
        stats["soak_minutes"] = Math.Round(engine.Time.RealTime / 60, 2);
        stats["soak_reloads"] = reloads;
        stats["soak_peak_entities"] = peakEntities;
        stats["soak_peak_bodies"] = peakBodies;
        stats["soak_peak_memory_mb"] = Math.Round(peakMemory / 1048576.0, 1);
        stats["soak_memory_after_first_minute_mb"] = Math.Round(memoryAfterFirstMinute / 1048576.0, 1);
        stats["soak_peak_heap_mb"] = Math.Round(peakHeap / 1048576.0, 1);
        stats["soak_exceptions"] = engine.FailureCount;
        stats["soak_nan_bodies"] = engine.Physics.NonFiniteBodiesRemoved + Math.Max(nonFiniteSeen, HealthScan.NonFiniteEntities(engine));
    }
}

/// <summary>Checks of a running world that no NaN or infinity has crept in.</summary>
public static class HealthScan
{
    /// <summary>Entities whose world position or rotation is not finite.</summary>
    public static int NonFiniteEntities(Engine engine)
    {
        int n = 0;
        foreach (var root in engine.Roots) n += Count(root);
        return n;
    }

    private static int Count(Entity e)
    {
        int n = VectorMath.IsFinite(e.Position) && VectorMath.IsFinite(e.Rotation) ? 0 : 1;
        foreach (var c in e.Children) n += Count(c);
        return n;
    }
}
