/*
 * Runs small scenes in PhysicsFixture and checks which begin and end contact events reach the two
 * sides of a touching pair, in what order and with what data. Most tests put an EventLog on an
 * entity before the first step, advance time with Step or Seconds, and then read the lists it
 * recorded. Its OnBegin callback runs during dispatch, which lets some tests change the world from
 * inside a contact handler. The boxes are unit cubes and the ground's top is at y = 0, so a box at
 * rest has its centre at 0.5.
 */
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    public void Dropped_box_reports_impact_speed_of_a_free_fall_once_on_both_sides(float height)
    {
        // A short step keeps the speed at contact close to the formula: gravity adds about 0.1 per
        // step, while the 3 % tolerance at height 2 is about 0.19.
        using var f = new PhysicsFixture(0.01f);
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        // The extra 0.5 is half the box, so its underside starts exactly height above the ground.
        var box = f.Box(new Vector3(0, height + 0.5f, 0), mass: 2);
        var log = box.Entity.AddComponent<EventLog>();

        // The root is the fall time, about 0.64 s for height 2 and 1.01 s for height 5. The two
        // further seconds would expose a second begin or a stray end while the box settles.
        f.Seconds(MathF.Sqrt(2 * height / 9.81f) + 2);

        float expected = MathF.Sqrt(2 * 9.81f * height);
        var hit = Assert.Single(log.Begins);
        Assert.Same(ground, hit.Other);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Collider);
        // The ground carries a collider but no RigidBody, so there is no body to report.
        Assert.Null(hit.Body);
        // The other side minus the receiver: the ground rises towards the falling box.
        Assert.InRange(hit.RelativeVelocity.Y, expected * 0.97f, expected * 1.03f);
        Assert.InRange(MathF.Abs(hit.RelativeVelocity.X) + MathF.Abs(hit.RelativeVelocity.Z), 0, 0.01f);
        Assert.NotEmpty(hit.Points);
        Assert.InRange(hit.Points[0].Point.Y, -0.05f, 0.05f);
        // The normal points towards the receiver: up for the box here, down for the ground below.
        Assert.True(hit.Points[0].Normal.Y > 0.99f, $"normal {hit.Points[0].Normal}");

        var seen = Assert.Single(groundLog.Begins);
        Assert.Same(box.Entity, seen.Other);
        Assert.Same(box, seen.Body);
        Assert.InRange(-seen.RelativeVelocity.Y, expected * 0.97f, expected * 1.03f);
        Assert.True(seen.Points[0].Normal.Y < -0.99f);
        Assert.Empty(log.Ends);
    }

    [Fact]
    public void Contacts_of_one_step_are_dispatched_in_body_registration_order()
    {
        // Jitter finds contacts in the order of a hash set whose hash is seeded per process; handlers draw random
        // numbers and destroy things, so runs only repeat if the events go out in an order of our own.
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        // The order is deliberately unsorted, so dispatch by position would fail. Neighbouring
        // values are at least 2 apart, which keeps the unit boxes from touching each other.
        float[] xs = [7, -3, 12, 0, -9, 4, -14, 9, 2, -6];
        // ToList spawns the boxes here, once; the lazy query would otherwise not run until the
        // comparison. All start at the same height, so they land in the same step.
        var boxes = xs.Select((x, i) => f.Box(new Vector3(x, 1.5f, (i % 3) * 4 - 4), name: $"Box{i}").Entity).ToList();

        f.Seconds(1);

        Assert.Equal(boxes, groundLog.Begins.Select(b => b.Other));
    }

    [Fact]
    public void Lifting_a_resting_box_ends_the_contact_and_landing_again_begins_one()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        var log = box.Entity.AddComponent<EventLog>();
        f.Seconds(2);
        // The teleport has to work on a sleeping body, so the test first makes sure that it
        // sleeps.
        Assert.True(box.IsSleeping);

        box.Entity.Position = new Vector3(0, 3, 0); // a teleport by game code
        // Three steps are enough to report the end but far too few to fall 2.5 back to the ground,
        // which takes about 0.7 s.
        f.Step(3);

        var end = Assert.Single(log.Ends);
        Assert.Same(ground, end.Other);
        Assert.Same(box.Entity, Assert.Single(groundLog.Ends).Other);
        Assert.Single(log.Begins);

        f.Seconds(1.5f);
        Assert.Equal(2, log.Begins.Count);
        Assert.Single(log.Ends);
    }

    [Fact]
    public void Colliders_of_child_entities_report_to_the_body_entity_once_per_pair()
    {
        using var f = new PhysicsFixture(0.01f);
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        // The parent has no collider of its own; its shape comes entirely from the two children.
        var body = f.Host.Spawn("Compound");
        body.LocalPosition = new Vector3(0, 2, 0);
        var rb = body.AddComponent<RigidBody>();
        var bodyLog = body.AddComponent<EventLog>();
        var childLogs = new List<EventLog>();
        var childColliders = new List<Collider>();
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            var child = f.Host.Spawn("Part", body);
            child.LocalPosition = new Vector3(x, 0, 0);
            childColliders.Add(child.AddComponent<BoxCollider>());
            childLogs.Add(child.AddComponent<EventLog>());
        }

        f.Seconds(2);

        // Both child shapes touch the ground, yet the pair of bodies begins once.
        Assert.Single(bodyLog.Begins);
        Assert.All(childLogs, l => Assert.Empty(l.Begins));
        var seen = Assert.Single(groundLog.Begins);
        Assert.Same(body, seen.Other);
        Assert.Same(rb, seen.Body);
        // Either child may be the one reported, since both land together.
        Assert.Contains(seen.Collider!, childColliders);
        Assert.InRange(body.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Compound_body_rests_on_its_centre_of_mass_not_on_its_entity_origin()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = f.Host.Spawn("Offset");
        body.LocalPosition = new Vector3(0, 1.5f, 0);
        var rb = body.AddComponent<RigidBody>();
        var child = f.Host.Spawn("Block", body);
        // The only shape sits 1 to the side of the entity origin. If the origin were taken as the
        // centre of mass, it would lie outside the block's footprint (x from 0.5 to 1.5) and the
        // body would tip over.
        child.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<BoxCollider>();

        f.Seconds(3);

        Assert.True(rb.IsSleeping);
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 means
        // the body has not turned.
        Assert.InRange(MathF.Abs(Quaternion.Dot(body.Rotation, Quaternion.Identity)), 0.9999f, 1.0001f);
        Assert.InRange(child.Position.X, 0.99f, 1.01f);
        Assert.InRange(child.Position.Y, 0.45f, 0.55f);
        Assert.InRange(body.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void Welding_two_touching_bodies_ends_their_contact_and_breaking_the_weld_lets_them_touch_again()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var lower = f.Box(new Vector3(0, 0.5f, 0), name: "Lower");
        var upper = f.Box(new Vector3(0, 1.5f, 0), name: "Upper");
        var log = upper.Entity.AddComponent<EventLog>();
        f.Seconds(0.5f);
        // The filter on the lower box keeps contacts with anything else out of the count.
        Assert.Single(log.Begins, b => b.Other == lower.Entity);

        var weld = PhysicsFixture.Weld(upper, lower);
        f.Step(2);
        Assert.Single(log.Ends, e => e.Other == lower.Entity);

        f.Seconds(1);
        Assert.Single(log.Begins, b => b.Other == lower.Entity); // welded bodies do not collide

        f.Engine.Destroy(weld);
        f.Seconds(1);
        // One begin from before the weld and one from after it was broken.
        Assert.Equal(2, log.Begins.Count(b => b.Other == lower.Entity));
    }

    [Fact]
    public void A_collider_added_to_a_resting_body_rebuilds_it_without_ending_the_contact()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        var log = box.Entity.AddComponent<EventLog>();
        f.Seconds(1);

        var extra = f.Host.Spawn("Extra", box.Entity);
        // The sphere's centre ends up at 0.5 + 1 = 1.5, clear of the ground, so the box's own
        // contact is not disturbed.
        extra.LocalPosition = new Vector3(0, 1, 0);
        extra.AddComponent<SphereCollider>();
        f.Seconds(1);

        Assert.Single(log.Begins);
        Assert.Empty(log.Ends);
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), Vector3.UnitY * -1, out var hit));
        Assert.Same(extra.GetComponent<SphereCollider>(), hit.Collider);
        // The hit names the child's collider but the entity that owns the body.
        Assert.Same(box.Entity, hit.Entity);
        Assert.InRange(hit.Distance, 2.99f, 3.01f); // the sphere's top is at 2
    }

    [Fact]
    public void Bodies_and_welds_added_and_removed_inside_a_contact_handler_take_effect_safely()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var victim = f.Box(new Vector3(3, 0.5f, 0), name: "Victim");
        // Starts high enough to be still falling when the faller lands after about 0.45 s, so
        // freezing it in the handler is visible.
        var frozen = f.Box(new Vector3(-3, 4, 0), name: "Frozen");
        var faller = f.Box(new Vector3(0, 1.5f, 0), name: "Faller");
        var log = faller.Entity.AddComponent<EventLog>();
        Entity? spawned = null;
        float frozenAt = 0;
        log.OnBegin = c =>
        {
            // Lets the changes below happen only on the first begin.
            if (spawned is not null) return;
            spawned = f.Box(new Vector3(6, 3, 0), name: "Spawned").Entity;
            PhysicsFixture.Weld(faller, null);
            PhysicsFixture.Weld(spawned.GetComponent<RigidBody>()!, victim);
            f.Engine.Destroy(victim.Entity);
            frozen.IsKinematic = true;
            frozenAt = frozen.Entity.Position.Y;
            // The new body must be visible to a raycast at once, while the dispatch is still
            // running.
            Assert.True(f.World.Raycast(new Vector3(6, 10, 0), -Vector3.UnitY, out var hit));
            Assert.Same(spawned, hit.Entity);
        };

        f.Seconds(2);

        Assert.NotNull(spawned);
        Assert.InRange(spawned!.Position.Y, 0.45f, 0.55f);
        Assert.False(victim.Entity.Exists);
        Assert.Equal(1, faller.JointCount);
        Assert.Equal(1, f.World.JointCount); // the weld to the removed victim went with it
        Assert.Equal(0, spawned.GetComponent<RigidBody>()!.JointCount);
        // A kinematic body no longer falls, so it stays at the height it had inside the handler.
        Assert.InRange(frozen.Entity.Position.Y, frozenAt - 1e-4f, frozenAt + 1e-4f);
        Assert.True(frozenAt < 4f);
        // Faller, frozen and spawned remain; the ground has no body and does not count.
        Assert.Equal(3, f.World.BodyCount);
    }

    /// <summary>
    /// The two destroying ways still let the box receive its own begin; deactivating takes it out
    /// before that.
    /// </summary>
    public enum Removal { DestroyEntity, DestroyBody, Deactivate }

    [Theory]
    [InlineData(Removal.DestroyEntity)]
    [InlineData(Removal.DestroyBody)]
    [InlineData(Removal.Deactivate)] // takes the body out at once, in the middle of the dispatch
    public void A_body_removed_mid_contact_ends_the_pair_for_the_survivor_only(Removal how)
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var box = f.Box(new Vector3(0, 1, 0));
        var log = box.Entity.AddComponent<EventLog>();
        // The handler sits on the ground's side, so c.Entity and c.RigidBody belong to the box.
        groundLog.OnBegin = c =>
        {
            if (how == Removal.DestroyEntity) f.Engine.Destroy(c.Entity);
            else if (how == Removal.DestroyBody) f.Engine.Destroy(c.RigidBody);
            else c.Entity.SetActive(false);
        };

        f.Seconds(1);

        // A body taken out during the dispatch gets no further events, not even its side of this begin.
        Assert.Equal(how == Removal.Deactivate ? 0 : 1, log.Begins.Count);
        Assert.Empty(log.Ends);
        // The ground survives and must get an end for its begin, although the box no longer takes
        // part.
        var end = Assert.Single(groundLog.Ends);
        Assert.Same(box.Entity, end.Other);
        Assert.Single(groundLog.Begins);
        Assert.Equal(0, f.World.BodyCount);
        // Only destroying the entity removes it; the other two ways leave it in existence without
        // an active body.
        Assert.Equal(how == Removal.DestroyEntity, !box.Entity.Exists);
    }

    [Fact]
    public void Switching_a_resting_body_to_kinematic_and_back_keeps_begin_and_end_paired()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box(new Vector3(0, 0.5f, 0));
        var log = box.Entity.AddComponent<EventLog>();
        f.Seconds(0.5f);

        box.IsKinematic = true; // kinematic bodies do not touch static ones
        f.Seconds(0.5f);
        Assert.Single(log.Ends);

        box.IsKinematic = false;
        f.Seconds(0.5f);
        // The sequence is begin, end, begin: becoming kinematic closed the first contact and
        // becoming dynamic opened a second.
        Assert.Equal(2, log.Begins.Count);
        Assert.Single(log.Ends);
    }
}
