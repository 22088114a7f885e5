using System.Runtime.InteropServices;
using Raylib_cs;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>
/// Plays the audio model's voices over raylib and only applies their numbers (gain, pan, pitch): which source
/// sounds, how loud and where are decided headless in the model's voice pool. One-shot voices play through
/// aliases of one sound per clip; looping voices get a music stream of their own, which loops without a gap.
/// Without a sound device everything here is skipped and the game runs silent.
/// </summary>
public static unsafe class AudioOutput
{
    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> InUse = new();
    }

    // What a voice of the pool sounds through now.
    private struct Slot
    {
        public int Generation;
        public bool Bound;
        public bool IsMusic;
        public bool Paused;
        public Sound Sound;
        public Music Music;
        public ClipSounds? Owner;
        public int Alias;
    }

    private sealed class WavData
    {
        public byte* Data;
        public int Size;
    }

    private static readonly Dictionary<AudioClip, ClipSounds> Sounds = new();
    private static readonly Dictionary<AudioClip, WavData> Wavs = new();
    private static Slot[] slots = new Slot[VoicePool.DefaultCapacity];
    private static bool deviceOpened;
    private static bool ready;

    /// <summary>True when a sound device is open and sounds are made.</summary>
    public static bool Ready => ready;

    /// <summary>True when the last <see cref="Init"/> found a sound device (kept after <see cref="Shutdown"/>, for the stats).</summary>
    public static bool HadDevice { get; private set; }

    /// <summary>Most voices bound to a raylib sound at once since the device was opened.</summary>
    public static int PeakBound { get; private set; }

    /// <summary>Voices bound to a raylib sound (and, of those, how many raylib reports as sounding).</summary>
    public static (int Voices, int Sounding) Counts
    {
        get
        {
            int bound = 0, sounding = 0;
            foreach (var s in slots)
            {
                if (!s.Bound) continue;
                bound++;
                if (s.IsMusic ? Raylib.IsMusicStreamPlaying(s.Music) : Raylib.IsSoundPlaying(s.Sound)) sounding++;
            }
            return (bound, sounding);
        }
    }

    /// <summary>Opens the sound device; without one, writes one line and stays silent.</summary>
    public static void Init(ILog? log = null)
    {
        if (deviceOpened) return;
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        deviceOpened = true;
        ready = Raylib.IsAudioDeviceReady();
        HadDevice = ready;
        PeakBound = 0;
        if (!ready)
        {
            const string line = "no sound device";
            if (log is not null) log.Warn(line); else Console.Error.WriteLine(line);
        }
    }

    /// <summary>Starts, updates and stops raylib sounds to match the model's voices after a frame.</summary>
    public static void Update(Engine engine)
    {
        if (!ready) return;
        var voices = engine.Audio.Voices.Voices;
        if (slots.Length < voices.Count) Array.Resize(ref slots, voices.Count);
        int bound = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            ref var slot = ref slots[i];
            if (!v.Active)
            {
                if (slot.Bound) Release(ref slot);
                continue;
            }
            if (!slot.Bound || slot.Generation != v.Generation)
            {
                if (slot.Bound) Release(ref slot);
                slot.Generation = v.Generation;
                if (!Bind(ref slot, v)) continue;
            }
            Apply(ref slot, v);
            bound++;
        }
        PeakBound = Math.Max(PeakBound, bound);
    }

    /// <summary>
    /// raylib's pan of ours: 0.5 is the centre and larger values lean to the left channel (raylib 5.5 weights its
    /// left channel by the pan value), while ours is −1 left .. 1 right.
    /// </summary>
    internal static float RaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    private static void Apply(ref Slot slot, Voice v)
    {
        bool hold = v.Pitch < 0.01f;
        float pan = RaylibPan(v.Pan);
        if (slot.IsMusic)
        {
            Raylib.SetMusicVolume(slot.Music, v.Gain);
            Raylib.SetMusicPan(slot.Music, pan);
            if (!hold) Raylib.SetMusicPitch(slot.Music, v.Pitch);
            if (hold != slot.Paused)
            {
                if (hold) Raylib.PauseMusicStream(slot.Music); else Raylib.ResumeMusicStream(slot.Music);
                slot.Paused = hold;
            }
            Raylib.UpdateMusicStream(slot.Music);
        }
        else
        {
            Raylib.SetSoundVolume(slot.Sound, v.Gain);
            Raylib.SetSoundPan(slot.Sound, pan);
            if (!hold) Raylib.SetSoundPitch(slot.Sound, v.Pitch);
            if (hold != slot.Paused)
            {
                if (hold) Raylib.PauseSound(slot.Sound); else Raylib.ResumeSound(slot.Sound);
                slot.Paused = hold;
            }
        }
    }

    private static bool Bind(ref Slot slot, Voice v)
    {
        var clip = v.Clip;
        if (clip is null) return false;
        slot.Paused = false;
        if (v.Loop)
        {
            var wav = WavOf(clip);
            if (wav is null) return false;
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav.Data, wav.Size);
            if (!Raylib.IsMusicValid(music)) return false;
            music.Looping = true;
            slot.Music = music;
            slot.IsMusic = true;
            slot.Bound = true;
            Raylib.PlayMusicStream(music);
            return true;
        }
        var cs = SoundsOf(clip);
        if (cs is null) return false;
        int alias = FreeAlias(cs);
        if (alias < 0) return false;
        cs.InUse[alias] = true;
        slot.Owner = cs;
        slot.Alias = alias;
        slot.Sound = cs.Aliases[alias];
        slot.IsMusic = false;
        slot.Bound = true;
        Raylib.StopSound(slot.Sound);
        Raylib.PlaySound(slot.Sound);
        return true;
    }

    // An alias of the clip that no voice uses, or a new one (never more than there are voices).
    private static int FreeAlias(ClipSounds cs)
    {
        for (int i = 0; i < cs.Aliases.Count; i++)
            if (!cs.InUse[i]) return i;
        if (cs.Aliases.Count >= slots.Length || !Raylib.IsSoundValid(cs.Base)) return -1;
        // An alias of an invalid sound crashes raylib: the base was checked above.
        var alias = Raylib.LoadSoundAlias(cs.Base);
        if (!Raylib.IsSoundValid(alias)) return -1;
        cs.Aliases.Add(alias);
        cs.InUse.Add(false);
        return cs.Aliases.Count - 1;
    }

    private static void Release(ref Slot slot)
    {
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            Raylib.UnloadMusicStream(slot.Music);
        }
        else if (slot.Owner is not null)
        {
            Raylib.StopSound(slot.Sound);
            slot.Owner.InUse[slot.Alias] = false;
        }
        slot.Bound = false;
        slot.Owner = null;
        slot.Paused = false;
    }

    private static ClipSounds? SoundsOf(AudioClip clip)
    {
        if (Sounds.TryGetValue(clip, out var cs)) return cs;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        // The samples go to raylib through native memory, so a clip's first play leaves nothing for the collector.
        int n = clip.Samples.Length;
        var p = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        Sound sound;
        try
        {
            WritePcm16(clip.Samples, new Span<short>(p, n));
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally
        {
            NativeMemory.Free(p);
        }
        cs = new ClipSounds { Base = sound };
        Sounds[clip] = cs;
        return cs;
    }

    // A whole WAV file in native memory: music streams read from it while they play.
    private static WavData? WavOf(AudioClip clip)
    {
        if (Wavs.TryGetValue(clip, out var w)) return w;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        int dataBytes = clip.Samples.Length * 2;
        int size = 44 + dataBytes;
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(mem, size);
        WriteWavHeader(span, clip.SampleRate, dataBytes);
        WritePcm16(clip.Samples, MemoryMarshal.Cast<byte, short>(span[44..]));
        w = new WavData { Data = mem, Size = size };
        Wavs[clip] = w;
        return w;
    }

    /// <summary>The 44-byte header of a mono 16-bit PCM WAV file.</summary>
    internal static void WriteWavHeader(Span<byte> h, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BitConverter.TryWriteBytes(h[16..], 16);
        BitConverter.TryWriteBytes(h[20..], (short)1); // PCM
        BitConverter.TryWriteBytes(h[22..], (short)1); // mono
        BitConverter.TryWriteBytes(h[24..], sampleRate);
        BitConverter.TryWriteBytes(h[28..], sampleRate * 2);
        BitConverter.TryWriteBytes(h[32..], (short)2);
        BitConverter.TryWriteBytes(h[34..], (short)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], dataBytes);
    }

    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        WritePcm16(samples, pcm);
        return pcm;
    }

    // 16-bit samples of [-1, 1] floats; anything else is clamped, and what is not a number is silence.
    private static void WritePcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
    }

    /// <summary>Stops every voice, frees the sounds and closes the device.</summary>
    public static void Shutdown()
    {
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Bound) Release(ref slots[i]);
        foreach (var cs in Sounds.Values)
        {
            foreach (var a in cs.Aliases) Raylib.UnloadSoundAlias(a);
            if (Raylib.IsSoundValid(cs.Base)) Raylib.UnloadSound(cs.Base);
        }
        Sounds.Clear();
        foreach (var w in Wavs.Values) NativeMemory.Free(w.Data);
        Wavs.Clear();
        if (deviceOpened) Raylib.CloseAudioDevice();
        deviceOpened = false;
        ready = false;
    }
}
