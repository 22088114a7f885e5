using System.Numerics;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>A floating stick whose ring follows a finger that moves beyond <see cref="moveThreshold"/> radii.</summary>
public class DynamicJoystick : Joystick
{
    public float moveThreshold = 1;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    protected override void OnStart()
    {
        MoveThreshold = moveThreshold;
        base.OnStart();
        ShowRing(false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        ShowRingUnder(eventData.Position);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        ShowRing(false);
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        FollowFinger(magnitude, normalised, radius, moveThreshold);
        base.HandleInput(magnitude, normalised, radius, cam);
    }
}
