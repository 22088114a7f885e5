/*
 * Exercises the JSON settings file on a real temporary directory: exact round trips, the backup,
 * recovery from damaged files, odd directory entries and failing writes. Opening a store loads the
 * file at once and repairs what it can, so tests damage the directory, open again and look at
 * values, log lines and files. A change is saved by writing a temporary file and renaming it, with
 * the previous file kept as the backup. Wrappers around the disk inject failures or slow and count
 * writes, and a separate scratch store reads results back.
 */
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the directory and log are
    /// not shared between cases.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly MemoryLog log = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each call makes a new store on the same directory, so a second call acts as a restart and
    /// sees only what was saved. The log is shared by them all, so tests clear it when they care
    /// about one start alone.
    /// </summary>
    private FileSettingsStore Open(IStorageFiles? files = null, Func<DateTime>? clock = null) => new(dir.Path, log, files, clock);
    private string MainFile => dir.File("settings.json");

    /// <summary>
    /// Values that a text format easily loses: 1e-40f is subnormal, -0f has only its sign to tell
    /// it from zero, and 16777217f has already been rounded to 16777216 by the compiler.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 1f / 3f, float.Epsilon, 123456.789f, -0f, 0.3f, 1e-40f, float.MaxValue, float.MinValue,
        16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory, MemberData(nameof(AwkwardFloats))]
    public void Floats_read_back_from_disk_bit_for_bit(float value)
    {
        Open().SetFloat("f", value);
        var back = Open().GetFloat("f", 42f);
        // Bits are compared because == would treat -0f and 0f as equal and NaN as different from
        // itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Reload_gives_the_same_keys_kinds_and_values()
    {
        var a = Open();
        a.SetInt("type", -1);
        a.SetInt("max", int.MaxValue);
        a.SetFloat("GameSpeed", 0.3f);
        a.SetString("NoSmoke", "");
        a.SetString("Play2", "Играть \"вместе\"\n\t<tab> 🎮");
        a.SetString("key with \"quotes\"\\ and é", "v");
        a.SetString("lone\ud800", "half \udc00 pair"); // not well-formed UTF-16: still kept exactly
        a.SetString("lone\udbff", "other");           // would collide with the key above if written lossily
        a.DeleteKey("max");

        var b = Open();
        // Sorted on both sides, so the order in which a store lists its keys does not matter.
        Assert.Equal(a.Keys.Order(StringComparer.Ordinal), b.Keys.Order(StringComparer.Ordinal));
        foreach (var key in a.Keys)
        {
            // The failure message is the key itself, so a broken entry can be found.
            Assert.True(a.TryGetKind(key, out var kind) && b.TryGetKind(key, out var kindBack) && kind == kindBack, key);
            // All three getters are tried on each key, whatever its kind, so both stores must also
            // agree on when they give the fallback.
            Assert.Equal(a.GetString(key, "?"), b.GetString(key, "?"));
            Assert.Equal(a.GetInt(key, -7), b.GetInt(key, -7));
            Assert.Equal(a.GetFloat(key, -7), b.GetFloat(key, -7));
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Reads_the_documented_version_1_layout()
    {
        // A file written by an earlier build, or edited by hand (byte order mark, spacing), must keep loading:
        // this is the layout documented in SettingsFileFormat.
        File.WriteAllText(MainFile, """
            {
              "version": 1,
              "values": {
                "GameSpeed": { "t": "f", "v": 0.3 },
                "type": { "t": "i", "v": 3 },
                "NoSmoke": { "t": "s", "v": "" },
                "big": { "t": "f", "v": 1e40 },
                "nan": { "t": "f", "v": "NaN" },
                "pair": { "t": "s", "v": "?", "k16": "0070d800", "v16": "dc00" }
              },
              "note": "unknown members are ignored"
            }
            """, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = Open();
        Assert.Equal(0.3f, s.GetFloat("GameSpeed"));
        Assert.Equal(3, s.GetInt("type"));
        Assert.True(s.HasKey("NoSmoke"));
        // 1e40 is beyond float.MaxValue, about 3.4e38, and loads as infinity instead of making the
        // file corrupt.
        Assert.Equal(float.PositiveInfinity, s.GetFloat("big"));
        Assert.True(float.IsNaN(s.GetFloat("nan")));
        Assert.Equal("\udc00", s.GetString("p\ud800"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_change_is_on_disk_with_the_previous_file_as_backup()
    {
        var s = Open();
        s.SetInt("n", 1);
        // The first save has no earlier file to keep, so there is no backup yet.
        Assert.False(File.Exists(MainFile + ".bak"));
        s.SetInt("n", 2);
        Assert.Equal(2, ReadOnDisk(MainFile).GetInt("n"));
        Assert.Equal(1, ReadOnDisk(MainFile + ".bak").GetInt("n"));
        // The exact listing also proves that no temporary file is left behind.
        Assert.Equal(new[] { "settings.json", "settings.json.bak" }, dir.Names());
    }

    /// <summary>
    /// Some rows are not JSON at all, others are valid JSON that breaks the layout. One bad entry
    /// condemns the whole file instead of being skipped: 3000000000, for example, exceeds
    /// int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "garbage", "\u0001\u00ffPK garbage" },
        { "empty file", "" },
        { "truncated", "{\"version\": 1, \"values\": {\"n\": {\"t\": \"i\", \"v\": 2" },
        { "array", "[1, 2, 3]" },
        { "no version", "{\"values\": {}}" },
        { "future version", "{\"version\": 2, \"values\": {}}" },
        { "entry not an object", "{\"version\": 1, \"values\": {\"n\": 2}}" },
        { "fraction as int", "{\"version\": 1, \"values\": {\"n\": {\"t\": \"i\", \"v\": 2.5}}}" },
        { "int out of range", "{\"version\": 1, \"values\": {\"n\": {\"t\": \"i\", \"v\": 3000000000}}}" },
        { "unknown kind", "{\"version\": 1, \"values\": {\"n\": {\"t\": \"b\", \"v\": true}}}" },
        { "string as float", "{\"version\": 1, \"values\": {\"n\": {\"t\": \"f\", \"v\": \"0.5\"}}}" },
    };

    [Theory, MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_kept_aside_and_the_backup_is_used(string what, string content)
    {
        var s = Open();
        s.SetInt("n", 1);
        s.SetInt("n", 2); // backup now holds n = 1
        File.WriteAllText(MainFile, content);

        // The fixed clock makes the kept file's name predictable: year, month and day, a dash,
        // then hours, minutes and seconds.
        var reopened = Open(clock: () => new DateTime(2026, 3, 10, 22, 0, 5));

        // The value 2 was only in the file just overwritten, so 1 shows that the backup was used.
        Assert.True(reopened.GetInt("n") == 1, $"{what}: the backup's value was not restored");
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("unreadable", line.Message);
        Assert.Contains("settings.json.corrupt-20260310-220005", line.Message);
        Assert.Equal(content, File.ReadAllText(MainFile + ".corrupt-20260310-220005"));

        reopened.SetInt("m", 3); // writing again leaves the kept file alone
        Assert.Equal(content, File.ReadAllText(MainFile + ".corrupt-20260310-220005"));
        // The new value is saved together with the restored one, so recovery fed the live settings
        // and not only this read.
        Assert.Equal((1, 3), (ReadOnDisk(MainFile).GetInt("n"), ReadOnDisk(MainFile).GetInt("m")));
    }

    /// <summary>
    /// Damage below the level of JSON text. The bytes C0 AF are a two-byte form of a character that
    /// fits in one, which UTF-8 forbids, so a strict decoder must refuse them.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        { "bad UTF-8 in a value", Raw("{\"version\":1,\"values\":{\"a\":{\"t\":\"s\",\"v\":\"\xff\"}}}") },
        { "bad UTF-8 in a key", Raw("{\"version\":1,\"values\":{\"\xff\":{\"t\":\"i\",\"v\":1}}}") },
        { "bad UTF-8 in a kind", Raw("{\"version\":1,\"values\":{\"a\":{\"t\":\"\xff\",\"v\":1}}}") },
        { "overlong encoding", Raw("{\"version\":1,\"values\":{\"a\":{\"t\":\"s\",\"v\":\"\xc0\xaf\"}}}") },
        { "NUL bytes", new byte[64] },
    };

    /// <summary>Each char of the text as one byte, so that "\xff" is the raw byte 0xFF.</summary>
    private static byte[] Raw(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    [Theory, MemberData(nameof(BadBytes))]
    public void Bad_bytes_in_the_file_or_its_backup_never_stop_the_start(string what, byte[] content)
    {
        var s = Open();
        s.SetInt("n", 1);
        s.SetInt("n", 2);
        File.WriteAllBytes(MainFile, content);

        Assert.True(Open().GetInt("n") == 1, $"{what}: the backup's value was not restored");
        Assert.Contains("unreadable", Assert.Single(log.Messages));

        // Both copies bad: empty settings, and the next start is quiet because settings.json was written again.
        File.WriteAllBytes(MainFile, content);
        File.WriteAllBytes(MainFile + ".bak", content);
        log.Clear();
        Assert.Empty(Open().Keys);
        // One line covers both bad files, and it differs from the line for a successful recovery.
        Assert.Contains("empty settings", Assert.Single(log.Messages));
        log.Clear();
        Open().SetInt("n", 3);
        Assert.Equal(3, Open().GetInt("n"));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string> StrangeEntries => new()
    {
        "link to a good file", "dangling link", "link to a device", "named pipe", "directory", "file over 4 MB",
    };

    [Theory, MemberData(nameof(StrangeEntries))]
    public async Task A_settings_path_that_is_not_a_small_regular_file_is_refused_and_kept_aside(string what)
    {
        var good = dir.File("elsewhere.json");
        // The good file is made in another directory, because a store opened here would create
        // settings.json itself and block the entry planted below.
        using (var seed = new TempDir())
        {
            new FileSettingsStore(seed.Path, log).SetInt("n", 7);
            File.Copy(seed.File("settings.json"), good);
        }
        var goodBytes = File.ReadAllBytes(good);
        switch (what)
        {
            case "link to a good file": File.CreateSymbolicLink(MainFile, good); break;
            case "dangling link": File.CreateSymbolicLink(MainFile, dir.File("nowhere")); break;
            // Reading this device never reaches an end, so a loader that did not check the kind of
            // entry first would not return.
            case "link to a device": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            // Opening a pipe for reading waits until someone opens it for writing, which nobody
            // does here.
            case "named pipe": MakeFifo(MainFile); break;
            case "directory": Directory.CreateDirectory(MainFile); break;
            // One byte over the limit, the smallest size that must be refused.
            default: File.WriteAllBytes(MainFile, new byte[SafeFiles.SettingsLimit + 1]); break;
        }

        // The store loads inside its constructor, which blocks its thread. Running it on another
        // thread lets the timeout fire.
        var s = await Task.Run(() => Open()).WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here
        // Even the link to a good file gives no values: its target is valid, but the link itself
        // is refused.
        Assert.Empty(s.Keys);
        var line = Assert.Single(log.Messages);
        Assert.Contains(what == "file over 4 MB" ? "larger than 4 MB" : "not a regular file", line);

        s.SetInt("n", 8);
        Assert.Equal(goodBytes, File.ReadAllBytes(good)); // nothing was written through a link
        // The odd entry was moved out of the way, so saving created an ordinary file under the
        // name.
        Assert.Equal(EntryKind.Regular, SafeFiles.Kind(MainFile));
        Assert.Equal(8, ReadOnDisk(MainFile).GetInt("n"));
    }

    /// <summary>
    /// The planted names are those the save steps write or rename to. A save that opened one in
    /// place would write through the link into the victim file.
    /// </summary>
    [Theory]
    [InlineData("settings.json.bak")]
    [InlineData("settings.json.tmp")]
    [InlineData("settings.json.bak.tmp")]
    public void Writes_never_follow_a_link_planted_beside_the_file(string planted)
    {
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(dir.File(planted), victim);

        var s = Open();
        // Three changes, so that the backup steps run more than once with a file to back up.
        s.SetInt("n", 1);
        s.SetInt("n", 2);
        s.SetInt("n", 3);

        Assert.Equal("keep me", File.ReadAllText(victim));
        // The backup holds the value before the last change, so saving worked despite the link and
        // did not merely stop.
        Assert.Equal(2, ReadOnDisk(MainFile + ".bak").GetInt("n"));
    }

    /// <summary>
    /// Relies on the mkfifo program being on the path, and a non-zero exit code fails the test here
    /// rather than later as a puzzling load result.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Corrupt_file_and_corrupt_backup_start_empty_and_both_are_kept()
    {
        File.WriteAllText(MainFile, "{ main");
        File.WriteAllText(MainFile + ".bak", "{ backup");
        var s = Open(clock: () => new DateTime(2026, 1, 2, 3, 4, 5));

        Assert.Empty(s.Keys);
        var line = Assert.Single(log.Messages);
        Assert.Contains("empty settings", line);
        Assert.Equal("{ main", File.ReadAllText(MainFile + ".corrupt-20260102-030405"));
        Assert.Equal("{ backup", File.ReadAllText(MainFile + ".bak.corrupt-20260102-030405"));
    }

    [Fact]
    public void Missing_file_with_a_good_backup_starts_from_the_backup_and_writes_the_file_again()
    {
        var s = Open();
        s.SetInt("n", 1);
        s.SetInt("n", 2);
        File.Delete(MainFile);

        // The backup is one save behind, so the last change is lost and 1 is the best value left.
        Assert.Equal(1, Open().GetInt("n"));
        Assert.Contains("missing", Assert.Single(log.Messages));
        // Opening alone wrote the file again; no setting was changed after the deletion.
        Assert.Equal(1, ReadOnDisk(MainFile).GetInt("n"));
        log.Clear();
        Assert.Equal(1, Open().GetInt("n"));
        Assert.Empty(log.Lines); // the next start is quiet
    }

    [Fact]
    public void Kept_aside_names_are_unique_within_one_second()
    {
        var sameSecond = () => new DateTime(2026, 1, 2, 3, 4, 5);
        File.WriteAllText(MainFile, "first");
        Open(clock: sameSecond);
        File.WriteAllText(MainFile, "second");
        Open(clock: sameSecond);

        Assert.Equal("first", File.ReadAllText(MainFile + ".corrupt-20260102-030405"));
        // The second file maps to a name already taken, so it gets "-2" added and the first is not
        // replaced.
        Assert.Equal("second", File.ReadAllText(MainFile + ".corrupt-20260102-030405-2"));
    }

    [Fact]
    public void Unreadable_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        File.WriteAllText(MainFile, "not json");
        // The rename must already fail while the store is opening, since that is when it tries to
        // move the bad file aside.
        var files = new FlakyFiles { FailMove = true };
        var s = Open(files);
        // Renames work again from here, so only the store's own refusal to save can keep the file
        // as it was.
        files.FailMove = false;
        s.SetInt("n", 1);

        Assert.Equal("not json", File.ReadAllText(MainFile));
        Assert.Contains("will not be saved", Assert.Single(log.Messages));
    }

    /// <summary>
    /// These texts are matched word for word in FlakyFiles.Fail. A name that matches none there
    /// would make no step fail.
    /// </summary>
    public static TheoryData<string> FailingSteps => new() { "temp write cut short", "backup write", "rename" };

    [Theory, MemberData(nameof(FailingSteps))]
    public void Failed_write_loses_nothing_written_before_and_retries_on_the_next_change(string step)
    {
        var files = new FlakyFiles();
        var s = Open(files);
        s.SetInt("a", 1);
        s.SetFloat("b", 0.1f);
        s.SetInt("a", 2); // the backup exists from here on, so the backup step runs

        // From here every save fails at the chosen step, while both changes below must still be
        // accepted in memory.
        files.Fail(step);
        s.SetString("c", "new");  // must not throw
        s.SetInt("a", 3);

        Assert.Equal((3, "new"), (s.GetInt("a"), s.GetString("c"))); // the running game keeps its values
        Assert.False(s.LastSaveSucceeded);
        Assert.Contains("Could not save settings", Assert.Single(log.Messages)); // one line, not one per change
        var onDisk = ReadOnDisk(MainFile);
        // The file still has the last complete save: a is 2, not 3, and c was never added. A
        // half-written temporary file does not count, since only the rename makes it current.
        Assert.Equal((2, 0.1f, false), (onDisk.GetInt("a"), onDisk.GetFloat("b"), onDisk.HasKey("c")));

        files.Fail(null);
        // One unrelated change is enough to save everything, because a save writes all values and
        // not just the changed one. That brings a = 3 and c to disk.
        s.SetInt("d", 4);
        var healed = ReadOnDisk(MainFile);
        Assert.Equal((3, 0.1f, "new", 4), (healed.GetInt("a"), healed.GetFloat("b"), healed.GetString("c"), healed.GetInt("d")));
        Assert.True(s.LastSaveSucceeded);
        Assert.Equal(2, log.Lines.Count); // the failure line and the recovery line
    }

    [Fact]
    public void Background_writer_coalesces_a_drag_and_has_every_value_on_disk_after_a_flush_or_dispose()
    {
        var files = new CountingFiles();
        using (var s = new FileSettingsStore(dir.Path, log, files, writeBehind: true))
        {
            files.Slow = true; // each write takes a while, as on a busy disk
            // Stands for dragging a slider: 500 changes arrive far faster than the slowed disk can
            // write, and the last one is 500 / 500 = 1.
            for (var i = 1; i <= 500; i++) s.SetFloat("GameSpeed", i / 500f);
            s.SetString("NoSmoke", "");
            // Flush must wait for the pending values to be written, otherwise the reads below
            // would race with the writer.
            Assert.True(s.Flush());
            Assert.Equal((1f, true), (ReadOnDisk(MainFile).GetFloat("GameSpeed"), ReadOnDisk(MainFile).HasKey("NoSmoke")));
            // The 500 floats and one string make 501 changes. A save that starts late takes the
            // newest values and so covers all changes before it.
            Assert.InRange(files.MainWrites, 1, 50); // a few writes of the latest snapshot, not 501

            s.SetInt("last", 7); // written by Dispose
        }
        // Read only after the using block, since nothing was flushed after the last change.
        Assert.Equal(7, ReadOnDisk(MainFile).GetInt("last"));
        Assert.Equal(1f, ReadOnDisk(MainFile + ".bak").GetFloat("GameSpeed")); // the backup is the file before the last write
        Assert.Empty(log.Lines);
    }

    /// <summary>The disk, counting the writes of settings.json and optionally slow.</summary>
    private sealed class CountingFiles : IStorageFiles
    {
        private readonly DiskStorageFiles disk = DiskStorageFiles.Instance;
        /// <summary>
        /// Set by the test while the background writer may be reading it on another thread, hence
        /// volatile.
        /// </summary>
        public volatile bool Slow;
        public int MainWrites;

        public bool Exists(string path) => disk.Exists(path);
        public byte[] ReadAll(string path, int limit) => disk.ReadAll(path, limit);
        public void CreateDirectory(string path) => disk.CreateDirectory(path);
        public void Move(string from, string to) => disk.Move(from, to);

        public void WriteDurably(string path, byte[] bytes)
        {
            // The delay applies to each durable write, the backup's included, so one save can take
            // more than 20 ms.
            if (Slow) Thread.Sleep(20);
            // The backup goes through "settings.json.bak.tmp", which does not end in this name, so
            // a save counts once. The increment is atomic because it happens on the writer's
            // thread.
            if (path.EndsWith("settings.json.tmp", StringComparison.Ordinal)) Interlocked.Increment(ref MainWrites);
            disk.WriteDurably(path, bytes);
        }
    }

    /// <summary>Loads a file with a throwaway store in a scratch dir, so the store under test is not involved.</summary>
    private static FileSettingsStore ReadOnDisk(string file)
    {
        using var scratch = new TempDir();
        // Copied under the main name, so a backup can be read the same way as the current file.
        File.Copy(file, scratch.File("settings.json"));
        var log = new MemoryLog();
        var s = new FileSettingsStore(scratch.Path, log);
        // A file that needed any recovery would log a line, so each use also proves that the file
        // is well formed.
        Assert.Empty(log.Lines);
        // The scratch directory is deleted on return. The store answers from the values it has
        // loaded, so callers should only read from it.
        return s;
    }

    /// <summary>The disk, with a chosen step failing the way a full disk or a crash would.</summary>
    private sealed class FlakyFiles : IStorageFiles
    {
        private readonly DiskStorageFiles disk = DiskStorageFiles.Instance;
        public bool FailCutShort, FailCopy, FailMove;

        /// <summary>
        /// Turns on at most one failure, and null turns them all off, which is how a test lets the
        /// disk recover.
        /// </summary>
        public void Fail(string? step)
        {
            FailCutShort = step == "temp write cut short";
            FailCopy = step == "backup write";
            FailMove = step == "rename";
        }

        public bool Exists(string path) => disk.Exists(path);
        public byte[] ReadAll(string path, int limit) => disk.ReadAll(path, limit);
        public void CreateDirectory(string path) => disk.CreateDirectory(path);

        public void WriteDurably(string path, byte[] bytes)
        {
            // Only the backup's temporary file is hit.
            if (FailCopy && path.EndsWith(".bak.tmp", StringComparison.Ordinal)) throw new IOException("backup write failed");
            if (!FailCutShort) { disk.WriteDurably(path, bytes); return; }
            // Leaves the first half of the data on disk before throwing, so 100 bytes would become
            // 50, as when space runs out in the middle of a write.
            disk.WriteDurably(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }

        public void Move(string from, string to)
        {
            // Applies to any rename, so it also stops a bad file from being moved aside.
            if (FailMove) throw new IOException("rename failed"); // the temp file is complete on disk by now
            disk.Move(from, to);
        }
    }
}
