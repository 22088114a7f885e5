using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;

namespace Rubble.Game.Core;

/// <summary>Debug hooks for trying destruction by hand (bound to keys by the front end).</summary>
public static class DebugTools
{
    /// <summary>
    /// Kills the structure part hit first by the ray (dissolving pieces on layer 2 are skipped).
    /// Returns the part, or null when the ray hit nothing destructible.
    /// </summary>
    public static Destructer? DamageAt(Engine engine, Vector3 origin, Vector3 direction, float maxDistance = 500f)
    {
        if (direction == Vector3.Zero) return null;
        if (!engine.Physics.Raycast(origin, direction, out var hit, maxDistance)) return null;
        var target = hit.Collider?.Entity ?? hit.Entity;
        var part = target?.GetComponentInParent<Destructer>();
        if (part is null || part.IsDead) return null;
        part.Dead(false);
        return part;
    }

    /// <summary><see cref="DamageAt(Engine, Vector3, Vector3, float)"/> along the main camera's view.</summary>
    public static Destructer? DamageAtCamera(Engine engine, float maxDistance = 500f)
    {
        var cam = engine.Render.MainCamera;
        if (cam is null || !Entity.Alive(cam.Entity)) return null;
        return DamageAt(engine, cam.Entity.Position, cam.Entity.Forward, maxDistance);
    }
}
