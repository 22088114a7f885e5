using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// The interface click and the music loop, made from code from a fixed seed, so every start gives the same
/// samples (the effects have recipes of their own: <see cref="ExplosionSynth"/>, <see cref="ImpactSynth"/>,
/// <see cref="LaunchSynth"/>, <see cref="RumbleSynth"/>).
/// </summary>
public static class Synthesizer
{
    /// <summary>Sample rate of the sounds made here.</summary>
    public const int SampleRate = 44100;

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
