using System.Text.Json;
using Rubble.Platform.Storage;

namespace Rubble.Platform.Services;

/// <summary>
/// Remote settings served from a local JSON object file, e.g. {"ExplosionMult": 3, "RateGame": "1/3/2", "ForceNPA": false}:
/// remote-settings.json in the config dir, or the file given with --remote-settings.
/// Strings serve string reads, numbers float and int reads (whole numbers only for int), true/false bool reads;
/// null, arrays and objects are skipped. A file that cannot be read (see <see cref="JsonFiles"/>: at most 1 MB, a
/// regular file) gives one log line and no values, so every reader gets its local default.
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
        // The default file is the game's own: never read through a link, moved aside when bad. A file the player
        // named is theirs: it may be a link, and it stays where it is.
        if (!missingIsNormal && IsMissing())
        {
            log.Warn($"Remote settings file {FilePath} not found; using local defaults.");
            return;
        }
        if (JsonFiles.ReadObject(FilePath, log, "using local defaults", keepAside: missingIsNormal, followLinks: !missingIsNormal) is not { } root)
            return;
        foreach (var p in root.EnumerateObject())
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

    /// <summary>True when nothing is there; a path the system cannot look at (too long, say) is left to the reader, which logs it.</summary>
    private bool IsMissing()
    {
        try { return SafeFiles.Kind(FilePath, followLinks: true) == EntryKind.Missing; }
        catch (IOException) { return false; }
    }
}
