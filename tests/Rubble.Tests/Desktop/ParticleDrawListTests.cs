/*
 * Checks the instance data that ParticleDrawList builds from a headless host's particle systems
 * and decals: order, packed fields, fading and the particle budget. System spawns an emitter with
 * predictable values, the test emits particles, and Build turns the live ones into instances. Two
 * tests also measure allocation, one when the same scene is built again and one when the particle
 * count jumps between builds.
 */
using System.Numerics;
using Rubble.Desktop.Drawing;
using Rubble.Platform;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Desktop;

/// <summary>The frame's particle and decal instances, built without a GPU.</summary>
public class ParticleDrawListTests
{
    /// <summary>
    /// Deliberately below 1, so lit and glowing colours give different results.
    /// </summary>
    private static readonly Vector3 Light = new(0.8f);

    /// <summary>
    /// Sets the shared values first, so the setup callback can override them before the system
    /// joins its entity. A fixed speed of 2 and a 10 s lifetime keep the expected numbers simple,
    /// and MaxParticles of 5000 leaves room for the largest burst.
    /// </summary>
    private static ParticleSystem System(HeadlessHost host, string name, Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem { StartSpeed = 2, StartLifetime = new MinMax(10, 10), StartSize = 1, ShapeRadius = 0, MaxParticles = 5000 };
        setup(ps);
        host.Spawn(name).AddComponent(ps);
        return ps;
    }

    [Fact]
    public void Every_live_particle_becomes_one_instance_in_system_order_carrying_its_glow_sprite_and_streak()
    {
        using var host = new HeadlessHost().Load(_ => { });
        var smoke = System(host, "Smoke", p =>
        {
            p.Sprite = ParticleSprite.Puff;
            p.StartColor = new Vector4(0.5f, 0.5f, 0.5f, 0.8f);
        });
        var sparks = System(host, "Sparks", p =>
        {
            p.Stretch = 0.1f;
            p.ColorOverLife = [new(0, new Vector4(2, 1.5f, 1, 1), 1), new(1, new Vector4(1, 0.3f, 0, 0), 1)];
        });
        var old = System(host, "Old glow", p =>
        {
            p.StartColor = new Vector4(1, 0.5f, 0.5f, 1);
            p.Material = new Material("Fire", Vector4.One) { Emission = new Vector3(1, 0.6f, 0.4f) };
        });
        smoke.Emit(3);
        sparks.Emit(2);
        old.Emit(1);
        System(host, "Faded", p => p.StartColor = new Vector4(1, 1, 1, 0)).Emit(4); // invisible: left out

        var list = new ParticleDrawList();
        list.Build(host.Engine.Render, Light);
        var q = list.Particles.ToArray();
        Assert.Equal(6, q.Length);
        // Shape packs glow in X, sprite in Y and rotation in Z. The rotation is compared with
        // itself here, since its value varies; the next line checks that the three differ.
        Assert.All(q[..3], i => Assert.Equal(new Vector4(0, 1, i.Shape.Z, 0), i.Shape)); // lit puffs, each turned its own way
        Assert.Equal(3, q[..3].Select(i => i.Shape.Z).Distinct().Count());
        Assert.All(q[..3], i => Assert.Equal(Vector4.Zero, i.Streak));
        Assert.All(q[3..5], i =>
        {
            Assert.Equal(1f, i.Shape.X); // glowing
            Assert.Equal(0.2f, new Vector3(i.Streak.X, i.Streak.Y, i.Streak.Z).Length(), 3); // 2 m/s × 0.1 s
            // The particles have not aged since emission, so the colour is the ramp's first key,
            // left above 1 rather than clamped.
            Assert.Equal(new Vector4(2, 1.5f, 1, 1), i.Color);
        });
        // A glowing system without a ramp keeps its old look: its colour times the brighter of light and emission.
        Assert.Equal(new Vector4(1, 0.4f, 0.4f, 1), q[5].Color);
        // Per channel, the brighter of 0.8 and the emission (1, 0.6, 0.4) is (1, 0.8, 0.8); times
        // the start colour (1, 0.5, 0.5) that gives (1, 0.4, 0.4).
        Assert.Equal(1f, q[5].Shape.X);
        Assert.Equal(new Vector3(smoke.Particles[0].Position.X, smoke.Particles[0].Position.Y, smoke.Particles[0].Position.Z), new Vector3(q[0].PosSize.X, q[0].PosSize.Y, q[0].PosSize.Z));
    }

    [Fact]
    public void Decals_come_with_their_fading_opacity_and_building_again_allocates_nothing()
    {
        using var host = new HeadlessHost(frameTime: 0.25f).Load(_ => { });
        var decals = host.Engine.Render.Decals;
        decals.Add(new Vector3(1, 0, 2), Vector3.UnitY, 4, new Vector4(0, 0, 0, 0.8f), 10, rotation: 1);
        decals.Add(new Vector3(3, 0, 2), Vector3.UnitY, 4, new Vector4(0, 0, 0, 0.8f), 100);
        host.Step(32); // 8 s: the first is halfway through its fade
        var ps = System(host, "Many", p => p.StartColor = Vector4.One);
        ps.Emit(3000); // more than the list's first arrays hold

        var list = new ParticleDrawList();
        list.Build(host.Engine.Render, Light);
        Assert.Equal(3000, list.Particles.Length);
        var d = list.Decals.ToArray();
        Assert.Equal(2, d.Length);
        // Position in XYZ, size in W.
        Assert.Equal(new Vector4(1, 0, 2, 4), d[0].PosSize);
        // Half of the starting opacity: 0.8 × 0.5 = 0.4. The second decal, 8 s into its 100, still
        // has its full 0.8.
        Assert.Equal(0.4f, d[0].Color.W, 3);
        // For a decal, Shape carries the surface normal in XYZ and the rotation in W.
        Assert.Equal(new Vector4(0, 1, 0, 1), d[0].Shape);
        Assert.Equal(0.8f, d[1].Color.W, 4);

        Assert.Equal(0, AllocationProbe.LeastPerWindow(() => list.Build(host.Engine.Render, Light), 20));
    }

    [Theory]
    [InlineData(QualityLevel.High, 5000, 5000)]
    [InlineData(QualityLevel.Low, 5000, 4096)] // past the budget the rest is left out
    public void Particles_reaching_a_new_high_allocate_nothing_up_to_the_quality_budget(QualityLevel level, int emitted, int drawn)
    {
        using var host = new HeadlessHost().Load(_ => { });
        host.Engine.Render.Quality = level;
        var ps = System(host, "Burst", p => p.StartColor = Vector4.One);
        var list = new ParticleDrawList();
        ps.Emit(10);
        // This first build must already reserve room for the later burst, because the measured
        // build below gets no warm-up.
        list.Build(host.Engine.Render, Light); // the system is seen here, with few particles

        ps.Clear();
        int born = 0;
        while (born < emitted) born += ps.EmitAt(Vector3.Zero, emitted - born); // the level's factor thins emission
        // The byte count is taken around Build alone and finished before the asserts, whose own
        // allocations would otherwise be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        list.Build(host.Engine.Render, Light);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(drawn, list.Particles.Length);
        Assert.Equal(0, bytes);
    }
}
