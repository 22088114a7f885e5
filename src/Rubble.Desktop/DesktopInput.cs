using Raylib_cs;
using Rubble.Platform;

namespace Rubble.Desktop;

/// <summary>Maps raylib's keyboard and mouse to the engine's input each frame (first cut: the mouse position only).</summary>
public static class DesktopInput
{
    /// <summary>Called once a frame before <see cref="Engine.Frame"/>.</summary>
    public static void Poll(Engine engine)
    {
        engine.Input.MousePosition = Raylib.GetMousePosition();
    }
}
