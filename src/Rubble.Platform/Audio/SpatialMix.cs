using System.Numerics;

namespace Rubble.Platform.Audio;

/// <summary>Where the listener stands and which way its right ear points (the main camera's pose).</summary>
public readonly record struct ListenerPose(Vector3 Position, Vector3 Right)
{
    /// <summary>At the origin, right along +X (a camera at rest).</summary>
    public static ListenerPose Default => new(Vector3.Zero, Vector3.UnitX);
}

/// <summary>
/// Loudness and stereo placement of a sound in the world, from the listener's pose: full loudness within a
/// source's near distance, then falling as near / distance, faded out to silence over the last quarter before
/// its far distance; panned by the side it is on, towards the centre as it comes close.
/// </summary>
public static class SpatialMix
{
    /// <summary>Largest pan either way: a sound fully to one side still reaches the other ear a little.</summary>
    public const float MaxPan = 0.85f;

    /// <summary>Gain in [0, 1] of a source at <paramref name="distance"/> metres with the given near and far distances.</summary>
    public static float Attenuation(float distance, float near, float far)
    {
        if (!float.IsFinite(distance)) return 0;
        near = MathF.Max(near, 0.01f);
        if (far <= near) return distance <= near ? 1 : 0;
        if (distance >= far) return 0;
        float gain = distance <= near ? 1 : near / distance;
        float fadeStart = far - 0.25f * (far - near);
        if (distance > fadeStart) gain *= (far - distance) / (far - fadeStart);
        return gain;
    }

    /// <summary>
    /// Pan in [−<see cref="MaxPan"/>, <see cref="MaxPan"/>] (negative left) of a source at <paramref name="source"/>:
    /// the side it lies on seen from the listener, narrowed inside <paramref name="near"/> metres so that a sound at
    /// the listener's own place is centred.
    /// </summary>
    public static float Pan(in ListenerPose listener, Vector3 source, float near)
    {
        var d = source - listener.Position;
        float distance = d.Length();
        if (!(distance > 1e-4f) || !float.IsFinite(distance)) return 0;
        float side = Vector3.Dot(d / distance, listener.Right);
        if (!float.IsFinite(side)) return 0;
        float width = MathF.Min(1, distance / MathF.Max(near, 0.01f));
        return Math.Clamp(side, -1, 1) * width * MaxPan;
    }
}
