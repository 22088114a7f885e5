/*
 * Checks the built-in weapon content: explosion visuals, charges, the weapon list and the muzzle
 * effect. Most tests read the shared templates directly and check their parts and figures against
 * each other. Others place copies in a `BlastWorld` and step it, to see that a charge's visual
 * scales and drops what is switched off, and that a fired rocket and a shell destroy a part. The
 * templates are only read here; changes go to copies or to entities a test builds itself.
 */
using System.Numerics;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Tests.Core;

namespace Rubble.Tests.Weapons;

public class WeaponContentTests
{
    /// <summary>
    /// Pairs every set with every size, so a visual added to either range is tested without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Visuals() =>
        from set in Enumerable.Range(0, ExplosionVisuals.Sets)
        from size in Enumerable.Range(0, ExplosionVisuals.Sizes)
        select new object[] { set, size };

    [Theory]
    [MemberData(nameof(Visuals))]
    public void Every_visual_has_fire_smoke_parts_and_a_point_light_and_goes_by_itself(int set, int size)
    {
        var t = ExplosionVisuals.Get(set, size);
        var v = t.GetComponent<ExplosionVisual>()!;
        Assert.NotEmpty(v.smokeObj);
        Assert.All(v.smokeObj, s => Assert.NotNull(s.GetComponent<ParticleSystem>()));
        var light = Assert.Single(v.lightObj).GetComponent<Light>()!;
        Assert.Equal(LightKind.Point, light.Kind);
        Assert.NotNull(t.FindChild("Fire")?.GetComponent<ParticleSystem>());
        // The visual has to remove itself, and not before its smoke has had more than 2 seconds to
        // show.
        Assert.True(t.GetComponent<TimedRemoval>()!.seconds > 2);
        var burst = t.GetComponent<EffectBurst>()!;
        // The two arrays are matched by index: each particle system needs its own burst count, and
        // a count of 0 would leave it silent.
        Assert.Equal(burst.systems.Length, burst.counts.Length);
        Assert.All(burst.counts, n => Assert.True(n > 0));
    }

    [Fact]
    public void Sets_differ_and_sizes_grow()
    {
        // These helpers read the templates by child name: Fire for size, Smoke for colour, where X
        // is the red channel standing for brightness and W is the opacity.
        static float Fire(int set, int size) => ExplosionVisuals.Get(set, size).FindChild("Fire")!.GetComponent<ParticleSystem>()!.StartSize.Max;
        static float SmokeAlpha(int set) => ExplosionVisuals.Get(set, 1).FindChild("Smoke")!.GetComponent<ParticleSystem>()!.StartColor.W;
        static float SmokeShade(int set) => ExplosionVisuals.Get(set, 1).FindChild("Smoke")!.GetComponent<ParticleSystem>()!.StartColor.X;
        for (int set = 0; set < 2; set++)
            for (int size = 1; size < 4; size++)
                Assert.True(Fire(set, size) > Fire(set, size - 1));
        Assert.True(SmokeShade(1) < SmokeShade(0), "set 1 is darker");
        Assert.True(SmokeAlpha(1) >= SmokeAlpha(0));
        Assert.True(ExplosionVisuals.Get(1, 1).GetComponent<ExplosionVisual>()!.smokeObj.Length > 1, "set 1 is smokier");
        var bright = ExplosionVisuals.Get(0, 1).FindChild("Light")!.GetComponent<Light>()!;
        var dark = ExplosionVisuals.Get(1, 1).FindChild("Light")!.GetComponent<Light>()!;
        Assert.True(bright.Intensity > dark.Intensity);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_charges_visual_bursts_at_its_sizer_and_drops_smoke_and_light_as_switched_off(bool smoke, bool light)
    {
        using var w = new BlastWorld();
        w.SS.Smoke = smoke;
        w.SS.Light = light;
        var t = new Entity("Bomb") { Tag = "Rocket" };
        var c = t.AddComponent<Charge>();
        // The pair holds two visuals of size 1; the one expected to appear below is that of set 0.
        c.Explosion = ExplosionVisuals.Pair(1);
        c.sizer = 2;
        var charge = w.Engine.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<Charge>()!;
        // One frame runs before the charge is set off, so its start-up is done, and another after
        // it lets the visual appear and burst.
        w.Step();
        charge.Dead();
        w.Step();
        var visual = w.Engine.Roots.Single(e => e.Name == "Fireball 1" && e.Exists);
        Assert.Equal(new Vector3(2), visual.LocalScale);
        var fire = visual.FindChild("Fire")!.GetComponent<ParticleSystem>()!;
        var template = ExplosionVisuals.Get(0, 1).FindChild("Fire")!.GetComponent<ParticleSystem>()!;
        // Scaling the entity is not enough: the particles' own start size must double too. It is
        // compared with the template, which must keep its unscaled size.
        Assert.Equal(2 * template.StartSize.Max, fire.StartSize.Max, 4);
        Assert.True(fire.ParticleCount > 0);
        Assert.Equal(smoke, visual.FindChild("Smoke") is not null);
        var lightEntity = visual.FindChild("Light");
        Assert.Equal(light, lightEntity is not null);
        if (light)
        {
            var l = lightEntity!.GetComponent<Light>()!;
            // The light's range of 9 is doubled by the sizer as well, to 18.
            Assert.Equal(2 * 9f, l.Range, 3);
            float first = l.Intensity;
            // The starting intensity is read first, because the light loses over nine tenths of it
            // within this second.
            w.Host.StepSeconds(1);
            Assert.True(l.Intensity < first * 0.1f, "the flash fades");
        }
    }

    public static IEnumerable<object[]> ChargeTemplates() =>
    [
        ["small bomb", Charges.SmallBomb],
        ["big bomb", Charges.BigBomb],
        ["penetrating shell", Charges.PenetratingShell],
    ];

    [Theory]
    [MemberData(nameof(ChargeTemplates))]
    public void Charge_templates_are_tagged_and_armed(string name, Entity t)
    {
        Assert.Equal("Rocket", t.Tag);
        var c = t.GetComponent<Charge>()!;
        Assert.True(c.overrideForce, name);
        Assert.True(c.force > 0 && c.radius > 0 && c.duration > 0 && c.peakTime > 0, name);
        // Two visuals, as `ExplosionVisuals.Pair` supplies them.
        Assert.Equal(2, c.Explosion.Length);
        Assert.NotNull(c.ForceExplosion!.GetComponent<Explosion>());
        Assert.Equal("Explosion", c.ForceExplosion.Tag);
        var sound = c.exsound!.GetComponent<AudioSource>()!;
        Assert.True(sound.PlayOnCreate && sound.Spatial);
        var pick = c.exsound.GetComponent<SoundPick>()!;
        // Both the near and the far sound must last at least 1.5 seconds, checked on the first
        // clip of each.
        Assert.True(pick.set![0].Length >= 1.5f && pick.farSet![0].Length >= 1.5f);
    }

    [Fact]
    public void Bombs_have_no_body_the_shell_has_one_and_a_detonation_force()
    {
        Assert.Null(Charges.SmallBomb.GetComponent<RigidBody>());
        Assert.Null(Charges.BigBomb.GetComponent<RigidBody>());
        Assert.True(Charges.BigBomb.GetComponent<Charge>()!.radius > Charges.SmallBomb.GetComponent<Charge>()!.radius);
        // The shell flies and goes off on impact, so it needs a body and a detonation force above
        // 0; the small bomb has neither.
        Assert.NotNull(Charges.PenetratingShell.GetComponent<RigidBody>());
        Assert.True(Charges.PenetratingShell.GetComponent<Charge>()!.detonationForce > 0);
        Assert.Equal(0, Charges.SmallBomb.GetComponent<Charge>()!.detonationForce);
    }

    [Fact]
    public void Weapons_in_key_order_with_their_use_types()
    {
        var all = WeaponTemplates.All;
        // The order is part of the contract, since the weapons follow their keys. The use types
        // below match by position: Bomb is 1, Earthquake 2 and the other four 0.
        Assert.Equal(["Rocket", "Heavy rocket", "Cannon ball", "Bomb", "Penetrating shell", "Earthquake"], all.Select(w => w.Name));
        Assert.Equal([0, 0, 0, 1, 0, 2], all.Select(w => w.UseType));
        Assert.All(all, w => Assert.Equal("Rocket", w.Template.Tag));
        Assert.All(all, w => Assert.NotNull(w.Template.GetComponent<Charge>()));

        Assert.False(WeaponTemplates.Rocket.GetComponent<Lrocket>()!.onceShot);
        Assert.True(WeaponTemplates.Rocket.GetComponent<Charge>()!.LifeTime > 0, "a rocket that misses goes off");
        Assert.True(WeaponTemplates.CannonBall.GetComponent<Lrocket>()!.onceShot);
        Assert.True(WeaponTemplates.Shell.GetComponent<Lrocket>()!.onceShot);
        Assert.True(WeaponTemplates.Shell.GetComponent<Charge>()!.detonationForce > 0);
        Assert.True(WeaponTemplates.HeavyRocket.GetComponent<Charge>()!.radius > WeaponTemplates.Rocket.GetComponent<Charge>()!.radius);

        var quake = WeaponTemplates.Earthquake.GetComponent<Charge>()!;
        Assert.Null(WeaponTemplates.Earthquake.GetComponent<RigidBody>());
        // Unlike the bombs and the shell, the quake does not override the blast's figures, so hit,
        // distance and duration are checked on the blast template itself. The negative hit is what
        // makes it pull.
        Assert.False(quake.overrideForce);
        var blast = quake.ForceExplosion!.GetComponent<Explosion>()!;
        Assert.True(blast.Hit < 0, "a pulling blast");
        Assert.True(blast.distance >= 8 && blast.duration > 0);
    }

    [Fact]
    public void Muzzle_flashes_and_sounds_within_the_fifth_of_a_second_it_lives()
    {
        var m = WeaponTemplates.Muzzle;
        var burst = m.GetComponent<EffectBurst>()!;
        // Light, particles and every shot sound must finish within 0.2 s, or removing the muzzle
        // entity would cut them off.
        Assert.True(burst.lightFade <= 0.2f);
        Assert.All(burst.systems, s => Assert.True(s.StartLifetime.Max <= 0.2f));
        var shot = m.GetComponentInChildren<SoundPick>()!.set!;
        Assert.All(Enumerable.Range(0, shot.Count), i => Assert.True(shot[i].Length <= 0.2f));
    }

    [Fact]
    public void Rocket_fired_from_the_muzzle_flies_straight_and_blows_up_a_part()
    {
        using var w = new BlastWorld(gravity: true);
        w.Engine.Time.TimeScale = 0.3f;
        w.Engine.Time.PhysicsStep = 0.01f;
        w.Ground();
        var part = w.Engine.CreateEntity("wall part");
        part.Position = new Vector3(0, 1.5f, -15);
        part.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.5f);
        part.AddComponent<Destructer>().debs = [];
        var rocket = w.Engine.Instantiate(WeaponTemplates.Rocket, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        // The frame limit keeps a rocket that never hits from hanging the test; the check after
        // the loop then fails.
        for (int i = 0; i < 600 && rocket.Exists; i++) w.Step();
        Assert.False(rocket.Exists);
        w.Step(2); // the blast's first frame kills the part, which goes at the end of it
        Assert.False(part.Exists);
    }

    // At full speed a physics step is 1/30 s: a shell covers more than a brick's depth in it and passed through thin
    // walls without a contact, or slid through the ground and vanished. Head-on it goes off at the wall's face now.
    [Fact]
    public void Penetrating_shell_fired_head_on_at_a_thin_part_goes_off_at_its_face()
    {
        using var w = new BlastWorld(gravity: false);
        w.Engine.Time.TimeScale = 1f;
        w.Engine.Time.PhysicsStep = 1f / 30;
        var part = w.Engine.CreateEntity("thin wall");
        part.Position = new Vector3(0, 1.5f, -12);
        part.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.3f);
        part.AddComponent<Destructer>().debs = [];
        var shell = w.Engine.Instantiate(Charges.PenetratingShell, new Vector3(0, 1.5f, 0), Quaternion.Identity);
        // The shell gets one frame to start up before its velocity is set by hand.
        w.Step();
        // At 40 m/s a step of 1/30 s covers 1.33 m, over four times the wall's depth of 0.3 m, so
        // contact at the end positions alone could miss it.
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -40);
        for (int i = 0; i < 120 && shell.Exists; i++) w.Step();
        Assert.False(shell.Exists);
        var blast = w.Engine.Tags.FindAll("Explosion").Single(e => e.GetComponent<Explosion>() is not null);
        // The wall's near face is at -12 + 0.15 = -11.85. The blast must lie within half a metre
        // of it, and is looked up before the extra steps below that let it kill the part.
        Assert.InRange(blast.Position.Z, -11.85f - 0.5f, -11.85f + 0.5f);
        w.Step(2);
        Assert.False(part.Exists);
    }
}

