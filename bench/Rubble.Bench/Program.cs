namespace Rubble.Bench;

/// <summary>
/// Headless benchmarks: <c>dotnet run -c Release --project bench/Rubble.Bench -- SCENARIO</c>.
/// Each scenario prints one JSON line as the last line of standard output; progress goes to standard error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (name)
        {
            case "physics": return PhysicsScenario.Run(rest);
            case "town": return TownBench.Run(rest);
            case "city": return TownBench.RunCity(rest);
            case "registry": return RegistryBench.Run(rest);
            case "startup": return StartupBench.Run(rest);
            case "settings": return SettingsBench.Run(rest);
            default:
                Console.Error.WriteLine($"unknown scenario '{name}'; known: physics, town, city, registry, startup, settings");
                return 2;
        }
    }
}
