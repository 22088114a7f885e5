using System.Collections;
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Timing;

namespace Rubble.Game.Weapons;

/// <summary>
/// Launches several rounds from where it was put, one every <see cref="interval"/> seconds of scaled time (all at
/// once with 0), each from <see cref="firstOffset"/> + i × <see cref="step"/> in its own frame and turned by up to
/// <see cref="spread"/> degrees; then goes. A burst gun, a rocket swarm and an air strike are volleys.
/// </summary>
public sealed class Volley : Component
{
    public Entity? round;
    public int count = 5;
    public float interval = 0.06f;
    /// <summary>Largest turn of a round's heading, in degrees, about its own right and up axes.</summary>
    public float spread = 2f;
    /// <summary>Spread of the rounds in a fan across the volley's right axis, in degrees from the first to the last.</summary>
    public float fan;
    public Vector3 firstOffset;
    public Vector3 step;

    protected override void OnStart() => StartRoutine(Fire());

    private IEnumerator Fire()
    {
        for (int i = 0; i < count; i++)
        {
            if (round is not null) Launch(i);
            if (interval > 0 && i < count - 1) yield return Wait.Seconds(interval);
        }
        Destroy(Entity);
    }

    private void Launch(int i)
    {
        var rot = Entity.Rotation;
        float fanAngle = count > 1 ? fan * (i / (float)(count - 1) - 0.5f) : 0;
        float yaw = (fanAngle + Random.Range(-spread, spread)) * MathF.PI / 180f;
        float pitch = Random.Range(-spread, spread) * MathF.PI / 180f;
        var turned = Quaternion.Normalize(rot * Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0));
        var at = Entity.Position + Vector3.Transform(firstOffset + step * i, rot);
        var r = Instantiate(round!, at, turned);
        // Fired rounds fly on the projectile layer, as the launcher's own shots do: they pass through each other.
        if (r.GetComponent<Rubble.Platform.Physics.RigidBody>() is not null) r.Layer = Rubble.Game.Core.Layers.Projectile;
    }
}
