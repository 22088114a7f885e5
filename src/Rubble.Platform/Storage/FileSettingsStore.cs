using Rubble.Platform.Services;

namespace Rubble.Platform.Storage;

/// <summary>
/// The settings store kept in &lt;configDir&gt;/settings.json (layout: <see cref="SettingsFileFormat"/>).
/// A write puts the file as it was into settings.json.bak (through settings.json.bak.tmp, flushed and renamed) and
/// the new file into settings.json (through settings.json.tmp, flushed and renamed), so a crash at any point leaves
/// both complete: each is either its old or its new content. No step opens a file through a symbolic link.
/// A file that cannot be read (bad bytes, too large, not a regular file) is never overwritten: it is moved aside
/// as settings.json.corrupt-&lt;time&gt;, the store starts from the backup when that is good, else empty, and the
/// recovered values are written back at once.
/// </summary>
/// <remarks>
/// With <c>writeBehind</c> a change costs its caller no disk time: a background thread writes the latest full
/// snapshot, so a burst of changes (a slider drag) becomes a few writes. Each write holds every value set before
/// it began. <see cref="Flush"/> waits for the changes made so far; <see cref="Dispose"/> flushes and stops the
/// thread. Without it every change is written before the setter returns. Values are set from one thread.
/// </remarks>
public sealed class FileSettingsStore : MemorySettingsStore, IDisposable
{
    /// <summary>Name of the settings file in the config directory.</summary>
    public const string FileName = "settings.json";

    private readonly ILog log;
    private readonly IStorageFiles files;
    private readonly Func<DateTime> clock;
    private readonly Thread? writer;
    private byte[]? onDisk; // what settings.json holds now, as this store knows it: the next backup
    private bool saveDisabled;
    private bool saveFailing;
    private long requested; // changes made (under Gate)
    private long written;   // changes covered by a finished write attempt (under Gate)
    private bool stopping;

    /// <param name="configDir">Directory of settings.json; created on the first write.</param>
    /// <param name="log">Receives one line per problem (a bad file, a failing disk, its recovery).</param>
    /// <param name="files">The file operations; the real disk when null.</param>
    /// <param name="clock">Time for the names of kept-aside files.</param>
    /// <param name="writeBehind">Write on a background thread instead of inside the setter.</param>
    public FileSettingsStore(string configDir, ILog log, IStorageFiles? files = null, Func<DateTime>? clock = null, bool writeBehind = false)
    {
        ConfigDir = configDir;
        FilePath = Path.Combine(configDir, FileName);
        this.log = log;
        this.files = files ?? DiskStorageFiles.Instance;
        this.clock = clock ?? (() => DateTime.Now);
        if (Load()) Save(Snapshot());
        if (!writeBehind) return;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer" };
        writer.Start();
    }

    /// <summary>The directory of the settings file.</summary>
    public string ConfigDir { get; }
    /// <summary>The settings file.</summary>
    public string FilePath { get; }
    /// <summary>The copy of the last good file, kept next to it.</summary>
    public string BackupPath => FilePath + ".bak";
    private string TempPath => FilePath + ".tmp";
    private string BackupTempPath => BackupPath + ".tmp";

    /// <summary>False after the last write failed; the next change tries again.</summary>
    public bool LastSaveSucceeded => !saveFailing && !saveDisabled;

    /// <inheritdoc/>
    protected override void Changed()
    {
        if (writer == null)
        {
            Save(Snapshot());
            return;
        }
        lock (Gate)
        {
            requested++;
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Waits until every change made so far has been written (or its write has failed); false on time-out.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        if (writer == null) return true;
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (Gate)
        {
            var target = requested;
            while (written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(Gate, left);
            }
        }
        return true;
    }

    /// <summary>Writes what is pending and stops the writer thread. Safe to call twice.</summary>
    public void Dispose()
    {
        if (writer == null) return;
        lock (Gate)
        {
            stopping = true;
            Monitor.PulseAll(Gate);
        }
        writer.Join(TimeSpan.FromSeconds(10));
    }

    private void WriteLoop()
    {
        while (true)
        {
            KeyValuePair<string, (SettingKind, object)>[] snapshot;
            long target;
            lock (Gate)
            {
                while (written == requested && !stopping) Monitor.Wait(Gate);
                if (written == requested) return;
                target = requested;
                snapshot = Values.ToArray();
            }
            Save(snapshot);
            lock (Gate)
            {
                written = target;
                Monitor.PulseAll(Gate);
            }
        }
    }

    private KeyValuePair<string, (SettingKind, object)>[] Snapshot()
    {
        lock (Gate) return Values.ToArray();
    }

    private void Save(KeyValuePair<string, (SettingKind, object)>[] snapshot)
    {
        if (saveDisabled) return;
        try
        {
            var bytes = SettingsFileFormat.Write(snapshot);
            files.CreateDirectory(ConfigDir);
            if (onDisk != null)
            {
                files.WriteDurably(BackupTempPath, onDisk);
                files.Move(BackupTempPath, BackupPath);
            }
            files.WriteDurably(TempPath, bytes);
            files.Move(TempPath, FilePath);
            onDisk = bytes;
            if (saveFailing) log.Info($"Settings saved to {FilePath} again.");
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The files on disk still hold the last good state; the values stay in memory and go out with the next change.
            if (!saveFailing) log.Error($"Could not save settings to {FilePath}: {e.Message} Will retry on the next change.");
            saveFailing = true;
        }
    }

    /// <returns>True when the values came from the backup and settings.json should be written again.</returns>
    private bool Load()
    {
        var main = TryRead(FilePath, out var values, out var mainBytes, out var mainProblem);
        if (main == ReadResult.Good)
        {
            Fill(values!);
            onDisk = mainBytes;
            return false;
        }
        if (main == ReadResult.Missing && !files.Exists(BackupPath)) return false; // first start

        var what = main == ReadResult.Missing
            ? $"Settings file {FilePath} is missing"
            : $"Settings file {FilePath} is unreadable ({mainProblem})";
        if (main == ReadResult.Bad) what += "; " + KeepAside(FilePath);

        var backup = TryRead(BackupPath, out var backupValues, out _, out var backupProblem);
        if (backup == ReadResult.Good)
        {
            Fill(backupValues!);
            log.Error($"{what}; started from the backup {BackupPath}.");
            return !saveDisabled;
        }
        if (backup == ReadResult.Bad) what += $"; the backup is unreadable too ({backupProblem}); " + KeepAside(BackupPath);
        log.Error($"{what}; started with empty settings.");
        return false;
    }

    private enum ReadResult { Missing, Good, Bad }

    private ReadResult TryRead(string path, out Dictionary<string, (SettingKind Kind, object Value)>? values, out byte[]? bytes, out string problem)
    {
        values = null;
        bytes = null;
        problem = "";
        try
        {
            if (!files.Exists(path)) return ReadResult.Missing;
            bytes = files.ReadAll(path, SafeFiles.SettingsLimit);
            values = SettingsFileFormat.Read(bytes);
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

    /// <summary>Moves a bad file aside; returns the clause for the log line.</summary>
    private string KeepAside(string path)
    {
        try
        {
            return "kept it as " + SafeFiles.KeepAside(path, clock(), files.Exists, files.Move);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would replace the only copy of whatever the bad file holds.
            saveDisabled = true;
            return $"could not move it aside ({e.Message}), so settings will not be saved in this run";
        }
    }
}
