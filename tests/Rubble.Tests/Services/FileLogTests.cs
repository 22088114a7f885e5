/*
 * Exercises a log that sends each entry to console writers and to rubble.log in a state directory.
 * Every test gets its own temporary directory and pair of string writers, opens the log through
 * Open, and writes through the ILog interface. Tests that check the file dispose the log first and
 * then read the file back, so they see what a later run would find. Between them they cover
 * levels, threads, escaping, size limits, rotation and paths that cannot be used as a plain file.
 */
using Rubble.Platform.Services;
using Rubble.Tests.Storage;

namespace Rubble.Tests.Services;

public sealed class FileLogTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly StringWriter stdout = new();
    private readonly StringWriter stderr = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Logs opened in one test share the same two writers, so console output adds up across them.
    /// </summary>
    private FileLog Open(string? stateDir) => new(stateDir, stdout, stderr);
    /// <summary>
    /// Must name the same "state" folder that the tests pass to Open; nothing here creates it.
    /// </summary>
    private string LogFile => Path.Combine(dir.Path, "state", "rubble.log");

    [Fact]
    public void Lines_go_to_the_console_by_level_and_are_appended_to_the_file_across_runs()
    {
        using (var first = Open(Path.Combine(dir.Path, "state"))) // the directory is created
            ((ILog)first).Info("first run");
        using (var second = Open(Path.Combine(dir.Path, "state")))
        {
            ILog log = second;
            log.Warn("careful");
            log.Error("broken");
            Assert.Equal(2, second.Tail.Count); // the tail holds this run's lines
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(3, lines.Length);
        // Only the end is compared because a prefix comes before the level. INFO and WARN are
        // padded to the width of ERROR, hence their two spaces.
        Assert.EndsWith("INFO  first run", lines[0]);
        Assert.EndsWith("WARN  careful", lines[1]);
        Assert.EndsWith("ERROR broken", lines[2]);
        Assert.Contains("first run", stdout.ToString());
        Assert.DoesNotContain("careful", stdout.ToString());
        Assert.Contains("careful", stderr.ToString());
        Assert.Contains("broken", stderr.ToString());
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_console_with_one_line_saying_so()
    {
        // A plain file in the place of the directory makes opening fail without relying on
        // permissions, which a privileged user would bypass.
        File.WriteAllText(dir.File("blocker"), "a file where the state dir should be");
        using var log = Open(dir.File("blocker"));
        ((ILog)log).Info("still logged");

        Assert.Null(log.FilePath);
        Assert.Single(log.Tail, l => l.Contains("logging to the console only"));
        Assert.Contains("still logged", stdout.ToString());
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        using (var log = Open(Path.Combine(dir.Path, "state")))
        {
            // Eight threads with 200 entries each must give exactly 1600 lines; a lost or split
            // entry changes the count.
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 200; i++) ((ILog)log).Info($"thread {t} line {i} " + new string('x', 50));
            });
        }
        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(1600, lines.Length);
        // The run of x anchored to the line end exposes entries mixed into each other. One digit
        // is enough for the thread, which runs from 0 to 7.
        Assert.All(lines, l => Assert.Matches(@"INFO  thread \d line \d+ x{50}$", l));
    }

    [Fact]
    public void A_large_old_log_is_rotated_on_open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogFile)!);
        // ASCII letters take one byte each, so the file is one byte over the limit.
        File.WriteAllText(LogFile, new string('o', (int)FileLog.RotateBytes + 1));
        using (var log = Open(Path.GetDirectoryName(LogFile)))
            ((ILog)log).Info("fresh");

        // The old file is moved whole, so its length is unchanged and the new file holds only the
        // fresh line.
        Assert.Equal(FileLog.RotateBytes + 1, new FileInfo(LogFile + ".1").Length);
        Assert.EndsWith("fresh", Assert.Single(File.ReadAllLines(LogFile)));
    }

    public static TheoryData<string, string, string> Entries => new()
    {
        // what, message, what the line must end with
        { "forged line", "config /tmp/x\n2026-01-01 00:00:00.000 ERROR fake", "config /tmp/x\\n2026-01-01 00:00:00.000 ERROR fake" },
        { "carriage return and tab", "a\rb\tc", "a\\rb\\tc" },
        { "other controls", "bell\u0007 esc\u001b[31m nul\0", "bell\\u0007 esc\\u001b[31m nul\\u0000" },
        { "Unicode line breaks", "a\u2028b\u2029c\u0085d", "a\\u2028b\\u2029c\\u0085d" },
        { "plain text is kept", "Ünïcödé 🎮 \"quoted\" \\ back", "Ünïcödé 🎮 \"quoted\" \\ back" },
    };

    [Theory, MemberData(nameof(Entries))]
    public void Each_entry_is_one_line_with_control_characters_escaped(string what, string message, string expected)
    {
        using (var log = Open(Path.Combine(dir.Path, "state")))
            ((ILog)log).Error(message);
        var line = Assert.Single(File.ReadAllLines(LogFile));
        // An ordinal comparison is needed because a culture-aware one may ignore control
        // characters such as NUL.
        Assert.True(line.EndsWith("ERROR " + expected, StringComparison.Ordinal), $"{what}: {line}");
    }

    [Theory]
    [InlineData(10_000_000, false)]
    [InlineData(300_000, true)]
    public void A_huge_entry_is_cut_to_a_few_kilobytes_with_its_length_noted(int length, bool withNewlines)
    {
        // "line\n" has five characters, so 300,000 / 5 = 60,000 repeats give the full length.
        var message = withNewlines ? string.Concat(Enumerable.Repeat("line\n", length / 5)) : new string('n', length);
        using (var log = Open(Path.Combine(dir.Path, "state")))
            ((ILog)log).Warn(message);
        var line = Assert.Single(File.ReadAllLines(LogFile));
        // Escaping turns each five-character "line\n" into six, and the limit must still hold
        // then. The extra 100 leaves room for the prefix and the closing note.
        Assert.InRange(line.Length, FileLog.MaxEntryChars, FileLog.MaxEntryChars + 100);
        // The length noted is that of the message as passed in, before escaping and cutting.
        Assert.EndsWith($"[cut: the entry held {message.Length} characters]", line);
    }

    [Fact]
    public void A_log_that_grows_while_running_is_rotated_keeping_two_old_copies()
    {
        var entry = new string('r', 1000);
        // Writes at least about 10,000 bytes more than three full files, which exceeds the slack
        // allowed below, so the oldest lines have to be dropped.
        using (var log = Open(Path.Combine(dir.Path, "state")))
            for (var i = 0; i < 3 * FileLog.RotateBytes / 1000 + 10; i++) ((ILog)log).Info(entry);

        Assert.True(File.Exists(LogFile + ".1") && File.Exists(LogFile + ".2"));
        Assert.False(File.Exists(LogFile + ".3"));
        foreach (var file in new[] { LogFile, LogFile + ".1", LogFile + ".2" })
            Assert.InRange(new FileInfo(file).Length, 1, FileLog.RotateBytes + 2000);
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link")]
    public async Task A_log_path_that_is_a_pipe_or_a_link_is_moved_aside_and_a_plain_file_started(string what)
    {
        var state = Path.Combine(dir.Path, "state");
        Directory.CreateDirectory(state);
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // The link leads to an existing file, so a log that followed it would change the victim's
        // text.
        if (what == "named pipe") FileSettingsStoreTests.MakeFifo(LogFile);
        else File.CreateSymbolicLink(LogFile, victim);

        // Opening a pipe that has no reader can block, so it happens on another thread while the
        // test waits for a limited time.
        using (var log = await Task.Run(() => Open(state)).WaitAsync(TimeSpan.FromSeconds(10))) // a hang fails here
            ((ILog)log).Info("written");

        Assert.Equal("keep me", File.ReadAllText(victim));
        var lines = File.ReadAllLines(LogFile);
        Assert.Contains("was not a regular file", lines[0]);
        Assert.EndsWith("written", lines[1]);
    }
}
