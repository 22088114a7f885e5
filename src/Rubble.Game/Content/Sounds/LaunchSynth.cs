using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using static Rubble.Platform.Audio.Synth.SynthFilters;

namespace Rubble.Game.Content.Sounds;

/// <summary>
/// The launcher's sounds: the shot at the muzzle (short, as the muzzle effect lives 0.2 seconds of game time)
/// and the whoosh of a rocket's motor, which flies with the rocket.
/// </summary>
public static class LaunchSynth
{
    /// <summary>Sample rate of the launcher's sounds.</summary>
    public const int Rate = 44100;

    /// <summary>Length of a shot, in seconds.</summary>
    public const float ShotLength = 0.2f;

    /// <summary>Length of a rocket's whoosh and of a heavy rocket's, in seconds.</summary>
    public const float WhooshLength = 2.4f, HeavyWhooshLength = 3f;

    /// <summary>
    /// A shot: a sharp report, a low thump falling in pitch, a hiss of gas and, late, the tick of the tube's
    /// mechanism. The same variant gives the same samples.
    /// </summary>
    public static AudioClip Shot(int variant)
    {
        var rng = new SynthNoise(0x5407u + (uint)variant * 31337u);
        var s = new float[(int)(ShotLength * Rate)];
        float thumpFrom = rng.Range(120, 170), thumpTo = rng.Range(42, 55);
        float hissHz = rng.Range(1900, 3200), hissTau = rng.Range(0.022f, 0.035f);
        float reportTau = rng.Range(0.0018f, 0.003f);
        float tickAt = rng.Range(0.07f, 0.1f), tickHz = rng.Range(3500, 5200);
        var hiss = new StateVariableFilter();
        float hf = StateVariableFilter.Coef(hissHz, Rate);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            float report = white * MathF.Exp(-t / reportTau) * 1.1f;
            float f = thumpTo + (thumpFrom - thumpTo) * MathF.Exp(-t / 0.018f);
            phase += TwoPi * f / Rate;
            float thump = MathF.Sin(phase) * Attack(t, 0.0015f) * MathF.Exp(-t / 0.04f) * 0.9f;
            hiss.Tick(white, hf, 1.3f);
            float gas = hiss.Band * Attack(t, 0.002f) * MathF.Exp(-t / hissTau) * 1.3f;
            float tt = t - tickAt;
            float tick = tt >= 0 ? MathF.Sin(TwoPi * tickHz * tt) * MathF.Exp(-tt / 0.003f) * 0.12f : 0;
            s[i] = MathF.Tanh(report + thump + gas + tick);
        }
        FadeTail(s, (int)(0.04f * Rate));
        Normalize(s, 0.85f);
        return new AudioClip($"Shot {variant + 1}", s, Rate);
    }

    /// <summary>
    /// A rocket motor: an ignition burst, then a rushing band of noise whose centre drifts, over a crackling low
    /// roar; it fades as the motor burns down. Heavy rockets roar lower and longer.
    /// </summary>
    public static AudioClip Whoosh(bool heavy, int variant)
    {
        var rng = new SynthNoise(0x3005u + (uint)variant * 7927u + (heavy ? 0x900Du : 0u));
        float length = heavy ? HeavyWhooshLength : WhooshLength;
        var s = new float[(int)(length * Rate)];
        float centre = (heavy ? 620 : 950) * rng.Range(0.9f, 1.1f);
        float driftHz = rng.Range(0.5f, 1.1f), driftPhase = rng.Range(0, TwoPi);
        var rush = new StateVariableFilter();
        float brown = 0, roar = 0, roarCoef = OnePole(heavy ? 160 : 230, Rate), ignite = 0, igniteCoef = OnePole(2200, Rate);
        float crackle = 1, crackleTarget = 1;
        int crackleStep = Rate / (heavy ? 35 : 50);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Next();
            ignite += igniteCoef * (white - ignite);
            float ignition = ignite * MathF.Exp(-t / 0.06f) * 2.2f;
            float c = centre * (1 + 0.18f * MathF.Sin(TwoPi * driftHz * t + driftPhase));
            rush.Tick(white, StateVariableFilter.Coef(c, Rate), 0.8f);
            // The motor's crackle: the roar's level steps to a new random value a few dozen times a second.
            if (i % crackleStep == 0) crackleTarget = rng.Range(0.45f, 1.25f);
            crackle += 0.004f * (crackleTarget - crackle);
            brown = Math.Clamp(brown + white * 0.03f, -1f, 1f) * 0.998f;
            roar += roarCoef * (brown - roar);
            float sustain = Attack(t, 0.05f) * (0.6f + 0.4f * MathF.Exp(-t / 0.35f)) * MathF.Exp(-t / (length * 0.75f));
            s[i] = MathF.Tanh(ignition + (rush.Band * 1.8f + roar * 1.3f * crackle) * sustain);
        }
        FadeTail(s, (int)(0.5f * Rate));
        Normalize(s, 0.8f);
        return new AudioClip($"Whoosh{(heavy ? " heavy" : "")} {variant + 1}", s, Rate);
    }
}
