using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the next physics step (mass-dependent).</summary>
    Force,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A simulated body. The entity's transform follows a dynamic body after every physics step; a kinematic
/// body follows its entity's transform; moving a dynamic body's entity from code teleports the body.
/// Values set before the body enters the world (or on a template) are applied when it does.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    /// <summary>The simulated body while this component is enabled in a running scene.</summary>
    internal PhysicsBody? Body;

    /// <summary>Mass in kilograms; values below 1e-7 (and NaN) are raised to 1e-7.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value >= 1e-7f && !float.IsInfinity(value) ? value : 1e-7f;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag: v ← v / (1 + drag·dt) per step. Negative values count as 0.</summary>
    public float Drag
    {
        get => drag;
        set { drag = value > 0 ? value : 0; Body?.ApplyDamping(); }
    }

    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = value > 0 ? value : 0; Body?.ApplyDamping(); }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body?.J is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by its entity's transform only; forces, contacts and welds do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Linear velocity in world space. Kinematic bodies keep a zero velocity.</summary>
    public Vector3 Velocity
    {
        get => Body?.J is { } j ? j.Velocity : velocity;
        set
        {
            if (!VectorMath.IsFinite(value)) return;
            velocity = value;
            if (Body?.J is not { } j || isKinematic) return;
            j.Velocity = value;
            // Jitter keeps a sleeping body's new velocity without moving it: the body wakes, as it does for a force.
            if (!j.IsActive && value != Vector3.Zero) j.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.J is { } j ? j.AngularVelocity : angularVelocity;
        set
        {
            if (!VectorMath.IsFinite(value)) return;
            angularVelocity = value;
            if (Body?.J is not { } j || isKinematic) return;
            j.AngularVelocity = value;
            if (!j.IsActive && value != Vector3.Zero) j.SetActivationState(true);
        }
    }

    /// <summary>True while the body rests asleep (it wakes on contact, force or velocity change).</summary>
    public bool IsSleeping => Body?.J is { } j && !j.IsActive;

    /// <summary>World position of the centre of mass (the entity's position before the body is built).</summary>
    public Vector3 WorldCenterOfMass => Body?.J is { } j ? j.Position : Entity?.Position ?? Vector3.Zero;

    /// <summary>Number of welds on this body's entity that are still in place.</summary>
    public int JointCount => Body?.OwnJoints.Count ?? 0;

    /// <summary>
    /// Force acts continuously over the next physics step; Impulse and VelocityChange act at once.
    /// Kinematic bodies and bodies outside a running scene ignore forces.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || isKinematic || !VectorMath.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                Body.World.QueueForce(Body, force);
                break;
            case ForceMode.Acceleration:
                Body.World.QueueForce(Body, force * mass);
                break;
            case ForceMode.Impulse:
                AddVelocity(force / mass);
                break;
            case ForceMode.VelocityChange:
                AddVelocity(force);
                break;
        }
    }

    private void AddVelocity(Vector3 dv)
    {
        if (Body?.J is { } j) j.Velocity = (Vector3)j.Velocity + dv; // setting the velocity wakes the body
        else velocity += dv;
    }

    /// <summary>
    /// A push along the direction from <paramref name="center"/> to the body, of <paramref name="force"/> falling off linearly
    /// to zero at <paramref name="radius"/>; continuous over the next step. Negative pulls.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius)
    {
        if (Body is null || isKinematic) return;
        var d = WorldCenterOfMass - center;
        float dist = d.Length();
        if (!(radius > 0) || !(dist < radius)) return;
        float size = force * (1f - dist / radius);
        // A body exactly at the centre is pushed straight up rather than not at all.
        var dir = dist > 1e-6f ? d / dist : Vector3.UnitY;
        AddForce(dir * size, ForceMode.Force);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.J?.SetActivationState(true);

    /// <summary>Removes one weld of this body's entity from the world (the last one added); false when there is none.</summary>
    public bool RemoveJoint()
    {
        if (Body is null || Body.OwnJoints.Count == 0) return false;
        Body.World.ReleaseJoint(Body.OwnJoints[^1], destroyComponent: true);
        return true;
    }

    /// <summary>
    /// Removes every weld that holds this body, its entity's own and other bodies' welds to it, without break events
    /// (their components are destroyed). Returns how many went.
    /// </summary>
    public int RemoveAllJoints() => Body is { } b ? b.World.ReleaseAllJoints(b) : 0;

    internal Vector3 StoredVelocity { get => velocity; set => velocity = value; }
    internal Vector3 StoredAngularVelocity { get => angularVelocity; set => angularVelocity = value; }


    /// <inheritdoc/>
    protected internal override void OnEnable() => Entity.Engine?.Physics.AddBody(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Body?.World.RemoveBody(this);
    /// <inheritdoc/>
    protected internal override void OnRemove() => Body?.World.RemoveBody(this);
    /// <inheritdoc/>
    protected internal override void OnCloned() => Body = null;
}
