using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Physics;

namespace Rubble.Tests.Physics;

public class ParallelStepTests
{
    /// <summary>
    /// A welded wall of 576 boxes knocked by a push, on the ground, with Jitter's deterministic solver (repeatable
    /// whatever the thread count), stepped on the worker threads (and so with the weld checks and write-backs spread
    /// over them too) or on this thread alone. Returns the entity poses after every step and the order of the breaks.
    /// </summary>
    private static (List<Vector3> Poses, List<string> Breaks) Run(bool multithreaded)
    {
        using var host = new HeadlessHost(seed: 3, frameTime: 1f / 30f, multithreadedPhysics: multithreaded);
        var engine = host.Engine;
        engine.RethrowErrors = true;
        engine.Time.PhysicsStep = 1f / 30f;
        var world = engine.Physics;
        world.Deterministic = true;
        world.MultithreadThreshold = 1;

        var ground = host.Spawn("Ground");
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        const int n = 24;
        var boxes = new RigidBody[n, n];
        for (int x = 0; x < n; x++)
        for (int y = 0; y < n; y++)
        {
            var e = host.Spawn($"B{x}.{y}");
            e.LocalPosition = new Vector3(x * 0.5f, 0.25f + y * 0.5f, 0);
            e.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var rb = e.AddComponent<RigidBody>();
            rb.Mass = 0.5f;
            boxes[x, y] = rb;
        }
        var breaks = new List<string>();
        for (int x = 0; x < n; x++)
        for (int y = 0; y < n; y++)
        {
            var b = boxes[x, y];
            var log = b.Entity.AddComponent<BreakLog>();
            log.Into = breaks;
            // Every other horizontal weld breaks on torque only, the rest on force (or torque).
            if (x + 1 < n && (x + y) % 2 == 0) PhysicsFixture.Weld(b, boxes[x + 1, y], breakTorque: 6 + (x % 3));
            else if (x + 1 < n) PhysicsFixture.Weld(b, boxes[x + 1, y], breakForce: 20 + 3 * ((x + y) % 5), breakTorque: 30);
            if (y + 1 < n) PhysicsFixture.Weld(b, boxes[x, y + 1], breakForce: 25 + 2 * ((x * y) % 7), breakTorque: 35);
            if (y == 0) PhysicsFixture.Weld(b, null, breakForce: 60, breakTorque: 90);
        }
        var poses = new List<Vector3>();
        for (int step = 0; step < 45; step++)
        {
            if (step is >= 5 and < 10) boxes[n / 2, n - 2].AddForce(new Vector3(0, 0, 400));
            host.Step();
            foreach (var b in boxes)
                if (b.Entity.Exists) poses.Add(b.Entity.Position);
        }
        return (poses, breaks);
    }

    private sealed class BreakLog : Rubble.Platform.Entities.Component
    {
        public List<string> Into = null!;
        protected internal override void OnJointBreak(float breakForce) => Into.Add($"{Entity.Name}:{breakForce:R}");
    }

    [Fact]
    public void Parallel_weld_checks_and_write_backs_give_exactly_the_serial_results()
    {
        var serial = Run(multithreaded: false);
        var parallel = Run(multithreaded: true);
        Assert.NotEmpty(serial.Breaks); // the push tears the wall
        Assert.Equal(serial.Breaks, parallel.Breaks);
        Assert.Equal(serial.Poses, parallel.Poses);
    }
}
