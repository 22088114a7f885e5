using System.Runtime.InteropServices;
using Raylib_cs;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>
/// Plays the audio model over raylib. One-shot sources play through aliases of one sound per clip (many copies
/// at once, each with its own volume and pitch); looping sources get a music stream of their own, which loops
/// without a gap. Without a sound device everything here is skipped and the game runs silent.
/// </summary>
public static unsafe class AudioOutput
{
    /// <summary>Copies of one clip that may sound at the same time.</summary>
    public const int VoicesPerClip = 16;

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<Voice?> Owners = new();
        public int Next;
    }

    private sealed class Voice
    {
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public int PlayCount;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
        public ClipSounds? Owner;
        public int Slot;
        public bool Paused;
        public bool Done;
    }

    private sealed class WavData
    {
        public byte* Data;
        public int Size;
    }

    private static readonly Dictionary<AudioClip, ClipSounds> Sounds = new();
    private static readonly Dictionary<AudioClip, WavData> Wavs = new();
    private static readonly Dictionary<AudioSource, Voice> Voices = new();
    private static readonly List<AudioSource> Finished = new();
    private static bool deviceOpened;
    private static bool ready;

    /// <summary>True when a sound device is open and sounds are made.</summary>
    public static bool Ready => ready;

    /// <summary>Voices started for sources that still play (and, of those, how many raylib reports as sounding).</summary>
    public static (int Voices, int Sounding) Counts
    {
        get
        {
            int sounding = 0;
            foreach (var v in Voices.Values)
                if (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound)) sounding++;
            return (Voices.Count, sounding);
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
        if (!ready)
        {
            const string line = "no sound device";
            if (log is not null) log.Warn(line); else Console.Error.WriteLine(line);
        }
    }

    /// <summary>Starts, updates and stops voices to match the audio model after a frame.</summary>
    public static void Update(Engine engine)
    {
        if (!ready) return;
        var audio = engine.Audio;
        var started = audio.StartedThisFrame;
        for (int i = 0; i < started.Count; i++)
        {
            var s = started[i];
            if (s.IsPlaying && s.Clip is not null) Start(s, s.Clip);
        }

        float master = audio.MasterVolume;
        Finished.Clear();
        foreach (var (source, v) in Voices)
        {
            if (v.Done || !source.IsPlaying || source.PlayCount != v.PlayCount || source.Clip != v.Clip)
            {
                Finished.Add(source);
                continue;
            }
            float volume = source.Volume * master;
            float pitch = source.Pitch;
            bool hold = pitch < 0.01f;
            if (v.IsMusic)
            {
                Raylib.SetMusicVolume(v.Music, volume);
                if (!hold) Raylib.SetMusicPitch(v.Music, pitch);
                if (hold != v.Paused)
                {
                    if (hold) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music);
                    v.Paused = hold;
                }
                Raylib.UpdateMusicStream(v.Music);
            }
            else
            {
                Raylib.SetSoundVolume(v.Sound, volume);
                if (!hold) Raylib.SetSoundPitch(v.Sound, pitch);
                if (hold != v.Paused)
                {
                    if (hold) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
                    v.Paused = hold;
                }
            }
        }
        foreach (var s in Finished) StopVoice(s);
        Finished.Clear();
    }

    private static void Start(AudioSource source, AudioClip clip)
    {
        if (Voices.ContainsKey(source)) StopVoice(source);
        var v = new Voice { Source = source, Clip = clip, PlayCount = source.PlayCount, IsMusic = source.Loop };
        if (v.IsMusic)
        {
            var wav = WavOf(clip);
            if (wav is null) return;
            fixed (byte* type = ".wav\0"u8) v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav.Data, wav.Size);
            if (!Raylib.IsMusicValid(v.Music)) return;
            v.Music.Looping = true;
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            var cs = SoundsOf(clip);
            if (cs is null) return;
            int slot = TakeSlot(cs);
            if (slot < 0) return;
            v.Owner = cs;
            v.Slot = slot;
            v.Sound = cs.Aliases[slot];
            cs.Owners[slot] = v;
            Raylib.StopSound(v.Sound);
            Raylib.PlaySound(v.Sound);
        }
        Voices[source] = v;
    }

    // A free alias, a new one while under the limit, or else the oldest one taken over.
    private static int TakeSlot(ClipSounds cs)
    {
        for (int i = 0; i < cs.Aliases.Count; i++)
        {
            var owner = cs.Owners[i];
            if (owner is null || !Raylib.IsSoundPlaying(cs.Aliases[i]) && !owner.Paused)
            {
                if (owner is not null) owner.Done = true;
                return i;
            }
        }
        if (cs.Aliases.Count < VoicesPerClip && Raylib.IsSoundValid(cs.Base))
        {
            // An alias of an invalid sound crashes raylib: the base was checked above.
            var alias = Raylib.LoadSoundAlias(cs.Base);
            if (!Raylib.IsSoundValid(alias)) return -1;
            cs.Aliases.Add(alias);
            cs.Owners.Add(null);
            return cs.Aliases.Count - 1;
        }
        if (cs.Aliases.Count == 0) return -1;
        int slot = cs.Next;
        cs.Next = (cs.Next + 1) % cs.Aliases.Count;
        var old = cs.Owners[slot];
        if (old is not null) old.Done = true;
        return slot;
    }

    private static void StopVoice(AudioSource source)
    {
        if (!Voices.Remove(source, out var v)) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else if (v.Owner is not null && v.Owner.Owners[v.Slot] == v)
        {
            Raylib.StopSound(v.Sound);
            v.Owner.Owners[v.Slot] = null;
        }
    }

    private static ClipSounds? SoundsOf(AudioClip clip)
    {
        if (Sounds.TryGetValue(clip, out var cs)) return cs;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        var pcm = ToPcm16(clip.Samples);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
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
        var pcm = ToPcm16(clip.Samples);
        int dataBytes = pcm.Length * 2;
        int size = 44 + dataBytes;
        var mem = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(mem, size);
        WriteWavHeader(span, clip.SampleRate, dataBytes);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(span[44..]);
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
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
        return pcm;
    }

    /// <summary>Stops every voice, frees the sounds and closes the device.</summary>
    public static void Shutdown()
    {
        foreach (var s in Voices.Keys.ToArray()) StopVoice(s);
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
