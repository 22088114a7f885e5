/*
 * Exercises the life of a charge in a BlastWorld: what sets it off, and what its death leaves
 * behind. Contacts are mostly handed straight to OnContact with a made-up collision, so target and
 * relative speed are exact; one test goes through real physics. The others call Dead and inspect
 * the visual, sound, smoke and blast that appear in the scene. A charge needs one step after it is
 * created before it is used, and time is counted in frames of 0.02 s.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform.Audio;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Blast = Rubble.Game.Core.Explosion;

namespace Rubble.Tests.Core;

public class ChargeTests
{
    private static Entity VisualTemplate(string name = "Visual", float scale = 1)
    {
        var v = new Entity(name) { LocalScale = new Vector3(scale) };
        v.AddComponent<ExplosionVisual>();
        return v;
    }

    /// <summary>
    /// One thousand samples per second make the clip length easy to set: 0.5 s is 500 samples, all
    /// silent.
    /// </summary>
    private static Entity SoundTemplate(float seconds)
    {
        var s = new Entity("Boom sound");
        s.AddComponent<AudioSource>().Clip = new AudioClip("boom", new float[(int)(seconds * 1000)], 1000);
        return s;
    }

    /// <summary>
    /// Returns null when no living root has the name, so tests can assert absence as well as
    /// presence.
    /// </summary>
    private static Entity? Root(BlastWorld w, string name) => w.Engine.Roots.FirstOrDefault(e => e.Name == name && Entity.Alive(e));

    /// <summary>
    /// Looks at root entities only; OfType drops the nulls of roots without a blast.
    /// </summary>
    private static List<Blast> Blasts(BlastWorld w) =>
        w.Engine.Roots.Where(Entity.Alive).Select(e => e.GetComponent<Blast>()).OfType<Blast>().ToList();

    public enum Other { Ground, StaticThing, Body, Part }

    /// <summary>
    /// Builds the target of a hand-made contact. All kinds lie below the charge, out of its way, so
    /// the only contact is the one the test passes in.
    /// </summary>
    private static Entity MakeOther(BlastWorld w, Other kind)
    {
        switch (kind)
        {
            case Other.Ground:
                return w.Ground();
            case Other.StaticThing:
            {
                var e = w.Engine.CreateEntity("thing");
                e.Position = new Vector3(0, -5, 0);
                e.AddComponent<BoxCollider>();
                return e;
            }
            case Other.Body:
                return w.Body(new Vector3(0, -5, 0), mass: 2).Entity;
            default:
            {
                var e = w.Engine.CreateEntity("part");
                e.Position = new Vector3(0, -5, 0);
                e.AddComponent<BoxCollider>();
                e.AddComponent<Destructer>().debs = [];
                return e;
            }
        }
    }

    /// <summary>
    /// The relative velocity is zero, so with the default detonation force it is the contact alone,
    /// not its speed, that sets the charge off.
    /// </summary>
    [Theory]
    [InlineData(Other.Ground)]
    [InlineData(Other.StaticThing)]
    [InlineData(Other.Body)]
    [InlineData(Other.Part)]
    public void No_detonation_force_first_contact_of_any_kind_explodes(Other kind)
    {
        using var w = new BlastWorld();
        var other = MakeOther(w, kind);
        var c = w.Charge(new Vector3(0, 5, 0));
        w.Step();
        c.OnContact(BlastWorld.Hit(other, Vector3.Zero));
        Assert.False(c.Live);
        // Removal is deferred: the charge is marked at once but exists until the next step, after
        // which its components can no longer be found.
        Assert.True(c.Entity.RemovalPending);
        Assert.NotNull(c.LastBlast);
        w.Step();
        Assert.False(c.Entity.Exists);
        Assert.Null(c.GetComponent<RigidBody>());
        Assert.Null(c.GetComponent<BoxCollider>());
    }

    [Fact]
    public void Charge_flying_into_a_wall_explodes_through_the_physics_contact()
    {
        using var w = new BlastWorld();
        var wall = w.Engine.CreateEntity("wall");
        wall.Position = new Vector3(0, 0, -3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        var c = w.Charge(Vector3.Zero);
        w.Step();
        c.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -20);
        // At speed 20 the charge moves 0.4 per frame and the wall's near face is at z = -2.5, so
        // about six of the 30 frames suffice. Stopping when the charge dies keeps its blast in the
        // scene for the check below.
        for (int i = 0; i < 30 && c.Live; i++) w.Step();
        Assert.False(c.Live);
        var blast = Assert.Single(Blasts(w));
        Assert.True(blast.Entity.Position.Z > -3, "exploded at the wall, not inside it");
    }

    /// <summary>A shell at the origin looking along -Z, and a wall part whose front face has the given normal.</summary>
    private static (Charge shell, Destructer wall) ShellAndWall(BlastWorld w, float detonationForce, float wallYawDegrees, float tensity)
    {
        var e = w.Engine.CreateEntity("wall");
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallYawDegrees * MathF.PI / 180);
        // The near face is about 1.1 ahead of the shell, within the 2 units in which the shell
        // looks for a surface; further away the angle would play no part.
        e.Position = new Vector3(0, 0, -1.2f);
        e.Rotation = rot;
        e.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 0.2f);
        var part = e.AddComponent<Destructer>();
        part.debs = [];
        var shell = w.Charge(Vector3.Zero, c => c.detonationForce = detonationForce);
        // The shell and the part both get their first frame here, before the test fixes the values
        // it depends on.
        w.Step();
        part.tensity = tensity; // after its first frame randomised it
        shell.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, -20);
        return (shell, part);
    }

    [Fact]
    public void Shell_head_on_explodes_at_once()
    {
        // The wall faces the shell: the ray's normal is opposite to its forward direction (θ 180 folds to 90).
        using var w = new BlastWorld();
        var (shell, wall) = ShellAndWall(w, 1000, 0, 1);
        // A relative speed of only 1 against a detonation force of 1000 leaves the angle as the
        // reason for the explosion, not wear.
        shell.OnContact(BlastWorld.Hit(wall.Entity, new Vector3(0, 0, 1)));
        Assert.False(shell.Live);
    }

    // A wall turned by φ meets the shell φ away from head-on: within 35° it goes off at once, beyond it only wears.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(34f, false)]
    [InlineData(36f, true)]
    [InlineData(60f, true)]
    public void Shell_explodes_at_once_only_within_35_degrees_of_head_on(float wallYawDegrees, bool survives)
    {
        using var w = new BlastWorld();
        // A detonation force of 1e9 cannot be worn away by one slow hit, so survival depends on
        // the angle alone; 34 and 36 degrees bracket the limit.
        var (shell, wall) = ShellAndWall(w, 1e9f, wallYawDegrees, 1);
        shell.OnContact(BlastWorld.Hit(wall.Entity, new Vector3(0, 0, 1)));
        Assert.Equal(survives, shell.Live);
    }

    // θ = 120° folds to 30°: a = 20 · cos 30° · 5 · 20 · 1.5 ≈ 2598.
    [Theory]
    [InlineData(2500f, false, 0f)]
    [InlineData(2700f, true, 2700f - 2598.08f)]
    public void Shell_glancing_hit_wears_the_detonation_force_down(float detonationForce, bool survives, float remaining)
    {
        using var w = new BlastWorld();
        var (shell, wall) = ShellAndWall(w, detonationForce, 60, 1.5f);
        shell.OnContact(BlastWorld.Hit(wall.Entity, new Vector3(0, 0, 20)));
        Assert.Equal(survives, shell.Live);
        // Compared to whole units: 2700 - 2598.08 leaves about 102. A force of 2500 is below the
        // wear, so that shell explodes instead.
        if (survives) Assert.Equal(remaining, shell.detonationForce, 0);
    }

    // With nothing within 2 units ahead, a is the relative speed times the target factor.
    [Theory]
    [InlineData(Other.Ground, 45f)]      // × 1.5
    [InlineData(Other.StaticThing, 30f)] // × 1
    [InlineData(Other.Body, 60f)]        // × mass 2
    public void Shell_NothingAhead_RelativeSpeedTimesTargetFactor(Other kind, float wear)
    {
        using var w = new BlastWorld();
        var other = MakeOther(w, kind);
        // One and a half times the wear means the first hit leaves half a wear and the second goes
        // past zero. For the ground, 30 × 1.5 = 45, so 67.5 drops to 22.5 and the next 45 sets the
        // shell off.
        var shell = w.Charge(new Vector3(0, 10, 0), c => c.detonationForce = 1.5f * wear);
        w.Step();
        shell.OnContact(BlastWorld.Hit(other, new Vector3(30, 0, 0)));
        Assert.True(shell.Live);
        Assert.Equal(0.5f * wear, shell.detonationForce, 3);
        shell.OnContact(BlastWorld.Hit(other, new Vector3(30, 0, 0)));
        Assert.False(shell.Live);
    }

    [Fact]
    public void Shell_nothing_ahead_against_a_part_uses_its_tensity()
    {
        using var w = new BlastWorld();
        var part = MakeOther(w, Other.Part).GetComponent<Destructer>()!;
        var shell = w.Charge(new Vector3(0, 10, 0), c => c.detonationForce = 100);
        w.Step();
        // Set after the step, because a part's first frame randomises its tensity. The hit then
        // wears 10 × 2 = 20 off the 100.
        part.tensity = 2;
        shell.OnContact(BlastWorld.Hit(part.Entity, new Vector3(10, 0, 0)));
        Assert.Equal(80, shell.detonationForce, 3);
    }

    [Fact]
    public void LifeTime_3_explodes_three_seconds_after_its_first_frame()
    {
        using var w = new BlastWorld();
        var c = w.Charge(new Vector3(0, 10, 0), c => c.LifeTime = 3, body: false);
        c.Entity.AddComponent<BoxCollider>();
        w.Step(); // first frame at 0.02 s
        // The lifetime runs from the first frame at 0.02 s and so ends at 3.02 s. Checking at 3.00
        // and 3.04 leaves a frame on either side for rounding.
        w.Step(149); // 3.00 s
        Assert.True(c.Live);
        w.Step(2); // 3.04 s
        Assert.False(c.Live);
        Assert.Single(Blasts(w));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Visual_appears_only_when_visual_explosions_are_on_blast_and_sound_always(int explosion, bool visual)
    {
        using var w = new BlastWorld();
        // Must follow the BlastWorld constructor, which resets the statics.
        scenesettings.explosion = explosion;
        var c = w.Charge(Vector3.Zero, c =>
        {
            c.Explosion = [VisualTemplate("Fire"), VisualTemplate("Smoky")];
            c.exsound = SoundTemplate(1);
        });
        w.Step();
        c.Dead();
        var fire = Root(w, "Fire");
        Assert.Equal(visual, fire is not null);
        // The template has no tag, so the charge's explosion is what puts it on the visual.
        if (visual) Assert.Equal("Explosion", fire!.Tag);
        // Only the visual of the chosen set appears, here the first, even though the charge has
        // two.
        Assert.Null(Root(w, "Smoky"));
        Assert.NotNull(Root(w, "Boom sound"));
        Assert.Single(Blasts(w));
    }

    /// <summary>
    /// The set number is an index into the charge's visuals; with two of them, 2 and -1 are both
    /// out of range and must be tolerated.
    /// </summary>
    [Theory]
    [InlineData(1, "Smoky")]
    [InlineData(2, null)] // a set the charge has no visual for: no visual, the blast still comes
    [InlineData(-1, null)]
    public void Visual_OfTheChosenSet(int pack, string? expected)
    {
        using var w = new BlastWorld();
        w.SS.explosionPack = pack;
        var c = w.Charge(Vector3.Zero, c => c.Explosion = [VisualTemplate("Fire"), VisualTemplate("Smoky")]);
        w.Step();
        c.Dead();
        // The blast carries the same tag as the visual, so its names are filtered out; with no
        // visual left the result is null.
        Assert.Equal(expected, w.Tagged("Explosion").Select(e => e.Name).FirstOrDefault(n => n != "Explosion" && n != "BlastTemplate"));
        Assert.Single(Blasts(w));
    }

    [Fact]
    public void Sizer_2_on_a_visual_of_scale_1_5_gives_scale_3()
    {
        using var w = new BlastWorld();
        var c = w.Charge(Vector3.Zero, c =>
        {
            c.sizer = 2;
            c.Explosion = [VisualTemplate("Fire", 1.5f)];
        });
        w.Step();
        c.Dead();
        Assert.Equal(new Vector3(3), Root(w, "Fire")!.LocalScale);
        // The product 2 × 1.5 is also stored back in the charge's sizer, not only applied to the
        // visual.
        Assert.Equal(3, c.sizer);
    }

    [Fact]
    public void Sound_is_removed_after_its_clip_length()
    {
        using var w = new BlastWorld();
        var c = w.Charge(Vector3.Zero, c => c.exsound = SoundTemplate(0.5f));
        w.Step();
        c.Dead();
        // The 0.5 s clip is still there at 0.48 s and gone at 0.52 s.
        w.Step(24); // 0.48 s
        Assert.NotNull(Root(w, "Boom sound"));
        w.Step(2);
        Assert.Null(Root(w, "Boom sound"));
    }

    [Fact]
    public void Smoke_on_trail_is_left_behind_and_fades_for_0_8_seconds()
    {
        using var w = new BlastWorld();
        var c = w.Charge(new Vector3(1, 2, 3));
        w.Step();
        var smoke = c.smoke!;
        c.Dead();
        // The smoke is a child of the charge and would be removed along with it, so it has to be
        // detached during Dead while keeping its world position.
        Assert.Null(smoke.Parent);
        Assert.Equal(new Vector3(1, 2, 3), smoke.Position);
        w.Step(); // the charge is gone, its smoke is not
        Assert.False(c.Entity.Exists);
        Assert.True(smoke.Exists);
        // With the step above this makes 39 frames, or 0.78 s; two more reach 0.82 s and pass the
        // 0.8 s fade.
        w.Step(38); // 0.78 s after the explosion
        Assert.True(smoke.Exists);
        w.Step(2);
        Assert.False(smoke.Exists);
    }

    /// <summary>
    /// When the charge has a parent, the smoke goes to that parent instead of becoming a root, so
    /// it keeps following the carrier.
    /// </summary>
    [Fact]
    public void A_carried_charge_hands_its_trail_to_its_carrier_where_it_is()
    {
        using var w = new BlastWorld();
        var carrier = w.Engine.CreateEntity("Carrier");
        carrier.Position = new Vector3(5, 0, 0);
        var c = w.Charge(new Vector3(1, 2, 3));
        c.Entity.SetParent(carrier, true);
        w.Step();
        var smoke = c.smoke!;
        var at = smoke.Position;
        c.Dead();
        Assert.Same(carrier, smoke.Parent);
        Assert.Equal(at, smoke.Position);
        w.Step();
        Assert.True(smoke.Exists);
    }

    [Fact]
    public void Smoke_off_trail_is_removed_on_the_first_frame_nothing_to_fade_at_the_explosion()
    {
        using var w = new BlastWorld();
        // Switched off before the charge's first frame, since that is when the smoke is dropped.
        // It still exists right after instantiation.
        w.SS.Smoke = false;
        var c = w.Charge(Vector3.Zero);
        var smoke = c.smoke!;
        Assert.True(smoke.Exists);
        w.Step();
        Assert.False(smoke.Exists);
        c.Dead();
        w.Step();
        Assert.DoesNotContain(w.Engine.Roots, e => e.Name == "Smoke");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ExplosionVisual_drops_smoke_and_light_parts_as_switched_off(bool smokeOn, bool lightOn)
    {
        using var w = new BlastWorld();
        w.SS.Smoke = smokeOn;
        w.SS.Light = lightOn;
        var t = new Entity("Visual");
        var ev = t.AddComponent<ExplosionVisual>();
        var fire = new Entity("Fire");
        var smoke = new Entity("Smoke");
        var light = new Entity("Light");
        foreach (var child in new[] { fire, smoke, light }) child.SetParent(t, false);
        ev.smokeObj = [smoke];
        ev.lightObj = [light];
        // The smoke and light lists must point at the copy's own children after instantiation, so
        // the checks look for children of the live visual by name. Fire is in neither list and
        // stays in all cases.
        var v = w.Engine.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Step();
        Assert.Equal(smokeOn, v.FindChild("Smoke") is not null);
        Assert.Equal(lightOn, v.FindChild("Light") is not null);
        Assert.NotNull(v.FindChild("Fire"));
    }

    /// <summary>
    /// The default values differ from those of the charge template (100, 4, 0.5, 0.1), so a result
    /// shows which of the two it came from.
    /// </summary>
    private static Entity BlastTemplate(float hit = 50, float distance = 2, float duration = 1, float maxRadTime = 0.3f)
    {
        var t = new Entity("Blast template") { Tag = "Explosion" };
        var b = t.AddComponent<Blast>();
        b.Hit = hit;
        b.distance = distance;
        b.duration = duration;
        b.maxRadTime = maxRadTime;
        return t;
    }

    [Theory]
    [InlineData(true, true, 100f, 4f, 0.5f, 0.1f)]   // the charge's own values, the multiplier not applied
    [InlineData(false, true, 100f, 2f, 1f, 0.3f)]    // the template's, its force times the multiplier 2
    [InlineData(true, false, 100f, 4f, 0.5f, 0.1f)]  // a plain blast gets the charge's values
    [InlineData(false, false, 0f, 0f, 0f, 0.1f)]     // a plain blast keeps its defaults
    public void Blast_Parameters(bool overrideForce, bool template, float hit, float distance, float duration, float maxRadTime)
    {
        using var w = new BlastWorld();
        // With a multiplier of 2 the template's force of 50 becomes 100, the same as the charge's
        // own. The distance tells the cases apart: 4 comes from the charge, 2 from the template.
        // Had the charge's force been multiplied as well, it would be 200.
        w.SS.ExplMult = 2;
        var c = w.Charge(new Vector3(0, 1, 0), c =>
        {
            c.overrideForce = overrideForce;
            if (template) c.ForceExplosion = BlastTemplate();
        });
        w.Step();
        c.Dead();
        var b = c.LastBlast!;
        Assert.NotNull(b);
        Assert.Equal((hit, distance, duration, maxRadTime), (b.Hit, b.distance, b.duration, b.maxRadTime));
        Assert.Equal("Explosion", b.Entity.Tag);
        // A blast made from a template is put on layer 9; a plain one stays on layer 0.
        Assert.Equal(template ? 9 : 0, b.Entity.Layer);
        Assert.Equal(new Vector3(0, 1, 0), b.Entity.Position);
    }

    /// <summary>
    /// Without the override a plain blast has duration 0, so its first frame is also its last.
    /// </summary>
    [Fact]
    public void Plain_blast_with_defaults_goes_after_its_first_frame()
    {
        using var w = new BlastWorld();
        var c = w.Charge(Vector3.Zero, c => c.overrideForce = false);
        w.Step();
        c.Dead();
        var b = c.LastBlast!;
        w.Step();
        Assert.False(b.Entity.Exists);
    }

    /// <summary>
    /// The template is still placed in the scene although it holds no blast, so nothing in it would
    /// end its life; a two second limit removes it, between 1.98 s and 2.02 s here.
    /// </summary>
    [Fact]
    public void Blast_template_without_an_explosion_makes_no_blast_and_goes_after_two_seconds()
    {
        using var w = new BlastWorld();
        var c = w.Charge(Vector3.Zero, c => c.ForceExplosion = new Entity("Hollow blast"));
        w.Step();
        c.Dead();
        Assert.Null(c.LastBlast);
        Assert.Empty(Blasts(w));
        var hollow = Root(w, "Hollow blast")!;
        Assert.Equal(9, hollow.Layer);
        w.Step(99); // 1.98 s
        Assert.True(hollow.Exists);
        w.Step(2);
        Assert.False(hollow.Exists);
    }

    /// <summary>
    /// Both ways to kill a charge must do nothing once it is dead, because the charge remains in
    /// the scene until the next step and can be hit again in the same frame.
    /// </summary>
    [Fact]
    public void Dead_twice_explodes_once()
    {
        using var w = new BlastWorld();
        var c = w.Charge(Vector3.Zero, c => c.Explosion = [VisualTemplate("Fire")]);
        w.Step();
        c.Dead();
        c.Dead();
        c.DeadT();
        Assert.Single(Blasts(w));
        Assert.Single(w.Tagged("Explosion"), e => e.Name == "Fire");
    }

    [Fact]
    public void Spawn_point_places_sound_visual_and_template_blast_plain_blast_stays_at_the_charge()
    {
        using var w = new BlastWorld();
        var t = BlastWorld.ChargeTemplate(out var tc);
        var tip = new Entity("Tip") { LocalPosition = new Vector3(0, 0, -1) };
        tip.SetParent(t, false);
        // The reference points into the template; the live charge needs it to lead to its own tip,
        // or the effects would appear at the template's place.
        tc.spawn = tip;
        tc.Explosion = [VisualTemplate("Fire")];
        tc.exsound = SoundTemplate(1);
        tc.ForceExplosion = BlastTemplate();
        var c = w.Engine.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<Charge>()!;
        w.Step();
        c.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        // The charge is not rotated, so the tip's world position is simply the charge's position
        // plus its offset: (5, 0, -1).
        var at = c.Entity.Position + new Vector3(0, 0, -1);
        c.Dead();
        Assert.Equal(at, Root(w, "Fire")!.Position);
        Assert.Equal(at, Root(w, "Boom sound")!.Position);
        Assert.Equal(at, c.LastBlast!.Entity.Position);
    }

    [Fact]
    public void Several_charges_in_one_frame_each_explodes_and_the_launcher_counts_what_is_left()
    {
        using var w = new BlastWorld();
        var gun = w.Engine.CreateEntity("Gun");
        var launcher = gun.AddComponent<SLite>();
        // Charges stand 10 apart while their blasts reach 4, so the fourth is not touched by the
        // others.
        var charges = Enumerable.Range(0, 4).Select(i => w.Charge(new Vector3(i * 10, 0, 0), c => c.Explosion = [VisualTemplate("Fire")])).ToList();
        w.Step();
        for (int i = 0; i < 3; i++) charges[i].Dead();
        Assert.Equal(3, Blasts(w).Count);
        Assert.Equal(3, w.Tagged("Explosion").Count(e => e.Name == "Fire"));
        // Read before the next step: the three dead charges are still waiting for removal but must
        // no longer be counted.
        Assert.Equal("1/1000", launcher.CounterText);
        w.Step();
        Assert.Equal(3, Blasts(w).Count(b => b.Entity.Exists));
        Assert.True(charges[3].Live);
    }

    /// <summary>
    /// The launcher is reached through the static SLite.SL, which is null in the first half and
    /// belongs to a removed entity in the second. A dying charge has to cope with both.
    /// </summary>
    [Fact]
    public void Dead_without_a_launcher_or_with_a_removed_one_does_not_fail()
    {
        using var w = new BlastWorld();
        Assert.Null(SLite.SL);
        var a = w.Charge(Vector3.Zero);
        w.Step();
        a.Dead();

        var gun = w.Engine.CreateEntity("Gun");
        gun.AddComponent<SLite>();
        Assert.NotNull(SLite.SL);
        w.Engine.Destroy(gun);
        // Removal takes effect on a step, so the launcher is really gone before the second charge
        // is made.
        w.Step();
        var b = w.Charge(Vector3.Zero);
        w.Step();
        b.Dead();
        Assert.False(b.Live);
    }
}
