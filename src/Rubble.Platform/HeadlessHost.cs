using Rubble.Platform.Entities;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Platform;

/// <summary>
/// Drives an engine without a window: builds a scene, steps frames at a fixed frame time, and exposes
/// the log, the settings store and the input. Tests and headless runs are built on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// When set, every host's settings store is held to this index (<see cref="CheckedSettingsStore"/>): a use of the
    /// store against it throws. The tests set the game's index once, before the first host.
    /// </summary>
    public static StoredKeyIndex? KeyIndex { get; set; }

    /// <summary>An engine without a window: seeded random, in-memory log, settings (unless given), device, remote settings and analytics.</summary>
    public HeadlessHost(int seed = 1, ISettingsStore? settings = null, float frameTime = 1f / 60f, bool multithreadedPhysics = false)
    {
        Log = new MemoryLog();
        settings ??= new MemorySettingsStore();
        Settings = KeyIndex is { } index && settings is not CheckedSettingsStore ? new CheckedSettingsStore(settings, index) : settings;
        Random = new SeededRandom(seed);
        Device = new HeadlessDeviceServices { FixedNow = new DateTime(2026, 12, 23, 12, 0, 0) };
        Remote = new LocalRemoteSettings();
        Analytics = new LocalAnalytics(() => Device.Now);
        Ads = new ScriptedAdService();
        Engine = new Engine(new EngineOptions
        {
            Log = Log,
            Settings = Settings,
            Random = Random,
            Device = Device,
            Remote = Remote,
            Analytics = Analytics,
            Ads = Ads,
            MultithreadedPhysics = multithreadedPhysics,
        });
        // Jitter's regular solver orders pairs by a hash seeded per process: only the deterministic mode makes a
        // headless run (and so every test) come out the same in every process.
        Engine.Physics.Deterministic = true;
        FrameTime = frameTime;
    }

    /// <summary>The engine it steps.</summary>
    public Engine Engine { get; }
    /// <summary>Everything logged.</summary>
    public MemoryLog Log { get; }
    /// <summary>The settings store of the engine.</summary>
    public ISettingsStore Settings { get; }
    /// <summary>The engine's random source.</summary>
    public SeededRandom Random { get; }
    /// <summary>The device stand-in (fixed clock, opened links, quit flag).</summary>
    public HeadlessDeviceServices Device { get; }
    /// <summary>Remote settings tests can set.</summary>
    public LocalRemoteSettings Remote { get; }
    /// <summary>Every analytics event sent.</summary>
    public LocalAnalytics Analytics { get; }
    /// <summary>The scripted ad client: loads answer only when told to (see <see cref="ScriptedAdService.AutoLoad"/>).</summary>
    public ScriptedAdService Ads { get; }
    /// <summary>Real seconds per stepped frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Registers <paramref name="build"/> as scene 0 and loads it at once.</summary>
    public HeadlessHost Load(Action<SceneBuilder> build, int buildIndex = 0, string name = "Test")
    {
        Engine.Scenes.Register(buildIndex, name, build);
        Engine.LoadScene(buildIndex);
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames of the fixed frame time (or of <paramref name="frameTime"/>).</summary>
    public HeadlessHost Step(int frames = 1, float? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(frameTime ?? FrameTime);
        return this;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public HeadlessHost StepSeconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / FrameTime);
        return Step(frames);
    }

    /// <summary>Creates a live entity in the running scene.</summary>
    public Entity Spawn(string name = "Entity", Entity? parent = null) => Engine.CreateEntity(name, parent);

    /// <summary>Disposes the engine; safe to call twice.</summary>
    public void Dispose() => Engine.Dispose();
}
