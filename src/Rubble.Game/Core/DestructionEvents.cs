using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Core;

/// <summary>
/// Moments of destruction that effects and sounds follow: a part dying, something heavy hitting the ground. Core
/// raises them and does not know who listens; a listener checks that the sender belongs to its own engine.
/// </summary>
public static class DestructionEvents
{
    /// <summary>A structure part died (raised by <see cref="Destructer.Dead"/>, before its broken version appears).</summary>
    public static event Action<PartDeath>? PartDied;

    /// <summary>A part or a debris piece came down on the ground ("Finish") at some speed.</summary>
    public static event Action<GroundHit>? GroundHit;

    internal static void RaisePartDied(Destructer part, RigidBody? body)
    {
        var handler = PartDied;
        if (handler is null) return;
        handler(new PartDeath(part, part.Entity.Position, body is not null ? body.Mass : 1f,
            body is not null ? body.Velocity : Vector3.Zero, part.joinType));
    }

    /// <summary>Reports a contact with the ground by <paramref name="by"/> (a part or a piece with a body).</summary>
    internal static void ReportGround(Component by, Collision collision)
    {
        var handler = GroundHit;
        if (handler is null) return;
        var body = by.GetComponent<RigidBody>();
        if (body is null) return;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : by.Entity.Position;
        handler(new GroundHit(by, at, body.Mass, collision.RelativeVelocity.Length()));
    }
}

/// <summary>A part that died: where, its body's mass (1 without a body of its own), its velocity and joint type (0 stone, 1 wood).</summary>
public readonly record struct PartDeath(Destructer Part, Vector3 Position, float Mass, Vector3 Velocity, int JoinType);

/// <summary>A hit on the ground: who, the contact point, the hitting body's mass and the speed of the hit.</summary>
public readonly record struct GroundHit(Component By, Vector3 Point, float Mass, float Speed);
