namespace Rubble.Platform.Audio;

/// <summary>
/// The audio model: the listener (the main camera's pose and the master volume), the sources that play and the
/// voices they sound through. A front end reads <see cref="Voices"/> after each frame and only applies their numbers.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Engine engine;
    // Room for a full pool of voices from the start: the first sounds of a quiet scene allocate nothing.
    private readonly List<AudioSource> playing = new(VoicePool.DefaultCapacity);
    private readonly List<AudioSource> startedPending = new(VoicePool.DefaultCapacity);
    private readonly List<AudioSource> started = new(VoicePool.DefaultCapacity);
    private readonly VoicePool voices = new();
    private float masterVolume = 1;

    /// <summary>The engine's audio model (one per engine).</summary>
    public AudioSystem(Engine engine) => this.engine = engine;

    /// <summary>The listener's master volume, 0..1 (NaN is ignored).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set { if (!float.IsNaN(value)) masterVolume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Where the listener is: the main camera's pose at the last audio update (kept while there is no camera).</summary>
    public ListenerPose Listener { get; set; } = ListenerPose.Default;

    /// <summary>The voices that sound the playing sources, with their gain, pan and pitch of this frame.</summary>
    public VoicePool Voices => voices;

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

    /// <summary>
    /// Advances every play-head by the real frame time times its pitch, ends sources that ran out, takes the
    /// listener's pose from the main camera and updates the voices.
    /// </summary>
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
        var cam = engine.Render.MainCamera;
        if (Entities.Component.Alive(cam)) Listener = new ListenerPose(cam!.Entity.Position, cam.Entity.Right);
        voices.Update(started, Listener, masterVolume);
    }

    /// <summary>Forgets every playing source; safe to call twice.</summary>
    public void Dispose()
    {
        playing.Clear();
        started.Clear();
        startedPending.Clear();
        voices.Clear();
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

    /// <summary>Samples per block of the loudness envelope.</summary>
    public const int EnvelopeBlock = 512;

    private float[]? loudestAfter;

    /// <summary>
    /// The loudest that the clip still gets from <paramref name="seconds"/> on: the largest RMS of its blocks of
    /// <see cref="EnvelopeBlock"/> samples from there to the end (0 past the end). Worked out on first use.
    /// </summary>
    public float LoudnessAfter(float seconds)
    {
        var env = loudestAfter ??= LoudestAfter(Samples);
        if (env.Length == 0 || SampleRate <= 0) return 0;
        if (!(seconds > 0)) return env[0];
        double block = seconds * SampleRate / EnvelopeBlock;
        return block >= env.Length ? 0 : env[(int)block];
    }

    // Per block, the largest RMS of it and every later block.
    private static float[] LoudestAfter(float[] s)
    {
        int blocks = (s.Length + EnvelopeBlock - 1) / EnvelopeBlock;
        var env = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int start = b * EnvelopeBlock, end = Math.Min(s.Length, start + EnvelopeBlock);
            double sum = 0;
            for (int i = start; i < end; i++) sum += s[i] * s[i];
            env[b] = float.IsFinite((float)sum) ? MathF.Sqrt((float)(sum / (end - start))) : 0;
        }
        for (int b = blocks - 2; b >= 0; b--) env[b] = MathF.Max(env[b], env[b + 1]);
        return env;
    }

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

    /// <summary>
    /// Placed in the world: its loudness falls with the distance from the listener (see <see cref="MinDistance"/>,
    /// <see cref="MaxDistance"/>) and it pans by the side it is on. Off (the default) for music and interface sounds.
    /// </summary>
    public bool Spatial { get; set; }

    /// <summary>Within this distance (metres) a spatial sound plays at full loudness; beyond it falls as distance⁻¹.</summary>
    public float MinDistance { get; set; } = 2;

    /// <summary>Beyond this distance (metres) a spatial sound is silent.</summary>
    public float MaxDistance { get; set; } = 120;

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
