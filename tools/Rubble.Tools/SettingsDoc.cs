/*
 * Builds one Markdown text in memory and returns it; writing it to a file or to stdout is left to
 * the caller. One StringBuilder is handed from section to section, and each appends its own
 * heading, prose and table, so the call order is the document order. Key and event rows come from
 * the indexes through a shared table helper, while the folder table and the prose are typed here
 * with file names and paths filled in. Nothing is read from the user's settings or environment
 * here: folder paths are computed from invented variables.
 */
using System.Text;
using Rubble.Desktop;
using Rubble.Game.Core.Keys;
using Rubble.Platform.Services;
using Rubble.Platform.Storage;

namespace Rubble.Tools;

/// <summary>
/// Writes docs/settings.md from the key indexes (<see cref="StoredKeys"/>, <see cref="RemoteKeys"/>,
/// <see cref="AnalyticsEvents"/>) and the file names the game uses, so the document cannot drift from the code.
/// A test compares the checked-in document with <see cref="Generate"/>.
/// </summary>
public static class SettingsDoc
{
    /// <summary>Where the document lives in the repository.</summary>
    public const string RepoPath = "docs/settings.md";

    /// <summary>The whole document.</summary>
    public static string Generate()
    {
        // Line ends are written as \n rather than with AppendLine, whose line end differs by
        // platform, so that a comparison with the checked-in text does not depend on where it
        // runs.
        var md = new StringBuilder();
        md.Append("# What Rubble stores\n\n");
        md.Append("<!-- Made by `dotnet run --project tools/Rubble.Tools -- settings-doc --out docs/settings.md` from the key\n");
        md.Append("     index in src/Rubble.Game/Core/Keys; edit the index, not this file. -->\n\n");
        Files(md);
        StoredSettings(md);
        Remote(md);
        Events(md);
        return md.ToString();
    }

    /// <summary>
    /// File names come from the classes that own them, so a rename shows up here, but the sentences
    /// about lookup order and backups are plain text and must be edited by hand when that behaviour
    /// changes.
    /// </summary>
    private static void Files(StringBuilder md)
    {
        // The lambda stands in for the environment and knows only HOME, so the result shows ~
        // instead of the home folder of whoever runs the tool.
        var config = Shown(AppPaths.ConfigDir(null, v => v == "HOME" ? "~" : null));
        // Here only XDG_CONFIG_HOME is set, to a rooted marker path that is then swapped for the
        // variable's name. Shown runs first because the marker is searched for with a forward
        // slash.
        var xdgConfig = Shown(AppPaths.ConfigDir(null, v => v == "XDG_CONFIG_HOME" ? "/XDG_CONFIG_HOME" : null)).Replace("/XDG_CONFIG_HOME", "$XDG_CONFIG_HOME");
        var state = Shown(AppPaths.StateDir(v => v == "HOME" ? "~" : null));
        md.Append("## Where\n\n");
        md.Append($"Settings live in the config folder: `--config-dir DIR` when given, else `$RUBBLE_CONFIG_DIR`, else `{xdgConfig}`, ");
        md.Append($"else `{config}` (on Windows without `HOME`, that folder under your user profile). Logs and the local ");
        md.Append($"analytics file live in the state folder: `$RUBBLE_STATE_DIR`, else `$XDG_STATE_HOME/{AppPaths.AppDirName}`, else `{state}`.\n\n");
        md.Append("| File | Folder | What it holds |\n|---|---|---|\n");
        md.Append($"| `{FileSettingsStore.FileName}` | config | The settings below. Each write keeps the previous file as `{FileSettingsStore.FileName}.bak`; a damaged file is moved aside and the backup used. |\n");
        md.Append($"| `{GraphicsPrefs.FileName}` | config | Desktop display choices: quality, frame-rate cap, window mode, full-screen size, vsync. |\n");
        md.Append($"| `{ControlsPrefs.FileName}` | config | Desktop key bindings. |\n");
        md.Append($"| `{FileRemoteSettings.FileName}` | config | Remote settings, read only (or `--remote-settings FILE`): see below. |\n");
        md.Append("| `maps/` | config | Your own maps (docs/maps.md). |\n");
        md.Append($"| `{FileLog.FileName}` | state | The log. |\n");
        // These rows bypass Table, so nothing escapes their cells, and the second newline supplies
        // the blank line after the table.
        md.Append($"| `{FileAnalytics.FileName}` | state | The analytics events below, one JSON line each, kept on this computer. |\n\n");
    }

    private static void StoredSettings(StringBuilder md)
    {
        md.Append($"## Settings in {FileSettingsStore.FileName}\n\n");
        md.Append("Each key has one kind: a whole number (int), a number (float), a text, or a flag, which counts only by being there ");
        md.Append("(stored as an empty text, removed when switched off). Key names are exact, upper and lower case included. ");
        md.Append("\"When absent\" is what the game uses when the key is not in the file; \"kept\" means it keeps the value it started with.\n\n");
        // Both tables below share this header, so their rows must give four cells in this order;
        // Table does not check the count.
        string[] header = ["Key", "Kind", "When absent", "What it does"];
        foreach (var group in StoredKeys.Index.Groups)
        {
            md.Append($"### {group.Title}\n\n");
            Table(md, header, group.Keys.Select(k => new[] { $"`{k.Name}`", KindName(k.Kind), k.AbsentText, k.Meaning }));
        }
        md.Append("### Keys made from numbers and texts\n\n");
        Table(md, header, StoredKeys.Index.Families.Select(f => new[] { $"`{f.Pattern}` ({f.Name})", KindName(f.Kind), f.AbsentText, f.Meaning }));
    }

    private static void Remote(StringBuilder md)
    {
        md.Append("## Remote settings\n\n");
        md.Append("Values the game reads from the remote settings service, never writes. Without a value each takes its local default.\n\n");
        Table(md, ["Key", "Kind", "Local default", "What it does"],
            RemoteKeys.All.Select(k => new[] { $"`{k.Name}`", k.Kind.ToString().ToLowerInvariant(), k.LocalDefaultText, k.Description }));
    }

    /// <summary>
    /// Must stay the last section: it passes last: true, which leaves out the separating blank line
    /// and ends the document with a single newline.
    /// </summary>
    private static void Events(StringBuilder md)
    {
        md.Append("## Analytics events\n\n");
        md.Append("The only events the game sends, each with one parameter. Nothing is sent before your age is known.\n\n");
        Table(md, ["Event", "Parameter", "Value", "When"], AnalyticsEvents.All.Select(e => new[]
        {
            $"`{e.Name}`", string.Join(", ", e.Parameter.Names.Select(n => $"`{n}`")),
            e.Parameter.Kind.ToString().ToLowerInvariant() + ": " + e.Parameter.Description, e.Description,
        }), last: true);
    }

    // A table, its cells escaped (a bar would end a cell), and a blank line after it unless it ends the document.
    private static void Table(StringBuilder md, string[] header, IEnumerable<string[]> rows, bool last = false)
    {
        // Four header cells give |---|---|---|---| as the second line: one leading bar, then one
        // piece per column.
        md.Append("| ").AppendJoin(" | ", header).Append(" |\n|").Append(string.Concat(header.Select(_ => "---|"))).Append('\n');
        // A cell such as a|b is written as a\|b. Line breaks are not escaped, so a cell must not
        // contain one, or its row would be split.
        foreach (var row in rows) md.Append("| ").AppendJoin(" | ", row.Select(c => c.Replace("|", "\\|", StringComparison.Ordinal))).Append(" |\n");
        if (!last) md.Append('\n');
    }

    /// <summary>
    /// The words match those explained in the settings introduction. A kind without its own arm is
    /// shown as "flag", so a new StoredKind needs an arm here.
    /// </summary>
    private static string KindName(StoredKind kind) => kind switch
    {
        StoredKind.Int => "int",
        StoredKind.Float => "float",
        StoredKind.String => "text",
        _ => "flag",
    };

    /// <summary>
    /// Gives paths the same look whichever separator the platform uses: ~\x becomes ~/x.
    /// </summary>
    private static string Shown(string path) => path.Replace('\\', '/');
}
