using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;

namespace Rubble.Game.Shell;

/// <summary>
/// Turns the viewpoint by yaw (unbounded) and pitch (kept in [−90, 90]) about the rotation it had at its first
/// frame. Reads the look stick every frame with a finger on the screen; drags and the desktop mouse come in
/// through <see cref="RotateCam"/>.
/// </summary>
public class LookRotator : Component
{
    /// <summary>Degrees per second at full stick deflection, before the sensitivity.</summary>
    public const float StickRate = 250;

    /// <summary>Look sensitivity, a factor on every rotation input; the pause menu writes it.</summary>
    public float speed;
    internal Jost? js;
    private float angH;
    private float angV;
    private Quaternion strot = Quaternion.Identity;

    internal float Yaw => angH;
    internal float Pitch => angV;

    protected override void OnStart()
    {
        speed = scenesettings.sens > 0 ? scenesettings.sens : 1;
        strot = Entity.Rotation;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.TouchCount == 0 || js is null || !Alive(js)) return;
        float h = js.Horizontal();
        float v = js.Vertical();
        if (h != 0 || v != 0)
        {
            float dt = Time.FrameTime;
            RotateCam(h * dt * StickRate, v * dt * StickRate);
        }
    }

    /// <summary>Adds to yaw (positive turns right) and pitch (positive tilts up) and turns the entity.</summary>
    public void RotateCam(float xInput, float yInput)
    {
        angH += speed * xInput;
        angV += speed * yInput;
        if (angV > 90) angV = 90;
        else if (angV < -90) angV = -90;
        Entity.Rotation = strot * EulerAngles.Look(angH, angV);
    }

    /// <summary>Makes the current rotation the new base and zeroes the angles.</summary>
    public void ResetRot()
    {
        strot = Entity.Rotation;
        angH = 0;
        angV = 0;
    }

    protected override void OnCloned()
    {
        angH = angV = 0;
        strot = Quaternion.Identity;
    }
}
