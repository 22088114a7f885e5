namespace Rubble.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
        switch (name)
        {
            case "physics":
                return PhysicsScenario.Run(rest);
            default:
                Console.Error.WriteLine($"unknown scenario '{name}'");
                return 2;
        }
    }
}
