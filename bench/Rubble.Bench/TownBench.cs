using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Content.Maps;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;

namespace Rubble.Bench;

/// <summary>
/// The gameplay scene with the town map copied into a grid (at least 3,000 structure parts), a debris limit of
/// 10,000 and game speed 1, under a barrage of rockets and placed bombs for 30 simulated seconds at a fixed frame
/// time of 1/60 s. Measures every frame (see <see cref="Frame"/>), then prices our physics layer against a bare
/// Jitter world rebuilt from a snapshot taken as the barrage ends.
/// </summary>
/// <remarks>
/// Options: --seconds S (barrage length, default 30), --grid CxR (town copies, default 5x3), --rockets N (per
/// second, default 0.4), --bombs N (per second, default 0.2), --seed N, --no-warmup, --compare-steps K (default 30),
/// --single-thread, --threads N (Jitter's thread count), --deterministic (Jitter's deterministic solve mode), --rate R (game speed, default 1), and diagnostics on
/// standard error: --profile (Jitter's per-phase times and our adapter's share), --parts-report (parts left per
/// building kind), --bare-experiments (the bare world with other thread counts, substeps and iterations),
/// --frames-csv PATH (one line per counted frame: deaths, Jitter's phases, what was awake).
/// A warm-up run (one town, 4 s of barrage, in its own engine) comes first so that the measured run does not
/// pay for tiered JIT compilation. The measured run lets the towns settle for 2 s (welds form, islands go to sleep)
/// before the barrage starts; only the barrage frames are counted.
/// </remarks>
internal static class TownBench
{
    public const float FrameTime = 1f / 60f;
    private const float Spacing = 32f;
    private const float SettleSeconds = 2f;
    private const float RuinRocketsPerSecond = 3f, RuinBombsPerSecond = 1.5f, RuinLimitSeconds = 120f;

    internal sealed record Config
    {
        public int Columns { get; init; } = 5;
        public int Rows { get; init; } = 4;
        /// <summary>
        /// Live debris the unmeasured ruin phase brings the scene to before the measured barrage (0: none); the
        /// <c>held_*</c> figures are the frames with at least this many intact parts and this many live debris.
        /// </summary>
        public int Hold { get; init; } = 3000;
        public float Seconds { get; init; } = 30;
        public float RocketsPerSecond { get; init; } = 0.4f;
        public float BombsPerSecond { get; init; } = 0.2f;
        public int Seed { get; init; } = 1;
        public bool Warmup { get; init; } = true;
        /// <summary>Run beside one busy thread per core.</summary>
        public bool Busy { get; init; }
        public int CompareSteps { get; init; } = 30;
        public bool Quiet { get; init; }
        public bool SingleThread { get; init; }
        public float Rate { get; init; } = 1;
        public bool Profile { get; init; }
        /// <summary>Where to write one line per counted frame (deaths, Jitter's phases, what was awake), or null.</summary>
        public string? FramesCsv { get; init; }
        public bool PartsReport { get; init; }
        public bool Experiments { get; init; }
        public bool AllocReport { get; init; }
        public int Threads { get; init; }
        /// <summary>Jitter's deterministic solve mode: the same run every time, for A/B pairs of two builds.</summary>
        public bool Deterministic { get; init; }
        /// <summary>The scenario name written to the JSON line ("town" or "city").</summary>
        public string Name { get; init; } = "town";
    }

    /// <summary>One counted frame: the barrage's spawns plus Engine.Frame.</summary>
    internal struct Frame
    {
        public double TotalMs;
        /// <summary>Time inside PhysicsWorld.Step (Jitter, our adapter and the contact / weld-break handlers).</summary>
        public double PhysicsMs;
        /// <summary>Of PhysicsMs: the contact and weld-break handlers (game code run from the step).</summary>
        public double DispatchMs;
        /// <summary>Of PhysicsMs: Jitter's own World.Step.</summary>
        public double JitterMs;
        public long Bytes;
        /// <summary>Bytes allocated on every thread over the frame (the process-wide count, taken outside the timed part).</summary>
        public long AllThreadsBytes;
        /// <summary>Of AllThreadsBytes: inside Jitter's own step.</summary>
        public long JitterBytes;
        public int Steps;
        public int Debris, Parts;
        /// <summary>Structure parts that died in the frame: the frame is an explosion frame when above zero.</summary>
        public int Died;
        /// <summary>Entities, bodies or welds were created or removed in the frame (by the barrage or by destruction).</summary>
        public bool Spawned;
        /// <summary>Garbage collections (any generation) that ran in the frame.</summary>
        public int Collections;
        /// <summary>Bodies made in the frame.</summary>
        public int NewBodies;
        /// <summary>Of a frame with one step: Jitter's narrow phase, solver and broad phase (ms), and what was awake after it.</summary>
        public double NarrowMs, SolveMs, BroadMs;
        public int ActiveBodies, ActiveContacts, ActiveConstraints, Pairs;
    }

    public static int Run(string[] args) => Run(args, new Config());

    /// <summary>One line per counted frame, for finding out what makes a frame heavy (Jitter's phases are of one-step frames only).</summary>
    private static void WriteFramesCsv(string path, Frame[] records, double[,] phases)
    {
        var lines = new List<string>(records.Length + 1)
        {
            "frame,total_ms,steps,parts_died,new_bodies,jitter_ms,narrow_ms,solve_ms,add_arbiter_ms,broad_ms,awake_bodies,awake_contacts,awake_constraints,broadphase_pairs,collections",
        };
        for (int i = 0; i < records.Length; i++)
        {
            var r = records[i];
            lines.Add(string.Join(",", i, F(r.TotalMs), r.Steps, r.Died, r.NewBodies, F(r.JitterMs), F(r.NarrowMs), F(r.SolveMs),
                F(phases[i, (int)Jitter2.World.Timings.AddArbiter]), F(r.BroadMs), r.ActiveBodies, r.ActiveContacts, r.ActiveConstraints, r.Pairs, r.Collections));
        }
        File.WriteAllLines(path, lines);
        static string F(double v) => v.ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The town copied into a 9×5 grid (10,305 structure parts, debris limit 10,000) under the same barrage,
    /// twice as dense so that debris keeps piling up through the run.
    /// </summary>
    public static int RunCity(string[] args) =>
        Run(args, new Config { Name = "city", Columns = 9, Rows = 5, RocketsPerSecond = 0.8f, BombsPerSecond = 0.4f, Hold = 0 });

    private static int Run(string[] args, Config defaults)
    {
        var config = Parse(args, defaults);
        if (config is null) return 2;
        if (config.Warmup)
        {
            Measure.Note("town: warm-up run (one town, 4 s)");
            _ = new TownRun(config with { Columns = 1, Rows = 1, Seconds = 4, Quiet = true, CompareSteps = 0, Hold = 0 }).Execute();
            // A game that has run for a few seconds has made its sounds on its background thread; the bench does not wait for it.
            foreach (var set in Rubble.Game.Content.Sounds.SoundBank.All) set.Build();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        Measure.Note($"{config.Name}: {config.Columns}x{config.Rows} towns, {config.Seconds} s barrage{(config.Busy ? ", beside one busy thread per core" : "")}");
        using var busy = config.Busy ? new BusyLoad(Environment.ProcessorCount) : null;
        // The workers are chosen as the game chooses them when it starts, on the machine as it is now (busy threads included).
        if (config.Threads == 0 && !config.SingleThread)
        {
            if (busy is not null) Thread.Sleep(50);
            Rubble.Platform.Physics.PhysicsWorld.UseWorkersForThisMachine();
        }
        var result = new TownRun(config).Execute();
        busy?.Dispose();
        result["busy_threads"] = busy?.Threads ?? 0;
        Measure.Emit(result);
        return 0;
    }

    private static Config? Parse(string[] args, Config defaults)
    {
        var c = defaults;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (a)
            {
                case "--seconds": c = c with { Seconds = float.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--rockets": c = c with { RocketsPerSecond = float.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--bombs": c = c with { BombsPerSecond = float.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--seed": c = c with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--compare-steps": c = c with { CompareSteps = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--no-warmup": c = c with { Warmup = false }; break;
                case "--busy": c = c with { Busy = true }; break;
                case "--deterministic": c = c with { Deterministic = true }; break;
                case "--single-thread": c = c with { SingleThread = true }; break;
                case "--rate": c = c with { Rate = float.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--profile": c = c with { Profile = true }; break;
                case "--frames-csv": c = c with { FramesCsv = Next() }; break;
                case "--parts-report": c = c with { PartsReport = true }; break;
                case "--bare-experiments": c = c with { Experiments = true }; break;
                case "--alloc-report": c = c with { AllocReport = true }; break;
                case "--threads": c = c with { Threads = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--hold": c = c with { Hold = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--grid":
                {
                    var parts = Next().Split('x');
                    c = c with { Columns = int.Parse(parts[0], CultureInfo.InvariantCulture), Rows = int.Parse(parts[1], CultureInfo.InvariantCulture) };
                    break;
                }
                default:
                    Console.Error.WriteLine($"town: unknown option '{a}'");
                    return null;
            }
        }
        return c;
    }

    /// <summary>One run of the scenario in its own engine.</summary>
    internal sealed class TownRun(Config config)
    {
        private readonly Random pick = new(config.Seed * 7919 + 1);
        private readonly List<Entity> buildings = new();
        private readonly List<(Charge Bomb, float At)> armed = new();
        private readonly List<Destructer> partScratch = new();
        private Engine engine = null!;
        private SLite gun = null!;

        public Dictionary<string, object> Execute()
        {
            if (config.Threads > 0) Rubble.Platform.Physics.PhysicsWorld.UseWorkers(config.Threads);
            using var e = new Engine(new EngineOptions { Random = new SeededRandom(config.Seed), MultithreadedPhysics = !config.SingleThread });
            engine = e;
            engine.Physics.Deterministic = config.Deterministic;
            GameSetup.RegisterScenes(engine);
            engine.LoadScene(GameSetup.GameplayScene);
            engine.Frame(1f / 60); // the map controller loads the town (and sets the game speed) on the first frame
            var ss = scenesettings.SS ?? throw new InvalidOperationException("the gameplay scene has no scene settings");
            ss.ProDest = true; // as the pause menu's start-up sets it from its stored toggle
            ss.maxDebris = 10000;
            scenesettings.rate = config.Rate;
            ss.SetSpeed();

            for (int cx = 0; cx < config.Columns; cx++)
            for (int rz = 0; rz < config.Rows; rz++)
            {
                var at = new Vector3((cx - (config.Columns - 1) / 2f) * Spacing, 0, (rz - (config.Rows - 1) / 2f) * Spacing);
                if (cx == 0 && rz == 0)
                {
                    // The scene's own town moves to the first cell; the others are copies of the map template.
                    var own = engine.Roots.First(r => r.Name == "Town");
                    own.LocalPosition = at;
                    continue;
                }
                engine.Instantiate(TownMap.Template, at, Quaternion.Identity);
            }
            engine.CollectGarbageSoon(0.5f); // as the game does after loading a map: the copies are part of this one
            foreach (var root in engine.Roots)
                if (root.Name == "Town")
                    foreach (var b in root.Children) buildings.Add(b);
            int parts = 0;
            foreach (var b in buildings)
            {
                partScratch.Clear();
                b.GetComponentsInChildren(partScratch);
                parts += partScratch.Count;
                foreach (var p in partScratch) initialByName[b.Name + "/" + p.Entity.Name] = initialByName.GetValueOrDefault(b.Name + "/" + p.Entity.Name) + 1;
            }

            gun = Component.Alive(SLite.SL) && SLite.SL!.Entity.Engine == engine ? SLite.SL : engine.CreateEntity("Bench gun").AddComponent<SLite>();
            gun.launchPrefab = WeaponTemplates.Rocket;
            gun.useType = 0;

            int settleFrames = (int)MathF.Round(SettleSeconds / FrameTime);
            for (int i = 0; i < settleFrames; i++) engine.Frame(FrameTime);
            var ruin = config.Hold > 0 ? Ruin(ss, parts) : default;

            var physics = engine.Physics;
            physics.CountJitterBytes = true; // two process-wide counts a step, outside Jitter's timed part
            int frames = (int)MathF.Round(config.Seconds / FrameTime);
            var records = new Frame[frames];
            var phases = new double[frames, (int)Jitter2.World.Timings.Last];
            var stepMs = new List<(long Index, double Ms)>(frames);
            int peakBodies = 0, peakDebris = 0, peakWelds = 0, partsAtPeak = parts, debrisAtPeak = 0, weldsAtPeak = 0;
            BareSnapshot? snapshot = null;
            long snapshotBytes = 0;
            double[]? profile = config.Profile ? new double[(int)Jitter2.World.Timings.Last + 1] : null;
            int profiledSteps = 0;
            var split = new StepSplit();
            using var sampler = config.AllocReport ? new AllocationSampler() : null;
            if (sampler is not null)
            {
                sampler.Enabled = true;
                sampler.SetMainThread(CurrentOsThreadId());
            }
            double loadStart = Measure.LoadAverage();
            long allThreadsBytes0 = GC.GetTotalAllocatedBytes(precise: true);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var gcPause0 = GC.GetTotalPauseDuration();
            int calm0 = engine.CalmCollections;
            long gcIndex0 = GC.GetGCMemoryInfo(GCKind.Any).Index;
            float start = engine.Time.Time;
            float nextRocket = start, nextBomb = start + 0.25f;
            int rockets = 0, bombs = 0;

            for (int f = 0; f < frames + TailFrames(); f++)
            {
                bool counted = f < frames;
                int entitiesBefore = engine.EntityCount, bodiesBefore = physics.BodyCount, weldsBefore = physics.JointCount;
                long addedBefore = engine.EntitiesAdded, componentChangesBefore = engine.ComponentsAddedOrRemoved, builtBefore = physics.BuildCount;
                long allBytes0 = GC.GetTotalAllocatedBytes(precise: true);
                sampler?.BeginFrame();
                long stepTicks0 = physics.StepTicks, dispatch0 = physics.DispatchTicks, jitter0 = physics.JitterTicks;
                long build0 = physics.BuildTicks, pre0 = physics.PreStepTicks, jitterBytes0 = physics.JitterBytes;
                long steps0 = engine.Time.PhysicsStepCount;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                int deaths0 = Destructer.Deaths;
                int collections0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();

                float now = engine.Time.Time;
                if (counted)
                {
                    while (config.RocketsPerSecond > 0 && now >= nextRocket)
                    {
                        nextRocket += 1f / config.RocketsPerSecond;
                        if (FireRocket()) rockets++;
                    }
                    while (config.BombsPerSecond > 0 && now >= nextBomb)
                    {
                        nextBomb += 1f / config.BombsPerSecond;
                        if (PlaceBomb(now)) bombs++;
                    }
                }
                Detonate(now);
                engine.Frame(FrameTime);

                long t1 = Stopwatch.GetTimestamp();
                long bytes1 = GC.GetAllocatedBytesForCurrentThread();
                int steps = (int)(engine.Time.PhysicsStepCount - steps0);
                if (steps > 0)
                {
                    double perStep = Measure.Ms(physics.StepTicks - stepTicks0) / steps;
                    for (int s = 0; s < steps; s++) stepMs.Add((steps0 + s, perStep));
                }
                if (steps == 1 && profile is not null)
                {
                    var dt = physics.Jitter.DebugTimings;
                    for (int k = 0; k < dt.Length && k < profile.Length - 1; k++) profile[k] += dt[k];
                    profile[^1] += Measure.Ms(physics.StepTicks - stepTicks0 - (physics.JitterTicks - jitter0) - (physics.DispatchTicks - dispatch0));
                    profiledSteps++;
                }
                long allBytes1 = GC.GetTotalAllocatedBytes(precise: true);
                bool steady = physics.BuildCount == builtBefore && engine.EntitiesAdded == addedBefore && engine.ComponentsAddedOrRemoved == componentChangesBefore && engine.EntityCount == entitiesBefore && physics.BodyCount == bodiesBefore && physics.JointCount == weldsBefore;
                sampler?.EndFrame(counted && steady);
                if (f == frames && config.CompareSteps > 0)
                {
                    // One copy of the world as the barrage ends (the debris only grows, so the bodies are at or near
                    // their peak), timed against our steps in the uncounted tail. Copies taken during the barrage
                    // brought collections into its frames.
                    long copyBytes0 = GC.GetTotalAllocatedBytes(precise: true);
                    snapshot = BareSnapshot.Take(physics, engine.Time.PhysicsStepCount);
                    snapshotBytes = GC.GetTotalAllocatedBytes(precise: true) - copyBytes0;
                }
                if (!counted) continue;
                split.Add(physics.StepTicks - stepTicks0, physics.JitterTicks - jitter0, physics.DispatchTicks - dispatch0,
                    physics.BuildTicks - build0, physics.PreStepTicks - pre0, steps);
                records[f] = new Frame
                {
                    TotalMs = Measure.Ms(t1 - t0),
                    PhysicsMs = Measure.Ms(physics.StepTicks - stepTicks0),
                    DispatchMs = Measure.Ms(physics.DispatchTicks - dispatch0),
                    JitterMs = Measure.Ms(physics.JitterTicks - jitter0),
                    Bytes = bytes1 - bytes0,
                    AllThreadsBytes = allBytes1 - allBytes0,
                    JitterBytes = physics.JitterBytes - jitterBytes0,
                    Steps = steps,
                    Spawned = !steady,
                    Debris = ss.debrisList.Count,
                    Parts = parts - Destructer.Deaths,
                    Died = Destructer.Deaths - deaths0,
                    Collections = GC.CollectionCount(0) - collections0,
                    NewBodies = Math.Max(0, physics.BodyCount - bodiesBefore),
                };
                if (steps == 1)
                {
                    var timings = physics.Jitter.DebugTimings;
                    for (int k = 0; k < phases.GetLength(1); k++) phases[f, k] = timings[k];
                    records[f].Pairs = physics.Jitter.DynamicTree.HashSetInfo.Item2;
                    records[f].NarrowMs = timings[(int)Jitter2.World.Timings.NarrowPhase];
                    records[f].SolveMs = timings[(int)Jitter2.World.Timings.Solve];
                    records[f].BroadMs = timings[(int)Jitter2.World.Timings.BroadPhase];
                    var raw = physics.Jitter.RawData;
                    records[f].ActiveBodies = raw.ActiveRigidBodies.Length;
                    records[f].ActiveContacts = raw.ActiveContacts.Length;
                    records[f].ActiveConstraints = raw.ActiveConstraints.Length + raw.ActiveSmallConstraints.Length;
                }

                int bodies = physics.BodyCount;
                int debris = ss.debrisList.Count;
                peakDebris = Math.Max(peakDebris, debris);
                peakWelds = Math.Max(peakWelds, physics.JointCount);
                if (bodies > peakBodies)
                {
                    peakBodies = bodies;
                    partsAtPeak = parts - Destructer.Deaths;
                    debrisAtPeak = debris;
                    weldsAtPeak = physics.JointCount;
                }
                if (!config.Quiet && f % 120 == 119)
                    Measure.Note($"  t={engine.Time.Time - start:F1}s bodies {bodies} active {physics.ActiveBodyCount} debris {debris} welds {physics.JointCount} parts {parts - Destructer.Deaths} frame {records[f].TotalMs:F2} ms, awake contacts {physics.Jitter.RawData.ActiveContacts.Length} constraints {physics.Jitter.RawData.ActiveConstraints.Length}");
            }
            long allThreadsBytes = GC.GetTotalAllocatedBytes(precise: true) - allThreadsBytes0 - snapshotBytes;
            var gcPauseEnd = GC.GetTotalPauseDuration();
            var lastYoung = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            int gen0End = GC.CollectionCount(0), gen1End = GC.CollectionCount(1), gen2End = GC.CollectionCount(2);
            int calmCollections = engine.CalmCollections - calm0;
            long owedStart = Stopwatch.GetTimestamp();
            // What the young generations hold after the barrage costs one collection sooner or later: its pause.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            double owedMs = Measure.Ms(Stopwatch.GetTimestamp() - owedStart);
            if (sampler is not null)
            {
                sampler.Enabled = false;
                sampler.Report();
            }
            if (profile is not null)
            {
                var names = Enum.GetNames<Jitter2.World.Timings>();
                for (int k = 0; k < profile.Length - 1; k++) Measure.Note($"  jitter {names[k],-18} {profile[k] / Math.Max(1, profiledSteps):F3} ms/step");
                Measure.Note($"  adapter (outside Jitter and dispatch) {profile[^1] / Math.Max(1, profiledSteps):F3} ms/step");
            }

            if (config.PartsReport) DebugParts();
            var phaseNames = Enum.GetNames<Jitter2.World.Timings>();
            if (config.FramesCsv is { Length: > 0 } csv) WriteFramesCsv(csv, records, phases);
            foreach (int fi in Enumerable.Range(0, records.Length).OrderByDescending(i => records[i].TotalMs).Take(config.Quiet ? 0 : 8))
            {
                var r = records[fi];
                Measure.Note("    " + string.Join(" ", Enumerable.Range(0, phases.GetLength(1)).Where(k => phases[fi, k] >= 0.2).Select(k => $"{phaseNames[k]} {phases[fi, k]:F2}")) + $" pairs {r.Pairs}");
                Measure.Note($"  slow frame {r.TotalMs:F2} ms: physics {r.PhysicsMs:F2} (Jitter {r.JitterMs:F2}, handlers {r.DispatchMs:F2}), {r.Steps} steps, {r.Died} parts died, +{r.NewBodies} bodies, {r.Collections} collections; narrow {r.NarrowMs:F2} solve {r.SolveMs:F2} broad {r.BroadMs:F2}, awake {r.ActiveBodies} bodies {r.ActiveContacts} contacts {r.ActiveConstraints} constraints");
            }
            var proc = Process.GetCurrentProcess();
            proc.Refresh();
            double peakWs = proc.PeakWorkingSet64 / (1024.0 * 1024.0);

            var total = records.Select(r => r.TotalMs).ToList();
            var phys = records.Select(r => r.PhysicsMs).ToList();
            var logic = records.Select(r => r.TotalMs - r.PhysicsMs).ToList();
            var dispatch = records.Select(r => r.DispatchMs).ToList();
            var bytes = records.Select(r => (double)r.Bytes).ToList();
            var quiet = records.Where(r => !r.Spawned).Select(r => (double)r.Bytes).ToList();
            var quietAll = records.Where(r => !r.Spawned).Select(r => (double)r.AllThreadsBytes).ToList();
            var stepFrames = records.Where(r => r.Steps > 0).Select(r => r.TotalMs).ToList();
            // The frames of the barrage while the scene is about the size of the targets (2,000 debris, 1,500+ parts).
            var atTarget = records.Where(r => r.Debris is >= 1500 and <= 2500 && r.Parts >= 1500).Select(r => r.TotalMs).ToList();
            var atTargetStep = records.Where(r => r.Debris is >= 1500 and <= 2500 && r.Parts >= 1500 && r.Steps > 0).Select(r => r.TotalMs).ToList();
            var withStep = records.Where(r => r.Steps > 0).Select(r => r.PhysicsMs / r.Steps).ToList();
            var noStep = records.Where(r => r.Steps == 0).Select(r => r.TotalMs).ToList();
            var explosion = records.Where(r => r.Died > 0).Select(r => r.TotalMs).ToList();
            bool Held(Frame r) => config.Hold > 0 && r.Debris >= config.Hold && r.Parts >= config.Hold;
            var held = records.Where(Held).ToList();
            var heldTotal = held.Select(r => r.TotalMs).ToList();
            var heldStep = held.Where(r => r.Steps > 0).Select(r => r.PhysicsMs / r.Steps).ToList();
            var heldExplosion = held.Where(r => r.Died > 0).Select(r => r.TotalMs).ToList();
            var heldExplosionNoCollection = held.Where(r => r.Died > 0 && r.Collections == 0).Select(r => r.TotalMs).ToList();
            var explosionAtTarget = records.Where(r => r.Died > 0 && r.Debris is >= 1500 and <= 2500 && r.Parts >= 1500).Select(r => r.TotalMs).ToList();

            var result = new Dictionary<string, object>
            {
                ["scenario"] = config.Name,
                ["parts"] = parts,
                ["peak_debris"] = peakDebris,
                ["peak_bodies"] = peakBodies,
                ["median_ms"] = Measure.R(Measure.Median(total)),
                ["p99_ms"] = Measure.R(Measure.Percentile(total, 0.99)),
                ["logic_median_ms"] = Measure.R(Measure.Median(logic)),
                ["physics_median_ms"] = Measure.R(Measure.Median(phys)),
                ["explosion_frames"] = explosion.Count,
                ["explosion_frame_median_ms"] = Measure.R(Measure.Median(explosion)),
                ["explosion_frame_p99_ms"] = Measure.R(Measure.Percentile(explosion, 0.99)),
                ["at_2000_debris_explosion_frame_p99_ms"] = Measure.R(Measure.Percentile(explosionAtTarget, 0.99)),
                ["physics_ratio"] = 0.0,
                ["adapter_ratio"] = split.AdapterRatio,
                ["hold"] = config.Hold,
                ["held_frames"] = held.Count,
                ["held_median_ms"] = Measure.R(Measure.Median(heldTotal)),
                ["held_p99_ms"] = Measure.R(Measure.Percentile(heldTotal, 0.99)),
                ["held_step_median_ms"] = Measure.R(Measure.Median(heldStep)),
                ["held_explosion_frames"] = heldExplosion.Count,
                ["held_explosion_frame_p99_ms"] = Measure.R(Measure.Percentile(heldExplosion, 0.99)),
                ["held_explosion_frame_p99_without_collection_ms"] = Measure.R(Measure.Percentile(heldExplosionNoCollection, 0.99)),
                ["frames_with_collection"] = records.Count(r => r.Collections > 0),
                ["explosion_frames_with_collection"] = records.Count(r => r.Collections > 0 && r.Died > 0),
                ["bytes_per_part_died"] = (long)(records.Where(r => r.Died > 0).Sum(r => (double)r.AllThreadsBytes) / Math.Max(1, records.Sum(r => r.Died))),
                ["parts_intact_start"] = ruin.Parts > 0 ? ruin.Parts : parts,
                ["debris_start"] = ruin.Debris,
                ["ruin_seconds"] = Measure.R(ruin.Seconds, 1),
                ["ruin_rockets"] = ruin.Rockets,
                ["ruin_bombs"] = ruin.Bombs,
                ["bytes_per_frame"] = (long)Measure.Median(quiet),
                ["peak_working_set_mb"] = Measure.R(peakWs, 1),
                ["mean_ms"] = Measure.R(Measure.Mean(total)),
                ["max_ms"] = Measure.R(total.Count > 0 ? total.Max() : 0),
                ["logic_p99_ms"] = Measure.R(Measure.Percentile(logic, 0.99)),
                ["physics_p99_ms"] = Measure.R(Measure.Percentile(phys, 0.99)),
                ["dispatch_median_ms"] = Measure.R(Measure.Median(dispatch)),
                ["step_median_ms"] = Measure.R(Measure.Median(withStep)),
                ["step_p99_ms"] = Measure.R(Measure.Percentile(withStep, 0.99)),
                ["frames_with_step_pct"] = Measure.R(100.0 * withStep.Count / Math.Max(1, records.Length), 1),
                ["step_frame_median_ms"] = Measure.R(Measure.Median(stepFrames)),
                ["step_frame_p99_ms"] = Measure.R(Measure.Percentile(stepFrames, 0.99)),
                ["no_step_frame_median_ms"] = Measure.R(Measure.Median(noStep)),
                ["frames"] = records.Length,
                ["at_2000_debris_frames"] = atTarget.Count,
                ["at_2000_debris_median_ms"] = Measure.R(Measure.Median(atTarget)),
                ["at_2000_debris_p99_ms"] = Measure.R(Measure.Percentile(atTarget, 0.99)),
                ["at_2000_debris_step_frame_median_ms"] = Measure.R(Measure.Median(atTargetStep)),
                ["rockets"] = rockets,
                ["bombs"] = bombs,
                ["peak_welds"] = peakWelds,
                ["parts_intact_at_peak"] = partsAtPeak,
                ["debris_at_peak"] = debrisAtPeak,
                ["welds_at_peak"] = weldsAtPeak,
                ["parts_intact_end"] = parts - Destructer.Deaths,
                ["bytes_per_frame_all_threads_mean"] = allThreadsBytes / Math.Max(1, records.Length + TailFrames()),
                ["debris_limit"] = ss.maxDebris,
                ["bytes_per_frame_all_median"] = (long)Measure.Median(bytes),
                ["bytes_per_frame_all_mean"] = (long)Measure.Mean(bytes),
                ["bytes_per_steady_frame_mean"] = (long)Measure.Mean(quiet),
                ["steady_frames"] = quiet.Count,
                ["bytes_per_steady_frame_all_threads_mean"] = (long)Measure.Mean(quietAll),
                ["steady_frames_allocating_all_threads"] = quietAll.Count(b => b > 0),
                ["gc_gen0"] = gen0End - gen0,
                ["gc_gen1"] = gen1End - gen1,
                ["gc_gen2"] = gen2End - gen2,
                ["gc_pause_total_ms"] = Measure.R((gcPauseEnd - gcPause0).TotalMilliseconds, 1),
                ["gc_owed_collection_ms"] = Measure.R(owedMs, 1),
                ["gc_in_calm_frames"] = calmCollections,
                ["gc_last_pause_ms"] = LastCollection(gcIndex0, lastYoung, out double promotedMb, out double heapMb),
                ["gc_last_promoted_mb"] = promotedMb,
                ["gc_last_heap_mb"] = heapMb,
                ["cores"] = Environment.ProcessorCount,
                ["load_avg_1m_start"] = loadStart,
                ["load_avg_1m_end"] = Measure.LoadAverage(),
                ["physics_workers"] = Rubble.Platform.Physics.PhysicsWorld.WorkerCount,
                ["deterministic"] = config.Deterministic,
            };
            split.AddTo(result);
            bool parallel = physics.Multithreaded && physics.BodyCount >= physics.MultithreadThreshold;
            split.AddFilter(result, FilterProbe.Measure(physics.Jitter), parallel ? Math.Max(1, Rubble.Platform.Physics.PhysicsWorld.WorkerCount) : 1);

            // What of the steady frames' bytes Jitter's own step allocated (its lists reaching a new high), and in how many frames.
            var quietJitter = records.Where(r => !r.Spawned).Select(r => (double)r.JitterBytes).ToList();
            result["bytes_per_steady_frame_in_jitter_step_mean"] = (long)Measure.Mean(quietJitter);
            result["steady_frames_allocating_in_jitter_step"] = quietJitter.Count(b => b > 0);
            if (snapshot is not null)
            {
                var ours = stepMs.Where(s => s.Index >= snapshot.StepIndex && s.Index < snapshot.StepIndex + config.CompareSteps).Select(s => s.Ms).ToList();
                bool mt = physics.Multithreaded && snapshot.Bodies >= physics.MultithreadThreshold;
                // The bare copy is stepped three times from the same snapshot; its time is the median of the three medians.
                var bareRuns = Enumerable.Range(0, 3).Select(_ => snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, mt)).ToList();
                var bare = bareRuns[0];
                double oursMed = Measure.Median(ours), bareMed = Measure.Median(bareRuns.Select(r => Measure.Median(r.StepMs)).ToList());
                result["physics_ratio"] = Measure.R(bareMed > 0 ? oursMed / bareMed : 0);
                result["compare_steps"] = ours.Count;
                result["compare_ours_step_ms"] = Measure.R(oursMed);
                result["compare_bare_step_ms"] = Measure.R(bareMed);
                result["compare_bodies"] = snapshot.Bodies;
                result["compare_welds"] = snapshot.Welds;
                result["compare_active_bodies"] = snapshot.ActiveBodies;
                result["compare_bare_active_at_start"] = bare.ActiveAtStart;
                if (config.Experiments)
                {
                    Measure.Note($"  bare default: {bareMed:F2} ms, ours {oursMed:F2}");
                    snapshot.Breakdown = new double[(int)Jitter2.World.Timings.Last];
                    Measure.Note($"  bare again: {Measure.Median(snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, true).StepMs):F2} ms");
                    var tn = Enum.GetNames<Jitter2.World.Timings>();
                    for (int k = 0; k < snapshot.Breakdown.Length; k++) Measure.Note($"    {tn[k],-18} {snapshot.Breakdown[k]:F3}");
                    snapshot.Breakdown = null;
                    Measure.Note($"  bare single-thread: {Measure.Median(snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, false).StepMs):F2} ms");
                    foreach (int threads in new[] { 2, 4, 8, 15 })
                    {
                        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
                        Measure.Note($"  bare {threads} threads: {Measure.Median(snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, true).StepMs):F2} ms");
                    }
                    Measure.Note($"  bare threads default was {Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion}");
                    Measure.Note($"  bare 1 substep: {Measure.Median(snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, true, substeps: 1).StepMs):F2} ms");
                    Measure.Note($"  bare iterations 4/2: {Measure.Median(snapshot.Step(engine.Time.PhysicsStep, config.CompareSteps, true, iterations: (4, 2)).StepMs):F2} ms");
                }
            }
            return result;
        }

        private readonly Dictionary<string, int> initialByName = new();

        /// <summary>The last young-generation collection since <paramref name="sinceIndex"/>: its pause, what it promoted, the heap after it (0 when none ran).</summary>
        private static double LastCollection(long sinceIndex, GCMemoryInfo info, out double promotedMb, out double heapMb)
        {
            bool ran = info.Index > sinceIndex && info.PauseDurations.Length > 0;
            promotedMb = ran ? Measure.R(info.PromotedBytes / 1e6, 1) : 0;
            heapMb = ran ? Measure.R(info.HeapSizeBytes / 1e6, 1) : 0;
            return ran ? Measure.R(info.PauseDurations[0].TotalMilliseconds, 1) : 0;
        }

        private void DebugParts()
        {
            var now = new Dictionary<string, int>();
            foreach (var b in buildings)
            {
                partScratch.Clear();
                if (b.Exists) b.GetComponentsInChildren(partScratch);
                foreach (var p in partScratch)
                    if (!p.IsDead) now[b.Name + "/" + p.Entity.Name] = now.GetValueOrDefault(b.Name + "/" + p.Entity.Name) + 1;
            }
            foreach (var (k, v) in initialByName.OrderBy(x => x.Key)) Measure.Note($"  {k}: {v} -> {now.GetValueOrDefault(k)}");
        }

        private static long CurrentOsThreadId() => OperatingSystem.IsLinux() ? Gettid() : Environment.CurrentManagedThreadId;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int Gettid();

        // Steps after the last snapshot still to be timed on our side run in a short tail, uncounted.
        private int TailFrames() => config.CompareSteps * 2 + 2;

        /// <summary>What the unmeasured ruin phase did before the measured barrage.</summary>
        private readonly record struct RuinResult(double Seconds, int Rockets, int Bombs, int Debris, int Parts);

        /// <summary>
        /// An unmeasured barrage, heavier than the measured one, until the live debris reaches <see cref="Config.Hold"/>
        /// (or <see cref="RuinLimitSeconds"/> pass); then the placed bombs go off and the rubble settles for
        /// <see cref="SettleSeconds"/>, so that the measured barrage starts in a scene that already holds that much.
        /// </summary>
        private RuinResult Ruin(scenesettings ss, int parts)
        {
            float start = engine.Time.Time, nextRocket = start, nextBomb = start + 0.25f;
            int rockets = 0, bombs = 0;
            while (ss.debrisList.Count < config.Hold && engine.Time.Time - start < RuinLimitSeconds)
            {
                float now = engine.Time.Time;
                while (now >= nextRocket)
                {
                    nextRocket += 1f / RuinRocketsPerSecond;
                    if (FireRocket()) rockets++;
                }
                while (now >= nextBomb)
                {
                    nextBomb += 1f / RuinBombsPerSecond;
                    if (PlaceBomb(now)) bombs++;
                }
                Detonate(now);
                engine.Frame(FrameTime);
            }
            double seconds = engine.Time.Time - start;
            int settleFrames = (int)MathF.Round(SettleSeconds / FrameTime);
            for (int i = 0; i < settleFrames; i++)
            {
                Detonate(engine.Time.Time);
                engine.Frame(FrameTime);
            }
            var result = new RuinResult(seconds, rockets, bombs, ss.debrisList.Count, parts - Destructer.Deaths);
            Measure.Note($"  ruin: {seconds:F1} s, {rockets} rockets, {bombs} bombs -> debris {result.Debris}, parts {result.Parts}");
            return result;
        }

        private bool FireRocket()
        {
            if (!PickTarget(out var target)) return false;
            double angle = pick.NextDouble() * Math.PI * 2;
            var from = target + new Vector3(MathF.Cos((float)angle) * 16f, 0, MathF.Sin((float)angle) * 16f);
            from.Y = 14f;
            gun.Entity.Position = from;
            gun.Entity.Rotation = LookRotation(target - from);
            gun.MShoot();
            return true;
        }

        private bool PlaceBomb(float now)
        {
            if (!PickTarget(out var target)) return false;
            var at = target with { Y = 0.05f };
            var bomb = engine.Instantiate(Charges.SmallBomb, at, Quaternion.Identity).GetComponent<Charge>();
            if (bomb is null) return false;
            armed.Add((bomb, now + 0.5f));
            return true;
        }

        private void Detonate(float now)
        {
            for (int i = armed.Count - 1; i >= 0; i--)
            {
                if (armed[i].At > now) continue;
                var bomb = armed[i].Bomb;
                armed.RemoveAt(i);
                if (Component.Alive(bomb) && bomb.Live) bomb.Dead();
            }
        }

        /// <summary>The middle of the live parts of a random building that still stands.</summary>
        private bool PickTarget(out Vector3 target)
        {
            target = default;
            for (int tries = 0; tries < 16 && buildings.Count > 0; tries++)
            {
                var b = buildings[pick.Next(buildings.Count)];
                partScratch.Clear();
                if (b.Exists) b.GetComponentsInChildren(partScratch);
                var sum = Vector3.Zero;
                int n = 0;
                foreach (var p in partScratch)
                {
                    if (p.IsDead || !p.Entity.Exists) continue;
                    sum += p.Entity.Position;
                    n++;
                }
                if (n == 0) continue;
                target = sum / n;
                return true;
            }
            return false;
        }

        private static Quaternion LookRotation(Vector3 direction)
        {
            var f = Vector3.Normalize(direction);
            float yaw = MathF.Atan2(-f.X, -f.Z);
            float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
            return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        }
    }
}
