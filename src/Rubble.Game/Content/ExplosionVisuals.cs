using System.Numerics;
using Rubble.Game.Core;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Game.Content;

/// <summary>
/// Explosion visual templates in two sets — 0 a bright fireball, 1 a darker, smokier blast — and four sizes each
/// (presets 0 small to 3 huge). Every visual carries an <see cref="ExplosionVisual"/> whose smoke parts and light
/// part the scene settings can switch off, an <see cref="EffectBurst"/> that plays it at the scale the charge gives
/// it, and a <see cref="TimedRemoval"/>.
/// </summary>
public static class ExplosionVisuals
{
    public const int Sets = 2;
    public const int Sizes = 4;

    /// <summary>Size factor of each preset.</summary>
    public static readonly float[] PresetScale = [0.6f, 1f, 1.6f, 2.5f];

    private static readonly Entity?[,] cache = new Entity?[Sets, Sizes];
    private static Entity?[]? dustClouds;

    /// <summary>The visual of set <paramref name="set"/> (0 or 1) at size preset <paramref name="size"/> (0 to 3), clamped.</summary>
    public static Entity Get(int set, int size)
    {
        set = Math.Clamp(set, 0, Sets - 1);
        size = Math.Clamp(size, 0, Sizes - 1);
        return cache[set, size] ??= Build(set, size);
    }

    /// <summary>The pair a charge's Explosion array holds: one visual per set, at one size.</summary>
    public static Entity[] Pair(int size) => [Get(0, size), Get(1, size)];

    /// <summary>A billowing ground-level dust cloud (both sets), for the earthquake.</summary>
    public static Entity[] DustCloudPair()
    {
        dustClouds ??= [BuildDustCloud(0), BuildDustCloud(1)];
        return [dustClouds[0]!, dustClouds[1]!];
    }

    // Fire and flash glow: they draw unlit and add up where they overlap.
    private static readonly Material Flash = new("Explosion flash", new Vector4(1f, 1f, 1f, 1)) { Emission = new Vector3(1f, 0.95f, 0.85f) };
    private static readonly Material Fire = new("Explosion fire", new Vector4(1f, 1f, 1f, 1)) { Emission = new Vector3(1f, 0.8f, 0.5f) };
    private static readonly Material Smoke = new("Explosion smoke", new Vector4(1f, 1f, 1f, 1));

    private static Entity Build(int set, int size)
    {
        float k = PresetScale[size];
        bool bright = set == 0;
        var root = new Entity(bright ? $"Fireball {size}" : $"Smoky blast {size}") { Tag = Tags.Explosion };
        var visual = root.AddComponent<ExplosionVisual>();
        var burst = root.AddComponent<EffectBurst>();
        root.AddComponent<TimedRemoval>().seconds = bright ? 4f + k : 5f + 1.5f * k;

        // Drawn in child order: the smoke first, the fire over it, the flash on top.
        var parts = new BurstParts();
        AddSmoke(root, k, bright, parts);
        AddFlash(root, k, bright, parts);
        AddFire(root, k, bright, parts);
        AddEmbers(root, k, bright, parts);
        var light = AddLight(root, k, bright);

        visual.smokeObj = parts.Smoke.ToArray();
        visual.lightObj = [light.Entity];
        burst.systems = parts.Systems.ToArray();
        burst.counts = parts.Counts.ToArray();
        burst.lights = [light];
        burst.lightFade = bright ? 0.7f : 0.5f;
        return root;
    }

    /// <summary>What a visual's burst plays (each system with its count) and which of its parts are smoke.</summary>
    private sealed class BurstParts
    {
        public readonly List<ParticleSystem> Systems = new();
        public readonly List<int> Counts = new();
        public readonly List<Entity> Smoke = new();

        public void Add(ParticleSystem ps, int count)
        {
            Systems.Add(ps);
            Counts.Add(count);
        }
    }

    private static void AddSmoke(Entity root, float k, bool bright, BurstParts parts)
    {
        // Smoke: grey (set 0) or sooty (set 1) billows that rise and spread, lit by the sun.
        var start = bright ? new Vector4(0.42f, 0.4f, 0.37f, 0.75f) : new Vector4(0.16f, 0.15f, 0.14f, 0.9f);
        var end = bright ? new Vector4(0.6f, 0.6f, 0.58f, 0) : new Vector4(0.3f, 0.29f, 0.28f, 0);
        var smoke = ParticlePresets.Child(root, "Smoke", Smoke,
            lifetime: bright ? new MinMax(2.2f, 3.8f) : new MinMax(3f, 5f), speed: new MinMax(1f * k, 3.5f * k),
            size: new MinMax(1.4f * k, 2.4f * k), startColor: start, endColor: end).BurstOnly();
        smoke.ColorOverLife = ParticlePresets.FadeInOut(start, end, 0.08f);
        smoke.Sprite = ParticleSprite.Puff;
        smoke.EndSizeFactor = bright ? 2.6f : 3.4f;
        smoke.SizeGrowthPower = 0.6f;
        smoke.Drag = 1.5f;
        smoke.GravityModifier = -0.22f;
        smoke.Hemisphere(0.5f * k);
        smoke.MaxParticles = 400;
        parts.Add(smoke, (int)((bright ? 36 : 50) * MathF.Sqrt(k)));
        parts.Smoke.Add(smoke.Entity);

        if (!bright)
        {
            // A second, slower column of soot that lingers over the blast.
            var cs = new Vector4(0.1f, 0.09f, 0.09f, 0.85f);
            var ce = new Vector4(0.25f, 0.24f, 0.23f, 0);
            var column = ParticlePresets.Child(root, "Soot column", Smoke,
                lifetime: new MinMax(4f, 6.5f), speed: new MinMax(0.2f * k, 0.7f * k), size: new MinMax(1.8f * k, 3f * k),
                startColor: cs, endColor: ce).BurstOnly();
            column.ColorOverLife = ParticlePresets.FadeInOut(cs, ce, 0.06f);
            column.Sprite = ParticleSprite.Puff;
            column.EndSizeFactor = 3f;
            column.SizeGrowthPower = 0.6f;
            column.GravityModifier = -0.25f;
            column.Drag = 0.6f;
            column.Hemisphere(0.8f * k);
            parts.Add(column, (int)(20 * MathF.Sqrt(k)));
            parts.Smoke.Add(column.Entity);
        }
    }

    private static void AddFlash(Entity root, float k, bool bright, BurstParts parts)
    {
        // The hot core: a few big, short-lived, white-hot puffs that yellow as they go.
        var core = bright ? new Vector4(1.6f, 1.5f, 1.3f, 1) : new Vector4(1.4f, 1.15f, 0.8f, 0.9f);
        var flash = ParticlePresets.Child(root, "Flash", Flash,
            lifetime: new MinMax(0.12f, 0.25f), speed: new MinMax(0.2f * k, 0.8f * k), size: new MinMax(3f * k, 4.2f * k),
            startColor: core, endColor: new Vector4(1f, 0.7f, 0.3f, 0)).BurstOnly();
        flash.ColorOverLife =
        [
            new(0f, core, 1),
            new(0.5f, new Vector4(1.3f, 1.05f, 0.6f, 0.9f), 1),
            new(1f, new Vector4(1f, 0.55f, 0.2f, 0), 1),
        ];
        flash.EndSizeFactor = 1.6f;
        flash.Hemisphere(0.2f * k);
        parts.Add(flash, bright ? 14 : 6);
    }

    private static void AddFire(Entity root, float k, bool bright, BurstParts parts)
    {
        // The fireball: fast puffs that slow down and rise, white-yellow at first, then orange and red, and at the
        // end dark smoke that no longer glows.
        var hot = bright ? new Vector4(1.3f, 1.1f, 0.7f, 1) : new Vector4(1.2f, 0.8f, 0.38f, 1);
        var fire = ParticlePresets.Child(root, "Fire", Fire,
            lifetime: bright ? new MinMax(0.6f, 1.2f) : new MinMax(0.5f, 1f), speed: new MinMax(3f * k, 9f * k),
            size: new MinMax(1f * k, 1.9f * k), startColor: hot, endColor: new Vector4(0.3f, 0.28f, 0.26f, 0)).BurstOnly();
        fire.ColorOverLife =
        [
            new(0f, hot, 1),
            new(0.14f, new Vector4(1.05f, 0.6f, 0.2f, 1), 1),
            new(0.32f, new Vector4(0.85f, 0.32f, 0.07f, 0.95f), 0.9f),
            new(0.5f, new Vector4(0.45f, 0.18f, 0.08f, 0.85f), 0.35f),
            new(0.7f, new Vector4(0.22f, 0.19f, 0.17f, 0.7f), 0),
            new(1f, new Vector4(0.32f, 0.3f, 0.28f, 0), 0),
        ];
        fire.Sprite = ParticleSprite.Puff;
        fire.EndSizeFactor = 2.2f;
        fire.SizeGrowthPower = 0.6f;
        fire.Drag = 5;
        fire.GravityModifier = -0.35f;
        fire.Hemisphere(0.3f * k);
        fire.MaxParticles = 400;
        parts.Add(fire, (int)((bright ? 80 : 45) * MathF.Sqrt(k)));
    }

    private static void AddEmbers(Entity root, float k, bool bright, BurstParts parts)
    {
        // Sparks: bright streaks thrown out fast, falling, gone in a moment.
        var spark = new Vector4(1.6f, 1.35f, 0.8f, 1);
        var sparks = ParticlePresets.Child(root, "Sparks", Fire,
            lifetime: new MinMax(0.25f, 0.6f), speed: new MinMax(8f * k, 18f * k), size: new MinMax(0.04f * k, 0.08f * k),
            startColor: spark, endColor: new Vector4(1f, 0.4f, 0.1f, 0)).BurstOnly();
        sparks.ColorOverLife = [new(0f, spark, 1), new(0.6f, new Vector4(1.3f, 0.7f, 0.25f, 1), 1), new(1f, new Vector4(1f, 0.35f, 0.08f, 0), 1)];
        sparks.Stretch = 0.035f;
        sparks.GravityModifier = 1;
        sparks.Drag = 0.6f;
        sparks.Shape = ParticleShape.Hemisphere;
        sparks.ShapeRadius = 0.2f * k;
        parts.Add(sparks, bright ? 24 : 14);

        // Embers: glowing bits that drift up and about in the hot air, dim to red and go out.
        var ember = new Vector4(1.4f, 0.8f, 0.3f, 1);
        var embers = ParticlePresets.Child(root, "Embers", Fire,
            lifetime: new MinMax(1.2f, 2.8f), speed: new MinMax(2f * k, 6f * k), size: new MinMax(0.06f * k, 0.12f * k),
            startColor: ember, endColor: new Vector4(0.6f, 0.12f, 0.04f, 0)).BurstOnly();
        embers.ColorOverLife = [new(0f, ember, 1), new(0.5f, new Vector4(1.1f, 0.45f, 0.12f, 1), 1), new(1f, new Vector4(0.6f, 0.12f, 0.04f, 0), 1)];
        embers.GravityModifier = 0.12f;
        embers.Drag = 1.5f;
        embers.Shape = ParticleShape.Hemisphere;
        embers.ShapeRadius = 0.5f * k;
        embers.ForceOverLifetime.Enabled = true;
        embers.ForceOverLifetime.X = new MinMax(-1.5f, 1.5f);
        embers.ForceOverLifetime.Y = new MinMax(-0.3f, 1.2f);
        embers.ForceOverLifetime.Z = new MinMax(-1.5f, 1.5f);
        parts.Add(embers, bright ? 16 : 10);
    }

    private static Light AddLight(Entity root, float k, bool bright)
    {
        // The light of the flash, fading fast.
        var lightEntity = new Entity("Light");
        lightEntity.SetParent(root, false);
        lightEntity.LocalPosition = new Vector3(0, 0.5f * k, 0);
        var light = lightEntity.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = bright ? new Vector3(1f, 0.75f, 0.4f) : new Vector3(1f, 0.5f, 0.2f);
        light.Intensity = bright ? 7f : 4f;
        light.Range = 9f * k;
        return light;
    }

    private static Entity BuildDustCloud(int set)
    {
        var root = new Entity(set == 0 ? "Quake dust" : "Quake dust dark") { Tag = Tags.Explosion };
        var visual = root.AddComponent<ExplosionVisual>();
        var burst = root.AddComponent<EffectBurst>();
        root.AddComponent<TimedRemoval>().seconds = 9;
        var dust = Materials.Dust.Color;
        var cloud = ParticlePresets.Child(root, "Dust", Smoke,
            lifetime: new MinMax(4f, 7f), speed: new MinMax(1.5f, 6f), size: new MinMax(1.2f, 2.4f),
            startColor: set == 0 ? dust with { W = 0.8f } : new Vector4(dust.X * 0.6f, dust.Y * 0.6f, dust.Z * 0.6f, 0.85f),
            endColor: dust with { W = 0 }).BurstOnly();
        cloud.ColorOverLife = ParticlePresets.FadeInOut(cloud.StartColor, cloud.EndColor, 0.06f);
        cloud.Sprite = ParticleSprite.Puff;
        cloud.SizeGrowthPower = 0.6f;
        cloud.EndSizeFactor = 3f;
        cloud.Drag = 1.2f;
        cloud.GravityModifier = -0.04f;
        cloud.Hemisphere(3f);
        cloud.MaxParticles = 300;
        visual.smokeObj = [cloud.Entity];
        burst.systems = [cloud];
        burst.counts = [160];
        return root;
    }
}
