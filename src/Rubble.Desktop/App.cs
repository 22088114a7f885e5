using System.Diagnostics;
using System.Runtime.InteropServices;
using Rubble.Game;
using Rubble.Game.Core.Keys;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>The executable: reads the command line, builds the engine and the game, and runs the frames with or without a window.</summary>
public static class App
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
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
            options = options with { Screenshot = shot };
        }

        if (!options.Loadout.IsEmpty) scenario = new LoadoutScenario(scenario, options.Loadout);

        var configDir = AppPaths.ConfigDir(options.ConfigDir);
        using var log = new FileLog(AppPaths.StateDir(), stdout: stderr, stderr: stderr);
        FileSettingsStore? settings = null;
        using var crash = CrashLog.Install(log, () => settings?.Flush(TimeSpan.FromSeconds(2)));
        try
        {
            // A fresh-install scenario runs on an empty store in memory; the player's settings stay as they are.
            if (scenario?.FreshInstall == true) return RunGame(options, scenario, configDir, log, new MemorySettingsStore(), stdout, stderr);
            settings = new FileSettingsStore(configDir, log, writeBehind: true);
            return RunGame(options, scenario, configDir, log, settings, stdout, stderr);
        }
        catch (Exception e)
        {
            return crash.Report(e);
        }
        finally
        {
            settings?.Dispose();
        }
    }

    private static int RunGame(AppOptions options, Scenario? scenario, string configDir, FileLog log, ISettingsStore settings,
        TextWriter stdout, TextWriter stderr)
    {
        var device = new DesktopDeviceServices(log, clock: options.Now is { } now ? () => now : null)
        {
            CompanyName = BuildSettings.CompanyName,
            ProductName = BuildSettings.ProductName,
            InternetReachable = !options.Offline,
        };
        using var engine = new Engine(new EngineOptions
        {
            Random = new SeededRandom(options.RunSeed),
            Log = log,
            // Every use of the store is held to the key index: headless runs fail on a stray key, a windowed run logs it.
            Settings = new CheckedSettingsStore(settings, StoredKeys.Index, options.Headless ? null : m => ((ILog)log).Error("Settings store misuse: " + m)),
            Remote = FileRemoteSettings.Open(configDir, options.RemoteSettings, log),
            Device = device,
            Analytics = new FileAnalytics(AppPaths.StateDir(), log, () => device.Now),
            Ads = new LocalAdService { FailMessage = options.AdsFail ? AppOptions.AdsFailMessage : null },
            // Headless runs repeat exactly; multithreaded solving is not repeatable.
            MultithreadedPhysics = !options.Headless,
        });
        // Jitter's regular solver orders contacts by hash codes seeded per process (System.HashCode), so even a
        // single-threaded run differs from one process to the next; its deterministic mode sorts them by id.
        if (options.Headless) engine.Physics.Deterministic = true;
        ((ILog)log).Info($"Rubble starting ({(options.Headless ? "headless" : "window")}); config {configDir}");

        var prefs = GraphicsPrefs.Load(configDir, log);
        engine.Render.Quality = options.Quality ?? prefs.Quality ?? Platform.Rendering.QualityLevel.High;
        var saveGraphics = new PendingWrite(() => prefs.Save(configDir, log));
        engine.Render.QualityChanged += q =>
        {
            prefs.Quality = q;
            saveGraphics.Mark();
        };
        // The stored display choices, then this run's command line over them (kept only if the player changes something).
        var display = engine.Render.Display;
        prefs.ApplyTo(display);
        if (options.MaxFps is { } cap) display.MaxFps = cap;
        if (!options.VSync) display.VSync = false;
        if (options.Fullscreen) display.Mode = Platform.Rendering.WindowMode.Fullscreen;
        display.Changed += () =>
        {
            prefs.TakeFrom(display);
            saveGraphics.Mark();
        };
        var controls = engine.Input.Controls;
        ControlsPrefs.Load(configDir, controls, log);
        var saveControls = new PendingWrite(() => ControlsPrefs.Save(configDir, controls, log));
        controls.Changed += saveControls.Mark;
        Action afterFrame = () =>
        {
            saveGraphics.Tick();
            saveControls.Tick();
        };

        Game.Content.Maps.MapCatalog.UserMapsDir = Path.Combine(configDir, "maps");
        Game.Services.Localisation.LanguageManager.StartLanguage = options.Lang;
        GameSetup.RegisterScenes(engine);
        if (options.Map is { } map)
        {
            var packs = Game.Content.Maps.MapCatalog.Packs(log);
            if (map.Pack >= packs.Length || map.Index >= packs[map.Pack].scene.Length)
            {
                stderr.WriteLine($"--map {map.Pack}:{map.Index} names no map. Maps per pack: " +
                    string.Join(", ", packs.Select((p, i) => $"{i} {p.packName} {p.scene.Length}")) + ".");
                return 2;
            }
            Game.Weapons.Mapper.StartMap = map;
        }
        scenario?.Prepare(engine);
        engine.LoadScene(scenario?.Scene ?? GameSetup.StartScene);
        scenario?.Begin(engine);

        var extra = new Dictionary<string, object>();
        int rc;
        if (options.Headless)
        {
            rc = RunHeadless(engine, options, scenario, afterFrame);
        }
        else
        {
            var window = new WindowLoop(engine, options, scenario, stderr, afterFrame);
            rc = window.Run();
            if (rc == 0) window.AddStats(extra);
        }
        (settings as FileSettingsStore)?.Flush();
        saveGraphics.Flush();
        saveControls.Flush();

        if (options.Stats && rc == 0)
        {
            extra["renderers"] = engine.Render.Renderers.Count;
            extra["particles"] = engine.Render.ParticleCount;
            var stats = Stats.Collect(engine, scenario);
            foreach (var (k, v) in extra) stats[k] = v;
            FlushNativeOutput();
            stdout.WriteLine(Stats.ToJson(stats));
            stdout.Flush();
        }
        return rc;
    }

    private static int RunHeadless(Engine engine, AppOptions options, Scenario? scenario, Action afterFrame)
    {
        float dt = options.HeadlessFrameTime;
        int frames = options.Frames ?? int.MaxValue;
        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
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
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Error.WriteLine(FormattableString.Invariant($"startup_ms={ms:F1}"));
        Console.Error.Flush();
    }

    /// <summary>raylib prints through C's buffered stdout; flush it so that our last line stays last.</summary>
    private static void FlushNativeOutput()
    {
        if (OperatingSystem.IsWindows()) return;
        try { _ = fflush(IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "fflush")]
    private static extern int fflush(IntPtr stream);
}
