using System.Numerics;
using Rubble.Platform.Entities;

namespace Rubble.Game.Weapons;

/// <summary>
/// The lit core of a muzzle flash: its entity (a glowing mesh) starts at the size it was given and shrinks to nothing
/// over <see cref="life"/> seconds of game time, then hides, so the flash lasts a few frames at full speed and
/// stretches with slow motion like the rest of the shot.
/// </summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>Seconds of game time the flash lasts.</summary>
    public float life = 0.06f;

    private Vector3 startScale;
    private float age;

    protected override void OnCloned() => age = 0;

    protected override void OnStart() => startScale = Entity.LocalScale;

    protected override void OnUpdate()
    {
        age += Time.FrameTime;
        float k = life > 0 ? 1 - age / life : 0;
        if (k <= 0)
        {
            Entity.SetActive(false);
            return;
        }
        // Bright at once, then quickly smaller: most of the flash is in its first frame.
        Entity.LocalScale = startScale * (k * k);
    }
}
