using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class QuietFrameAllocationTests
{
    private sealed class Touches : Component
    {
        public int Count;
        protected internal override void OnContact(Collision collision) => Count++;
    }

    [Fact]
    public void A_weld_added_after_the_build_keeps_the_listed_contact_handlers_without_allocating()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 2, 0));
        var touches = rb.Entity.AddComponent<Touches>();
        var other = f.Box(new Vector3(3, 2, 0));
        f.Step(); // built: the handlers are listed then, not at the first contact
        var body = rb.Body!;
        var listed = body.ContactReceivers();

        PhysicsFixture.Weld(rb, other); // the entity's list changes, its handlers do not
        HandlerTypes.HandlesContacts(typeof(FixedJoint)); // a type's first look is reflection, once per process
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = body.ContactReceivers();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Same(listed, again);
        Assert.Equal([touches], again);

        var second = rb.Entity.AddComponent<Touches>(); // a new handler is listed
        Assert.Equal([touches, second], body.ContactReceivers());
    }

    [Fact]
    public void The_first_ray_on_a_thread_after_bodies_are_built_allocates_nothing()
    {
        long bytes = -1;
        bool hit = false;
        // A thread of its own: Jitter keeps its query stack per thread, and the test runner's threads may have one.
        var thread = new Thread(() =>
        {
            using var f = new PhysicsFixture();
            f.Ground();
            f.Step(); // built
            long before = GC.GetAllocatedBytesForCurrentThread();
            hit = f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();

        Assert.True(hit);
        Assert.Equal(0, bytes);
    }
}
