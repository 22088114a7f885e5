// API of the physics facility. The implementation over Jitter2 lives in this folder;
// game code sees only these components and queries.
using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

/// <summary>One point of a contact between two bodies.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal)
{
    public Vector3 Point { get; } = point;
    public Vector3 Normal { get; } = normal;
}

/// <summary>What a contact step receives: the other side of the pair.</summary>
public sealed class Collision
{
    /// <summary>The other entity (the body's entity for a compound collider).</summary>
    public Entity Entity { get; internal set; } = null!;
    public Collider? Collider { get; internal set; }
    public RigidBody? RigidBody { get; internal set; }
    /// <summary>Velocity of the pair relative to each other, from before the solver changed it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public ContactPoint[] Contacts { get; internal set; } = Array.Empty<ContactPoint>();
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int i) => Contacts[i];
}

/// <summary>Nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Entity Entity;
    public Collider Collider;
    public RigidBody? RigidBody;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
