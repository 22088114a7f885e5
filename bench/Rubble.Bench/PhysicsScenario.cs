using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Rubble.Platform.Physics.RigidBody;

namespace Rubble.Bench;

/// <summary>
/// A wall of welded boxes standing on welded footings; after one second a blast pushes through its middle for a few
/// steps. The same scene runs through the platform (components, events, break checks) and in bare Jitter2 (same
/// bodies, welds, break rule, no collision between welded pairs), each warmed up first.
/// </summary>
internal static class PhysicsScenario
{
    private const int Columns = 50, Rows = 40;
    private const float Dt = 1f / 60f;
    private const int Steps = 600;
    private const int BlastStep = 60, BlastSteps = 5;
    private const float BlastForce = 30000f, BlastRadius = 8f;
    private const float WeldForce = 1500f, WeldTorque = 1500f, FootingForce = 3000f, FootingTorque = 3000f;
    private const int SteadyFrom = 200; // allocation is measured from here on, after the blast's burst of changes
    private static bool multithreaded = true;
    private const float AngularDamping = 0.05f * Dt / (1 + 0.05f * Dt);
    private static readonly Vector3 BlastCentre = new(Columns / 2f, Rows / 2f, -1.5f);

    public static int Run(string[] args)
    {
        int runs = 2;
        foreach (var a in args)
            if (int.TryParse(a, out var r) && r > 0) runs = r;
        Console.WriteLine($"physics: wall of {Columns * Rows} boxes, {Steps} steps of 1/60 s, blast at step {BlastStep}");

        // Warm-up: tiered JIT makes the first seconds several times slower.
        bool deterministic = args.Contains("--deterministic");
        multithreaded = !args.Contains("--single");
        RunPlatform(Steps / 2, deterministic);
        RunBaseline(Steps / 2, deterministic);

        var best = (Platform: default(Result), Baseline: default(Result));
        for (int i = 0; i < runs; i++)
        {
            var p = RunPlatform(Steps, deterministic);
            var b = RunBaseline(Steps, deterministic);
            Console.WriteLine($"  run {i + 1}: platform {p.MsPerStep:F3} ms/step ({p.Breaks} welds broke, {p.Contacts} contacts), " +
                              $"bare {b.MsPerStep:F3} ms/step ({b.Breaks} welds broke); allocated per step, steady/overall: platform {p.BytesPerStep:F0}/{p.BytesPerStepAll:F0} B, bare {b.BytesPerStep:F0}/{b.BytesPerStepAll:F0} B");
            if (i == 0 || p.MsPerStep < best.Platform.MsPerStep) best.Platform = p;
            if (i == 0 || b.MsPerStep < best.Baseline.MsPerStep) best.Baseline = b;
        }
        var ci = CultureInfo.InvariantCulture;
        double ratio = best.Platform.MsPerStep / best.Baseline.MsPerStep;
        Console.WriteLine(string.Create(ci,
            $"{{\"scenario\":\"physics\",\"bodies\":{best.Platform.Bodies},\"joints\":{best.Platform.Joints},\"ms_per_step\":{best.Platform.MsPerStep:F3},\"baseline_ms_per_step\":{best.Baseline.MsPerStep:F3},\"ratio\":{ratio:F3},\"bytes_per_step\":{best.Platform.BytesPerStep:F0}}}"));
        return 0;
    }

    private struct Result
    {
        public int Bodies, Joints, Breaks, Contacts;
        public double MsPerStep, BytesPerStep, BytesPerStepAll;
    }

    // ---------------- through the platform ----------------

    /// <summary>Counts the events its body receives, as game components would handle them.</summary>
    private sealed class EventCounter : Component
    {
        public static int Contacts, Ends, Breaks;
        protected internal override void OnContact(Collision collision) => Contacts++;
        protected internal override void OnContactEnd(Collision collision) => Ends++;
        protected internal override void OnJointBreak(float breakForce) => Breaks++;
    }

    private static Result RunPlatform(int steps, bool deterministic)
    {
        EventCounter.Contacts = EventCounter.Ends = EventCounter.Breaks = 0;
        using var engine = new Engine(new EngineOptions { Random = new SeededRandom(1), MultithreadedPhysics = multithreaded });
        engine.Time.PhysicsStep = Dt;
        engine.Physics.Deterministic = deterministic;
        var ground = engine.CreateEntity("Ground");
        ground.Tag = "Finish";
        ground.LocalPosition = new Vector3(Columns / 2f, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var grid = new RigidBody[Columns, Rows];
        for (int y = 0; y < Rows; y++)
        for (int x = 0; x < Columns; x++)
        {
            var e = engine.CreateEntity("Block");
            e.LocalPosition = Cell(x, y);
            e.AddComponent<BoxCollider>();
            var rb = e.AddComponent<RigidBody>();
            e.AddComponent<EventCounter>();
            grid[x, y] = rb;
            if (y == 0) Weld(rb, null, FootingForce, FootingTorque);
            else Weld(rb, grid[x, y - 1], WeldForce, WeldTorque);
            if (x > 0) Weld(rb, grid[x - 1, y], WeldForce, WeldTorque);
        }
        var physics = engine.Physics;
        var hits = new List<Collider>();
        engine.Frame(Dt); // builds the world
        int bodies = physics.BodyCount, joints = physics.JointCount;

        var sw = new Stopwatch();
        long bytesAll = 0, bytesSteady = 0;
        for (int s = 0; s < steps; s++)
        {
            if (s is >= BlastStep and < BlastStep + BlastSteps)
            {
                physics.OverlapSphere(BlastCentre, BlastRadius, hits);
                foreach (var c in hits) c.AttachedRigidBody?.AddExplosionForce(BlastForce, BlastCentre, BlastRadius);
            }
            long before = GC.GetTotalAllocatedBytes(true);
            sw.Start();
            engine.Frame(Dt);
            sw.Stop();
            long used = GC.GetTotalAllocatedBytes(true) - before;
            bytesAll += used;
            if (s >= SteadyFrom) bytesSteady += used;
        }
        return new Result
        {
            Bodies = bodies,
            Joints = joints,
            Breaks = EventCounter.Breaks,
            Contacts = EventCounter.Contacts,
            MsPerStep = sw.Elapsed.TotalMilliseconds / steps,
            BytesPerStep = steps > SteadyFrom ? (double)bytesSteady / (steps - SteadyFrom) : double.NaN,
            BytesPerStepAll = (double)bytesAll / steps,
        };
    }

    private static void Weld(RigidBody on, RigidBody? to, float force, float torque)
    {
        var j = on.Entity.AddComponent<FixedJoint>();
        j.ConnectedBody = to;
        j.BreakForce = force;
        j.BreakTorque = torque;
    }

    private static Vector3 Cell(int x, int y) => new(x + 0.5f, y + 0.5f, 0);

    // ---------------- bare Jitter2 ----------------

    private sealed class WeldedPairs(HashSet<(JBody, JBody)> pairs) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb || sa.RigidBody is not { } ba || sb.RigidBody is not { } bb ||
            !pairs.Contains((ba, bb)) && !pairs.Contains((bb, ba));
    }

    private static Result RunBaseline(int steps, bool deterministic)
    {
        using var world = new World { SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular };
        var pairs = new HashSet<(JBody, JBody)>();
        world.BroadPhaseFilter = new WeldedPairs(pairs);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(Columns / 2f, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var grid = new JBody[Columns, Rows];
        var joints = new List<(WeldJoint Joint, JBody A, JBody B, float Force, float Torque)>();
        for (int y = 0; y < Rows; y++)
        for (int x = 0; x < Columns; x++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = Cell(x, y);
            b.SetMassInertia(1);
            b.Damping = (0, AngularDamping); // what the platform's default drag (0) and angular drag (0.05) give
            grid[x, y] = b;
        }
        for (int y = 0; y < Rows; y++)
        for (int x = 0; x < Columns; x++)
        {
            var b = grid[x, y];
            if (y == 0) joints.Add((new WeldJoint(world, b, world.NullBody, b.Position), b, world.NullBody, FootingForce, FootingTorque));
            else AddWeld(b, grid[x, y - 1]);
            if (x > 0) AddWeld(b, grid[x - 1, y]);
        }
        void AddWeld(JBody a, JBody b)
        {
            joints.Add((new WeldJoint(world, a, b, a.Position), a, b, WeldForce, WeldTorque));
            pairs.Add((a, b));
        }

        var pushed = new List<(JBody Body, JVector Force)>();
        world.PreSubStep += ts =>
        {
            foreach (var (body, force) in pushed) body.ApplyImpulse(force * ts.SubstepDt, true);
        };
        world.Step(Dt, multithreaded);
        int bodyCount = Columns * Rows, jointCount = joints.Count, breaks = 0;

        var sw = new Stopwatch();
        long bytesAll = 0, bytesSteady = 0;
        for (int s = 0; s < steps; s++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            pushed.Clear();
            if (s is >= BlastStep and < BlastStep + BlastSteps)
            {
                foreach (var b in grid)
                {
                    var d = (Vector3)b.Position - BlastCentre;
                    float dist = d.Length();
                    if (dist >= BlastRadius) continue;
                    pushed.Add((b, d / dist * (BlastForce * (1 - dist / BlastRadius))));
                    if (!b.IsActive) b.SetActivationState(true);
                }
            }
            sw.Start();
            world.Step(Dt, multithreaded);
            float inv = 1f / (Dt / world.SubstepCount);
            for (int i = joints.Count - 1; i >= 0; i--)
            {
                var j = joints[i];
                if (j.Joint.BallSocket.Impulse.Length() * inv <= j.Force && j.Joint.FixedAngle.Impulse.Length() * inv <= j.Torque) continue;
                j.Joint.Remove();
                pairs.Remove((j.A, j.B));
                joints[i] = joints[^1];
                joints.RemoveAt(joints.Count - 1);
                breaks++;
            }
            sw.Stop();
            long used = GC.GetTotalAllocatedBytes(true) - before;
            bytesAll += used;
            if (s >= SteadyFrom) bytesSteady += used;
        }
        return new Result
        {
            Bodies = bodyCount,
            Joints = jointCount,
            Breaks = breaks,
            MsPerStep = sw.Elapsed.TotalMilliseconds / steps,
            BytesPerStep = steps > SteadyFrom ? (double)bytesSteady / (steps - SteadyFrom) : double.NaN,
            BytesPerStepAll = (double)bytesAll / steps,
        };
    }
}
