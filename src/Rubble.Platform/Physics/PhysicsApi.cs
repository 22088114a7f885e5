// Data types of the physics facility handed to game code: contact and ray-cast results.
using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Platform.Physics;

/// <summary>One point of a contact between two bodies.</summary>
public readonly struct ContactPoint(Vector3 point, Vector3 normal)
{
    /// <summary>World position of the point.</summary>
    public Vector3 Point { get; } = point;
    /// <summary>Contact normal, from the other body towards the receiver.</summary>
    public Vector3 Normal { get; } = normal;
}

/// <summary>
/// What a contact step receives: the other side of the pair. The object (and its <see cref="Contacts"/> array) is
/// pooled and reused once the handler returns: read what you need inside the handler and keep no reference to it.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[][] byCount = { Array.Empty<ContactPoint>(), new ContactPoint[1], new ContactPoint[2], new ContactPoint[3], new ContactPoint[4] };

    /// <summary>The other entity (the body's entity for a compound collider).</summary>
    public Entity Entity { get; internal set; } = null!;
    /// <summary>The other side's collider that touched (the first one, when several shapes of the pair touch).</summary>
    public Collider? Collider { get; internal set; }
    /// <summary>The other side's body; null for a static collider.</summary>
    public RigidBody? RigidBody { get; internal set; }
    /// <summary>
    /// Velocity of the other body minus the receiver's, from before the solver changed it (at the start of the contact).
    /// Its length is the impact speed.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>
    /// Contact points of the first touching shape pair (at least one on a contact begin, none on a contact end);
    /// normals point from the other body towards the receiver.
    /// </summary>
    public ContactPoint[] Contacts { get; internal set; } = Array.Empty<ContactPoint>();
    /// <summary>Number of <see cref="Contacts"/>.</summary>
    public int ContactCount => Contacts.Length;
    /// <summary>Contact point <paramref name="i"/> of <see cref="Contacts"/>.</summary>
    public ContactPoint GetContact(int i) => Contacts[i];

    internal ContactPoint[] Use(int count) => Contacts = byCount[Math.Clamp(count, 0, 4)];

    internal void Reset()
    {
        Entity = null!;
        Collider = null;
        RigidBody = null;
        RelativeVelocity = default;
        Contacts = byCount[0];
    }
}

/// <summary>Nearest hit of a ray cast. <see cref="Entity"/> is the body's entity for a compound collider, as in <see cref="Collision"/>.</summary>
public struct RaycastHit
{
    /// <summary>The entity hit.</summary>
    public Entity Entity;
    /// <summary>The collider hit.</summary>
    public Collider Collider;
    /// <summary>The body hit; null for a static collider.</summary>
    public RigidBody? RigidBody;
    /// <summary>World point of the hit.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray started inside the collider.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance;
}
