using Rubble.Game.Core;
using Rubble.Platform.Audio;
using Rubble.Game.Content.Sounds;
using Rubble.Platform.Entities;

namespace Rubble.Game.Content;

/// <summary>
/// Sound templates of the weapons and the scene: an entity that picks a variant of its set on creation
/// (<see cref="SoundPick"/>), a sound source placed in the world, and an effects-volume component (which ties the
/// pitch to the game speed, so a clip lasts its length in scaled seconds; a charge removes its explosion sound
/// after exactly that).
/// </summary>
public static class WeaponSounds
{
    /// <summary>Listener distance beyond which explosions sound far off.</summary>
    public const float FarBlast = 60;

    private static readonly Entity?[] blasts = new Entity?[3];
    private static Entity? quake, shot, collapse, breakSound;

    /// <summary>Rockets, shells and cannon balls.</summary>
    public static Entity SmallExplosion => ExplosionOf(BlastSize.Small);

    /// <summary>Placed bombs.</summary>
    public static Entity MediumExplosion => ExplosionOf(BlastSize.Medium);

    /// <summary>Big bombs and heavy rockets: deeper and longer.</summary>
    public static Entity BigExplosion => ExplosionOf(BlastSize.Large);

    /// <summary>The explosion sound of a charge: large for the big ones, medium for a blast radius of 2 m or more, else small.</summary>
    public static Entity ExplosionFor(float radius, bool big) =>
        ExplosionOf(big ? BlastSize.Large : radius >= 2 ? BlastSize.Medium : BlastSize.Small);

    /// <summary>The explosion sound template of <paramref name="size"/> (near and far variants).</summary>
    public static Entity ExplosionOf(BlastSize size)
    {
        int k = (int)size;
        if (blasts[k] is { } e) return e;
        float mult = size switch { BlastSize.Small => 0.75f, BlastSize.Medium => 0.9f, _ => 1f };
        e = Template($"Explosion sound {size.ToString().ToLowerInvariant()}", SoundBank.Explosions(size), mult, near: 15 + 5 * k, far: 300 + 100 * k);
        var pick = e.GetComponent<SoundPick>()!;
        pick.farSet = SoundBank.Explosions(size, far: true);
        pick.farDistance = FarBlast;
        return blasts[k] = e;
    }

    /// <summary>The earthquake: a long low rumble (4.5 s).</summary>
    public static Entity Quake => quake ??= Template("Quake sound", SoundBank.Quakes, 1f, near: 12, far: 300);

    /// <summary>The launcher's shot, part of the muzzle effect.</summary>
    public static Entity Shot => shot ??= NewShot();

    /// <summary>A fresh shot sound template (to put inside another template).</summary>
    public static Entity NewShot() => Template("Shot sound", SoundBank.Shots, 0.5f, near: 2, far: 120);

    /// <summary>A fresh whoosh template for a rocket's motor, to put inside the rocket so that it flies with it.</summary>
    public static Entity NewWhoosh(bool heavy) =>
        Template(heavy ? "Heavy whoosh" : "Whoosh", heavy ? SoundBank.HeavyWhooshes : SoundBank.Whooshes, heavy ? 0.55f : 0.45f, near: 2.5f, far: 90);

    /// <summary>The collapse rumble: its clip and multiplier are set by <see cref="CollapseRumble"/> from the mass that fell.</summary>
    public static Entity Collapse => collapse ??= BuildCollapse();

    /// <summary>A part breaking: an impact of its material, played by <see cref="BreakSounds"/>.</summary>
    public static Entity Break => breakSound ??= BuildBreak();

    /// <summary>A scene's collapse rumble and break sounds, with this content's sets and sounds.</summary>
    public static (CollapseRumble Rumble, BreakSounds Breaks) AddDestructionSounds(Entity sceneSettings)
    {
        var r = sceneSettings.AddComponent<CollapseRumble>();
        r.sound = Collapse;
        r.classes = [SoundBank.Collapses(0), SoundBank.Collapses(1), SoundBank.Collapses(2)];
        var b = sceneSettings.AddComponent<BreakSounds>();
        b.sound = Break;
        return (r, b);
    }

    /// <summary>
    /// A sound that plays on creation: a <see cref="SoundPick"/> of <paramref name="set"/> (first, so the source
    /// plays the chosen clip), a sound source in the world, full within <paramref name="near"/> metres and silent
    /// beyond <paramref name="far"/>, and a <see cref="Volume"/> of <paramref name="mult"/>.
    /// </summary>
    public static Entity Template(string name, SoundSet set, float mult, float near, float far, bool playOnCreate = true)
    {
        var e = new Entity(name);
        e.AddComponent<SoundPick>().set = set;
        var src = e.AddComponent<AudioSource>();
        src.PlayOnCreate = playOnCreate;
        src.Spatial = true;
        src.MinDistance = near;
        src.MaxDistance = far;
        var v = e.AddComponent<Volume>();
        v.AS = src;
        v.mult = mult;
        return e;
    }

    private static Entity BuildBreak()
    {
        var e = Template("Break sound", SoundBank.Impacts(ImpactKind.Stone), 0.8f, near: 4, far: 90, playOnCreate: false);
        e.GetComponent<SoundPick>()!.byMaterial = Effects.ImpactsByMaterial();
        return e;
    }

    private static Entity BuildCollapse()
    {
        var e = new Entity("Collapse sound");
        var src = e.AddComponent<AudioSource>();
        src.Spatial = true;
        src.MinDistance = 10;
        src.MaxDistance = 220;
        var v = e.AddComponent<Volume>();
        v.AS = src;
        return e;
    }
}
