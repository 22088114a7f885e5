using System.Numerics;

namespace Rubble.Platform.Input;

/// <summary>Input of the current frame, filled by the desktop front end or by a test.</summary>
public sealed class InputState
{
    internal void BeginFrame() { }
    public Vector2 MousePosition { get; set; }
}
