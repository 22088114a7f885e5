/*
 * Checks how a rocket flies: its speed spread, launch push, thrust, wobble, smoke and light
 * children, and removal. `RocketTemplate` builds a bare rocket and `Fire` places a copy in a
 * `BlastWorld`, whose frames the tests step by hand. The component does its setup in the first
 * step, so speed and velocity are read only after that. The last test goes through the launcher
 * rig instead, from the shot to the explosion on a wall.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Tests.Core;

namespace Rubble.Tests.Weapons;

public class RocketTests
{
    private const float Dt = BlastWorld.FrameTime;

    /// <summary>
    /// Gravity is off, so all velocity comes from the rocket's own pushes. The smoke and light
    /// entities are children of the template and also set in its fields, which lets a test see
    /// whether the rocket dropped them.
    /// </summary>
    private static Entity RocketTemplate(float speed = 10, bool onceShot = false, bool body = true)
    {
        var t = new Entity("Rocket") { Tag = "Rocket" };
        if (body)
        {
            t.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            t.AddComponent<RigidBody>().UseGravity = false;
        }
        var r = t.AddComponent<Lrocket>();
        r.speed = speed;
        r.onceShot = onceShot;
        var smoke = new Entity("Smoke");
        smoke.SetParent(t, false);
        smoke.AddComponent<ParticleSystem>();
        var light = new Entity("Light");
        light.SetParent(t, false);
        light.AddComponent<Light>();
        r.smok = smoke;
        r.light = light;
        return t;
    }

    private static Lrocket Fire(BlastWorld w, Entity template, Vector3 at, Quaternion? rotation = null) =>
        w.Engine.Instantiate(template, at, rotation ?? Quaternion.Identity).GetComponent<Lrocket>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Speed_is_spread_and_scaled_by_the_time_scale(float timeScale)
    {
        using var w = new BlastWorld();
        w.Engine.Time.TimeScale = timeScale;
        // The physics step shrinks with the time scale, so a frame still holds one physics step.
        w.Engine.Time.PhysicsStep = Dt * timeScale;
        var t = RocketTemplate(10);
        var rockets = Enumerable.Range(0, 40).Select(i => Fire(w, t, new Vector3(i * 3, 0, 0))).ToList();
        w.Step();
        // The speed is divided by this factor. At time scale 1 it is √5 ≈ 2.24, so a speed of 10
        // with its ±10% spread ends between 4.02 and 4.92; at 0.25 it is √2.5 ≈ 1.58, giving 5.69
        // to 6.96.
        float k = MathF.Sqrt(5 * MathF.Sqrt(timeScale));
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in rockets)
        {
            Assert.InRange(r.speed, 9 / k - 1e-4f, 11 / k + 1e-4f);
            lo = MathF.Min(lo, r.speed);
            hi = MathF.Max(hi, r.speed);
        }
        // The full spread is 2/k wide; 40 rockets must cover at least a quarter of it, which a
        // constant speed would not.
        Assert.True(hi - lo > 0.5f / k, "the spread is used");
    }

    [Fact]
    public void Time_scale_1_speed_10_launch_velocity_half_the_factor_thrust_up_to_23_times()
    {
        using var w = new BlastWorld();
        var rot = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0);
        var r = Fire(w, RocketTemplate(10), Vector3.Zero, rot);
        var rb = r.GetComponent<RigidBody>()!;
        w.Step();
        float s = r.speed;
        Assert.InRange(s, 9 / MathF.Sqrt(5), 11 / MathF.Sqrt(5));
        var fwd = r.Entity.Forward;
        // Launch velocity 0.5 s, plus the first frame's thrust: 1000 · dt · s over one step of dt.
        Assert.Equal(0.5f * s + 1000 * Dt * s * Dt, Vector3.Dot(rb.Velocity, fwd), 3);
        Assert.True(Vector3.Cross(rb.Velocity, fwd).Length() < 1e-3f);
        w.Step(300);
        float v = rb.Velocity.Length();
        // Thrust is added while the velocity is below 23 times the speed factor, so the last push
        // can overshoot by one frame's gain of 0.4 s at most. After that, with no drag or gravity,
        // the velocity stays put.
        Assert.InRange(v, 23 * s, 23 * s + 1000 * Dt * s * Dt + 1e-3f);
        w.Step(20);
        Assert.Equal(v, rb.Velocity.Length(), 3);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.5f, true)]
    public void Wobble_starts_only_above_a_scatter_of_10(float scat, bool wobbles)
    {
        using var w = new BlastWorld();
        scenesettings.Scat = scat;
        var r = Fire(w, RocketTemplate(1), Vector3.Zero);
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            Assert.InRange(r.TurnRates.X, -scat, scat);
            Assert.InRange(r.TurnRates.Y, -scat, scat);
        }
        // A quaternion and its negative are the same rotation, hence the absolute value; anything
        // short of 1 means the rocket has turned.
        bool turned = MathF.Abs(Quaternion.Dot(r.Entity.Rotation, Quaternion.Identity)) < 1 - 1e-7f;
        Assert.Equal(wobbles, turned);
        if (wobbles) Assert.NotEqual((0f, 0f), r.TurnRates);
    }

    [Fact]
    public void Wobble_turns_about_the_right_then_the_up_axis_and_redraws_after_a_fifth_of_a_second_then_at_random_intervals()
    {
        using var w = new BlastWorld(seed: 11);
        // Turn rates big enough (tens of degrees a frame) for the order of the two turns to show.
        scenesettings.Scat = 2000;
        var r = Fire(w, RocketTemplate(1), Vector3.Zero);
        // The same draws in the same order: the speed spread, then the first turn rates, then each redraw and its interval.
        var replay = new SeededRandom(11);
        // The result is thrown away, but the draw must be made to keep this generator level with
        // the rocket's. An extra or reordered draw in the rocket would break every comparison
        // after it.
        replay.Range(0.9f, 1.1f);
        float x = replay.Range(-2000f, 2000f), y = replay.Range(-2000f, 2000f);
        float? next = null;
        var expected = Quaternion.Identity;
        int redraws = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            w.Step();
            float now = w.Engine.Time.Time;
            // The first redraw is timed from the first frame's clock, not from when the rocket was
            // created.
            next ??= now + 0.2f;
            if (now >= next)
            {
                x = replay.Range(-2000f, 2000f);
                y = replay.Range(-2000f, 2000f);
                next = now + replay.Range(0.05f, 0.35f);
                redraws++;
            }
            // Multiplying on the right turns about the rocket's own axes, X first and then Y. A
            // redraw takes effect in the same frame, so it has to come before this turn.
            expected = Quaternion.Normalize(expected
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Dt * x * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Dt * y * MathF.PI / 180f));
            Assert.Equal((x, y), r.TurnRates);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, r.Entity.Rotation)) > 1 - 1e-5f, $"frame {frame}");
        }
        Assert.InRange(redraws, 3, 18); // 1.2 s: the first change at 0.2 s, then every 0.05–0.35 s
    }

    [Fact]
    public void Wobble_thrust_follows_the_new_heading()
    {
        using var w = new BlastWorld(seed: 11);
        scenesettings.Scat = 60;
        var r = Fire(w, RocketTemplate(1), Vector3.Zero);
        var rb = r.GetComponent<RigidBody>()!;
        w.Step(100);
        var dir = Vector3.Normalize(rb.Velocity);
        // An unturned rocket flies along -Z. A dot product under 0.999 means the velocity is more
        // than about 2.5° off that line.
        Assert.True(Vector3.Dot(dir, -Vector3.UnitZ) < 0.999f, "the path curves");
    }

    [Fact]
    public void Single_shot_one_push_no_thrust_component_goes_entity_after_5_seconds()
    {
        using var w = new BlastWorld();
        scenesettings.Scat = 50; // a scatter that would make a rocket wobble
        var r = Fire(w, RocketTemplate(10, onceShot: true), Vector3.Zero);
        var rb = r.GetComponent<RigidBody>()!;
        w.Step();
        float s = r.speed;
        Assert.InRange(s, 9 / MathF.Sqrt(5), 11 / MathF.Sqrt(5));
        // One push of 20 times the speed for a single step: 0.02 s × 20 gives 0.4 s, about 1.8 m/s
        // for a speed of 4.47. The component then removes itself, so the velocity and rotation
        // below must not change.
        Assert.Equal(s * 20 * Dt, -rb.Velocity.Z, 3);
        Assert.Null(r.Entity.GetComponent<Lrocket>());
        var v = rb.Velocity;
        w.Step(20);
        Assert.Equal(v.Z, rb.Velocity.Z, 4);
        Assert.Equal(Quaternion.Identity, r.Entity.Rotation); // no wobble
        w.Step(228); // 4.98 s
        Assert.True(r.Entity.Exists);
        // Three more frames take the clock from 4.98 s to 5.04 s, past the 5-second removal.
        w.Step(3);
        Assert.False(r.Entity.Exists);
    }

    [Fact]
    public void Single_shot_starting_at_time_scale_0_is_pushed_when_the_clock_runs()
    {
        using var w = new BlastWorld();
        w.Engine.Time.TimeScale = 0;
        var r = Fire(w, RocketTemplate(10, onceShot: true), Vector3.Zero);
        var rb = r.GetComponent<RigidBody>()!;
        // The push is divided by the time scale, so at 0 it has to wait; the component stays on
        // the entity until the clock runs.
        w.Step(5);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.NotNull(r.Entity.GetComponent<Lrocket>());
        float spread = r.speed; // randomised once, not yet scaled
        Assert.InRange(spread, 9, 11);

        w.Engine.Time.TimeScale = 0.25f;
        w.Engine.Time.PhysicsStep = 0.005f;
        w.Step(2);
        Assert.Equal(spread / MathF.Sqrt(2.5f), r.speed, 4);
        // Dividing by 0.25 makes up for the shorter step: 20 / 0.25 × 0.005 is again 0.4 s, the
        // same share of the speed as at time scale 1. Two frames have run, so a second push would
        // show as double.
        Assert.Equal(r.speed * 20 / 0.25f * 0.005f, -rb.Velocity.Z, 3);
        Assert.True(float.IsFinite(rb.Velocity.Z));
        Assert.Null(r.Entity.GetComponent<Lrocket>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Smoke_and_light_off_drop_their_children_the_rocket_still_flies(bool smoke, bool light)
    {
        using var w = new BlastWorld();
        w.SS.Smoke = smoke;
        w.SS.Light = light;
        var r = Fire(w, RocketTemplate(1), Vector3.Zero);
        w.Step(10);
        Assert.Equal(smoke, r.Entity.FindChild("Smoke") is not null);
        Assert.Equal(light, r.Entity.FindChild("Light") is not null);
        Assert.True(r.GetComponent<RigidBody>()!.Velocity.Z < -0.5f);
    }

    [Fact]
    public void Without_a_rigid_body_the_entity_removes_itself()
    {
        using var w = new BlastWorld();
        var r = Fire(w, RocketTemplate(1, body: false), Vector3.Zero);
        w.Step();
        Assert.False(r.Entity.Exists);
    }

    [Fact]
    public void Fired_by_the_launcher_flies_from_the_muzzle_and_explodes_on_a_wall()
    {
        var t = RocketTemplate(2);
        var charge = t.AddComponent<Charge>();
        charge.force = 50;
        charge.radius = 2;
        charge.duration = 0.2f;
        charge.peakTime = 0.1f;
        var (w, rig) = GunRig.World(t);
        // The world comes out of a tuple, which can't be declared with using itself, so this line
        // takes over disposing of it.
        using var _ = w;
        GunRig.Wall(w, -20.5f);
        rig.Gun.Shoot();
        Assert.Equal("1/1000", rig.Label.Value);
        var rocket = w.Engine.Roots.Single(e => e.Name == "Rocket");
        for (int i = 0; i < 200 && rocket.Exists; i++) w.Step();
        Assert.False(rocket.Exists);
        // The first number on the label falls back to 0 once the rocket is gone, so an exploded
        // rocket no longer counts.
        Assert.Equal("0/1000", rig.Label.Value);
        Assert.Contains(w.Engine.Roots, e => e.GetComponent<Explosion>() is not null || e.Name == "Explosion");
    }
}
