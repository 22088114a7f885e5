using System.Collections;
using System.Numerics;
using Rubble.Platform.Physics;
using Rubble.Platform.Timing;

namespace Rubble.Platform.Entities;

/// <summary>
/// Base of every game and platform component. Public fields are the "editor values" that content sets;
/// the virtual steps are the life-cycle the engine drives.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity { get; internal set; } = null!;

    /// <summary>The engine of the entity; throws for components of templates.</summary>
    public Engine Engine => Entity.Engine ?? throw new InvalidOperationException($"{GetType().Name} on {Entity?.Name} is not in a running scene.");

    internal bool Created;
    internal bool Started;
    internal bool StartQueued; // waiting in the engine's first-frame list (a flag instead of a search of that list)
    internal bool IsEnabledLive; // OnEnable has run without a matching OnDisable
    internal bool IsRemoved;
    internal bool RemovalQueued; // waiting in the engine's end-of-frame removal list
    internal int UpdateSlot = -1;

    /// <summary>Per-component switch (like a behaviour's enabled flag); a disabled component gets no frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.Engine?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, not removed, and its entity active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsRemoved && Entity is not null && Entity.ActiveInHierarchy;

    // ---------------- life-cycle steps ----------------

    /// <summary>Creation step: runs at once when attached to an active live entity or when its template is instantiated.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Called when the component becomes active and enabled (after <see cref="OnCreate"/> the first time).</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>First-frame step: runs before this component's first every-frame step.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Every-frame step. Only components that override it are put in the update list.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>Contact step: a body of this entity began to touch another.</summary>
    protected internal virtual void OnContact(Collision collision) { }
    /// <summary>Contact-end step: the pair stopped touching.</summary>
    protected internal virtual void OnContactEnd(Collision collision) { }
    /// <summary>A weld of this entity broke, with the force that broke it.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
    /// <summary>Called when the component stops being active and enabled (also before it is removed).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>The component (or its entity) is being removed; release engine resources here.</summary>
    protected internal virtual void OnRemove() { }
    /// <summary>Called on a fresh clone made by instantiation, before its creation step: reset runtime state here.</summary>
    protected internal virtual void OnCloned() { }

    // ---------------- conveniences ----------------

    /// <summary>The engine's clock. Game logic reads scaled time (<see cref="Clock.Time"/>, <see cref="Clock.FrameTime"/>).</summary>
    public Clock Time => Engine.Time;
    /// <summary>The engine's random source (seeded in tests).</summary>
    public IRandom Random => Engine.Random;

    /// <summary>The first component of type <typeparamref name="T"/> on this entity, or null.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    /// <summary>Adds a component to this entity (see <see cref="Entities.Entity.AddComponent{T}()"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => Entity.AddComponent<T>();

    /// <summary>Starts a timed routine; its first step runs at once, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine routine) => routine.Stop();
    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs <paramref name="method"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action method, float delay) => Engine.Routines.Invoke(this, method, delay);
    /// <summary>Cancels the pending delayed calls of <paramref name="method"/> on this component.</summary>
    public void CancelInvoke(Action method) => Engine.Routines.CancelInvoke(this, method);
    /// <summary>True while a delayed call of <paramref name="method"/> is pending.</summary>
    public bool IsInvoking(Action method) => Engine.Routines.IsInvoking(this, method);

    /// <summary>Removes an entity at the end of the frame (or after <paramref name="delay"/> seconds of scaled time); it stays readable until then.</summary>
    public void Destroy(Entity? entity, float delay = 0) => Engine.Destroy(entity, delay);
    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component) => Engine.Destroy(component);

    /// <summary>A clone of <paramref name="template"/> in the scene at a world pose (under <paramref name="parent"/> when given).</summary>
    public Entity Instantiate(Entity template, Vector3 position, Quaternion rotation, Entity? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    /// <summary>A clone of <paramref name="template"/> in the scene at the template's own pose.</summary>
    public Entity Instantiate(Entity template, Entity? parent = null) => Engine.Instantiate(template, parent);

    /// <summary>True when <paramref name="c"/> is set, not removed, and its entity still exists.</summary>
    public static bool Alive(Component? c) => c is not null && !c.IsRemoved && c.Entity is not null && c.Entity.Exists;

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name}({Entity?.Name})";
}
