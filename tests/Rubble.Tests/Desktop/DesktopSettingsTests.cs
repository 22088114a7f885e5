/*
 * Checks that display, quality and control choices come back from their stored files, and that
 * unusable stored values are logged while the defaults stay. Each test works in its own temporary
 * directory, saving or hand-writing the file, then loading it into a fresh settings object. A
 * MemoryLog collects the complaints, so its line count shows how many entries were rejected.
 */
using Rubble.Desktop;
using Rubble.Platform.Input;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Desktop;

public class DesktopSettingsTests
{
    [Fact]
    public void Display_choices_survive_a_restart_through_graphics_json()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var display = new DisplaySettings { Mode = WindowMode.Fullscreen, FullscreenSize = new Resolution(1600, 900), VSync = false, MaxFps = 144 };
        var prefs = new GraphicsPrefs { Quality = QualityLevel.Low };
        prefs.TakeFrom(display);
        prefs.Save(dir.Path, log);

        // A new object starts from the defaults, so the saved values can only reach it through the
        // file.
        var back = new DisplaySettings();
        var loaded = GraphicsPrefs.Load(dir.Path, log);
        loaded.ApplyTo(back);
        Assert.Equal((WindowMode.Fullscreen, new Resolution(1600, 900), false, 144), (back.Mode, back.FullscreenSize, back.VSync, back.MaxFps));
        Assert.Equal(QualityLevel.Low, loaded.Quality);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Bad_display_values_are_logged_and_the_defaults_kept()
    {
        using var dir = new TempDir();
        // Three entries are bad: an unknown mode, a negative width and a string for a flag. MaxFps
        // is valid and must still apply, so one bad value does not discard its neighbours.
        File.WriteAllText(dir.File(GraphicsPrefs.FileName), "{\"WindowMode\":\"Huge\",\"Width\":-5,\"VSync\":\"yes\",\"MaxFps\":60}");
        var log = new MemoryLog();
        var d = new DisplaySettings();
        GraphicsPrefs.Load(dir.Path, log).ApplyTo(d);
        Assert.Equal((WindowMode.Windowed, default(Resolution), true, 60), (d.Mode, d.FullscreenSize, d.VSync, d.MaxFps));
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void Controls_survive_a_restart_and_a_stored_key_clash_keeps_the_defaults()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var c = new ControlSettings { MouseSensitivity = 2.5f, InvertY = true };
        // Forward gives up W in the same call that hands it to Back, so the bindings have to be
        // judged as a whole set.
        Assert.True(c.TryBindAll(new Dictionary<string, Key> { [ControlSettings.Forward] = Key.S, [ControlSettings.Back] = Key.W, [ControlSettings.Pause] = Key.P }));
        ControlsPrefs.Save(dir.Path, c, log);
        var back = new ControlSettings();
        ControlsPrefs.Load(dir.Path, back, log);
        Assert.Equal(c.Bindings.ToArray(), back.Bindings.ToArray());
        Assert.Equal((2.5f, true), (back.MouseSensitivity, back.InvertY));
        Assert.Empty(log.Lines);

        // Fire asks for W, which Forward holds, so it stays on E; "Dance" is no known action;
        // Detonate names no known key and stays on X. Those are the three log lines, while Place
        // moves to Q.
        File.WriteAllText(dir.File(ControlsPrefs.FileName), "{\"Keys\":{\"Fire\":\"W\",\"Place\":\"Q\",\"Dance\":\"X\",\"Detonate\":\"NoSuchKey\"}}");
        var clash = new ControlSettings();
        ControlsPrefs.Load(dir.Path, clash, log);
        Assert.Equal(Key.E, clash.KeyOf(ControlSettings.Fire));
        Assert.Equal(Key.W, clash.KeyOf(ControlSettings.Forward));
        Assert.Equal(Key.Q, clash.KeyOf(ControlSettings.Place));
        Assert.Equal(Key.X, clash.KeyOf(ControlSettings.Detonate));
        Assert.Equal(3, log.Lines.Count);
    }
}
