/*
 * Corrupts one value of a live Jitter body and checks that the world removes that body, reports it
 * once and keeps the box touching it finite and in place.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Rubble.Tests.Physics;

public class NonFiniteBodyTests
{
    [Theory]
    [InlineData("position")]
    [InlineData("velocity")]
    [InlineData("angular velocity")]
    [InlineData("orientation")]
    public void A_body_that_turns_non_finite_is_removed_with_one_line_and_its_neighbour_stays_sound(string what)
    {
        using var f = new PhysicsFixture();
        f.Engine.RethrowErrors = false;
        f.Ground();
        var bad = f.Box(new Vector3(0, 0.5f, 0), name: "Crate");
        var neighbour = f.Box(new Vector3(1.0f, 0.5f, 0), name: "Neighbour"); // touching the crate
        // Lets the contact between the boxes form first, so that bad values have a path to the
        // neighbour.
        f.Step(5);

        // Writes to the engine's body directly, bypassing the component.
        var j = bad.Body!.J!;
        switch (what)
        {
            case "position": j.Position = new JVector(float.NaN, 0.5f, 0); break;
            case "velocity": j.Velocity = new JVector(float.PositiveInfinity, 0, 0); break;
            case "angular velocity": j.AngularVelocity = new JVector(0, float.NaN, 0); break;
            default: j.Orientation = new JQuaternion(float.NaN, 0, 0, 1); break;
        }
        // Many further steps would reveal a repeated message or a delayed spread.
        f.Step(30);

        Assert.False(bad.Entity.Exists, $"{what}: the body is still there at {bad.Entity.Position}");
        Assert.Equal(1, f.World.NonFiniteBodiesRemoved);
        Assert.Contains("'Crate' went non-finite", Assert.Single(f.Host.Log.Messages));
        var p = neighbour.Entity.Position;
        // One NaN or infinity makes the whole sum non-finite, so a single test covers all three
        // coordinates.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(neighbour.Velocity.Length()), $"{what}: the neighbour was poisoned");
        Assert.InRange(p.Y, 0.3f, 0.7f);
    }
}
