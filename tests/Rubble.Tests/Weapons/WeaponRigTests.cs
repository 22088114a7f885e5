/*
 * Runs the gameplay scene on a headless host and checks what the gun, its HUD and the scenarios do
 * to the gun's fields, the counter text and the tagged charges. Each test builds its own host
 * through Gameplay, which clears the static game state first, and disposes it at the end. Mouse
 * and key tests set an input, step a frame and only then assert. RunScenario instead drives a
 * scenario frame by frame and returns its collected stats.
 */
using System.Numerics;
using Rubble.Game;
using Rubble.Game.Content;
using Rubble.Game.Core;
using Rubble.Game.Headless;
using Rubble.Game.Weapons;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Input;
using Rubble.Platform.Rendering;
using Rubble.Platform.UI;

namespace Rubble.Tests.Weapons;

/// <summary>The gun and its HUD in the gameplay scene, the desktop bindings, and the weapon scenarios.</summary>
public class WeaponRigTests
{
    /// <summary>
    /// The statics outlive a host, so they are cleared before the scene loads; otherwise SLite.SL
    /// could still hold a gun from an earlier test. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost Gameplay()
    {
        scenesettings.ResetStatics();
        SLite.SL = null;
        var host = new HeadlessHost(3);
        host.Engine.RethrowErrors = true;
        GameSetup.RegisterScenes(host.Engine);
        host.Engine.LoadScene(GameSetup.GameplayScene);
        // The mouse tests depend on this size: it makes (960, 540) the middle of the view.
        host.Engine.UI.ScreenSize = new Vector2(1920, 1080);
        return host;
    }

    /// <summary>A component on the entity named <paramref name="name"/> anywhere in the scene.</summary>
    private static T Find<T>(Engine engine, string name) where T : class
    {
        foreach (var root in engine.Roots)
        {
            var list = new List<T>();
            root.GetComponentsInChildren(list);
            // T is only constrained to class, so the cast to Component is what gives access to the
            // entity's name. The first match in root order wins, and no match ends in the throw
            // below, so callers need no null check.
            foreach (var c in list)
                if (c is Component comp && comp.Entity.Name == name) return c;
        }
        throw new InvalidOperationException($"No {typeof(T).Name} on {name}");
    }

    /// <summary>Turns the gun to the ground in the middle of the town (the level view looks over it).</summary>
    private static void AimAtTheTown(SLite gun)
    {
        var e = gun.Entity;
        e.Rotation = GameplayScene.LookRotation(new Vector3(0, 0, 2) - e.Position);
    }

    /// <summary>
    /// Counts by tag, then by name, because placed bombs carry the "Rocket" tag too. Entities
    /// awaiting removal are left out, so the count can drop to 0 straight after a detonation,
    /// before another frame runs.
    /// </summary>
    private static int Tagged(Engine engine, string name) => engine.Tags.FindAll("Rocket").Count(e => e.Name == name && Entity.Alive(e) && !e.RemovalPending);

    [Fact]
    public void The_gun_is_a_child_of_the_camera_published_as_the_launcher_with_its_HUD()
    {
        using var host = Gameplay();
        var gun = SLite.SL!;
        Assert.NotNull(gun);
        Assert.NotNull(gun.Entity.Parent!.GetComponent<Camera>());
        Assert.Same(WeaponTemplates.Rocket, gun.launchPrefab);
        Assert.Equal(0, gun.useType);
        Assert.Same(WeaponTemplates.Muzzle, gun.shotAU[0]);
        Assert.Equal("0/1000", Find<Text>(host.Engine, "Counter").Value);
        Assert.Same(gun.autotgl, Find<Toggle>(host.Engine, "Auto fire"));
        Assert.Same(gun.autotmSlid, Find<Slider>(host.Engine, "Shots per second"));
        Assert.Equal(1f, gun.autotmSlid!.Value);
        // The aim meets the centre of the view ahead.
        var cam = gun.Entity.Parent!;
        var centre = cam.Position + cam.Forward * WeaponRig.ConvergeDistance;
        var toCentre = centre - gun.Entity.Position;
        // Taking away the part of toCentre that lies along the gun's forward leaves the sideways
        // offset, whose length is how far the line of aim passes from the point. This needs
        // Forward to be of unit length.
        var miss = toCentre - gun.Entity.Forward * Vector3.Dot(toCentre, gun.Entity.Forward);
        Assert.True(miss.Length() < 0.01f);
    }

    [Fact]
    public void HUD_buttons_fire_place_and_detonate()
    {
        using var host = Gameplay();
        var gun = SLite.SL!;
        host.Step(30);
        AimAtTheTown(gun);
        // Invoking onClick skips the pointer handling, and no frame runs after it in this test, so
        // the charge and the counter must both change within the call.
        Find<Button>(host.Engine, "Fire").onClick.Invoke();
        Assert.Equal(1, Tagged(host.Engine, "Rocket"));
        Assert.Equal("1/1000", Find<Text>(host.Engine, "Counter").Value);

        // The rocket fired above still counts, so placing one bomb brings the counter to 2, and
        // Detonate has to bring it from there to 0.
        gun.launchPrefab = Charges.SmallBomb;
        Find<Button>(host.Engine, "Place").onClick.Invoke();
        Assert.Equal(1, Tagged(host.Engine, "Small bomb"));
        Assert.Equal("2/1000", Find<Text>(host.Engine, "Counter").Value);
        Find<Button>(host.Engine, "Detonate").onClick.Invoke();
        Assert.Equal("0/1000", Find<Text>(host.Engine, "Counter").Value);
        Assert.Equal(0, Tagged(host.Engine, "Small bomb"));
    }

    [Fact]
    public void Keys_choose_the_weapon_F_places_the_left_button_shoots()
    {
        using var host = Gameplay();
        var gun = SLite.SL!;
        var input = host.Engine.Input;
        host.Step(30);
        AimAtTheTown(gun);
        // One frame with the key down and one with it up, so that pressing F twice in a row reads
        // as two presses and places two bombs.
        void Press(Key k) { input.SetKey(k, true); host.Step(); input.SetKey(k, false); host.Step(); }

        Press(Key.Alpha4);
        Assert.Same(Charges.SmallBomb, gun.launchPrefab);
        Assert.Equal(1, gun.useType);
        Assert.Equal("4  Bomb", Find<Text>(host.Engine, "Weapon").Value);
        Press(Key.F);
        Press(Key.F);
        Assert.Equal(2, Tagged(host.Engine, "Small bomb"));

        // The cursor in the middle of the view, over no control: the left button shoots, here "detonate all".
        input.SetMousePosition(new Vector2(960, 540));
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        Assert.Equal(0, Tagged(host.Engine, "Small bomb"));
        Assert.Equal("0/1000", Find<Text>(host.Engine, "Counter").Value);

        Press(Key.Alpha6);
        Assert.Same(WeaponTemplates.Earthquake, gun.launchPrefab);
        Assert.Equal(2, gun.useType);
        Press(Key.Alpha1);
        Assert.Same(WeaponTemplates.Rocket, gun.launchPrefab);
        Press(Key.Alpha9); // no ninth weapon: nothing changes
        Assert.Same(WeaponTemplates.Rocket, gun.launchPrefab);
    }

    [Fact]
    public void A_click_on_the_fire_button_fires_once()
    {
        using var host = Gameplay();
        var input = host.Engine.Input;
        host.Step(30);
        var fire = Find<Button>(host.Engine, "Fire").Entity.GetComponent<RectTransform>()!;
        var at = fire.ScreenRect.Center;
        input.SetMousePosition(at);
        // A frame with the pointer resting on the button comes before the press, so that hovering
        // and pressing are separate steps.
        host.Step();
        Assert.True(host.Engine.UI.IsPointerOverUi(at));
        input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        input.SetMouseButton(MouseButton.Left, false);
        host.Step();
        // A second rocket here would mean that the click on the button had also reached the gun as
        // a left-button shot.
        Assert.Equal(1, Tagged(host.Engine, "Rocket"));
    }

    private static Dictionary<string, object> RunScenario(string name, int frames)
    {
        using var host = Gameplay();
        host.Engine.Input.CursorLocked = true;
        var scenario = Scenarios.Create(name)!;
        Assert.NotNull(scenario);
        // The scenario's own scene is loaded before Begin, so Begin can rely on its entities being
        // there.
        host.Engine.LoadScene(scenario.Scene);
        scenario.Begin(host.Engine);
        for (int f = 0; f < frames; f++)
        {
            scenario.BeforeFrame(host.Engine, f);
            host.Step();
            scenario.AfterFrame(host.Engine, f);
        }
        return Stats.Collect(host.Engine, scenario);
    }

    [Fact]
    public void BlastScenario_blows_up_the_base_of_the_tallest_building()
    {
        var stats = RunScenario("blast", 240);
        Assert.Equal("Concrete tower", stats["blast_building"]);
        Assert.Equal(true, stats["blast_bomb_exploded"]);
        // More than three parts must go: with 20 before, 16 left passes and 17 fails.
        Assert.True((int)stats["blast_parts_left"] < (int)stats["blast_parts_before"] - 3);
        Assert.True((int)stats["parts_dead"] >= 4);
        Assert.Equal(0, stats["live_charges"]);
        Assert.Equal("0/1000", stats["counter"]);
    }

    [Fact]
    public void BarrageScenario_fires_twice_a_second_and_the_stats_count_live_charges()
    {
        var stats = RunScenario("barrage", 200); // 3.33 s: shots at 0, 0.5 ... 3 s
        // At 60 frames a second the shots fall on frames 0, 30 ... 180, which makes seven; the
        // next would be frame 210, past the 200 run here.
        Assert.Equal(7, stats["barrage_shots"]);
        Assert.Contains(stats["barrage_target"], new object[] { "Brick wall", "Stone house" }); // the nearest, then the next
        int live = (int)stats["live_charges"];
        // Of the seven shots at least one must be spent and at least one still live, and the HUD
        // counter must agree with that number.
        Assert.InRange(live, 1, 6);
        Assert.Equal($"{live}/1000", stats["counter"]);
        Assert.True((int)stats["parts_dead"] > 0, "the wall is breaking");
    }
}
