namespace Rubble.Platform.Audio;

/// <summary>
/// The audio model: the listener's master volume and the sources that play. A front end reads
/// <see cref="Playing"/> and <see cref="StartedThisFrame"/> after each frame and makes the sound.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine engine;
    private readonly List<AudioSource> playing = new();
    private readonly List<AudioSource> startedPending = new();
    private readonly List<AudioSource> started = new();
    private float masterVolume = 1;

    /// <summary>The engine's audio model (one per engine).</summary>
    public AudioSystem(Engine engine) => this.engine = engine;

    /// <summary>The listener's master volume, 0..1 (NaN is ignored).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (!float.IsNaN(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Sources playing now.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>
    /// Sources that (re)started playing since the previous frame's audio update, in the order they started;
    /// a front end starts a voice for each that still plays.
    /// </summary>
    public IReadOnlyList<AudioSource> StartedThisFrame => started;

    internal void OnPlay(AudioSource s)
    {
        if (!playing.Contains(s)) playing.Add(s);
        if (!startedPending.Contains(s)) startedPending.Add(s);
    }

    internal void OnStop(AudioSource s) => playing.Remove(s);

    /// <summary>Advances every play-head by the real frame time times its pitch; ends sources that ran out.</summary>
    internal void Update()
    {
        float dt = engine.Time.RealFrameTime;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var s = playing[i];
            // A source started in this frame starts counting from the next frame.
            if (startedPending.Contains(s)) continue;
            s.Advance(dt);
        }
        started.Clear();
        started.AddRange(startedPending);
        startedPending.Clear();
    }

    /// <summary>Forgets every playing source; safe to call twice.</summary>
    public void Dispose()
    {
        playing.Clear();
        started.Clear();
        startedPending.Clear();
    }
}

/// <summary>Mono samples in memory, synthesised at start-up.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of the given samples (a null array is an empty clip).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
    }

    /// <summary>Name of the clip (for logs and the front end's voice cache).</summary>
    public string Name { get; }
    /// <summary>Samples in [-1, 1].</summary>
    public float[] Samples { get; }
    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Length:0.###} s)";
}

/// <summary>
/// Plays a clip; many sources can play the same clip at once. The play-head advances in real time times
/// <see cref="Pitch"/>: pitch 1 plays at normal speed whatever the game speed, pitch 0 holds the sound (the
/// effects' volume component ties pitch to the game speed, so effects freeze while the game is paused and music
/// keeps playing). A source that is disabled or whose entity goes inactive stops; <see cref="PlayOnCreate"/>
/// plays it again whenever it is enabled.
/// </summary>
public sealed class AudioSource : Entities.Component
{
    private float volume = 1;
    private float pitch = 1;

    /// <summary>What <see cref="Play"/> plays; nothing without one.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>0..1; NaN is ignored.</summary>
    public float Volume
    {
        get => volume;
        set { if (!float.IsNaN(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed factor, 0..3 (0 holds the sound); NaN is ignored.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (!float.IsNaN(value)) pitch = Math.Clamp(value, 0f, 3f); }
    }

    /// <summary>Starts again at the end instead of stopping.</summary>
    public bool Loop { get; set; }
    /// <summary>Plays whenever the source is enabled (also when it is created enabled).</summary>
    public bool PlayOnCreate { get; set; }
    /// <summary>True from <see cref="Play"/> until the clip ends (without loop) or <see cref="Stop"/>.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Play-head in seconds of the clip.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Counts the starts, so a front end can tell a restart from a voice still going.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts from the beginning (restarts when already playing). Needs a clip and an active, enabled source.</summary>
    public void Play()
    {
        if (Clip is null || Clip.Length <= 0 || !IsActiveAndEnabled || Entity.Engine is null) return;
        PlayTime = 0;
        IsPlaying = true;
        PlayCount++;
        Entity.Engine.Audio.OnPlay(this);
    }

    /// <summary>Stops and rewinds; nothing when not playing.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        PlayTime = 0;
        Entity?.Engine?.Audio.OnStop(this);
    }

    internal void Advance(float realDt)
    {
        if (!IsPlaying || Clip is null) return;
        float len = Clip.Length;
        PlayTime += realDt * pitch;
        if (PlayTime < len) return;
        if (Loop && len > 0) PlayTime %= len;
        else Stop();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnCreate) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnRemove() => Stop();

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        IsPlaying = false;
        PlayTime = 0;
        PlayCount = 0;
    }
}
