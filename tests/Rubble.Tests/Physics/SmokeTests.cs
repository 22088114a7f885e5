/*
 * Drops a unit box five metres onto the ground and checks that it comes to rest there, with one
 * contact begin logged on each side.
 */
using System.Numerics;
using Rubble.Platform.Physics;
namespace Rubble.Tests.Physics;
public class SmokeTests
{
    [Fact]
    public void Box_falls_and_lands()
    {
        using var f = new PhysicsFixture(0.01f);
        var g = f.Ground();
        var gl = g.AddComponent<EventLog>();
        var rb = f.Box(new Vector3(0, 5.5f, 0));
        var log = rb.Entity.AddComponent<EventLog>();
        f.Seconds(3);
        Assert.InRange(rb.Entity.Position.Y, 0.45f, 0.55f);
        // A bounce that parted the two and touched again would log a second begin.
        Assert.Single(log.Begins);
        Assert.Single(gl.Begins);
        Console.WriteLine($"rel {log.Begins[0].RelativeVelocity} pts {log.Begins[0].Points.Length} p0 {log.Begins[0].Points[0].Point} n {log.Begins[0].Points[0].Normal} sleeping {rb.IsSleeping} active {f.World.ActiveBodyCount}");
    }
}
