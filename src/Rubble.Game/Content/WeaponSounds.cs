using Rubble.Game.Core;
using Rubble.Platform;
using Rubble.Platform.Audio;
using Rubble.Game.Content.Sounds;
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
    public static Entity BigExplosion => big ??= Template("Big explosion sound", bigClip ??= Synthesizer.BigExplosion(3f, 0xB16u, 22f), 1f);

    /// <summary>The earthquake: a long low rumble (4.5 s).</summary>
    public static Entity Quake => quake ??= Template("Quake sound", quakeClip ??= Synthesizer.Quake(4.5f, 0x0ACEu), 1f);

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
}
