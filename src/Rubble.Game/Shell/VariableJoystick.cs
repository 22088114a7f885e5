using System.Numerics;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// The move stick: fixed, floating or dynamic by <see cref="joystickType"/>, the mode kept under "JostType";
/// its buttons-control mode is kept under "ButsControl".
/// </summary>
public class VariableJoystick : Joystick
{
    public float moveThreshold = 1;
    public JoystickType joystickType = JoystickType.Fixed;
    /// <summary>Where the ring stands in the fixed mode.</summary>
    public Vector2 fixedPosition = Vector2.Zero;

    public float MoveThreshold
    {
        get => moveThreshold;
        set => moveThreshold = MathF.Abs(value);
    }

    private bool fixedPositionTaken;

    // The laid-out ring position is taken as soon as the stick exists: a mode set before its first frame (the pause
    // menu's start-up sets one) would otherwise have moved the ring first.
    protected override void OnCreate() => TakeFixedPosition();

    protected override void OnStart()
    {
        base.OnStart();
        TakeFixedPosition();
        SetModeByInt(Engine.Settings.Get(StoredKeys.JostType));
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        fixedPositionTaken = false;
    }

    private void TakeFixedPosition()
    {
        if (fixedPositionTaken || background is null) return;
        fixedPosition = JoystickMath.FixedPosition(background.AnchoredPosition);
        fixedPositionTaken = true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (joystickType != JoystickType.Fixed) ShowRingUnder(eventData.Position);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (joystickType != JoystickType.Fixed) ShowRing(false);
        base.OnPointerUp(eventData);
    }

    protected override void HandleInput(float magnitude, Vector2 normalised, Vector2 radius, Camera? cam)
    {
        if (joystickType == JoystickType.Dynamic) FollowFinger(magnitude, normalised, radius, moveThreshold);
        base.HandleInput(magnitude, normalised, radius, cam);
    }

    /// <summary>Switches the mode without storing it.</summary>
    public void SetMode(JoystickType joystickType)
    {
        TakeFixedPosition();
        this.joystickType = joystickType;
        if (joystickType == JoystickType.Fixed)
        {
            if (background is not null) background.AnchoredPosition = fixedPosition;
            ShowRing(true);
        }
        else
        {
            ShowRing(false);
        }
    }

    /// <summary>Stores the raw value under "JostType" and switches the mode: 2 dynamic, 1 floating, any other fixed.</summary>
    public void SetModeByInt(int joystType)
    {
        Engine.Settings.Set(StoredKeys.JostType, joystType);
        SetMode(JoystickMath.ModeOf(joystType));
    }

    /// <summary>Switches buttons-control mode; with a four-button image it also shows it and keeps the choice under "ButsControl".</summary>
    public void SetButsControl(bool butsCntrl)
    {
        buttonControl = butsCntrl;
        if (buts is null) return;
        buts.Entity.SetActive(butsCntrl);
        handle?.Entity.SetActive(!butsCntrl);
        Engine.Settings.Set(StoredKeys.ButsControl, butsCntrl);
    }
}
