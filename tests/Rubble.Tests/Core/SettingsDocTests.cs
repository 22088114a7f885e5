/*
 * Compares the checked-in settings document with freshly generated text, so a changed key index
 * fails the suite until the document is regenerated.
 */
using Rubble.Tools;

namespace Rubble.Tests.Core;

/// <summary>docs/settings.md is what the key indexes say today.</summary>
public class SettingsDocTests
{
    [Fact]
    public void The_checked_in_settings_document_is_the_one_the_key_indexes_make()
    {
        var path = Path.Combine(SourceLiterals.RepoRoot(), SettingsDoc.RepoPath);
        // Normalising line endings keeps a CRLF checkout from failing on them alone.
        var checkedIn = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        Assert.True(checkedIn == SettingsDoc.Generate(),
            $"{SettingsDoc.RepoPath} is out of date: run `dotnet run --project tools/Rubble.Tools -- settings-doc --out {SettingsDoc.RepoPath}`.");
    }
}
