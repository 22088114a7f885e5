/*
 * Pins down the order and timing of component life-cycle steps on a headless engine. Recorder
 * writes each step into a static journal, and the tests step the host frame by frame and compare
 * the entries. The small private components provoke the awkward cases from inside a handler:
 * spawning, destroying, throwing or switching another entity off. The constructor empties the
 * journal and loads an empty scene before each test, since xUnit builds a new instance of the
 * class per test.
 */
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Entities;

/// <summary>Records every life-cycle step of every instance into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Static, so entries from several recorders fall into one sequence and their relative order
    /// can be checked. It outlives a test and must be cleared before the next.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "r";
    protected internal override void OnCreate() => Journal.Add($"{Label}:create");
    protected internal override void OnEnable() => Journal.Add($"{Label}:enable");
    /// <summary>
    /// The frame number in the entry lets a test tell in which frame a step ran, not just that it
    /// ran.
    /// </summary>
    protected internal override void OnStart() => Journal.Add($"{Label}:start@{Engine.Time.FrameCount}");
    protected internal override void OnUpdate() => Journal.Add($"{Label}:update@{Engine.Time.FrameCount}");
    protected internal override void OnDisable() => Journal.Add($"{Label}:disable");
    protected internal override void OnRemove() => Journal.Add($"{Label}:remove");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LifecycleTests()
    {
        Recorder.Journal.Clear();
        // Lets an exception in a handler fail the test rather than end up only in the log.
        host.Engine.RethrowErrors = true;
        host.Load(_ => { });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Creation_runs_at_once_and_first_frame_precedes_every_frame()
    {
        var e = host.Spawn("a");
        e.AddComponent(new Recorder { Label = "a" });
        // Creation and enabling have run before AddComponent returned, without any frame step.
        Assert.Equal(new[] { "a:create", "a:enable" }, Recorder.Journal);

        host.Step(2);
        Assert.Equal(new[] { "a:create", "a:enable", "a:start@1", "a:update@1", "a:update@2" }, Recorder.Journal);
    }

    [Fact]
    public void Component_added_during_update_pass_starts_next_frame()
    {
        var spawner = host.Spawn("spawner").AddComponent<SpawnOnUpdate>();
        host.Step(1);
        var late = spawner.Spawned!;
        Assert.Contains("late:create", Recorder.Journal);
        // The entity was made during frame 1's update pass, so it is created at once but must not
        // be updated in that frame.
        Assert.DoesNotContain(Recorder.Journal, s => s.StartsWith("late:update", StringComparison.Ordinal));
        host.Step(1);
        var starts = Recorder.Journal.FindIndex(s => s == "late:start@2");
        var updates = Recorder.Journal.FindIndex(s => s == "late:update@2");
        Assert.True(starts >= 0 && updates > starts, string.Join(",", Recorder.Journal));
        Assert.True(late.Exists);
    }

    private sealed class SpawnOnUpdate : Component
    {
        public Entity? Spawned;
        protected internal override void OnUpdate()
        {
            // Spawns only once, as a second spawn in frame 2 would add more entries under the same
            // label.
            if (Spawned is not null) return;
            Spawned = Engine.CreateEntity("late");
            Spawned.AddComponent(new Recorder { Label = "late" });
        }
    }

    [Fact]
    public void Inactive_entity_defers_creation_until_activated_and_disable_enable_follow_the_hierarchy()
    {
        var parent = host.Spawn("p");
        var child = host.Spawn("c", parent);
        parent.SetActive(false);
        child.AddComponent(new Recorder { Label = "c" });
        // The child itself is on, but its parent is off, and that alone holds back creation.
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        // Creation was only postponed: it runs on the first activation, ahead of enabling.
        Assert.Equal(new[] { "c:create", "c:enable" }, Recorder.Journal);

        parent.SetActive(false);
        Assert.Equal("c:disable", Recorder.Journal[^1]);
        Assert.False(child.ActiveInHierarchy);
        // Switching the parent off leaves the child's own flag alone, which is how the child comes
        // back with its parent.
        Assert.True(child.ActiveSelf);
        host.Step(2);
        Assert.DoesNotContain(Recorder.Journal, s => s.Contains("update", StringComparison.Ordinal));
    }

    [Fact]
    public void Removal_takes_effect_at_end_of_frame_and_components_stay_readable()
    {
        var e = host.Spawn("doomed");
        e.Tag = "Rocket";
        var r = e.AddComponent(new Recorder { Label = "d" });
        var killer = host.Spawn("killer").AddComponent<KillOnUpdate>();
        killer.Target = e;
        host.Step(1);
        Assert.True(killer.StillExistedAfterDestroy);
        // Until the frame ends, the destroyed entity is still found by its tag.
        Assert.Equal(1, killer.FoundByTagAfterDestroy);
        Assert.False(e.Exists);
        Assert.False(Entity.Alive(e));
        // References held from outside keep working after removal: the component still knows its
        // entity and its own fields.
        Assert.Same(e, r.Entity);
        Assert.Equal("d", r.Label);
        Assert.Empty(host.Engine.Tags.FindAll("Rocket"));
        Assert.Contains("d:remove", Recorder.Journal);
    }

    private sealed class KillOnUpdate : Component
    {
        public Entity? Target;
        public bool StillExistedAfterDestroy;
        /// <summary>
        /// -1 means not yet counted; the guard in OnUpdate uses it to act just once.
        /// </summary>
        public int FoundByTagAfterDestroy = -1;
        protected internal override void OnUpdate()
        {
            if (Target is null || !Target.Exists || FoundByTagAfterDestroy >= 0) return;
            Destroy(Target);
            StillExistedAfterDestroy = Target.Exists;
            FoundByTagAfterDestroy = Engine.Tags.Count("Rocket");
        }
    }

    [Fact]
    public void Delayed_removal_counts_scaled_time()
    {
        var e = host.Spawn("later");
        host.Engine.Time.TimeScale = 0.5f;
        host.Engine.Destroy(e, 0.5f);
        // At half speed each step adds 1/120 s, so 59 steps give about 0.492 s, just short of the
        // 0.5 s delay.
        host.Step(59, 1f / 60);    // 59/120 s of scaled time
        Assert.True(e.Exists);
        // 61 steps give about 0.508 s, which is past the delay.
        host.Step(2, 1f / 60);
        Assert.False(e.Exists);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children()
    {
        var p = host.Spawn("p");
        var c = host.Spawn("c", p);
        c.AddComponent(new Recorder { Label = "c" });
        // Only the parent is named here; the child must go with it and still get its remove step.
        host.Engine.Destroy(p);
        host.Step(1);
        Assert.False(c.Exists);
        Assert.Contains("c:remove", Recorder.Journal);
        Assert.Equal(0, host.Engine.EntityCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var e = host.Spawn("e");
        var r = e.AddComponent(new Recorder { Label = "x" });
        host.Engine.Destroy(r);
        // Destroy only marks the component. It stays attached and even gets its start and update
        // in the coming frame, as the journal below shows.
        Assert.NotNull(e.GetComponent<Recorder>());
        host.Step(1);
        Assert.Null(e.GetComponent<Recorder>());
        Assert.True(e.Exists);
        Assert.Equal(new[] { "x:create", "x:enable", "x:start@1", "x:update@1", "x:disable", "x:remove" }, Recorder.Journal);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_frame_goes_on()
    {
        // Undoes the constructor's setting, since the exception has to be caught and logged here.
        host.Engine.RethrowErrors = false;
        host.Spawn("bad").AddComponent<Throws>();
        // Spawned after the failing entity, so its update shows that the pass went on past the
        // exception.
        var ok = host.Spawn("ok").AddComponent(new Recorder { Label = "ok" });
        host.Step(1);
        Assert.Contains("ok:update@1", Recorder.Journal);
        Assert.True(host.Log.Contains("Throws"));
        _ = ok;
    }

    [Fact]
    public void Disposing_an_engine_twice_removes_everything_once_and_does_not_fail()
    {
        var e = host.Spawn("a");
        e.AddComponent(new Recorder { Label = "a" });
        host.Step(1);
        host.Dispose();
        // The test class disposes the host once more after the test, so repeated calls must do no
        // harm.
        host.Dispose();
        Assert.Single(Recorder.Journal, j => j == "a:remove");
        Assert.Equal(0, host.Engine.EntityCount);
    }

    private sealed class Throws : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Changes another entity's state in the middle of an activation. With Other left null it does
    /// nothing.
    /// </summary>
    private sealed class SwitchOffOnEnable : Component
    {
        public Entity? Other;
        protected internal override void OnEnable() => Other?.SetActive(false);
    }

    [Fact]
    public void Switching_on_reaches_every_component_when_one_of_them_switches_another_entity_off()
    {
        var b = host.Spawn("b");
        b.AddComponent(new Recorder { Label = "b" });
        var a = host.Spawn("a");
        a.SetActive(false);
        // Added while a is off, so its OnEnable waits for the activation below. It must come
        // before the recorder, which is the component at risk of being missed.
        a.AddComponent(new SwitchOffOnEnable { Other = b });
        a.AddComponent(new Recorder { Label = "a" });
        Recorder.Journal.Clear();

        a.SetActive(true); // the first component's OnEnable switches b off before the second is enabled
        Assert.Equal(new[] { "b:disable", "a:create", "a:enable" }, Recorder.Journal);
    }

    [Fact]
    public void Switching_an_entity_and_its_children_off_and_on_allocates_nothing()
    {
        var e = host.Spawn("flash");
        var child = host.Spawn("glow");
        child.SetParent(e, false);
        // Used here without a target because a Recorder would allocate strings for its journal
        // entries.
        e.AddComponent(new SwitchOffOnEnable());
        child.AddComponent(new SwitchOffOnEnable());
        long bytes = AllocationProbe.LeastPerWindow(() =>
        {
            e.SetActive(false);
            e.SetActive(true);
        }, callsPerWindow: 100);
        Assert.Equal(0, bytes);
    }
}
