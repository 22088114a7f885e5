using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Weapons;

/// <summary>
/// Makes a flying charge split: <see cref="delay"/> seconds of scaled time after its first frame it gives way to
/// <see cref="count"/> bomblets that carry on with part of its velocity, spread in a cone. A charge that explodes
/// before that simply explodes.
/// </summary>
public sealed class Splitter : Component
{
    /// <summary>What the charge splits into (each carries its own charge).</summary>
    public Entity? bomblet;
    public int count = 6;
    /// <summary>Seconds of scaled time after the first frame.</summary>
    public float delay = 0.45f;
    /// <summary>Share of the carrier's velocity the bomblets keep.</summary>
    public float keep = 0.7f;
    /// <summary>Sideways speed of the spread, in units per second.</summary>
    public float spread = 4f;
    /// <summary>Distance from the carrier's axis at which the bomblets appear.</summary>
    public float separation = 0.35f;

    protected override void OnStart() => Invoke(Split, delay);

    /// <summary>Replaces the carrier by its bomblets, if it has not exploded yet.</summary>
    public void Split()
    {
        if (bomblet is null || Entity.RemovalPending) return;
        if (GetComponent<Charge>() is { Live: false }) return;
        var at = Entity.Position;
        var v = GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        var right = Entity.Right;
        var up = Entity.Up;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / Math.Max(1, count) + Random.Range(-0.3f, 0.3f);
            var outward = right * MathF.Cos(a) + up * MathF.Sin(a);
            var side = outward * spread * Random.Range(0.6f, 1f);
            // Far enough apart (and from the carrier) that the bomblets do not set each other off at once.
            var b = Instantiate(bomblet, at + outward * separation, Entity.Rotation);
            if (b.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = v * keep + side;
                b.Layer = Layers.Projectile;
            }
        }
        Destroy(Entity);
    }
}
