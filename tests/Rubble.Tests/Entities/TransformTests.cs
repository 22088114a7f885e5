/*
 * Checks the transform hierarchy of entities and how the engine's root list and tag lookup follow
 * changes to it. The first tests need no engine: they build small parent and child chains, then
 * compare world poses worked out from local values, or kept across a change of parent. The last
 * two spawn entities in a headless host, because roots and tags are read from its engine.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Tests.Entities;

public class TransformTests
{
    /// <summary>
    /// Compares by distance instead of equality, since composing rotations and scales leaves small
    /// rounding errors in each coordinate.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new Entity("p")
        {
            LocalPosition = new Vector3(10, 0, 0),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2),
            LocalScale = new Vector3(2, 2, 2),
        };
        var child = new Entity("c") { LocalPosition = new Vector3(1, 0, 0) };
        child.SetParent(parent, keepWorldPose: false);
        // (1,0,0) scaled by 2 → (2,0,0), turned 90° about +Y → (0,0,-2), moved → (10,0,-2)
        Near(new Vector3(10, 0, -2), child.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(-1, 0, 0), child.Forward); // -Z turned +90° about Y points to -X
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new Entity("a") { LocalPosition = new Vector3(5, 1, 0), LocalScale = new Vector3(2, 2, 2) };
        var b = new Entity("b") { LocalPosition = new Vector3(-3, 0, 4), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f) };
        var c = new Entity("c") { LocalPosition = new Vector3(1, 2, 3) };
        c.SetParent(a, keepWorldPose: false);
        // Under a the child stands at (5,1,0) + 2 × (1,2,3) = (7,5,6). Position and rotation are
        // recorded here because both later changes of parent must reproduce them.
        var world = c.Position;
        var rot = c.Rotation;
        c.SetParent(b, keepWorldPose: true);
        Near(world, c.Position);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, c.Rotation)) > 0.9999f);
        // The new parent b has scale 1, so the factor 2 that came from a must now be held in the
        // child's own local scale.
        Assert.Equal(new Vector3(2, 2, 2), c.LossyScale);
        c.SetParent(null, keepWorldPose: true);
        Near(world, c.Position);
        Assert.Empty(b.Children);
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var a = new Entity("a");
        var b = new Entity("b");
        b.SetParent(a);
        // a is already the parent of b, so accepting this would close a loop in which each entity
        // is the other's ancestor.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Setting_world_position_under_a_rotated_scaled_parent_round_trips()
    {
        var p = new Entity("p") { LocalPosition = new Vector3(1, 2, 3), LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), LocalScale = new Vector3(1.5f, 1.5f, 1.5f) };
        var c = new Entity("c");
        c.SetParent(p, false);
        // The setter must undo the parent's translation, rotation and scale to find a local
        // position, while the getter applies them again. Reading the same point back shows that
        // the two are inverse to each other.
        c.Position = new Vector3(7, -1, 2);
        Near(new Vector3(7, -1, 2), c.Position);
        // SetPose also takes world values: an identity rotation here means that the child's local
        // rotation has to cancel the parent's.
        c.SetPose(new Vector3(0, 5, 0), Quaternion.Identity);
        Near(new Vector3(0, 5, 0), c.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, c.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Scene_roots_follow_reparenting()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var a = host.Spawn("a");
        var b = host.Spawn("b");
        b.SetParent(a);
        Assert.Equal(new[] { a }, host.Engine.Roots);
        b.SetParent(null);
        // The order counts in this comparison: an entity that becomes a root again is listed after
        // the existing ones.
        Assert.Equal(new[] { a, b }, host.Engine.Roots);
        host.Engine.Destroy(b);
        // The root list is read only after a step, so the test does not rely on Destroy taking
        // effect at once.
        host.Step(1);
        Assert.Equal(new[] { a }, host.Engine.Roots);
    }

    [Fact]
    public void Find_by_tag_sees_retagged_and_inactive_entities()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var a = host.Spawn("a");
        var b = host.Spawn("b");
        a.Tag = "Rocket";
        b.Tag = "Rocket";
        b.SetActive(false);
        // FindAll returns b although it is inactive, whereas FindFirst below passes over it and
        // returns null.
        Assert.Equal(new[] { a, b }, host.Engine.Tags.FindAll("Rocket"));
        a.Tag = "Explosion";
        Assert.Equal(new[] { b }, host.Engine.Tags.FindAll("Rocket"));
        Assert.Equal(new[] { a }, host.Engine.Tags.FindAll("Explosion"));
        Assert.Null(host.Engine.Tags.FindFirst("Rocket")); // the only one is inactive
    }
}
