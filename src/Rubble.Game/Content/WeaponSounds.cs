using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Platform.Audio.Synth;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content;

/// <summary>
/// Sound templates of the weapons: an entity with a sound source that plays on creation and an effects-volume
/// component (which ties the pitch to the game speed, so a clip lasts its length in scaled seconds; a charge
/// removes its explosion sound after exactly that).
/// </summary>
public static class WeaponSounds
{
    private static Entity? small, big, quake, shot;
    private static AudioClip? bigClip, quakeClip;

    /// <summary>Bombs and rockets (2 s).</summary>
    public static Entity SmallExplosion => small ??= Template("Explosion sound", SoundBank.Explosion, 1f);

    /// <summary>Big bombs and heavy rockets: deeper and longer (3 s).</summary>
    public static Entity BigExplosion => big ??= Template("Big explosion sound", bigClip ??= Boom(3f, 0xB16u, 22f), 1f);

    /// <summary>The earthquake: a long low rumble (4.5 s).</summary>
    public static Entity Quake => quake ??= Template("Quake sound", quakeClip ??= Rumble(4.5f, 0x0ACEu), 1f);

    /// <summary>The launcher's shot, part of the muzzle effect.</summary>
    public static Entity Shot => shot ??= NewShot();

    /// <summary>A fresh shot sound template (to put inside another template).</summary>
    public static Entity NewShot() => Template("Shot sound", SoundBank.Shot, 0.7f);

    public static Entity Template(string name, AudioClip clip, float mult)
    {
        var e = new Entity(name);
        var src = e.AddComponent<AudioSource>();
        src.Clip = clip;
        src.PlayOnCreate = true;
        var v = e.AddComponent<Volume>();
        v.AS = src;
        v.mult = mult;
        return e;
    }

    private const int Rate = 22050;

    /// <summary>A heavy blast: a crack, a long body of darkening noise and a deep falling tone.</summary>
    private static AudioClip Boom(float length, uint seed, float low)
    {
        var s = new float[(int)(length * Rate)];
        var rng = new SeededRandom((int)seed);
        float body = 0, rumble = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Range(-1f, 1f);
            float crack = white * MathF.Exp(-t / 0.015f);
            float cutoff = 180 + 2200 * MathF.Exp(-t / 0.35f);
            body += Coef(cutoff) * (white - body);
            rumble += Coef(90) * (white - rumble);
            float f = low + 40 * MathF.Exp(-t / 0.5f);
            phase += 2 * MathF.PI * f / Rate;
            float env = MathF.Min(1, t / 0.005f) * MathF.Exp(-t / 0.7f);
            float tail = MathF.Exp(-t / 1.2f);
            s[i] = MathF.Tanh(crack * 0.8f + body * env * 2.4f + (rumble * 6f + MathF.Sin(phase) * 0.7f) * tail * 0.8f);
        }
        FadeOut(s, 0.3f);
        return new AudioClip("Big explosion", s, Rate);
    }

    /// <summary>A rumble that swells and ebbs: low-passed noise with a slow beat and cracks.</summary>
    private static AudioClip Rumble(float length, uint seed)
    {
        var s = new float[(int)(length * Rate)];
        var rng = new SeededRandom((int)seed);
        float lp = 0, lp2 = 0, crack = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = rng.Range(-1f, 1f);
            lp += Coef(110) * (white - lp);
            lp2 += Coef(60) * (lp - lp2);
            float swell = MathF.Min(1, t / 0.4f) * (0.7f + 0.3f * MathF.Sin(t * 9f)) * MathF.Exp(-MathF.Max(0, t - 2.5f) / 0.8f);
            if (rng.Value < 0.0004f) crack = 1;
            crack *= 0.9985f;
            s[i] = MathF.Tanh(lp2 * 14f * swell + white * crack * 0.35f * swell);
        }
        FadeOut(s, 0.4f);
        return new AudioClip("Quake", s, Rate);
    }

    private static float Coef(float cutoff) => 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);

    private static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= i / (float)n;
    }
}
