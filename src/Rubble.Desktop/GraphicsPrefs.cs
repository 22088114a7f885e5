using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Desktop;

/// <summary>
/// Display choices kept in graphics.json in the config directory: the quality chosen in the game and an optional
/// frame-rate cap, for example <c>{"Quality":"Medium","MaxFps":60}</c>. A damaged file is logged once and moved aside
/// (see <see cref="JsonFiles"/>); a value that makes no sense is logged and its default used.
/// </summary>
public sealed class GraphicsPrefs
{
    public const string FileName = "graphics.json";

    public QualityLevel? Quality { get; set; }
    /// <summary>Frame-rate cap; 0 or absent leaves it to vsync.</summary>
    public int? MaxFps { get; set; }

    public static GraphicsPrefs Load(string configDir, ILog log)
    {
        var prefs = new GraphicsPrefs();
        var path = Path.Combine(configDir, FileName);
        if (JsonFiles.ReadObject(path, log, "using the default graphics settings", keepAside: true) is not { } obj) return prefs;
        foreach (var p in obj.EnumerateObject())
        {
            var value = p.Value;
            if (p.Name.Equals("Quality", StringComparison.OrdinalIgnoreCase))
            {
                var q = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
                if (q is not null && !int.TryParse(q, out _) && Enum.TryParse<QualityLevel>(q, true, out var level) && Enum.IsDefined(level))
                    prefs.Quality = level;
                else
                    log.Warn($"{path}: unknown quality {Shown(value)}; using the default.");
            }
            else if (p.Name.Equals("MaxFps", StringComparison.OrdinalIgnoreCase))
            {
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int fps) && fps >= 0) prefs.MaxFps = fps;
                else log.Warn($"{path}: MaxFps {Shown(value)} is not a whole number of 0 or more; no cap.");
            }
        }
        return prefs;
    }

    /// <summary>A value as it stood in the file, cut short for the log.</summary>
    private static string Shown(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    public void Save(string configDir, ILog log)
    {
        var obj = new JsonObject();
        if (Quality is { } q) obj["Quality"] = q.ToString();
        if (MaxFps is { } fps) obj["MaxFps"] = fps;
        JsonFiles.Write(Path.Combine(configDir, FileName), obj.ToJsonString(), log);
    }
}
