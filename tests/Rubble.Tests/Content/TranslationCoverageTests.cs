/*
 * Walks each screen of each game scene and collects the texts that lack a language, then
 * separately compares the translation table files with each other. The scene test loads a scene
 * through GameScreens, opens its screens one after another and passes every root entity to Check,
 * which adds readable lines to one shared set. The test fails only after all screens are done, so
 * a single run lists every gap.
 */
using Rubble.Game.Services.Localisation;
using Rubble.Platform;
using Rubble.Platform.Entities;
using Rubble.Platform.UI;

namespace Rubble.Tests.Content;

/// <summary>Every text of every screen of the game has all eight languages; only numbers and names may stay as they are.</summary>
public class TranslationCoverageTests
{
    public static TheoryData<int> GameScenes() => GameScreens.Scenes();

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void Every_text_of_the_scene_has_every_language(int scene)
    {
        using var host = GameScreens.Load(scene);
        // A set, because the same text turns up again on later screens; ordinal order keeps the
        // report stable.
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (_, open) in GameScreens.Screens())
        {
            open();
            // Lets the opened screen run for two frames before its texts are read.
            host.Step(2);
            foreach (var root in host.Engine.Roots) Check(root, missing);
        }
        Assert.True(missing.Count == 0, $"Texts without every language in scene {scene}:\n" + string.Join("\n", missing));
        GameScreens.ResetStatics();
    }

    [Fact]
    public void Table_files_agree_on_the_texts_they_share()
    {
        var seen = new Dictionary<string, (string File, string[] Row)>(StringComparer.Ordinal);
        var clashes = new List<string>();
        foreach (var (file, rows) in Translations.Files())
            foreach (var (english, row) in rows)
            {
                if (seen.TryGetValue(english, out var before) && !before.Row.SequenceEqual(row))
                    clashes.Add($"  \"{english}\": {before.File} and {file}");
                // The newest row replaces the older one, so a file is compared with the last one
                // before it that had the text. If A and B agree and C differs, the clash is
                // reported as B and C.
                seen[english] = (file, row);
            }
        Assert.True(clashes.Count == 0, "Texts translated differently in two table files:\n" + string.Join("\n", clashes));
    }

    private static void Check(Entity root, SortedSet<string> missing)
    {
        // An input field's text is typed content, and a dropdown's caption repeats an option that
        // is checked on its own, so neither is judged as a label.
        var exempt = new HashSet<Text>();
        foreach (var f in All<InputField>(root)) if (f.TextComponent is { } t) exempt.Add(t);
        foreach (var d in All<Dropdown>(root))
        {
            if (d.CaptionText is { } c) exempt.Add(c);
            // With a DropdownLanguage its English options are looked up in the table; without one,
            // each option is reported, since nothing would translate it.
            var dl = d.Entity.GetComponent<DropdownLanguage>();
            foreach (var option in dl?.english ?? d.Options.ToArray())
                if (dl is null || !Complete(Translations.Row(option))) Note(missing, d.Entity, option, "option");
        }
        foreach (var text in All<Text>(root))
        {
            if (exempt.Contains(text) || !Translations.HasLetters(text.Value)) continue;
            var tl = text.Entity.GetComponent<TextLanguage>();
            // A dropped TextLanguage counts like a missing one: the text then passes only if its
            // words are names the table leaves unchanged.
            if (tl is null || tl.Dropped)
            {
                if (!OnlyNames(text.Value)) Note(missing, text.Entity, text.Value, "no TextLanguage");
            }
            else if (!Complete(tl.LanguageText)) Note(missing, text.Entity, tl.LanguageText[0], "missing " + MissingCodes(tl.LanguageText));
        }
    }

    /// <summary>A counter such as "FPS:61": every word is a name the table keeps the same in every language.</summary>
    private static bool OnlyNames(string text) =>
        System.Text.RegularExpressions.Regex.Matches(text, @"\p{L}+").All(m =>
            Translations.Table.TryGetValue(m.Value, out var row) && row.All(e => e == m.Value));

    /// <summary>
    /// Entry 0 is the English text, so the row must not be empty. Without letters in it nothing
    /// needs translating; otherwise the row needs an entry per language and no blanks.
    /// </summary>
    private static bool Complete(string[] row) =>
        !Translations.HasLetters(row[0]) || (row.Length >= Languages.Count && row.All(e => !string.IsNullOrEmpty(e)));

    private static List<T> All<T>(Entity root) where T : class
    {
        var list = new List<T>();
        root.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Positions past the end of a short row count as missing too: with eight languages, a filled
    /// row of six reports the codes of indexes 6 and 7.
    /// </summary>
    private static string MissingCodes(string[] row) =>
        string.Join(",", Enumerable.Range(0, Languages.Count).Where(i => i >= row.Length || string.IsNullOrEmpty(row[i])).Select(Languages.Code));

    private static void Note(SortedSet<string> missing, Entity e, string text, string why) =>
        missing.Add($"  \"{text}\" ({why}) at {Path(e)}");

    private static string Path(Entity e) => e.Parent is null ? e.Name : Path(e.Parent) + "/" + e.Name;
}
