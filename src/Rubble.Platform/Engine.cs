using System.Numerics;
using System.Reflection;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;
using Rubble.Platform.Timing;
using Rubble.Platform.UI;

namespace Rubble.Platform;

/// <summary>What an engine is built from; every service is optional and has a headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>Random source; a clock-seeded one when null.</summary>
    public IRandom? Random { get; init; }
    /// <summary>Log; an in-memory one when null.</summary>
    public ILog? Log { get; init; }
    /// <summary>Settings store; an in-memory one when null.</summary>
    public ISettingsStore? Settings { get; init; }
    /// <summary>Remote settings; local values only when null.</summary>
    public IRemoteSettings? Remote { get; init; }
    /// <summary>Device services; the headless stand-in when null.</summary>
    public IDeviceServices? Device { get; init; }
    /// <summary>Analytics service; an in-memory one when null.</summary>
    public IAnalytics? Analytics { get; init; }
    /// <summary>The ad client; a scripted one whose loads never answer when not given.</summary>
    public IAdService? Ads { get; init; }
    /// <summary>Let the physics step use worker threads when there are many bodies.</summary>
    public bool MultithreadedPhysics { get; init; } = true;
}

/// <summary>
/// Runs one scene on one thread. Frame order: input → first-frame steps → every-frame steps →
/// timed routines and delayed calls → physics steps (with their events) → delayed and pending removals → scene load.
/// Ad events are raised right after input.
/// </summary>
public sealed class Engine : IDisposable
{
    // Read on every component activation: lock-free reads (engines on other threads may add types).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdatesByType = new();

    private readonly List<Entity> roots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> startBatch = new();
    private readonly List<Component?> updaters = new();
    private int updaterHoles;
    private readonly List<Entity> pendingRemovals = new();
    private readonly List<Component> pendingComponentRemovals = new();
    private readonly PriorityQueue<Entity, (float Due, long Seq)> delayedRemovals = new();
    private long removalSeq;
    private int? pendingSceneLoad;
    private bool inFrame;
    private float? collectAt;
    private readonly CalmCollector calmCollector = new();

    /// <summary>An engine with the given services (defaults for those left out) and no scene loaded.</summary>
    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Clock();
        Routines = new RoutineRunner(Time);
        Tags = new TagIndex();
        Random = options.Random ?? new SeededRandom(Environment.TickCount);
        Log = options.Log ?? new MemoryLog();
        Settings = options.Settings ?? new MemorySettingsStore();
        Remote = options.Remote ?? new LocalRemoteSettings();
        Device = options.Device ?? new HeadlessDeviceServices();
        Analytics = options.Analytics ?? new LocalAnalytics(() => Device.Now);
        Ads = options.Ads ?? new ScriptedAdService();
        Scenes = new SceneRegistry();
        Input = new InputState(Log);
        Physics = new PhysicsWorld(this, options.MultithreadedPhysics);
        Render = new RenderWorld(this);
        Audio = new AudioSystem(this);
        UI = new UiSystem(this);
    }

    /// <summary>Game and real time, time scale and the fixed physics step. Game logic reads scaled time.</summary>
    public Clock Time { get; }
    /// <summary>Routines and delayed calls of every component.</summary>
    public RoutineRunner Routines { get; }
    /// <summary>Live entities by tag.</summary>
    public TagIndex Tags { get; }
    /// <summary>The random source every component draws from (<see cref="Component.Random"/>).</summary>
    public IRandom Random { get; set; }
    /// <summary>The log.</summary>
    public ILog Log { get; }
    /// <summary>The player's stored settings.</summary>
    public ISettingsStore Settings { get; }
    /// <summary>Remotely configured values (local defaults when offline).</summary>
    public IRemoteSettings Remote { get; }
    /// <summary>Clock, language, clipboard, links and quitting of the device.</summary>
    public IDeviceServices Device { get; }
    /// <summary>Custom analytics events.</summary>
    public IAnalytics Analytics { get; }
    /// <summary>The ad client; its events are raised in the frame, after input.</summary>
    public IAdService Ads { get; }
    /// <summary>The scenes by build index.</summary>
    public SceneRegistry Scenes { get; }
    /// <summary>Keys, mouse, touches and game pad of the current frame.</summary>
    public InputState Input { get; }
    /// <summary>The physics world: bodies, colliders, welds, ray casts and overlaps.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>What there is to draw: cameras, renderers, lights, particles.</summary>
    public RenderWorld Render { get; }
    /// <summary>Playing sound sources.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Canvases, pointer events and the selected control.</summary>
    public UiSystem UI { get; }

    /// <summary>Build index of the scene loaded last; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Root entities of the running scene.</summary>
    public IReadOnlyList<Entity> Roots => roots;

    /// <summary>Keeps the root list true when a live entity gains or loses its parent.</summary>
    internal void ParentChanged(Entity e, Entity? oldParent, Entity? newParent)
    {
        if (e.Removed) return;
        if (oldParent is null && newParent is not null) roots.Remove(e);
        else if (oldParent is not null && newParent is null) roots.Add(e);
    }

    /// <summary>Number of live entities (all of every tree).</summary>
    public int EntityCount { get; private set; }

    /// <summary>Entities added since the engine started (with <see cref="EntityCount"/>, tells a frame that made or removed none).</summary>
    public long EntitiesAdded { get; private set; }

    /// <summary>Components added to live entities or removed from them (not with their entity) since the engine started.</summary>
    public long ComponentsAddedOrRemoved { get; private set; }

    /// <summary>Raised after the scene load at the end of a frame (or at once when no frame is running).</summary>
    public event Action<int>? SceneLoaded;

    // ---------------- entity creation ----------------

    /// <summary>Creates a live, empty entity in the scene.</summary>
    public Entity CreateEntity(string name = "Entity", Entity? parent = null)
    {
        var e = new Entity(name);
        Adopt(e, parent);
        return e;
    }

    /// <summary>Clones a template (or a live entity) into the scene and runs the creation steps of its components.</summary>
    public Entity Instantiate(Entity template, Vector3 position, Quaternion rotation, Entity? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var clone = TemplateCloner.Clone(template);
        if (parent is not null)
        {
            parent.AttachChildInternal(clone);
            clone.SetPose(position, rotation);
            clone.DetachFromParentInternal();
        }
        else
        {
            clone.LocalPosition = position;
            clone.LocalRotation = rotation;
        }
        Adopt(clone, parent);
        return clone;
    }

    /// <summary>Clones a template keeping its own local pose, under <paramref name="parent"/>.</summary>
    public Entity Instantiate(Entity template, Entity? parent = null)
    {
        var clone = TemplateCloner.Clone(template);
        Adopt(clone, parent);
        return clone;
    }

    private void Adopt(Entity root, Entity? parent)
    {
        Attach(root, parent);
        Create(root);
    }

    private void Attach(Entity root, Entity? parent)
    {
        if (parent is not null && parent.Engine != this) throw new InvalidOperationException("Parent must be a live entity of this engine.");
        root.Walk(e =>
        {
            e.Engine = this;
            Tags.Add(e);
            EntityCount++;
            EntitiesAdded++;
        });
        if (parent is null) roots.Add(root);
        else parent.AttachChildInternal(root);
    }

    private void Create(Entity root)
    {
        // Creation steps in depth-first order; each component's enable follows its creation.
        root.Walk(e =>
        {
            if (!e.ActiveInHierarchy) return;
            for (int i = 0; i < e.components.Count; i++)
            {
                if (e.Removed || !e.ActiveInHierarchy) return;
                Activate(e.components[i]);
            }
        });
    }

    // ---------------- life-cycle plumbing ----------------

    internal void ComponentAdded(Component c)
    {
        if (c.Entity.Removed) return;
        ComponentsAddedOrRemoved++;
        if (c.Entity.ActiveInHierarchy) Activate(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c.Entity.Engine != this || c.IsRemoved) return;
        if (c.Enabled && c.Entity.ActiveInHierarchy) Activate(c);
        else Deactivate(c);
    }

    // Lists for ActivationChanged, reused: a handler it runs may switch other entities on or off, so each call takes its own.
    private readonly Stack<List<Component>> activationLists = new();

    internal void ActivationChanged(Entity e, bool active)
    {
        if (e.Removed) return;
        var list = activationLists.Count > 0 ? activationLists.Pop() : new List<Component>();
        try
        {
            e.GetComponentsInChildren(list, includeInactive: true);
            foreach (var c in list)
            {
                if (c.IsRemoved) continue;
                if (c.Entity.ActiveInHierarchy) Activate(c);
                else Deactivate(c);
            }
        }
        finally
        {
            list.Clear();
            activationLists.Push(list);
        }
    }

    private void Activate(Component c)
    {
        if (c.IsRemoved) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, CreateStep, "creation");
        }
        if (c.IsRemoved || !c.Enabled || c.IsEnabledLive || !c.Entity.ActiveInHierarchy) return;
        c.IsEnabledLive = true;
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
        if (HasUpdate(c.GetType()) && c.UpdateSlot < 0)
        {
            c.UpdateSlot = updaters.Count;
            updaters.Add(c);
        }
        Call(c, EnableStep, "enable");
    }

    private void Deactivate(Component c)
    {
        if (!c.IsEnabledLive) return;
        c.IsEnabledLive = false;
        if (c.UpdateSlot >= 0)
        {
            updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            updaterHoles++;
        }
        Call(c, DisableStep, "disable");
    }

    private static bool HasUpdate(Type t) => UpdatesByType.GetOrAdd(t, static type =>
    {
        var m = type.GetMethod(nameof(Component.OnUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    });

    // The life-cycle steps, made with the engine's type: a step's first use in a run (the first component ever
    // disabled, say, half a minute in) allocates nothing.
    private static readonly Action<Component> CreateStep = static x => x.OnCreate(), EnableStep = static x => x.OnEnable(),
        DisableStep = static x => x.OnDisable(), RemoveStep = static x => x.OnRemove(), StartStep = static x => x.OnStart();

    /// <summary>Runs one life-cycle step; a failure ends that handler, is logged, and the frame goes on.</summary>
    internal void Call(Component c, Action<Component> step, string what)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            ReportFailure($"{what} step of {c}", ex);
            if (RethrowErrors) throw;
        }
    }

    /// <summary>Logs a handler or routine that failed, with its stack, and counts it in <see cref="FailureCount"/>.</summary>
    internal void ReportFailure(string what, Exception ex)
    {
        FailureCount++;
        Log.Error($"{what} failed: {ex}");
    }

    /// <summary>Handlers and routines that ended with an exception since the engine started (each was logged).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Tests set this so that a failing handler fails the test instead of only logging.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>
    /// Asks for one full garbage collection at the end of the first frame <paramref name="afterSeconds"/> of real time
    /// from now (a later request moves it later). Everything a map load makes is young; the first collection that
    /// meets it copies it all, tens of milliseconds, in whatever frame allocates then, most likely one where parts
    /// break. Collected shortly after the load, that cost is paid once, before the play begins.
    /// </summary>
    public void CollectGarbageSoon(float afterSeconds)
    {
        float due = Time.RealTime + (afterSeconds > 0 ? afterSeconds : 0);
        collectAt = collectAt is { } pending && pending > due ? pending : due;
    }

    /// <summary>A collection asked for by <see cref="CollectGarbageSoon"/> has not run yet.</summary>
    public bool CollectionPending => collectAt is not null;

    /// <summary>
    /// Young-generation collections are run at the end of calm frames, before the runtime's budget runs out in a frame
    /// where parts break (see <see cref="CalmCollector"/>). On by default.
    /// </summary>
    public bool CollectInCalmFrames { get; set; } = true;

    /// <summary>Collections run in calm frames so far.</summary>
    public int CalmCollections => calmCollector.Asked;

    // ---------------- removal ----------------

    /// <summary>Removes an entity at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Destroy(Entity? entity, float delay = 0)
    {
        if (entity is null || entity.Removed || entity.Engine != this) return;
        if (delay > 0)
        {
            delayedRemovals.Enqueue(entity, (Time.Time + delay, removalSeq++));
            return;
        }
        if (entity.RemovalPending) return;
        entity.RemovalPending = true;
        pendingRemovals.Add(entity);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || component.IsRemoved || component.Entity?.Engine != this) return;
        if (component.RemovalQueued) return;
        component.RemovalQueued = true;
        pendingComponentRemovals.Add(component);
    }

    /// <summary>Applies pending removals now; normally this happens at the end of the frame.</summary>
    public void FlushRemovals()
    {
        while (Time.Time >= 0 && delayedRemovals.TryPeek(out var e, out var due) && due.Due <= Time.Time + 1e-6f)
        {
            delayedRemovals.Dequeue();
            if (!e.Removed && !e.RemovalPending)
            {
                e.RemovalPending = true;
                pendingRemovals.Add(e);
            }
        }
        // Handlers may remove more while we go; loop until nothing is left.
        for (int guard = 0; guard < 64 && (pendingRemovals.Count > 0 || pendingComponentRemovals.Count > 0); guard++)
        {
            if (pendingComponentRemovals.Count > 0)
            {
                var comps = pendingComponentRemovals.ToArray();
                pendingComponentRemovals.Clear();
                foreach (var c in comps) c.RemovalQueued = false;
                foreach (var c in comps) RemoveComponentNow(c);
            }
            if (pendingRemovals.Count > 0)
            {
                var ents = pendingRemovals.ToArray();
                pendingRemovals.Clear();
                foreach (var e in ents) RemoveEntityNow(e);
            }
        }
        if (updaterHoles > 64 && updaterHoles > updaters.Count / 4) CompactUpdaters();
    }

    private void RemoveComponentNow(Component c)
    {
        if (c.IsRemoved) return;
        ComponentsAddedOrRemoved++;
        Deactivate(c);
        Call(c, RemoveStep, "remove");
        c.IsRemoved = true;
        c.Entity.components.Remove(c);
        if (c.StartQueued)
        {
            pendingStart.Remove(c);
            c.StartQueued = false;
        }
    }

    private void RemoveEntityNow(Entity root)
    {
        if (root.Removed) return;
        // Children first: they see their parent intact while they go.
        for (int i = root.ChildCount - 1; i >= 0; i--) RemoveEntityNow(root.GetChild(i));
        foreach (var c in root.components.ToArray())
        {
            if (c.IsRemoved) continue;
            Deactivate(c);
            Call(c, RemoveStep, "remove");
            c.IsRemoved = true;
        }
        Tags.Remove(root);
        root.Removed = true;
        root.RemovalPending = false;
        EntityCount--;
        if (root.Parent is null) roots.Remove(root);
        else root.DetachFromParentInternal();
    }

    private void CompactUpdaters()
    {
        int w = 0;
        for (int r = 0; r < updaters.Count; r++)
        {
            var c = updaters[r];
            if (c is null) continue;
            c.UpdateSlot = w;
            updaters[w++] = c;
        }
        updaters.RemoveRange(w, updaters.Count - w);
        updaterHoles = 0;
    }

    // ---------------- scenes ----------------

    /// <summary>Loads a scene by build index at the end of this frame (at once when no frame is running).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!Scenes.Contains(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}.");
            return;
        }
        pendingSceneLoad = buildIndex;
        if (!inFrame) DoSceneLoad();
    }

    /// <summary>Loads the active scene again; nothing before the first load.</summary>
    public void ReloadScene()
    {
        if (ActiveSceneIndex >= 0) LoadScene(ActiveSceneIndex);
    }

    private void DoSceneLoad()
    {
        if (pendingSceneLoad is not int index) return;
        pendingSceneLoad = null;
        UnloadAll();
        Scenes.TryGet(index, out var scene);
        var builder = new SceneBuilder(this, index, scene.Name);
        ActiveSceneIndex = index;
        ActiveSceneName = scene.Name;
        scene.Build(builder);
        // Every root is in the scene before the first creation step, so creation steps may reach across roots.
        foreach (var root in builder.Roots) Attach(root, null);
        foreach (var root in builder.Roots) Create(root);
        SceneLoaded?.Invoke(index);
    }

    private void UnloadAll()
    {
        foreach (var r in roots.ToArray()) RemoveEntityNow(r);
        roots.Clear();
        pendingRemovals.Clear();
        foreach (var c in pendingComponentRemovals) c.RemovalQueued = false;
        pendingComponentRemovals.Clear();
        delayedRemovals.Clear();
        foreach (var c in pendingStart) c.StartQueued = false;
        pendingStart.Clear();
        updaters.Clear();
        updaterHoles = 0;
        Routines.Clear();
        Tags.Clear();
        EntityCount = 0;
        Physics.OnSceneUnloaded();
        UI.OnSceneUnloaded();
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="realDt"/> seconds of real time.</summary>
    public void Frame(float realDt)
    {
        inFrame = true;
        try
        {
            Time.BeginFrame(realDt);
            Input.BeginFrame();
            UI.ProcessInput();
            Ads.Tick(Time.RealTime);

            // First-frame steps of everything enabled since the last pass.
            if (pendingStart.Count > 0)
            {
                startBatch.Clear();
                startBatch.AddRange(pendingStart);
                pendingStart.Clear();
                foreach (var c in startBatch)
                {
                    if (c.Started || c.IsRemoved)
                    {
                        c.StartQueued = false;
                        continue;
                    }
                    if (!c.IsEnabledLive) { pendingStart.Add(c); continue; } // stays queued
                    c.StartQueued = false;
                    c.Started = true;
                    Call(c, StartStep, "first-frame");
                }
                startBatch.Clear();
            }

            // Every-frame steps. Components added during the pass wait for their first frame.
            int n = updaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = updaters[i];
                if (c is null || !c.Started || !c.IsEnabledLive) continue;
                try
                {
                    c.OnUpdate();
                }
                catch (Exception ex)
                {
                    ReportFailure($"every-frame step of {c}", ex);
                    if (RethrowErrors) throw;
                }
            }

            Routines.Tick();

            int steps = Time.TakePhysicsSteps();
            for (int s = 0; s < steps; s++)
            {
                Physics.Step(Time.PhysicsStep);
                Time.PhysicsStepCount++;
            }

            Render.Update(Time.FrameTime);
            Audio.Update();

            FlushRemovals();
            Routines.Prune();
            if (collectAt is { } due && Time.RealTime >= due)
            {
                collectAt = null;
                GC.Collect();
                calmCollector.Collected(GC.CollectionCount(0), GC.GetTotalAllocatedBytes(), asked: false);
            }
            else if (CollectInCalmFrames && calmCollector.EndFrame(GC.CollectionCount(0), GC.GetTotalAllocatedBytes(), Time.RealTime, EntitiesAdded))
            {
                GC.Collect(1, GCCollectionMode.Forced, blocking: true);
                calmCollector.Collected(GC.CollectionCount(0), GC.GetTotalAllocatedBytes(), asked: true);
            }
        }
        finally
        {
            inFrame = false;
        }
        if (pendingSceneLoad is not null) DoSceneLoad();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDt"/> each.</summary>
    public void Run(int frames, float realDt)
    {
        for (int i = 0; i < frames; i++) Frame(realDt);
    }

    /// <summary>Removes every entity and frees the physics world and the audio model; safe to call twice.</summary>
    public void Dispose()
    {
        UnloadAll();
        Physics.Dispose();
        Audio.Dispose();
    }
}
