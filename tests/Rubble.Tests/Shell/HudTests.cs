/*
 * Checks the heads-up display: which elements show at start, how the choices are stored, and what
 * the counters read. The first tests run in a full MenuWorld, where a choice is stored as the
 * presence or absence of a key. The counter tests use the small Counters fixture, which puts a
 * StatBar and an FPSshower on one canvas and feeds them frame times of the test's choosing.
 * Several fixtures built one after the other over one store stand for successive starts of the
 * game.
 */
using Rubble.Game.Core;
using Rubble.Game.Shell;
using Rubble.Game.Services.Localisation;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.Storage;
using Rubble.Platform.UI;

namespace Rubble.Tests.Shell;

public class HudTests
{
    [Fact]
    public void Fresh_install_hides_the_speed_slider_and_shows_the_crosshair_and_both_counters()
    {
        using var w = new MenuWorld();
        var hud = w.Shell.Hud;
        Assert.False(hud.Speed.Entity.ActiveSelf);
        Assert.True(w.Hud.crosshair!.ActiveSelf);
        Assert.True(hud.Stats.fpsT!.Entity.Parent!.ActiveSelf);
        Assert.True(hud.Stats.objsT!.Entity.Parent!.ActiveSelf);
        // A first start must not write the flags itself, or a default would later look like the
        // player's choice.
        Assert.DoesNotContain(w.Store.Keys, k => k is "HUDgs" or "NoCrosshair" or "FPShd" or "RBhd");
    }

    public static TheoryData<string, bool> Flags => new()
    {
        // flag, the thing it governs is shown while the flag is present
        { "HUDgs", true }, { "NoCrosshair", false }, { "FPShd", false }, { "RBhd", false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_hud_choice_is_read_at_start_and_stored_as_its_flag(string flag, bool shownWhenPresent)
    {
        var store = new MemorySettingsStore();
        // The flag goes into the store before the world is built, because the display reads it at
        // start.
        store.SetString(flag, "");
        using var w = new MenuWorld(store);
        var (toggle, shown) = Choice(w, flag);
        Assert.Equal(shownWhenPresent, shown.ActiveSelf);
        Assert.Equal(shownWhenPresent, toggle.IsOn);
        // Both directions are tried. With "HUDgs" the toggle starts on and the slider is shown;
        // off hides it and removes the key, on again writes it back. For the other three the
        // switch to on comes first, yet the key's removal is checked at the same point, as those
        // flags mean hidden.
        toggle.IsOn = !toggle.IsOn;
        Assert.Equal(!shownWhenPresent, shown.ActiveSelf);
        Assert.False(w.Store.HasKey(flag));
        toggle.IsOn = !toggle.IsOn;
        // The fallback "x" tells a stored empty string from a missing key.
        Assert.Equal("", w.Store.Raw().GetString(flag, "x")); // a set flag holds the empty string
    }

    private static (Toggle, Entity) Choice(MenuWorld w, string flag) => flag switch
    {
        "HUDgs" => (w.Hud.gamspeedTgl!, w.Hud.hudGS!),
        "NoCrosshair" => (w.Hud.crosshairTgl!, w.Hud.crosshair!),
        "FPShd" => (w.Shell.Hud.Stats.fpsTgl!, w.Shell.Hud.Stats.fpsT!.Entity.Parent!),
        _ => (w.Shell.Hud.Stats.objsTgl!, w.Shell.Hud.Stats.objsT!.Entity.Parent!),
    };

    [Fact]
    public void Freeze_then_slider_then_unfreeze_applies_and_stores_the_slider_speed()
    {
        using var w = new MenuWorld();
        var hud = w.Shell.Hud;
        hud.Freeze.IsOn = true;
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        // While frozen, moving the slider only notes the new speed: the clock stays at 0 and the
        // store still reads 0.3. Unfreezing then applies 2 to the clock, to scenesettings.rate and
        // to the store.
        hud.Speed.Value = 2;
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.Equal(0.3f, w.Store.GetFloat("GameSpeed"));
        hud.Freeze.IsOn = false;
        Assert.Equal(2f, w.Engine.Time.TimeScale);
        Assert.Equal(2f, scenesettings.rate);
        Assert.Equal(2f, w.Store.GetFloat("GameSpeed"));
    }

    [Fact]
    public void Hiding_the_hud_dims_images_to_a_tenth_and_showing_restores_them_even_after_hiding_twice()
    {
        using var w = new MenuWorld();
        var img = w.Hud.hudimg[0];
        // 0.8 dimmed to a tenth is 0.08. A second hide that dimmed again would give 0.008, and one
        // that took 0.08 as the value to restore would bring back the wrong brightness.
        img.Alpha = 0.8f;
        w.Hud.HUDstat(false);
        Assert.Equal(0.08f, img.Alpha, 5);
        Assert.All(w.Hud.hudhide, e => Assert.False(e.ActiveSelf));
        w.Hud.HUDstat(false);
        Assert.Equal(0.08f, img.Alpha, 5);
        w.Hud.HUDstat(true);
        Assert.Equal(0.8f, img.Alpha, 5);
        Assert.All(w.Hud.hudhide, e => Assert.True(e.ActiveSelf));
    }

    [Fact]
    public void Showing_the_hud_shows_the_speed_slider_only_when_it_was_chosen()
    {
        using var w = new MenuWorld();
        // Activating the entity directly is not a choice, so a hide and show leaves it hidden.
        // Only HUDSpeed records the wish that HUDstat(true) follows.
        w.Hud.hudGS!.SetActive(true);
        w.Hud.HUDstat(false);
        w.Hud.HUDstat(true);
        Assert.False(w.Hud.hudGS.ActiveSelf);
        w.Hud.HUDSpeed(true);
        w.Hud.HUDstat(false);
        w.Hud.HUDstat(true);
        Assert.True(w.Hud.hudGS.ActiveSelf);
    }

    /// <summary>A canvas with a statistics bar and a frame label, stepped with chosen frame times.</summary>
    private sealed class Counters : IDisposable
    {
        /// <summary>
        /// The statics are reset before the host exists, so that components start from known
        /// values. Passing a store in lets a test carry flags from one fixture to the next.
        /// </summary>
        public Counters(ISettingsStore? store = null)
        {
            scenesettings.ResetStatics();
            Host = new HeadlessHost(settings: store ?? new MemorySettingsStore());
            Host.Engine.RethrowErrors = true;
            Host.Load(b =>
            {
                var canvas = b.Add(UiBuilder.Canvas());
                var bar = UiBuilder.Element(canvas, "Bar");
                Bar = bar.AddComponent<StatBar>();
                Bar.fpsT = UiBuilder.Label(UiBuilder.Element(bar, "Frames"), "Value", "");
                Bar.objsT = UiBuilder.Label(UiBuilder.Element(bar, "Bodies"), "Value", "");
                Label = UiBuilder.Label(canvas, "FPS", "");
                Shower = Label.Entity.AddComponent<FPSshower>();
                Shower.fpsT = Label;
            });
        }

        public HeadlessHost Host { get; }
        public StatBar Bar { get; private set; } = null!;
        public FPSshower Shower { get; private set; } = null!;
        public Text Label { get; private set; } = null!;

        public void Dispose()
        {
            Host.Dispose();
            // Reset after the host is gone, so the next test does not inherit values this run left
            // behind.
            scenesettings.ResetStatics();
        }
    }

    [Fact]
    public void Sixty_frames_in_0_51_seconds_read_117_on_both_counters()
    {
        using var c = new Counters();
        // The bar counts from the start of the run: 59 frames take 0.49 s, the 60th ends at 0.51 s.
        c.Host.Step(59, 0.49f / 59);
        Assert.Equal("", c.Bar.fpsT!.Value);
        // The half second is passed on this frame: 60 frames / 0.51 s = 117.6, shown without its
        // fraction as 117.
        c.Host.Step(1, 0.02f);
        Assert.Equal("117", c.Bar.fpsT.Value);

        // The label counts from its first frame: 58 more frames take 0.49 s, the 60th ends 0.51 s after it.
        using var d = new Counters();
        // This long frame is counted, but its 0.05 s is not: 60 / 0.51 again gives 117, where 60 /
        // 0.56 would give 107.
        d.Host.Step(1, 0.05f);
        d.Host.Step(58, 0.49f / 58);
        Assert.Equal("", d.Label.Value);
        d.Host.Step(1, 0.02f);
        Assert.Equal("FPS:117", d.Label.Value);
    }

    [Fact]
    public void Counters_keep_counting_in_real_time_while_the_game_is_stopped()
    {
        using var c = new Counters();
        // With the game clock at 0, scaled frame times are 0 too, so a counter built on them would
        // not reach its half second. The 120 frames span 2 real seconds and must read 60.
        c.Host.Engine.Time.TimeScale = 0;
        c.Host.Step(120, 1f / 60);
        Assert.Equal("60", c.Bar.fpsT!.Value);
        Assert.Equal("FPS:60", c.Label.Value);
        Assert.Equal("0", c.Bar.objsT!.Value);
    }

    [Fact]
    public void Either_counter_switched_off_hides_the_other_at_the_next_start()
    {
        var store = new MemorySettingsStore();
        using (var c = new Counters(store))
        {
            c.Host.Step();
            // The bar and the label share the "FPShd" flag, but a switch acts on its own counter
            // at once and on the other only when that one reads the flag at its next start.
            c.Bar.ResetFPS(false);
        }
        using (var c = new Counters(store))
        {
            c.Host.Step();
            Assert.False(c.Label.Entity.ActiveSelf);
            Assert.False(c.Shower.Enabled);
            c.Shower.ResetMe(true);
        }
        Assert.False(store.HasKey("FPShd"));
        using (var c = new Counters(store))
        {
            c.Host.Step();
            c.Shower.ResetMe(false);
        }
        using var again = new Counters(store);
        again.Host.Step();
        Assert.False(again.Bar.fpsT!.Entity.Parent!.ActiveSelf);
        // The body count has a flag of its own and must stay visible.
        Assert.True(again.Bar.objsT!.Entity.Parent!.ActiveSelf);
    }

    [Fact]
    public void A_counter_switched_off_and_on_in_one_frame_keeps_one_routine()
    {
        using var c = new Counters();
        c.Host.Step();
        // Taken after the first step, when the counters are running. If switching on again left
        // the old routine alive, the count after three more frames would be higher.
        int routines = c.Host.Engine.Routines.RoutineCount;
        c.Bar.ResetRB(false);
        c.Bar.ResetRB(true);
        c.Bar.ResetFPS(false);
        c.Bar.ResetFPS(true);
        c.Host.Step(3);
        Assert.Equal(routines, c.Host.Engine.Routines.RoutineCount);
    }

    [Fact]
    public void Counters_showing_readings_seen_before_allocate_nothing()
    {
        using var c = new Counters();
        var text = c.Bar.fpsT!;
        // -1 matches none of the readings, so the first call has to write its text.
        int shown = -1;
        // Figures over 300: the runtime keeps texts of smaller ones itself.
        int[] readings = [1024, 612, 822, 5000, 612];
        void Readings()
        {
            foreach (int r in readings) StatBar.Show(text, r, ref shown, "");
        }
        // Taking the least of several windows leaves out one-time costs, such as building a text
        // the first time it is shown.
        long bytes = AllocationProbe.LeastPerWindow(Readings, callsPerWindow: 100);
        Assert.Equal("612", text.Value);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_stand_alone_label_allocates_nothing_for_readings_never_shown_before()
    {
        using var c = new Counters();
        // The bar is switched off so that its own texts do not count towards the bytes measured.
        c.Bar.Enabled = false;
        c.Host.Step(1, 1f / 1024);
        // Just over 0.5 s of frames at a rate a float holds exactly ends a phase on that reading.
        void Phase(int rate) => c.Host.Step(rate / 2 + 1, 1f / rate);
        Phase(1024); // the first reading starts between two
        Phase(1024);
        // These phases also run the code paths once before the measurement, so first-call costs
        // fall outside it.
        Phase(512);
        Assert.Equal("FPS:512", c.Label.Value);

        // Powers of two make 1 / rate exact in a float. At 256 a phase is 129 frames, or 0.504 s,
        // just enough to complete a reading. None of these four rates has been shown yet.
        int[] rates = [256, 128, 2048, 64];
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int rate in rates) Phase(rate);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("FPS:64", c.Label.Value);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_stand_alone_label_writes_its_reading_in_a_new_language_at_once()
    {
        using var c = new Counters();
        c.Bar.Enabled = false;
        c.Host.Step(1, 1f / 64);
        // 33 frames of 1/64 s last 0.516 s, enough to end one reading.
        c.Host.Step(33, 1f / 64);
        c.Host.Step(33, 1f / 64);
        Assert.Equal("FPS:64", c.Label.Value);

        var tl = c.Label.Entity.GetComponent<TextLanguage>()!;
        // No frame is stepped after the change, so the text must be rewritten by the language
        // change itself and not by the next reading.
        tl.ChangeLanguage(Languages.French);
        Assert.Equal("IPS:64", c.Label.Value);
        Assert.All(tl.LanguageText, row => Assert.NotEqual("", row)); // a row in every language, for the coverage check
    }
}
