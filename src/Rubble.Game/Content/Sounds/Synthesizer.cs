using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// The game's sounds, made from code: noise, filters, pitch sweeps and envelopes, each from a fixed seed, so
/// every start gives the same samples.
/// </summary>
public static class Synthesizer
{
    /// <summary>Sample rate of the sounds made here (the weapons' heavy sounds use <see cref="HeavyRate"/>).</summary>
    public const int SampleRate = 44100;
    /// <summary>Sample rate of <see cref="BigExplosion"/> and <see cref="Quake"/>.</summary>
    public const int HeavyRate = 22050;

    /// <summary>An explosion: a noise crack, a body of darkening noise and a low rumble (2 s).</summary>
    public static AudioClip Explosion(uint seed = 0xB00Du)
    {
        const float length = 2.0f;
        int n = (int)(length * SampleRate);
        var s = new float[n];
        var rng = new SynthNoise(seed);
        float body = 0, brown = 0, rumbleLp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = rng.Next();
            float crack = white * MathF.Exp(-t / 0.012f) * 0.9f;
            // The body's brightness falls from ~3 kHz to ~250 Hz as the blast dies.
            float cutoff = 250 + 2750 * MathF.Exp(-t / 0.25f);
            body += Coef(cutoff) * (white - body);
            float bodyEnv = Attack(t, 0.004f) * MathF.Exp(-t / 0.45f);
            brown = Math.Clamp(brown + white * 0.02f, -1f, 1f) * 0.999f;
            rumbleLp += Coef(120) * (brown - rumbleLp);
            float f = 30 + 28 * MathF.Exp(-t / 0.35f);
            phase += TwoPi * f / SampleRate;
            float rumble = (rumbleLp * 4f + MathF.Sin(phase) * 0.6f) * Attack(t, 0.02f) * MathF.Exp(-t / 0.8f);
            s[i] = MathF.Tanh(crack + body * bodyEnv * 2.2f + rumble);
        }
        return Finish("Explosion", s, 0.9f);
    }

    /// <summary>A dull thud of something heavy landing (0.3 s).</summary>
    public static AudioClip Impact(uint seed = 0x7E11u)
    {
        const float length = 0.3f;
        int n = (int)(length * SampleRate);
        var s = new float[n];
        var rng = new SynthNoise(seed);
        float lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = 55 + 75 * MathF.Exp(-t / 0.04f);
            phase += TwoPi * f / SampleRate;
            float tone = MathF.Sin(phase) * Attack(t, 0.002f) * MathF.Exp(-t / 0.07f);
            lp += Coef(900) * (rng.Next() - lp);
            float knock = lp * MathF.Exp(-t / 0.015f) * 2.5f;
            s[i] = MathF.Tanh(tone + knock);
        }
        return Finish("Impact", s, 0.85f);
    }

    /// <summary>A launch: a pop and a whoosh falling in pitch (0.4 s).</summary>
    public static AudioClip Shot(uint seed = 0x5407u)
    {
        const float length = 0.4f;
        int n = (int)(length * SampleRate);
        var s = new float[n];
        var rng = new SynthNoise(seed);
        float low = 0, band = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = rng.Next();
            float pop = white * MathF.Exp(-t / 0.006f) * 0.8f;
            // State-variable band-pass sweeping down from 2.4 kHz to 500 Hz.
            float centre = 500 + 1900 * MathF.Exp(-t / 0.12f);
            float fc = 2 * MathF.Sin(MathF.PI * centre / SampleRate);
            low += fc * band;
            float high = white - low - 0.6f * band;
            band += fc * high;
            float whoosh = band * Attack(t, 0.01f) * MathF.Exp(-t / 0.14f) * 1.6f;
            float f = 180 + 420 * MathF.Exp(-t / 0.08f);
            phase += TwoPi * f / SampleRate;
            float tone = MathF.Sin(phase) * MathF.Exp(-t / 0.09f) * 0.35f;
            s[i] = MathF.Tanh(pop + whoosh + tone);
        }
        return Finish("Shot", s, 0.85f);
    }

    /// <summary>A short tick for buttons (0.05 s).</summary>
    public static AudioClip Click(uint seed = 0xC11Cu)
    {
        const float length = 0.05f;
        int n = (int)(length * SampleRate);
        var s = new float[n];
        var rng = new SynthNoise(seed);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.0008f) * MathF.Exp(-t / 0.008f);
            s[i] = (MathF.Sin(TwoPi * 1800 * t) * 0.8f + rng.Next() * 0.2f) * env;
        }
        return Finish("Click", s, 0.5f);
    }

    /// <summary>
    /// A calm ambient loop: four pad chords (Am, F, C, G) of two seconds, a bass and a soft arpeggio, 8 s.
    /// Every frequency is rounded to whole cycles per loop and every note wraps around the end, so the loop
    /// joins without a click.
    /// </summary>
    public static AudioClip Music(uint seed = 0x3051Cu)
    {
        const float loop = 8f;
        const float chordLength = 2f;
        int n = (int)(loop * SampleRate);
        var s = new float[n];
        var rng = new SynthNoise(seed);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 64], [55, 59, 62]]; // MIDI notes
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * chordLength;
            // Pad: each chord fades in over 0.6 s before its bar and out over 0.6 s after it.
            foreach (int note in chords[c])
            {
                float f = LoopFrequency(Midi(note), loop);
                float detune = LoopFrequency(Midi(note) * 1.004f, loop);
                AddNote(s, start - 0.6f, chordLength + 1.2f, t =>
                {
                    float env = Smooth(t / 0.6f) * Smooth((chordLength + 1.2f - t) / 0.6f);
                    return env;
                }, f, detune, 0.11f, 0.25f);
            }
            // Bass: the chord's root an octave down.
            float bass = LoopFrequency(Midi(chords[c][0] - 12), loop);
            AddNote(s, start, chordLength, t => Smooth(t / 0.05f) * MathF.Exp(-t / 1.2f), bass, bass, 0.16f, 0.1f);
            // Arpeggio: eighth notes over the chord, with a little seeded variation in level.
            for (int k = 0; k < 8; k++)
            {
                int note = chords[c][k % 3] + (k >= 4 ? 12 : 0);
                float f = LoopFrequency(Midi(note), loop);
                float level = 0.045f + 0.015f * (rng.Next() * 0.5f + 0.5f);
                AddNote(s, start + k * 0.25f, 1.2f, t => Smooth(t / 0.004f) * MathF.Exp(-t / 0.3f), f, f, level, 0.3f);
            }
        }
        return Finish("Music", s, 0.5f, fadeTail: false);
    }

    /// <summary>A heavy blast: a crack, a long body of darkening noise and a deep falling tone.</summary>
    public static AudioClip BigExplosion(float length, uint seed, float low)
    {
        var s = new float[(int)(length * HeavyRate)];
        var rng = new SeededRandom((int)seed);
        float body = 0, rumble = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)HeavyRate;
            float white = rng.Range(-1f, 1f);
            float crack = white * MathF.Exp(-t / 0.015f);
            float cutoff = 180 + 2200 * MathF.Exp(-t / 0.35f);
            body += HeavyCoef(cutoff) * (white - body);
            rumble += HeavyCoef(90) * (white - rumble);
            float f = low + 40 * MathF.Exp(-t / 0.5f);
            phase += 2 * MathF.PI * f / HeavyRate;
            float env = MathF.Min(1, t / 0.005f) * MathF.Exp(-t / 0.7f);
            float tail = MathF.Exp(-t / 1.2f);
            s[i] = MathF.Tanh(crack * 0.8f + body * env * 2.4f + (rumble * 6f + MathF.Sin(phase) * 0.7f) * tail * 0.8f);
        }
        FadeTail(s, (int)(0.3f * HeavyRate));
        return new AudioClip("Big explosion", s, HeavyRate);
    }

    /// <summary>A rumble that swells and ebbs: low-passed noise with a slow beat and cracks.</summary>
    public static AudioClip Quake(float length, uint seed)
    {
        var s = new float[(int)(length * HeavyRate)];
        var rng = new SeededRandom((int)seed);
        float lp = 0, lp2 = 0, crack = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)HeavyRate;
            float white = rng.Range(-1f, 1f);
            lp += HeavyCoef(110) * (white - lp);
            lp2 += HeavyCoef(60) * (lp - lp2);
            float swell = MathF.Min(1, t / 0.4f) * (0.7f + 0.3f * MathF.Sin(t * 9f)) * MathF.Exp(-MathF.Max(0, t - 2.5f) / 0.8f);
            if (rng.Value < 0.0004f) crack = 1;
            crack *= 0.9985f;
            s[i] = MathF.Tanh(lp2 * 14f * swell + white * crack * 0.35f * swell);
        }
        FadeTail(s, (int)(0.4f * HeavyRate));
        return new AudioClip("Quake", s, HeavyRate);
    }

    private static float HeavyCoef(float cutoff) => OnePole(cutoff, HeavyRate);

    // Adds a note of two slightly detuned sines plus a second harmonic, wrapping around the buffer's end.
    private static void AddNote(float[] s, float start, float duration, Func<float, float> envelope, float f, float f2, float level, float harmonic)
    {
        int n = s.Length;
        int first = (int)MathF.Floor(start * SampleRate);
        int count = (int)(duration * SampleRate);
        for (int j = 0; j < count; j++)
        {
            int i = ((first + j) % n + n) % n;
            float tAbs = i / (float)SampleRate;
            float tNote = j / (float)SampleRate;
            float v = MathF.Sin(TwoPi * f * tAbs) + MathF.Sin(TwoPi * f2 * tAbs) + harmonic * MathF.Sin(TwoPi * 2 * f * tAbs);
            s[i] += v * 0.5f * level * envelope(tNote);
        }
    }

    private static float Coef(float cutoff) => OnePole(cutoff, SampleRate);

    // Scales to the wanted peak and fades the last 20 ms out (not for loops, whose end joins the start).
    private static AudioClip Finish(string name, float[] s, float peak, bool fadeTail = true)
    {
        if (fadeTail) FadeTail(s, SampleRate / 50);
        Normalize(s, peak);
        return new AudioClip(name, s, SampleRate);
    }
}
