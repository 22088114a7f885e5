using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// Low, long sounds: the rumble of a collapse (heavier falls rumble longer, deeper and with more thumps) and the
/// earthquake's swelling rumble.
/// </summary>
public static class RumbleSynth
{
    /// <summary>Sample rate of the rumbles (they hold little above 2 kHz).</summary>
    public const int Rate = 22050;

    /// <summary>Collapse classes, from a few parts to a whole building.</summary>
    public const int CollapseClasses = 3;

    private static readonly float[] Lengths = [1.4f, 2.4f, 3.8f];
    private static readonly int[] Thumps = [6, 14, 28];
    private static readonly float[] Tau = [0.45f, 0.8f, 1.3f];
    private static readonly float[] LowCut = [150f, 125f, 100f];
    private static readonly float[] Peaks = [0.7f, 0.85f, 0.97f];

    /// <summary>Longest collapse, in seconds.</summary>
    public static float MaxCollapseLength => Lengths[^1];

    /// <summary>
    /// Variant <paramref name="variant"/> of a collapse of class <paramref name="sizeClass"/> (0 to 2): a floor of
    /// low noise, thumps of blocks landing (denser early) and a crumble of grit; the same arguments give the same samples.
    /// </summary>
    public static AudioClip Collapse(int sizeClass, int variant)
    {
        int k = Math.Clamp(sizeClass, 0, CollapseClasses - 1);
        var rng = new SynthNoise(0xC011u + (uint)k * 4409u + (uint)variant * 65537u);
        float length = Lengths[k] * rng.Range(0.95f, 1.05f);
        var s = new float[(int)(length * Rate)];
        float tau = Tau[k] * rng.Range(0.9f, 1.1f);
        float brown = 0, lp = 0, lp2 = 0, kLow = OnePole(LowCut[k], Rate);
        var grit = new StateVariableFilter();
        float gf = StateVariableFilter.Coef(rng.Range(700, 1200), Rate);
        float crumble = 0, crumbleTarget = 0;
        int crumbleStep = Rate / 25;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            brown = Math.Clamp(brown + white * 0.03f, -1f, 1f) * 0.998f;
            lp += kLow * (brown - lp);
            lp2 += kLow * (lp - lp2);
            float env = Smooth(t / (0.08f + 0.1f * k)) * MathF.Exp(-t / tau);
            if (i % crumbleStep == 0) crumbleTarget = rng.Unit() < 0.5f ? rng.Range(0.3f, 1f) : 0.1f;
            crumble += 0.003f * (crumbleTarget - crumble);
            grit.Tick(white, gf, 1.0f);
            s[i] = lp2 * 7f * env + grit.Band * crumble * 0.9f * env;
        }
        for (int j = 0; j < Thumps[k]; j++)
        {
            float u = rng.Unit();
            float at = length * 0.65f * u * u; // most blocks land early
            float amp = rng.Range(0.3f, 1f) * MathF.Exp(-at / (tau * 1.5f));
            Thump(s, at, amp, rng.Range(45, 110), ref rng);
        }
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i]);
        FadeTail(s, (int)(0.4f * Rate));
        Normalize(s, Peaks[k]);
        return new AudioClip($"Collapse {k + 1}.{variant + 1}", s, Rate);
    }

    // A block landing: a falling low tone and a dull burst of noise.
    private static void Thump(float[] s, float at, float amp, float hz, ref SynthNoise rng)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.18f * Rate);
        float phase = 0, lp = 0, k = OnePole(600, Rate);
        for (int j = 0; j < len && start + j < s.Length; j++)
        {
            float t = j / (float)Rate;
            phase += TwoPi * hz * (1 + 0.6f * MathF.Exp(-t / 0.02f)) / Rate;
            lp += k * (rng.Next() - lp);
            s[start + j] += amp * (MathF.Sin(phase) * MathF.Exp(-t / 0.06f) * 0.8f + lp * MathF.Exp(-t / 0.015f) * 2f) * Attack(t, 0.001f);
        }
    }

    /// <summary>A rumble that swells and ebbs: low-passed noise with a slow beat and cracks.</summary>
    public static AudioClip Quake(float length, uint seed)
    {
        var s = new float[(int)(length * Rate)];
        var rng = new SeededRandom((int)seed);
        float lp = 0, lp2 = 0, crack = 0, k1 = OnePole(110, Rate), k2 = OnePole(60, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Range(-1f, 1f);
            lp += k1 * (white - lp);
            lp2 += k2 * (lp - lp2);
            float swell = MathF.Min(1, t / 0.4f) * (0.7f + 0.3f * MathF.Sin(t * 9f)) * MathF.Exp(-MathF.Max(0, t - 2.5f) / 0.8f);
            if (rng.Value < 0.0004f) crack = 1;
            crack *= 0.9985f;
            s[i] = MathF.Tanh(lp2 * 14f * swell + white * crack * 0.35f * swell);
        }
        FadeTail(s, (int)(0.4f * Rate));
        return new AudioClip("Quake", s, Rate);
    }
}
