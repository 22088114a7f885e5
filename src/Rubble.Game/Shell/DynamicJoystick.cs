/*
 * Passes each handled input first to the ring-following step, with the threshold, then unchanged
 * to the inherited stick handling.
 */
using System.Numerics;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Shell;

/// <summary>A floating stick whose ring follows a finger that moves beyond <see cref="moveThreshold"/> radii.</summary>
public class DynamicJoystick : FloatingJoystick
{
    public float moveThreshold = 1;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        // Runs the field through the setter, so −1.5 assigned before start becomes 1.5; later
        // writes straight to the field skip this.
        MoveThreshold = moveThreshold;
        base.OnStart();
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        FollowFinger(magnitude, normalised, radius, moveThreshold);
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
