using Rubble.Platform;

namespace Rubble.Desktop;

/// <summary>Command line and main loop (first cut: headless only).</summary>
public static class App
{
    public static int Run(string[] args)
    {
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
        using var host = new HeadlessHost();
        host.Load(b => b.Add("Demo"));
        host.Step(frames < 0 ? 60 : frames);
        return 0;
    }
}
