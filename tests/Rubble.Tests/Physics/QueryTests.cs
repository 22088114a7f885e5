/*
 * Checks ray casts, sphere overlaps and explosion pushes against distances and speeds worked out
 * by hand. Each test builds its own fixture, so colliders of one cannot appear in another. The
 * query tests ask straight after spawning, without a step, and so also require that new colliders
 * can be found at once. The explosion tests do step, because a push changes velocity only when the
 * simulation advances.
 */
using System.Numerics;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_cast_returns_the_nearest_hit_and_skips_layer_two_by_default()
    {
        using var f = new PhysicsFixture();
        // The closest box to the origin, but on the layer the default mask leaves out, so the ray
        // must pass through it to reach Near.
        var dissolving = f.StaticBox(new Vector3(0, 0, -3), layer: PhysicsWorld.IgnoreRaycastLayer, name: "Dissolving");
        var near = f.Box(new Vector3(0, 0, -5), gravity: false, name: "Near");
        f.StaticBox(new Vector3(0, 0, -10), name: "Far");

        // The direction need not be normalised.
        Assert.True(f.World.Raycast(Vector3.Zero, new Vector3(0, 0, -3), out var hit));
        Assert.Same(near.Entity, hit.Entity);
        Assert.Same(near, hit.RigidBody);
        Assert.Same(near.Entity.GetComponent<BoxCollider>(), hit.Collider);
        // The centre is 5 away and half the box is 0.5, giving 4.5. The direction has length 3, so
        // a distance counted in direction lengths would read 1.5 instead.
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
        Assert.InRange(Vector3.Distance(hit.Point, new Vector3(0, 0, -4.5f)), 0, 0.01f);
        // The face that was hit looks back towards the origin, against the ray.
        Assert.True(hit.Normal.Z > 0.99f);

        // With all layers in the mask the skipped box becomes the nearest hit, at 3 - 0.5 = 2.5.
        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out hit, layerMask: PhysicsWorld.AllLayers));
        Assert.Same(dissolving, hit.Entity);
        Assert.Null(hit.RigidBody);
        Assert.InRange(hit.Distance, 2.49f, 2.51f);
    }

    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void Ray_cast_stops_at_its_length(float maxDistance, bool hits)
    {
        using var f = new PhysicsFixture();
        f.StaticBox(new Vector3(0, 0, -5));
        // The near face is at 4.5, between the two lengths tried. The direction has length 2, so a
        // limit measured in direction lengths would reach 8.8 and wrongly hit in the 4.4 case.
        Assert.Equal(hits, f.World.Raycast(Vector3.Zero, new Vector3(0, 0, -2), out _, maxDistance));
    }

    // Colliders 10 m ahead, scaled by their entity's world scale (the parent's times its own; a sphere by its largest axis).
    [Theory]
    [InlineData(false, 1f, 1f, 1f, 4f, 0f, 8f)]     // box 1 × 1 × 4: the face is 2 m nearer
    [InlineData(false, 2f, 1f, 1f, 1f, 0f, 9f)]     // a parent of scale 2: half extent 1
    [InlineData(false, 1f, 1f, 1f, 1f, 1f, 8.5f)]   // centre 1 m nearer (local z + 1)
    [InlineData(false, 2f, 1f, 1f, 1f, 1f, 7f)]     // centre and size both scaled by the parent
    [InlineData(true, 1f, 1f, 3f, 2f, 0f, 8.5f)]    // sphere of radius 0.5 × 3
    public void Collider_size_follows_the_world_scale(bool sphere, float parentScale, float sx, float sy, float sz, float centreZ, float distance)
    {
        using var f = new PhysicsFixture();
        var parent = f.Host.Spawn("Parent");
        parent.LocalScale = new Vector3(parentScale);
        var e = f.Host.Spawn("Target", parent);
        // The parent's scale multiplies the local position, so dividing by it keeps the world
        // centre at z = -10. With a parent of 2 and a centre offset of 1, the box moves to -8 and
        // its half extent is 1, so the face is 7 away.
        e.LocalPosition = new Vector3(0, 0, -10 / parentScale);
        e.LocalScale = new Vector3(sx, sy, sz);
        // The sphere keeps its default radius and centre; centreZ applies to boxes only.
        if (sphere) e.AddComponent<SphereCollider>();
        else e.AddComponent<BoxCollider>().Center = new Vector3(0, 0, centreZ);

        Assert.True(f.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.InRange(hit.Distance, distance - 0.01f, distance + 0.01f);
    }

    [Fact]
    public void Ray_cast_from_inside_a_collider_ignores_that_collider()
    {
        using var f = new PhysicsFixture();
        var shell = f.Box(Vector3.Zero, gravity: false, name: "Shell");
        var wall = f.StaticBox(new Vector3(0, 0, -4), name: "Wall");

        // The ray starts at the shell's centre. An unrotated entity faces -Z, so the first other
        // collider is the wall, whose near face is 3.5 away.
        Assert.True(f.World.Raycast(shell.Entity.Position, shell.Entity.Forward, out var hit, 10));
        Assert.Same(wall, hit.Entity);
        // Only the shell lies along this line, so ignoring it leaves nothing to hit.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitY, out _));
        // A zero direction counts as a miss and does not throw.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Sphere_overlap_returns_the_colliders_inside_by_exact_shape_in_registration_order()
    {
        using var f = new PhysicsFixture();
        var inside = f.StaticBox(new Vector3(1.5f, 0, 0), name: "Inside").GetComponent<BoxCollider>()!;
        var cornerIn = f.StaticBox(new Vector3(1.8f, 1.8f, 0), name: "CornerIn").GetComponent<BoxCollider>()!; // corner 1.84 away
        f.StaticBox(new Vector3(2.2f, 2.2f, 0), name: "CornerOut"); // in the bounding box, corner 2.40 away
        f.StaticBox(new Vector3(3f, 0, 0), name: "Beyond");
        // Its top face is 0.7 below the centre. It has a RigidBody, so the overlap must return
        // moving and static colliders together.
        var body = f.Box(new Vector3(0, -1.2f, 0), gravity: false, name: "Body").Entity.GetComponent<BoxCollider>()!;
        var ball = f.Host.Spawn("Ball");
        ball.LocalPosition = new Vector3(-2.3f, 0, 0);
        var sphere = ball.AddComponent<SphereCollider>(); // reaches to 1.8
        var hidden = f.StaticBox(new Vector3(0, 0, 1.5f), layer: 5, name: "OtherLayer").GetComponent<BoxCollider>()!;

        var results = new List<Collider> { inside }; // cleared first
        int n = f.World.OverlapSphere(Vector3.Zero, 2, results);

        Assert.Equal(5, n);
        // This is the order of spawning. The nearest distances are 1.0, 1.84, 0.7, 1.8 and 1.0, so
        // sorting by distance would give a different list.
        Assert.Equal(new Collider[] { inside, cornerIn, body, sphere, hidden }, results);
        var again = new List<Collider>();
        f.World.OverlapSphere(Vector3.Zero, 2, again);
        Assert.Equal(results, again);

        // The mask has every bit set except bit 5, which drops the one collider on that layer and
        // leaves four.
        f.World.OverlapSphere(Vector3.Zero, 2, results, ~(1 << 5));
        Assert.DoesNotContain(hidden, results);
        Assert.Equal(4, results.Count);

        // A zero radius asks for what contains the point; a negative one finds nothing. Neither throws.
        f.World.OverlapSphere(new Vector3(1.5f, 0, 0), 0, results);
        Assert.Equal(new Collider[] { inside }, results);
        f.World.OverlapSphere(Vector3.Zero, -1, results);
        Assert.Empty(results);
    }

    // Floating 2 kg bodies at a distance from a push of 100 with radius 10: the change of velocity over one step
    // is F (1 − d / R) · dt / m along the line from the centre; nothing at or beyond R; negative forces pull.
    [Theory]
    [InlineData(100f, 2.5f, 0.75f)]
    [InlineData(100f, 5f, 0.5f)]
    [InlineData(100f, 9f, 0.1f)]
    [InlineData(100f, 10f, 0f)]
    [InlineData(100f, 12f, 0f)]
    [InlineData(-100f, 5f, 0.5f)]
    public void Explosion_push_falls_off_linearly_to_zero_at_its_radius(float force, float distance, float factor)
    {
        const float step = 0.02f, mass = 2, radius = 10;
        using var f = new PhysicsFixture(step);
        // A slanted unit vector puts the body exactly the given distance away while exercising all
        // three axes.
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -0.25f));
        var rb = f.Box(dir * distance, mass: mass, gravity: false);
        // One step before the push; without gravity the body is still at rest, so the velocity
        // read later comes from the push alone.
        f.Step();

        rb.AddExplosionForce(force, Vector3.Zero, radius);
        f.Step();
        var v = rb.Velocity;
        f.Step(); // the push lasts one step only

        // For a force of 100 at distance 5: 100 × 0.5 × 0.02 / 2 = 0.5 m/s. A force of -100 gives
        // -0.5, towards the centre.
        float expected = force * factor * step / mass;
        Assert.InRange(Vector3.Dot(v, dir), expected - 1e-3f, expected + 1e-3f);
        // The cross product is zero only when the velocity has no part sideways to the line from
        // the centre.
        Assert.InRange(Vector3.Cross(v, dir).Length(), 0, 1e-3f);
        // A push still acting in the second step would add the same velocity again.
        Assert.InRange(Vector3.Distance(rb.Velocity, v), 0, 1e-4f);
    }

    [Fact]
    public void Explosion_push_wakes_a_sleeping_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rb = f.Box(new Vector3(0, 0.5f, 0));
        // The box starts resting on the slab, so 100 steps are enough for it to fall asleep. The
        // checks below make sure it did, as otherwise the push would have nothing to wake.
        f.Seconds(2);
        Assert.True(rb.IsSleeping);
        Assert.Equal(0, f.World.ActiveBodyCount);

        // At distance 2 of radius 5 the factor is 0.6, so 500 × 0.6 × 0.02 / 1 gives about 6 m/s
        // before friction, well above the 2 required.
        rb.AddExplosionForce(500, new Vector3(-2, 0.5f, 0), 5);
        f.Step();

        Assert.False(rb.IsSleeping);
        Assert.Equal(1, f.World.ActiveBodyCount);
        Assert.True(rb.Velocity.X > 2);
    }
}
