namespace Rubble.Game.Shell;

/// <summary>A stick whose ring stays where the layout puts it.</summary>
public class FixedJoystick : Joystick
{
}
