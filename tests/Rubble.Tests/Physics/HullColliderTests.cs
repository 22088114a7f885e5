using System.Numerics;
using Rubble.Platform.Geometry;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class HullColliderTests
{
    // Half a box: x + y ≤ 0 in the unit cube, stretched to 2 × 1 × 1 (the slanted face runs from (−1, 0.5) to (1, −0.5)).
    private static readonly ConvexPolyhedron Wedge = ConvexPolyhedron.CutCube(new HalfSpace(new Vector3(1, 1, 0), 0));

    [Theory]
    [InlineData(-0.8f, 5f, 0f, -1f, 0.4f)]  // from above, over the wedge's high end
    [InlineData(0.8f, 5f, 0f, -1f, -0.4f)]  // over the low end: lower down, where the box's top would be 0.5
    [InlineData(5f, 0.4f, -1f, 0f, -0.8f)]  // from the side at 0.4 up: far inside the box's side at x = 1
    public void A_hull_is_hit_where_its_solid_is_not_where_its_box_is(float x, float y, float dx, float dy, float expected)
    {
        using var f = new PhysicsFixture();
        var e = f.Host.Spawn("Wedge");
        e.LocalScale = new Vector3(2, 1, 1);
        e.AddComponent<HullCollider>().Shape = Wedge;
        f.Step();
        var dir = new Vector3(dx, dy, 0);
        Assert.True(f.World.Raycast(new Vector3(x, y, 0), dir, out var hit));
        Assert.Same(e.GetComponent<HullCollider>(), hit.Collider);
        float along = dy != 0 ? hit.Point.Y : hit.Point.X;
        Assert.InRange(along, expected - 0.01f, expected + 0.01f);
    }

    [Fact]
    public void A_turned_hull_is_found_where_its_turned_solid_is()
    {
        using var f = new PhysicsFixture();
        var e = f.Host.Spawn("Wedge");
        e.LocalScale = new Vector3(2, 1, 1);
        // A quarter turn about y takes the wedge's length from x to z: its high end (local x −0.8) to z = 0.8.
        e.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        e.AddComponent<HullCollider>().Shape = Wedge;
        f.Step();
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0.8f), -Vector3.UnitY, out var high));
        Assert.InRange(high.Point.Y, 0.39f, 0.41f);
        Assert.True(f.World.Raycast(new Vector3(0, 5, -0.8f), -Vector3.UnitY, out var low));
        Assert.InRange(low.Point.Y, -0.41f, -0.39f);
        Assert.False(f.World.Raycast(new Vector3(0.8f, 5, 0), -Vector3.UnitY, out _)); // where the unturned wedge was
    }

    [Fact]
    public void A_dropped_wedge_settles_with_its_solid_resting_on_the_ground()
    {
        using var f = new PhysicsFixture(0.01f);
        f.Ground();
        var e = f.Host.Spawn("Wedge");
        e.LocalPosition = new Vector3(0, 1, 0);
        e.LocalScale = new Vector3(0.6f, 0.3f, 0.3f);
        // Slanted face down: it lands on an edge and must fall onto a face, turning about its own centroid.
        e.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        e.AddComponent<HullCollider>().Shape = Wedge;
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = 0.3f;
        f.Seconds(4);
        var m = e.LocalToWorld;
        float lowest = Wedge.Vertices.Min(v => Vector3.Transform(v, m).Y);
        Assert.InRange(lowest, -0.015f, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        // At rest on a face: at least three corners touch the ground.
        Assert.True(Wedge.Vertices.Count(v => Vector3.Transform(v, m).Y < lowest + 0.01f) >= 3);
    }
}
