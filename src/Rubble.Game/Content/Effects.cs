using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Audio;
using Rubble.Game.Content.Sounds;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>Removes its entity a fixed time (scaled seconds) after its creation.</summary>
public sealed class TimedRemoval : Component
{
    public float seconds = 3;

    protected override void OnCreate() => Destroy(Entity, seconds);
}

/// <summary>Effect templates of the gameplay scene: the debris impact sound and the two dust clouds.</summary>
public static class Effects
{
    private static Entity? stoneImpact, groundDust, structureDust;

    /// <summary>
    /// Impact sound of a settled debris piece hit hard: an AudioSource placed in the world, a <see cref="Volume"/>,
    /// and a <see cref="SoundPick"/> with stone, glass, wood and metal variants.
    /// </summary>
    public static Entity StoneImpact => stoneImpact ??= BuildStoneImpact();

    /// <summary>Ground dust: its first child carries the particle system (the blast emits into it and removes it).</summary>
    public static Entity GroundDust => groundDust ??= BuildGroundDust();

    /// <summary>Structure dust: the particle system sits on the entity itself; it removes itself when the dust has settled.</summary>
    public static Entity StructureDust => structureDust ??= BuildStructureDust();

    private static Entity BuildStoneImpact()
    {
        // The debris piece plays it (after setting its loudness) and picks the variant by the piece's material.
        var e = WeaponSounds.Template("stoneImpact", SoundBank.Impacts(ImpactKind.Stone), 1, near: 3, far: 80, playOnCreate: false);
        e.GetComponent<SoundPick>()!.byMaterial = ImpactsByMaterial();
        return e;
    }

    /// <summary>The impact variants of the materials that do not sound like stone.</summary>
    public static MaterialSound[] ImpactsByMaterial() =>
    [
        new(Materials.Glass.Name, SoundBank.Impacts(ImpactKind.Glass)),
        new(Materials.Wood.Name, SoundBank.Impacts(ImpactKind.Wood)),
        new(Materials.Steel.Name, SoundBank.Impacts(ImpactKind.Metal)),
    ];

    private static ParticleSystem Dust(Entity e, float size, float life)
    {
        var ps = ParticlePresets.Add(e, Materials.Dust,
            lifetime: new MinMax(life * 0.6f, life), speed: new MinMax(0.3f, 1.5f), size: new MinMax(size * 0.6f, size),
            startColor: Materials.Dust.Color, endColor: Materials.Dust.Color with { W = 0 });
        ps.ColorOverLife = ParticlePresets.FadeInOut(Materials.Dust.Color, Materials.Dust.Color with { W = 0 }, 0.06f);
        ps.Sprite = ParticleSprite.Puff;
        ps.SizeGrowthPower = 0.6f;
        ps.EndSizeFactor = 2.5f;
        ps.GravityModifier = -0.02f;
        ps.ShapeRadius = 0.6f;
        ps.RateOverTime = 0;
        ps.BurstOnStart = 0;
        ps.MaxParticles = 400;
        ps.ForceOverLifetime.Enabled = true;
        return ps;
    }

    private static Entity BuildGroundDust()
    {
        var root = new Entity("Ground dust");
        var cloud = new Entity("Cloud");
        cloud.SetParent(root, keepWorldPose: false);
        Dust(cloud, 1.6f, 3.5f);
        return root;
    }

    private static Entity BuildStructureDust()
    {
        var e = new Entity("Structure dust");
        Dust(e, 0.9f, 2.5f);
        e.AddComponent<TimedRemoval>().seconds = 3;
        return e;
    }
}
