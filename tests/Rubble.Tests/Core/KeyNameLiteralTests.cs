using System.Reflection;
using Rubble.Game.Core.Keys;

namespace Rubble.Tests.Core;

/// <summary>
/// Stored keys, remote keys and analytics event names are spelled once, in their index; everywhere else the code
/// takes them from there. A literal spelling would read or write beside the index, unchecked.
/// </summary>
public class KeyNameLiteralTests
{
    // The indexes themselves.
    private static readonly string[] IndexFiles = ["StoredKeys.cs", "RemoteKeys.cs", "AnalyticsEvents.cs"];

    // Literals that equal a name but do not use it, by file and text.
    private static readonly (string File, string Text, string Why)[] Allowed =
    [
        ("AdsKeys.cs", "npa", "the ad request's extra, a name of the ad kit that the stored consent shares"),
        ("ServicesScenarios.cs", "npa", "a member of the --stats line, named after the consent it reports"),
        ("ServicesUi.cs", "Age", "the name of the consent panel's age field"),
        ("ServicesUi.cs", "Review", "the name of the rating panel's review field"),
        ("ServicesUi.cs", "Promotion", "the name of the promotion panel's holder"),
        ("ArmouryScreen.cs", "Stats", "the name of a weapon card's stats element"),
        ("MapBlocks.cs", "type", "a field of the map files' JSON"),
    ];

    /// <summary>Every name of the three indexes (event parameters included): stored keys from the index, the others from the public statics of their classes.</summary>
    public static SortedSet<string> Names()
    {
        var names = new SortedSet<string>(StoredKeys.Index.All.Select(k => k.Name), StringComparer.Ordinal);
        foreach (var type in typeof(StoredKeys).Assembly.GetTypes().Where(t => t.Name is "RemoteKeys" or "AnalyticsEvents"))
            foreach (var name in PublicNames(type)) names.Add(name);
        return names;
    }

    private static IEnumerable<string> PublicNames(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var value = f.GetValue(null);
            if (value is string s) yield return s;
            else if (value?.GetType().GetProperty("Name")?.GetValue(value) is string n) yield return n;
            // An event's parameter names, but not the review's "0" to "3": every number literal would match them.
            if (value?.GetType().GetProperty("Parameter")?.GetValue(value) is { } parameter
                && parameter.GetType().GetProperty("Names")?.GetValue(parameter) is IEnumerable<string> names)
                foreach (var name in names.Where(p => !p.All(char.IsAsciiDigit))) yield return name;
        }
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
            foreach (var n in PublicNames(nested)) yield return n;
    }

    [Fact]
    public void No_source_file_outside_the_indexes_spells_a_key_or_event_name()
    {
        var names = Names();
        var src = Path.Combine(SourceLiterals.RepoRoot(), "src");
        var found = new List<string>();
        var allowedSeen = new HashSet<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(d => d is "bin" or "obj")) continue;
            var fileName = Path.GetFileName(file);
            if (IndexFiles.Contains(fileName)) continue;
            foreach (var lit in SourceLiterals.Read(File.ReadAllText(file)))
            {
                // A literal ad counter ("P0M2") is a key composed by hand instead of by its family's function.
                if (!names.Contains(lit.Text) && !StoredKeys.AdCounters.Matches(lit.Text)) continue;
                if (Allowed.Any(a => a.File == fileName && a.Text == lit.Text)) allowedSeen.Add((fileName, lit.Text));
                else found.Add($"{rel}:{lit.Line}: \"{lit.Text}\"");
            }
        }
        Assert.True(found.Count == 0, "Names spelled outside their index:\n" + string.Join("\n", found));
        // The list stays as short as the code allows: an entry the code no longer needs goes.
        Assert.Empty(Allowed.Where(a => !allowedSeen.Contains((a.File, a.Text))).Select(a => $"{a.File}: \"{a.Text}\""));
    }

    [Fact]
    public void The_scan_sees_every_form_of_string_and_skips_comments()
    {
        const string source = """"
            // "InLineComment"
            /* "InBlock" */
            var a = "Plain"; var b = @"Verb""atim"; var c = $"{x}Hole{Call("Inner")}";
            var d = '"'; var e = "esc\"aped";
            var f = $$"""
                {{y}}Raw
                """;
            """";
        var texts = SourceLiterals.Read(source).Select(l => l.Text).Where(t => t.Length > 0).ToArray();

        Assert.Equal(["Plain", "Verb\"atim", "Hole", "Inner", "esc\"aped", "Raw"], texts);
        Assert.Equal(3, SourceLiterals.Read(source).First(l => l.Text == "Plain").Line);
    }
}
