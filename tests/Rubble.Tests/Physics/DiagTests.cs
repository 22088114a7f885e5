/*
 * Prints how the load on welds develops step by step, for several step lengths and solver
 * iteration counts. It asserts nothing, so it fails only when something throws.
 */
using System.Numerics;
using Rubble.Platform.Physics;
namespace Rubble.Tests.Physics;
public class DiagTests
{
    [Fact]
    public void Diag()
    {
        foreach (var step in new[]{0.02f, 0.01f, 1/30f})
        {
        using var f = new PhysicsFixture(step);
        var e = f.Host.Spawn("Cantilever");
        e.LocalPosition = new Vector3(0, 5, 0);
        // The box hangs 1 to the side of the entity origin, so its weight also twists the weld.
        e.AddComponent<BoxCollider>().Center = new Vector3(1, 0, 0);
        var rb = e.AddComponent<RigidBody>();
        rb.Mass = 3;
        var weld = PhysicsFixture.Weld(rb, null);
        var sb = new System.Text.StringBuilder();
        // Each pair is torque/force after one step; the weight to compare with is 3 × 9.81 ≈ 29.4.
        for (int i = 0; i < 15; i++) { f.Step(); sb.Append($"{weld.CurrentTorque:F1}/{weld.CurrentForce:F1} "); }
        Console.WriteLine($"step {step}: {sb}");
        }
        foreach (var (step, it) in new[]{(0.01f,6), (1/30f,6), (0.01f,12), (1/30f,12), (0.01f,24)})
        {
        using var f = new PhysicsFixture(step); f.World.SolverIterations = it;
        f.Ground();
        const int columns = 3, rows = 6;
        var grid = new RigidBody[columns, rows];
        var joints = new List<FixedJoint>();
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < rows; y++)
            grid[x, y] = f.Box(new Vector3(x, 0.5f + y, 0), mass: 1);
        for (int x = 0; x < columns; x++)
        for (int y = 0; y < rows; y++)
        {
            // The bottom row is welded to the world, every higher box to the one below it.
            if (y == 0) joints.Add(PhysicsFixture.Weld(grid[x, y], null));
            else joints.Add(PhysicsFixture.Weld(grid[x, y], grid[x, y - 1]));
            if (x > 0) joints.Add(PhysicsFixture.Weld(grid[x, y], grid[x - 1, y]));
        }
        var sb = new System.Text.StringBuilder();
        // Left of the bar is the largest force between boxes, right of it the largest on a world
        // weld.
        for (int i = 0; i < 40; i++) { f.Step(); sb.Append($"{joints.Where(j=>j.ConnectedBody!=null).Max(j => j.CurrentForce):F0}|{joints.Where(j=>j.ConnectedBody==null).Max(j => j.CurrentForce):F0} "); }
        // Take(1) picks the first joint, the world weld under column 0.
        Console.WriteLine($"tower step {step} it {it}: {sb} | ground {joints.Where((j,i)=>true).Take(1).Max(j=>j.CurrentForce):F0}");
        }
    }
}
