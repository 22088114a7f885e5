namespace Rubble.Platform.Audio;

/// <summary>
/// One of the pool's voices: which source it plays and the numbers a front end applies to it each frame.
/// A front end restarts its sound whenever <see cref="Generation"/> changes and stops it when the voice is idle.
/// </summary>
public sealed class Voice
{
    internal Voice(int index) => Index = index;

    /// <summary>Position in <see cref="VoicePool.Voices"/>.</summary>
    public int Index { get; }
    /// <summary>True while the voice plays a source.</summary>
    public bool Active { get; internal set; }
    /// <summary>Counts the starts of this voice: a changed value means a new sound (also when a voice was stolen).</summary>
    public int Generation { get; internal set; }
    /// <summary>The source it plays (kept after it goes idle, for the front end's bookkeeping).</summary>
    public AudioSource? Source { get; internal set; }
    /// <summary>The clip it was started with.</summary>
    public AudioClip? Clip { get; internal set; }
    /// <summary>The source loops (a front end streams such voices).</summary>
    public bool Loop { get; internal set; }
    /// <summary>Loudness 0..1: the source's volume × master volume × distance attenuation.</summary>
    public float Gain { get; internal set; }
    /// <summary>Stereo placement, −1 (left) .. 1 (right); 0 for sounds that are not placed in the world.</summary>
    public float Pan { get; internal set; }
    /// <summary>Playback speed, the source's pitch (0 holds the sound).</summary>
    public float Pitch { get; internal set; }

    internal int PlayCount;
    internal long Order;
}

/// <summary>
/// A fixed number of voices for the sources that play. Each source that starts takes a free voice; when none is
/// free it takes the one that is quietest now (gain × the loudest the rest of its clip gets; the oldest among equals),
/// unless the newcomer would be quieter still, in which case the newcomer stays silent. Looping voices (music) are
/// never taken, and a looping newcomer always gets one. Nothing is allocated after construction.
/// </summary>
public sealed class VoicePool
{
    /// <summary>Voices of the game's audio model.</summary>
    public const int DefaultCapacity = 32;

    private readonly Voice[] voices;
    private long order;

    /// <summary>A pool of <paramref name="capacity"/> voices (at least one).</summary>
    public VoicePool(int capacity = DefaultCapacity)
    {
        voices = new Voice[Math.Max(1, capacity)];
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice(i);
    }

    /// <summary>Every voice, active or idle, by index.</summary>
    public IReadOnlyList<Voice> Voices => voices;

    /// <summary>Voices playing now.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>Sources that started since the pool was made (with or without a voice).</summary>
    public int Started { get; private set; }

    /// <summary>Most voices active at once since the pool was made.</summary>
    public int Peak { get; private set; }

    /// <summary>Starts that found no voice since the pool was made (newcomers quieter than every voice playing).</summary>
    public int Dropped { get; private set; }

    /// <summary>Voices taken over from a playing sound since the pool was made.</summary>
    public int Stolen { get; private set; }

    /// <summary>
    /// After a frame: frees the voices of sources that stopped or restarted, gives the sources that started a voice,
    /// and sets every active voice's gain, pan and pitch from its source and the listener.
    /// </summary>
    public void Update(IReadOnlyList<AudioSource> started, in ListenerPose listener, float master)
    {
        foreach (var v in voices)
        {
            if (!v.Active) continue;
            var s = v.Source!;
            if (!s.IsPlaying || s.PlayCount != v.PlayCount || s.Clip != v.Clip) v.Active = false;
        }
        for (int i = 0; i < started.Count; i++)
        {
            var s = started[i];
            if (s.IsPlaying && s.Clip is not null && !HasVoice(s))
            {
                Started++;
                Assign(s, listener, master);
            }
        }
        int active = 0;
        foreach (var v in voices)
        {
            if (!v.Active) continue;
            active++;
            Mix(v, listener, master);
        }
        Peak = Math.Max(Peak, active);
    }

    /// <summary>Frees every voice.</summary>
    public void Clear()
    {
        foreach (var v in voices)
        {
            v.Active = false;
            v.Source = null;
            v.Clip = null;
        }
    }

    private bool HasVoice(AudioSource s)
    {
        foreach (var v in voices)
            if (v.Active && v.Source == s && v.PlayCount == s.PlayCount) return true;
        return false;
    }

    private void Assign(AudioSource s, in ListenerPose listener, float master)
    {
        Voice? target = null;
        foreach (var v in voices)
            if (!v.Active) { target = v; break; }
        if (target is null)
        {
            float best = float.MaxValue;
            foreach (var v in voices)
            {
                if (v.Loop) continue;
                float a = Audibility(v.Gain, v.Source!, v.Clip!);
                if (a < best || a == best && target is not null && v.Order < target.Order)
                {
                    best = a;
                    target = v;
                }
            }
            if (target is null) { Dropped++; return; }
            if (!s.Loop && Audibility(GainOf(s, listener, master), s, s.Clip!) < best) { Dropped++; return; }
            Stolen++;
        }
        target.Active = true;
        target.Generation++;
        target.Source = s;
        target.Clip = s.Clip;
        target.Loop = s.Loop;
        target.PlayCount = s.PlayCount;
        target.Order = ++order;
        Mix(target, listener, master);
    }

    // How loud a voice is and still will be: its gain times the loudest its clip gets from the play-head on.
    private static float Audibility(float gain, AudioSource s, AudioClip clip) => gain * clip.LoudnessAfter(s.PlayTime);

    private static void Mix(Voice v, in ListenerPose listener, float master)
    {
        var s = v.Source!;
        v.Gain = GainOf(s, listener, master);
        v.Pan = s.Spatial ? SpatialMix.Pan(listener, s.Entity.Position, s.MinDistance) : 0;
        v.Pitch = s.Pitch;
    }

    private static float GainOf(AudioSource s, in ListenerPose listener, float master)
    {
        float g = s.Volume * master;
        if (s.Spatial) g *= SpatialMix.Attenuation(Vector3Distance(s, listener), s.MinDistance, s.MaxDistance);
        return g;
    }

    private static float Vector3Distance(AudioSource s, in ListenerPose listener) =>
        System.Numerics.Vector3.Distance(s.Entity.Position, listener.Position);
}
