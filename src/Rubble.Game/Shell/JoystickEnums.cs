namespace Rubble.Game.Shell;

/// <summary>Restricts a joystick's input to one axis.</summary>
public enum AxisOptions
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>How the ring of a <see cref="VariableJoystick"/> behaves.</summary>
public enum JoystickType
{
    /// <summary>The ring stands where the layout puts it.</summary>
    Fixed = 0,
    /// <summary>The ring appears under the finger and stays there.</summary>
    Floating = 1,
    /// <summary>The ring appears under the finger and follows it when the finger leaves it.</summary>
    Dynamic = 2,
}
