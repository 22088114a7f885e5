using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

/// <summary>
/// The physics of one engine, over a Jitter2 world. Components register their bodies, colliders and welds here;
/// world changes made by game code (also from inside contact handlers) are collected and applied at the start
/// of the next step or query, never while Jitter steps. Contact and weld-break events are dispatched on the
/// game thread after each step.
/// </summary>
/// <remarks>
/// Substeps: a step is split so that each substep is at most <see cref="MaxSubstepLength"/> (the game's step is
/// 0.01–0.033 s: one or two substeps). Solver iterations are Jitter's (6 solver, 4 relaxation) unless set.
/// Sleeping is Jitter's: islands whose bodies stay slower than about 0.32 m/s and 0.32 rad/s for a second sleep.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Longest substep: Jitter is tuned for steps of at most 1/60 s.</summary>
    public const float MaxSubstepLength = 1f / 60f;

    /// <summary>The layer skipped by ray casts with the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycastLayer);
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private readonly Engine engine;
    private readonly World world;
    internal readonly ContactTracker Contacts = new();

    private readonly List<PhysicsBody> bodies = new();
    private readonly Dictionary<Entity, PhysicsBody> statics = new();
    private readonly List<PhysicsBody> staticList = new();
    private readonly List<PhysicsBody> dirty = new();
    private readonly List<PhysicsBody> forced = new();
    private readonly List<PhysicsBody> nested = new();
    private readonly List<PhysicsBody> moved = new();
    private readonly SlotList<PhysicsBody> kinematics = new(); // order does not matter: the pose sync sorts by body index
    private readonly List<PhysicsBody> slept = new();
    private readonly List<FixedJoint> pendingJoints = new();
    private readonly List<FixedJoint> builtJoints = new();
    private readonly List<(FixedJoint Joint, Entity Entity, float Load)> breaks = new();
    private readonly Stack<Collision> collisionPool = new();
    private readonly Dictionary<long, WeldPair> weldPairs = new(PairKeyComparer.Instance);
    private readonly List<Arbiter> arbiterScratch = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> writeBackBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> checkJointsBatch;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> checkAwakeBatch;
    private float checkedSubstep = -1;
    private int checkStamp;
    private bool checkingInParallel;
    /// <summary>A built weld's break force or torque changed: the next check reads every weld.</summary>
    internal bool JointLimitsChanged;
    private int[] syncScratch = Array.Empty<int>();
    private int syncCount;
    private int[] brokenScratch = Array.Empty<int>();
    private PhysicsBody?[] nonFinite = Array.Empty<PhysicsBody?>();
    private int nonFiniteCount;
    private int brokenCount;
    private bool steppedMultithreaded;
    private readonly Action<Component> contactCall;
    private readonly Action<Component> contactEndCall;
    private readonly Action<Component> jointBreakCall;
    private Collision? currentCollision;
    private float currentBreakLoad;
    /// <summary>Entities whose subtrees' bodies may have changed nesting (a body came or went in or around them, or moved to another parent).</summary>
    private readonly List<Entity> nestRefresh = new();
    private int nextId = 1;
    private int jointCount;
    private Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>The engine's physics world (one per engine).</summary>
    public PhysicsWorld(Engine engine, bool multithreaded)
    {
        this.engine = engine;
        Multithreaded = multithreaded;
        if (multithreaded)
        {
            workersAhead?.Wait();
            if (!workersChosen) UseWorkersForThisMachine();
        }
        world = new World { Gravity = gravity, BroadPhaseFilter = new PairFilter(ignoredLayers) };
        world.PreSubStep += ApplyForces;
        world.IslandDeactivated += OnIslandDeactivated;
        contactCall = c => c.OnContact(currentCollision!);
        contactEndCall = c => c.OnContactEnd(currentCollision!);
        jointBreakCall = c => c.OnJointBreak(currentBreakLoad);
        writeBackBatch = WriteBackRange;
        checkJointsBatch = CheckJointsRange;
        checkAwakeBatch = CheckAwakeRange;
        rayPre = RayPre;
    }

    /// <summary>
    /// Worker threads for a machine of <paramref name="cores"/> cores of which <paramref name="othersRunning"/> are
    /// busy with other work: one core is left to the game thread, the busy ones are left alone, and 2 to 8 are used.
    /// Jitter's workers meet at many barriers per step, so one preempted worker stalls the whole step: more workers
    /// than free cores costs far more than it gives, while two still halve a step on a loaded machine.
    /// </summary>
    public static int DefaultWorkerCount(int cores, int othersRunning = 0)
    {
        int most = Math.Min(8, Math.Max(cores - 1, 1));
        return Math.Clamp(cores - 1 - Math.Max(othersRunning, 0), Math.Min(2, most), most);
    }

    /// <summary>
    /// Threads of other processes running on the machine now (Linux: the run queue of /proc/loadavg, median of three
    /// looks, less the one reading it); 0 where that cannot be read.
    /// </summary>
    public static int OtherRunningThreads()
    {
        try
        {
            Span<int> looks = stackalloc int[3];
            for (int i = 0; i < looks.Length; i++)
            {
                if (i > 0) Thread.Sleep(1);
                var fields = File.ReadAllText("/proc/loadavg").Split(' ');
                looks[i] = fields.Length > 3 && int.TryParse(fields[3].Split('/')[0], System.Globalization.NumberStyles.None,
                    System.Globalization.CultureInfo.InvariantCulture, out int running) ? running - 1 : 0;
            }
            looks.Sort();
            return Math.Max(looks[1], 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>Sets the worker count for this machine as it is now (see <see cref="DefaultWorkerCount"/>).</summary>
    public static void UseWorkersForThisMachine() => UseWorkers(WorkersForThisMachine());

    private static int WorkersForThisMachine() =>
        DefaultWorkerCount(Environment.ProcessorCount, OperatingSystem.IsLinux() ? OtherRunningThreads() : 0);

    /// <summary>Jitter's worker threads (shared by every world in the process).</summary>
    public static int WorkerCount => Jitter2.Parallelization.ThreadPool.InstanceInitialized ? Jitter2.Parallelization.ThreadPool.Instance.ThreadCount : 0;

    private static bool workersChosen;
    private static Task? workersAhead;

    /// <summary>
    /// Chooses the workers for this machine and starts Jitter's threads on a background thread, once (starting them
    /// takes tens of milliseconds); a multithreaded world made later waits for that instead of doing it itself.
    /// The machine's load is read here, on the caller's thread, before the start-up work fans out: read later, our
    /// own start-up threads would count as other programs and cost workers.
    /// </summary>
    public static void ChooseWorkersAhead()
    {
        if (workersChosen || workersAhead is not null) return;
        int count = WorkersForThisMachine();
        workersAhead = Task.Run(() => UseWorkers(count));
    }

    /// <summary>Sets the number of Jitter's worker threads, for every world in the process (worlds made later keep it).</summary>
    public static void UseWorkers(int count)
    {
        workersChosen = true;
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        if (pool.ThreadCount != count) pool.ChangeThreadCount(Math.Max(1, count));
    }

    /// <summary>Above this many welds (or awake bodies) the after-step passes use Jitter's worker threads too.</summary>
    private const int ParallelPassThreshold = 512;

    /// <summary>Let a step use Jitter's worker threads once there are at least <see cref="MultithreadThreshold"/> bodies.</summary>
    public bool Multithreaded { get; set; }
    /// <summary>Active bodies from which a multithreaded world steps on several threads.</summary>
    public int MultithreadThreshold { get; set; } = 300;

    /// <summary>Gravity acceleration, m/s².</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            world.Gravity = value;
        }
    }

    /// <summary>Constraint solver iterations per substep (at least 1).</summary>
    public int SolverIterations
    {
        get => world.SolverIterations.solver;
        set => world.SolverIterations = (Math.Max(1, value), world.SolverIterations.relaxation);
    }

    /// <summary>Velocity relaxation iterations per substep (at least 0).</summary>
    public int RelaxationIterations
    {
        get => world.SolverIterations.relaxation;
        set => world.SolverIterations = (world.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>
    /// Repeatable results whatever the thread count (Jitter's deterministic solver, somewhat slower).
    /// Single-threaded steps are repeatable either way.
    /// </summary>
    public bool Deterministic
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>
    /// Softness of the linear and angular parts of welds made from now on (Jitter's defaults unless set). A little
    /// softness keeps the loads of statically redundant weld networks from drifting upwards while they rest.
    /// </summary>
    public float WeldSoftness { get; set; } = Jitter2.Dynamics.Constraints.Constraint.DefaultLinearSoftness;
    /// <summary>Angular softness of new welds (see <see cref="WeldSoftness"/>).</summary>
    public float WeldAngularSoftness { get; set; } = Jitter2.Dynamics.Constraints.Constraint.DefaultAngularSoftness;

    /// <summary>
    /// Angular softness added per unit of the welded bodies' inverse inertia, as a share of a substep of
    /// <see cref="MaxSubstepLength"/>: the same give relative to the bodies' own resistance to turning, whatever their
    /// size. Stiff welds between light, small parts make the solver add energy (a welded brick wall rocks itself apart);
    /// heavy parts need far less give to stay calm, and keep their stiffness.
    /// </summary>
    public float WeldAngularCompliance { get; set; }

    /// <summary>Share of a weld's linear position error corrected per substep, for welds made from now on.</summary>
    public float WeldBias { get; set; } = Jitter2.Dynamics.Constraints.Constraint.DefaultLinearBias;
    /// <summary>Share of a weld's angular error corrected per substep, for welds made from now on.</summary>
    public float WeldAngularBias { get; set; } = Jitter2.Dynamics.Constraints.Constraint.DefaultAngularBias;

    /// <summary>Substeps used by the last step.</summary>
    public int SubstepCount { get; private set; } = 1;

    /// <summary>Rigid bodies (dynamic and kinematic) in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Bodies that are awake (not sleeping), dynamic or kinematic.</summary>
    public int ActiveBodyCount
    {
        get
        {
            int n = 0;
            var active = world.RigidBodies.Active;
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is PhysicsBody { Owner: not null }) n++;
            return n;
        }
    }

    /// <summary>Entities whose colliders form static bodies.</summary>
    public int StaticBodyCount => statics.Count;

    /// <summary>Welds in place (including those made at the start of the next step).</summary>
    public int JointCount => jointCount;

    /// <summary>
    /// Bodies and welds built into the physics world since it started (a body also when made again after its colliders
    /// or kind changed); they are built at the next step or query after they were made.
    /// </summary>
    public long BuildCount { get; private set; }

    /// <summary>The step length the damping of the bodies is computed for (the last step's).</summary>
    internal float DampingStep { get; private set; } = 0.02f;

    internal float LastSubstepDt { get; private set; } = 0.02f;

    internal World Jitter => world;

    /// <summary>Welds built into the Jitter world (for snapshots and diagnostics).</summary>
    internal IReadOnlyList<FixedJoint> BuiltJoints => builtJoints;

    // Wall-clock accounting of Step, for benchmarks and profiling: a few timestamps per step.
    /// <summary>Stopwatch ticks spent in <see cref="Step"/> since the world was made.</summary>
    public long StepTicks { get; private set; }
    /// <summary>Of <see cref="StepTicks"/>: ticks inside Jitter's own step.</summary>
    public long JitterTicks { get; private set; }

    /// <summary>
    /// Bytes allocated on every thread inside Jitter's own step (its lists reaching a new high; our contact callbacks
    /// run there too), while <see cref="CountJitterBytes"/> is set (the benches set it; the count is not free).
    /// </summary>
    public long JitterBytes { get; private set; }

    /// <summary>Whether <see cref="JitterBytes"/> is counted.</summary>
    public bool CountJitterBytes { get; set; }
    /// <summary>Of <see cref="StepTicks"/>: ticks spent dispatching contact and weld-break events to components.</summary>
    public long DispatchTicks { get; private set; }
    /// <summary>Of <see cref="StepTicks"/>: ticks building new or changed bodies and welds into Jitter's world.</summary>
    public long BuildTicks { get; private set; }
    /// <summary>
    /// Of <see cref="StepTicks"/>: ticks of our own work before Jitter's step other than building (pose sync, checks,
    /// warm-start scaling). The rest of the step outside Jitter, building and dispatch is the work after Jitter's step
    /// (weld loads, write-back, contact bookkeeping). Our pair filter and contact callbacks run inside Jitter's step.
    /// </summary>
    public long PreStepTicks { get; private set; }
    /// <summary>Duration of the last <see cref="Step"/> in milliseconds.</summary>
    public double LastStepMs { get; private set; }

    // ---------------- registration ----------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body is not null || rb.Entity.Engine != engine || rb.Entity.Removed) return;
        var b = new PhysicsBody(this, nextId++, rb.Entity, rb) { Index = bodies.Count };
        rb.Body = b;
        bodies.Add(b);
        rb.Entity.Watcher ??= b;
        if (!b.Dynamic) kinematics.Add(b);
        PlaceInHierarchy(b);
        MarkDirty(b);
        // The body takes the colliders of its entity and of its descendants up to the next body.
        TakeColliders(rb.Entity, b);
    }

    private void TakeColliders(Entity e, PhysicsBody b)
    {
        if (e != b.Entity && e.GetComponent<RigidBody>() is { Body: not null }) return;
        var comps = e.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsEnabledLive: true, IsRemoved: false } c) Assign(c, b);
        for (int i = 0; i < e.ChildCount; i++) TakeColliders(e.GetChild(i), b);
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.Body;
        if (b is null) return;
        rb.Body = null;
        if (b.J is { } j && b.IsDynamic)
        {
            rb.StoredVelocity = j.Velocity;
            rb.StoredAngularVelocity = j.AngularVelocity;
        }
        DestroyBody(b);
        int last = bodies.Count - 1;
        bodies[b.Index] = bodies[last];
        bodies[b.Index].Index = b.Index;
        bodies.RemoveAt(last);
        b.Index = -1;
        kinematics.Remove(b);
        // The bodies below this one may be nested no more; a body alone at the top (a piece of debris) changes none.
        if (b.InNestedList)
        {
            nested.Remove(b);
            b.InNestedList = false;
        }
        if (HasBodyBelow(b.Entity)) nestRefresh.Add(b.Entity);
        // Its colliders fall back to the next body up, or become static.
        for (int i = b.Colliders.Count - 1; i >= 0; i--)
        {
            var c = b.Colliders[i];
            c.Body = null;
            if (c.IsEnabledLive && !c.IsRemoved && !c.Entity.RemovalPending && !c.Entity.Removed) AddCollider(c);
        }
        b.Colliders.Clear();
    }

    private void DestroyBody(PhysicsBody b)
    {
        if (b.Removed) return;
        b.Leaving = true;
        if (b.Entity.Watcher == b) b.Entity.Watcher = null;
        for (int i = b.OwnJoints.Count - 1; i >= 0; i--)
            if (i < b.OwnJoints.Count) ReleaseJoint(b.OwnJoints[i], destroyComponent: true);
        for (int i = b.ConnectedJoints.Count - 1; i >= 0; i--)
            if (i < b.ConnectedJoints.Count) ReleaseJoint(b.ConnectedJoints[i], destroyComponent: true);
        Contacts.BodyRemoved(b);
        b.Removed = true;
        if (b.J is { } j)
        {
            j.Tag = null;
            if (j.IsValid) world.Remove(j);
            b.J = null;
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body is not null || c.Entity.Engine != engine || c.Entity.Removed) return;
        var owner = FindBody(c.Entity);
        if (owner is null && !statics.TryGetValue(c.Entity, out owner))
        {
            owner = new PhysicsBody(this, nextId++, c.Entity, null) { Index = staticList.Count };
            statics.Add(c.Entity, owner);
            staticList.Add(owner);
        }
        Assign(c, owner);
    }

    internal void RemoveCollider(Collider c)
    {
        var b = c.Body;
        if (b is null) return;
        b.Colliders.Remove(c);
        c.Body = null;
        MarkDirty(b);
    }

    private void Assign(Collider c, PhysicsBody target)
    {
        if (c.Body == target) return;
        if (c.Body is { } old)
        {
            old.Colliders.Remove(c);
            if (old.IsStatic && old.Colliders.Count == 0) RemoveStatic(old);
            else MarkDirty(old);
        }
        c.Body = target;
        target.Colliders.Add(c);
        MarkDirty(target);
    }

    internal void MarkDirty(PhysicsBody b)
    {
        if (b.Dirty || b.Removed) return;
        b.Dirty = true;
        dirty.Add(b);
    }

    /// <summary>The registered body of the entity or of its nearest ancestor that has one.</summary>
    private static PhysicsBody? FindBody(Entity? e)
    {
        for (; e is not null; e = e.Parent)
            if (e.GetComponent<RigidBody>() is { Body: { } b }) return b;
        return null;
    }

    internal static RigidBody? FindBodyOwner(Entity? e) => e?.GetComponentInParent<RigidBody>();

    // ---------------- forces ----------------

    internal void QueueForce(PhysicsBody b, Vector3 force)
    {
        b.PendingForce += force;
        if (b.ForceQueued) return;
        b.ForceQueued = true;
        forced.Add(b);
    }

    /// <summary>A continuous force is spread over the substeps of the next step, so that weld loads read it in full.</summary>
    private void ApplyForces(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < forced.Count; i++)
        {
            var b = forced[i];
            if (b.J is not { } j || b.Removed || !b.IsDynamic) continue;
            JVector impulse = b.PendingForce * h;
            j.ApplyImpulse(impulse, true);
        }
    }

    private void ClearForces()
    {
        for (int i = 0; i < forced.Count; i++)
        {
            forced[i].PendingForce = Vector3.Zero;
            forced[i].ForceQueued = false;
        }
        forced.Clear();
    }

    // ---------------- the step ----------------

    /// <summary>Applies pending body, collider and weld changes.</summary>
    internal void Flush()
    {
        if (dirty.Count > 0)
        {
            for (int i = 0; i < dirty.Count; i++)
            {
                var b = dirty[i];
                b.Dirty = false;
                if (b.Removed) continue;
                if (b.IsStatic && b.Colliders.Count == 0)
                {
                    RemoveStatic(b);
                    continue;
                }
                b.Build(world);
                b.ContactReceivers(); // made now rather than at the body's first contact, a later and quieter frame
                BuildCount++;
            }
            dirty.Clear();
            KeepRoomForBodies();
        }
        if (pendingJoints.Count > 0)
        {
            for (int i = 0; i < pendingJoints.Count; i++) BuildJoint(pendingJoints[i]);
            pendingJoints.Clear();
        }
    }

    /// <summary>
    /// Lists that a step fills with up to one entry per body get room for every body whenever bodies are built (a frame
    /// that allocates anyway), so that a quiet frame reaching a new high allocates nothing. Grown by doubling.
    /// </summary>
    private void KeepRoomForBodies()
    {
        int n = bodies.Count;
        if (slept.Capacity < n) slept.Capacity = Math.Max(n, slept.Capacity * 2);
        Contacts.KeepRoom(n);
        ReadyTreeQueries();
    }

    [ThreadStatic] private static bool treeQueriesReady;

    /// <summary>
    /// Jitter's tree makes a query stack for each thread at that thread's first ray or box query (about 1 KB): an empty
    /// query here makes it while bodies are built, not at the first shot's ray in a quiet frame.
    /// </summary>
    private void ReadyTreeQueries()
    {
        if (treeQueriesReady || world.DynamicTree.Proxies.Count == 0) return;
        treeQueriesReady = true;
        queryMask = 0; // every proxy is turned away: only the stack is made
        world.DynamicTree.RayCast(JVector.Zero, JVector.UnitY, 1, rayPre, rayPost, out _, out _, out _);
    }

    private void RemoveStatic(PhysicsBody b)
    {
        statics.Remove(b.Entity);
        int last = staticList.Count - 1;
        staticList[b.Index] = staticList[last];
        staticList[b.Index].Index = b.Index;
        staticList.RemoveAt(last);
        b.Index = -1;
        DestroyBody(b);
    }

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds and dispatches its events.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt)) return;
        long t0 = Stopwatch.GetTimestamp();
        Flush();
        long b1 = Stopwatch.GetTimestamp();
        int sub = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstepLength - 1e-3f));
        if (world.SubstepCount != sub) world.SubstepCount = sub;
        SubstepCount = sub;
        if (dt != DampingStep)
        {
            DampingStep = dt;
            for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyDamping();
        }
        steppedMultithreaded = Multithreaded && bodies.Count >= MultithreadThreshold;
        if (nonFinite.Length < bodies.Count) nonFinite = new PhysicsBody?[Math.Max(bodies.Count, nonFinite.Length * 2)];
        SyncPoses();
        for (int i = 0; i < forced.Count; i++)
            if (forced[i].J is { IsActive: false } j && forced[i].IsDynamic) j.SetActivationState(true);

        CheckFiniteBeforeStep();
        RescaleWarmStart(dt / sub);

        // The precise byte count is a process-wide barrier (a system call): its time is kept out of the step's.
        long countBefore = 0, countAfter = 0, bytes0 = 0;
        if (CountJitterBytes)
        {
            long c0 = Stopwatch.GetTimestamp();
            bytes0 = GC.GetTotalAllocatedBytes(precise: true);
            countBefore = Stopwatch.GetTimestamp() - c0;
        }
        long j0 = Stopwatch.GetTimestamp();
        world.Step(dt, steppedMultithreaded);
        long j1 = Stopwatch.GetTimestamp();
        if (CountJitterBytes)
        {
            JitterBytes += GC.GetTotalAllocatedBytes(precise: true) - bytes0;
            countAfter = Stopwatch.GetTimestamp() - j1;
        }

        LastSubstepDt = dt / sub;
        ClearForces();
        CheckJoints();
        WriteBack();
        if (nonFiniteCount > 0) RemoveNonFinite();
        Contacts.ResolveStale();
        Contacts.SortEvents();
        long d0 = Stopwatch.GetTimestamp();
        Dispatch();
        long t1 = Stopwatch.GetTimestamp();
        JitterTicks += j1 - j0;
        BuildTicks += b1 - t0;
        PreStepTicks += j0 - b1 - countBefore;
        DispatchTicks += t1 - d0;
        long ticks = t1 - t0 - countBefore - countAfter;
        StepTicks += ticks;
        LastStepMs = ticks * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>An entity with a body was moved by game code: its body follows at the next step.</summary>
    internal void PoseTouched(PhysicsBody b) => moved.Add(b);

    /// <summary>A body turned kinematic or dynamic.</summary>
    internal void MotionChanged(PhysicsBody b)
    {
        if (b.Index < 0) return;
        if (b.Dynamic) kinematics.Remove(b);
        else kinematics.Add(b);
    }

    /// <summary>
    /// Bodies moved by game code: teleported dynamic bodies (their entities told us), kinematic bodies following their
    /// transform (every step: an ancestor may have moved). Handled in the order of the body list.
    /// </summary>
    private void SyncPoses()
    {
        var kinematic = kinematics.Items;
        int most = moved.Count + kinematic.Count;
        if (syncScratch.Length < most) syncScratch = new int[Math.Max(most, syncScratch.Length * 2)];
        syncCount = 0;
        for (int i = 0; i < moved.Count; i++)
        {
            var b = moved[i];
            b.MoveQueued = false;
            if (b.Index >= 0 && b.J is not null && b.Dynamic && b.Entity.PoseVersion != b.PoseVersion) syncScratch[syncCount++] = b.Index;
        }
        moved.Clear();
        for (int i = 0; i < kinematic.Count; i++)
            if (kinematic[i].J is not null) syncScratch[syncCount++] = kinematic[i].Index;
        if (syncCount > 1) Array.Sort(syncScratch, 0, syncCount);
        for (int k = 0; k < syncCount; k++)
        {
            var b = bodies[syncScratch[k]];
            if (b.Entity.PoseVersion != b.PoseVersion) Teleport(b);
            else MoveTo(b); // a kinematic body whose ancestor may have moved
        }
        for (int i = 0; i < staticList.Count; i++)
        {
            var b = staticList[i];
            b.Layer = b.Entity.Layer;
            if (b.J is not null && b.Entity.PoseVersion != b.PoseVersion) Teleport(b);
        }
    }

    private void Teleport(PhysicsBody b)
    {
        var e = b.Entity;
        b.PoseVersion = e.PoseVersion;
        if (e.Parent != b.Parent)
        {
            b.Parent = e.Parent;
            nestRefresh.Add(e);
        }
        if (e.LossyScale != b.BuiltScale)
        {
            b.Build(world); // rebuilds the shapes at the new scale and places the body
            return;
        }
        MoveTo(b);
    }

    private static void MoveTo(PhysicsBody b)
    {
        var j = b.J!;
        b.EntityPoseToBody(out var p, out var q);
        Vector3 cur = j.Position;
        Quaternion curQ = j.Orientation;
        if (Vector3.DistanceSquared(p, cur) > 1e-10f) j.Position = p;
        if (MathF.Abs(Quaternion.Dot(q, curQ)) < 1f - 1e-7f) j.Orientation = q;
    }

    private void OnIslandDeactivated(Island island)
    {
        foreach (var jb in island.Bodies)
            if (jb.Tag is PhysicsBody { Owner: not null } b) slept.Add(b);
    }

    /// <summary>Bodies removed because their state turned NaN or infinite (each was logged).</summary>
    public int NonFiniteBodiesRemoved { get; private set; }

    /// <summary>Called from the write-back (perhaps on a worker thread) for a body whose state is no longer finite.</summary>
    internal void MarkNonFinite(PhysicsBody b)
    {
        int i = Interlocked.Increment(ref nonFiniteCount) - 1;
        if (i < nonFinite.Length) nonFinite[i] = b;
    }

    /// <summary>A value set from game code (a teleport, a force) that is not finite is caught before the solver spreads it.</summary>
    private void CheckFiniteBeforeStep()
    {
        var active = world.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is PhysicsBody b && !PhysicsBody.IsFinite(ref active[i].Data)) MarkNonFinite(b);
        if (nonFiniteCount > 0) RemoveNonFinite();
    }

    /// <summary>
    /// Takes bodies whose state turned non-finite out of the simulation at once (before their values reach a
    /// neighbour in the next step) and removes their entities at the end of the frame. Their entities keep the last
    /// finite pose.
    /// </summary>
    private void RemoveNonFinite()
    {
        int n = Math.Min(nonFiniteCount, nonFinite.Length);
        nonFiniteCount = 0;
        for (int i = 0; i < n; i++)
        {
            var b = nonFinite[i]!;
            nonFinite[i] = null;
            if (b.Removed || b.J is not { } j) continue;
            NonFiniteBodiesRemoved++;
            engine.Log.Error($"Physics: the body of '{EntityPath(b.Entity)}' went non-finite (position {j.Position}, velocity {j.Velocity}); removed it.");
            b.EntityPoseToBody(out var p, out var q);
            if (!VectorMath.IsFinite(p) || !VectorMath.IsFinite(q))
            {
                // Set so by game code: park it far below the world until its entity goes at the end of the frame.
                p = new Vector3(0, -1e5f, 0);
                q = Quaternion.Identity;
            }
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.Position = p;
            j.Orientation = q;
            j.SetActivationState(false);
            engine.Destroy(b.Entity);
        }
    }

    private static string EntityPath(Entity e) => e.Parent is { } parent ? EntityPath(parent) + "/" + e.Name : e.Name;

    /// <summary>Entities follow their dynamic bodies; bodies nested under other bodies go last, outermost first.</summary>
    private void WriteBack()
    {
        // Outer bodies write their own entities only (a parent they read from carries no body), so they may go in parallel.
        int active = world.RigidBodies.ActiveCount;
        if (steppedMultithreaded && active >= ParallelPassThreshold)
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(world.RigidBodies, 256, writeBackBatch);
        else
            WriteBackRange(new Jitter2.Parallelization.Parallel.Batch(0, active));
        var frame = default(ParentFrame);
        for (int i = 0; i < slept.Count; i++)
        {
            var b = slept[i];
            if (!b.Removed && !b.Nested && b.J is not null && b.Dynamic) b.WriteBack(ref frame);
        }
        slept.Clear();
        if (nestRefresh.Count > 0) RefreshNesting();
        for (int i = 0; i < nested.Count; i++)
        {
            var b = nested[i];
            if (b.J is not null && b.Dynamic) b.WriteBack();
        }
    }

    private void WriteBackRange(Jitter2.Parallelization.Parallel.Batch batch)
    {
        // No ancestor of these bodies' entities carries a body, so none moves in this pass: a parent's pose is read once in a row.
        var active = world.RigidBodies.Active;
        var frame = default(ParentFrame);
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i].Tag is PhysicsBody { Nested: false, Dynamic: true } b) b.WriteBack(ref frame);
    }

    private static readonly Comparison<PhysicsBody> ByDepth = (x, y) => x.Depth.CompareTo(y.Depth);

    /// <summary>Depth and nesting of a new body; its subtree is walked again only when it is inside or around another body.</summary>
    private void PlaceInHierarchy(PhysicsBody b)
    {
        Place(b);
        if (b.Nested || HasBodyBelow(b.Entity)) nestRefresh.Add(b.Entity);
    }

    private static void Place(PhysicsBody b)
    {
        b.Nested = false;
        b.Depth = 0;
        for (var a = b.Entity.Parent; a is not null; a = a.Parent)
        {
            b.Depth++;
            if (a.GetComponent<RigidBody>() is { Body: not null }) b.Nested = true;
        }
    }

    private static bool HasBodyBelow(Entity e)
    {
        for (int i = 0; i < e.ChildCount; i++)
        {
            var c = e.GetChild(i);
            if (c.GetComponent<RigidBody>() is { Body: not null } || HasBodyBelow(c)) return true;
        }
        return false;
    }

    /// <summary>Nesting changes only below where a body came, went or moved: those subtrees are walked again, no other body.</summary>
    private void RefreshNesting()
    {
        for (int i = 0; i < nestRefresh.Count; i++) RefreshNesting(nestRefresh[i]);
        nestRefresh.Clear();
        if (nested.Count > 1) nested.Sort(ByDepth);
    }

    private void RefreshNesting(Entity e)
    {
        if (e.GetComponent<RigidBody>() is { Body: { Removed: false, Index: >= 0 } b })
        {
            Place(b);
            if (b.Nested != b.InNestedList)
            {
                if (b.Nested) nested.Add(b);
                else nested.Remove(b);
                b.InNestedList = b.Nested;
            }
        }
        for (int i = 0; i < e.ChildCount; i++) RefreshNesting(e.GetChild(i));
    }

    // ---------------- scene ----------------

    internal void OnSceneUnloaded()
    {
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            var b = bodies[i];
            if (b.Owner is not null) b.Owner.Body = null;
            foreach (var c in b.Colliders) c.Body = null;
            DestroyBody(b);
        }
        foreach (var b in staticList)
        {
            foreach (var c in b.Colliders) c.Body = null;
            DestroyBody(b);
        }
        bodies.Clear();
        statics.Clear();
        staticList.Clear();
        dirty.Clear();
        forced.Clear();
        nested.Clear();
        slept.Clear();
        foreach (var b in moved) b.MoveQueued = false;
        moved.Clear();
        kinematics.Clear();
        foreach (var j in pendingJoints) ResetJoint(j);
        foreach (var j in builtJoints) ResetJoint(j);
        pendingJoints.Clear();
        builtJoints.Clear();
        breaks.Clear();
        Contacts.Clear();
        weldPairs.Clear();
        jointCount = 0;
        nestRefresh.Clear();
    }

    private static void ResetJoint(FixedJoint j)
    {
        j.State = JointState.None;
        j.Pair = null;
        j.Own = null;
        j.Other = null;
        j.BuiltIndex = -1;
    }

    /// <summary>Frees the simulation; safe to call twice.</summary>
    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }
}
