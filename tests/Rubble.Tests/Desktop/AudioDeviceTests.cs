namespace Rubble.Tests.Desktop;

/// <summary>
/// The audio output on a real device: ALSA's null device stands in for a sound card (it takes the samples and
/// drops them), so the raylib side of the voices runs here as it does on a player's machine.
/// </summary>
public class AudioDeviceTests
{
    [DisplayFact]
    public void With_a_sound_device_the_barrage_sounds_through_raylib_voices()
    {
        if (!File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") && !File.Exists("/usr/lib/libasound.so.2")) return; // no ALSA: nothing to drive
        var dir = Directory.CreateTempSubdirectory("rubble-audio").FullName;
        try
        {
            var conf = Path.Combine(dir, "asound.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            var (rc, stdout, stderr) = WindowSmokeTests.RunDesktop(dir, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = conf },
                "--frames", "150", "--frame-time", "0.0166667", "--size", "640x360", "--no-vsync", "--config-dir", dir,
                "--seed", "1", "--scenario", "barrage", "--stats");
            Assert.True(rc == 0, $"exit code {rc}\n{stderr}");
            string stats = stdout.TrimEnd().Split('\n')[^1];
            Assert.Contains("\"device\":true", stats);
            Assert.DoesNotContain("no sound device", stdout + stderr);
            var peak = System.Text.RegularExpressions.Regex.Match(stats, "\"voices_peak\":(\\d+)\\}");
            Assert.True(peak.Success && int.Parse(peak.Groups[1].Value) >= 1, stats);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
