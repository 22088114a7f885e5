using Rubble.Platform;

namespace Rubble.Desktop;

/// <summary>Plays the audio model through the sound device (first cut: silent).</summary>
public static class AudioOutput
{
    /// <summary>Before the frame loop (windowed and headless runs alike).</summary>
    public static void Init(Engine engine) { _ = engine; }

    /// <summary>After each frame.</summary>
    public static void Update(Engine engine) { _ = engine; }

    public static void Shutdown() { }
}
