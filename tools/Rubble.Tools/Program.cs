using System.Globalization;
using Rubble.Tools;

// Usage:
//   Rubble.Tools kill [--kills N] [--parallel P] [--mode behind|sync] [--seed S]   kill harness of the settings store
//   Rubble.Tools fuzz [--count N] [--kind settings|remote|graphics|cmdline|stored|all] [--seed S]
//   Rubble.Tools writer DIR behind|sync        (the kill harness's child: writes settings until killed)
//   Rubble.Tools crash game-thread|finaliser ARGS...   (runs the game with a scenario that throws)
//   Rubble.Tools settings-doc [--out FILE]     (docs/settings.md from the key indexes; stdout without --out)
// kill and fuzz print one JSON line and exit 0 when nothing was found, 1 otherwise.
if (args.Length == 0)
{
    Console.Error.WriteLine("Usage: Rubble.Tools kill|fuzz|writer|crash|settings-doc ... (see tools/README.md)");
    return 2;
}
string? Option(string name, string? fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
int Number(string name, int fallback) => int.Parse(Option(name, fallback.ToString(CultureInfo.InvariantCulture))!, CultureInfo.InvariantCulture);

switch (args[0])
{
    case "writer":
        return SettingsWriter.Run(args[1], args.Length > 2 ? args[2] : "behind");
    case "crash":
        return CrashChild.Run(args[1], args[2..]);
    case "settings-doc":
    {
        var doc = SettingsDoc.Generate();
        if (Option("--out", null) is { } path) File.WriteAllText(path, doc);
        else Console.Write(doc);
        return 0;
    }
    case "kill":
    {
        var report = KillHarness.Run(new KillHarness.Options
        {
            Kills = Number("--kills", 1000),
            Parallel = Number("--parallel", Math.Max(1, Environment.ProcessorCount / 2)),
            WriteBehind = Option("--mode", "behind") != "sync",
            Seed = Number("--seed", Environment.TickCount),
        });
        Console.WriteLine(report.ToJson());
        return report.Clean ? 0 : 1;
    }
    case "fuzz":
    {
        var report = Fuzzer.Run(Option("--kind", "all")!, Number("--count", 10_000), Number("--seed", Environment.TickCount));
        Console.WriteLine(report.ToJson());
        return report.Clean ? 0 : 1;
    }
    default:
        Console.Error.WriteLine($"Unknown command '{args[0]}'.");
        return 2;
}
