/*
 * Checks the launcher component SLite through a small rig: shooting, placing, detonating, scatter,
 * auto-fire, and the settings it reads and writes. GunRig builds a gun with its label, toggle and
 * slider inside a BlastWorld; the tests then call the gun directly or change the widgets, whose
 * listeners call the gun. Results are read from the scene's root entities, the label text, the
 * gun's own fields and the stored settings. Settings that a launcher reads on creation have to be
 * put in through beforeLoad. Destroyed entities can linger until a frame has run, so several tests
 * step before they look.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Physics;
using Rubble.Platform.UI;
using Rubble.Tests.Core;

namespace Rubble.Tests.Weapons;

/// <summary>A launcher at the origin looking along -Z, with its counter label, auto-fire toggle and slider on a canvas.</summary>
internal sealed class GunRig
{
    public SLite Gun = null!;
    public Text Label = null!;
    public Toggle Auto = null!;
    public Slider Rate = null!;

    /// <summary>Adds the rig to a scene being built; the slider starts at <paramref name="sliderStart"/> shots per second.</summary>
    public static GunRig Build(SceneBuilder b, Entity? prefab, float sliderStart = 1)
    {
        var rig = new GunRig();
        var canvas = UiBuilder.Canvas("HUD");
        rig.Label = UiBuilder.Label(canvas, "Counter", "");
        rig.Auto = UiBuilder.Toggle(canvas, "Auto", "Auto", isOn: false);
        rig.Rate = UiBuilder.Slider(canvas, "Rate", 0.5f, 10, sliderStart);
        var gun = new Entity("Gun");
        rig.Gun = gun.AddComponent<SLite>();
        rig.Gun.launchPrefab = prefab;
        rig.Gun.SetCounterLabel(rig.Label);
        rig.Gun.autotgl = rig.Auto;
        rig.Gun.autotmSlid = rig.Rate;
        // From here on the widgets drive the gun: a change of Auto.IsOn reaches ToggleAutoShoot
        // and a change of Rate.Value reaches SetAutoSpeed.
        rig.Auto.onValueChanged.AddListener(rig.Gun.ToggleAutoShoot);
        rig.Rate.onValueChanged.AddListener(rig.Gun.SetAutoSpeed);
        b.Add(canvas);
        b.Add(gun);
        return rig;
    }

    /// <summary>
    /// The rig is assigned inside the scene callback, which has to run during the BlastWorld
    /// constructor for the returned rig to be non-null. The caller owns the world and disposes it.
    /// </summary>
    public static (BlastWorld World, GunRig Rig) World(Entity? prefab, Action<HeadlessHost>? beforeLoad = null, float sliderStart = 1)
    {
        GunRig? rig = null;
        var w = new BlastWorld(scene: b => rig = Build(b, prefab, sliderStart), beforeLoad: beforeLoad);
        return (w, rig!);
    }

    /// <summary>A charge that sits where it is put: no body, no collider.</summary>
    public static Entity Bomb(string name = "Bomb")
    {
        // The tag puts the bomb among the things ClearAll removes; the Charge component is what
        // makes the launcher count it.
        var t = new Entity(name) { Tag = "Rocket" };
        t.AddComponent<Charge>().radius = 1;
        return t;
    }

    /// <summary>A wall whose front face is at z = -10.</summary>
    public static Entity Wall(BlastWorld w, float z = -10.5f)
    {
        // The box is 1 thick and centred on z, so the default centre of -10.5 puts the near face
        // at -10.5 + 0.5 = -10.
        var wall = w.Engine.CreateEntity("Wall");
        wall.Position = new Vector3(0, 0, z);
        wall.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 1);
        return wall;
    }
}

public class LauncherTests
{
    /// <summary>
    /// Skips entities whose removal is pending, so a destroyed one stops counting although the root
    /// list may still hold it.
    /// </summary>
    private static int Count(BlastWorld w, string name) => w.Engine.Roots.Count(e => e.Name == name && Entity.Alive(e) && !e.RemovalPending);

    [Fact]
    public void Limit_1000_live_charges_no_new_shot_until_one_explodes()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        for (int i = 0; i < 1000; i++) rig.Gun.Shoot();
        Assert.Equal("1000/1000", rig.Label.Value);
        Assert.Equal(1000, Count(w, "Bomb"));
        rig.Gun.Shoot();
        rig.Gun.Place();
        Assert.Equal(1000, Count(w, "Bomb"));
        Assert.Equal("1000/1000", rig.Label.Value);

        // The label drops as soon as the charge dies, before a frame has run, and that frees room
        // for exactly one more shot.
        w.Engine.Roots.First(e => e.Name == "Bomb").GetComponent<Charge>()!.Dead();
        Assert.Equal("999/1000", rig.Label.Value);
        w.Step();
        rig.Gun.Shoot();
        Assert.Equal("1000/1000", rig.Label.Value);
        Assert.Equal(1000, Count(w, "Bomb"));
    }

    [Fact]
    public void At_the_limit_neither_shooting_nor_placing_touches_the_label()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        GunRig.Wall(w);
        rig.Gun.mxbmb = 2;
        rig.Gun.Place();
        rig.Gun.Place();
        rig.Label.Value = "stale";
        rig.Gun.Shoot();
        rig.Gun.Place();
        Assert.Equal("stale", rig.Label.Value);
        Assert.Equal(2, Count(w, "Bomb"));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(5, 3)]
    [InlineData(4, 4)]
    public void Charges_exploding_in_the_same_frame_all_leave_the_count(int placed, int exploding)
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        GunRig.Wall(w);
        for (int i = 0; i < placed; i++) rig.Gun.Place();
        // ToList takes a snapshot first, because a dying charge adds an explosion to the scene's
        // roots while the loop runs.
        foreach (var bomb in w.Engine.Roots.Where(e => e.Name == "Bomb").Take(exploding).ToList())
            bomb.GetComponent<Charge>()!.Dead();
        // With 5 placed and 3 exploding the label must read 2 before a frame has run. The count is
        // checked again after the step, so removing the dead entities must not subtract them a
        // second time.
        Assert.Equal($"{placed - exploding}/1000", rig.Label.Value);
        w.Step();
        Assert.Equal(placed - exploding, rig.Gun.LiveCount);
    }

    [Fact]
    public void Place_at_the_sky_creates_nothing_and_rewrites_the_label()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        // Without a wall the aim meets nothing. Unlike a call at the limit, this one still writes
        // the label, so the marker text set next must be replaced by 0/1000.
        rig.Gun.Place();
        rig.Label.Value = "stale";
        rig.Gun.Place();
        Assert.Equal("0/1000", rig.Label.Value);
        Assert.Equal(0, Count(w, "Bomb"));
    }

    [Fact]
    public void Place_puts_the_template_at_the_hit_turned_by_the_yaw_only_counting_only_charges()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        GunRig.Wall(w);
        // Yaw 20° to the left, pitched 10° down.
        float yaw = 20 * MathF.PI / 180, pitch = -10 * MathF.PI / 180;
        rig.Gun.Entity.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
        rig.Gun.Place();
        var bomb = w.Engine.Roots.Single(e => e.Name == "Bomb");
        var f = rig.Gun.Entity.Forward;
        // Stretches the forward vector from the origin until it meets the plane z = -10. With yaw
        // 20° and pitch -10°, forward is about (-0.337, -0.174, -0.925), the factor is about 10.81
        // and the hit is about (-3.64, -1.88, -10).
        var expected = f * (10 / -f.Z);
        Assert.Equal(expected.X, bomb.Position.X, 3);
        Assert.Equal(expected.Y, bomb.Position.Y, 3);
        Assert.Equal(-10, bomb.Position.Z, 3);
        var yawOnly = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 allows about half a degree of difference, so the 10° pitch would
        // fail here if it were carried over.
        Assert.True(MathF.Abs(Quaternion.Dot(yawOnly, bomb.Rotation)) > 0.99999f);
        Assert.Equal("1/1000", rig.Label.Value);

        rig.Gun.launchPrefab = new Entity("Crate");
        rig.Gun.Place();
        Assert.Equal(1, Count(w, "Crate"));
        Assert.Equal("1/1000", rig.Label.Value);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(40f, -30f)]
    [InlineData(-135f, 60f)]
    [InlineData(170f, -90f)] // straight down: the yaw still comes through
    [InlineData(-60f, 90f)]  // straight up
    public void Yaw_OfAYawPitchRotation(float yawDegrees, float pitchDegrees)
    {
        float yaw = yawDegrees * MathF.PI / 180;
        var q = Quaternion.CreateFromYawPitchRoll(yaw, pitchDegrees * MathF.PI / 180, 0);
        float got = SLite.Yaw(q);
        // Comparing cosine and sine instead of the angles accepts results that differ by a full
        // turn, such as -135° and 225°.
        Assert.Equal(MathF.Cos(yaw), MathF.Cos(got), 4);
        Assert.Equal(MathF.Sin(yaw), MathF.Sin(got), 4);
    }

    [Fact]
    public void Boom_detonates_the_placed_charges_leaves_a_rocket_without_a_charge_and_ends_at_0()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        GunRig.Wall(w);
        for (int i = 0; i < 3; i++) rig.Gun.Place();
        var rocket = w.Engine.CreateEntity("Rocket without charge");
        rocket.Tag = "Rocket";
        Assert.Equal("3/1000", rig.Label.Value);
        // With useType 1, Shoot detonates instead of firing. Each placed charge leaves one
        // explosion; a tagged entity without a Charge is passed over.
        rig.Gun.useType = 1;
        rig.Gun.Shoot();
        Assert.Equal("0/1000", rig.Label.Value);
        Assert.All(w.Engine.Roots.Where(e => e.Name == "Bomb"), e => Assert.False(e.GetComponent<Charge>()!.Live));
        Assert.Equal(3, w.Engine.Roots.Count(e => e.GetComponent<Explosion>() is not null));
        w.Step();
        Assert.Equal(0, Count(w, "Bomb"));
        Assert.True(rocket.Exists);
    }

    [Fact]
    public void PlaceEarthQuake_under_a_roof_hit_at_height_0_without_counting_or_label()
    {
        var (w, rig) = GunRig.World(new Entity("Quake"));
        using var _ = w;
        var roof = w.Engine.CreateEntity("Roof");
        roof.Position = new Vector3(0, 11.5f, -10);
        roof.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        rig.Gun.Entity.Position = new Vector3(0, 20, 0);
        // Tilted 45° down and turned 0.3 rad, the ray drops 8 from height 20 to the roof top and
        // lands near (-2.36, 12, -7.64), within the roof's 10 by 10 top. The quake must keep that
        // x and z but lie at height 0.
        rig.Gun.Entity.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -45 * MathF.PI / 180, 0);
        rig.Label.Value = "untouched";
        rig.Gun.useType = 2;
        rig.Gun.Shoot();
        var quake = w.Engine.Roots.Single(e => e.Name == "Quake");
        var f = rig.Gun.Entity.Forward;
        var hit = new Vector3(0, 20, 0) + f * (8 / -f.Y); // the roof top is at 12
        Assert.Equal(new Vector3(hit.X, 0, hit.Z).X, quake.Position.X, 3);
        Assert.Equal(0, quake.Position.Y);
        Assert.Equal(hit.Z, quake.Position.Z, 3);
        Assert.Equal("untouched", rig.Label.Value);
        Assert.Equal(0, rig.Gun.LiveCount);

        rig.Gun.Entity.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0); // at the sky
        rig.Gun.Shoot();
        Assert.Equal(1, Count(w, "Quake"));
    }

    /// <summary>The scatter the launcher added to the quaternion's x and y, recovered from a fired rotation.</summary>
    private static (float X, float Y) Scatter(Quaternion aim, Quaternion fired)
    {
        // Scaling a quaternion to unit length multiplies all four parts by one factor. The scatter
        // leaves w alone, so the ratio of the two w values undoes that factor, and what remains
        // after subtracting the aim is the scatter. This needs a fired.W other than 0.
        float n = aim.W / fired.W;
        return (fired.X * n - aim.X, fired.Y * n - aim.Y);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50f)]
    public void MShoot_scatters_the_quaternions_X_and_Y_by_up_to_scat_over_1000(float scat)
    {
        var (w, rig) = GunRig.World(new Entity("Shot"));
        using var _ = w;
        rig.Gun.scat = scat;
        var aim = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0.1f);
        rig.Gun.Entity.Rotation = aim;
        aim = rig.Gun.Entity.Rotation;
        for (int i = 0; i < 200; i++) rig.Gun.MShoot();
        var shots = w.Engine.Roots.Where(e => e.Name == "Shot").ToList();
        Assert.Equal(200, shots.Count);
        float max = 0;
        foreach (var s in shots)
        {
            Assert.Equal(rig.Gun.Entity.Position, s.Position);
            var (x, y) = Scatter(aim, s.Rotation);
            // A scat of 50 allows 50 / 1000 = 0.05 either way. The extra 1e-5 absorbs float
            // rounding and is the whole allowance when scat is 0.
            Assert.InRange(x, -scat / 1000 - 1e-5f, scat / 1000 + 1e-5f);
            Assert.InRange(y, -scat / 1000 - 1e-5f, scat / 1000 + 1e-5f);
            max = MathF.Max(max, MathF.Max(MathF.Abs(x), MathF.Abs(y)));
            Assert.Equal(aim.Z, s.Rotation.Z * (aim.W / s.Rotation.W), 5); // z and w are not scattered
        }
        if (scat == 0) Assert.All(shots, s => Assert.True(MathF.Abs(Quaternion.Dot(aim, s.Rotation)) > 1 - 1e-6f));
        else Assert.True(max > 0.9f * scat / 1000, "the scatter uses its range");
    }

    [Fact]
    public void MShoot_spawns_the_muzzle_effect_unscattered_for_a_fifth_of_a_second()
    {
        var (w, rig) = GunRig.World(new Entity("Shot"));
        using var _ = w;
        rig.Gun.scat = 50;
        rig.Gun.shotAU = [new Entity("Muzzle")];
        var aim = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0);
        rig.Gun.Entity.Rotation = aim;
        rig.Gun.MShoot();
        var fx = w.Engine.Roots.Single(e => e.Name == "Muzzle");
        Assert.Equal(rig.Gun.Entity.Rotation, fx.Rotation);
        // The default frame is 0.02 s: nine frames reach 0.18 s, and the two after them reach 0.22
        // s, past the effect's 0.2 s.
        w.Step(9); // 0.18 s
        Assert.True(fx.Exists);
        w.Step(2);
        Assert.False(fx.Exists);
    }

    [Fact]
    public void ClearAll_removes_charges_rockets_and_explosions()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb());
        using var _ = w;
        for (int i = 0; i < 3; i++) rig.Gun.MShoot();
        // One dead charge puts an explosion in the scene, so ClearAll meets live charges, an
        // explosion and a tagged entity without a charge.
        w.Engine.Roots.First(e => e.Name == "Bomb").GetComponent<Charge>()!.Dead();
        var stray = w.Engine.CreateEntity("Stray");
        stray.Tag = "Rocket";
        rig.Gun.ClearAll();
        Assert.Equal("0/1000", rig.Label.Value);
        w.Step();
        Assert.Empty(w.Tagged("Rocket"));
        Assert.Empty(w.Tagged("Explosion"));
    }

    [Fact]
    public void Publishes_itself_only_when_no_launcher_is_live()
    {
        var (w, rig) = GunRig.World(null);
        using var _ = w;
        Assert.Same(rig.Gun, SLite.SL);
        var second = w.Engine.CreateEntity("Second").AddComponent<SLite>();
        Assert.Same(rig.Gun, SLite.SL);
        w.Engine.Destroy(rig.Gun.Entity);
        w.Step();
        // The published launcher is gone, so the next one created takes its place. The second is
        // still alive but is not promoted, since publishing is tried when a launcher is created.
        var third = w.Engine.CreateEntity("Third").AddComponent<SLite>();
        Assert.Same(third, SLite.SL);
        Assert.NotSame(second, SLite.SL);
    }

    [Fact]
    public void Copies_the_scene_scatter_on_creation()
    {
        var (w, rig) = GunRig.World(null, h => h.Settings.SetFloat("Scat", 25));
        using var _ = w;
        Assert.Equal(25, rig.Gun.scat);
    }

    [Theory]
    [InlineData(0.5f, 1f, 2f, 0.5f)]   // the slider shows shots per second
    [InlineData(0.5f, 2f, 2f, 0.5f)]   // the slider already showed 2: the interval is still 0.5
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.01f, 1f, 10f, 0.1f)] // beyond the slider's range: the slider's value wins
    [InlineData(0f, 3f, 1f, 1f)]       // a stored interval of 0 has no rate: the default 1 s
    [InlineData(-2f, 3f, 1f, 1f)]
    public void StoredAutoGunTime_SetsTheSliderAndTheInterval(float stored, float sliderStart, float slider, float interval)
    {
        // The slider gets the reciprocal of the stored interval, cut to its range of 0.5 to 10. A
        // stored 0.01 s asks for 100 shots per second, so the slider stops at 10 and the interval
        // becomes 1 / 10 = 0.1 s.
        var (w, rig) = GunRig.World(null, h => h.Settings.SetFloat("AutoGunTime", stored), sliderStart);
        using var _ = w;
        Assert.Equal(slider, rig.Rate.Value, 4);
        Assert.Equal(interval, rig.Gun.autotime, 4);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Without_a_slider_the_stored_interval_survives_a_start_and_a_toggle(float stored)
    {
        SLite? gun = null;
        using var w = new BlastWorld(scene: b =>
        {
            var e = new Entity("Gun");
            gun = e.AddComponent<SLite>();
            b.Add(e);
        }, beforeLoad: h => h.Settings.SetFloat("AutoGunTime", stored));
        Assert.Equal(stored, gun!.autotime, 5);
        gun.ToggleAutoShoot(true);
        gun.ToggleAutoShoot(false);
        // The default of -1 differs from both stored intervals, so a missing key would fail here
        // too.
        Assert.Equal(stored, w.Host.Settings.GetFloat("AutoGunTime", -1), 5);
    }

    private static Entity Ball()
    {
        var t = new Entity("Ball");
        // A body makes auto-fire shoot the template instead of placing it at the aimed point. With
        // no Charge it is not counted, so these shots do not use up the limit.
        t.AddComponent<RigidBody>().UseGravity = false;
        return t;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.3f)]
    public void Auto_fire_two_shots_per_real_second_whatever_the_game_speed(float timeScale)
    {
        var (w, rig) = GunRig.World(Ball(), h => h.Settings.SetFloat("AutoGunTime", 0.5f));
        using var _ = w;
        w.Engine.Time.TimeScale = timeScale;
        rig.Auto.IsOn = true;
        // At time scale 0.3, five real seconds are only 1.5 s of game time, room for about 3 shots
        // if the interval ran on game time. Nine or ten show that it follows real time.
        w.Host.StepSeconds(5);
        // Every shot waits for the first frame strictly after its time: 0.52 s apart at 50 frames per second.
        Assert.InRange(Count(w, "Ball"), 9, 10);
        Assert.True(rig.Gun.AutoShootOn);
        rig.Auto.IsOn = false;
        int shots = Count(w, "Ball");
        w.Host.StepSeconds(2);
        Assert.Equal(shots, Count(w, "Ball"));
    }

    [Fact]
    public void Auto_fire_with_a_template_without_a_body_places_at_the_aimed_point()
    {
        var (w, rig) = GunRig.World(GunRig.Bomb(), h => h.Settings.SetFloat("AutoGunTime", 0.25f));
        using var _ = w;
        GunRig.Wall(w);
        rig.Auto.IsOn = true;
        w.Host.StepSeconds(1.1f);
        var bombs = w.Engine.Roots.Where(e => e.Name == "Bomb").ToList();
        Assert.InRange(bombs.Count, 3, 4);
        Assert.All(bombs, b => Assert.Equal(-10, b.Position.Z, 3));
        Assert.Equal($"{bombs.Count}/1000", rig.Label.Value);
    }

    [Fact]
    public void Hiding_the_gun_stops_auto_fire_and_showing_it_brings_auto_fire_back()
    {
        var (w, rig) = GunRig.World(Ball());
        using var _ = w;
        rig.Rate.Value = 4;
        rig.Auto.IsOn = true;
        // Deleting the key first shows that hiding the gun writes the interval itself: 1 / 4 =
        // 0.25 s.
        w.Host.Settings.Raw().DeleteKey("AutoGunTime");
        rig.Gun.Entity.SetActive(false);
        Assert.False(rig.Auto.IsOn);
        Assert.False(rig.Gun.AutoShootOn);
        Assert.Equal(0.25f, w.Host.Settings.GetFloat("AutoGunTime", -1));
        int shots = Count(w, "Ball");
        w.Host.StepSeconds(2);
        Assert.Equal(shots, Count(w, "Ball"));
        rig.Gun.Entity.SetActive(true);
        Assert.True(rig.Auto.IsOn);
        w.Host.StepSeconds(1.05f);
        Assert.InRange(Count(w, "Ball") - shots, 4, 5);
    }

    [Fact]
    public void Auto_fire_switched_off_and_on_in_one_frame_keeps_one_routine()
    {
        var (w, rig) = GunRig.World(Ball());
        using var _ = w;
        rig.Rate.Value = 4;
        rig.Auto.IsOn = true;
        w.Host.Step();
        int routines = w.Engine.Routines.RoutineCount;
        rig.Auto.IsOn = false;
        rig.Auto.IsOn = true;
        w.Host.Step();
        Assert.Equal(routines, w.Engine.Routines.RoutineCount);
        int shots = Count(w, "Ball");
        // One routine gives 4 or 5 shots in 1.05 s at an interval of 0.25 s; a second one running
        // beside it would roughly double that.
        w.Host.StepSeconds(1.05f);
        Assert.InRange(Count(w, "Ball") - shots, 4, 5);
    }

    [Fact]
    public void ToggleAutoShoot_stores_the_interval_on_and_off()
    {
        var (w, rig) = GunRig.World(Ball());
        using var _ = w;
        rig.Rate.Value = 5;
        rig.Gun.ToggleAutoShoot(true);
        Assert.Equal(0.2f, w.Host.Settings.GetFloat("AutoGunTime", -1), 5);
        // The rate changes while auto-fire is on, so switching off must store the new interval, 1
        // / 2 = 0.5 s, over the 1 / 5 = 0.2 s stored when it was switched on.
        rig.Rate.Value = 2;
        rig.Gun.ToggleAutoShoot(false);
        Assert.Equal(0.5f, w.Host.Settings.GetFloat("AutoGunTime", -1), 5);
    }
}
