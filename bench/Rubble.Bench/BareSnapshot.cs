using System.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Rubble.Platform.Physics;
using RigidBody = Jitter2.Dynamics.RigidBody;

namespace Rubble.Bench;

/// <summary>
/// A copy of what the game's physics world simulates — every Jitter body (pose, velocities, shapes, mass, damping,
/// gravity flag, motion type, sleeping state) and every weld — rebuilt in a bare Jitter world with no components,
/// no events and no adapter, to price what our layer adds to a step.
/// </summary>
/// <remarks>
/// The bare world keeps one piece of our behaviour: welded pairs do not collide. Without that filter the bare world
/// would solve contacts that ours never creates and would be slower for the wrong reason.
/// </remarks>
internal sealed class BareSnapshot
{
    private enum Kind : byte { Box, Sphere, Hull }

    private struct ShapeState
    {
        public Kind Kind;
        public JVector Size;
        public float Radius;
        public HullShape? Hull;
        public bool Transformed;
        public JVector Translation;
        public JMatrix Orientation;
    }

    private struct BodyState
    {
        public int FirstShape, ShapeCount;
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public float Mass;
        public (float Linear, float Angular) Damping;
        public MotionType Motion;
        public bool Gravity, Active;
    }

    private struct WeldState
    {
        public int A, B; // body indices; B = -1 welds to the world
        public JVector Anchor;
    }

    private readonly List<BodyState> bodies = new();
    private readonly List<ShapeState> shapes = new();
    private readonly List<WeldState> welds = new();
    private JVector gravity;
    private int substeps;
    private (int, int) iterations;
    private bool allowDeactivation;

    public int Bodies => bodies.Count;

    /// <summary>When set, Jitter's per-phase timings (ms per step) are added up here.</summary>
    public double[]? Breakdown { get; set; }
    public int Welds => welds.Count;
    public int ActiveBodies { get; private set; }

    /// <summary>Physics step index of the game world when the snapshot was taken.</summary>
    public long StepIndex { get; init; }

    public static BareSnapshot Take(PhysicsWorld physics, long stepIndex)
    {
        var s = new BareSnapshot { StepIndex = stepIndex };
        var world = physics.Jitter;
        s.gravity = world.Gravity;
        s.substeps = world.SubstepCount;
        s.iterations = world.SolverIterations;
        s.allowDeactivation = world.AllowDeactivation;
        var index = new Dictionary<RigidBody, int>(world.RigidBodies.Count);
        foreach (var b in world.RigidBodies)
        {
            if (b == world.NullBody) continue;
            index[b] = s.bodies.Count;
            var st = new BodyState
            {
                FirstShape = s.shapes.Count,
                Position = b.Position,
                Orientation = b.Orientation,
                Velocity = b.Velocity,
                AngularVelocity = b.AngularVelocity,
                Mass = b.Mass,
                Damping = b.Damping,
                Motion = b.MotionType,
                Gravity = b.AffectedByGravity,
                Active = b.IsActive,
            };
            foreach (var shape in b.Shapes) s.shapes.Add(Describe(shape));
            st.ShapeCount = s.shapes.Count - st.FirstShape;
            if (st.Active && st.Motion != MotionType.Static) s.ActiveBodies++;
            s.bodies.Add(st);
        }
        foreach (var j in physics.BuiltJoints)
        {
            if (j.Own?.J is not { } own || !index.TryGetValue(own, out int a)) continue;
            int b = -1;
            if (j.Other?.J is { } other && !index.TryGetValue(other, out b)) continue;
            s.welds.Add(new WeldState { A = a, B = b, Anchor = j.Entity.Position });
        }
        return s;
    }

    private static ShapeState Describe(RigidBodyShape shape)
    {
        var st = new ShapeState { Orientation = JMatrix.Identity };
        if (shape is TransformedShape t)
        {
            st.Transformed = true;
            st.Translation = t.Translation;
            st.Orientation = t.Transformation;
            shape = t.OriginalShape as RigidBodyShape ?? throw new NotSupportedException("unexpected inner shape");
        }
        switch (shape)
        {
            case BoxShape box:
                st.Kind = Kind.Box;
                st.Size = box.Size;
                break;
            case SphereShape sphere:
                st.Kind = Kind.Sphere;
                st.Radius = sphere.Radius;
                break;
            case HullShape hull:
                st.Kind = Kind.Hull;
                st.Hull = hull;
                break;
            default:
                throw new NotSupportedException($"shape {shape.GetType().Name}");
        }
        return st;
    }

    /// <summary>Result of stepping the copy: per-step milliseconds and the awake bodies when the timed steps began.</summary>
    public sealed record Run(List<double> StepMs, int ActiveAtStart);

    /// <summary>Builds the bare world and steps it <paramref name="steps"/> times with the game's step length.</summary>
    public Run Step(float dt, int steps, bool multithreaded, int? substeps = null, (int, int)? iterations = null)
    {
        using var world = Build(out var built);
        if (substeps is { } sub) world.SubstepCount = sub;
        if (iterations is { } it) world.SolverIterations = it;
        // A fresh world makes its contacts in its first step, and a new contact wakes both bodies: one priming step
        // makes them, the bodies that slept in the game's world are put back to sleep, and a second step applies that.
        world.Step(dt, multithreaded);
        for (int i = 0; i < bodies.Count; i++)
            if (!bodies[i].Active && bodies[i].Motion != MotionType.Static) built[i].SetActivationState(false);
        world.Step(dt, multithreaded);
        int activeAfterPriming = CountActive(world);
        var times = new List<double>(steps);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(dt, multithreaded);
            times.Add(Measure.Ms(Stopwatch.GetTimestamp() - t0));
            if (Breakdown is not null)
                for (int k = 0; k < Breakdown.Length && k < world.DebugTimings.Length; k++) Breakdown[k] += world.DebugTimings[k] / steps;
        }
        GC.KeepAlive(built);
        return new Run(times, activeAfterPriming);
    }

    private static int CountActive(World world)
    {
        int n = 0;
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].MotionType != MotionType.Static) n++;
        return n;
    }

    private World Build(out RigidBody[] built)
    {
        var pairs = new HashSet<(ulong, ulong)>();
        var world = new World
        {
            Gravity = gravity,
            SubstepCount = substeps,
            SolverIterations = iterations,
            AllowDeactivation = allowDeactivation,
            BroadPhaseFilter = new PairFilter(pairs),
        };
        built = new RigidBody[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var st = bodies[i];
            var b = world.CreateRigidBody();
            for (int k = 0; k < st.ShapeCount; k++) b.AddShape(Make(shapes[st.FirstShape + k]), MassInertiaUpdateMode.Preserve);
            b.Position = st.Position;
            b.Orientation = st.Orientation;
            if (st.Motion == MotionType.Static)
            {
                b.MotionType = MotionType.Static;
            }
            else
            {
                b.SetMassInertia(st.Mass);
                b.Damping = st.Damping;
                b.AffectedByGravity = st.Gravity;
                b.MotionType = st.Motion;
                if (st.Motion == MotionType.Dynamic)
                {
                    b.Velocity = st.Velocity;
                    b.AngularVelocity = st.AngularVelocity;
                }
                if (!st.Active) b.SetActivationState(false);
            }
            built[i] = b;
        }
        foreach (var w in welds)
        {
            var a = built[w.A];
            var b = w.B >= 0 ? built[w.B] : world.NullBody;
            _ = new WeldJoint(world, a, b, w.Anchor);
            if (w.B >= 0) pairs.Add(Key(a, b));
        }
        return world;
    }

    private static RigidBodyShape Make(in ShapeState s)
    {
        RigidBodyShape raw = s.Kind switch
        {
            Kind.Box => new BoxShape(s.Size),
            Kind.Hull => new HullShape(s.Hull!.Hull, s.Hull.Scale),
            _ => new SphereShape(s.Radius),
        };
        return s.Transformed ? new TransformedShape(raw, s.Translation, s.Orientation) : raw;
    }

    private static (ulong, ulong) Key(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Welded pairs do not collide (read-only during the step, so safe on worker threads).</summary>
    private sealed class PairFilter(HashSet<(ulong, ulong)> welded) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (welded.Count == 0) return true;
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            return !welded.Contains(Key(sa.RigidBody, sb.RigidBody));
        }
    }
}
