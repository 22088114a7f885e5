using System.Reflection;
using System.Text.Json;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Game.Services.Localisation;

/// <summary>
/// The game's translation table (every Content/Translations/*.json, keyed by the English text; one file per screen
/// or owner, read in file-name order, a later row replacing an earlier one of the same text) and the calls that
/// give UI texts their <see cref="TextLanguage"/>. Content writes its texts in English and calls <see cref="Attach"/>
/// (one text) or <see cref="AttachAll"/> (a whole panel) after building them.
/// </summary>
public static class Translations
{
    private const string ResourcePrefix = "Rubble.Game.Translations.";
    private static Dictionary<string, string[]>? table;

    /// <summary>English text → its eight entries (entry 0 the English itself; "" where there is no translation).</summary>
    public static IReadOnlyDictionary<string, string[]> Table => table ??= Load();

    /// <summary>The eight entries of an English text (a fresh array): the table's row, or the English alone.</summary>
    public static string[] Row(string english)
    {
        var row = new string[Languages.Count];
        Array.Fill(row, "");
        row[0] = english;
        if (Table.TryGetValue(english, out var found))
            for (int i = 1; i < row.Length; i++) row[i] = found[i];
        return row;
    }

    /// <summary>The text in language <paramref name="lang"/>; the English when there is no translation.</summary>
    public static string Get(string english, int lang)
    {
        if (lang <= 0 || !Table.TryGetValue(english, out var row)) return english;
        var t = row[Math.Min(lang, row.Length - 1)];
        return t.Length > 0 ? t : english;
    }

    /// <summary>The text in the current scene's language.</summary>
    public static string Tr(string english) => Get(english, LanguageManager.Current);

    /// <summary>
    /// Gives <paramref name="text"/> its translations from the table, keyed by the English it shows now (call after
    /// setting it). Numbers and other texts without letters, and <paramref name="multilang"/> texts, are marked
    /// <see cref="TextLanguage.multilang"/>: they keep what they show.
    /// </summary>
    public static TextLanguage Attach(Text text, bool multilang = false)
    {
        var tl = text.Entity.GetComponent<TextLanguage>() ?? text.Entity.AddComponent<TextLanguage>();
        tl.myTxt = text;
        tl.multilang = multilang || !HasLetters(text.Value);
        tl.LanguageText = Row(text.Value);
        return tl;
    }

    /// <summary>
    /// <see cref="Attach"/> for every text below <paramref name="root"/> (itself included) that has no
    /// <see cref="TextLanguage"/> yet, and drop-down options through <see cref="Options"/>. Skipped: empty texts (code
    /// fills them, with <see cref="SetText"/>), what the player types in an input field and a drop-down's caption (it
    /// shows the translated option).
    /// </summary>
    public static void AttachAll(Entity root)
    {
        var skip = new HashSet<Text>();
        var fields = new List<InputField>();
        root.GetComponentsInChildren(fields);
        foreach (var f in fields)
            if (f.TextComponent is { } t) skip.Add(t);
        var drops = new List<Dropdown>();
        root.GetComponentsInChildren(drops);
        foreach (var d in drops)
        {
            if (d.CaptionText is { } c) skip.Add(c);
            Options(d);
        }
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        foreach (var t in texts)
            if (t.Value.Length > 0 && !skip.Contains(t) && !t.Entity.HasComponent<TextLanguage>()) Attach(t);
    }

    /// <summary>Translates a drop-down's options (as they are now, in English) in every language.</summary>
    public static DropdownLanguage Options(Dropdown dropdown)
    {
        var dl = dropdown.Entity.GetComponent<DropdownLanguage>() ?? dropdown.Entity.AddComponent<DropdownLanguage>();
        dl.Capture(dropdown);
        return dl;
    }

    /// <summary>
    /// Shows <paramref name="english"/> in the current language on a text set by code, and keeps it right when the
    /// language changes (the text's <see cref="TextLanguage"/> gets that row; one is added when missing).
    /// </summary>
    public static void SetText(Text text, string english)
    {
        var row = Row(english);
        if (!HasLetters(english)) Array.Fill(row, english);
        Show(text, row);
    }

    /// <summary>
    /// Shows a name set by code (a key, a map, a player's choice): its table row when the table has one ("Left Ctrl"),
    /// else the name itself in every language.
    /// </summary>
    public static void SetName(Text text, string name)
    {
        var row = Row(name);
        for (int i = 1; i < row.Length; i++)
            if (row[i].Length == 0) row[i] = name;
        Show(text, row);
    }

    /// <summary>
    /// <see cref="SetText"/> for a pattern with numbers or names: <paramref name="englishPattern"/> (composite format,
    /// such as "{0} of {1} ads") is translated and filled with <paramref name="args"/> in every language; string
    /// arguments found in the table are translated too (weapon and map names), others stay as they are.
    /// </summary>
    public static void SetFormat(Text text, string englishPattern, params object[] args) => Show(text, FormatRow(englishPattern, args));

    /// <summary>The row <see cref="SetFormat"/> shows: the pattern translated and filled in every language.</summary>
    internal static string[] FormatRow(string englishPattern, params object[] args)
    {
        var row = Row(englishPattern);
        bool fixedPattern = !HasLetters(englishPattern);
        var local = new object[args.Length];
        for (int i = 0; i < row.Length; i++)
        {
            if (fixedPattern) row[i] = englishPattern;
            if (row[i].Length == 0) continue;
            for (int a = 0; a < args.Length; a++) local[a] = args[a] is string s ? Get(s, i) : args[a];
            row[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, row[i], local);
        }
        return row;
    }

    /// <summary>
    /// Gives the text's language component (made when it has none) <paramref name="row"/> as its entries; null when
    /// that component has dropped itself.
    /// </summary>
    internal static TextLanguage? Attach(Text text, string[] row)
    {
        var tl = text.Entity.GetComponent<TextLanguage>();
        if (tl is null)
        {
            tl = text.Entity.AddComponent<TextLanguage>();
            tl.myTxt = text;
        }
        if (tl.Dropped) return null;
        tl.multilang = false;
        tl.LanguageText = row;
        return tl;
    }

    /// <summary>Shows a row made by <see cref="FormatRow"/> (kept by the caller to show again; it is not copied).</summary>
    internal static void Show(Text text, string[] row)
    {
        Attach(text, row);
        int lang = LanguageManager.Current;
        text.Value = row[lang].Length > 0 ? row[lang] : row[0];
    }

    /// <summary>True when the text has a letter (texts without one, such as "12" or "3/1000", are the same everywhere).</summary>
    public static bool HasLetters(string s)
    {
        foreach (var c in s)
            if (char.IsLetter(c)) return true;
        return false;
    }

    private static Dictionary<string, string[]> Load()
    {
        var table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (_, rows) in Files())
            foreach (var (english, row) in rows) table[english] = row;
        return table;
    }

    /// <summary>Every table file of the game, by file name in ordinal order, with its rows.</summary>
    public static IEnumerable<(string File, Dictionary<string, string[]> Rows)> Files()
    {
        var assembly = typeof(Translations).Assembly;
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            using var stream = assembly.GetManifestResourceStream(name)!;
            yield return (name[ResourcePrefix.Length..], Parse(stream));
        }
    }

    /// <summary>
    /// Reads a table: an object whose keys are English texts and whose values are objects of language code → text
    /// ("ru", "de", ...); <c>"same": true</c> marks a name that is the same in every language.
    /// </summary>
    public static Dictionary<string, string[]> Parse(Stream json)
    {
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var row = new string[Languages.Count];
            Array.Fill(row, "");
            row[0] = entry.Name;
            if (entry.Value.ValueKind == JsonValueKind.Object)
            {
                bool same = entry.Value.TryGetProperty("same", out var s) && s.ValueKind == JsonValueKind.True;
                for (int i = 1; i < row.Length; i++)
                {
                    if (same) row[i] = entry.Name;
                    if (entry.Value.TryGetProperty(Languages.Codes[i], out var v) && v.ValueKind == JsonValueKind.String) row[i] = v.GetString() ?? "";
                }
            }
            result[entry.Name] = row;
        }
        return result;
    }
}
