using Rubble.Platform;

namespace Rubble.Game.Headless;

/// <summary>A scripted run for headless play and benchmarks: set up once, then poked every frame.</summary>
public abstract class Scenario
{
    public abstract string Name { get; }
    /// <summary>Scene the scenario runs in.</summary>
    public virtual int Scene => GameSetup.StartScene;
    /// <summary>Runs on a settings store in memory that starts empty, as a fresh install would (the player's stay untouched).</summary>
    public virtual bool FreshInstall => false;
    /// <summary>Before the scene is loaded (remote settings read on creation can be set here).</summary>
    public virtual void Prepare(Engine engine) { }
    /// <summary>After the scene is loaded, before the first frame.</summary>
    public virtual void Begin(Engine engine) { }
    /// <summary>Before each frame; <paramref name="frame"/> counts from 0.</summary>
    public virtual void BeforeFrame(Engine engine, int frame) { }
    /// <summary>After each frame.</summary>
    public virtual void AfterFrame(Engine engine, int frame) { }
    /// <summary>True when the scenario has run its course; the host stops after this frame.</summary>
    public virtual bool Finished => false;
    /// <summary>Frame time the scenario runs on in a window, instead of the real clock (null: the command line decides).</summary>
    public virtual float? FrameTime => null;
    /// <summary>A windowed run saves this frame as a PNG at the path returned (null: no picture this frame).</summary>
    public virtual string? ScreenshotFile(Engine engine, int frame) => null;
    /// <summary>Adds scenario-specific members to the stats line.</summary>
    public virtual void AddStats(Engine engine, IDictionary<string, object> stats) { }
}

/// <summary>Built-in scenarios by name.</summary>
public static class Scenarios
{
    private static readonly Dictionary<string, Func<Scenario>> All = new(StringComparer.Ordinal);

    // The game's scenarios are known before any engine registers its scenes (the command line looks them up first).
    static Scenarios() => GameScenarios.RegisterAll();

    public static void Register(string name, Func<Scenario> make) => All[name] = make;

    public static IEnumerable<string> Names => All.Keys.OrderBy(n => n, StringComparer.Ordinal);

    public static Scenario? Create(string name) => All.TryGetValue(name, out var make) ? make() : null;
}
