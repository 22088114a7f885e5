using System.Diagnostics;
using System.Globalization;

namespace Rubble.Bench;

/// <summary>
/// Time from process start to the first completed frame of the gameplay scene, headless: the desktop executable
/// (Release build) is started as a child with <c>--headless --frames 1</c> and RUBBLE_STARTUP_PROBE set, which makes
/// it print the time since its process started when its first frame is done. Measured twice: by the child
/// (from its process start time, 10 ms resolution) and by this process (from just before Process.Start to
/// reading the line). The first launch is reported as cold, the median of the following launches as warm.
/// Settings and logs go to a fresh temporary directory.
/// </summary>
/// <remarks>
/// Options: --runs N (warm launches, default 6), --no-build (use the existing Release build), --windowed (start
/// with a window, <c>--offline</c>, instead of headless: needs a display, e.g. under xvfb-run), --exe-dir DIR (time
/// the build in DIR, not built here: for A/B pairs of two builds).
/// </remarks>
internal static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 6;
        bool build = true, windowed = false, published = false;
        string? exeDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--no-build") build = false;
            else if (args[i] == "--windowed") windowed = true;
            else if (args[i] == "--exe-dir" && i + 1 < args.Length) (exeDir, build) = (Path.GetFullPath(args[++i]), false);
            else if (args[i] == "--published") published = true;
        }
        var root = RepoRoot();
        if (root is null)
        {
            Console.Error.WriteLine("startup: cannot find the repository root (Rubble.slnx) above " + AppContext.BaseDirectory);
            return 2;
        }
        var project = Path.Combine(root, "src", "Rubble.Desktop");
        var temp = Directory.CreateTempSubdirectory("rubble-startup");
        try
        {
            return Time(project, temp, runs, build, windowed, published, exeDir);
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static int Time(string project, DirectoryInfo temp, int runs, bool build, bool windowed, bool published, string? exeDir)
    {
        if (published)
        {
            // The precompiled build a player gets from dotnet publish for this platform.
            exeDir = Path.Combine(temp.FullName, "published");
            build = true;
        }
        if (build)
        {
            string command = published
                ? $"publish -c Release -r {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier} \"{project}\" -o \"{exeDir}\" -v q -nologo"
                : $"build -c Release \"{project}\" -v q -nologo";
            Measure.Note($"startup: dotnet {command}");
            var b = Process.Start(new ProcessStartInfo("dotnet", command)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            _ = b.StandardOutput.ReadToEnd();
            _ = b.StandardError.ReadToEnd();
            b.WaitForExit();
            if (b.ExitCode != 0)
            {
                Console.Error.WriteLine("startup: the desktop build failed");
                return 1;
            }
        }
        var dir = exeDir ?? Path.Combine(project, "bin", "Release", "net10.0");
        var host = Path.Combine(dir, "Rubble");
        var dll = Path.Combine(dir, "Rubble.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"startup: {dll} is missing; build it with dotnet build -c Release src/Rubble.Desktop");
            return 1;
        }
        var inChild = new List<double>();
        string phases = "";
        var outside = new List<double>();
        for (int i = 0; i <= runs; i++)
        {
            var (child, wall, marks) = Launch(File.Exists(host) ? host : "dotnet", File.Exists(host) ? "" : $"\"{dll}\" ", temp.FullName, windowed);
            phases = marks;
            if (child < 0) return 1;
            inChild.Add(child);
            outside.Add(wall);
            Measure.Note($"  launch {i}: {child:F0} ms in the child, {wall:F0} ms from outside");
        }
        var warmChild = inChild.Skip(1).ToList();
        var warmWall = outside.Skip(1).ToList();
        Measure.Emit(new Dictionary<string, object>
        {
            ["scenario"] = "startup",
            ["cold_ms"] = Measure.R(inChild[0], 1),
            ["warm_ms"] = Measure.R(Measure.Median(warmChild), 1),
            ["cold_wall_ms"] = Measure.R(outside[0], 1),
            ["warm_wall_ms"] = Measure.R(Measure.Median(warmWall), 1),
            ["warm_min_ms"] = Measure.R(warmChild.Count > 0 ? warmChild.Min() : 0, 1),
            ["warm_max_ms"] = Measure.R(warmChild.Count > 0 ? warmChild.Max() : 0, 1),
            ["runs"] = runs,
            ["windowed"] = windowed,
            ["published"] = published,
            ["last_run_phases_ms"] = phases,
            ["load_avg_1m"] = Measure.LoadAverage(),
        });
        return 0;
    }

    private static (double Child, double Wall, string Phases) Launch(string file, string prefix, string temp, bool windowed)
    {
        var psi = new ProcessStartInfo(file, $"{prefix}{(windowed ? "--offline" : "--headless")} --frames 1 --seed 1 --config-dir \"{Path.Combine(temp, "config")}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["RUBBLE_STARTUP_PROBE"] = "1";
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(temp, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(temp, "config");
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        double child = -1, wall = -1;
        string phases = "";
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string? line;
        while ((line = p.StandardError.ReadLine()) is not null)
        {
            if (line.StartsWith("startup_phases ", StringComparison.Ordinal)) phases = line["startup_phases ".Length..];
            if (!line.StartsWith("startup_ms=", StringComparison.Ordinal) || wall >= 0) continue;
            wall = Measure.Ms(Stopwatch.GetTimestamp() - t0);
            child = double.Parse(line["startup_ms=".Length..], CultureInfo.InvariantCulture);
        }
        p.WaitForExit();
        if (child < 0) Console.Error.WriteLine($"startup: the child exited with {p.ExitCode} without reporting its first frame");
        return (child, wall, phases);
    }

    private static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rubble.slnx"))) return d.FullName;
        return null;
    }
}
