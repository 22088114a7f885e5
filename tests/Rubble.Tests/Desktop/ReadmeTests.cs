using System.Text.RegularExpressions;
using Rubble.Desktop;
using Rubble.Tests.Core;

namespace Rubble.Tests.Desktop;

/// <summary>
/// The README's command line is the program's: every option and scenario `--help` lists is described there, and the
/// option table names no option the program refuses.
/// </summary>
public class ReadmeTests
{
    [Fact]
    public void Readme_describes_every_option_and_scenario_of_help_and_no_other_option()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, App.Run(["--help"], stdout, new StringWriter()));
        string help = stdout.ToString();
        var helpOptions = Regex.Matches(help, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var scenarios = Regex.Match(help, @"^Scenarios: (.*)$", RegexOptions.Multiline).Groups[1].Value.Trim()
            .Split(", ", StringSplitOptions.RemoveEmptyEntries)
            .Where(n => !n.StartsWith("test-", StringComparison.Ordinal)).ToArray(); // registered by other tests of this run
        Assert.NotEmpty(helpOptions);
        Assert.NotEmpty(scenarios);

        string readme = File.ReadAllText(Path.Combine(SourceLiterals.RepoRoot(), "README.md"));
        var tableOptions = Regex.Matches(readme, @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();

        var wrong = new List<string>();
        wrong.AddRange(helpOptions.Except(tableOptions).Select(o => $"{o} is in --help but not in the README's option table"));
        wrong.AddRange(tableOptions.Except(helpOptions).Select(o => $"{o} is in the README's option table but not in --help"));
        // A scenario is named in backticks, alone, after --scenario, or as a page suffix such as `-daily` after its stem.
        foreach (var name in scenarios)
        {
            bool named = readme.Contains($"`{name}`") || readme.Contains($"`{name} ")
                || Regex.IsMatch(readme, $@"--scenario {Regex.Escape(name)}(?![\w-])")
                || (name.LastIndexOf('-') is > 0 and var dash && readme.Contains($"`{name[..dash]}`") && readme.Contains($"`{name[dash..]}`"));
            if (!named) wrong.Add($"scenario {name} is not in the README");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
