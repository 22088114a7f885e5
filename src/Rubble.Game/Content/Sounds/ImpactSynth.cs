using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>What a debris piece sounds like when it is hit.</summary>
public enum ImpactKind
{
    /// <summary>Stone, brick, concrete, tiles: a dull knock and a little gravel.</summary>
    Stone,
    /// <summary>Planks and beams: a hollow, pitched knock.</summary>
    Wood,
    /// <summary>Panes: a bright tinkle of several shards.</summary>
    Glass,
    /// <summary>Girders: a ringing clank.</summary>
    Metal,
}

/// <summary>
/// Impacts of debris pieces. Each lasts exactly <see cref="Length"/> seconds and has died away by its end, since
/// the impact sound's entity lives 0.2 seconds of game time, which is 0.2 seconds of clip at any game speed.
/// </summary>
public static class ImpactSynth
{
    /// <summary>Sample rate of the impacts.</summary>
    public const int Rate = 44100;

    /// <summary>Length of every impact clip, in seconds.</summary>
    public const float Length = 0.2f;

    /// <summary>Variant <paramref name="variant"/> of an impact of <paramref name="kind"/>; the same arguments give the same samples.</summary>
    public static AudioClip Make(ImpactKind kind, int variant)
    {
        var rng = new SynthNoise(0x1A9Cu + (uint)kind * 6151u + (uint)variant * 92821u);
        var s = new float[(int)(Length * Rate)];
        float peak;
        switch (kind)
        {
            case ImpactKind.Wood: Wood(s, ref rng); peak = 0.8f; break;
            case ImpactKind.Glass: Glass(s, ref rng); peak = 0.6f; break;
            case ImpactKind.Metal: Metal(s, ref rng); peak = 0.7f; break;
            default: Stone(s, ref rng); peak = 0.85f; break;
        }
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        FadeTail(s, (int)(0.05f * Rate));
        Normalize(s, peak);
        return new AudioClip($"Impact {kind.ToString().ToLowerInvariant()} {variant + 1}", s, Rate);
    }

    // A knock of low-passed noise, a short resonance of the block, and a few grains of gravel after it.
    private static void Stone(float[] s, ref SynthNoise rng)
    {
        float lp1 = 0, lp2 = 0, k = OnePole(rng.Range(1100, 1700), Rate);
        var body = new StateVariableFilter();
        float bf = StateVariableFilter.Coef(rng.Range(260, 520), Rate);
        float knockTau = rng.Range(0.009f, 0.015f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            float burst = white * MathF.Exp(-t / knockTau);
            lp1 += k * (burst - lp1);
            lp2 += k * (lp1 - lp2);
            body.Tick(burst, bf, 0.35f);
            s[i] = lp2 * 3.2f + body.Band * 0.9f * MathF.Exp(-t / 0.05f);
        }
        int grains = 2 + (int)(rng.Unit() * 3);
        for (int g = 0; g < grains; g++) Grain(s, rng.Range(0.015f, 0.11f), rng.Range(0.08f, 0.25f), 0.003f, ref rng);
    }

    // Two damped modes of a plank (the second a little under three times the first) struck by a short click.
    private static void Wood(float[] s, ref SynthNoise rng)
    {
        float f1 = rng.Range(150, 260), f2 = f1 * rng.Range(2.3f, 2.9f), f3 = f1 * rng.Range(4.8f, 5.6f);
        float tau1 = rng.Range(0.035f, 0.055f);
        var click = new StateVariableFilter();
        float cf = StateVariableFilter.Coef(rng.Range(1200, 2200), Rate);
        float p1 = 0, p2 = 0, p3 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float drop = 1 - 0.06f * (1 - MathF.Exp(-t / 0.02f)); // the knock's pitch sags as it dies
            p1 += TwoPi * f1 * drop / Rate;
            p2 += TwoPi * f2 * drop / Rate;
            p3 += TwoPi * f3 / Rate;
            float modes = MathF.Sin(p1) * MathF.Exp(-t / tau1) + 0.5f * MathF.Sin(p2) * MathF.Exp(-t / (tau1 * 0.45f))
                + 0.2f * MathF.Sin(p3) * MathF.Exp(-t / 0.008f);
            click.Tick(rng.Next() * MathF.Exp(-t / 0.0025f), cf, 0.8f);
            s[i] = modes * Attack(t, 0.0008f) + click.Band * 1.5f;
        }
    }

    // Several shards, each a handful of high, unrelated partials ringing briefly; the first the loudest.
    private static void Glass(float[] s, ref SynthNoise rng)
    {
        int shards = 3 + (int)(rng.Unit() * 3);
        for (int k = 0; k < shards; k++)
        {
            float at = k == 0 ? 0 : rng.Range(0.006f, 0.13f);
            float amp = k == 0 ? 1f : rng.Range(0.25f, 0.6f);
            int partials = 4;
            for (int p = 0; p < partials; p++)
            {
                float f = rng.Range(2300, 7200);
                float tau = rng.Range(0.012f, 0.045f) * (k == 0 ? 1.3f : 1);
                float a = amp * rng.Range(0.3f, 1f) / partials;
                float phase = rng.Range(0, TwoPi);
                int start = (int)(at * Rate);
                for (int i = start; i < s.Length; i++)
                {
                    float t = (i - start) / (float)Rate;
                    float env = MathF.Exp(-t / tau);
                    if (env < 0.002f) break;
                    s[i] += a * env * Attack(t, 0.0004f) * MathF.Sin(phase + TwoPi * f * t) * 2.2f;
                }
            }
            Grain(s, at, amp * 0.35f, 0.0015f, ref rng);
        }
    }

    // A struck bar: inharmonic modes (1, 2.76, 5.40, 8.93 times the lowest) ringing longer than stone or wood.
    private static void Metal(float[] s, ref SynthNoise rng)
    {
        float f0 = rng.Range(450, 850);
        float[] ratio = [1f, 2.76f, 5.40f, 8.93f];
        float[] amp = [1f, 0.8f, 0.55f, 0.4f];
        float[] tau = [0.07f, 0.05f, 0.035f, 0.02f];
        float detune = rng.Range(0.98f, 1.02f);
        for (int m = 0; m < ratio.Length; m++)
        {
            float f = f0 * ratio[m] * (m == 1 ? detune : 1);
            float phase = rng.Range(0, TwoPi);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)Rate;
                s[i] += amp[m] * MathF.Exp(-t / tau[m]) * MathF.Sin(phase + TwoPi * f * t) * 0.6f;
            }
        }
        Grain(s, 0, 0.9f, 0.002f, ref rng);
    }

    // A short burst of bright noise at <paramref name="at"/> seconds.
    private static void Grain(float[] s, float at, float amp, float tau, ref SynthNoise rng)
    {
        int start = (int)(at * Rate);
        int len = (int)(tau * 5 * Rate);
        float prev = 0;
        for (int j = 0; j < len && start + j < s.Length; j++)
        {
            float x = rng.Next();
            s[start + j] += (x - prev) * 0.5f * amp * MathF.Exp(-j / (tau * Rate));
            prev = x;
        }
    }
}
