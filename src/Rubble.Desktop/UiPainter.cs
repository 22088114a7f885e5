using Rubble.Platform;

namespace Rubble.Desktop;

/// <summary>Paints the UI canvas over the 3D scene (first cut: nothing yet).</summary>
public static class UiPainter
{
    /// <summary>After the window is open: load fonts and textures.</summary>
    public static void Init(Engine engine) { _ = engine; }

    /// <summary>Each frame, after the 3D scene, before the end of drawing.</summary>
    public static void Draw(Engine engine) { _ = engine; }

    /// <summary>Before the window closes.</summary>
    public static void Unload() { }
}
