/*
 * Runs the built desktop app as a child process and checks its exit code, output and screenshot.
 * RunDesktop is the shared launcher, which other test classes can call too; it returns only after
 * the child has ended or has been killed for taking too long. Each test works in a temporary
 * directory of its own and deletes it in a finally block. Tests that open a window carry
 * DisplayFact, which skips them when DISPLAY is unset.
 */
using System.Diagnostics;

namespace Rubble.Tests.Desktop;

/// <summary>Runs only where there is a display (CI runs the suite under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set, so no window can open here (run the tests under xvfb-run to include this one).";
    }
}

public class WindowSmokeTests
{
    internal static (int ExitCode, string Stdout, string Stderr) RunDesktop(string workDir, params string[] args) =>
        RunDesktop(workDir, null, args);

    /// <summary>Runs the desktop app with <paramref name="environment"/> added to its environment.</summary>
    internal static (int ExitCode, string Stdout, string Stderr) RunDesktop(string workDir, IDictionary<string, string>? environment, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Rubble.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // Prefers the host named by DOTNET_HOST_PATH, then the current process if that is dotnet
        // itself, and at last whatever dotnet the PATH gives.
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            var self = Environment.ProcessPath;
            dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps the app's state inside the test's directory. The caller's variables are applied
        // afterwards, so they can override this one.
        psi.Environment["XDG_STATE_HOME"] = workDir;
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. Waiting for the exit first could hang,
        // since a child blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Takes down the child's own children as well, so that none outlives the test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop app did not finish within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [DisplayFact]
    public void Window_renders_the_demo_scene_and_saves_a_screenshot_that_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-smoke").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (rc, stdout, stderr) = RunDesktop(dir, "--frames", "12", "--frame-time", "0.0166667", "--screenshot", shot,
                "--size", "640x360", "--no-vsync", "--config-dir", dir, "--seed", "1", "--stats");
            Assert.True(rc == 0, $"exit code {rc}\n{stderr}");
            // The statistics are expected on the last line of output, after anything else the app
            // prints.
            Assert.Contains("\"frames\":12", stdout.TrimEnd().Split('\n')[^1]);

            var png = PngImage.Read(shot);
            Assert.Equal((640, 360), (png.Width, png.Height));
            var colours = new HashSet<uint>();
            // Every second pixel in both directions is enough: 320 × 180 = 57,600 samples.
            for (int y = 0; y < png.Height; y += 2)
                for (int x = 0; x < png.Width; x += 2)
                    colours.Add(png.Pixel(x, y));
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank or flat");
            // Sky above, lit ground below: the top and bottom of the frame differ.
            Assert.NotEqual(png.Pixel(320, 40) >> 8, png.Pixel(320, 340) >> 8);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_a_message_and_headless_still_works()
    {
        var dir = Directory.CreateTempSubdirectory("rubble-nodisplay").FullName;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // A null removes the variable from this process, and so from the environment the child
            // inherits. Both are cleared so that neither X11 nor Wayland offers a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var (rc, _, stderr) = RunDesktop(dir, "--frames", "2", "--config-dir", dir);
            Assert.NotEqual(0, rc);
            // The error must point the user to the option that works without a window.
            Assert.Contains("--headless", stderr);

            (rc, var stdout, stderr) = RunDesktop(dir, "--headless", "--frames", "5", "--stats", "--config-dir", dir);
            Assert.True(rc == 0, stderr);
            Assert.Contains("\"frames\":5", stdout.TrimEnd().Split('\n')[^1]);
        }
        finally
        {
            // The environment belongs to the whole test process, so both variables are restored
            // even when an assertion fails.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Directory.Delete(dir, true);
        }
    }
}
