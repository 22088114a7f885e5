namespace Rubble.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        Console.Error.WriteLine($"unknown scenario '{name}'");
        return 2;
    }
}
