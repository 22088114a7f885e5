using System.Text.Json;
using Rubble.Platform;

namespace Rubble.Game.Headless;

/// <summary>The one-line JSON summary printed by headless runs with --stats.</summary>
public static class Stats
{
    /// <summary>Contributors add their members (debris, charges, player pose ...) to every stats line.</summary>
    public static readonly List<Action<Engine, IDictionary<string, object>>> Contributors = new();

    public static Dictionary<string, object> Collect(Engine engine, Scenario? scenario = null)
    {
        var s = new Dictionary<string, object>
        {
            ["frames"] = engine.Time.FrameCount,
            ["scaled_time"] = Math.Round(engine.Time.Time, 4),
            ["entities"] = engine.EntityCount,
            ["bodies"] = engine.Physics.BodyCount,
            ["active_bodies"] = engine.Physics.ActiveBodyCount,
            ["welds"] = engine.Physics.JointCount,
            ["stored_keys"] = engine.Settings.Keys.Order(StringComparer.Ordinal).ToArray(),
        };
        foreach (var c in Contributors) c(engine, s);
        scenario?.AddStats(engine, s);
        return s;
    }

    public static string ToJson(IDictionary<string, object> stats) => JsonSerializer.Serialize(stats);
}
