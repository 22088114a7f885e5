using Rubble.Game;
using Rubble.Game.Core.Keys;
using Rubble.Game.Headless;
using Rubble.Platform;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>
/// The engine with its services, the player's graphics and control choices applied, and the first scene loaded:
/// everything a run needs before its first frame. Touches no window, so it may be built beside the window's set-up.
/// </summary>
internal sealed class GameStart
{
    public required Engine Engine { get; init; }
    /// <summary>Run after every frame: writes the display and control choices once they rest.</summary>
    public required Action AfterFrame { get; init; }
    public required PendingWrite SaveGraphics { get; init; }
    public required PendingWrite SaveControls { get; init; }

    /// <summary>
    /// Starts building the map a plain start opens with (map 0 of pack 0) on a thread of its own, beside the engine's
    /// making; the scene build then finds it built (or waits for it). For windowed runs only: a headless run makes
    /// everything on one thread, so that it repeats.
    /// </summary>
    public static void PrebuildStartMap(ILog log) => _ = Task.Run(() =>
    {
        var packs = Game.Content.Maps.MapCatalog.BuiltIn(log);
        if (packs.Length > 0 && packs[0].scene.Length > 0) _ = packs[0].scene[0];
    });

    /// <summary>Builds the run; null (with the reason written to <paramref name="stderr"/>) when the command line names no map.</summary>
    public static GameStart? Build(AppOptions options, Scenario? scenario, string configDir, FileLog log, ISettingsStore settings,
        GraphicsPrefs prefs, TextWriter stderr)
    {
        var device = new DesktopDeviceServices(log, clock: options.Now is { } now ? () => now : null)
        {
            CompanyName = BuildSettings.CompanyName,
            ProductName = BuildSettings.ProductName,
            InternetReachable = !options.Offline,
        };
        var engine = new Engine(new EngineOptions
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
        if (settings is MemorySettingsStore held)
            foreach (var mismatch in StoredKeys.Index.KindMismatches(held)) ((ILog)log).Warn(mismatch);
        try
        {
            var start = Prepare(engine, options, scenario, configDir, log, prefs, stderr);
            if (start is null) engine.Dispose();
            return start;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    private static GameStart? Prepare(Engine engine, AppOptions options, Scenario? scenario, string configDir, FileLog log,
        GraphicsPrefs prefs, TextWriter stderr)
    {
        // Jitter's regular solver orders contacts by hash codes seeded per process (System.HashCode), so even a
        // single-threaded run differs from one process to the next; its deterministic mode sorts them by id.
        if (options.Headless) engine.Physics.Deterministic = true;
        StartupPhases.Mark("engine");
        ((ILog)log).Info($"Rubble starting ({(options.Headless ? "headless" : "window")}); config {configDir}");

        engine.Render.Quality = prefs.StartQuality(options);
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

        Game.Content.Maps.MapCatalog.UserMapsDir = Path.Combine(configDir, "maps");
        Game.Services.Localisation.LanguageManager.StartLanguage = options.Lang;
        StartupPhases.Mark("prefs");
        GameSetup.RegisterScenes(engine);
        StartupPhases.Mark("scenes");
        if (options.Map is { } map)
        {
            var packs = Game.Content.Maps.MapCatalog.Packs(log);
            if (map.Pack >= packs.Length || map.Index >= packs[map.Pack].scene.Length)
            {
                stderr.WriteLine($"--map {map.Pack}:{map.Index} names no map. Maps per pack: " +
                    string.Join(", ", packs.Select((p, i) => $"{i} {p.packName} {p.scene.Length}")) + ".");
                return null;
            }
            Game.Weapons.Mapper.StartMap = map;
        }
        scenario?.Prepare(engine);
        engine.LoadScene(scenario?.Scene ?? GameSetup.StartScene);
        scenario?.Begin(engine);
        StartupPhases.Mark("loaded");

        return new GameStart
        {
            Engine = engine,
            SaveGraphics = saveGraphics,
            SaveControls = saveControls,
            AfterFrame = () =>
            {
                saveGraphics.Tick();
                saveControls.Tick();
            },
        };
    }
}
