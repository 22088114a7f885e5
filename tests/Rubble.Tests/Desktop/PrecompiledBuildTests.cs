using System.Reflection;
using System.Reflection.PortableExecutable;
using Rubble.Tests.Core;

namespace Rubble.Tests.Desktop;

/// <summary>Runs only when the tests were built as Release, the configuration whose desktop build is precompiled.</summary>
public sealed class ReleaseBuildFactAttribute : FactAttribute
{
    public ReleaseBuildFactAttribute()
    {
        if (typeof(ReleaseBuildFactAttribute).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration != "Release")
            Skip = "Only a Release build of the desktop is precompiled.";
    }
}

public class PrecompiledBuildTests
{
    /// <summary>
    /// The Release desktop build carries precompiled code for every assembly it runs (the README's play command
    /// relies on it for its start-up); a change in the SDK's layout would otherwise leave it to the JIT unnoticed.
    /// </summary>
    [ReleaseBuildFact]
    public void Release_desktop_build_holds_precompiled_code_for_the_game_and_its_libraries()
    {
        var dir = Path.Combine(SourceLiterals.RepoRoot(), "src", "Rubble.Desktop", "bin", "Release", "net10.0");
        var plain = new List<string>();
        foreach (var name in new[] { "Rubble.dll", "Rubble.Game.dll", "Rubble.Platform.dll", "Jitter2.dll", "Raylib-cs.dll" })
        {
            using var pe = new PEReader(File.OpenRead(Path.Combine(dir, name)));
            if (pe.PEHeaders.CorHeader is not { ManagedNativeHeaderDirectory.Size: > 0 }) plain.Add(name);
        }
        Assert.Empty(plain);
    }
}
