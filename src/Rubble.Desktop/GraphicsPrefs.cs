using System.Text.Json;
using Rubble.Platform.Rendering;
using Rubble.Platform.Services;

namespace Rubble.Desktop;

/// <summary>The graphics quality chosen in the game, kept in graphics.json in the config directory.</summary>
public static class GraphicsPrefs
{
    public const string FileName = "graphics.json";

    private sealed record Prefs(string Quality);

    /// <summary>The stored quality; null when there is none. A damaged file is logged and ignored.</summary>
    public static QualityLevel? Load(string configDir, ILog log)
    {
        var path = Path.Combine(configDir, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            var prefs = JsonSerializer.Deserialize<Prefs>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true });
            if (prefs?.Quality is { } q && Enum.TryParse<QualityLevel>(q, true, out var level) && Enum.IsDefined(level) && !int.TryParse(q, out _))
                return level;
            log.Warn($"{path}: unknown quality '{prefs?.Quality}'; using the default.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warn($"{path}: could not be read ({ex.Message}); using the default quality.");
        }
        return null;
    }

    public static void Save(string configDir, QualityLevel level, ILog log)
    {
        var path = Path.Combine(configDir, FileName);
        try
        {
            Directory.CreateDirectory(configDir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(new Prefs(level.ToString())));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{path}: could not be written ({ex.Message}).");
        }
    }
}
