// First cut of the audio model: the public surface game code is written against.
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

/// <summary>Mono samples in memory, synthesised at start-up.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100) { Name = name; Samples = samples; SampleRate = sampleRate; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;
}

/// <summary>Plays a clip; many sources can play the same clip at once.</summary>
public sealed class AudioSource : Entities.Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1;
    public float Pitch { get; set; } = 1;
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }
    public bool IsPlaying { get; private set; }
    public void Play() { IsPlaying = Clip is not null; }
    public void Stop() { IsPlaying = false; }
}
