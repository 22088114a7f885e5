/*
 * Checks the exit code and the messages of the app when its options or its code fail. Bad paths
 * are tried by calling App.Run inside the test process with captured output, while crashes and
 * windowed starts run as child processes. Files go into a temporary folder that belongs to one
 * test and is removed by Dispose.
 */
using System.Diagnostics;
using Rubble.Desktop;
using Rubble.Tests.Desktop;
using Rubble.Tests.Storage;
using Rubble.Tools;

namespace Rubble.Tests.Reliability;

/// <summary>How the app ends when something goes wrong: a bad screenshot path, an exception nothing caught, a window start.</summary>
public sealed class AppExitTests : IDisposable
{
    private readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each text selects a path in the switch of the test below, so a new row needs its own arm
    /// there or it falls through to the NUL path. Code 2 means the option value itself was refused,
    /// code 1 that the screenshot could not be saved there.
    /// </summary>
    public static TheoryData<string, int> BadScreenshotPaths => new()
    {
        { "under a regular file", 1 },
        { "in a read-only system folder", 1 },
        { "a folder", 1 },
        { "not a PNG name", 1 },
        { "a NUL character", 2 },
    };

    [Theory, MemberData(nameof(BadScreenshotPaths))]
    public void A_screenshot_path_that_cannot_be_used_fails_at_once_with_a_message(string what, int expected)
    {
        File.WriteAllText(dir.File("file"), "x");
        var path = what switch
        {
            "under a regular file" => dir.File("file") + "/sub/shot.png",
            "in a read-only system folder" => "/proc/rubble-test/shot.png",
            "a folder" => dir.Path,
            "not a PNG name" => dir.File("shot.txt"),
            _ => dir.File("sh\0ot.png"),
        };
        var stderr = new StringWriter();
        var watch = Stopwatch.StartNew();

        int rc = App.Run(["--frames", "2", "--screenshot", path, "--config-dir", dir.File("cfg")], new StringWriter(), stderr);

        Assert.True(rc == expected, $"{what}: exit code {rc}: {stderr}");
        Assert.Contains(expected == 1 ? "Cannot save the screenshot" : "--screenshot needs", stderr.ToString());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the check comes before the window and the scene");
    }

    [Theory]
    [InlineData("--config-dir", "a NUL character", 2)]
    [InlineData("--remote-settings", "a NUL character", 2)]
    [InlineData("--config-dir", "under a regular file", 0)]
    [InlineData("--remote-settings", "a folder", 0)]
    [InlineData("--remote-settings", "a named pipe", 0)]
    [InlineData("--remote-settings", "an endless device", 0)]
    public void A_bad_path_option_is_refused_or_run_with_the_defaults_never_a_crash(string option, string what, int expected)
    {
        File.WriteAllText(dir.File("file"), "x");
        // Opening a pipe that has no writer normally blocks the reader, and /dev/zero never
        // reaches an end, so these two cases would hang a plain read of the whole file.
        if (what == "a named pipe") Storage.FileSettingsStoreTests.MakeFifo(dir.File("pipe"));
        var path = what switch
        {
            "a NUL character" => dir.File("a\0b"),
            "under a regular file" => dir.File("file") + "/cfg",
            "a folder" => dir.Path,
            "a named pipe" => dir.File("pipe"),
            _ => "/dev/zero",
        };
        var args = new List<string> { "--headless", "--frames", "1", option, path };
        // Keeps the settings in the temporary folder when the option under test is a different
        // one.
        if (option != "--config-dir") args.AddRange(["--config-dir", dir.File("cfg")]);
        var stderr = new StringWriter();

        int rc = App.Run(args, new StringWriter(), stderr);

        Assert.True(rc == expected, $"{option} {what}: exit code {rc}: {stderr}");
    }

    [Theory]
    [InlineData("game-thread", "crash test on the game thread")]
    [InlineData("finaliser", "crash test in a finaliser")]
    public void An_unhandled_exception_is_logged_with_its_stack_and_ends_the_process_with_a_failure_code(string where, string message)
    {
        // An exception nothing catches ends its whole process, so it has to happen in a child and
        // not in the test runner.
        var psi = new ProcessStartInfo(KillHarness.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(CrashChild).Assembly.Location, "crash", where, "--headless", "--frames", "30", "--config-dir", dir.File("cfg") })
            psi.ArgumentList.Add(a);
        psi.Environment["RUBBLE_STATE_DIR"] = dir.File("state");
        using var p = Process.Start(psi)!;
        // Both output streams are drained while the child runs; a full pipe would block it and
        // turn the crash into a timeout.
        var output = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the crashing app did not end");

        Assert.NotEqual(0, p.ExitCode);
        var log = File.ReadAllText(Path.Combine(dir.File("state"), "rubble.log"));
        Assert.Contains("InvalidOperationException: " + message, log);
        Assert.Contains("at Rubble.Tools.CrashChild", log); // the stack
        Assert.Contains("beforeCrash", File.ReadAllText(dir.File("cfg/settings.json"))); // flushed before the end
        _ = output;
    }

    [DisplayFact]
    public void Thirty_windowed_starts_in_a_row_end_cleanly()
    {
        var failures = new List<string>();
        // Six starts run at a time, each in its own folder so that they share no settings.
        // Failures are gathered under a lock, since List is not thread-safe, and reported together
        // at the end.
        Parallel.For(0, 30, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var work = dir.File("start" + i);
            Directory.CreateDirectory(work);
            var (rc, _, stderr) = WindowSmokeTests.RunDesktop(work, "--frames", "3", "--size", "160x120", "--no-vsync", "--config-dir", work);
            if (rc != 0) lock (failures) failures.Add($"start {i}: exit code {rc}: {stderr.Trim()}");
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
