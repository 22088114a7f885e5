/*
 * These tests drive the pause menu through MenuWorld, which loads the gameplay shell and runs one
 * frame before handing it over. A test changes sliders and toggles or calls the button handlers
 * directly, then compares up to four places: the menu's controls, the scene settings, the engine
 * and the settings store. Much of the checked state is static (scenesettings, PauseMenu.PM,
 * Weaponer.W), and MenuWorld resets it when built and when disposed, so two worlds must not
 * overlap. What a setting does at once and what waits for Cont differs per control, and several
 * tests exist to pin that difference down. The last class runs the same menu through a headless
 * scenario instead.
 */
using System.Numerics;
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Platform.Physics;
using Rubble.Platform.Rendering;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Shell;

public class PauseMenuTests
{
    [Fact]
    public void Fresh_install_starts_with_every_feature_on_and_the_documented_defaults()
    {
        using var w = new MenuWorld();
        var m = w.Menu;
        Assert.Same(m, PauseMenu.PM);
        Assert.All(new[] { m.EVisTgl, m.CDmgTgl, m.CollapsTgl, m.ExLightTgl, m.addDebTgl, m.smokeTgl }, t => Assert.True(t!.IsOn));
        Assert.False(m.postProcTgl!.IsOn);
        Assert.False(w.Engine.Render.PostProcessing);
        Assert.True(scenesettings.SS!.ProDest); // switched off by the settings' creation ("type" absent), on again here
        // The fallback of -1 tells a stored 0 from a missing key, so this also proves that the
        // first start writes the default.
        Assert.Equal(0, w.Store.GetInt("JostType", -1));
        Assert.Equal(0, m.debsLvlSlid!.Value);
        Assert.Equal(0, scenesettings.SS.explosionPack);
        Assert.Equal(200, scenesettings.SS.maxDebris);
        Assert.Equal(200, w.Store.GetInt("debrisLimit", -1));
        Assert.Equal(0.3f, m.gams);
        Assert.Equal(0.3f, scenesettings.rate);

        // The volume sliders are compared only once the menu has been opened.
        w.Press.Paus();
        Assert.Equal(0.3f, m.Sound[0]!.Value);
        Assert.Equal(0.3f, m.Sound[1]!.Value);
    }

    /// <summary>
    /// Six of the flags are negative, so their presence turns a feature off; PostProc alone turns
    /// one on. A new row also needs an arm in Switch, which throws for a flag it does not know.
    /// </summary>
    public static TheoryData<string, bool> Switches => new()
    {
        // flag, toggle on while the flag is present
        { "NoVisExpl", false }, { "NoColDamage", false }, { "NoCollapses", false }, { "NoLight", false },
        { "NoAddDeb", false }, { "PostProc", true }, { "NoSmoke", false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_follows_its_stored_flag_and_stores_it_back(string flag, bool onWhenPresent)
    {
        var store = new MemorySettingsStore();
        // The flag has to be in the store before the world is built, because the menu takes its
        // toggles from the store at start.
        store.SetString(flag, "");
        using var w = new MenuWorld(store);
        var (toggle, effect) = Switch(w, flag);
        Assert.Equal(onWhenPresent, toggle.IsOn);
        Assert.Equal(onWhenPresent, effect());

        // The first flip must remove the key and the second must put it back. For NoSmoke: present
        // means the toggle is off, switching it on enables smoke and deletes the flag, switching
        // it off stores the flag again.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(!onWhenPresent, effect());
        Assert.False(w.Store.HasKey(flag));
        toggle.IsOn = !toggle.IsOn;
        Assert.True(w.Store.HasKey(flag));
        Assert.Equal("", w.Store.Raw().GetString(flag, "x")); // a set flag holds the empty string
    }

    /// <summary>
    /// Pairs a flag with its toggle and a way to read its effect. The effect is a delegate, not a
    /// value, so that each call reads the state after the latest flip. The scene settings are
    /// captured here, so the world must already be loaded.
    /// </summary>
    private static (Toggle Toggle, Func<bool> Effect) Switch(MenuWorld w, string flag)
    {
        var m = w.Menu;
        var ss = scenesettings.SS!;
        return flag switch
        {
            "NoVisExpl" => (m.EVisTgl!, () => scenesettings.explosion == 1),
            "NoColDamage" => (m.CDmgTgl!, () => ss.ProDest),
            "NoCollapses" => (m.CollapsTgl!, () => ss.Collapses),
            "NoLight" => (m.ExLightTgl!, () => ss.Light),
            "NoAddDeb" => (m.addDebTgl!, () => ss.AdditionDebs),
            "PostProc" => (m.postProcTgl!, () => w.Engine.Render.PostProcessing),
            "NoSmoke" => (m.smokeTgl!, () => ss.Smoke),
            _ => throw new ArgumentException(flag),
        };
    }

    /// <summary>
    /// The rows cover both bounds and the fraction: 10001 stops at 10000, -3 at 0, and 50.9 loses
    /// its fraction instead of rounding to 51. float.MaxValue lies far outside the range of int, so
    /// it requires that the conversion does not wrap round to a negative number and end at 0.
    /// </summary>
    [Theory]
    [InlineData(10001f, 10000)]
    [InlineData(-3f, 0)]
    [InlineData(50.9f, 50)]
    [InlineData(float.MaxValue, 10000)]
    public void Debris_limit_is_truncated_and_clamped_before_it_is_stored(float slider, int stored)
    {
        using var w = new MenuWorld();
        w.Menu.DebrisLimit(slider);
        Assert.Equal(stored, scenesettings.SS!.maxDebris);
        Assert.Equal(stored, w.Store.GetInt("debrisLimit", -1));
    }

    [Fact]
    public void A_lowered_debris_limit_trims_the_registry_only_when_play_resumes()
    {
        using var w = new MenuWorld();
        // Six pieces against a limit of 2 leave a clear surplus. The count must still be 6 after a
        // frame with the menu open, and only Cont cuts it, to the three pieces at positions 0, 1
        // and 2.
        for (int i = 0; i < 6; i++) w.Piece();
        w.Press.Paus();
        w.Menu.debsLimSld!.Value = 2;
        w.Step();
        Assert.Equal(6, scenesettings.SS!.debrisList.Count);
        w.Press.Cont();
        // Positions 0 to the limit remain.
        Assert.Equal(3, scenesettings.SS.debrisList.Count);
    }

    /// <summary>
    /// The accepted range starts at -1, where -2 ends up. The row -0.5 separates truncation from
    /// rounding down: it must give 0, while a floor would give -1. The fallback of 99 is no valid
    /// level, so a value that was never stored fails the test.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 5)]
    [InlineData(-2f, -1)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.99f, 2)]
    public void Destruction_level_is_truncated_toward_zero_and_kept_in_range(float slider, int level)
    {
        using var w = new MenuWorld();
        w.Menu.DebriesAmount(slider);
        Assert.Equal(level, scenesettings.type);
        Assert.Equal(level, w.Store.GetInt("type", 99));
    }

    [Fact]
    public void Gravity_follows_the_square_of_the_slider_and_the_two_presets()
    {
        using var w = new MenuWorld();
        // The slider holds the square root of the downward pull: 2 gives -4 on Y. The presets
        // therefore show up as roots, and 1.279 squared is about 1.636, which matches -1.635
        // within the rounding.
        w.Menu.GravitySld!.Value = 2;
        Assert.Equal(new Vector3(0, -4, 0), w.Engine.Physics.Gravity);
        w.Menu.DefaultGravity(false);
        Assert.Equal(1.279f, w.Menu.GravitySld.Value, 3);
        Assert.Equal(-1.635f, w.Engine.Physics.Gravity.Y, 4);
        w.Menu.DefaultGravity(true);
        Assert.Equal(-9.81f, w.Engine.Physics.Gravity.Y, 4);
        // Gravity is not kept between runs. Leaving out the first letter lets the search find a
        // key spelled with either a capital or a small g.
        Assert.DoesNotContain(w.Store.Keys, k => k.Contains("ravity", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_at_speed_one_then_resume_at_half_runs_and_stores_the_half()
    {
        using var w = new MenuWorld();
        // The HUD slider works during play, so its value is stored immediately, unlike the menu's
        // speed slider below.
        w.Menu.hudGS!.Value = 1;
        Assert.Equal(1f, w.Store.GetFloat("GameSpeed"));
        w.Press.Paus();
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.Equal(1f, w.Menu.GSsld!.Value);
        // While paused, the new speed is only a choice: three frames later time still stands at 0
        // and the store still holds 1. Cont then applies it to the engine, the store and the HUD
        // slider together.
        w.Menu.GSsld.Value = 0.5f;
        w.Step(3);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.Equal(1f, w.Store.GetFloat("GameSpeed"));
        w.Press.Cont();
        Assert.Equal(0.5f, w.Engine.Time.TimeScale);
        Assert.Equal(0.5f, w.Store.GetFloat("GameSpeed"));
        Assert.Equal(0.5f, w.Menu.hudGS.Value);
    }

    [Fact]
    public void Field_of_view_is_stored_on_resume_while_the_other_sliders_store_at_once()
    {
        var store = new MemorySettingsStore();
        // The store is created outside the world, so it can be inspected after the world is
        // disposed. Cont is deliberately not called, which leaves only the values that were stored
        // as their sliders moved.
        using (var w = new MenuWorld(store))
        {
            w.Press.Paus();
            var m = w.Menu;
            // The camera follows the slider straight away even though the value has not been
            // stored yet.
            m.FOVsld!.Value = 90;
            Assert.Equal(90, w.Rig.Player.GetComponent<Camera>()!.FieldOfView);
            m.Sound[0]!.Value = 0.7f;
            m.Sound[1]!.Value = 0.6f;
            m.ScatSld!.Value = 12;
            m.SensSld!.Value = 2;
            m.debsLimSld!.Value = 300;
            m.debsLvlSlid!.Value = 3;
        }
        // Restarted without resuming.
        Assert.False(store.HasKey("FOV"));
        Assert.Equal(0.7f, store.GetFloat("FXV"));
        Assert.Equal(0.6f, store.GetFloat("MscV"));
        Assert.Equal(12f, store.GetFloat("Scat"));
        Assert.Equal(2f, store.GetFloat("sens"));
        Assert.Equal(300, store.GetInt("debrisLimit"));
        Assert.Equal(3, store.GetInt("type"));
    }

    [Fact]
    public void The_stored_field_of_view_reaches_the_camera_at_start_and_survives_a_pause()
    {
        var store = new MemorySettingsStore();
        store.SetFloat("FOV", 95);
        using var w = new MenuWorld(store);
        var cam = w.Rig.Player.GetComponent<Camera>()!;
        Assert.Equal(95, cam.FieldOfView);
        // Resuming stores the field of view, so this round trip would reveal a menu slider that
        // had not picked up 95 and overwrote it.
        w.Press.Paus();
        w.Press.Cont();
        Assert.Equal(95, store.GetFloat("FOV"));
        Assert.Equal(95, cam.FieldOfView);
    }

    [Fact]
    public void Cancel_twice_opens_then_closes_and_resumes()
    {
        using var w = new MenuWorld();
        w.Cancel();
        Assert.True(w.MenuOpen);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.False(w.Rig.Controls.ActiveSelf);
        w.Cancel();
        Assert.False(w.MenuOpen);
        // Play returns to 0.3, the speed a fresh store starts with, and not to 1.
        Assert.Equal(0.3f, w.Engine.Time.TimeScale);
        Assert.True(w.Rig.Controls.ActiveSelf);
    }

    [Fact]
    public void After_the_on_screen_button_the_first_cancel_only_marks_and_the_second_closes()
    {
        using var w = new MenuWorld();
        // Paus opens the menu without setting the paused mark that the Cancel key goes by. The
        // first Cancel therefore finds no mark and sets it, with the menu left open; the second
        // finds it and closes.
        w.Press.Paus();
        w.Cancel();
        Assert.True(w.MenuOpen);
        Assert.True(w.Press.paused);
        w.Cancel();
        Assert.False(w.MenuOpen);
        Assert.False(w.Press.paused);
    }

    [Fact]
    public void The_continue_button_clears_the_cancel_mark()
    {
        using var w = new MenuWorld();
        w.Cancel();
        // If Contin left the mark set, the next Cancel would count as a closing press and the menu
        // would stay shut.
        w.Menu.Contin();
        Assert.False(w.MenuOpen);
        w.Cancel();
        Assert.True(w.MenuOpen);
    }

    [Fact]
    public void Cancel_while_the_armoury_is_open_closes_it_instead_of_leaving_the_game_stopped()
    {
        // The armoury needs its Weaponer component on the camera, which MenuWorld adds only on
        // request.
        using var w = new MenuWorld(armoury: true);
        w.Cancel();
        w.Menu.Weaponry();
        Assert.True(Weapons().inuse);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        w.Cancel();
        Assert.False(Weapons().inuse);
        Assert.False(w.MenuOpen);
        Assert.Equal(0.3f, w.Engine.Time.TimeScale);
        Assert.False(w.Press.paused);
        // A local function rather than a variable, so each check reads the static instance afresh.
        static Game.Weapons.Weaponer Weapons() => Game.Weapons.Weaponer.W!;
    }

    [Fact]
    public void Clearing_half_the_debris_removes_every_second_piece_of_the_search()
    {
        using var w = new MenuWorld();
        // Seven pieces make the pattern visible: positions 0, 2, 4 and 6 go, so "half" takes four
        // and leaves three. The second call must clear those three and empty the registry.
        var pieces = Enumerable.Range(0, 7).Select(_ => w.Piece()).ToArray();
        w.Menu.ClearDebr(false);
        w.Step();
        var gone = pieces.Select((p, i) => (p, i)).Where(x => !x.p.Entity.Exists).Select(x => x.i);
        Assert.Equal(new[] { 0, 2, 4, 6 }, gone);
        w.Menu.ClearDebr(true);
        w.Step();
        Assert.All(pieces, p => Assert.False(p.Entity.Exists));
        Assert.Empty(scenesettings.SS!.debrisList);
    }

    [Fact]
    public void Back_to_menu_asks_first_and_cancel_keeps_the_menu_open_at_time_scale_one()
    {
        using var w = new MenuWorld();
        w.Press.Paus();
        w.Menu.confmenu();
        Assert.True(w.Menu.menuquite!.ActiveSelf);
        // Asking the question sets time running at 1 while the game's own rate becomes 0, and
        // cancle does not stop time again.
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.Equal(0f, scenesettings.rate);
        w.Menu.cancle();
        Assert.False(w.Menu.menuquite.ActiveSelf);
        Assert.True(w.MenuOpen);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        w.Menu.confdesk();
        Assert.True(w.Menu.deskquite!.ActiveSelf);
        // The two questions exclude each other: asking about the menu hides the one about the
        // desktop.
        w.Menu.confmenu();
        Assert.False(w.Menu.deskquite.ActiveSelf);
    }

    [Fact]
    public void In_build_mode_back_to_menu_closes_the_menu_and_brings_the_play_controls_back()
    {
        using var w = new MenuWorld();
        // With bld set, confmenu skips the question and goes straight back to play, at rate 1
        // instead of the 0.3 of a fresh start.
        w.Menu.bld = true;
        w.Cancel();
        w.Menu.confmenu();
        Assert.False(w.MenuOpen);
        Assert.False(w.Press.paused);
        Assert.Equal(1f, scenesettings.rate);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(w.Rig.Controls.ActiveSelf);
        Assert.True(w.Gun.Entity.ActiveSelf);
    }

    [Fact]
    public void Store_pages_open_the_details_page_for_the_application_id_and_the_developer_page()
    {
        using var w = new MenuWorld();
        w.Host.Device.CompanyName = "Studio";
        // The space checks how the application id is formed: "My Game" must become MyGame after
        // the company name.
        w.Host.Device.ProductName = "My Game";
        w.Menu.GamePage(false);
        w.Menu.GamePage(true);
        Assert.Equal(2, w.Host.Device.OpenedUrls.Count);
        Assert.EndsWith("/store/apps/details?id=com.Studio.MyGame", w.Host.Device.OpenedUrls[0]);
        Assert.StartsWith("https://", w.Host.Device.OpenedUrls[0]);
        Assert.Contains("/store/apps/dev?id=", w.Host.Device.OpenedUrls[1]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_unknown_stored_stick_mode_leaves_the_stick_and_the_store_alone(int stored)
    {
        var store = new MemorySettingsStore();
        store.SetInt("JostType", stored);
        using var w = new MenuWorld(store);
        // Neither number names a stick kind, so it is not applied, and it is not replaced by a
        // default either. An explicit choice afterwards still works and is stored.
        Assert.Equal(stored, w.Store.GetInt("JostType"));
        Assert.Equal(Game.Shell.JoystickType.Fixed, w.Rig.MoveStick.joystickType);
        w.Menu.SetJostType(2);
        Assert.Equal(Game.Shell.JoystickType.Dynamic, w.Rig.MoveStick.joystickType);
        Assert.Equal(2, w.Store.GetInt("JostType"));
        Assert.True(w.Menu.jostickVarious[2].ActiveSelf);
        Assert.False(w.Menu.jostickVarious[0].ActiveSelf);
    }

    [Fact]
    public void Restarting_the_scene_builds_a_new_menu_that_restores_the_stored_choices()
    {
        using var dir = new TempDir();
        var log = new Rubble.Platform.Services.MemoryLog();
        // The block disposes the first world before the second is built, since both use the same
        // statics. Each world gets its own store object on the same directory, so the choices can
        // only travel through the files.
        using (var w = new MenuWorld(new FileSettingsStore(dir.Path, log)))
        {
            w.Press.Paus();
            w.Menu.smokeTgl!.IsOn = false;
            w.Menu.postProcTgl!.IsOn = true;
            w.Menu.debsLimSld!.Value = 1234;
            w.Menu.FOVsld!.Value = 80;
            w.Menu.GSsld!.Value = 0.8f;
            // Field of view and game speed are stored on resuming, so without this call the checks
            // for 80 and 0.8 would fail.
            w.Press.Cont();
        }
        using var again = new MenuWorld(new FileSettingsStore(dir.Path, log));
        Assert.False(again.Menu.smokeTgl!.IsOn);
        Assert.False(scenesettings.SS!.Smoke);
        Assert.True(again.Menu.postProcTgl!.IsOn);
        Assert.Equal(1234, again.Menu.debsLimSld!.Value);
        Assert.Equal(1234, scenesettings.SS.maxDebris);
        Assert.Equal(80, again.Rig.Player.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(0.8f, scenesettings.rate);
        Assert.Equal(0.8f, again.Menu.gams);
    }
}

public class PauseScenarioTests
{
    /// <summary>
    /// Plays the "pause" scenario by hand, calling its hooks before and after every engine frame,
    /// and then compares the collected stats with the live settings.
    /// </summary>
    [Fact]
    public void Pause_scenario_resumes_at_half_speed_with_the_lowered_limit_stored_and_ends()
    {
        using var w = new MenuWorld();
        var scenario = Rubble.Game.Headless.Scenarios.Create("pause")!;
        scenario.Begin(w.Engine);
        bool sawOpen = false;
        // The cap of 40 frames makes a scenario that never asks to quit fail the assertion below
        // instead of hanging the run.
        for (int f = 0; f < 40 && !w.Host.Device.QuitRequested; f++)
        {
            scenario.BeforeFrame(w.Engine, f);
            w.Engine.Frame(1 / 60f);
            scenario.AfterFrame(w.Engine, f);
            // Sampled each frame because the menu is closed again by the end, so a single check
            // afterwards could not show that it had been open.
            sawOpen |= w.MenuOpen;
        }
        Assert.True(sawOpen);
        Assert.True(w.Host.Device.QuitRequested);
        var stats = Rubble.Game.Headless.Stats.Collect(w.Engine);
        Assert.Equal(0.5, stats["rate"]);
        Assert.Equal(false, stats["menu_open"]);
        var stored = Assert.IsAssignableFrom<IDictionary<string, object>>(stats["stored"]);
        Assert.Equal(50, stored["debrisLimit"]);
        Assert.Equal(0.5, stored["GameSpeed"]);
        Assert.Equal(50, scenesettings.SS!.maxDebris);
    }
}
