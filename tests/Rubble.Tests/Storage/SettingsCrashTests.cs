using System.Diagnostics;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tests.Storage;

/// <summary>
/// Kills a process while it writes settings (tests/Rubble.SettingsWriter) and checks that every value it
/// reported as stored is on disk, and that the file loads cleanly.
/// </summary>
public sealed class SettingsCrashTests : IDisposable
{
    private readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    [Fact]
    public void Killing_the_writer_mid_write_loses_nothing_it_had_stored()
    {
        var lastReported = 0;
        for (var round = 0; round < 3; round++)
        {
            // Kill at a different point each round: after a few more stored values.
            lastReported = RunAndKill(killAfter: lastReported + 20 + 7 * round);

            var log = new MemoryLog();
            var s = new FileSettingsStore(dir.Path, log);
            Assert.Empty(log.Lines); // neither corrupt nor missing
            var n = s.GetInt("n");
            Assert.True(n >= lastReported, $"round {round}: stored n = {n}, but the writer had reported {lastReported}");
            // Each value is its own write, so the kill may fall between them, never inside one.
            Assert.Contains(s.GetFloat("f"), new[] { n / 3f, (n - 1) / 3f });
            Assert.Contains(s.GetString("s"), new[] { "value " + n, "value " + (n - 1) });
            lastReported = n;
        }
    }

    /// <returns>The last n the writer reported as stored before it was killed.</returns>
    private int RunAndKill(int killAfter)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Rubble.SettingsWriter.dll");
        Assert.True(File.Exists(helper), "the helper is built with the tests: " + helper);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(helper);
        psi.ArgumentList.Add(dir.Path);

        using var process = Process.Start(psi)!;
        var last = 0;
        try
        {
            while (last < killAfter)
            {
                var read = process.StandardOutput.ReadLineAsync();
                if (!read.Wait(TimeSpan.FromSeconds(20)) || read.Result == null)
                    Assert.Fail($"the writer stopped reporting after {last}: {process.StandardError.ReadToEnd()}");
                last = int.Parse(read.Result!, System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        // Lines that reached the pipe before the kill still count as reported (a line cut by the kill does not).
        while (process.StandardOutput.ReadLine() is { } line)
            if (int.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > last) last = n;
        return last;
    }
}
