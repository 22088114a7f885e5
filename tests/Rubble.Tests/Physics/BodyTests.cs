/*
 * Runs rigid bodies in a small physics world and checks how they and their entities follow each
 * other: falling, sleeping, teleports, kinematic switches, mass, forces, drag, nesting and scene
 * reload. Tests build a PhysicsFixture, add boxes or a ground, advance it with Step or Seconds and
 * then read poses, velocities, rays or body counts. Changes made from code mostly show after a
 * further step, so the order of change, step and check is part of each test. The second class
 * checks how many physics workers are chosen for a machine.
 */
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Entity_follows_a_falling_body_without_counting_as_moved_by_code()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 10, 0));
        f.Step();
        // Read after the first step, so pose changes made while the box was set up do not count.
        int version = rb.Entity.PoseVersion;

        f.Seconds(1);

        // One second of fall covers 0.5 · 9.81 ≈ 4.9, leaving the box near 5.1; the margin allows
        // for the extra first step and for stepwise integration.
        Assert.InRange(rb.Entity.Position.Y, 10 - 0.5f * 9.81f - 0.3f, 10 - 0.5f * 9.81f + 0.3f);
        Assert.InRange(rb.Velocity.Y, -10.1f, -9.5f);
        Assert.Equal(version, rb.Entity.PoseVersion);
    }

    [Fact]
    public void Setting_the_velocity_of_a_sleeping_body_wakes_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box(new Vector3(0, 0.5f, 0));
        f.Seconds(3);
        // A precondition: if the box were still awake, the test would not show that setting a
        // velocity wakes it.
        Assert.True(rb.IsSleeping);

        rb.Velocity = new Vector3(0, 4, 0);
        f.Step(5);

        // The centre rests at 0.5. Five steps of 0.02 s at 4 m/s lift it by about 0.4 less 0.06
        // for gravity, to about 0.84.
        Assert.True(rb.Entity.Position.Y > 0.7f, $"still at {rb.Entity.Position.Y}");
    }

    [Fact]
    public void Moving_a_dynamic_body_from_code_teleports_it_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 10, 0), gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        f.Step(10);

        rb.Entity.Position = new Vector3(20, 5, 0);
        f.Step();

        // The new place plus one step of the old velocity: 20 + 1 · 0.02 = 20.02. Without gravity
        // Y stays at 5.
        Assert.InRange(rb.Entity.Position.X, 20.01f, 20.03f);
        Assert.InRange(rb.Entity.Position.Y, 4.99f, 5.01f);
        Assert.InRange(rb.Velocity.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Re_parenting_a_body_keeping_its_world_pose_does_not_disturb_it()
    {
        using var f = new PhysicsFixture();
        // The parent is moved, turned and scaled, so the box's local pose has to change completely
        // for its world pose to stay the same.
        var parent = f.Host.Spawn("Parent");
        parent.LocalPosition = new Vector3(3, 2, 1);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        parent.LocalScale = new Vector3(2, 2, 2);
        var rb = f.Box(new Vector3(0, 10, 0), gravity: false);
        rb.Velocity = new Vector3(0, 0, 2);
        f.Step(5);
        var before = rb.Entity.Position;

        rb.Entity.SetParent(parent, keepWorldPose: true);
        f.Step();

        // The velocity stays in world axes: one step adds 2 · 0.02 = 0.04 along Z, not along the
        // turned parent's axis.
        Assert.InRange(Vector3.Distance(rb.Entity.Position, before + new Vector3(0, 0, 2 * 0.02f)), 0, 1e-3f);
        Assert.InRange(rb.Velocity.Z, 1.99f, 2.01f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_its_ancestors()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Host.Spawn("Carrier");
        var rb = f.Box(Vector3.Zero, name: "Platform");
        rb.Entity.SetParent(carrier, keepWorldPose: false);
        rb.IsKinematic = true;
        f.Step();

        rb.Entity.LocalPosition = new Vector3(0, 0, -5);
        f.Step();
        // A ray tests the body in the physics world, whereas the entity's position would be right
        // even if the body had stayed behind.
        Assert.True(f.World.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out var hit));
        Assert.Same(rb.Entity, hit.Entity);

        carrier.LocalPosition = new Vector3(10, 0, 0); // only the ancestor moves
        f.Step();
        Assert.True(f.World.Raycast(new Vector3(10, 5, -5), -Vector3.UnitY, out hit));
        Assert.Same(rb.Entity, hit.Entity);
        // The old place must be empty, so the collider was moved and not left there as well.
        Assert.False(f.World.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out _));
        Assert.Equal(new Vector3(10, 0, -5), rb.Entity.Position);
    }

    [Fact]
    public void Kinematic_bodies_freed_or_removed_in_any_order_leave_the_rest_following_their_transforms()
    {
        using var f = new PhysicsFixture();
        // Three units apart, so a ray down at one box cannot hit its neighbour.
        var boxes = Enumerable.Range(0, 6).Select(i => f.Box(new Vector3(i * 3, 10, 0), name: $"K{i}")).ToArray();
        foreach (var b in boxes) b.IsKinematic = true;
        f.Step();
        boxes[0].IsKinematic = false; // the first listed, then one from the middle, then the last
        boxes[3].IsKinematic = false;
        f.Engine.Destroy(boxes[5].Entity);
        boxes[3].IsKinematic = true; // back in the list
        boxes[3].IsKinematic = true; // twice changes nothing
        f.Step();
        // Moved to z = 20 only after the list has changed; a body lost from it would stay at z = 0
        // and its ray would miss.
        foreach (int i in new[] { 1, 2, 3, 4 }) boxes[i].Entity.Position = new Vector3(i * 3, 10, 20);
        f.Seconds(0.5f);
        foreach (int i in new[] { 1, 2, 3, 4 })
        {
            Assert.True(f.World.Raycast(new Vector3(i * 3, 15, 20), -Vector3.UnitY, out var hit), $"K{i} follows its transform");
            Assert.Same(boxes[i].Entity, hit.Entity);
        }
        // About half a second of fall takes it some 1.3 down from 10.
        Assert.True(boxes[0].Entity.Position.Y < 9, "the freed body falls");
    }

    [Fact]
    public void Kinematic_then_dynamic_again_at_run_time()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 50, 0));
        f.Seconds(0.5f);
        float y1 = rb.Entity.Position.Y;
        // Half a second of fall is about 1.2, which shows the body was moving before it is frozen.
        Assert.True(y1 < 49);

        rb.IsKinematic = true;
        f.Seconds(0.5f);
        Assert.Equal(y1, rb.Entity.Position.Y, 3);
        // Turning kinematic drops the velocity gained in the fall, so the later release starts
        // from rest.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse); // ignored while kinematic
        f.Step();
        Assert.Equal(y1, rb.Entity.Position.Y, 3);

        rb.IsKinematic = false;
        f.Seconds(0.5f);
        // From rest, half a second gives about 1.2 of fall and 4.9 m/s. An impulse kept from the
        // kinematic time would send the body upwards instead.
        Assert.True(rb.Entity.Position.Y < y1 - 1);
        Assert.True(rb.Velocity.Y < -4);
    }

    /// <summary>
    /// The first row sets the mass on the template, so it has to reach the instantiated copy; the
    /// second sets it after a step, when the live body already exists.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Mass_applies_whether_set_before_or_after_the_body_is_created(bool beforeCreation)
    {
        using var f = new PhysicsFixture();
        var e = new Entity("Template");
        e.AddComponent<BoxCollider>();
        var trb = e.AddComponent<RigidBody>();
        trb.UseGravity = false;
        if (beforeCreation) trb.Mass = 4;
        var live = f.Engine.Instantiate(e, new Vector3(0, 5, 0), Quaternion.Identity);
        var rb = live.GetComponent<RigidBody>()!;
        f.Step();
        if (!beforeCreation) rb.Mass = 4;

        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);

        // 8 / 4 = 2, read without a step because an impulse acts at once.
        Assert.InRange(rb.Velocity.X, 1.99f, 2.01f);
        Assert.Equal(4, rb.Mass);
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]        // F · dt / m, over the next step
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)] // a · dt
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]        // I / m, at once
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_change_velocity_as_expected(ForceMode mode, float amount, float mass, float expected)
    {
        // The step is given outright because two of the expected values depend on it: 10 · 0.02 /
        // 2 = 0.1 for a force and 10 · 0.02 = 0.2 for an acceleration.
        using var f = new PhysicsFixture(0.02f);
        var rb = f.Box(new Vector3(0, 5, 0), mass: mass, gravity: false);
        f.Step();

        rb.AddForce(new Vector3(0, 0, amount), mode);
        bool immediate = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        // Force and acceleration wait for the next step, so the velocity must still be 0 here.
        Assert.Equal(immediate ? expected : 0, rb.Velocity.Z, 3);
        f.Step();

        // Also shows that the modes acting at once are not applied a second time by the step.
        Assert.Equal(expected, rb.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(0f, 0.02f)]
    [InlineData(1f, 0.02f)]
    [InlineData(5f, 0.01f)]
    [InlineData(5f, 1f / 30f)]
    public void Drag_divides_velocity_by_one_plus_drag_times_step(float drag, float step)
    {
        using var f = new PhysicsFixture(step);
        var rb = f.Box(new Vector3(0, 5, 0), gravity: false);
        rb.Drag = drag;
        rb.AngularDrag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);

        f.Step(3);

        // Each step divides by 1 + drag · step, here three times: drag 5 at 0.01 s gives 1 / 1.05³
        // ≈ 0.864, so 10 falls to about 8.64. Drag 0 gives 1 and changes nothing.
        float k = MathF.Pow(1 + drag * step, -3);
        Assert.InRange(rb.Velocity.X, 10 * k * 0.999f, 10 * k * 1.001f + 1e-4f);
        Assert.InRange(rb.AngularVelocity.Y, 2 * k * 0.999f, 2 * k * 1.001f + 1e-4f);
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_as_static_ones()
    {
        using var f = new PhysicsFixture();
        var rb = f.Box(new Vector3(0, 1, 0), gravity: false, name: "Plinth");
        f.Step();
        Assert.Equal(1, f.World.BodyCount);

        // Destroys only the component; the entity and its collider stay and must turn into a
        // static body.
        f.Engine.Destroy(rb);
        f.Step();
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(1, f.World.StaticBodyCount);

        var faller = f.Box(new Vector3(0, 4, 0));
        f.Seconds(2);
        // The plinth's centre is at 1 and its top at 1.5, and half the falling box adds 0.5, so it
        // rests at 2.
        Assert.InRange(faller.Entity.Position.Y, 1.95f, 2.05f); // resting on the plinth
    }

    [Fact]
    public void A_body_nested_under_another_body_keeps_its_own_world_pose()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var container = f.Host.Spawn("Container");
        container.LocalPosition = new Vector3(0, 3, 0);
        container.AddComponent<RigidBody>(); // no colliders: it falls for ever
        var piece = f.Host.Spawn("Piece", container);
        piece.LocalPosition = new Vector3(1, 0, 0);
        piece.AddComponent<BoxCollider>();
        piece.AddComponent<RigidBody>();

        f.Seconds(3);

        // Three seconds of free fall are about 44, from 3 down to about -41.
        Assert.True(container.Position.Y < -30);
        // The piece lands on the ground by itself; if it followed its parent it would be far
        // below.
        Assert.InRange(piece.Position.Y, 0.45f, 0.55f);
        Assert.InRange(piece.Position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Resting_bodies_moved_by_code_follow_even_when_moved_twice_or_removed_in_that_frame()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var a = f.Box(new Vector3(0, 0.5f, 0), name: "A");
        var b = f.Box(new Vector3(3, 0.5f, 0), name: "B");
        f.Seconds(3);
        // Both must be asleep, as the test is about code moving bodies that are at rest.
        Assert.True(a.IsSleeping && b.IsSleeping);

        a.Entity.Position = new Vector3(-4, 6, 0);
        a.Entity.Position = new Vector3(-5, 4, 0); // the last pose set counts
        b.Entity.Position = new Vector3(3, 9, 0);
        // Destroyed in the frame in which it was moved, so the pending move must cope with a body
        // that is gone.
        f.Engine.Destroy(b.Entity);
        f.Step();

        Assert.InRange(a.Entity.Position.X, -5.01f, -4.99f);
        // One step of fall from 4 is only about 0.004, so the range also rules out the first pose,
        // at 6.
        Assert.InRange(a.Entity.Position.Y, 3.9f, 4.0f); // falling from there
        Assert.False(a.IsSleeping);
        Assert.Equal(1, f.World.BodyCount);
        f.Seconds(2);
        Assert.InRange(a.Entity.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The flags choose which of the two bodies is added first and whether the outer one is removed
    /// again. In each case the piece must land on the ground by itself.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_body_nested_under_a_body_at_run_time_keeps_its_own_world_pose(bool innerFirst, bool outerRemoved)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var container = f.Host.Spawn("Container");
        container.LocalPosition = new Vector3(0, 3, 0);
        var piece = f.Host.Spawn("Piece", container);
        piece.LocalPosition = new Vector3(1, 0, 0);
        piece.AddComponent<BoxCollider>();
        var loose = f.Box(new Vector3(-3, 0.5f, 0), name: "Loose"); // a body alone at the top, as debris is
        f.Step();
        if (innerFirst) piece.AddComponent<RigidBody>();
        else container.AddComponent<RigidBody>(); // no colliders: it falls for ever
        // Steps between the two additions let the first body live alone, so the second has to
        // change a nesting already in use.
        f.Step(3);
        if (innerFirst) container.AddComponent<RigidBody>();
        else piece.AddComponent<RigidBody>();
        f.Step(3);
        f.Engine.Destroy(loose.Entity);
        if (outerRemoved) f.Engine.Destroy(container.GetComponent<RigidBody>()!);

        f.Seconds(3);

        // Without its body the container no longer falls, so its height is checked only when the
        // body was kept.
        if (!outerRemoved) Assert.True(container.Position.Y < -30);
        Assert.InRange(piece.Position.Y, 0.45f, 0.55f);
        Assert.InRange(piece.Position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Scene_reload_starts_from_an_empty_world()
    {
        using var f = new PhysicsFixture();
        f.Host.Load(b =>
        {
            var ground = new Entity("Ground") { LocalPosition = new Vector3(0, -0.5f, 0) };
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            b.Add(ground);
            var a = new Entity("A") { LocalPosition = new Vector3(0, 0.5f, 0) };
            a.AddComponent<BoxCollider>();
            var rba = a.AddComponent<RigidBody>();
            b.Add(a);
            var c = new Entity("B") { LocalPosition = new Vector3(0, 1.5f, 0) };
            c.AddComponent<BoxCollider>();
            c.AddComponent<RigidBody>();
            c.AddComponent<FixedJoint>().ConnectedBody = rba;
            b.Add(c);
        });
        f.Seconds(1);
        // Two dynamic bodies, one static ground and one joint.
        Assert.Equal((2, 1, 1), (f.World.BodyCount, f.World.StaticBodyCount, f.World.JointCount));

        f.Engine.ReloadScene();
        // Checked before a further step: the scene's bodies are there as soon as the reload
        // returns, and leftovers of the old world would raise the counts.
        Assert.Equal((2, 1, 1), (f.World.BodyCount, f.World.StaticBodyCount, f.World.JointCount));
        f.Seconds(2);
        // Looked up again by name, because the reload builds new entities.
        var b = f.Engine.Roots.Single(r => r.Name == "B");
        Assert.InRange(b.Position.Y, 1.4f, 1.55f);
        // The joined stack has come to rest, so no body is still active.
        Assert.Equal(0, f.World.ActiveBodyCount);
    }
}

public class PhysicsWorkerTests
{
    /// <summary>
    /// The rows fit cores - 1 - othersRunning, held between 2 and 8 but never above cores - 1, with
    /// at least 1. So 15 cores with 10 busy give 4, with 40 busy the floor of 2, and 2 cores with 9
    /// busy give 1. A negative count of others still gives 8.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(4, 0, 3)]
    [InlineData(9, 0, 8)]
    [InlineData(15, 0, 8)]
    [InlineData(64, 0, 8)]
    [InlineData(15, 5, 8)]
    [InlineData(15, 10, 4)]
    [InlineData(15, 40, 2)]
    [InlineData(4, 3, 2)]
    [InlineData(2, 9, 1)]
    [InlineData(15, -3, 8)]
    public void Workers_leave_a_core_to_the_game_and_busy_cores_alone_using_two_to_eight(int cores, int othersRunning, int workers) =>
        Assert.Equal(workers, Rubble.Platform.Physics.PhysicsWorld.DefaultWorkerCount(cores, othersRunning));
}
