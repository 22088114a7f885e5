using Jitter2.Dynamics.Constraints;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

/// <summary>
/// A weld: holds the body of its entity rigidly to <see cref="ConnectedBody"/> (or, when that is null, to its place in
/// the world), anchored at the entity's position. After every physics step its load is compared with
/// <see cref="BreakForce"/> and <see cref="BreakTorque"/>; a weld over either is removed, every component of its entity
/// receives OnJointBreak with the breaking load, and the component is destroyed. A weld also goes (without an event)
/// when either of its bodies leaves the world; the component is then destroyed too.
/// </summary>
public sealed class FixedJoint : Component
{
    private RigidBody? connectedBody;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;

    internal JointState State;
    /// <summary>The shared constraint of this weld's pair while it is built.</summary>
    internal WeldPair? Pair;
    internal WeldJoint? J => Pair?.Joint;
    internal BallSocket? Socket => Pair?.Socket;
    internal FixedAngle? Angle => Pair?.Angle;
    internal PhysicsBody? Own;
    internal PhysicsBody? Other;
    internal int BuiltIndex = -1;
    internal float LastForce;
    internal float LastTorque;
    internal bool BrokeOnForce;

    /// <summary>The other body; null welds to the world. Changing it re-makes the weld.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value) return;
            connectedBody = value;
            Entity?.Engine?.Physics.ReconnectJoint(this);
        }
    }

    /// <summary>Force (N) above which the weld breaks; infinite by default. NaN counts as infinite.</summary>
    public float BreakForce
    {
        get => breakForce;
        set
        {
            breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
            LimitsChanged();
        }
    }

    /// <summary>Torque (N·m) above which the weld breaks; infinite by default. NaN counts as infinite.</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set
        {
            breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
            LimitsChanged();
        }
    }

    // A weld at rest is not read again until something changes: a new limit is one such change.
    private void LimitsChanged()
    {
        Pair?.RefreshLimits();
        if (State == JointState.Built && Own is { } own) own.World.JointLimitsChanged = true;
    }

    /// <summary>
    /// Load of the last step: force (impulse / step). After a break, the load that broke it. Several welds of one pair
    /// of bodies share the pair's load equally.
    /// </summary>
    public float CurrentForce => Pair is { } p && Own is not null ? Own.World.ReadLoad(p.Socket) * p.Share : LastForce;
    /// <summary>Torque load of the last step (after a break, the load that broke it), this weld's share.</summary>
    public float CurrentTorque => Pair is { } p && Own is not null ? Own.World.ReadLoad(p.Angle) * p.Share : LastTorque;

    /// <summary>True while the weld holds (also when it is made at the start of the next step).</summary>
    public bool IsInPlace => State is JointState.Pending or JointState.Built;

    /// <summary>True once the weld broke under load.</summary>
    public bool IsBroken => State == JointState.Broken;

    /// <summary>The body the weld is on (its entity's, or an ancestor's).</summary>
    public RigidBody? Body => Own?.Owner;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Entity.Engine?.Physics.AddJoint(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => Entity.Engine?.Physics.ReleaseJoint(this, destroyComponent: false);
    /// <inheritdoc/>
    protected internal override void OnRemove() => Entity.Engine?.Physics.ReleaseJoint(this, destroyComponent: false);

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        State = JointState.None;
        Pair = null;
        Own = null;
        Other = null;
        BuiltIndex = -1;
        LastForce = 0;
        LastTorque = 0;
    }
}

internal enum JointState
{
    /// <summary>Not in a world.</summary>
    None,
    /// <summary>Registered; the Jitter joint is made at the start of the next step or query.</summary>
    Pending,
    Built,
    /// <summary>Broken under load.</summary>
    Broken,
    /// <summary>Removed because a body went, or because the component was disabled.</summary>
    Released,
}
