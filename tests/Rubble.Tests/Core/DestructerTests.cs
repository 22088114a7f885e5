/*
 * Drives Destructer, the breakable structure part, through its life: a joining window in which
 * contacts weld it, then a time in which contacts, broken welds and direct damage wear down its
 * hp, and finally its replacement by debris pieces. The usual path is to build a CoreWorld, add a
 * part, step once so that its first frame runs, set the values under test, call the part's
 * handlers directly and read hp, joints or pieces. Values set before that first step get
 * randomised, so exact numbers are written after it. The level in scenesettings.type and the
 * Deaths counter are static and shared between tests, while removals only show after a further
 * step.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Core;

public class DestructerTests
{
    /// <summary>A part past its joining window with collision damage on, at the given level and a known hp.</summary>
    private static Destructer Settled(CoreWorld w, int level, int joinType = 0, float hp = 100)
    {
        w.SS.ProDest = true;
        scenesettings.type = level;
        var part = w.Part(joinType);
        // The first frame scales hp by a random factor, so the step has to come before hp is set
        // or the exact losses checked by the callers would drift.
        w.Step();
        // Closes the joining window by hand instead of stepping through it; while it is open a
        // contact costs no hp.
        part.DisColid();
        part.hp = hp;
        return part;
    }

    /// <summary>
    /// The rows fit a loss of speed · (12 − level) / 10: at speed 10 that is 12, 10 and 7 for
    /// levels 0, 2 and 5. Debris divides it by 3 at level 0 (12 / 3 = 4) and by 9 at level 1 (11 /
    /// 9). In the last row 0.08 gives 0.096, which stays under the 0.1 threshold.
    /// </summary>
    [Theory]
    [InlineData(0, "Finish", 0, 10f, 24f)]          // stone on the ground counts twice
    [InlineData(0, "Finish", 1, 10f, 12f)]          // wood on the ground does not
    [InlineData(0, "Untagged", 0, 10f, 12f)]
    [InlineData(2, "Untagged", 0, 10f, 10f)]
    [InlineData(5, "Untagged", 0, 10f, 7f)]
    [InlineData(1, "Debries", 0, 10f, 11f / 9f)]
    [InlineData(0, "Debries", 0, 10f, 4f)]
    [InlineData(0, "Untagged", 0, 0.08f, 0f)]       // a ≤ 0.1 costs nothing
    public void ContactDamage_AfterTheWindow(int level, string otherTag, int joinType, float speed, float loss)
    {
        using var w = new CoreWorld();
        var part = Settled(w, level, joinType);
        var other = w.Body(otherTag);
        part.OnContact(CoreWorld.Hit(other, new Vector3(0, -speed, 0)));
        Assert.Equal(loss, 100 - part.hp, 4);
    }

    [Fact]
    public void Contact_damage_needs_collision_damage_a_level_of_zero_or_more_and_a_closed_window()
    {
        using var w = new CoreWorld();
        var other = w.Body();

        var noProDest = Settled(w, 0);
        // Has to follow Settled, which switches ProDest on.
        w.SS.ProDest = false;
        noProDest.OnContact(CoreWorld.Hit(other, new Vector3(30, 0, 0)));
        Assert.Equal(100, noProDest.hp);

        // Settled switches ProDest back on and the window is closed, so the level of −1 is the one
        // thing left that can hold the damage back.
        var off = Settled(w, -1);
        off.OnContact(CoreWorld.Hit(other, new Vector3(300, 0, 0)));
        Assert.Equal(100, off.hp);

        w.SS.ProDest = true;
        scenesettings.type = 0;
        // Built without Settled so that its window is still open after the single step; hp is set
        // by hand afterwards because the first frame randomises it.
        var fresh = w.Part();
        w.Step();
        fresh.hp = 100;
        fresh.OnContact(CoreWorld.Hit(other, new Vector3(300, 0, 0)));
        Assert.Equal(100, fresh.hp);
    }

    [Theory]
    [InlineData(true)]  // a weld break of 900 costs exactly the 10 left
    [InlineData(false)] // damage of exactly what is left
    public void Hit_points_that_reach_exactly_zero_kill(bool weldBreak)
    {
        using var w = new CoreWorld();
        var part = Settled(w, 0, hp: 10);
        if (weldBreak) part.OnJointBreak(900);
        else part.Damage(10);
        Assert.True(part.IsDead);
    }

    [Fact]
    public void Weld_break_of_900_costs_10()
    {
        using var w = new CoreWorld();
        var part = Settled(w, 0);
        part.OnJointBreak(900);
        Assert.Equal(90, part.hp, 4);
    }

    [Fact]
    public void Level_minus_one_part_never_dies_but_weld_breaks_and_damage_still_cost()
    {
        using var w = new CoreWorld();
        // 5 − 10 for the weld break − 20 for the damage gives −25: hp is not held at zero, and
        // even the direct call to Dead is refused at this level.
        var part = Settled(w, -1, hp: 5);
        part.OnJointBreak(900);
        part.Damage(20);
        part.Dead(false);
        Assert.Equal(-25, part.hp, 4);
        Assert.False(part.IsDead);
        // A dying part leaves the world only once the frame has run, so existence is checked after
        // a step.
        w.Step();
        Assert.True(part.Entity.Exists);
    }

    /// <summary>
    /// With 5 or 6 variants the level is the index, held to the last one (level 5 of 5 gives 4).
    /// With 3 variants the index is the level minus one, held to 0 to 2, so levels 0 and 1 share
    /// the first and 3 to 5 the last. A single variant gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 3, 2)]
    [InlineData(4, 3, 2)]
    [InlineData(5, 3, 2)]
    [InlineData(0, 1, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 5, 1)]
    [InlineData(4, 5, 4)]
    [InlineData(5, 5, 4)]
    [InlineData(2, 6, 2)]
    public void VariantIndex_table(int level, int variants, int expected)
    {
        Assert.Equal(expected, Destructer.VariantIndex(level, variants));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(1, 0)]
    public void Dead_uses_the_variant_of_the_level(int level, int variant)
    {
        using var w = new CoreWorld();
        scenesettings.type = level;
        var part = w.Part();
        w.Step();
        part.Dead(false);
        // No step has run since Dead, so entities waiting for removal can still be found by tag
        // and have to be filtered out.
        var pieces = w.Engine.Tags.FindAll("Debries").Where(e => e.Exists && !e.RemovalPending).ToList();
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.StartsWith($"v{variant}t", p.Name));
    }

    /// <summary>
    /// Columns are own type, other type, same parent, welds. The rule is not symmetric: 9 accepts
    /// −1, yet −1 accepts nothing, not even its own kind under one parent. Two tests share the
    /// table, one on the bare rule and one on real contacts, so a changed row has to hold for both.
    /// </summary>
    public static TheoryData<int, int, bool, bool> WeldRules => new()
    {
        { 0, 0, false, true },
        { 1, 1, false, false },  // wood of another parent
        { 1, 1, true, true },
        { 0, 1, true, false },
        { 9, 0, false, true },   // 9 welds to any type
        { 9, 1, false, true },
        { 0, 9, false, false },  // … but only from its own side
        { 9, 9, false, true },
        { -1, -1, true, false },
        { -1, 0, true, false },
        { 9, -1, false, true },
    };

    [Theory]
    [MemberData(nameof(WeldRules))]
    public void Weld_rule_table(int own, int other, bool sameParent, bool welds)
    {
        Assert.Equal(welds, Destructer.WeldsTo(own, other, sameParent));
    }

    [Theory]
    [MemberData(nameof(WeldRules))]
    public void Joining_window_contact_welds_by_the_rule(int own, int other, bool sameParent, bool welds)
    {
        using var w = new CoreWorld();
        var houseA = w.Engine.CreateEntity("houseA");
        var houseB = w.Engine.CreateEntity("houseB");
        var a = w.Part(own, parent: houseA);
        var b = w.Part(other, parent: sameParent ? houseA : houseB);
        w.Step();
        // Only a is told of the contact, so the joint can come only from a's side and the rule is
        // read in that direction. One step leaves the window open.
        a.OnContact(CoreWorld.Hit(b.Entity, Vector3.Zero));
        var joint = a.GetComponent<FixedJoint>();
        Assert.Equal(welds, joint is not null);
        if (joint is null) return;
        Assert.Same(b.GetComponent<RigidBody>(), joint.ConnectedBody);
        // Type 1 makes weaker welds: the range of 45 to 75 shrinks to about 23.6 to 39.4. The
        // force is random within the range, so only its limits and its fixed ratio to the torque
        // can be checked.
        float k = own == 1 ? 0.525f : 1f;
        Assert.InRange(joint.BreakForce, k * 45 - 1e-3f, k * 75 + 1e-3f);
        Assert.Equal(1.5f * joint.BreakForce, joint.BreakTorque, 4);
    }

    [Fact]
    public void Earthed_part_welds_to_the_ground_with_its_toughness()
    {
        using var w = new CoreWorld();
        var ground = w.Ground();
        var part = w.Part();
        part.earthed = true;
        w.Step();
        // Set after the first frame, which would have randomised it. Toughness 2 then gives a
        // break force of 200 and, at one and a half times that, a torque of 300.
        part.tensity = 2;
        part.OnContact(CoreWorld.Hit(ground, Vector3.Zero));
        var weld = part.GetComponent<FixedJoint>()!;
        Assert.Null(weld.ConnectedBody); // the ground has no body: welded to the world
        Assert.Equal(200, weld.BreakForce, 4);
        Assert.Equal(300, weld.BreakTorque, 4);

        // The same contact without earthed makes no weld, so the flag is what ties a part to the
        // ground.
        var loose = w.Part();
        w.Step();
        loose.OnContact(CoreWorld.Hit(ground, Vector3.Zero));
        Assert.Null(loose.GetComponent<FixedJoint>());
    }

    [Fact]
    public void First_frame_randomises_toughness_and_makes_a_kinematic_body_dynamic_window_ends_after_0_15_scaled_seconds()
    {
        using var w = new CoreWorld();
        var part = w.Part();
        part.hp = 10;
        part.tensity = 1;
        w.Step();
        // Both values are scaled by a factor between 0.6 and 1.4, hence 6 to 14 from 10.
        Assert.InRange(part.hp, 6, 14);
        Assert.InRange(part.tensity, 0.6f, 1.4f);
        var rb = part.GetComponent<RigidBody>()!;
        Assert.False(rb.IsKinematic);
        Assert.True(part.InJoiningWindow);
        // 0.15 scaled seconds at time scale 0.3 and 1/60 s frames: 30 frames.
        w.Step(28);
        // 29 frames at 0.005 scaled seconds make 0.145, just inside the window.
        Assert.True(part.InJoiningWindow);
        w.Step(3);
        // 32 frames make 0.16. The frame at exactly 0.15 is left out, as rounding could tip it
        // either way.
        Assert.False(part.InJoiningWindow);
    }

    [Fact]
    public void Glass_part_has_a_seventh_of_its_hit_points_a_fifth_of_its_toughness_and_mass_0_33()
    {
        using var w = new CoreWorld(seed: 5);
        var glass = w.Part(material: "Glass", withBody: true, mass: 1);
        glass.hp = 70;
        glass.tensity = 5;
        w.Step();
        // 70 / 7 = 10 and 5 / 5 = 1 are the bases, and the usual random factor of 0.6 to 1.4 still
        // applies on top.
        Assert.InRange(glass.hp, 6, 14);
        Assert.InRange(glass.tensity, 0.6f, 1.4f);
        Assert.Equal(0.33f, glass.GetComponent<RigidBody>()!.Mass);
        Assert.Equal("Glass (Instance)", glass.GetComponent<MeshRenderer>()!.Material!.Name);
    }

    [Fact]
    public void Part_inside_another_body_gets_no_body_and_never_ends_its_window()
    {
        using var w = new CoreWorld();
        var carrier = w.Body(name: "carrier");
        var part = w.Part(parent: carrier);
        var other = w.Part();
        // 60 frames are 0.3 scaled seconds, twice the length of a normal window.
        w.Step(60);
        Assert.Null(part.GetComponent<RigidBody>());
        Assert.True(part.InJoiningWindow);
        part.OnContact(CoreWorld.Hit(other.Entity, Vector3.Zero));
        Assert.Null(part.GetComponent<FixedJoint>());
    }

    [Fact]
    public void Collapses_off_removes_the_body_and_dead_leaves_the_broken_version_in_place()
    {
        using var w = new CoreWorld();
        w.SS.Collapses = false;
        var house = w.Engine.CreateEntity("house");
        var part = w.Part(parent: house, withBody: true);
        w.Step();
        Assert.Null(part.GetComponent<RigidBody>());
        part.Dead(false);
        w.Step();
        // With Collapses off the broken version stays under the house as a container holding its
        // pieces; with it on, the pieces move up to the house and the container goes.
        var instance = Assert.Single(house.Children);
        Assert.StartsWith("v0t", instance.Name);
        Assert.Equal(3, instance.ChildCount);
        Assert.All(instance.Children, c => Assert.Null(c.GetComponent<RigidBody>()));
        Assert.All(instance.Children, c => Assert.InRange(c.GetComponent<DebrieSet>()!.listID, 0, 2));
    }

    [Fact]
    public void Dead_replaces_the_part_by_pieces_handing_over_material_look_join_type_mass_velocity_and_gravity()
    {
        using var w = new CoreWorld();
        scenesettings.type = 1;
        var house = w.Engine.CreateEntity("house");
        house.LocalPosition = new Vector3(5, 0, 0);
        var part = w.Part(joinType: 1, material: "Wood", parent: house, position: new Vector3(0, 2, 0));
        w.Step();
        var rb = part.GetComponent<RigidBody>()!;
        // The body's values are changed after the first frame and just before Dead, so the pieces
        // must take them from the living body and not from the setup.
        rb.Mass = 2;
        rb.Velocity = new Vector3(0, 0, 3);
        rb.UseGravity = false;
        part.GetComponent<MeshRenderer>()!.LookSeed = 0.37f;
        part.Dead(false);
        part.Dead(false); // a second call in the same frame does nothing
        // Velocities are read before the next step, while physics has not yet touched them. The
        // tag filter leaves out the dead part, which is still a child of the house until the frame
        // ends.
        var handed = house.Children.Where(c => c.Tag == "Debries").Select(c => c.GetComponent<RigidBody>()!.Velocity).ToList();
        Assert.Equal(3, handed.Count);
        Assert.All(handed, v => Assert.Equal(new Vector3(0, 0, 3), v));
        w.Step();

        Assert.False(part.Entity.Exists);
        // The counter belongs to the type and must start at zero here; a count of 1 after two
        // calls shows that the second was ignored.
        Assert.Equal(1, Destructer.Deaths);
        Assert.Equal(3, house.ChildCount); // the pieces, the empty instance is gone
        foreach (var piece in house.Children)
        {
            Assert.Equal("Debries", piece.Tag);
            var ds = piece.GetComponent<DebrieSet>()!;
            Assert.Equal(1, ds.joinType);
            Assert.True(ds.listID >= 0);
            Assert.Equal(0.82f, ds.WeldFactor, 5); // InitRB ran while joinType was still −1
            // The part already carried its own instance of the material, and the piece makes an
            // instance of that one, so the suffix appears twice.
            Assert.Equal("Wood (Instance) (Instance)", piece.GetComponent<MeshRenderer>()!.Material!.Name);
            Assert.Equal(0.37f, piece.GetComponent<MeshRenderer>()!.LookSeed); // the part's tint and wear, not a fresh one
            var prb = piece.GetComponent<RigidBody>()!;
            Assert.Equal(0.5f * 2, prb.Mass, 5);
            Assert.False(prb.UseGravity);
            Assert.Equal(2f, piece.Position.Y, 2);
        }
        // Sorted because the order of the children is not part of the rule. The pieces lie 0.34
        // either side of the part, shifted by the house's 5: 4.66, 5 and 5.34.
        Assert.Equal(new[] { -0.34f + 5, 5f, 0.34f + 5 }, house.Children.Select(c => MathF.Round(c.Position.X, 2)).OrderBy(x => x));
        Assert.Equal(3, w.SS.debrisList.Count);
    }

    [Theory]
    [InlineData(20f, 5f)]   // a quarter of the contact velocity is handed on
    [InlineData(48f, 0f)]   // 12 is not below 10: only the part's own velocity
    public void KillingContact_HandsAQuarterOfTheRelativeVelocity_BelowTen(float speed, float handed)
    {
        using var w = new CoreWorld();
        // With 1 hp left both speeds kill, so the rows differ only in what is handed on: 20 / 4 =
        // 5 is added to the part's own velocity, while 48 / 4 = 12 is dropped whole and not cut
        // down to 10.
        var part = Settled(w, 0, hp: 1);
        part.GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0);
        part.OnContact(CoreWorld.Hit(w.Body(), new Vector3(0, speed, 0)));
        Assert.True(part.IsDead);
        var pieces = w.Engine.Tags.FindAll("Debries").Where(e => !e.RemovalPending).ToList();
        Assert.Equal(3, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(new Vector3(1, handed, 0), p.GetComponent<RigidBody>()!.Velocity));
    }

    [Fact]
    public void Refused_pieces_get_a_plain_damped_body_weighed_by_the_parts_mass()
    {
        using var w = new CoreWorld();
        // A limit of zero refuses all the pieces, which shows as a listID of −3 where admitted
        // ones hold 0 or more.
        w.SS.maxDebris = 0;
        scenesettings.type = 0;
        var part = w.Part(withBody: true, mass: 3);
        w.Step();
        part.Dead(false);
        var pieces = w.Engine.Tags.FindAll("Debries").Where(e => !e.RemovalPending).ToList();
        Assert.Equal(3, pieces.Count);
        foreach (var p in pieces)
        {
            Assert.Equal(-3, p.GetComponent<DebrieSet>()!.listID);
            var rb = p.GetComponent<RigidBody>()!;
            // About 2.12 for a part of mass 3, unlike an admitted piece, which gets half the
            // part's mass.
            Assert.Equal(3 * MathF.Sqrt(0.5f), rb.Mass, 4);
            // The drag is random, but one draw serves for both linear and angular drag.
            Assert.InRange(rb.Drag, 0.4f, 0.6f);
            Assert.Equal(rb.Drag, rb.AngularDrag);
        }
    }

    [Fact]
    public void Damage_kills_at_zero()
    {
        using var w = new CoreWorld();
        var part = Settled(w, 0, hp: 5);
        part.Damage(4.9f);
        Assert.False(part.IsDead);
        // In floats 5 − 4.9 − 0.1 ends a hair below zero, so this covers death by summed damage;
        // landing on zero exactly has its own test.
        part.Damage(0.1f);
        Assert.True(part.IsDead);
    }
}

public class StructureWeldTargetTests
{
    [Fact]
    public void Earthed_part_welds_to_the_grounds_own_body_when_the_ground_has_one()
    {
        using var w = new CoreWorld();
        var ground = w.Body(tag: "Finish", name: "Ground");
        // A ground with a body of its own must be the joint's target; a null target would tie the
        // part to the world instead.
        ground.GetComponent<RigidBody>()!.IsKinematic = true;
        var part = w.Part();
        part.earthed = true;
        w.Step();
        part.OnContact(CoreWorld.Hit(ground, Vector3.Zero));
        Assert.Same(ground.GetComponent<RigidBody>(), part.GetComponent<FixedJoint>()!.ConnectedBody);
    }

    [Fact]
    public void With_collapses_switched_off_a_window_contact_drops_the_parts_body_and_welds_nothing()
    {
        using var w = new CoreWorld();
        var part = w.Part();
        var other = w.Part();
        w.Step();
        Assert.NotNull(part.GetComponent<RigidBody>());
        // Switched off only after the first frame has given the part its body, so it is the
        // contact that has to notice the setting and drop the body.
        w.SS.Collapses = false;
        part.OnContact(CoreWorld.Hit(other.Entity, Vector3.Zero));
        w.Step();
        Assert.Null(part.GetComponent<RigidBody>());
        Assert.Null(part.GetComponent<FixedJoint>());
    }
}

public class PieceWeldTargetTests
{
    [Fact]
    public void A_piece_inside_its_parents_body_never_welds_itself()
    {
        using var w = new CoreWorld();
        var carrier = w.Body(name: "carrier");
        var inside = w.PieceWithJoinType(0);
        // Parented after it was made, so the piece now sits inside the carrier's body. Neither the
        // piece nor the carrier on its behalf may receive a joint.
        inside.Entity.SetParent(carrier, true);
        var other = w.PieceWithJoinType(0);
        inside.OnContact(CoreWorld.Hit(other.Entity, Vector3.Zero));
        Assert.Null(inside.GetComponent<FixedJoint>());
        Assert.Null(carrier.GetComponent<FixedJoint>());
    }
}

public class BrokenVersionTests
{
    [Fact]
    public void With_collapses_off_a_broken_version_goes_with_its_last_piece_and_not_before()
    {
        using var w = new CoreWorld();
        w.SS.Collapses = false;
        var house = w.Engine.CreateEntity("house");
        var part = w.Part(parent: house);
        w.Step();
        part.Dead(false);
        w.Step();
        var instance = Assert.Single(house.Children);
        var pieces = instance.Children.ToList();
        Assert.Equal(3, pieces.Count);

        // Pieces go one at a time with a step after them, since the container's removal shows only
        // once a frame has run. It must outlive the second piece, and the house must outlive the
        // container.
        pieces[0].GetComponent<DebrieSet>()!.Dimolished(true);
        pieces[1].GetComponent<DebrieSet>()!.Dimolished(true);
        w.Step();
        Assert.True(instance.Exists);
        pieces[2].GetComponent<DebrieSet>()!.Dimolished(true);
        w.Step();
        Assert.False(instance.Exists);
        Assert.True(house.Exists);
    }

    [Fact]
    public void Many_kills_with_collapses_off_leave_no_empty_containers_once_the_debris_has_dissolved()
    {
        using var w = new CoreWorld();
        w.SS.Collapses = false;
        w.SS.maxDebris = 5;
        var house = w.Engine.CreateEntity("house");
        // At three pieces a part, 20 parts make 60 pieces against a limit of 5, so most of them
        // have to go. Containers that still hold pieces after the ten seconds are allowed; empty
        // ones are not.
        var parts = Enumerable.Range(0, 20).Select(_ => w.Part(parent: house)).ToList();
        w.Step();
        foreach (var p in parts) p.Dead(false);
        w.Host.StepSeconds(10);
        Assert.All(house.Children, c => Assert.True(c.ChildCount > 0, $"{c.Name} is empty"));
    }
}
