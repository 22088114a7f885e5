namespace Rubble.Platform.Audio.Synth;

/// <summary>
/// Building blocks for sounds made from code: one-pole filter coefficients, envelopes, note frequencies, a
/// repeatable noise source, and the finishing steps (fade the tail, scale to a peak).
/// </summary>
public static class SynthFilters
{
    /// <summary>2π as a float.</summary>
    public const float TwoPi = MathF.PI * 2;

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="cutoff"/> Hz: <c>y += k · (x − y)</c>.</summary>
    public static float OnePole(float cutoff, int sampleRate) => 1 - MathF.Exp(-TwoPi * cutoff / sampleRate);

    /// <summary>Linear rise from 0 to 1 over <paramref name="time"/> seconds, then 1.</summary>
    public static float Attack(float t, float time) => t >= time ? 1 : t / time;

    /// <summary>Smoothstep of <paramref name="x"/> clamped to [0, 1].</summary>
    public static float Smooth(float x) => x <= 0 ? 0 : x >= 1 ? 1 : x * x * (3 - 2 * x);

    /// <summary>Frequency in Hz of a MIDI note (69 is A4, 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>The nearest frequency that fits a whole number of cycles into a loop of <paramref name="loop"/> seconds.</summary>
    public static float LoopFrequency(float hz, float loop) => MathF.Round(hz * loop) / loop;

    /// <summary>Fades the last <paramref name="samples"/> samples linearly to silence (fewer when the buffer is shorter).</summary>
    public static void FadeTail(float[] s, int samples)
    {
        int n = Math.Min(s.Length, samples);
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>Scales the buffer so that its largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
    }
}

/// <summary>
/// A state-variable filter (Chamberlin): one input sample gives its low-pass, band-pass and high-pass outputs.
/// Stable for centre frequencies up to about a sixth of the sample rate.
/// </summary>
public struct StateVariableFilter
{
    private float low, band;

    /// <summary>Frequency coefficient of a centre frequency <paramref name="hz"/> at <paramref name="sampleRate"/>.</summary>
    public static float Coef(float hz, int sampleRate) => 2 * MathF.Sin(MathF.PI * MathF.Min(hz, sampleRate / 6f) / sampleRate);

    /// <summary>Low-pass output of the last sample.</summary>
    public readonly float Low => low;
    /// <summary>Band-pass output of the last sample.</summary>
    public readonly float Band => band;

    /// <summary>
    /// Feeds one sample; <paramref name="f"/> from <see cref="Coef"/>, <paramref name="damping"/> 1/Q (2 is flat,
    /// 0.05 rings). Returns the high-pass output.
    /// </summary>
    public float Tick(float x, float f, float damping)
    {
        low += f * band;
        float high = x - low - damping * band;
        band += f * high;
        return high;
    }
}

/// <summary>White noise in [-1, 1) from a 32-bit xorshift; the same seed gives the same samples.</summary>
public struct SynthNoise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>The next value in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    /// <summary>The next value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (max - min) * Unit();
}
