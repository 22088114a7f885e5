using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Entities;

public class StartQueueTests
{
    private sealed class Starts : Component
    {
        public int Count;
        protected internal override void OnStart() => Count++;
    }

    // The first-frame queue is kept with a flag on the component: a clone of a live entity whose component is still
    // waiting for its first frame must wait in the queue of its own, and a component switched off and on again
    // before its first frame must start once.
    [Fact]
    public void Components_waiting_for_their_first_frame_start_once_also_when_cloned_or_switched_off_and_on()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var live = host.Spawn("Live");
        var a = live.AddComponent<Starts>();
        var clone = host.Engine.Instantiate(live, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var b = clone.GetComponent<Starts>()!;
        var c = host.Spawn("Toggled").AddComponent<Starts>();
        c.Enabled = false;
        c.Enabled = true;
        var d = host.Spawn("Off").AddComponent<Starts>();
        d.Enabled = false;

        host.Step(3);
        Assert.Equal((1, 1, 1, 0), (a.Count, b.Count, c.Count, d.Count));
        d.Enabled = true;
        host.Step(2);
        Assert.Equal(1, d.Count);
    }
}
