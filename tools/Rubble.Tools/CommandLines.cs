using System.Globalization;
using CsCheck;
using Rubble.Desktop;

namespace Rubble.Tools;

/// <summary>
/// Fuzzed command lines: every one goes through the parser; those that parse as a headless run are also run (two
/// frames, in a scratch config directory, so the player's own settings are never touched). The app must answer
/// every line with exit code 0, 1 or 2 and never let an exception out.
/// </summary>
public static class CommandLines
{
    private static readonly string[] Options =
    [
        "--headless", "--frames", "--screenshot", "--config-dir", "--frame-time", "--scenario", "--stats", "--remote-settings",
        "--quality", "--max-fps", "--no-vsync", "--size", "--fullscreen", "--seed", "--help", "--minutes", "-h", "-?", "--",
        "-", "--frames=", "--size=", "--seed=", "--quality=", "--frame-time=", "--unknown",
    ];

    private static readonly string[] Values =
    [
        "0", "1", "2", "-1", "2147483647", "2147483648", "-2147483648", "1e9", "NaN", "Infinity", "-0", "0.016667", "1e-45",
        "1x1", "64x64", "64X64", "16385x64", "x", "1280x720x3", "low", "Medium", "HIGH", "3", "", " ", "\t", "\n", "é",
        "blast", "barrage", "walk", "collapse", "quake", "soak", "nope", "../../etc", "a\nb", "a\0b", "--frames",
        "/dev/zero", "/dev/null", "/proc/self/mem", "/", new string('9', 400), new string('x', 5000),
    ];

    /// <summary>Paths under the scratch directory ("@" stands for it) with the awkward shapes a user could give.</summary>
    private static readonly string[] Paths =
    [
        "@/cfg", "@/a file/cfg", "@/new/deeper/cfg", "@/cfg\nINFO forged", "@/cfg\0x", "@/" + new string('d', 300),
        "@/./cfg/../cfg", "@/shot.png", "@/file/shot.png", "@/shot", "@", "@/remote.json", "@/fifo",
    ];

    private static readonly Gen<string> Token = Gen.Frequency(
        (5, Gen.OneOf(Options)),
        (4, Gen.OneOf(Values)),
        (3, Gen.OneOf(Paths)),
        (1, Gen.String[0, 20]),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    private static readonly string[] ValueOptions =
    [
        "--frames", "--screenshot", "--config-dir", "--frame-time", "--scenario", "--remote-settings", "--quality", "--max-fps",
        "--size", "--seed", "--minutes",
    ];

    private static readonly string[] Flags = ["--headless", "--stats", "--no-vsync", "--fullscreen"];

    private static readonly Gen<string> Value = Gen.Frequency((4, Gen.OneOf(Values)), (3, Gen.OneOf(Paths)), (1, Gen.String[0, 20]),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))));

    /// <summary>Mostly well-formed pieces (an option and a value, as two words or joined by '='), some junk.</summary>
    private static readonly Gen<string[]> Piece = Gen.Frequency(
        (6, Gen.Select(Gen.OneOf(ValueOptions), Value, Gen.Int[0, 3], (o, v, joined) => joined == 0 ? new[] { o + "=" + v } : new[] { o, v })),
        (3, Gen.OneOf(Flags).Select(f => new[] { f })),
        (1, Token.Select(t => new[] { t })));

    /// <summary>Most lines ask for a headless run, so that many of them get past the parser and start the game.</summary>
    public static readonly Gen<string[]> Line = Gen.Select(Gen.Int[0, 9], Piece.Array[0, 5],
        (headless, pieces) => (headless < 8 ? new[] { "--headless" } : []).Concat(pieces.SelectMany(p => p)).ToArray());

    /// <summary>Lines of the last <see cref="Run"/> that were run as a game.</summary>
    public static int LastRuns { get; private set; }

    /// <param name="count">Lines to try.</param>
    /// <param name="maxRuns">Most lines actually run as a game (the parser sees every line).</param>
    public static int Run(int count, int maxRuns = int.MaxValue)
    {
        using var dir = new Fuzzer.ScratchDir();
        var state = Environment.GetEnvironmentVariable("RUBBLE_STATE_DIR");
        Environment.SetEnvironmentVariable("RUBBLE_STATE_DIR", Path.Combine(dir.Path, "state"));
        int runs = 0;
        try
        {
            Line.Sample(tokens =>
            {
                dir.Clear();
                File.WriteAllText(Path.Combine(dir.Path, "a file"), "a file where a folder is expected");
                File.WriteAllText(Path.Combine(dir.Path, "file"), "x");
                var args = tokens.Select(t => t.Replace("@", dir.Path, StringComparison.Ordinal)).ToList();

                var parsed = AppOptions.Parse(args, out var error);
                if (parsed is null && string.IsNullOrEmpty(error)) throw new InvalidOperationException("refused without a message");
                if (parsed is null || !parsed.Headless || parsed.Help || runs >= maxRuns) return;

                // Run it: at most two frames, and the settings in the scratch directory unless the line names one there.
                runs++;
                if (parsed.ConfigDir is null || !Path.GetFullPath(parsed.ConfigDir).StartsWith(dir.Path, StringComparison.Ordinal))
                    args.AddRange(["--config-dir", Path.Combine(dir.Path, "cfg")]);
                args.AddRange(["--frames", Math.Min(parsed.Frames ?? 2, 2).ToString(CultureInfo.InvariantCulture)]);
                var output = new StringWriter();
                int rc = App.Run(args, output, output);
                if (rc is not (0 or 1 or 2)) throw new InvalidOperationException($"exit code {rc}: {output}");
            }, iter: count, threads: 1, print: t => string.Join(" ", t.Select(a => "'" + a + "'")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("RUBBLE_STATE_DIR", state);
            LastRuns = runs;
        }
        return count;
    }
}
