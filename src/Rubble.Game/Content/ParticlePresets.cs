using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// The particle set-up every effect template shares: material, lifetime, start speed and size, and the colour a
/// particle is born with and fades to. Templates set the rest (drag, gravity, shape, rates) on what these return.
/// </summary>
internal static class ParticlePresets
{
    /// <summary>A particle system on a new child <paramref name="name"/> of <paramref name="parent"/>, at <paramref name="at"/> in its space.</summary>
    public static ParticleSystem Child(Entity parent, string name, Material? material, MinMax lifetime, MinMax speed,
        MinMax size, Vector4 startColor, Vector4 endColor, Vector3 at = default)
    {
        var e = new Entity(name) { LocalPosition = at };
        e.SetParent(parent, false);
        return Add(e, material, lifetime, speed, size, startColor, endColor);
    }

    /// <summary>A particle system on <paramref name="e"/> itself.</summary>
    public static ParticleSystem Add(Entity e, Material? material, MinMax lifetime, MinMax speed, MinMax size,
        Vector4 startColor, Vector4 endColor)
    {
        var ps = e.AddComponent<ParticleSystem>();
        ps.Material = material;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = startColor;
        ps.EndColor = endColor;
        return ps;
    }

    /// <summary>Born within <paramref name="radius"/> of the entity, flying out towards its up side.</summary>
    public static ParticleSystem Hemisphere(this ParticleSystem ps, float radius)
    {
        ps.ShapeRadius = radius;
        ps.Shape = ParticleShape.Hemisphere;
        return ps;
    }

    /// <summary>A colour ramp that fades in from nothing over the first <paramref name="fadeIn"/> of the life, then goes from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static ColorKey[] FadeInOut(Vector4 start, Vector4 end, float fadeIn) =>
        [new(0f, start with { W = 0 }), new(fadeIn, start), new(1f, end)];

    /// <summary>No steady rate, no burst on start and no force: the effect emits the system by count when it plays.</summary>
    public static ParticleSystem BurstOnly(this ParticleSystem ps)
    {
        ps.RateOverTime = 0;
        ps.BurstOnStart = 0;
        ps.ForceOverLifetime.Enabled = false;
        return ps;
    }
}
