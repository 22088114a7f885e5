/*
 * Turns the command line into a finished run and an exit code. Run parses the options, settles the
 * scenario and the screenshot path, then opens the log and the crash handler, so bad input is
 * refused before any of these exist. RunGame then builds the game, on this thread when headless or
 * beside the opening window otherwise, and hands it to RunHeadless or to the window's loop. When
 * the loop ends, the settings are flushed and the optional stats line is written last. Exceptions
 * from RunGame come back to Run, where the crash log turns them into the exit code.
 */
using System.Runtime.InteropServices;
using Rubble.Game;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>The executable: reads the command line, builds the engine and the game, and runs the frames with or without a window.</summary>
public static class App
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Returns 0 for a normal end or help, 2 for bad arguments or an unknown scenario and 1 for an
    /// unusable screenshot path; after that, RunGame or the crash report supplies the code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        StartupPhases.Mark("main");
        BenchScenarios.Register();
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(AppOptions.Usage);
            stdout.WriteLine("Scenarios: " + string.Join(", ", Scenarios.Names));
            return 0;
        }

        Scenario? scenario = null;
        if (options.Scenario is not null)
        {
            scenario = Scenarios.Create(options.Scenario);
            if (scenario is null)
            {
                stderr.WriteLine($"Unknown scenario '{options.Scenario}'. Known scenarios: {string.Join(", ", Scenarios.Names)}.");
                return 2;
            }
            if (scenario is SoakScenario soak && options.Minutes is { } minutes) soak.Minutes = minutes;
            if (scenario is PhotoScenario photos)
            {
                // The folder is made now, so an unwritable place ends the run before the engine is
                // built. Without an argument the scenario's own default folder is used.
                try
                {
                    photos.Directory = Directory.CreateDirectory(Path.GetFullPath(options.ScenarioArgument ?? photos.Directory)).FullName;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"The photos scenario cannot write to {options.ScenarioArgument}: {ex.Message}");
                    return 2;
                }
            }
        }

        if (options.Screenshot is not null)
        {
            if (ScreenshotPath.Prepare(options.Screenshot, out var shotError) is not { } shot)
            {
                stderr.WriteLine(shotError);
                return 1;
            }
            // From here on the options carry the prepared path, not the text the user typed.
            options = options with { Screenshot = shot };
        }

        // The wrap must follow the type tests above, which need the bare scenario. It also happens
        // with no scenario at all, so --weapon alone still gives the run one.
        if (!options.Loadout.IsEmpty) scenario = new LoadoutScenario(scenario, options.Loadout);

        StartupPhases.Mark("options");
        var configDir = AppPaths.ConfigDir(options.ConfigDir);
        // Both log streams go to stderr, which leaves stdout to the help text and the JSON stats
        // line.
        using var log = new FileLog(AppPaths.StateDir(), stdout: stderr, stderr: stderr);
        FileSettingsStore? settings = null;
        // The callback reads the settings variable when it is called, not here, so it finds the
        // store opened later, or null and does nothing. Being declared after the log, the crash
        // handler is disposed before it.
        using var crash = CrashLog.Install(log, () => settings?.Flush(TimeSpan.FromSeconds(2)));
        try
        {
            // A fresh-install scenario runs on an empty store in memory; the player's settings stay as they are.
            Func<ISettingsStore> openSettings = scenario?.FreshInstall == true
                ? () => new MemorySettingsStore()
                : () => settings = new FileSettingsStore(configDir, log, writeBehind: true);
            return RunGame(options, scenario, configDir, log, openSettings, stdout, stderr);
        }
        catch (Exception e)
        {
            return crash.Report(e);
        }
        finally
        {
            // Stays null for a fresh-install run, whose memory store is never assigned to this
            // variable.
            settings?.Dispose();
        }
    }

    private static int RunGame(AppOptions options, Scenario? scenario, string configDir, FileLog log, Func<ISettingsStore> openSettings,
        TextWriter stdout, TextWriter stderr)
    {
        var prefs = GraphicsPrefs.Load(configDir, log);
        GameStart? start;
        ISettingsStore settings;
        WindowLoop? window = null;
        if (options.Headless)
        {
            settings = openSettings();
            start = GameStart.Build(options, scenario, configDir, log, settings, prefs, stderr);
        }
        else
        {
            // The window, its shaders and fonts come up on this thread while the settings, the engine and the first
            // scene are made on another: neither needs the other until the first frame.
            Platform.Physics.PhysicsWorld.ChooseWorkersAhead();
            // Skipped when a scenario or --map is given, since the run may then start elsewhere.
            if (scenario is null && options.Map is null) GameStart.PrebuildStartMap(log);
            var building = Task.Run(() =>
            {
                // The store is opened inside the task and handed back with the start, because the
                // flush at the end of the run needs it.
                var store = openSettings();
                return (Start: GameStart.Build(options, scenario, configDir, log, store, prefs, stderr), Settings: store);
            });
            var display = new Platform.Rendering.DisplaySettings();
            prefs.ApplyTo(display);
            window = new WindowLoop(options, scenario, stderr);
            // Vsync needs both the command line and the stored preference to allow it. The result
            // is 0 on success; another value becomes the exit code.
            int opened = window.Open(vsync: options.VSync && display.VSync, log);
            if (opened == 0) window.PrepareFirstFrame(prefs.StartQuality(options));
            try
            {
                (start, settings) = building.GetAwaiter().GetResult();
            }
            catch
            {
                // GetResult rethrows the task's own exception, not an AggregateException, so Run
                // reports the real cause once the window is closed.
                window.Close();
                throw;
            }
            // A failed window is dealt with only after the task has ended, because the engine may
            // have been built meanwhile and has to be disposed.
            if (opened != 0)
            {
                start?.Engine.Dispose();
                window.Close();
                return opened;
            }
        }
        if (start is null)
        {
            window?.Close();
            return 2;
        }
        // Disposed when the method returns, so the stats below can still read from it.
        using var engine = start.Engine;
        var afterFrame = start.AfterFrame;
        var saveGraphics = start.SaveGraphics;
        var saveControls = start.SaveControls;

        var extra = new Dictionary<string, object>();
        int rc;
        if (options.Headless)
        {
            rc = RunHeadless(engine, options, scenario, afterFrame);
        }
        else
        {
            rc = window!.Run(engine, afterFrame);
            if (rc == 0) window.AddStats(extra);
        }
        (settings as FileSettingsStore)?.Flush();
        saveGraphics.Flush();
        saveControls.Flush();

        if (options.Stats && rc == 0)
        {
            extra["renderers"] = engine.Render.Renderers.Count;
            extra["particles"] = engine.Render.ParticleCount;
            extra["calm_collections"] = engine.CalmCollections;
            var stats = Stats.Collect(engine, scenario);
            // On an equal key the value from extra replaces the collected one.
            foreach (var (k, v) in extra) stats[k] = v;
            FlushNativeOutput();
            stdout.WriteLine(Stats.ToJson(stats));
            stdout.Flush();
        }
        return rc;
    }

    /// <summary>
    /// Runs frames until the count is reached, Ctrl+C is pressed, the device asks to quit or the
    /// scenario finishes. Each of these returns 0; a count of 0 runs no frame.
    /// </summary>
    private static int RunHeadless(Engine engine, AppOptions options, Scenario? scenario, Action afterFrame)
    {
        float dt = options.HeadlessFrameTime;
        int frames = options.Frames ?? int.MaxValue;
        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Keeps the process alive, so the current frame completes and the caller can still
            // flush settings and print stats.
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            for (int frame = 0; frame < frames && !stop && !engine.Device.QuitRequested && scenario?.Finished != true; frame++)
            {
                scenario?.BeforeFrame(engine, frame);
                engine.Frame(dt);
                scenario?.AfterFrame(engine, frame);
                afterFrame();
                if (frame == 0) StartupProbe();
            }
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }

    /// <summary>Start-up benchmark hook: with RUBBLE_STARTUP_PROBE set, reports the time since process start at the first completed frame (headless, or drawn in the window).</summary>
    internal static void StartupProbe()
    {
        if (Environment.GetEnvironmentVariable("RUBBLE_STARTUP_PROBE") is not { Length: > 0 }) return;
        double ms = StartupPhases.SinceStart;
        // The invariant culture keeps a decimal point in every locale: 812.34 prints as
        // startup_ms=812.3.
        Console.Error.WriteLine(FormattableString.Invariant($"startup_ms={ms:F1}"));
        Console.Error.WriteLine("startup_phases " + StartupPhases.Report());
        Console.Error.Flush();
    }

    /// <summary>raylib prints through C's buffered stdout; flush it so that our last line stays last.</summary>
    private static void FlushNativeOutput()
    {
        if (OperatingSystem.IsWindows()) return;
        // A null stream makes fflush write out all open output streams of the C library.
        try { _ = fflush(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "fflush")]
    private static extern int fflush(IntPtr stream);
}
