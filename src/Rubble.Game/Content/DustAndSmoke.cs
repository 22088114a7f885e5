using System.Numerics;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// The shared particle systems of <see cref="DestructionEffects"/>: part dust, grit, ground clouds, debris trails and
/// the long blast smoke. Each is emitted by count where something happens; none emits by itself.
/// </summary>
public static class DustAndSmoke
{
    /// <summary>Seconds a long smoke particle lives (the column thins out over this time).</summary>
    public static readonly MinMax SmokeLifetime = new(10f, 20f);

    /// <summary>Puts a <see cref="DestructionEffects"/> with its systems (children at the origin) on <paramref name="parent"/>.</summary>
    public static DestructionEffects Add(Entity parent)
    {
        var fx = parent.AddComponent<DestructionEffects>();
        fx.partDust = PartDust(parent);
        fx.grit = Grit(parent);
        fx.groundCloud = GroundCloud(parent);
        fx.trail = Trail(parent);
        fx.longSmoke = LongSmoke(parent);
        return fx;
    }

    private static readonly Vector4 DustColor = Materials.Dust.Color;

    /// <summary>A dust ramp: fades in fast, thins, and is gone at the end.</summary>
    private static ColorKey[] DustRamp(Vector4 c, float alpha) =>
    [
        new(0f, c with { W = 0 }),
        new(0.06f, c with { W = alpha }),
        new(0.45f, c with { W = alpha * 0.6f }),
        new(1f, c with { W = 0 }),
    ];

    private static ParticleSystem Puffs(Entity parent, string name, MinMax life, MinMax speed, MinMax size, int max)
    {
        var ps = ParticlePresets.Child(parent, name, null, life, speed, size, DustColor, DustColor with { W = 0 }).BurstOnly();
        ps.Sprite = ParticleSprite.Puff;
        ps.MaxParticles = max;
        return ps;
    }

    private static ParticleSystem PartDust(Entity parent)
    {
        var ps = Puffs(parent, "Part dust", new MinMax(2f, 4f), new MinMax(0.3f, 1.5f), new MinMax(0.45f, 0.85f), 800);
        ps.ColorOverLife = DustRamp(DustColor, 0.6f);
        ps.EndSizeFactor = 3f;
        ps.SizeGrowthPower = 0.5f;
        ps.Drag = 2f;
        ps.GravityModifier = -0.015f;
        ps.ShapeRadius = 0.35f;
        return ps;
    }

    private static ParticleSystem Grit(Entity parent)
    {
        // Chips of the broken part: small, thrown out, falling fast.
        var chip = new Vector4(0.3f, 0.28f, 0.25f, 1);
        var ps = ParticlePresets.Child(parent, "Grit", null, new MinMax(0.6f, 1.4f), new MinMax(2f, 6f), new MinMax(0.04f, 0.09f),
            chip, chip).BurstOnly();
        ps.ColorOverLife = [new(0f, chip), new(0.8f, chip), new(1f, chip with { W = 0 })];
        ps.GravityModifier = 1f;
        ps.Drag = 0.3f;
        ps.ShapeRadius = 0.3f;
        ps.MaxParticles = 600;
        return ps;
    }

    private static ParticleSystem GroundCloud(Entity parent)
    {
        // Rolls out along the ground from where the mass came down, then hangs and settles.
        var ps = Puffs(parent, "Ground cloud", new MinMax(3f, 6.5f), new MinMax(1.5f, 5f), new MinMax(1f, 1.8f), 1000);
        ps.ColorOverLife = DustRamp(DustColor, 0.7f);
        ps.EndSizeFactor = 3.5f;
        ps.SizeGrowthPower = 0.5f;
        ps.Drag = 1.2f;
        ps.GravityModifier = -0.02f;
        ps.Hemisphere(1f);
        ps.LiftFactor = 0.25f;
        return ps;
    }

    private static ParticleSystem Trail(Entity parent)
    {
        var ps = Puffs(parent, "Debris trail", new MinMax(0.8f, 1.6f), new MinMax(0.05f, 0.3f), new MinMax(0.2f, 0.35f), 600);
        ps.ColorOverLife = DustRamp(DustColor, 0.5f);
        ps.EndSizeFactor = 3f;
        ps.SizeGrowthPower = 0.6f;
        ps.Drag = 1f;
        ps.ShapeRadius = 0.1f;
        return ps;
    }

    private static ParticleSystem LongSmoke(Entity parent)
    {
        // Rises, spreads and drifts with the wind; dark and warm where it leaves the blast, grey and thin at the end.
        var ps = Puffs(parent, "Blast smoke", SmokeLifetime, new MinMax(0.2f, 0.8f), new MinMax(1.2f, 2.2f), 600);
        ps.ColorOverLife =
        [
            new(0f, new Vector4(0.26f, 0.24f, 0.22f, 0)),
            new(0.03f, new Vector4(0.3f, 0.28f, 0.26f, 0.7f)),
            new(0.25f, new Vector4(0.46f, 0.45f, 0.43f, 0.45f)),
            new(0.6f, new Vector4(0.58f, 0.58f, 0.57f, 0.22f)),
            new(1f, new Vector4(0.66f, 0.66f, 0.66f, 0)),
        ];
        ps.StartColor = ps.ColorOverLife[1].Color;
        ps.EndColor = ps.ColorOverLife[^1].Color;
        ps.EndSizeFactor = 3.8f;
        ps.SizeGrowthPower = 0.5f;
        ps.Drag = 0.25f;
        ps.GravityModifier = -0.03f;
        ps.ShapeRadius = 0.8f;
        ps.ForceOverLifetime.Enabled = true;
        ps.ForceOverLifetime.X = new MinMax(0.05f, 0.25f);
        ps.ForceOverLifetime.Y = 0;
        ps.ForceOverLifetime.Z = new MinMax(-0.1f, 0.1f);
        return ps;
    }
}
