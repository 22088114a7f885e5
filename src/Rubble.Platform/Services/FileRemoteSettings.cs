using System.Text.Json;

namespace Rubble.Platform.Services;

/// <summary>
/// Remote settings served from a local JSON object file, e.g. {"ExplosionMult": 3, "RateGame": "1/3/2", "ForceNPA": false}:
/// remote-settings.json in the config dir, or the file given with --remote-settings.
/// Strings serve string reads, numbers float and int reads (whole numbers only for int), true/false bool reads;
/// null, arrays and objects are skipped. A file that cannot be read gives one log line and no values,
/// so every reader gets its local default.
/// </summary>
public sealed class FileRemoteSettings : LocalRemoteSettings
{
    /// <summary>Name of the default remote settings file in the config directory.</summary>
    public const string FileName = "remote-settings.json";

    private readonly ILog log;

    /// <param name="path">The file to read.</param>
    /// <param name="missingIsNormal">True for the default file in the config dir, which need not exist;
    /// false for a file the player named, whose absence is logged.</param>
    public FileRemoteSettings(string path, ILog log, bool missingIsNormal = true)
    {
        FilePath = path;
        this.log = log;
        Load(missingIsNormal);
    }

    /// <summary>The file named on the command line when given, else remote-settings.json in the config dir.</summary>
    public static FileRemoteSettings Open(string configDir, string? remoteSettingsOption, ILog log) =>
        remoteSettingsOption != null
            ? new FileRemoteSettings(Path.GetFullPath(remoteSettingsOption), log, missingIsNormal: false)
            : new FileRemoteSettings(Path.Combine(configDir, FileName), log);

    /// <summary>The file the values were read from.</summary>
    public string FilePath { get; }

    private void Load(bool missingIsNormal)
    {
        Values.Clear();
        try
        {
            if (!File.Exists(FilePath))
            {
                if (!missingIsNormal) log.Warn($"Remote settings file {FilePath} not found; using local defaults.");
                return;
            }
            // ReadAllText drops a byte order mark a text editor may have left.
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"Remote settings file {FilePath} is not a JSON object; using local defaults.");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                object? value = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number when p.Value.TryGetDouble(out var d) && double.IsFinite(d) => d,
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => null,
                };
                if (value != null) Values[p.Name] = value;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Values.Clear();
            log.Warn($"Remote settings file {FilePath} is unreadable ({e.Message}); using local defaults.");
        }
    }
}
