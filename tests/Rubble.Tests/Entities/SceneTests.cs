/*
 * Checks how scenes are built, reloaded and refused on a headless engine. A scene is a builder
 * callback that the host keeps and runs again on a reload, so the reload test counts its calls.
 * Counter and ReloadOnFirstFrame supply the evidence from inside the life-cycle steps.
 */
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Entities;

public class SceneTests
{
    internal sealed class Counter : Component
    {
        /// <summary>
        /// Survives a reload, while InstanceValue starts from zero in each new component; comparing
        /// the two tells a rebuilt component from a reused one.
        /// </summary>
        public static int StaticCreations;
        public int InstanceValue;
        protected internal override void OnCreate()
        {
            StaticCreations++;
            InstanceValue++;
        }
    }

    internal sealed class ReloadOnFirstFrame : Component
    {
        public bool SawEntityAfterAsking;
        protected internal override void OnStart()
        {
            Engine.ReloadScene();
            // Read right after the request, to show that the old scene stays until the frame ends.
            SawEntityAfterAsking = Entity.Exists;
        }
    }

    [Fact]
    public void Reload_creates_components_anew_keeps_statics_and_happens_at_end_of_frame()
    {
        // Static state may be left over from an earlier run in this process.
        Counter.StaticCreations = 0;
        using var host = new HeadlessHost();
        host.Engine.RethrowErrors = true;
        int builds = 0;
        host.Load(b =>
        {
            builds++;
            var e = b.Add("holder");
            e.AddComponent<Counter>();
            // Only the first build gets the reloader; otherwise the rebuilt scene would ask for
            // yet another reload.
            if (builds == 1) e.AddComponent<ReloadOnFirstFrame>();
        });
        var first = host.Engine.Roots[0];
        var firstCounter = first.GetComponent<Counter>()!;
        var reloader = first.GetComponent<ReloadOnFirstFrame>()!;
        Assert.Equal(1, firstCounter.InstanceValue);

        host.Step(1);
        Assert.True(reloader.SawEntityAfterAsking);
        Assert.False(first.Exists);
        var second = host.Engine.Roots[0];
        Assert.NotSame(first, second);
        Assert.Equal(1, second.GetComponent<Counter>()!.InstanceValue);
        Assert.Equal(2, Counter.StaticCreations);
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Scene_content_gets_its_creation_steps_after_the_builder_set_its_values()
    {
        using var host = new HeadlessHost();
        TemplateTests.Linker? link = null;
        host.Load(b =>
        {
            link = b.Add("x").AddComponent<TemplateTests.Linker>();
            // Set after AddComponent returns, so creation can see 42 only if it waits until the
            // builder is done.
            link.Value = 42;
        });
        Assert.Equal(42, link!.CreatedValueSeen);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var host = new HeadlessHost().Load(b => b.Add("keep"));
        // The request must not throw; the old scene stays and the log names the number.
        host.Engine.LoadScene(99);
        host.Step(1);
        Assert.Equal("keep", host.Engine.Roots[0].Name);
        Assert.True(host.Log.Contains("99"));
    }
}
