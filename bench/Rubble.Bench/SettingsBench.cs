using System.Diagnostics;
using System.Globalization;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Bench;

/// <summary>
/// What a slider drag costs the frame: N changes of one float key (default 600, ten seconds of dragging at 60 frames
/// a second), each timed on the caller's thread, with the store writing inside the setter ("sync") and with the
/// background writer ("behind"), over a store of 60 keys in a temp directory; for the background writer also the
/// time until the last value was on disk (flush).
/// </summary>
internal static class SettingsBench
{
    public static int Run(string[] args)
    {
        int changes = 600;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--changes" && i + 1 < args.Length) changes = int.Parse(args[++i], CultureInfo.InvariantCulture);

        var result = new Dictionary<string, object> { ["scenario"] = "settings", ["changes"] = changes };
        foreach (var behind in new[] { false, true })
        {
            var dir = Path.Combine(Path.GetTempPath(), "rubble-bench-settings-" + Guid.NewGuid().ToString("N"));
            try
            {
                using var store = new FileSettingsStore(dir, new MemoryLog(), writeBehind: behind);
                for (int k = 0; k < 60; k++) store.SetFloat("key" + k.ToString(CultureInfo.InvariantCulture), k);
                store.Flush();
                var ms = new List<double>(changes);
                for (int i = 0; i < changes; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetFloat("GameSpeed", 0.005f + 2f * i / changes);
                    ms.Add(Measure.Ms(Stopwatch.GetTimestamp() - t0));
                    if (behind) Thread.Sleep(16); // a frame between two slider changes
                }
                long f0 = Stopwatch.GetTimestamp();
                store.Flush();
                var name = behind ? "behind" : "sync";
                result[$"{name}_median_ms"] = Measure.R(Measure.Median(ms), 4);
                result[$"{name}_p99_ms"] = Measure.R(Measure.Percentile(ms, 0.99), 4);
                result[$"{name}_max_ms"] = Measure.R(ms.Max(), 4);
                if (behind) result["behind_flush_ms"] = Measure.R(Measure.Ms(Stopwatch.GetTimestamp() - f0));
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
        Measure.Emit(result);
        return 0;
    }
}
