using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>
/// Display choices kept in graphics.json in the config directory: the quality chosen in the game and an optional
/// frame-rate cap, for example <c>{"Quality":"Medium","MaxFps":60}</c>. A damaged file is logged and ignored.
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
        try
        {
            if (!File.Exists(path)) return prefs;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj)
            {
                log.Warn($"{path}: not a JSON object; using the default graphics settings.");
                return prefs;
            }
            foreach (var (key, value) in obj)
            {
                if (key.Equals("Quality", StringComparison.OrdinalIgnoreCase))
                {
                    var q = value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
                    if (q is not null && !int.TryParse(q, out _) && Enum.TryParse<QualityLevel>(q, true, out var level) && Enum.IsDefined(level))
                        prefs.Quality = level;
                    else
                        log.Warn($"{path}: unknown quality {value?.ToJsonString() ?? "null"}; using the default.");
                }
                else if (key.Equals("MaxFps", StringComparison.OrdinalIgnoreCase))
                {
                    if (value is JsonValue v && v.TryGetValue(out int fps) && fps >= 0) prefs.MaxFps = fps;
                    else log.Warn($"{path}: MaxFps {value?.ToJsonString() ?? "null"} is not a whole number of 0 or more; no cap.");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"{path}: could not be read ({ex.Message}); using the default graphics settings.");
        }
        return prefs;
    }

    public void Save(string configDir, ILog log)
    {
        var path = Path.Combine(configDir, FileName);
        try
        {
            Directory.CreateDirectory(configDir);
            var obj = new JsonObject();
            if (Quality is { } q) obj["Quality"] = q.ToString();
            if (MaxFps is { } fps) obj["MaxFps"] = fps;
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, obj.ToJsonString());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{path}: could not be written ({ex.Message}).");
        }
    }
}
