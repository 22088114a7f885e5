using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Platform.Input;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>
/// The desktop controls kept in controls.json in the config directory: mouse sensitivity, inverted look and the key
/// of every action, for example <c>{"MouseSensitivity":1.5,"InvertY":false,"Keys":{"Forward":"Z","Fire":"E"}}</c>.
/// A damaged file is logged and moved aside; an unknown action or key name, or a key another action already holds,
/// is logged and that action keeps its default.
/// </summary>
public static class ControlsPrefs
{
    public const string FileName = "controls.json";

    public static void Load(string configDir, ControlSettings controls, ILog log)
    {
        var path = Path.Combine(configDir, FileName);
        if (JsonFiles.ReadObject(path, log, "using the default controls", keepAside: true) is not { } obj) return;
        foreach (var p in obj.EnumerateObject())
        {
            var value = p.Value;
            if (p.Name.Equals("MouseSensitivity", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) controls.MouseSensitivity = f;
                else log.Warn($"{path}: MouseSensitivity is not a number; 1.");
            }
            else if (p.Name.Equals("InvertY", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) controls.InvertY = value.GetBoolean();
                else log.Warn($"{path}: InvertY is not true or false; not inverted.");
            }
            else if (p.Name.Equals("Keys", StringComparison.OrdinalIgnoreCase) && value.ValueKind == JsonValueKind.Object)
            {
                LoadKeys(path, value, controls, log);
            }
        }
    }

    private static void LoadKeys(string path, JsonElement keys, ControlSettings controls, ILog log)
    {
        // Two passes: a stored swap (Forward on S, Back on W) binds once both defaults are out of the way.
        var wanted = new List<(string Action, Key Key)>();
        foreach (var k in keys.EnumerateObject())
        {
            var name = k.Value.ValueKind == JsonValueKind.String ? k.Value.GetString() : null;
            if (controls.KeyOf(k.Name) == Key.None) log.Warn($"{path}: no action named \"{k.Name}\"; ignored.");
            else if (name is null || int.TryParse(name, out _) || !Enum.TryParse<Key>(name, false, out var key) || key == Key.None || !Enum.IsDefined(key))
                log.Warn($"{path}: \"{k.Name}\" has no key named {k.Value.GetRawText()}; its default stays.");
            else wanted.Add((k.Name, key));
        }
        // Actions that would share a key keep their defaults, until no two do.
        var map = wanted.GroupBy(w => w.Action).ToDictionary(g => g.Key, g => g.Last().Key, StringComparer.Ordinal);
        for (int guard = 0; guard <= ControlSettings.Defaults.Count && !controls.TryBindAll(map); guard++)
        {
            var all = ControlSettings.Defaults.ToDictionary(d => d.Action, d => map.TryGetValue(d.Action, out var k) ? k : d.Key, StringComparer.Ordinal);
            var shared = all.GroupBy(kv => kv.Value).Where(g => g.Count() > 1).SelectMany(g => g.Select(kv => kv.Key)).Where(map.ContainsKey).ToList();
            if (shared.Count == 0) break;
            foreach (var a in shared)
            {
                log.Warn($"{path}: \"{a}\" shares its key with another action; its default stays.");
                map.Remove(a);
            }
        }
    }

    public static void Save(string configDir, ControlSettings controls, ILog log)
    {
        var keys = new JsonObject();
        foreach (var (a, k) in controls.Bindings) keys[a] = k.ToString();
        var obj = new JsonObject
        {
            ["MouseSensitivity"] = controls.MouseSensitivity,
            ["InvertY"] = controls.InvertY,
            ["Keys"] = keys,
        };
        JsonFiles.Write(Path.Combine(configDir, FileName), obj.ToJsonString(), log);
    }
}
