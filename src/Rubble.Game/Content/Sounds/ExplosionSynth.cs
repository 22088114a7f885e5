using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>How big a blast sounds: small (rockets, shells), medium (bombs), large (heavy rockets, big bombs).</summary>
public enum BlastSize
{
    /// <summary>Rockets, shells and cannon balls.</summary>
    Small,
    /// <summary>Placed bombs.</summary>
    Medium,
    /// <summary>Heavy rockets and big bombs.</summary>
    Large,
}

/// <summary>
/// Explosions: a sharp crack, a body of noise that darkens as it dies, a low rumble with a falling sub tone,
/// crackle of flying grit, and the crack coming back from the buildings around as one or two duller echoes.
/// Bigger blasts last longer, rumble deeper and louder. The far flavour is what a listener far off hears:
/// the crack dulled to a thump, less body, the rumble and the echoes left.
/// </summary>
public static class ExplosionSynth
{
    /// <summary>Sample rate of the explosions.</summary>
    public const int Rate = 44100;

    private static readonly float[] Lengths = [1.6f, 2.4f, 3.4f];
    private static readonly float[] BodyTau = [0.26f, 0.4f, 0.62f];
    private static readonly float[] RumbleTau = [0.5f, 0.85f, 1.4f];
    private static readonly float[] RumbleGain = [0.55f, 0.85f, 1.15f];
    private static readonly float[] SubStart = [72f, 60f, 50f];
    private static readonly float[] SubEnd = [40f, 31f, 25f];
    private static readonly float[] CrackTau = [0.004f, 0.0055f, 0.008f];
    private static readonly float[] Peaks = [0.8f, 0.9f, 0.98f];
    private static readonly float[] CrackleRate = [30f, 50f, 80f];

    /// <summary>Longest clip this makes, in seconds.</summary>
    public static float MaxLength => Lengths[^1] + 0.4f;

    /// <summary>Variant <paramref name="variant"/> of an explosion of <paramref name="size"/>; the same arguments give the same samples.</summary>
    public static AudioClip Make(BlastSize size, int variant, bool far = false)
    {
        int k = Math.Clamp((int)size, 0, Lengths.Length - 1);
        var rng = new SynthNoise(0xE1A5u + (uint)k * 7919u + (uint)variant * 104729u + (far ? 0x5A5Au : 0u));
        float length = Lengths[k] + (far ? 0.4f : 0);
        int n = (int)(length * Rate);
        var s = new float[n];

        float bodyTau = BodyTau[k] * rng.Range(0.85f, 1.15f) * (far ? 0.8f : 1);
        float rumbleTau = RumbleTau[k] * rng.Range(0.85f, 1.2f) * (far ? 1.2f : 1);
        float rumbleGain = RumbleGain[k] * rng.Range(0.9f, 1.1f);
        float sub0 = SubStart[k] * rng.Range(0.9f, 1.1f), sub1 = SubEnd[k] * rng.Range(0.9f, 1.1f);
        float bodyTop = far ? 1100 : 3600 * rng.Range(0.85f, 1.1f);
        float bodyFloor = far ? 160 : 240;
        float wobbleHz = rng.Range(2.2f, 4.5f), wobblePhase = rng.Range(0, TwoPi);

        var crack = Crack(k, ref rng, far);
        AddAt(s, crack, 0, far ? 0.45f : 1f);
        // The crack thrown back by walls nearby (near) or by the whole town (far): later, duller and quieter.
        float d1 = rng.Range(0.09f, 0.19f) + 0.03f * k + (far ? 0.15f : 0);
        float d2 = d1 + rng.Range(0.12f, 0.3f);
        AddAt(s, Dull(crack, far ? 700 : 1500), (int)(d1 * Rate), far ? 0.55f : 0.35f);
        AddAt(s, Dull(crack, far ? 500 : 1000), (int)(d2 * Rate), far ? 0.35f : 0.18f);
        AddCrackle(s, k, ref rng, far);

        float body = 0, body2 = 0, brown = 0, rumbleLp = 0, rumbleLp2 = 0, phase = 0;
        float brownLeak = 0.999f, rumbleCoef = Coef(120), rumbleCoef2 = Coef(90);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            float cutoff = bodyFloor + (bodyTop - bodyFloor) * MathF.Exp(-t / (0.18f + 0.08f * k));
            float kBody = Coef(cutoff);
            body += kBody * (white - body);
            body2 += kBody * (body - body2);
            float bodyEnv = Attack(t, 0.003f) * MathF.Exp(-t / bodyTau);
            brown = Math.Clamp(brown + white * 0.02f, -1f, 1f) * brownLeak;
            rumbleLp += rumbleCoef * (brown - rumbleLp);
            rumbleLp2 += rumbleCoef2 * (rumbleLp - rumbleLp2);
            float f = sub1 + (sub0 - sub1) * MathF.Exp(-t / (0.3f + 0.1f * k));
            phase += TwoPi * f / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            float wobble = 0.82f + 0.18f * MathF.Sin(TwoPi * wobbleHz * t + wobblePhase);
            float rumbleEnv = Attack(t, 0.02f + 0.01f * k) * MathF.Exp(-t / rumbleTau) * wobble;
            float rumble = (rumbleLp2 * 5f + MathF.Sin(phase) * 0.55f) * rumbleEnv * rumbleGain;
            s[i] = MathF.Tanh(s[i] + body2 * bodyEnv * (far ? 1.8f : 3f) + rumble);
        }
        FadeTail(s, (int)(0.3f * Rate));
        Normalize(s, Peaks[k] * (far ? 0.85f : 1));
        return new AudioClip($"Explosion {size.ToString().ToLowerInvariant()}{(far ? " far" : "")} {variant + 1}", s, Rate);
    }

    // The first shock: a pressure step and a burst of white noise; a far crack is low-passed to a thump.
    private static float[] Crack(int k, ref SynthNoise rng, bool far)
    {
        var c = new float[(int)(0.06f * Rate)];
        float tau = CrackTau[k] * rng.Range(0.85f, 1.2f);
        float lp = 0, lpCoef = Coef(far ? 900 : 9000);
        for (int i = 0; i < c.Length; i++)
        {
            float t = i / (float)Rate;
            float pulse = t < 0.0015f ? 1f : t < 0.004f ? -0.45f : 0;
            float x = rng.Next() * MathF.Exp(-t / tau) + pulse * 0.8f;
            lp += lpCoef * (x - lp);
            c[i] = lp * (far ? 2.5f : 1);
        }
        return c;
    }

    // A copy through a low-pass and a gentle high-pass: how a crack sounds after bouncing off a wall far away.
    private static float[] Dull(float[] crack, float cutoff)
    {
        var d = new float[crack.Length * 2];
        float lp = 0, hp = 0, kl = Coef(cutoff), kh = Coef(120);
        for (int i = 0; i < d.Length; i++)
        {
            float x = i < crack.Length ? crack[i] : 0;
            lp += kl * (x - lp);
            hp += kh * (lp - hp);
            d[i] = (lp - hp) * 2.2f;
        }
        return d;
    }

    // Small, bright ticks of grit and splinters, thinning out over the first second.
    private static void AddCrackle(float[] s, int k, ref SynthNoise rng, bool far)
    {
        float span = 0.9f + 0.3f * k;
        int count = (int)(CrackleRate[k] * span * (far ? 0.4f : 1));
        for (int c = 0; c < count; c++)
        {
            float u = rng.Unit();
            float at = 0.04f + span * u * u; // thicker early
            float amp = rng.Range(0.05f, 0.22f) * MathF.Exp(-at / 0.6f) * (far ? 0.15f : 1);
            int start = (int)(at * Rate);
            int len = (int)(0.004f * Rate);
            float prev = 0;
            for (int j = 0; j < len && start + j < s.Length; j++)
            {
                float x = rng.Next();
                float hp = x - prev; // first difference: bright
                prev = x;
                s[start + j] += hp * amp * (1 - j / (float)len);
            }
        }
    }

    private static void AddAt(float[] s, float[] part, int at, float gain)
    {
        for (int i = 0; i < part.Length && at + i < s.Length; i++) s[at + i] += part[i] * gain;
    }

    private static float Coef(float cutoff) => OnePole(cutoff, Rate);
}
