using System.Collections;
using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Timing;

namespace Rubble.Game.Weapons;

/// <summary>
/// A shock wave that rolls out along the ground: rings of small, low charges around where it was put, each ring
/// wider than the last and <see cref="interval"/> seconds of scaled time later. It undermines what stands around
/// it instead of blowing it apart. Every <see cref="visualEvery"/>-th charge of a ring is the one with a visual.
/// </summary>
public sealed class ShockRing : Component
{
    /// <summary>A ring charge with its explosion visual.</summary>
    public Entity? charge;
    /// <summary>The same charge without a visual (most of a ring, to keep the particles few).</summary>
    public Entity? quietCharge;
    public int rings = 3;
    public float firstRadius = 2f;
    public float ringStep = 2.2f;
    /// <summary>Charges per metre of ring circumference.</summary>
    public float perMetre = 0.6f;
    public float interval = 0.12f;
    /// <summary>Height of the charges above the point the ring was put at.</summary>
    public float height = 0.3f;
    public int visualEvery = 3;

    protected override void OnStart() => StartRoutine(Roll());

    private IEnumerator Roll()
    {
        var centre = Entity.Position + new Vector3(0, height, 0);
        for (int r = 0; r < rings; r++)
        {
            float radius = firstRadius + ringStep * r;
            int n = Math.Max(4, (int)(MathF.Tau * radius * perMetre));
            float turn = Random.Range(0f, MathF.Tau);
            for (int i = 0; i < n; i++)
            {
                var t = i % Math.Max(1, visualEvery) == 0 ? charge : quietCharge ?? charge;
                if (t is null) continue;
                float a = turn + MathF.Tau * i / n;
                Instantiate(t, centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, Quaternion.Identity);
            }
            if (r < rings - 1) yield return Wait.Seconds(interval);
        }
        Destroy(Entity);
    }
}
