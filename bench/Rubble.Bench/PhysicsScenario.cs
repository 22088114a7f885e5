/*
 * Prices the platform's physics layer by playing one scripted collapse twice: as entities and
 * components stepped by Engine.Frame, and as bodies and welds driven directly in a Jitter world.
 * Run discards a half-length pass of each, then times pairs of full runs and reduces them to a
 * text report that ends in one JSON line. Both sides wrap each step in a StepMeter's Begin and
 * End, and the meter turns its totals into a Result. The two scenes are written out separately, so
 * a change to the layout, welds or blast on one side has to be repeated on the other or the ratio
 * loses its meaning.
 */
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
/// A wall of 2,000 welded boxes on welded footings; after one second a blast pushes through its middle for a few
/// steps and the wall comes apart. The same scene runs through the platform (components, events dispatched, weld
/// break checks, end-of-frame removals) and in bare Jitter2 (the same bodies, welds and break rule, welded pairs not
/// colliding), after a warm-up of both.
/// </summary>
internal static class PhysicsScenario
{
    /// <summary>
    /// This gives 50 footing welds, 50 × 39 = 1,950 vertical and 49 × 40 = 1,960 horizontal ones,
    /// 3,960 in all.
    /// </summary>
    private const int Columns = 50, Rows = 40;
    private const float Dt = 1f / 60f;
    private const int Steps = 600;
    /// <summary>
    /// Steps 60 to 64 are blasted. The warm-up runs Steps / 2 = 300 steps, so it passes through the
    /// blast and the breaking code too.
    /// </summary>
    private const int BlastStep = 60, BlastSteps = 5;
    private const float BlastForce = 30000f, BlastRadius = 8f;
    private const float WeldForce = 1500f, WeldTorque = 1500f, FootingForce = 3000f, FootingTorque = 3000f;
    private const int SteadyFrom = 200; // allocation is measured from here on, after the blast's burst of changes
    // What the platform's default drag (0) and angular drag (0.05) give at this step.
    private const float AngularDamping = 0.05f * Dt / (1 + 0.05f * Dt);
    /// <summary>
    /// At (25, 20, -1.5) the centre lies in front of the wall, whose blocks start at z = 0, so the
    /// push drives them mainly towards +z.
    /// </summary>
    private static readonly Vector3 BlastCentre = new(Columns / 2f, Rows / 2f, -1.5f);

    private struct Options
    {
        public bool Deterministic, Multithreaded;
    }

    private struct Result
    {
        public int Bodies, Joints, Breaks, Contacts;
        public double MsPerStep, BytesPerStep, BytesPerStepAll;
        /// <summary>Our whole step (handlers left out) over Jitter's step inside it (platform runs only).</summary>
        public double AdapterRatio;
        /// <summary>
        /// Kept step by step because BestPerStep compares the same step across runs; the mean alone
        /// would not do.
        /// </summary>
        public double[] StepMs;
    }

    /// <summary>
    /// Arguments: the number of measured run pairs (default 5); --regular for Jitter's regular solver (default: the
    /// deterministic one, so that every run simulates exactly the same collapse); --single for single-threaded steps.
    /// </summary>
    public static int Run(string[] args)
    {
        // The last positive integer among the arguments wins; flags fail to parse, and zero or
        // negative numbers leave the 5 in place.
        int runs = 5;
        foreach (var a in args)
            if (int.TryParse(a, out var r) && r > 0) runs = r;
        var o = new Options { Deterministic = !args.Contains("--regular"), Multithreaded = !args.Contains("--single") };
        Console.WriteLine($"physics: wall of {Columns * Rows} boxes, {Steps} steps of 1/60 s, blast at step {BlastStep}, " +
                          $"{(o.Deterministic ? "deterministic" : "regular")} solver, {(o.Multithreaded ? "multithreaded" : "single-threaded")}");

        // Warm-up: tiered JIT makes the first seconds several times slower.
        RunPlatform(Steps / 2, o);
        RunBaseline(Steps / 2, o);

        var platform = new List<Result>();
        var bare = new List<Result>();
        var ratios = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Alternate the order so that a drifting machine load favours neither side.
            Result p, b;
            if (i % 2 == 0) { p = RunPlatform(Steps, o); b = RunBaseline(Steps, o); }
            else { b = RunBaseline(Steps, o); p = RunPlatform(Steps, o); }
            platform.Add(p);
            bare.Add(b);
            // Dividing within a pair of neighbouring runs lets a load that slows both sides
            // largely cancel out.
            ratios.Add(p.MsPerStep / b.MsPerStep);
            Console.WriteLine($"  run {i + 1}: platform {p.MsPerStep:F3} ms/step ({p.Breaks} welds broke, {p.Contacts} contacts), " +
                              $"bare {b.MsPerStep:F3} ms/step ({b.Breaks} welds broke), ratio {ratios[^1]:F3}, adapter ratio {p.AdapterRatio:F3}; bytes per step steady/overall: " +
                              $"platform {p.BytesPerStep:F0}/{p.BytesPerStepAll:F0}, bare {b.BytesPerStep:F0}/{b.BytesPerStepAll:F0}");
        }

        double ms = Median(platform.Select(x => x.MsPerStep)), baseMs = Median(bare.Select(x => x.MsPerStep));
        double ratio = Median(ratios);
        if (o.Deterministic && runs > 1)
        {
            // Every run simulates the same steps: the fastest time of each step over the runs filters out machine noise.
            ms = BestPerStep(platform);
            baseMs = BestPerStep(bare);
            ratio = ms / baseMs;
            Console.WriteLine($"  best of {runs} for each step: platform {ms:F3} ms, bare {baseMs:F3} ms " +
                              $"(medians {Median(platform.Select(x => x.MsPerStep)):F3} / {Median(bare.Select(x => x.MsPerStep)):F3}, median ratio {Median(ratios):F3})");
        }
        // The JSON is assembled by hand, so the invariant culture is needed to keep a point as the
        // decimal separator. Only the two times and their ratio may come from BestPerStep; the
        // adapter ratio and bytes are medians over the runs in either case.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"scenario\":\"physics\",\"bodies\":{platform[0].Bodies},\"joints\":{platform[0].Joints},\"ms_per_step\":{ms:F3},\"baseline_ms_per_step\":{baseMs:F3},\"ratio\":{ratio:F3},\"adapter_ratio\":{Median(platform.Select(x => x.AdapterRatio)):F3},\"bytes_per_step\":{Median(platform.Select(x => x.BytesPerStep)):F0}}}"));
        return 0;
    }

    /// <summary>
    /// Takes the minimum of each step over the runs, then averages those. Runs of {2, 5} and {3, 4}
    /// ms give (2 + 4) / 2 = 3, although each run's own mean is 3.5. The runs must have equally
    /// many steps.
    /// </summary>
    private static double BestPerStep(List<Result> results)
    {
        int n = results[0].StepMs.Length;
        double sum = 0;
        for (int k = 0; k < n; k++)
        {
            double best = double.MaxValue;
            foreach (var r in results) best = Math.Min(best, r.StepMs[k]);
            sum += best;
        }
        return sum / n;
    }

    /// <summary>
    /// Averages the two middle values of an even count, so {1, 2, 3, 4} gives 2.5, where the
    /// nearest-rank Measure.Median would give 2. It needs at least one value.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Centre of a unit block: (0, 0) maps to (0.5, 0.5, 0), so the bottom row stands on y = 0, the
    /// top face of the ground in both scenes.
    /// </summary>
    private static Vector3 Cell(int x, int y) => new(x + 0.5f, y + 0.5f, 0);

    /// <summary>Records one step: its time and what it allocated on any thread.</summary>
    private sealed class StepMeter(int steps)
    {
        public readonly double[] StepMs = new double[steps];
        private long bytesAll, bytesSteady, before, start;

        public void Begin()
        {
            // The allocation count is read before the clock starts, and in End after it is read,
            // so that the cost of this precise count stays out of the step time.
            before = GC.GetTotalAllocatedBytes(true);
            start = Stopwatch.GetTimestamp();
        }

        public void End(int step)
        {
            StepMs[step] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long used = GC.GetTotalAllocatedBytes(true) - before;
            bytesAll += used;
            if (step >= SteadyFrom) bytesSteady += used;
        }

        /// <summary>
        /// The steady figure divides by the steps from SteadyFrom on, 600 - 200 = 400 in a full
        /// run, and is NaN for a run of 200 steps or fewer.
        /// </summary>
        public Result Result(int bodies, int joints, int breaks, int contacts) => new()
        {
            Bodies = bodies,
            Joints = joints,
            Breaks = breaks,
            Contacts = contacts,
            MsPerStep = StepMs.Average(),
            StepMs = StepMs,
            BytesPerStep = StepMs.Length > SteadyFrom ? (double)bytesSteady / (StepMs.Length - SteadyFrom) : double.NaN,
            BytesPerStepAll = (double)bytesAll / StepMs.Length,
        };
    }

    // ---------------- through the platform ----------------

    /// <summary>Counts the events its body receives, as game components would handle them.</summary>
    private sealed class EventCounter : Component
    {
        /// <summary>
        /// Static, so that the counters of all blocks add up to one total. The plain increments
        /// rely on handlers not running concurrently.
        /// </summary>
        public static int Contacts, Ends, Breaks;
        protected internal override void OnContact(Collision collision) => Contacts++;
        protected internal override void OnContactEnd(Collision collision) => Ends++;
        protected internal override void OnJointBreak(float breakForce) => Breaks++;
    }

    private static Result RunPlatform(int steps, Options o)
    {
        // The totals outlive an engine, so without this reset a run would also report the events
        // of the runs before it.
        EventCounter.Contacts = EventCounter.Ends = EventCounter.Breaks = 0;
        using var engine = new Engine(new EngineOptions { Random = new SeededRandom(1), MultithreadedPhysics = o.Multithreaded });
        // The same length is passed to Frame, aiming at one physics step per frame; the split
        // below still divides by the number of steps really taken.
        engine.Time.PhysicsStep = Dt;
        var physics = engine.Physics;
        physics.Deterministic = o.Deterministic;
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
            // Rows are built upwards and columns left to right, so the neighbours below and to the
            // left already exist: block (3, 2) is welded to (3, 1) and (2, 2). Each neighbouring
            // pair gets one weld.
            if (y == 0) Weld(rb, null, FootingForce, FootingTorque);
            else Weld(rb, grid[x, y - 1], WeldForce, WeldTorque);
            if (x > 0) Weld(rb, grid[x - 1, y], WeldForce, WeldTorque);
        }
        var hits = new List<Collider>();
        engine.Frame(Dt); // builds the world
        // Read before the blast, while the wall is intact; later the joint count falls as welds
        // break.
        int bodies = physics.BodyCount, joints = physics.JointCount;

        var meter = new StepMeter(steps);
        long steps0 = engine.Time.PhysicsStepCount;
        // A starting reading, subtracted after the loop so that the frame that built the world
        // does not count towards the adapter ratio.
        var split0 = StepSplit.Of(physics, 0);
        for (int s = 0; s < steps; s++)
        {
            // The blast's query and pushes fall inside the timed span, as does the scan over the
            // blocks in the bare run.
            meter.Begin();
            if (s is >= BlastStep and < BlastStep + BlastSteps)
            {
                // What a blast component does in its every-frame step.
                physics.OverlapSphere(BlastCentre, BlastRadius, hits);
                foreach (var c in hits) c.AttachedRigidBody?.AddExplosionForce(BlastForce, BlastCentre, BlastRadius);
            }
            engine.Frame(Dt);
            meter.End(s);
        }
        var split = StepSplit.Of(physics, (int)(engine.Time.PhysicsStepCount - steps0)).Minus(split0);
        return meter.Result(bodies, joints, EventCounter.Breaks, EventCounter.Contacts) with { AdapterRatio = split.AdapterRatio };
    }

    private static void Weld(RigidBody on, RigidBody? to, float force, float torque)
    {
        var j = on.Entity.AddComponent<FixedJoint>();
        j.ConnectedBody = to;
        j.BreakForce = force;
        j.BreakTorque = torque;
    }

    // ---------------- bare Jitter2 ----------------

    /// <summary>Welded pairs do not collide, as on the platform; bodies carry their index in Tag.</summary>
    private sealed class WeldedPairs(HashSet<long> pairs) : IBroadPhaseFilter
    {
        /// <summary>
        /// Only two tagged shapes can be refused. The ground has no tag, so it collides with every
        /// block.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape { RigidBody.Tag: int x } || b is not RigidBodyShape { RigidBody.Tag: int y } || !pairs.Contains(Key(x, y));
    }

    /// <summary>
    /// Puts the smaller index in the upper 32 bits, so the order of the arguments does not matter:
    /// Key(5, 2) and Key(2, 5) are both 8589934597. Indices are not negative, which leaves -1 free
    /// to mean "no pair".
    /// </summary>
    private static long Key(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    private static Result RunBaseline(int steps, Options o)
    {
        using var world = new World { SolveMode = o.Deterministic ? SolveMode.Deterministic : SolveMode.Regular };
        var pairs = new HashSet<long>();
        // The filter keeps this very set, so pairs added or removed between steps count from the
        // next step on.
        world.BroadPhaseFilter = new WeldedPairs(pairs);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 400));
        ground.Position = new JVector(Columns / 2f, -0.5f, 0);
        ground.MotionType = MotionType.Static;

        var grid = new JBody[Columns, Rows];
        for (int y = 0; y < Rows; y++)
        for (int x = 0; x < Columns; x++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = Cell(x, y);
            b.SetMassInertia(1);
            b.Damping = (0, AngularDamping);
            // Row by row: block (3, 2) gets 2 × 50 + 3 = 103. The filter and AddWeld both read it
            // back as an int.
            b.Tag = y * Columns + x;
            grid[x, y] = b;
        }
        var joints = new List<(WeldJoint Joint, BallSocket Socket, FixedAngle Angle, long Pair, float Force, float Torque)>();
        // Footings are welded to the world's null body and carry key -1, so they add nothing to
        // the collision filter.
        void AddWeld(JBody a, JBody? b, float force, float torque)
        {
            var w = new WeldJoint(world, a, b ?? world.NullBody, a.Position);
            long key = b is null ? -1 : Key((int)a.Tag!, (int)b.Tag!);
            joints.Add((w, w.BallSocket, w.FixedAngle, key, force, torque));
            if (key >= 0) pairs.Add(key);
        }
        for (int y = 0; y < Rows; y++)
        for (int x = 0; x < Columns; x++)
        {
            var b = grid[x, y];
            if (y == 0) AddWeld(b, null, FootingForce, FootingTorque);
            else AddWeld(b, grid[x, y - 1], WeldForce, WeldTorque);
            if (x > 0) AddWeld(b, grid[x - 1, y], WeldForce, WeldTorque);
        }

        var pushed = new List<(JBody Body, JVector Force)>();
        world.PreSubStep += ts =>
        {
            // Applying force × substep length in each substep adds up to force × Dt over the step,
            // however many substeps there are. The main loop refills the list before it steps.
            foreach (var (body, force) in pushed) body.ApplyImpulse(force * ts.SubstepDt, true);
        };
        // An untimed first step, matching the frame that builds the world on the platform side.
        world.Step(Dt, o.Multithreaded);
        int jointCount = joints.Count, breaks = 0;

        // Large enough for any step: the list of joints only shrinks, and a check records each
        // index at most once.
        var broken = new int[joints.Count];
        int brokenCount = 0;
        float h = Dt;
        Action<Jitter2.Parallelization.Parallel.Batch> check = batch =>
        {
            for (int i = batch.Start; i < batch.End; i++)
            {
                var j = joints[i];
                float lf = j.Force * h, lt = j.Torque * h;
                // Limits become impulses by multiplying with the substep length: with one substep,
                // 1500 / 60 = 25. Comparing squares avoids the roots, and the interlocked
                // increment gives each find its own slot when batches run in parallel.
                if (j.Socket.Data.AccumulatedImpulse.LengthSquared() > lf * lf || j.Angle.Data.AccumulatedImpulse.LengthSquared() > lt * lt)
                    broken[Interlocked.Increment(ref brokenCount) - 1] = i;
            }
        };

        var meter = new StepMeter(steps);
        for (int s = 0; s < steps; s++)
        {
            meter.Begin();
            // Otherwise the last blast step's forces would go on pushing in every later step.
            pushed.Clear();
            if (s is >= BlastStep and < BlastStep + BlastSteps)
            {
                foreach (var b in grid)
                {
                    var d = (Vector3)b.Position - BlastCentre;
                    float dist = d.Length();
                    if (dist >= BlastRadius) continue;
                    // The force falls off linearly: 2 units from the centre it is 30000 × (1 - 2 /
                    // 8) = 22500, and it reaches zero at the radius.
                    pushed.Add((b, d / dist * (BlastForce * (1 - dist / BlastRadius))));
                    if (!b.IsActive) b.SetActivationState(true);
                }
            }
            world.Step(Dt, o.Multithreaded);
            // The same break rule as the platform's, read in parallel as well so that only the adapter's overhead differs.
            h = Dt / world.SubstepCount;
            brokenCount = 0;
            if (o.Multithreaded) Jitter2.Parallelization.Parallel.ForBatch(0, joints.Count, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, check);
            else check(new Jitter2.Parallelization.Parallel.Batch(0, joints.Count));
            // Parallel batches record their finds in no fixed order. The removal below needs them
            // ascending, and a fixed order also keeps runs repeatable.
            if (brokenCount > 1) Array.Sort(broken, 0, brokenCount);
            // Going from the highest index down keeps the rest valid, since each removal moves the
            // last joint into the gap. With ten joints and 3 and 9 broken, 9 goes first and then
            // joint 8 fills slot 3; the other way round, joint 9 would move to slot 3 and index 9
            // would no longer exist.
            for (int k = brokenCount - 1; k >= 0; k--)
            {
                int i = broken[k];
                var j = joints[i];
                j.Joint.Remove();
                if (j.Pair >= 0) pairs.Remove(j.Pair); // one weld per pair in this wall
                joints[i] = joints[^1];
                joints.RemoveAt(joints.Count - 1);
                breaks++;
            }
            meter.End(s);
        }
        return meter.Result(Columns * Rows, jointCount, breaks, 0);
    }
}
