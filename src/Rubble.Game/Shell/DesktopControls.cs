using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.UI;

namespace Rubble.Game.Shell;

/// <summary>
/// Keyboard and mouse play on the desktop, next to the on-screen sticks: W/A/S/D move at the move stick's per-frame
/// step at 60 frames per second, but per second of real time, so the speed does not follow the frame rate; Space and Ctrl rise and sink, the right mouse button held (or the pointer locked with Tab or L)
/// turns the view like a drag on the look surface, and the arrow keys (the axes "Horizontal" and "Vertical") turn
/// it like the look stick when no finger is down. Acts only while the on-screen controls are shown, so the pause
/// menu and the armoury stop it, and not while a text field is being edited.
/// </summary>
public class DesktopControls : Component
{
    /// <summary>Pixels of mouse movement per degree at sensitivity 1, as on the look surface.</summary>
    public const float PixelsPerDegree = 10;

    /// <summary>The movement controller whose speed the keys use.</summary>
    internal JoyController? joy;
    /// <summary>The look controller the mouse and the arrow keys turn.</summary>
    internal LookRotator? look;
    /// <summary>The on-screen play controls; the keyboard and mouse act only while they are shown (when set).</summary>
    public Entity? controls;

    /// <summary>Frame rate at which a key moves as far per frame as the stick does.</summary>
    public const float KeyStepRate = 60;

    /// <summary>The last keyboard step, (right, up, forward).</summary>
    internal Vector3 LastStep { get; private set; }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        LastStep = Vector3.Zero;
        // A locked pointer points at nothing: it is no finger on the UI (else a click-drag while locked would
        // turn the view twice, once as a drag on the look area and once as mouse look).
        if (input.MouseAsTouch == input.CursorLocked) input.MouseAsTouch = !input.CursorLocked;
        if (controls is not null && (!controls.Exists || !controls.ActiveInHierarchy)) return;
        if (Engine.UI.Selected is InputField { IsFocused: true }) return;

        var keys = input.Controls;
        if (input.GetKeyDown(keys.KeyOf(ControlSettings.LockPointer)))
        {
            input.CursorLocked = !input.CursorLocked;
            input.CursorVisible = !input.CursorLocked;
        }

        Move(input);
        Look(input);
    }

    private void Move(InputState input)
    {
        if (joy is null || !Alive(joy)) return;
        var keys = input.Controls;
        var d = new Vector2(Axis(input, keys.KeyOf(ControlSettings.Right), keys.KeyOf(ControlSettings.Left)),
            Axis(input, keys.KeyOf(ControlSettings.Forward), keys.KeyOf(ControlSettings.Back)));
        // Two keys at once give a diagonal of the stick's full length, not longer.
        if (d.LengthSquared() > 1) d = JoystickMath.Normalised(d);
        float up = Axis(input, keys.KeyOf(ControlSettings.Up), keys.KeyOf(ControlSettings.Down));
        if (d == Vector2.Zero && up == 0) return;

        // The clock already cuts long stalls, so a hitch cannot throw the player across the map.
        float frames = Time.RealFrameTime * KeyStepRate;
        var step = PlayerMotion.Step(joy.speed, d) * frames;
        float rise = joy.speed * 0.5f * up * frames;
        // Rising and sinking follow the world's up, whatever the pitch of the view.
        var world = Entity.Position + Vector3.Transform(PlayerMotion.ToLocal(step), Entity.Rotation) + new Vector3(0, rise, 0);
        Entity.Position = PlayerMotion.Clamp(world);
        LastStep = step + new Vector3(0, rise, 0);
    }

    private void Look(InputState input)
    {
        if (look is null || !Alive(look)) return;
        if (input.GetMouseButton(MouseButton.Right) || input.CursorLocked)
        {
            var delta = input.MouseDelta;
            // The player's mouse sensitivity and inverted look act on the mouse alone (the menu's sensitivity on every input).
            var c = input.Controls;
            float f = c.MouseSensitivity / PixelsPerDegree;
            if (delta != Vector2.Zero) look.RotateCam(delta.X * f, (c.InvertY ? -delta.Y : delta.Y) * f);
        }
        // With a finger down the look controller reads the axes itself (through the look stick's fallback).
        if (input.TouchCount == 0)
        {
            float h = input.GetAxis("Horizontal");
            float v = input.GetAxis("Vertical");
            if (h != 0 || v != 0)
            {
                float dt = Time.FrameTime;
                look.RotateCam(h * dt * LookRotator.StickRate, v * dt * LookRotator.StickRate);
            }
        }
    }

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);
}
