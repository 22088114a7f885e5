// Placeholder audio model; the audio issue replaces it.
namespace Rubble.Platform.Audio;

public sealed class AudioSystem : IDisposable
{
    private readonly Engine engine;
    public AudioSystem(Engine engine) => this.engine = engine;
    /// <summary>The listener's master volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1;
    internal void Update() { _ = engine; }
    public void Dispose() { }
}
