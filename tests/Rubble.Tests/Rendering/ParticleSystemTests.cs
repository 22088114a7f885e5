/*
 * Runs particle systems in a headless host with a fixed frame time, so step counts turn into exact
 * times and results can be worked out by hand. Most tests go through Setup, which builds a system
 * whose particles stay put for ten seconds, then change only the property under test, emit, step
 * and read the particles back. The colour and glow tests need no host, since they only evaluate
 * functions of a particle's life. The later tests cover what systems must not share, how their
 * buffers return to the render world's pool, and that updating allocates nothing.
 */
using System.Numerics;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Rendering;

namespace Rubble.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Seconds per step: 25 steps make 0.5 s and 50 make one second, which is how the step counts
    /// below are chosen.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Speed 0, radius 0 and a fixed 10 s lifetime keep particles at (0, 5, 0) unless configure
    /// says otherwise. It must run before AddComponent, because adding the component already fires
    /// the start burst. The caller receives a live host and has to dispose of it.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Ps) Setup(Action<ParticleSystem>? configure = null, int seed = 7)
    {
        var host = new HeadlessHost(seed, frameTime: Dt).Load(_ => { });
        var e = host.Spawn("Dust");
        e.LocalPosition = new Vector3(0, 5, 0);
        var ps = new ParticleSystem { StartSpeed = 0, ShapeRadius = 0, StartLifetime = new MinMax(10, 10) };
        configure?.Invoke(ps);
        e.AddComponent(ps);
        return (host, ps);
    }

    [Fact]
    public void Emit_adds_particles_now_up_to_the_maximum()
    {
        var (host, ps) = Setup(p => p.MaxParticles = 10);
        using var _ = host;
        Assert.Equal(4, ps.Emit(4));
        Assert.Equal(4, ps.ParticleCount);
        // Emit returns the number born, not the number asked for: 10 - 4 leaves 6 places, so 50
        // gives 6. A full system and a negative count both give 0.
        Assert.Equal(6, ps.Emit(50));
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(0, ps.Emit(1));
        Assert.Equal(0, ps.Emit(-3));
        Assert.Equal(10, host.Engine.Render.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_own_lifetime_drawn_between_the_two_constants()
    {
        var (host, ps) = Setup(p => p.StartLifetime = new MinMax(0.5f, 1.5f));
        using var _ = host;
        ps.Emit(200);
        var lifetimes = ps.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        Assert.True(lifetimes.Max() - lifetimes.Min() > 0.8f, "lifetimes are spread over the range");

        host.Step(24); // 0.48 s: nobody is dead yet
        Assert.Equal(200, ps.ParticleCount);
        host.Step(25); // 0.98 s: about half are gone
        // Ages are sums of 49 float steps, so a particle whose lifetime lies close to 0.98 s may
        // fall on either side; the margin of two absorbs that.
        int expectedAlive = lifetimes.Count(l => l > 0.98f + 1e-4f);
        Assert.InRange(ps.ParticleCount, expectedAlive - 2, expectedAlive + 2);
        // 24 + 25 + 26 = 75 steps, or 1.5 s, which is the longest lifetime that can be drawn.
        host.Step(26); // 1.5 s
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each run builds its own host from Setup's default seed, so a random source shared
        // between hosts or seeded from the clock would make the two arrays differ.
        Particle[] Run()
        {
            var (host, ps) = Setup(p => { p.StartSpeed = new MinMax(1, 4); p.ShapeRadius = 0.5f; p.StartSize = new MinMax(0.1f, 0.9f); });
            using var _ = host;
            ps.Emit(30);
            host.Step(5);
            return ps.Particles.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Force_over_lifetime_accelerates_each_axis_and_gravity_is_scaled_by_the_modifier()
    {
        var (host, ps) = Setup(p =>
        {
            p.GravityModifier = 0.5f;
            p.ForceOverLifetime.X = new MinMax(2, 2);
            p.ForceOverLifetime.Y = new MinMax(4, 4);
            p.ForceOverLifetime.Z = new MinMax(-1, -1);
        });
        using var _ = host;
        ps.Emit(1);
        host.Step(10);
        var p = ps.Particles[0];
        float t = 10 * Dt;
        // Half of gravity is taken off the Y force: 4 - 4.905 = -0.905. After t = 0.2 s the
        // velocity is (0.4, -0.181, -0.2), and X has moved 2 * 0.0004 * 55 = 0.044.
        var a = new Vector3(2, 4 - 9.81f * 0.5f, -1);
        AssertClose(a * t, p.Velocity);
        // Velocity first, then position, each step: x = a·dt²·(1 + 2 + … + 10).
        AssertClose(new Vector3(0, 5, 0) + a * Dt * Dt * 55, p.Position);
    }

    [Fact]
    public void Each_particle_draws_its_force_between_the_constants_and_keeps_its_place_when_they_change()
    {
        var (host, ps) = Setup(p => p.ForceOverLifetime.X = new MinMax(-3, 3));
        using var _ = host;
        ps.Emit(100);
        host.Step(1);
        var vx = ps.Particles.ToArray().Select(p => p.Velocity.X).ToArray();
        Assert.All(vx, v => Assert.InRange(v, -3 * Dt - 1e-6f, 3 * Dt + 1e-6f));
        // The widest possible spread after one step is 6 * Dt; asking for more than half of it
        // shows that particles do not share one draw.
        Assert.True(vx.Max() - vx.Min() > 3 * Dt, "forces are spread over the range");
        // ForcePick is the particle's fraction of the way from Min to Max, drawn once and kept.
        // With a pick of 0.25 the new range 10 to 20 gives a force of 12.5, which adds 0.25 to the
        // velocity in one step.
        var picks = ps.Particles.ToArray().Select(p => p.ForcePick.X).ToArray();

        // Changed after emission: the live particles feel the new range at once, each at its own place in it.
        ps.ForceOverLifetime.X = new MinMax(10, 20);
        host.Step(1);
        var after = ps.Particles.ToArray();
        for (int i = 0; i < after.Length; i++)
            Assert.Equal(vx[i] + (10 + 10 * picks[i]) * Dt, after[i].Velocity.X, 4);

        // Cleared to 0: no more acceleration.
        ps.ForceOverLifetime.Clear();
        // Taken after Clear and compared exactly, so even a tiny leftover force would fail the
        // test.
        var before = ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        host.Step(1);
        Assert.Equal(before, ps.Particles.ToArray().Select(p => p.Velocity).ToArray());
    }

    [Fact]
    public void Paused_time_freezes_particles()
    {
        var (host, ps) = Setup(p => { p.StartLifetime = new MinMax(0.1f, 0.1f); p.GravityModifier = 1; });
        using var _ = host;
        ps.Emit(5);
        host.Engine.Time.TimeScale = 0;
        // 100 steps would be 2 s of running time, twenty times the lifetime. The six steps after
        // resuming make 0.12 s, just over 0.1 s, so the particles die from scaled time alone.
        host.Step(100);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(new Vector3(0, 5, 0), ps.Particles[0].Position);
        host.Engine.Time.TimeScale = 1;
        host.Step(6);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Burst_on_start_and_rate_over_time()
    {
        var (host, ps) = Setup(p => { p.BurstOnStart = 12; p.RateOverTime = 50; });
        using var _ = host;
        Assert.Equal(12, ps.ParticleCount);
        host.Step(50); // one second
        // 12 from the start burst plus 50 per second for one second; nothing has died, as the
        // lifetime is 10 s.
        Assert.Equal(62, ps.ParticleCount);
        ps.Entity.SetActive(false);
        // Disabling discards the live particles at once, without a step, and so the count after
        // enabling is 12 and not 74.
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(host.Engine.Render.ParticleSystems);
        ps.Entity.SetActive(true); // enabled again: a new start burst
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Repeating_burst_fires_every_interval()
    {
        var (host, ps) = Setup(p => { p.BurstOnStart = 5; p.BurstInterval = 0.5f; });
        using var _ = host;
        // 24 steps end at 0.48 s, one step short of the interval, which pins the burst to the 25th
        // step.
        host.Step(24);
        Assert.Equal(5, ps.ParticleCount);
        host.Step(1); // 0.5 s
        Assert.Equal(10, ps.ParticleCount);
        host.Step(25);
        Assert.Equal(15, ps.ParticleCount);
    }

    [Theory]
    [InlineData(QualityLevel.High, 100)]
    [InlineData(QualityLevel.Medium, 50)]
    [InlineData(QualityLevel.Low, 25)]
    public void Lower_quality_emits_fewer_particles(QualityLevel level, int expected)
    {
        var (host, ps) = Setup();
        using var _ = host;
        host.Engine.Render.Quality = level;
        Assert.Equal(expected, ps.Emit(100));
    }

    /// <summary>
    /// At Low each request for one particle is worth only a quarter. Rounding every call by itself
    /// would give 0 or 60 in total, so the fraction has to carry over from call to call to reach
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.High, 60)]
    [InlineData(QualityLevel.Medium, 30)]
    [InlineData(QualityLevel.Low, 15)]
    public void Emitting_a_few_at_a_time_at_a_place_still_gives_each_quality_level_its_share(QualityLevel level, int expected)
    {
        var (host, ps) = Setup(p => { p.ShapeRadius = 0.5f; p.StartSpeed = 1; p.StartSize = 0.5f; });
        using var _ = host;
        host.Engine.Render.Quality = level;
        var at = new Vector3(10, 2, -4);
        var push = new Vector3(0, 3, 0);
        int born = 0;
        for (int i = 0; i < 60; i++) born += ps.EmitAt(at, 1, push, spread: 2, sizeScale: 2);
        Assert.Equal(expected, born);
        Assert.Equal(expected, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            // The spread multiplies ShapeRadius: 0.5 * 2 = 1, with a little room for rounding.
            Assert.True(Vector3.Distance(p.Position, at) <= 1.0001f, "born within the spread radius of the place");
            Assert.InRange((p.Velocity - push).Length(), 0.999f, 1.001f); // its own start speed on top of the push
            Assert.Equal(1f, p.StartSize, 4); // its start size, doubled
        }
    }

    /// <summary>
    /// Life runs from 0 at birth to 1 at death, and values are linear between neighbouring keys. At
    /// 0.1, halfway from key 0 to key 0.2, red is (1 + 0.2) / 2 = 0.6 and glow is 0.5. At 0.6 the
    /// fraction is 0.4 / 0.8 = 0.5, so red is 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]      // the first key
    [InlineData(0.1f, 0.6f, 0.5f)] // halfway between the first two keys
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.1f, 0f)]   // halfway to the last key
    [InlineData(1f, 0f, 0f)]
    public void A_colour_ramp_gives_colour_and_glow_between_its_keys(float life, float red, float glow)
    {
        var ps = new ParticleSystem
        {
            ColorOverLife =
            [
                new(0f, new Vector4(1, 0, 0, 1), 1),
                new(0.2f, new Vector4(0.2f, 0, 0, 1), 0),
                new(1f, new Vector4(0, 0, 0, 0), 0),
            ],
        };
        Assert.Equal(red, ps.ColorAt(life).X, 4);
        Assert.Equal(glow, ps.GlowAt(life), 4);
    }

    /// <summary>
    /// With no ramp the colour is a straight blend of the two end colours, and glow depends only on
    /// the material: 0 without one, 1 once a material with Emission is set.
    /// </summary>
    [Fact]
    public void Without_a_ramp_particles_fade_between_start_and_end_colour_and_glow_when_their_material_does()
    {
        var ps = new ParticleSystem { StartColor = new Vector4(1, 1, 1, 1), EndColor = new Vector4(0, 0, 0, 0) };
        Assert.Equal(new Vector4(0.5f), ps.ColorAt(0.5f));
        Assert.Equal(0f, ps.GlowAt(0.5f));
        ps.Material = new Material("Fire", Vector4.One) { Emission = new Vector3(1, 0.5f, 0) };
        Assert.Equal(1f, ps.GlowAt(0.5f));
    }

    [Fact]
    public void Hemisphere_emits_only_towards_the_entitys_up_side()
    {
        var (host, ps) = Setup(p => { p.Shape = ParticleShape.Hemisphere; p.StartSpeed = 1; });
        using var _ = host;
        // Half a turn about X points the entity's up side down, so a hemisphere fixed to world up
        // would send particles to positive Y. The tolerance covers the rounding of pi.
        ps.Entity.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI); // upside down
        ps.Emit(100);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y <= 1e-5f));
    }

    [Fact]
    public void Instances_of_a_template_get_their_own_force_settings_and_buffers()
    {
        using var host = new HeadlessHost(3, frameTime: Dt).Load(_ => { });
        var template = new Entity("DustTemplate");
        var tps = template.AddComponent<ParticleSystem>();
        tps.ForceOverLifetime.Y = new MinMax(1, 2);
        var a = host.Engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = host.Engine.Instantiate(template).GetComponent<ParticleSystem>()!;
        a.ForceOverLifetime.Y = new MinMax(5, 5);
        // Had the instances shared one settings object with the template, the 5 written to a would
        // show up in b and in the template.
        Assert.Equal(1, b.ForceOverLifetime.Y.Min);
        Assert.Equal(1, tps.ForceOverLifetime.Y.Min);
        a.Emit(3);
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(0, tps.Emit(3)); // a template is not in a running scene
    }

    [Fact]
    public void Buffers_of_removed_or_disabled_systems_serve_the_next_system_of_their_size_and_are_never_shared()
    {
        var (host, a) = Setup(p => p.MaxParticles = 50);
        using var _ = host;
        var pool = host.Engine.Render.ParticleBuffers;
        a.Emit(50);
        // The source is full when it is instantiated, so an instance that took over its buffer
        // would overwrite some of these 50 particles with its own five.
        var copy = host.Engine.Instantiate(a.Entity).GetComponent<ParticleSystem>()!;
        copy.Emit(5);
        Assert.Equal(50, a.ParticleCount);
        var before = a.Particles.ToArray();
        host.Step();
        Assert.Equal(before.Select(p => p.Position + p.Velocity * Dt), a.Particles.ToArray().Select(p => p.Position));

        host.Engine.Destroy(a.Entity);
        host.Step();
        // The buffer comes back only once the step has carried out the destruction.
        Assert.Equal(1, pool.FreeCount);
        var b = new ParticleSystem { MaxParticles = 50 };
        host.Spawn("B").AddComponent(b); // takes the freed buffer
        Assert.Equal(0, pool.FreeCount);
        b.Enabled = false;
        // The repeat is deliberate: a buffer returned twice would sit in the pool twice and could
        // be handed to two systems at once.
        b.Enabled = false;
        Assert.Equal(1, pool.FreeCount);
        b.Enabled = true;
        Assert.Equal(0, b.ParticleCount);
        Assert.Equal(0, pool.FreeCount);

        // Two live systems of one size hold two buffers: what one emits never shows in the other.
        b.Emit(7);
        Assert.Equal(5, copy.ParticleCount);
        Assert.Equal(7, b.ParticleCount);
        host.Engine.Destroy(b.Entity);
        host.Engine.Destroy(copy.Entity);
        host.Step();
        // Two buffers served three systems: b reused the one a gave back, while copy held its own
        // throughout.
        Assert.Equal(2, pool.FreeCount);
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var (host, ps) = Setup(p => { p.RateOverTime = 500; p.StartLifetime = new MinMax(0.2f, 0.4f); p.ForceOverLifetime.X = new MinMax(-1, 1); p.MaxParticles = 300; });
        using var _ = host;
        // Render.Update is called directly, not through host.Step, so allocations elsewhere in the
        // frame do not count.
        ps.Emit(300);
        // The warm-up runs longer than a particle lifetime, so births, deaths and the full pool have all run.
        Assert.Equal(0, AllocationProbe.LeastPerWindow(() => host.Engine.Render.Update(Dt), 200, warmUp: 60));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // Compares by distance with a small tolerance, because values built up over many float
        // steps do not match the closed formula exactly.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
