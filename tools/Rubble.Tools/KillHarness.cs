using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// Kills a settings writer (<see cref="SettingsWriter"/>, a child process) at random moments, over and over, and
/// checks after each kill that settings.json and its backup are readable and that the file holds every step the
/// writer had reported as stored. Each lane keeps one directory for all its rounds, so a kill can also land in the
/// start-up of the next writer (its load, a recovery, the rewrite after it).
/// </summary>
public static class KillHarness
{
    public sealed record Options
    {
        public int Kills { get; init; } = 1000;
        public int Parallel { get; init; } = 4;
        public bool WriteBehind { get; init; } = true;
        public int Seed { get; init; } = 1;
        /// <summary>Longest wait before a kill (from the writer's start, or from its store being open).</summary>
        public int MaxDelayMs { get; init; } = 300;
        /// <summary>Where the lanes keep their directories; a fresh temp directory when null (removed afterwards).</summary>
        public string? WorkDir { get; init; }
    }

    public sealed class Report
    {
        public int Kills, UnreadableMain, UnreadableBackup, LostSteps, LostKeys, WrongValues, WriterFailures;
        public long StepsReported;
        public double Seconds;
        public bool WriteBehind;
        public readonly List<string> Problems = new();

        public bool Clean => UnreadableMain + UnreadableBackup + LostSteps + LostKeys + WrongValues + WriterFailures == 0;

        public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["tool"] = "kill",
            ["mode"] = WriteBehind ? "behind" : "sync",
            ["kills"] = Kills,
            ["unreadable_main"] = UnreadableMain,
            ["unreadable_backup"] = UnreadableBackup,
            ["lost_steps"] = LostSteps,
            ["lost_keys"] = LostKeys,
            ["wrong_values"] = WrongValues,
            ["writer_failures"] = WriterFailures,
            ["steps_reported"] = StepsReported,
            ["seconds"] = Math.Round(Seconds, 1),
            ["problems"] = Problems.Take(10).ToArray(),
        });

        internal void Add(Report lane)
        {
            Kills += lane.Kills;
            UnreadableMain += lane.UnreadableMain;
            UnreadableBackup += lane.UnreadableBackup;
            LostSteps += lane.LostSteps;
            LostKeys += lane.LostKeys;
            WrongValues += lane.WrongValues;
            WriterFailures += lane.WriterFailures;
            StepsReported += lane.StepsReported;
            Problems.AddRange(lane.Problems);
        }
    }

    public static Report Run(Options options)
    {
        var watch = Stopwatch.StartNew();
        var work = options.WorkDir ?? Path.Combine(Path.GetTempPath(), "rubble-kill-" + Guid.NewGuid().ToString("N"));
        var lanes = Math.Clamp(options.Parallel, 1, Math.Max(1, options.Kills));
        var reports = new Report[lanes];
        try
        {
            System.Threading.Tasks.Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                int kills = options.Kills / lanes + (lane < options.Kills % lanes ? 1 : 0);
                reports[lane] = RunLane(Path.Combine(work, "lane" + lane.ToString(CultureInfo.InvariantCulture)), kills,
                    options.WriteBehind, new Random(options.Seed + 7919 * lane), options.MaxDelayMs);
            });
        }
        finally
        {
            if (options.WorkDir == null)
                try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        var total = new Report { WriteBehind = options.WriteBehind };
        foreach (var r in reports) total.Add(r);
        total.Seconds = watch.Elapsed.TotalSeconds;
        return total;
    }

    private static Report RunLane(string dir, int kills, bool behind, Random random, int maxDelayMs)
    {
        Directory.CreateDirectory(dir);
        var report = new Report();
        long reported = 0; // the highest step any writer of this lane reported as stored
        for (int k = 0; k < kills; k++)
        {
            // Every other kill counts its delay from the writer's start (so it may land in the load), the others
            // from the moment the store is open (so that the writer gets to write even on a busy machine).
            long last = RunAndKill(dir, behind, random.Next(0, maxDelayMs + 1), afterReady: k % 2 == 1, report);
            if (last > reported)
            {
                report.StepsReported += last - reported;
                reported = last;
            }
            report.Kills++;
            Check(dir, reported, report, k);
        }
        return report;
    }

    /// <returns>The last step the writer reported as stored before the kill.</returns>
    private static long RunAndKill(string dir, bool behind, int delayMs, bool afterReady, Report report)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(KillHarness).Assembly.Location);
        psi.ArgumentList.Add("writer");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(behind ? "behind" : "sync");

        using var process = Process.Start(psi)!;
        long last = 0;
        using var ready = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            try
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    if (line.StartsWith("ready ", StringComparison.Ordinal)) ready.Set();
                    if (line.StartsWith("stored ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(7), CultureInfo.InvariantCulture, out var n))
                        Interlocked.Exchange(ref last, n);
                }
            }
            catch (IOException) { }
            ready.Set();
        }) { IsBackground = true };
        reader.Start();
        var stderr = process.StandardError.ReadToEndAsync();
        if (afterReady) ready.Wait(TimeSpan.FromSeconds(30));
        bool exitedEarly = process.WaitForExit(delayMs);
        if (!exitedEarly) process.Kill();
        process.WaitForExit();
        reader.Join(TimeSpan.FromSeconds(10)); // a line cut by the kill was never complete, so it does not count
        if (exitedEarly)
        {
            report.WriterFailures++;
            report.Problems.Add($"the writer exited by itself ({process.ExitCode}): {stderr.Result.Trim()}");
        }
        return Interlocked.Read(ref last);
    }

    private static void Check(string dir, long reported, Report report, int round)
    {
        var main = Path.Combine(dir, FileSettingsStore.FileName);
        var values = ReadFile(main, out var mainProblem);
        if (values == null && (mainProblem != null || reported > 0))
        {
            report.UnreadableMain++;
            report.Problems.Add($"round {round}: settings.json {mainProblem ?? "is missing"}");
        }
        if (File.Exists(main + ".bak") && ReadFile(main + ".bak", out var bakProblem) == null)
        {
            report.UnreadableBackup++;
            report.Problems.Add($"round {round}: settings.json.bak {bakProblem}");
        }
        if (values == null) return;

        long n = values.TryGetValue("n", out var nv) ? (int)nv.Value : 0;
        if (n < reported)
        {
            report.LostSteps++;
            report.Problems.Add($"round {round}: the file holds step {n}, the writer had reported {reported}");
        }
        for (int i = 0; i < SettingsWriter.KeyCycle; i++)
        {
            var key = "k" + i.ToString(CultureInfo.InvariantCulture);
            bool due = reported >= (i == 0 ? SettingsWriter.KeyCycle : i);
            if (!values.TryGetValue(key, out var kv))
            {
                if (due)
                {
                    report.LostKeys++;
                    report.Problems.Add($"round {round}: {key} is missing (reported {reported})");
                }
                continue;
            }
            var v = (int)kv.Value;
            if (v > n || v % SettingsWriter.KeyCycle != i) Wrong(report, round, $"{key} = {v} with n = {n}");
        }
        // A snapshot may fall between the setters of one step, never outside the step before.
        if (n > 0)
        {
            var f = values.TryGetValue("f", out var fv) ? (float)fv.Value : 0f; // absent only inside step 1
            var s = values.TryGetValue("s", out var sv) ? (string)sv.Value : "";
            if (f != n / 3f && f != (n - 1) / 3f) Wrong(report, round, $"f = {f} with n = {n}");
            if (s != "value " + n && s != "value " + (n - 1) && !(n == 1 && s == "")) Wrong(report, round, $"s = '{s}' with n = {n}");
        }
    }

    private static void Wrong(Report report, int round, string what)
    {
        report.WrongValues++;
        report.Problems.Add($"round {round}: {what}");
    }

    private static Dictionary<string, (SettingKind Kind, object Value)>? ReadFile(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return null;
        try { return SettingsFileFormat.Read(SafeFiles.ReadAll(path, SafeFiles.SettingsLimit)); }
        catch (Exception e) when (e is IOException or FormatException)
        {
            problem = "is unreadable: " + e.Message;
            return null;
        }
    }

    /// <summary>The dotnet host running this process (the tests' host), else dotnet on the PATH.</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
