using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Weapons;

/// <summary>
/// A fired pellet that sticks: launched at <see cref="speed"/>, on its first contact it leaves <see cref="charge"/> at the point it hit and goes.
/// The charge stays there in the air, also when what it hit falls away (a part that dies would take a child
/// charge with it), and explodes by its own lifetime or with the launcher's detonate-all.
/// </summary>
public sealed class StickyShot : Component
{
    /// <summary>The charge left behind (no body: it stays where it is put).</summary>
    public Entity? charge;
    /// <summary>Launch speed along the pellet's forward direction, in units per second.</summary>
    public float speed = 16;
    /// <summary>Seconds after which a pellet that hit nothing goes.</summary>
    public float lifeTime = 5;
    private bool stuck;

    protected override void OnCloned() => stuck = false;

    protected override void OnStart()
    {
        if (GetComponent<RigidBody>() is { } body) body.Velocity = Entity.Forward * speed;
        Destroy(Entity, lifeTime);
    }

    protected override void OnContact(Collision collision)
    {
        if (stuck || charge is null) return;
        stuck = true;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : Entity.Position;
        Instantiate(charge, at, Entity.Rotation);
        Destroy(Entity);
    }
}
