using System.Numerics;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class WeldTests
{
    // A floating block welded to the world and pulled sideways: the weld reads the pull and breaks only above its limit.
    // Steps of 1/30 s run in two substeps, where a load applied as one impulse before the step would be misread.
    [Theory]
    [InlineData(0.01f, 95f, false)]
    [InlineData(0.01f, 105f, true)]
    [InlineData(1f / 30f, 95f, false)]
    [InlineData(1f / 30f, 105f, true)]
    public void Weld_to_world_breaks_just_above_its_break_force_and_holds_below(float step, float pull, bool breaks)
    {
        using var f = new PhysicsFixture(step);
        var rb = f.Box(new Vector3(0, 5, 0), mass: 2, gravity: false);
        var log = rb.Entity.AddComponent<EventLog>();
        var weld = PhysicsFixture.Weld(rb, null, breakForce: 100);
        f.Step();
        Assert.Equal(1, rb.JointCount);

        for (int i = 0; i < 20; i++)
        {
            rb.AddForce(new Vector3(pull, 0, 0));
            f.Step();
        }

        Assert.Equal(breaks, weld.IsBroken);
        if (breaks)
        {
            var load = Assert.Single(log.Breaks);
            Assert.InRange(load, pull * 0.98f, pull * 1.05f);
            Assert.Equal(0, rb.JointCount);
            Assert.Equal(0, f.World.JointCount);
            Assert.False(weld.Entity.HasComponent<FixedJoint>()); // the broken weld's component is gone
            Assert.True(rb.Entity.Position.X > 5.05f - 5f);
        }
        else
        {
            Assert.Empty(log.Breaks);
            Assert.InRange(weld.CurrentForce, pull * 0.98f, pull * 1.02f);
            Assert.Equal(1, f.World.JointCount);
            Assert.InRange(rb.Entity.Position.X, -0.01f, 0.01f);
        }
    }

    // A 3 kg block whose collider sits 1 m beside the weld: gravity loads the weld with 29.43 N·m once it has settled.
    // Asleep, the solver no longer touches the weld; a limit lowered then still counts at the next step.
    [Theory]
    [InlineData(28f, true, false)]
    [InlineData(31f, false, false)]
    [InlineData(28f, true, true)]
    [InlineData(31f, false, true)]
    public void Cantilever_breaks_on_torque_just_above_its_break_torque(float breakTorque, bool breaks, bool asleep)
    {
        using var f = new PhysicsFixture(0.02f);
        var e = f.Host.Spawn("Cantilever");
        e.LocalPosition = new Vector3(0, 5, 0);
        e.AddComponent<BoxCollider>().Center = new Vector3(1, 0, 0);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = 3;
        var log = e.AddComponent<EventLog>();
        var weld = PhysicsFixture.Weld(rb, null);
        f.Step(asleep ? 150 : 30);
        Assert.Equal(asleep, rb.IsSleeping);
        Assert.InRange(weld.CurrentTorque, 29.0f, 30.0f);

        weld.BreakTorque = breakTorque;
        f.Step(5);

        Assert.Equal(breaks, weld.IsBroken);
        if (breaks) Assert.InRange(Assert.Single(log.Breaks), 29.0f, 30.0f); // the torque is reported when it broke the weld
        else Assert.Empty(log.Breaks);
    }

    [Fact]
    public void Every_component_of_the_entity_hears_the_break()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 5, 0), mass: 2);
        var first = rb.Entity.AddComponent<EventLog>();
        var second = rb.Entity.AddComponent<EventLog>();
        PhysicsFixture.Weld(rb, null, breakForce: 10); // gravity alone gives 19.6 N

        f.Step(3);

        Assert.InRange(Assert.Single(first.Breaks), 19.0f, 20.5f);
        Assert.Equal(first.Breaks, second.Breaks);
    }

    [Fact]
    public void Several_welds_between_one_pair_can_be_removed_one_at_a_time()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var a = f.Box(new Vector3(0, 0.5f, 0));
        var b = f.Box(new Vector3(0, 1.5f, 0));
        var w1 = PhysicsFixture.Weld(a, b);
        PhysicsFixture.Weld(a, b);
        PhysicsFixture.Weld(b, null);
        f.Step();
        Assert.Equal(2, a.JointCount);
        Assert.Equal(1, b.JointCount);
        Assert.Equal(3, f.World.JointCount);

        Assert.True(a.RemoveJoint());
        Assert.Equal(1, a.JointCount);
        Assert.Equal(2, f.World.JointCount);

        a.Entity.Engine!.Destroy(w1);
        f.Step();
        Assert.Equal(0, a.JointCount);
        Assert.Equal(1, f.World.JointCount);
        Assert.False(a.RemoveJoint());
        Assert.Empty(a.Entity.GetComponents<FixedJoint>());
    }

    [Fact]
    public void Removing_a_body_removes_the_welds_at_both_ends()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0, 5, 0));
        var b = f.Box(new Vector3(1, 5, 0));
        var c = f.Box(new Vector3(2, 5, 0));
        PhysicsFixture.Weld(a, b);
        PhysicsFixture.Weld(b, c);
        PhysicsFixture.Weld(c, null);
        f.Step();
        Assert.Equal(3, f.World.JointCount);

        f.Engine.Destroy(b); // the component: a's weld to it and its own weld go
        f.Step();

        Assert.Equal(1, f.World.JointCount);
        Assert.Equal(0, a.JointCount);
        Assert.Empty(a.Entity.GetComponents<FixedJoint>());
        Assert.Equal(1, c.JointCount);
        Assert.Equal(2, f.World.BodyCount);

        f.Engine.Destroy(c.Entity);
        f.Step();
        Assert.Equal(0, f.World.JointCount);
    }

    [Fact]
    public void A_weld_connected_to_a_body_set_after_creation_holds_the_two_together()
    {
        using var f = new PhysicsFixture();
        var anchor = f.Box(new Vector3(0, 5, 0));
        anchor.IsKinematic = true;
        var hanging = f.Box(new Vector3(0, 4, 0), mass: 2);
        var weld = hanging.Entity.AddComponent<FixedJoint>();
        weld.ConnectedBody = anchor; // set after the component was created, as game code does

        f.Seconds(1);

        Assert.InRange(hanging.Entity.Position.Y, 3.98f, 4.02f);
        Assert.InRange(weld.CurrentForce, 19f, 20.5f);
    }

    [Fact]
    public void Template_weld_listed_before_its_body_still_welds_each_instance()
    {
        using var f = new PhysicsFixture();
        var template = new Rubble.Platform.Entities.Entity("Hook");
        template.AddComponent<FixedJoint>().BreakForce = 1000;
        template.AddComponent<BoxCollider>();
        template.AddComponent<RigidBody>().Mass = 2;

        var a = f.Engine.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var b = f.Engine.Instantiate(template, new Vector3(3, 5, 0), Quaternion.Identity);
        f.Seconds(1);

        Assert.Equal(2, f.World.JointCount);
        Assert.InRange(a.Position.Y, 4.98f, 5.02f);
        Assert.InRange(b.GetComponent<FixedJoint>()!.CurrentForce, 19f, 20.5f);
        Assert.Empty(f.Host.Log.Lines);
    }

    // Rows of 1 kg boxes welded to their neighbours and the bottom row to the ground, as intact structures are.
    // Welded bodies do not collide, so a weld carries the weight above it: 3 kg on the lowest ones here.
    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f / 30f)]
    public void Welded_tower_stands_still_for_a_minute_and_falls_asleep(float step)
    {
        using var f = new PhysicsFixture(step);
        f.Ground();
        const int columns = 3, rows = 4;
        var grid = new RigidBody[columns, rows];
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < rows; y++)
            grid[x, y] = f.Box(new Vector3(x, 0.5f + y, 0), mass: 1);
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < rows; y++)
        {
            if (y == 0) PhysicsFixture.Weld(grid[x, y], null, 200, 300);
            else PhysicsFixture.Weld(grid[x, y], grid[x, y - 1], 60, 90);
            if (x > 0) PhysicsFixture.Weld(grid[x, y], grid[x - 1, y], 60, 90);
        }
        f.Step();
        int joints = f.World.JointCount;
        var start = new Vector3[columns, rows];
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < rows; y++)
            start[x, y] = grid[x, y].Entity.Position;

        float maxMove = 0;
        int frames = (int)MathF.Round(60 / step);
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
                maxMove = MathF.Max(maxMove, Vector3.Distance(start[x, y], grid[x, y].Entity.Position));
        }

        Assert.Equal(joints, f.World.JointCount);
        Assert.True(maxMove < 0.05f, $"moved {maxMove}");
        Assert.Equal(0, f.World.ActiveBodyCount);
    }
}
