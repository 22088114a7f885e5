using System.Globalization;
using Rubble.Platform.Services;

namespace Rubble.Platform.Storage;

/// <summary>
/// The settings store kept in &lt;configDir&gt;/settings.json (layout: <see cref="SettingsFileFormat"/>).
/// Every change is written at once: the new file goes to settings.json.tmp and is flushed to the disk,
/// the current file is copied to settings.json.bak, and the new file is renamed over settings.json.
/// A crash at any point leaves settings.json either the old or the new complete file.
/// A file that cannot be read is never overwritten: it is moved aside as settings.json.corrupt-&lt;time&gt;
/// and the store starts from the backup when that is good, else empty. Used from the game thread only.
/// </summary>
public sealed class FileSettingsStore : MemorySettingsStore
{
    /// <summary>Name of the settings file in the config directory.</summary>
    public const string FileName = "settings.json";

    private readonly ILog log;
    private readonly IStorageFiles files;
    private readonly Func<DateTime> clock;
    private bool saveDisabled;
    private bool saveFailing;

    /// <summary>Opens (and reads) the settings file in <paramref name="configDir"/>; <paramref name="files"/> and <paramref name="clock"/> are for tests.</summary>
    public FileSettingsStore(string configDir, ILog log, IStorageFiles? files = null, Func<DateTime>? clock = null)
    {
        ConfigDir = configDir;
        FilePath = Path.Combine(configDir, FileName);
        this.log = log;
        this.files = files ?? DiskStorageFiles.Instance;
        this.clock = clock ?? (() => DateTime.Now);
        Load();
    }

    /// <summary>The directory of the settings file.</summary>
    public string ConfigDir { get; }
    /// <summary>The settings file.</summary>
    public string FilePath { get; }
    /// <summary>The copy of the last good file, kept next to it.</summary>
    public string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";

    /// <summary>False after the last write failed; the next change tries again.</summary>
    public bool LastSaveSucceeded => !saveFailing && !saveDisabled;

    /// <inheritdoc/>
    protected override void Changed() => Save();

    private void Save()
    {
        if (saveDisabled) return;
        try
        {
            var bytes = SettingsFileFormat.Write(Values);
            files.CreateDirectory(ConfigDir);
            files.WriteDurably(TempPath, bytes);
            if (files.Exists(FilePath)) files.Copy(FilePath, BackupPath);
            files.Move(TempPath, FilePath);
            if (saveFailing) log.Info($"Settings saved to {FilePath} again.");
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The file on disk still holds the last good state; the values stay in memory and go out with the next change.
            if (!saveFailing) log.Error($"Could not save settings to {FilePath}: {e.Message} Will retry on the next change.");
            saveFailing = true;
        }
    }

    private void Load()
    {
        var main = TryRead(FilePath, out var values, out var mainProblem);
        if (main == ReadResult.Good) { Fill(values!); return; }
        if (main == ReadResult.Missing && !files.Exists(BackupPath)) return; // first start

        var what = main == ReadResult.Missing
            ? $"Settings file {FilePath} is missing"
            : $"Settings file {FilePath} is unreadable ({mainProblem})";
        if (main == ReadResult.Bad) what += "; " + KeepAside(FilePath);

        var backup = TryRead(BackupPath, out var backupValues, out var backupProblem);
        if (backup == ReadResult.Good)
        {
            Fill(backupValues!);
            log.Error($"{what}; started from the backup {BackupPath}.");
            return;
        }
        if (backup == ReadResult.Bad) what += $"; the backup is unreadable too ({backupProblem}); " + KeepAside(BackupPath);
        log.Error($"{what}; started with empty settings.");
    }

    private enum ReadResult { Missing, Good, Bad }

    private ReadResult TryRead(string path, out Dictionary<string, (SettingKind Kind, object Value)>? values, out string problem)
    {
        values = null;
        problem = "";
        try
        {
            if (!files.Exists(path)) return ReadResult.Missing;
            values = SettingsFileFormat.Read(files.ReadAll(path));
            return ReadResult.Good;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = e.Message;
            return ReadResult.Bad;
        }
    }

    private void Fill(Dictionary<string, (SettingKind Kind, object Value)> values)
    {
        foreach (var (key, value) in values) Values[key] = value;
    }

    /// <summary>Moves a bad file to a unique .corrupt-&lt;yyyyMMdd-HHmmss&gt; name; returns the clause for the log line.</summary>
    private string KeepAside(string path)
    {
        var stem = path + ".corrupt-" + clock().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = stem;
        for (var n = 2; files.Exists(target); n++) target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            files.Move(path, target);
            return $"kept it as {target}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace the only copy of whatever the bad file holds.
            saveDisabled = true;
            return $"could not move it aside ({e.Message}), so settings will not be saved in this run";
        }
    }
}
