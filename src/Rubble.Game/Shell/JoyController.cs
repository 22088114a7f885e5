using System.Numerics;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// Moves its entity with the move stick, half of <see cref="speed"/> per frame at full deflection along the
/// entity's own axes, and keeps it inside the world box. Acts only while a finger is on the screen.
/// </summary>
public class JoyController : Component
{
    public float speed;
    internal VariableJoystick? jostick;
    /// <summary>The movement buttons toggle, bound to the move stick's buttons-control switch.</summary>
    internal Toggle? butsControl;
    private Vector3 moveVector = Vector3.Zero;

    internal Vector3 MoveVector => moveVector;

    protected override void OnCreate()
    {
        bool b = Engine.Settings.Has(StoredKeys.ButsControl);
        if (butsControl is not null) butsControl.IsOn = b;
        jostick?.SetButsControl(b);
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.TouchCount == 0 || jostick is null) return;
        moveVector = PlayerMotion.Step(speed, jostick.Direction);
        Move(Entity, moveVector);
    }

    /// <summary>Moves <paramref name="e"/> by a (right, up, forward) step along its own axes, then into the world box.</summary>
    internal static void Move(Entity e, Vector3 rightUpForward)
    {
        var p = e.Position + Vector3.Transform(PlayerMotion.ToLocal(rightUpForward), e.Rotation);
        e.Position = PlayerMotion.Clamp(p);
    }
}
