/*
 * Checks when routines, delayed calls and physics steps run, by stepping a headless host whose
 * frames last 0.1 s. A Probe component records the frame in which its routines run and counts its
 * delayed calls, and tests compare these records after an exact number of frames. Time scale and
 * physics step are set on the host's clock before the routine starts, since they decide how many
 * frames a wait takes.
 */
using System.Collections;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Timing;

namespace Rubble.Tests.Timing;

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    public RoutineTests()
    {
        // Without this an exception inside a routine could pass unnoticed, and the test would fail
        // later for an unclear reason.
        host.Engine.RethrowErrors = true;
        host.Load(_ => { });
    }

    public void Dispose() => host.Dispose();

    private sealed class Probe : Component
    {
        public readonly List<string> Steps = new();
        public int Calls;
        public IEnumerator Waits(Wait wait)
        {
            Steps.Add("first");
            yield return wait;
            Steps.Add($"resumed@{Engine.Time.FrameCount}");
        }
        /// <summary>
        /// Endless on purpose: the list of recorded frames ends only when the engine stops resuming
        /// the routine.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            for (int i = 0; ; i++)
            {
                Steps.Add($"f{Engine.Time.FrameCount}");
                yield return null;
            }
        }
        public void Ping() => Calls++;
    }

    private Probe NewProbe() => host.Spawn("probe").AddComponent<Probe>();

    [Fact]
    public void First_step_runs_at_once_and_frame_waits_resume_next_frame()
    {
        var p = NewProbe();
        p.StartRoutine(p.EveryFrame());
        // StartRoutine has already run the code up to the first yield, before any frame was
        // stepped.
        Assert.Equal(new[] { "f0" }, p.Steps);
        host.Step(2);
        Assert.Equal(new[] { "f0", "f1", "f2" }, p.Steps);
    }

    // Frame time 0.1 s of real time. A 0.5 s scaled wait at time scale ts resumes after 0.5 / (0.1·ts) frames;
    // a 0.5 s real wait after 5 frames whatever the time scale.
    [Theory]
    [InlineData(1f, false, 5)]
    [InlineData(0.3f, false, 17)]
    [InlineData(1f, true, 5)]
    [InlineData(0.3f, true, 5)]
    [InlineData(0f, true, 5)]
    public void Scaled_and_real_waits(float timeScale, bool real, int resumeFrame)
    {
        host.Engine.Time.TimeScale = timeScale;
        var p = NewProbe();
        p.StartRoutine(p.Waits(real ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f)));
        // Stepping to one frame before the expected one and then a single frame further catches
        // both early and late resumption. At scale 0.3, 0.5 / 0.03 is 16.7, so the wait ends in
        // frame 17.
        host.Step(resumeFrame - 1);
        Assert.Equal(new[] { "first" }, p.Steps);
        host.Step(1);
        Assert.Equal(new[] { "first", $"resumed@{resumeFrame}" }, p.Steps);
    }

    [Fact]
    public void Scaled_wait_never_resumes_while_paused()
    {
        host.Engine.Time.TimeScale = 0;
        var p = NewProbe();
        p.StartRoutine(p.Waits(Wait.Seconds(0.01f)));
        p.Invoke(p.Ping, 0.01f);
        host.Step(50);
        Assert.Equal(new[] { "first" }, p.Steps);
        Assert.Equal(0, p.Calls);
    }

    [Fact]
    public void Physics_step_waits_count_steps()
    {
        host.Engine.Time.PhysicsStep = 0.05f; // two steps per 0.1 s frame
        var p = NewProbe();
        p.StartRoutine(p.Waits(Wait.PhysicsSteps(4)));
        // Two frames make the four steps due, yet the routine still waits; it goes on in frame 3.
        host.Step(2);
        Assert.Equal(new[] { "first" }, p.Steps);
        host.Step(1);
        Assert.Equal("resumed@3", p.Steps[^1]);
    }

    /// <summary>
    /// The delay of 0.3 s takes 0.3 / 0.1 = 3 frames at full speed and 0.3 / 0.03 = 10 at scale
    /// 0.3. The 20 extra frames show that the call does not repeat.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0.3f, 10)]
    public void Delayed_call_runs_once_after_scaled_delay(float timeScale, int frame)
    {
        host.Engine.Time.TimeScale = timeScale;
        var p = NewProbe();
        p.Invoke(p.Ping, 0.3f);
        host.Step(frame - 1);
        Assert.Equal(0, p.Calls);
        host.Step(1);
        Assert.Equal(1, p.Calls);
        host.Step(20);
        Assert.Equal(1, p.Calls);
    }

    [Fact]
    public void Routines_and_calls_of_removed_or_inactive_entities_do_not_run()
    {
        var removed = NewProbe();
        var inactive = NewProbe();
        foreach (var p in new[] { removed, inactive })
        {
            p.StartRoutine(p.EveryFrame());
            p.Invoke(p.Ping, 0.1f);
        }
        host.Engine.Destroy(removed.Entity);
        inactive.Entity.SetActive(false);
        host.Step(5);
        // The "f0" comes from StartRoutine itself, before the entity was destroyed or switched
        // off.
        Assert.Equal(new[] { "f0" }, removed.Steps);
        Assert.Equal(new[] { "f0" }, inactive.Steps);
        Assert.Equal(0, removed.Calls);
        Assert.Equal(0, inactive.Calls);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_are_capped_per_frame()
    {
        var clock = host.Engine.Time;
        clock.PhysicsStep = 0.01f;
        clock.TimeScale = 0.3f;
        host.Step(10, 1f / 60); // 10 frames × 0.005 s scaled = 5 steps
        Assert.Equal(5, clock.PhysicsStepCount);
        clock.TimeScale = 1;
        // The step count runs on over the whole session, so the cap is checked on the difference.
        var before = clock.PhysicsStepCount;
        host.Step(1, 0.3f); // 30 steps due, capped
        Assert.Equal(clock.MaxStepsPerFrame, clock.PhysicsStepCount - before);
    }

    /// <summary>
    /// The scale is held between 0 and 100, and NaN becomes 0 instead of spreading into the clock.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(250f, 100f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Time_scale_is_clamped(float set, float expected)
    {
        host.Engine.Time.TimeScale = set;
        Assert.Equal(expected, host.Engine.Time.TimeScale);
    }
}
