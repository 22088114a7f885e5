using System.Numerics;
using Rubble.Game.Content;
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

    // A 2 kg block hangs from a second body by two welds: they share the 19.6 N, the weaker of them goes first and
    // the other then carries all of it.
    [Fact]
    public void Welds_of_one_pair_share_its_load_and_the_last_one_carries_all_of_it()
    {
        using var f = new PhysicsFixture();
        var anchor = f.Box(new Vector3(0, 6, 0), gravity: false);
        PhysicsFixture.Weld(anchor, null);
        var rb = f.Box(new Vector3(0, 5, 0), mass: 2);
        var strong = PhysicsFixture.Weld(rb, anchor, breakForce: 25);
        var weak = PhysicsFixture.Weld(anchor, rb, breakForce: 5); // from the other side: the same pair
        f.Step(20);
        Assert.True(weak.IsBroken);
        Assert.InRange(strong.CurrentForce, 19.0f, 20.5f);
        Assert.False(strong.IsBroken);
        Assert.InRange(rb.Entity.Position.Y, 4.99f, 5.01f);

        strong.BreakForce = 10;
        f.Step(3);
        Assert.True(strong.IsBroken);
        f.Step(10);
        Assert.True(rb.Entity.Position.Y < 4.9f, "the block fell once its last weld broke");
    }

    // A wall of 70 light bricks (a third of a kilogram each, as the town's) welded to its neighbours from both sides
    // and to the world, knocked sideways: it must ring down. With stiff welds (and one constraint per weld) the solver
    // fed it energy until it rocked at metres per second; in the game its ground welds then gave.
    [Theory]
    [InlineData(0.01f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void A_welded_wall_of_light_bricks_knocked_sideways_rings_down(float step)
    {
        using var f = new PhysicsFixture(step);
        f.World.WeldSoftness = GameplayScene.WeldSoftness;
        f.World.WeldAngularSoftness = GameplayScene.WeldAngularSoftness;
        f.World.WeldAngularCompliance = GameplayScene.WeldAngularCompliance;
        f.World.WeldAngularBias = GameplayScene.WeldAngularBias;
        f.Ground();
        const int columns = 10, courses = 7;
        var b = new RigidBody[columns, courses];
        for (int y = 0; y < courses; y++)
        for (int x = 0; x < columns; x++)
        {
            var e = f.Host.Spawn("Brick");
            e.LocalPosition = new Vector3(x * 0.6f + y % 2 * 0.3f, 0.15f + y * 0.3f, 0);
            e.LocalScale = new Vector3(0.6f, 0.3f, 0.3f);
            e.AddComponent<BoxCollider>();
            b[x, y] = e.AddComponent<RigidBody>();
            b[x, y].Mass = 0.324f;
        }
        void Both(RigidBody p, RigidBody q)
        {
            PhysicsFixture.Weld(p, q);
            PhysicsFixture.Weld(q, p);
        }
        for (int y = 0; y < courses; y++)
        for (int x = 0; x < columns; x++)
        {
            if (x + 1 < columns) Both(b[x, y], b[x + 1, y]);
            if (y == 0) PhysicsFixture.Weld(b[x, y], null);
            if (y + 1 == courses) continue;
            Both(b[x, y], b[x, y + 1]);
            int x2 = y % 2 == 0 ? x - 1 : x + 1; // staggered courses: each brick carries two above it
            if (x2 is >= 0 and < columns) Both(b[x, y], b[x2, y + 1]);
        }
        f.Seconds(0.5f);
        foreach (var rb in b) rb.Velocity = new Vector3(0, 0, 0.6f);

        f.Seconds(4);
        float mean = 0, lean = 0;
        foreach (var rb in b)
        {
            mean += rb.Velocity.Length() / b.Length;
            lean = MathF.Max(lean, MathF.Abs(rb.Entity.Position.Z));
        }
        Assert.True(mean < 0.1f, $"the bricks still move at {mean:F2} m/s on average");
        Assert.True(lean < 0.1f, $"the wall leans {lean:F2} m");
    }
}
