using Jitter2.Dynamics.Constraints;
using Jitter2.Unmanaged;

namespace Rubble.Platform.Physics;

/// <summary>
/// The one Jitter weld between two bodies (or between a body and the world), shared by every <see cref="FixedJoint"/>
/// that holds that pair. Welds of one pair side by side made the pair n times as stiff as one weld, and a network of
/// light parts welded from both sides gained energy in the solver: a wall nudged by a blast rocked ever harder until its
/// ground welds gave. Sharing keeps one constraint per pair; each member carries an equal share of its load.
/// </summary>
internal sealed class WeldPair : IListedPair
{
    public WeldPair(WeldJoint joint, PhysicsBody a, PhysicsBody? b, long key)
    {
        Joint = joint;
        Socket = joint.BallSocket;
        Angle = joint.FixedAngle;
        SocketData = JHandle<ConstraintData>.AsHandle<BallSocket.BallSocketData>(Socket.Handle);
        AngleData = JHandle<ConstraintData>.AsHandle<FixedAngle.FixedAngleData>(Angle.Handle);
        A = a;
        B = b;
        Key = key;
    }

    public readonly WeldJoint Joint;
    public readonly BallSocket Socket;
    public readonly FixedAngle Angle;
    /// <summary>The two constraints' data, reached without their objects (the weld check reads these for every awake pair).</summary>
    public readonly JHandle<BallSocket.BallSocketData> SocketData;
    public readonly JHandle<FixedAngle.FixedAngleData> AngleData;
    /// <summary>The body the constraint was made on (Jitter's first body).</summary>
    public readonly PhysicsBody A;
    /// <summary>The other body; null for a weld to the world.</summary>
    public readonly PhysicsBody? B;
    /// <summary>Key in the world's pair table (unused for a weld to the world).</summary>
    public readonly long Key;
    /// <summary>The welds holding this pair, in the order they were made.</summary>
    public readonly List<FixedJoint> Members = new(2);

    /// <summary>1 / number of members: the share of the constraint's load each member reads.</summary>
    public float Share => Members.Count > 0 ? 1f / Members.Count : 1f;

    /// <summary>The stamp of the last weld check that read this pair.</summary>
    public int CheckStamp;

    /// <summary>Positions of the pair in <see cref="A"/>'s and <see cref="B"/>'s pair lists.</summary>
    public int IndexInA, IndexInB;

    public void MovedTo(PhysicsBody body, int index)
    {
        if (A == body) IndexInA = index;
        else IndexInB = index;
    }

    /// <summary>The smallest break force and torque of the members (negative ones as 0): a load under both breaks none.</summary>
    public float LeastForce = float.PositiveInfinity, LeastTorque = float.PositiveInfinity;

    /// <summary>Takes the members' limits again (after a member came or went, or changed its limits).</summary>
    public void RefreshLimits()
    {
        float f = float.PositiveInfinity, t = float.PositiveInfinity;
        for (int i = 0; i < Members.Count; i++)
        {
            f = MathF.Min(f, MathF.Max(Members[i].BreakForce, 0));
            t = MathF.Min(t, MathF.Max(Members[i].BreakTorque, 0));
        }
        LeastForce = f;
        LeastTorque = t;
    }
}
